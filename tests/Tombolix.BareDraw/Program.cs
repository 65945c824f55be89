using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Raylib_cs;
using Tombolix.Desktop.Window;

namespace Tombolix.BareDraw;

/// <summary>
/// A bare raylib program: it replays the frames recorded from the program's window (a file of draw lists) in a
/// window of the same size with the same font, the plainest way raylib offers. Every picture the window keeps
/// cached is drawn once into a texture of its own before the first frame and placed as one textured quad after;
/// shapes are triangles with a colour per vertex, texts raylib's own text call. It prints
/// <c>bench-first-frame</c> when its first frame is shown, then one <c>bench-result</c> line of figures.
/// Usage: <c>tombolix-bare-draw FRAMES-FILE MEASURED-FRAMES [WARM-UP-FRAMES]</c>.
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
        Frames file;
        try { file = Frames.Read(args[0]); }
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
        for (var frame = 1; frame <= warmup + measured && !Raylib.WindowShouldClose(); frame++)
        {
            process.Refresh();
            var cpu0 = process.TotalProcessorTime;
            var t0 = ThreadCpu.Seconds();
            player.Frame(file.FrameLists[frame % file.FrameLists.Length]);
            if (frame == 1)
            {
                Console.WriteLine("bench-first-frame");
                Console.Out.Flush();
            }
            if (frame <= warmup) continue;
            process.Refresh();
            loop.Add(ThreadCpu.Seconds() - t0);
            whole.Add((process.TotalProcessorTime - cpu0).TotalSeconds);
        }
        player.Dispose();
        Raylib.CloseWindow();
        var sorted = loop.Order().ToList();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"bench-result frames={loop.Count} cpu={sorted[sorted.Count / 2] * 1000} mean={loop.Average() * 1000} p95={sorted[(int)(0.95 * (sorted.Count - 1))] * 1000} process={whole.Average() * 1000} describe=0 steps=0 fps=0 peak={PeakKiB()} pictures=0"));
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

/// <summary>Draws the frames of a file: its pictures made into textures once, then each frame's list.</summary>
public sealed class Player : IDisposable
{
    private const int GlSrcAlpha = 0x0302, GlOneMinusSrcAlpha = 0x0303, GlOne = 1, GlFuncAdd = 0x8006;
    private readonly Frames _file;
    private readonly Font _regular, _bold;
    private readonly bool _ownFonts;
    private readonly RenderTexture2D _screen;
    private readonly RenderTexture2D[] _pictures;
    private readonly TextureFilter?[] _filters;
    private readonly List<string> _lines = new();

    public Player(Frames file)
    {
        _file = file;
        _ownFonts = file.Regular.Length > 0;
        _regular = _ownFonts ? LoadFont(file.Regular, file) : Raylib.GetFontDefault();
        _bold = _ownFonts && file.Bold.Length > 0 ? LoadFont(file.Bold, file) : _regular;
        _screen = Raylib.LoadRenderTexture(file.ScreenWidth, file.ScreenHeight);
        Raylib.SetTextureFilter(_screen.Texture, TextureFilter.Bilinear);
        Rlgl.DisableBackfaceCulling();
        _pictures = new RenderTexture2D[file.Pictures.Length];
        _filters = new TextureFilter?[file.Pictures.Length];
        for (var i = 0; i < file.Pictures.Length; i++)
        {
            var p = file.Pictures[i];
            _pictures[i] = Raylib.LoadRenderTexture(p.Width, p.Height);
            Raylib.BeginTextureMode(_pictures[i]);
            Raylib.ClearBackground(new Color(0, 0, 0, 0));
            Blend(premultiplied: false);
            Draw(p.Ops);
            Raylib.EndTextureMode();
        }
    }

    private static Font LoadFont(string path, Frames file)
    {
        var font = Raylib.LoadFontEx(path, file.AtlasSize, file.Codepoints, file.Codepoints.Length);
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        return font;
    }

    public void Frame(Op[] ops)
    {
        Raylib.BeginTextureMode(_screen);
        Raylib.ClearBackground(Color.Black);
        Blend(premultiplied: false);
        Draw(ops);
        Raylib.EndTextureMode();
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Color.Black);
        Raylib.DrawTexturePro(_screen.Texture, new Rectangle(0, 0, _screen.Texture.Width, -_screen.Texture.Height), _file.Phone, Vector2.Zero, 0, Color.White);
        Raylib.EndDrawing();
    }

    private void Draw(Op[] ops)
    {
        foreach (var op in ops)
            switch (op)
            {
                case Triangles t:
                    Rlgl.CheckRenderBatchLimit(t.Points.Length);
                    Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
                    Rlgl.Begin((int)DrawMode.Triangles);
                    for (var i = 0; i < t.Points.Length; i++)
                    {
                        var c = t.Colours[i];
                        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
                        Rlgl.Vertex2f(t.Points[i].X, t.Points[i].Y);
                    }
                    Rlgl.End();
                    break;
                case Placed p:
                    Place(p);
                    break;
                case Text x:
                    Text(x);
                    break;
                case Scissor s when s.Rect.Width < 0:
                    Raylib.EndScissorMode();
                    break;
                case Scissor s:
                    Raylib.BeginScissorMode((int)s.Rect.X, (int)s.Rect.Y, (int)s.Rect.Width, (int)s.Rect.Height);
                    break;
            }
    }

    private void Place(Placed p)
    {
        var texture = _pictures[p.Picture].Texture;
        if (_filters[p.Picture] != p.Filter)
        {
            Raylib.SetTextureFilter(texture, p.Filter);
            _filters[p.Picture] = p.Filter;
        }
        Blend(premultiplied: true);
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.SetTexture(texture.Id);
        Rlgl.Begin((int)DrawMode.Quads);
        Rlgl.Color4ub(p.Alpha, p.Alpha, p.Alpha, p.Alpha);
        // Render textures are stored bottom row first.
        Rlgl.TexCoord2f(0, 1); Rlgl.Vertex2f(p.Corners[0].X, p.Corners[0].Y);
        Rlgl.TexCoord2f(0, 0); Rlgl.Vertex2f(p.Corners[1].X, p.Corners[1].Y);
        Rlgl.TexCoord2f(1, 0); Rlgl.Vertex2f(p.Corners[2].X, p.Corners[2].Y);
        Rlgl.TexCoord2f(1, 1); Rlgl.Vertex2f(p.Corners[3].X, p.Corners[3].Y);
        Rlgl.End();
        Rlgl.SetTexture(0);
        Blend(premultiplied: false);
    }

    /// <summary>A text laid out in its box as the window does: broken at spaces to the box's width when it wraps,
    /// at line breaks always, each line placed by its alignment, one line below the other.</summary>
    private void Text(Text t)
    {
        var font = t.Bold ? _bold : _regular;
        var spacing = _ownFonts ? 0 : t.Size / 10;
        _lines.Clear();
        foreach (var paragraph in t.Value.Split('\n'))
        {
            if (!t.Wrap) { _lines.Add(paragraph); continue; }
            var line = "";
            foreach (var word in paragraph.Split(' '))
            {
                var longer = line.Length == 0 ? word : line + " " + word;
                if (line.Length > 0 && Raylib.MeasureTextEx(font, longer, t.Size, spacing).X > t.Box.Width)
                {
                    _lines.Add(line);
                    line = word;
                }
                else line = longer;
            }
            _lines.Add(line);
        }
        var scale = new Vector2(t.World.M11, t.World.M12).Length();
        var rotation = MathF.Atan2(t.World.M12, t.World.M11) * 180 / MathF.PI;
        for (var i = 0; i < _lines.Count; i++)
        {
            if (_lines[i].Length == 0) continue;
            var w = Raylib.MeasureTextEx(font, _lines[i], t.Size, spacing).X;
            var x = t.Align switch
            {
                0 => t.Box.X,
                2 => t.Box.X + t.Box.Width - w,
                _ => t.Box.X + (t.Box.Width - w) / 2,
            };
            var at = Vector2.Transform(new Vector2(x, t.Box.Y + i * t.Size * Frames.LineSpacing), t.World);
            Raylib.DrawTextPro(font, _lines[i], at, Vector2.Zero, rotation, t.Size * scale, spacing * scale, t.Colour);
        }
    }

    private static void Blend(bool premultiplied)
    {
        Rlgl.SetBlendFactorsSeparate(premultiplied ? GlOne : GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
        Rlgl.SetBlendMode(BlendMode.CustomSeparate);
    }

    public void Dispose()
    {
        foreach (var p in _pictures) Raylib.UnloadRenderTexture(p);
        Raylib.UnloadRenderTexture(_screen);
        if (_ownFonts)
        {
            if (_bold.Texture.Id != _regular.Texture.Id) Raylib.UnloadFont(_bold);
            Raylib.UnloadFont(_regular);
        }
    }
}

public abstract record Op;
/// <summary>Triangles, three points a triangle, with a colour per point.</summary>
public sealed record Triangles(Vector2[] Points, Color[] Colours) : Op;
/// <summary>A picture placed as a quad: its corners top left, bottom left, bottom right, top right.</summary>
public sealed record Placed(int Picture, Vector2[] Corners, byte Alpha, TextureFilter Filter) : Op;
/// <summary>A text in a box (align 0 left, 1 centre, 2 right) drawn through a matrix.</summary>
public sealed record Text(string Value, RectangleF Box, byte Align, bool Wrap, bool Bold, float Size, Matrix3x2 World, Color Colour) : Op;
/// <summary>Draws only inside the rectangle from now on; a negative width ends the clip.</summary>
public sealed record Scissor(RectangleF Rect) : Op;
public readonly record struct RectangleF(float X, float Y, float Width, float Height);
public sealed record Picture(int Width, int Height, Op[] Ops);

/// <summary>
/// The file of recorded frames (little-endian): the magic <c>TBXFRM01</c>; the window's width and height, the
/// screen's, the phone's place in the window (four floats); the regular and bold font files (empty: raylib's own
/// font) with the glyph size and the characters to load; the pictures (width, height, list); the frames (list each).
/// A list is a count and its operations, each a byte (0 triangles, 1 picture, 2 text, 3 clip, 4 end of clip) and its fields.
/// </summary>
public sealed record Frames(int WindowWidth, int WindowHeight, int ScreenWidth, int ScreenHeight, Rectangle Phone,
    string Regular, string Bold, int AtlasSize, int[] Codepoints, Picture[] Pictures, Op[][] FrameLists)
{
    public const string Magic = "TBXFRM01";
    /// <summary>Lines of a text, in sizes.</summary>
    public const float LineSpacing = 1.2f;
    /// <summary>Bounds on what a file may hold, so that a damaged one is refused instead of exhausting memory.</summary>
    private const int MaxCount = 50_000_000, MaxSide = 8192;

    public static Frames Read(string path)
    {
        using var r = new BinaryReader(File.OpenRead(path));
        if (new string(r.ReadChars(Magic.Length)) != Magic) throw new InvalidDataException("not a file of recorded frames");
        var (ww, wh, sw, sh) = (Side(r), Side(r), Side(r), Side(r));
        var phone = new Rectangle(r.ReadSingle(), r.ReadSingle(), r.ReadSingle(), r.ReadSingle());
        var (regular, bold, atlas) = (r.ReadString(), r.ReadString(), Side(r));
        var codepoints = new int[Count(r)];
        for (var i = 0; i < codepoints.Length; i++) codepoints[i] = r.ReadInt32();
        var pictures = new Picture[Count(r)];
        for (var i = 0; i < pictures.Length; i++) pictures[i] = new Picture(Side(r), Side(r), Ops(r, pictures.Length));
        var frames = new Op[Count(r)][];
        if (frames.Length == 0) throw new InvalidDataException("no frame");
        for (var i = 0; i < frames.Length; i++) frames[i] = Ops(r, pictures.Length);
        return new Frames(ww, wh, sw, sh, phone, regular, bold, atlas, codepoints, pictures, frames);
    }

    private static Op[] Ops(BinaryReader r, int pictures)
    {
        var ops = new Op[Count(r)];
        for (var i = 0; i < ops.Length; i++)
            ops[i] = r.ReadByte() switch
            {
                0 => ReadTriangles(r),
                1 => new Placed(Index(r, pictures), [Point(r), Point(r), Point(r), Point(r)], r.ReadByte(), r.ReadBoolean() ? TextureFilter.Bilinear : TextureFilter.Point),
                2 => new Text(r.ReadString(), new RectangleF(r.ReadSingle(), r.ReadSingle(), r.ReadSingle(), r.ReadSingle()), r.ReadByte(), r.ReadBoolean(), r.ReadBoolean(),
                    r.ReadSingle(), new Matrix3x2(r.ReadSingle(), r.ReadSingle(), r.ReadSingle(), r.ReadSingle(), r.ReadSingle(), r.ReadSingle()), Colour(r)),
                3 => new Scissor(new RectangleF(r.ReadSingle(), r.ReadSingle(), r.ReadSingle(), r.ReadSingle())),
                4 => new Scissor(new RectangleF(0, 0, -1, -1)),
                var k => throw new InvalidDataException($"unknown operation {k}"),
            };
        return ops;
    }

    private static Triangles ReadTriangles(BinaryReader r)
    {
        var n = Count(r);
        if (n % 3 != 0) throw new InvalidDataException("triangles of points not a multiple of three");
        var (points, colours) = (new Vector2[n], new Color[n]);
        for (var i = 0; i < n; i++) (points[i], colours[i]) = (Point(r), Colour(r));
        return new Triangles(points, colours);
    }

    private static Vector2 Point(BinaryReader r) => new(r.ReadSingle(), r.ReadSingle());
    private static Color Colour(BinaryReader r) => new(r.ReadByte(), r.ReadByte(), r.ReadByte(), r.ReadByte());

    private static int Count(BinaryReader r) => Within(r.ReadInt32(), 0, MaxCount, "a count");
    private static int Side(BinaryReader r) => Within(r.ReadInt32(), 1, MaxSide, "a size");
    private static int Within(int n, int min, int max, string what) => n >= min && n <= max ? n : throw new InvalidDataException($"{what} of {n}");
    private static int Index(BinaryReader r, int count) => r.ReadInt32() is var n && n >= 0 && n < count ? n : throw new InvalidDataException($"picture {n} of {count}");
}
