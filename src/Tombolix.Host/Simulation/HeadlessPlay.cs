using System.Diagnostics;
using Tombolix.Engine;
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
}

public sealed record PlayResult(
    PlayEnd End, string Reason, string Theme, string LastScene, int BalanceBefore, int? Balance, int? ReportedBalance,
    double Seconds, double WallSeconds, IReadOnlyList<HostCall> Calls)
{
    /// <summary>The point-of-sale code in force when the play ended.</summary>
    public string ActiveCode { get; init; } = "0";
    /// <summary>The addresses the browser opened, in order.</summary>
    public IReadOnlyList<string> Opened { get; init; } = [];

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
        OpenedPage = () => session()?.Browser.Opened.LastOrDefault(),
        AnswerPage = answer ?? ((page, approve) => Cli.SandboxCommand.AnswerPage(new Uri(page), approve).GetAwaiter().GetResult()),
    };

    /// <summary>Throws <see cref="StoreException"/> when the store cannot be used or has no such ticket.</summary>
    public static PlayResult Run(PlayOptions o)
    {
        var wall = Stopwatch.StartNew();
        if (o.FreshProcess) ProcessState.ResetAll();
        string? unbuilt = null;
        using var sink = DebugLog.AddSink(e =>
        {
            const string marker = "' does not exist";
            if (e.Level == LogLevel.Error && e.Text.StartsWith("scene '", StringComparison.Ordinal) && e.Text.IndexOf(marker, StringComparison.Ordinal) is > 7 and var end)
                unbuilt ??= e.Text[7..end];
        });

        GameSession? opened = null;
        var shop = WireShop(o.Shop, () => opened, o.AnswerPage);
        using var session = opened = GameSession.Open(new SessionOptions
        {
            WaitForBackend = true,
            DbPath = o.DbPath,
            Store = o.Store,
            TicketUid = o.Uid,
            Language = o.Language,
            AutoPlay = new AutoPlayOptions { Language = o.Language, ManualSpins = o.ManualSpins, StickersWrongTapRound = o.WrongTapRound, StickersHelpRound = o.HelpRound, Journey = o.Journey, Text = o.Text, Amount = o.Amount, Mail = o.Mail, Shop = shop, Pos = o.Pos },
            Beacons = o.Beacons,
            Audio = new RecordingAudio(),
            Scenes = o.Scenes,
            SettingsPath = o.SettingsPath,
        });
        var ticket = o.Uid is null ? new Ticket { Uid = "", Theme = "" } : session.Store.Get(o.Uid)!;
        var noPlay = o.Uid is not null && o.Journey == Journeys.Game && session.Store.NextPlay(o.Uid) is null ? " (the ticket has no play left: the host sends it no game data)" : "";
        foreach (var d in o.ExtraDrivers) session.AutoPlayer!.Add(d);
        var menus = Themes.MainMenus(ticket.Theme);
        var journey = o.Journey;
        var ends = journey.EndScenes(ticket.Theme);
        var goal = journey.Goal(ticket.Theme);
        var world = session.World;
        // The journey ends only on an end scene opened after its goal.
        var goalReached = goal is null;
        var endedSince = false;
        var backEarly = false;
        var menuDriver = session.AutoPlayer!.Driver<MainMenuDriver>();
        world.SceneLoaded += scene =>
        {
            if (scene == goal) goalReached = true;
            else if (goalReached && ends.Contains(scene)) endedSince = true;
            // Back on the menu after the journey set off, without having reached its screen's end.
            else if (goal is not null && !goalReached && menuDriver is { GamesLaunched: > 0 } && menus.Contains(scene)) backEarly = true;
        };
        if (goal is null && ends.Contains(world.SceneName)) endedSince = true;
        var runner = new HeadlessRunner(world);
        runner.BeforeFrame += session.BeforeFrame;

        double unknownSince = double.NaN;
        bool IsReport(HostCall c) => c is { Method: "RegAD", Failed: false } && c.Args.Count > 1 && c.Args[1] == o.Uid;
        bool Achieved() => journey.Achieved(session.Host.Calls.Where(c => !c.Failed).Select(c => new JourneyCall(c.Method, c.Args)).ToList(), o.Uid ?? "", world.SceneName);
        int? Reported() => session.Host.Calls.LastOrDefault(IsReport) is { } c && TicketStore.TryParseAmount(c.Args[0], out var v) ? v : null;
        PlayResult Done(PlayEnd end, string reason) => new(end, end is PlayEnd.Completed or PlayEnd.Refused ? reason : reason + noPlay, ticket.Theme, world.SceneName, ticket.Balance,
            o.Uid is null ? null : session.Store.Get(o.Uid)?.Balance, Reported(), world.Time, wall.Elapsed.TotalSeconds, session.Host.Calls.ToList())
        {
            ActiveCode = Game.Pos.BLE_Helper.Active_Code, Opened = session.Browser.Opened.ToList(),
        };

        while (true)
        {
            if (endedSince && world.PendingScene is null && ends.Contains(world.SceneName))
            {
                if (Achieved() && session.Host.BalanceReportRefusal is { } notApplied)
                    return Done(PlayEnd.ReportNotApplied, $"the host did not apply the balance report: {notApplied}");
                if (Achieved()) return Done(PlayEnd.Completed, journey == Journeys.Game ? "played to its end" : $"journey {journey.Name} ended on {world.SceneName}");
                // Back where a journey with a goal ends, without having done what it came for (an amount refused).
                if (goal is not null)
                    return Done(PlayEnd.NotAchieved, $"journey {journey.Name} came back to {world.SceneName} without doing what it came for" +
                                                     (session.AutoPlayer.LastNote is { } note ? $" ({note})" : ""));
            }
            if (backEarly && world.PendingScene is null)
                return Done(PlayEnd.NotAchieved, $"journey {journey.Name} came back to {world.SceneName} before reaching {goal}" +
                                                 (session.AutoPlayer.LastNote is { } early ? $" ({early})" : ""));
            if (unbuilt is not null) return Done(PlayEnd.UnbuiltScene, $"scene '{unbuilt}' is not built");
            if (world.QuitRequested) return Done(PlayEnd.Quit, "the program quit");
            if (session.Host.GameDataRefusal is { } refusal) return Done(PlayEnd.Refused, $"the host sent no game data: {refusal}");
            if (menuDriver is { NoGameOffered: true } && menus.Contains(world.SceneName))
                return Done(PlayEnd.NoGame, journey == Journeys.Game ? $"the menu '{world.SceneName}' offers no game" : $"the menu '{world.SceneName}' offers no {journey.Name} journey");
            if (world.Time >= o.LimitSeconds) return Done(PlayEnd.TimeLimit, $"game-time limit of {o.LimitSeconds:0} s reached");
            if (session.AutoPlayer.KnowsCurrentScene || world.PendingScene is not null) unknownSince = double.NaN;
            else if (double.IsNaN(unknownSince)) unknownSince = world.Time;
            else if (world.Time - unknownSince >= o.UnknownSceneSeconds)
                return Done(PlayEnd.UnknownScene, $"the auto-player does not know scene '{world.SceneName}'");
            runner.Frame();
            // Paced: no faster than this many game seconds a wall second (scripts that act on a running play).
            if (o.Pace > 0 && world.Time / o.Pace - wall.Elapsed.TotalSeconds is var ahead and > 0.002) Thread.Sleep(TimeSpan.FromSeconds(ahead));
        }
    }
}
