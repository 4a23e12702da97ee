using System.Globalization;

namespace Pulvana.Platform.Host;

/// <summary>The one-line frame-time summary printed by <c>--frames</c>.</summary>
public static class FrameStats
{
    /// <summary>Value at a percentile by the nearest-rank rule (0 for an empty list).</summary>
    public static double Percentile(IReadOnlyList<double> values, double percent)
    {
        if (values.Count == 0) return 0;
        var sorted = values.OrderBy(v => v).ToArray();
        int rank = (int)Math.Ceiling(percent / 100.0 * sorted.Length);
        return sorted[Math.Clamp(rank - 1, 0, sorted.Length - 1)];
    }

    /// <summary>"frames N median-ms X p99-ms Y".</summary>
    public static string Line(IReadOnlyList<double> frameMs) =>
        string.Create(CultureInfo.InvariantCulture,
            $"frames {frameMs.Count} median-ms {Percentile(frameMs, 50):0.00} p99-ms {Percentile(frameMs, 99):0.00}");
}
