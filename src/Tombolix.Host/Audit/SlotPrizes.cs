namespace Tombolix.Host.Audit;

/// <summary>One slot-machine spin: the three two-digit stop values and the combination code of their second digits.</summary>
public readonly record struct Spin(int Reel1, int Reel2, int Reel3)
{
    public int Code => Reel1 % 10 * 100 + Reel2 % 10 * 10 + Reel3 % 10;
}

/// <summary>
/// The host's own prize table for a Christmas ticket, computed from its game data alone: every cash win
/// of the five spins and, when the storm comes, of the three free spins; the whole doubled once when a
/// doubling comes (at the end of the spins, after the free ones); then the scratch card's gain.
/// </summary>
public static class SlotPrizes
{
    public const int Storm = 421;
    public const int Doubling = 411;

    /// <summary>The cash combinations of the slot machine.</summary>
    public static IReadOnlyDictionary<int, int> Cash { get; } = new Dictionary<int, int>
    {
        [114] = 50, [235] = 100, [322] = 500, [431] = 5, [441] = 1000, [451] = 10, [553] = 50000,
    };

    /// <summary>The scratch card's winning codes, compared as whole texts.</summary>
    public static IReadOnlyDictionary<string, int> Scratch { get; } = new Dictionary<string, int>(StringComparer.Ordinal)
    {
        ["111"] = 5, ["222"] = 10, ["333"] = 15, ["444"] = 20, ["555"] = 25,
    };

    /// <summary>Reads <paramref name="count"/> spins of six decimal digits each; null when the text does not have that layout.</summary>
    public static IReadOnlyList<Spin>? ParseSpins(string? text, int count)
    {
        if (text is null || text.Length != 6 * count || !text.All(char.IsAsciiDigit)) return null;
        var spins = new Spin[count];
        for (var s = 0; s < count; s++)
        {
            int Two(int at) => (text[6 * s + at] - '0') * 10 + (text[6 * s + at + 1] - '0');
            spins[s] = new Spin(Two(0), Two(2), Two(4));
        }
        return spins;
    }

    /// <summary>The prize of the play, or null with the reason when its game data cannot be read.</summary>
    public static int? Prize(string? mas, string? bonus, string? scratch, out string? problem)
    {
        problem = null;
        var spins = ParseSpins(mas, 5);
        if (spins is null) { problem = "the five spins are not 30 digits"; return null; }
        var free = bonus == "0" ? null : ParseSpins(bonus, 3);
        if (bonus != "0" && free is null) { problem = "the free spins are neither \"0\" nor 18 digits"; return null; }
        if (scratch is null) { problem = "no scratch code"; return null; }

        var total = 0;
        var doubled = false;
        var stormDone = false;
        foreach (var spin in spins)
        {
            total += Cash.GetValueOrDefault(spin.Code);
            doubled |= spin.Code == Doubling;
            // One series of free spins per game: there are only three free outcomes.
            if (spin.Code != Storm || stormDone) continue;
            stormDone = true;
            foreach (var f in free ?? [])
            {
                total += Cash.GetValueOrDefault(f.Code);
                doubled |= f.Code == Doubling;
            }
        }
        if (doubled) total *= 2;
        return total + Scratch.GetValueOrDefault(scratch);
    }

    public static int? Prize(IReadOnlyDictionary<string, string> outcome, out string? problem) =>
        Prize(outcome.GetValueOrDefault(GameData.Mas), outcome.GetValueOrDefault(GameData.MasBonus), outcome.GetValueOrDefault(GameData.Grattage), out problem);
}
