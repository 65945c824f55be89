/*
 * Canvas calls are stored as flat commands in one list shared by all frames, with local geometry
 * and the world matrix kept apart instead of being resolved into points. BeginFrame only notes
 * where a frame starts, and Frame turns those marks back into ranges. Polygon points live in a
 * second shared list that commands refer to by index. Write and Read carry the three lists to a
 * file and back, and must agree field by field because the file has no field names or markers.
 */
using System.Numerics;
using Tombolix.Engine.Core;
using Tombolix.Engine.Input;
using Tombolix.Engine.Rendering;

namespace Tombolix.Desktop.Rendering;

/// <summary>
/// Stored as a byte in the file, so reordering the members changes the meaning of existing
/// recordings.
/// </summary>
public enum DrawOp : byte { Fill, Stroke, Polygon, Line, Text, PushClip, PopClip }

/// <summary>One call made to a canvas, with everything needed to draw it again.</summary>
public struct DrawCommand
{
    public DrawOp Op;
    public ShapeKind Kind;
    public TextAlign Align;
    public TextStyle Style;
    public bool Wrap;
    /// <summary>
    /// Tells a fill given a bottom colour from one without, since Bottom is filled in either way.
    /// </summary>
    public bool HasBottom;
    /// <summary>
    /// The local box of a shape or text, but a screen rectangle for PushClip.
    /// </summary>
    public RectF Rect;
    public Color4 Color, Bottom;
    public Matrix3x2 World;
    public float Corner, Thickness, Size;
    public int Points;
    /// <summary>A polygon's points in <see cref="DrawRecording.PolygonPoints"/>: first index and count.</summary>
    public int First, Count;
    public Vector2 A, B;
    public string? Text;
}

/// <summary>
/// The canvas calls of a series of frames, kept to be drawn again elsewhere (the draw benchmark's bare
/// yardstick draws them straight through raylib). Text is measured with a fixed advance, as headless.
/// </summary>
public sealed class DrawRecording : ICanvas
{
    /// <summary>
    /// Index in Commands of each frame's first command, in rising order.
    /// </summary>
    private readonly List<int> _frameStarts = new();

    public List<DrawCommand> Commands { get; } = new();
    public List<Vector2> PolygonPoints { get; } = new();
    public int FrameCount => _frameStarts.Count;

    /// <summary>
    /// Commands added before the first call belong to no frame.
    /// </summary>
    public void BeginFrame() => _frameStarts.Add(Commands.Count);

    /// <summary>The commands of frame <paramref name="i"/>.</summary>
    public (int Start, int Count) Frame(int i)
    {
        var start = _frameStarts[i];
        // A frame ends where the next begins, and the last at the end of the list: with starts 0
        // and 5 and 8 commands, frame 0 is (0, 5) and frame 1 is (5, 3).
        var end = i + 1 < _frameStarts.Count ? _frameStarts[i + 1] : Commands.Count;
        return (start, end - start);
    }

    public void FillShape(ShapeKind kind, RectF local, Color4 color, Color4? bottomColor, Matrix3x2 world, float cornerRadius = 0, int points = 5) =>
        Commands.Add(new DrawCommand { Op = DrawOp.Fill, Kind = kind, Rect = local, Color = color, HasBottom = bottomColor.HasValue, Bottom = bottomColor ?? color, World = world, Corner = cornerRadius, Points = points });

    public void StrokeShape(ShapeKind kind, RectF local, Color4 color, float thickness, Matrix3x2 world, float cornerRadius = 0, int points = 5) =>
        Commands.Add(new DrawCommand { Op = DrawOp.Stroke, Kind = kind, Rect = local, Color = color, Thickness = thickness, World = world, Corner = cornerRadius, Points = points });

    public void FillPolygon(ReadOnlySpan<Vector2> localPoints, Color4 color, Matrix3x2 world)
    {
        // First must be read before the points are appended. The span is copied because it cannot
        // be kept beyond the call.
        Commands.Add(new DrawCommand { Op = DrawOp.Polygon, Color = color, World = world, First = PolygonPoints.Count, Count = localPoints.Length });
        foreach (var p in localPoints) PolygonPoints.Add(p);
    }

    public void Line(Vector2 a, Vector2 b, float thickness, Color4 color, Matrix3x2 world) =>
        Commands.Add(new DrawCommand { Op = DrawOp.Line, A = a, B = b, Thickness = thickness, Color = color, World = world });

    public void Text(string text, RectF local, float size, Color4 color, TextAlign align, bool wrap, Matrix3x2 world, TextStyle style = TextStyle.Regular) =>
        Commands.Add(new DrawCommand { Op = DrawOp.Text, Text = text, Rect = local, Size = size, Color = color, Align = align, Wrap = wrap, World = world, Style = style });

    /// <summary>
    /// Same measure as BareRecording: width is 0.55 of the size per UTF-16 unit, on one line.
    /// </summary>
    public Vector2 MeasureText(string text, float size, TextStyle style = TextStyle.Regular) => new(text.Length * size * 0.55f, size);

    public void PushClip(RectF screen) => Commands.Add(new DrawCommand { Op = DrawOp.PushClip, Rect = screen });

    /// <summary>
    /// Recorded as called, with no check that a clip is open; balancing is left to whoever replays
    /// the commands.
    /// </summary>
    public void PopClip() => Commands.Add(new DrawCommand { Op = DrawOp.PopClip });

    /// <summary>A picture is recorded as the shapes it is made of, faded by its alpha.</summary>
    public void Picture(object key, int version, RectF bounds, Matrix3x2 world, float alpha, Action<ICanvas, Matrix3x2> draw)
    {
        // Everything draw adds from here on belongs to the picture. The key and version are not
        // used, so draw runs on every call and its commands are stored again.
        var from = Commands.Count;
        draw(this, world);
        // Nested pictures multiply: a shape at alpha 1 inside two pictures at 0.5 ends at 0.25, as
        // the inner call fades it first and the outer one again.
        if (alpha < 1)
            for (var i = from; i < Commands.Count; i++)
            {
                var c = Commands[i];
                c.Color = c.Color.WithAlpha(c.Color.A * alpha);
                c.Bottom = c.Bottom.WithAlpha(c.Bottom.A * alpha);
                // DrawCommand is a struct, so the faded copy has to be put back in the list.
                Commands[i] = c;
            }
    }

    public void Write(string path)
    {
        // Replaces an existing file at this path.
        using var w = new BinaryWriter(File.Create(path));
        w.Write(_frameStarts.Count);
        foreach (var s in _frameStarts) w.Write(s);
        w.Write(PolygonPoints.Count);
        foreach (var p in PolygonPoints) { w.Write(p.X); w.Write(p.Y); }
        w.Write(Commands.Count);
        foreach (var c in Commands)
        {
            // This field order is the format: a change here needs the same change in Read, or
            // every later value is misread.
            w.Write((byte)c.Op); w.Write((byte)c.Kind); w.Write((byte)c.Align); w.Write(c.Wrap); w.Write(c.HasBottom);
            Rect(w, c.Rect); Colour(w, c.Color); Colour(w, c.Bottom);
            w.Write(c.World.M11); w.Write(c.World.M12); w.Write(c.World.M21); w.Write(c.World.M22); w.Write(c.World.M31); w.Write(c.World.M32);
            w.Write(c.Corner); w.Write(c.Thickness); w.Write(c.Size); w.Write(c.Points); w.Write(c.First); w.Write(c.Count);
            w.Write(c.A.X); w.Write(c.A.Y); w.Write(c.B.X); w.Write(c.B.Y);
            // A string cannot be written as null, so commands without text store an empty one.
            w.Write(c.Text ?? "");
            w.Write((byte)c.Style);
        }
    }

    public static DrawRecording Read(string path)
    {
        using var r = new BinaryReader(File.OpenRead(path));
        var rec = new DrawRecording();
        var frames = r.ReadInt32();
        for (var i = 0; i < frames; i++) rec._frameStarts.Add(r.ReadInt32());
        var points = r.ReadInt32();
        for (var i = 0; i < points; i++) rec.PolygonPoints.Add(new Vector2(r.ReadSingle(), r.ReadSingle()));
        var count = r.ReadInt32();
        for (var i = 0; i < count; i++)
        {
            // Initialisers run in the order written, so their order here must follow the file and
            // not the struct's declaration.
            var c = new DrawCommand
            {
                Op = (DrawOp)r.ReadByte(), Kind = (ShapeKind)r.ReadByte(), Align = (TextAlign)r.ReadByte(), Wrap = r.ReadBoolean(), HasBottom = r.ReadBoolean(),
                Rect = Rect(r), Color = Colour(r), Bottom = Colour(r),
                World = new Matrix3x2(r.ReadSingle(), r.ReadSingle(), r.ReadSingle(), r.ReadSingle(), r.ReadSingle(), r.ReadSingle()),
                Corner = r.ReadSingle(), Thickness = r.ReadSingle(), Size = r.ReadSingle(), Points = r.ReadInt32(), First = r.ReadInt32(), Count = r.ReadInt32(),
                A = new Vector2(r.ReadSingle(), r.ReadSingle()), B = new Vector2(r.ReadSingle(), r.ReadSingle()),
            };
            var text = r.ReadString();
            // Brings back null for commands that had no text; a recorded empty text also comes
            // back as null.
            c.Text = text.Length == 0 ? null : text;
            // The style follows the text in the file, so it can only be read after it.
            c.Style = (TextStyle)r.ReadByte();
            rec.Commands.Add(c);
        }
        return rec;
    }

    private static void Rect(BinaryWriter w, RectF r) { w.Write(r.X); w.Write(r.Y); w.Write(r.Width); w.Write(r.Height); }
    /// <summary>
    /// Channels are kept as floats, so colours come back exactly, without rounding to bytes.
    /// </summary>
    private static void Colour(BinaryWriter w, Color4 c) { w.Write(c.R); w.Write(c.G); w.Write(c.B); w.Write(c.A); }
    private static RectF Rect(BinaryReader r) => new(r.ReadSingle(), r.ReadSingle(), r.ReadSingle(), r.ReadSingle());
    private static Color4 Colour(BinaryReader r) => new(r.ReadSingle(), r.ReadSingle(), r.ReadSingle(), r.ReadSingle());
}
