using Pulvana.Platform;
using Pulvana.Platform.Ui;
using Pulvana.Profile;

namespace Pulvana.Frontend;

/// <summary>
/// Switches the menu's fixed labels between Indonesian and English, offers the first-time language choice and
/// the joystick-side switch. Other components pick their own two-language texts when they set them.
/// </summary>
public sealed class LanguageController : Component
{
    public const string ObjectName = "Language Controller";

    /// <summary>The language index in use.</summary>
    public int lang;

    public Text? languageText, bahasaText, singlePlayer, multiPlayer, toko, update, newsTitle, newsText, petualanganText, trialText, quit;
    /// <summary>The joystick-side button's label.</summary>
    public Text? ctrlText;

    /// <summary>The other labels of the menu, each with its row of <see cref="MenuTexts.Labels"/>.</summary>
    public readonly List<(Text widget, string key)> labels = new();
    /// <summary>Text fields whose hint follows the language, each with its row of <see cref="MenuTexts.Labels"/>.</summary>
    public readonly List<(InputField field, string key)> placeholders = new();

    public LevelController? levelController;

    protected internal override void Start() => refreshLang();

    /// <summary>Every label shows its text in the stored language.</summary>
    public void refreshLang()
    {
        lang = GameLanguage.Current(game);
        foreach (var (widget, key) in PartLabels()) Set(widget, key);
        foreach (var (widget, key) in labels) Set(widget, key);
        foreach (var (field, key) in placeholders)
            if (MenuTexts.Labels.TryGetValue(key, out var hint)) field.placeholder = hint.In(lang);
        if (ctrlText != null) ctrlText.text = (JoyOnLeft() ? MenuTexts.JoystickLeft : MenuTexts.JoystickRight).In(lang);
    }

    /// <summary>The language button: the other language.</summary>
    public void changeLang()
    {
        game.Prefs.SetInt(GameLanguage.LangKey, (GameLanguage.Current(game) + 1) % 2);
        refreshLang();
        game.Prefs.Save();
    }

    /// <summary>The first-time choice: stores the language, goes to the main menu, and marks the set-up done.</summary>
    public void pickLang(int a)
    {
        game.Prefs.SetInt(GameLanguage.LangKey, a == GameLanguage.English ? GameLanguage.English : GameLanguage.Indonesian);
        refreshLang();
        Level()?.singleBack();
        game.Prefs.SetInt(GameLanguage.FirstSetupKey, 1);
        // Kept at once: a game killed now must not ask for the language again.
        game.Prefs.Save();
    }

    /// <summary>The joystick-side button: moves the stick to the other side.</summary>
    public void changeCtrl()
    {
        lang = GameLanguage.Current(game);
        if (JoyOnLeft())
        {
            game.Prefs.SetInt(ProfilePrefs.JoyPos, 0);
            if (ctrlText != null) ctrlText.text = MenuTexts.JoystickRight.In(lang);
        }
        else
        {
            game.Prefs.SetInt(ProfilePrefs.JoyPos, 1);
            if (ctrlText != null) ctrlText.text = MenuTexts.JoystickLeft.In(lang);
        }
        game.Log.Info("JOY POS = " + game.Prefs.GetInt(ProfilePrefs.JoyPos, 1));
        game.Prefs.Save();
    }

    private bool JoyOnLeft() => game.Prefs.GetInt(ProfilePrefs.JoyPos, 1) == 1;

    private LevelController? Level() =>
        levelController ??= game.World.Find(MenuNames.LevelController)?.GetComponent<LevelController>();

    private IEnumerable<(Text? widget, string key)> PartLabels()
    {
        yield return (languageText, nameof(languageText));
        yield return (bahasaText, nameof(bahasaText));
        yield return (singlePlayer, nameof(singlePlayer));
        yield return (multiPlayer, nameof(multiPlayer));
        yield return (toko, nameof(toko));
        yield return (update, nameof(update));
        yield return (newsTitle, nameof(newsTitle));
        yield return (newsText, nameof(newsText));
        yield return (petualanganText, nameof(petualanganText));
        yield return (trialText, nameof(trialText));
        yield return (quit, nameof(quit));
    }

    private void Set(Text? widget, string key)
    {
        if (widget != null && MenuTexts.Labels.TryGetValue(key, out var pair)) widget.text = pair.In(lang);
    }
}
