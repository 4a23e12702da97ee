namespace Pulvana.Platform.Ui;

/// <summary>Lines of a text laid out in a box, and the font size they were laid out at.</summary>
public sealed record FittedText(IReadOnlyList<(string text, float width)> lines, float fontSize)
{
    /// <summary>Height the lines take at their size, with the line spacing every label uses.</summary>
    public float height => TextFit.Height(lines.Count, fontSize);
}

/// <summary>
/// The one rule every label follows: a text is wrapped to its box's width (at spaces; a word longer than the box
/// is broken inside), and when the wrapped lines are taller than the box the font is made smaller until they fit,
/// down to <see cref="MinimumShare"/> of the asked size. The box itself is first kept inside the screen, so a label
/// wider than the screen wraps at the screen's edges instead of running past them. Explicit line breaks stay.
/// </summary>
public static class TextFit
{
    /// <summary>Line height as a multiple of the font size.</summary>
    public const float LineSpacing = 1.18f;
    /// <summary>The smallest a text is made to fit, as a share of its asked size.</summary>
    public const float MinimumShare = 0.45f;
    /// <summary>The smallest font size in pixels a text is made to fit, whatever it asked for.</summary>
    public const float MinimumPixels = 9f;

    public static float Height(int lines, float size) => lines <= 0 ? 0 : lines * size * LineSpacing - (LineSpacing - 1) * size;

    /// <summary>
    /// Lays the text out in a box of the given size (pixels). <paramref name="measure"/> gives the width of a string
    /// at a font size.
    /// </summary>
    public static FittedText Fit(string text, float size, float boxWidth, float boxHeight, Func<string, float, float> measure)
    {
        float floor = MathF.Max(MathF.Min(size, MinimumPixels), size * MinimumShare);
        var lines = Wrap(text, size, boxWidth, measure);
        while (Height(lines.Count, size) > boxHeight + 0.5f && size > floor)
        {
            size = MathF.Max(floor, size * 0.92f);
            lines = Wrap(text, size, boxWidth, measure);
        }
        return new FittedText(lines, size);
    }

    /// <summary>The text broken into lines no wider than the width at that size.</summary>
    public static List<(string text, float width)> Wrap(string text, float size, float maxWidth, Func<string, float, float> measure)
    {
        float Measure(string s) => s.Length == 0 ? 0 : measure(s, size);
        var lines = new List<(string, float)>(4); // sized: an empty one's set-up is compiled at start-up
        foreach (var paragraph in text.Replace("\r\n", "\n").Split('\n'))
        {
            float whole = Measure(paragraph);
            if (whole <= maxWidth + 0.5f) { lines.Add((paragraph, whole)); continue; }
            string current = "";
            foreach (var word in paragraph.Split(' '))
            {
                string trial = current.Length == 0 ? word : current + " " + word;
                if (Measure(trial) <= maxWidth + 0.5f) { current = trial; continue; }
                if (current.Length > 0) lines.Add((current, Measure(current)));
                current = word;
                // A word wider than the box on its own is cut where it overflows.
                while (current.Length > 1 && Measure(current) > maxWidth + 0.5f)
                {
                    int fit = 1;
                    while (fit < current.Length && Measure(current[..(fit + 1)]) <= maxWidth + 0.5f) fit++;
                    lines.Add((current[..fit], Measure(current[..fit])));
                    current = current[fit..];
                }
            }
            lines.Add((current, Measure(current)));
        }
        return lines;
    }

    /// <summary>Share of the screen's width kept clear at either side by a box that would reach the edge.</summary>
    public const float ScreenMargin = 0.025f;

    /// <summary>
    /// A box kept inside the screen: the part of it that lies on the screen less a small margin at each edge it
    /// reaches (pixels). A box wholly off the screen (a control hidden at x = 5000) is left as it is.
    /// </summary>
    public static (float x, float width) OnScreen(float x, float width, float screenWidth)
    {
        float margin = screenWidth * ScreenMargin;
        float left = x < margin ? MathF.Min(margin, x + width) : x;
        float right = x + width > screenWidth - margin ? MathF.Max(screenWidth - margin, x) : x + width;
        if (x >= screenWidth || x + width <= 0) return (x, width);
        return right > left ? (left, right - left) : (x, width);
    }
}
