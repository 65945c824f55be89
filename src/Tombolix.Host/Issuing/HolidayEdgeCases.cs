namespace Tombolix.Host.Issuing;

/// <summary>
/// The holidays game's edge cases, in the order a phone meets them: the largest game first, so that every
/// case after it could replay its digits or its total if the game kept them.
/// </summary>
public static class HolidayEdgeCases
{
    private static Dictionary<string, string> Roulette(string? symbols, string? wheel, string? multipliers, string? scratch)
    {
        var o = new Dictionary<string, string>();
        if (symbols is not null) o[GameData.Gagnant] = symbols;
        if (wheel is not null) o[GameData.Roulette] = wheel;
        if (multipliers is not null) o[GameData.Multiplie] = multipliers;
        if (scratch is not null) o[GameData.Grattage] = scratch;
        return o;
    }

    public static IReadOnlyList<EdgeCase> All() =>
    [
        new("the largest game: 5000 × 9 five times", Roulette("55555", "55555", "99999", "555")),
        new("no credit and no jellyfish after a win: nothing is carried to the card", Roulette("12345", "21453", "11111", "123")),
        new("the jellyfish after wins: the lost panel, the card still played", Roulette("23414", "23516", "32112", "222")),
        new("6 against 6 is a win, for the amount the turn before left", Roulette("36111", "36222", "52111", "111")),
        new("multipliers 0 and 1", Roulette("24333", "24111", "01111", "333")),
        new("short and broken texts: the fresh digits, not the last ticket's", Roulette("12", "1x345", "9", "444")),
        new("no multiplier text: the fresh multipliers", Roulette("21111", "21111", null, "444")),
        new("no scratch code: a lost card", Roulette("41111", "41111", "21111", null)),
        new("symbol digits without an amount that match: the amount an earlier turn left", Roulette("50707", "50808", "29999", "123")),
        new("wheel digits without a sector: no match", Roulette("12345", "70900", "11111", "555")),
        new("letters everywhere", Roulette("ab345", "12x45", "zzzzz", "abc")),
        new("an empty scratch code after a win", Roulette("51111", "51111", "11111", "")),
    ];

    /// <summary>What the host issues: five digits 1 to 5 for the symbols, five 1 to 6 for the wheel, five digits for the multipliers, three 1 to 5 for the card.</summary>
    public static string? LayoutProblem(IReadOnlyDictionary<string, string> outcome)
    {
        static bool Digits(string? text, int count, char low, char high) => text is not null && text.Length == count && text.All(c => c >= low && c <= high);
        if (!Digits(outcome.GetValueOrDefault(GameData.Gagnant), 5, '1', '5')) return $"\"{GameData.Gagnant}\" must be 5 digits 1 to 5";
        if (!Digits(outcome.GetValueOrDefault(GameData.Roulette), 5, '1', '6')) return $"\"{GameData.Roulette}\" must be 5 digits 1 to 6";
        if (!Digits(outcome.GetValueOrDefault(GameData.Multiplie), 5, '0', '9')) return $"\"{GameData.Multiplie}\" must be 5 digits";
        if (!Digits(outcome.GetValueOrDefault(GameData.Grattage), 3, '1', '5')) return $"\"{GameData.Grattage}\" must be 3 digits 1 to 5";
        return null;
    }
}
