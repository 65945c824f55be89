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
    public required string Uid { get; init; }
    public string Language { get; init; } = "fr";
    public bool ManualSpins { get; init; }
    /// <summary>Game seconds after which the play is given up.</summary>
    public double LimitSeconds { get; init; } = 900;
    /// <summary>Game seconds on a scene the auto-player does not know before the play is given up (loading
    /// screens move on by themselves within this time).</summary>
    public double UnknownSceneSeconds { get; init; } = 15;
    public SceneRegistry? Scenes { get; init; }
    /// <summary>Drivers added to the program's own.</summary>
    public IReadOnlyList<ISceneDriver> ExtraDrivers { get; init; } = [];
    public string? SettingsPath { get; init; }
}

public enum PlayEnd
{
    /// <summary>The ticket's balance was reported and the program is back on the theme's main menu.</summary>
    Completed,
    UnknownScene,
    UnbuiltScene,
    TimeLimit,
    Quit,
    /// <summary>The theme's menu offers no game to play.</summary>
    NoGame,
    /// <summary>The host sent no game data: no play left, or another running instance holds the play.</summary>
    Refused,
}

public sealed record PlayResult(
    PlayEnd End, string Reason, string Theme, string LastScene, int BalanceBefore, int? Balance, int? ReportedBalance,
    double Seconds, double WallSeconds, IReadOnlyList<HostCall> Calls)
{
    public bool Completed => End == PlayEnd.Completed;
}

/// <summary>
/// Plays one ticket headless on the virtual clock: the program from its first screen, driven by the
/// auto-player, with the ticket presented on the ticket-reading screen, until the ticket's balance is
/// reported and its main menu is back, or until the play cannot go on.
/// </summary>
public static class HeadlessPlay
{
    /// <summary>Throws <see cref="ArgumentException"/> when the store has no such ticket.</summary>
    public static PlayResult Run(PlayOptions o)
    {
        var wall = Stopwatch.StartNew();
        ProcessState.ResetAll();
        string? unbuilt = null;
        using var sink = DebugLog.AddSink(e =>
        {
            const string marker = "' does not exist";
            if (e.Level == LogLevel.Error && e.Text.StartsWith("scene '", StringComparison.Ordinal) && e.Text.IndexOf(marker, StringComparison.Ordinal) is > 7 and var end)
                unbuilt ??= e.Text[7..end];
        });

        using var session = GameSession.Open(new SessionOptions
        {
            DbPath = o.DbPath,
            TicketUid = o.Uid,
            Language = o.Language,
            AutoPlay = new AutoPlayOptions { Language = o.Language, ManualSpins = o.ManualSpins },
            Audio = new RecordingAudio(),
            Scenes = o.Scenes,
            SettingsPath = o.SettingsPath,
        });
        var ticket = session.Store.Get(o.Uid) ?? throw new ArgumentException($"no ticket {o.Uid} in {session.Store.FilePath}");
        var noPlay = session.Store.NextPlay(o.Uid) is null ? " (the ticket has no play left: the host sends it no game data)" : "";
        foreach (var d in o.ExtraDrivers) session.AutoPlayer!.Add(d);
        var menus = Themes.MainMenus(ticket.Theme);
        var world = session.World;
        var runner = new HeadlessRunner(world);
        runner.BeforeFrame += session.BeforeFrame;

        double unknownSince = double.NaN;
        var menuDriver = session.AutoPlayer!.Driver<MainMenuDriver>();
        bool IsReport(HostCall c) => c is { Method: "RegAD", Failed: false } && c.Args.Count > 1 && c.Args[1] == o.Uid;
        int? Reported() => session.Host.Calls.LastOrDefault(IsReport) is { } c && TicketStore.TryParseAmount(c.Args[0], out var v) ? v : null;
        PlayResult Done(PlayEnd end, string reason) => new(end, end is PlayEnd.Completed or PlayEnd.Refused ? reason : reason + noPlay, ticket.Theme, world.SceneName, ticket.Balance,
            session.Store.Get(o.Uid)?.Balance, Reported(), world.Time, wall.Elapsed.TotalSeconds, session.Host.Calls.ToList());

        while (true)
        {
            var reported = session.Host.Calls.Any(IsReport);
            if (reported && world.PendingScene is null && menus.Contains(world.SceneName)) return Done(PlayEnd.Completed, "played to its end");
            if (unbuilt is not null) return Done(PlayEnd.UnbuiltScene, $"scene '{unbuilt}' is not built");
            if (world.QuitRequested) return Done(PlayEnd.Quit, "the program quit");
            if (session.Host.GameDataRefusal is { } refusal) return Done(PlayEnd.Refused, $"the host sent no game data: {refusal}");
            if (menuDriver is { NoGameOffered: true } && menus.Contains(world.SceneName))
                return Done(PlayEnd.NoGame, $"the menu '{world.SceneName}' offers no game");
            if (world.Time >= o.LimitSeconds) return Done(PlayEnd.TimeLimit, $"game-time limit of {o.LimitSeconds:0} s reached");
            if (session.AutoPlayer.KnowsCurrentScene || world.PendingScene is not null) unknownSince = double.NaN;
            else if (double.IsNaN(unknownSince)) unknownSince = world.Time;
            else if (world.Time - unknownSince >= o.UnknownSceneSeconds)
                return Done(PlayEnd.UnknownScene, $"the auto-player does not know scene '{world.SceneName}'");
            runner.Frame();
        }
    }
}
