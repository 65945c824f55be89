using System.Collections.Immutable;
using System.Globalization;
using System.Text;
using Tombolix.Host.Audit;
using Tombolix.Host.Store;

namespace Tombolix.Host.Issuing;

/// <summary>
/// Draws new tickets with valid game data for their theme. The odds are the issuer's; the same seed
/// draws the same tickets of a theme, and other uids for another theme, so that one seed can issue every
/// theme into one store.
/// </summary>
public sealed class TicketIssuer(int seed)
{
    private readonly Random _rng = new(seed);

    /// <summary>Draws <paramref name="count"/> tickets of a theme whose uids are not in <paramref name="taken"/>.</summary>
    public IReadOnlyList<(Ticket Ticket, IReadOnlyList<NewPlay> Plays)> Issue(string theme, int count, ISet<string> taken)
    {
        var list = new List<(Ticket, IReadOnlyList<NewPlay>)>();
        for (var i = 0; i < count; i++)
        {
            string uid;
            do uid = "04" + Hex(6, ThemeKey(theme)); while (!taken.Add(uid));
            var serial = Digits(12);
            var ticket = new Ticket
            {
                Uid = uid,
                Npid = Digits(10),
                Theme = theme,
                Balance = Pick([0, 0, 5, 10, 20]),
                Message = DemoDeck.Greeting(theme),
                Used = "0",
                Alea = _rng.Next(0, 100),
                Pin = Digits(4),
                Jackpot = "50000",
                NextSerial = serial,
            };
            list.Add((ticket, [new NewPlay(serial, Outcome(theme))]));
        }
        return list;
    }

    /// <summary>The game data of one play of the theme, by callback name.</summary>
    public IReadOnlyDictionary<string, string> Outcome(string theme) => theme switch
    {
        Themes.Noel => SlotSpins(),
        Themes.Vaca => RouletteTurns(),
        Themes.Anni => new Dictionary<string, string> { [GameData.Stickers] = StickerRounds() },
        Themes.Stval => DiceThrows(),
        Themes.Hallo => new Dictionary<string, string> { [GameData.Loto] = LotoCode() },
        _ => new Dictionary<string, string>(),
    };

    // ---------- slot machine ----------

    private static readonly ImmutableArray<(int Code, int Weight)> SpinOdds =
    [
        (553, 2), (441, 10), (322, 20), (235, 40), (114, 80), (451, 100), (431, 120), (SlotPrizes.Doubling, 40), (SlotPrizes.Storm, 40),
    ];

    private IReadOnlyDictionary<string, string> SlotSpins()
    {
        var outcome = new Dictionary<string, string>();
        var storm = false;
        var spins = new StringBuilder();
        for (var s = 0; s < 5; s++)
        {
            var code = DrawSpinCode(allowStorm: !storm);
            storm |= code == SlotPrizes.Storm;
            spins.Append(SpinDigits(code));
        }
        outcome[GameData.Mas] = spins.ToString();
        outcome[GameData.MasBonus] = storm ? string.Concat(Enumerable.Range(0, 3).Select(_ => SpinDigits(DrawSpinCode(allowStorm: false)))) : "0";
        outcome[GameData.Grattage] = Scratch();
        return outcome;
    }

    /// <summary>A combination code: a listed one by its weight (out of 1000), otherwise a loss.</summary>
    private int DrawSpinCode(bool allowStorm)
    {
        var roll = _rng.Next(1000);
        foreach (var (code, weight) in SpinOdds)
        {
            if (roll < weight) return code == SlotPrizes.Storm && !allowStorm ? LosingCode() : code;
            roll -= weight;
        }
        return LosingCode();
    }

    private int LosingCode()
    {
        int code;
        do code = _rng.Next(1, 6) * 100 + _rng.Next(1, 6) * 10 + _rng.Next(1, 6);
        while (SlotPrizes.Cash.ContainsKey(code) || code is SlotPrizes.Storm or SlotPrizes.Doubling);
        return code;
    }

    /// <summary>Six digits for a spin: on each reel a stop animation (first digit) and the symbol (second digit).</summary>
    private string SpinDigits(int code) => string.Concat(
        $"{_rng.Next(1, 6)}{code / 100}", $"{_rng.Next(1, 6)}{code / 10 % 10}", $"{_rng.Next(1, 6)}{code % 10}");

    // ---------- scratch card ----------

    private string Scratch()
    {
        if (_rng.Next(100) < 20)
        {
            var d = _rng.Next(1, 6);
            return new string((char)('0' + d), 3);
        }
        string code;
        do code = Digits(3, 1, 6); while (code[0] == code[1] && code[1] == code[2]);
        return code;
    }

    // ---------- roulette turns ----------

    private IReadOnlyDictionary<string, string> RouletteTurns()
    {
        var symbols = new StringBuilder();
        var wheel = new StringBuilder();
        var mult = new StringBuilder();
        for (var t = 0; t < 5; t++)
        {
            var symbol = Weighted([(1, 30), (2, 30), (3, 20), (4, 15), (5, 5)]);
            var roll = _rng.Next(100);
            int stop;
            if (roll < 30) stop = symbol;
            else if (roll < 36) stop = 6;
            else do stop = _rng.Next(1, 6); while (stop == symbol);
            symbols.Append(symbol);
            wheel.Append(stop);
            mult.Append(Weighted([(1, 50), (2, 30), (3, 15), (5, 5)]));
        }
        return new Dictionary<string, string>
        {
            [GameData.Gagnant] = symbols.ToString(),
            [GameData.Roulette] = wheel.ToString(),
            [GameData.Multiplie] = mult.ToString(),
            [GameData.Grattage] = Scratch(),
        };
    }

    // ---------- stickers ----------

    private string StickerRounds() => string.Concat(Enumerable.Range(0, 5).Select(_ =>
        Weighted([(0, 600), (1, 150), (2, 100), (3, 70), (4, 50), (5, 20), (6, 8), (7, 2)]).ToString(CultureInfo.InvariantCulture)));

    // ---------- dice and letters ----------

    private const string Word = "PASSION";

    private IReadOnlyDictionary<string, string> DiceThrows()
    {
        var letters = new StringBuilder();
        foreach (var right in Word)
        {
            if (_rng.Next(2) == 0) letters.Append(right);
            else
            {
                char wrong;
                do wrong = "PASIONK"[_rng.Next(7)]; while (wrong == right);
                letters.Append(wrong);
            }
        }
        return new Dictionary<string, string>
        {
            [GameData.StVal1] = letters.ToString(),
            [GameData.StVal2] = _rng.Next(100) < 20 ? "Z" : "X",
        };
    }

    // ---------- Halloween loto ----------

    /// <summary>A card of fifteen numbers of 1 to 45 and a draw of fifteen that completes a drawn number of rows
    /// (mostly none or one, rarely the full card): each other row misses at least one of its numbers.</summary>
    private string LotoCode()
    {
        var rows = Weighted([(0, 560), (1, 340), (2, 88), (3, 12)]);
        var card = Enumerable.Range(1, 45).OrderBy(_ => _rng.Next()).Take(15).ToArray();
        var complete = Enumerable.Range(0, 3).OrderBy(_ => _rng.Next()).Take(rows).ToHashSet();
        var draw = new List<int>();
        var missing = new HashSet<int>();
        for (var r = 0; r < 3; r++)
        {
            var row = card.Skip(r * 5).Take(5).ToArray();
            if (complete.Contains(r)) draw.AddRange(row);
            else missing.Add(row[_rng.Next(5)]);
        }
        var pool = Enumerable.Range(1, 45).Where(n => !draw.Contains(n) && !missing.Contains(n)).OrderBy(_ => _rng.Next()).ToList();
        draw.AddRange(pool.Take(15 - draw.Count));
        var order = draw.OrderBy(_ => _rng.Next()).ToArray();
        return LotoEdgeCases.Code(card, order, _rng.Next(100) < 12 ? '2' : '1');
    }

    // ---------- drawing ----------

    private int Weighted((int Value, int Weight)[] table)
    {
        var roll = _rng.Next(table.Sum(t => t.Weight));
        foreach (var (value, weight) in table)
        {
            if (roll < weight) return value;
            roll -= weight;
        }
        return table[^1].Value;
    }

    private int Pick(int[] values) => values[_rng.Next(values.Length)];

    private string Digits(int n, int min = 0, int maxExclusive = 10) =>
        string.Concat(Enumerable.Range(0, n).Select(_ => (char)('0' + _rng.Next(min, maxExclusive))));

    /// <summary>Random bytes in hexadecimal, each mixed with the byte of <paramref name="key"/> at its place.</summary>
    private string Hex(int bytes, ulong key) =>
        string.Concat(Enumerable.Range(0, bytes).Select(i => (_rng.Next(256) ^ (int)(key >> (8 * i) & 0xFF)).ToString("X2", CultureInfo.InvariantCulture)));

    /// <summary>A fixed key of the theme code (64-bit FNV-1a of its characters): the same on every machine and run.</summary>
    private static ulong ThemeKey(string theme)
    {
        var h = 14695981039346656037UL;
        foreach (var c in theme)
        {
            h ^= c;
            h *= 1099511628211UL;
        }
        return h;
    }
}
