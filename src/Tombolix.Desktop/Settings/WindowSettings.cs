using System.Text.Json;
using System.Text.Json.Serialization;
using Tombolix.Engine.Diagnostics;
using Tombolix.Host.App;

namespace Tombolix.Desktop.Settings;

/// <summary>What the window remembers between runs.</summary>
public sealed record WindowSettings
{
    public const int MinWidth = 400;
    public const int MinHeight = 360;
    public const int MaxSide = 16384;

    public int Width { get; init; } = 1120;
    public int Height { get; init; } = 900;
    public bool Fullscreen { get; init; }
    public bool Muted { get; init; }
    /// <summary>Reduced motion as the player chose it in the window (R); null: as the desktop asks, where it can be read.</summary>
    public bool? ReduceMotion { get; init; }

    private static readonly JsonSerializerOptions Json = new() { WriteIndented = true, PropertyNamingPolicy = JsonNamingPolicy.CamelCase, NumberHandling = JsonNumberHandling.Strict };

    /// <summary>The same settings with a size the window can take.</summary>
    public WindowSettings Sane() => this with
    {
        Width = Math.Clamp(Width, MinWidth, MaxSide),
        Height = Math.Clamp(Height, MinHeight, MaxSide),
    };

    /// <summary>A window size that fits a monitor of <paramref name="monitorWidth"/> x <paramref name="monitorHeight"/>
    /// with room for its title bar and the desktop's panels (95 % of its width, 90 % of its height), its proportions
    /// kept; a size that fits already is kept as it is.</summary>
    public static (int Width, int Height) FitTo(int width, int height, int monitorWidth, int monitorHeight)
    {
        if (monitorWidth <= 0 || monitorHeight <= 0) return (width, height);
        var scale = Math.Min(1, Math.Min(monitorWidth * 0.95 / width, monitorHeight * 0.9 / height));
        return scale >= 1 ? (width, height) : (Math.Max(MinWidth, (int)(width * scale)), Math.Max(MinHeight, (int)(height * scale)));
    }

    /// <summary>Reads the file; a missing file gives the defaults, a damaged one is logged and replaced by them.</summary>
    public static WindowSettings Load(string path)
    {
        if (!File.Exists(path)) return new WindowSettings();
        try
        {
            var loaded = JsonSerializer.Deserialize<WindowSettings>(File.ReadAllText(path), Json)
                         ?? throw new JsonException("the file holds null");
            return loaded.Sane();
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            DebugLog.Warning($"window settings '{path}' unreadable ({e.Message}); using the defaults");
            var defaults = new WindowSettings();
            defaults.Save(path);
            return defaults;
        }
    }

    /// <summary>Writes through the safe helper (a crash mid-write leaves the previous settings whole, a link is refused);
    /// false, with a warning in the log, when the file cannot be written.</summary>
    public bool Save(string path)
    {
        try
        {
            SafeFile.WriteAllText(path, JsonSerializer.Serialize(this, Json));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            DebugLog.Warning($"window settings '{path}' not saved: {e.Message}");
            return false;
        }
    }
}
