using System.Security.Cryptography;
using System.Text.Json;
using System.Text.Json.Nodes;
using Tombolix.Game.Platform;

namespace Tombolix.Host.App;

/// <summary>The settings file cannot be read; it is left as it is for the user to fix or remove.</summary>
public sealed class SettingsFileException(string message, Exception? inner = null) : Exception(message, inner);

/// <summary>
/// The program's settings file: the deployment settings of the game and the simulated phone's device
/// identifier. Created with placeholder values on the first run; never rewritten over a file it cannot read.
/// </summary>
public static class SettingsFile
{
    public sealed record Contents(DeploymentSettings Deployment, string DeviceId);

    private static readonly (string Key, Func<DeploymentSettings, string> Get, Func<DeploymentSettings, string, DeploymentSettings> Set)[] Fields =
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
        var exists = File.Exists(path);
        if (exists)
        {
            try
            {
                root = JsonNode.Parse(File.ReadAllText(path)) as JsonObject
                       ?? throw new SettingsFileException($"settings file {path}: expected a JSON object");
            }
            catch (JsonException e)
            {
                throw new SettingsFileException($"settings file {path} is not valid JSON (line {e.LineNumber + 1}): {e.Message}. Fix it or remove it to start again from the defaults.", e);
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
        if (changed) Write(path, root);
        return new Contents(settings, deviceId);
    }

    /// <summary>An absolute http address of a loopback host, without user info, query or fragment.</summary>
    public static bool IsLoopbackAddress(string address)
    {
        if (!Uri.TryCreate(address, UriKind.Absolute, out var u) || u.Scheme != Uri.UriSchemeHttp) return false;
        if (u.UserInfo.Length > 0 || u.Query.Length > 0 || u.Fragment.Length > 0) return false;
        if (u.IsLoopback && u.HostNameType == UriHostNameType.Dns) return string.Equals(u.Host, "localhost", StringComparison.OrdinalIgnoreCase);
        return u.HostNameType is UriHostNameType.IPv4 or UriHostNameType.IPv6 && System.Net.IPAddress.TryParse(u.DnsSafeHost, out var ip) && System.Net.IPAddress.IsLoopback(ip);
    }

    private static string ReadString(JsonObject root, string key, string path)
    {
        var node = root[key];
        if (node is JsonValue v && v.TryGetValue<string>(out var s)) return s;
        throw new SettingsFileException($"settings file {path}: \"{key}\" must be a text");
    }

    private static void Write(string path, JsonObject root)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        var temp = path + ".tmp";
        File.WriteAllText(temp, root.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
        File.Move(temp, path, overwrite: true);
    }
}
