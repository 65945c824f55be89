using System.Buffers;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Threading.Channels;
using MQTTnet;
using MQTTnet.Protocol;
using MQTTnet.Server;
using Tombolix.Game.Platform;

namespace Tombolix.Host.Group;

/// <summary>The MQTT broker that the instance owning a group runs in its own process, on loopback by default.</summary>
public sealed class EmbeddedBroker : IDisposable
{
    private readonly MqttServer _server;

    private EmbeddedBroker(MqttServer server, IPAddress address, int port)
    {
        _server = server;
        Address = address;
        Port = port;
    }

    public IPAddress Address { get; }
    public int Port { get; }

    /// <summary>Starts a broker on <paramref name="address"/> (loopback unless told otherwise) and a free port
    /// (or <paramref name="port"/>) that admits only the group's members (<paramref name="access"/>; null: anyone,
    /// the yardstick of the benchmark that measures what the checks cost). Throws <see cref="RelayException"/> when it cannot listen.</summary>
    public static EmbeddedBroker Start(BrokerAccess? access, IPAddress? address = null, int port = 0)
    {
        address ??= IPAddress.Loopback;
        Exception? last = null;
        for (var attempt = 0; attempt < 5; attempt++)
        {
            var p = port > 0 ? port : FreePort(address);
            var options = new MqttServerOptionsBuilder().WithDefaultEndpoint().WithDefaultEndpointBoundIPAddress(address)
                .WithDefaultEndpointBoundIPV6Address(IPAddress.None).WithDefaultEndpointPort(p).Build();
            var server = new MqttServerFactory().CreateMqttServer(options);
            access?.Attach(server);
            try
            {
                server.StartAsync().GetAwaiter().GetResult();
                return new EmbeddedBroker(server, address, p);
            }
            catch (Exception e) when (e is SocketException or IOException or InvalidOperationException or MQTTnet.Exceptions.MqttCommunicationException)
            {
                last = e;
                server.Dispose();
                if (port > 0) break;
            }
        }
        throw new RelayException($"the group broker could not listen on {address}: {last?.Message}", last);
    }

    /// <summary>A port free on that address now (the broker takes it just after; a lost race is retried).</summary>
    public static int FreePort(IPAddress address)
    {
        var l = new TcpListener(address, 0);
        l.Start();
        var port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    public void Dispose()
    {
        try { _server.StopAsync(new MqttServerStopOptions()).Wait(TimeSpan.FromSeconds(2)); }
        catch (AggregateException) { }
        _server.Dispose();
    }
}

/// <summary>
/// A member of a group carried by an MQTT broker (the embedded one or any other). Every message is its own
/// retained topic numbered by its sender, so that a late joiner receives all that was said; the receiving
/// side restores each sender's order and drops repeats (<see cref="RelayInbox"/>). Presence is a retained
/// topic per member whose will says "out" when the member drops out. Topics:
/// <c>tombolix/GROUP/epoch</c> (the owner's run), <c>tombolix/GROUP/EPOCH/m/MEMBER/SEQ</c> and
/// <c>tombolix/GROUP/p/MEMBER</c> ("in:EPOCH" or "out"; member identifiers are new for each run). The broker's callbacks only fill the inbox; sends are queued and
/// published in order by one background loop: nothing waits on the main loop.
/// </summary>
public sealed class MqttGroupRelay : IGroupRelay
{
    public const string Root = "tombolix";
    /// <summary>Group messages are a few characters; a bigger payload is dropped (and refused by the embedded broker).</summary>
    public const int MaxPayload = 256;
    private static readonly TimeSpan EpochWait = TimeSpan.FromMilliseconds(250);

    private readonly RelayInbox _inbox;
    private readonly IMqttClient _client;
    /// <summary>What is to be sent, in order; read without holding a thread while it is empty (many relays may share a
    /// process: tests side by side, seats in memory).</summary>
    private readonly Channel<string> _outbox = Channel.CreateUnbounded<string>(new UnboundedChannelOptions { SingleReader = true });
    private readonly CancellationTokenSource _stop = new();
    private readonly TaskCompletionSource<string> _epochSeen = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly string _host;
    private readonly int _port;
    private readonly BrokerLogin _login;
    private readonly Task _loop;
    private volatile string? _problem;
    private string? _epoch;
    private long _seq;
    private bool _disposed;

    /// <summary>Connects in the background; <paramref name="epoch"/> is the owner's new run, or null for a
    /// member, which takes the run the owner published.</summary>
    public MqttGroupRelay(string host, int port, string group, string member, string? epoch, BrokerLogin? login = null)
    {
        if (!IsGroupName(group)) throw new RelayException($"\"{group}\" is not a group name (1 to 32 letters, digits, '-' or '_')");
        if (!RelayInbox.IsMemberName(member)) throw new RelayException($"\"{member}\" is not a member name");
        Group = group;
        Member = member;
        _host = host;
        _port = port;
        _epoch = epoch;
        _login = login ?? BrokerLogin.Anonymous;
        IsOwner = epoch is not null;
        _inbox = new RelayInbox(member);
        _client = new MqttClientFactory().CreateMqttClient();
        _client.ApplicationMessageReceivedAsync += OnMessage;
        _loop = Task.Run(RunAsync);
    }

    public string Group { get; }
    public string Member { get; }
    public IReadOnlyCollection<string> Members => _inbox.Members;
    /// <summary>True once connected and subscribed: what is sent now goes out at once.</summary>
    public bool Ready { get; private set; }
    /// <summary>The last connection problem, for the log and the host panel; null while all is well.</summary>
    public string? Problem => _problem;
    /// <summary>The owner's run carried by the broker, once known.</summary>
    public string? Epoch => Volatile.Read(ref _epoch);

    /// <summary>Group names become topic levels: no wildcards, separators or blanks.</summary>
    public static bool IsGroupName(string? name) => name is { Length: <= 32 } && RelayInbox.IsMemberName(name);

    private string Base => $"{Root}/{Group}";
    private string Presence(string member) => $"{Base}/p/{member}";

    public void Send(string text)
    {
        if (_disposed) throw new RelayException("the group was left");
        if (text.Length > RelayInbox.MaxText) throw new RelayException($"a group message is at most {RelayInbox.MaxText} characters");
        if (!_outbox.Writer.TryWrite(text)) throw new RelayException("the group was left");
    }

    public bool TryReceive(out RelayEvent delivery) => _inbox.TryTake(out delivery);

    private async Task RunAsync()
    {
        var token = _stop.Token;
        try
        {
            await ConnectAsync(token).ConfigureAwait(false);
            _ = Task.Run(() => SettleAsync(token), token);
            await foreach (var text in _outbox.Reader.ReadAllAsync(token).ConfigureAwait(false))
            {
                var seq = ++_seq;
                while (true)
                {
                    try
                    {
                        await PublishAsync($"{Base}/{Epoch}/m/{Member}/{seq.ToString(CultureInfo.InvariantCulture)}", text, token).ConfigureAwait(false);
                        break;
                    }
                    catch (Exception e) when (e is not OperationCanceledException)
                    {
                        _problem = $"sending to the group failed ({e.Message}); trying again";
                        await Task.Delay(500, token).ConfigureAwait(false);
                        if (!_client.IsConnected) await ConnectAsync(token).ConfigureAwait(false);
                    }
                }
            }
        }
        catch (OperationCanceledException) { }
        catch (Exception e) { _problem = $"the group relay stopped: {e.Message}"; }
    }

    private async Task ConnectAsync(CancellationToken token)
    {
        for (var attempt = 0; ; attempt++)
        {
            try
            {
                var options = _login.Apply(new MqttClientOptionsBuilder().WithTcpServer(_host, _port).WithClientId($"{Group}-{Member}")
                    .WithCleanStart(true).WithKeepAlivePeriod(TimeSpan.FromSeconds(5)).WithTimeout(TimeSpan.FromSeconds(5))
                    .WithWillTopic(Presence(Member)).WithWillPayload("out").WithWillRetain(true).WithWillQualityOfServiceLevel(MqttQualityOfServiceLevel.AtLeastOnce), _host);
                await _client.ConnectAsync(options.Build(), token).ConfigureAwait(false);
                if (IsOwner) await PublishAsync($"{Base}/epoch", Epoch!, token).ConfigureAwait(false);
                else
                {
                    // The owner's run is a retained message, handed over on subscribing: subscribe again until it is there.
                    string? epoch = null;
                    for (var wait = 0; epoch is null; wait++)
                    {
                        await SubscribeAsync($"{Base}/epoch", token).ConfigureAwait(false);
                        try { epoch = await _epochSeen.Task.WaitAsync(EpochWait, token).ConfigureAwait(false); }
                        catch (TimeoutException)
                        {
                            if (wait >= 3) _problem = $"no group \"{Group}\" on the broker {_host}:{_port.ToString(CultureInfo.InvariantCulture)} yet; waiting";
                            await _client.UnsubscribeAsync(new MqttClientUnsubscribeOptionsBuilder().WithTopicFilter($"{Base}/epoch").Build(), token).ConfigureAwait(false);
                        }
                    }
                    Volatile.Write(ref _epoch, epoch);
                }
                await SubscribeAsync($"{Base}/{Epoch}/#", token).ConfigureAwait(false);
                await SubscribeAsync($"{Base}/p/+", token).ConfigureAwait(false);
                await PublishAsync(Presence(Member), "in:" + Epoch, token).ConfigureAwait(false);
                Ready = true;
                _problem = null;
                return;
            }
            catch (Exception e) when (e is not OperationCanceledException || !token.IsCancellationRequested)
            {
                var broker = $"{_host}:{_port.ToString(CultureInfo.InvariantCulture)}";
                _problem = e is MQTTnet.Adapter.MqttConnectingFailedException
                    ? $"the group broker {broker} refused this instance ({e.Message}); trying again"
                    : $"the group broker {broker} cannot be reached ({e.Message}); trying again";
                try { if (_client.IsConnected) await _client.DisconnectAsync(new MqttClientDisconnectOptionsBuilder().Build(), CancellationToken.None).ConfigureAwait(false); }
                catch (Exception) { }
                await Task.Delay(TimeSpan.FromMilliseconds(Math.Min(2000, 100 * (attempt + 1))), token).ConfigureAwait(false);
            }
        }
    }

    /// <summary>
    /// A broker may store a retained message a moment after it passed it on: a subscription made within that
    /// moment gets it neither live nor retained. Subscribing again a little later hands over what was missed
    /// (repeats are dropped on receipt), and the presence is said again for the same reason.
    /// </summary>
    private async Task SettleAsync(CancellationToken token)
    {
        foreach (var wait in new[] { 500, 1500, 3000 })
        {
            try
            {
                await Task.Delay(wait, token).ConfigureAwait(false);
                if (!_client.IsConnected) continue;
                await SubscribeAsync($"{Base}/{Epoch}/#", token).ConfigureAwait(false);
                await SubscribeAsync($"{Base}/p/+", token).ConfigureAwait(false);
                await PublishAsync(Presence(Member), "in:" + Epoch, token).ConfigureAwait(false);
            }
            catch (OperationCanceledException) { return; }
            catch (Exception e) when (e is MQTTnet.Exceptions.MqttCommunicationException or InvalidOperationException) { }
        }
    }

    /// <summary>The owner publishes its run; a member takes the run it finds.</summary>
    public bool IsOwner { get; }

    private Task SubscribeAsync(string filter, CancellationToken token) =>
        _client.SubscribeAsync(new MqttClientSubscribeOptionsBuilder().WithTopicFilter(filter, MqttQualityOfServiceLevel.AtLeastOnce).Build(), token);

    private Task PublishAsync(string topic, string payload, CancellationToken token) =>
        _client.PublishAsync(new MqttApplicationMessageBuilder().WithTopic(topic).WithPayload(payload).WithRetainFlag(true)
            .WithQualityOfServiceLevel(MqttQualityOfServiceLevel.AtLeastOnce).Build(), token);

    private Task OnMessage(MqttApplicationMessageReceivedEventArgs e)
    {
        var m = e.ApplicationMessage;
        var payload = m.Payload;
        if (payload.Length > MaxPayload) return Task.CompletedTask;
        string text;
        try { text = new UTF8Encoding(false, true).GetString(payload.ToArray()); }
        catch (DecoderFallbackException) { return Task.CompletedTask; }
        var levels = m.Topic.Split('/');
        if (levels is [Root, var g, "epoch"] && g == Group)
        {
            if (text.Length > 0 && IsGroupName(text)) _epochSeen.TrySetResult(text);
            return Task.CompletedTask;
        }
        if (levels.Length < 4 || levels[1] != Group) return Task.CompletedTask;
        switch (levels)
        {
            // Presence: a member of this run came; a member (whose identifier is its own) went.
            case [_, _, "p", var member] when text == "in:" + Epoch:
                _inbox.Joined(member);
                break;
            case [_, _, "p", var member] when text == "out":
                _inbox.Left(member);
                break;
            case [_, _, var run, "m", var member, var seqText] when run == Epoch && long.TryParse(seqText, NumberStyles.None, CultureInfo.InvariantCulture, out var seq):
                _inbox.Accept(member, seq, text);
                break;
        }
        return Task.CompletedTask;
    }

    /// <summary>Drops out without a word, as a process that dies does: the broker tells the others (the will).</summary>
    public void Abort()
    {
        if (_disposed) return;
        _disposed = true;
        _stop.Cancel();
        _outbox.Writer.TryComplete();
        _client.Dispose();
    }

    /// <summary>Leaves the group: the others are told at once (the presence says "out").</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _outbox.Writer.TryComplete();
        // What was queued goes out first, briefly.
        _loop.Wait(TimeSpan.FromSeconds(2));
        _stop.Cancel();
        try
        {
            if (_client.IsConnected && Epoch is not null)
            {
                PublishAsync(Presence(Member), "out", CancellationToken.None).Wait(TimeSpan.FromSeconds(2));
                if (IsOwner) PublishAsync($"{Base}/epoch", "", CancellationToken.None).Wait(TimeSpan.FromSeconds(2));
                _client.DisconnectAsync(new MqttClientDisconnectOptionsBuilder().Build(), CancellationToken.None).Wait(TimeSpan.FromSeconds(2));
            }
        }
        catch (AggregateException) { }
        _client.Dispose();
        _stop.Dispose();
    }
}
