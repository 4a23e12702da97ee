using System.Globalization;

namespace Pulvana.Platform;

/// <summary>
/// The window's full screen, size and vsync as the player chose them in the settings, kept in the preferences
/// (so in the data folder) and carried out by the desktop host, which watches <see cref="version"/>.
/// </summary>
public sealed class DisplaySettings
{
    public const string FullScreenKey = "Display Full Screen";
    public const string WindowSizeKey = "Display Window Size";
    public const string VSyncKey = "Display VSync";

    /// <summary>The window sizes offered, smallest first; the first is the default.</summary>
    public static readonly IReadOnlyList<(int width, int height)> Sizes = new[] { (1280, 720), (1600, 900), (1920, 1080), (2560, 1440) };

    private readonly PreferenceStore _prefs;

    private DisplaySettings(PreferenceStore prefs) { _prefs = prefs; }

    public static DisplaySettings Of(Game game) => game.Services.GetOrAdd(() => new DisplaySettings(game.Prefs));

    /// <summary>Counts changes, so the host applies each once.</summary>
    public int version { get; private set; }

    public bool fullScreen => _prefs.GetInt(FullScreenKey) == 1;
    public bool vsync => _prefs.GetInt(VSyncKey, 1) != 0;

    /// <summary>The chosen window size; a missing or damaged value is the first size.</summary>
    public (int width, int height) windowSize => Parse(_prefs.GetString(WindowSizeKey, "")) ?? Sizes[0];

    public void SetFullScreen(bool on) { _prefs.SetInt(FullScreenKey, on ? 1 : 0); version++; _prefs.Save(); }
    public void SetVSync(bool on) { _prefs.SetInt(VSyncKey, on ? 1 : 0); version++; _prefs.Save(); }

    public void SetWindowSize(int width, int height)
    {
        _prefs.SetString(WindowSizeKey, Format(width, height));
        version++;
        _prefs.Save();
    }

    /// <summary>The next size of <see cref="Sizes"/> after the current one, round again after the largest.</summary>
    public void NextWindowSize()
    {
        var now = windowSize;
        int i = Sizes.ToList().IndexOf(now);
        var next = Sizes[(i + 1) % Sizes.Count];
        SetWindowSize(next.width, next.height);
    }

    public static string Format(int w, int h) => w.ToString(CultureInfo.InvariantCulture) + "x" + h.ToString(CultureInfo.InvariantCulture);

    private static (int, int)? Parse(string s)
    {
        var parts = s.Split('x');
        if (parts.Length != 2) return null;
        if (!int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w)) return null;
        if (!int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h)) return null;
        return w is >= 320 and <= 7680 && h is >= 180 and <= 4320 ? (w, h) : null;
    }
}
