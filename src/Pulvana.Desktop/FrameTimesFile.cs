using System.Globalization;

namespace Pulvana.Desktop;

/// <summary>
/// PULVANA_FRAME_TIMES=FILE writes every window frame's time (milliseconds, one a line, in order) when the run
/// ends, so a long run's first and last minutes can be compared.
/// </summary>
internal static class FrameTimesFile
{
    public static void Write(List<double> frameMs, TextWriter stderr)
    {
        var path = Environment.GetEnvironmentVariable("PULVANA_FRAME_TIMES");
        if (string.IsNullOrWhiteSpace(path)) return;
        try
        {
            using var w = new StreamWriter(path);
            foreach (var ms in frameMs) w.WriteLine(ms.ToString("F3", CultureInfo.InvariantCulture));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            stderr.WriteLine($"pulvana: frame times not written to {path}: {e.Message}");
        }
    }
}
