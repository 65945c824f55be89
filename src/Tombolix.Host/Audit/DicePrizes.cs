namespace Tombolix.Host.Audit;

/// <summary>
/// The host's prize table for a Valentine's ticket. Seven letter throws spell PASSION, one place each: a
/// throw is won when the word's character at that place is the capital letter of PASSION there (a missing
/// character loses). Each won throw climbs one step of the ladder and the prize is the step reached. The
/// eighth throw, always played, multiplies: "Z" climbs one step more (from the top, 1000 becomes 50000;
/// with no letter won it reaches the first step), anything else keeps the amount.
/// </summary>
public static class DicePrizes
{
    public const string Word = "PASSION";

    /// <summary>The amount of each step, from the first.</summary>
    public static IReadOnlyList<int> Steps { get; } = [5, 10, 20, 50, 100, 500, 1000];
    public const int Top = 50000;

    public static int Wins(string word) => Enumerable.Range(0, Word.Length).Count(t => t < word.Length && word[t] == Word[t]);

    public static int? Prize(string? word, string? multiplier, out string? problem)
    {
        problem = null;
        if (word is null) { problem = "no dice word"; return null; }
        // Without its multiplier the menu never launches the game.
        if (multiplier is null) { problem = "no multiplier code"; return null; }
        var steps = Wins(word);
        if (multiplier == "Z") return steps == Steps.Count ? Top : Steps[steps];
        return steps == 0 ? 0 : Steps[steps - 1];
    }

    public static int? Prize(IReadOnlyDictionary<string, string> outcome, out string? problem) =>
        Prize(outcome.GetValueOrDefault(GameData.StVal1), outcome.GetValueOrDefault(GameData.StVal2), out problem);
}
