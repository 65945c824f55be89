/*
 * Puts demo and newly issued Valentine's tickets into a temporary store, audits them all, then
 * plays the demo tickets one by one and reads their balances back from the store. The issuer is
 * given the identifiers already stored so that new tickets do not collide with them.
 */
using Tombolix.Host;
using Tombolix.Host.Cli;
using Tombolix.Host.Issuing;
using Tombolix.Host.Simulation;
using Tombolix.Tests.Host;

namespace Tombolix.Tests.Dice;

/// <summary>The real program plays Valentine's tickets headless with the auto-player, as `simulate` and `audit` do.</summary>
public class DiceSimulationTests
{
    [Fact]
    public void Every_valentine_demo_ticket_plays_to_its_end_with_one_report_and_the_audit_agrees_on_issued_tickets()
    {
        using var dir = new TempDir();
        var store = dir.Store();
        store.Add(DemoDeck.Tickets().Where(t => t.Ticket.Theme == Themes.Stval).ToList());
        store.Add(new TicketIssuer(7).Issue(Themes.Stval, 20, store.Tickets().Select(t => t.Uid).ToHashSet()));

        var rows = AuditCommand.Audit(dir.Db, Themes.Stval, 300, null, []);
        // Three demo tickets and 20 issued ones.
        Assert.Equal(23, rows.Count);
        Assert.All(rows, r => Assert.Equal("ok", r.Result));
        Assert.Contains(rows, r => r.Prize == 50000);
        Assert.Contains(rows, r => r.Prize == 0);

        foreach (var uid in new[] { "STVAL-DEMO-1", "STVAL-DEMO-2", "STVAL-DEMO-3" })
        {
            var play = HeadlessPlay.Run(new PlayOptions { DbPath = dir.Db, Uid = uid, Language = "en" });
            Assert.True(play.Completed, $"{uid}: {play.Reason}");
            Assert.Equal("MainMenu_STVAL", play.LastScene);
            Assert.Single(play.Calls, c => c.Method == "RegAD");
        }
        // Balances come from the store, not from the play's result, so each play's report must
        // have been written there.
        Assert.Equal([50000, 25, 0], new[] { 1, 2, 3 }.Select(n => store.Get("STVAL-DEMO-" + n)!.Balance));
    }
}
