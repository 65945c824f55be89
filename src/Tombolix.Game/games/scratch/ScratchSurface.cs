using System.Numerics;
using Tombolix.Engine.Audio;
using Tombolix.Engine.Core;
using Tombolix.Engine.Input;

namespace Tombolix.Game.Games.Scratch;

/// <summary>
/// The scratch-off layer over the card's symbols. The pointer erases it as it drags; holding Space erases
/// it with a sweeping brush for players who cannot drag, and the arrow keys move a scratching point over it
/// (each press a step, scratching the way it goes). On every frame of scratching it measures the
/// erased fraction of its area and, whenever that reaches <see cref="Threshold"/>, activates the reveal
/// object (activating it again changes nothing). Its windows are rectangles in its object's local space.
/// </summary>
public sealed class ScratchSurface : Behaviour
{
    public const double DefaultThreshold = 0.49;

    private readonly List<Vector2> _sweepPath = new();
    private float _sweepDistance;
    private Vector2? _lastPointer;
    private double _lastErasedAt = double.NegativeInfinity;

    public ScratchSurface(RectF bounds, IReadOnlyList<RectF> windows, float cellSize = 4, float brushRadius = 30)
    {
        Mask = new ScratchMask(bounds, cellSize, windows);
        BrushRadius = brushRadius;
        WantsFrame = true;
        BuildSweepPath();
    }

    public ScratchMask Mask { get; }
    /// <summary>The object activated at the threshold (it carries <see cref="StartAnimScratched"/>).</summary>
    public GameObject? Reveal { get; set; }
    public float BrushRadius { get; }
    public double Threshold { get; set; } = DefaultThreshold;
    /// <summary>Speed of the key-held sweeping brush, in virtual units per second.</summary>
    public float SweepSpeed { get; set; } = 520;
    /// <summary>The key that scratches without dragging.</summary>
    public InputKey ScratchKey { get; set; } = InputKey.Space;

    /// <summary>How far one press of an arrow key moves the scratching point, in local units.</summary>
    public float KeyStep { get; set; } = 36;

    /// <summary>Where the arrow keys' scratching point is, in local space (it starts at the surface's top left window).</summary>
    private Vector2? _keyPoint;

    /// <summary>The erased fraction at the last measurement (frames of scratching only).</summary>
    public double Fraction { get; private set; }
    public int Measurements { get; private set; }
    /// <summary>Where the brush is this frame while scratching (drawn as a coin), in local space.</summary>
    public Vector2? Brush { get; private set; }
    public bool Erasing => World.Time - _lastErasedAt < 0.12;

    /// <summary>The surface's windows in screen space (where a drag has to go).</summary>
    public IEnumerable<RectF> WorldWindows()
    {
        var m = GameObject.WorldMatrix;
        foreach (var w in Mask.Windows)
        {
            var a = Vector2.Transform(new Vector2(w.X, w.Y), m);
            var b = Vector2.Transform(new Vector2(w.X + w.Width, w.Y + w.Height), m);
            yield return new RectF(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Abs(b.X - a.X), MathF.Abs(b.Y - a.Y));
        }
    }

    protected override void OnFrame()
    {
        var scratching = false;
        var erased = 0;
        Brush = null;

        var input = World.Input;
        if (input.PointerDown && !World.Gui.HasModal && ToLocal(input.PointerPosition) is { } p)
        {
            var from = _lastPointer ?? p;
            if (Touches(from) || Touches(p))
            {
                erased += _lastPointer is null ? Mask.Stamp(p, BrushRadius) : Mask.StampSegment(from, p, BrushRadius);
                scratching = true;
                Brush = p;
            }
            _lastPointer = p;
        }
        else _lastPointer = null;

        if (ArrowStep(input) is { } step && World.FocusedEntry is null)
        {
            var from = _keyPoint ?? FirstWindowCorner();
            var b = Mask.Bounds;
            var to = Vector2.Clamp(from + step, new Vector2(b.X, b.Y), new Vector2(b.X + b.Width, b.Y + b.Height));
            erased += Mask.StampSegment(from, to, BrushRadius);
            _keyPoint = to;
            Brush = to;
            scratching = true;
        }

        if (input.KeyHeld(ScratchKey) && World.DeltaTime > 0)
        {
            erased += Sweep(World.DeltaTime);
            scratching = true;
        }

        // The arrow keys' point stays in sight between presses: the coin shows where the next step scratches from.
        Brush ??= _keyPoint;
        if (erased > 0) _lastErasedAt = World.Time;
        UpdateNoise();
        if (scratching) Measure();
    }

    private Vector2? ArrowStep(InputFrame input)
    {
        var step = Vector2.Zero;
        if (input.KeyPressed(InputKey.Left)) step.X -= KeyStep;
        if (input.KeyPressed(InputKey.Right)) step.X += KeyStep;
        if (input.KeyPressed(InputKey.Up)) step.Y -= KeyStep;
        if (input.KeyPressed(InputKey.Down)) step.Y += KeyStep;
        return step == Vector2.Zero ? null : step;
    }

    private Vector2 FirstWindowCorner() =>
        Mask.Windows.Count > 0 ? new Vector2(Mask.Windows[0].X + BrushRadius, Mask.Windows[0].Y + BrushRadius) : Mask.Bounds.Center;

    /// <summary>Measures the erased fraction and activates the reveal object at the threshold.</summary>
    private void Measure()
    {
        Measurements++;
        Fraction = Mask.Fraction;
        if (Fraction >= Threshold) Reveal?.Show();
    }

    private Vector2? ToLocal(Vector2 screen) =>
        Matrix3x2.Invert(GameObject.WorldMatrix, out var inv) ? Vector2.Transform(screen, inv) : null;

    private bool Touches(Vector2 local)
    {
        var b = Mask.Bounds;
        var r = BrushRadius;
        return local.X >= b.X - r && local.X <= b.X + b.Width + r && local.Y >= b.Y - r && local.Y <= b.Y + b.Height + r;
    }

    /// <summary>Moves the sweeping brush along its zig-zag over the surface; it starts again from the top once through.</summary>
    private int Sweep(float dt)
    {
        var from = PointOnSweep(_sweepDistance);
        _sweepDistance += SweepSpeed * dt;
        var total = SweepLength();
        if (_sweepDistance > total) _sweepDistance -= total;
        var to = PointOnSweep(_sweepDistance);
        Brush = to;
        // At the wrap from the bottom back to the top the brush lifts: no stroke across the whole card.
        return Vector2.Distance(from, to) > SweepSpeed * dt + 1 ? Mask.Stamp(to, BrushRadius) : Mask.StampSegment(from, to, BrushRadius);
    }

    private void BuildSweepPath()
    {
        var b = Mask.Bounds;
        var spacing = BrushRadius * 1.3f;
        var left = b.X + BrushRadius * 0.5f;
        var right = b.X + b.Width - BrushRadius * 0.5f;
        var toRight = true;
        for (var y = b.Y + BrushRadius * 0.7f; y < b.Y + b.Height; y += spacing)
        {
            _sweepPath.Add(new Vector2(toRight ? left : right, y));
            _sweepPath.Add(new Vector2(toRight ? right : left, y));
            toRight = !toRight;
        }
    }

    private float SweepLength()
    {
        var length = 0f;
        for (var i = 1; i < _sweepPath.Count; i++) length += Vector2.Distance(_sweepPath[i - 1], _sweepPath[i]);
        return Math.Max(1, length);
    }

    private Vector2 PointOnSweep(float distance)
    {
        for (var i = 1; i < _sweepPath.Count; i++)
        {
            var seg = Vector2.Distance(_sweepPath[i - 1], _sweepPath[i]);
            if (distance <= seg) return Vector2.Lerp(_sweepPath[i - 1], _sweepPath[i], seg <= 0 ? 1 : distance / seg);
            distance -= seg;
        }
        return _sweepPath.Count > 0 ? _sweepPath[^1] : Mask.Bounds.Center;
    }

    /// <summary>
    /// The scratching noise sounds while cells are being erased: a short burst played again as long as the
    /// erasing goes on, so that it dies out by itself when the surface stops or disappears mid-stroke.
    /// </summary>
    private void UpdateNoise()
    {
        if (GameObject.Get<AudioSource>() is { } noise && Erasing && !noise.IsPlaying) noise.Play();
    }

    protected override void OnActivated()
    {
        _lastPointer = null;
        // Space held scratches here: it does not also press the focused button.
        World.Focus.Claim(ScratchKey);
    }
}
