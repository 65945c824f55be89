using System.Data.Common;
using Tombolix.Host.Store;
using Tombolix.Sandbox;

namespace Tombolix.Host.App;

/// <summary>
/// The reconciliation of recharges with the shop, as payment services expect: the order's state is the truth. For
/// each recharge the ticket store recorded and no report credited, the shop's order is read: an approved one is
/// confirmed and credited by the host, once (the window that paid it may have been killed before it regained the
/// focus); a confirmed one not credited is credited; a cancelled, expired or unknown one is closed; one still waiting
/// for its payment stays for the next time.
/// </summary>
public static class RechargeReconciliation
{
    /// <summary>Reconciles the store's recharges with the shop of <paramref name="shopDbPath"/>; returns how many were credited.</summary>
    public static int Run(TicketStore store, string shopDbPath, Action<string> log)
    {
        var pending = store.PendingRecharges();
        if (pending.Count == 0 || !File.Exists(shopDbPath)) return 0;
        var shop = ShopStore.Open(shopDbPath);
        var credited = 0;
        foreach (var r in pending)
        {
            var order = shop.Get(r.OrderId);
            switch (order?.State)
            {
                case null:
                    store.CloseRecharge(r.OrderId, "the shop has no such order");
                    break;
                case OrderStates.Approved or OrderStates.Confirmed:
                    if (order.State == OrderStates.Approved) shop.Confirm(order.AccountId, order.Id);
                    if (store.CreditRecharge(r.OrderId))
                    {
                        credited++;
                        log($"recharge of {r.Euros} euros for {r.Uid} (order {r.OrderId}) was paid while the window was away: credited now");
                    }
                    break;
                case OrderStates.Cancelled or OrderStates.Expired:
                    store.CloseRecharge(r.OrderId, $"the shop's order is {order.State}");
                    break;
            }
        }
        return credited;
    }

    /// <summary><see cref="Run"/>, whose failures (a store or shop that cannot be read now) are logged and tried again next time.</summary>
    public static void TryRun(TicketStore store, string shopDbPath, Action<string> log)
    {
        try { Run(store, shopDbPath, log); }
        catch (Exception e) when (e is DbException or ShopException or StoreException or IOException)
        {
            log($"recharges: the reconciliation with the shop failed ({e.Message}); it is tried again at the next return to the app");
        }
    }
}
