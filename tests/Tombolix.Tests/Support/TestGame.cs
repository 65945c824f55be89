using Tombolix.Engine.Audio;
using Tombolix.Engine.Core;
using Tombolix.Engine.Diagnostics;
using Tombolix.Game.Platform;
using Tombolix.Game.Scenes;
using Tombolix.Game.Session;

namespace Tombolix.Tests.Support;

/// <summary>
/// A headless game for one test: a world on the virtual clock, a recording host, a game state of its own bound
/// to the test (every process-wide value at its start value), and a log capture. Any error logged fails the test at <see cref="Dispose"/>
/// unless the test said it expects errors.
/// </summary>
public sealed class TestGame : IDisposable
{
    private readonly IDisposable _scope;
    private readonly IDisposable _sink;

    public TestGame(SceneRegistry? scenes = null, DateTime? utcNow = null)
    {
        // Bound for the rest of the test: a second game of the test starts again from a new state.
        State = GameState.Bind(new GameState()).State;
        World = new World(scenes ?? GameScenes.Registry());
        Runner = new HeadlessRunner(World);
        Host = new FakeHost(World);
        Platform.Host = Host;
        var now = utcNow ?? new DateTime(2024, 12, 17, 15, 51, 3, DateTimeKind.Utc);
        Platform.UtcNow = () => now;
        // Its own scope: what this game logs, and nothing a test beside it logs.
        _scope = DebugLog.Scope();
        _sink = DebugLog.AddSink(e => Log.Add(e));
    }

    /// <summary>This game's instance: every process-wide value it reads and writes.</summary>
    public GameState State { get; }
    public World World { get; }
    public HeadlessRunner Runner { get; }
    public FakeHost Host { get; }
    public RecordingAudio Audio => (RecordingAudio)World.Audio;
    public List<LogEntry> Log { get; } = new();
    public bool ExpectErrors { get; set; }

    public IEnumerable<string> Errors => Log.Where(e => e.Level == LogLevel.Error).Select(e => e.Text);
    public bool Logged(string text) => Log.Any(e => e.Text.Contains(text, StringComparison.Ordinal));

    public TestGame Open(string scene)
    {
        Assert.True(World.LoadSceneNow(scene), $"scene {scene} could not be opened");
        return this;
    }

    public void Frame(int n = 1) => Runner.Frame(n);
    public void Run(double seconds) => Runner.RunSeconds(seconds);
    public void Tap(string name) => Runner.Tap(name);

    /// <summary>Runs until the condition holds; a timeout names the step that hung.</summary>
    public void Until(string step, Func<bool> condition, double maxSeconds = 60)
    {
        if (!Runner.RunUntil(condition, maxSeconds))
            Assert.Fail($"step '{step}' did not happen within {maxSeconds} s of game time (scene {World.SceneName})");
    }

    /// <summary>Delivers a host callback at the next frame, as the host does.</summary>
    public void Callback(string obj, string method, string text)
    {
        World.Callbacks.Post(obj, method, text);
        Frame();
    }

    public GameObject Obj(string name) => World.Find(name) ?? throw new Xunit.Sdk.XunitException($"no object '{name}' in {World.SceneName}");

    public void Dispose()
    {
        _sink.Dispose();
        _scope.Dispose();
        Platform.Reset();
        if (!ExpectErrors)
        {
            var errors = Errors.ToList();
            if (errors.Count > 0) Assert.Fail("errors were logged:\n" + string.Join("\n", errors));
        }
    }
}
