namespace Tombolix.Host.Audit;

/// <summary>
/// The host's prize table for a birthday ticket: five rounds, one gain code a round in the first five
/// characters of the stickers data; perfect play (no wrong tap, no help) wins each round's full gain.
/// A round whose character is missing or not a digit is a lost round.
/// </summary>
public static class StickerPrizes
{
    public const int Rounds = 5;

    /// <summary>The gain in euros of each winning code; 0, 8 and 9 lose the round.</summary>
    public static IReadOnlyDictionary<char, int> Gains { get; } = new Dictionary<char, int>
    {
        ['1'] = 4, ['2'] = 10, ['3'] = 50, ['4'] = 100, ['5'] = 500, ['6'] = 1000, ['7'] = 50000,
    };

    /// <summary>The gain of each of the five rounds.</summary>
    public static int[] RoundGains(string rounds) =>
        [.. Enumerable.Range(0, Rounds).Select(k => k < rounds.Length ? Gains.GetValueOrDefault(rounds[k]) : 0)];

    public static int? Prize(string? rounds, out string? problem)
    {
        problem = null;
        if (rounds is null) { problem = "no stickers data"; return null; }
        return RoundGains(rounds).Sum();
    }

    public static int? Prize(IReadOnlyDictionary<string, string> outcome, out string? problem) =>
        Prize(outcome.GetValueOrDefault(GameData.Stickers), out problem);
}
