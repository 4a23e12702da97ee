using System.Diagnostics;
using System.Globalization;

namespace Pulvana.Platform.Host;

/// <summary>
/// Who spends a frame: with PULVANA_PROFILE=1 in the environment, the engine times each part of every frame (the
/// physics step, UI, starts, the frame and after-movement steps by component type, routines, the end of the frame)
/// and a command-line run prints the totals when it ends. Off by default, when each part costs one static bool test.
/// </summary>
public static class StepProfile
{
    public static readonly bool enabled = Environment.GetEnvironmentVariable("PULVANA_PROFILE") == "1";
    private static readonly Dictionary<string, (long ticks, long calls)> Sections = new(StringComparer.Ordinal);

    /// <summary>A time stamp to hand to <see cref="Add"/> (0 when profiling is off).</summary>
    public static long Begin() => enabled ? Stopwatch.GetTimestamp() : 0;

    /// <summary>Charges the time since <paramref name="start"/> to a section.</summary>
    public static void Add(string section, long start)
    {
        if (!enabled) return;
        long now = Stopwatch.GetTimestamp();
        lock (Sections)
        {
            var (t, n) = Sections.GetValueOrDefault(section);
            Sections[section] = (t + now - start, n + 1);
        }
    }

    /// <summary>The totals, largest first, in microseconds per frame over <paramref name="frames"/> frames.</summary>
    public static void Print(TextWriter to, int frames)
    {
        if (!enabled || frames <= 0) return;
        lock (Sections)
        {
            foreach (var (name, (ticks, calls)) in Sections.OrderByDescending(s => s.Value.ticks))
            {
                double us = ticks * 1e6 / Stopwatch.Frequency;
                to.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"profile {us / frames,9:F2} us/frame {us / 1000,9:F1} ms total {calls,9} calls  {name}"));
            }
        }
    }
}
