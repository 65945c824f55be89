namespace Tombolix.Game.Platform;

/// <summary>What a group relay tells its member: a message of another member, or a member that came or went.</summary>
public enum RelayEventKind { Message, Joined, Left }

/// <summary>One delivery of the relay to its member.</summary>
public readonly record struct RelayEvent(RelayEventKind Kind, string Member, string Text);

/// <summary>
/// The relay that carries a group's short text messages between the running instances of the group.
/// Its promises: each message sent reaches every other member once, never its sender, in the order its sender
/// sent it; a member that joins late receives what was said before it joined; a member that leaves or drops
/// out is announced to the others. Deliveries are collected off the main loop and taken from
/// <see cref="TryReceive"/> on it; nothing here blocks the main loop.
/// </summary>
public interface IGroupRelay : IDisposable
{
    /// <summary>This member's identifier within the group.</summary>
    string Member { get; }

    /// <summary>The members known to be in the group, this one included.</summary>
    IReadOnlyCollection<string> Members { get; }

    /// <summary>Sends a message to every other member. Throws <see cref="RelayException"/> when the relay is gone.</summary>
    void Send(string text);

    /// <summary>The next delivery, if one has arrived.</summary>
    bool TryReceive(out RelayEvent delivery);
}

/// <summary>A relay that cannot carry the group (no broker, group refused, connection lost).</summary>
public sealed class RelayException(string message, Exception? inner = null) : Exception(message, inner);

/// <summary>
/// Turns what a relay transport hands over (possibly repeated, out of order, replayed) into the deliveries
/// its member must see: per sender, numbered messages in order, each once, own messages dropped.
/// Thread-safe: transports call <see cref="Accept"/> from their own threads; the member drains on the main loop.
/// </summary>
public sealed class RelayInbox(string self)
{
    /// <summary>Messages longer than this are refused: group messages are a slot name and a total.</summary>
    public const int MaxText = 64;
    /// <summary>Messages of one sender held back while an earlier one is missing, at most.</summary>
    public const int MaxHeld = 512;

    private readonly object _gate = new();
    private readonly Dictionary<string, long> _next = new(StringComparer.Ordinal);
    private readonly Dictionary<string, SortedDictionary<long, string>> _held = new(StringComparer.Ordinal);
    private readonly HashSet<string> _members = new(StringComparer.Ordinal) { self };
    private readonly HashSet<string> _gone = new(StringComparer.Ordinal);
    private readonly Queue<RelayEvent> _ready = new();

    public string Self { get; } = self;

    public IReadOnlyCollection<string> Members
    {
        get { lock (_gate) return _members.ToArray(); }
    }

    /// <summary>Message number <paramref name="seq"/> (1, 2, 3 ...) of <paramref name="sender"/>; false when it was dropped.</summary>
    public bool Accept(string sender, long seq, string text)
    {
        if (sender == Self || seq < 1 || text.Length > MaxText || !IsMemberName(sender)) return false;
        lock (_gate)
        {
            // What a member said before it left is still delivered; it does not bring the member back.
            if (!_gone.Contains(sender) && _members.Add(sender)) _ready.Enqueue(new RelayEvent(RelayEventKind.Joined, sender, ""));
            var next = _next.GetValueOrDefault(sender, 1);
            if (seq < next) return false;
            if (!_held.TryGetValue(sender, out var held)) _held[sender] = held = new SortedDictionary<long, string>();
            // A sender's messages wait for a gap to fill only so far: a sender that skips numbers cannot fill memory.
            if (seq != next && held.Count >= MaxHeld) return false;
            if (!held.TryAdd(seq, text)) return false;
            while (held.Remove(next, out var t))
            {
                _ready.Enqueue(new RelayEvent(RelayEventKind.Message, sender, t));
                next++;
            }
            _next[sender] = next;
            return true;
        }
    }

    /// <summary>A member announced itself (presence), before or without any message.</summary>
    public void Joined(string member)
    {
        if (member == Self || !IsMemberName(member)) return;
        lock (_gate)
            if (!_gone.Contains(member) && _members.Add(member)) _ready.Enqueue(new RelayEvent(RelayEventKind.Joined, member, ""));
    }

    /// <summary>A member left or dropped out; announced once.</summary>
    public void Left(string member)
    {
        if (member == Self) return;
        lock (_gate)
            if (_gone.Add(member) && _members.Remove(member)) _ready.Enqueue(new RelayEvent(RelayEventKind.Left, member, ""));
    }

    public bool TryTake(out RelayEvent delivery)
    {
        lock (_gate) return _ready.TryDequeue(out delivery);
    }

    /// <summary>Member identifiers: 1 to 40 letters, digits, '-' or '_' (they become part of topic names).</summary>
    public static bool IsMemberName(string? name) =>
        name is { Length: >= 1 and <= 40 } && name.All(c => c is (>= 'a' and <= 'z') or (>= 'A' and <= 'Z') or (>= '0' and <= '9') or '-' or '_');
}
