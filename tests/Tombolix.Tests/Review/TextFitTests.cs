using System.Numerics;
using Tombolix.Engine.Core;
using Tombolix.Engine.Input;
using Tombolix.Engine.Rendering;
using Tombolix.Engine.Text;
using Tombolix.Game.Scenes;
using Tombolix.Game.Session;
using Tombolix.Tests.Support;

namespace Tombolix.Tests.Review;

/// <summary>
/// What can be checked of every screen without eyes: every text of every scene, in both languages, fits its box,
/// measured with the window's own font files, and the texts that tell a result (an amount won) have a plate behind
/// them or an outline.
/// </summary>
public class TextFitTests
{
    /// <summary>The lines the window breaks a text into in its box, measured with the window's font.</summary>
    public static List<string> Lines(string text, float size, float width, bool wrap, TextStyle style)
    {
        var lines = new List<string>();
        TextWrap.Lines(lines, text, width, wrap, l => WindowFonts.Width(l, size, style));
        return lines;
    }

    public static IEnumerable<object[]> Scenes() =>
        from name in GameScenes.Registry().Names.Order(StringComparer.Ordinal) from lang in new[] { "fr", "en" } select new object[] { name, lang };

    /// <summary>The session a scene is opened in: on the way to the ticket's message or to its game, with small or large amounts.</summary>
    private sealed record Session(int Launch, int Balance, string Jackpot);

    private static readonly Session[] Sessions = [new(0, 0, ""), new(1, 250_000, "250000")];

    private static (TestGame Game, List<TextElement> Texts) Open(string scene, string lang, Session? session = null)
    {
        var g = new TestGame { ExpectErrors = true };
        DS_Langue.langue = lang;
        if (session is not null) (Dont_Destroy.lancement_id, Dont_Destroy.AD, Dont_Destroy.cagnotte) = (session.Launch, session.Balance, session.Jackpot);
        Dont_Destroy.theme = scene.Contains("HALLO", StringComparison.OrdinalIgnoreCase) ? "HALLO" : Dont_Destroy.theme;
        g.Open(scene);
        g.Frame();
        return (g, g.World.AllObjects().SelectMany(o => o.Components.OfType<TextElement>()).Where(t => t.Value.Trim().Length > 0).ToList());
    }

    /// <summary>
    /// Every line fits the box's width, and the lines fit its height: a wrapped text runs down from the box's top, a
    /// single one is centred in it, each line 1.2 sizes below the last, the last one a size tall. A text that shrinks
    /// to fit may lose a quarter of its size at most. Scenes are opened on the way to the ticket's message and on the
    /// way to its game (the loading screens say which), the second time with a large balance and jackpot.
    /// </summary>
    [Theory]
    [MemberData(nameof(Scenes))]
    public void Every_text_fits_its_box(string scene, string lang)
    {
        var overflowing = new List<string>();
        foreach (var session in Sessions)
        {
            var (g, texts) = Open(scene, lang, session);
            using var _ = g;
            overflowing.AddRange(Overflowing(texts));
        }
        Assert.True(overflowing.Count == 0, $"{scene} ({lang}): {string.Join("; ", overflowing.Distinct())}");
    }

    private static IEnumerable<string> Overflowing(List<TextElement> texts)
    {
        foreach (var t in texts)
        {
            var box = t.Size;
            if (box.X <= 0 || t.FontSize <= 0) continue;
            var size = t.DrawnSize(WindowFonts.Width(t.Value, t.FontSize, t.Style));
            if (size < t.FontSize * 0.75f) yield return $"{t.GameObject.Name} \"{t.Value}\" shrinks to {size / t.FontSize:P0} of its size to fit in {box.X:0}";
            var lines = Lines(t.Value, size, box.X, t.Wrap, t.Style);
            var widest = lines.Max(l => WindowFonts.Width(l, size, t.Style));
            var height = (lines.Count - 1) * size * TextWrap.LineSpacing + size;
            if (widest > box.X + 0.5f) yield return $"{t.GameObject.Name} \"{t.Value}\" is {widest:0} wide in {box.X:0}";
            else if (height > box.Y + 0.5f) yield return $"{t.GameObject.Name} \"{t.Value}\" takes {lines.Count} lines, {height:0} high in {box.Y:0}";
        }
    }

    /// <summary>
    /// The texts the scene's art draws itself (a sticker's amount, a wheel's sectors, a card's prizes, a die's face)
    /// fit the width they are given too: every text call of the shown scene, drawn as the window draws it, after it
    /// opens and once its animations have run a while.
    /// </summary>
    [Theory]
    [MemberData(nameof(Scenes))]
    public void Every_text_drawn_fits_its_width(string scene, string lang)
    {
        var overflowing = new SortedSet<string>(StringComparer.Ordinal);
        var drawn = 0;
        foreach (var session in Sessions)
        {
            var (g, _) = Open(scene, lang, session);
            using var __ = g;
            foreach (var seconds in new[] { 0, 1.5, 4 })
            {
                g.Run(seconds);
                drawn += TooWide(g.World, overflowing);
            }
        }
        Assert.True(drawn > 0, $"{scene} ({lang}): no text drawn");
        Assert.True(overflowing.Count == 0, $"{scene} ({lang}): {string.Join("; ", overflowing)}");
    }

    /// <summary>What a menu's notice says when the host refuses a play fits on the notice's one line, in both languages.</summary>
    [Theory]
    [InlineData("fr")]
    [InlineData("en")]
    public void The_menu_s_notices_of_a_refused_play_fit_their_card(string lang)
    {
        var (g, _) = Open("MainMenu_Noel", lang);
        using var __ = g;
        var notice = g.World.Find("Texte_Bientot")!.Get<TextElement>()!;
        var overflowing = new List<string>();
        foreach (var (fr, en) in new[] { GameDataMenu.NoPlayText, GameDataMenu.ElsewhereText, GameDataMenu.UnplayableText })
        {
            notice.Value = DS_Langue.Pick(fr, en);
            overflowing.AddRange(Overflowing([notice]));
        }
        Assert.True(overflowing.Count == 0, string.Join("; ", overflowing));
    }

    /// <summary>Draws the frame as the window does and adds each text call wider than the width it is given; how many
    /// text calls there were.</summary>
    internal static int TooWide(World world, ISet<string> into)
    {
        var canvas = new MeasuringCanvas();
        world.Draw(canvas, []);
        foreach (var (text, rect, size, wrap, style) in canvas.Calls)
        {
            var widest = Lines(text, size, rect.Width, wrap, style).Max(l => WindowFonts.Width(l, size, style));
            if (rect.Width > 0 && widest > rect.Width + 0.5f) into.Add($"\"{text}\" at {size:0.#} is {widest:0} wide in {rect.Width:0}");
        }
        return canvas.Calls.Count;
    }

    /// <summary>Keeps the text calls, and measures as the window does.</summary>
    private sealed class MeasuringCanvas : ICanvas
    {
        public List<(string Text, RectF Rect, float Size, bool Wrap, TextStyle Style)> Calls { get; } = new();
        public void FillShape(ShapeKind kind, RectF local, Color4 color, Color4? bottomColor, Matrix3x2 world, float cornerRadius = 0, int points = 5) { }
        public void StrokeShape(ShapeKind kind, RectF local, Color4 color, float thickness, Matrix3x2 world, float cornerRadius = 0, int points = 5) { }
        public void FillPolygon(ReadOnlySpan<Vector2> localPoints, Color4 color, Matrix3x2 world) { }
        public void Line(Vector2 a, Vector2 b, float thickness, Color4 color, Matrix3x2 world) { }
        public void Text(string text, RectF local, float size, Color4 color, TextAlign align, bool wrap, Matrix3x2 world, TextStyle style = TextStyle.Regular)
        {
            if (text.Trim().Length > 0 && size > 0) Calls.Add((text, local, size, wrap, style));
        }
        public Vector2 MeasureText(string text, float size, TextStyle style = TextStyle.Regular) => new(WindowFonts.Width(text, size, style), size);
        public void PushClip(RectF screen) { }
        public void PopClip() { }
        public void Picture(object key, int version, RectF bounds, Matrix3x2 world, float alpha, Action<ICanvas, Matrix3x2> draw) => draw(this, world);
    }

    [Fact]
    public void The_measure_tells_a_text_too_wide_from_one_that_fits()
    {
        // The window's font at the menu titles' size; the bold face is wider.
        Assert.InRange(WindowFonts.Width("Joyeuse Saint-Valentin !", 56), 500, 640);
        Assert.True(WindowFonts.Width("Joyeuse Saint-Valentin !", 56, TextStyle.Bold) > WindowFonts.Width("Joyeuse Saint-Valentin !", 56) * 1.05f);
        Assert.Single(Lines("Solde du ticket", 28, 560, wrap: true, TextStyle.Regular));
        Assert.Equal(3, Lines("Tombolix révèle les gains de votre ticket cadeau : jouez, lisez votre message.", 40, 600, wrap: true, TextStyle.Regular).Count);
    }

    /// <summary>Texts that tell a result: an amount, a win or a loss.</summary>
    private static bool IsResult(TextElement t) =>
        t.GameObject.World!.SceneName.StartsWith("Jeu_", StringComparison.Ordinal) &&
        (t.Value.Contains("euros", StringComparison.OrdinalIgnoreCase) || t.Value.Contains('€') || t.Value.Contains("gagn", StringComparison.OrdinalIgnoreCase) ||
         t.Value.Contains("won", StringComparison.OrdinalIgnoreCase) || t.Value.Contains("Perdu", StringComparison.Ordinal) || t.Value.Contains("lost", StringComparison.OrdinalIgnoreCase) ||
         t.Value.Contains("doubl", StringComparison.OrdinalIgnoreCase));

    /// <summary>A solid enough card drawn under the text's centre (not the screen's backdrop).</summary>
    private static bool HasPlate(TextElement t)
    {
        var centre = Vector2.Transform(Vector2.Zero, t.GameObject.WorldMatrix);
        return t.GameObject.World!.AllObjects().SelectMany(o => o.Components.OfType<Sprite>()).Any(s =>
            s.Color.A >= 0.6f && s.Shape is ShapeKind.Rect or ShapeKind.RoundedRect && s.Order <= t.Order &&
            s.ScreenBounds() is var b && b.Contains(centre) && b.Width * b.Height < 0.8f * 720 * 1280);
    }

    [Theory]
    [MemberData(nameof(Scenes))]
    public void Result_texts_have_a_plate_or_an_outline(string scene, string lang)
    {
        var (g, texts) = Open(scene, lang);
        using var _ = g;
        var bare = texts.Where(IsResult).Where(t => t.ShadowColor is null && !HasPlate(t)).Select(t => $"{t.GameObject.Name} \"{t.Value}\"").ToList();
        Assert.True(bare.Count == 0, $"{scene} ({lang}): {string.Join("; ", bare)}");
    }
}
