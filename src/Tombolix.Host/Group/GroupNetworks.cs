using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text.Json;
using Tombolix.Engine.Diagnostics;
using Tombolix.Game.Platform;
using Tombolix.Host.App;

namespace Tombolix.Host.Group;

/// <summary>
/// A group in one process, over a <see cref="MemoryRelayHub"/> reached through plain delegates (the seats
/// of a single-process group play each run on a thread of their own). The hub refuses a second owner.
/// </summary>
public sealed class MemoryNetwork(
    string member,
    Func<string, (Action<long, string> Publish, Func<(int Kind, string Member, long Seq, string Text)[]> Poll, Action Leave)> join,
    Func<string, bool> claimOwner) : IGroupNetwork
{
    public string Describe => "the in-memory group";

    public IGroupRelay Create()
    {
        if (!claimOwner(member)) throw new RelayException("the group already has an owner (slot 1)");
        return Connect();
    }

    public IGroupRelay? TryJoin() => Connect();

    private MemoryRelay Connect()
    {
        var (publish, poll, leave) = join(member);
        return new MemoryRelay(member, publish, poll, leave);
    }

    public void Dispose() { }
}

/// <summary>
/// Where an instance finds the group on its machine, written by the owner beside the ticket store: the
/// loopback port of its broker, its process, its run and the group's secret. The file is owner-only, in an
/// owner-only folder; a file that others could read or write, a link, or one that points anywhere but this
/// machine's loopback is foreign: it is never followed, and the next owner replaces it.
/// </summary>
public sealed record GroupDiscovery(string Group, string Host, int Port, int Pid, string Epoch, string Secret)
{
    private const long MaxBytes = 4096;

    public static string PathFor(string storeDir, string group) => Path.Combine(storeDir, "groups", group + ".json");

    /// <summary>The file, or null when there is none or it cannot be trusted (<see cref="Check"/> says why).</summary>
    public static GroupDiscovery? Read(string path) => Check(path, out var d) is null ? d : null;

    /// <summary>Null when the file at <paramref name="path"/> is a discovery file of this user's to follow; otherwise why not.</summary>
    public static string? Check(string path, out GroupDiscovery? discovery)
    {
        discovery = null;
        try
        {
            var folder = Path.GetDirectoryName(Path.GetFullPath(path))!;
            if (SafeFile.IsLink(folder) || SafeFile.IsLink(path)) return "it is (or lies in) a symbolic link";
            var info = new FileInfo(path);
            if (!info.Exists) return "there is none";
            if (!OperatingSystem.IsWindows())
            {
                const UnixFileMode others = UnixFileMode.GroupRead | UnixFileMode.GroupWrite | UnixFileMode.GroupExecute | UnixFileMode.OtherRead | UnixFileMode.OtherWrite | UnixFileMode.OtherExecute;
                if ((info.UnixFileMode & others) != 0 || (File.GetUnixFileMode(folder) & others) != 0) return "others than its owner can use it or its folder";
            }
            if (info.Length > MaxBytes) return "it is too big to be one";
            var d = JsonSerializer.Deserialize(File.ReadAllText(path), HostJson.Default.GroupDiscovery);
            if (d is not { Port: > 0 and < 65536, Pid: > 0 } || !MqttGroupRelay.IsGroupName(d.Group) || !MqttGroupRelay.IsGroupName(d.Epoch) || !BrokerAccess.IsSecret(d.Secret))
                return "it is not a discovery file of this program";
            if (!IPAddress.TryParse(d.Host, out var ip) || !IPAddress.IsLoopback(ip)) return "it points to another machine than this one";
            discovery = d;
            return null;
        }
        catch (Exception e) when (e is IOException or JsonException or UnauthorizedAccessException or NotSupportedException) { return "it cannot be read: " + e.Message; }
    }

    /// <summary>Writes the file owner-only; its folder is made owner-only too (one left by an earlier version may not be).</summary>
    public void Write(string path)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(path))!;
        SafeFile.CreateFolder(folder);
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(folder, SafeFile.OwnerOnlyFolder);
        SafeFile.WriteAllText(path, JsonSerializer.Serialize(this, HostJson.Default.GroupDiscovery));
    }

    /// <summary>Everything but the secret.</summary>
    public override string ToString() => $"group {Group} on {Host}:{Port.ToString(CultureInfo.InvariantCulture)}, process {Pid.ToString(CultureInfo.InvariantCulture)}, run {Epoch}";

    /// <summary>The owner process is alive (the port is not looked at).</summary>
    public bool OwnerAlive()
    {
        if (Pid == Environment.ProcessId) return true;
        try
        {
            using var p = Process.GetProcessById(Pid);
            return !p.HasExited;
        }
        catch (ArgumentException) { return false; }
        catch (InvalidOperationException) { return false; }
    }

    /// <summary>The owner is alive and its broker takes connections. The address is a loopback one (as read), so the
    /// connection is made or refused at once; it is waited for on this thread, never on the thread pool, so that a
    /// busy process (tests side by side, a loaded machine) does not take a live owner for a stale one.</summary>
    public bool Live()
    {
        if (!OwnerAlive() || !IPAddress.TryParse(Host, out var ip)) return false;
        try
        {
            using var s = new Socket(ip.AddressFamily, SocketType.Stream, ProtocolType.Tcp) { Blocking = false };
            try
            {
                s.Connect(ip, Port);
                return true;
            }
            catch (SocketException e) when (e.SocketErrorCode is SocketError.WouldBlock or SocketError.InProgress) { }
            return s.Poll(TimeSpan.FromSeconds(2), SelectMode.SelectWrite) && s.GetSocketOption(SocketOptionLevel.Socket, SocketOptionName.Error) is 0;
        }
        catch (SocketException) { return false; }
    }
}

/// <summary>
/// A group over MQTT. By default the owner starts an embedded broker on loopback and a free port and writes
/// the discovery file beside the ticket store; the others read it (a file whose owner is gone is stale and
/// is taken over by the next owner). With a broker address the group is carried by that broker instead
/// (an instance on the LAN, or any existing MQTT broker), and no file is used.
/// </summary>
public sealed class MqttNetwork : IGroupNetwork
{
    private readonly string _group;
    private readonly string _discovery;
    private readonly (string Host, int Port)? _broker;
    private readonly BrokerLogin _login;
    private readonly string _memberKey = BrokerAccess.NewMemberKey();
    private readonly ConcurrentQueue<string> _notes = new();
    private EmbeddedBroker? _embedded;
    private bool _wroteDiscovery;
    private string? _lastRefusal;

    /// <param name="login">For <paramref name="broker"/>: the credentials (and CA file) from the settings or the environment.</param>
    public MqttNetwork(string group, string storeDir, (string Host, int Port)? broker = null, BrokerLogin? login = null)
    {
        if (!MqttGroupRelay.IsGroupName(group)) throw new RelayException($"\"{group}\" is not a group name (1 to 32 letters, digits, '-' or '_')");
        _group = group;
        _discovery = GroupDiscovery.PathFor(storeDir, group);
        _broker = broker;
        _login = login ?? BrokerLogin.Anonymous;
        Member = "i" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + "-" + Convert.ToHexString(RandomNumberGenerator.GetBytes(3)).ToLowerInvariant();
    }

    public string Member { get; }
    public string Describe => _broker is { } b ? $"group \"{_group}\" on the broker {b.Host}:{b.Port.ToString(CultureInfo.InvariantCulture)}" : $"group \"{_group}\" on this machine";
    /// <summary>The embedded broker's admissions, while this instance owns the group.</summary>
    public BrokerAccess? Access { get; private set; }

    /// <summary>Reads "HOST:PORT"; false when it is not one.</summary>
    public static bool TryParseBroker(string? text, out (string Host, int Port) broker)
    {
        broker = default;
        if (string.IsNullOrWhiteSpace(text)) return false;
        var colon = text.LastIndexOf(':');
        if (colon <= 0 || !int.TryParse(text[(colon + 1)..], NumberStyles.None, CultureInfo.InvariantCulture, out var port) || port is < 1 or > 65535) return false;
        var host = text[..colon].Trim('[', ']');
        if (host.Length == 0 || Uri.CheckHostName(host) == UriHostNameType.Unknown) return false;
        broker = (host, port);
        return true;
    }

    private static string NewEpoch() => "r" + Convert.ToHexString(RandomNumberGenerator.GetBytes(6)).ToLowerInvariant();

    public IGroupRelay Create()
    {
        var epoch = NewEpoch();
        if (_broker is { } b) return new MqttGroupRelay(b.Host, b.Port, _group, Member, epoch, _login);
        if (GroupDiscovery.Read(_discovery) is { } existing && existing.Pid != Environment.ProcessId && existing.Live())
            throw new RelayException($"group \"{_group}\" already has an owner on this machine (process {existing.Pid.ToString(CultureInfo.InvariantCulture)})");
        var secret = BrokerAccess.NewSecret();
        Access = new BrokerAccess(_group, secret, Member, Note);
        _embedded = EmbeddedBroker.Start(Access);
        var host = _embedded.Address.ToString();
        try { new GroupDiscovery(_group, host, _embedded.Port, Environment.ProcessId, epoch, secret).Write(_discovery); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _embedded.Dispose();
            _embedded = null;
            throw new RelayException($"the group's discovery file cannot be written: {e.Message}", e);
        }
        _wroteDiscovery = true;
        return new MqttGroupRelay(host, _embedded.Port, _group, Member, epoch, Login(secret));
    }

    public IGroupRelay? TryJoin()
    {
        if (_broker is { } b) return new MqttGroupRelay(b.Host, b.Port, _group, Member, null, _login);
        var refusal = GroupDiscovery.Check(_discovery, out var d);
        if (refusal is not null && refusal != _lastRefusal && File.Exists(_discovery)) Note($"group: the discovery file {_discovery} is not followed: {refusal}");
        _lastRefusal = refusal;
        return d is not null && d.Group == _group && d.OwnerAlive()
            ? new MqttGroupRelay(d.Host, d.Port, _group, Member, null, Login(d.Secret))
            : null;
    }

    /// <summary>A member of the embedded broker logs in with its name, the group's secret and its own key.</summary>
    private BrokerLogin Login(string secret) => new(Member, BrokerAccess.Password(secret, _memberKey));

    private void Note(string line)
    {
        DebugLog.Info(line);
        _notes.Enqueue(line);
    }

    public bool TryTakeNote(out string line) => _notes.TryDequeue(out line!);

    public void Dispose()
    {
        if (_wroteDiscovery && GroupDiscovery.Read(_discovery) is { } d && d.Pid == Environment.ProcessId)
        {
            try { File.Delete(_discovery); } catch (IOException) { }
        }
        _wroteDiscovery = false;
        _embedded?.Dispose();
        _embedded = null;
        Access = null;
    }
}
