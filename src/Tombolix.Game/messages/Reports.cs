using Tombolix.Engine.Diagnostics;
using Tombolix.Game.Platform;

namespace Tombolix.Game.Messages;

/// <summary>The reports of the message, credit and payout screens to the host.</summary>
internal static class Reports
{
    /// <summary>Makes the host call, unless no ticket was read: an absent identifier is never sent. False when nothing was sent.
    /// A refused call throws, as every host call does.</summary>
    public static bool ForTicket(string method, string? uuid, Func<string, string[]> args)
    {
        if (uuid is null)
        {
            DebugLog.Warning($"{method} non envoyé : aucun ticket n'a été lu");
            return false;
        }
        NativeHost.Call(method, args(uuid));
        return true;
    }
}
