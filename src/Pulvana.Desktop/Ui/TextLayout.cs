using System.Runtime.CompilerServices;
using Raylib_cs;

namespace Pulvana.Desktop.Ui;

/// <summary>Breaks texts into lines that fit a width (at spaces, keeping explicit line breaks), with a small cache.</summary>
internal sealed class TextLayout
{
    private readonly Dictionary<(string text, int px, bool bold, int width), List<(string, float)>> _cache = new();

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public IReadOnlyList<(string text, float width)> Lines(string text, Fonts fonts, float px, bool bold, float maxWidth)
    {
        var key = (text, (int)MathF.Round(px * 4), bold, (int)MathF.Round(maxWidth));
        if (_cache.TryGetValue(key, out var hit)) return hit;
        if (_cache.Count > 2000) _cache.Clear();
        var font = fonts.Pick(px, bold);
        float spacing = fonts.Spacing(px);
        float Measure(string s) => s.Length == 0 ? 0 : Raylib.MeasureTextEx(font, s, px, spacing).X;
        var lines = new List<(string, float)>();
        foreach (var paragraph in text.Replace("\r\n", "\n").Split('\n'))
        {
            float whole = Measure(paragraph);
            if (whole <= maxWidth + 0.5f || !paragraph.Contains(' ')) { lines.Add((paragraph, whole)); continue; }
            var words = paragraph.Split(' ');
            string current = "";
            foreach (var w in words)
            {
                string trial = current.Length == 0 ? w : current + " " + w;
                if (current.Length > 0 && Measure(trial) > maxWidth + 0.5f)
                {
                    lines.Add((current, Measure(current)));
                    current = w;
                }
                else current = trial;
            }
            lines.Add((current, Measure(current)));
        }
        _cache[key] = lines;
        return lines;
    }
}
