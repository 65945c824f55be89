using System.Globalization;
using Tombolix.Host.Store;

namespace Tombolix.Host.Trace;

/// <summary>
/// The host panel during a replay in the window: no deck to present, the phone's switches as the play started,
/// the replay's state on top (frame, pause, the keys), and in the log each host call as the replay makes it, with
/// the one recorded at its place, and each callback the trace delivers.
/// </summary>
public sealed class ReplayPanel : IHostPanel
{
    private readonly TraceReplay _replay;
    private int _calls, _events;

    public ReplayPanel(TraceReplay replay, TraceHeader header)
    {
        _replay = replay;
        Header = header;
        Device = new DeviceProfile
        {
            NfcCompatible = Switch("nfc", true), SwitchScreen = Switch("switchScreen", false), InternetReachable = Switch("internet", true),
            CameraGranted = Switch("camera", true), LocationGranted = Switch("location", true), GrantWhenAsked = Switch("grantWhenAsked", true),
            TicketInView = Switch("ticketInView", true), TicketPromotion10 = Switch("ticketPromotion10", false),
        };
    }

    private bool Switch(string key, bool fallback) => Header.Switches.TryGetValue(key, out var v) ? v == "1" : fallback;

    public TraceHeader Header { get; }
    public bool Paused { get; set; }
    public DeviceProfile Device { get; }
    public event Action<string>? Logged;
    public IReadOnlyList<TicketSummary> Deck() => [];
    public string? CurrentUid => Header.Ticket;

    /// <summary>A replay presents nothing: what the reader read is in the trace.</summary>
    public void Present(string uid) => Logged?.Invoke($"replay: {uid} not presented, the trace has what the reader read");

    public IReadOnlyList<string> GroupLines() =>
    [
        $"replay {Header.Ticket ?? "(no ticket)"}: frame {_replay.Frame.ToString(CultureInfo.InvariantCulture)}/{_replay.LastFrame.ToString(CultureInfo.InvariantCulture)}{(Paused ? ", paused" : "")}",
        $"  played by {Header.Runner}; Space pauses, → steps a frame",
        _replay.Difference is { } d ? $"! differs at frame {d.Frame}, call {d.Call}: expected {d.Expected}, got {d.Got}" : _replay.Done ? "  the replay matched every call" : "",
    ];

    /// <summary>Logs what the last frame brought: the calls made (beside the recorded ones) and the callbacks delivered.</summary>
    public void AfterFrame(IReadOnlyList<TraceEvent> events)
    {
        var made = _replay.Host!.Made;
        var recorded = _replay.RecordedCalls;
        for (; _calls < made.Count; _calls++)
        {
            var got = made[_calls];
            var same = _calls < recorded.Count && recorded[_calls].A == got.Method && recorded[_calls].Args.SequenceEqual(got.Args);
            Logged?.Invoke($"frame {got.Frame}: call {Shown.Call(got.Method, got.Args)}{(same ? (recorded[_calls].CallWasRefused ? " (refused, as recorded)" : " (as recorded)") : " DIFFERS from the recording")}");
        }
        for (; _events < events.Count && events[_events].Frame <= _replay.Frame; _events++)
            if (events[_events] is { Kind: TraceKind.Callback } cb)
                Logged?.Invoke($"frame {cb.Frame}: callback {cb.A}.{(cb.Flag ? cb.B + "(hidden)" : Shown.Call(cb.B, [cb.C]))}");
    }
}
