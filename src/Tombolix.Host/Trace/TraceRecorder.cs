using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Data.Common;
using Tombolix.Engine.Core;
using Tombolix.Engine.Input;
using Tombolix.Engine.Diagnostics;
using Tombolix.Game.Platform;
using Tombolix.Host.App;
using Tombolix.Host.Store;
using PlatformState = Tombolix.Game.Platform.Platform;

namespace Tombolix.Host.Trace;

/// <summary>
/// Records what comes into a play, at the places where it enters: the world's input (pointer, text, keys), the
/// host callbacks the world delivers, the backend's answers, the clock read for time stamps, the app's focus and
/// visibility, and the phone's readings when they change; and, to compare against, the host calls the game makes
/// with the host's answer. A frame where nothing came in leaves nothing. The events go to the store in compressed
/// chunks as the play goes: at a report (unless the last write is less than a quarter of a second old), and at least
/// twice a second while something comes in; an instance killed mid-play leaves its trace up to its last half second.
/// </summary>
public sealed class TraceRecorder : IInputObserver, IDisposable
{
    private static readonly TimeSpan FlushEvery = TimeSpan.FromSeconds(0.5);
    private static readonly TimeSpan ReportFlushAfter = TimeSpan.FromSeconds(0.25);
    private const int MaxPending = 4096;

    private readonly World _world;
    private readonly TicketStore _store;
    private readonly SimulatedHost _host;
    private readonly List<TraceEvent> _pending = new();
    private readonly Stopwatch _sinceFlush = Stopwatch.StartNew();
    private readonly Dictionary<string, bool> _readings;
    private readonly TraceWriter _writer;
    private int _seq;
    private long _operations;
    private long _lastFrame;
    private bool _disposed;

    private TraceRecorder(GameSession session, TraceHeader header)
    {
        _world = session.World;
        _store = session.Store;
        _host = session.Host;
        _readings = header.Device.Where(kv => kv.Value is "0" or "1").ToDictionary(kv => kv.Key, kv => kv.Value == "1", StringComparer.Ordinal);
        Header = header;
        _writer = new TraceWriter(session.Store, header.Session);
    }

    public TraceHeader Header { get; }
    public string Session => Header.Session;
    public int EventsRecorded { get; private set; }

    /// <summary>Starts recording a session just opened (before its first scene), wrapping the platform it reaches.</summary>
    public static TraceRecorder Attach(GameSession session, string runner, string? firstScene)
    {
        var device = PlatformState.Device;
        var header = new TraceHeader
        {
            Build = BuildIdentity.Current, Session = session.Host.SessionId, StartedAt = PlatformState.UtcNow().ToUniversalTime().ToString("O", CultureInfo.InvariantCulture),
            Runner = runner, Machine = Environment.MachineName, Pid = Environment.ProcessId,
            Seed = session.Options.Seed, Step = 1f / 60f, Speed = session.Options.Speed, FirstScene = firstScene ?? Game.Scenes.GameScenes.FirstScene,
            StartLanguage = Game.Session.DS_Langue.langue, Language = session.Options.Language, Ticket = session.Options.TicketUid,
            Device = ReplayDevice.Snapshot(device),
            Switches = Switches(session.Host.Device),
        };
        var recorder = new TraceRecorder(session, header);
        session.Host.Called += recorder.CallMade;
        PlatformState.Device = new RecordingDevice(device, recorder);
        PlatformState.Backend = new RecordingBackend(PlatformState.Backend, recorder);
        PlatformState.StampClock = recorder.Stamp;
        AppFocus.Changed += recorder.OnFocus;
        SocialClient.VisibilitySet += recorder.OnVisible;
        session.World.Callbacks.Delivered += recorder.OnCallback;
        session.World.Input.Observer = recorder;
        return recorder;
    }

    private static Dictionary<string, string> Switches(DeviceProfile d) => new(StringComparer.Ordinal)
    {
        ["nfc"] = Bit(d.NfcCompatible), ["switchScreen"] = Bit(d.SwitchScreen), ["internet"] = Bit(d.InternetReachable),
        ["camera"] = Bit(d.CameraGranted), ["location"] = Bit(d.LocationGranted), ["grantWhenAsked"] = Bit(d.GrantWhenAsked),
        ["ticketInView"] = Bit(d.TicketInView), ["ticketPromotion10"] = Bit(d.TicketPromotion10),
    };

    internal static string Bit(bool b) => b ? "1" : "0";

    private void Add(TraceEvent e)
    {
        if (_disposed || _writer.Failed) return;
        _pending.Add(e);
        EventsRecorded++;
        if (_pending.Count >= MaxPending) Flush();
    }

    private long Frame => _world.InputFrameNumber;

    // ---------- what comes in ----------

    public void Pointer(Vector2 position, bool down, bool tapped) =>
        Add(new TraceEvent(Frame, TraceKind.Pointer) { X = position.X, Y = position.Y, Flag = down, Number = tapped ? 1 : 0 });

    public void Typed(string text) =>
        Add(new TraceEvent(Frame, _world.FocusedEntry is { Public: true, Secret: false } ? TraceKind.Text : TraceKind.PrivateText) { A = text });

    public void Pressed(InputKey key) => Add(new TraceEvent(Frame, TraceKind.Key) { Number = (int)key });

    public void Held(InputKey key, bool held) => Add(new TraceEvent(Frame, TraceKind.Hold) { Number = (int)key, Flag = held });

    private void OnCallback(HostCallback cb, bool delivered) =>
        Add(new TraceEvent(Frame, TraceKind.Callback) { A = cb.ObjectName, B = cb.Method, C = cb.Argument, Flag = cb.Secret });

    private void OnFocus(bool focused) => Add(new TraceEvent(Frame, TraceKind.Focus) { Flag = focused });

    private void OnVisible(bool shown) => Add(new TraceEvent(Frame, TraceKind.Visible) { Flag = shown });

    private DateTime Stamp()
    {
        var now = PlatformState.UtcNow();
        Add(new TraceEvent(Frame, TraceKind.Stamp) { Number = now.ToUniversalTime().Ticks });
        return now;
    }

    internal long NextOperation() => _operations++;

    internal void BackendAnswer(long operation, bool ok, string value, string message) =>
        Add(new TraceEvent(Frame, TraceKind.Backend) { Number = operation, Flag = ok, A = value, B = message });

    /// <summary>A reading of the phone: recorded when it differs from the last one recorded.</summary>
    internal bool Reading(string key, bool value)
    {
        if (!_readings.TryGetValue(key, out var last) || last != value)
        {
            _readings[key] = value;
            Add(new TraceEvent(Frame, TraceKind.Device) { A = key, B = Bit(value) });
        }
        return value;
    }

    private void CallMade(HostCall call)
    {
        Add(new TraceEvent(Frame, TraceKind.Call)
        {
            A = call.Method, Args = [.. call.Args], Number = (call.Failed ? TraceEvent.CallFailed : 0) | (call.Stored ? TraceEvent.CallStored : 0),
        });
        // A report is in the store: the trace that led to it goes there too, unless it was written a moment ago (a
        // headless play makes its reports within milliseconds: a write each would cost more than the play).
        if (call.Stored && _sinceFlush.Elapsed >= ReportFlushAfter) Flush();
    }

    // ---------- writing ----------

    /// <summary>Called before each frame: hands what came in to the writer when it has waited long enough.</summary>
    public void Tick()
    {
        if (_pending.Count > 0 && _sinceFlush.Elapsed >= FlushEvery) Flush();
    }

    /// <summary>Hands the events recorded so far to the writer, which compresses and stores them off the game loop.</summary>
    public void Flush(bool end = false)
    {
        if (_writer.Failed) return;
        var last = Math.Max(_world.FrameCount, _pending.Count > 0 ? _pending[^1].Frame : 0);
        if (_pending.Count == 0 && last == _lastFrame && !end) return;
        var first = _pending.Count > 0 ? Math.Min(_pending[0].Frame, _lastFrame) : _lastFrame;
        _writer.Add(new TraceWriter.Chunk(_seq, [.. _pending], first, last, _seq == 0 ? Header : null, end));
        _seq++;
        _lastFrame = last;
        _pending.Clear();
        _sinceFlush.Restart();
    }

    /// <summary>Bytes written to the store so far (the chunks' sizes).</summary>
    public long BytesWritten => _writer.Bytes;

    public void Dispose()
    {
        if (_disposed) return;
        Flush(end: true);
        _disposed = true;
        _writer.Dispose();
        AppFocus.Changed -= OnFocus;
        SocialClient.VisibilitySet -= OnVisible;
        _world.Callbacks.Delivered -= OnCallback;
        _host.Called -= CallMade;
        if (_world.Input.Observer == this) _world.Input.Observer = null;
    }

    /// <summary>The phone, with each reading recorded when it changes.</summary>
    private sealed class RecordingDevice(IDevice device, TraceRecorder recorder) : IDevice
    {
        public bool InternetReachable => recorder.Reading(ReplayDevice.Internet, device.InternetReachable);
        public bool HasPermission(string permission) => recorder.Reading(ReplayDevice.Permission(permission), device.HasPermission(permission));
        public void RequestPermission(string permission) => device.RequestPermission(permission);
        public string AndroidId => device.AndroidId;
        public bool TicketInCameraView => recorder.Reading(ReplayDevice.TicketInView, device.TicketInCameraView);
    }

    /// <summary>The backend, with each answer recorded as it is delivered (a payment page's address without its token).</summary>
    private sealed class RecordingBackend(IBackend backend, TraceRecorder recorder) : IBackend
    {
        public string TitleId { get => backend.TitleId; set => backend.TitleId = value; }
        public int InFlight => backend.InFlight;
        public void Pump(World world) => backend.Pump(world);
        public bool WaitForAnswers(TimeSpan timeout) => backend.WaitForAnswers(timeout);

        private Action<BackendError> Error(long op, Action<BackendError> onError) => e =>
        {
            recorder.BackendAnswer(op, false, e.Code, e.Message);
            onError(e);
        };

        private Action<string> Value(long op, Action<string> onSuccess, bool address = false) => v =>
        {
            recorder.BackendAnswer(op, true, address ? Addresses.Redact(v) : v, "");
            onSuccess(v);
        };

        public void LoginWithAndroidDeviceId(string deviceId, bool createAccount, Action onSuccess, Action<BackendError> onError)
        {
            var op = recorder.NextOperation();
            backend.LoginWithAndroidDeviceId(deviceId, createAccount, () => { recorder.BackendAnswer(op, true, "", ""); onSuccess(); }, Error(op, onError));
        }

        public void LoginWithCustomId(string customId, bool createAccount, Action onSuccess, Action<BackendError> onError)
        {
            var op = recorder.NextOperation();
            backend.LoginWithCustomId(customId, createAccount, () => { recorder.BackendAnswer(op, true, "", ""); onSuccess(); }, Error(op, onError));
        }

        public void StartPurchase(string catalogVersion, PurchaseItem item, string requestId, DeliveryAddress? delivery, Action<string> onSuccess, Action<BackendError> onError)
        {
            var op = recorder.NextOperation();
            backend.StartPurchase(catalogVersion, item, requestId, delivery, Value(op, onSuccess), Error(op, onError));
        }

        public void PayForPurchase(string orderId, string provider, string currency, string language, Action<string> onSuccess, Action<BackendError> onError)
        {
            var op = recorder.NextOperation();
            backend.PayForPurchase(orderId, provider, currency, language, Value(op, onSuccess, address: true), Error(op, onError));
        }

        public void ConfirmPurchase(string orderId, Action<string> onSuccess, Action<BackendError> onError)
        {
            var op = recorder.NextOperation();
            backend.ConfirmPurchase(orderId, Value(op, onSuccess), Error(op, onError));
        }
    }
}
