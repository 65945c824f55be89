using System.Globalization;
using System.Diagnostics;
using Tombolix.Engine.Core;
using Tombolix.Game.Platform;
using Tombolix.Host;
using Tombolix.Host.Store;
using Tombolix.Tests.Support;
using static Tombolix.Host.Issuing.DemoDeck;

namespace Tombolix.Tests.Host;

/// <summary>A play is held by one running program instance at a time; the others get no game data and their reports are not applied.</summary>
public class PlayLeaseTests
{
    /// <summary>
    /// Fills the two spins that add nothing to the prize.
    /// </summary>
    private const int L = 123;
    // 50 + 100 + 5 on the slot machine, 25 on the card.
    private static readonly NewPlay Prize180 = Tickets.Play("S1", (GameData.Mas, Spins(114, 235, 431, L, L)), (GameData.MasBonus, "0"), (GameData.Grattage, "555"));

    /// <summary>Program instances on one store file, each with its own connection, sharing a clock that the test moves.</summary>
    private sealed class Machine(TempDir dir)
    {
        /// <summary>
        /// Each store gets a function that reads this field, so changing it moves the time for all
        /// instances at once, including those already open.
        /// </summary>
        public DateTime Now = new(2026, 12, 24, 10, 0, 0, DateTimeKind.Utc);
        public TicketStore Instance(string session)
        {
            // Opening and beginning the session are separate steps: a store opened without a
            // session of its own can still read and prune.
            var store = TicketStore.Open(dir.Db, () => Now);
            store.BeginSession(session);
            return store;
        }
        public void Wait(double seconds) => Now = Now.AddSeconds(seconds);
    }

    private static ReportOutcome Ask(TicketStore s, string session) => s.Report("Controle_Lecture_PG_Pour_Jeu", [], "T1", session);
    private static ReportOutcome RegAD(TicketStore s, string session, int balance) => s.Report("RegAD", [balance.ToString(CultureInfo.InvariantCulture), "T1", "d"], "T1", session);

    [Fact]
    public void Paused_then_taken_over_then_crashed_then_replayed_credits_the_prize_once()
    {
        // Even runs let A report first and odd ones C, so both orders are tried ten times. The
        // result has to be the same, since it depends on who holds the play and not on who is
        // quicker.
        for (var run = 0; run < 20; run++)
        {
            using var dir = new TempDir();
            dir.Store().Add(Tickets.Make("T1"), Prize180);
            var m = new Machine(dir);

            var a = m.Instance("A");
            Assert.NotNull(Ask(a, "A").Play);
            // The tests place the lease between two waits: 25 seconds of silence lose the play,
            // while 15 seconds do not.
            m.Wait(25);                       // A is paused mid-game: it stops beating
            var b = m.Instance("B");
            Assert.Contains("taken over", Ask(b, "B").Note);
            m.Wait(25);                       // B crashed mid-game
            var c = m.Instance("C");
            Assert.NotNull(Ask(c, "C").Play);
            // A beat revives the session but does not give back a play that has gone to another
            // instance.
            a.Heartbeat("A");                 // A comes back to life
            // A's game and C's game both end with the prize; in half the runs A reports first.
            var (first, second) = run % 2 == 0 ? (("A", a), ("C", c)) : (("C", c), ("A", a));
            var r1 = RegAD(first.Item2, first.Item1, 180);
            var r2 = RegAD(second.Item2, second.Item1, 180);
            var (fromA, fromC) = first.Item1 == "A" ? (r1, r2) : (r2, r1);

            // Both games report an absolute 180, so the balance alone could not reveal a double
            // credit. Refusing A's report and finding a single completed handout is what shows
            // that the prize counted once.
            Assert.False(fromA.Applied);
            Assert.Contains("taken over", fromA.Note);
            Assert.True(fromC.Applied);
            Assert.Equal("", fromC.Flag);
            Assert.Equal(180, dir.Store().Get("T1")!.Balance);
            Assert.Null(dir.Store().NextPlay("T1"));
            // The handouts keep one row for each holder, in order. A's row ends as
            // StaleReportRefused because it still sent a report after losing the play, while B's
            // stays TakenOver.
            Assert.Equal([("S1", "A", HandoutState.StaleReportRefused), ("S1", "B", HandoutState.TakenOver), ("S1", "C", HandoutState.Completed)],
                dir.Store().Handouts("T1"));
        }
    }

    /// <summary>
    /// B's game takes the balance from 20 to 200. A still believes in 20 and would erase the prize
    /// if its report were applied.
    /// </summary>
    [Fact]
    public void A_stale_report_cannot_lower_a_balance_another_instance_raised()
    {
        using var dir = new TempDir();
        dir.Store().Add(Tickets.Make("T1", balance: 20), Prize180);
        var m = new Machine(dir);
        var a = m.Instance("A");
        Ask(a, "A");
        m.Wait(25);
        var b = m.Instance("B");
        Ask(b, "B");
        a.Heartbeat("A");
        Assert.True(RegAD(b, "B", 200).Applied);
        // A played nothing it still holds; its lower absolute balance would undo B's prize.
        Assert.False(RegAD(a, "A", 20).Applied);
        Assert.Equal(200, dir.Store().Get("T1")!.Balance);
    }

    [Fact]
    public void A_running_holder_keeps_its_play_and_a_second_instance_gets_no_game_data()
    {
        using var dir = new TempDir();
        dir.Store().Add(Tickets.Make("T1"), Prize180);
        var m = new Machine(dir);
        var a = m.Instance("A");
        var b = m.Instance("B");
        Ask(a, "A");
        m.Wait(15);
        a.Heartbeat("A");
        m.Wait(15);
        var refused = Ask(b, "B");
        Assert.Null(refused.Play);
        Assert.True(refused.PlayedElsewhere);
        Assert.Contains("being played elsewhere", refused.Note);
        // B's balance report (a credit screen, say) would overwrite A's game: it waits for A.
        var report = b.Report("RegAD", ["50", "T1", "d"], "T1", "B", ReportPurpose.Credit);
        Assert.False(report.Applied);
        Assert.Contains("held by another running instance", report.Note);
        Assert.True(RegAD(a, "A", 180).Applied);
        Assert.Equal(180, dir.Store().Get("T1")!.Balance);
        var log = dir.Store().Reports("T1");
        Assert.Equal([true, false, false, true], log.Select(r => r.Applied));
    }

    /// <summary>
    /// The clock never moves in this test, so an expired lease cannot explain a takeover; the ended
    /// session and the missing process have to.
    /// </summary>
    [Fact]
    public void A_play_of_an_instance_that_ended_or_whose_process_is_gone_is_taken_over_at_once()
    {
        using var dir = new TempDir();
        dir.Store().Add([(Tickets.Make("T1"), [Prize180]), (Tickets.Make("T2"), [Prize180 with { Serial = "S2" }])]);
        var m = new Machine(dir);
        var a = m.Instance("A");
        Ask(a, "A");
        a.EndSession("A");
        Assert.NotNull(Ask(m.Instance("B"), "B").Play);

        // A crashed process: its row says it runs, but the process is gone.
        using var gone = Process.Start(new ProcessStartInfo("true") { UseShellExecute = false })!;
        // The process exits at once, which leaves an id that no longer belongs to a running
        // program. Starting it needs a "true" command on the machine.
        gone.WaitForExit();
        var crashed = m.Instance("Crashed");
        crashed.Report("Controle_Lecture_PG_Pour_Jeu", [], "T2", "Crashed");
        using (var c = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={dir.Db}"))
        {
            c.Open();
            using var cmd = c.CreateCommand();
            // The session was recorded with the id of the test process, which is still alive, so
            // the row is changed by hand to look like a crash.
            cmd.CommandText = $"UPDATE sessions SET pid = {gone.Id} WHERE id = 'Crashed';";
            cmd.ExecuteNonQuery();
        }
        Assert.False(m.Instance("C").IsLive("Crashed"));
        Assert.NotNull(m.Instance("C").Report("Controle_Lecture_PG_Pour_Jeu", [], "T2", "C").Play);
    }

    /// <summary>
    /// Follows the refusal up to the host: no callback may reach the menu, and the reason is
    /// offered in GameDataRefusal and in the log.
    /// </summary>
    [Fact]
    public void The_host_says_the_ticket_is_being_played_elsewhere_and_sends_nothing()
    {
        using var dir = new TempDir();
        dir.Store().Add(Tickets.Make("T1"), Prize180);
        var holder = TicketStore.Open(dir.Db);
        holder.BeginSession("other");
        Ask(holder, "other");

        using var game = new TestGame(new SceneRegistry().Add("Menu", w =>
        {
            w.Create(HostTargets.TicketReceiver);   // the ticket is read here
            w.Create(HostTargets.MainMenu).Add(new CallbackRecorder([.. GameData.Callbacks, GameData.NextSerial]));
        }));
        game.Open("Menu");
        var host = new SimulatedHost(dir.Store(), game.World);
        var lines = new List<string>();
        host.Logged += lines.Add;
        Platform.Host = host;
        host.Present("T1");
        NativeHost.Call("Controle_Lecture_PG_Pour_Jeu");
        host.Pump();
        game.Frame();
        // An empty recorder after a pump and a frame shows that nothing was queued, not merely
        // that nothing had been delivered yet.
        Assert.Empty(game.Obj(HostTargets.MainMenu).Get<CallbackRecorder>()!.Received);
        Assert.Equal("the ticket is being played elsewhere", host.GameDataRefusal);
        Assert.Contains(lines, l => l.Contains("T1 is being played elsewhere"));

        holder.EndSession("other");
        NativeHost.Call("Controle_Lecture_PG_Pour_Jeu");
        // A granted request clears the earlier refusal, so the property tells about the latest
        // request only.
        Assert.Null(host.GameDataRefusal);
    }

    [Fact]
    public void A_running_instance_keeps_its_play_by_pumping_and_gives_it_up_when_it_ends()
    {
        using var dir = new TempDir();
        dir.Store().Add(Tickets.Make("T1"), Prize180);
        var m = new Machine(dir);
        using var game = new TestGame(new SceneRegistry().Add("Menu", w =>
        {
            w.Create(HostTargets.TicketReceiver);   // the ticket is read here
            w.Create(HostTargets.MainMenu).Add(new CallbackRecorder([.. GameData.Callbacks, GameData.NextSerial]));
        }));
        game.Open("Menu");
        // The host's store reads the same clock as the other instance, otherwise the waits below
        // would mean nothing to it.
        var host = new SimulatedHost(TicketStore.Open(dir.Db, () => m.Now), game.World);
        Platform.Host = host;
        host.Present("T1");
        NativeHost.Call("Controle_Lecture_PG_Pour_Jeu");
        var other = m.Instance("other");
        // A minute of play, the host pumped before each frame: the play stays with it.
        for (var s = 0; s < 60; s++)
        {
            m.Wait(1);
            // Pump also beats for the session, so a host that is pumped once a second never comes
            // near the end of its lease.
            host.Pump();
        }
        Assert.True(Ask(other, "other").PlayedElsewhere);
        // A minute without a pump (the process is paused): the play can be taken over.
        m.Wait(60);
        Assert.NotNull(Ask(other, "other").Play);
        other.EndSession("other");
        host.EndSession();
        // The session has to be over as soon as the host ends it, without waiting for the lease.
        // The other store can still answer although its own session has ended.
        Assert.False(other.IsLive(host.SessionId));
    }

    public static TheoryData<string, int, int, ReportPurpose, bool, bool> AccountingCases => new()
    {
        // method of the balance change: before, after, what the report is for, whether a play is in progress, refused
        // (a group's host heard 300 euros of the other players' totals)
        { "the prize of the play", 10, 190, ReportPurpose.GameEnd, true, false },
        { "twice the prize", 10, 370, ReportPurpose.GameEnd, true, true },
        { "a raise with no play", 10, 165, ReportPurpose.GameEnd, false, true },
        { "a credit", 10, 30, ReportPurpose.Credit, false, false },
        { "zero from the payout screen without a request", 10, 0, ReportPurpose.Payout, false, true },
        { "nothing changed", 10, 10, ReportPurpose.GameEnd, false, false },
        { "the prize and a group's pool", 10, 490, ReportPurpose.GroupPool, true, false },
        { "a group's loser, whose prize went to the pool", 10, 10, ReportPurpose.GroupPool, true, false },
        { "less than the prize in a group", 10, 100, ReportPurpose.GroupPool, true, true },
    };

    [Theory]
    [MemberData(nameof(AccountingCases))]
    public void A_balance_report_the_host_cannot_account_for_is_refused_and_leaves_the_balance_and_the_play(string what, int before, int after, ReportPurpose purpose, bool withPlay, bool refused)
    {
        using var dir = new TempDir();
        var store = dir.Store();
        store.Add([(Tickets.Make("T1", balance: before), [Prize180]), (Tickets.Make("T2", balance: before), [Prize180])]);
        if (withPlay) store.Report("Controle_Lecture_PG_Pour_Jeu", [], "T1", "A");
        var r = store.Report("RegAD", [after.ToString(CultureInfo.InvariantCulture), "T1", "d"], "T1", "A", purpose,
            othersTotal: purpose == ReportPurpose.GroupPool ? 300 : null);
        Assert.True(r.Applied == !refused, $"{what}: {r.Note}");
        Assert.Equal(refused ? before : after, store.Get("T1")!.Balance);
        Assert.Equal(refused, r.Flag.Length > 0);
        var logged = store.Reports("T1")[^1];
        Assert.Equal((r.Flag, !refused), (logged.Flag, logged.Applied));
        if (refused) Assert.StartsWith("refused: unaccounted", r.Note);
        if (withPlay) Assert.Equal(refused ? PlayState.InProgress : PlayState.Completed, store.Plays("T1").Single().State);
        // The other ticket, in the same store, is untouched either way.
        Assert.Equal(before, store.Get("T2")!.Balance);
    }

    [Fact]
    public void Zero_after_a_payout_request_is_accounted_for_once()
    {
        using var dir = new TempDir();
        var store = dir.Store();
        store.Add(Tickets.Make("T1", balance: 40));
        store.Report("RegPaiement", ["T1", "NT1", "40", "0", "moi@example.org", "(d)"], "T1", "A", ReportPurpose.Payout);
        Assert.Equal("", store.Report("RegAD", ["0", "T1", "d"], "T1", "A", ReportPurpose.Payout).Flag);
        store.Report("RegAD", ["40", "T1", "d"], "T1", "A", ReportPurpose.Credit);
        Assert.NotEqual("", store.Report("RegAD", ["0", "T1", "d"], "T1", "A", ReportPurpose.Payout).Flag);
    }

    /// <summary>
    /// Opening a store prunes the session table. The test sets up one row for each reason to keep
    /// or drop a session, then opens stores at chosen times and looks at what is left.
    /// </summary>
    [Fact]
    public void Opening_the_store_forgets_sessions_that_are_gone_and_keeps_those_a_lease_still_needs()
    {
        using var dir = new TempDir();
        dir.Store().Add(Tickets.Make("T1"), Prize180);
        var m = new Machine(dir);
        var holder = m.Instance("H");
        Assert.NotNull(Ask(holder, "H").Play);   // H holds T1's play, then its process dies without a word
        int dead;
        using (var p = Process.Start(new ProcessStartInfo("true") { UseShellExecute = false })!) { p.WaitForExit(); dead = p.Id; }
        var beat = m.Now.ToString("O");
        using (var c = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={dir.Db}"))
        {
            c.Open();
            using var cmd = c.CreateCommand();
            // Each row differs in one respect: "closed" has an end time, "crashed" a dead process,
            // "elsewhere" a machine whose processes cannot be looked up from here, and "paused" a
            // living process that has stopped beating. H becomes a dead holder that still has T1's
            // play.
            cmd.CommandText = $"""
                UPDATE sessions SET pid = {dead} WHERE id = 'H';
                INSERT INTO sessions (id, machine, pid, started_at, heartbeat_at, ended_at) VALUES
                    ('closed', '{Environment.MachineName}', {Environment.ProcessId}, '{beat}', '{beat}', '{beat}'),
                    ('crashed', '{Environment.MachineName}', {dead}, '{beat}', '{beat}', NULL),
                    ('elsewhere', 'another-machine', 1, '{beat}', '{beat}', NULL),
                    ('paused', '{Environment.MachineName}', {Environment.ProcessId}, '{beat}', '{beat}', NULL);
                """;
            cmd.ExecuteNonQuery();
        }
        // Reads the table over a plain connection, because opening a TicketStore to look would
        // itself prune the rows.
        string[] Sessions()
        {
            using var c = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={dir.Db}");
            c.Open();
            using var cmd = c.CreateCommand();
            // SQLite compares text by bytes by default, so capitals sort before small letters, and
            // the expected lists put "H" ahead of "crashed".
            cmd.CommandText = "SELECT id FROM sessions ORDER BY id;";
            using var r = cmd.ExecuteReader();
            var ids = new List<string>();
            while (r.Read()) ids.Add(r.GetString(0));
            return [.. ids];
        }

        m.Wait(60);                              // well past the lease, within the time a silent session stays recorded
        var live = m.Instance("live");
        // After one minute only the session with an end time is gone; even the crashed one stays,
        // as a silent session is kept for longer than the lease.
        Assert.Equal(["H", "crashed", "elsewhere", "live", "paused"], Sessions());

        m.Wait(3600);
        live.Heartbeat("live");
        // Beginning session B opens a store first, and that opening does the pruning checked
        // below.
        m.Instance("B");
        // Gone: the closed one, the crashed one, the one of a machine silent for an hour. Kept: the running ones,
        // this process's paused one, and the dead holder of the play in progress.
        Assert.Equal(["B", "H", "live", "paused"], Sessions());
        // Session B is already recorded, so this store can act for it without beginning it again.
        var b = TicketStore.Open(dir.Db, () => m.Now);
        Assert.Contains("taken over", Ask(b, "B").Note);
        Assert.True(RegAD(b, "B", 180).Applied);
        Assert.Equal([("S1", "H", HandoutState.TakenOver), ("S1", "B", HandoutState.Completed)], b.Handouts("T1"));
        // H's store object still works although its process is marked dead, and its late report is
        // refused because B has completed the play.
        Assert.False(RegAD(holder, "H", 180).Applied);

        // Nothing needs H any more: the next opening forgets it; a session pruned while asleep is recorded again by its beat.
        TicketStore.Open(dir.Db, () => m.Now);
        // With S1 completed by B, no play in progress refers to H any longer, which was the one
        // reason to keep its row.
        Assert.Equal(["B", "live", "paused"], Sessions());
        m.Wait(3600);
        // Opening prunes first and the beat comes after it, so the missing row is written anew
        // instead of the beat being lost.
        TicketStore.Open(dir.Db, () => m.Now).Heartbeat("elsewhere");
        Assert.Contains("elsewhere", Sessions());
        Assert.Equal(180, b.Get("T1")!.Balance);
    }
}
