using System.Numerics;
using Raylib_cs;
using Tombolix.Engine;

namespace Tombolix.Desktop.Rendering;

/// <summary>
/// The engine's drawing primitives on raylib. Shapes are turned into outlines, every point goes through the
/// object's world matrix (so rotation and scale apply to everything), and the result is drawn as triangles
/// with a colour per vertex, which gives the vertical gradients for free.
/// </summary>
public sealed class RaylibCanvas : ICanvas
{
    private readonly FontBook _fonts;
    private readonly List<Vector2> _outline = new();
    private readonly List<Vector2> _inner = new();
    private readonly List<Vector2> _screen = new();
    private readonly List<string> _lines = new();
    private readonly Stack<RectF> _clips = new();
    private Vector2[] _buffer = new Vector2[256];

    public RaylibCanvas(FontBook fonts) => _fonts = fonts;

    public int Triangles { get; private set; }
    public void ResetCounters() => Triangles = 0;

    public void FillShape(ShapeKind kind, RectF local, Color4 color, Color4? bottomColor, Matrix3x2 world, float cornerRadius = 0, int points = 5)
    {
        Shapes.Outline(_outline, kind, local, cornerRadius, points);
        if (_outline.Count < 3) return;
        var bottom = bottomColor ?? color;
        if (kind == ShapeKind.Ring)
        {
            Scaled(_outline, _inner, local.Center, Shapes.RingInner);
            if (bottom == color) FlatBand(_outline, _inner, world, color);
            else FillBand(_outline, _inner, local, color, bottom, world);
            Fringe(_outline, local, color, bottom, world, outwards: true);
            Fringe(_inner, local, color, bottom, world, outwards: false);
            return;
        }
        var centre = Shapes.FanCenter(kind, local);
        var n = _outline.Count;
        if (bottom == color)
        {
            // One call per shape: the points go to raylib in a single array.
            var buf = Buffer(n + 2);
            buf[0] = Vector2.Transform(centre, world);
            for (var i = 0; i < n; i++) buf[i + 1] = Vector2.Transform(_outline[i], world);
            buf[n + 1] = buf[1];
            Raylib.DrawTriangleFan(buf, n + 2, ToRay(color));
            Triangles += n;
        }
        else
        {
            // Two fan triangles per quad (centre, i, i+1, i+2): two thirds of the vertices of separate triangles.
            BeginQuads(n * 2 + 4);
            var c0 = Shade(centre, local, color, bottom);
            var p0 = Vector2.Transform(centre, world);
            for (var i = 0; i < n; i += 2)
            {
                var a = _outline[i];
                var b = _outline[(i + 1) % n];
                // An odd outline ends on a single triangle: its quad repeats the last point instead of overlapping the first.
                var c = i + 2 <= n ? _outline[(i + 2) % n] : b;
                Vertex(p0, c0);
                Vertex(Vector2.Transform(a, world), Shade(a, local, color, bottom));
                Vertex(Vector2.Transform(b, world), Shade(b, local, color, bottom));
                Vertex(Vector2.Transform(c, world), Shade(c, local, color, bottom));
            }
            Rlgl.End();
            Triangles += n;
        }
        // An upright rectangle's edges fall on pixel rows already; everything else gets its soft edge.
        if (kind != ShapeKind.Rect || world.M12 != 0 || world.M21 != 0) Fringe(_outline, local, color, bottom, world, outwards: true);
    }

    public void StrokeShape(ShapeKind kind, RectF local, Color4 color, float thickness, Matrix3x2 world, float cornerRadius = 0, int points = 5)
    {
        Shapes.Outline(_outline, kind, local, cornerRadius, points);
        if (_outline.Count < 2) return;
        var t = thickness * MathF.Sqrt(MathF.Abs(world.GetDeterminant()));
        StrokeClosed(_outline, world, t, color);
        if (kind == ShapeKind.Ring)
        {
            Scaled(_outline, _inner, local.Center, Shapes.RingInner);
            StrokeClosed(_inner, world, t, color);
        }
    }

    public void FillPolygon(ReadOnlySpan<Vector2> localPoints, Color4 color, Matrix3x2 world)
    {
        if (localPoints.Length < 3) return;
        var buf = Buffer(localPoints.Length);
        for (var i = 0; i < localPoints.Length; i++) buf[i] = Vector2.Transform(localPoints[i], world);
        Raylib.DrawTriangleFan(buf, localPoints.Length, ToRay(color));
        Triangles += localPoints.Length - 2;
    }

    public void Line(Vector2 a, Vector2 b, float thickness, Color4 color, Matrix3x2 world)
    {
        var t = thickness * MathF.Sqrt(MathF.Abs(world.GetDeterminant()));
        Raylib.DrawLineEx(Vector2.Transform(a, world), Vector2.Transform(b, world), MathF.Max(1, t), ToRay(color));
    }

    public void Text(string text, RectF local, float size, Color4 color, TextAlign align, bool wrap, Matrix3x2 world)
    {
        if (text.Length == 0 || size <= 0 || color.A <= 0.001f) return;
        var drawn = _fonts.Prepare(text);
        var scale = new Vector2(world.M11, world.M12).Length();
        if (scale <= 1e-4f) return;
        var rotation = MathF.Atan2(world.M12, world.M11) * 180 / MathF.PI;
        TextLayout.Lines(_lines, drawn, local.Width, wrap, s => Measure(s, size).X);
        var tint = ToRay(color);
        var lineHeight = size * TextLayout.LineSpacing;
        for (var i = 0; i < _lines.Count; i++)
        {
            var line = _lines[i];
            if (line.Length == 0) continue;
            var w = Measure(line, size).X;
            var x = align switch
            {
                TextAlign.Left => local.X,
                TextAlign.Right => local.X + local.Width - w,
                _ => local.X + (local.Width - w) / 2,
            };
            var at = Vector2.Transform(new Vector2(x, local.Y + i * lineHeight), world);
            Raylib.DrawTextPro(_fonts.Font, line, at, Vector2.Zero, rotation, size * scale, _fonts.Spacing(size) * scale, tint);
        }
    }

    public Vector2 MeasureText(string text, float size) => Measure(_fonts.Prepare(text), size);

    private Vector2 Measure(string prepared, float size) =>
        prepared.Length == 0 ? new Vector2(0, size) : Raylib.MeasureTextEx(_fonts.Font, prepared, size, _fonts.Spacing(size));

    public void PushClip(RectF screen)
    {
        var r = _clips.Count == 0 ? screen : Intersect(_clips.Peek(), screen);
        _clips.Push(r);
        Scissor(r);
    }

    public void PopClip()
    {
        if (_clips.Count == 0) return;
        _clips.Pop();
        if (_clips.Count == 0) Raylib.EndScissorMode();
        else Scissor(_clips.Peek());
    }

    /// <summary>Ends any clip left open (a component that threw between push and pop).</summary>
    public void ResetClips()
    {
        if (_clips.Count > 0) Raylib.EndScissorMode();
        _clips.Clear();
    }

    private static void Scissor(RectF r) =>
        Raylib.BeginScissorMode((int)MathF.Floor(r.X), (int)MathF.Floor(r.Y), Math.Max(0, (int)MathF.Ceiling(r.Width)), Math.Max(0, (int)MathF.Ceiling(r.Height)));

    private static RectF Intersect(RectF a, RectF b)
    {
        var x = MathF.Max(a.X, b.X);
        var y = MathF.Max(a.Y, b.Y);
        var r = MathF.Min(a.X + a.Width, b.X + b.Width);
        var bt = MathF.Min(a.Y + a.Height, b.Y + b.Height);
        return new RectF(x, y, MathF.Max(0, r - x), MathF.Max(0, bt - y));
    }

    private void FillBand(List<Vector2> outer, List<Vector2> inner, RectF local, Color4 top, Color4 bottom, Matrix3x2 world)
    {
        BeginQuads(outer.Count * 4);
        for (var i = 0; i < outer.Count; i++)
        {
            var j = (i + 1) % outer.Count;
            Vertex(Vector2.Transform(outer[i], world), Shade(outer[i], local, top, bottom));
            Vertex(Vector2.Transform(outer[j], world), Shade(outer[j], local, top, bottom));
            Vertex(Vector2.Transform(inner[j], world), Shade(inner[j], local, top, bottom));
            Vertex(Vector2.Transform(inner[i], world), Shade(inner[i], local, top, bottom));
        }
        Rlgl.End();
        Triangles += outer.Count * 2;
    }

    /// <summary>Width of the soft edge around filled shapes, in pixels of the target: it stands in for multisampling,
    /// which render textures do not have.</summary>
    public const float FringeWidth = 1.1f;

    /// <summary>
    /// A thin band along the outline that fades from the shape's colour to transparent, on the outer side of the
    /// outline (or the inner side, for a ring's hole): the edge is smoothed instead of stair-stepped.
    /// </summary>
    private void Fringe(List<Vector2> local, RectF box, Color4 top, Color4 bottom, Matrix3x2 world, bool outwards)
    {
        var n = local.Count;
        if (n < 3) return;
        _screen.Clear();
        var area = 0f;
        for (var i = 0; i < n; i++)
        {
            var p = Vector2.Transform(local[i], world);
            _screen.Add(p);
            var q = Vector2.Transform(local[(i + 1) % n], world);
            area += p.X * q.Y - q.X * p.Y;
        }
        if (MathF.Abs(area) < 1e-3f) return;
        // With a positive area the outline turns counter-clockwise in x/y terms, and the outside is on the right of each edge.
        var side = (area > 0) == outwards ? 1f : -1f;
        var buf = Buffer(n);
        for (var k = 0; k < n; k++)
        {
            var miter = Miter(_screen, k, side, out var cos);
            buf[k] = _screen[k] + miter * (FringeWidth / MathF.Max(0.5f, cos));
        }
        BeginQuads(n * 4);
        var c0 = Shade(local[0], box, top, bottom);
        var ci = c0;
        for (var i = 0; i < n; i++)
        {
            var j = (i + 1) % n;
            var cj = j == 0 ? c0 : Shade(local[j], box, top, bottom);
            Vertex(_screen[i], ci); Vertex(buf[i], ci with { A = 0 });
            Vertex(buf[j], cj with { A = 0 }); Vertex(_screen[j], cj);
            ci = cj;
        }
        Rlgl.End();
        Triangles += 2 * n;
    }

    /// <summary>The unit direction in which corner <paramref name="k"/> of a closed outline moves to offset the
    /// outline evenly (the mitre), on the side given by <paramref name="side"/>, and its cosine with the next edge's normal.</summary>
    private static Vector2 Miter(List<Vector2> pts, int k, float side, out float cos)
    {
        var n = pts.Count;
        var p = pts[k];
        var dPrev = Vector2.Normalize(p - pts[(k - 1 + n) % n]);
        var dNext = Vector2.Normalize(pts[(k + 1) % n] - p);
        if (!float.IsFinite(dPrev.X)) dPrev = dNext;
        if (!float.IsFinite(dNext.X)) dNext = dPrev;
        var nNext = new Vector2(dNext.Y, -dNext.X) * side;
        var miter = new Vector2(dPrev.Y, -dPrev.X) * side + nNext;
        var len = miter.Length();
        miter = len < 1e-4f || !float.IsFinite(len) ? nNext : miter / len;
        if (!float.IsFinite(miter.X)) { cos = 1; return Vector2.Zero; }
        cos = Vector2.Dot(miter, nNext);
        return miter;
    }

    /// <summary>A flat ring: one strip between the outer and the inner outline.</summary>
    private void FlatBand(List<Vector2> outer, List<Vector2> inner, Matrix3x2 world, Color4 color)
    {
        var n = outer.Count;
        var buf = Buffer(2 * n + 2);
        for (var i = 0; i <= n; i++)
        {
            buf[2 * i] = Vector2.Transform(outer[i % n], world);
            buf[2 * i + 1] = Vector2.Transform(inner[i % n], world);
        }
        Raylib.DrawTriangleStrip(buf, 2 * n + 2, ToRay(color));
        Triangles += 2 * n;
    }

    /// <summary>A closed outline of even thickness: each corner is offset along its mitred normal, so the joints close.</summary>
    private void StrokeClosed(List<Vector2> local, Matrix3x2 world, float thickness, Color4 color)
    {
        _screen.Clear();
        foreach (var p in local) _screen.Add(Vector2.Transform(p, world));
        var n = _screen.Count;
        if (n < 2 || thickness <= 0) return;
        var half = thickness / 2;
        var buf = Buffer(2 * n + 2);
        for (var k = 0; k < n; k++)
        {
            var miter = Miter(_screen, k, 1, out var cos);
            // Sharp corners (a star's tips) would shoot far out: the mitre is held to about three half-widths.
            var m = half / MathF.Max(0.35f, cos);
            buf[2 * k] = _screen[k] + miter * m;
            buf[2 * k + 1] = _screen[k] - miter * m;
        }
        buf[2 * n] = buf[0];
        buf[2 * n + 1] = buf[1];
        Raylib.DrawTriangleStrip(buf, 2 * n + 2, ToRay(color));
        Triangles += n * 2;
    }

    private Vector2[] Buffer(int count)
    {
        if (_buffer.Length < count) _buffer = new Vector2[Math.Max(count, _buffer.Length * 2)];
        return _buffer;
    }

    private static void Scaled(List<Vector2> from, List<Vector2> into, Vector2 centre, float k)
    {
        into.Clear();
        foreach (var p in from) into.Add(centre + (p - centre) * k);
    }

    private static Color Shade(Vector2 p, RectF r, Color4 top, Color4 bottom)
    {
        if (top == bottom || r.Height <= 0) return ToRay(top);
        return ToRay(Color4.Lerp(top, bottom, Math.Clamp((p.Y - r.Y) / r.Height, 0, 1)));
    }

    /// <summary>Starts quads (each drawn as the triangles 0-1-2 and 0-2-3) with the plain white texture.</summary>
    private static void BeginQuads(int vertices)
    {
        Rlgl.CheckRenderBatchLimit(vertices);
        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        Rlgl.Begin((int)DrawMode.Quads);
    }

    private static void Vertex(Vector2 p, Color c)
    {
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.Vertex2f(p.X, p.Y);
    }

    public static Color ToRay(Color4 c) => new(Byte(c.R), Byte(c.G), Byte(c.B), Byte(c.A));

    private static byte Byte(float v) => (byte)(Math.Clamp(v, 0, 1) * 255 + 0.5f);
}
