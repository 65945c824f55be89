using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Raylib_cs;
using Tombolix.Desktop.Window;

namespace Tombolix.BareDraw;

/// <summary>
/// A bare raylib program: it replays the frames recorded from the program's window (a file of draw lists) in a
/// window of the same size with the same font, the plainest way raylib offers. Every picture the window keeps
/// cached is drawn once into a texture of its own when a frame first places it (that frame is not counted) and
/// placed as one textured quad after, until the last frame that places it;
/// shapes are triangles with a colour per vertex, texts raylib's own text call. It prints
/// <c>bench-first-frame</c> when its first frame is shown, then one <c>bench-result</c> line of figures.
/// Usage: <c>tombolix-bare-draw FRAMES-FILE MEASURED-FRAMES [WARM-UP-FRAMES [PICTURE.png]]</c>; the picture is the
/// phone's screen at the last frame, to set beside the window's.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length < 2 || !int.TryParse(args[1], NumberStyles.None, CultureInfo.InvariantCulture, out var measured) || measured < 1)
        {
            Console.Error.WriteLine("usage: tombolix-bare-draw FRAMES-FILE MEASURED-FRAMES [WARM-UP-FRAMES]");
            return 2;
        }
        var warmup = args.Length > 2 ? int.Parse(args[2], NumberStyles.None, CultureInfo.InvariantCulture) : 60;
        FramesFile file;
        try { file = FramesFile.Open(args[0]); }
        catch (Exception e) when (e is IOException or InvalidDataException or EndOfStreamException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"tombolix-bare-draw: {args[0]}: {e.Message}");
            return 1;
        }

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(file.WindowWidth, file.WindowHeight, "Tombolix (bare)");
        Raylib.SetTargetFPS(0);
        var player = new Player(file);
        var process = Process.GetCurrentProcess();
        var (loop, whole) = (new List<double>(), new List<double>());
        var uploads = 0;
        // The warm-up plays the recording's first frames, then the measured ones are the recording's, first to last.
        for (var frame = 1; frame <= warmup + measured && !Raylib.WindowShouldClose(); frame++)
        {
            process.Refresh();
            var cpu0 = process.TotalProcessorTime;
            var t0 = ThreadCpu.Seconds();
            var index = (frame <= warmup ? frame - 1 : frame - warmup - 1) % file.FrameCount;
            var made = player.Frame(index);
            if (frame == 1)
            {
                Console.WriteLine("bench-first-frame");
                Console.Out.Flush();
            }
            if (frame <= warmup) continue;
            // A frame that made a picture's texture is not counted: a program loads its textures ahead of the frames that show them.
            if (made)
            {
                uploads++;
                continue;
            }
            process.Refresh();
            loop.Add(ThreadCpu.Seconds() - t0);
            whole.Add((process.TotalProcessorTime - cpu0).TotalSeconds);
        }
        if (args.Length > 3) player.Save(args[3]);
        player.Dispose();
        file.Dispose();
        Raylib.CloseWindow();
        var sorted = loop.Order().ToList();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"bench-result frames={loop.Count} cpu={sorted[sorted.Count / 2] * 1000} mean={loop.Average() * 1000} p95={sorted[(int)(0.95 * (sorted.Count - 1))] * 1000} process={whole.Average() * 1000} describe=0 steps=0 fps=0 peak={PeakKiB()} pictures=0 uploads={uploads}"));
        return 0;
    }

    /// <summary>Peak resident memory of this process in KiB, 0 where unknown.</summary>
    private static double PeakKiB()
    {
        try
        {
            var line = File.ReadLines("/proc/self/status").FirstOrDefault(l => l.StartsWith("VmHWM:", StringComparison.Ordinal));
            return line is null ? 0 : double.Parse(line[6..].Trim().Split(' ')[0], CultureInfo.InvariantCulture);
        }
        catch (IOException) { return 0; }
    }
}

/// <summary>Draws the frames of a file: its pictures made into textures once, then each frame's list as it is read.</summary>
public sealed class Player : IDrawList, IDisposable
{
    private const int GlSrcAlpha = 0x0302, GlOneMinusSrcAlpha = 0x0303, GlOne = 1, GlFuncAdd = 0x8006;
    private readonly FramesFile _file;
    private readonly Font _regular, _bold;
    private readonly bool _ownFonts;
    private readonly RenderTexture2D _screen;
    private readonly RenderTexture2D[] _pictures;
    private readonly TextureFilter?[] _filters;
    private readonly List<string> _lines = new();

    public Player(FramesFile file)
    {
        _file = file;
        _ownFonts = file.Regular.Length > 0;
        _regular = _ownFonts ? LoadFont(file.Regular, file) : Raylib.GetFontDefault();
        _bold = _ownFonts && file.Bold.Length > 0 ? LoadFont(file.Bold, file) : _regular;
        _screen = Raylib.LoadRenderTexture(file.ScreenWidth, file.ScreenHeight);
        Raylib.SetTextureFilter(_screen.Texture, TextureFilter.Bilinear);
        Rlgl.DisableBackfaceCulling();
        _pictures = new RenderTexture2D[file.Pictures.Count];
        _filters = new TextureFilter?[file.Pictures.Count];
        _releasedAfter = new List<int>[file.FrameCount];
        for (var i = 0; i < file.Pictures.Count; i++)
            (_releasedAfter[Math.Clamp(file.Pictures[i].LastUse, 0, file.FrameCount - 1)] ??= new()).Add(i);
    }

    /// <summary>The pictures whose texture is let go after each frame (the last that places them).</summary>
    private readonly List<int>[] _releasedAfter;
    private RectangleF? _clip;
    private bool _made;

    /// <summary>Draws the picture's list into a texture of its own, leaving the frame's texture meanwhile.</summary>
    private void Make(int i)
    {
        var (width, height, _) = _file.Pictures[i];
        if (_clip is not null) Raylib.EndScissorMode();
        Raylib.EndTextureMode();
        _pictures[i] = Raylib.LoadRenderTexture(width, height);
        _filters[i] = null;
        Raylib.BeginTextureMode(_pictures[i]);
        Raylib.ClearBackground(new Color(0, 0, 0, 0));
        Blend(premultiplied: false);
        var outer = _clip;
        _file.Picture(i, this);
        if (_clip is not null) Raylib.EndScissorMode();
        Raylib.EndTextureMode();
        Raylib.BeginTextureMode(_screen);
        Blend(premultiplied: false);
        _clip = outer;
        if (outer is { } r) Raylib.BeginScissorMode((int)r.X, (int)r.Y, (int)r.Width, (int)r.Height);
        _made = true;
    }

    private static Font LoadFont(string path, FramesFile file)
    {
        var font = Raylib.LoadFontEx(path, file.AtlasSize, file.Codepoints, file.Codepoints.Length);
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        return font;
    }

    /// <summary>Draws a frame; true when it made a picture's texture.</summary>
    public bool Frame(int index)
    {
        _made = false;
        Raylib.BeginTextureMode(_screen);
        Raylib.ClearBackground(Color.Black);
        Blend(premultiplied: false);
        _file.Frame(index, this);
        if (_clip is not null) Raylib.EndScissorMode();
        _clip = null;
        Raylib.EndTextureMode();
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Color.Black);
        Raylib.DrawTexturePro(_screen.Texture, new Rectangle(0, 0, _screen.Texture.Width, -_screen.Texture.Height), _file.Phone, Vector2.Zero, 0, Color.White);
        Raylib.EndDrawing();
        foreach (var i in _releasedAfter[index] ?? [])
            if (_pictures[i].Id != 0)
            {
                Raylib.UnloadRenderTexture(_pictures[i]);
                _pictures[i] = default;
            }
        return _made;
    }

    public void BeginTriangles(int points)
    {
        Rlgl.CheckRenderBatchLimit(points);
        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        Rlgl.Begin((int)DrawMode.Triangles);
    }

    public void Point(Vector2 at, Color colour)
    {
        Rlgl.Color4ub(colour.R, colour.G, colour.B, colour.A);
        Rlgl.Vertex2f(at.X, at.Y);
    }

    public void EndTriangles() => Rlgl.End();

    public void Clip(RectangleF rect)
    {
        _clip = rect.Width < 0 ? null : rect;
        if (rect.Width < 0) Raylib.EndScissorMode();
        else Raylib.BeginScissorMode((int)rect.X, (int)rect.Y, (int)rect.Width, (int)rect.Height);
    }

    public void Place(Placed picture)
    {
        if (_pictures[picture.Picture].Id == 0) Make(picture.Picture);
        var texture = _pictures[picture.Picture].Texture;
        if (_filters[picture.Picture] != picture.Filter)
        {
            Raylib.SetTextureFilter(texture, picture.Filter);
            _filters[picture.Picture] = picture.Filter;
        }
        Blend(premultiplied: true);
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.SetTexture(texture.Id);
        Rlgl.Begin((int)DrawMode.Quads);
        Rlgl.Color4ub(picture.Alpha, picture.Alpha, picture.Alpha, picture.Alpha);
        // Render textures are stored bottom row first.
        Rlgl.TexCoord2f(0, 1); Rlgl.Vertex2f(picture.Corners[0].X, picture.Corners[0].Y);
        Rlgl.TexCoord2f(0, 0); Rlgl.Vertex2f(picture.Corners[1].X, picture.Corners[1].Y);
        Rlgl.TexCoord2f(1, 0); Rlgl.Vertex2f(picture.Corners[2].X, picture.Corners[2].Y);
        Rlgl.TexCoord2f(1, 1); Rlgl.Vertex2f(picture.Corners[3].X, picture.Corners[3].Y);
        Rlgl.End();
        Rlgl.SetTexture(0);
        Blend(premultiplied: false);
    }

    /// <summary>A text laid out in its box as the window does: broken at spaces to the box's width when it wraps,
    /// at line breaks always, each line placed by its alignment, one line below the other.</summary>
    public void Text(Text text)
    {
        var font = text.Bold ? _bold : _regular;
        var spacing = _ownFonts ? 0 : text.Size / 10;
        _lines.Clear();
        foreach (var paragraph in text.Value.Split('\n'))
        {
            if (!text.Wrap) { _lines.Add(paragraph); continue; }
            var line = "";
            foreach (var word in paragraph.Split(' '))
            {
                var longer = line.Length == 0 ? word : line + " " + word;
                if (line.Length > 0 && Raylib.MeasureTextEx(font, longer, text.Size, spacing).X > text.Box.Width)
                {
                    _lines.Add(line);
                    line = word;
                }
                else line = longer;
            }
            _lines.Add(line);
        }
        var scale = new Vector2(text.World.M11, text.World.M12).Length();
        var rotation = MathF.Atan2(text.World.M12, text.World.M11) * 180 / MathF.PI;
        for (var i = 0; i < _lines.Count; i++)
        {
            if (_lines[i].Length == 0) continue;
            var w = Raylib.MeasureTextEx(font, _lines[i], text.Size, spacing).X;
            var x = text.Align switch
            {
                0 => text.Box.X,
                2 => text.Box.X + text.Box.Width - w,
                _ => text.Box.X + (text.Box.Width - w) / 2,
            };
            var at = Vector2.Transform(new Vector2(x, text.Box.Y + i * text.Size * FramesFile.LineSpacing), text.World);
            Raylib.DrawTextPro(font, _lines[i], at, Vector2.Zero, rotation, text.Size * scale, spacing * scale, text.Colour);
        }
    }

    private static void Blend(bool premultiplied)
    {
        Rlgl.SetBlendFactorsSeparate(premultiplied ? GlOne : GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
        Rlgl.SetBlendMode(BlendMode.CustomSeparate);
    }

    /// <summary>Writes the screen as it is as a PNG picture.</summary>
    public void Save(string path)
    {
        var image = Raylib.LoadImageFromTexture(_screen.Texture);
        Raylib.ImageFlipVertical(ref image);
        Raylib.ExportImage(image, path);
        Raylib.UnloadImage(image);
    }

    public void Dispose()
    {
        foreach (var p in _pictures.Where(p => p.Id != 0)) Raylib.UnloadRenderTexture(p);
        Raylib.UnloadRenderTexture(_screen);
        if (_ownFonts)
        {
            if (_bold.Texture.Id != _regular.Texture.Id) Raylib.UnloadFont(_bold);
            Raylib.UnloadFont(_regular);
        }
    }
}

/// <summary>What a list of the file is read into: the bare program's drawing, or a list of operations to look at.</summary>
public interface IDrawList
{
    void BeginTriangles(int points);
    void Point(Vector2 at, Color colour);
    void EndTriangles();
    void Place(Placed picture);
    void Text(Text text);
    /// <summary>Draws only inside the rectangle from now on; a negative width ends the clip.</summary>
    void Clip(RectangleF rect);
}

public abstract record Op;
/// <summary>Triangles, three points a triangle, with a colour per point.</summary>
public sealed record Triangles(List<Vector2> Points, List<Color> Colours) : Op;
/// <summary>A picture placed as a quad: its corners top left, bottom left, bottom right, top right.</summary>
public sealed record Placed(int Picture, Vector2[] Corners, byte Alpha, TextureFilter Filter) : Op;
/// <summary>A text in a box (align 0 left, 1 centre, 2 right) drawn through a matrix.</summary>
public sealed record Text(string Value, RectangleF Box, byte Align, bool Wrap, bool Bold, float Size, Matrix3x2 World, Color Colour) : Op;
public sealed record Scissor(RectangleF Rect) : Op;
public readonly record struct RectangleF(float X, float Y, float Width, float Height);

/// <summary>A list read into operations (to look at it).</summary>
public sealed class OpList : IDrawList
{
    public List<Op> Ops { get; } = new();
    public void BeginTriangles(int points) => Ops.Add(new Triangles(new(points), new(points)));
    public void Point(Vector2 at, Color colour)
    {
        var t = (Triangles)Ops[^1];
        t.Points.Add(at);
        t.Colours.Add(colour);
    }
    public void EndTriangles() { }
    public void Place(Placed picture) => Ops.Add(picture);
    public void Text(Text text) => Ops.Add(text);
    public void Clip(RectangleF rect) => Ops.Add(new Scissor(rect));
}

/// <summary>
/// The file of recorded frames (little-endian): the magic <c>TBXFRM02</c>; the window's width and height, the
/// screen's, the phone's place in the window (four floats); the regular and bold font files (empty: raylib's own
/// font) with the glyph size and the characters to load; the pictures (width, height, the last frame that places it
/// and its list); the frames (a
/// list each). A list is its length in bytes, its count of operations and the operations, each a byte (0 triangles,
/// 1 picture, 2 text, 3 clip, 4 end of clip) and its fields. The header and the pictures are read when the file is
/// opened; a frame is read as it is drawn, so the program holds one frame at a time, whatever the recording's length.
/// </summary>
public sealed class FramesFile : IDisposable
{
    public const string Magic = "TBXFRM03";
    /// <summary>Lines of a text, in sizes.</summary>
    public const float LineSpacing = 1.2f;
    /// <summary>Bounds on what a file may hold, so that a damaged one is refused instead of exhausting memory.</summary>
    private const int MaxCount = 50_000_000, MaxSide = 8192;

    private readonly FileStream _stream;
    private readonly (long Offset, int Length, int Count)[] _frames;
    private readonly (long Offset, int Length, int Count)[] _pictureLists;
    private byte[] _buffer = new byte[1 << 16], _pictureBuffer = new byte[1 << 16];

    private FramesFile(FileStream stream, BinaryReader r)
    {
        _stream = stream;
        if (new string(r.ReadChars(Magic.Length)) != Magic) throw new InvalidDataException("not a file of recorded frames");
        (WindowWidth, WindowHeight, ScreenWidth, ScreenHeight) = (Side(r), Side(r), Side(r), Side(r));
        Phone = new Rectangle(r.ReadSingle(), r.ReadSingle(), r.ReadSingle(), r.ReadSingle());
        (Regular, Bold, AtlasSize) = (r.ReadString(), r.ReadString(), Side(r));
        Codepoints = new int[Count(r)];
        for (var i = 0; i < Codepoints.Length; i++) Codepoints[i] = r.ReadInt32();
        var pictures = new List<(int, int, int)>();
        _pictureLists = new (long, int, int)[Count(r)];
        for (var i = 0; i < _pictureLists.Length; i++)
        {
            pictures.Add((Side(r), Side(r), Count(r)));
            _pictureLists[i] = Skip(r);
        }
        Pictures = pictures;
        _frames = new (long, int, int)[Count(r)];
        if (_frames.Length == 0) throw new InvalidDataException("no frame");
        for (var i = 0; i < _frames.Length; i++) _frames[i] = Skip(r);
    }

    public int WindowWidth { get; }
    public int WindowHeight { get; }
    public int ScreenWidth { get; }
    public int ScreenHeight { get; }
    public Rectangle Phone { get; }
    public string Regular { get; }
    public string Bold { get; }
    public int AtlasSize { get; }
    public int[] Codepoints { get; }
    /// <summary>Each picture's texture size and the last frame that places it.</summary>
    public IReadOnlyList<(int Width, int Height, int LastUse)> Pictures { get; }
    public int FrameCount => _frames.Length;

    public static FramesFile Open(string path)
    {
        var stream = File.OpenRead(path);
        try { return new FramesFile(stream, new BinaryReader(stream)); }
        catch
        {
            stream.Dispose();
            throw;
        }
    }

    public void Frame(int i, IDrawList into) => Read(_frames[i], into, ref _buffer);
    /// <summary>Reads a picture's list; it may be read while a frame is (a frame makes a picture when it first places it).</summary>
    public void Picture(int i, IDrawList into) => Read(_pictureLists[i], into, ref _pictureBuffer);

    /// <summary>A list's place in the file, passed over.</summary>
    private (long, int, int) Skip(BinaryReader r)
    {
        var (length, count) = (Count(r), Count(r));
        var at = _stream.Position;
        if (at + length > _stream.Length) throw new EndOfStreamException("a list runs past the end of the file");
        _stream.Position = at + length;
        return (at, length, count);
    }

    private void Read((long Offset, int Length, int Count) list, IDrawList into, ref byte[] buffer)
    {
        if (buffer.Length < list.Length) buffer = new byte[Math.Max(list.Length, buffer.Length * 2)];
        _stream.Position = list.Offset;
        _stream.ReadExactly(buffer, 0, list.Length);
        using var r = new BinaryReader(new MemoryStream(buffer, 0, list.Length, writable: false));
        for (var i = 0; i < list.Count; i++)
            switch (r.ReadByte())
            {
                case 0:
                    var n = Count(r);
                    if (n % 3 != 0) throw new InvalidDataException("triangles of points not a multiple of three");
                    into.BeginTriangles(n);
                    for (var k = 0; k < n; k++) into.Point(new Vector2(r.ReadSingle(), r.ReadSingle()), Colour(r));
                    into.EndTriangles();
                    break;
                case 1:
                    into.Place(new Placed(Index(r, _pictureLists.Length), [Point(r), Point(r), Point(r), Point(r)], r.ReadByte(), r.ReadBoolean() ? TextureFilter.Bilinear : TextureFilter.Point));
                    break;
                case 2:
                    into.Text(new Text(r.ReadString(), new RectangleF(r.ReadSingle(), r.ReadSingle(), r.ReadSingle(), r.ReadSingle()), r.ReadByte(), r.ReadBoolean(), r.ReadBoolean(),
                        r.ReadSingle(), new Matrix3x2(r.ReadSingle(), r.ReadSingle(), r.ReadSingle(), r.ReadSingle(), r.ReadSingle(), r.ReadSingle()), Colour(r)));
                    break;
                case 3:
                    into.Clip(new RectangleF(r.ReadSingle(), r.ReadSingle(), r.ReadSingle(), r.ReadSingle()));
                    break;
                case 4:
                    into.Clip(new RectangleF(0, 0, -1, -1));
                    break;
                case var k:
                    throw new InvalidDataException($"unknown operation {k}");
            }
    }

    private static Vector2 Point(BinaryReader r) => new(r.ReadSingle(), r.ReadSingle());
    private static Color Colour(BinaryReader r) => new(r.ReadByte(), r.ReadByte(), r.ReadByte(), r.ReadByte());

    private static int Count(BinaryReader r) => Within(r.ReadInt32(), 0, MaxCount, "a count");
    private static int Side(BinaryReader r) => Within(r.ReadInt32(), 1, MaxSide, "a size");
    private static int Within(int n, int min, int max, string what) => n >= min && n <= max ? n : throw new InvalidDataException($"{what} of {n}");
    private static int Index(BinaryReader r, int count) => r.ReadInt32() is var n && n >= 0 && n < count ? n : throw new InvalidDataException($"picture {n} of {count}");

    public void Dispose() => _stream.Dispose();
}
