using System.Numerics;
using Tombolix.Engine.Core;
using Tombolix.Engine.Input;
using Tombolix.Engine.Rendering;
using Tombolix.Engine.Text;
using Tombolix.Tests.Review;
using Tombolix.Tests.Support;

namespace Tombolix.Tests.Keys;

/// <summary>
/// Every text of every scene, in both languages, stands out from what is drawn behind it: the scene is drawn pixel by
/// pixel (see <see cref="PixelCanvas"/>) in drawing order and, as each text's turn comes, its letters' colour is
/// compared with the pixels already drawn under its lines (or with its edge, when an edge runs round the letters).
/// The texts the art draws itself are measured as they are drawn, and each game is followed through its play as well
/// as at rest. 90% of those pixels must give 4.5:1, or 3:1 for a text of 24 units and more; a text that a veil or a
/// card drawn later mostly covers is not measured.
/// </summary>
public class ContrastTests
{
    public static IEnumerable<object[]> Scenes() => TextFitTests.Scenes();

    /// <summary>WCAG's relative luminance of an sRGB colour.</summary>
    public static double Luminance(Vector3 c)
    {
        static double Lin(float v) => v <= 0.04045 ? v / 12.92 : Math.Pow((v + 0.055) / 1.055, 2.4);
        return 0.2126 * Lin(c.X) + 0.7152 * Lin(c.Y) + 0.0722 * Lin(c.Z);
    }

    public static double Ratio(Vector3 a, Vector3 b)
    {
        var (la, lb) = (Luminance(a), Luminance(b));
        return (Math.Max(la, lb) + 0.05) / (Math.Min(la, lb) + 0.05);
    }

    /// <summary>One text's contrast: the ratio 90% of its background pixels reach, and what it must reach.</summary>
    public sealed record Measure(string Name, string Text, double Ratio, double Needed);

    /// <summary>Draws the scene as it stands and measures each shown text as its turn comes: the text elements, and the
    /// texts the scenes' art draws itself (a sticker's amount, a wheel's sectors, a die's face, a badge's number).</summary>
    /// <param name="opaque">The least opacity of a text measured: a text fading in or out is not read yet.</param>
    public static List<Measure> Measures(World w, float opaque = 0.5f)
    {
        var canvas = new PixelCanvas(w.ScreenSize.X, w.ScreenSize.Y);
        var list = new List<Renderable>();
        w.CollectRenderables(list);
        var measures = new List<Sampled>();
        var art = new ArtTexts(canvas, measures, opaque);
        foreach (var r in list)
        {
            if (r is TextElement t)
            {
                if (Measured(canvas, t, opaque) is { } m) measures.Add(m);
                continue;
            }
            art.Name = r.GameObject.Name;
            w.Guard(() => r.Draw(art), r, "contrast drawing");
            art.Flush();
        }
        // A text that a veil or a card drawn later covers for the most part is not what a person reads then.
        return measures.Where(m => m.Pixels.Count(p => canvas.Covers(p.X, p.Y) > p.Covers) * 2 < m.Pixels.Count).Select(m => m.Measure).ToList();
    }

    /// <summary>A measure with the pixels it read, and how often each had been covered then.</summary>
    private sealed record Sampled(Measure Measure, List<(int X, int Y, int Covers)> Pixels);

    private static Sampled? Measured(PixelCanvas canvas, TextElement t, float opaque)
    {
        var value = t.Value.Trim();
        var opacity = t.GameObject.EffectiveOpacity * t.Color.A;
        if (value.Length == 0 || opacity < opaque || t.FontSize <= 0) return null;
        var size = t.DrawnSize(WindowFonts.Width(t.Value, t.FontSize, t.Style));
        var rect = t.LocalRect;
        var lines = TextFitTests.Lines(t.Value, size, rect.Width, t.Wrap, t.Style);
        var height = (lines.Count - 1) * size * TextWrap.LineSpacing + size;
        var top = !t.Wrap ? rect.Y + (rect.Height - size) / 2 : t.Middle ? rect.Y + MathF.Max(0, (rect.Height - height) / 2) : rect.Y;
        var edge = t.OutlineColor is { } o && t.OutlineWidth >= 1.5f && o.A > 0.5f ? new Vector3(o.R, o.G, o.B) : (Vector3?)null;
        return Measured(canvas, t.GameObject.Name, t.Value, rect with { Y = top }, size, t.Color.WithAlpha(opacity), t.Align, t.Wrap, t.Style, t.GameObject.WorldMatrix, edge);
    }

    /// <summary>One text as a canvas is asked to draw it, its top at <paramref name="local"/>.Y: its lines' boxes (a
    /// little inside the letters' height) against the pixels behind them, or against its edge when it has one.</summary>
    private static Sampled? Measured(PixelCanvas canvas, string name, string text, RectF local, float size, Color4 color, TextAlign align, bool wrap, TextStyle style, Matrix3x2 world, Vector3? edge)
    {
        var value = text.Trim();
        var opacity = color.A;
        if (value.Length == 0 || opacity < 0.5f || size <= 0) return null;
        var lines = TextFitTests.Lines(text, size, local.Width, wrap, style);
        var boxes = new List<RectF>();
        for (var i = 0; i < lines.Count; i++)
        {
            var width = MathF.Min(local.Width, WindowFonts.Width(lines[i], size, style));
            var x = align switch { TextAlign.Left => local.X, TextAlign.Right => local.X + local.Width - width, _ => local.X + (local.Width - width) / 2 };
            boxes.Add(new RectF(x, local.Y + i * size * TextWrap.LineSpacing + size * 0.2f, width, size * 0.65f));
        }
        if (boxes.Count == 0 || !Matrix3x2.Invert(world, out var inv)) return null;
        var fill = new Vector3(color.R, color.G, color.B);
        var ratios = new List<double>();
        var pixels = new List<(int, int, int)>();
        var screen = boxes.Select(b => Canvases.Bounds(b, world)).Aggregate(Canvases.Union);
        for (var y = Math.Max(0, (int)(screen.Y / PixelCanvas.Step)); y < Math.Min(canvas.Height, (int)((screen.Y + screen.Height) / PixelCanvas.Step) + 1); y++)
            for (var x = Math.Max(0, (int)(screen.X / PixelCanvas.Step)); x < Math.Min(canvas.Width, (int)((screen.X + screen.Width) / PixelCanvas.Step) + 1); x++)
            {
                var l = Vector2.Transform(PixelCanvas.Centre(x, y), inv);
                if (!boxes.Any(b => b.Contains(l))) continue;
                var behind = edge ?? canvas.At(x, y);
                ratios.Add(Ratio(Vector3.Lerp(behind, fill, Math.Clamp(opacity, 0, 1)), behind));
                pixels.Add((x, y, canvas.Covers(x, y)));
            }
        if (ratios.Count == 0) return null;
        ratios.Sort();
        return new Sampled(new Measure(name, value, ratios[(int)(ratios.Count * 0.1)], size >= 24 ? 3 : 4.5), pixels);
    }

    /// <summary>
    /// The canvas a renderable other than a text element draws into: its shapes go to the pixels, its texts are
    /// measured. A run of calls for the same text at the same size is one text: the last call is its letters, the
    /// earlier ones its edge (eight copies round it) or its shadow (one copy, which leaves most of what is behind
    /// showing, so that the letters are measured against the pixels).
    /// </summary>
    private sealed class ArtTexts(PixelCanvas pixels, List<Sampled> measures, float opaque) : ICanvas
    {
        public string Name = "";
        private readonly List<(string Text, RectF Local, float Size, Color4 Color, TextAlign Align, bool Wrap, Matrix3x2 World, TextStyle Style)> _run = new();

        public void Flush()
        {
            if (_run.Count == 0) return;
            var last = _run[^1];
            if (last.Color.A < opaque) { _run.Clear(); return; }
            var edge = _run.Count >= 9 && _run[0].Color.A > 0.5f ? new Vector3(_run[0].Color.R, _run[0].Color.G, _run[0].Color.B) : (Vector3?)null;
            if (Measured(pixels, Name + " (art)", last.Text, last.Local, last.Size, last.Color, last.Align, last.Wrap, last.Style, last.World, edge) is { } m) measures.Add(m);
            _run.Clear();
        }

        public void Text(string text, RectF local, float size, Color4 color, TextAlign align, bool wrap, Matrix3x2 world, TextStyle style = TextStyle.Regular)
        {
            if (_run.Count > 0 && (_run[0].Text != text || _run[0].Size != size || _run[0].Style != style)) Flush();
            _run.Add((text, local, size, color, align, wrap, world, style));
        }

        public void FillShape(ShapeKind kind, RectF local, Color4 color, Color4? bottomColor, Matrix3x2 world, float cornerRadius = 0, int points = 5)
        {
            Flush();
            pixels.FillShape(kind, local, color, bottomColor, world, cornerRadius, points);
        }

        public void StrokeShape(ShapeKind kind, RectF local, Color4 color, float thickness, Matrix3x2 world, float cornerRadius = 0, int points = 5)
        {
            Flush();
            pixels.StrokeShape(kind, local, color, thickness, world, cornerRadius, points);
        }

        public void FillPolygon(ReadOnlySpan<Vector2> localPoints, Color4 color, Matrix3x2 world)
        {
            Flush();
            pixels.FillPolygon(localPoints, color, world);
        }

        public void Line(Vector2 a, Vector2 b, float thickness, Color4 color, Matrix3x2 world)
        {
            Flush();
            pixels.Line(a, b, thickness, color, world);
        }

        public Vector2 MeasureText(string text, float size, TextStyle style = TextStyle.Regular) => pixels.MeasureText(text, size, style);
        public void PushClip(RectF screen) { Flush(); pixels.PushClip(screen); }
        public void PopClip() { Flush(); pixels.PopClip(); }
        public void Picture(object key, int version, RectF bounds, Matrix3x2 world, float alpha, Action<ICanvas, Matrix3x2> draw) => draw(this, world);
    }

    /// <summary>The scene at rest, with the two sessions the text-fit test opens it in.</summary>
    public static List<Measure> SceneMeasures(string scene, string lang)
    {
        using var g = ReviewScenes.Open(scene, lang);
        g.Frame();
        g.Run(3);
        return Measures(g.World);
    }

    [Theory]
    [MemberData(nameof(Scenes))]
    public void Every_text_stands_out_from_what_is_drawn_behind_it(string scene, string lang)
    {
        var failing = SceneMeasures(scene, lang).Where(m => m.Ratio < m.Needed).Select(m => $"{m.Name} \"{m.Text}\" {m.Ratio:0.00}:1 (needs {m.Needed}:1)").ToList();
        Assert.True(failing.Count == 0, $"{scene} ({lang}): {string.Join("; ", failing)}");
    }

    /// <summary>Every game played to its end, its frames measured every <see cref="MomentEvery"/> seconds of game time
    /// on the games' scenes: the texts of moments a scene at rest never shows (a sticker's amount, the sequence's
    /// numbers, a die's letter, the multiplier's labels, the scratch card's hint and prizes) are measured too.
    /// Each failing text is named once, at its worst.</summary>
    public static List<Measure> GameMeasures(string uid, string lang)
    {
        using var dir = new Host.TempDir();
        var all = new List<Measure>();
        var next = 0.0;
        var r = Tombolix.Host.Simulation.HeadlessPlay.Run(new Tombolix.Host.Simulation.PlayOptions
        {
            DbPath = dir.Db, Uid = uid, Language = lang, Journey = Tombolix.Game.Autoplay.Journeys.Game, LimitSeconds = 400,
            EachFrame = session => () =>
            {
                var w = session.World;
                if (!w.SceneName.StartsWith("Jeu_", StringComparison.Ordinal) || w.Time < next) return;
                next = w.Time + MomentEvery;
                all.AddRange(Measures(w, opaque: 0.95f));
            },
        });
        Assert.True(r.Completed, r.Reason);
        return all;
    }

    public const double MomentEvery = 2;

    public static TheoryData<string, string> GamesAndLanguages() => new()
    {
        { "NOEL-DEMO-1", "fr" }, { "NOEL-DEMO-3", "en" }, { "ANNI-DEMO-1", "fr" }, { "ANNI-DEMO-2", "en" },
        { "VACA-DEMO-1", "en" }, { "STVAL-DEMO-1", "fr" }, { "HALLO-DEMO-1", "en" },
    };

    [Theory]
    [MemberData(nameof(GamesAndLanguages))]
    public void Every_text_of_a_game_in_play_stands_out_from_what_is_drawn_behind_it(string uid, string lang)
    {
        var failing = GameMeasures(uid, lang).Where(m => m.Ratio < m.Needed).GroupBy(m => (m.Name, m.Text))
            .Select(g => g.MinBy(m => m.Ratio)!).Select(m => $"{m.Name} \"{m.Text}\" {m.Ratio:0.00}:1 (needs {m.Needed}:1)").ToList();
        Assert.True(failing.Count == 0, $"{uid} ({lang}): {string.Join("; ", failing)}");
    }

    /// <summary>The measure itself: light text on a light plate fails, the same text with a dark edge passes.</summary>
    [Theory]
    [InlineData("#ffe680", "#ff8fc8", null, false)]
    [InlineData("#ffe680", "#ff8fc8", "#5a1040", true)]
    [InlineData("#ffffff", "#1e2430", null, true)]
    public void The_measure_reads_the_pixels_behind_the_letters(string text, string plate, string? edge, bool passes)
    {
        var scenes = new SceneRegistry().Add("S", w =>
        {
            var go = w.Create("Plate");
            go.LocalPosition = new Vector2(360, 640);
            go.Add(new Sprite { Size = new Vector2(700, 200), Color = Color4.Hex(plate), Order = 0 });
            go.Add(new TextElement { Value = "Joyeux anniversaire", FontSize = 40, Color = Color4.Hex(text), Order = 1, OutlineColor = edge is null ? null : Color4.Hex(edge), Size = new Vector2(680, 64) });
        });
        using var g = new TestGame(scenes).Open("S");
        g.Frame();
        var m = Assert.Single(Measures(g.World));
        Assert.Equal(passes, m.Ratio >= m.Needed);
    }
}
