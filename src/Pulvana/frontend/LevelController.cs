using System.Globalization;
using System.Numerics;
using Pulvana.Platform;
using Pulvana.Platform.Input;
using Pulvana.Platform.Ui;
using Pulvana.Profile;
using Pulvana.Racer;

namespace Pulvana.Frontend;

/// <summary>
/// The menu's navigation: shows one panel at a time over the main menu, remembers which in <see cref="uiState"/>,
/// answers the back key from that state, and is the menu's way out to every mode (a stage, a trial, the online
/// scenes after leaving the matchmaker its instructions). It also sends the display name to the backend.
/// </summary>
public sealed class LevelController : Component, IMenuNavigation
{
    public const string MainMenu = "MAINMENU", SingleplayerMenu = "SINGLEPLAYERMENU", Singleplayer = "SINGLEPLAYER", Trial = "TRIAL",
        Multiplayer = "MULTIPLAYER", Shop = "SHOP", Skin = "SKIN", Leaderboard = "LEADERBOARD", Setting = "SETTING", News = "NEWS",
        PlayerInfo = "PLAYERINFO", Setup = "SETUP", Quit = "QUIT";
    public const string NoRoomNumberMessage = "Please Input Room Number";
    public const string FinishTutorial = "Finish Tutorial";
    /// <summary>Height of one stage row of the stage list, and the scroll that keeps the first rows unscrolled.</summary>
    public const float StageRowHeight = 145f, StageScrollSlack = 435f;

    public GameObject? UI, LevelUI, SingleplayerUI, TrialUI, MultiplayerUI, ShopUI, SkinUI, LeaderboardUI, SettingUI, NewsUI,
        PlayerInfoUI, SetupUI, NameUI, LoginUI, QuitUI, UpdateUI;
    public RectTransform? LevelPanel, ShopPanel;
    public InputField? RoomNameText, nameText;
    /// <summary>The item shop: redrawn when its panel opens.</summary>
    public Pulvana.Shop.ShopController? shopController;
    public LeaderboardController? leaderboardController;
    public SingleController? singleController;
    public string uiState = MainMenu;
    public string ratingURL = "";
    public string FBPageURL = "";
    /// <summary>The canvas of the menu's panels: the back key moves the menu only while nothing else covers it.</summary>
    public GameObject? menuCanvas;
    /// <summary>A panel to open after the first frame's main menu (a start in the shop).</summary>
    public string? openOnStart;

    protected internal override void Start()
    {
        singleController = SingleController.Find(game);
        if (UpdateUI == null) UpdateUI = singleController?.UpdateUI;
        HookUpdateLater();
        singleBack();
        if (game.Prefs.HasKey(ProfilePrefs.PlayerName)) singleController?.setDisplayProfile();
        if (openOnStart == Shop) showShop();
        else if (openOnStart == Skin) showSkin();
        else if (openOnStart == Leaderboard) showLeaderBoard();
        else if (openOnStart == Setting) showSetting();
    }

    protected internal override void Update()
    {
        var input = game.Input;
        // Gamepad B is the power-up button in a race and the back button here; its key (F) is a letter to a text
        // field that has the keyboard.
        bool typing = RoomNameText is { isFocused: true } || nameText is { isFocused: true };
        if (input.GetActionDown(InputActions.Back) || (!typing && input.GetActionDown(InputActions.PowerUp))) backKey();
    }

    /// <summary>The device's back key, by state. A message box of the profile takes it first.</summary>
    public void backKey()
    {
        var p = singleController;
        if (p != null)
        {
            if (p.ErrorExit is { activeSelf: true }) return;
            if (p.ErrorMessage is { activeSelf: true }) { p.closeErrorMessage(); return; }
        }
        // A dialog of another part (the social log-in, the store, the saved games, a loading screen) covers the
        // menu: the back key is its own, not the menu's.
        if (FocusNavigator.TopLayer(game) is { } top && menuCanvas != null && !Under(top, menuCanvas)) return;
        // A dialog whose close button the back key presses (the skin confirmation, the store) is closed by it instead.
        if (game.Ui.ControlBindings.TryGetValue(InputActions.Back, out var closers) && closers.Any(n => game.World.Find(n) != null)) return;
        switch (uiState)
        {
            case Singleplayer: case Shop: case Setting: case Leaderboard: case Quit: case News: case Multiplayer: case SingleplayerMenu: case PlayerInfo:
                singleBack(); break;
            case Skin: singleBack3(); break;
            case Trial: singleBack2(); break;
            case Setup: break;
            default:
                UI?.SetActive(false);
                QuitUI?.SetActive(true);
                uiState = Quit;
                break;
        }
    }

    private sealed class UpdateLaterHooked { }

    /// <summary>
    /// The new-version notice belongs to the profile and outlives the menu; its "Later" also puts the menu back
    /// (to the main menu, or to the set-up while the language is not chosen yet). Hooked once per game, finding
    /// whichever menu is open when it is pressed.
    /// </summary>
    private void HookUpdateLater()
    {
        if (game.Services.Get<UpdateLaterHooked>() != null) return;
        var later = UpdateUI?.SelfAndDescendants().FirstOrDefault(o => o.name == "Later Button")?.GetComponent<Button>();
        if (later == null) return;
        game.Services.Set(new UpdateLaterHooked());
        var g = game;
        later.AddListener(() => g.World.Find(MenuNames.LevelController)?.GetComponent<LevelController>()?.updateBack());
    }

    private static bool Under(GameObject o, GameObject root)
    {
        for (var t = o.transform; t != null; t = t.parent) if (t.gameObject == root) return true;
        return false;
    }

    // ---- Panels ----

    public void singleBack()
    {
        foreach (var panel in new[] { LevelUI, ShopUI, SettingUI, SkinUI, SetupUI, QuitUI, TrialUI, NewsUI, MultiplayerUI, LeaderboardUI, SingleplayerUI, PlayerInfoUI })
            panel?.SetActive(false);
        UI?.SetActive(true);
        uiState = MainMenu;
    }

    public void singleBack2()
    {
        LevelUI?.SetActive(false);
        TrialUI?.SetActive(false);
        SingleplayerUI?.SetActive(true);
        uiState = SingleplayerMenu;
    }

    public void singleBack3()
    {
        singleBack();
        singleController?.updateSkinData();
    }

    public void singlePlayerMenu() { SingleplayerUI?.SetActive(true); UI?.SetActive(false); uiState = SingleplayerMenu; }
    public void showSingleplayerMenu() => singlePlayerMenu();

    public void singlePlayer()
    {
        SingleplayerUI?.SetActive(false);
        UI?.SetActive(false);
        LevelUI?.SetActive(true);
        int last = 1;
        if (singleController != null) int.TryParse(singleController.getData()[6], NumberStyles.Integer, CultureInfo.InvariantCulture, out last);
        // A stored last stage outside the list (an edited or damaged record) opens at the nearest end of the list,
        // not scrolled past it onto an empty panel.
        last = Math.Clamp(last, 1, Math.Max(1, singleController?.maxStage ?? 45));
        if (LevelPanel != null) LevelPanel.anchoredPosition = new Vector2(0, StageListScroll(last));
        uiState = Singleplayer;
    }

    /// <summary>Where the stage list opens for a last played stage: its row near the top, stages 1 to 3 unscrolled.</summary>
    public static float StageListScroll(int lastStage) => MathF.Max(lastStage * StageRowHeight - StageScrollSlack, 0);

    public void trial() { TrialUI?.SetActive(true); SingleplayerUI?.SetActive(false); UI?.SetActive(false); uiState = Trial; }

    public void showMultiplayer()
    {
        if (game.Prefs.GetInt(FinishTutorial) == 0)
        {
            game.Prefs.SetInt(FinishTutorial, 1);
            TutorialRoom();
            return;
        }
        MultiplayerUI?.SetActive(true);
        UI?.SetActive(false);
        uiState = Multiplayer;
        // The room number can be typed at once.
        TakeKeyboard(RoomNameText);
    }

    public void showShop()
    {
        shopController?.refreshProduct();
        ShopUI?.SetActive(true);
        UI?.SetActive(false);
        uiState = Shop;
    }

    public void showCashShop()
    {
        showShop();
        if (ShopPanel != null) ShopPanel.anchoredPosition = new Vector2(-1000, 0);
    }

    public void showSkin()
    {
        SkinUI?.SetActive(true);
        UI?.SetActive(false);
        // The skin shop lives on "Menu Controller".
        game.World.Find(MenuNames.MenuController)?.GetComponent<Pulvana.Shop.SkinController>()?.setInventory();
        uiState = Skin;
    }

    public void showLeaderBoard()
    {
        LeaderboardUI?.SetActive(true);
        UI?.SetActive(false);
        leaderboardController?.refreshLeaderboard();
        uiState = Leaderboard;
    }

    public void showSetting() { SettingUI?.SetActive(true); UI?.SetActive(false); uiState = Setting; }
    public void showNews() { NewsUI?.SetActive(true); UI?.SetActive(false); uiState = News; }
    public void closeNews() => NewsUI?.SetActive(false);
    public void showPlayerInfo() { PlayerInfoUI?.SetActive(true); UI?.SetActive(false); uiState = PlayerInfo; }
    public void showSetup() { SetupUI?.SetActive(true); UI?.SetActive(false); uiState = Setup; }
    public void showName() { NameUI?.SetActive(true); UI?.SetActive(false); uiState = Setup; TakeKeyboard(nameText); }

    /// <summary>Gives a text field the keyboard, as a tap on it would.</summary>
    private void TakeKeyboard(InputField? field)
    {
        if (field == null) return;
        foreach (var f in game.World.FindObjectsOfType<InputField>()) f.isFocused = false;
        field.isFocused = true;
    }
    public void showLoginUI() { LoginUI?.SetActive(true); UI?.SetActive(false); uiState = Setup; }

    public void closeLoginUI()
    {
        LoginUI?.SetActive(false);
        if (game.Prefs.HasKey(GameLanguage.FirstSetupKey))
        {
            // A panel opened meanwhile (a start in the shop) stays; otherwise the main menu, whose back key must
            // answer again, so the state follows it.
            if (uiState is MainMenu or Setup) { UI?.SetActive(true); uiState = MainMenu; }
        }
        else showSetup();
    }

    public void updateBack()
    {
        foreach (var panel in new[] { LevelUI, ShopUI, SettingUI, QuitUI }) panel?.SetActive(false);
        UpdateUI?.SetActive(false);
        if (game.Prefs.GetInt(GameLanguage.FirstSetupKey) != 0) singleBack();
        else showSetup();
    }

    public void quitBack() { QuitUI?.SetActive(false); UI?.SetActive(true); uiState = MainMenu; }

    public void quit() => game.Platform.Quit();

    // ---- Ways out ----

    /// <summary>Starts an adventure stage by its number.</summary>
    public void ChangeLevel(string level)
    {
        if (!int.TryParse(level, NumberStyles.Integer, CultureInfo.InvariantCulture, out var stage)) return;
        singleController?.setGameMode("SINGLE");
        singleController?.setLastStage(stage);
        game.Scenes.LoadScene(level);
    }

    /// <summary>Starts a trial by its scene name ("Trial" or "Trial Reverse").</summary>
    public void ChangeLevelString(string level)
    {
        singleController?.setGameMode("TRIAL");
        game.Scenes.LoadScene(level);
    }

    public void QuickPlay()
    {
        // The matchmaker clears a room choice once it has used it; a choice whose session never reached the room
        // service (a server that did not answer, and Back) is still there, and must not turn Quick Play into it.
        game.Prefs.SetString(PrefKeys.JoinType, "");
        game.Scenes.LoadScene(SceneNames.Lobby);
    }

    public void CreateRoom()
    {
        game.Prefs.SetString(PrefKeys.JoinType, "Create");
        game.Scenes.LoadScene(SceneNames.Lobby);
    }

    public void JoinRoom()
    {
        var room = RoomNameText?.text ?? "";
        if (room.Length == 0)
        {
            singleController?.showErrorMessage(NoRoomNumberMessage);
            return;
        }
        game.Prefs.SetString(PrefKeys.JoinType, "Join");
        game.Prefs.SetString(PrefKeys.RoomName, room);
        game.Scenes.LoadScene(SceneNames.Lobby);
    }

    public void Reconnect()
    {
        game.Prefs.SetString(PrefKeys.JoinType, "Reconnect");
        game.Scenes.LoadScene(SceneNames.Lobby);
    }

    public void TutorialRoom()
    {
        game.Prefs.SetString(PrefKeys.JoinType, "Tutorial");
        game.Scenes.LoadScene(SceneNames.Tutorial);
    }

    // ---- Display name ----

    public void setPlayerName()
    {
        var typed = nameText?.text ?? "";
        Pulvana.Platform.Backend.GameBackend.Of(game).UpdateDisplayName(typed, accepted =>
        {
            game.Prefs.SetString(ProfilePrefs.PlayerName, accepted);
            game.Prefs.Save();
            NameUI?.SetActive(false);
            singleBack();
            // The button greets the player by the new name at once; the next rank redraw puts level and
            // experience back beside it.
            var label = game.World.Find(MenuNames.MenuController)?.GetComponent<MenuController>()?.profileButton?.GetComponentInChildren<Text>();
            if (label != null) label.text = accepted;
        }, e => singleController?.showErrorMessage(e.errorMessage));
    }

    public void setPlayerNameFromParam(string name)
    {
        Pulvana.Platform.Backend.GameBackend.Of(game).UpdateDisplayName(name, accepted =>
        {
            game.Prefs.SetString(ProfilePrefs.PlayerName, accepted);
            if (nameText != null) nameText.text = accepted;
        }, e => singleController?.showErrorMessage(e.errorMessage));
    }

    // ---- Cloud save ----

    public void selectLoadUI() { singleController?.setSaving(false); singleController?.ShowSelectUI(); }
    public void selectSaveUI() { singleController?.setSaving(true); singleController?.ShowSelectUI(); }

    // ---- Links ----

    public void rateGame() => game.Platform.OpenURL(ratingURL);
    public void FBPage() => game.Platform.OpenURL(FBPageURL);
}
