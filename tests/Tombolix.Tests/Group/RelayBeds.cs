using System.Diagnostics;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using System.Net;
using Tombolix.Game.Platform;
using Tombolix.Host.Group;

namespace Tombolix.Tests.Group;

/// <summary>A relay to test: members join one group, time passes, a member drops out.</summary>
public interface IRelayBed : IDisposable
{
    IGroupRelay Join(string member);
    /// <summary>The member drops out without leaving (its process dies).</summary>
    void Kill(IGroupRelay member);
    /// <summary>Lets deliveries happen: game time for the memory relay, a short real wait for a broker.</summary>
    void Pass();
    /// <summary>How many passes to give deliveries before a test gives up.</summary>
    int Patience { get; }
}

/// <summary>The in-memory relay, on a clock of its own, with or without faults.</summary>
public sealed class MemoryBed : IRelayBed
{
    private double _now;
    private readonly MemoryRelayHub _hub;
    private readonly List<IGroupRelay> _members = new();

    public MemoryBed(RelayFaults? faults = null, int seed = 7) => _hub = new MemoryRelayHub(() => _now, faults, seed);

    public IGroupRelay Join(string member)
    {
        var r = _hub.Connect(member);
        _members.Add(r);
        return r;
    }

    public void Kill(IGroupRelay member) => member.Dispose();
    public void Pass() => _now += 1.0 / 60;
    public int Patience => 60 * 60;
    public void Dispose() { foreach (var m in _members) m.Dispose(); }
}

/// <summary>
/// Members over an MQTT broker on loopback: the embedded one, which admits the group's members with its secret
/// (started when the first member, the owner, joins), or a Mosquitto started for the test with a password file.
/// </summary>
public sealed class BrokerBed : IRelayBed
{
    private readonly Func<string, (IDisposable Broker, int Port)>? _start;
    private readonly Func<string, BrokerLogin> _login;
    private IDisposable? _broker;
    private int _port;
    private readonly string _group = "g" + Guid.NewGuid().ToString("N")[..10];
    private readonly List<MqttGroupRelay> _members = new();

    private BrokerBed(Func<string, (IDisposable, int)>? start, Func<string, BrokerLogin> login, IDisposable? broker = null, int port = 0)
    {
        _start = start;
        _login = login;
        _broker = broker;
        _port = port;
    }

    public static BrokerBed Embedded()
    {
        var secret = BrokerAccess.NewSecret();
        BrokerBed? bed = null;
        bed = new BrokerBed(owner =>
        {
            var b = EmbeddedBroker.Start(new BrokerAccess(bed!._group, secret, owner));
            return (b, b.Port);
        }, member => new BrokerLogin(member, BrokerAccess.Password(secret, "key-of-" + member.PadRight(16, '-'))));
        return bed;
    }

    public static BrokerBed Mosquitto()
    {
        var m = MosquittoBroker.Start();
        return new BrokerBed(null, _ => new BrokerLogin(MosquittoBroker.User, m.Password), m, m.Port);
    }

    public IGroupRelay Join(string member)
    {
        if (_broker is null) (_broker, _port) = _start!(member);
        // The first member is the owner: it publishes the group's run.
        var r = new MqttGroupRelay("127.0.0.1", _port, _group, member, _members.Count == 0 ? "run" + Guid.NewGuid().ToString("N")[..8] : null, _login(member));
        _members.Add(r);
        return r;
    }

    public void Kill(IGroupRelay member) => ((MqttGroupRelay)member).Abort();
    public void Pass() => Thread.Sleep(5);
    // A minute at most: on a loaded machine the broker's and the client's tasks can wait long for a thread,
    // and a test that passes returns at its first successful look.
    public int Patience => 12000;

    public void Dispose()
    {
        foreach (var m in _members) m.Dispose();
        _broker?.Dispose();
    }
}

/// <summary>Debian's Mosquitto broker, started on a free loopback port for one test; it admits one user, by its password file.</summary>
public sealed class MosquittoBroker : IDisposable
{
    public const string User = "tombolix";
    private readonly Process _process;
    private readonly string _dir;

    private MosquittoBroker(Process process, string dir, int port, string password)
    {
        _process = process;
        _dir = dir;
        Port = port;
        Password = password;
    }

    public int Port { get; }
    /// <summary>The password of <see cref="User"/>, drawn for this broker.</summary>
    public string Password { get; }
    /// <summary>With TLS: the PEM file of the CA that signed the broker's certificate.</summary>
    public string? CaFile { get; private init; }

    public static string? Executable =>
        new[] { "/usr/sbin/mosquitto", "/usr/bin/mosquitto", "/usr/local/sbin/mosquitto" }.FirstOrDefault(File.Exists);

    private static string? PasswordTool =>
        new[] { "/usr/bin/mosquitto_passwd", "/usr/sbin/mosquitto_passwd", "/usr/local/bin/mosquitto_passwd" }.FirstOrDefault(File.Exists);

    /// <param name="tls">The broker listens over TLS with a certificate for "localhost" signed by a CA of the test's own
    /// (<see cref="CaFile"/>); a client that connects to 127.0.0.1 finds a name that is not the certificate's.</param>
    public static MosquittoBroker Start(bool tls = false)
    {
        var exe = Executable ?? throw new InvalidOperationException("mosquitto is not installed");
        var dir = Directory.CreateTempSubdirectory("tombolix-mosquitto").FullName;
        var password = BrokerAccess.NewMemberKey();
        var passwords = Path.Combine(dir, "passwords");
        var tool = PasswordTool ?? throw new InvalidOperationException("mosquitto_passwd is not installed");
        // The password goes in on the standard input (twice, as the tool asks), never on a command line.
        using (var make = Process.Start(new ProcessStartInfo(tool, ["-c", passwords, User]) { RedirectStandardInput = true, RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false })!)
        {
            make.StandardInput.WriteLine(password);
            make.StandardInput.WriteLine(password);
            make.StandardInput.Close();
            if (!make.WaitForExit(10_000) || make.ExitCode != 0) throw new InvalidOperationException("mosquitto_passwd failed: " + make.StandardError.ReadToEnd());
        }
        var conf = Path.Combine(dir, "mosquitto.conf");
        var tlsLines = tls ? TestCertificates.Write(dir) : "";
        var problem = "";
        // The port was free a moment ago; a test beside this one may take it first, and the broker then exits: another port.
        for (var attempt = 0; attempt < 3; attempt++)
        {
            var port = EmbeddedBroker.FreePort(IPAddress.Loopback);
            File.WriteAllText(conf, $"user {Environment.UserName}\nlistener {port} 127.0.0.1\n{tlsLines}allow_anonymous false\npassword_file {passwords}\npersistence false\n");
            var p = Process.Start(new ProcessStartInfo(exe, ["-c", conf]) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false })!;
            var deadline = DateTime.UtcNow.AddSeconds(20);
            while (DateTime.UtcNow < deadline && !p.HasExited)
            {
                try
                {
                    using var c = new System.Net.Sockets.TcpClient();
                    c.Connect(IPAddress.Loopback, port);
                    if (p.HasExited) break;
                    return new MosquittoBroker(p, dir, port, password) { CaFile = tls ? Path.Combine(dir, TestCertificates.CaName) : null };
                }
                catch (System.Net.Sockets.SocketException) { Thread.Sleep(50); }
            }
            if (!p.HasExited) p.Kill();
            p.WaitForExit();
            problem = p.StandardError.ReadToEnd();
            p.Dispose();
        }
        throw new InvalidOperationException("mosquitto did not start: " + problem);
    }

    public void Dispose()
    {
        if (!_process.HasExited) _process.Kill();
        _process.WaitForExit(5000);
        _process.Dispose();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }
}

/// <summary>A fact that runs only where Debian's Mosquitto is installed (CI installs it).</summary>
public sealed class MosquittoFactAttribute : FactAttribute
{
    public MosquittoFactAttribute()
    {
        if (MosquittoBroker.Executable is null) Skip = "mosquitto is not installed";
    }
}

/// <summary>A CA of the test's own and a broker certificate for "localhost" it signed, written as Mosquitto reads them.</summary>
public static class TestCertificates
{
    public const string CaName = "ca.pem";

    /// <summary>Writes the CA, the certificate and its key into <paramref name="dir"/>; returns Mosquitto's listener lines.</summary>
    public static string Write(string dir)
    {
        var now = DateTimeOffset.UtcNow;
        using var caKey = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var caRequest = new CertificateRequest("CN=Tombolix test CA", caKey, HashAlgorithmName.SHA256);
        caRequest.CertificateExtensions.Add(new X509BasicConstraintsExtension(true, false, 0, true));
        caRequest.CertificateExtensions.Add(new X509KeyUsageExtension(
            X509KeyUsageFlags.KeyCertSign | X509KeyUsageFlags.CrlSign, true));
        using var ca = caRequest.CreateSelfSigned(now.AddDays(-1), now.AddDays(2));
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var request = new CertificateRequest("CN=localhost", key, HashAlgorithmName.SHA256);
        var names = new SubjectAlternativeNameBuilder();
        names.AddDnsName("localhost");
        request.CertificateExtensions.Add(names.Build());
        request.CertificateExtensions.Add(new X509BasicConstraintsExtension(false, false, 0, false));
        request.CertificateExtensions.Add(new X509EnhancedKeyUsageExtension([new Oid("1.3.6.1.5.5.7.3.1")], false));
        using var leaf = request.Create(ca, now.AddDays(-1), now.AddDays(1), RandomNumberGenerator.GetBytes(8));
        File.WriteAllText(Path.Combine(dir, CaName), ca.ExportCertificatePem());
        File.WriteAllText(Path.Combine(dir, "broker.pem"), leaf.ExportCertificatePem());
        File.WriteAllText(Path.Combine(dir, "broker.key"), key.ExportPkcs8PrivateKeyPem());
        return $"cafile {Path.Combine(dir, CaName)}\ncertfile {Path.Combine(dir, "broker.pem")}\nkeyfile {Path.Combine(dir, "broker.key")}\n";
    }

    /// <summary>Another CA, which signed nothing the broker shows.</summary>
    public static string WriteStranger(string dir)
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var request = new CertificateRequest("CN=Stranger CA", key, HashAlgorithmName.SHA256);
        request.CertificateExtensions.Add(new X509BasicConstraintsExtension(true, false, 0, true));
        using var ca = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(2));
        var path = Path.Combine(dir, "stranger.pem");
        File.WriteAllText(path, ca.ExportCertificatePem());
        return path;
    }
}
