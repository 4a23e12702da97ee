/*
 * Builds the menu's later panels, from the settings to the quit confirmation, and the account
 * switch dialog. Each private method creates one hidden-to-be panel, stores its changing widgets
 * in the controllers and returns the root, which Build in the same class keeps in level and hides.
 * SwitchDialog stands apart: it stores and hides its own panel. Two small components keep labels
 * current by checking on every update: CopyText mirrors another text, and DisplaySettingsView
 * follows the display settings' version number.
 */
using System.Numerics;
using Pulvana.Frontend;
using Pulvana.Platform;
using Pulvana.Platform.Ui;
using static Pulvana.Content.Menu.MenuKit;
using static Pulvana.Content.Ui.UiKit;

namespace Pulvana.Content.Menu;

// Settings, news, character information, name entry, language set-up, sign-in, quit and the switch dialog.
internal static partial class MenuPanels
{
    /// <summary>
    /// Lays the card out as label and control rows down a running y, and hands the language texts
    /// and the volume sliders to their controllers. The display buttons are wired here directly to
    /// DisplaySettings.
    /// </summary>
    private static GameObject Settings(MenuKit kit, GameObject canvas, LevelController level, LanguageController language, AudioController audio)
    {
        var panel = kit.Panel(canvas, "SettingUI", "setting");
        kit.Back(panel, level.singleBack);
        var card = CardBox(panel, "Setting Card", TopCenter, new Vector2(0, -96), new Vector2(980, 604), TopCenter);
        // Both local functions below read this cursor when they are called, so a row's label and
        // control must be made before y moves on. Seven steps of 70 take it from -20 to -510, and
        // the last row of buttons, 56 high, ends at -566 inside the 604-high card.
        float y = -20;
        const float Row = 70;
        // Makes the left half of a row at the current y. With a null key the label stays empty,
        // and the caller must hand it to something that writes it.
        Text RowLabel(string name, string? key)
        {
            var t = Label(card, name, TopLeft, new Vector2(40, y), new Vector2(380, 56), "", 26, align: TextAnchor.MiddleLeft, pivot: TopLeft);
            if (key != null) kit.Localise(t, key);
            return t;
        }
        // The right half's position: the same 40-unit margin as the label, measured from the
        // card's right edge.
        Vector2 Control() => new(-40, y);

        // No key here, since the language component writes this label through its own field.
        language.bahasaText = RowLabel("Language Label", null);
        language.languageText = Caption(kit.Plain(card, "Language Button", TopRight, Control(), new Vector2(460, 56), "", Blue, language.changeLang, TopRight, 24));
        y -= Row;
        RowLabel("Joystick Label", "joystick");
        language.ctrlText = Caption(kit.Plain(card, "Ctrl Button", TopRight, Control(), new Vector2(460, 56), "", Blue, language.changeCtrl, TopRight, 24));
        y -= Row;
        RowLabel("Music Label", "music");
        // The slider is 30 high in a row of 56, so it is lowered by (56 - 30) / 2 = 13 to sit
        // level with its label.
        audio.bgmSlider = SliderAt(card, "BGM Slider", TopRight, new Vector2(-40, y - 13), new Vector2(460, 30), TopRight);
        y -= Row;
        RowLabel("Effects Label", "effects");
        audio.sfxSlider = SliderAt(card, "SFX Slider", TopRight, new Vector2(-40, y - 13), new Vector2(460, 30), TopRight);
        y -= Row;

        var display = DisplaySettings.Of(kit.Game);
        RowLabel("Full Screen Label", "fullScreen");
        // The kit demands a click action, so this button and the next two get an empty one; their
        // real actions are added once the captions have been given to the view below.
        var full = kit.Plain(card, "Full Screen Button", TopRight, Control(), new Vector2(460, 56), "", Grey, () => { }, TopRight, 24);
        y -= Row;
        RowLabel("Window Size Label", "windowSize");
        var size = kit.Plain(card, "Window Size Button", TopRight, Control(), new Vector2(460, 56), "", Grey, () => { }, TopRight, 24);
        y -= Row;
        RowLabel("VSync Label", "vsync");
        var vsync = kit.Plain(card, "VSync Button", TopRight, Control(), new Vector2(460, 56), "", Grey, () => { }, TopRight, 24);
        // The click actions below change only the settings. This component notices the change and
        // rewrites the captions, so they also follow a change made elsewhere.
        var settingsView = card.AddComponent<DisplaySettingsView>();
        settingsView.fullScreen = Caption(full);
        settingsView.windowSize = Caption(size);
        settingsView.vsync = Caption(vsync);
        // The current value is read at the moment of the click, not when the panel is built, so
        // each press flips whatever is in force then.
        full.AddListener(() => display.SetFullScreen(!display.fullScreen));
        size.AddListener(display.NextWindowSize);
        vsync.AddListener(() => display.SetVSync(!display.vsync));
        y -= Row;
        kit.Small(card, "Rate Button", TopLeft, new Vector2(40, y), new Vector2(300, 56), "rate", Orange, level.rateGame, TopLeft, 24);
        var profile = Pulvana.Profile.SingleController.Find(kit.Game);
        // Without a profile the cloud button is left out. The other two are anchored to the card's
        // sides, so the row does not shift; with it, the three leave gaps of 20 (40 to 340, 360 to
        // 620, 640 to 940).
        if (profile != null)
            kit.Small(card, "Cloud Save Button", TopCenter, new Vector2(0, y), new Vector2(260, 56), "cloud", Green, profile.showCloudDialog, TopCenter, 22);
        kit.Small(card, "FB Page Button", TopRight, new Vector2(-40, y), new Vector2(300, 56), "fbPage", Color.FromBytes(59, 89, 152), level.FBPage, TopRight, 24);
        return panel;
    }

    private static GameObject News(MenuKit kit, GameObject canvas, LevelController level, LanguageController language)
    {
        var panel = kit.Panel(canvas, "NewsUI", null);
        // The panel is made without a title key because this title belongs to the language
        // component, which writes it through newsTitle.
        language.newsTitle = kit.Title(panel, "NewsUI Title", "");
        var pic = Image(panel, "News Image", Center, new Vector2(0, 20), new Vector2(840, 420), new Color(1, 1, 1, 0.12f), shape: ImageShape.Rectangle);
        // The controller sits on the picture's own object and gets the same image as its target.
        var news = pic.gameObject.AddComponent<NewsController>();
        news.img = pic;
        language.newsText = Label(panel, "News Text", BottomCenter, new Vector2(0, 120), new Vector2(900, 50), "", 28, pivot: BottomCenter);
        kit.Small(panel, "News Close Button", BottomCenter, new Vector2(0, 36), new Vector2(240, 64), "close", Grey, () =>
        {
            // Closing the news goes back to the main menu, whichever way the news was opened.
            level.closeNews();
            level.singleBack();
        }, BottomCenter, 26);
        return panel;
    }

    /// <summary>
    /// Creates empty labels and pictures and stores them in menu, which is to fill them for the
    /// character on show. Only the name is not stored: it is copied from the main menu's label.
    /// </summary>
    private static GameObject PlayerInfo(MenuKit kit, GameObject canvas, LevelController level, MenuController menu)
    {
        var panel = kit.Panel(canvas, "PlayerInfoUI", "playerInfo");
        kit.Back(panel, level.singleBack);
        var card = CardBox(panel, "Player Info Card", TopCenter, new Vector2(0, -100), new Vector2(1100, 590), TopCenter);
        // The character's name is the main menu's label; this panel shows its own copy next to the story.
        var name = Label(card, "Info Name", TopLeft, new Vector2(30, -20), new Vector2(400, 50), "", 34, Gold, TextAnchor.MiddleLeft, true, TopLeft);
        menu.playerStoryUI = Label(card, "Info Story", TopLeft, new Vector2(30, -76), new Vector2(1040, 60), "", 22, align: TextAnchor.UpperLeft, pivot: TopLeft);
        menu.playerPassiveUI = Label(card, "Info Passive", TopLeft, new Vector2(30, -142), new Vector2(1040, 56), "", 22, Gold, TextAnchor.UpperLeft, pivot: TopLeft);
        // Each word is used twice, as part of the object names and as the key of the caption. The
        // order also decides which value label becomes speed, defense and jump after the loop.
        string[] stats = { "speed", "defense", "jump" };
        var values = new Text[3];
        // Columns are 350 apart. A caption is 170 wide from x = 30, so its value starts at 200;
        // the third pair starts at 730 and 900 and ends at 1050, inside the 1100-wide card.
        for (int i = 0; i < 3; i++)
        {
            kit.Localise(Label(card, "Info " + stats[i] + " Label", TopLeft, new Vector2(30 + i * 350, -206), new Vector2(170, 40), "", 22, align: TextAnchor.MiddleLeft,
                pivot: TopLeft), stats[i]);
            values[i] = Label(card, "Info " + stats[i], TopLeft, new Vector2(200 + i * 350, -206), new Vector2(150, 40), "", 22, Gold, TextAnchor.MiddleLeft, true, TopLeft);
        }
        (menu.playerSpeedUI, menu.playerDefenseUI, menu.playerJumpUI) = (values[0], values[1], values[2]);
        for (int s = 0; s < 2; s++)
        {
            // The first skill's top is at -270 and the second's at -420; its 110-high picture then
            // ends at -530.
            float top = -270 - s * 150;
            var icon = Image(card, "Skill " + (s + 1) + " Image", TopLeft, new Vector2(30, top), new Vector2(110, 110), Color.White, TopLeft, ImageShape.Circle);
            icon.raycastTarget = false;
            var desc = Label(card, "Skill " + (s + 1) + " Desc", TopLeft, new Vector2(160, top), new Vector2(760, 110), "", 21, align: TextAnchor.UpperLeft, pivot: TopLeft);
            var cost = Label(card, "Skill " + (s + 1) + " Mana", TopRight, new Vector2(-30, top), new Vector2(150, 50), "", 26, Gold, TextAnchor.MiddleRight, true, TopRight);
            // The menu has separate fields for each skill, so the loop index picks which three
            // receive this row's widgets.
            if (s == 0) (menu.playerSkill1Image, menu.playerSkill1Desc, menu.playerSkill1ManaCost) = (icon, desc, cost);
            else (menu.playerSkill2Image, menu.playerSkill2Desc, menu.playerSkill2ManaCost) = (icon, desc, cost);
        }
        // The main menu's label is looked up on each call rather than captured now, so this panel
        // may be built before that label exists; until then the name reads as empty.
        panel.AddComponent<CopyText>().Bind(() => menu.playerNameUI?.text ?? "", name);
        return panel;
    }

    /// <summary>
    /// Asks for the player's name. There is no back button, so saving is the only action the panel
    /// offers.
    /// </summary>
    private static GameObject NameEntry(MenuKit kit, GameObject canvas, LevelController level)
    {
        var panel = kit.Panel(canvas, "NameUI", "enterName");
        var field = Field(panel, MenuNames.NameField, Center, new Vector2(0, 40), new Vector2(520, 80), 24, digits: false);
        // Adding the field to the list only registers it for the language component; the line
        // below sets the text for the present language.
        kit.Language.placeholders.Add((field, "namePlaceholder"));
        // Labels must contain this row: the indexer has no fallback, whereas Localise skips a key
        // it cannot find.
        field.placeholder = MenuTexts.Labels["namePlaceholder"].For(kit.Game);
        level.nameText = field;
        kit.Small(panel, "Set Name Button", Center, new Vector2(0, -90), new Vector2(300, 80), "saveName", Green, level.setPlayerName, fontSize: 30);
        return panel;
    }

    private static GameObject Setup(MenuKit kit, GameObject canvas, LanguageController language)
    {
        var panel = kit.Panel(canvas, "SetupUI", null);
        // Asked before a language is chosen, so it speaks both.
        kit.Title(panel, "SetupUI Title", "Pilih Bahasa / Choose your language");
        // The index passed to pickLang stands for the language: 0 for Indonesian, 1 for English.
        // Both captions are fixed, so each language is named in its own words.
        kit.Plain(panel, "Indonesia Button", Center, new Vector2(-220, -20), new Vector2(380, 160), "Bahasa Indonesia", Red, () => language.pickLang(0), fontSize: 32);
        kit.Plain(panel, "English Button", Center, new Vector2(220, -20), new Vector2(380, 160), "English", Blue, () => language.pickLang(1), fontSize: 32);
        return panel;
    }

    /// <summary>
    /// Offers guest or social-network sign-in, each passed straight to the menu controller, with no
    /// back button to leave by.
    /// </summary>
    private static GameObject SignIn(MenuKit kit, GameObject canvas, MenuController menu)
    {
        var panel = kit.Panel(canvas, "LoginUI", "signInTitle");
        kit.Small(panel, "Guest Login Button", Center, new Vector2(0, -50), new Vector2(520, 96), "guestLogin", Green, menu.guestLogin, fontSize: 30);
        kit.Small(panel, "FB Login Button", Center, new Vector2(0, -170), new Vector2(520, 96), "fbLogin", Color.FromBytes(59, 89, 152), menu.fbLogin, fontSize: 30);
        return panel;
    }

    private static GameObject QuitConfirm(MenuKit kit, GameObject canvas, LevelController level, LanguageController language)
    {
        // A half-clear black replaces the usual panel colour, so the menu stays visible but dimmed
        // behind the question. The full-screen image still takes the touches.
        var panel = kit.Panel(canvas, "QuitUI", null, new Color(0, 0, 0, 0.7f));
        var box = CardBox(panel, "Quit Box", Center, Vector2.Zero, new Vector2(760, 340));
        // The question is written by the language component through this field, while the two
        // answers below are captions with keys.
        language.quit = Label(box, "Quit Text", TopCenter, new Vector2(0, -40), new Vector2(700, 120), "", 32, bold: true, pivot: TopCenter);
        kit.Small(box, "Quit Stay Button", BottomCenter, new Vector2(-180, 40), new Vector2(320, 80), "quitStay", Green, level.quitBack, BottomCenter, 26);
        kit.Small(box, "Quit Leave Button", BottomCenter, new Vector2(180, 40), new Vector2(320, 80), "quitLeave", Red, level.quit, BottomCenter, 26);
        return panel;
    }

    /// <summary>The offer to switch to the game account that already owns the social-network account.</summary>
    public static void SwitchDialog(MenuKit kit, GameObject canvas, MenuController menu)
    {
        // Later panels cover earlier ones, so this has to be called after the other panels on the
        // same canvas if it is to appear above them.
        var panel = kit.Panel(canvas, "switchToFbUI", null, new Color(0, 0, 0, 0.7f));
        var box = CardBox(panel, "Switch Box", Center, Vector2.Zero, new Vector2(820, 360));
        kit.Localise(Label(box, "Switch Text", TopCenter, new Vector2(0, -30), new Vector2(760, 150), "", 28, pivot: TopCenter), "switchText");
        // Confirming runs the same fbLogin as the sign-in panel; there is no separate action for
        // switching.
        kit.Small(box, "Switch Confirm Button", BottomCenter, new Vector2(-170, 40), new Vector2(300, 80), "switchConfirm", Color.FromBytes(59, 89, 152), menu.fbLogin, BottomCenter, 26);
        kit.Small(box, "Switch Cancel Button", BottomCenter, new Vector2(170, 40), new Vector2(300, 80), "switchCancel", Grey, menu.cancelSwitchToFb, BottomCenter, 26);
        // Stored and hidden here because Build neither receives this panel nor includes it in its
        // hiding loop.
        menu.switchToFbUI = panel;
        panel.SetActive(false);
    }
}

/// <summary>Keeps a label showing another text (the character's name on its information panel).</summary>
public sealed class CopyText : Component
{
    /// <summary>
    /// Both fields are null until Bind is called, and Update does nothing while either is missing.
    /// </summary>
    private Func<string>? _source;
    private Text? _target;

    /// <summary>
    /// Calling it again replaces the earlier pair, so one component serves one label; the shop adds
    /// two to its panel for its two amounts.
    /// </summary>
    public void Bind(Func<string> source, Text target) { _source = source; _target = target; }

    protected internal override void Update()
    {
        // The source runs on every update, so it should stay cheap. The label is written only when
        // the text differs, which spares it needless changes.
        if (_source != null && _target != null) { var s = _source(); if (_target.text != s) _target.text = s; }
    }
}

/// <summary>The settings' display buttons show the choice now in force.</summary>
public sealed class DisplaySettingsView : Component
{
    /// <summary>
    /// Any of these may stay null and is then skipped. They should be set before the first update:
    /// a caption assigned later keeps its old text until the settings' version changes.
    /// </summary>
    public Text? fullScreen, windowSize, vsync;
    /// <summary>
    /// The version last written to the captions, with -1 for none yet.
    /// </summary>
    private int _shown = -1;

    protected internal override void Update()
    {
        var d = DisplaySettings.Of(game);
        // Skips the work while the version is unchanged. At the start -1 differs from version 0,
        // so the first update writes the captions; the second test keeps a negative version from
        // counting as shown.
        if (d.version == _shown && _shown >= 0) return;
        _shown = d.version;
        if (fullScreen != null) fullScreen.text = d.fullScreen ? "ON" : "OFF";
        if (vsync != null) vsync.text = d.vsync ? "ON" : "OFF";
        if (windowSize != null) windowSize.text = DisplaySettings.Format(d.windowSize.width, d.windowSize.height);
    }
}
