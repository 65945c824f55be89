using System.Collections.Immutable;
using System.Numerics;
using Tombolix.Engine.Core;
using Tombolix.Engine.Input;
using Tombolix.Engine.Rendering;

namespace Tombolix.Game.Ar;

/// <summary>
/// A rectangle of the ticket's plane to draw in, with its own coordinates: (0, 0) top-left, (1, 1) bottom-right.
/// Every point drawn is projected, so shapes lie on the ticket as print does.
/// </summary>
public readonly struct PlaneFrame(TicketPose pose, float u0, float v0, float u1, float v1)
{
    /// <summary>Width over height in real units: a circle of radius r (in heights) is r / Aspect wide in x.</summary>
    public float Aspect => (u1 - u0) * TicketPose.Width / ((v1 - v0) * TicketPose.Height);

    /// <summary>The screen point of (x, y); points outside the rectangle are brought to its edge, so that what a clip
    /// draws past its frame stays on the ticket.</summary>
    public Vector2 Map(float x, float y) => pose.Project(u0 + Math.Clamp(x, 0, 1) * (u1 - u0), v0 + Math.Clamp(y, 0, 1) * (v1 - v0));

    /// <summary>A flat drawing space for texts at (x, y), in which one unit is one pixel of a 640 x 400 ticket.</summary>
    public Matrix3x2 Local(float x, float y) => pose.LocalFrame(u0 + Math.Clamp(x, 0, 1) * (u1 - u0), v0 + Math.Clamp(y, 0, 1) * (v1 - v0));

    /// <summary>Local text units in one frame height, and in the frame's width.</summary>
    public float UnitsHigh => (v1 - v0) * 400;
    public float UnitsWide => (u1 - u0) * 640;

    /// <summary>Screen pixels of <paramref name="h"/> frame heights near the frame's centre (line thicknesses).</summary>
    public float Pixels(float h) => Vector2.Distance(Map(0.5f, 0.5f - h / 2), Map(0.5f, 0.5f + h / 2));
}

/// <summary>Shapes drawn on the ticket's plane: each outline point is projected, then the polygon is filled.</summary>
public static class ClipArt
{
    private const int Segments = 28;

    public static void Ellipse(ICanvas c, TicketPose pose, Vector2 centre, float ru, float rv, Color4 color) =>
        Ellipse(c, new PlaneFrame(pose, 0, 0, 1, 1), centre, ru, rv, color);

    public static void Star(ICanvas c, TicketPose pose, Vector2 centre, float r, Color4 color) =>
        Star(c, new PlaneFrame(pose, 0, 0, 1, 1), centre, r, color);

    public static void Ellipse(ICanvas c, PlaneFrame f, Vector2 centre, float rx, float ry, Color4 color)
    {
        Span<Vector2> pts = stackalloc Vector2[Segments];
        for (var i = 0; i < Segments; i++)
        {
            var a = i * 2 * MathF.PI / Segments;
            pts[i] = f.Map(centre.X + MathF.Cos(a) * rx, centre.Y + MathF.Sin(a) * ry);
        }
        c.FillPolygon(pts, color, Matrix3x2.Identity);
    }

    /// <summary>A circle of radius <paramref name="r"/> frame heights.</summary>
    public static void Circle(ICanvas c, PlaneFrame f, Vector2 centre, float r, Color4 color) => Ellipse(c, f, centre, r / f.Aspect, r, color);

    public static void Star(ICanvas c, PlaneFrame f, Vector2 centre, float r, Color4 color, float turn = 0)
    {
        // A five-pointed star as five triangles around a pentagon, each convex.
        Span<Vector2> tri = stackalloc Vector2[3];
        Span<Vector2> core = stackalloc Vector2[5];
        for (var i = 0; i < 5; i++)
        {
            var a = turn - MathF.PI / 2 + i * 2 * MathF.PI / 5;
            var inner0 = a - MathF.PI / 5;
            var inner1 = a + MathF.PI / 5;
            tri[0] = f.Map(centre.X + MathF.Cos(a) * r / f.Aspect, centre.Y + MathF.Sin(a) * r);
            tri[1] = f.Map(centre.X + MathF.Cos(inner0) * r * 0.4f / f.Aspect, centre.Y + MathF.Sin(inner0) * r * 0.4f);
            tri[2] = f.Map(centre.X + MathF.Cos(inner1) * r * 0.4f / f.Aspect, centre.Y + MathF.Sin(inner1) * r * 0.4f);
            core[i] = tri[2];
            c.FillPolygon(tri, color, Matrix3x2.Identity);
        }
        c.FillPolygon(core, color, Matrix3x2.Identity);
    }

    public static void Heart(ICanvas c, PlaneFrame f, Vector2 centre, float r, Color4 color)
    {
        // Two lobes and a point: convex pieces, since polygons are filled as fans.
        Circle(c, f, centre + new Vector2(-r * 0.5f / f.Aspect, -r * 0.25f), r * 0.55f, color);
        Circle(c, f, centre + new Vector2(r * 0.5f / f.Aspect, -r * 0.25f), r * 0.55f, color);
        Polygon(c, f, color, new(centre.X - r * 1.02f / f.Aspect, centre.Y - r * 0.1f), new(centre.X + r * 1.02f / f.Aspect, centre.Y - r * 0.1f), new(centre.X, centre.Y + r));
    }

    public static void Rect(ICanvas c, PlaneFrame f, float x0, float y0, float x1, float y1, Color4 color) =>
        Polygon(c, f, color, new(x0, y0), new(x1, y0), new(x1, y1), new(x0, y1));

    public static void Polygon(ICanvas c, PlaneFrame f, Color4 color, params Vector2[] points)
    {
        Span<Vector2> pts = stackalloc Vector2[points.Length];
        for (var i = 0; i < points.Length; i++) pts[i] = f.Map(points[i].X, points[i].Y);
        c.FillPolygon(pts, color, Matrix3x2.Identity);
    }

    /// <summary>A segment <paramref name="thickness"/> frame heights thick.</summary>
    public static void Line(ICanvas c, PlaneFrame f, Vector2 a, Vector2 b, float thickness, Color4 color) =>
        c.Line(f.Map(a.X, a.Y), f.Map(b.X, b.Y), MathF.Max(1, f.Pixels(thickness)), color, Matrix3x2.Identity);

    /// <summary>A rectangle <paramref name="w"/> by <paramref name="h"/> (both in frame heights) turned by <paramref name="turn"/> radians.</summary>
    public static void Turned(ICanvas c, PlaneFrame f, Vector2 centre, float w, float h, float turn, Color4 color)
    {
        var (sin, cos) = MathF.SinCos(turn);
        Vector2 P(float x, float y) => new(centre.X + (x * cos - y * sin) / f.Aspect, centre.Y + x * sin + y * cos);
        Polygon(c, f, color, P(-w / 2, -h / 2), P(w / 2, -h / 2), P(w / 2, h / 2), P(-w / 2, h / 2));
    }

    /// <summary>The slice of a disc between two angles (radians, 0 pointing right, clockwise on screen).</summary>
    public static void Slice(ICanvas c, PlaneFrame f, Vector2 centre, float r, float from, float to, Color4 color)
    {
        const int n = 8;
        var pts = new Vector2[n + 2];
        pts[0] = centre;
        for (var i = 0; i <= n; i++)
        {
            var a = from + (to - from) * i / n;
            pts[i + 1] = new Vector2(centre.X + MathF.Cos(a) * r / f.Aspect, centre.Y + MathF.Sin(a) * r);
        }
        Polygon(c, f, color, pts);
    }

    /// <summary>A thin frame just inside the clip's edges, as a card's printed border.</summary>
    public static void Border(ICanvas c, PlaneFrame f, float inset, float width, Color4 color)
    {
        var ix = inset / f.Aspect;
        var wx = width / f.Aspect;
        Rect(c, f, ix, inset, 1 - ix, inset + width, color);
        Rect(c, f, ix, 1 - inset - width, 1 - ix, 1 - inset, color);
        Rect(c, f, ix, inset, ix + wx, 1 - inset, color);
        Rect(c, f, 1 - ix - wx, inset, 1 - ix, 1 - inset, color);
    }

    /// <summary>A greeting printed on the card: bold, centred on (x, y), <paramref name="height"/> frame heights tall,
    /// made smaller to fit <paramref name="width"/> of the frame's width, with a dark edge so that it reads on any art.</summary>
    public static void Greeting(ICanvas c, PlaneFrame f, string text, float x, float y, float height, float width, Color4 color, Color4 edge)
    {
        if (text.Length == 0) return;
        var size = height * f.UnitsHigh;
        var room = width * f.UnitsWide;
        var measured = c.MeasureText(text, size, TextStyle.Bold).X;
        if (measured > room) size *= room / measured;
        var box = new RectF(-room / 2, -size * 0.55f, room, size * 1.2f);
        EdgedText(c, text, box, size, color, edge, f.Local(x, y));
    }

    /// <summary>A bold text centred in <paramref name="box"/> with a dark edge all round its letters.</summary>
    public static void EdgedText(ICanvas c, string text, RectF box, float size, Color4 color, Color4 edge, Matrix3x2 world)
    {
        var d = MathF.Max(1.5f, size * 0.06f);
        foreach (var (dx, dy) in Edge)
            c.Text(text, box with { X = box.X + dx * d, Y = box.Y + dy * d }, size, edge, TextAlign.Center, false, world, TextStyle.Bold);
        c.Text(text, box, size, color, TextAlign.Center, false, world, TextStyle.Bold);
    }

    private static readonly ImmutableArray<(float, float)> Edge = [(-1, 0), (1, 0), (0, -1), (0, 1), (-0.7f, -0.7f), (0.7f, -0.7f), (-0.7f, 0.7f), (0.7f, 0.7f)];

    /// <summary>A vertical gradient in bands.</summary>
    public static void Gradient(ICanvas c, PlaneFrame f, Color4 top, Color4 bottom, int bands = 8)
    {
        for (var i = 0; i < bands; i++)
            Rect(c, f, 0, i / (float)bands, 1, (i + 1) / (float)bands + 0.002f, Color4.Lerp(top, bottom, (i + 0.5f) / bands));
    }
}
