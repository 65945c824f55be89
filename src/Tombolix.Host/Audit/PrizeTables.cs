namespace Tombolix.Host.Audit;

/// <summary>
/// The host's own prize table of each theme that plays a game: the prize a play's game data is worth,
/// computed without the game. Each theme adds its line.
/// </summary>
public static class PrizeTables
{
    public delegate int? Table(IReadOnlyDictionary<string, string> outcome, out string? problem);

    private static readonly Dictionary<string, Table> ByTheme = new(StringComparer.Ordinal)
    {
        [Themes.Noel] = SlotPrizes.Prize,
        [Themes.Anni] = StickerPrizes.Prize,
    };

    public static IEnumerable<string> Known => ByTheme.Keys;

    public static Table? Of(string theme) => ByTheme.GetValueOrDefault(theme);
}
