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

    /// <summary>
    /// The combination codes of up to <paramref name="count"/> spins as the game reads them: spin after spin,
    /// a spin whose six characters are not all decimal digits (or are missing) ends the reading; the spins
    /// not read are losses (code 0), never an earlier game's.
    /// </summary>
    public static int[] ReadCodes(string? text, int count)
    {
        var codes = new int[count];
        for (var s = 0; s < count; s++)
        {
            var b = 6 * s;
            if (text is null || text.Length < b + 6 || text.AsSpan(b, 6).ContainsAnyExceptInRange('0', '9')) break;
            codes[s] = (text[b + 1] - '0') * 100 + (text[b + 3] - '0') * 10 + (text[b + 5] - '0');
        }
        return codes;
    }

    /// <summary>
    /// The prize of the play as the game plays its data, whatever the texts hold: a spin that cannot be read is
    /// lost, the bonus "0" (or an unreadable one) gives losing free spins, a second storm or a storm among the
    /// free spins is lost, and the scratch code is compared as a whole text.
    /// </summary>
    public static int? Prize(string? mas, string? bonus, string? scratch, out string? problem)
    {
        problem = null;
        var free = bonus == "0" ? new int[3] : ReadCodes(bonus, 3);
        var total = 0;
        var doubled = false;
        var stormDone = false;
        foreach (var code in ReadCodes(mas, 5))
        {
            total += Cash.GetValueOrDefault(code);
            doubled |= code == Doubling;
            // One series of free spins per game: there are only three free outcomes.
            if (code != Storm || stormDone) continue;
            stormDone = true;
            foreach (var f in free)
            {
                total += Cash.GetValueOrDefault(f);
                doubled |= f == Doubling;
            }
        }
        if (doubled) total *= 2;
        return total + Scratch.GetValueOrDefault(scratch ?? "");
    }

    private static bool Stops(string? text, int count) =>
        text is not null && text.Length == 6 * count && text.All(c => c is >= '1' and <= '5');

    /// <summary>The first way the play's data differs from what the host issues, or null when it is sound: five
    /// spins of stop values 11 to 55, the bonus "0" or three free spins exactly when one storm comes, no storm
    /// among the free spins, and a scratch code of three symbols 1 to 5.</summary>
    public static string? LayoutProblem(IReadOnlyDictionary<string, string> outcome)
    {
        var mas = outcome.GetValueOrDefault(GameData.Mas);
        var bonus = outcome.GetValueOrDefault(GameData.MasBonus);
        var scratch = outcome.GetValueOrDefault(GameData.Grattage);
        if (!Stops(mas, 5)) return $"\"{GameData.Mas}\" must be 30 digits 1 to 5 (five spins of three stop values)";
        if (bonus != "0" && !Stops(bonus, 3)) return $"\"{GameData.MasBonus}\" must be \"0\" or 18 digits 1 to 5 (three free spins)";
        if (scratch is null || scratch.Length != 3 || !scratch.All(c => c is >= '1' and <= '5')) return $"\"{GameData.Grattage}\" must be 3 digits 1 to 5";
        var storms = ReadCodes(mas, 5).Count(c => c == Storm);
        if (storms > 1) return $"\"{GameData.Mas}\" has {storms} storms; a game has free outcomes for one";
        if (storms == 1 && bonus == "0") return $"\"{GameData.Mas}\" has a storm but \"{GameData.MasBonus}\" is \"0\": no free spins to play";
        if (ReadCodes(bonus, 3).Contains(Storm)) return $"\"{GameData.MasBonus}\" has a storm among the free spins";
        return null;
    }

    public static int? Prize(IReadOnlyDictionary<string, string> outcome, out string? problem) =>
        Prize(outcome.GetValueOrDefault(GameData.Mas), outcome.GetValueOrDefault(GameData.MasBonus), outcome.GetValueOrDefault(GameData.Grattage), out problem);
}
