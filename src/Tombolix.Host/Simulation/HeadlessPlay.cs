using System.Diagnostics;
using Tombolix.Engine.Audio;
using Tombolix.Engine.Core;
using Tombolix.Engine.Diagnostics;
using Tombolix.Game.Autoplay;
using Tombolix.Game.Session;
using Tombolix.Host.App;
using Tombolix.Host.Store;

namespace Tombolix.Host.Simulation;

public sealed record PlayOptions
{
    public required string DbPath { get; init; }
    /// <summary>The ticket played; null for a journey that needs none (it stays before the ticket-reading).</summary>
    public required string? Uid { get; init; }
    /// <summary>The store at <see cref="DbPath"/>, already open: plays one after another skip opening it again.</summary>
    public TicketStore? Store { get; init; }
    public string Language { get; init; } = "fr";
    public bool ManualSpins { get; init; }
    /// <summary>Keyboard alone: every screen is played with key presses only, a tap is refused.</summary>
    public bool KeysOnly { get; init; }
    /// <summary>Reduced motion: decoration stands still (the calls made stay the same).</summary>
    public bool ReduceMotion { get; init; }
    /// <summary>The stickers round with a wrong first tap, and the one in which the help is asked for (0: none).</summary>
    public int WrongTapRound { get; init; }
    public int HelpRound { get; init; }
    /// <summary>What the auto-player does from the menu.</summary>
    public Journey Journey { get; init; } = Journeys.Game;
    /// <summary>The message, amount and e-mail address it types (null: the journey's defaults).</summary>
    public string? Text { get; init; }
    public string? Amount { get; init; }
    public string? Mail { get; init; }
    /// <summary>What the shop journeys type and answer (the page and the PIN are filled in here).</summary>
    public ShopJourneyOptions Shop { get; init; } = new();
    /// <summary>What the point-of-sale journey types and taps.</summary>
    public PosJourneyOptions Pos { get; init; } = new();
    /// <summary>The beacons in range of the instance, with their strength.</summary>
    public IReadOnlyList<(string Id, int Rssi)> Beacons { get; init; } = [];
    /// <summary>The phone's permissions and prompt answers; null: everything granted.</summary>
    public DeviceProfile? Device { get; init; }
    /// <summary>Who answers the payment page: null posts its form over HTTP; a test may click it in a browser.</summary>
    public Func<string, bool, bool>? AnswerPage { get; init; }
    /// <summary>Game seconds after which the play is given up.</summary>
    public double LimitSeconds { get; init; } = 900;
    /// <summary>Game seconds on a scene the auto-player does not know before the play is given up (loading
    /// screens move on by themselves within this time).</summary>
    public double UnknownSceneSeconds { get; init; } = 15;
    public SceneRegistry? Scenes { get; init; }
    /// <summary>Drivers added to the program's own.</summary>
    public IReadOnlyList<ISceneDriver> ExtraDrivers { get; init; } = [];
    public string? SettingsPath { get; init; }
    /// <summary>Game seconds a wall second at most; 0 plays as fast as the machine goes.</summary>
    public double Pace { get; init; }
    /// <summary>Starts from the process state of a new process; false plays on in the state the previous play left.</summary>
    public bool FreshProcess { get; init; } = true;
    /// <summary>Records the play's trace in the store (an audit's copy of the store has no use for one).</summary>
    public bool Trace { get; init; } = true;
    /// <summary>Given the session once it is open; what it returns runs before each frame (a test's own watch on the screens).</summary>
    public Func<GameSession, Action>? EachFrame { get; init; }
    /// <summary>Game seconds the play goes on once its journey is over, as a tour's window stays on the screen it ended on.</summary>
    public double Linger { get; init; }
}

public enum PlayEnd
{
    /// <summary>The journey did what it came for and the program is back where it ends (the theme's main menu).</summary>
    Completed,
    UnknownScene,
    UnbuiltScene,
    TimeLimit,
    Quit,
    /// <summary>The theme's menu does not offer the journey (no game to play, no message to read).</summary>
    NoGame,
    /// <summary>The host sent no game data: no play left, or another running instance holds the play.</summary>
    Refused,
    /// <summary>The journey came back without the host call it came for.</summary>
    NotAchieved,
    /// <summary>The game reported its balance, but the host did not apply it (another instance took the play over).</summary>
    ReportNotApplied,
    /// <summary>The ticket store could not be written for a minute of game time (a full disk): the play stays to be played.</summary>
    StoreUnwritable,
}

public sealed record PlayResult(
    PlayEnd End, string Reason, string Theme, string LastScene, int BalanceBefore, int? Balance, int? ReportedBalance,
    double Seconds, double WallSeconds, IReadOnlyList<HostCall> Calls)
{
    /// <summary>The point-of-sale code in force when the play ended.</summary>
    public string ActiveCode { get; init; } = "0";
    /// <summary>The addresses the browser opened, in order.</summary>
    public IReadOnlyList<string> Opened { get; init; } = [];
    /// <summary>The scenes shown, in the order they opened (the first screen first).</summary>
    public IReadOnlyList<string> Scenes { get; init; } = [];

    public bool Completed => End == PlayEnd.Completed;
}

/// <summary>
/// Plays one ticket headless on the virtual clock: the program from its first screen, driven by the
/// auto-player, with the ticket presented on the ticket-reading screen, until the ticket's balance is
/// reported and its main menu is back, or until the play cannot go on.
/// </summary>
public static class HeadlessPlay
{
    /// <summary>
    /// The shop journeys' view of a session: the PIN of the ticket presented (its holder knows it), the last page
    /// opened in the browser, and the person answering it (by default through the page's own form).
    /// </summary>
    public static ShopJourneyOptions WireShop(ShopJourneyOptions o, Func<GameSession?> session, Func<string, bool, bool>? answer = null) => o with
    {
        TicketPin = () => session() is { Host.CurrentUid: { } uid } s ? s.Store.Get(uid)?.Pin : null,
        OpenedPage = () => session()?.Browser.Opened is { Count: > 0 } opened ? opened[^1] : null,
        AnswerPage = answer ?? ((page, approve) => Cli.SandboxCommand.AnswerPage(new Uri(page), approve).GetAwaiter().GetResult()),
    };

    /// <summary>Throws <see cref="StoreException"/> when the store cannot be used or has no such ticket.</summary>
    public static PlayResult Run(PlayOptions o)
    {
        var wall = Stopwatch.StartNew();
        // A fresh process: a new state, which the plays that follow on this thread then continue (as a process does).
        if (o.FreshProcess) GameState.BindNew();
        using var unbuilt = new UnbuiltScenes();
        GameSession? opened = null;
        var shop = WireShop(o.Shop, () => opened, o.AnswerPage);
        using var session = opened = GameSession.Open(new SessionOptions
        {
            WaitForBackend = true,
            DbPath = o.DbPath,
            Store = o.Store,
            TicketUid = o.Uid,
            Language = o.Language,
            AutoPlay = new AutoPlayOptions { Language = o.Language, ManualSpins = o.ManualSpins, KeysOnly = o.KeysOnly, StickersWrongTapRound = o.WrongTapRound, StickersHelpRound = o.HelpRound, Journey = o.Journey, Text = o.Text, Amount = o.Amount, Mail = o.Mail, Shop = shop, Pos = o.Pos },
            Beacons = o.Beacons,
            Device = o.Device,
            ReduceMotion = o.ReduceMotion,
            Audio = new RecordingAudio(),
            Scenes = o.Scenes,
            SettingsPath = o.SettingsPath,
            TraceRunner = o.Trace ? "simulate" : null,
        });
        foreach (var d in o.ExtraDrivers) session.AutoPlayer!.Add(d);
        var watch = new JourneyWatch(session, o.Uid, o.Journey, o.LimitSeconds, o.UnknownSceneSeconds, wall, () => unbuilt.First);
        var runner = new HeadlessRunner(session.World);
        if (o.EachFrame?.Invoke(session) is { } each) runner.BeforeFrame += each;
        runner.BeforeFrame += session.BeforeFrame;
        PlayResult? ended = null;
        var endedAt = 0.0;
        while (true)
        {
            if (ended is null && watch.Check() is { } result) (ended, endedAt) = (result, session.World.Time);
            if (ended is not null && session.World.Time >= endedAt + o.Linger) return ended;
            runner.Frame();
            // Paced: no faster than this many game seconds a wall second (scripts that act on a running play).
            if (o.Pace > 0 && session.World.Time / o.Pace - wall.Elapsed.TotalSeconds is var ahead and > 0.002) MachineClock.Wait(TimeSpan.FromSeconds(ahead));
        }
    }
}

/// <summary>
/// Watches a session driven by the auto-player and tells when its journey is over and how: back where it ends
/// after doing what it came for, or stopped (an unknown or unbuilt scene, a refusal, the time limit). The
/// headless play and the window's <c>--exit-when-done</c> share it.
/// </summary>
public sealed class JourneyWatch
{
    private readonly GameSession _session;
    private readonly string? _uid;
    private readonly Journey _journey;
    private readonly double _limit, _unknownLimit;
    private readonly Stopwatch _wall;
    private readonly Func<string?> _unbuilt;
    private readonly string _theme, _noPlay;
    private readonly int _balanceBefore;
    private readonly IReadOnlyList<string> _menus, _ends;
    private readonly string? _goal;
    private readonly MainMenuDriver? _menuDriver;
    private bool _goalReached, _endedSince, _backEarly;
    private double _unknownSince = double.NaN;
    private readonly List<string> _scenes = [];

    public JourneyWatch(GameSession session, string? uid, Journey journey, double limitSeconds, double unknownSceneSeconds, Stopwatch wall, Func<string?> unbuiltScene)
    {
        _session = session;
        _uid = uid;
        _journey = journey;
        _limit = limitSeconds;
        _unknownLimit = unknownSceneSeconds;
        _wall = wall;
        _unbuilt = unbuiltScene;
        var ticket = uid is null ? new Ticket { Uid = "", Theme = "" } : session.Store.Get(uid)!;
        _theme = ticket.Theme;
        _balanceBefore = ticket.Balance;
        _noPlay = uid is not null && journey == Journeys.Game && session.Store.NextPlay(uid) is null ? " (the ticket has no play left: the host sends it no game data)" : "";
        _menus = Themes.MainMenus(ticket.Theme);
        _ends = journey.EndScenes(ticket.Theme);
        _goal = journey.Goal(ticket.Theme);
        var world = session.World;
        // The journey ends only on an end scene opened after its goal.
        _goalReached = _goal is null;
        _menuDriver = session.AutoPlayer!.Driver<MainMenuDriver>();
        world.SceneLoaded += scene =>
        {
            _scenes.Add(scene);
            if (scene == _goal) _goalReached = true;
            // A journey may end on the screen it is for (a notice that leads nowhere).
            if (_goalReached && _ends.Contains(scene)) _endedSince = true;
            // Back on the menu after the journey set off, without having reached its screen's end.
            else if (_goal is not null && !_goalReached && _menuDriver is { GamesLaunched: > 0 } && _menus.Contains(scene)) _backEarly = true;
        };
        if (world.SceneName.Length > 0) _scenes.Add(world.SceneName);
        if (_goal is null && _ends.Contains(world.SceneName)) _endedSince = true;
    }


    // The host's calls only grow: what they show is worked out again only when one was added or the scene changed
    // (the watch asks every frame while the menu is open before the game).
    private (int Calls, string Scene, bool Achieved) _achieved = (-1, "", false);

    private bool Achieved()
    {
        var calls = _session.Host.Calls;
        var scene = _session.World.SceneName;
        if (_achieved.Calls != calls.Count || _achieved.Scene != scene)
            _achieved = (calls.Count, scene, _journey.Achieved(calls.Where(c => !c.Failed).Select(c => new JourneyCall(c.Method, c.Args) { Purpose = c.Purpose }).ToList(), _uid ?? "", scene));
        // A journey that makes no call of its own (a card opened and closed) is over once its driver has done its part.
        return _achieved.Achieved && _session.AutoPlayer!.Driver<IJourneyPart>() is not { Done: false };
    }

    /// <summary>The balance of the last report of the ticket the host took (whatever it did with it).</summary>
    private int? Reported() => _session.Host.Calls.Where(c => !c.Failed).Select(c => c.Reading).LastOrDefault(r => r.ReportsBalanceOf(_uid))?.Amount;

    /// <summary>The balance the store holds for the ticket at the run's end; null when the store cannot be read now
    /// (its server away: the run's reports are kept on the machine meanwhile).</summary>
    private int? StoredBalance()
    {
        try { return _uid is null ? null : _session.Store.Get(_uid)?.Balance; }
        catch (System.Data.Common.DbException) { return null; }
    }

    private PlayResult Done(PlayEnd end, string reason) => new(end, end is PlayEnd.Completed or PlayEnd.Refused ? reason : reason + _noPlay, _theme, _session.World.SceneName, _balanceBefore,
        StoredBalance(), Reported(), _session.World.Time, _wall.Elapsed.TotalSeconds, _session.Host.Calls.ToList())
    {
        ActiveCode = _session.Facts.PromotionCode, Opened = _session.Browser.Opened.ToList(), Scenes = _scenes.ToList(),
    };

    /// <summary>Game seconds a run waits for a store that cannot be written (its reports kept and made again) before it stops.</summary>
    public const double StoreWaitSeconds = 60;

    /// <summary>Call before each frame: the result once the journey is over, null while it goes on.</summary>
    public PlayResult? Check()
    {
        var world = _session.World;
        var player = _session.AutoPlayer!;
        if (_endedSince && world.PendingScene is null && _ends.Contains(world.SceneName))
        {
            if (Achieved() && _session.Host.BalanceReportRefusal is { } notApplied)
                return Done(PlayEnd.ReportNotApplied, $"the host did not apply the balance report: {notApplied}");
            if (Achieved()) return Done(PlayEnd.Completed, _journey == Journeys.Game ? "played to its end" : $"journey {_journey.Name} ended on {world.SceneName}");
            // Back where a journey with a goal ends, without having done what it came for (an amount refused).
            if (_goal is not null)
                return Done(PlayEnd.NotAchieved, $"journey {_journey.Name} came back to {world.SceneName} without doing what it came for" +
                                                 (player.LastNote is { } note ? $" ({note})" : ""));
        }
        if (_backEarly && world.PendingScene is null)
            return Done(PlayEnd.NotAchieved, $"journey {_journey.Name} came back to {world.SceneName} before reaching {_goal}" +
                                             (player.LastNote is { } early ? $" ({early})" : ""));
        if (player.Driver<StartUpDriver>() is { Blocked: { } blocked })
            return Done(PlayEnd.NotAchieved, $"journey {_journey.Name} cannot leave {world.SceneName}: {blocked}");
        if (_unbuilt() is { } unbuilt) return Done(PlayEnd.UnbuiltScene, $"scene '{unbuilt}' is not built");
        if (world.QuitRequested) return Done(PlayEnd.Quit, "the program quit");
        if (_session.Host.GameDataRefusal is { } refusal) return Done(PlayEnd.Refused, $"the host sent no game data: {refusal}");
        if (_menuDriver is { NoGameOffered: true } && _menus.Contains(world.SceneName))
            return Done(PlayEnd.NoGame, _journey == Journeys.Game ? $"the menu '{world.SceneName}' offers no game" : $"the menu '{world.SceneName}' offers no {_journey.Name} journey");
        if (_session.Host.StoreProblem is { } unwritable && world.Time - _session.Host.StoreProblemSince >= StoreWaitSeconds)
            return Done(PlayEnd.StoreUnwritable, $"the ticket store cannot be written: {unwritable}; " + (_session.Host.KeptReportCount > 0
                ? $"{_session.Host.KeptReportCount} balance report(s) kept on this machine, recorded by the next instance that opens the store once it can"
                : "its play is left to be played again"));
        if (world.Time >= _limit) return Done(PlayEnd.TimeLimit, $"game-time limit of {_limit:0} s reached");
        if (player.KnowsCurrentScene || world.PendingScene is not null) _unknownSince = double.NaN;
        else if (double.IsNaN(_unknownSince)) _unknownSince = world.Time;
        else if (world.Time - _unknownSince >= _unknownLimit)
            return Done(PlayEnd.UnknownScene, $"the auto-player does not know scene '{world.SceneName}'");
        return null;
    }
}

/// <summary>The first scene the program was asked to open that does not exist, seen in the debug log while this lives:
/// in a log scope of its own, so that only this play's lines count (never those of another play of the process).</summary>
public sealed class UnbuiltScenes : IDisposable
{
    private readonly IDisposable _scope;
    private readonly IDisposable _sink;

    public UnbuiltScenes()
    {
        _scope = DebugLog.Scope();
        _sink = DebugLog.AddSink(e =>
        {
            const string marker = "' does not exist";
            if (e.Level == LogLevel.Error && e.Text.StartsWith("scene '", StringComparison.Ordinal) && e.Text.IndexOf(marker, StringComparison.Ordinal) is > 7 and var end)
                First ??= e.Text[7..end];
        });
    }

    public string? First { get; private set; }

    public void Dispose()
    {
        _sink.Dispose();
        _scope.Dispose();
    }
}
