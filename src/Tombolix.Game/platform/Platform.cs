using Tombolix.Engine.Core;

namespace Tombolix.Game.Platform;

/// <summary>
/// The native host: calls are void methods by name with text arguments; answers come later as host
/// callbacks on named objects. A call that cannot be made throws <see cref="HostCallException"/>.
/// </summary>
public interface INativeHost
{
    void Call(string method, params string[] args);

    /// <summary>
    /// A call without a ticket argument that concerns a given ticket (or none), not the ticket read last: a
    /// paid order is filed under the ticket its purchase was started from. A host that cannot be told which
    /// ticket a call concerns makes the plain call.
    /// </summary>
    void CallFor(string? ticket, string method, params string[] args) => Call(method, args);

    /// <summary>
    /// A balance report (`RegAD` with these texts) and what it is for, which the host's accounting reads. A host
    /// that does not account for purposes makes the plain call: the purpose never changes the call's text.
    /// </summary>
    void ReportBalance(ReportPurpose purpose, params string[] args) => Call(HostCalls.BalanceReport, args);
}

/// <summary>What the phone itself reports: network, runtime permissions, its identifier.</summary>
public interface IDevice
{
    bool InternetReachable { get; }
    bool HasPermission(string permission);
    /// <summary>Shows the system prompt for a permission; the answer arrives later.</summary>
    void RequestPermission(string permission);
    /// <summary>The secure-settings identifier "ANDROID_ID".</summary>
    string AndroidId { get; }
    /// <summary>The printed ticket is in the camera's view (what the ticket video's tracking looks for).</summary>
    bool TicketInCameraView => true;
}

public interface IBrowser
{
    void Open(string address);

    /// <summary>Opens the address; <paramref name="failed"/> is called, on the game's loop, when it is known that no
    /// browser showed it (the opener could not start, or ended with a failure).</summary>
    void Open(string address, Action failed) => Open(address);
}

/// <summary>The system's clipboard, for the texts a person copies (the payment page's address).</summary>
public interface IClipboard
{
    void Set(string text);
}

/// <summary>Deployment settings: identifiers and addresses are never built into the code.</summary>
public sealed record DeploymentSettings
{
    public string BackendTitleId { get; init; } = "";
    public string BackendCustomLoginId { get; init; } = "";
    public string PushApplicationId { get; init; } = "";
    public string SocialAppId { get; init; } = "";
    public string SocialClientToken { get; init; } = "";
    public string SupportContact { get; init; } = "";
    public string VideoChannelAddress { get; init; } = "";
    /// <summary>The backend service's address, a loopback one; empty for the program's own sandbox.</summary>
    public string BackendAddress { get; init; } = "";
}

/// <summary>
/// The platform the scripts reach: the host bridge, the device, the browser, the UTC clock and the deployment
/// settings, one set per running instance (its <see cref="Session.GameState"/>). The program sets them once at
/// start; tests set fakes and call <see cref="Reset"/>.
/// </summary>
public static class Platform
{
    /// <summary>These values in the instance's <see cref="Session.GameState"/>.</summary>
    public sealed class State
    {
        public INativeHost Host = new NoHost();
        public IDevice Device = new DefaultDevice();
        public IBrowser Browser = new NoBrowser();
        public IClipboard Clipboard = new HeldClipboard();
        public IBackend Backend = new NoBackend();
        public Func<DateTime> UtcNow = () => MachineClock.UtcNow;
        public DeploymentSettings Settings = new();
        public Func<DateTime>? StampClock;
    }

    private static State S => Session.GameState.Current.Platform;

    public static INativeHost Host { get => S.Host; set => S.Host = value; }
    public static IDevice Device { get => S.Device; set => S.Device = value; }
    public static IBrowser Browser { get => S.Browser; set => S.Browser = value; }
    public static IClipboard Clipboard { get => S.Clipboard; set => S.Clipboard = value; }
    public static IBackend Backend { get => S.Backend; set => S.Backend = value; }
    public static Func<DateTime> UtcNow { get => S.UtcNow; set => S.UtcNow = value; }
    public static DeploymentSettings Settings { get => S.Settings; set => S.Settings = value; }
    /// <summary>The clock of the time stamps the game reports (`localdate`); null reads <see cref="UtcNow"/>.
    /// A play's trace records what it read, and its replay reads it back.</summary>
    public static Func<DateTime>? StampClock { get => S.StampClock; set => S.StampClock = value; }

    /// <summary>The time a report's stamp carries.</summary>
    public static DateTime StampNow() => (StampClock ?? UtcNow)();

    /// <summary>The platform of a new instance; the focus is given back (its observers stay).</summary>
    public static void Reset()
    {
        var fresh = new State();
        var s = S;
        s.Host = fresh.Host;
        s.Device = fresh.Device;
        s.Browser = fresh.Browser;
        s.Clipboard = fresh.Clipboard;
        s.Backend = fresh.Backend;
        s.UtcNow = fresh.UtcNow;
        s.Settings = fresh.Settings;
        s.StampClock = null;
        AppFocus.Reset();
    }

    private sealed class NoHost : INativeHost
    {
        public void Call(string method, params string[] args) => throw new HostCallException(method, "no host is connected");
    }

    /// <summary>A clipboard of the process only (headless runs, tests): it keeps the last text copied.</summary>
    public sealed class HeldClipboard : IClipboard
    {
        public string? Text { get; private set; }
        public void Set(string text) => Text = text;
    }

    private sealed class NoBrowser : IBrowser
    {
        public void Open(string address) { }
    }

    public sealed class DefaultDevice : IDevice
    {
        public bool InternetReachable { get; set; } = true;
        public HashSet<string> Granted { get; } = new();
        public bool HasPermission(string permission) => Granted.Contains(permission);
        public void RequestPermission(string permission) => Granted.Add(permission);
        public string AndroidId { get; set; } = "0000000000000000";
        public bool TicketInCameraView { get; set; } = true;
    }
}

/// <summary>
/// The application gaining (true) or losing (false) the focus: the window's focus, the host panel's
/// background switch, or a test. Every change is passed on as it comes.
/// </summary>
public static class AppFocus
{
    /// <summary>These values in the instance's <see cref="Session.GameState"/>.</summary>
    public sealed class State
    {
        public Action<bool>? Changed;
        public bool Focused = true;
    }

    private static State S => Session.GameState.Current.Focus;

    public static event Action<bool>? Changed { add => S.Changed += value; remove => S.Changed -= value; }

    public static bool Focused => S.Focused;

    public static void Set(bool focused)
    {
        var s = S;
        s.Focused = focused;
        s.Changed?.Invoke(focused);
    }

    /// <summary>Observers are kept (the shop's purchase listens for the instance's life); the state starts focused.</summary>
    public static void Reset() => S.Focused = true;
}
