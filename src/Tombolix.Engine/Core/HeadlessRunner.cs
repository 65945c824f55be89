using System.Numerics;
using Tombolix.Engine.Input;
using Tombolix.Engine.Rendering;

namespace Tombolix.Engine.Core;

/// <summary>
/// Runs a world without a window on a virtual clock, a fixed step per frame, as fast as it can. Taps,
/// drags and typing go through the same input path as the window's.
/// </summary>
public sealed class HeadlessRunner(World world, float step = 1f / 60f)
{
    public World World { get; } = world;
    public float StepSeconds { get; } = step;

    /// <summary>Called before each frame (a host pumping its work, an auto-player).</summary>
    public event Action? BeforeFrame;

    public void Frame(int count = 1)
    {
        for (var i = 0; i < count; i++)
        {
            BeforeFrame?.Invoke();
            World.Step(StepSeconds);
        }
    }

    /// <summary>Runs frames until <paramref name="seconds"/> of game time have passed (at least one frame).</summary>
    public void RunSeconds(double seconds)
    {
        var end = World.Time + seconds - 1e-9;
        var guard = 0L;
        do Frame(); while (World.Time < end && ++guard < 50_000_000 && World.TimeScale > 0);
    }

    /// <summary>Runs frames until the condition holds or <paramref name="maxSeconds"/> of game time pass; true when it held.</summary>
    public bool RunUntil(Func<bool> condition, double maxSeconds)
    {
        var end = World.Time + maxSeconds;
        while (!condition())
        {
            if (World.Time >= end || World.QuitRequested) return condition();
            Frame();
        }
        return true;
    }

    /// <summary>Presses and releases the pointer at a screen point (two frames).</summary>
    public void TapAt(Vector2 point)
    {
        World.Input.SetPointer(point, true);
        Frame();
        World.Input.SetPointer(point, false);
        Frame();
    }

    /// <summary>Taps the centre of the named object's collider. Throws when the object is missing, hidden or not tappable.</summary>
    public void Tap(string objectName)
    {
        var go = World.Find(objectName) ?? throw new InvalidOperationException($"no object '{objectName}' to tap in '{World.SceneName}'");
        if (!go.ActiveInHierarchy) throw new InvalidOperationException($"'{objectName}' is hidden");
        var col = go.Get<Collider>() ?? throw new InvalidOperationException($"'{objectName}' has no collider");
        TapAt(col.WorldCenter);
    }

    /// <summary>Holds the pointer down along a path, one frame per point, then releases it.</summary>
    public void Drag(IEnumerable<Vector2> path)
    {
        Vector2 last = default;
        foreach (var p in path)
        {
            World.Input.SetPointer(p, true);
            Frame();
            last = p;
        }
        World.Input.SetPointer(last, false);
        Frame();
    }

    /// <summary>Taps the entry to focus it, then types the text over the next frames.</summary>
    public void TypeInto(string entryName, string text)
    {
        Tap(entryName);
        World.Input.Type(text);
        Frame();
    }

    public void PressKey(InputKey key)
    {
        World.Input.Press(key);
        Frame();
    }
}
