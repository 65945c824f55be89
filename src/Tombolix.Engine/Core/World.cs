using System.Numerics;
using Tombolix.Engine.Animation;
using Tombolix.Engine.Diagnostics;
using Tombolix.Engine.Audio;
using Tombolix.Engine.Input;
using Tombolix.Engine.Rendering;
using Tombolix.Engine.Text;

namespace Tombolix.Engine.Core;

/// <summary>
/// The running game: scene objects, the current scene, game time, input, sound, the host's callbacks.
/// One <see cref="Step"/> is one frame, in this order: pending scene load; host callbacks; first-frame
/// hooks of newly shown behaviours; dialogs; taps and typing; every-frame hooks; timed sequences;
/// animations; sounds; destruction of the objects destroyed during the frame.
/// Every call into a behaviour is guarded: an exception is logged with its object and operation and the
/// loop goes on.
/// </summary>
public sealed partial class World
{
    private readonly List<GameObject> _roots = new();
    private readonly Dictionary<string, List<GameObject>> _byName = new(StringComparer.Ordinal);
    private readonly List<Behaviour> _behaviours = new();
    private readonly List<Animator> _animators = new();
    private readonly List<AudioSource> _sources = new();
    private readonly List<Collider> _colliders = new();
    private readonly List<Behaviour> _pendingStart = new();
    private readonly List<GameObject> _pendingDestroy = new();
    private readonly List<Behaviour> _activatedScratch = new();
    private bool _building;
    private readonly List<GameObject> _built = new();
    private string? _pendingScene;
    private Random _random;

    public World(SceneRegistry scenes, IAudioBackend? audio = null, int seed = 12345)
    {
        Scenes = scenes;
        Audio = audio ?? new RecordingAudio();
        Sequences = new SequenceRunner(this);
        Focus = new FocusRing(this);
        _random = new Random(seed);
    }

    public SceneRegistry Scenes { get; }
    public IAudioBackend Audio { get; set; }
    public SequenceRunner Sequences { get; }
    public HostCallbackQueue Callbacks { get; } = new();
    public InputFrame Input { get; } = new();
    public Gui Gui { get; } = new();
    /// <summary>The keyboard's focus among the screen's controls.</summary>
    public FocusRing Focus { get; }
    internal List<Collider> ColliderList => _colliders;
    public Vector2 ScreenSize { get; set; } = new(720, 1280);

    public string SceneName { get; private set; } = "";
    public string? PendingScene => _pendingScene;
    public double Time { get; private set; }
    public double RealTime { get; private set; }
    public float DeltaTime { get; private set; }
    public long FrameCount { get; private set; }
    /// <summary>How fast game time passes; 0 stops it (timed waits and animations hold).</summary>
    public float TimeScale { get; set; } = 1;
    public bool QuitRequested { get; private set; }
    /// <summary>Reduced motion: decoration stands still (looping animations hold their rest, flashes hold lit, drawn
    /// weather stays where it is); game time, timed steps, animation events and results are the same either way.</summary>
    public bool ReduceMotion { get; set; }
    /// <summary>Where the scene's own objects are drawn on the screen (identity: as built). A band of the screen is
    /// given to something else (the group's boards) by drawing the scene smaller beside it; the objects that survive
    /// scene loads and those that fill the screen (<see cref="GameObject.FillsScreen"/>) stay where they are. Taps,
    /// focus and every world box follow it. A scene load sets it back to identity.</summary>
    public Matrix3x2 SceneFrame { get; set; } = Matrix3x2.Identity;
    /// <summary>The moment reduced motion's still decoration shows.</summary>
    public const double StillDecorTime = 1.5;
    /// <summary>The time decoration drawn from the clock follows: game time, or a fixed moment with reduced motion.</summary>
    public double DecorTime => ReduceMotion ? StillDecorTime : Time;
    /// <summary>Whether a pointer press is delivered as a tap to the object under it (the pointer setting).
    /// A screen that turns touches into taps itself turns it off while it is open; text entries still take the focus.</summary>
    public bool DeliversPointerTaps { get; set; } = true;
    public TextEntry? FocusedEntry { get; private set; }
    public int ErrorCount { get; private set; }
    public IReadOnlyList<GameObject> Roots => _roots;

    public event Action<string>? SceneLoaded;
    public event Action? QuitCalled;

    public void Quit()
    {
        if (!QuitRequested) DebugLog.Info("application quit requested");
        QuitRequested = true;
        QuitCalled?.Invoke();
    }

    public void Seed(int seed) => _random = new Random(seed);

    /// <summary>A random integer in [min, maxExclusive).</summary>
    public int RandomRange(int min, int maxExclusive) => maxExclusive <= min ? min : _random.Next(min, maxExclusive);
}
