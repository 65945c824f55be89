namespace Tombolix.Desktop.Window;

/// <summary>
/// One picture of each scene a run reaches, named <c>SceneName.lang.png</c>: taken once the scene has been on screen
/// for <see cref="Settle"/> seconds of game time (its fade-in done), or, for a scene left sooner, its last drawn frame.
/// </summary>
public sealed class SceneShots(string dir, Func<string, bool> capture, string language)
{
    /// <summary>Game seconds a scene is shown before its picture is taken.</summary>
    public const double Settle = 1.5;

    private readonly HashSet<string> _taken = new(StringComparer.Ordinal);
    private string _scene = "";
    private double _loadedAt;
    private bool _drawn;

    /// <summary>Scenes whose picture was written.</summary>
    public IReadOnlyCollection<string> Taken => _taken;

    /// <summary>Call when a scene opened (the phone's texture still holds the last frame of the one before).</summary>
    public void Loaded(string scene, double time)
    {
        if (_drawn) Take();
        _scene = scene;
        _loadedAt = time;
        _drawn = false;
    }

    /// <summary>Call before the game steps of a frame, right after the previous frame was drawn.</summary>
    public void BeforeSteps(string scene, double time, bool leaving)
    {
        if (scene != _scene) Loaded(scene, time);
        else _drawn = true;
        if (_drawn && !leaving && time - _loadedAt >= Settle) Take();
    }

    private void Take()
    {
        if (_scene.Length == 0 || !_taken.Add(_scene)) return;
        if (!capture(Path.Combine(dir, $"{_scene}.{language}.png"))) _taken.Remove(_scene);
    }
}
