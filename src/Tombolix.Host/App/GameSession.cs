using Tombolix.Engine;
using Tombolix.Game.Autoplay;
using Tombolix.Game.Platform;
using Tombolix.Game.Scenes;

namespace Tombolix.Host.App;

public sealed record SessionOptions
{
    /// <summary>The ticket store; null uses the default one in the data directory.</summary>
    public string? DbPath { get; init; }
    /// <summary>Scene to open first; null opens the first screen.</summary>
    public string? Scene { get; init; }
    /// <summary>Answers the language choice ("fr" or "en").</summary>
    public string? Language { get; init; }
    /// <summary>Presents this ticket as soon as the ticket-reading screen is open.</summary>
    public string? TicketUid { get; init; }
    /// <summary>Plays by itself when set.</summary>
    public AutoPlayOptions? AutoPlay { get; init; }
    public IAudioBackend? Audio { get; init; }
    public int Seed { get; init; } = 12345;
}

/// <summary>
/// The composition root shared by the window and the headless commands: the world with every scene, the
/// simulated host behind the host bridge, and the optional auto-player. The window calls
/// <see cref="BeforeFrame"/> and then <c>World.Step</c> every frame.
/// </summary>
public sealed class GameSession : IDisposable
{
    private readonly AutoPlayer? _autoPlayer;

    private GameSession(SessionOptions options)
    {
        Options = options;
        World = new World(GameScenes.Registry(), options.Audio, options.Seed);
        if (options.AutoPlay is { } ap) _autoPlayer = new AutoPlayer(World, ap);
        else if (options.Language is { } lang) _autoPlayer = AutoPlayer.LanguageOnly(World, lang);
    }

    public SessionOptions Options { get; }
    public World World { get; }
    /// <summary>The host panel's view of the host; null until the simulated host is connected.</summary>
    public IHostPanel? Panel { get; private set; }

    public static GameSession Open(SessionOptions options)
    {
        var session = new GameSession(options);
        session.World.LoadSceneNow(options.Scene ?? GameScenes.FirstScene);
        return session;
    }

    public void BeforeFrame() => _autoPlayer?.BeforeFrame();

    public void Dispose() => Platform.Reset();
}
