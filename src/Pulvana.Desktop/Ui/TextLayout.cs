using System.Runtime.CompilerServices;
using Pulvana.Platform.Ui;
using Raylib_cs;

namespace Pulvana.Desktop.Ui;

/// <summary>Lays texts out in their boxes by the UI's one rule (<see cref="TextFit"/>), with a small cache.</summary>
internal sealed class TextLayout
{
    private readonly Dictionary<(string text, int px, bool bold, int width, int height), FittedText> _cache = new();

    /// <summary>Lines wrapped to the width at the asked size (no height to fit).</summary>
    public IReadOnlyList<(string text, float width)> Lines(string text, Fonts fonts, float px, bool bold, float maxWidth) =>
        Fit(text, fonts, px, bold, maxWidth, float.PositiveInfinity).lines;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public FittedText Fit(string text, Fonts fonts, float px, bool bold, float maxWidth, float maxHeight)
    {
        var key = (text, (int)MathF.Round(px * 4), bold, (int)MathF.Round(maxWidth), float.IsFinite(maxHeight) ? (int)MathF.Round(maxHeight) : -1);
        if (_cache.TryGetValue(key, out var hit)) return hit;
        if (_cache.Count > 2000) _cache.Clear();
        var fitted = TextFit.Fit(text, px, maxWidth, maxHeight, (s, size) => Raylib.MeasureTextEx(fonts.Pick(size, bold), s, size, fonts.Spacing(size)).X);
        _cache[key] = fitted;
        return fitted;
    }
}
