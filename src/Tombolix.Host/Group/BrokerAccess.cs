using System.Collections.Concurrent;
using System.Globalization;
using System.Net.Security;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using System.Text;
using MQTTnet;
using MQTTnet.Protocol;
using MQTTnet.Server;
using Tombolix.Game.Platform;

namespace Tombolix.Host.Group;

/// <summary>
/// Who may use a group's embedded broker, and what each client may say there. A client is admitted when it
/// presents the group's secret (drawn when the owner creates the group, carried by the owner-only discovery
/// file) with a member name as its user name and a key of its own: the first admission of a member name binds
/// that key, so another client can never take the name over (a member that lost its connection comes back
/// with the same key). An admitted member publishes only its own presence and its own numbered messages; the
/// group's run is published by the owner alone; subscriptions stay within the group.
/// </summary>
public sealed class BrokerAccess(string group, string secret, string owner, Action<string>? log = null)
{
    public const int SecretBytes = 32;
    /// <summary>Distinct member names a group's broker takes: eight places, each coming back now and then.</summary>
    public const int MaxMembers = 32;
    /// <summary>Refusals logged one by one; after that, one line in a hundred.</summary>
    private const int LoggedRefusals = 40;

    private readonly byte[] _secret = Encoding.UTF8.GetBytes(secret);
    private readonly ConcurrentDictionary<string, byte[]> _keys = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, int> _refusedSends = new(StringComparer.Ordinal);
    private int _refusals;

    private int _accepted;

    public string Group { get; } = group;
    public string Owner { get; } = owner;
    /// <summary>Connections admitted and refused so far.</summary>
    public int Accepted => _accepted;
    public int Refused => _refusals;

    public static string NewSecret() => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(SecretBytes));
    public static string NewMemberKey() => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
    public static bool IsSecret(string? text) => text is { Length: SecretBytes * 2 } && text.All(char.IsAsciiHexDigitLower);

    /// <summary>The password a member presents: the group's secret and the member's own key.</summary>
    public static string Password(string secret, string memberKey) => secret + "." + memberKey;

    public void Attach(MqttServer server)
    {
        server.ValidatingConnectionAsync += e =>
        {
            var why = Admit(e.ClientId, e.UserName, e.Password);
            var who = RelayInbox.IsMemberName(e.UserName) ? e.UserName : "a client without a member name";
            if (why is null)
            {
                Interlocked.Increment(ref _accepted);
                log?.Invoke($"group broker: accepted {who} from {e.RemoteEndPoint}");
            }
            else
            {
                e.ReasonCode = why.Value.Code;
                Refusal($"group broker: refused {who} from {e.RemoteEndPoint}: {why.Value.Reason}");
            }
            return Task.CompletedTask;
        };
        server.InterceptingPublishAsync += e =>
        {
            if (!MaySend(e.UserName, e.ApplicationMessage.Topic, e.ApplicationMessage.Payload.Length))
            {
                e.ProcessPublish = false;
                if (_refusedSends.AddOrUpdate(e.UserName ?? "", 1, (_, n) => n + 1) <= 5)
                    log?.Invoke($"group broker: refused a message of {(RelayInbox.IsMemberName(e.UserName) ? e.UserName : "a client")} on {Shown(e.ApplicationMessage.Topic)}: not a topic of its own");
            }
            return Task.CompletedTask;
        };
        server.InterceptingSubscriptionAsync += e =>
        {
            if (!e.TopicFilter.Topic.StartsWith(Base + "/", StringComparison.Ordinal))
            {
                e.ProcessSubscription = false;
                log?.Invoke($"group broker: refused a subscription of {(RelayInbox.IsMemberName(e.UserName) ? e.UserName : "a client")} outside the group");
            }
            return Task.CompletedTask;
        };
    }

    private string Base => MqttGroupRelay.Root + "/" + Group;

    /// <summary>Null when the client may connect; otherwise the refusal's reason code and words (never the password).</summary>
    public (MqttConnectReasonCode Code, string Reason)? Admit(string? clientId, string? user, string? password)
    {
        if (!RelayInbox.IsMemberName(user)) return (MqttConnectReasonCode.BadUserNameOrPassword, "no member name");
        if (clientId != Group + "-" + user) return (MqttConnectReasonCode.ClientIdentifierNotValid, "its client identifier is not the group's and its name");
        var dot = password?.LastIndexOf('.') ?? -1;
        if (password is null || dot < 0 || !CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(password[..dot]), _secret))
            return (MqttConnectReasonCode.BadUserNameOrPassword, password is null or "" ? "no group secret" : "wrong group secret");
        var key = Encoding.UTF8.GetBytes(password[(dot + 1)..]);
        if (key.Length is < 16 or > 64) return (MqttConnectReasonCode.BadUserNameOrPassword, "no member key");
        if (!_keys.ContainsKey(user!) && _keys.Count >= MaxMembers) return (MqttConnectReasonCode.QuotaExceeded, "the group has too many members");
        var bound = _keys.GetOrAdd(user!, key);
        return CryptographicOperations.FixedTimeEquals(bound, key) ? null
            : (MqttConnectReasonCode.BadUserNameOrPassword, "another client already uses this member name");
    }

    /// <summary>A member's own presence, its own numbered messages of a run, and the run itself for the owner.</summary>
    public bool MaySend(string? user, string topic, long payloadLength)
    {
        if (!RelayInbox.IsMemberName(user) || payloadLength > MqttGroupRelay.MaxPayload) return false;
        var levels = topic.Split('/');
        if (levels.Length < 3 || levels[0] != MqttGroupRelay.Root || levels[1] != Group) return false;
        return levels switch
        {
            [_, _, "epoch"] => user == Owner,
            [_, _, "p", var member] => member == user,
            [_, _, var run, "m", var member, var seq] => member == user && MqttGroupRelay.IsGroupName(run) && seq.Length is >= 1 and <= 18 && seq.All(char.IsAsciiDigit),
            _ => false,
        };
    }

    private void Refusal(string line)
    {
        var n = Interlocked.Increment(ref _refusals);
        if (n <= LoggedRefusals || n % 100 == 0) log?.Invoke(n <= LoggedRefusals ? line : $"{line} ({n.ToString(CultureInfo.InvariantCulture)} refused so far)");
    }

    private static string Shown(string topic) => topic.Length <= 80 ? topic : topic[..80] + "...";
}

/// <summary>
/// How a member logs in to an MQTT broker: a user name and password (never shown: the record prints neither),
/// and, for a broker reached over TLS, the CA file its certificate must chain to.
/// </summary>
public sealed record BrokerLogin(string? UserName, string? Password, string? CaFile = null)
{
    public const string UserVariable = "TOMBOLIX_GROUP_BROKER_USER";
    public const string PasswordVariable = "TOMBOLIX_GROUP_BROKER_PASSWORD";
    public const string CaVariable = "TOMBOLIX_GROUP_BROKER_CA";

    public static readonly BrokerLogin Anonymous = new(null, null);

    public override string ToString() => $"user {(UserName is { Length: > 0 } ? UserName : "(none)")}{(Password is { Length: > 0 } ? ", with a password" : "")}{(CaFile is { } ca ? ", TLS with the CA file " + ca : "")}";

    /// <summary>The environment's values where it has them, the settings' otherwise.</summary>
    public static BrokerLogin From(BrokerLogin settings, Func<string, string?> environment)
    {
        string? Pick(string variable, string? fallback) => environment(variable) is { Length: > 0 } v ? v : fallback is { Length: > 0 } ? fallback : null;
        return new BrokerLogin(Pick(UserVariable, settings.UserName), Pick(PasswordVariable, settings.Password), Pick(CaVariable, settings.CaFile));
    }

    /// <summary>Adds the credentials and, with a CA file, TLS checked against that CA and the broker's host name.</summary>
    public MqttClientOptionsBuilder Apply(MqttClientOptionsBuilder options, string host)
    {
        if (UserName is not null || Password is not null) options = options.WithCredentials(UserName ?? "", Password ?? "");
        if (CaFile is null) return options;
        var authority = new X509Certificate2Collection();
        try { authority.ImportFromPemFile(CaFile); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or CryptographicException)
        {
            throw new RelayException($"the group broker's CA file {CaFile} cannot be read: {e.Message}", e);
        }
        if (authority.Count == 0) throw new RelayException($"the group broker's CA file {CaFile} holds no certificate");
        return options.WithTlsOptions(t => t.UseTls().WithTargetHost(host).WithCertificateValidationHandler(e => Trusted(e.Certificate, e.SslPolicyErrors, authority)));
    }

    /// <summary>The broker's certificate names the host and chains to the CA file's certificates alone.</summary>
    public static bool Trusted(X509Certificate? certificate, SslPolicyErrors errors, X509Certificate2Collection authority)
    {
        if (certificate is null || (errors & (SslPolicyErrors.RemoteCertificateNameMismatch | SslPolicyErrors.RemoteCertificateNotAvailable)) != 0) return false;
        using var chain = new X509Chain();
        chain.ChainPolicy.TrustMode = X509ChainTrustMode.CustomRootTrust;
        chain.ChainPolicy.CustomTrustStore.AddRange(authority);
        chain.ChainPolicy.RevocationMode = X509RevocationMode.NoCheck;
        if (certificate is X509Certificate2 given) return chain.Build(given);
        using var leaf = X509CertificateLoader.LoadCertificate(certificate.GetRawCertData());
        return chain.Build(leaf);
    }
}
