using System.Numerics;
using Tombolix.Engine.Core;
using Tombolix.Engine.Input;
using Tombolix.Engine.Rendering;

namespace Tombolix.Game.Games.Presentation;

/// <summary>What a mark tells: a right tap or a won turn, a wrong tap or a lost turn, the group's winner, a field to correct.</summary>
public enum MarkKind { Right, Wrong, Winner, Invalid }

/// <summary>
/// A result told by a shape as well as by a colour, for a person who does not tell green from red: a tick on a green
/// disc, a cross on a red one, a star on a gold one, an exclamation mark on an orange one. The disc's white rim keeps
/// it apart from whatever it stands on.
/// </summary>
public sealed class ResultMark : Renderable
{
    public ResultMark() => Size = new Vector2(40, 40);

    public MarkKind Kind { get; set; }

    public static Color4 DiscOf(MarkKind kind) => kind switch
    {
        MarkKind.Right => Color4.Hex("#1e8a4c"),
        MarkKind.Wrong => Color4.Hex("#c0392b"),
        MarkKind.Winner => Color4.Hex("#ffc93c"),
        _ => Color4.Hex("#d35400"),
    };

    public override int LookKey() => HashCode.Combine(base.LookKey(), Kind);

    protected override bool LookKeyComplete => true;

    public override void Draw(ICanvas canvas)
    {
        var a = Color.A * GameObject.EffectiveOpacity;
        if (a <= 0.001f) return;
        var w = GameObject.WorldMatrix;
        var r = LocalRect;
        var s = MathF.Min(r.Width, r.Height);
        var c = r.Center;
        var disc = new RectF(c.X - s / 2, c.Y - s / 2, s, s);
        canvas.FillShape(ShapeKind.Ellipse, disc, DiscOf(Kind).WithAlpha(a), null, w);
        canvas.StrokeShape(ShapeKind.Ellipse, disc, Color4.White.WithAlpha(a), MathF.Max(2, s * 0.08f), w);
        var ink = (Kind == MarkKind.Winner ? Color4.Hex("#5a3a00") : Color4.White).WithAlpha(a);
        var t = MathF.Max(2, s * 0.13f);
        Vector2 P(float x, float y) => c + new Vector2(x, y) * s;
        switch (Kind)
        {
            case MarkKind.Right:
                canvas.Line(P(-0.22f, 0.02f), P(-0.06f, 0.19f), t, ink, w);
                canvas.Line(P(-0.06f, 0.19f), P(0.24f, -0.17f), t, ink, w);
                break;
            case MarkKind.Wrong:
                canvas.Line(P(-0.18f, -0.18f), P(0.18f, 0.18f), t, ink, w);
                canvas.Line(P(0.18f, -0.18f), P(-0.18f, 0.18f), t, ink, w);
                break;
            case MarkKind.Winner:
                canvas.FillShape(ShapeKind.Star, new RectF(c.X - s * 0.32f, c.Y - s * 0.33f, s * 0.64f, s * 0.64f), ink, null, w, 0, 5);
                break;
            default:
                canvas.Line(P(0, -0.24f), P(0, 0.07f), t, ink, w);
                canvas.FillShape(ShapeKind.Ellipse, new RectF(c.X - t * 0.6f, c.Y + s * 0.2f - t * 0.6f, t * 1.2f, t * 1.2f), ink, null, w);
                break;
        }
    }
}

public static class ResultMarks
{
    /// <summary>A hidden mark of that kind under <paramref name="parent"/>, at (x, y), <paramref name="size"/> across.</summary>
    public static GameObject AddMark(this World w, string name, GameObject parent, MarkKind kind, float x, float y, float size, int order)
    {
        var go = w.Create(name, parent);
        go.LocalPosition = new Vector2(x, y);
        go.Add(new ResultMark { Kind = kind, Size = new Vector2(size, size), Order = order });
        go.SetActive(false);
        return go;
    }
}
