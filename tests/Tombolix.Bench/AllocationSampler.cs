/*
 * Sums sampled allocation bytes per type between Start and Stop. The runtime's events stay enabled
 * for the listener's life, so a flag decides which samples count. Callbacks can come from other
 * threads, hence one lock over totals and flag.
 */
using System.Globalization;
using System.Diagnostics.Tracing;

namespace Tombolix.Bench;

/// <summary>The runtime's allocation samples (one about every 100 KB allocated), counted by type: where a
/// benchmark's bytes go.</summary>
public sealed class AllocationSampler : EventListener
{
    /// <summary>
    /// Initialised before the base constructor runs, which can already call the overrides below.
    /// </summary>
    private readonly Dictionary<string, long> _bytes = new();
    private bool _on;

    public void Start() { lock (_bytes) { _bytes.Clear(); _on = true; } }

    public IReadOnlyList<(string Type, long Bytes)> Stop(int top)
    {
        lock (_bytes)
        {
            _on = false;
            // ToList runs the lazy query while the lock is still held.
            return _bytes.OrderByDescending(p => p.Value).Take(top).Select(p => (p.Key, p.Value)).ToList();
        }
    }

    protected override void OnEventSourceCreated(EventSource eventSource)
    {
        // The GC keyword at verbose level carries the allocation ticks.
        if (eventSource.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(eventSource, EventLevel.Verbose, (EventKeywords)0x1);
    }

    protected override void OnEventWritten(EventWrittenEventArgs eventData)
    {
        // A prefix match accepts versioned names such as GCAllocationTick_V4; a null name yields
        // null, then true, and returns.
        if (!eventData.EventName?.StartsWith("GCAllocationTick", StringComparison.Ordinal) ?? true) return;
        if (eventData.Payload is null || eventData.PayloadNames is null) return;
        var type = eventData.Payload[eventData.PayloadNames.IndexOf("TypeName")] as string ?? "?";
        var amount = Convert.ToInt64(eventData.Payload[eventData.PayloadNames.IndexOf("AllocationAmount64")], CultureInfo.InvariantCulture);
        lock (_bytes)
            if (_on) _bytes[type] = _bytes.GetValueOrDefault(type) + amount;
    }
}
