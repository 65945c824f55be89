using System.Globalization;
using Tombolix.Game.Platform;

namespace Tombolix.Host.Group;

/// <summary>
/// Faults the in-memory relay puts on its deliveries, as a real network and broker may: a share of them
/// delivered twice, deliveries shuffled in runs of up to <see cref="Reorder"/>, each held back for a delay
/// drawn in [<see cref="DelayMin"/>, <see cref="DelayMax"/>] seconds.
/// </summary>
public sealed record RelayFaults(double Duplicate = 0, int Reorder = 0, double DelayMin = 0, double DelayMax = 0)
{
    public static readonly RelayFaults None = new();

    /// <summary>Reads "dup=0.2,reorder=4,delay=0-300ms" (any of the three, in any order).</summary>
    public static bool TryParse(string? text, out RelayFaults faults, out string error)
    {
        faults = None;
        error = "";
        if (string.IsNullOrWhiteSpace(text)) return true;
        foreach (var part in text.Split(','))
        {
            var kv = part.Split('=', 2);
            var value = kv.Length == 2 ? kv[1].Trim() : "";
            switch (kv[0].Trim())
            {
                case "dup" when double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var p) && p is >= 0 and < 1:
                    faults = faults with { Duplicate = p };
                    break;
                case "reorder" when int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n is >= 0 and <= 64:
                    faults = faults with { Reorder = n };
                    break;
                case "delay" when value.EndsWith("ms", StringComparison.Ordinal) && value[..^2].Split('-') is [var a, var b]
                                  && int.TryParse(a, NumberStyles.None, CultureInfo.InvariantCulture, out var lo)
                                  && int.TryParse(b, NumberStyles.None, CultureInfo.InvariantCulture, out var hi) && lo <= hi && hi <= 60_000:
                    faults = faults with { DelayMin = lo / 1000.0, DelayMax = hi / 1000.0 };
                    break;
                default:
                    error = $"\"{part}\" is not a fault (dup=P with 0 <= P < 1, reorder=N, delay=A-Bms)";
                    return false;
            }
        }
        return true;
    }
}

/// <summary>
/// A relay between members of one process, on a clock of its own (the game time of the seats), with the
/// delivery rules of the real relay and its faults. Members reach it only through plain delegates; the seats of a
/// single-process group play call it one after another, each from its own thread.
/// </summary>
public sealed class MemoryRelayHub(Func<double> clock, RelayFaults? faults = null, int seed = 1)
{
    private const int Message = 0, Joined = 1, Left = 2;

    private sealed record Delivery(double Due, int Kind, string Member, long Seq, string Text);

    private readonly object _gate = new();
    private readonly RelayFaults _faults = faults ?? RelayFaults.None;
    private readonly Random _random = new(seed);
    private readonly List<(string Member, long Seq, string Text)> _said = new();
    private readonly Dictionary<string, List<Delivery>> _mailboxes = new(StringComparer.Ordinal);
    private readonly HashSet<string> _left = new(StringComparer.Ordinal);

    /// <summary>Messages handed to members so far, duplicates included.</summary>
    public int Delivered { get; private set; }

    public IReadOnlyCollection<string> Members
    {
        get { lock (_gate) return _mailboxes.Keys.ToArray(); }
    }

    /// <summary>
    /// Joins a member: it hears of every member already there and gets everything said before, in a replay
    /// that keeps no order. Returns the member's publish, poll and leave.
    /// </summary>
    public (Action<long, string> Publish, Func<(int Kind, string Member, long Seq, string Text)[]> Poll, Action Leave) Join(string member)
    {
        lock (_gate)
        {
            if (_mailboxes.ContainsKey(member) || _left.Contains(member))
                throw new RelayException($"a member named {member} is already in the group");
            var box = new List<Delivery>();
            var replay = _said.Select(s => new Delivery(0, Message, s.Member, s.Seq, s.Text)).ToList();
            Shuffle(replay);
            foreach (var other in _mailboxes.Keys) box.Add(new Delivery(0, Joined, other, 0, ""));
            foreach (var d in replay) Queue(box, d);
            foreach (var (other, otherBox) in _mailboxes) otherBox.Add(new Delivery(Now(), Joined, member, 0, ""));
            _mailboxes[member] = box;
        }
        return ((seq, text) => Publish(member, seq, text), () => Poll(member), () => Drop(member));
    }

    /// <summary>A member in this process, for tests and the single-process group play.</summary>
    public MemoryRelay Connect(string member)
    {
        var (publish, poll, leave) = Join(member);
        return new MemoryRelay(member, publish, poll, leave);
    }

    /// <summary>The member leaves or drops out: the others are told once; what it said stays for late joiners.</summary>
    public void Drop(string member)
    {
        lock (_gate)
        {
            if (!_mailboxes.Remove(member)) return;
            _left.Add(member);
            foreach (var box in _mailboxes.Values) box.Add(new Delivery(Now() + _faults.DelayMax, Left, member, 0, ""));
        }
    }

    private double Now() => clock();

    private void Publish(string member, long seq, string text)
    {
        lock (_gate)
        {
            if (!_mailboxes.ContainsKey(member)) throw new RelayException($"{member} is no longer in the group");
            _said.Add((member, seq, text));
            foreach (var (other, box) in _mailboxes)
                if (other != member) Queue(box, new Delivery(Now(), Message, member, seq, text));
        }
    }

    private void Queue(List<Delivery> box, Delivery d)
    {
        var due = d.Due + _faults.DelayMin + _random.NextDouble() * (_faults.DelayMax - _faults.DelayMin);
        box.Add(d with { Due = due });
        if (_faults.Duplicate > 0 && _random.NextDouble() < _faults.Duplicate)
            box.Add(d with { Due = due + _random.NextDouble() * Math.Max(0.05, _faults.DelayMax) });
    }

    private (int, string, long, string)[] Poll(string member)
    {
        lock (_gate)
        {
            if (!_mailboxes.TryGetValue(member, out var box) || box.Count == 0) return [];
            var now = Now();
            var due = box.Where(d => d.Due <= now).OrderBy(d => d.Due).ToList();
            if (due.Count == 0) return [];
            box.RemoveAll(d => d.Due <= now);
            if (_faults.Reorder > 1)
                for (var i = 0; i < due.Count; i += _faults.Reorder)
                    Shuffle(due, i, Math.Min(_faults.Reorder, due.Count - i));
            Delivered += due.Count(d => d.Kind == Message);
            return due.Select(d => (d.Kind, d.Member, d.Seq, d.Text)).ToArray();
        }
    }

    private void Shuffle<T>(List<T> list, int start = 0, int count = -1)
    {
        if (count < 0) count = list.Count;
        for (var i = count - 1; i > 0; i--)
        {
            var j = _random.Next(i + 1);
            (list[start + i], list[start + j]) = (list[start + j], list[start + i]);
        }
    }
}

/// <summary>One member of a <see cref="MemoryRelayHub"/>, seen through the relay interface.</summary>
public sealed class MemoryRelay : IGroupRelay
{
    private readonly Action<long, string> _publish;
    private readonly Func<(int Kind, string Member, long Seq, string Text)[]> _poll;
    private readonly Action _leave;
    private readonly RelayInbox _inbox;
    private long _seq;
    private bool _gone;

    public MemoryRelay(string member, Action<long, string> publish, Func<(int Kind, string Member, long Seq, string Text)[]> poll, Action leave)
    {
        Member = member;
        _publish = publish;
        _poll = poll;
        _leave = leave;
        _inbox = new RelayInbox(member);
    }

    public string Member { get; }
    public IReadOnlyCollection<string> Members => _inbox.Members;

    public void Send(string text)
    {
        if (_gone) throw new RelayException("the group was left");
        _publish(++_seq, text);
    }

    public bool TryReceive(out RelayEvent delivery)
    {
        if (_inbox.TryTake(out delivery)) return true;
        if (_gone) return false;
        foreach (var (kind, member, seq, text) in _poll())
        {
            switch (kind)
            {
                case 0: _inbox.Accept(member, seq, text); break;
                case 1: _inbox.Joined(member); break;
                default: _inbox.Left(member); break;
            }
        }
        return _inbox.TryTake(out delivery);
    }

    public void Dispose()
    {
        if (_gone) return;
        _gone = true;
        _leave();
    }
}
