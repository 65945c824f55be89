namespace Tombolix.Host.Audit;

/// <summary>
/// The host's prize table for a Halloween ticket, read from the loto's rules. The code holds the card (characters
/// 1 to 30: fifteen numbers of two characters, rows of five), the draw (31 to 60: fifteen balls in the order they
/// come out) and the potion (61). A number counts when both its characters are decimal digits making 01 to 45 and
/// no earlier counted number of the card (or of the draw) has it; anything else is a web on the card and a bat in
/// the draw. A row is complete when its five numbers count and all come out in the draw. No row pays 0, one 10,
/// two 100, three 2000; the potion "2" doubles it.
/// </summary>
public static class LotoPrizes
{
    public const int Cells = 15;
    public const int RowLength = 5;
    public const int PotionAt = 60;

    /// <summary>The prize by complete rows.</summary>
    public static IReadOnlyList<int> ByRows { get; } = [0, 10, 100, 2000];

    /// <summary>The number of two characters at <paramref name="start"/>, or null when it is not 01 to 45 (or cut off).</summary>
    public static int? Number(string code, int start)
    {
        if (start + 2 > code.Length) return null;
        var (a, b) = (code[start], code[start + 1]);
        if (a is < '0' or > '9' || b is < '0' or > '9') return null;
        var n = (a - '0') * 10 + (b - '0');
        return n is >= 1 and <= 45 ? n : null;
    }

    /// <summary>The fifteen numbers from <paramref name="from"/>, each null where it does not count (invalid or already counted).</summary>
    public static int?[] Counted(string code, int from)
    {
        var seen = new HashSet<int>();
        return [.. Enumerable.Range(0, Cells).Select(i => Number(code, from + 2 * i) is { } n && seen.Add(n) ? n : (int?)null)];
    }

    public static int Rows(string code)
    {
        var card = Counted(code, 0);
        var drawn = Counted(code, 2 * Cells).OfType<int>().ToHashSet();
        return Enumerable.Range(0, Cells / RowLength)
            .Count(r => card.Skip(r * RowLength).Take(RowLength).All(n => n is { } v && drawn.Contains(v)));
    }

    public static bool Potion(string code) => code.Length > PotionAt && code[PotionAt] == '2';

    public static int Prize(string code) => ByRows[Rows(code)] * (Potion(code) ? 2 : 1);

    public static int? Prize(IReadOnlyDictionary<string, string> outcome, out string? problem)
    {
        problem = null;
        // Without its code the menu never launches the game.
        if (outcome.GetValueOrDefault(GameData.Loto) is not { } code) { problem = "no loto code"; return null; }
        return Prize(code);
    }
}
