namespace Tombolix.Host.Issuing;

/// <summary>
/// The Valentine's game's edge cases, in the order a phone meets them: the largest game first, so that every
/// case after it could climb from its ladder or replay its letters if the game kept them.
/// </summary>
public static class DiceEdgeCases
{
    private static Dictionary<string, string> Dice(string? word, string? multiplier)
    {
        var o = new Dictionary<string, string>();
        if (word is not null) o[GameData.StVal1] = word;
        if (multiplier is not null) o[GameData.StVal2] = multiplier;
        return o;
    }

    public static IReadOnlyList<EdgeCase> All() =>
    [
        new("the whole word and the x50 die: 50000", Dice("PASSION", "Z")),
        new("a word of three characters: the four missing places are lost throws", Dice("PAS", "X")),
        new("no letter won and x1: the balance reported as it was", Dice("KKKKKKK", "X")),
        new("no letter won and x50: the eighth throw reaches the first step", Dice("KKKKKKK", "Z")),
        new("three letters and x50: the next step, not fifty times", Dice("PAKSKKK", "Z")),
        new("only the seventh letter", Dice("KKKKKKN", "X")),
        new("a misplaced letter is placed and lost", Dice("PAPSION", "X")),
        new("lower-case letters and digits are lost throws", Dice("PAsS1ON", "X")),
        new("a multiplier code other than X or Z is x1", Dice("PASSION", "Y")),
        new("an empty word", Dice("", "X")),
        new("a word longer than seven characters", Dice("PASSIONPASSION", "Z")),
        new("characters the die does not carry", Dice("ZZZZ?!é", "Z")),
        new("the largest balance with 50000", Dice("PASSION", "Z"), Store.Ticket.MaxBalance),
    ];

    /// <summary>What the host issues: seven capitals of the die (P, A, S, I, O, N or the blank K), and "X" or "Z".</summary>
    public static string? LayoutProblem(IReadOnlyDictionary<string, string> outcome)
    {
        var word = outcome.GetValueOrDefault(GameData.StVal1);
        if (word is null || word.Length != 7 || !word.All(c => "PASIONK".Contains(c)))
            return $"\"{GameData.StVal1}\" must be 7 letters of P, A, S, I, O, N and K";
        if (outcome.GetValueOrDefault(GameData.StVal2) is not ("X" or "Z")) return $"\"{GameData.StVal2}\" must be X or Z";
        return null;
    }
}
