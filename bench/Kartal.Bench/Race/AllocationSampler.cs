/*
 * Tallies the runtime's sampled allocation events by type name: listening begins on construction,
 * counting only after Start, and Top reads the running totals.
 */
using System.Diagnostics.Tracing;

namespace Kartal.Bench.Race;

/// <summary>Counts the runtime's allocation samples (one per ~100 KB) by type name, to find what a frame allocates.</summary>
internal sealed class AllocationSampler : EventListener
{
    private readonly Dictionary<string, int> _byType = [];
    private bool _on;

    public void Start() => _on = true;

    public IEnumerable<(string Type, int Samples)> Top(int count)
    {
        // The spread runs the lazy query inside the lock, so callers get a finished copy.
        lock (_byType) return [.. _byType.OrderByDescending(p => p.Value).Take(count).Select(p => (p.Key, p.Value))];
    }

    /// <summary>
    /// The base constructor can call this for sources that already exist; field initializers have
    /// run by then.
    /// </summary>
    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1); // GC keyword
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (!_on || e.EventName != "GCAllocationTick_V4" || e.Payload is null) return;
        int i = e.PayloadNames!.IndexOf("TypeName");
        if (i < 0) return;
        string type = e.Payload[i] as string ?? "?";
        lock (_byType) _byType[type] = _byType.GetValueOrDefault(type) + 1;
    }
}
