using System.Globalization;
using Tombolix.Host.Audit;

namespace Tombolix.Host.Store;

/// <summary>Where a balance report comes from, as the host sees it: the screen the phone was on.</summary>
public enum ReportSource { Game, Credit, Recharge, Payout, Group }

/// <summary>
/// The host's accounting of balance reports. A report keeps the absolute balance it carries, but one that is
/// not the balance before plus what the host can account for (the prize of the play it completes, or a total its
/// game can reach below it through the player's mistakes, a credit,
/// a recharge, or zero after a payout request) is flagged in the report log.
/// </summary>
public static class Accounting
{
    /// <summary>The screens a report can come from other than a game, by the start of their scene name.
    /// A screen that moves money outside the games adds its name here.</summary>
    public static readonly IReadOnlyList<(string ScenePrefix, ReportSource Source)> Screens =
    [
        ("AchatCredit", ReportSource.Credit),
        ("Recharge", ReportSource.Recharge),
        ("Achat_Tickets", ReportSource.Recharge),
        ("Gains_Accepte", ReportSource.Payout),
    ];

    public static ReportSource SourceOf(string? scene)
    {
        if (scene is null) return ReportSource.Game;
        foreach (var (prefix, source) in Screens)
            if (scene.StartsWith(prefix, StringComparison.Ordinal)) return source;
        return ReportSource.Game;
    }

    /// <summary>What a play's prize adds to a balance: all of it, or nothing when the game's 32-bit balance cannot
    /// hold it (the game then reports the balance as it was).</summary>
    public static int Credited(int before, int prize) => (long)before + prize is > int.MaxValue or < int.MinValue ? 0 : prize;

    /// <summary>The flag of a balance report, or the empty text when the host can account for it.</summary>
    /// <param name="completed">The play the report completes, if any.</param>
    /// <param name="payoutRequested">A payout request of the ticket came after its last balance report.</param>
    /// <param name="othersTotal">In a group, the sum of the totals the other players sent, when the host heard every one.</param>
    public static string Flag(string theme, int before, int after, Play? completed, ReportSource source, bool payoutRequested, long? othersTotal = null)
    {
        var change = (long)after - before;
        string Signed(long v) => (v >= 0 ? "+" : "") + v.ToString(CultureInfo.InvariantCulture);
        if (completed is not null)
        {
            var prize = PrizeTables.Prize(theme, completed.Outcome, out var problem);
            if (prize is null) return PrizeTables.Has(theme) ? $"unaccounted: {Signed(change)} for play {completed.Serial}, whose game data has no prize ({problem})" : "";
            // The player's own mistakes, which the host does not see, can leave less than the prize (a halved
            // stickers round): every total the game can reach is accounted for, nothing else.
            var totals = PrizeTables.Reachable(theme, completed.Outcome, out _) ?? [prize.Value];
            var reach = totals.Count > 1 ? $" in full, {totals[0].ToString(CultureInfo.InvariantCulture)} to {prize.Value.ToString(CultureInfo.InvariantCulture)} with halved rounds" : "";
            // In a group the highest total takes the pool of every player's total: the winner reports its prize and
            // the others', a loser's balance stays as it was. When the host heard every other player's total, the
            // pool is exactly those and this play's total; otherwise it is at least the total.
            if (source == ReportSource.Group && othersTotal is { } others)
                return change == 0 || totals.Any(p => change == p + others) ? ""
                    : $"unaccounted: {Signed(change)} for group play {completed.Serial}, whose prize is {prize.Value.ToString(CultureInfo.InvariantCulture)}{reach} and the other players' totals {others.ToString(CultureInfo.InvariantCulture)}";
            if (source == ReportSource.Group && (change == 0 || change >= totals[0])) return "";
            if (totals.Any(p => change == Credited(before, p))) return "";
            return $"unaccounted: {Signed(change)} for play {completed.Serial}, whose prize is {prize.Value.ToString(CultureInfo.InvariantCulture)}{reach}";
        }
        if (change == 0) return "";
        return source switch
        {
            ReportSource.Credit or ReportSource.Recharge or ReportSource.Group when change > 0 => "",
            ReportSource.Payout when after == 0 && payoutRequested => "",
            ReportSource.Payout => $"unaccounted: {Signed(change)} from the payout screen without a payout request to 0",
            _ => $"unaccounted: {Signed(change)} without a play, a credit or a recharge",
        };
    }
}
