/*
 * Drives the real menu through MenuFixture on a headless host and checks what a player would see,
 * hear and find stored. A typical test builds a fixture for a returning player, calls Ready to
 * wait for the sign-in and loading screen, acts on a controller, button or input, and runs frames
 * before it looks at the result. Damage writes a bad preference and reloads the menu so that it is
 * read again. Key and Stick turn one input into a full press and release. Each fixture has its own
 * data folder and backend, so tests share no state.
 */
using System.Numerics;
using Pulvana.Frontend;
using Pulvana.Platform;
using Pulvana.Platform.Audio;
using Pulvana.Platform.Credentials;
using Pulvana.Platform.Input;
using Pulvana.Platform.Ui;
using Pulvana.Profile;

namespace Pulvana.Tests.Frontend;

/// <summary>Languages, volumes, characters, the bus, the news, display settings and focus on the real menu.</summary>
public class MainMenuTests
{
    private static MenuFixture Returning(params (string, string)[] more) => MenuFixture.Returning("Budi", more);

    /// <summary>
    /// Both conditions are needed: the profile data must be in, and the loading screen must have
    /// gone. The wait ends after the fixture's default of 900 frames and then fails the test.
    /// </summary>
    private static void Ready(MenuFixture f) => Assert.True(f.Until(() => f.Profile.userDataLoaded && !f.Profile.LoadingScreen!.activeSelf));

    private string[] MainLabels(MenuFixture f) => new[] { f.Caption("Adventure Button"), f.Caption("Online Button"), f.Caption("Shop Button") };

    [Fact]
    public void The_language_button_switches_every_label_and_back()
    {
        // No "Lang" is stored, so the labels start in Indonesian.
        using var f = Returning();
        Ready(f);
        Assert.Equal(new[] { "Petualangan", "Balapan Online", "Toko" }, MainLabels(f));
        Assert.Equal("Pengaturan", f.Caption("Setting Button"));
        Assert.Equal("Nama", f.Level.nameText!.placeholder);
        f.Language.changeLang();
        Assert.Equal(new[] { "Adventure", "Online Race", "Shop" }, MainLabels(f));
        Assert.Equal("Settings", f.Caption("Setting Button"));
        Assert.Equal("Do you still wanna play?", f.TextOf("Quit Text").text);
        Assert.Equal("English", f.Game.World.FindIncludingInactive("Language Button")!.transform.Find("Text")!.gameObject.GetComponent<Text>()!.text);
        Assert.Equal("Name", f.Level.nameText!.placeholder);
        f.Language.changeLang();
        Assert.Equal(new[] { "Petualangan", "Balapan Online", "Toko" }, MainLabels(f));
    }

    /// <summary>Stores a damaged value (as a damaged preferences file would hold it) and opens the menu again.</summary>
    private static void Damage(MenuFixture f, string key, object value)
    {
        // The setter follows the runtime type of the value, so the preference is stored with
        // exactly that type: "1" as text, 1 as a whole number. A value of another type would store
        // nothing.
        switch (value)
        {
            case string s: f.Game.Prefs.SetString(key, s); break;
            case float x: f.Game.Prefs.SetFloat(key, x); break;
            case int i: f.Game.Prefs.SetInt(key, i); break;
        }
        // The menu reads the preference when it opens, so the scene is loaded again and given
        // three frames to start.
        f.Game.Scenes.LoadScene("Menu");
        f.Host.RunFrames(3);
    }

    /// <summary>
    /// The text "1" belongs here although the number 1 means English: a value of the wrong type
    /// counts as damaged, as do numbers outside the known languages.
    /// </summary>
    public static TheoryData<object> DamagedLanguages => new() { "abc", 7, -1, 1.5f, "1" };

    [Theory]
    [MemberData(nameof(DamagedLanguages))]
    public void A_damaged_language_reads_as_Indonesian(object stored)
    {
        // Starting in English makes the fall back to Indonesian a visible change; from the default
        // language the test would pass even if the damaged value were never read.
        using var f = Returning(("Lang", "1"));
        Ready(f);
        Damage(f, "Lang", stored);
        Assert.Equal(new[] { "Petualangan", "Balapan Online", "Toko" }, MainLabels(f));
        Assert.Equal(0, GameLanguage.Current(f.Game));
    }

    [Fact]
    public void A_returning_player_sees_the_labels_of_the_stored_language()
    {
        using var f = Returning(("Lang", "1"));
        Ready(f);
        Assert.Equal(new[] { "Adventure", "Online Race", "Shop" }, MainLabels(f));
        // The account exists and the first setup is done, so neither the login nor the setup panel
        // may show.
        Assert.False(f.Level.LoginUI!.activeSelf);
        Assert.False(f.Level.SetupUI!.activeSelf);
        Assert.Equal("MAINMENU", f.Level.uiState);
        Assert.True(f.Menu.loginButton!.activeSelf);
        // Back from a mode (signed in already): the device player is still offered the link.
        f.Game.Scenes.LoadScene("Menu");
        f.Host.RunFrames(3);
        Assert.True(f.Menu.loginButton!.activeSelf);
        Assert.Equal("MAINMENU", f.Level.uiState);
    }

    /// <summary>
    /// "JoyPos" 1 is shown as "Kiri" and 0 as "Kanan"; a press swaps the two, in the preference as
    /// well as in the caption.
    /// </summary>
    [Theory]
    [InlineData("1", "Kiri", "0", "Kanan")]
    [InlineData("0", "Kanan", "1", "Kiri")]
    public void The_joystick_button_moves_the_stick_to_the_other_side(string joyPos, string shown, string after, string shownAfter)
    {
        using var f = Returning(("JoyPos", joyPos));
        Ready(f);
        Assert.Equal(shown, f.Language.ctrlText!.text);
        f.Language.changeCtrl();
        Assert.Equal(int.Parse(after), f.Game.Prefs.GetInt(ProfilePrefs.JoyPos));
        Assert.Equal(shownAfter, f.Language.ctrlText!.text);
        Assert.True(f.Game.Log.Contains("JOY POS = " + after));
    }

    /// <summary>
    /// Text is damaged even when it looks like a number, so "0.5" gives 1. Values outside 0 to 1
    /// also read as 1 and are not clamped, so -0.5 becomes full volume, not silence. Whole numbers
    /// are accepted: 0 is a valid silence and 1 is full.
    /// </summary>
    public static TheoryData<string, object, float> Volumes => new()
    {
        { "Volume", "loud", 1f }, { "Volume", -0.5f, 1f }, { "Volume", 3f, 1f }, { "Volume", 0, 0f }, { "Volume", 0.4f, 0.4f },
        { "SFX", "0.5", 1f }, { "SFX", 0.25f, 0.25f }, { "SFX", 1, 1f },
    };

    [Theory]
    [MemberData(nameof(Volumes))]
    public void A_stored_volume_is_used_and_a_damaged_one_reads_as_full(string key, object stored, float expected)
    {
        using var f = Returning();
        Ready(f);
        Damage(f, key, stored);
        var audio = f.Game.Find(AudioController.ObjectName)!.GetComponent<AudioController>()!;
        Assert.Equal(expected, key == "Volume" ? AudioController.MusicVolume(f.Game) : AudioController.EffectsVolume(f.Game));
        // The two volumes act in different places: music on the song's own volume, effects on the
        // listener that the other sounds pass through.
        if (key == "Volume") Assert.Equal(expected, f.Menu.menuSong!.volume);
        else Assert.Equal(expected, f.Game.Audio.listenerVolume);
        _ = audio;
    }

    [Fact]
    public void The_effects_slider_never_touches_the_music_and_the_music_slider_only_the_music()
    {
        using var f = Returning();
        Ready(f);
        f.Level.showSetting();
        f.Host.RunFrame();
        var audio = f.Game.Find(AudioController.ObjectName)!.GetComponent<AudioController>()!;
        var song = f.Menu.menuSong!;
        // This flag keeps the two sliders apart: the song skips the listener volume, so turning
        // effects to 0 leaves its effective volume at 1.
        Assert.True(song.ignoreListenerVolume);
        audio.sfxSlider!.value = 0;
        Assert.Equal(0f, f.Game.Audio.listenerVolume);
        // The default of -1 can't be mistaken for the expected 0, so a key that was never written
        // fails here.
        Assert.Equal(0f, f.Game.Prefs.GetFloat(ProfilePrefs.SFX, -1));
        Assert.Equal(1f, song.effectiveVolume);
        // Effects go back up to 0.6 before the music is muted, so that a music slider which also
        // touched the listener would show.
        audio.sfxSlider.value = 0.6f;
        audio.bgmSlider!.value = 0;
        Assert.Equal(0f, song.effectiveVolume);
        Assert.Equal(0.6f, f.Game.Audio.listenerVolume, 3);
        Assert.Equal(0f, f.Game.Prefs.GetFloat(ProfilePrefs.Volume, -1));
    }

    /// <summary>
    /// Forward from 2, character 3 is passed over and 4 is shown; forward from 4 the search wraps
    /// to 0. Backward from 4 it passes 3 and stops at 2, and from 0 it wraps to 4.
    /// </summary>
    [Theory]
    // owned 0, 1, 2 and 4 (the default); on show, direction, then shown
    [InlineData(4, +1, 0)]
    [InlineData(2, +1, 4)]
    [InlineData(4, -1, 2)]
    [InlineData(0, -1, 4)]
    [InlineData(1, +1, 2)]
    public void Browsing_skips_the_characters_not_owned(int onShow, int step, int shown)
    {
        using var f = Returning(("Last Character Selected", onShow.ToString()));
        Ready(f);
        Assert.Equal(onShow, f.Menu.counterChar);
        if (step > 0) f.Menu.nextChar(); else f.Menu.prefChar();
        Assert.Equal(shown, f.Menu.counterChar);
        // The choice is held by the menu, by the profile and in the preferences; all three have to
        // agree after each step.
        Assert.Equal(shown, f.Profile.counterChar);
        Assert.Equal(shown, f.Game.Prefs.GetInt(ProfilePrefs.LastCharacterSelected));
        Assert.Equal(f.Profile.playerName[shown], f.TextOf("Character Name").text);
        // Exactly one of the five models may be active, or two characters would stand in the same
        // place.
        for (int i = 0; i < 5; i++) Assert.Equal(i == shown, f.Menu.player[i]!.activeSelf);
    }

    [Fact]
    public void With_no_character_owned_browsing_keeps_the_one_on_show()
    {
        using var f = Returning(("Last Character Selected", "2"));
        Ready(f);
        // Ownership is a comma-separated list with "0" for a character not owned. With 50 zeros
        // there is nothing to stop at, so the search must end by itself and leave the selection
        // alone.
        f.Profile.userCharString = string.Join(",", Enumerable.Repeat("0", 50));
        f.Menu.nextChar();
        Assert.Equal(2, f.Menu.counterChar);
        Assert.Equal(2, f.Profile.counterChar);
        f.Menu.prefChar();
        Assert.Equal(2, f.Menu.counterChar);
    }

    /// <summary>
    /// Exactly 40 characters stay whole. At 41 the first 40 are kept and an 11-character ending is
    /// added, so the result, 51 characters, is longer than the text it shortens.
    /// </summary>
    [Theory]
    [InlineData(40, false)]
    [InlineData(41, true)]
    [InlineData(0, false)]
    public void A_passive_longer_than_40_characters_is_cut(int length, bool cut)
    {
        var text = new string('p', length);
        Assert.Equal(cut ? new string('p', 40) + " ......more" : text, MenuController.ShortPassive(text));
    }

    [Fact]
    public void A_bus_crosses_the_menu_every_35_seconds_and_goes_15_seconds_later()
    {
        using var f = Returning();
        // The limit is raised to 2400 frames, 40 seconds at 60 a second; the default 900 would
        // give up long before the bus is due.
        Assert.True(f.Until(() => f.Game.Find(MenuNames.BusTemplate) != null, 60 * 40));
        Assert.InRange(f.Game.Time.time, 34.9f, 35.2f);
        var bus = f.Game.Find(MenuNames.BusTemplate)!;
        var at = bus.transform.position;
        f.Host.RunFrames(60);
        var moved = bus.transform.position - at;
        // Compared to the nearest whole unit, because a second of movement summed over frames
        // isn't exact; sideways drift is checked to one decimal.
        Assert.Equal(-25f, moved.X, 0);
        Assert.Equal(0f, moved.Z, 1);
        // The bus has already driven for 60 frames, so 900 more are enough to cover the rest of
        // its 15 seconds.
        Assert.True(f.Until(() => bus.destroyed, 60 * 15));
        Assert.Equal(1, f.Menu.busesSent);
    }

    [Fact]
    public void The_news_picture_from_a_local_file_opens_once_and_its_tap_opens_the_link()
    {
        var picture = new byte[] { 0x89, 0x50, 0x4E, 0x47, 1, 2, 3 };
        using var f = new MenuFixture(dir =>
        {
            File.WriteAllBytes(Path.Combine(dir, "news.png"), picture);
            // The two dollar signs make double braces the interpolation, so that the single braces
            // stay plain JSON.
            File.WriteAllText(Path.Combine(dir, "settings.json"),
                $$"""{ "NEWS_URL": "{{Path.Combine(dir, "news.png")}}", "NEWS_BUTTON_URL": "http://127.0.0.1:9/news" }""");
        }, ("DeviceID", "Android"), ("FirstSetup", "1"), ("Player Name", "Budi"));
        // The picture is read off the main thread: wait for it by the wall clock, boundedly, not by a count of frames.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!f.Level.NewsUI!.activeSelf && clock.Elapsed < TimeSpan.FromSeconds(20)) { f.Host.RunFrame(); Thread.Yield(); }
        Assert.True(f.Level.NewsUI!.activeSelf);
        Assert.Equal("NEWS", f.Level.uiState);
        f.Host.RunFrame();
        var img = f.Game.Find("News Image")!.GetComponent<Image>()!;
        // The bytes are compared as read from the file, which shows that the local path was used
        // and the content not altered.
        Assert.Equal(picture, img.pictureBytes);
        f.Game.Find("News Image")!.GetComponent<NewsController>()!.tap();
        // The list must hold this one address and no other, so neither opening the news nor the
        // tap may open a link twice.
        Assert.Equal(new[] { "http://127.0.0.1:9/news" }, f.Game.Platform.openedUrls);
        f.ButtonOf("News Close Button").Click();
        Assert.Equal("MAINMENU", f.Level.uiState);
        Assert.True(f.Level.UI!.activeSelf);
    }

    [Fact]
    public void Display_choices_are_kept_in_the_preferences_and_a_damaged_size_is_the_first_one()
    {
        // The stored size is not one of the choices, so the first, 1280x720, is used. One click
        // then moves on to the second, 1600x900.
        using var f = Returning(("Display Window Size", "99999x5"));
        Ready(f);
        var d = DisplaySettings.Of(f.Game);
        Assert.Equal((1280, 720), d.windowSize);
        f.Level.showSetting();
        f.ButtonOf("Window Size Button").Click();
        f.ButtonOf("Full Screen Button").Click();
        f.ButtonOf("VSync Button").Click();
        f.Host.RunFrame();
        Assert.Equal((1600, 900), d.windowSize);
        Assert.True(d.fullScreen);
        Assert.False(d.vsync);
        Assert.Equal("1600x900", f.Caption("Window Size Button"));
        Assert.Equal("ON", f.Caption("Full Screen Button"));
        Assert.Equal("1600x900", f.Game.Prefs.GetString(DisplaySettings.WindowSizeKey));
    }

    /// <summary>
    /// Down and up each get a frame of their own. Without the release frame a second press of the
    /// same key could not be told from a held one.
    /// </summary>
    private static void Key(MenuFixture f, string action)
    {
        f.Host.ActionDown(action); f.Host.RunFrame();
        f.Host.ActionUp(action); f.Host.RunFrame();
    }

    /// <summary>
    /// The stick returns to the centre for a frame, so every call counts as one push and moves the
    /// focus one step.
    /// </summary>
    private static void Stick(MenuFixture f, Vector2 dir)
    {
        f.Game.Input.stickAxis = dir; f.Host.RunFrame();
        f.Game.Input.stickAxis = Vector2.Zero; f.Host.RunFrame();
    }

    [Fact]
    public void Keys_move_a_visible_focus_inside_the_panel_on_top_and_Enter_presses()
    {
        using var f = Returning(("Finish Tutorial", "1"));
        Ready(f);
        var nav = f.Game.Find("Focus Navigator")!.GetComponent<FocusNavigator>()!;
        // Nothing has focus until a key is used, so a player with mouse or touch sees no ring.
        Assert.Null(nav.focused);
        Key(f, InputActions.FocusNext);
        Assert.NotNull(nav.focused);
        Assert.True(f.Game.World.FindIncludingInactive(FocusNavigator.RingName)!.activeSelf);
        // Down the column of ways to play.
        var adventure = f.Game.Find("Adventure Button")!;
        // The test doesn't fix how many steps lead to the button; the limit of 40 only keeps a
        // missing button from looping forever.
        for (int i = 0; i < 40 && nav.focused != adventure; i++) Key(f, InputActions.FocusNext);
        Assert.Equal(adventure, nav.focused);
        Stick(f, new Vector2(0, -1));
        Assert.Equal("Online Button", nav.focused!.name);
        Key(f, InputActions.Confirm);
        Assert.Equal("MULTIPLAYER", f.Level.uiState);
        // The focus moves to the online panel: nothing of the main menu under it takes it.
        f.Host.RunFrame();
        Key(f, InputActions.FocusNext);
        // The focused object must sit directly in the online panel or in its "Join Card".
        Assert.True(nav.focused!.transform.parent is { } p && (p.gameObject == f.Level.MultiplayerUI || p.gameObject.name == "Join Card"));
        // Twelve more steps give the focus the chance to run past the end of the panel, where it
        // could slip into the covered main menu.
        for (int i = 0; i < 12; i++)
        {
            Key(f, InputActions.FocusNext);
            Assert.DoesNotContain(nav.focused!.name, new[] { "Adventure Button", "Profile Button", "Shop Button" });
        }
    }

    [Fact]
    public void Focus_on_a_stage_far_down_the_list_scrolls_it_into_view()
    {
        using var f = Returning();
        Ready(f);
        f.Profile.userStage = 45;
        f.Level.singlePlayer();
        f.Host.RunFrame();
        var nav = f.Game.Find("Focus Navigator")!.GetComponent<FocusNavigator>()!;
        Key(f, InputActions.FocusNext);
        for (int i = 0; i < 60 && nav.focused!.name != "1"; i++) Key(f, InputActions.FocusNext);
        Assert.Equal("1", nav.focused!.name);
        // One push moves one stage down, so nine lead from "1" to "10".
        for (int i = 0; i < 9; i++) Stick(f, new Vector2(0, -1));
        Assert.Equal("10", nav.focused!.name);
        var view = f.Game.Find("Stage List")!.GetComponent<RectTransform>()!.ScreenRect();
        var button = nav.focused.GetComponent<RectTransform>()!.ScreenRect();
        // Half a unit of tolerance absorbs rounding in the screen rectangles.
        Assert.True(button.min.Y >= view.min.Y - 0.5f && button.max.Y <= view.max.Y + 0.5f, "stage 10 is inside the list");
        // A positive offset proves that the list has scrolled, and that stage 10 was not simply in
        // view from the start.
        Assert.True(f.Level.LevelPanel!.anchoredPosition.Y > 0);
    }

    [Fact]
    public void The_mouse_wheel_scrolls_the_list_under_the_pointer_within_its_ends()
    {
        using var f = Returning();
        Ready(f);
        f.Level.singlePlayer();
        f.Host.RunFrame();
        var view = f.Game.Find("Stage List")!.GetComponent<RectTransform>()!.ScreenRect();
        // The wheel acts on the list under the pointer, so the pointer is placed in the middle of
        // the list first.
        f.Game.Input.SetPointer(view.center, false);
        f.Game.Input.scrollDelta = -2; // towards the player: down the list
        f.Host.RunFrame();
        // A delta of -2 moves the panel by +2 steps: the sign turns round because the content goes
        // up when the player scrolls down.
        Assert.Equal(2 * FocusNavigator.WheelStep, f.Level.LevelPanel!.anchoredPosition.Y);
        // Five steps back are more than the two scrolled, so the offset must stop at 0 and not
        // reach -3 steps.
        f.Game.Input.scrollDelta = 5;
        f.Host.RunFrame();
        Assert.Equal(0f, f.Level.LevelPanel!.anchoredPosition.Y);
        // Outside the list the wheel does nothing.
        f.Game.Input.SetPointer(new Vector2(5, 5), false);
        f.Game.Input.scrollDelta = -2;
        f.Host.RunFrame();
        Assert.Equal(0f, f.Level.LevelPanel!.anchoredPosition.Y);
    }

    [Fact]
    public void A_damaged_credentials_file_is_set_aside_and_the_player_signs_in_afresh()
    {
        // The file is written before boot because the credentials are read during the start. No
        // preferences are given, so the player has to meet the login panel.
        using var f = new MenuFixture(dir => File.WriteAllText(Path.Combine(dir, CredentialStore.FileName), "{ not json"));
        f.Host.RunFrames(2);
        Assert.True(f.Level.LoginUI!.activeSelf);
        // The damaged file is kept under another name, and its content must not reach the log,
        // since it may hold secrets.
        Assert.True(File.Exists(Path.Combine(f.Dir, CredentialStore.FileName + ".damaged")));
        Assert.DoesNotContain("not json", f.Log);
    }

    [Fact]
    public void A_member_sees_the_badge_with_the_end_of_the_membership()
    {
        // The invariant culture keeps the date's form the same on every machine. The badge check
        // below takes the first ten characters, the day without the time.
        var until = DateTime.UtcNow.AddDays(10).ToString("yyyy-MM-dd HH:mm:ss", System.Globalization.CultureInfo.InvariantCulture);
        using var f = new MenuFixture(dir =>
        {
            // The game signs in with the id in this file, so it must equal the id of the account
            // that gets the membership below.
            File.WriteAllText(Path.Combine(dir, DeviceIdentity.FileName), MenuFixture.DeviceId);
            using var store = Pulvana.Platform.Backend.BackendStore.Open(Path.Combine(dir, Pulvana.Platform.Backend.BackendStore.DefaultFileName),
                new Pulvana.Platform.Backend.BackendStoreOptions());
            var t = store.SignIn(Pulvana.Platform.Backend.LoginKind.AndroidDevice, MenuFixture.DeviceId, true, "PULVANA").sessionTicket;
            store.UpdateDisplayName(t, "Budi");
            store.UpdateUserData(t, new Dictionary<string, string> { ["memberExpire"] = until });
        }, ("DeviceID", "Android"), ("FirstSetup", "1"), ("Accept PP", "1"));
        Assert.True(f.Until(() => f.Profile.isMember == 1, 300));
        f.Host.RunFrame();
        Assert.True(f.Menu.memberText!.gameObject.activeSelf);
        Assert.Equal("VIP " + until[..10], f.Menu.memberText.text);

        // A second game without a membership shows that the badge is hidden by default, not just
        // filled with other text.
        using var g = Returning();
        Ready(g);
        Assert.False(g.Menu.memberText!.gameObject.activeSelf);
    }
}
