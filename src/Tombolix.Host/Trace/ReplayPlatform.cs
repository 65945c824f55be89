using System.Collections.Immutable;
using Tombolix.Engine.Core;
using Tombolix.Game.Platform;

namespace Tombolix.Host.Trace;

/// <summary>The phone as a trace saw it: its readings at the start, changed as the trace says.</summary>
public sealed class ReplayDevice(IReadOnlyDictionary<string, string> start) : IDevice
{
    public const string Internet = "internet", TicketInView = "ticketInView", AndroidIdKey = "androidId";
    private static readonly ImmutableArray<string> KnownPermissions = [SimulatedDevice.Camera, SimulatedDevice.CoarseLocation, SimulatedDevice.FineLocation];

    private readonly Dictionary<string, string> _values = new(start, StringComparer.Ordinal);

    public static string Permission(string name) => "perm:" + name;

    /// <summary>What the phone reads at the start of a play.</summary>
    public static Dictionary<string, string> Snapshot(IDevice d)
    {
        var s = new Dictionary<string, string>(StringComparer.Ordinal)
        {
            [Internet] = TraceRecorder.Bit(d.InternetReachable), [TicketInView] = TraceRecorder.Bit(d.TicketInCameraView), [AndroidIdKey] = d.AndroidId,
        };
        foreach (var p in KnownPermissions) s[Permission(p)] = TraceRecorder.Bit(d.HasPermission(p));
        return s;
    }

    public void Set(string key, string value) => _values[key] = value;

    private bool Bit(string key) => _values.TryGetValue(key, out var v) && v == "1";

    public bool InternetReachable => Bit(Internet);
    public bool HasPermission(string permission) => Bit(Permission(permission));
    /// <summary>The prompt's answer is a later reading of the trace.</summary>
    public void RequestPermission(string permission) { }
    public string AndroidId => _values.GetValueOrDefault(AndroidIdKey, "0000000000000000");
    public bool TicketInCameraView => Bit(TicketInView);
}

/// <summary>One host call made during a replay.</summary>
public sealed record ReplayCall(long Frame, string Method, IReadOnlyList<string> Args);

/// <summary>
/// The host during a replay: it answers nothing itself (the callbacks come from the trace), refuses the calls the
/// host refused when the play was made, and keeps every call for the comparison.
/// </summary>
public sealed class ReplayHost(IReadOnlyList<TraceEvent> recorded, World world) : INativeHost
{
    private readonly List<ReplayCall> _made = new();

    public IReadOnlyList<ReplayCall> Made => _made;

    public void Call(string method, params string[] args)
    {
        var i = _made.Count;
        _made.Add(new ReplayCall(world.InputFrameNumber, method, [.. args]));
        if (i < recorded.Count && recorded[i].CallWasRefused && recorded[i].A == method)
            throw new HostCallException(method, "refused, as the host refused it when the play was made");
    }
}

/// <summary>The backend during a replay: each operation gets the answer the trace recorded for it, at its frame.</summary>
public sealed class ReplayBackend : IBackend
{
    private readonly List<(Action<string> Success, Action<BackendError> Error)> _operations = new();

    public string TitleId { get; set; } = "";
    public int InFlight => 0;
    public void Pump(World world) { }
    public bool WaitForAnswers(TimeSpan timeout) => true;

    private void Add(Action<string> success, Action<BackendError> error) => _operations.Add((success, error));

    public void LoginWithAndroidDeviceId(string deviceId, bool createAccount, Action onSuccess, Action<BackendError> onError) => Add(_ => onSuccess(), onError);
    public void LoginWithCustomId(string customId, bool createAccount, Action onSuccess, Action<BackendError> onError) => Add(_ => onSuccess(), onError);
    public void StartPurchase(string catalogVersion, PurchaseItem item, string requestId, DeliveryAddress? delivery, Action<string> onSuccess, Action<BackendError> onError) => Add(onSuccess, onError);
    public void PayForPurchase(string orderId, string provider, string currency, string language, Action<string> onSuccess, Action<BackendError> onError) => Add(onSuccess, onError);
    public void ConfirmPurchase(string orderId, Action<string> onSuccess, Action<BackendError> onError) => Add(onSuccess, onError);

    /// <summary>Delivers a recorded answer; false when the game never asked for that operation.</summary>
    public bool Answer(World world, TraceEvent e)
    {
        if (e.Number >= _operations.Count) return false;
        var (success, error) = _operations[(int)e.Number];
        world.Guard(() => { if (e.Flag) success(e.A); else error(new BackendError(e.A, e.B)); }, null, "backend answer");
        return true;
    }
}
