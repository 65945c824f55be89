using System.Collections.Frozen;
namespace Tombolix.Host.Audit;

/// <summary>
/// The host's own prize table of each theme that plays a game: the prize a play's game data is worth,
/// computed without the game. Each theme adds its line. The store checks every reported balance against
/// it and `audit` plays tickets against it.
/// </summary>
public static class PrizeTables
{
    public delegate int? Table(IReadOnlyDictionary<string, string> outcome, out string? problem);

    /// <summary>Every total a play's game data can end on, smallest first.</summary>
    public delegate IReadOnlyList<int>? Totals(IReadOnlyDictionary<string, string> outcome, out string? problem);

    private static readonly FrozenDictionary<string, Table> ByTheme = new Dictionary<string, Table>(StringComparer.Ordinal)
    {
        [Themes.Noel] = SlotPrizes.Prize,
        [Themes.Anni] = StickerPrizes.Prize,
        [Themes.Stval] = DicePrizes.Prize,
        [Themes.Vaca] = RoulettePrizes.Prize,
        [Themes.Hallo] = LotoPrizes.Prize,
    }.ToFrozenDictionary(StringComparer.Ordinal);

    /// <summary>The themes whose game can end below the prize through the player's own mistakes, which the host does
    /// not see (a halved stickers round); the others end on their prize or on nothing.</summary>
    private static readonly FrozenDictionary<string, Totals> ReachableByTheme = new Dictionary<string, Totals>(StringComparer.Ordinal)
    {
        [Themes.Anni] = StickerPrizes.Reachable,
    }.ToFrozenDictionary(StringComparer.Ordinal);

    /// <summary>The themes with a table, in the order of the theme codes.</summary>
    public static IEnumerable<string> Known => Themes.All.Where(ByTheme.ContainsKey);

    public static Table? Of(string theme) => ByTheme.GetValueOrDefault(theme);

    public static bool Has(string? theme) => theme is not null && ByTheme.ContainsKey(theme);

    /// <summary>The prize of a play; null with the reason when the theme has no table or the data cannot be read.</summary>
    public static int? Prize(string theme, IReadOnlyDictionary<string, string> outcome, out string? problem)
    {
        if (Of(theme) is not { } table)
        {
            problem = $"the host has no prize table for \"{theme}\"";
            return null;
        }
        return table(outcome, out problem);
    }

    /// <summary>Every total the game can report for a play, smallest first (the prize alone for most games); null
    /// with the reason when the theme has no table or the data cannot be read.</summary>
    public static IReadOnlyList<int>? Reachable(string theme, IReadOnlyDictionary<string, string> outcome, out string? problem)
    {
        if (Prize(theme, outcome, out problem) is not { } prize) return null;
        return ReachableByTheme.TryGetValue(theme, out var totals) ? totals(outcome, out problem) : [prize];
    }
}
