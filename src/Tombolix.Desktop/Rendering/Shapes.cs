using System.Numerics;
using Tombolix.Engine.Input;
using Tombolix.Engine.Rendering;

namespace Tombolix.Desktop.Rendering;

/// <summary>
/// Turns the engine's shapes into outlines (points in the shape's local space, going round once) so that any
/// world matrix, rotation and non-uniform scale included, can be applied point by point.
/// </summary>
public static class Shapes
{
    /// <summary>Inner radius of a ring, as a fraction of its outer radius.</summary>
    public const float RingInner = 0.62f;
    /// <summary>Inner radius of a star's notches, as a fraction of its tips' radius.</summary>
    public const float StarInner = 0.45f;
    /// <summary>Where a five-pointed star's centre falls in its box once stretched to fill it (1 / 1.809); stars of
    /// other counts fan from there too, well inside their inner polygon.</summary>
    private const float StarCentreY = 0.5528f;

    /// <summary>Segments of a full ellipse: enough to look round at the phone's size without wasting vertices.</summary>
    public static int EllipseSegments(RectF r) => Math.Clamp((int)(MathF.Max(r.Width, r.Height) * 0.35f), 16, 96);

    public static void Outline(List<Vector2> into, ShapeKind kind, RectF r, float cornerRadius, int points)
    {
        into.Clear();
        var c = r.Center;
        var rx = r.Width / 2;
        var ry = r.Height / 2;
        switch (kind)
        {
            case ShapeKind.Rect:
                into.Add(new(r.X, r.Y)); into.Add(new(r.X + r.Width, r.Y));
                into.Add(new(r.X + r.Width, r.Y + r.Height)); into.Add(new(r.X, r.Y + r.Height));
                break;
            case ShapeKind.RoundedRect:
                RoundedRect(into, r, cornerRadius);
                break;
            case ShapeKind.Ellipse:
            case ShapeKind.Ring:
                Ellipse(into, c, rx, ry, EllipseSegments(r));
                break;
            case ShapeKind.Star:
                foreach (var u in UnitStar(Math.Max(3, points))) into.Add(new Vector2(r.X + u.X * r.Width, r.Y + u.Y * r.Height));
                break;
            case ShapeKind.Triangle:
                into.Add(new(c.X, r.Y)); into.Add(new(r.X + r.Width, r.Y + r.Height)); into.Add(new(r.X, r.Y + r.Height));
                break;
            case ShapeKind.Diamond:
                into.Add(new(c.X, r.Y)); into.Add(new(r.X + r.Width, c.Y)); into.Add(new(c.X, r.Y + r.Height)); into.Add(new(r.X, c.Y));
                break;
            case ShapeKind.Heart:
                Heart(into, r);
                break;
        }
    }

    /// <summary>The point from which the outline is filled as a fan; every shape here is star-shaped around it.</summary>
    public static Vector2 FanCenter(ShapeKind kind, RectF r) =>
        kind == ShapeKind.Star ? new Vector2(r.Center.X, r.Y + r.Height * StarCentreY) :
        kind == ShapeKind.Triangle ? new Vector2(r.Center.X, r.Y + r.Height * 2 / 3f)
        : kind == ShapeKind.Heart ? new Vector2(r.Center.X, r.Y + r.Height * 0.55f)
        : r.Center;

    public static void Ellipse(List<Vector2> into, Vector2 c, float rx, float ry, int segments)
    {
        for (var i = 0; i < segments; i++)
        {
            var a = 2 * MathF.PI * i / segments;
            into.Add(c + new Vector2(MathF.Cos(a) * rx, MathF.Sin(a) * ry));
        }
    }

    private static void RoundedRect(List<Vector2> into, RectF r, float radius)
    {
        var rad = Math.Clamp(radius, 0, MathF.Min(r.Width, r.Height) / 2);
        if (rad < 0.5f)
        {
            Outline(into, ShapeKind.Rect, r, 0, 0);
            return;
        }
        var steps = Math.Clamp((int)(rad * 0.5f), 3, 16);
        Span<Vector2> centres =
        [
            new(r.X + r.Width - rad, r.Y + rad), new(r.X + r.Width - rad, r.Y + r.Height - rad),
            new(r.X + rad, r.Y + r.Height - rad), new(r.X + rad, r.Y + rad),
        ];
        // Corners clockwise on screen from the top-right one, each a quarter turn.
        for (var corner = 0; corner < 4; corner++)
        {
            var start = -MathF.PI / 2 + corner * MathF.PI / 2;
            for (var i = 0; i <= steps; i++)
            {
                var a = start + MathF.PI / 2 * i / steps;
                into.Add(centres[corner] + new Vector2(MathF.Cos(a) * rad, MathF.Sin(a) * rad));
            }
        }
    }

    private static readonly Vector2[] HeartUnit = Normalised(BuildHeart());
    private static readonly Dictionary<int, Vector2[]> Stars = new();

    /// <summary>A star of <paramref name="n"/> tips, the first one up, stretched to fill the unit box (an odd star
    /// is lower than it is high around its centre, and would otherwise sit high in its box).</summary>
    private static Vector2[] UnitStar(int n)
    {
        lock (Stars)
        {
            if (Stars.TryGetValue(n, out var star)) return star;
            var pts = new Vector2[n * 2];
            for (var i = 0; i < n * 2; i++)
            {
                var a = -MathF.PI / 2 + MathF.PI * i / n;
                var k = i % 2 == 0 ? 1 : StarInner;
                pts[i] = new Vector2(MathF.Cos(a) * k, MathF.Sin(a) * k);
            }
            return Stars[n] = Normalised(pts);
        }
    }

    private static Vector2[] Normalised(Vector2[] pts)
    {
        var min = pts.Aggregate(Vector2.Min);
        var size = pts.Aggregate(Vector2.Max) - min;
        return pts.Select(p => (p - min) / size).ToArray();
    }

    private static void Heart(List<Vector2> into, RectF r)
    {
        // Small hearts take every second, third or fourth point of the curve.
        var stride = Math.Clamp(HeartUnit.Length / Math.Max(18, (int)(MathF.Max(r.Width, r.Height) * 0.35f)), 1, 4);
        for (var i = 0; i < HeartUnit.Length; i += stride)
            into.Add(new Vector2(r.X + HeartUnit[i].X * r.Width, r.Y + HeartUnit[i].Y * r.Height));
    }

    /// <summary>The classic heart curve, y down.</summary>
    private static Vector2[] BuildHeart()
    {
        const int n = 72;
        var pts = new Vector2[n];
        for (var i = 0; i < n; i++)
        {
            var t = 2 * MathF.PI * i / n;
            var s = MathF.Sin(t);
            pts[i] = new Vector2(16 * s * s * s, -(13 * MathF.Cos(t) - 5 * MathF.Cos(2 * t) - 2 * MathF.Cos(3 * t) - MathF.Cos(4 * t)));
        }
        return pts;
    }
}
