namespace Tombolix.Host.Audit;

/// <summary>
/// The host's prize table for a birthday ticket: five rounds, one gain code a round in the first five
/// characters of the stickers data; perfect play (no wrong tap, no help) wins each round's full gain.
/// A round whose character is missing or not a digit is a lost round. A wrong tap or asking to see the
/// sequence again halves the gain of the round it is made in, once (in whole euros); the host does not see the
/// taps, so it accepts any total that halving some of the won rounds leaves.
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

    /// <summary>The total of a play whose rounds <paramref name="halved"/> (1 to 5) had a wrong tap or the help.</summary>
    public static int Prize(string rounds, IReadOnlySet<int> halved) =>
        RoundGains(rounds).Select((g, k) => halved.Contains(k + 1) ? g / 2 : g).Sum();

    /// <summary>Every total the game can reach with these codes, smallest first: each won round in full or halved.</summary>
    public static IReadOnlyList<int> Reachable(string rounds)
    {
        var totals = new SortedSet<int> { 0 };
        foreach (var g in RoundGains(rounds).Where(g => g > 0))
            totals = [.. totals.SelectMany(t => new[] { t + g, t + g / 2 })];
        return [.. totals];
    }

    public static IReadOnlyList<int>? Reachable(IReadOnlyDictionary<string, string> outcome, out string? problem)
    {
        var rounds = outcome.GetValueOrDefault(GameData.Stickers);
        problem = rounds is null ? "no stickers data" : null;
        return rounds is null ? null : Reachable(rounds);
    }
}
