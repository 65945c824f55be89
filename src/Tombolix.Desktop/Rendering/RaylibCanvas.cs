using System.Numerics;
using Raylib_cs;
using Tombolix.Engine.Core;
using Tombolix.Engine.Input;
using Tombolix.Engine.Rendering;

namespace Tombolix.Desktop.Rendering;

/// <summary>
/// The engine's drawing primitives on raylib. Shapes are turned into outlines, every point goes through the
/// object's world matrix (so rotation and scale apply to everything), and the result is drawn as triangles
/// with a colour per vertex, which gives the vertical gradients for free. Every shape goes to raylib as quads
/// of its plain texture (fills, soft edges, outlines and bands alike), so that a run of shapes between two
/// texts or pictures is one draw of one batch, and a fan's triangles go two to a quad.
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

    /// <summary>At the start of each frame, outside any texture mode: counters to zero, pictures left unused for a while let go.</summary>
    public void ResetCounters()
    {
        Triangles = 0;
        PicturesDrawn = 0;
        _frame++;
        if (_fonts.Generation != _fontGeneration)
        {
            // Texts kept in pictures were drawn with the old glyphs.
            _fontGeneration = _fonts.Generation;
            foreach (var p in _pictures.Values) p.Version = null;
        }
        if (_frame % 60 == 0) ReleasePictures(_frame - PictureLifetime);
    }

    public void FillShape(ShapeKind kind, RectF local, Color4 color, Color4? bottomColor, Matrix3x2 world, float cornerRadius = 0, int points = 5)
    {
        if (_inPicture) world *= _into;
        Shapes.Outline(_outline, kind, local, cornerRadius, points);
        if (_outline.Count < 3) return;
        var bottom = bottomColor ?? color;
        if (kind == ShapeKind.Ring)
        {
            Scaled(_outline, _inner, local.Center, Shapes.RingInner);
            if (bottom == color) FlatBand(_outline, _inner, world, color);
            else FillBand(_outline, _inner, local, color, bottom, world);
            if (EdgeShows(local, color, bottom, world))
            {
                Fringe(_outline, local, color, bottom, world, outwards: true);
                Fringe(_inner, local, color, bottom, world, outwards: false);
            }
            return;
        }
        var centre = Shapes.FanCenter(kind, local);
        var n = _outline.Count;
        // Two fan triangles per quad (centre, i, i+1, i+2): half the vertices of raylib's own fan, a quad a triangle.
        BeginQuads(n * 2 + 4);
        var flat = bottom == color;
        if (flat) Colour(ToRay(color));
        var c0 = flat ? default : Shade(centre, local, color, bottom);
        var p0 = Vector2.Transform(centre, world);
        for (var i = 0; i < n; i += 2)
        {
            var a = _outline[i];
            var b = _outline[(i + 1) % n];
            // An odd outline ends on a single triangle: its quad repeats the last point instead of overlapping the first.
            var c = i + 2 <= n ? _outline[(i + 2) % n] : b;
            if (flat)
            {
                Point(p0);
                Point(Vector2.Transform(a, world));
                Point(Vector2.Transform(b, world));
                Point(Vector2.Transform(c, world));
                continue;
            }
            Vertex(p0, c0);
            Vertex(Vector2.Transform(a, world), Shade(a, local, color, bottom));
            Vertex(Vector2.Transform(b, world), Shade(b, local, color, bottom));
            Vertex(Vector2.Transform(c, world), Shade(c, local, color, bottom));
        }
        Rlgl.End();
        Triangles += n;
        // An upright rectangle's edges fall on pixel rows already; everything else gets its soft edge where it shows.
        if ((kind != ShapeKind.Rect || world.M12 != 0 || world.M21 != 0) && EdgeShows(local, color, bottom, world))
            Fringe(_outline, local, color, bottom, world, outwards: true);
    }

    public void StrokeShape(ShapeKind kind, RectF local, Color4 color, float thickness, Matrix3x2 world, float cornerRadius = 0, int points = 5)
    {
        if (_inPicture) world *= _into;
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
        if (_inPicture) world *= _into;
        var buf = Buffer(localPoints.Length);
        for (var i = 0; i < localPoints.Length; i++) buf[i] = Vector2.Transform(localPoints[i], world);
        // Raylib culls fans of the other winding: a polygon given the other way round (a projected or mirrored one) is turned.
        var area = 0f;
        for (var i = 0; i < localPoints.Length; i++)
        {
            var (a, b) = (buf[i], buf[(i + 1) % localPoints.Length]);
            area += a.X * b.Y - b.X * a.Y;
        }
        if (area < 0) Array.Reverse(buf, 0, localPoints.Length);
        // A fan from the first point, two triangles a quad.
        var n = localPoints.Length;
        BeginQuads(n * 2 + 4);
        Colour(ToRay(color));
        for (var i = 1; i + 1 < n; i += 2)
        {
            Point(buf[0]);
            Point(buf[i]);
            Point(buf[i + 1]);
            Point(buf[Math.Min(i + 2, n - 1)]);
        }
        Rlgl.End();
        Triangles += n - 2;
    }

    public void Line(Vector2 a, Vector2 b, float thickness, Color4 color, Matrix3x2 world)
    {
        if (_inPicture) world *= _into;
        var t = thickness * MathF.Sqrt(MathF.Abs(world.GetDeterminant()));
        Raylib.DrawLineEx(Vector2.Transform(a, world), Vector2.Transform(b, world), MathF.Max(1, t), ToRay(color));
    }

    public void Text(string text, RectF local, float size, Color4 color, TextAlign align, bool wrap, Matrix3x2 world, TextStyle style = TextStyle.Regular)
    {
        if (text.Length == 0 || size <= 0 || color.A <= 0.001f) return;
        if (_inPicture) world *= _into;
        var drawn = _fonts.Prepare(text);
        var scale = new Vector2(world.M11, world.M12).Length();
        if (scale <= 1e-4f) return;
        var rotation = MathF.Atan2(world.M12, world.M11) * 180 / MathF.PI;
        var font = _fonts.Face(style);
        TextLayout.Lines(_lines, drawn, local.Width, wrap, s => Measure(font, s, size).X);
        var tint = ToRay(color);
        var lineHeight = size * TextLayout.LineSpacing;
        for (var i = 0; i < _lines.Count; i++)
        {
            var line = _lines[i];
            if (line.Length == 0) continue;
            var w = Measure(font, line, size).X;
            var x = align switch
            {
                TextAlign.Left => local.X,
                TextAlign.Right => local.X + local.Width - w,
                _ => local.X + (local.Width - w) / 2,
            };
            var at = Vector2.Transform(new Vector2(x, local.Y + i * lineHeight), world);
            Raylib.DrawTextPro(font, line, at, Vector2.Zero, rotation, size * scale, _fonts.Spacing(size) * scale, tint);
        }
    }

    public Vector2 MeasureText(string text, float size, TextStyle style = TextStyle.Regular) => Measure(_fonts.Face(style), _fonts.Prepare(text), size);

    private Vector2 Measure(Font font, string prepared, float size) =>
        prepared.Length == 0 ? new Vector2(0, size) : Raylib.MeasureTextEx(font, prepared, size, _fonts.Spacing(size));

    public void PushClip(RectF screen)
    {
        if (_inPicture) screen = Canvases.Bounds(screen, _clipInto);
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

    internal static RectF Intersect(RectF a, RectF b)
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

    /// <summary>A flat ring: one band between the outer and the inner outline.</summary>
    private void FlatBand(List<Vector2> outer, List<Vector2> inner, Matrix3x2 world, Color4 color)
    {
        var n = outer.Count;
        var buf = Buffer(2 * n + 2);
        for (var i = 0; i <= n; i++)
        {
            buf[2 * i] = Vector2.Transform(outer[i % n], world);
            buf[2 * i + 1] = Vector2.Transform(inner[i % n], world);
        }
        Band(buf, n, ToRay(color));
    }

    /// <summary>
    /// The <paramref name="segments"/> segments of a band given as pairs of points (outer k at 2k, inner k at
    /// 2k + 1, the first pair repeated at the end), a quad a segment: each quad is split along the same diagonal
    /// as a strip of the same points would be, so the triangles are the strip's.
    /// </summary>
    private void Band(Vector2[] buf, int segments, Color color)
    {
        BeginQuads(segments * 4);
        Colour(color);
        for (var k = 0; k < segments; k++)
        {
            Point(buf[2 * k + 1]);
            Point(buf[2 * k]);
            Point(buf[2 * k + 2]);
            Point(buf[2 * k + 3]);
        }
        Rlgl.End();
        Triangles += 2 * segments;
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
        Band(buf, n, ToRay(color));
    }

    /// <summary>Shapes smaller than this on the target (pixels), or fainter than <see cref="FaintAlpha"/>, get no soft
    /// edge: it would not show on particles, sparks or faint copies.</summary>
    public const float SoftEdgeMinSize = 8;
    public const float FaintAlpha = 0.25f;

    private static bool EdgeShows(RectF local, Color4 top, Color4 bottom, Matrix3x2 world)
    {
        if (MathF.Max(top.A, bottom.A) < FaintAlpha) return false;
        var scale = MathF.Sqrt(MathF.Abs(world.GetDeterminant()));
        return MathF.Max(local.Width, local.Height) * scale >= SoftEdgeMinSize;
    }

    /// <summary>Frames a picture is kept without being drawn: long enough for the reels' pictures to wait from one spin to the next.</summary>
    private const long PictureLifetime = 600;

    private sealed class Kept
    {
        public RenderTexture2D Target;
        public int? Version;
        public TextureFilter? Filter;
        public long LastUsed;
    }

    private readonly Dictionary<object, Kept> _pictures = new(ReferenceEqualityComparer.Instance);
    private Matrix3x2 _into = Matrix3x2.Identity, _clipInto = Matrix3x2.Identity;
    private bool _inPicture;
    private long _frame;
    private int _fontGeneration;

    /// <summary>The render texture the frame is drawn into: drawing a picture anew switches away from it and back.</summary>
    public RenderTexture2D Target { get; set; }
    public int PicturesDrawn { get; private set; }
    public int PicturesKept => _pictures.Count;

    public void Picture(object key, int version, RectF bounds, Matrix3x2 world, float alpha, Action<ICanvas, Matrix3x2> draw)
    {
        if (alpha <= 0.001f || bounds.Width <= 0 || bounds.Height <= 0) return;
        // A picture inside a picture is drawn straight into it.
        if (_inPicture) { draw(this, world); return; }
        if (PicturePlacement.Of(bounds, world) is not { } place)
        {
            draw(this, world);
            return;
        }
        var (w, h, into, upright) = (place.Width, place.Height, place.Into, place.Upright);
        bounds = place.Bounds;
        if (!_pictures.TryGetValue(key, out var kept))
            _pictures[key] = kept = new Kept();
        if (kept.Target.Id == 0 || kept.Target.Texture.Width != w || kept.Target.Texture.Height != h)
        {
            // Loading or releasing a render texture binds the window's framebuffer: what is pending goes out first, and
            // the picture's drawing below binds the frame's texture again.
            Rlgl.DrawRenderBatchActive();
            if (kept.Target.Id != 0) Raylib.UnloadRenderTexture(kept.Target);
            kept.Target = Raylib.LoadRenderTexture(w, h);
            kept.Filter = null;
            kept.Version = null;
        }
        kept.LastUsed = _frame;
        if (kept.Version != version)
        {
            Render(kept, into, world, draw);
            kept.Version = version;
        }
        // Upright and unscaled, a picture is read texel by texel (on a layer exactly the pixels it holds; a moving
        // symbol within half a pixel): bilinear reading costs a software GL several times more. Scaled or turned, it is filtered.
        var filter = upright ? TextureFilter.Point : TextureFilter.Bilinear;
        if (kept.Filter != filter)
        {
            Raylib.SetTextureFilter(kept.Target.Texture, filter);
            kept.Filter = filter;
        }
        Place(kept.Target.Texture, bounds, world, alpha);
    }

    private void Render(Kept kept, Matrix3x2 into, Matrix3x2 world, Action<ICanvas, Matrix3x2> draw)
    {
        PicturesDrawn++;
        if (_clips.Count > 0) Raylib.EndScissorMode();
        var outerClips = _clips.ToArray();
        _clips.Clear();
        Raylib.BeginTextureMode(kept.Target);
        Raylib.ClearBackground(new Color(0, 0, 0, 0));
        // A layer of art moves by whole pixels into its picture: raylib moves the points once they are on the
        // screen, which is exact, so every edge falls on the pixels it falls on when drawn straight.
        var shift = into.M11 == 1 && into.M22 == 1 && into.M12 == 0 && into.M21 == 0
                    && into.M31 == MathF.Round(into.M31) && into.M32 == MathF.Round(into.M32);
        if (shift)
        {
            Rlgl.PushMatrix();
            Rlgl.LoadIdentity();
            Rlgl.Translatef(into.M31, into.M32, 0);
        }
        _into = shift ? Matrix3x2.Identity : into;
        _clipInto = into;
        _inPicture = true;
        try
        {
            draw(this, world);
        }
        finally
        {
            ResetClips();
            _inPicture = false;
            _into = _clipInto = Matrix3x2.Identity;
            if (shift) Rlgl.PopMatrix();
            Raylib.EndTextureMode();
            Raylib.BeginTextureMode(Target);
            for (var i = outerClips.Length - 1; i >= 0; i--) _clips.Push(outerClips[i]);
            if (_clips.Count > 0) Scissor(_clips.Peek());
        }
    }

    /// <summary>Draws a picture (its colours already multiplied by their alpha) as one textured quad.</summary>
    private static void Place(Texture2D texture, RectF bounds, Matrix3x2 world, float alpha)
    {
        SetBlend(premultiplied: true);
        var a = Byte(alpha);
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.SetTexture(texture.Id);
        Rlgl.Begin((int)DrawMode.Quads);
        Rlgl.Color4ub(a, a, a, a);
        // Render textures are stored bottom row first.
        Corner(bounds.X, bounds.Y, 0, 1, world);
        Corner(bounds.X, bounds.Y + bounds.Height, 0, 0, world);
        Corner(bounds.X + bounds.Width, bounds.Y + bounds.Height, 1, 0, world);
        Corner(bounds.X + bounds.Width, bounds.Y, 1, 1, world);
        Rlgl.End();
        Rlgl.SetTexture(0);
        SetBlend(premultiplied: false);
    }

    private static void Corner(float x, float y, float u, float v, Matrix3x2 world)
    {
        var p = Vector2.Transform(new Vector2(x, y), world);
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex2f(p.X, p.Y);
    }

    private const int GlSrcAlpha = 0x0302, GlOneMinusSrcAlpha = 0x0303, GlOne = 1, GlFuncAdd = 0x8006;

    /// <summary>The frame's blending: colours over what is there, the target's alpha kept opaque (or accumulated,
    /// inside a picture); premultiplied for placing a picture.</summary>
    public static void SetBlend(bool premultiplied)
    {
        Rlgl.SetBlendFactorsSeparate(premultiplied ? GlOne : GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
        Rlgl.SetBlendMode(BlendMode.CustomSeparate);
    }

    private void ReleasePictures(long unusedSince)
    {
        List<object>? gone = null;
        foreach (var (key, kept) in _pictures)
            if (kept.LastUsed < unusedSince) (gone ??= new()).Add(key);
        if (gone is null) return;
        foreach (var key in gone)
        {
            Raylib.UnloadRenderTexture(_pictures[key].Target);
            _pictures.Remove(key);
        }
    }

    /// <summary>Lets every picture go (the window closes).</summary>
    public void ReleasePictures() => ReleasePictures(long.MaxValue);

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

    /// <summary>The colour of the vertices that follow, until the next one is given.</summary>
    private static void Colour(Color c) => Rlgl.Color4ub(c.R, c.G, c.B, c.A);

    private static void Point(Vector2 p) => Rlgl.Vertex2f(p.X, p.Y);

    public static Color ToRay(Color4 c) => new(Byte(c.R), Byte(c.G), Byte(c.B), Byte(c.A));

    internal static byte Byte(float v) => (byte)(Math.Clamp(v, 0, 1) * 255 + 0.5f);
}
