using System.Collections.Immutable;
using System.Globalization;
using Tombolix.Engine.Core;
using Tombolix.Game.Platform;

namespace Tombolix.Host.Group;

/// <summary>How the host reaches a group: creating one (the instance that takes slot 1) or joining one.</summary>
public interface IGroupNetwork : IDisposable
{
    /// <summary>Creates the group; throws <see cref="RelayException"/> when it already has a live owner.</summary>
    IGroupRelay Create();
    /// <summary>Joins the group; null while there is no group to join yet (the host tries again).</summary>
    IGroupRelay? TryJoin();
    /// <summary>The group's name and where it is carried, for the panel.</summary>
    string Describe { get; }
    /// <summary>The next line the network has for the host's log (its broker's admissions and refusals), if any.</summary>
    bool TryTakeNote(out string line)
    {
        line = "";
        return false;
    }
}

/// <summary>
/// The host's side of group play: the group calls of the system (create, join, send, reconnect, leave) over
/// a relay, and the relay's deliveries turned into host callbacks on "WroupConnect". The host keeps the
/// slots: an instance may not announce a slot that another instance of the group holds, and a hello for
/// this instance's own slot from another instance is refused. It also tells the system how many instances
/// the group has, and who left.
/// </summary>
public sealed class GroupLink(IGroupNetwork network, Action<string> log, Action<string, string, string> post) : IDisposable
{
    public const string Receiver = "WroupConnect";
    private const int RecentMessages = 40;

    private readonly List<string> _pending = new();
    private readonly Dictionary<string, int> _slots = new(StringComparer.Ordinal);
    private readonly List<string> _messages = new();
    /// <summary>The final total each other slot of the group sent, by slot.</summary>
    private readonly Dictionary<int, int> _totals = new();
    /// <summary>The other slots whose "F" the host relayed.</summary>
    private readonly HashSet<int> _finished = new();
    /// <summary>Wall seconds a relay problem lasts before the group is given up as lost.</summary>
    public const double LostAfterSeconds = 3;

    /// <summary>The member that announced each slot, kept after it leaves (its total may still be in the pool).</summary>
    private readonly Dictionary<int, string> _announced = new();
    private IGroupRelay? _relay;
    private bool _joining;
    private bool _wasReady;
    private readonly System.Diagnostics.Stopwatch _problemFor = new();
    private int _ownSlot;
    private string? _lastProblem;

    public static readonly ImmutableArray<string> Calls =
        ["WroupServerDevice", "WroupClientDevice", "ReconnectWroupServer", "ReconnectWroupClient", "CleanWroupServer", "CleanWroupClient", "WroupSendMessage"];

    public IGroupNetwork Network => network;
    public bool InGroup => _relay is not null || _joining;
    public bool IsOwner { get; private set; }
    public IGroupRelay? Relay => _relay;
    /// <summary>The last refusal or relay problem, for the panel; null when there is none.</summary>
    public string? Notice { get; private set; }
    /// <summary>Every other member with the slot it announced (0: not yet), and this one.</summary>
    public IReadOnlyDictionary<string, int> Slots => _slots;
    public int OwnSlot => _ownSlot;
    /// <summary>The latest messages, "&gt; sent" and "&lt; received", newest last.</summary>
    public IReadOnlyList<string> Messages => _messages;
    /// <summary>The group's relay was lost (its owner left, or it could not be reached for a while): the group is over.</summary>
    public bool Lost { get; private set; }

    public static bool Handles(string method) => Calls.Contains(method, StringComparer.Ordinal);

    /// <summary>
    /// The sum of the final totals the other players of the group sent (those of players who left since
    /// included): a total a player sends after its own "F". A player the host heard no final total from counts 0,
    /// as it does in the winner computation; null outside a group.
    /// </summary>
    public long? OthersTotal() => PoolShares()?.Sum(share => (long)share.Total);

    /// <summary>The final totals of the other players the host heard, with the member that sent each (a player it
    /// heard none from counts 0 and is not listed); null outside a group.</summary>
    public IReadOnlyList<Store.PoolShare>? PoolShares() => _relay is null && !Lost ? null
        : [.. _totals.Where(kv => kv.Key != _ownSlot).Select(kv => new Store.PoolShare(_announced.GetValueOrDefault(kv.Key), kv.Key, kv.Value))];

    /// <summary>The total this instance last sent to the group; null before it sent one.</summary>
    public int? OwnTotal { get; private set; }

    /// <summary>The member that announced a slot (this one for its own), if any.</summary>
    public string? MemberOf(int slot) => slot == _ownSlot && slot > 0 ? Member : _announced.GetValueOrDefault(slot);

    /// <summary>This instance's member of the group's relay, kept once the relay is lost (the game's report still
    /// concerns the group it played in); null outside a group.</summary>
    public string? Member => _relay?.Member ?? (Lost ? _lostMember : null);
    private string? _lostMember;

    /// <summary>Runs a group call; a refusal throws <see cref="HostCallException"/> after a log line and a panel notice.</summary>
    public void Call(string method, IReadOnlyList<string> args)
    {
        switch (method)
        {
            case "WroupServerDevice": Create(); break;
            case "WroupClientDevice": Join(); break;
            case "ReconnectWroupServer" or "ReconnectWroupClient": Reconnect(); break;
            case "CleanWroupServer" or "CleanWroupClient": Leave(); break;
            case "WroupSendMessage": Send(method, args.Count > 0 ? args[0] : ""); break;
        }
    }

    private HostCallException Refuse(string method, string why)
    {
        Notice = why;
        log($"group: {why}");
        return new HostCallException(method, why);
    }

    /// <summary>A new group after an earlier one (the game's end clears its record, not the host's group): the old one is left first.</summary>
    private void LeaveEarlier()
    {
        if (Lost && !InGroup) Leave();
        if (!InGroup) return;
        log("group: the earlier group is left for a new one");
        Leave();
    }

    private void Create()
    {
        LeaveEarlier();
        try { _relay = network.Create(); }
        catch (RelayException e) { throw Refuse("WroupServerDevice", e.Message); }
        IsOwner = true;
        Notice = null;
        log($"group: created {network.Describe} as {_relay.Member}");
    }

    private void Join()
    {
        LeaveEarlier();
        _joining = true;
        Notice = null;
        log($"group: joining {network.Describe}");
        TryJoin();
    }

    private void TryJoin()
    {
        try { _relay = network.TryJoin(); }
        catch (RelayException e)
        {
            _joining = false;
            Notice = e.Message;
            log($"group: {e.Message}");
            return;
        }
        if (_relay is null) return;
        _joining = false;
        log($"group: joined {network.Describe} as {_relay.Member}");
        foreach (var text in _pending) _relay.Send(text);
        _pending.Clear();
    }

    private void Reconnect()
    {
        if (_relay is MqttGroupRelay { Problem: { } problem }) log($"group: reconnect asked; the relay reports: {problem}");
        else log(InGroup ? "group: reconnect asked; the relay is up" : "group: reconnect asked outside a group");
    }

    private void Leave()
    {
        log(InGroup ? $"group: left {network.Describe}" : "group: leave asked outside a group");
        _relay?.Dispose();
        _relay = null;
        _joining = false;
        IsOwner = false;
        _ownSlot = 0;
        _slots.Clear();
        _totals.Clear();
        _finished.Clear();
        _announced.Clear();
        OwnTotal = null;
        _pending.Clear();
        Lost = _wasReady = false;
        network.Dispose();
    }

    private void Send(string method, string text)
    {
        if (Lost)
        {
            log("group: the group is over; not sent: " + text);
            return;
        }
        if (!InGroup) throw Refuse(method, "no group to send to (no slot taken)");
        if (text.Length is 0 or > RelayInbox.MaxText) throw Refuse(method, $"a group message has 1 to {RelayInbox.MaxText} characters");
        var (kind, slot, total) = Game.Group.ScriptWroupConnect.Parse(text);
        if (kind == Game.Group.ScriptWroupConnect.Kind.Hello)
        {
            if (_slots.FirstOrDefault(kv => kv.Value == slot).Key is { } holder)
                throw Refuse(method, $"slot {slot} is already taken by another instance of the group ({holder})");
            if (_ownSlot != 0 && _ownSlot != slot) throw Refuse(method, $"this instance already holds slot {_ownSlot}");
            _ownSlot = slot;
        }
        if (kind == Game.Group.ScriptWroupConnect.Kind.Total && slot == _ownSlot && total is { } own) OwnTotal = own;
        Keep("> " + text);
        try
        {
            if (_relay is null) _pending.Add(text);
            else _relay.Send(text);
        }
        catch (RelayException e) { throw Refuse(method, e.Message); }
    }

    /// <summary>Turns the relay's deliveries into callbacks; the session calls it before each frame.</summary>
    public void Pump()
    {
        while (network.TryTakeNote(out var note)) log(note);
        if (_joining && _relay is null) TryJoin();
        if (_relay is null) return;
        var mqtt = _relay as MqttGroupRelay;
        var problem = mqtt?.Problem;
        if (problem != _lastProblem)
        {
            _lastProblem = problem;
            if (problem is not null) log("group: " + problem);
            Notice = problem;
            // How long the relay has been out of reach, whatever it says meanwhile.
            if (problem is null) _problemFor.Reset();
            else if (!_problemFor.IsRunning) _problemFor.Start();
        }
        if (mqtt is { Ready: true } && problem is null) _wasReady = true;
        // A relay that worked and has not been reached for a while is gone with its owner's broker.
        if (problem is not null && _wasReady && _problemFor.Elapsed.TotalSeconds >= LostAfterSeconds)
        {
            GiveUp(problem);
            return;
        }
        var members = false;
        while (_relay.TryReceive(out var e))
        {
            switch (e.Kind)
            {
                case RelayEventKind.Message:
                    Deliver(e.Member, e.Text);
                    break;
                case RelayEventKind.Joined:
                    _slots.TryAdd(e.Member, 0);
                    log($"group: {e.Member} joined");
                    members = true;
                    break;
                case RelayEventKind.Left:
                    var slot = _slots.GetValueOrDefault(e.Member);
                    _slots.Remove(e.Member);
                    var who = slot > 0 ? $"{e.Member} (slot {slot})" : e.Member;
                    log($"group: {who} left the group");
                    Notice = $"{who} left the group";
                    post(Receiver, "Update_WroupDepart", slot > 0 ? "Joueur" + slot.ToString(CultureInfo.InvariantCulture) : "");
                    members = true;
                    // Slot 1 created the group and carries its relay: without it the group is over.
                    if (slot == 1 && _ownSlot != 1)
                    {
                        post(Receiver, "Update_WroupMembres", _relay.Members.Count.ToString(CultureInfo.InvariantCulture));
                        GiveUp($"{who}, the group's owner, left");
                        return;
                    }
                    break;
            }
        }
        if (members) post(Receiver, "Update_WroupMembres", _relay.Members.Count.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// A message of another member, passed on to the system only when it is the sender's to say: a hello for a
    /// free slot (one slot a member), or a mark or total of the slot its sender announced. A message naming
    /// another slot, or from a member that has announced none, is ignored and logged: a total is filed under
    /// its sender's slot, never under a name found in its text, and nothing received changes this instance's own slot.
    /// </summary>
    private void Deliver(string member, string text)
    {
        var (kind, slot, total) = Game.Group.ScriptWroupConnect.Parse(text);
        var senderSlot = _slots.GetValueOrDefault(member);
        if (kind == Game.Group.ScriptWroupConnect.Kind.Hello)
        {
            var holder = slot == _ownSlot ? "this instance" : _slots.FirstOrDefault(kv => kv.Value == slot && kv.Key != member).Key;
            if (holder is not null)
            {
                log($"group: {member} announces slot {slot}, which {holder} holds: refused");
                Notice = $"two instances want slot {slot}";
                return;
            }
            if (senderSlot != 0 && senderSlot != slot)
            {
                log($"group: {member} (slot {senderSlot}) announces slot {slot} as well: ignored");
                return;
            }
            _slots[member] = slot;
            _announced[slot] = member;
        }
        else if (senderSlot == 0 || (kind != Game.Group.ScriptWroupConnect.Kind.None && slot != senderSlot))
        {
            log(senderSlot == 0
                ? $"group: \"{Shown.Text(text)}\" from {member}, which has announced no slot: ignored"
                : $"group: \"{Shown.Text(text)}\" from {member} (slot {senderSlot}) names slot {slot}: ignored");
            return;
        }
        // A running total is never a final one: the host keeps the first total a player sends after its "F".
        if (kind == Game.Group.ScriptWroupConnect.Kind.Finished) _finished.Add(slot);
        if (kind == Game.Group.ScriptWroupConnect.Kind.Total && total is { } value && _finished.Contains(slot)) _totals.TryAdd(slot, value);
        Keep("< " + text);
        post(Receiver, "Update_WroupMessage", text);
    }

    /// <summary>The group is over: this instance leaves the relay (the others see it go) and the game is told once.</summary>
    private void GiveUp(string why)
    {
        if (Lost) return;
        Lost = true;
        _lostMember = _relay?.Member;
        Notice = "the group is over: " + why;
        log("group: the group is over: " + why);
        _relay?.Dispose();
        _relay = null;
        _joining = false;
        post(Receiver, "Update_WroupPerdu", why);
    }

    private void Keep(string line)
    {
        _messages.Add(line);
        if (_messages.Count > RecentMessages) _messages.RemoveAt(0);
    }

    public void Dispose()
    {
        _relay?.Dispose();
        _relay = null;
        network.Dispose();
    }
}
