/*
 * Checks the ticket store on SQLite files: creating and upgrading the schema, applying reports,
 * and handing out and completing plays. Nearly everything goes through Report, which logs the call
 * and, when it is valid, changes the ticket in the same transaction. A play moves in one
 * direction: a reading call hands it out and puts it in progress, then a RegAD from a session that
 * was given it completes it. Tests reopen the store or use plain SQL where they need to see or
 * prepare the file itself.
 */
using System.Globalization;
using Microsoft.Data.Sqlite;
using Tombolix.Game.Platform;
using Tombolix.Host;
using Tombolix.Host.Store;

namespace Tombolix.Tests.Host;

public class TicketStoreTests
{
    [Fact]
    public void An_empty_file_gets_the_schema_and_reopening_keeps_the_data()
    {
        using var dir = new TempDir();
        // A file of zero bytes exists but holds no schema, so it must count as a new store and not
        // as a damaged one.
        File.WriteAllBytes(dir.Db, []);
        var store = dir.Store();
        Assert.True(store.Created);
        Assert.Equal(TicketStore.SchemaVersion, store.ReadSchemaVersion());
        store.Add(Tickets.Make("A1", balance: 7), Tickets.Play("S1", (GameData.Grattage, "111")));

        // A second store on the same file finds the schema there, so it must not report itself as
        // created.
        var again = dir.Store();
        Assert.False(again.Created);
        Assert.Equal(7, again.Get("A1")!.Balance);
        Assert.Equal("S1", again.NextPlay("A1")!.Serial);
        // Read over a separate plain connection: SQLite keeps WAL mode in the file, so it shows
        // here although this connection never asked for it.
        using var c = new SqliteConnection($"Data Source={dir.Db}");
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "PRAGMA journal_mode;";
        Assert.Equal("wal", cmd.ExecuteScalar());
    }

    [Fact]
    public void A_store_of_the_first_schema_is_brought_forward_with_its_data()
    {
        using var dir = new TempDir();
        // Builds the old store by hand: the first migration makes the tables, the rows go in, and
        // user_version 1 tells the store where to resume. The play's state 1 is read back below as
        // in progress.
        Exec(dir.Db, TicketStore.Migrations[0] + """
            INSERT INTO tickets (uid, theme, balance) VALUES ('OLD', 'ANNI', 40);
            INSERT INTO plays (uid, serial, outcome, state) VALUES ('OLD', 'S9', '{"Update_Symbole_Stickers":"12345"}', 1);
            PRAGMA user_version = 1;
            """);
        var store = dir.Store();
        Assert.False(store.Created);
        Assert.Equal(TicketStore.SchemaVersion, store.ReadSchemaVersion());
        Assert.Equal(40, store.Get("OLD")!.Balance);
        Assert.Equal(("S9", PlayState.InProgress, "12345"), (store.NextPlay("OLD")!.Serial, store.NextPlay("OLD")!.State, store.NextPlay("OLD")!.Outcome[GameData.Stickers]));
        // The play from before the upgrade is completed by the next RegAD of a session that hands it out.
        store.Report("Controle_Lecture_PG_Pour_Jeu", [], "OLD", "run2");
        // The prize is worked out while the play is still the next one; once RegAD completes it,
        // NextPlay no longer returns it. The balance reported is then the old 40 plus this prize.
        var prize = Tombolix.Host.Audit.PrizeTables.Prize("ANNI", store.NextPlay("OLD")!.Outcome, out _)!.Value;
        Assert.True(store.Report("RegAD", [(40 + prize).ToString(CultureInfo.InvariantCulture), "OLD", "d"], "OLD", "run2", ReportPurpose.GameEnd).Applied);
        Assert.Null(store.NextPlay("OLD"));
    }

    [Fact]
    public void A_balance_reported_after_a_restart_does_not_use_up_the_interrupted_play()
    {
        using var dir = new TempDir();
        var store = dir.Store();
        store.Add(Tickets.Make("A1"), Tickets.Slot("S1", "111"));
        // Hands S1 out to run1, which leaves it in progress when that session stops.
        store.Report("Controle_Lecture_PG_Pour_Jeu", [], "A1", "run1");
        // The program closed mid-game; in the next run a credit purchase reports a balance from the menu.
        var credit = store.Report("RegAD", ["20", "A1", "d"], "A1", "run2", ReportPurpose.Credit);
        // The credit counts even though the play stays open: the balance and the play are settled
        // separately.
        Assert.Equal(20, store.Get("A1")!.Balance);
        Assert.Contains("stays in progress", credit.Note);
        // run2 has to be given S1 itself before its RegAD can complete it, which is what the next
        // report does.
        Assert.Equal("S1", store.Report("Controle_Lecture_PG_Pour_Jeu", [], "A1", "run2").Play!.Serial);
        store.Report("RegAD", ["25", "A1", "d"], "A1", "run2");
        Assert.Null(store.NextPlay("A1"));
    }

    /// <summary>
    /// A sign, a letter, an empty text and a number too large for 32 bits are all refused, as is an
    /// unknown uid. The last value is the balance of A1 afterwards, still 10 whenever the report is
    /// not applied.
    /// </summary>
    [Theory]
    [InlineData("155", "A1", true, 155)]
    [InlineData("-3", "A1", false, 10)]
    [InlineData("+3", "A1", false, 10)]
    [InlineData("12a", "A1", false, 10)]
    [InlineData("", "A1", false, 10)]
    [InlineData("99999999999", "A1", false, 10)]
    [InlineData("20", "UNKNOWN", false, 10)]
    public void RegAD_is_logged_and_applied_only_with_a_whole_balance_for_a_known_ticket(string balance, string uid, bool applied, int after)
    {
        using var dir = new TempDir();
        var store = dir.Store();
        store.Add(Tickets.Make("A1", balance: 10));
        // The session's current ticket is A1 on every row, but the uid among the arguments
        // decides: for UNKNOWN the report is logged under that uid and A1 is not touched.
        var outcome = store.Report("RegAD", [balance, uid, "(17/12/2024 15:51:03, Utc)"], "A1", purpose: ReportPurpose.Credit);
        Assert.Equal(applied, outcome.Applied);
        Assert.Equal(after, store.Get("A1")!.Balance);
        var log = Assert.Single(store.Reports());
        Assert.Equal(("RegAD", uid, applied), (log.Method, log.Uid, log.Applied));
        // The arguments are logged as they came, even when refused, so a bad value can still be
        // read in the log.
        Assert.Equal([balance, uid, "(17/12/2024 15:51:03, Utc)"], log.Args);
    }

    [Theory]
    [InlineData("Controle_Lecture_AD", "A1")]
    [InlineData("isIncompatibleNFC", null)]
    public void A_call_that_only_asks_is_logged_unapplied_and_answers_with_the_ticket_as_stored(string method, string? current)
    {
        using var dir = new TempDir();
        var store = dir.Store();
        store.Add(Tickets.Make("A1", balance: 10));
        // Moves the balance from 10 to 25 first, so an answer of 25 shows the ticket is read from
        // the store at the time of the call.
        store.Report("RegAD", ["25", "A1", "d"], "A1", purpose: ReportPurpose.Credit);
        var outcome = store.Report(method, [], current);
        Assert.False(outcome.Applied);
        // Without a current ticket there is none to answer with, and the call is still logged.
        Assert.Equal(current is null ? null : 25, outcome.Ticket?.Balance);
        var log = store.Reports()[^1];
        Assert.Equal((method, current, false, "", ""), (log.Method, log.Uid, log.Applied, log.Note, log.Flag));
    }

    [Fact]
    public void A_report_and_its_effect_commit_together_or_not_at_all()
    {
        using var dir = new TempDir();
        var store = dir.Store();
        store.Add(Tickets.Make("A1", balance: 10));
        // Makes the database refuse any balance over 300, which forces a failure partway through a
        // report.
        Exec(dir.Db, "CREATE TRIGGER no_big BEFORE UPDATE OF balance ON tickets WHEN NEW.balance > 300 BEGIN SELECT RAISE(ABORT, 'refused'); END;");

        Assert.Throws<SqliteException>(() => store.Report("RegAD", ["400", "A1", "d"], "A1", purpose: ReportPurpose.Credit));
        // The log row is gone along with the refused update: had it been committed on its own, one
        // report would remain.
        Assert.Empty(store.Reports());
        Assert.Equal(10, store.Get("A1")!.Balance);

        // 250 is under the trigger's limit, so the store works again after the failure and logs
        // just this one report.
        store.Report("RegAD", ["250", "A1", "d"], "A1", purpose: ReportPurpose.Credit);
        Assert.Single(store.Reports());
        Assert.Equal(250, store.Get("A1")!.Balance);
    }

    [Fact]
    public void Messages_orders_and_payout_requests_are_stored_with_their_report()
    {
        using var dir = new TempDir();
        var store = dir.Store();
        store.Add(Tickets.Make("A1", balance: 40));
        // No ticket is current here; the uid in the second argument says whose message it is.
        store.Report("RegMes", ["Bisous", "A1"], null);
        Assert.Equal(("Bisous", true), (store.Get("A1")!.Message, store.Get("A1")!.NewMessage));
        // A message longer than the message screen takes is refused: the one kept stays.
        Assert.False(store.Report("RegMes", [new string('x', Ticket.MaxMessage + 1), "A1"], null).Applied);
        Assert.Equal("Bisous", store.Get("A1")!.Message);
        // Reading the message clears its new mark.
        store.Report("Lecture_Message_Simple", [], "A1");
        Assert.False(store.Get("A1")!.NewMessage);

        var order = Enumerable.Range(1, 11).Select(i => "f" + i).ToArray();
        store.Report("RegOrder", order, "A1");
        store.Report("RegPaiement", ["A1", "NA1", "40", "0", "moi@example.org", "(d)"], "A1");
        // No ticket has this uid, so the request is logged but makes no payout; the single payout
        // below is the one for A1.
        store.Report("RegPaiement", ["NOPE", "N", "40", "0", "x@example.org", "(d)"], "A1");
        Assert.Equal(order, Assert.Single(store.Orders()));
        var payout = Assert.Single(store.Payouts());
        Assert.Equal(("A1", "40", "moi@example.org"), (payout.Uid, payout.Claimed, payout.Mail));
        // Two RegMes, one reading, one order and two payout requests: the refused ones count too.
        Assert.Equal(6, store.Reports().Count);
    }

    [Fact]
    public void A_play_is_handed_out_again_until_RegAD_completes_it_and_never_after()
    {
        using var dir = new TempDir();
        var store = dir.Store();
        store.Add(Tickets.Make("A1"), Tickets.Slot("S1", "111"), Tickets.Slot("S2", "222"));

        var first = store.Report("Controle_Lecture_PG_Pour_Jeu", [], "A1").Play!;
        // The program closed mid-game: the same play comes back.
        var again = store.Report("Controle_Lecture_PG_Pour_Jeu", [], "A1").Play!;
        // The same Id shows that this is the same row handed out again, not a copy with the same
        // serial.
        Assert.Equal((first.Id, "S1", PlayState.InProgress), (again.Id, again.Serial, again.State));
        store.Report("RegAD", ["5", "A1", "d"], "A1");
        Assert.Equal(PlayState.Completed, store.Plays("A1")[0].State);
        // Completing S1 moves the ticket's NextSerial on to the next play.
        Assert.Equal("S2", store.Get("A1")!.NextSerial);

        // This call hands out a play just as Controle_Lecture_PG_Pour_Jeu does.
        Assert.Equal("S2", store.Report("Flash_Preparation_Jeux", [], "A1").Play!.Serial);
        store.Report("RegAD", ["15", "A1", "d"], "A1");
        var none = store.Report("Controle_Lecture_PG_Pour_Jeu", [], "A1");
        Assert.Null(none.Play);
        Assert.Equal("no play left", none.Note);
        Assert.False(Assert.Single(store.Summaries()).PlayLeft);
    }

    [Fact]
    public async Task Two_connections_writing_at_once_lose_no_report()
    {
        using var dir = new TempDir();
        // The store is created before the writers start, so both open a finished schema and
        // compete only over their reports.
        dir.Store().Add([(Tickets.Make("A1"), []), (Tickets.Make("B1"), [])]);
        const int each = 150;
        var writers = new[] { "A1", "B1" }.Select(uid => Task.Run(() =>
        {
            // Each writer is its own store, as two program instances are.
            var store = TicketStore.Open(dir.Db);
            // Odd numbers go out as messages and even ones as balances. As 150 is even, the last
            // report of each writer sets its balance to 150.
            for (var i = 1; i <= each; i++) store.Report(i % 2 == 0 ? "RegAD" : "RegMes", [i.ToString(CultureInfo.InvariantCulture), uid, "d"], uid, purpose: ReportPurpose.Credit);
        })).ToArray();
        await Task.WhenAll(writers);

        var reports = dir.Store().Reports();
        Assert.Equal(2 * each, reports.Count);
        foreach (var uid in new[] { "A1", "B1" })
        {
            // Each writer's numbers must come back as 1 to 150 in order, so a lost, doubled or
            // swapped report would show.
            Assert.Equal(Enumerable.Range(1, each).Select(i => i.ToString(CultureInfo.InvariantCulture)), reports.Where(r => r.Uid == uid).Select(r => r.Args[0]));
            Assert.Equal(each, dir.Store().Get(uid)!.Balance);
        }
    }

    /// <summary>
    /// Runs plain SQL past the store, to prepare what its own methods would not. The connection
    /// creates the file if it is missing, which the upgrade test relies on.
    /// </summary>
    private static void Exec(string db, string sql)
    {
        using var c = new SqliteConnection($"Data Source={db}");
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }
}
