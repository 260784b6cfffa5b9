using System.Collections.Concurrent;
using System.Diagnostics.Tracing;

namespace Skarnvale.Bench;

/// <summary>
/// The types the process allocates, from the runtime's allocation samples (one event about every 100 KB allocated,
/// naming the type of the object that crossed the mark). The events arrive on another thread a little later than
/// the allocation, so this is a sample of what a stretch of frames makes, not an exact account.
/// </summary>
public sealed class AllocationTypes : EventListener
{
    const EventKeywords GcKeyword = (EventKeywords)0x1;
    public readonly ConcurrentDictionary<string, int> Counts = new();
    public volatile bool Enabled;

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Verbose, GcKeyword);
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (!Enabled || e.EventName == null || !e.EventName.StartsWith("GCAllocationTick", StringComparison.Ordinal) || e.PayloadNames == null) return;
        int i = e.PayloadNames.IndexOf("TypeName");
        if (i < 0 || e.Payload[i] is not string type) return;
        Counts.AddOrUpdate(type, 1, static (_, n) => n + 1);
    }
}
