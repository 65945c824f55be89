using System.Diagnostics;
using System.Numerics;
using Tombolix.Engine.Audio;
using Tombolix.Engine.Core;
using Tombolix.Engine.Input;
using Tombolix.Game.Scenes;
using Tombolix.Game.Session;
using PlatformState = Tombolix.Game.Platform.Platform;

namespace Tombolix.Host.Trace;

/// <summary>The first call where a replay and what it is compared with part.</summary>
/// <param name="Against">"trace" (the calls the play made) or "store" (the calls the store's report log holds).</param>
public sealed record CallDifference(long Frame, int Call, string Expected, string Got, string Against);

public sealed record ReplayResult(CallDifference? Difference, IReadOnlyList<ReplayCall> Calls, long Frames, double GameSeconds, double WallSeconds, int StoreCalls)
{
    public string? Note { get; init; }
    public bool Matches => Difference is null;
}

/// <summary>
/// Plays a trace back on the virtual clock, in a fresh process state, through the same input path as the play:
/// the recorded input set before each frame, the host's callbacks posted, the backend's answers and the clock's
/// stamps given back, the phone's readings as they were. The host calls it makes are compared, call by call, with
/// those of the trace and with the store's report log; the replay stops at the first difference. It reaches no
/// store, no relay and no backend.
/// </summary>
public sealed class TraceReplay
{
    private readonly TraceData _trace;
    private readonly IReadOnlyList<ExpectedCall>? _store;
    private readonly IReadOnlyList<TraceEvent> _recordedCalls;
    private readonly IReadOnlyList<TraceEvent> _storedCalls;
    private int _next;
    private int _compared;
    private readonly Queue<DateTime> _stamps = new();

    public TraceReplay(TraceData trace, IReadOnlyList<ExpectedCall>? storeCalls)
    {
        _trace = trace;
        _store = storeCalls;
        _recordedCalls = trace.Calls;
        _storedCalls = [.. _recordedCalls.Where(c => c.CallWasStored)];
        foreach (var e in trace.Events)
            if (e.Kind == TraceKind.Stamp) _stamps.Enqueue(new DateTime(e.Number, DateTimeKind.Utc));
    }

    public World? World { get; private set; }
    /// <summary>The host calls the play made, in order.</summary>
    public IReadOnlyList<TraceEvent> RecordedCalls => _recordedCalls;
    public TraceData Trace => _trace;
    public ReplayHost? Host { get; private set; }
    public CallDifference? Difference { get; private set; }
    /// <summary>What the comparison could not cover, if anything.</summary>
    public string? Note { get; private set; }
    public long Frame => World?.FrameCount ?? 0;
    public long LastFrame => _trace.LastFrame;
    public bool Done => Difference is not null || Frame >= _trace.LastFrame;

    private GameState.Binding _state;

    /// <summary>Sets up a process state of its own and the first screen. The caller disposes of the platform with <see cref="End"/>.</summary>
    public void Begin(IAudioBackend? audio = null)
    {
        var h = _trace.Header;
        _state = GameState.BindNew();
        if (h.StartLanguage is { } lang) DS_Langue.langue = lang;
        World = new World(GameScenes.Registry(), audio ?? new RecordingAudio(), h.Seed);
        Host = new ReplayHost(_recordedCalls, World);
        PlatformState.Host = Host;
        PlatformState.Device = _device = new ReplayDevice(h.Device);
        PlatformState.Backend = _backend = new ReplayBackend();
        var last = DateTime.UnixEpoch;
        PlatformState.StampClock = () => _stamps.TryDequeue(out var t) ? last = t : last;
        PlatformState.UtcNow = () => last;
        World.LoadSceneNow(h.FirstScene);
        Compare();
    }

    private ReplayDevice? _device;
    private ReplayBackend? _backend;

    /// <summary>Plays one frame: what came in before it, then the step.</summary>
    public void StepFrame()
    {
        var w = World!;
        var frame = w.FrameCount + 1;
        var events = _trace.Events;
        while (_next < events.Count && events[_next].Frame < frame) _next++;
        for (; _next < events.Count && events[_next].Frame == frame; _next++) Apply(w, events[_next]);
        w.Step(_trace.Header.Step);
        Compare();
    }

    private void Apply(World w, TraceEvent e)
    {
        switch (e.Kind)
        {
            case TraceKind.Pointer: w.Input.SetPointer(new Vector2(e.X, e.Y), e.Flag, tapped: e.Number != 0); break;
            case TraceKind.Text or TraceKind.PrivateText: w.Input.Type(e.A); break;
            case TraceKind.Key: w.Input.Press((InputKey)e.Number); break;
            case TraceKind.Hold: w.Input.Hold((InputKey)e.Number, e.Flag); break;
            case TraceKind.Callback: w.Callbacks.Post(e.A, e.B, e.C, e.Flag); break;
            case TraceKind.Focus: Game.Platform.AppFocus.Set(e.Flag); break;
            case TraceKind.Visible: Game.Platform.SocialClient.SetAppVisible(e.Flag); break;
            case TraceKind.Device: _device!.Set(e.A, e.B); break;
            case TraceKind.Backend:
                if (!_backend!.Answer(w, e) && Difference is null)
                    Difference = new CallDifference(e.Frame, _compared, $"the backend's answer to operation {e.Number}", "no such operation asked for", "trace");
                break;
            // Calls are what the replay must make; stamps are given back as the game reads the clock.
        }
    }

    /// <summary>Compares the calls made since the last look.</summary>
    private void Compare()
    {
        var made = Host!.Made;
        for (; _compared < made.Count && Difference is null; _compared++)
        {
            var got = made[_compared];
            if (_compared >= _recordedCalls.Count)
            {
                Difference = new CallDifference(got.Frame, _compared + 1, "no more calls", Describe(got.Method, got.Args), "trace");
                break;
            }
            var want = _recordedCalls[_compared];
            if (want.A != got.Method || !want.Args.SequenceEqual(got.Args) || want.Frame != got.Frame)
                Difference = new CallDifference(got.Frame, _compared + 1, $"{Describe(want.A, want.Args)} at frame {want.Frame}", $"{Describe(got.Method, got.Args)} at frame {got.Frame}", "trace");
        }
    }

    /// <summary>Once every frame is played: the calls the trace holds that the replay did not make, and the store's log.</summary>
    public void Finish()
    {
        if (Difference is not null) return;
        var made = Host!.Made.Count;
        if (made < _recordedCalls.Count)
        {
            var want = _recordedCalls[made];
            Difference = new CallDifference(want.Frame, made + 1, $"{Describe(want.A, want.Args)} at frame {want.Frame}", "no call: the replay made no more calls", "trace");
            return;
        }
        if (_store is null) return;
        var compared = Math.Max(_store.Count, _storedCalls.Count);
        // A trace its instance did not end (killed) stops short: the store may hold the reports made after its last chunk.
        if (!_trace.Ended && _store.Count > _storedCalls.Count)
        {
            compared = _storedCalls.Count;
            Note = $"the trace stops at frame {_trace.LastFrame} (its instance did not end it); the store holds {_store.Count - _storedCalls.Count} call(s) made after that";
        }
        for (var i = 0; i < compared; i++)
        {
            var frame = i < _storedCalls.Count ? _storedCalls[i].Frame : _trace.LastFrame;
            var got = i < _storedCalls.Count ? Describe(_storedCalls[i].A, _storedCalls[i].Args) : "no call";
            var want = i < _store.Count ? Describe(_store[i].Method, _store[i].Args) : "no call";
            if (want != got)
            {
                Difference = new CallDifference(frame, i + 1, want, got, "store");
                return;
            }
        }
    }

    public ReplayResult Result(double wallSeconds) => new(Difference, Host!.Made, Frame, World!.Time, wallSeconds, _store?.Count ?? 0) { Note = Note };

    public static string Describe(string method, IReadOnlyList<string> args) => Shown.Call(method, args);

    public void End()
    {
        PlatformState.Reset();
        _state.Dispose();
        _state = default;
    }

    /// <summary>Plays the whole trace headless (each frame before the next, as fast as it goes).</summary>
    public static ReplayResult Run(TraceData trace, IReadOnlyList<ExpectedCall>? storeCalls, Action<TraceReplay>? eachFrame = null)
    {
        var wall = Stopwatch.StartNew();
        var r = new TraceReplay(trace, storeCalls);
        r.Begin();
        try
        {
            while (!r.Done)
            {
                r.StepFrame();
                eachFrame?.Invoke(r);
            }
            r.Finish();
            return r.Result(wall.Elapsed.TotalSeconds);
        }
        finally { r.End(); }
    }
}
