/*
 * Canvas calls become binary operations, gathered in one in-memory list per frame and one per kept
 * picture, then joined into a single file by Write. Drawing methods break shapes into points
 * already transformed by the world matrix and append them to the list that Ops selects: the
 * picture being recorded, otherwise the latest frame. Point lets neighbouring shapes share one
 * triangle operation, while Begin ends that run before any other kind of operation. BeginFrame
 * must therefore precede drawing, and _into, _toPicture and _inPicture must change together.
 */
using System.Numerics;
using Tombolix.Engine.Core;
using Tombolix.Engine.Input;
using Tombolix.Engine.Rendering;

namespace Tombolix.Desktop.Rendering;

/// <summary>
/// The frames a scene draws, kept for the draw benchmark's bare program (tests/Tombolix.BareDraw) in the plainest
/// terms raylib has: shapes as triangles with a colour per point (no soft edges), outlines and lines as quads,
/// texts as boxes of text, clips as scissor rectangles, and each picture the window keeps (one per key and version)
/// recorded once, in its texture's pixels, with the quad that places it in each frame and the last frame that places
/// it (the bare program lets its texture go after it, as the window lets go of pictures it no longer draws). Texts are measured with a
/// fixed advance, as headless.
/// </summary>
public sealed class BareRecording : ICanvas
{
    /// <summary>
    /// Written as a single byte, so the order is part of the file format: Triangles is 0 and
    /// EndClip is 4.
    /// </summary>
    private enum Kind : byte { Triangles, Picture, Text, Clip, EndClip }

    /// <summary>
    /// An operation stream with its own counters, unrelated to the generic List&lt;T&gt; used
    /// beside it.
    /// </summary>
    private sealed class List
    {
        public readonly MemoryStream Bytes = new();
        public readonly BinaryWriter W;
        /// <summary>
        /// Operations, not shapes: a whole run of triangles adds one.
        /// </summary>
        public int Count;
        /// <summary>The triangles being added to the last operation: its count's place and the points so far.</summary>
        public long TriangleCount = -1;
        /// <summary>
        /// Counts vertices, so one quad adds six.
        /// </summary>
        public int Points;
        public List() => W = new BinaryWriter(Bytes);
    }

    /// <summary>
    /// A picture's position here is the index written in frames, and _lastUse runs parallel to it,
    /// so entries must never be removed or reordered.
    /// </summary>
    private readonly List<(int Width, int Height, List Ops)> _pictures = new();
    /// <summary>The last frame that places each picture.</summary>
    private readonly List<int> _lastUse = new();
    /// <summary>
    /// Key, then version, to an index in _pictures. Keys are compared by reference, so two equal
    /// but separate objects get separate pictures.
    /// </summary>
    private readonly Dictionary<object, Dictionary<int, int>> _kept = new(ReferenceEqualityComparer.Instance);
    private readonly List<List> _frames = new();
    /// <summary>
    /// Each entry is already cut down by those below it, so the top one is the whole effective
    /// clip.
    /// </summary>
    private readonly Stack<RectF> _clips = new();
    /// <summary>
    /// Scratch buffer refilled by each shape call; nothing may rely on it afterwards.
    /// </summary>
    private readonly List<Vector2> _outline = new();
    private readonly List<Vector2> _inner = new();
    private List? _into;
    private Matrix3x2 _toPicture = Matrix3x2.Identity;
    private bool _inPicture;

    public int FrameCount => _frames.Count;
    public int PictureCount => _pictures.Count;

    public void BeginFrame()
    {
        _frames.Add(new List());
        // Clips left open by the previous frame would otherwise narrow the first clip of this one.
        _clips.Clear();
    }

    private List Ops => _into ?? (_frames.Count > 0 ? _frames[^1] : throw new InvalidOperationException("no frame begun"));

    public void FillShape(ShapeKind kind, RectF local, Color4 color, Color4? bottomColor, Matrix3x2 world, float cornerRadius = 0, int points = 5)
    {
        // Row-vector order: world applies first, then the move into the picture's pixels, which is
        // the identity outside a picture.
        world *= _toPicture;
        Shapes.Outline(_outline, kind, local, cornerRadius, points);
        var n = _outline.Count;
        if (n < 3) return;
        var bottom = bottomColor ?? color;
        if (kind == ShapeKind.Ring)
        {
            Inner(local);
            for (var i = 0; i < n; i++)
            {
                // The modulo closes the ring: with 40 points, the last one (39) joins back to
                // point 0.
                var j = (i + 1) % n;
                Quad(world, local, color, bottom, _outline[i], _outline[j], _inner[j], _inner[i]);
            }
            return;
        }
        // Other shapes are a fan of n triangles around one centre, which gets its own gradient
        // colour like any point.
        var centre = Shapes.FanCenter(kind, local);
        for (var i = 0; i < n; i++)
        {
            Point(centre, world, local, color, bottom);
            Point(_outline[(i + 1) % n], world, local, color, bottom);
            Point(_outline[i], world, local, color, bottom);
        }
    }

    public void StrokeShape(ShapeKind kind, RectF local, Color4 color, float thickness, Matrix3x2 world, float cornerRadius = 0, int points = 5)
    {
        world *= _toPicture;
        Shapes.Outline(_outline, kind, local, cornerRadius, points);
        // The square root of the area scale gives a length scale: a uniform zoom of 2 has
        // determinant 4, so a thickness of 3 becomes 6. The absolute value keeps mirrored matrices
        // from giving NaN.
        var t = thickness * MathF.Sqrt(MathF.Abs(world.GetDeterminant()));
        Closed(_outline, world, t, color);
        // A ring has a second edge, its hole, stroked at the same thickness.
        if (kind != ShapeKind.Ring) return;
        Inner(local);
        Closed(_inner, world, t, color);
    }

    /// <summary>A closed outline, a segment from each point to the next.</summary>
    private void Closed(List<Vector2> outline, Matrix3x2 world, float thickness, Color4 color)
    {
        var n = outline.Count;
        if (n < 2) return;
        for (var i = 0; i < n; i++)
            Segment(Vector2.Transform(outline[i], world), Vector2.Transform(outline[(i + 1) % n], world), thickness, color);
    }

    /// <summary>A ring's hole: its outline drawn in towards the centre.</summary>
    private void Inner(RectF local)
    {
        _inner.Clear();
        // Reads _outline, so Shapes.Outline must have filled it for the same box first. Points
        // keep their order, which lets FillShape pair outer and inner points by index.
        foreach (var p in _outline) _inner.Add(local.Center + (p - local.Center) * Shapes.RingInner);
    }

    public void FillPolygon(ReadOnlySpan<Vector2> localPoints, Color4 color, Matrix3x2 world)
    {
        world *= _toPicture;
        // A fan from the first point: five points give three triangles, fewer than three give
        // none. The fan fills the outline exactly when it is convex.
        for (var i = 1; i + 1 < localPoints.Length; i++)
        {
            Point(Vector2.Transform(localPoints[0], world), color);
            Point(Vector2.Transform(localPoints[i], world), color);
            Point(Vector2.Transform(localPoints[i + 1], world), color);
        }
    }

    public void Line(Vector2 a, Vector2 b, float thickness, Color4 color, Matrix3x2 world)
    {
        world *= _toPicture;
        Segment(Vector2.Transform(a, world), Vector2.Transform(b, world), thickness * MathF.Sqrt(MathF.Abs(world.GetDeterminant())), color);
    }

    public void Text(string text, RectF local, float size, Color4 color, TextAlign align, bool wrap, Matrix3x2 world, TextStyle style = TextStyle.Regular)
    {
        if (text.Length == 0 || size <= 0 || color.A <= 0.001f) return;
        // Unlike shapes, text keeps its local box and size, and the combined matrix is stored
        // beside them for the reader to apply.
        world *= _toPicture;
        var ops = Begin(Kind.Text);
        ops.W.Write(text);
        Rect(ops.W, local);
        // Explicit numbers keep the file independent of TextAlign's own values; anything neither
        // left nor right is written as 1.
        ops.W.Write((byte)(align switch { TextAlign.Left => 0, TextAlign.Right => 2, _ => 1 }));
        ops.W.Write(wrap);
        ops.W.Write(style == TextStyle.Bold);
        ops.W.Write(size);
        foreach (var m in new[] { world.M11, world.M12, world.M21, world.M22, world.M31, world.M32 }) ops.W.Write(m);
        Colour(ops.W, color);
    }

    /// <summary>
    /// Five characters at size 20 measure 55 by 20. Length counts UTF-16 units, and line breaks add
    /// no height.
    /// </summary>
    public Vector2 MeasureText(string text, float size, TextStyle style = TextStyle.Regular) => new(text.Length * size * 0.55f, size);

    public void PushClip(RectF screen)
    {
        // Clips arrive in screen coordinates, but a picture's list is in its own pixels.
        if (_inPicture) screen = Canvases.Bounds(screen, _toPicture);
        var r = _clips.Count == 0 ? screen : RaylibCanvas.Intersect(_clips.Peek(), screen);
        _clips.Push(r);
        Scissor(r);
    }

    public void PopClip()
    {
        if (_clips.Count == 0) return;
        _clips.Pop();
        // The file has no nested clips: leaving an inner clip writes the outer rectangle again,
        // and leaving the last one ends clipping. A pop with nothing pushed is ignored.
        if (_clips.Count == 0) Begin(Kind.EndClip);
        else Scissor(_clips.Peek());
    }

    public void Picture(object key, int version, RectF bounds, Matrix3x2 world, float alpha, Action<ICanvas, Matrix3x2> draw)
    {
        if (alpha <= 0.001f || bounds.Width <= 0 || bounds.Height <= 0) return;
        // Pictures do not nest: one met while recording another, or one with no placement, has its
        // shapes drawn straight into the current list.
        if (_inPicture || PicturePlacement.Of(bounds, world) is not { } place)
        {
            draw(this, world);
            return;
        }
        if (!_kept.TryGetValue(key, out var versions)) _kept[key] = versions = new();
        if (!versions.TryGetValue(version, out var index))
        {
            // The index is the count before adding, so the first picture is 0. Later calls with
            // the same key and version skip draw and only place it.
            versions[version] = index = _pictures.Count;
            var picture = (place.Width, place.Height, new List());
            _pictures.Add(picture);
            // Keeps the two lists the same length; the real frame number is set below.
            _lastUse.Add(0);
            // The clips around the first placement must not cut the stored pixels, since later
            // frames may place the picture under other clips.
            var outerClips = _clips.ToArray();
            _clips.Clear();
            (_into, _toPicture, _inPicture) = (picture.Item3, place.Into, true);
            try { draw(this, world); }
            finally
            {
                // Must run while _into is still the picture, so that a clip left open by draw is
                // ended in the picture's list and not in the frame's.
                if (_clips.Count > 0) Begin(Kind.EndClip);
                (_into, _toPicture, _inPicture) = (null, Matrix3x2.Identity, false);
                _clips.Clear();
                // ToArray gives the top of the stack first, so pushing from the end backwards
                // restores the original order.
                for (var i = outerClips.Length - 1; i >= 0; i--) _clips.Push(outerClips[i]);
            }
        }
        _lastUse[index] = _frames.Count - 1;
        var b = place.Bounds;
        var ops = Begin(Kind.Picture);
        ops.W.Write(index);
        // Corners go top left, bottom left, bottom right, top right, and are transformed by world
        // into frame coordinates.
        foreach (var corner in new Vector2[] { new(b.X, b.Y), new(b.X, b.Y + b.Height), new(b.X + b.Width, b.Y + b.Height), new(b.X + b.Width, b.Y) })
        {
            var p = Vector2.Transform(corner, world);
            ops.W.Write(p.X);
            ops.W.Write(p.Y);
        }
        ops.W.Write(RaylibCanvas.Byte(alpha));
        ops.W.Write(!place.Upright);
    }

    /// <summary>Writes the file the bare program reads (its format is described there).</summary>
    public void Write(string path, int windowWidth, int windowHeight, RectF phone, FontFiles fonts, int atlasSize, int[] codepoints)
    {
        if (_frames.Count == 0) throw new InvalidOperationException("no frame recorded");
        using var w = new BinaryWriter(File.Create(path));
        // A char array is written without a length prefix, unlike the strings below.
        w.Write("TBXFRM03".ToCharArray());
        foreach (var v in new[] { windowWidth, windowHeight, (int)Window.ScreenLayout.Virtual.X, (int)Window.ScreenLayout.Virtual.Y }) w.Write(v);
        Rect(w, phone);
        w.Write(fonts.Regular ?? "");
        // A bold face is named only beside a regular one; an empty string marks a missing face.
        w.Write(fonts.Regular is null ? "" : fonts.Bold ?? "");
        w.Write(atlasSize);
        w.Write(codepoints.Length);
        foreach (var c in codepoints) w.Write(c);
        // Pictures come before the frames that refer to them by index.
        w.Write(_pictures.Count);
        for (var i = 0; i < _pictures.Count; i++)
        {
            var (width, height, ops) = _pictures[i];
            w.Write(width);
            w.Write(height);
            w.Write(_lastUse[i]);
            Copy(w, ops);
        }
        w.Write(_frames.Count);
        foreach (var f in _frames) Copy(w, f);
    }

    private static void Copy(BinaryWriter w, List ops)
    {
        // The last run of triangles still has a zero count until it is closed.
        Close(ops);
        ops.W.Flush();
        w.Write((int)ops.Bytes.Length);
        w.Write(ops.Count);
        // GetBuffer returns the whole backing array, which can be longer than what was written, so
        // the length must be passed.
        w.Write(ops.Bytes.GetBuffer(), 0, (int)ops.Bytes.Length);
    }

    /// <summary>Starts an operation on the current list (closing the triangles being added to).</summary>
    private List Begin(Kind kind)
    {
        var ops = Ops;
        // Without this, later points would join a run that another operation has already
        // interrupted.
        Close(ops);
        ops.Count++;
        ops.W.Write((byte)kind);
        return ops;
    }

    private static void Close(List ops)
    {
        if (ops.TriangleCount < 0) return;
        ops.W.Flush();
        var end = ops.Bytes.Position;
        // Goes back to fill in the count reserved by Point, then returns to the end, or the next
        // operation would overwrite the points.
        ops.Bytes.Position = ops.TriangleCount;
        ops.W.Write(ops.Points);
        ops.W.Flush();
        ops.Bytes.Position = end;
        ops.TriangleCount = -1;
    }

    /// <summary>A point of the triangles that run on in the current list (a run of shapes is one operation).</summary>
    private void Point(Vector2 at, Color4 colour)
    {
        var ops = Ops;
        if (ops.TriangleCount < 0)
        {
            ops.Count++;
            ops.W.Write((byte)Kind.Triangles);
            ops.W.Flush();
            // Marks where the count goes, after the kind byte; the flush makes the stream position
            // current.
            ops.TriangleCount = ops.Bytes.Position;
            ops.W.Write(0);
            ops.Points = 0;
        }
        ops.W.Write(at.X);
        ops.W.Write(at.Y);
        Colour(ops.W, colour);
        ops.Points++;
    }

    /// <summary>
    /// The gradient follows local height before the transform, so it turns with the shape. In a box
    /// at Y 10 with height 40, a point at Y 20 is a quarter of the way to the bottom colour. A box
    /// without height takes the top colour.
    /// </summary>
    private void Point(Vector2 local, Matrix3x2 world, RectF box, Color4 top, Color4 bottom) =>
        Point(Vector2.Transform(local, world), top == bottom || box.Height <= 0 ? top : Color4.Lerp(top, bottom, Math.Clamp((local.Y - box.Y) / box.Height, 0, 1)));

    /// <summary>
    /// Two triangles sharing the diagonal a to c, so the corners must be given in order around the
    /// quad.
    /// </summary>
    private void Quad(Matrix3x2 world, RectF box, Color4 top, Color4 bottom, Vector2 a, Vector2 b, Vector2 c, Vector2 d)
    {
        Point(a, world, box, top, bottom); Point(b, world, box, top, bottom); Point(c, world, box, top, bottom);
        Point(a, world, box, top, bottom); Point(c, world, box, top, bottom); Point(d, world, box, top, bottom);
    }

    /// <summary>A segment as raylib's thick line draws it: a quad across its direction.</summary>
    private void Segment(Vector2 a, Vector2 b, float thickness, Color4 colour)
    {
        var d = b - a;
        // A segment without length has no direction, and normalising it would give NaN.
        if (d.LengthSquared() < 1e-12f) return;
        // Half the width on each side, at least one unit in total: from (0,0) to (10,0) at
        // thickness 4 the offset is (0,2).
        var n = Vector2.Normalize(new Vector2(-d.Y, d.X)) * (MathF.Max(1, thickness) / 2);
        Quad(Matrix3x2.Identity, default, colour, colour, a + n, a - n, b - n, b + n);
    }

    private void Scissor(RectF r)
    {
        var ops = Begin(Kind.Clip);
        // Origins round down and sizes round up: X 10.6 with width 20.2 becomes 10 and 21.
        // Negative sizes become 0, an empty clip.
        Rect(ops.W, new RectF(MathF.Floor(r.X), MathF.Floor(r.Y), MathF.Max(0, MathF.Ceiling(r.Width)), MathF.Max(0, MathF.Ceiling(r.Height))));
    }

    private static void Rect(BinaryWriter w, RectF r) { w.Write(r.X); w.Write(r.Y); w.Write(r.Width); w.Write(r.Height); }

    private static void Colour(BinaryWriter w, Color4 c)
    {
        var ray = RaylibCanvas.ToRay(c);
        w.Write(ray.R); w.Write(ray.G); w.Write(ray.B); w.Write(ray.A);
    }
}
