using System.Globalization;
using Tombolix.Engine.Audio;
using Tombolix.Engine.Core;
using Tombolix.Game.Autoplay;
using Tombolix.Game.Group;
using Tombolix.Game.Platform;
using Tombolix.Game.Session;
using Tombolix.Host.App;
using Tombolix.Host.Store;

namespace Tombolix.Host.Group;

/// <summary>
/// One player of a headless group game: the whole program with a game state of its own, playing one ticket on one
/// slot with the auto-player, on a thread of its own (single-process group play, <see cref="SeatThread"/>) or in a
/// child process. Its state is bound around everything it does, whatever thread asks.
/// </summary>
public sealed class GroupSeat : IDisposable
{
    /// <summary>The seat's own instance: bound around everything the seat does, whatever thread asks.</summary>
    private readonly GameState _state;
    private readonly GameSession _session;
    private readonly HeadlessRunner _runner;
    private readonly string _uid;
    private readonly IReadOnlyList<string> _menus;
    /// <summary>The winner computation's outcome, as it happened: never sampled from a record cleared since.</summary>
    private GroupOutcome? _outcome;

    private GroupSeat(GameState state, GameSession session, string uid, string theme)
    {
        _state = state;
        _session = session;
        _uid = uid;
        _menus = Themes.MainMenus(theme);
        _runner = new HeadlessRunner(session.World);
        _runner.BeforeFrame += session.BeforeFrame;
        ScriptWroupConnect.Outcome += OnOutcome;
    }

    private void OnOutcome(GroupOutcome outcome) => _outcome ??= outcome;

    /// <param name="refusedReports">The seat's host refuses its first balance reports, this many.</param>
    public static GroupSeat Open(string db, string uid, int slot, int players, string language, double lettersAfter, int seed, Func<IGroupNetwork> network, int refusedReports = 0)
    {
        var state = new GameState();
        using var bound = GameState.Bind(state);
        var session = GameSession.Open(new SessionOptions
        {
            DbPath = db,
            TicketUid = uid,
            Language = language,
            AutoPlay = new AutoPlayOptions { Language = language, GroupSlot = slot, GroupPlayers = players, LettersAfter = lettersAfter },
            Audio = new RecordingAudio(),
            Seed = seed,
            GroupNetwork = network,
            TraceRunner = "group-seat",
        });
        if (refusedReports > 0) session.Host.FailNext(HostCalls.BalanceReport, refusedReports);
        var theme = session.Store.Get(uid)?.Theme ?? "";
        return new GroupSeat(state, session, uid, theme);
    }

    public World World => _session.World;

    /// <summary>The seat's own game state.</summary>
    public GameState State => _state;

    public void Frame()
    {
        using var bound = GameState.Bind(_state);
        _runner.Frame();
    }

    /// <summary>The RegAD this seat's ticket reported, if any.</summary>
    private HostCall? Report => _session.Host.Calls.LastOrDefault(c => !c.Failed && c.Reading.ReportsBalanceOf(_uid));

    /// <summary>What the runner of the group game reads: texts by key.</summary>
    public Dictionary<string, string> Status()
    {
        using var bound = GameState.Bind(_state);
        var own = ScriptWroupConnect.PlayerNumber(ScriptWroupConnect.nom_joueur);
        var o = _outcome;
        var sent = _session.Host.Group?.Messages.Where(m => m.StartsWith("> ", StringComparison.Ordinal)).Select(m => m[2..]).ToList() ?? [];
        var waiting = ScriptWroupConnect.Waiting();
        var s = new Dictionary<string, string>(StringComparer.Ordinal)
        {
            ["scene"] = World.SceneName,
            ["time"] = World.Time.ToString("R", CultureInfo.InvariantCulture),
            ["completed"] = (Report is not null && World.PendingScene is null && _menus.Contains(World.SceneName)) ? "1" : "0",
            ["regAD"] = Report?.Args[0] ?? "",
            // The host had no game for the ticket (already played): the seat has nothing to play or report.
            ["noplay"] = Report is null && _session.Host.GameDataRefusal is not null ? "1" : "0",
            ["total"] = (o?.OwnTotal ?? (own > 0 ? ScriptWroupConnect.gainsjoueur[own - 1] : null))?.ToString(CultureInfo.InvariantCulture) ?? "",
            ["winner"] = o?.Winner.ToString(CultureInfo.InvariantCulture) ?? "",
            ["pool"] = (o?.Pool ?? 0).ToString(CultureInfo.InvariantCulture),
            ["alone"] = o is { Alone: true } ? "1" : "0",
            ["counted"] = o is null ? "" : string.Join(",", o.Counted.Select(v => v.ToString(CultureInfo.InvariantCulture))),
            ["waiting"] = waiting?.Point ?? "",
            ["missing"] = waiting is { } w ? string.Join(",", w.Slots) : "",
            ["sent"] = sent.Count.ToString(CultureInfo.InvariantCulture),
            ["hello"] = sent.Any(m => ScriptWroupConnect.Parse(m).Kind == ScriptWroupConnect.Kind.Hello) ? "1" : "0",
            ["C"] = sent.Any(m => ScriptWroupConnect.Parse(m).Kind == ScriptWroupConnect.Kind.Connected) ? "1" : "0",
            ["F"] = sent.Any(m => ScriptWroupConnect.Parse(m).Kind == ScriptWroupConnect.Kind.Finished) ? "1" : "0",
            ["final"] = Final(sent) ? "1" : "0",
            ["errors"] = World.ErrorCount.ToString(CultureInfo.InvariantCulture),
            ["quit"] = World.QuitRequested ? "1" : "0",
            ["problem"] = _session.Host.Recent.LastOrDefault(l => l.Contains(" refused", StringComparison.Ordinal) || l.Contains(" failed", StringComparison.Ordinal)) ?? "",
        };
        return s;
    }

    /// <summary>A total sent after this seat's own "F": its final total.</summary>
    private static bool Final(List<string> sent)
    {
        var f = sent.FindIndex(m => ScriptWroupConnect.Parse(m).Kind == ScriptWroupConnect.Kind.Finished);
        return f >= 0 && sent.Skip(f + 1).Any(m => ScriptWroupConnect.Parse(m).Kind == ScriptWroupConnect.Kind.Total);
    }

    public void Dispose()
    {
        using var bound = GameState.Bind(_state);
        ScriptWroupConnect.Outcome -= OnOutcome;
        _session.Dispose();
    }
}
