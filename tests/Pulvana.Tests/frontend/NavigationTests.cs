/*
 * Drives the menu of a player who already has a name, and checks which panel, stored instruction
 * or scene each action leads to. Most tests build a fixture through Returning, wait with Ready
 * until the profile is loaded, and then call LevelController directly or click a button by name.
 * Results are read from uiState, from the panels' active flags, from preferences and from the
 * active scene. Input and scene changes need frames to be run before they show, so the order of
 * action, frame and assertion matters.
 */
using Pulvana.Frontend;
using Pulvana.Platform.Input;
using Pulvana.Platform.Ui;
using Pulvana.Profile;
using Pulvana.Racer;

namespace Pulvana.Tests.Frontend;

/// <summary>The menu's panels, its back key and its ways out, on the real menu of a returning player.</summary>
public class NavigationTests
{
    /// <summary>
    /// Extra pairs are preferences put in place before the game starts. Many tests pass "Finish
    /// Tutorial" as "1", because without it the first visit to the online menu starts the tutorial
    /// instead.
    /// </summary>
    private static MenuFixture Returning(params (string, string)[] more) => MenuFixture.Returning("Budi", more);

    /// <summary>
    /// Both conditions are needed: the data may be loaded while the loading screen is still up.
    /// Acting earlier would test the start of the game instead of the menu.
    /// </summary>
    private static void Ready(MenuFixture f) => Assert.True(f.Until(() => f.Profile.userDataLoaded && !f.Profile.LoadingScreen!.activeSelf));

    /// <summary>
    /// A press and a release, each followed by its own frame, so that a second call counts as a new
    /// press and not as a key still held.
    /// </summary>
    private static void Back(MenuFixture f)
    {
        f.Host.ActionDown(InputActions.Back); f.Host.RunFrame();
        f.Host.ActionUp(InputActions.Back); f.Host.RunFrame();
    }

    /// <summary>
    /// The first column is a method name looked up by reflection, so nameof keeps it right through
    /// a rename. The setup rows expect the same state before and after: the back key must not let
    /// the player leave setup. The trial row goes back one level only, and the last row starts on
    /// the main menu, where back asks about quitting.
    /// </summary>
    public static TheoryData<string, string, string> BackKeyRows => new()
    {
        // panel opened, state it shows, state after the back key
        { nameof(LevelController.singlePlayer), "SINGLEPLAYER", "MAINMENU" },
        { nameof(LevelController.singlePlayerMenu), "SINGLEPLAYERMENU", "MAINMENU" },
        { nameof(LevelController.trial), "TRIAL", "SINGLEPLAYERMENU" },
        { nameof(LevelController.showShop), "SHOP", "MAINMENU" },
        { nameof(LevelController.showSkin), "SKIN", "MAINMENU" },
        { nameof(LevelController.showLeaderBoard), "LEADERBOARD", "MAINMENU" },
        { nameof(LevelController.showSetting), "SETTING", "MAINMENU" },
        { nameof(LevelController.showNews), "NEWS", "MAINMENU" },
        { nameof(LevelController.showPlayerInfo), "PLAYERINFO", "MAINMENU" },
        { nameof(LevelController.showSetup), "SETUP", "SETUP" },
        { nameof(LevelController.showName), "SETUP", "SETUP" },
        { nameof(LevelController.showLoginUI), "SETUP", "SETUP" },
        { nameof(LevelController.singleBack), "MAINMENU", "QUIT" },
    };

    [Theory]
    [MemberData(nameof(BackKeyRows))]
    public void The_back_key_answers_by_the_panel_on_show(string open, string shown, string after)
    {
        using var f = Returning(("Finish Tutorial", "1"));
        Ready(f);
        // Type.EmptyTypes picks the overload without parameters. A method that needs arguments
        // would give null here and fail the row.
        typeof(LevelController).GetMethod(open, Type.EmptyTypes)!.Invoke(f.Level, null);
        Assert.Equal(shown, f.Level.uiState);
        Back(f);
        Assert.Equal(after, f.Level.uiState);
        // The quit confirmation replaces the main menu panel instead of lying over it, so both
        // flags are checked, and checked again after the second press swaps them back.
        if (after == "QUIT")
        {
            Assert.True(f.Level.QuitUI!.activeSelf);
            Assert.False(f.Level.UI!.activeSelf);
            Back(f); // a second press closes the confirmation
            Assert.Equal("MAINMENU", f.Level.uiState);
            Assert.True(f.Level.UI!.activeSelf);
            Assert.False(f.Level.QuitUI!.activeSelf);
        }
        if (after == "SINGLEPLAYERMENU") Assert.True(f.Level.SingleplayerUI!.activeSelf);
        if (after == "MAINMENU") Assert.True(f.Level.UI!.activeSelf);
    }

    [Fact]
    public void The_back_key_closes_the_skin_confirmation_and_stays_on_the_skins()
    {
        using var f = Returning();
        Ready(f);
        f.Level.showSkin();
        f.Host.RunFrame();
        // Clicking this skin opens a confirmation. Its cancel button is used as the sign that the
        // confirmation exists, since the button is found while it is open and is gone afterwards.
        f.ButtonOf("Skin Item Barrel").Click();
        Assert.True(f.Game.Find(Pulvana.Content.Shop.SkinShopPanel.CancelButton) != null);
        Back(f);
        Assert.Null(f.Game.Find(Pulvana.Content.Shop.SkinShopPanel.CancelButton));
        Assert.Equal("SKIN", f.Level.uiState);
        Assert.True(f.Level.SkinUI!.activeSelf);
    }

    [Fact]
    public void Later_on_the_update_notice_closes_it_and_goes_back_to_the_main_menu()
    {
        using var f = Returning();
        Ready(f);
        // The settings panel is opened first so that the notice has something beneath it. Later
        // must close both panels, not just uncover the settings again.
        f.Level.showSetting();
        f.Profile.callUpdate();
        Assert.Equal("Ada Update Baru loh", f.TextOf("Update Text").text);
        f.ButtonOf("Later Button").Click();
        Assert.False(f.Level.UpdateUI!.activeSelf);
        Assert.False(f.Level.SettingUI!.activeSelf);
        Assert.Equal("MAINMENU", f.Level.uiState);
        Assert.True(f.Level.UI!.activeSelf);
    }

    [Fact]
    public void The_gamepad_back_button_is_a_letter_while_a_text_field_has_the_keyboard()
    {
        using var f = Returning(("Finish Tutorial", "1"));
        Ready(f);
        f.Level.showMultiplayer();
        // Opening the online menu gives the room number field the focus, which is what makes the
        // first press below count as typing.
        Assert.True(f.Level.RoomNameText!.isFocused);
        f.Host.ActionDown(InputActions.PowerUp); f.Host.RunFrame();
        f.Host.ActionUp(InputActions.PowerUp); f.Host.RunFrame();
        Assert.Equal("MULTIPLAYER", f.Level.uiState);
        // The same press is repeated with the focus removed. Only the focus differs between the
        // two halves, so the change to MAINMENU shows that the field had been holding the key
        // back.
        f.Level.RoomNameText.isFocused = false;
        f.Host.ActionDown(InputActions.PowerUp); f.Host.RunFrame();
        f.Host.ActionUp(InputActions.PowerUp); f.Host.RunFrame();
        Assert.Equal("MAINMENU", f.Level.uiState);
    }

    [Fact]
    public void The_back_key_closes_a_message_before_it_moves_the_menu()
    {
        using var f = Returning();
        Ready(f);
        f.Level.showSetting();
        // A message is put over the settings panel. One back press must be spent on the message
        // alone, leaving the state at SETTING.
        f.Profile.showErrorMessage("hello");
        Back(f);
        Assert.False(f.Profile.ErrorMessage!.activeSelf);
        Assert.Equal("SETTING", f.Level.uiState);
    }

    [Fact]
    public void The_back_key_closes_a_dialog_over_the_menu_and_leaves_the_menu_alone()
    {
        using var f = Returning();
        Ready(f);
        // Linking opens the social network's log-in dialog over the main menu. If the menu also
        // handled the back key, the quit confirmation would appear, which the last assertion rules
        // out.
        f.Menu.fbLink();
        Assert.True(f.Until(() => f.Game.Find(Pulvana.Platform.Social.DesktopSocialNetwork.LoginDialogName) != null, 30));
        Back(f);
        // Closing the dialog counts as a failed log-in, and its message comes some frames later,
        // hence the wait.
        Assert.True(f.Until(() => f.Profile.ErrorMessage!.activeSelf, 30));
        Assert.Equal(MenuController.FbLinkLoginFailedMessage, f.Profile.ErrorText!.text);
        Assert.Equal("MAINMENU", f.Level.uiState);
        Assert.False(f.Level.QuitUI!.activeSelf);
    }

    [Theory]
    [InlineData(10, 1015f)]
    [InlineData(2, 0f)]
    [InlineData(3, 0f)]
    [InlineData(4, 145f)]
    [InlineData(45, 6090f)]
    [InlineData(99, 6090f)]  // a damaged record opens at the list's end, not past it
    public void The_stage_list_opens_scrolled_to_the_last_played_stage(int last, float y)
    {
        using var f = Returning();
        Ready(f);
        // Set before the list is opened, because the scroll position is checked right after
        // singlePlayer without a frame in between.
        f.Profile.userLastStage = last;
        f.Level.singlePlayer();
        Assert.Equal(new System.Numerics.Vector2(0, y), f.Level.LevelPanel!.anchoredPosition);
        Assert.Equal(45, f.Level.LevelPanel.gameObject.transform.childCount);
    }

    [Theory]
    [InlineData(12, "12", true)]
    [InlineData(11, "12", false)]
    [InlineData(1, "1", true)]
    [InlineData(1, "2", false)]
    [InlineData(45, "45", true)]
    [InlineData(0, "1", true)]   // a damaged stored stage still leaves the first one open
    public void A_stage_button_is_usable_once_its_stage_is_open(int open, string button, bool usable)
    {
        using var f = Returning();
        Ready(f);
        f.Profile.userStage = open;
        f.Level.singlePlayer();
        f.Host.RunFrame();
        Assert.Equal(usable, f.ButtonOf(button).interactable);
    }

    [Fact]
    public void A_stage_button_starts_its_stage_and_remembers_it_as_the_last_one()
    {
        using var f = Returning();
        Ready(f);
        f.Profile.userStage = 3;
        f.Level.singlePlayer();
        f.Host.RunFrame();
        f.ButtonOf("3").Click();
        // The last stage and the game mode are already set when the click returns. The scene
        // changes during the next frame, so it is checked after RunFrame.
        Assert.Equal(3, f.Profile.userLastStage);
        Assert.Equal("SINGLE", f.Profile.gameMode);
        f.Host.RunFrame();
        Assert.Equal("3", f.Game.Scenes.activeScene);
    }

    [Fact]
    public void The_first_online_visit_is_the_tutorial_and_later_ones_the_online_menu()
    {
        using var f = Returning();
        Ready(f);
        f.Level.showMultiplayer();
        // The tutorial is marked as finished when it is started, not when it ends, so a player who
        // leaves it early gets the online menu on the next visit.
        Assert.Equal(1, f.Game.Prefs.GetInt(LevelController.FinishTutorial));
        Assert.Equal("Tutorial", f.Game.Prefs.GetString(PrefKeys.JoinType));
        f.Host.RunFrame();
        Assert.Equal(SceneNames.Tutorial, f.Game.Scenes.activeScene);

        // A second game whose preferences already hold the mark, to show that the mark alone
        // decides between the tutorial and the online menu.
        using var g = Returning(("Finish Tutorial", "1"));
        Ready(g);
        g.Level.showMultiplayer();
        Assert.Equal("MULTIPLAYER", g.Level.uiState);
        Assert.True(g.Level.MultiplayerUI!.activeSelf);
        // A missing key and an empty value both count as no instruction. Merely opening the online
        // menu must not leave one behind for the next scene.
        Assert.False(g.Game.Prefs.HasKey(PrefKeys.JoinType) && g.Game.Prefs.GetString(PrefKeys.JoinType) != "");
    }

    [Theory]
    [InlineData("Create Room Button", "Create", "", "Lobby")]
    [InlineData("Reconnect Button", "Reconnect", "", "Lobby")]
    [InlineData("Tutorial Button", "Tutorial", "", "Tutorial")]
    [InlineData("Quick Play Button", "", "", "Lobby")]
    public void Each_room_button_leaves_its_instruction_and_loads_its_scene(string button, string joinType, string roomName, string scene)
    {
        using var f = Returning(("Finish Tutorial", "1"));
        Ready(f);
        f.Level.showMultiplayer();
        f.ButtonOf(button).Click();
        // The instruction must be in preferences before the scene changes, so it is checked before
        // the frame that loads the scene.
        Assert.Equal(joinType, f.Game.Prefs.GetString(PrefKeys.JoinType));
        Assert.Equal(roomName, f.Game.Prefs.GetString(PrefKeys.RoomName));
        f.Host.RunFrame();
        Assert.Equal(scene, f.Game.Scenes.activeScene);
    }

    [Fact]
    public void Quick_play_joins_any_room_even_after_a_room_choice_that_never_reached_the_room_service()
    {
        // "Create" pressed while the room server did not answer, then Back: the choice was never used.
        using var f = Returning(("Finish Tutorial", "1"), (PrefKeys.JoinType, "Create"));
        Ready(f);
        f.Level.showMultiplayer();
        f.ButtonOf("Quick Play Button").Click();
        // Quick play has to overwrite the stored "Create" with an empty value. If it left the old
        // value alone, the lobby would receive the instruction to create a room.
        Assert.Equal("", f.Game.Prefs.GetString(PrefKeys.JoinType));
        f.Host.RunFrame();
        Assert.Equal(SceneNames.Lobby, f.Game.Scenes.activeScene);
    }

    [Fact]
    public void A_join_takes_digits_only_and_without_a_number_asks_for_one_and_stays()
    {
        using var f = Returning(("Finish Tutorial", "1"));
        Ready(f);
        f.Level.showMultiplayer();
        // Pressed with nothing typed. No join type may be stored and the menu scene must stay,
        // which the frame below confirms by giving a scene change the chance to happen.
        f.ButtonOf("Join Room Button").Click();
        Assert.Equal(LevelController.NoRoomNumberMessage, f.Profile.ErrorText!.text);
        Assert.True(f.Profile.ErrorMessage!.activeSelf);
        Assert.Equal("", f.Game.Prefs.GetString(PrefKeys.JoinType));
        f.Host.RunFrame();
        Assert.Equal("Menu", f.Game.Scenes.activeScene);

        f.Profile.closeErrorMessage();
        // Letters, a space, a hyphen and a control character are mixed in with the digits. The
        // field drops them and keeps the digits in order: 1, 2, 3, 4.
        f.Game.Input.typedText = "12ab 3-4\u0007";
        f.Host.RunFrame();
        Assert.Equal("1234", f.Level.RoomNameText!.text);
        f.ButtonOf("Join Room Button").Click();
        Assert.Equal("Join", f.Game.Prefs.GetString(PrefKeys.JoinType));
        Assert.Equal("1234", f.Game.Prefs.GetString(PrefKeys.RoomName));
    }

    [Fact]
    public void A_message_left_by_another_scene_is_shown_once()
    {
        // The preference is how one scene passes a message to the menu. The menu shows it and
        // empties the preference, so loading the menu again below finds nothing to show.
        using var f = Returning(("Error Message", "Room does not exist or ended"));
        Ready(f);
        Assert.True(f.Profile.ErrorMessage!.activeSelf);
        Assert.Equal("Room does not exist or ended", f.Profile.ErrorText!.text);
        Assert.Equal("", f.Game.Prefs.GetString(PrefKeys.ErrorMessage));
        f.Profile.closeErrorMessage();
        f.Game.Scenes.LoadScene("Menu");
        f.Host.RunFrames(3);
        Assert.False(f.Profile.ErrorMessage!.activeSelf);
    }

    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("abcdefghijklmnopqrstuvwxyz0123")]
    [InlineData("Bu\u0007di")]
    public void A_name_the_backend_refuses_is_shown_and_changes_nothing(string name)
    {
        using var f = Returning();
        Ready(f);
        f.Level.showName();
        // The name field holds 24 characters at most: a longer name reaches the backend by the other request.
        if (name.Length <= 24) { f.Level.nameText!.text = name; f.ButtonOf("Set Name Button").Click(); }
        else f.Level.setPlayerNameFromParam(name);
        // The refusal comes from the backend, so the answer takes some frames. The stored name
        // must still be "Budi", and the panel stays open for another try.
        Assert.True(f.Until(() => f.Profile.ErrorMessage!.activeSelf, 30));
        Assert.StartsWith("Display name must be", f.Profile.ErrorText!.text);
        Assert.Equal("Budi", f.Game.Prefs.GetString("Player Name"));
        Assert.True(f.Level.NameUI!.activeSelf);
    }

    [Fact]
    public void An_accepted_name_is_kept_shown_on_the_profile_button_and_closes_the_panel()
    {
        using var f = Returning();
        Ready(f);
        f.Level.showName();
        f.Level.nameText!.text = "Sari";
        f.ButtonOf("Set Name Button").Click();
        // The stored name changes once the backend has accepted it, so this wait also covers the
        // request. The panel, state and button text are then checked without running further
        // frames.
        Assert.True(f.Until(() => f.Game.Prefs.GetString("Player Name") == "Sari", 30));
        Assert.False(f.Level.NameUI!.activeSelf);
        Assert.Equal("MAINMENU", f.Level.uiState);
        Assert.Equal("Sari", f.TextOf("Profile Button Text").text);
        // The next redraw of the rank shows the name with level and experience.
        f.Profile.checkRank();
        Assert.StartsWith("Name : Sari \nLevel : 1 \nExp : 0 / 300", f.TextOf("Profile Button Text").text);
    }

    [Fact]
    public void The_profile_opens_the_cash_page_of_the_shop_and_the_tabs_switch_pages()
    {
        using var f = Returning();
        Ready(f);
        // Called on the profile, not on the level controller, yet it must change the menu state
        // and also move the shop to its cash page.
        f.Profile.showCashShop();
        f.Host.RunFrame();
        Assert.Equal("SHOP", f.Level.uiState);
        Assert.True(f.Level.ShopUI!.activeSelf);
        // The two pages share one panel that slides sideways: x is -1000 for the cash page and 0
        // for the items.
        Assert.Equal(new System.Numerics.Vector2(-1000, 0), f.Level.ShopPanel!.anchoredPosition);
        var view = f.Game.Find("Shop View")!.GetComponent<Pulvana.Platform.Ui.RectTransform>()!.ScreenRect();
        // Compares left and right edges only, with one unit of slack for rounding. A page that is
        // partly cut off counts as out of view, and the height is not looked at.
        bool InView(string name)
        {
            var r = f.Game.Find(name)!.GetComponent<Pulvana.Platform.Ui.RectTransform>()!.ScreenRect();
            return r.min.X >= view.min.X - 1 && r.max.X <= view.max.X + 1;
        }
        Assert.True(InView(Pulvana.Content.Shop.ItemShopPanel.CashPageName));
        Assert.False(InView(Pulvana.Content.Shop.ItemShopPanel.ItemPageName));
        f.ButtonOf("Items Tab").Click();
        f.Host.RunFrame();
        Assert.Equal(System.Numerics.Vector2.Zero, f.Level.ShopPanel!.anchoredPosition);
        Assert.True(InView(Pulvana.Content.Shop.ItemShopPanel.ItemPageName));
        Assert.False(InView(Pulvana.Content.Shop.ItemShopPanel.CashPageName));
    }

    [Fact]
    public void The_leaderboard_scroll_buttons_move_the_list_five_rows_and_stop_at_its_ends()
    {
        using var f = Returning();
        Ready(f);
        f.Level.showLeaderBoard();
        f.Host.RunFrames(3);
        var rows = f.Board.leaderboardPanel!.GetComponent<Pulvana.Platform.Ui.RectTransform>()!;
        // The list is stretched by hand because the test's own board may be too short to scroll.
        // Nothing may refill the board between this line and the clicks, or the height would
        // change.
        rows.sizeDelta = new System.Numerics.Vector2(rows.sizeDelta.X, 70 + 50 * f.Board.rowHeight); // as a board of 50
        f.ButtonOf("Leaderboard Down").Click();
        Assert.Equal(5 * f.Board.rowHeight, rows.anchoredPosition.Y);
        f.ButtonOf("Leaderboard Up").Click();
        // The first click up returns to 0, and the second would go above the top if the position
        // were not limited.
        f.ButtonOf("Leaderboard Up").Click();
        Assert.Equal(0f, rows.anchoredPosition.Y);
        // Twenty clicks of five rows ask for 100 rows, twice what the list is tall enough for, so
        // the lower limit must take effect.
        for (int i = 0; i < 20; i++) f.ButtonOf("Leaderboard Down").Click();
        // The lowest position is the content height less 600, so the last row ends at the bottom
        // edge instead of scrolling away. The final argument compares to one decimal place.
        Assert.Equal(70 + 50 * f.Board.rowHeight - 600, rows.anchoredPosition.Y, 1);
    }
}
