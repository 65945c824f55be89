using Tombolix.Host.Store;

namespace Tombolix.Host.Issuing;

/// <summary>
/// The tickets a new store starts with, so that every theme can be played at once: wins and losses,
/// the slot machine's storm and doubling, and a jackpot.
/// </summary>
public static class DemoDeck
{
    public static string Greeting(string theme) => theme switch
    {
        Themes.Noel => "Joyeux Noël et bonne chance !",
        Themes.Anni => "Joyeux anniversaire !",
        Themes.Vaca => "Bonnes vacances !",
        Themes.Stval => "Bonne Saint-Valentin, avec tout mon amour.",
        Themes.Hallo => "Joyeux Halloween !",
        _ => "",
    };

    /// <summary>Six digits of a spin whose reels stop on the symbols that make <paramref name="code"/>,
    /// with stop animation <paramref name="variant"/> (1 to 5) on each reel.</summary>
    public static string Spin(int code, int variant = 1) => $"{variant}{code / 100}{variant}{code / 10 % 10}{variant}{code % 10}";

    public static string Spins(params int[] codes) => string.Concat(codes.Select((c, i) => Spin(c, i % 5 + 1)));

    private static Dictionary<string, string> Slot(int[] spins, int[]? free, string scratch) => new()
    {
        [GameData.Mas] = Spins(spins),
        [GameData.MasBonus] = free is null ? "0" : Spins(free),
        [GameData.Grattage] = scratch,
    };

    private static Dictionary<string, string> Roulette(string symbols, string wheel, string multipliers, string scratch) => new()
    {
        [GameData.Gagnant] = symbols,
        [GameData.Roulette] = wheel,
        [GameData.Multiplie] = multipliers,
        [GameData.Grattage] = scratch,
    };

    private static Dictionary<string, string> Dice(string word, string multiplier) => new()
    {
        [GameData.StVal1] = word,
        [GameData.StVal2] = multiplier,
    };

    private static Dictionary<string, string> Loto(int[] card, int[] draw, char potion) => new() { [GameData.Loto] = LotoEdgeCases.Code(card, draw, potion) };

    private static Dictionary<string, string> Stickers(string rounds) => new() { [GameData.Stickers] = rounds };

    private static (Ticket, IReadOnlyList<NewPlay>) T(string uid, string theme, int balance, string npid, string pin, IReadOnlyDictionary<string, string> outcome)
    {
        var serial = "1" + npid;
        return (new Ticket
        {
            Uid = uid, Npid = npid, Theme = theme, Balance = balance, Message = Greeting(theme), NewMessage = true,
            Used = "0", Alea = 7, Pin = pin, Jackpot = "50000", NextSerial = serial,
        }, [new NewPlay(serial, outcome)]);
    }

    public static IReadOnlyList<(Ticket Ticket, IReadOnlyList<NewPlay> Plays)> Tickets() =>
    [
        // Wins, then the storm on spin 3 with three free spins, and a winning scratch: 50 + 100 + 5 + 10 + 15.
        T("NOEL-DEMO-1", Themes.Noel, 0, "2401000001", "1111", Slot([114, 235, 421, 123, 132], [431, 125, 451], "333")),
        // The doubling on spin 2: (500 + 10) × 2, and a losing scratch.
        T("NOEL-DEMO-2", Themes.Noel, 10, "2401000002", "2222", Slot([322, 411, 451, 213, 124], null, "123")),
        // The jackpot: 50000 on spin 4, and 25 on the scratch card.
        T("NOEL-DEMO-3", Themes.Noel, 0, "2401000003", "3333", Slot([125, 231, 124, 553, 342], null, "555")),
        // Five losses and a losing scratch.
        T("NOEL-DEMO-4", Themes.Noel, 5, "2401000004", "4444", Slot([123, 132, 213, 342, 124], null, "412")),
        T("ANNI-DEMO-1", Themes.Anni, 0, "2402000001", "1111", Stickers("30201")),
        T("ANNI-DEMO-2", Themes.Anni, 5, "2402000002", "2222", Stickers("00000")),
        T("ANNI-DEMO-3", Themes.Anni, 0, "2402000003", "3333", Stickers("00700")),
        // Two won turns (10 × 3, 50 × 2), no match, a won turn with multiplier 1, then the jellyfish: all lost; the scratch wins 10.
        T("VACA-DEMO-1", Themes.Vaca, 0, "2403000001", "1111", Roulette("23414", "23516", "32112", "222")),
        // Five won turns: 5 + 10 × 2 + 50 + 1000 + 5 × 3, and a losing scratch.
        T("VACA-DEMO-2", Themes.Vaca, 10, "2403000002", "2222", Roulette("12341", "12341", "12113", "135")),
        T("VACA-DEMO-3", Themes.Vaca, 0, "2403000003", "3333", Roulette("12345", "21354", "11111", "444")),
        // All seven letters, then the x50 die: 50000.
        T("STVAL-DEMO-1", Themes.Stval, 0, "2404000001", "1111", Dice("PASSION", "Z")),
        // Three letters of seven, then x1: 20.
        T("STVAL-DEMO-2", Themes.Stval, 5, "2404000002", "2222", Dice("PAKSKKK", "X")),
        T("STVAL-DEMO-3", Themes.Stval, 0, "2404000003", "3333", Dice("KKKKKKK", "X")),
        // Rows 1 and 3 come out, row 2 misses its 26: two rows, 100.
        T("HALLO-DEMO-1", Themes.Hallo, 0, "2405000001", "1111", Loto([3, 11, 22, 34, 41, 7, 15, 26, 30, 44, 1, 18, 29, 36, 45],
            [22, 7, 3, 44, 41, 18, 9, 11, 1, 34, 30, 36, 15, 29, 45], '1')),
        // Every row misses one number: a loss, the balance of 15 reported as it was.
        T("HALLO-DEMO-2", Themes.Hallo, 15, "2405000002", "2222", Loto([5, 12, 23, 31, 40, 8, 16, 27, 33, 42, 2, 19, 25, 38, 44],
            [12, 40, 6, 33, 27, 2, 44, 13, 31, 8, 25, 38, 21, 16, 5], '1')),
        // The full card, its rows completing at balls 9, 12 and 15, and the potion: 2000 × 2.
        T("HALLO-DEMO-3", Themes.Hallo, 0, "2405000003", "3333", Loto([4, 13, 20, 32, 43, 9, 17, 24, 35, 39, 6, 14, 28, 37, 45],
            [13, 35, 4, 45, 9, 20, 14, 32, 43, 17, 24, 39, 6, 28, 37], '2')),
    ];
}
