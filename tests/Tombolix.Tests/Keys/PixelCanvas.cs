/*
 * Rasterises drawing calls on the CPU into an array of colours, so that a check can read the
 * pixels back. Each drawing method that fills pixels hands Cover a screen-space box and a function
 * that says, for a point in the shape's own coordinates, which colour lies there, or null. Cover
 * applies the clip on top of the stack, blends into the colour buffer and raises the cover
 * counter. Calls paint over one another in the order given, so At and Covers tell the state after
 * the calls made so far.
 */
using System.Numerics;
using Tombolix.Engine.Core;
using Tombolix.Engine.Input;
using Tombolix.Engine.Rendering;

namespace Tombolix.Tests.Keys;

/// <summary>
/// A software canvas for the checks that need the drawn pixels (contrast behind a text): it fills the shapes the
/// scene draws, with their gradients, transforms, clips and transparency, into a buffer at half the virtual
/// resolution. Texts are not drawn (the contrast check reads what lies behind them); stars, hearts and triangles are
/// filled as the ellipse or diamond that holds most of them.
/// </summary>
internal sealed class PixelCanvas : ICanvas
{
    public const int Step = 2;
    public readonly int Width, Height;
    private readonly Vector3[] _px;
    private readonly Stack<RectF> _clips = new();

    public PixelCanvas(float width = 720, float height = 1280, Vector3? background = null)
    {
        // The cast drops any fraction: the default 720 x 1280 gives a buffer of 360 x 640.
        Width = (int)(width / Step);
        Height = (int)(height / Step);
        _px = new Vector3[Width * Height];
        _covers = new int[Width * Height];
        Array.Fill(_px, background ?? Vector3.Zero);
    }

    /// <summary>The colour at a pixel of the buffer (0..1 sRGB).</summary>
    public Vector3 At(int x, int y) => _px[y * Width + x];

    /// <summary>How many times a pixel has been covered so far by something a third opaque or more (a veil, a card).</summary>
    public int Covers(int x, int y) => _covers[y * Width + x];

    private readonly int[] _covers;

    /// <summary>The virtual screen point at the centre of a pixel.</summary>
    public static Vector2 Centre(int x, int y) => new((x + 0.5f) * Step, (y + 0.5f) * Step);

    private RectF Clip => _clips.Count > 0 ? _clips.Peek() : new RectF(0, 0, Width * Step, Height * Step);

    /// <summary>
    /// Walks the pixels of the box and maps each centre back through the inverse of world, so
    /// rotated or scaled shapes need no outline of their own on the screen.
    /// </summary>
    private void Cover(RectF screen, Matrix3x2 world, Func<Vector2, Color4?> colourAt)
    {
        // A matrix without an inverse, such as a scale of zero, flattens the shape to no area:
        // nothing is drawn.
        if (!Matrix3x2.Invert(world, out var inv)) return;
        var clip = Clip;
        // Both ends are inclusive and kept within the buffer, so the indexing below cannot
        // overrun. A box from X 10 to 21 visits columns 5 to 10.
        var x0 = Math.Max(0, (int)(MathF.Max(screen.X, clip.X) / Step));
        var y0 = Math.Max(0, (int)(MathF.Max(screen.Y, clip.Y) / Step));
        var x1 = Math.Min(Width - 1, (int)(MathF.Min(screen.X + screen.Width, clip.X + clip.Width) / Step));
        var y1 = Math.Min(Height - 1, (int)(MathF.Min(screen.Y + screen.Height, clip.Y + clip.Height) / Step));
        for (var y = y0; y <= y1; y++)
            for (var x = x0; x <= x1; x++)
            {
                if (colourAt(Vector2.Transform(Centre(x, y), inv)) is not { } c || c.A <= 0) continue;
                ref var p = ref _px[y * Width + x];
                // The blend works on the stored values directly: white at alpha 0.25 over black
                // gives 0.25 in each channel.
                p = Vector3.Lerp(p, new Vector3(c.R, c.G, c.B), Math.Clamp(c.A, 0, 1));
                // The alpha of each call counts by itself: two layers at 0.2 add nothing here.
                if (c.A >= 1 / 3f) _covers[y * Width + x]++;
            }
    }

    private static bool Inside(ShapeKind kind, RectF r, Vector2 l, float radius)
    {
        // Guards the divisions below, and makes the inner shape of a very thick stroke empty, so
        // that the stroke fills solid.
        if (r.Width <= 0 || r.Height <= 0) return false;
        var (cx, cy, rx, ry) = (r.X + r.Width / 2, r.Y + r.Height / 2, r.Width / 2, r.Height / 2);
        var (dx, dy) = ((l.X - cx) / rx, (l.Y - cy) / ry);
        switch (kind)
        {
            case ShapeKind.Rect: return r.Contains(l);
            case ShapeKind.RoundedRect:
            {
                if (!r.Contains(l)) return false;
                // The radius is held to half the shorter side. For 100 x 40 at the origin with
                // radius 30, k is 20; the point (98, 38) gives qx = qy = 18, and 648 > 400 puts it
                // outside.
                var k = MathF.Min(radius, MathF.Min(rx, ry));
                var qx = MathF.Max(0, MathF.Abs(l.X - cx) - (rx - k));
                var qy = MathF.Max(0, MathF.Abs(l.Y - cy) - (ry - k));
                return qx * qx + qy * qy <= k * k;
            }
            case ShapeKind.Ellipse: return dx * dx + dy * dy <= 1;
            // 0.36 is 0.6 squared: the hole reaches 60% of the way to the edge.
            case ShapeKind.Ring: { var d = dx * dx + dy * dy; return d <= 1 && d >= 0.36f; }
            case ShapeKind.Diamond: return MathF.Abs(dx) + MathF.Abs(dy) <= 1;
            // The tip is at the smallest Y and the full width at the largest; halfway down, the
            // triangle is half as wide.
            case ShapeKind.Triangle: return dy >= -1 && dy <= 1 && MathF.Abs(dx) <= (dy + 1) / 2;
            default: return dx * dx + dy * dy <= 0.45f;
        }
    }

    public void FillShape(ShapeKind kind, RectF local, Color4 color, Color4? bottomColor, Matrix3x2 world, float cornerRadius = 0, int points = 5) =>
        Cover(Canvases.Bounds(local, world), world, l => !Inside(kind, local, l, cornerRadius) ? null
            : bottomColor is { } b ? Color4.Lerp(color, b, Math.Clamp((l.Y - local.Y) / local.Height, 0, 1)) : color);

    public void StrokeShape(ShapeKind kind, RectF local, Color4 color, float thickness, Matrix3x2 world, float cornerRadius = 0, int points = 5)
    {
        // The stroke straddles the edge, half outside and half inside. Radius 10 with thickness 4
        // gives corners of 12 and 8, which keeps the band even.
        var h = thickness / 2;
        var outer = new RectF(local.X - h, local.Y - h, local.Width + thickness, local.Height + thickness);
        var inner = new RectF(local.X + h, local.Y + h, local.Width - thickness, local.Height - thickness);
        Cover(Canvases.Bounds(outer, world), world, l => Inside(kind, outer, l, cornerRadius + h) && !Inside(kind, inner, l, MathF.Max(0, cornerRadius - h)) ? color : null);
    }

    public void FillPolygon(ReadOnlySpan<Vector2> localPoints, Color4 color, Matrix3x2 world)
    {
        if (localPoints.Length < 3) return;
        // A lambda cannot capture a span, hence the copy.
        var pts = localPoints.ToArray();
        var min = pts.Aggregate(Vector2.Min);
        var max = pts.Aggregate(Vector2.Max);
        Cover(Canvases.Bounds(new RectF(min.X, min.Y, max.X - min.X, max.Y - min.Y), world), world, l =>
        {
            // Even-odd rule: each edge crossed to the right of the point flips the answer. A
            // horizontal edge fails the first test, so its zero height is never divided by.
            var inside = false;
            for (int i = 0, j = pts.Length - 1; i < pts.Length; j = i++)
                if ((pts[i].Y > l.Y) != (pts[j].Y > l.Y) && l.X < (pts[j].X - pts[i].X) * (l.Y - pts[i].Y) / (pts[j].Y - pts[i].Y) + pts[i].X)
                    inside = !inside;
            return inside ? color : null;
        });
    }

    public void Line(Vector2 a, Vector2 b, float thickness, Color4 color, Matrix3x2 world)
    {
        var h = MathF.Max(thickness / 2, 0.5f);
        var min = Vector2.Min(a, b) - new Vector2(h);
        var max = Vector2.Max(a, b) + new Vector2(h);
        Cover(Canvases.Bounds(new RectF(min.X, min.Y, max.X - min.X, max.Y - min.Y), world), world, l =>
        {
            var ab = b - a;
            // Picks the nearest point of the segment, which rounds the ends; a line of no length
            // becomes a dot around a.
            var u = ab.LengthSquared() <= 0 ? 0 : Math.Clamp(Vector2.Dot(l - a, ab) / ab.LengthSquared(), 0, 1);
            return Vector2.Distance(l, a + ab * u) <= h ? color : null;
        });
    }

    public void Text(string text, RectF local, float size, Color4 color, TextAlign align, bool wrap, Matrix3x2 world, TextStyle style = TextStyle.Regular) { }

    public Vector2 MeasureText(string text, float size, TextStyle style = TextStyle.Regular) => new(Support.WindowFonts.Width(text, size, style), size);

    public void PushClip(RectF screen)
    {
        var c = Clip;
        var x = MathF.Max(c.X, screen.X);
        var y = MathF.Max(c.Y, screen.Y);
        // Pushes the overlap with the current clip, so a nested clip can only shrink. X 0 to 100
        // followed by 80 to 150 leaves 80 to 100; without overlap the size is held at zero.
        _clips.Push(new RectF(x, y, MathF.Max(0, MathF.Min(c.X + c.Width, screen.X + screen.Width) - x), MathF.Max(0, MathF.Min(c.Y + c.Height, screen.Y + screen.Height) - y)));
    }

    public void PopClip()
    {
        if (_clips.Count > 0) _clips.Pop();
    }

    /// <summary>
    /// Draws afresh at each call, whatever the key and version, since the pixels must land in this
    /// buffer.
    /// </summary>
    public void Picture(object key, int version, RectF bounds, Matrix3x2 world, float alpha, Action<ICanvas, Matrix3x2> draw) => draw(this, world);
}
