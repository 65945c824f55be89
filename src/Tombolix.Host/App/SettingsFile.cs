using System.Collections.Immutable;
using System.Security.Cryptography;
using System.Text.Json;
using System.Text.Json.Nodes;
using Tombolix.Game.Platform;
using Tombolix.Host.Group;

namespace Tombolix.Host.App;

/// <summary>The settings file cannot be read; it is left as it is for the user to fix or remove.</summary>
public sealed class SettingsFileException(string message, Exception? inner = null) : Exception(message, inner);

/// <summary>
/// The program's settings file: the deployment settings of the game and the simulated phone's device
/// identifier. Created with placeholder values on the first run; never rewritten over a file it cannot read.
/// </summary>
public static class SettingsFile
{
    /// <param name="GroupBroker">The credentials and CA file for a group carried by another broker (--group-broker),
    /// from the optional keys "groupBrokerUser", "groupBrokerPassword" and "groupBrokerCaFile".</param>
    public sealed record Contents(DeploymentSettings Deployment, string DeviceId, BrokerLogin? GroupBroker = null);

    private const string BrokerUserKey = "groupBrokerUser", BrokerPasswordKey = "groupBrokerPassword", BrokerCaKey = "groupBrokerCaFile";

    private static readonly ImmutableArray<(string Key, Func<DeploymentSettings, string> Get, Func<DeploymentSettings, string, DeploymentSettings> Set)> Fields =
    [
        ("backendTitleId", s => s.BackendTitleId, (s, v) => s with { BackendTitleId = v }),
        ("backendCustomLoginId", s => s.BackendCustomLoginId, (s, v) => s with { BackendCustomLoginId = v }),
        ("pushApplicationId", s => s.PushApplicationId, (s, v) => s with { PushApplicationId = v }),
        ("socialAppId", s => s.SocialAppId, (s, v) => s with { SocialAppId = v }),
        ("socialClientToken", s => s.SocialClientToken, (s, v) => s with { SocialClientToken = v }),
        ("supportContact", s => s.SupportContact, (s, v) => s with { SupportContact = v }),
        ("videoChannelAddress", s => s.VideoChannelAddress, (s, v) => s with { VideoChannelAddress = v }),
        ("backendAddress", s => s.BackendAddress, (s, v) => s with { BackendAddress = v }),
    ];

    private const string DeviceIdKey = "deviceId";

    /// <summary>Placeholder values for a development install; a deployment replaces them in its settings file.</summary>
    public static DeploymentSettings Defaults { get; } = new()
    {
        BackendTitleId = "4F2C7",
        BackendCustomLoginId = "tombolix-desktop",
        PushApplicationId = "8d3f5a2e-61b7-4c09-9e4d-2b7a0c915f63",
        SocialAppId = "100000000000000",
        SocialClientToken = "placeholder-client-token",
        SupportContact = "support@tombolix.example",
        VideoChannelAddress = "https://video.tombolix.example/channel",
        BackendAddress = "",
    };

    /// <summary>Reads the file, creating it with defaults and a new device identifier when it does not exist.
    /// Keys the file lacks take their defaults and are added to it; other keys are kept.</summary>
    public static Contents LoadOrCreate(string path)
    {
        JsonObject root;
        const string Fix = "Fix it or remove it to start again from the defaults.";
        if (Directory.Exists(path)) throw new SettingsFileException($"settings file {path} is a folder, not a file. Move it away to start again from the defaults.");
        var exists = File.Exists(path);
        if (exists)
        {
            string text;
            try { text = File.ReadAllText(path); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { throw new SettingsFileException($"settings file {path} cannot be read: {e.Message}", e); }
            try
            {
                // Duplicate keys are an error here (which of the two would count?), as the reader reports them.
                root = JsonNode.Parse(text, documentOptions: new JsonDocumentOptions { AllowDuplicateProperties = false }) as JsonObject
                       ?? throw new SettingsFileException($"settings file {path}: expected a JSON object. {Fix}");
                _ = root.Count;
            }
            catch (JsonException e)
            {
                throw new SettingsFileException($"settings file {path} is not valid JSON: {JsonErrors.Describe(e, text)}. {Fix}", e);
            }
            catch (ArgumentException e)
            {
                throw new SettingsFileException($"settings file {path}: a key appears twice ({e.Message}). {Fix}", e);
            }
        }
        else root = new JsonObject();

        var changed = !exists;
        var settings = new DeploymentSettings();
        foreach (var (key, get, set) in Fields)
        {
            if (!root.TryGetPropertyValue(key, out var node) || node is null)
            {
                root[key] = get(Defaults);
                changed = true;
            }
            settings = set(settings, ReadString(root, key, path));
        }
        if (!root.TryGetPropertyValue(DeviceIdKey, out var id) || id is null || ReadString(root, DeviceIdKey, path).Length == 0)
        {
            root[DeviceIdKey] = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(8));
            changed = true;
        }
        if (settings.BackendAddress.Length > 0 && !IsLoopbackAddress(settings.BackendAddress))
            throw new SettingsFileException($"settings file {path}: \"backendAddress\" must be an http address on this machine (127.0.0.1, [::1] or localhost), " +
                                            "or empty for the program's own sandbox. Fix it or remove the key.");
        var deviceId = ReadString(root, DeviceIdKey, path);
        var broker = ReadBrokerLogin(root, path);
        if (changed) Write(path, root);
        return new Contents(settings, deviceId, broker);
    }

    /// <summary>An absolute http address of a loopback host, without user info, query or fragment.</summary>
    public static bool IsLoopbackAddress(string address)
    {
        if (!Uri.TryCreate(address, UriKind.Absolute, out var u) || u.Scheme != Uri.UriSchemeHttp) return false;
        if (u.UserInfo.Length > 0 || u.Query.Length > 0 || u.Fragment.Length > 0) return false;
        if (u.IsLoopback && u.HostNameType == UriHostNameType.Dns) return string.Equals(u.Host, "localhost", StringComparison.OrdinalIgnoreCase);
        return u.HostNameType is UriHostNameType.IPv4 or UriHostNameType.IPv6 && System.Net.IPAddress.TryParse(u.DnsSafeHost, out var ip) && System.Net.IPAddress.IsLoopback(ip);
    }

    /// <summary>The group broker's keys, when the file has them; a password is taken only from a file that its owner alone can read.</summary>
    private static BrokerLogin? ReadBrokerLogin(JsonObject root, string path)
    {
        string? Optional(string key) => root.ContainsKey(key) && ReadString(root, key, path) is { Length: > 0 } v ? v : null;
        var (user, password, ca) = (Optional(BrokerUserKey), Optional(BrokerPasswordKey), Optional(BrokerCaKey));
        if (password is not null && !OperatingSystem.IsWindows()
            && (File.GetUnixFileMode(path) & (UnixFileMode.GroupRead | UnixFileMode.OtherRead)) != 0)
            throw new SettingsFileException($"settings file {path} holds \"{BrokerPasswordKey}\" but others than its owner can read it. " +
                                            "Make it readable by its owner alone (chmod 600), or give the password in the environment variable " + BrokerLogin.PasswordVariable + " instead.");
        return user is null && password is null && ca is null ? null : new BrokerLogin(user, password, ca);
    }

    private static string ReadString(JsonObject root, string key, string path)
    {
        var node = root[key];
        bool Text(JsonValue v, out string s)
        {
            try { return v.TryGetValue(out s!); }
            catch (InvalidOperationException) { s = "\ud800"; return true; }   // a lone surrogate escape: refused below
        }
        if (node is JsonValue v && Text(v, out var s))
            return JsonErrors.LoneSurrogate(s) < 0 ? s
                : throw new SettingsFileException($"settings file {path}: \"{key}\" holds an escape that is no character (a lone surrogate such as \\ud800)");
        throw new SettingsFileException($"settings file {path}: \"{key}\" must be a text");
    }

    private static void Write(string path, JsonObject root)
    {
        try { SafeFile.WriteAllText(path, root.ToJsonString(new JsonSerializerOptions { WriteIndented = true })); }
        catch (UnsafeFileException e) { throw new SettingsFileException($"settings file not written: {e.Message}", e); }
    }
}
