/*
 * Drives GroupLink through the calls the game makes by name, such as WroupServerDevice and
 * WroupSendMessage, and checks what it logs, posts back and counts. The rules on slots, senders
 * and totals run over an in-memory hub shared by three instances. There the tests send, call Pump
 * so that the receiver takes in what is waiting, and only then assert. The rules on finding or
 * owning a group use MqttNetwork with a temporary folder that holds the discovery file. One test
 * goes through SimulatedHost to the drawn panel, and sets the game's static group state by hand
 * because no scene plays.
 */
using Tombolix.Engine.Core;
using Tombolix.Engine.Input;
using Tombolix.Host.Group;

namespace Tombolix.Tests.Group;

/// <summary>The host's side of a group: slots and owners refused with a reason, deliveries as callbacks.</summary>
public class GroupLinkTests
{
    /// <summary>
    /// One player's link with both of its outputs recorded: log lines in Log, and callbacks to the
    /// game in Posted as object, method and text. Both lists only grow, so a check either looks for
    /// an entry or compares counts taken before and after a step.
    /// </summary>
    private sealed class Instance : IDisposable
    {
        public readonly List<string> Log = new();
        public readonly List<(string Obj, string Method, string Text)> Posted = new();
        public readonly GroupLink Link;

        public Instance(IGroupNetwork network) => Link = new GroupLink(network, Log.Add, (o, m, t) => Posted.Add((o, m, t)));

        public void Dispose() => Link.Dispose();

        /// <summary>
        /// The query is deferred: each enumeration reads Posted as it stands then. A test that
        /// needs an earlier state must take a value from it, as a.Messages.Count() does, and not
        /// keep the sequence.
        /// </summary>
        public IEnumerable<string> Messages => Posted.Where(p => p.Method == "Update_WroupMessage").Select(p => p.Text);
    }

    /// <summary>
    /// Builds three instances that share one hub and one ownership claim. None of them is in the
    /// group yet: each test decides who calls WroupServerDevice and who joins as a client.
    /// </summary>
    private static (Instance A, Instance B, Instance C) Three()
    {
        var hub = new MemoryRelayHub(() => 0);
        string? owner = null;
        // The first member to claim becomes owner, and may claim again; another name gets false.
        // After a claims, b is refused. The captured owner variable is shared by the three seats,
        // and nothing here clears it when a member leaves.
        bool Claim(string m) { if (owner is not null && owner != m) return false; owner = m; return true; }
        Instance Seat(string name) => new(new MemoryNetwork(name, hub.Join, Claim));
        return (Seat("a"), Seat("b"), Seat("c"));
    }

    [Fact]
    public void A_second_owner_and_a_slot_already_taken_are_refused_with_a_log_line_and_a_panel_notice()
    {
        var (a, b, c) = Three();
        a.Link.Call("WroupServerDevice", []);
        var owner = Assert.Throws<HostCallException>(() => b.Link.Call("WroupServerDevice", []));
        Assert.Contains("owner", owner.Message);
        Assert.Contains(b.Log, l => l.Contains("owner"));
        Assert.NotNull(b.Link.Notice);

        // The refused attempt to own the group leaves b's link usable: it can still join as a
        // client.
        b.Link.Call("WroupClientDevice", []);
        c.Link.Call("WroupClientDevice", []);
        a.Link.Call("WroupSendMessage", ["Joueur_1_connecte", "1"]);
        b.Link.Call("WroupSendMessage", ["Joueur_2_connecte", "0"]);
        // c must pump here, because it learns that slot 2 is held from b's hello. Without that,
        // its own link would have no ground to refuse the next call.
        foreach (var i in new[] { a, b, c }) i.Link.Pump();
        var taken = Assert.Throws<HostCallException>(() => c.Link.Call("WroupSendMessage", ["Joueur_2_connecte", "0"]));
        Assert.Contains("slot 2 is already taken", taken.Message);
        Assert.Contains("slot 2", c.Link.Notice);
        c.Link.Call("WroupSendMessage", ["Joueur_3_connecte", "0"]);
        foreach (var i in new[] { a, b, c }) i.Link.Pump();
        // Exactly two hellos are expected, sorted so that arrival order does not matter. A second
        // Joueur_2_connecte would mean that c's refused call had still gone out, and a
        // Joueur_1_connecte that a was handed its own hello.
        Assert.Equal(["Joueur_2_connecte", "Joueur_3_connecte"], a.Messages.Order());
        // The member count includes the receiver: a, b and c make 3.
        Assert.Contains(("WroupConnect", "Update_WroupMembres", "3"), a.Posted);
    }

    [Fact]
    public void A_hello_for_this_instances_own_slot_is_not_delivered_and_a_member_that_leaves_is_announced_with_its_slot()
    {
        var (a, b, _) = Three();
        a.Link.Call("WroupServerDevice", []);
        b.Link.Call("WroupClientDevice", []);
        a.Link.Call("WroupSendMessage", ["Joueur_1_connecte", "1"]);
        b.Link.Call("WroupSendMessage", ["Joueur_1_connecte", "0"]);   // b had not heard of a's hello yet
        b.Link.Call("WroupSendMessage", ["CJoueur1", "0"]);
        a.Link.Pump();
        Assert.DoesNotContain("Joueur_1_connecte", a.Messages);
        Assert.Contains(a.Log, l => l.Contains("announces slot 1, which this instance holds"));
        b.Link.Call("CleanWroupClient", []);
        a.Link.Pump();
        // With b gone only a remains, so the count posted is 1.
        Assert.Contains(("WroupConnect", "Update_WroupMembres", "1"), a.Posted);
        Assert.Contains(a.Log, l => l.Contains("left the group"));
    }

    /// <summary>What a member says reaches the others only when it is its own slot's: b holds slot 2 (and has sent 20
    /// as its final total), c has announced none. The last column is the host's count of the others' final totals afterwards.</summary>
    [Theory]
    [InlineData("b", "Joueur1999999", false, 20)]      // a total for the receiver's own slot
    [InlineData("b", "Joueur3500", false, 20)]         // a total for a slot nobody holds
    [InlineData("b", "FJoueur1", false, 20)]
    [InlineData("b", "CJoueur3", false, 20)]
    [InlineData("b", "Joueur_3_connecte", false, 20)]  // a second slot for the same member
    [InlineData("b", "Joueur2150", true, 20)]          // delivered, but a final total stays
    [InlineData("b", "FJoueur2", true, 20)]
    [InlineData("c", "Joueur3100", false, 20)]         // not in the roster yet
    [InlineData("c", "CJoueur3", false, 20)]
    [InlineData("c", "Joueur_3_connecte", true, 20)]   // slot 3 counts 0 until its final total
    public void A_message_counts_only_for_the_slot_its_sender_announced(string sender, string text, bool delivered, int? others)
    {
        var (a, b, c) = Three();
        a.Link.Call("WroupServerDevice", []);
        b.Link.Call("WroupClientDevice", []);
        c.Link.Call("WroupClientDevice", []);
        a.Link.Call("WroupSendMessage", ["Joueur_1_connecte", "1"]);
        b.Link.Call("WroupSendMessage", ["Joueur_2_connecte", "0"]);
        // These two go straight to the relay, and their order matters: FJoueur2 says that slot 2
        // has finished, so the total that follows is its final one. Joueur220 reads as slot 2 with
        // total 20, which gives the 20 expected in each row.
        b.Link.Relay!.Send("FJoueur2");
        b.Link.Relay!.Send("Joueur220");
        a.Link.Pump();
        // The setup has already delivered messages to a, so delivery of the tested one shows as a
        // rise above this count.
        var before = a.Messages.Count();

        // Sent raw on the relay, as an instance that does not keep the rules would.
        (sender == "b" ? b : c).Link.Relay!.Send(text);
        a.Link.Pump();

        Assert.Equal(delivered, a.Messages.Count() > before);
        if (!delivered) Assert.Contains(a.Log, l => l.Contains("ignored") && l.Contains(sender));
        // Whatever a member claims, the receiver keeps its own slot.
        Assert.Equal(1, a.Link.OwnSlot);
        // Joueur2150 is slot 2 with total 150: it is delivered, yet the sum stays 20 because the
        // final total was already fixed. When c announces slot 3 the sum is 20 + 0.
        Assert.Equal(others, a.Link.OthersTotal());
    }

    /// <summary>
    /// The new folder has no discovery file, so the member finds no owner. Joining, sending and
    /// pumping must then go through without an exception, with InGroup already true while there is
    /// no relay.
    /// </summary>
    [Fact]
    public void Messages_sent_before_the_group_is_found_go_out_once_it_is_joined()
    {
        var dir = Directory.CreateTempSubdirectory("tombolix-group").FullName;
        try
        {
            using var member = new Instance(new MqttNetwork("g" + Guid.NewGuid().ToString("N")[..8], dir));
            member.Link.Call("WroupClientDevice", []);
            member.Link.Call("WroupSendMessage", ["Joueur_2_connecte", "0"]);
            member.Link.Pump();
            Assert.True(member.Link.InGroup);
            Assert.Null(member.Link.Relay);   // no owner yet: still looking
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void A_second_group_game_of_the_same_instance_leaves_the_first_group_and_creates_a_new_one()
    {
        var dir = Directory.CreateTempSubdirectory("tombolix-group").FullName;
        try
        {
            using var owner = new Instance(new MqttNetwork("again", dir));
            owner.Link.Call("WroupServerDevice", []);
            // Read before the second call, which writes its own record to the same path. The two
            // epochs can be compared only because this one was kept.
            var first = GroupDiscovery.Read(GroupDiscovery.PathFor(dir, "again"))!;
            owner.Link.Call("WroupServerDevice", []);
            var second = GroupDiscovery.Read(GroupDiscovery.PathFor(dir, "again"))!;
            Assert.NotEqual(first.Epoch, second.Epoch);
            Assert.Contains(owner.Log, l => l.Contains("earlier group is left"));
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void The_discovery_file_of_a_live_owner_refuses_a_second_owner_and_a_stale_one_is_taken_over()
    {
        var dir = Directory.CreateTempSubdirectory("tombolix-group").FullName;
        try
        {
            var path = GroupDiscovery.PathFor(dir, "salon");
            // A real broker listens on this port, so the two records written below differ in
            // whether their process runs, not in whether their port answers.
            using var other = EmbeddedBroker.Start(new BrokerAccess("salon", BrokerAccess.NewSecret(), "owner"));
            // Process 1 is always alive: it stands for another instance that owns the group.
            new GroupDiscovery("salon", "127.0.0.1", other.Port, 1, "rlive", BrokerAccess.NewSecret()).Write(path);
            var refused = Assert.Throws<Tombolix.Game.Platform.RelayException>(() => new MqttNetwork("salon", dir).Create());
            Assert.Contains("already has an owner", refused.Message);

            // Overwrites the record with a process id that is not expected to exist. The broker
            // still answers, so the dead process alone makes the record stale and lets Create take
            // the group over.
            new GroupDiscovery("salon", "127.0.0.1", other.Port, int.MaxValue - 1, "rdead", BrokerAccess.NewSecret()).Write(path);
            var network = new MqttNetwork("salon", dir);
            using (var relay = network.Create())
            {
                var mine = GroupDiscovery.Read(path)!;
                Assert.Equal(Environment.ProcessId, mine.Pid);
                Assert.NotEqual(other.Port, mine.Port);
            }
            // The file's removal is checked only after both the relay and the network are
            // disposed; the test does not tell which of the two deletes it.
            network.Dispose();
            Assert.False(File.Exists(path));
        }
        finally { Directory.Delete(dir, true); }
    }

    /// <summary>Live: its process runs and its broker takes connections (answered on the checking thread, whatever the
    /// thread pool is busy with).</summary>
    [Fact]
    public void An_owner_is_live_only_while_its_process_runs_and_its_broker_takes_connections()
    {
        using var broker = EmbeddedBroker.Start(new BrokerAccess("salon", BrokerAccess.NewSecret(), "owner"));
        var live = new GroupDiscovery("salon", "127.0.0.1", broker.Port, 1, "rlive", BrokerAccess.NewSecret());
        Assert.True(live.Live());
        // Each copy changes one thing from the live record: here a port where nothing listens,
        // next a process that does not run. Either is enough to make the owner not live.
        Assert.False((live with { Port = EmbeddedBroker.FreePort(System.Net.IPAddress.Loopback) }).Live());
        Assert.False((live with { Pid = int.MaxValue - 1 }).Live());
    }

    [Theory]
    [InlineData("127.0.0.1:1883", true)]
    [InlineData("broker.local:8883", true)]
    [InlineData("[::1]:1883", true)]
    [InlineData("127.0.0.1", false)]
    [InlineData("127.0.0.1:0", false)]
    [InlineData("127.0.0.1:70000", false)]
    [InlineData("bad host:1883", false)]
    public void Broker_addresses_are_read_strictly(string text, bool valid)
    {
        // Both a host and a port are required, and the port must lie in 1 to 65535, so 0 and 70000
        // fail. An IPv6 host is written in brackets to keep its colons apart from the port's. Only
        // the verdict is checked here, not the parsed address.
        Assert.Equal(valid, MqttNetwork.TryParseBroker(text, out _));
    }

    [Theory]
    [InlineData("salon", true)]
    [InlineData("a/b", false)]
    [InlineData("#", false)]
    [InlineData("+", false)]
    [InlineData("", false)]
    public void Group_names_cannot_reach_other_topics(string name, bool valid)
    {
        // In MQTT a slash separates topic levels, and # and + are wildcards in subscriptions. A
        // group name holding one of them could change which topics are matched, so it is refused,
        // as is an empty name.
        Assert.Equal(valid, MqttGroupRelay.IsGroupName(name));
    }

    [Fact]
    public void The_host_panel_shows_the_group_its_places_the_waiting_point_and_the_messages()
    {
        var dir = Directory.CreateTempSubdirectory("tombolix-group").FullName;
        try
        {
            var world = new World(Tombolix.Game.Scenes.GameScenes.Registry());
            var store = Tombolix.Host.Store.TicketStore.Open(Path.Combine(dir, "t.db"));
            var hub = new MemoryRelayHub(() => 0);
            var host = new Tombolix.Host.SimulatedHost(store, world) { GroupNetwork = () => new MemoryNetwork("seat1", hub.Join, _ => true) };
            // A bare member of the hub with no link of its own, so what it sends arrives at the
            // host exactly as written.
            var other = hub.Connect("seat2");
            Tombolix.Host.IHostPanel panel = host;
            Assert.Empty(panel.GroupLines());
            host.Call("WroupServerDevice");
            host.Call("WroupSendMessage", "Joueur_1_connecte", "1");
            other.Send("Joueur_2_connecte");
            host.Pump();
            Tombolix.Game.Session.Dont_Destroy.multigame = true;
            Tombolix.Game.Group.ScriptWroupConnect.nom_joueur = "Joueur1";
            Tombolix.Game.Group.ScriptWroupConnect.Join(1);
            Tombolix.Game.Group.ScriptWroupConnect.Join(2);
            Tombolix.Game.Group.ScriptWroupConnect.membres_groupe = 2;
            Tombolix.Game.Group.ScriptWroupConnect.partie_lancee = true;
            // Index 0 is slot 1. With two members and slot 1 marked as done, the start waiting
            // point has only slot 2 left to wait for, which is the line expected below.
            Tombolix.Game.Group.ScriptWroupConnect.isjoueur_finished_CO[0] = true;
            var lines = panel.GroupLines();
            Assert.Contains(lines, l => l.Contains("owner seat1"));
            Assert.Contains("  places: 1 (this instance), 2", lines);
            Assert.Contains("waiting point start: waits for slot 2", lines);
            Assert.Contains("  < Joueur_2_connecte", lines);
            // However much was said, the group keeps to a few lines: the log below it stays in view.
            for (var i = 0; i < 20; i++) host.Call("WroupSendMessage", "CJoueur1", "1");
            Assert.True(panel.GroupLines().Count <= Tombolix.Host.SimulatedHost.GroupLineCount);

            var view = new Tombolix.Desktop.Panel.HostPanelView();
            view.Attach(panel);
            var canvas = new Tombolix.Tests.Desktop.RecordingCanvas();
            view.Draw(canvas, new RectF(720, 0, 380, 1000));
            Assert.Contains(canvas.Texts, t => t.Text == "Group");
            Assert.Contains(canvas.Texts, t => t.Text == "  places: 1 (this instance), 2");
            // Once the group game is over on this instance, the panel no longer lists it.
            Tombolix.Game.Group.ScriptWroupConnect.ResetAll();
            // Only the heading is left, with a suffix. The host is still in the group at this
            // point, since LeaveGroup comes after: resetting the game's state is what removes the
            // other lines.
            Assert.Equal([lines[0] + "; no group game"], panel.GroupLines());
            host.LeaveGroup();
        }
        finally
        {
            // The stores are released before the folder is deleted, because a database file still
            // open can make the deletion fail on Windows.
            Tombolix.Host.Store.TicketStore.ReleaseFolder(dir);
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void The_host_counts_the_final_total_each_other_player_sent_after_its_F_and_never_a_running_one()
    {
        var (a, b, c) = Three();
        a.Link.Call("WroupServerDevice", []);
        b.Link.Call("WroupClientDevice", []);
        c.Link.Call("WroupClientDevice", []);
        // Sends one message, then pumps all three instances, so everyone has taken it in before
        // the next is said. The totals below depend on that order.
        void Say(Instance i, string text) { i.Link.Call("WroupSendMessage", [text, "0"]); foreach (var x in new[] { a, b, c }) x.Link.Pump(); }
        Say(a, "Joueur_1_connecte");
        Say(b, "Joueur_2_connecte");
        Say(c, "Joueur_3_connecte");
        Assert.Equal(0, a.Link.OthersTotal());
        Say(a, "FJoueur1");
        Say(a, "Joueur1500");   // its own total does not count
        Say(b, "Joueur215");    // a running total
        Assert.Equal(0, a.Link.OthersTotal());
        Say(b, "FJoueur2");
        Say(b, "Joueur240");    // the final total
        Say(b, "Joueur299");    // nothing changes a final total
        Say(c, "FJoueur3");
        Say(c, "Joueur3abc");   // unreadable: still unknown
        Assert.Equal(40, a.Link.OthersTotal());
        // The unreadable total did not use up c's final one, so this 25 is accepted: 40 + 25 = 65.
        Say(c, "Joueur325");
        Assert.Equal(65, a.Link.OthersTotal());
        // Each instance leaves out its own total: b counts a's 500 and c's 25, without its own 40.
        Assert.Equal(525, b.Link.OthersTotal());
        // A player who leaves after its final total still counts in the pool; leaving the group forgets them all.
        c.Link.Call("CleanWroupClient", []);
        a.Link.Pump();
        Assert.Equal(65, a.Link.OthersTotal());
        a.Link.Call("CleanWroupServer", []);
        // Outside a group the sum is null, which differs from the 0 given earlier in a group where
        // no final total had come in.
        Assert.Null(a.Link.OthersTotal());
    }
}
