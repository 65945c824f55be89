/*
 * Runs delivery rules against a relay chosen by name and checks the inbox and the fault parser on
 * their own. Tests marked with Beds open a bed, join members to it, and keep one event log per
 * relay; Until moves events from the relays into those logs and lets the bed pass time until a
 * condition holds. Sending comes only after the members have seen each other, except in the
 * late-join test, where missing the start is the point. The assertions then read the logs, so what
 * was not drained from a relay is not seen by them.
 */
using Tombolix.Game.Platform;
using Tombolix.Host.Group;

namespace Tombolix.Tests.Group;

/// <summary>
/// The delivery rules every group relay keeps, run against the in-memory relay (plain and with faults),
/// the MQTT relay over the embedded broker, and over Debian's Mosquitto where it is installed.
/// </summary>
public class RelayContractTests
{
    /// <summary>
    /// The Mosquitto bed is listed only when its executable was found, so a machine without it runs
    /// three cases per theory instead of failing the fourth.
    /// </summary>
    public static TheoryData<string> Beds()
    {
        var beds = new TheoryData<string> { "memory", "memory-faults", "embedded-mqtt" };
        if (MosquittoBroker.Executable is not null) beds.Add("mosquitto");
        return beds;
    }

    /// <summary>
    /// The last arm takes any name not listed above it, so a new bed name added to Beds without an
    /// arm here would run against Mosquitto.
    /// </summary>
    private static IRelayBed Bed(string name) => name switch
    {
        "memory" => new MemoryBed(),
        "memory-faults" => new MemoryBed(new RelayFaults(Duplicate: 0.3, Reorder: 5, DelayMin: 0, DelayMax: 0.3)),
        "embedded-mqtt" => BrokerBed.Embedded(),
        _ => BrokerBed.Mosquitto(),
    };

    /// <summary>Passes time until every member's log satisfies the check, or fails with what each has.</summary>
    private static void Until(IRelayBed bed, Dictionary<IGroupRelay, List<RelayEvent>> logs, Func<bool> done, string what)
    {
        // Patience belongs to the bed and bounds the number of rounds, so a condition that never
        // comes true ends in a failure instead of a hang.
        for (var i = 0; i < bed.Patience; i++)
        {
            // Relays are emptied before the check, so the condition sees what has arrived up to
            // this round. Logs are only appended to, which lets a test call Until again with the
            // same lists.
            foreach (var (relay, log) in logs)
                while (relay.TryReceive(out var e)) log.Add(e);
            if (done()) return;
            bed.Pass();
        }
        Assert.Fail($"{what}: " + string.Join("; ", logs.Select(kv => $"{kv.Key.Member} has {kv.Value.Count(e => e.Kind == RelayEventKind.Message)} messages")));
    }

    /// <summary>
    /// Keeps log order and repeats, so comparing the result with an exact list catches loss,
    /// duplication and reordering at once.
    /// </summary>
    private static List<string> Texts(List<RelayEvent> log, string from) =>
        log.Where(e => e.Kind == RelayEventKind.Message && e.Member == from).Select(e => e.Text).ToList();

    [Theory, MemberData(nameof(Beds))]
    public void Every_message_reaches_every_other_member_once_in_its_senders_order_and_never_its_sender(string kind)
    {
        using var bed = Bed(kind);
        var members = new[] { "a", "b", "c" }.Select(bed.Join).ToList();
        var logs = members.ToDictionary(m => m, _ => new List<RelayEvent>());
        Until(bed, logs, () => logs.All(kv => kv.Key.Members.Count == 3), "the members did not all see each other");
        const int n = 25;
        // Sends are interleaved as a1, b1, c1, a2 and so on. Only the order within one sender is
        // checked later, not the order between senders.
        for (var i = 1; i <= n; i++)
            foreach (var m in members)
                m.Send($"{m.Member}{i}");
        // With three members, each hears 25 messages from each of two others, so 50. The
        // comparison is "at least", so a duplicate does not stall the wait but shows up in the
        // exact comparison below.
        Until(bed, logs, () => logs.Values.All(l => l.Count(e => e.Kind == RelayEventKind.Message) >= 2 * n), "not every message arrived");
        bed.Pass();
        foreach (var (me, log) in logs)
        {
            Assert.Empty(Texts(log, me.Member));
            foreach (var other in members.Where(o => o != me))
                Assert.Equal(Enumerable.Range(1, n).Select(i => $"{other.Member}{i}"), Texts(log, other.Member));
        }
    }

    [Theory, MemberData(nameof(Beds))]
    public void A_member_that_joins_late_gets_what_was_said_before_in_order(string kind)
    {
        using var bed = Bed(kind);
        var a = bed.Join("owner");
        var b = bed.Join("second");
        var early = new Dictionary<IGroupRelay, List<RelayEvent>> { [a] = new(), [b] = new() };
        Until(bed, early, () => a.Members.Count == 2, "the second member was not seen");
        foreach (var t in new[] { "Joueur_1_connecte", "Joueur_2_connecte", "CJoueur1" }) a.Send(t);
        b.Send("Joueur_2_connecte");
        // Three is what the owner said; the second member's own message does not come back to it
        // and is not counted.
        Until(bed, early, () => early[b].Count(e => e.Kind == RelayEventKind.Message) == 3, "the early messages did not arrive");

        var late = bed.Join("late");
        // The earlier lists are carried on, while the late member starts empty and must collect
        // all four messages: three from the owner and one from the second.
        var logs = new Dictionary<IGroupRelay, List<RelayEvent>> { [late] = new(), [a] = early[a], [b] = early[b] };
        // The owner hears of the late member by its arrival event (its member list may know a moment before).
        Until(bed, logs, () => logs[late].Count(e => e.Kind == RelayEventKind.Message) == 4 && logs[a].Any(e => e is { Kind: RelayEventKind.Joined, Member: "late" }),
            "the late member missed what was said");
        Assert.Equal(["Joueur_1_connecte", "Joueur_2_connecte", "CJoueur1"], Texts(logs[late], "owner"));
        Assert.Equal(["Joueur_2_connecte"], Texts(logs[late], "second"));
        // A relay counts itself among its members: owner, second and late make three.
        Assert.Equal(3, late.Members.Count);
        Assert.Equal(3, a.Members.Count);
    }

    [Theory, MemberData(nameof(Beds))]
    public void A_member_that_drops_out_is_announced_once_to_the_others(string kind)
    {
        using var bed = Bed(kind);
        var members = new[] { "a", "b", "c" }.Select(bed.Join).ToList();
        var logs = members.ToDictionary(m => m, _ => new List<RelayEvent>());
        Until(bed, logs, () => logs.All(kv => kv.Key.Members.Count == 3), "the members did not all see each other");
        members[2].Send("FJoueur3");
        Until(bed, logs, () => logs[members[0]].Any(e => e.Text == "FJoueur3") && logs[members[1]].Any(e => e.Text == "FJoueur3"), "the last word did not arrive");
        bed.Kill(members[2]);
        // The killed relay must leave the dictionary, or Until would keep reading from it and wait
        // for it to report its own departure.
        logs.Remove(members[2]);
        Until(bed, logs, () => logs.Values.All(l => l.Any(e => e is { Kind: RelayEventKind.Left, Member: "c" })), "the drop-out was not announced");
        // One departure has been seen already; these extra rounds give a repeated announcement
        // time to turn up before the count is taken.
        for (var i = 0; i < 30; i++) bed.Pass();
        foreach (var (relay, log) in logs)
        {
            while (relay.TryReceive(out var e)) log.Add(e);
            Assert.Single(log, e => e.Kind == RelayEventKind.Left);
            Assert.Equal(2, relay.Members.Count);
        }
    }

    [Fact]
    public void The_inbox_drops_repeats_its_own_echo_and_holds_a_gap_until_it_is_filled()
    {
        var inbox = new RelayInbox("me");
        Assert.False(inbox.Accept("me", 1, "echo"));
        // Number 2 is accepted before number 1: the sender is announced as joined at once, but the
        // text is held, so the second TryTake finds nothing.
        Assert.True(inbox.Accept("x", 2, "second"));
        Assert.True(inbox.TryTake(out var joined) && joined.Kind == RelayEventKind.Joined);
        Assert.False(inbox.TryTake(out _));
        Assert.True(inbox.Accept("x", 1, "first"));
        // Number 1 has been accepted by now, so the same number from the same sender is refused as
        // a repeat.
        Assert.False(inbox.Accept("x", 1, "first"));
        // Both refusals use number 3 and must not use it up, since a proper message with that
        // number is accepted further down. The slash and hash are the level separator and a
        // wildcard in MQTT topics.
        Assert.False(inbox.Accept("x/#", 3, "bad name"));
        Assert.False(inbox.Accept("x", 3, new string('9', RelayInbox.MaxText + 1)));
        var texts = new List<string>();
        while (inbox.TryTake(out var e)) texts.Add(e.Text);
        Assert.Equal(["first", "second"], texts);
        // A sender that skips a number has only so many messages held for it; the missing one still lets them through.
        for (var seq = 5; seq < 5 + RelayInbox.MaxHeld + 50; seq++) inbox.Accept("x", seq, "later");
        // Numbers 3 and 4 are missing, so the loop has offered 50 more than can be held and the
        // store is full. Number 3 is still accepted next because it is the one being waited for.
        Assert.False(inbox.Accept("x", 5 + RelayInbox.MaxHeld + 50, "one too many"));
        Assert.True(inbox.Accept("x", 3, "third"));
        Assert.True(inbox.Accept("x", 4, "fourth"));
        texts.Clear();
        while (inbox.TryTake(out var e)) texts.Add(e.Text);
        // Numbers 3 and 4 plus the MaxHeld messages that were kept; the surplus is gone.
        Assert.Equal(2 + RelayInbox.MaxHeld, texts.Count);
    }

    [Theory]
    [InlineData("dup=0.2,reorder=4,delay=0-300ms", true)]
    [InlineData("delay=10-5ms", false)]
    [InlineData("dup=1", false)]
    [InlineData("reorder=x", false)]
    [InlineData("loss=0.1", false)]
    public void Faults_are_read_strictly(string text, bool valid)
    {
        // Milliseconds in the text become seconds in the record, so 0-300ms reads as 0 to 0.3. A
        // range that runs backwards, a duplicate rate of 1, a non-number and an unknown key are
        // refused with an error text.
        Assert.Equal(valid, RelayFaults.TryParse(text, out var f, out var error));
        if (valid) Assert.Equal(new RelayFaults(0.2, 4, 0, 0.3), f);
        else Assert.NotEmpty(error);
    }
}
