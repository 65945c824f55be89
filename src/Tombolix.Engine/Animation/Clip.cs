namespace Tombolix.Engine.Animation;

public enum Ease { Linear, In, Out, InOut, Step, OutBack }

public readonly record struct Key(float Time, float Value, Ease Ease = Ease.Linear);

/// <summary>
/// An animated property of an object. <see cref="Target"/> is a path of child names below the animator's
/// object ("" is the object itself), or "@Name" for any object of the scene by name.
/// Built-in properties: "PosX", "PosY", "ScaleX", "ScaleY", "Scale", "Rotation", "Opacity",
/// "Alpha" (the renderables' colour alpha), "Active" (shown when the value is at least 0.5), "Fill";
/// a component implementing <see cref="IAnimatable"/> takes any other name.
/// </summary>
public sealed record Track(string Target, string Property, IReadOnlyList<Key> Keys)
{
    /// <summary>The property as the animator applies it, read once from its name.</summary>
    internal TrackKind Kind { get; } = Property switch
    {
        "PosX" => TrackKind.PosX, "PosY" => TrackKind.PosY, "ScaleX" => TrackKind.ScaleX, "ScaleY" => TrackKind.ScaleY,
        "Scale" => TrackKind.Scale, "Rotation" => TrackKind.Rotation, "Opacity" => TrackKind.Opacity, "Alpha" => TrackKind.Alpha,
        "Active" => TrackKind.Active, "Fill" => TrackKind.Fill, _ => TrackKind.Other,
    };
    private readonly Key[] _keys = Keys as Key[] ?? Keys.ToArray();

    /// <summary>The value a looping clip's track holds with reduced motion: a motion at its first key, a blink or a
    /// glow at its brightest (a steady highlight); null for what is not decoration (shown or not, a fill).</summary>
    internal float? Still => Kind switch
    {
        TrackKind.Active or TrackKind.Fill => null,
        _ when _keys.Length == 0 => null,
        TrackKind.Opacity or TrackKind.Alpha => _keys.Max(k => k.Value),
        _ => _keys[0].Value,
    };
    /// <summary>Keys in time order (as a clip adds them): only then can a search start from where the last one ended.</summary>
    private bool InOrder => _inOrder ??= IsInOrder(_keys);
    private bool? _inOrder;

    private static bool IsInOrder(Key[] keys)
    {
        for (var i = 1; i < keys.Length; i++)
            if (!(keys[i - 1].Time <= keys[i].Time)) return false;
        return true;
    }

    public float Evaluate(float t)
    {
        var segment = 1;
        return Evaluate(t, ref segment);
    }

    /// <summary>The value at <paramref name="t"/>, looking first at the stretch ending on key <paramref name="segment"/>
    /// (where the last evaluation ended: times mostly move on a little), then from the first key; the same value
    /// as a search from the start.</summary>
    internal float Evaluate(float t, ref int segment)
    {
        var keys = _keys;
        if (keys.Length == 0) return 0;
        if (t <= keys[0].Time) return keys[0].Value;
        if (t > keys[^1].Time) return keys[^1].Value;
        // The stretch is the first key at or after t: key i with keys[i - 1] before t and t at or before keys[i].
        var i = segment;
        if (i < 1 || i >= keys.Length || !(keys[i - 1].Time < t) || !InOrder) i = 1;
        for (; i < keys.Length; i++)
        {
            var b = keys[i];
            if (t > b.Time) continue;
            segment = i;
            var a = keys[i - 1];
            var span = b.Time - a.Time;
            var u = span <= 0 ? 1 : (t - a.Time) / span;
            return a.Value + (b.Value - a.Value) * Apply(b.Ease, u);
        }
        return keys[^1].Value;
    }

    private static float Apply(Ease ease, float u) => ease switch
    {
        Ease.In => u * u,
        Ease.Out => 1 - (1 - u) * (1 - u),
        Ease.InOut => u < 0.5f ? 2 * u * u : 1 - MathF.Pow(-2 * u + 2, 2) / 2,
        Ease.Step => u >= 1 ? 1 : 0,
        Ease.OutBack => 1 + 2.70158f * MathF.Pow(u - 1, 3) + 1.70158f * MathF.Pow(u - 1, 2),
        _ => u,
    };
}

/// <summary>The built-in properties of <see cref="Track"/>; any other name goes to the object's <see cref="IAnimatable"/> components.</summary>
internal enum TrackKind { Other, PosX, PosY, ScaleX, ScaleY, Scale, Rotation, Opacity, Alpha, Active, Fill }

/// <summary>A call made by a clip at a time of its timeline: operation <see cref="Operation"/> on the
/// object named <see cref="TargetObject"/>, or on the animator's own object when it is null.</summary>
public sealed record ClipEvent(float Time, string Operation, string? Argument = null, string? TargetObject = null);

public sealed class Clip
{
    public Clip(string name, float duration, bool loop = false)
    {
        Name = name;
        Duration = Math.Max(0, duration);
        Loop = loop;
    }

    public string Name { get; }
    public float Duration { get; }
    public bool Loop { get; }
    public List<Track> Tracks { get; } = new();
    public List<ClipEvent> Events { get; } = new();

    public Clip Track(string target, string property, params Key[] keys)
    {
        var sorted = (Key[])keys.Clone();
        // A stable sort: keys at the same time keep their order.
        for (var i = 1; i < sorted.Length; i++)
            for (var j = i; j > 0 && sorted[j - 1].Time > sorted[j].Time; j--) (sorted[j - 1], sorted[j]) = (sorted[j], sorted[j - 1]);
        Tracks.Add(new Track(target, property, sorted));
        return this;
    }

    public Clip Event(float time, string operation, string? argument = null, string? targetObject = null)
    {
        Events.Add(new ClipEvent(time, operation, argument, targetObject));
        return this;
    }
}

/// <summary>Lets a component take animated values for properties the engine does not know.</summary>
public interface IAnimatable
{
    bool TrySetAnimated(string property, float value);
}
