/*
 * Runs group brokers on loopback and checks who may connect, what a member may publish, which
 * discovery files are followed and how a TLS broker is verified. BrokerTestBase gives each test
 * its own folder and group name, so tests do not find each other's groups. In most tests an
 * MqttNetwork creates the owner's relay, GroupDiscovery yields the port and secret from the file
 * this leaves, and a second network or a bare MQTT client then tries to get in. Connections and
 * messages arrive in their own time, so tests poll with Wait, gather events with Drain and read
 * the broker's log with Notes.
 */
using System.Runtime.Versioning;
using MQTTnet;
using MQTTnet.Protocol;
using Tombolix.Game.Platform;
using Tombolix.Host.App;
using Tombolix.Host.Group;

namespace Tombolix.Tests.Group;

/// <summary>A broker test's own folder and group name, and what its tests share.</summary>
[UnsupportedOSPlatform("windows")]
public abstract class BrokerTestBase : IDisposable
{
    protected string Dir { get; } = Directory.CreateTempSubdirectory("tombolix-broker").FullName;
    /// <summary>
    /// A letter and the first 8 hex digits of a new GUID, such as g3f9a01bc, which also serves as a
    /// part of topics and client names.
    /// </summary>
    protected string GroupName { get; } = "g" + Guid.NewGuid().ToString("N")[..8];

    public void Dispose()
    {
        // A folder already gone or still in use raises an IOException, which must not fail a test
        // that has passed; other exceptions still surface.
        try { Directory.Delete(Dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// Takes the waiting lines out of the network's log, so a test calls it after the actions whose
    /// lines it wants to see.
    /// </summary>
    protected static List<string> Notes(IGroupNetwork network)
    {
        var lines = new List<string>();
        while (network.TryTakeNote(out var l)) lines.Add(l);
        return lines;
    }

    /// <summary>An MQTT client of this test, outside the program, trying to connect as told.</summary>
    protected static async Task<MqttClientConnectResultCode> Connect(int port, string? clientId, string? user, string? password)
    {
        // The client is disposed on return, which ends its connection, so a later call can come
        // back under the same name.
        using var client = new MqttClientFactory().CreateMqttClient();
        var options = new MqttClientOptionsBuilder().WithTcpServer("127.0.0.1", port).WithClientId(clientId ?? "outsider").WithTimeout(TimeSpan.FromSeconds(10));
        // Without a user no credentials are sent at all; a user without a password sends an empty
        // one.
        if (user is not null) options = options.WithCredentials(user, password ?? "");
        // A connection that fails outright becomes UnspecifiedError, which no caller expects, so
        // the assertion fails with the name of the attempt instead of an exception.
        try
        {
            var result = await client.ConnectAsync(options.Build());
            return result.ResultCode;
        }
        catch (MQTTnet.Adapter.MqttConnectingFailedException) { return MqttClientConnectResultCode.UnspecifiedError; }
    }

    /// <summary>
    /// Adds to the list and never clears it, so a test can judge everything received since its
    /// first call.
    /// </summary>
    protected static void Drain(IGroupRelay r, List<RelayEvent> into)
    {
        while (r.TryReceive(out var e)) into.Add(e);
    }

    /// <summary>
    /// Polls every 5 ms for up to 30 s on the test's own thread, then fails with the given text.
    /// The condition runs many times, so it may drain a relay on the way but must bear repetition.
    /// </summary>
    protected static void Wait(Func<bool> done, string what)
    {
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (DateTime.UtcNow < deadline)
        {
            if (done()) return;
            Thread.Sleep(5);
        }
        Assert.Fail(what);
    }
}

/// <summary>
/// Only the group's members reach its embedded broker, and each says only what is its own: outsiders on
/// loopback without the secret are refused, a member cannot speak under another's name, and the broker's log
/// says whom it admitted and refused without ever showing the secret.
/// </summary>
[UnsupportedOSPlatform("windows")]
public sealed class BrokerSecurityTests : BrokerTestBase
{
    [Fact]
    public async Task An_outsider_without_the_secret_is_refused_and_the_log_names_each_admission_without_the_secret()
    {
        var owner = new MqttNetwork(GroupName, Dir);
        // Creating the relay comes first: it starts the broker and leaves the discovery file read
        // below.
        using var relay = (MqttGroupRelay)owner.Create();
        var path = GroupDiscovery.PathFor(Dir, GroupName);
        var file = GroupDiscovery.Read(path)!;
        // The file holds the secret that admits members, so both it and its folder must be closed
        // to other users.
        Assert.Equal(SafeFile.OwnerOnly, File.GetUnixFileMode(path));
        Assert.Equal(SafeFile.OwnerOnlyFolder, File.GetUnixFileMode(Path.GetDirectoryName(path)!));
        var secret = file.Secret;
        // A member's password joins the group's secret with a key of its own. The rows below share
        // this key, so each refusal comes from the one thing that row gets wrong.
        var key = BrokerAccess.NewMemberKey();

        // What an outsider on loopback can try, each refused; the same name with the secret and a key is admitted.
        var attempts = new (string What, string? ClientId, string? User, string? Password, MqttClientConnectResultCode Expected)[]
        {
            ("no credentials", $"{GroupName}-x1", null, null, MqttClientConnectResultCode.BadUserNameOrPassword),
            ("a guessed secret", $"{GroupName}-x1", "x1", BrokerAccess.Password(BrokerAccess.NewSecret(), key), MqttClientConnectResultCode.BadUserNameOrPassword),
            ("the secret alone, no key", $"{GroupName}-x1", "x1", secret, MqttClientConnectResultCode.BadUserNameOrPassword),
            ("another group's client name", "other-x1", "x1", BrokerAccess.Password(secret, key), MqttClientConnectResultCode.ClientIdentifierNotValid),
            ("the owner's name with another key", $"{GroupName}-{relay.Member}", relay.Member, BrokerAccess.Password(secret, key), MqttClientConnectResultCode.BadUserNameOrPassword),
            ("a member with the secret", $"{GroupName}-x1", "x1", BrokerAccess.Password(secret, key), MqttClientConnectResultCode.Success),
        };
        // The rows run in order against one broker. The refused tries as x1 come before the
        // admitted one, which shows that a refusal does not use up the name. The owner's name is
        // already bound to the owner's key, so the right secret is not enough to take it.
        foreach (var a in attempts)
            Assert.True(a.Expected == await Connect(file.Port, a.ClientId, a.User, a.Password), a.What);
        // A member that lost its connection comes back with its own key.
        Assert.Equal(MqttClientConnectResultCode.Success, await Connect(file.Port, $"{GroupName}-x1", "x1", BrokerAccess.Password(secret, key)));

        var log = Notes(owner);
        // Five of the six rows are refused and each must leave exactly one line; the reconnection
        // above adds none.
        Assert.Equal(attempts.Count(a => a.Expected != MqttClientConnectResultCode.Success), log.Count(l => l.Contains("group broker: refused")));
        Assert.Contains(log, l => l.Contains("accepted x1"));
        Assert.Contains(log, l => l.Contains($"accepted {relay.Member}"));
        Assert.Contains(log, l => l.Contains("wrong group secret"));
        // Checks the member's key as well as the secret, and then the text form of the discovery
        // record, which could end up in a log.
        Assert.DoesNotContain(log, l => l.Contains(secret) || l.Contains(key));
        Assert.DoesNotContain(secret, file.ToString());
        owner.Dispose();
    }

    /// <summary>What an admitted member may publish: its own presence and numbered messages; the run is the owner's.</summary>
    [Theory]
    [InlineData("m1", "tombolix/G/p/m1", true)]
    [InlineData("m1", "tombolix/G/run1/m/m1/12", true)]
    [InlineData("owner", "tombolix/G/epoch", true)]
    [InlineData("m1", "tombolix/G/epoch", false)]                    // a member replacing the owner's run
    [InlineData("m1", "tombolix/G/p/m2", false)]                     // another member's presence (a fake departure)
    [InlineData("m1", "tombolix/G/run1/m/m2/12", false)]             // speaking as another member
    [InlineData("m1", "tombolix/G/run1/m/m1/1x", false)]
    [InlineData("m1", "tombolix/other/run1/m/m1/1", false)]          // another group
    [InlineData("m1", "tombolix/G/run1/m/m1/1/extra", false)]
    [InlineData(null, "tombolix/G/p/m1", false)]
    public void A_member_publishes_only_on_topics_of_its_own(string? user, string topic, bool allowed)
    {
        // Group G with the member named owner as its owner. Presence goes to tombolix/G/p/member
        // and messages to tombolix/G/run/m/member/number, so 12 passes as the last part while 1x
        // or a further part does not.
        var access = new BrokerAccess("G", BrokerAccess.NewSecret(), "owner");
        Assert.Equal(allowed, access.MaySend(user, topic, 12));
        // One byte over the limit is refused whatever the topic, even on those allowed at 12
        // bytes.
        Assert.False(access.MaySend(user, topic, MqttGroupRelay.MaxPayload + 1));
    }

    /// <summary>
    /// The rogue is a properly admitted member, so what stops it here is the check on each publish
    /// and on its will, not the login.
    /// </summary>
    [Fact]
    public async Task A_member_speaking_under_another_members_name_or_faking_its_departure_reaches_no_one()
    {
        var owner = new MqttNetwork(GroupName, Dir);
        using var a = (MqttGroupRelay)owner.Create();
        var file = GroupDiscovery.Read(GroupDiscovery.PathFor(Dir, GroupName))!;
        // A second member whose will (its presence "out" when it drops) names the owner, and which publishes as the owner.
        using var rogue = new MqttClientFactory().CreateMqttClient();
        // The will is handed over at connection and published by the broker only when the
        // connection drops without a goodbye.
        await rogue.ConnectAsync(new MqttClientOptionsBuilder().WithTcpServer("127.0.0.1", file.Port).WithClientId($"{GroupName}-rogue")
            .WithCredentials("rogue", BrokerAccess.Password(file.Secret, BrokerAccess.NewMemberKey()))
            .WithWillTopic($"tombolix/{GroupName}/p/{a.Member}").WithWillPayload("out").WithWillRetain(true).Build());
        var joiner = new MqttNetwork(GroupName, Dir);
        using var b = (MqttGroupRelay)joiner.TryJoin()!;
        var seen = new List<RelayEvent>();
        // The owner must be known to b before the forgeries start; otherwise the lack of a
        // departure would prove nothing.
        Wait(() => { Drain(b, seen); return b.Members.Contains(a.Member); }, "the member did not see the owner");

        // In turn: a message numbered in the owner's name, the owner's presence set to out, and a
        // replaced run. Each is retained, so one that got through would also stay for later
        // subscribers.
        foreach (var (topic, text) in new[]
                 {
                     ($"tombolix/{GroupName}/{file.Epoch}/m/{a.Member}/1", "Joueur1999999"),
                     ($"tombolix/{GroupName}/p/{a.Member}", "out"),
                     ($"tombolix/{GroupName}/epoch", "rforged"),
                 })
            await rogue.PublishAsync(new MqttApplicationMessageBuilder().WithTopic(topic).WithPayload(text).WithRetainFlag(true).WithQualityOfServiceLevel(MqttQualityOfServiceLevel.AtLeastOnce).Build());
        rogue.Dispose();   // drops without a word: its will goes to the broker
        // A true message sent after the forgeries shows that the path from owner to member still
        // works, so their absence is not just a dead connection.
        a.Send("Joueur15");
        Wait(() => { Drain(b, seen); return seen.Any(e => e.Text == "Joueur15"); }, "the owner's own message did not arrive");
        // An absence cannot be waited for, so the will gets a little time to arrive before the
        // last drain.
        Thread.Sleep(300);
        Drain(b, seen);

        Assert.DoesNotContain(seen, e => e.Text == "Joueur1999999");
        // Looks at both traces a faked departure would leave: the event, and the owner missing
        // from the member list.
        Assert.DoesNotContain(seen, e => e is { Kind: RelayEventKind.Left, Member: var m } && m == a.Member);
        Assert.Contains(a.Member, b.Members);
        Assert.Contains(Notes(owner), l => l.Contains("refused a message of rogue"));
        joiner.Dispose();
        owner.Dispose();
    }
}

/// <summary>The discovery file and its folder: a folder others could read is made the owner's alone, and a crafted file is never followed.</summary>
[UnsupportedOSPlatform("windows")]
public sealed class DiscoveryFileTests : BrokerTestBase
{
    [Fact]
    public void A_groups_folder_that_others_could_read_is_made_the_owners_alone_and_the_group_forms()
    {
        var folder = Path.GetDirectoryName(GroupDiscovery.PathFor(Dir, GroupName))!;
        // The folder is made beforehand with read and enter rights for group and others, so that
        // Create meets an existing folder and has to tighten it.
        Directory.CreateDirectory(folder, SafeFile.OwnerOnlyFolder | UnixFileMode.GroupRead | UnixFileMode.GroupExecute | UnixFileMode.OtherRead | UnixFileMode.OtherExecute);
        var owner = new MqttNetwork(GroupName, Dir);
        using var relay = owner.Create();
        Assert.Equal(SafeFile.OwnerOnlyFolder, File.GetUnixFileMode(folder));
        // A second network on the same folder finds the group through its discovery file, so
        // joining shows that the tightened folder still serves.
        var member = new MqttNetwork(GroupName, Dir);
        using var joined = member.TryJoin();
        Assert.NotNull(joined);
        member.Dispose();
        owner.Dispose();
    }

    /// <summary>Discovery files a member must not follow: each is refused with its reason, and the owner replaces it.</summary>
    [Theory]
    [InlineData("elsewhere", "another machine")]
    [InlineData("readable", "others than its owner")]
    [InlineData("no-secret", "not a discovery file")]
    [InlineData("link", "symbolic link")]
    [InlineData("garbage", "cannot be read")]
    public void A_crafted_discovery_file_is_not_followed_and_the_next_owner_replaces_it(string craft, string reason)
    {
        var path = GroupDiscovery.PathFor(Dir, GroupName);
        SafeFile.CreateFolder(Path.GetDirectoryName(path)!);
        // A well-formed record for the crafts to spoil. For readable and link the text stays as it
        // is and only the file's mode or kind is wrong, so the reason reported must come from
        // that.
        var good = new GroupDiscovery(GroupName, "127.0.0.1", 1883, 1, "rlive", BrokerAccess.NewSecret());
        var text = craft switch
        {
            "elsewhere" => System.Text.Json.JsonSerializer.Serialize(good with { Host = "203.0.113.9" }),
            "no-secret" => System.Text.Json.JsonSerializer.Serialize(good with { Secret = "" }),
            "garbage" => "{ not json",
            _ => System.Text.Json.JsonSerializer.Serialize(good),
        };
        if (craft == "link")
        {
            // The target has valid content and owner-only rights, which leaves the link itself as
            // the only ground for refusal.
            var target = Path.Combine(Dir, "planted.json");
            File.WriteAllText(target, text);
            File.SetUnixFileMode(target, SafeFile.OwnerOnly);
            File.CreateSymbolicLink(path, target);
        }
        else
        {
            File.WriteAllText(path, text);
            // The mode is set explicitly because that of a newly written file depends on the
            // process's umask.
            File.SetUnixFileMode(path, craft == "readable" ? SafeFile.OwnerOnly | UnixFileMode.OtherRead : SafeFile.OwnerOnly);
        }

        Assert.Contains(reason, GroupDiscovery.Check(path, out var followed));
        Assert.Null(followed);
        var member = new MqttNetwork(GroupName, Dir);
        // A member meeting such a file gets null, not an exception, and the reason goes to its
        // log.
        Assert.Null(member.TryJoin());
        Assert.Contains(Notes(member), l => l.Contains("is not followed") && l.Contains(reason));

        var owner = new MqttNetwork(GroupName, Dir);
        if (craft == "link")
        {
            // A link is refused, never written through.
            var e = Assert.Throws<RelayException>(() => owner.Create());
            Assert.Contains("symbolic link", e.Message);
            // The target must be unchanged: writing through the link would have replaced its text
            // with the new owner's record.
            Assert.Equal(text, File.ReadAllText(Path.Combine(Dir, "planted.json")));
            return;
        }
        using var relay = owner.Create();
        var mine = GroupDiscovery.Read(path)!;
        // The planted record carried process id 1, so finding this process's own id proves that
        // the file was rewritten.
        Assert.Equal(Environment.ProcessId, mine.Pid);
        Assert.Equal("127.0.0.1", mine.Host);
        owner.Dispose();
    }
}

/// <summary>
/// Members of a group on an outside broker, reached over TLS with an account and a CA file instead
/// of the embedded broker and its discovery file.
/// </summary>
[UnsupportedOSPlatform("windows")]
public sealed class BrokerTlsTests : BrokerTestBase
{
    /// <summary>An outside broker over TLS: the members log in with its account and trust the CA file alone, and a broker
    /// whose certificate another CA signed, or that names another host, is not talked to.</summary>
    [MosquittoFact]
    public void A_broker_named_with_a_ca_file_is_reached_over_tls_and_only_when_its_certificate_chains_to_it()
    {
        using var broker = MosquittoBroker.Start(tls: true);
        var login = new BrokerLogin(MosquittoBroker.User, broker.Password, broker.CaFile);
        using var a = new MqttGroupRelay("localhost", broker.Port, GroupName, "a", "run1", login);
        // Given no run, unlike a, yet it must still receive what a sends in run1.
        using var b = new MqttGroupRelay("localhost", broker.Port, GroupName, "b", null, login);
        var seen = new List<RelayEvent>();
        // The relays connect in the background, so nothing is sent until both are ready.
        Wait(() => a.Ready && b.Ready, "the members did not connect over TLS");
        a.Send("Joueur140");
        Wait(() => { Drain(b, seen); return seen.Any(e => e.Text == "Joueur140"); }, "the message did not cross the TLS broker");
        Assert.DoesNotContain(broker.Password, login.ToString());

        // Each case changes one thing in the login or host that worked above. The second reaches
        // the same machine by its address, which the certificate does not name.
        var cases = new (string Host, BrokerLogin Login, string What)[]
        {
            ("localhost", login with { CaFile = TestCertificates.WriteStranger(Dir) }, "a certificate of another CA"),
            ("127.0.0.1", login, "a certificate for another name"),
            ("localhost", login with { CaFile = null }, "TLS spoken to as plain MQTT"),
            ("localhost", login with { Password = "guess" }, "a wrong password"),
        };
        // ToList creates the relays once; left lazy, the query would build new ones at each pass
        // of the polling below. The random names keep the four from colliding at the broker.
        var refused = cases.Select(c => (c.What, Relay: new MqttGroupRelay(c.Host, broker.Port, GroupName, "x" + Guid.NewGuid().ToString("N")[..6], null, c.Login))).ToList();
        Wait(() => refused.All(r => r.Relay.Problem is not null), "a refused member reported no problem");
        // A reported problem might be followed by a retry that succeeds, so half a second more is
        // allowed before checking that none became ready.
        Thread.Sleep(500);
        foreach (var (what, relay) in refused)
        {
            Assert.False(relay.Ready, what);
            // These relays are in no using declaration, so the loop disposes each after its check.
            relay.Dispose();
        }
    }
}
