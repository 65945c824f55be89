using Tombolix.Engine.Core;
using Tombolix.Engine.Input;
using Tombolix.Engine.Rendering;
using Tombolix.Engine.Animation;

namespace Tombolix.Game.Games.Presentation;

/// <summary>
/// Something that turns and stops on a cell: the slot machine's reels, the roulette's reels and wheel.
/// Its stop animations drive four animated values, applied in this order each frame: "Spin" (a new value
/// takes the current position as the start of the motion), "Stop" (the cell to stop on), "Turns" (whole
/// extra turns) and "Travel" (0 at the start, 1 on the stop cell; values beyond 1 overshoot, below 0 wind back).
/// </summary>
public abstract class Spinner : Renderable, IAnimatable
{
    private float _spin = -1, _stop, _turns, _from, _to;
    private float _lastPosition;
    private double _lastTime;

    /// <summary>Cells around the reel or the wheel.</summary>
    public abstract int Positions { get; }
    /// <summary>Position in cells; cell round(Position) mod <see cref="Positions"/> faces the line at rest.</summary>
    public float Position { get; set; }
    /// <summary>How fast it turns, in cells a second, as measured by <see cref="MeasureSpeed"/> (for the motion blur).</summary>
    protected float Speed { get; private set; }

    /// <summary>The cell on the line.</summary>
    public int ShownCell => Mod((int)MathF.Round(Position), Positions);

    protected static int Mod(int a, int m) => ((a % m) + m) % m;

    public bool TrySetAnimated(string property, float value)
    {
        switch (property)
        {
            case "Spin":
                if (value != _spin) { _spin = value; _from = Position; _to = float.NaN; }
                return true;
            case "Stop": _stop = value; _to = float.NaN; return true;
            case "Turns": _turns = value; _to = float.NaN; return true;
            case "Travel":
                if (float.IsNaN(_to))
                {
                    var b = _from + _turns * Positions;
                    _to = b + Mod((int)MathF.Round(_stop - b), Positions);
                }
                Position = _from + value * (_to - _from);
                return true;
            default: return false;
        }
    }

    /// <summary>Restricts drawing to the object's window <paramref name="local"/> (until the canvas's PopClip).</summary>
    protected static void ClipTo(ICanvas canvas, RectF local, System.Numerics.Matrix3x2 world)
    {
        var tl = System.Numerics.Vector2.Transform(new System.Numerics.Vector2(local.X, local.Y), world);
        var br = System.Numerics.Vector2.Transform(new System.Numerics.Vector2(local.X + local.Width, local.Y + local.Height), world);
        canvas.PushClip(new RectF(MathF.Min(tl.X, br.X), MathF.Min(tl.Y, br.Y), MathF.Abs(br.X - tl.X), MathF.Abs(br.Y - tl.Y)));
    }

    /// <summary>Measures the speed since the last drawing (only the window draws, so headless runs pay nothing).</summary>
    protected void MeasureSpeed()
    {
        var now = World.Time;
        if (now <= _lastTime) return;
        var v = MathF.Abs(Position - _lastPosition) / (float)(now - _lastTime);
        Speed += (v - Speed) * 0.5f;
        _lastPosition = Position;
        _lastTime = now;
    }
}
