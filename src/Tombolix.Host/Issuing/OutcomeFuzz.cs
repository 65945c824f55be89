using Tombolix.Host.Store;

namespace Tombolix.Host.Issuing;

/// <summary>
/// Seeded random game data for a theme, for trying the games on texts the host would never issue: issued
/// tickets whose outcome texts are cut, lengthened, scribbled over, emptied, swapped or left out. The same
/// seed gives the same deck.
/// </summary>
public sealed class OutcomeFuzz(int seed)
{
    private const string Scribbles = "0123456789012345678900x -+.éZK\u0000\u001b€";
    private readonly Random _rng = new(seed);

    public IReadOnlyList<(Ticket Ticket, IReadOnlyList<NewPlay> Plays)> Deck(string theme, int count)
    {
        var issued = new TicketIssuer(_rng.Next()).Issue(theme, count, new HashSet<string>(StringComparer.Ordinal));
        return issued.Select((t, i) =>
        {
            var outcome = Mutate(t.Plays[0].Outcome);
            var uid = $"FUZZ-{theme}-{i + 1:000}";
            var balance = _rng.Next(10) == 0 ? Ticket.MaxBalance - _rng.Next(100) : t.Ticket.Balance;
            return (t.Ticket with { Uid = uid, Balance = balance, Message = string.Join(" | ", outcome.Select(kv => kv.Key + "=" + kv.Value)) },
                (IReadOnlyList<NewPlay>)[new NewPlay(t.Plays[0].Serial, outcome)]);
        }).ToList();
    }

    private Dictionary<string, string> Mutate(IReadOnlyDictionary<string, string> outcome)
    {
        var texts = outcome.ToDictionary(kv => kv.Key, kv => kv.Value);
        var keys = texts.Keys.ToList();
        foreach (var key in keys)
        {
            if (_rng.Next(3) == 0) continue;   // some texts stay as issued
            texts[key] = _rng.Next(12) switch
            {
                0 => texts[key][.._rng.Next(texts[key].Length + 1)],
                1 => texts[key] + Digits(_rng.Next(1, 20)),
                2 => "",
                3 => "0",
                4 => Digits(_rng.Next(0, 40)),
                5 => texts[keys[_rng.Next(keys.Count)]],
                6 => Scribble(texts[key], 1),
                7 => Scribble(texts[key], 1 + _rng.Next(6)),
                8 => new string(texts[key].Reverse().ToArray()),
                9 => Insert(texts[key]),
                10 => "zzz",
                _ => texts[key].ToLowerInvariant() + " ",
            };
        }
        // Now and then a text the menu waits for is left out: the host must refuse the play, not hang it.
        if (keys.Count > 0 && _rng.Next(15) == 0) texts.Remove(keys[_rng.Next(keys.Count)]);
        return texts;
    }

    private string Digits(int n) => string.Concat(Enumerable.Range(0, n).Select(_ => (char)('0' + _rng.Next(10))));

    private string Scribble(string text, int times)
    {
        if (text.Length == 0) return Scribbles[_rng.Next(Scribbles.Length)].ToString();
        var chars = text.ToCharArray();
        for (var k = 0; k < times; k++) chars[_rng.Next(chars.Length)] = Scribbles[_rng.Next(Scribbles.Length)];
        return new string(chars);
    }

    private string Insert(string text)
    {
        var at = _rng.Next(text.Length + 1);
        return text[..at] + Scribbles[_rng.Next(Scribbles.Length)] + text[at..];
    }
}
