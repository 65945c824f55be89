using System.Globalization;
using System.Text.Json;
using System.Data.Common;
using static Tombolix.Host.Store.Data.Sql;

namespace Tombolix.Host.Store;

/// <summary>A recharge the shop started for a ticket and no report has credited yet.</summary>
public sealed record PendingRecharge(string OrderId, string Uid, int Euros);

/// <summary>
/// Recharges, credited once whatever dies. Each recharge order the shop starts is recorded with its ticket and euros;
/// the recharge screen's report credits it. A recharge paid while the window was gone (killed before it regained the
/// focus) is found by the reconciliation, at every start and return to the app: the shop's order is the truth, and
/// an approved order is credited by the host itself, once; the screen's report that may still come later finds it
/// credited and changes nothing.
/// </summary>
public sealed partial class TicketStore
{
    /// <summary>The host call the reconciliation records a recharge it credits under (the host's own, never the game's).</summary>
    public const string ReconciledCall = "RechargeReconciled";

    /// <summary>Records a recharge order started for a ticket (the same order twice is kept once).</summary>
    public void RecordRecharge(string orderId, string uid, int euros)
    {
        using var c = Connect();
        Exec(c, "INSERT INTO recharges (order_id, uid, euros, started_at) VALUES (@o, @uid, @e, @at) ON CONFLICT DO NOTHING;", null,
            ("@o", orderId), ("@uid", uid), ("@e", euros), ("@at", Stamp(_clock())));
    }

    /// <summary>The recharges recorded and neither credited nor closed, oldest first.</summary>
    public IReadOnlyList<PendingRecharge> PendingRecharges()
    {
        using var c = Connect();
        using var cmd = Command(c, null, "SELECT order_id, uid, euros FROM recharges WHERE credited_by IS NULL AND closed IS NULL ORDER BY started_at;");
        using var r = cmd.ExecuteReader();
        var list = new List<PendingRecharge>();
        while (r.Read()) list.Add(new PendingRecharge(r.GetString(0), r.GetString(1), Int(r, 2)));
        return list;
    }

    /// <summary>Credits a paid recharge the reconciliation found, once: false when it was credited meanwhile (or cannot be).</summary>
    public bool CreditRecharge(string orderId) => Write((c, tx) =>
    {
        using (var cmd = Command(c, tx, "SELECT uid, euros FROM recharges WHERE order_id = @o AND credited_by IS NULL AND closed IS NULL;", ("@o", orderId)))
        using (var r = cmd.ExecuteReader())
        {
            if (!r.Read()) return false;
            var (uid, euros) = (r.GetString(0), Int(r, 1));
            r.Close();
            var t = GetTicket(c, tx, uid);
            var now = _clock().ToUniversalTime();
            var fits = t is not null && (long)t.Balance + euros <= int.MaxValue;
            var note = t is null ? $"paid recharge of order {orderId}: no ticket {uid}; refund due"
                : fits ? $"paid recharge of {euros} euros (order {orderId}) credited by the reconciliation with the shop: balance {(t.Balance + euros).ToString(CultureInfo.InvariantCulture)}"
                : $"paid recharge of {euros} euros (order {orderId}) not credited: the balance {t.Balance.ToString(CultureInfo.InvariantCulture)} could not hold it; refund due";
            var report = Convert.ToInt64(Scalar(c, tx, $"""
                INSERT INTO reports (at, method, args, uid, applied, note) VALUES (@at, @m, @args, @uid, @applied, @note){_engine.ReturningId}
                """, ("@at", now.ToString("O", CultureInfo.InvariantCulture)), ("@m", ReconciledCall),
                ("@args", JsonSerializer.Serialize(new[] { orderId, euros.ToString(CultureInfo.InvariantCulture) }, HostJson.Default.StringArray)), ("@uid", uid),
                ("@applied", fits ? 1 : 0), ("@note", note)), CultureInfo.InvariantCulture);
            if (fits) Exec(c, "UPDATE tickets SET balance = balance + @e WHERE uid = @uid;", tx, ("@e", euros), ("@uid", uid));
            Exec(c, fits ? "UPDATE recharges SET credited_by = @r, reconciled = 1 WHERE order_id = @o;" : "UPDATE recharges SET closed = @note WHERE order_id = @o;", tx,
                ("@r", report), ("@o", orderId), ("@note", note));
            return fits;
        }
    });

    /// <summary>Closes a recharge whose order will never be paid (cancelled, expired, unknown to the shop).</summary>
    public void CloseRecharge(string orderId, string why)
    {
        using var c = Connect();
        Exec(c, "UPDATE recharges SET closed = @why WHERE order_id = @o AND credited_by IS NULL;", null, ("@why", why), ("@o", orderId));
    }

    /// <summary>The ticket's recorded recharge a recharge screen's report is for: the oldest not credited (of that
    /// amount, else any), now credited by the report; or one the reconciliation credited and no report claimed yet.</summary>
    private static (string Id, bool AlreadyCredited)? ClaimRecharge(DbConnection c, DbTransaction tx, string uid, long euros, long reportId)
    {
        string? Pick(string sql)
        {
            using var cmd = Command(c, tx, sql, ("@uid", uid), ("@e", euros));
            return cmd.ExecuteScalar() as string;
        }
        if (Pick("SELECT order_id FROM recharges WHERE uid = @uid AND credited_by IS NULL AND closed IS NULL ORDER BY euros <> @e, started_at LIMIT 1;") is { } open)
        {
            Exec(c, "UPDATE recharges SET credited_by = @r, claimed = 1 WHERE order_id = @o;", tx, ("@r", reportId), ("@o", open));
            return (open, false);
        }
        if (Pick("SELECT order_id FROM recharges WHERE uid = @uid AND credited_by IS NOT NULL AND reconciled = 1 AND claimed = 0 ORDER BY euros <> @e, started_at LIMIT 1;") is { } done)
        {
            Exec(c, "UPDATE recharges SET claimed = 1 WHERE order_id = @o;", tx, ("@o", done));
            return (done, true);
        }
        return null;
    }
}
