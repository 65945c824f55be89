using System.Globalization;
using Tombolix.Game.Messages;
using Tombolix.Game.Platform;
using Tombolix.Game.Shop;
using Tombolix.Host.Audit;

namespace Tombolix.Host.Store;

/// <summary>
/// The host's accounting of balance reports. A report's change is the reported balance less the one its screen
/// started from; the host applies only a change it can account for (the prize of the play it completes, or a
/// total its game can reach below it through the player's mistakes, a group winner's prize and the pool it heard,
/// a credit, a recharge) and refuses any other, keeping the report with its reason. What a report is for is what
/// the game said beside it, never the screen it was on.
/// </summary>
public static class Accounting
{
    /// <summary>What a play's prize adds to a balance: all of it, or nothing when the game's 32-bit balance cannot
    /// hold it (the game then reports the balance as it was).</summary>
    public static int Credited(int before, int prize) => (long)before + prize is > int.MaxValue or < int.MinValue ? 0 : prize;

    /// <summary>The most one credit adds: the credit screen's largest amount with its point-of-sale bonus.</summary>
    public const int MostCredit = CreditAmount.Max + CreditAmount.Bonus;

    /// <summary>The most one recharge adds: its largest number of units with the point of sale's free one.</summary>
    public const int MostRecharge = ShopPurchase.UnitEuros * (Recharge.MaxUnits + 1);

    /// <summary>A change of balance with its sign.</summary>
    public static string Signed(long v) => (v >= 0 ? "+" : "") + v.ToString(CultureInfo.InvariantCulture);

    /// <summary>Why the host cannot account for a balance report's change, or the empty text when it can.</summary>
    /// <param name="before">The balance the reporting screen started from (the one the host last gave it).</param>
    /// <param name="after">The balance the screen reports.</param>
    /// <param name="completed">The play the report completes, if any.</param>
    /// <param name="othersTotal">In a group, the sum of the totals the other players sent, when the host heard every one.</param>
    public static string Flag(string theme, int before, int after, Play? completed, ReportPurpose purpose, long? othersTotal = null)
    {
        var change = (long)after - before;
        if (completed is not null)
        {
            var prize = PrizeTables.Prize(theme, completed.Outcome, out var problem);
            if (prize is null) return PrizeTables.Has(theme) ? $"unaccounted: {Signed(change)} for play {completed.Serial}, whose game data has no prize ({problem})" : "";
            // The player's own mistakes, which the host does not see, can leave less than the prize (a halved
            // stickers round): every total the game can reach is accounted for, nothing else.
            var totals = PrizeTables.Reachable(theme, completed.Outcome, out _) ?? [prize.Value];
            var reach = totals.Count > 1 ? $" in full, {totals[0].ToString(CultureInfo.InvariantCulture)} to {prize.Value.ToString(CultureInfo.InvariantCulture)} with halved rounds" : "";
            // In a group the highest total takes the pool of every player's total: the winner reports its prize and
            // the others' totals, which the host must have heard, a loser's balance stays as it was.
            if (purpose == ReportPurpose.GroupPool)
                return change == 0 || totals.Any(p => change == p || othersTotal is { } others && change == p + others) ? ""
                    : $"unaccounted: {Signed(change)} for group play {completed.Serial}, whose prize is {prize.Value.ToString(CultureInfo.InvariantCulture)}{reach}" +
                      (othersTotal is { } heard ? $" and the other players' totals {heard.ToString(CultureInfo.InvariantCulture)}" : ", the other players' totals not all heard");
            if (totals.Any(p => change == Credited(before, p))) return "";
            return $"unaccounted: {Signed(change)} for play {completed.Serial}, whose prize is {prize.Value.ToString(CultureInfo.InvariantCulture)}{reach}";
        }
        if (change == 0) return "";
        return purpose switch
        {
            ReportPurpose.Credit when change is > 0 and <= MostCredit => "",
            ReportPurpose.Recharge when change is > 0 and <= MostRecharge => "",
            // A rise no credit or recharge can make is money from elsewhere (a game's report the host refused, say).
            ReportPurpose.Credit or ReportPurpose.Recharge when change > 0 =>
                $"unaccounted: {Signed(change)} from the {HostCalls.Word(purpose)} screen, more than one {HostCalls.Word(purpose)} adds ({(purpose == ReportPurpose.Credit ? MostCredit : MostRecharge).ToString(CultureInfo.InvariantCulture)})",
            ReportPurpose.Payout => $"unaccounted: {Signed(change)} from the payout screen, whose request already moved the balance to the payout",
            ReportPurpose.Credit or ReportPurpose.Recharge => $"unaccounted: {Signed(change)} from the {HostCalls.Word(purpose)} screen, which only adds",
            _ => $"unaccounted: {Signed(change)} without a play, a credit or a recharge",
        };
    }
}
