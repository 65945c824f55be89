namespace Tombolix.Host.App;

/// <summary>Where the program keeps its files: settings in the user's config directory, the ticket store in
/// the data directory, logs in the log directory (XDG on Linux, the user's profile elsewhere).</summary>
public static class AppPaths
{
    private const string AppName = "tombolix";

    private static readonly string? HomeOfEnvironment = HomeFrom(Environment.GetEnvironmentVariable("TOMBOLIX_HOME"));
    private static readonly AsyncLocal<Root?> Bound = new();

    private sealed record Root(string? Path);

    /// <summary>Overrides every directory (tests, CI); null uses the user's directories. It starts as TOMBOLIX_HOME says;
    /// a value set flows with the execution context (the thread that sets it and the work it starts), so that two
    /// instances of one process (tests side by side) each keep their own.</summary>
    public static string? RootOverride
    {
        get => Bound.Value is { } root ? root.Path : HomeOfEnvironment;
        set => Bound.Value = new Root(value);
    }

    /// <summary>The folder a TOMBOLIX_HOME value names, made absolute against the directory the program started in (the
    /// window then works in its pictures folder, where a relative folder would name another one); empty or unset is none.</summary>
    internal static string? HomeFrom(string? value) => string.IsNullOrWhiteSpace(value) ? null : Path.GetFullPath(value);

    public static string ConfigDir => Dir("XDG_CONFIG_HOME", Environment.SpecialFolder.ApplicationData, ".config", "config");
    public static string DataDir => Dir("XDG_DATA_HOME", Environment.SpecialFolder.LocalApplicationData, ".local/share", "data");
    public static string LogDir => Path.Combine(Dir("XDG_STATE_HOME", Environment.SpecialFolder.LocalApplicationData, ".local/state", "state"), "logs");

    public static string PicturesDir
    {
        get
        {
            if (RootOverride is { } root) return Path.Combine(root, "pictures");
            var pictures = Environment.GetFolderPath(Environment.SpecialFolder.MyPictures);
            return string.IsNullOrEmpty(pictures) || !Directory.Exists(pictures) ? Path.Combine(DataDir, "screenshots") : Path.Combine(pictures, AppName);
        }
    }

    public static string DefaultDatabase => Path.Combine(DataDir, "tickets.db");
    public static string SettingsFile => Path.Combine(ConfigDir, "settings.json");

    private static string Dir(string xdgVar, Environment.SpecialFolder folder, string homeRelative, string overrideName)
    {
        if (RootOverride is { } root) return Path.Combine(root, overrideName);
        if (OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD())
        {
            var xdg = Environment.GetEnvironmentVariable(xdgVar);
            var baseDir = !string.IsNullOrEmpty(xdg) ? xdg : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), homeRelative);
            return Path.Combine(baseDir, AppName);
        }
        return Path.Combine(Environment.GetFolderPath(folder), AppName);
    }
}
