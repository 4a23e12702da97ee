using System.Collections.Concurrent;
using System.Diagnostics.Tracing;

namespace Pulvana.Server;

/// <summary>
/// What the process allocates, by type: the runtime reports one sample per ~100 KB allocated, with the type of the
/// object that crossed the mark. For finding what brings on collections under load (PULVANA_ALLOC_SAMPLES=1 with
/// <c>--stats</c>); costs nothing when off.
/// </summary>
internal sealed class AllocationSampler : EventListener
{
    private readonly ConcurrentDictionary<string, long> _bytes = new();

    protected override void OnEventSourceCreated(EventSource source)
    {
        // Keyword 0x1: GC events; verbose level carries the allocation samples.
        if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1);
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (e.EventName == null || !e.EventName.StartsWith("GCAllocationTick", StringComparison.Ordinal) || e.Payload == null) return;
        int typeAt = e.PayloadNames?.IndexOf("TypeName") ?? -1, amountAt = e.PayloadNames?.IndexOf("AllocationAmount64") ?? -1;
        string type = typeAt >= 0 ? e.Payload[typeAt]?.ToString() ?? "?" : "?";
        long amount = amountAt >= 0 && e.Payload[amountAt] is ulong a ? (long)a : 100_000;
        _bytes.AddOrUpdate(type, amount, (_, n) => n + amount);
    }

    /// <summary>The types that took the most since the last call, with their share.</summary>
    public string TakeTop(int count)
    {
        var all = _bytes.ToArray();
        _bytes.Clear();
        long total = Math.Max(1, all.Sum(x => x.Value));
        return string.Join(", ", all.OrderByDescending(x => x.Value).Take(count).Select(x => $"{x.Key} {x.Value * 100 / total}%"));
    }
}
