using Pulvana.Platform;
using Pulvana.Platform.Audio;
using Pulvana.Platform.Ui;
using Pulvana.Profile;

namespace Pulvana.Frontend;

/// <summary>
/// Applies and stores the music and effects volumes, and is the one place a scene registers its music source:
/// music ignores the listener volume, so the effects slider never changes it.
/// </summary>
public sealed class AudioController : Component
{
    public const string ObjectName = "Audio Controller";

    public Slider? bgmSlider;
    public Slider? sfxSlider;
    /// <summary>The music source registered for the current scene.</summary>
    public AudioSource? bgm;

    protected internal override void Start()
    {
        if (bgmSlider != null) { bgmSlider.value = MusicVolume(game); bgmSlider.AddListener(adjustBgmVolume); }
        if (sfxSlider != null) { sfxSlider.value = EffectsVolume(game); sfxSlider.AddListener(adjustSfxVolume); }
        game.Audio.listenerVolume = EffectsVolume(game);
    }

    public void adjustBgmVolume(float v)
    {
        v = Clean(v, 1f);
        game.Prefs.SetFloat(ProfilePrefs.Volume, v);
        if (bgm != null) bgm.volume = v;
    }

    public void adjustSfxVolume(float v)
    {
        v = Clean(v, 1f);
        game.Prefs.SetFloat(ProfilePrefs.SFX, v);
        game.Audio.listenerVolume = v;
    }

    /// <summary>Registers the scene's music: it ignores the listener volume and plays at the music volume.</summary>
    public void setBgm(AudioSource source)
    {
        bgm = source;
        source.ignoreListenerVolume = true;
        source.volume = MusicVolume(game);
    }

    /// <summary>"Volume", or 1 when it is missing or damaged.</summary>
    public static float MusicVolume(Game game) => StoredVolume(game, ProfilePrefs.Volume);

    /// <summary>"SFX", or 1 when it is missing or damaged.</summary>
    public static float EffectsVolume(Game game) => StoredVolume(game, ProfilePrefs.SFX);

    /// <summary>
    /// A stored volume: a float from 0 to 1. A whole number given on the command line (0 or 1) counts as that
    /// volume; anything else (text, NaN, a value out of range) reads as the default 1.
    /// </summary>
    private static float StoredVolume(Game game, string key)
    {
        if (!game.Prefs.HasKey(key)) return 1f;
        float f = game.Prefs.GetFloat(key, float.NaN);
        if (float.IsNaN(f))
        {
            int i = game.Prefs.GetInt(key, int.MinValue);
            f = i == int.MinValue ? float.NaN : i;
        }
        return Clean(f, 1f);
    }

    private static float Clean(float v, float fallback) => float.IsFinite(v) && v >= 0f && v <= 1f ? v : fallback;
}
