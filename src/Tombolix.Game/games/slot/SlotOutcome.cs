using System.Collections.Immutable;
using Tombolix.Game.Games.Presentation;

namespace Tombolix.Game.Games.Slot;

/// <summary>One row of the combination table: what a spin's combination code lights, shows and credits.</summary>
public sealed record SlotCombination(int Code, string[] Highlights, string Effect, int Presentation, bool CashWin, string Result);

/// <summary>The outcome texts of the slot machine and the combination table.</summary>
public static class SlotOutcome
{
    public static readonly IReadOnlyList<SlotCombination> Table =
    [
        new(114, ["boule1", "boule2", "boule3"], "Ethereal", 3, true, "50 euros"),
        new(235, ["snow1", "snow2", "snow3"], "Spirals", 4, true, "100 euros"),
        new(322, ["cadeau1", "cadeau2", "cadeau3"], "Blue", 5, true, "500 euros"),
        new(411, ["star1", "boule2", "star3"], "Trail2", 9, false, "doubling"),
        new(421, ["star1", "cadeau2", "star3"], "Transports", 8, false, "storm"),
        new(431, ["star1", "snow2", "star3"], "Plasma", 1, true, "5 euros"),
        new(441, ["star1", "star2", "star3"], "Trail2", 6, true, "1000 euros"),
        new(451, ["star1", "santa2", "star3"], "Fireworks", 2, true, "10 euros"),
        new(553, ["santa1", "santa2", "santa3"], "Stage_Light", 7, true, "50000 euros"),
    ];

    public const int StormCode = 421;
    public const int DoublingCode = 411;

    public static SlotCombination? Find(int code) => Table.FirstOrDefault(c => c.Code == code);

    /// <summary>The symbol each second digit names, per reel (index 0 unused).</summary>
    public static readonly ImmutableArray<ImmutableArray<ChristmasSymbol>> ReelSymbols =
    [
        [ChristmasSymbol.Bauble, ChristmasSymbol.Bauble, ChristmasSymbol.Snowflake, ChristmasSymbol.Gift, ChristmasSymbol.Star, ChristmasSymbol.Santa],
        [ChristmasSymbol.Bauble, ChristmasSymbol.Bauble, ChristmasSymbol.Gift, ChristmasSymbol.Snowflake, ChristmasSymbol.Star, ChristmasSymbol.Santa],
        [ChristmasSymbol.Star, ChristmasSymbol.Star, ChristmasSymbol.Gift, ChristmasSymbol.Santa, ChristmasSymbol.Bauble, ChristmasSymbol.Snowflake],
    ];

    /// <summary>
    /// Reads <paramref name="spins"/> spins of six digits into the arrays, field by field in order (reel 1,
    /// reel 2, reel 3, combination code; then the next spin). The reading stops at the first field that is
    /// missing or not made of decimal digits; the fields read so far stay, the others keep their values.
    /// Returns the number of whole spins read.
    /// </summary>
    public static int Parse(string? text, int spins, int[] reel1, int[] reel2, int[] reel3, int[] codes)
    {
        var reels = new[] { reel1, reel2, reel3 };
        for (var s = 0; s < spins; s++)
        {
            var b = 6 * s;
            for (var k = 0; k < 3; k++)
            {
                if (!TwoDigits(text, b + 2 * k, out var v)) return s;
                reels[k][s] = v;
            }
            codes[s] = (text![b + 1] - '0') * 100 + (text[b + 3] - '0') * 10 + (text[b + 5] - '0');
        }
        return spins;
    }

    private static bool TwoDigits(string? text, int at, out int value)
    {
        value = 0;
        if (text is null || text.Length < at + 2 || !char.IsAsciiDigit(text[at]) || !char.IsAsciiDigit(text[at + 1])) return false;
        value = (text[at] - '0') * 10 + (text[at + 1] - '0');
        return true;
    }
}
