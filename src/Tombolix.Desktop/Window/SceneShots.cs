namespace Tombolix.Desktop.Window;

/// <summary>
/// One picture of each scene a run reaches, named <c>SceneName.lang.png</c>: taken once the scene has been on screen
/// for <see cref="Settle"/> seconds of game time (its fade-in done); a scene left sooner keeps the picture taken after
/// <see cref="Early"/> seconds (before it starts leaving), or, shown even less, its last drawn frame.
/// </summary>
public sealed class SceneShots(string dir, Func<string, bool> capture, string language)
{
    /// <summary>Game seconds a scene is shown before its picture is taken.</summary>
    public const double Settle = 1.5;
    /// <summary>Game seconds after which a first picture is taken, replaced by the settled one if the scene stays.</summary>
    public const double Early = 0.6;

    private readonly HashSet<string> _taken = new(StringComparer.Ordinal);
    private string _scene = "";
    private double _loadedAt;
    private bool _drawn, _early;

    /// <summary>Scenes whose picture was written.</summary>
    public IReadOnlyCollection<string> Taken => _taken;

    /// <summary>Call when a scene opened (the phone's texture still holds the last frame of the one before).</summary>
    public void Loaded(string scene, double time)
    {
        if (_drawn && !_early) Take();
        _scene = scene;
        _loadedAt = time;
        _drawn = _early = false;
    }

    /// <summary>Call before the game steps of a frame, right after the previous frame was drawn.</summary>
    public void BeforeSteps(string scene, double time, bool leaving)
    {
        if (scene != _scene) Loaded(scene, time);
        else _drawn = true;
        if (!_drawn || leaving || _taken.Contains(_scene)) return;
        if (time - _loadedAt >= Settle) Take();
        else if (!_early && time - _loadedAt >= Early) _early = capture(File());
    }

    private string File() => Path.Combine(dir, $"{_scene}.{language}.png");

    private void Take()
    {
        if (_scene.Length == 0 || !_taken.Add(_scene)) return;
        if (!capture(File())) _taken.Remove(_scene);
    }
}
