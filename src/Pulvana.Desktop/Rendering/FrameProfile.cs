/*
 * Sums time and counters by name within a frame, then keeps one value per name and frame for the
 * closing statistics. Mark closes the open section and adds its time to Pending, Count adds to the
 * same table, and EndFrame moves the table into the lists that Print reads. Call EndFrame once per
 * frame and Print last, since it sorts those lists in place. Apart from the allocation table, the
 * shared state has no lock, so the calls belong on one thread.
 */
using System.Diagnostics;

namespace Pulvana.Desktop.Rendering;

/// <summary>
/// Where a window frame's time goes, by section, for tuning the renderer: on only when PULVANA_PROFILE=1, when the
/// run ends it prints each section's median and 99th percentile in milliseconds and the per-frame counters.
/// </summary>
internal static class FrameProfile
{
    public static readonly bool On = Environment.GetEnvironmentVariable("PULVANA_PROFILE") is "1" or "2";

    /// <summary>
    /// Counts the runtime's allocation tick events by type name. A tick comes roughly once per 100
    /// KB allocated, so the sizes printed from it are estimates and rarely allocated types may be
    /// missing.
    /// </summary>
    private sealed class AllocationListener : System.Diagnostics.Tracing.EventListener
    {
        /// <summary>
        /// Locked on each use, because events can arrive on whichever thread allocates.
        /// </summary>
        public readonly Dictionary<string, long> ByType = new();
        protected override void OnEventSourceCreated(System.Diagnostics.Tracing.EventSource source)
        {
            if (source.Name == "Microsoft-Windows-DotNETRuntime")
                EnableEvents(source, System.Diagnostics.Tracing.EventLevel.Verbose, (System.Diagnostics.Tracing.EventKeywords)0x1);
        }
        protected override void OnEventWritten(System.Diagnostics.Tracing.EventWrittenEventArgs e)
        {
            if (e.EventName != "GCAllocationTick_V4" || e.Payload == null) return;
            int i = e.PayloadNames!.IndexOf("TypeName");
            var name = i >= 0 ? e.Payload[i] as string ?? "?" : "?";
            lock (ByType) ByType[name] = ByType.GetValueOrDefault(name) + 1;
        }
    }
    private static readonly AllocationListener? Allocations = Environment.GetEnvironmentVariable("PULVANA_PROFILE_ALLOC") is "1" ? new AllocationListener() : null;

    /// <summary>PULVANA_PROFILE=2 also waits for the GL to finish at every mark, so each section carries its own drawing cost.</summary>
    private static readonly bool Finish = Environment.GetEnvironmentVariable("PULVANA_PROFILE") is "2";

    /// <summary>
    /// The library is looked up at the first call, so it is needed only with PULVANA_PROFILE=2.
    /// </summary>
    [System.Runtime.InteropServices.DllImport("libGL.so.1")]
    private static extern void glFinish();

    private static readonly Dictionary<string, List<double>> Sections = new();
    private static readonly Dictionary<string, List<double>> Counters = new();
    /// <summary>
    /// Holds this frame's times and counters together; Counted tells them apart, so one name must
    /// not serve as both.
    /// </summary>
    private static readonly Dictionary<string, double> Pending = new();
    private static long _mark;
    private static string? _open;

    /// <summary>Ends the section in progress (if any) and starts <paramref name="name"/>.</summary>
    public static void Mark(string? name)
    {
        if (!On) return;
        // Raylib's queued batch must go out first, or glFinish would not wait for drawing that
        // belongs to this section.
        if (Finish) { Raylib_cs.Rlgl.DrawRenderBatchActive(); glFinish(); }
        long now = Stopwatch.GetTimestamp();
        if (_open != null)
        {
            double ms = (now - _mark) * 1000.0 / Stopwatch.Frequency;
            // Adds up, so a section entered twice in a frame, for 1.5 and 2.0 ms, is recorded as
            // 3.5.
            Pending[_open] = Pending.GetValueOrDefault(_open) + ms;
        }
        _open = name;
        _mark = now;
    }

    private static readonly HashSet<string> Counted = new();

    public static void Count(string name, double value)
    {
        if (!On) return;
        Counted.Add(name);
        Pending[name] = Pending.GetValueOrDefault(name) + value;
    }

    private static readonly List<(double total, string detail)> Frames = new();

    public static void EndFrame()
    {
        if (!On) return;
        // Closes the last section so its time lands in this frame; time from here to the next Mark
        // belongs to no section.
        Mark(null);
        double total = 0;
        var sb = new System.Text.StringBuilder();
        foreach (var (k, v) in Pending)
        {
            if (Counted.Contains(k)) continue;
            total += v;
            if (v > 1) sb.Append($" {k}={v:0.0}");
        }
        // The collection counts are running totals, so a rise from one frame to the next shows
        // that a collection took place.
        Frames.Add((total, $"gc0={GC.CollectionCount(0)} gc2={GC.CollectionCount(2)}" + sb));
        foreach (var (k, v) in Pending)
        {
            // A list grows only in frames where its name came up, so the printed n can be below
            // the frame count and the median covers just those frames.
            var into = Counted.Contains(k) ? Counters : Sections;
            if (!into.TryGetValue(k, out var list)) into[k] = list = new List<double>();
            list.Add(v);
        }
        Pending.Clear();
    }

    public static void Print(TextWriter w)
    {
        if (!On) return;
        w.WriteLine($"profile gc0 {GC.CollectionCount(0)} gc1 {GC.CollectionCount(1)} gc2 {GC.CollectionCount(2)} pause-ms {GC.GetTotalPauseDuration().TotalMilliseconds:0} allocated-mb {GC.GetTotalAllocatedBytes() / 1e6:0}");
        if (Allocations != null)
            lock (Allocations.ByType)
                foreach (var (k, n) in Allocations.ByType.OrderByDescending(p => p.Value).Take(25)) w.WriteLine($"profile alloc {n * 100} KB {k}");
        w.WriteLine("profile first frames " + string.Join(" ", Frames.Take(40).Select(f => f.total.ToString("0"))));
        // Picks the 14 slowest frames, then puts them back in frame order.
        foreach (var i in Enumerable.Range(0, Frames.Count).OrderByDescending(i => Frames[i].total).Take(14).Order())
            w.WriteLine($"profile slow frame {i} {Frames[i].total:0.0} ms: {Frames[i].detail}");
        foreach (var (k, v) in Sections.Concat(Counters))
        {
            v.Sort();
            // With 150 values the median is index 75 and p99 index 148. Lists are created together
            // with their first value, so the indexing never meets an empty one.
            w.WriteLine($"profile {k,-14} median {v[v.Count / 2],8:0.00} p99 {v[Math.Min(v.Count - 1, (int)(v.Count * 0.99))],8:0.00} n {v.Count}");
        }
    }
}
