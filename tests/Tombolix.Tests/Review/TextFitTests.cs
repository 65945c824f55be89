using System.Numerics;
using Tombolix.Engine;
using Tombolix.Game.Scenes;
using Tombolix.Game.Session;
using Tombolix.Tests.Support;

namespace Tombolix.Tests.Review;

/// <summary>
/// What can be checked of every screen without eyes: every text of every scene, in both languages, fits its box,
/// and the texts that tell a result (an amount won) have a plate behind them or an outline.
/// </summary>
public class TextFitTests
{
    /// <summary>The advance of a character in ems in the window's sans-serif font, measured on its pictures
    /// ("Joyeuse Saint-Valentin !" at 56 is 560 wide) and rounded up.</summary>
    private static float Em(char c) => 0.8f * c switch
    {
        ' ' => 0.32f,
        'i' or 'l' or 'j' or '\'' or '.' or ',' or ':' or ';' or '!' or '|' => 0.3f,
        'f' or 't' or 'r' or '(' or ')' or '«' or '»' => 0.42f,
        'm' or 'w' => 0.98f,
        'M' or 'W' or '€' => 0.9f,
        >= 'A' and <= 'Z' or 'À' or 'É' or 'È' or 'Ç' => 0.74f,
        >= '0' and <= '9' => 0.64f,
        _ => 0.62f,
    };

    public static float Width(string s, float size) => s.Sum(Em) * size;

    /// <summary>Lines a wrapped text takes in a box of that width, breaking at spaces as the window's layout does.</summary>
    public static int Lines(string text, float size, float width)
    {
        var lines = 0;
        foreach (var paragraph in text.Split('\n'))
        {
            lines++;
            var line = "";
            foreach (var word in paragraph.Split(' '))
            {
                var tried = line.Length == 0 ? word : line + " " + word;
                if (line.Length > 0 && Width(tried, size) > width) { lines++; line = word; }
                else line = tried;
            }
        }
        return lines;
    }

    public static IEnumerable<object[]> Scenes() =>
        from name in GameScenes.Registry().Names.Order(StringComparer.Ordinal) from lang in new[] { "fr", "en" } select new object[] { name, lang };

    private static (TestGame Game, List<TextElement> Texts) Open(string scene, string lang)
    {
        var g = new TestGame { ExpectErrors = true };
        DS_Langue.langue = lang;
        Dont_Destroy.theme = scene.Contains("HALLO", StringComparison.OrdinalIgnoreCase) ? "HALLO" : Dont_Destroy.theme;
        g.Open(scene);
        g.Frame();
        return (g, g.World.AllObjects().SelectMany(o => o.Components.OfType<TextElement>()).Where(t => t.Value.Trim().Length > 0).ToList());
    }

    [Theory]
    [MemberData(nameof(Scenes))]
    public void Every_text_fits_its_box(string scene, string lang)
    {
        var (g, texts) = Open(scene, lang);
        using var _ = g;
        var overflowing = new List<string>();
        foreach (var t in texts)
        {
            var scale = t.GameObject.WorldScale;
            var box = new Vector2(t.Size.X * MathF.Abs(scale.X), t.Size.Y * MathF.Abs(scale.Y));
            var size = t.FontSize * MathF.Abs(scale.Y);
            if (box.X <= 0 || size <= 0) continue;
            if (t.Wrap)
            {
                var needed = Lines(t.Value, size, box.X) * size * 1.2f;
                if (needed > box.Y * 1.1f + size * 0.3f) overflowing.Add($"{t.GameObject.Name} \"{t.Value}\" needs {needed:0} of {box.Y:0} high");
            }
            else
            {
                var widest = t.Value.Split('\n').Max(l => Width(l, size));
                if (widest > box.X * 1.05f) overflowing.Add($"{t.GameObject.Name} \"{t.Value}\" is {widest:0} wide in {box.X:0}");
            }
        }
        Assert.True(overflowing.Count == 0, $"{scene} ({lang}): {string.Join("; ", overflowing)}");
    }

    [Fact]
    public void The_measure_tells_a_text_too_wide_from_one_that_fits()
    {
        Assert.InRange(Width("Joyeuse Saint-Valentin !", 56), 560, 640);
        Assert.Equal(1, Lines("Gain du ticket", 28, 560));
        Assert.Equal(3, Lines("Tombolix révèle les gains de votre ticket cadeau : jouez, lisez votre message.", 40, 600));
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
