using System.Globalization;
using System.Text;

namespace Pulvana.Profile;

/// <summary>The character ownership list: 50 entries "0" or "1" joined by "," (entry position = character index).</summary>
public static class OwnershipList
{
    /// <summary>
    /// Stores each entry into <paramref name="flags"/> at its index. Entries past the array and entries that
    /// are not whole numbers are skipped, so a damaged list never throws and never clears what was owned.
    /// </summary>
    public static void ParseInto(string? list, int[] flags)
    {
        if (string.IsNullOrEmpty(list)) return;
        var parts = list.Split(',');
        int n = Math.Min(parts.Length, flags.Length);
        for (int i = 0; i < n; i++)
            if (int.TryParse(parts[i], NumberStyles.Integer, CultureInfo.InvariantCulture, out var v)) flags[i] = v;
    }

    /// <summary>The list text of the flags: every entry followed by "," except the last.</summary>
    public static string Format(int[] flags)
    {
        var sb = new StringBuilder(flags.Length * 2);
        for (int i = 0; i < flags.Length; i++)
        {
            if (i > 0) sb.Append(',');
            sb.Append(flags[i].ToString(CultureInfo.InvariantCulture));
        }
        return sb.ToString();
    }
}
