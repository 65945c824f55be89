namespace Tombolix.Host.Issuing;

/// <summary>
/// The birthday stickers game's edge cases, in the order a phone meets them: the largest game first, so that
/// every case after it would show it if the game kept a previous ticket's rounds.
/// </summary>
public static class BirthdayEdgeCases
{
    private static Dictionary<string, string> Stickers(string? rounds) =>
        rounds is null ? new() : new() { [GameData.Stickers] = rounds };

    public static IReadOnlyList<EdgeCase> All() =>
    [
        new("five rounds of 50000: 250000", Stickers("77777")),
        new("three characters: rounds 4 and 5 are lost", Stickers("712")),
        new("an empty text: five lost rounds, the balance reported as it was", Stickers("")),
        new("letters and blanks among the digits are lost rounds", Stickers("7a 3b")),
        new("8 and 9 lose like 0", Stickers("89089")),
        new("only the fifth round", Stickers("00006")),
        new("characters after the fifth do not count", Stickers("1111177777")),
        new("a sign or a point is not a digit", Stickers("-1+2.")),
        new("every code once", Stickers("12345")),
        new("the largest balance with five rounds of 50000", Stickers("77777"), Store.Ticket.MaxBalance),
    ];

    /// <summary>What the host issues: five decimal digits, one gain code a round.</summary>
    public static string? LayoutProblem(IReadOnlyDictionary<string, string> outcome) =>
        outcome.GetValueOrDefault(GameData.Stickers) is { Length: 5 } rounds && rounds.All(char.IsAsciiDigit)
            ? null
            : $"\"{GameData.Stickers}\" must be five digits, one gain code a round";
}
