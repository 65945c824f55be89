using System.Collections.Immutable;
namespace Tombolix.Host.Audit;

/// <summary>
/// The host's prize table for a holidays ticket. Five turns, one digit a turn in each of the three texts
/// (symbol, wheel, multiplier): the same digit on the wheel as the symbol wins the amount played for times
/// the multiplier (the symbol's own, or for a symbol without one the amount an earlier turn left); the jellyfish (6) on the wheel wipes out the total so far; then the scratch card's gain.
/// A text read short (absent, shorter than five, or a character that is not a digit) leaves the turns
/// after it with the digits a fresh program starts with.
/// </summary>
public static class RoulettePrizes
{
    public const int Jellyfish = 6;

    /// <summary>The amount a symbol digit plays for; any digit but 1 to 5 has none of its own.</summary>
    public static IReadOnlyDictionary<int, int> Amounts { get; } = new Dictionary<int, int>
    {
        [1] = 5, [2] = 10, [3] = 50, [4] = 1000, [5] = 5000,
    };

    public static readonly ImmutableArray<int> FreshSymbols = [2, 4, 3, 4, 1];
    public static readonly ImmutableArray<int> FreshWheel = [2, 5, 3, 6, 1];
    public static readonly ImmutableArray<int> FreshMultipliers = [3, 0, 1, 0, 2];

    /// <summary>Five digits: those of the text up to its first non-digit, then the fresh ones.</summary>
    public static int[] Turns(string? text, ImmutableArray<int> fresh)
    {
        var digits = fresh.ToArray();
        for (var i = 0; i < digits.Length && text is not null && i < text.Length; i++)
        {
            if (!char.IsAsciiDigit(text[i])) break;
            digits[i] = text[i] - '0';
        }
        return digits;
    }

    /// <summary>The roulette's total after its five turns.</summary>
    public static int RouletteTotal(string? symbols, string? wheel, string? multipliers)
    {
        var (s, w, m) = (Turns(symbols, FreshSymbols), Turns(wheel, FreshWheel), Turns(multipliers, FreshMultipliers));
        var total = 0;
        // The amount played for: a symbol without one keeps the amount an earlier turn left (none at the opening).
        var amount = 0;
        for (var t = 0; t < 5; t++)
        {
            if (Amounts.TryGetValue(s[t], out var own)) amount = own;
            if (s[t] == w[t]) total += amount * m[t];
            else if (w[t] == Jellyfish) total = 0;
        }
        return total;
    }

    public static int? Prize(IReadOnlyDictionary<string, string> outcome, out string? problem)
    {
        problem = null;
        if (!outcome.ContainsKey(GameData.Gagnant) || !outcome.ContainsKey(GameData.Roulette))
        {
            problem = "no symbol or wheel digits: the game does not start";
            return null;
        }
        var roulette = RouletteTotal(outcome[GameData.Gagnant], outcome[GameData.Roulette], outcome.GetValueOrDefault(GameData.Multiplie));
        // No scratch code is a lost card.
        return roulette + SlotPrizes.Scratch.GetValueOrDefault(outcome.GetValueOrDefault(GameData.Grattage) ?? "");
    }
}
