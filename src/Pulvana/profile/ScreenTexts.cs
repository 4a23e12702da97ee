using Pulvana.Platform;
using Pulvana.Platform.Ui;

namespace Pulvana.Profile;

/// <summary>
/// The fixed texts of the profile's own screens (the privacy banner, the notices, the loading overlay) in both
/// languages. These screens are made once with the profile and outlive every scene, and the first start shows the
/// banner before the language is chosen, so the texts follow "Lang" whenever it changes, not only when made.
/// </summary>
public sealed class ScreenTexts : Component
{
    private readonly List<(Text text, string id, string en)> _texts = new();
    private int _shown = -1;

    public void Add(Text text, string id, string en)
    {
        _texts.Add((text, id, en));
        text.text = Language() == 1 ? en : id;
    }

    protected internal override void LateUpdate()
    {
        int lang = Language();
        if (lang == _shown) return;
        _shown = lang;
        foreach (var (text, id, en) in _texts) text.text = lang == 1 ? en : id;
    }

    // 1 English; anything else, a damaged value too, Indonesian, as everywhere else in the game.
    private int Language() => game.Prefs.GetInt("Lang", 0) == 1 ? 1 : 0;
}
