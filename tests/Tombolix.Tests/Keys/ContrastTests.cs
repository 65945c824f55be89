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
/// 90% of those pixels must give 4.5:1, or 3:1 for a text of 24 units and more.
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

    /// <summary>Draws the scene as it stands and measures each shown text as its turn comes.</summary>
    public static List<Measure> Measures(World w)
    {
        var canvas = new PixelCanvas(w.ScreenSize.X, w.ScreenSize.Y);
        var list = new List<Renderable>();
        w.CollectRenderables(list);
        var measures = new List<Measure>();
        foreach (var r in list)
        {
            if (r is TextElement t)
            {
                if (Measured(canvas, t) is { } m) measures.Add(m);
                continue;
            }
            w.Guard(() => r.Draw(canvas), r, "contrast drawing");
        }
        return measures;
    }

    private static Measure? Measured(PixelCanvas canvas, TextElement t)
    {
        var value = t.Value.Trim();
        var opacity = t.GameObject.EffectiveOpacity * t.Color.A;
        if (value.Length == 0 || opacity < 0.5f || t.FontSize <= 0) return null;
        var size = t.DrawnSize(WindowFonts.Width(t.Value, t.FontSize, t.Style));
        var rect = t.LocalRect;
        var lines = TextFitTests.Lines(t.Value, size, rect.Width, t.Wrap, t.Style);
        var height = (lines.Count - 1) * size * TextWrap.LineSpacing + size;
        var top = !t.Wrap ? rect.Y + (rect.Height - size) / 2 : t.Middle ? rect.Y + MathF.Max(0, (rect.Height - height) / 2) : rect.Y;
        // The lines' boxes, in the text's own space, a little inside the letters' height.
        var boxes = new List<RectF>();
        for (var i = 0; i < lines.Count; i++)
        {
            var width = MathF.Min(rect.Width, WindowFonts.Width(lines[i], size, t.Style));
            var x = t.Align switch { TextAlign.Left => rect.X, TextAlign.Right => rect.X + rect.Width - width, _ => rect.X + (rect.Width - width) / 2 };
            boxes.Add(new RectF(x, top + i * size * TextWrap.LineSpacing + size * 0.2f, width, size * 0.65f));
        }
        if (!Matrix3x2.Invert(t.GameObject.WorldMatrix, out var inv)) return null;
        var fill = new Vector3(t.Color.R, t.Color.G, t.Color.B);
        var edge = t.OutlineColor is { } o && t.OutlineWidth >= 1.5f && o.A > 0.5f ? new Vector3(o.R, o.G, o.B) : (Vector3?)null;
        var ratios = new List<double>();
        var screen = boxes.Select(b => Canvases.Bounds(b, t.GameObject.WorldMatrix)).Aggregate(Canvases.Union);
        for (var y = Math.Max(0, (int)(screen.Y / PixelCanvas.Step)); y < Math.Min(canvas.Height, (int)((screen.Y + screen.Height) / PixelCanvas.Step) + 1); y++)
            for (var x = Math.Max(0, (int)(screen.X / PixelCanvas.Step)); x < Math.Min(canvas.Width, (int)((screen.X + screen.Width) / PixelCanvas.Step) + 1); x++)
            {
                var l = Vector2.Transform(PixelCanvas.Centre(x, y), inv);
                if (!boxes.Any(b => b.Contains(l))) continue;
                var behind = edge ?? canvas.At(x, y);
                ratios.Add(Ratio(Vector3.Lerp(behind, fill, Math.Clamp(opacity, 0, 1)), behind));
            }
        if (ratios.Count == 0) return null;
        ratios.Sort();
        return new Measure(t.GameObject.Name, value, ratios[(int)(ratios.Count * 0.1)], size >= 24 ? 3 : 4.5);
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
