using System.Numerics;
using Tombolix.Engine.Core;
using Tombolix.Engine.Input;
using Tombolix.Engine.Rendering;

namespace Tombolix.Game.Screens;

/// <summary>The flag on the English button: a blue field, white and red saltires, white and red crosses.</summary>
public sealed class UnionFlagArt : Renderable
{
    private static readonly Color4 Blue = Color4.Hex("#012169");
    private static readonly Color4 Red = Color4.Hex("#c8102e");

    public override void Draw(ICanvas canvas)
    {
        var world = GameObject.WorldMatrix;
        var r = LocalRect;
        var unit = r.Height / 30;   // the flag is drawn on a 60 x 30 grid
        canvas.FillShape(ShapeKind.Rect, r, Effective(Blue), null, world);
        var a = new Vector2(r.X, r.Y);
        var b = new Vector2(r.X + r.Width, r.Y + r.Height);
        var c = new Vector2(r.X, r.Y + r.Height);
        var d = new Vector2(r.X + r.Width, r.Y);
        Band(canvas, r, a, b, 6 * unit, Color4.White, world);
        Band(canvas, r, c, d, 6 * unit, Color4.White, world);
        Band(canvas, r, a, b, 2 * unit, Red, world);
        Band(canvas, r, c, d, 2 * unit, Red, world);
        var center = r.Center;
        canvas.FillShape(ShapeKind.Rect, new RectF(r.X, center.Y - 5 * unit, r.Width, 10 * unit), Effective(Color4.White), null, world);
        canvas.FillShape(ShapeKind.Rect, new RectF(center.X - 5 * unit, r.Y, 10 * unit, r.Height), Effective(Color4.White), null, world);
        canvas.FillShape(ShapeKind.Rect, new RectF(r.X, center.Y - 3 * unit, r.Width, 6 * unit), Effective(Red), null, world);
        canvas.FillShape(ShapeKind.Rect, new RectF(center.X - 3 * unit, r.Y, 6 * unit, r.Height), Effective(Red), null, world);
    }

    /// <summary>The part of the flag within half a width of the line from <paramref name="p"/> to <paramref name="q"/>.</summary>
    private void Band(ICanvas canvas, RectF r, Vector2 p, Vector2 q, float width, Color4 color, Matrix3x2 world)
    {
        var dir = Vector2.Normalize(q - p);
        var normal = new Vector2(-dir.Y, dir.X);
        List<Vector2> poly = [new(r.X, r.Y), new(r.X + r.Width, r.Y), new(r.X + r.Width, r.Y + r.Height), new(r.X, r.Y + r.Height)];
        poly = Clip(poly, v => Vector2.Dot(v - p, normal) - width / 2);
        poly = Clip(poly, v => -Vector2.Dot(v - p, normal) - width / 2);
        if (poly.Count >= 3) canvas.FillPolygon(poly.ToArray(), Effective(color), world);
    }

    /// <summary>Keeps the part of a convex polygon where <paramref name="outside"/> is at most 0.</summary>
    private static List<Vector2> Clip(List<Vector2> poly, Func<Vector2, float> outside)
    {
        var result = new List<Vector2>();
        for (var i = 0; i < poly.Count; i++)
        {
            var cur = poly[i];
            var next = poly[(i + 1) % poly.Count];
            float fc = outside(cur), fn = outside(next);
            if (fc <= 0) result.Add(cur);
            if ((fc <= 0) != (fn <= 0)) result.Add(cur + (next - cur) * (fc / (fc - fn)));
        }
        return result;
    }
}
