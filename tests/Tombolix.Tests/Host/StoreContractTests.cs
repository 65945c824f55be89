using System.Globalization;
using System.Security.Cryptography;
using Microsoft.Data.Sqlite;
using Tombolix.Game.Platform;
using Tombolix.Host;
using Tombolix.Host.Store;
using Tombolix.Host.Store.Data;

namespace Tombolix.Tests.Host;

/// <summary>
/// What the ticket store promises, whichever its engine: the same cases run on an SQLite file and on a database of
/// a throwaway PostgreSQL server. A play is handed to one instance at a time, taken over from one that stopped,
/// and a late report of it is refused; a report is applied once; tickets are added all or none; a store that is not
/// ours, or newer, is refused untouched.
/// </summary>
public class StoreContractTests
{
    public static TheoryData<string> Engines => ["sqlite", "postgres"];


    /// <summary>A new empty store of the engine: a file in the test's folder, or a new database of the shared server.</summary>
    private static string NewStore(string engine, TempDir dir) => engine == "sqlite" ? dir.Db : PostgresCluster.Shared.NewDatabase();

    /// <summary>Program instances on one store, each with its own connections, sharing a clock that the test moves.</summary>
    private sealed class Instances(string location)
    {
        public DateTime Now = new(2026, 12, 24, 10, 0, 0, DateTimeKind.Utc);
        public TicketStore Start(string session)
        {
            var store = TicketStore.Open(location, () => Now);
            store.BeginSession(session);
            return store;
        }
        public void Wait(double seconds) => Now = Now.AddSeconds(seconds);
    }

    private static ReportOutcome Ask(TicketStore s, string session, string uid) => s.Report("Controle_Lecture_PG_Pour_Jeu", [], uid, session);
    private static ReportOutcome RegAD(TicketStore s, string session, string uid, int balance) => s.Report("RegAD", [balance.ToString(CultureInfo.InvariantCulture), uid, "d"], uid, session);

    [Theory, MemberData(nameof(Engines))]
    public void A_play_paused_taken_over_and_crashed_is_credited_once_and_the_other_ticket_keeps_its_own(string engine)
    {
        using var dir = new TempDir();
        var location = NewStore(engine, dir);
        TicketStore.Open(location).Add([(Tickets.Make("T1"), [Tickets.Prize180("S1")]), (Tickets.Make("T2", balance: 7), [Tickets.Prize180("S2")])]);
        var m = new Instances(location);

        var a = m.Start("A");
        Assert.NotNull(Ask(a, "A", "T1").Play);
        var refused = Ask(m.Start("X"), "X", "T1");
        Assert.True(refused.PlayedElsewhere);
        Assert.Null(refused.Play);
        m.Wait(25);                       // A is paused mid-game: it stops beating
        var b = m.Start("B");
        Assert.Contains("taken over", Ask(b, "B", "T1").Note);
        Assert.NotNull(Ask(b, "B", "T2").Play);     // the same instance plays the second ticket too
        m.Wait(25);                       // B crashed mid-game
        var c = m.Start("C");
        Assert.NotNull(Ask(c, "C", "T1").Play);
        a.Heartbeat("A");                 // A comes back to life and reports
        var late = RegAD(a, "A", "T1", 180);
        Assert.False(late.Applied);
        Assert.Contains("taken over", late.Note);
        var done = RegAD(c, "C", "T1", 180);
        Assert.True(done.Applied, done.Note);
        Assert.Equal("", done.Flag);
        // B's second ticket was taken over by nobody: B is silent, its report is refused only once another asks.
        Assert.NotNull(Ask(c, "C", "T2").Play);
        Assert.True(RegAD(c, "C", "T2", 187).Applied);

        var store = TicketStore.Open(location);
        Assert.Equal(180, store.Get("T1")!.Balance);
        Assert.Equal(187, store.Get("T2")!.Balance);
        Assert.Null(store.NextPlay("T1"));
        Assert.Equal([("S1", "A", HandoutState.StaleReportRefused), ("S1", "B", HandoutState.TakenOver), ("S1", "C", HandoutState.Completed)], store.Handouts("T1"));
    }

    [Theory, MemberData(nameof(Engines))]
    public async Task Three_instances_asking_for_the_same_play_at_the_same_instant_get_it_once_and_the_prize_is_credited_once(string engine)
    {
        using var dir = new TempDir();
        var location = NewStore(engine, dir);
        const int Rounds = 20;
        TicketStore.Open(location).Add([.. Enumerable.Range(0, Rounds).Select(i => (Tickets.Make($"R{i}"), (IReadOnlyList<NewPlay>)[Tickets.Prize180($"S{i}")]))]);
        var stores = Enumerable.Range(0, 3).Select(i => { var s = TicketStore.Open(location); s.BeginSession($"M{i}"); return s; }).ToArray();
        for (var round = 0; round < Rounds; round++)
        {
            var uid = $"R{round}";
            using var start = new Barrier(3);
            var asked = stores.Select((s, i) => Task.Run(() => { start.SignalAndWait(); return Ask(s, $"M{i}", uid); })).ToArray();
            await Task.WhenAll(asked);
            var given = asked.Select(t => t.Result).Where(o => o.Play is not null).ToList();
            Assert.Single(given);
            // Every instance's game ends with the prize over the balance it was given; only the holder's report is applied.
            using var end = new Barrier(3);
            var reported = stores.Select((s, i) => Task.Run(() => { end.SignalAndWait(); return s.Report("RegAD", ["180", uid, "d"], uid, $"M{i}", given: 0); })).ToArray();
            await Task.WhenAll(reported);
            Assert.Single(reported.Select(r => r.Result), r => r.Applied);
            Assert.Equal(180, stores[0].Get(uid)!.Balance);
            Assert.Null(stores[0].NextPlay(uid));
        }
    }

    [Theory, MemberData(nameof(Engines))]
    public void A_report_made_again_is_applied_once_and_a_change_nothing_accounts_for_is_refused(string engine)
    {
        using var dir = new TempDir();
        var location = NewStore(engine, dir);
        TicketStore.Open(location).Add([(Tickets.Make("T1"), [Tickets.Prize180("S1")]), (Tickets.Make("T2", balance: 40), [])]);
        var s = new Instances(location).Start("A");
        Ask(s, "A", "T1");
        Assert.True(RegAD(s, "A", "T1", 180).Applied);
        RegAD(s, "A", "T1", 180);                                  // the same report again (a retry)
        var raised = RegAD(s, "A", "T2", 540);                      // no play, no credit screen: 500 from nowhere
        Assert.False(raised.Applied);
        Assert.StartsWith("unaccounted", raised.Flag);
        var payout = s.Report("RegPaiement", ["T2", "NT2", "40", "0", "moi@example.org", "d"], "T2", "A");
        var again = s.Report("RegPaiement", ["T2", "NT2", "40", "0", "moi@example.org", "d"], "T2", "A");
        Assert.True(payout.Applied);
        Assert.Equal(PayoutRefusal.NothingToPay, again.Refusal);

        var store = TicketStore.Open(location);
        Assert.Equal(180, store.Get("T1")!.Balance);
        Assert.Equal(0, store.Get("T2")!.Balance);
        Assert.Single(store.Payouts("T2"));
    }

    [Theory, MemberData(nameof(Engines))]
    public void Tickets_are_added_all_or_none(string engine)
    {
        using var dir = new TempDir();
        var location = NewStore(engine, dir);
        var store = TicketStore.Open(location);
        store.Add(Tickets.Make("T1"), Tickets.Prize180("S1"));
        var e = Assert.Throws<DuplicateTicketException>(() => store.Add([(Tickets.Make("T5"), [Tickets.Prize180("S5")]), (Tickets.Make("T1"), [Tickets.Prize180("S9")])]));
        Assert.Equal("T1", e.Uid);
        Assert.Null(store.Get("T5"));
        Assert.Equal(["S1"], store.Plays("T1").Select(p => p.Serial));
        Assert.Equal("T1", store.ExistingUid("t1"));
    }

    [Theory, MemberData(nameof(Engines))]
    public async Task Two_instances_adding_the_same_deck_at_once_add_it_once(string engine)
    {
        using var dir = new TempDir();
        var location = NewStore(engine, dir);
        TicketStore.Open(location);
        // The same deck, one copy with its uids in lower case: either copy may go in, never both, never a part.
        IReadOnlyList<(Ticket, IReadOnlyList<NewPlay>)> Deck(Func<string, string> uid) =>
            [.. Enumerable.Range(0, 50).Select(i => (Tickets.Make(uid($"D{i}")), (IReadOnlyList<NewPlay>)[Tickets.Prize180($"S{i}")]))];
        for (var round = 0; round < 5; round++)
        {
            var prefix = $"R{round}-";
            var stores = new[] { TicketStore.Open(location), TicketStore.Open(location) };
            using var start = new Barrier(2);
            var adds = new[] { Deck(u => prefix + u), Deck(u => (prefix + u).ToLowerInvariant()) }.Select((deck, i) => Task.Run(() =>
            {
                start.SignalAndWait();
                try { stores[i].Add(deck); return true; }
                catch (DuplicateTicketException) { return false; }
            })).ToArray();
            Assert.Single(await Task.WhenAll(adds), added => added);
            var held = stores[0].Tickets().Where(t => t.Uid.StartsWith(prefix, StringComparison.OrdinalIgnoreCase)).ToList();
            Assert.Equal(50, held.Count);
            Assert.Single(held.Select(t => t.Uid[0]).Distinct());
            Assert.All(held, t => Assert.Single(stores[0].Plays(t.Uid)));
        }
    }

    [Fact]
    public void Machines_whose_clocks_differ_by_hours_keep_to_the_server_s_clock_for_their_leases()
    {
        var location = PostgresCluster.Shared.NewDatabase();
        TicketStore.Open(location).Add(Tickets.Make("T1"), Tickets.Prize180("S1"));
        var behind = TicketStore.OpenAsMachine(location, "machine-behind", () => DateTime.UtcNow.AddHours(-2));
        var ahead = TicketStore.OpenAsMachine(location, "machine-ahead", () => DateTime.UtcNow.AddHours(2));
        Assert.True((ahead.Now - behind.Now).Duration() < TimeSpan.FromSeconds(5), $"{behind.Now:O} and {ahead.Now:O}");
        behind.BeginSession("B");
        Assert.NotNull(Ask(behind, "B", "T1").Play);
        // Read with its own clock, the machine ahead would find the other's beat four hours old and take its play.
        ahead.BeginSession("A");
        var refused = Ask(ahead, "A", "T1");
        Assert.True(refused.PlayedElsewhere, refused.Note);
        Assert.True(behind.IsLive("B"));
        Assert.True(ahead.IsLive("B"));
    }

    [Theory, MemberData(nameof(Engines))]
    public void A_store_of_another_program_or_of_a_newer_one_is_refused_untouched(string engine)
    {
        using var dir = new TempDir();
        var foreign = NewStore(engine, dir);
        var newer = engine == "sqlite" ? dir.File("newer.db") : PostgresCluster.Shared.NewDatabase();
        TicketStore.Open(newer).Add(Tickets.Make("T1"));
        if (engine == "sqlite")
        {
            using (var c = new SqliteConnection($"Data Source={foreign};Pooling=false"))
            {
                c.Open();
                using var cmd = c.CreateCommand();
                cmd.CommandText = "CREATE TABLE accounts (id INTEGER PRIMARY KEY, name TEXT);";
                cmd.ExecuteNonQuery();
            }
            using (var c = new SqliteConnection($"Data Source={newer};Pooling=false"))
            {
                c.Open();
                using var cmd = c.CreateCommand();
                cmd.CommandText = $"PRAGMA user_version = {TicketStore.SchemaVersion + 1};";
                cmd.ExecuteNonQuery();
            }
            TicketStore.ReleaseFolder(dir.Path);
        }
        else
        {
            PostgresCluster.Shared.Exec(foreign, "CREATE TABLE accounts (id integer PRIMARY KEY, name text);");
            PostgresCluster.Shared.Exec(newer, $"UPDATE {PostgresEngine.MarkTable} SET schema_version = schema_version + 1;");
        }
        var before = (Fingerprint(engine, foreign), Fingerprint(engine, newer));

        Assert.Contains("is not a ticket store of this program", Assert.Throws<StoreException>(() => TicketStore.Open(foreign)).Message);
        Assert.Contains("is not a ticket store of this program", Assert.Throws<StoreException>(() => TicketStore.OpenReadOnly(foreign)).Message);
        Assert.Contains("newer program", Assert.Throws<StoreException>(() => TicketStore.Open(newer)).Message);
        Assert.Contains("newer program", Assert.Throws<StoreException>(() => TicketStore.OpenReadOnly(newer)).Message);
        Assert.Equal(before, (Fingerprint(engine, foreign), Fingerprint(engine, newer)));
    }

    /// <summary>What a store holds, to see that nothing was written: a file's bytes, a database's tables and their rows.</summary>
    private static string Fingerprint(string engine, string location) => engine == "sqlite"
        ? Convert.ToHexString(SHA256.HashData(File.ReadAllBytes(location)))
        : PostgresCluster.Shared.Scalar(location, """
            SELECT string_agg(table_name || ':' || (xpath('/row/n/text()', query_to_xml('SELECT count(*) AS n FROM ' || quote_ident(table_name), false, true, '')))[1]::text, ',' ORDER BY table_name)
            FROM information_schema.tables WHERE table_schema = current_schema();
            """) as string ?? "";

    [Theory]
    [InlineData("postgres://till:s3cret@db.example.org/deck", "must not carry its password")]
    [InlineData("postgres://db.example.org", "names no database")]
    [InlineData("postgres://till@db.example.org/deck?search_path=x", "does not read")]
    [InlineData("postgres:///deck", "is not a PostgreSQL address")]
    public void A_server_address_that_cannot_be_used_is_refused_and_no_password_is_repeated(string address, string expected)
    {
        var e = Assert.Throws<StoreException>(() => PostgresEngine.ConnectionFor(address));
        Assert.Contains(expected, e.Message);
        Assert.DoesNotContain("s3cret", e.Message);
    }

    [Fact]
    public void A_store_setting_file_with_a_password_that_others_may_read_is_refused()
    {
        if (OperatingSystem.IsWindows()) return;
        using var dir = new TempDir();
        Directory.CreateDirectory(Path.GetDirectoryName(StoreLocation.SettingsFile)!);
        File.WriteAllText(StoreLocation.SettingsFile, """{"store": "postgres://till@127.0.0.1/deck", "password": "s3cret"}""");
        File.SetUnixFileMode(StoreLocation.SettingsFile, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.OtherRead);
        var e = Assert.Throws<StoreException>(() => StoreLocation.Default);
        Assert.Contains("chmod 600", e.Message);
        Assert.DoesNotContain("s3cret", e.Message);
        File.SetUnixFileMode(StoreLocation.SettingsFile, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        Assert.Equal("postgres://till@127.0.0.1/deck", StoreLocation.Default);
        Assert.Equal("s3cret", PostgresEngine.ConnectionFor(StoreLocation.Default).Builder.Password);
    }
}
