using System.Numerics;
using Tombolix.Engine.Core;
using Tombolix.Engine.Input;
using Tombolix.Engine.Rendering;
using Tombolix.Engine.Text;
using Tombolix.Game.Autoplay;
using Tombolix.Game.Scenes;
using Tombolix.Host.Simulation;
using Tombolix.Tests.Host;
using Tombolix.Tests.Support;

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
            foreach (var p in localPoints)
            {
                var s = Vector2.Transform(p, world);
                min = Vector2.Min(min, s);
                max = Vector2.Max(max, s);
            }
            Add(null, new RectF(min.X, min.Y, max.X - min.X, max.Y - min.Y), A(color));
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

    /// <summary>The texts of the frame that something drawn after them covers.</summary>
    internal static IEnumerable<string> Covered(World world)
    {
        var canvas = new LayerCanvas();
        world.Draw(canvas, []);
        var calls = canvas.Calls;
        for (var i = 0; i < calls.Count; i++)
        {
            var (text, rect, alpha) = calls[i];
            if (text is null || alpha < Opaque || Area(rect) <= 0) continue;
            for (var j = i + 1; j < calls.Count; j++)
            {
                var (over, by, a) = calls[j];
                if (a < Opaque) continue;
                // Behind a modal's veil the screen waits, dimmed, for the card over it.
                if (over is null && Veil(by)) break;
                // The same text again where it stands is its outline or shadow pass.
                if (over == text && MathF.Abs(by.X - rect.X) < 8 && MathF.Abs(by.Y - rect.Y) < 8) continue;
                // A plate a text is written on is drawn before it. Something drawn after it over part of its letters leaves
                // pieces of it showing; a card that covers it whole (a modal, an end panel) hides it as meant.
                var part = Shared(rect, by) / Area(rect);
                // Hidden whole under something opaque (a pressed button's face, a banner over its counter): nothing shows.
                if (over is null && part >= 0.95f && a >= 0.9f) break;
                if (part > 0.2f && part < 0.95f)
                {
                    yield return $"\"{text.Split('\n')[0]}\" under {(over is null ? "a shape" : $"\"{over.Split('\n')[0]}\"")} at {by.X:0},{by.Y:0} {by.Width:0}x{by.Height:0}";
                    break;
                }
            }
        }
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

    public static IEnumerable<object[]> Runs() =>
        from lang in new[] { "fr", "en" }
        from run in new[] { ("NOEL-DEMO-1", 0), ("VACA-DEMO-1", 0), ("ANNI-DEMO-1", 0), ("STVAL-DEMO-1", 0), ("NOEL-DEMO-2", 0), ("ANNI-DEMO-1", 2), ("STVAL-DEMO-2", 0) }
        select new object[] { run.Item1, run.Item2, lang };

    [Theory]
    [MemberData(nameof(Runs))]
    public void No_text_of_a_moment_lies_under_what_is_drawn_after_it(string uid, int wrongTap, string lang)
    {
        using var dir = new TempDir();
        var watch = new MomentWatch();
        var found = new SortedSet<string>(StringComparer.Ordinal);
        HeadlessPlay.Run(new PlayOptions
        {
            DbPath = dir.Db, Uid = uid, Language = lang, LimitSeconds = 600, WrongTapRound = wrongTap,
            EachFrame = s => () =>
            {
                foreach (var moment in watch.Due(s.World))
                foreach (var c in Covered(s.World)) found.Add($"{moment}: {c}");
            },
        });
        Assert.True(watch.Taken.Count > 0, "no moment reached");
        Assert.True(found.Count == 0, string.Join("\n", found));
    }
}
