using System.Text.RegularExpressions;
using Tombolix.Engine.Core;
using Tombolix.Engine.Text;
using Tombolix.Game.Session;
using Tombolix.Tests.Desktop;
using Tombolix.Tests.Support;

namespace Tombolix.Tests.Review;

/// <summary>
/// Amounts read the same way on every screen of a language: the number in plain digits, then " euros"; cents after a
/// comma in French and a point in English. No screen writes "€" or groups the thousands its own way.
/// </summary>
public class MoneyStyleTests
{
    [Theory]
    [InlineData(5, "fr", "5 euros")]
    [InlineData(50000, "fr", "50000 euros")]
    [InlineData(50000, "en", "50000 euros")]
    [InlineData(0, "en", "0 euros")]
    [InlineData(-20, "fr", "-20 euros")]
    [InlineData(16.2, "fr", "16,20 euros")]
    [InlineData(16.2, "en", "16.20 euros")]
    [InlineData(18.0, "fr", "18 euros")]
    [InlineData(2147483647.0, "en", "2147483647 euros")]
    [InlineData(0.05, "de", "0.05 euros")]   // a language the game does not speak is written as English is
    public void An_amount_is_written_in_plain_digits_then_euros(double amount, string lang, string shown) =>
        Assert.Equal(shown, Money.Euros((decimal)amount, lang));

    [Fact]
    public void A_host_text_is_shown_as_it_came() => Assert.Equal("020 euros", Money.Euros("020"));

    /// <summary>A sign, or thousands grouped by a blank, comma or point before the word.</summary>
    private static readonly Regex OtherStyle = new(@"€|\d[\u00A0\u202F ,.]\d{3}(?!\d)\s*euros", RegexOptions.CultureInvariant);

    public static IEnumerable<object[]> GameScreens() => TextFitTests.Scenes().Where(s => (string)s[0] != "Demo");

    /// <summary>What every scene draws in its first seconds, its ladders, prize tables and counters included, with a
    /// balance and a jackpot of six digits. The drawing showcase is no screen of the game: it shows the font's "€" on purpose
    /// (a typed message may hold one).</summary>
    [Theory]
    [MemberData(nameof(GameScreens))]
    public void Every_scene_writes_its_amounts_in_the_one_style(string scene, string lang)
    {
        using var g = new TestGame { ExpectErrors = true };
        DS_Langue.langue = lang;
        (Dont_Destroy.AD, Dont_Destroy.cagnotte) = (250_000, "250000");
        Dont_Destroy.theme = scene.Contains("HALLO", StringComparison.OrdinalIgnoreCase) ? "HALLO" : Dont_Destroy.theme;
        g.Open(scene);
        var wrong = new SortedSet<string>(StringComparer.Ordinal);
        for (var i = 0; i < 6; i++)
        {
            g.Run(0.5);
            var canvas = new RecordingCanvas();
            g.World.Draw(canvas, []);
            foreach (var t in canvas.Texts.Select(t => t.Text).Where(t => OtherStyle.IsMatch(t))) wrong.Add(t);
        }
        Assert.True(wrong.Count == 0, $"{scene} ({lang}): " + string.Join(" | ", wrong));
    }

    [Theory]
    [InlineData("50 000 €", true)]
    [InlineData("€16.20", true)]
    [InlineData("50\u202F000 euros", true)]
    [InlineData("1,000 euros", true)]
    [InlineData("50000 euros", false)]
    [InlineData("1000 × 3 = 3000 euros", false)]
    [InlineData("16,20 euros", false)]
    public void The_sweep_tells_another_style_from_the_one(string text, bool other) => Assert.Equal(other, OtherStyle.IsMatch(text));
}
