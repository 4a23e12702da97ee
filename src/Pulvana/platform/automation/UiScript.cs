using System.Globalization;

namespace Pulvana.Platform.Automation;

/// <summary>One step of a UI script, with the line it came from.</summary>
public sealed record UiStep(int line, string verb, string[] args, string source)
{
    public override string ToString() => $"line {line}: {source}";
}

/// <summary>
/// A list of UI steps, one a line; blank lines and lines starting with # are skipped. The steps:
/// <c>wait SECONDS</c>, <c>click NAME</c>, <c>key KEY</c>, <c>type TEXT</c>, <c>expect NAME TEXT</c>,
/// <c>expect-scene NAME</c> (a trailing * matches any scene starting so: "mm*"), <c>shot FILE</c>. A NAME or TEXT with
/// spaces is written in double quotes.
/// </summary>
public static class UiScript
{
    private static readonly Dictionary<string, (int min, int max)> Arity = new(StringComparer.Ordinal)
    {
        ["wait"] = (1, 1), ["click"] = (1, 1), ["key"] = (1, 1), ["type"] = (1, 1),
        ["expect"] = (2, 2), ["expect-scene"] = (1, 1), ["shot"] = (1, 1),
    };

    /// <summary>The steps of a script text, or the first line that is not a step.</summary>
    public static (List<UiStep>? steps, string? error) Parse(string text)
    {
        var steps = new List<UiStep>();
        var lines = text.Replace("\r\n", "\n").Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            var raw = lines[i].Trim();
            if (raw.Length == 0 || raw.StartsWith('#')) continue;
            var words = Split(raw, out var quoteError);
            if (quoteError) return (null, $"line {i + 1}: a quote is not closed: {raw}");
            string verb = words[0];
            var args = words.Skip(1).ToArray();
            // "type" and "expect" take the rest of the line as their text when it is not quoted.
            if (verb == "type" && args.Length > 1) args = new[] { raw[(raw.IndexOf(' ') + 1)..].Trim() };
            if (verb == "expect" && args.Length > 2) args = new[] { args[0], string.Join(' ', args.Skip(1)) };
            if (!Arity.TryGetValue(verb, out var n)) return (null, $"line {i + 1}: unknown step \"{verb}\" (steps: {string.Join(", ", Arity.Keys)})");
            if (args.Length < n.min || args.Length > n.max) return (null, $"line {i + 1}: {verb} takes {(n.min == 1 ? "one value" : "two values")}: {raw}");
            if (verb == "wait" && (!float.TryParse(args[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var s) || !float.IsFinite(s) || s < 0))
                return (null, $"line {i + 1}: wait needs a number of seconds, not \"{args[0]}\"");
            steps.Add(new UiStep(i + 1, verb, args, raw));
        }
        return (steps, null);
    }

    private static List<string> Split(string line, out bool quoteError)
    {
        var words = new List<string>();
        quoteError = false;
        int i = 0;
        while (i < line.Length)
        {
            while (i < line.Length && line[i] == ' ') i++;
            if (i >= line.Length) break;
            if (line[i] == '"')
            {
                int end = line.IndexOf('"', i + 1);
                if (end < 0) { quoteError = true; return words; }
                words.Add(line[(i + 1)..end]);
                i = end + 1;
            }
            else
            {
                int end = line.IndexOf(' ', i);
                if (end < 0) end = line.Length;
                words.Add(line[i..end]);
                i = end;
            }
        }
        return words;
    }
}
