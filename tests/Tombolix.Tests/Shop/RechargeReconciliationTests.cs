/*
 * Checks that a paid recharge reaches its ticket exactly once, whichever side learns of the
 * payment first. Each test keeps a ticket store and a shop database in a temporary directory,
 * starts an order through the Shop helper, ties it to a ticket with RecordRecharge and decides its
 * payment page. The credit then comes from RechargeReconciliation.Run, from a RegAD report, or
 * from a new start through HeadlessPlay. Balances and pending recharges are compared afterwards,
 * in the ticket store.
 */
using Tombolix.Game.Platform;
using Tombolix.Host.App;
using Tombolix.Host.Simulation;
using Tombolix.Host.Store;
using Tombolix.Sandbox;
using Tombolix.Tests.Host;

namespace Tombolix.Tests.Shop;

/// <summary>A paid recharge always arrives: the shop's order is the truth, read at every start and return to the app.</summary>
public class RechargeReconciliationTests
{
    /// <summary>
    /// Stands in for the game's purchase screens: it works on the shop database directly, so an
    /// order can be paid with no window open.
    /// </summary>
    private sealed class Shop(string path)
    {
        public readonly ShopStore Store = ShopStore.Open(path);
        private long? _account;
        /// <summary>
        /// Logs in on first use and keeps the account, so that every order of one Shop belongs to
        /// the same buyer.
        /// </summary>
        private long Account => _account ??= Store.Account(Store.Login("device", "phone-1", "4F2C7", true))!.Value;

        /// <summary>A recharge order of <paramref name="units"/> with its payment page; the page's token.</summary>
        public (string Order, string Token) Started(string request, int units)
        {
            var o = Store.StartPurchase(Account, request, "IAP1_0", "Recharge_5Euros", units, "Recharge de 5 euros du compte joueur", null);
            return (o.Id, Store.RequestPayment(Account, o.Id, "PayPal", "RM", "fr"));
        }
    }

    [Fact]
    public void A_recharge_paid_while_the_window_was_gone_is_credited_once_and_its_late_report_changes_nothing()
    {
        using var dir = new TempDir();
        dir.Store().Add([(Tickets.Make("T1", balance: 40), []), (Tickets.Make("T2", balance: 5), []), (Tickets.Make("T3", balance: 7), [])]);
        var store = dir.Store();
        var shop = new Shop(dir.File("shop.db"));
        var (a, pageA) = shop.Started("r1", 2);
        var (b, pageB) = shop.Started("r2", 1);
        var (c, pageC) = shop.Started("r3", 4);
        // The purchase is given no ticket uid, so this record is what links an order to the ticket
        // to credit. The amount is in euros: 2 units of 5 make 10 for T1.
        store.RecordRecharge(a, "T1", 10);
        store.RecordRecharge(b, "T2", 5);
        store.RecordRecharge(c, "T3", 20);
        shop.Store.Decide(pageA, approve: true);    // paid, and the window killed before it came back
        shop.Store.Decide(pageC, approve: false);

        var lines = new List<string>();
        // Run returns how many recharges it credited. Only T1's order is approved: T2's is
        // undecided and stays pending, T3's was refused and is closed without a credit.
        Assert.Equal(1, RechargeReconciliation.Run(store, dir.File("shop.db"), lines.Add));
        Assert.Equal(0, RechargeReconciliation.Run(store, dir.File("shop.db"), lines.Add));   // once
        Assert.Equal((50, 5, 7), (store.Get("T1")!.Balance, store.Get("T2")!.Balance, store.Get("T3")!.Balance));
        Assert.Equal(OrderStates.Confirmed, shop.Store.Get(a)!.State);
        Assert.Equal([b], store.PendingRecharges().Select(r => r.OrderId));   // T2's is still waiting, T3's is closed

        // T2's holder pays later: the next return to the app credits it.
        shop.Store.Decide(pageB, approve: true);
        Assert.Equal(1, RechargeReconciliation.Run(store, dir.File("shop.db"), lines.Add));
        Assert.Equal((50, 10), (store.Get("T1")!.Balance, store.Get("T2")!.Balance));

        // The window that paid T1 comes back after all and reports its recharge from the balance it read: nothing more.
        var late = store.Report("RegAD", ["50", "T1", "d"], "T1", "W", ReportPurpose.Recharge, given: 40);
        Assert.True(late.Applied);
        Assert.Contains("already credited", late.Note);
        Assert.Equal(50, store.Get("T1")!.Balance);
        Assert.Single(store.Reports("T1"), r => r.Method == TicketStore.ReconciledCall);
    }

    [Fact]
    public void A_recharge_screen_s_report_credits_its_order_so_that_the_reconciliation_never_credits_it_again()
    {
        using var dir = new TempDir();
        dir.Store().Add([(Tickets.Make("T1", balance: 40), []), (Tickets.Make("T2", balance: 5), [])]);
        var store = dir.Store();
        var shop = new Shop(dir.File("shop.db"));
        var (a, page) = shop.Started("r1", 2);
        store.RecordRecharge(a, "T1", 10);
        shop.Store.Decide(page, approve: true);
        // The shop confirms before the ticket is credited, so the order is still pending here. The
        // report's rise from 40 to 50 matches its 10 euros and settles it, which leaves the
        // reconciliation nothing to do.
        shop.Store.Confirm(shop.Store.Get(a)!.AccountId, a);
        Assert.True(store.Report("RegAD", ["50", "T1", "d"], "T1", "W", ReportPurpose.Recharge, given: 40).Applied);
        Assert.Equal(0, RechargeReconciliation.Run(store, dir.File("shop.db"), _ => { }));
        Assert.Equal((50, 5), (store.Get("T1")!.Balance, store.Get("T2")!.Balance));
    }

    [Fact]
    public void A_new_start_of_the_program_credits_a_recharge_paid_while_no_window_had_the_focus()
    {
        using var dir = new TempDir();
        var store = dir.Store();
        store.Add(Tombolix.Host.Issuing.DemoDeck.Tickets());
        var before = store.Get("NOEL-DEMO-2")!.Balance;
        // The program finds the shop database from the ticket database's path, so the order has to
        // be written there.
        var shop = new Shop(ShopBackend.ShopDbBeside(dir.Db));
        var (a, page) = shop.Started("r1", 3);
        store.RecordRecharge(a, "NOEL-DEMO-2", 15);
        shop.Store.Decide(page, approve: true);

        // Another ticket is played, so the 15 euros on NOEL-DEMO-2 can only come from the
        // reconciliation made at the start.
        var r = HeadlessPlay.Run(new PlayOptions { DbPath = dir.Db, Uid = "NOEL-DEMO-1" });
        Assert.True(r.Completed, r.Reason);
        Assert.Equal(before + 15, store.Get("NOEL-DEMO-2")!.Balance);
        Assert.Empty(store.PendingRecharges());
    }
}
