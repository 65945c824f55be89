using System.Globalization;
using Tombolix.Host.Store;

namespace Tombolix.Host;

/// <summary>How strongly a beacon reaches the phone, as the host panel sets it.</summary>
public enum BeaconSignal { OutOfRange, Far, Near }

/// <summary>
/// The beacons in range of one running instance (each phone stands somewhere else), with their signal strength
/// (RSSI, in dBm: the higher, the nearer). The scan reports the nearest one.
/// </summary>
public sealed class BeaconField
{
    public const int FarRssi = -85;
    public const int NearRssi = -55;
    public const int DefaultRssi = -60;
    public const int MinRssi = -127;

    private readonly Dictionary<string, int> _rssi = new(StringComparer.Ordinal);
    private readonly Lock _lock = new();

    /// <summary>Puts a beacon in range with that strength, or out of range (null).</summary>
    public void Set(string id, int? rssi)
    {
        lock (_lock)
        {
            if (rssi is { } r) _rssi[id] = r;
            else _rssi.Remove(id);
        }
    }

    public void Set(string id, BeaconSignal signal) => Set(id, signal switch
    {
        BeaconSignal.Near => NearRssi,
        BeaconSignal.Far => FarRssi,
        _ => (int?)null,
    });

    public int? Rssi(string id)
    {
        lock (_lock) return _rssi.TryGetValue(id, out var r) ? r : null;
    }

    /// <summary>The signal the panel shows for a beacon: near from −70 dBm up, far below.</summary>
    public BeaconSignal Signal(string id) => Rssi(id) switch
    {
        null => BeaconSignal.OutOfRange,
        >= NearRssi - 15 => BeaconSignal.Near,
        _ => BeaconSignal.Far,
    };

    /// <summary>The strongest beacon in range (the lowest identifier among equals); null when none is.</summary>
    public string? Nearest()
    {
        lock (_lock)
            return _rssi.OrderByDescending(kv => kv.Value).ThenBy(kv => kv.Key, StringComparer.Ordinal).Select(kv => kv.Key).FirstOrDefault();
    }

    /// <summary>Reads "ID" or "ID:RSSI" (a beacon identifier, and a strength from −127 to 0 dBm, −60 when not given).</summary>
    public static bool TryParse(string text, out string id, out int rssi, out string error)
    {
        var colon = text.IndexOf(':');
        id = colon < 0 ? text : text[..colon];
        rssi = DefaultRssi;
        error = "";
        if (!PointOfSaleRules.IsBeacon(id))
        {
            error = $"{Shown.Quoted(id)} is not a beacon identifier (8-4-4-4-12 hexadecimal digits)";
            return false;
        }
        if (colon >= 0 && !(int.TryParse(text[(colon + 1)..], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out rssi) && rssi is >= MinRssi and <= 0))
        {
            error = $"{Shown.Quoted(text[(colon + 1)..])} is not a signal strength from {MinRssi} to 0 dBm";
            return false;
        }
        return true;
    }
}

/// <summary>What the host panel does with the beacons: list the store's and set each one's signal for this instance.</summary>
public interface IHostBeacons
{
    /// <summary>The store's points of sale (their beacons), read at most every second.</summary>
    IReadOnlyList<PointOfSale> PointsOfSale();
    BeaconField Beacons { get; }
}
