using System.Globalization;
using System.Data.Common;
using static Tombolix.Host.Store.Data.Sql;
using Tombolix.Host.Audit;

namespace Tombolix.Host.Store;

/// <summary>One other member's total that a group's host heard, by the relay member that sent it (null: not known).</summary>
public sealed record PoolShare(string? Member, int Slot, int Total);

/// <summary>What a host in a group game tells the store beside its call: its own relay member, and for a balance
/// report the other members' totals it heard (null: not all), the winner's member as its game found it, and the
/// total it sent itself.</summary>
public sealed record GroupReport(string Member, IReadOnlyList<PoolShare>? Shares = null, string? WinnerMember = null, int? OwnTotal = null);

/// <summary>
/// Group pools, counted once. Each member's hand-out in a group game records its seat (relay member, play). The
/// winner's report that carries a pool completes every play it pools, as a prize counted in a pool is paid; a play
/// already credited (its own prize, or another pool) cannot be pooled again, so two winners are never both paid.
/// A loser's report (its balance unchanged) records, on its play, the winner's play its total went to: when the
/// winner's play is played again after its instance died (without the group), its report credits its prize and that
/// recorded pool, once.
/// </summary>
public sealed partial class TicketStore
{
    private static void RecordSeat(DbConnection c, DbTransaction tx, Ticket t, Play play, ReportContext x)
    {
        if (x.Group is not { } g) return;
        Exec(c, "INSERT INTO group_seats (member, uid, play_id, session, at) VALUES (@m, @uid, @p, @s, @at);", tx,
            ("@m", g.Member), ("@uid", t.Uid), ("@p", play.Id), ("@s", x.Session), ("@at", x.Stamp));
    }

    /// <summary>The play a relay member was last handed in a group game, with its ticket's theme.</summary>
    private static (long PlayId, string Uid, string Theme, string Serial, IReadOnlyDictionary<string, string> Outcome, PlayState State, long? PoolFor, long? PooledBy, bool Given)?
        SeatOf(DbConnection c, DbTransaction tx, string member)
    {
        using var cmd = Command(c, tx, """
            SELECT p.id, p.uid, t.theme, p.serial, p.outcome, p.state, p.pool_for, p.pooled_by, p.pool_total IS NOT NULL
            FROM group_seats g JOIN plays p ON p.id = g.play_id JOIN tickets t ON t.uid = p.uid
            WHERE g.member = @m ORDER BY g.id DESC LIMIT 1;
            """, ("@m", member));
        using var r = cmd.ExecuteReader();
        if (!r.Read()) return null;
        return (Long(r, 0), r.GetString(1), r.GetString(2), r.GetString(3), Data.Rows.Outcome(r.GetString(4)).Outcome, (PlayState)Int(r, 5),
            r.IsDBNull(6) ? null : Long(r, 6), r.IsDBNull(7) ? null : Long(r, 7), Long(r, 8) != 0);
    }

    /// <summary>
    /// The winner's pool checked against the plays it comes from; null when it can be paid (the plays it pools are
    /// then completed and marked as pooled into this report), else why not. A share whose member played from
    /// another store (a broker on another machine) is taken as heard.
    /// </summary>
    private static string? TakePool(DbConnection c, DbTransaction tx, Play own, ReportContext x)
    {
        if (x.Group?.Shares is not { } shares) return null;
        var taken = new List<(long PlayId, string Uid, int Total)>();
        foreach (var share in shares)
        {
            if (share.Member is null || SeatOf(c, tx, share.Member) is not { } seat || seat.PlayId == own.Id) continue;
            var counted = seat.State == PlayState.InProgress && seat.PooledBy is null
                          || seat.State == PlayState.Completed && seat.Given && seat.PooledBy is null && (seat.PoolFor is null || seat.PoolFor == own.Id);
            if (!counted)
                return $"unaccounted: the pool counts slot {share.Slot.ToString(CultureInfo.InvariantCulture)}'s total {share.Total.ToString(CultureInfo.InvariantCulture)}, " +
                       $"whose play {seat.Serial} of {seat.Uid} was already credited";
            var totals = PrizeTables.Reachable(seat.Theme, seat.Outcome, out _) ?? (PrizeTables.Prize(seat.Theme, seat.Outcome, out _) is { } p ? [p] : []);
            if (PrizeTables.Has(seat.Theme) && !totals.Contains(share.Total))
                return $"unaccounted: the pool counts slot {share.Slot.ToString(CultureInfo.InvariantCulture)}'s total {share.Total.ToString(CultureInfo.InvariantCulture)}, " +
                       $"which play {seat.Serial} of {seat.Uid} cannot reach";
            taken.Add((seat.PlayId, seat.Uid, share.Total));
        }
        foreach (var (playId, uid, total) in taken)
        {
            Exec(c, """
                UPDATE plays SET pool_for = @own, pool_total = @total, pooled_by = @r,
                    state = @done, completed_at = COALESCE(completed_at, @at) WHERE id = @id;
                """, tx, ("@own", own.Id), ("@total", total), ("@r", x.ReportId), ("@done", (int)PlayState.Completed), ("@at", x.Stamp), ("@id", playId));
            SetHandouts(c, tx, playId, null, HandoutState.Held, HandoutState.Completed);
            Exec(c, "UPDATE tickets SET next_serial = @s WHERE uid = @uid;", tx, ("@s", NextPlay(c, tx, uid)?.Serial ?? ""), ("@uid", uid));
        }
        return null;
    }

    /// <summary>A loser's report: its total went to the winner's pool. The play is marked as given to a pool (with the
    /// total it sent, when the host knows it and the play can reach it), and with the winner's play when the host knows
    /// the winner's seat, so that the winner's report, or its play played again, counts it once.</summary>
    private static void GiveToPool(DbConnection c, DbTransaction tx, Ticket t, Play own, ReportContext x)
    {
        if (x.Group is not { } g) return;
        var totals = PrizeTables.Reachable(t.Theme, own.Outcome, out _) ?? (PrizeTables.Prize(t.Theme, own.Outcome, out _) is { } p ? [p] : []);
        var total = g.OwnTotal is { } sent && totals.Contains(sent) ? sent : 0;
        long? winner = g.WinnerMember is { } w && SeatOf(c, tx, w) is { } seat && seat.PlayId != own.Id ? seat.PlayId : null;
        Exec(c, "UPDATE plays SET pool_for = @w, pool_total = @total WHERE id = @id AND pooled_by IS NULL;", tx, ("@w", winner), ("@total", total), ("@id", own.Id));
    }

    /// <summary>The pool recorded for a winner's play that no report credited yet (its instance died after the final
    /// totals): credited with its play's report, once. Returns what it adds.</summary>
    /// <param name="room">What the balance can still hold: a pool beyond it stays recorded, not credited.</param>
    private static long RecordedPool(DbConnection c, DbTransaction tx, Play own, ReportContext x, long room)
    {
        var pending = Convert.ToInt64(Scalar(c, tx, "SELECT COALESCE(SUM(pool_total), 0) FROM plays WHERE pool_for = @own AND pooled_by IS NULL;", ("@own", own.Id)),
            CultureInfo.InvariantCulture);
        if (pending > room) return 0;
        if (pending > 0) Exec(c, "UPDATE plays SET pooled_by = @r WHERE pool_for = @own AND pooled_by IS NULL;", tx, ("@r", x.ReportId), ("@own", own.Id));
        return pending;
    }

    /// <summary>Pools owed to plays not yet completed (their winner's instance died): money recorded, not yet credited.</summary>
    public long PoolsOwed(IEnumerable<string> uids)
    {
        using var c = Connect();
        long owed = 0;
        foreach (var uid in uids)
            owed += Convert.ToInt64(Scalar(c, null, """
                SELECT COALESCE(SUM(l.pool_total), 0) FROM plays w JOIN plays l ON l.pool_for = w.id
                WHERE w.uid = @uid AND w.state <> @done AND l.pooled_by IS NULL;
                """, ("@uid", uid), ("@done", (int)PlayState.Completed)), CultureInfo.InvariantCulture);
        return owed;
    }
}
