using Tombolix.Engine.Core;
using Tombolix.Game.Autoplay;

namespace Tombolix.Desktop.Window;

/// <summary>
/// One picture of each scene a run reaches, named <c>SceneName.lang.png</c>, showing the screen at rest: its entry
/// transition done, before the first input on it and before it starts leaving. The picture is taken once the scene
/// has stood at rest for <see cref="Settle"/> seconds of game time (the player holds back meanwhile, see
/// <see cref="Waiting"/>); a scene that leaves or is touched sooner gives its last frame at rest, kept aside as
/// each one is drawn. A scene never at rest gives its last frame, and is listed in <see cref="Restless"/>.
/// </summary>
/// <param name="write">Writes the frame just drawn to the file.</param>
/// <param name="keep">Keeps the frame just drawn aside.</param>
/// <param name="writeKept">Writes the frame kept aside to the file.</param>
public sealed class SceneShots(string dir, string language, Func<string, bool> write, Action keep, Func<string, bool> writeKept)
{
    /// <summary>Game seconds a scene is shown before its picture is taken.</summary>
    public const double Settle = 1.5;
    /// <summary>Game seconds a scene is shown before a frame of it is kept aside: its first frames are not its look.</summary>
    public const double Shown = 0.25;
    /// <summary>Game seconds the player holds back on a scene without a picture: past them it plays on, whatever the screen does.</summary>
    public const double HoldLimit = Settle + 1.5;

    private readonly HashSet<string> _taken = new(StringComparer.Ordinal);
    private readonly List<string> _restless = [];
    private string _scene = "";
    private double _loadedAt, _now;
    private long _inputsAtLoad;
    private bool _drawn, _kept, _touched;

    /// <summary>Scenes whose picture was written.</summary>
    public IReadOnlyCollection<string> Taken => _taken;

    /// <summary>Scenes pictured without a frame at rest (touched or moving from their first frames).</summary>
    public IReadOnlyList<string> Restless => _restless;

    /// <summary>True while the current scene waits for its picture, or a moment that holds the player for its own: the player
    /// starts nothing on it meanwhile.</summary>
    public bool Waiting => (_scene.Length > 0 && !_taken.Contains(_scene) && !_touched && _now - _loadedAt < HoldLimit) || (_world is { } w && _moments.Holds(w));

    /// <summary>Call when a scene opened (the phone's texture still holds the last frame of the one before).</summary>
    public void Loaded(string scene, double time, long inputs)
    {
        Left();
        (_scene, _loadedAt, _now, _inputsAtLoad) = (scene, time, time, inputs);
        _drawn = _kept = _touched = false;
    }

    /// <summary>Call before the game steps of a frame, right after the previous frame was drawn: <paramref name="settled"/>
    /// says whether the screen stood still in that frame, <paramref name="inputs"/> counts the inputs given so far.</summary>
    public void BeforeSteps(string scene, double time, bool settled, long inputs)
    {
        if (scene != _scene) Loaded(scene, time, inputs);
        else _drawn = true;
        _now = time;
        if (inputs != _inputsAtLoad) _touched = true;
        if (!_drawn || _taken.Contains(_scene)) return;
        if (_touched || !settled)
        {
            // The frame drawn is not the screen at rest any more: the last one that was gives the picture.
            if (_kept) Take(writeKept);
            return;
        }
        if (time - _loadedAt >= Settle) Take(write);
        else if (time - _loadedAt >= Shown)
        {
            keep();
            _kept = true;
        }
    }

    private readonly MomentWatch _moments = new();
    private World? _world;

    /// <summary>Call with the frame just drawn: a moment of play due for its picture gets one, <c>Scene.moment.lang.png</c>
    /// (moments are pictured as they happen: the player is never held back for them).</summary>
    public void Moments(World world)
    {
        _world = world;
        foreach (var name in _moments.Due(world)) write(Path.Combine(dir, $"{name}.{language}.png"));
    }

    /// <summary>Call when the run ends: the scene on screen gets its picture if it has none yet.</summary>
    public void Left()
    {
        if (!_drawn || _taken.Contains(_scene)) return;
        if (_kept) Take(writeKept);
        else if (Take(write)) _restless.Add(_scene);
    }

    private string File() => Path.Combine(dir, $"{_scene}.{language}.png");

    private bool Take(Func<string, bool> how)
    {
        if (_scene.Length == 0 || !_taken.Add(_scene)) return false;
        if (how(File())) return true;
        _taken.Remove(_scene);
        return false;
    }
}
