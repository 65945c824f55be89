using Tombolix.Engine.Diagnostics;

namespace Tombolix.Game.Platform;

/// <summary>The one bridge through which the scripts make host calls.</summary>
public static class NativeHost
{
    /// <summary>These values in the instance's <see cref="Session.GameState"/>.</summary>
    public sealed class State
    {
        public Action<string, string[]>? Calling;
    }

    private static State S => Session.GameState.Current.HostCalls;

    /// <summary>Observers of every call made (the host panel's log); called before the host runs it.</summary>
    public static event Action<string, string[]>? Calling { add => S.Calling += value; remove => S.Calling -= value; }

    public static void Call(string method, params string[] args)
    {
        S.Calling?.Invoke(method, args);
        Platform.Host.Call(method, args);
    }

    /// <summary>A call without a ticket argument made for <paramref name="ticket"/>, whatever ticket was read since.</summary>
    public static void CallFor(string? ticket, string method, params string[] args)
    {
        S.Calling?.Invoke(method, args);
        Platform.Host.CallFor(ticket, method, args);
    }

    /// <summary>A balance report made for <paramref name="purpose"/>; only <see cref="Session.BalanceReport"/> makes it.</summary>
    internal static void ReportBalance(ReportPurpose purpose, params string[] args)
    {
        S.Calling?.Invoke(HostCalls.BalanceReport, args);
        Platform.Host.ReportBalance(purpose, args);
    }

    public static void ResetObservers() => S.Calling = null;
}
