/*
 * Redraws one recorded frame at a time with direct raylib calls. Draw takes the frame's slice of
 * commands and dispatches each by its op; fills and strokes rebuild their outline through Shapes,
 * and text is laid out again with the given fonts. Shape points pass through the command's World
 * matrix here, before raylib receives them, whereas clip rectangles are used as recorded. The
 * outline, line and vertex buffers are shared by successive commands, so each helper must finish
 * with them before the next one starts.
 */
using System.Numerics;
using Raylib_cs;
using Tombolix.Engine;

namespace Tombolix.Desktop.Rendering;

/// <summary>
/// The draw benchmark's yardstick: a recorded shape list drawn the plainest way raylib offers, with no soft
/// edges, caches or batching of ours: a triangle fan per flat shape, raylib's line per outline segment, its text
/// call per line, and rlgl triangles with a colour per vertex where a shape has a gradient.
/// </summary>
public sealed class BareReplay(FontBook fonts)
{
    private readonly List<Vector2> _outline = new();
    private readonly List<string> _lines = new();
    /// <summary>
    /// Raylib holds a single scissor rectangle, so the enclosing ones are kept here to be put back
    /// on a pop.
    /// </summary>
    private readonly Stack<RectF> _clips = new();
    private Vector2[] _buffer = new Vector2[256];

    public void Draw(DrawRecording recording, int frame)
    {
        var (start, count) = recording.Frame(frame);
        var commands = recording.Commands;
        for (var i = start; i < start + count; i++)
        {
            var c = commands[i];
            switch (c.Op)
            {
                case DrawOp.Fill: Fill(c); break;
                case DrawOp.Stroke: Stroke(c); break;
                case DrawOp.Polygon:
                    var buf = Buffer(c.Count);
                    // The first point becomes the hub of the fan, which fills a convex polygon
                    // without needing a separate centre.
                    for (var k = 0; k < c.Count; k++) buf[k] = Vector2.Transform(recording.PolygonPoints[c.First + k], c.World);
                    Raylib.DrawTriangleFan(buf, c.Count, RaylibCanvas.ToRay(c.Color));
                    break;
                case DrawOp.Line:
                    // The square root of the determinant is the mean scale of the matrix: scaling
                    // by 2 and 8 gives 16, so a factor of 4, and thickness 3 becomes 12. The
                    // result is held to at least one pixel.
                    var t = c.Thickness * MathF.Sqrt(MathF.Abs(c.World.GetDeterminant()));
                    Raylib.DrawLineEx(Vector2.Transform(c.A, c.World), Vector2.Transform(c.B, c.World), MathF.Max(1, t), RaylibCanvas.ToRay(c.Color));
                    break;
                case DrawOp.Text: Text(c); break;
                case DrawOp.PushClip:
                    _clips.Push(c.Rect);
                    Raylib.BeginScissorMode((int)c.Rect.X, (int)c.Rect.Y, (int)c.Rect.Width, (int)c.Rect.Height);
                    break;
                case DrawOp.PopClip:
                    // A pop without a push is ignored. Otherwise the enclosing rectangle is set
                    // again, or clipping ends when none is left.
                    if (_clips.Count > 0) _clips.Pop();
                    if (_clips.Count == 0) Raylib.EndScissorMode();
                    else { var r = _clips.Peek(); Raylib.BeginScissorMode((int)r.X, (int)r.Y, (int)r.Width, (int)r.Height); }
                    break;
            }
        }
        // A frame that leaves clips open must not clip whatever is drawn next.
        if (_clips.Count > 0) Raylib.EndScissorMode();
        _clips.Clear();
    }

    private void Fill(DrawCommand c)
    {
        Shapes.Outline(_outline, c.Kind, c.Rect, c.Corner, c.Points);
        var n = _outline.Count;
        if (n < 3) return;
        var centre = Shapes.FanCenter(c.Kind, c.Rect);
        if (!c.HasBottom || c.Bottom == c.Color)
        {
            // The fan needs the centre, the n outline points and the first point again to close
            // it: 4 points take 6 entries and give 4 triangles.
            var buf = Buffer(n + 2);
            buf[0] = Vector2.Transform(centre, c.World);
            for (var i = 0; i < n; i++) buf[i + 1] = Vector2.Transform(_outline[i], c.World);
            buf[n + 1] = buf[1];
            Raylib.DrawTriangleFan(buf, n + 2, RaylibCanvas.ToRay(c.Color));
            return;
        }
        Rlgl.Begin((int)DrawMode.Triangles);
        for (var i = 0; i < n; i++)
        {
            // Counter-clockwise as raylib's own shapes are: centre, next, this.
            Vertex(centre, c);
            // The modulo joins the last point back to the first, closing the shape.
            Vertex(_outline[(i + 1) % n], c);
            Vertex(_outline[i], c);
        }
        Rlgl.End();
    }

    private static void Vertex(Vector2 local, DrawCommand c)
    {
        // The blend follows local height, so the gradient turns with the shape. With Y 10 and
        // height 40, a point at 20 gets 0.25; a flat rectangle gets the top colour.
        var k = c.Rect.Height <= 0 ? 0 : Math.Clamp((local.Y - c.Rect.Y) / c.Rect.Height, 0, 1);
        var col = RaylibCanvas.ToRay(Color4.Lerp(c.Color, c.Bottom, k));
        // Rlgl applies the current colour to the vertices that follow, so it has to be set first.
        Rlgl.Color4ub(col.R, col.G, col.B, col.A);
        var p = Vector2.Transform(local, c.World);
        Rlgl.Vertex2f(p.X, p.Y);
    }

    private void Stroke(DrawCommand c)
    {
        Shapes.Outline(_outline, c.Kind, c.Rect, c.Corner, c.Points);
        var n = _outline.Count;
        if (n < 2) return;
        var t = MathF.Max(1, c.Thickness * MathF.Sqrt(MathF.Abs(c.World.GetDeterminant())));
        var col = RaylibCanvas.ToRay(c.Color);
        for (var i = 0; i < n; i++)
            Raylib.DrawLineEx(Vector2.Transform(_outline[i], c.World), Vector2.Transform(_outline[(i + 1) % n], c.World), t, col);
    }

    private void Text(DrawCommand c)
    {
        var text = fonts.Prepare(c.Text ?? "");
        if (text.Length == 0 || c.Size <= 0) return;
        // Scale and rotation come from where the matrix sends the X axis: M11 = 0 and M12 = 2 mean
        // scale 2 and 90 degrees.
        var scale = new Vector2(c.World.M11, c.World.M12).Length();
        if (scale <= 1e-4f) return;
        var rotation = MathF.Atan2(c.World.M12, c.World.M11) * 180 / MathF.PI;
        var spacing = fonts.Spacing(c.Size);
        var font = fonts.Face(c.Style);
        // Lines are broken in local units at the unscaled size, so zooming does not move the
        // breaks; the scale enters only in the draw call.
        TextLayout.Lines(_lines, text, c.Rect.Width, c.Wrap, s => Raylib.MeasureTextEx(font, s, c.Size, spacing).X);
        var tint = RaylibCanvas.ToRay(c.Color);
        for (var i = 0; i < _lines.Count; i++)
        {
            // Each line is aligned by its own width: 80 in a box of 200 starts 120 in for right
            // alignment and 60 in for centred.
            var w = Raylib.MeasureTextEx(font, _lines[i], c.Size, spacing).X;
            var x = c.Align switch
            {
                TextAlign.Left => c.Rect.X,
                TextAlign.Right => c.Rect.X + c.Rect.Width - w,
                _ => c.Rect.X + (c.Rect.Width - w) / 2,
            };
            var at = Vector2.Transform(new Vector2(x, c.Rect.Y + i * c.Size * TextLayout.LineSpacing), c.World);
            Raylib.DrawTextPro(font, _lines[i], at, Vector2.Zero, rotation, c.Size * scale, spacing * scale, tint);
        }
    }

    /// <summary>
    /// Returns a shared array that may be longer than asked and still hold old points, so callers
    /// fill it and pass their own count. Growth at least doubles: from 256, a request for 300 gives
    /// 512.
    /// </summary>
    private Vector2[] Buffer(int count)
    {
        if (_buffer.Length < count) _buffer = new Vector2[Math.Max(count, _buffer.Length * 2)];
        return _buffer;
    }
}
