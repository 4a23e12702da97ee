using System.Globalization;

namespace Pulvana.Profile;

/// <summary>Dotted version texts ("1.2.10") compared part by part as numbers.</summary>
public static class VersionText
{
    /// <summary>
    /// True when <paramref name="app"/> is older than <paramref name="required"/>. Parts compare as numbers from the
    /// left, a missing part counts as 0 (1.2 = 1.2.0), so 1.2.10 is newer than 1.2.9 and older than 1.3.0.
    /// A text that is not a dotted version is never "older": a bad setting must not lock players out.
    /// </summary>
    public static bool IsOlder(string app, string required)
    {
        if (!TryParts(app, out var a) || !TryParts(required, out var r)) return false;
        for (int i = 0; i < Math.Max(a.Length, r.Length); i++)
        {
            long x = i < a.Length ? a[i] : 0, y = i < r.Length ? r[i] : 0;
            if (x != y) return x < y;
        }
        return false;
    }

    public static bool TryParts(string? text, out long[] parts)
    {
        parts = Array.Empty<long>();
        if (string.IsNullOrWhiteSpace(text)) return false;
        var split = text.Trim().Split('.');
        var list = new long[split.Length];
        for (int i = 0; i < split.Length; i++)
        {
            var s = split[i];
            if (s.Length == 0 || s.Length > 9 || !s.All(char.IsAsciiDigit)) return false;
            list[i] = long.Parse(s, CultureInfo.InvariantCulture);
        }
        parts = list;
        return true;
    }
}
