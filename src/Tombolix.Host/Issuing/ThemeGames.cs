using System.Collections.Frozen;
using Tombolix.Host.Audit;
using Tombolix.Host.Store;

namespace Tombolix.Host.Issuing;

/// <summary>One edge case of a theme's game: a ticket's balance and game data, named for the person reading the audit.</summary>
public sealed record EdgeCase(string Name, IReadOnlyDictionary<string, string> Outcome, int Balance = 0);

/// <summary>
/// What the host knows of a theme's game data: the game-data callbacks its menu waits for, the layout
/// the host issues (a play's first problem, or null), and the edge cases the host plays to check the game
/// against its prize table (`tickets issue --edge-cases`, `audit --one-process`).
/// </summary>
public sealed record ThemeGame(IReadOnlyList<string> Keys, Func<IReadOnlyDictionary<string, string>, string?> LayoutProblem, Func<IReadOnlyList<EdgeCase>> EdgeCases);

/// <summary>The theme games the host knows. Each built theme adds its line here and its cases in a file of its own.</summary>
public static class ThemeGames
{
    private static readonly FrozenDictionary<string, ThemeGame> ByTheme = new Dictionary<string, ThemeGame>(StringComparer.Ordinal)
    {
        [Themes.Noel] = new([GameData.Mas, GameData.MasBonus, GameData.Grattage], SlotPrizes.LayoutProblem, ChristmasEdgeCases.All),
        // The birthday menu starts the game once the stickers' rounds have come.
        [Themes.Anni] = new([GameData.Stickers], BirthdayEdgeCases.LayoutProblem, BirthdayEdgeCases.All),
        // The holidays menu starts the game once the symbols and the wheel have come, with the multipliers or the scratch code.
        [Themes.Vaca] = new([GameData.Gagnant, GameData.Roulette], HolidayEdgeCases.LayoutProblem, HolidayEdgeCases.All),
        // The Valentine's menu starts the game once the word and the multiplier have come.
        [Themes.Stval] = new([GameData.StVal1, GameData.StVal2], DiceEdgeCases.LayoutProblem, DiceEdgeCases.All),
        // The Halloween menu starts the game once the loto's code has come.
        [Themes.Hallo] = new([GameData.Loto], LotoEdgeCases.LayoutProblem, LotoEdgeCases.All),
    }.ToFrozenDictionary(StringComparer.Ordinal);

    public static ThemeGame? Of(string theme) => ByTheme.GetValueOrDefault(theme);

    /// <summary>The themes with edge cases, in the order of the theme codes.</summary>
    public static IEnumerable<string> WithEdgeCases => Themes.All.Where(ByTheme.ContainsKey);

    /// <summary>The game-data problem of a play for its theme: a missing callback its menu waits for (such a
    /// play never starts), or the first way its texts differ from the layout; null when it is sound or the
    /// host knows nothing of the theme's game.</summary>
    public static (string Problem, bool Missing)? Check(string theme, IReadOnlyDictionary<string, string> outcome)
    {
        if (Of(theme) is not { } game) return null;
        if (game.Keys.FirstOrDefault(k => !outcome.ContainsKey(k)) is { } missing)
            return ($"\"{missing}\" is missing: the menu waits for it before the game starts", true);
        return game.LayoutProblem(outcome) is { } problem ? (problem, false) : null;
    }

    /// <summary>The theme's edge-case tickets, with uids "THEME-EDGEn-kk" of the first batch number n not yet in <paramref name="taken"/>.</summary>
    public static IReadOnlyList<(Ticket Ticket, IReadOnlyList<NewPlay> Plays)> EdgeDeck(string theme, ISet<string> taken)
    {
        var cases = Of(theme)?.EdgeCases() ?? throw new ArgumentException($"the host has no edge cases for \"{theme}\"");
        var batch = 1;
        while (taken.Any(u => u.StartsWith($"{theme}-EDGE{batch}-", StringComparison.Ordinal))) batch++;
        return cases.Select((c, i) =>
        {
            var uid = $"{theme}-EDGE{batch}-{i + 1:00}";
            var serial = $"E{batch}{i + 1:00}";
            taken.Add(uid);
            return (new Ticket
            {
                Uid = uid, Npid = $"99{batch:00}{i + 1:000000}", Theme = theme, Balance = c.Balance, Message = c.Name,
                Used = "0", Pin = "0000", Jackpot = "50000", NextSerial = serial,
            }, (IReadOnlyList<NewPlay>)[new NewPlay(serial, c.Outcome)]);
        }).ToList();
    }
}
