/*
 * Plays Halloween tickets from a temporary store without a screen and checks both the audit's
 * verdicts and what the store holds afterwards. The audit runs over the whole deck twice, then
 * HeadlessPlay plays the three demo tickets for real.
 */
using Tombolix.Host;
using Tombolix.Host.Cli;
using Tombolix.Host.Issuing;
using Tombolix.Host.Simulation;
using Tombolix.Tests.Host;

namespace Tombolix.Tests.Loto;

/// <summary>The real program plays Halloween tickets headless with the auto-player, as `simulate` and `audit` do.</summary>
public class LotoSimulationTests
{
    [Fact]
    public void Every_halloween_demo_ticket_plays_to_its_end_with_one_report_and_the_audit_agrees_on_issued_and_edge_tickets()
    {
        using var dir = new TempDir();
        var store = dir.Store();
        store.Add(DemoDeck.Tickets().Where(t => t.Ticket.Theme == Themes.Hallo).ToList());
        // The uids already in the store are passed along, and read afresh for the edge deck, so
        // that it also takes this batch into account.
        store.Add(new TicketIssuer(7).Issue(Themes.Hallo, 30, store.Tickets().Select(t => t.Uid).ToHashSet()));
        store.Add(ThemeGames.EdgeDeck(Themes.Hallo, store.Tickets().Select(t => t.Uid).ToHashSet()));

        // Both audit modes must see the full deck, and the demo tickets must still be playable
        // after them.
        foreach (var oneProcess in new[] { false, true })
        {
            var rows = AuditCommand.Audit(dir.Db, Themes.Hallo, 300, null, [], oneProcess);
            Assert.Equal(3 + 30 + LotoEdgeCases.All().Count, rows.Count);
            Assert.All(rows, r => Assert.True(r.Result == "ok", $"{r.Uid}: {r.Result}"));
            Assert.Contains(rows, r => r.Prize == 4000);
            Assert.Contains(rows, r => r.Prize == 0);
        }

        foreach (var uid in new[] { "HALLO-DEMO-1", "HALLO-DEMO-2", "HALLO-DEMO-3" })
        {
            var play = HeadlessPlay.Run(new PlayOptions { DbPath = dir.Db, Uid = uid, Language = "en" });
            Assert.True(play.Completed, $"{uid}: {play.Reason}");
            Assert.Equal("MainMenu_HALLO", play.LastScene);
            Assert.Single(play.Calls, c => c.Method == "RegAD");
        }
        // The balances reported by the plays have reached the store, and the first ticket has no
        // play left.
        Assert.Equal([100, 15, 4000], new[] { 1, 2, 3 }.Select(n => store.Get("HALLO-DEMO-" + n)!.Balance));
        Assert.Null(store.NextPlay("HALLO-DEMO-1"));
    }
}
