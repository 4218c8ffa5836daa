/*
 * Counts allocation ticks by type name while Recording is set, and Print lists the fifteen most
 * frequent on stderr. Runtime events may arrive on other threads, so counting and printing share
 * one lock on the dictionary.
 */
using System.Diagnostics.Tracing;

namespace Terminus.Bench;

/// <summary>Samples the runtime's allocation ticks (one per ~100 KB) by type, to find what a frame allocates.</summary>
internal sealed class AllocationSampler : EventListener
{
    private readonly Dictionary<string, int> byType = new();
    public bool Recording;

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1);
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        // The prefix match accepts the versioned names the runtime uses for this event, such as
        // GCAllocationTick_V4.
        if (!Recording || e.EventName is null || !e.EventName.StartsWith("GCAllocationTick", StringComparison.Ordinal) || e.Payload is null) return;
        int i = e.PayloadNames?.IndexOf("TypeName") ?? -1;
        if (i < 0) return;
        string name = e.Payload[i] as string ?? "?";
        lock (byType) byType[name] = byType.GetValueOrDefault(name) + 1;
    }

    public void Print()
    {
        lock (byType)
            foreach (var (k, v) in byType.OrderByDescending(p => p.Value).Take(15)) Console.Error.WriteLine($"{v,6} {k}");
    }
}
