using System.Text.Json;
using Tombolix.Host.App;

namespace Tombolix.Host.Store.Data;

/// <summary>
/// Which store a run uses: an SQLite file (a path) or a PostgreSQL database that several machines share
/// (<c>postgres://user@host:port/database</c>). The default is, in order, the environment's TOMBOLIX_STORE, the
/// <c>store</c> of store.json beside the settings, and the program's own SQLite file. A server's password is never
/// part of the address (a command line is seen by every user of the machine): it comes from the environment
/// (PGPASSWORD), a pgpass file, or store.json's <c>password</c>, a file that only its owner may read.
/// </summary>
public static class StoreLocation
{
    public const string SettingsName = "store.json";

    /// <summary>The store.json beside the settings.</summary>
    public static string SettingsFile => Path.Combine(Path.GetDirectoryName(AppPaths.SettingsFile) ?? AppPaths.ConfigDir, SettingsName);

    /// <summary>Whether <paramref name="location"/> names a PostgreSQL database rather than a file.</summary>
    public static bool IsServer(string location) =>
        location.StartsWith("postgres://", StringComparison.OrdinalIgnoreCase) || location.StartsWith("postgresql://", StringComparison.OrdinalIgnoreCase);

    /// <summary>The folder of this machine where the files that go with a store are kept (the shop's sandbox, the group
    /// broker's discovery file): beside a store file, in the program's own data folder for a server's store.</summary>
    public static string LocalFolderOf(string location) =>
        IsServer(location) ? AppPaths.DataDir : Path.GetDirectoryName(Path.GetFullPath(location)) ?? ".";

    /// <summary>The store a run uses when none is given.</summary>
    public static string Default
    {
        get
        {
            if (Environment.GetEnvironmentVariable("TOMBOLIX_STORE") is { Length: > 0 } fromEnvironment) return fromEnvironment;
            return ReadSettings()?.Store is { Length: > 0 } fromFile ? fromFile : AppPaths.DefaultDatabase;
        }
    }

    /// <summary>What store.json says: the store's address and the server's password.</summary>
    public sealed record Settings(string? Store, string? Password);

    /// <summary>The store.json beside the settings, or null when there is none. A file that others may read is refused
    /// when it holds a password; one that is not a JSON object of texts is refused with what is wrong.</summary>
    public static Settings? ReadSettings()
    {
        var path = SettingsFile;
        if (!File.Exists(path)) return null;
        string text;
        try { text = File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { throw new StoreException($"{path} cannot be read ({e.Message})", e); }
        Settings settings;
        try
        {
            using var doc = JsonDocument.Parse(text);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new StoreException($"{path} must hold a JSON object with \"store\" and, for a server, \"password\"");
            string? Field(string name) => doc.RootElement.TryGetProperty(name, out var v)
                ? v.ValueKind == JsonValueKind.String ? v.GetString() : throw new StoreException($"{path}: \"{name}\" must be a text")
                : null;
            foreach (var p in doc.RootElement.EnumerateObject())
                if (p.Name is not ("store" or "password")) throw new StoreException($"{path}: unknown field \"{Shown.Text(p.Name)}\" (\"store\" and \"password\" are read)");
            settings = new Settings(Field("store"), Field("password"));
        }
        catch (JsonException e) { throw new StoreException($"{path} is not valid JSON: {JsonErrors.Describe(e, text)}", e); }
        if (settings.Password is not null && !OperatingSystem.IsWindows()
            && (File.GetUnixFileMode(path) & (UnixFileMode.GroupRead | UnixFileMode.GroupWrite | UnixFileMode.OtherRead | UnixFileMode.OtherWrite)) != 0)
            throw new StoreException($"{path} holds a password and other users of this machine may read it: make it readable by you alone (chmod 600 {path})");
        return settings;
    }
}
