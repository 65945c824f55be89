using System.Globalization;
using Tombolix.Engine.Diagnostics;
using Tombolix.Game.Platform;

namespace Tombolix.Game.Session;

/// <summary>
/// The balance report `RegAD`, made here only: the balance in decimal, the ticket's identifier and `localdate`
/// stamped just before the call, with what the report is for beside it. A refused call throws, as every host call does.
/// </summary>
public static class BalanceReport
{
    /// <summary>The session's balance for the ticket read (its identifier left empty when none was read): a game's end
    /// reports even so, so that the host still hears of the play.</summary>
    public static void Send(ReportPurpose purpose) => Send(purpose, Dont_Destroy.AD, Dont_Destroy.uuid ?? "");

    /// <summary>A balance for a given ticket (a recharge is reported for the ticket its purchase was started from).</summary>
    public static void Send(ReportPurpose purpose, int balance, string uuid) => Make(purpose, balance, uuid, Dont_Destroy.StampLocalDate());

    /// <summary>A balance of the ticket read, unless none was read: an absent identifier is never sent. False when nothing was sent.</summary>
    public static bool ForTicketRead(ReportPurpose purpose, int balance)
    {
        var stamp = Dont_Destroy.StampLocalDate();
        if (Dont_Destroy.uuid is not { } uuid)
        {
            DebugLog.Warning($"{HostCalls.BalanceReport} non envoyé : aucun ticket n'a été lu");
            return false;
        }
        Make(purpose, balance, uuid, stamp);
        return true;
    }

    private static void Make(ReportPurpose purpose, int balance, string uuid, string stamp) =>
        NativeHost.ReportBalance(purpose, balance.ToString(CultureInfo.InvariantCulture), uuid, stamp);
}
