namespace Tombolix.Bench;

/// <summary>The machine's load average, printed beside every figure a bench gives.</summary>
internal static class LoadAverage
{
    /// <summary>The 1, 5 and 15 minute figures, or "unknown" where the system does not give them.</summary>
    public static string Three() => Figures() is { } f ? string.Join(' ', f.Take(3)) : "unknown";

    /// <summary>The 1 minute figure, or "?" where the system does not give it.</summary>
    public static string One() => Figures() is { } f ? f[0] : "?";

    private static string[]? Figures() => File.Exists("/proc/loadavg") ? File.ReadAllText("/proc/loadavg").Split(' ') : null;
}
