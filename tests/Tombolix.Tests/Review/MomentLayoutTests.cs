using System.Numerics;
using Tombolix.Engine.Core;
using Tombolix.Engine.Input;
using Tombolix.Engine.Rendering;
using Tombolix.Engine.Text;
using Tombolix.Game.Autoplay;
using Tombolix.Game.Scenes;
using Tombolix.Host.Simulation;
using Tombolix.Tests.Host;
using Tombolix.Tests.Spine;
using Tombolix.Tests.Support;
using Tombolix.Desktop.Rendering;

namespace Tombolix.Tests.Review;

/// <summary>
/// At every named moment of play the tour pictures, in both languages, no text is drawn over by what comes after it on
/// the frame (a banner, a board, a card, decoration or another text): each text call's letters are checked against the
/// fills and texts drawn later: a text partly hidden leaves pieces of it showing ("Reme… order").
/// </summary>
public sealed class MomentLayoutTests
{
    private const float Opaque = 0.35f;

    /// <summary>The draw calls of a frame in order: their screen bounds, how opaque, and for a text its letters.</summary>
    internal sealed class LayerCanvas : ICanvas
    {
        private readonly Stack<float> _alpha = new([1f]);
        public List<(string? Text, RectF Rect, float Alpha)> Calls { get; } = [];
        /// <summary>The outline of a polygon drawn (a quad in perspective), by its call's index: it covers less than its bounds.</summary>
        public Dictionary<int, Vector2[]> Outlines { get; } = [];

        private float A(Color4 c) => c.A * _alpha.Peek();
        public void FillShape(ShapeKind kind, RectF local, Color4 color, Color4? bottomColor, Matrix3x2 world, float cornerRadius = 0, int points = 5) =>
            // A fade (a gradient to clear) lets what is under it read: it counts by its clearer end.
            Add(null, Canvases.Bounds(local, world), bottomColor is { } b ? MathF.Min(A(color), A(b)) : A(color));
        public void StrokeShape(ShapeKind kind, RectF local, Color4 color, float thickness, Matrix3x2 world, float cornerRadius = 0, int points = 5) { }
        public void FillPolygon(ReadOnlySpan<Vector2> localPoints, Color4 color, Matrix3x2 world)
        {
            if (localPoints.Length == 0) return;
            var min = new Vector2(float.MaxValue);
            var max = new Vector2(float.MinValue);
            var outline = new Vector2[localPoints.Length];
            for (var i = 0; i < localPoints.Length; i++)
            {
                var s = outline[i] = Vector2.Transform(localPoints[i], world);
                min = Vector2.Min(min, s);
                max = Vector2.Max(max, s);
            }
            var before = Calls.Count;
            Add(null, new RectF(min.X, min.Y, max.X - min.X, max.Y - min.Y), A(color));
            if (Calls.Count > before) Outlines[before] = outline;
        }
        public void Line(Vector2 a, Vector2 b, float thickness, Color4 color, Matrix3x2 world) { }
        public void Text(string text, RectF local, float size, Color4 color, TextAlign align, bool wrap, Matrix3x2 world, TextStyle style = TextStyle.Regular)
        {
            if (text.Trim().Length == 0 || size <= 0) return;
            var lines = TextFitTests.Lines(text, size, local.Width, wrap, style);
            var width = lines.Max(l => WindowFonts.Width(l, size, style));
            var height = (lines.Count - 1) * size * TextWrap.LineSpacing + size;
            var x = align switch { TextAlign.Left => local.X, TextAlign.Right => local.X + local.Width - width, _ => local.X + (local.Width - width) / 2 };
            var y = wrap ? local.Y : local.Y + (local.Height - height) / 2;
            // The letters' body: a text's own line spacing and side bearings are not its letters.
            var letters = new RectF(x + size * 0.1f, y + size * 0.15f, MathF.Max(0, width - size * 0.2f), MathF.Max(0, height - size * 0.3f));
            Add(text, Canvases.Bounds(letters, world), A(color));
        }
        public Vector2 MeasureText(string text, float size, TextStyle style = TextStyle.Regular) => new(WindowFonts.Width(text, size, style), size);
        // What a clip leaves out is not drawn: a reel's symbols above and below its window.
        private readonly Stack<RectF> _clips = new([new RectF(-1e6f, -1e6f, 2e6f, 2e6f)]);
        public void PushClip(RectF screen) => _clips.Push(Intersect(_clips.Peek(), screen));
        public void PopClip() => _clips.Pop();
        private void Add(string? text, RectF rect, float alpha)
        {
            var seen = Intersect(rect, _clips.Peek());
            if (seen.Width > 0 && seen.Height > 0) Calls.Add((text, seen, alpha));
        }
        public void Picture(object key, int version, RectF bounds, Matrix3x2 world, float alpha, Action<ICanvas, Matrix3x2> draw)
        {
            _alpha.Push(_alpha.Peek() * alpha);
            draw(this, world);
            _alpha.Pop();
        }
    }

    private static RectF Intersect(RectF a, RectF b)
    {
        var x = MathF.Max(a.X, b.X);
        var y = MathF.Max(a.Y, b.Y);
        return new RectF(x, y, MathF.Min(a.X + a.Width, b.X + b.Width) - x, MathF.Min(a.Y + a.Height, b.Y + b.Height) - y);
    }

    private static float Area(RectF r) => MathF.Max(0, r.Width) * MathF.Max(0, r.Height);

    private static float Shared(RectF a, RectF b)
    {
        var w = MathF.Min(a.X + a.Width, b.X + b.Width) - MathF.Max(a.X, b.X);
        var h = MathF.Min(a.Y + a.Height, b.Y + b.Height) - MathF.Max(a.Y, b.Y);
        return w > 0 && h > 0 ? w * h : 0;
    }

    private static bool Veil(RectF r) => r.Width >= SceneKit.Width * 0.95f && r.Height >= SceneKit.Height * 0.9f;

    /// <summary>The texts of the frame that something drawn after them covers (the dialogs drawn over the screen included).</summary>
    internal static IEnumerable<string> Covered(World world)
    {
        var canvas = new LayerCanvas();
        world.Draw(canvas, []);
        GuiPainter.Paint(canvas, world.Gui.Commands, new Vector2(SceneKit.Width, SceneKit.Height));
        var calls = canvas.Calls;
        var grid = new bool[Grid * Grid];
        for (var i = 0; i < calls.Count; i++)
        {
            var (text, rect, alpha) = calls[i];
            if (text is null || alpha < Opaque || Area(rect) <= 0) continue;
            Array.Clear(grid);
            var hidden = false;
            (string? Text, RectF Rect)? last = null;
            for (var j = i + 1; j < calls.Count && !hidden; j++)
            {
                var (over, by, a) = calls[j];
                if (a < Opaque) continue;
                // Behind a modal's veil the screen waits, dimmed, for the card over it.
                if (over is null && Veil(by)) break;
                // The same text again where it stands is its outline or shadow pass.
                if (over == text && MathF.Abs(by.X - rect.X) < 8 && MathF.Abs(by.Y - rect.Y) < 8) continue;
                // A plate a text is written on is drawn before it. What is drawn after it over its letters (a card in
                // perspective by its outline, not its bounds) hides the points of them it covers.
                canvas.Outlines.TryGetValue(j, out var outline);
                var covers = 0;
                for (var k = 0; k < grid.Length; k++)
                {
                    if (!(outline is null ? by.Contains(GridPoint(rect, k)) : InPolygon(GridPoint(rect, k), outline))) continue;
                    covers++;
                    grid[k] = true;
                }
                if (covers > 0) last = (over, by);
                // Hidden whole under something opaque (a pressed button's face, a banner over its counter): nothing shows.
                if (over is null && a >= 0.9f && covers >= grid.Length * 0.95f) hidden = true;
            }
            var part = grid.Count(c => c) / (float)grid.Length;
            // Pieces of it show: something covers part of its letters and what covers the rest never comes.
            if (!hidden && part > 0.2f && part < 0.95f && last is { } l)
                yield return $"\"{text.Split('\n')[0]}\" under {(l.Text is null ? "a shape" : $"\"{l.Text.Split('\n')[0]}\"")} at {l.Rect.X:0},{l.Rect.Y:0} {l.Rect.Width:0}x{l.Rect.Height:0}";
        }
    }

    /// <summary>The points of a text's letters that are looked at: a grid over them.</summary>
    private const int Grid = 8;

    private static Vector2 GridPoint(RectF r, int k) => new(r.X + (k % Grid + 0.5f) * r.Width / Grid, r.Y + (k / Grid + 0.5f) * r.Height / Grid);

    private static bool InPolygon(Vector2 p, Vector2[] polygon)
    {
        var odd = false;
        for (int a = 0, b = polygon.Length - 1; a < polygon.Length; b = a++)
            if ((polygon[a].Y > p.Y) != (polygon[b].Y > p.Y) &&
                p.X < (polygon[b].X - polygon[a].X) * (p.Y - polygon[a].Y) / (polygon[b].Y - polygon[a].Y) + polygon[a].X)
                odd = !odd;
        return odd;
    }

    [Theory]
    [InlineData(300f, true)]    // a banner over half the text: pieces of it show
    [InlineData(700f, false)]   // a banner over all of it hides it as meant
    [InlineData(0f, false)]     // nothing over it
    public void A_text_partly_under_a_later_banner_is_found_and_one_hidden_whole_or_left_clear_is_not(float bannerWidth, bool found)
    {
        var scenes = new SceneRegistry().Add("Probe", w =>
        {
            w.Create("Consigne").AddText("Remember the sequence, then tap the stickers", 30, Color4.White, 10, 650).GameObject.LocalPosition = new Vector2(360, 300);
            if (bannerWidth > 0) w.Create("Bandeau").AddSprite(bannerWidth, 120, Color4.Hex("#2fbf71"), ShapeKind.RoundedRect, 40).GameObject.LocalPosition = new Vector2(360, 300);
        });
        using var g = new TestGame(scenes);
        g.Open("Probe");
        Assert.Equal(found, Covered(g.World).Any());
    }

    /// <summary>
    /// At every named moment the tour's runs of one instance reach (the games, each refusal, the dialogs, the cards), no
    /// text lies partly under what is drawn after it, and every text drawn fits the width it is given.
    /// </summary>
    [Theory]
    [InlineData("fr")]
    [InlineData("en")]
    public void No_text_of_a_moment_lies_under_what_is_drawn_after_it_or_runs_out_of_its_width(string lang)
    {
        using var dir = new TempDir();
        var found = new SortedSet<string>(StringComparer.Ordinal);
        var reached = 0;
        foreach (var (run, _, moments) in MomentTests.TourPlays(lang, dir, (s, moment) =>
                 {
                     foreach (var c in Covered(s.World)) found.Add($"{moment}: {c}");
                     var wide = new SortedSet<string>(StringComparer.Ordinal);
                     TextFitTests.TooWide(s.World, wide);
                     foreach (var w in wide) found.Add($"{moment}: {w}");
                 }))
            reached += moments.Count;
        Assert.True(reached > 0, "no moment reached");
        Assert.True(found.Count == 0, string.Join("\n", found));
    }

    [Fact]
    public void A_dialog_s_text_is_written_below_its_title_bar()
    {
        using var g = new TestGame(new SceneRegistry().Add("Probe", w => w.Create("Dialogue").Add(new Tombolix.Game.Screens.PermissionsRationaleDialog())));
        g.Open("Probe");
        g.Frame(2);
        var window = g.World.Gui.Commands.OfType<GuiWindow>().Single();
        var label = g.World.Gui.Commands.OfType<GuiLabel>().Single();
        // Placed, as on the phone, 20 units under the window's top: inside the bar the window draws.
        Assert.True(label.Rect.Y < window.Rect.Y + GuiPainter.TitleBarHeight);
        Assert.True(GuiPainter.LabelRect(window, label).Y >= window.Rect.Y + GuiPainter.TitleBarHeight);
        Assert.Equal(label.Rect.Y + label.Rect.Height, GuiPainter.LabelRect(window, label) is var r ? r.Y + r.Height : 0, 3);
    }
}
