/*
 * Exercises the profile object by itself in a headless host, with no sign-in, so the values seen
 * are its code defaults or what a test assigns. It covers the object's life across scene loads,
 * the ownership list, the snapshot text and the screens it owns. The host is booted into a scene
 * that ensures the one profile exists, and a test then finds that object and calls it directly.
 * Things that depend on time, such as the delayed hide, need the test to run frames or seconds by
 * hand.
 */
using Pulvana.Platform;
using Pulvana.Platform.Host;
using Pulvana.Profile;

namespace Pulvana.Tests.Profile;

public sealed class SingleControllerTests
{
    /// <summary>
    /// The scenes are registered in the set-up callback, before Boot loads the first one by name.
    /// The caller owns the returned host and disposes it.
    /// </summary>
    private static HeadlessHost HostWithScenes()
    {
        var host = new HeadlessHost(new GameOptions { Seed = 3 }, g =>
        {
            g.Scenes.Register("First", game => SingleController.Ensure(game));
            // A later scene that carries its own profile object, as every scene saved with one would.
            g.Scenes.Register("WithCopy", game => new GameObject(game, SingleController.ObjectName).AddComponent<SingleController>());
        });
        return host.Boot("First");
    }

    [Fact]
    public void First_launch_stores_the_ten_defaults_and_a_later_copy_destroys_itself()
    {
        using var host = HostWithScenes();
        var prefs = host.Game.Prefs;
        Assert.Equal(1, prefs.GetInt("JoyPos"));
        Assert.Equal(1f, prefs.GetFloat("Volume"));
        Assert.Equal(1f, prefs.GetFloat("SFX"));
        Assert.True(prefs.HasKey("Last Room"));
        // HasKey is checked along with the value so that a missing key cannot pass for a stored 0.
        // These six and the four above make up the ten defaults.
        foreach (var key in new[] { "Leaderboard Refresh", "Show News", "Last Character Selected", "Accept PP", "Finish Tutorial", "Win Streak" })
            Assert.True(prefs.HasKey(key) && prefs.GetInt(key) == 0, key);

        var first = SingleController.Find(host.Game)!;
        // Sets values that differ from the defaults, so that after the reload it shows which
        // object survived and which prefs were written again.
        first.setKoin(777);
        prefs.SetInt("JoyPos", 2);
        prefs.SetInt("Show News", 1);
        prefs.SetInt("Leaderboard Refresh", 1);

        host.Game.Scenes.LoadScene("WithCopy");
        // The extra frames give the copy time to remove itself before the objects are counted.
        host.RunFrames(3);

        var profiles = host.Game.World.FindObjectsOfType<SingleController>();
        Assert.Single(profiles);
        Assert.Same(first, profiles[0]);
        Assert.Equal(777, first.koin);
        Assert.Same(first, host.Game.Find(SingleController.ObjectName)!.GetComponent<SingleController>());
        // The copy stored no defaults but did reset the two per-creation keys.
        Assert.Equal(2, prefs.GetInt("JoyPos"));
        Assert.Equal(0, prefs.GetInt("Show News"));
        Assert.Equal(0, prefs.GetInt("Leaderboard Refresh"));
        // Its screens survive the load with it.
        Assert.NotNull(first.LoadingScreen);
        Assert.False(first.LoadingScreen!.destroyed);
    }

    [Fact]
    public void Code_defaults_roster_and_values_array()
    {
        using var host = HostWithScenes();
        var p = SingleController.Find(host.Game)!;
        Assert.Equal((1, 1, "Balita Umur 1", 0, 300), (p.userStage, p.userLastStage, p.expRank, p.currentLevelExp, p.nextLevelExp));
        Assert.Equal(("2001-01-01 00:00:00", "0", ""), (p.memberExpire, p.serverTime, p.gameMode));
        Assert.Equal(new[] { "Bomb Photon", "Tornado", "Rocket", "Oil Panel", "Freeze", "Poison Reverse", "Turbo", "Force Shield" },
            new[] { p.bombSkin, p.tornadoSkin, p.rocketSkin, p.oilSkin, p.freezeSkin, p.poisonSkin, p.turboSkin, p.shieldSkin });
        Assert.Equal(new[] { "Bro", "Sis", "Ndut", "Mak", "Ndul" }, p.playerName);
        // The per-character arrays share the roster's order, so index 3, with cost 35 here,
        // belongs to "Mak".
        Assert.Equal(new float[] { 25, 10, 20, 35, 20 }, p.skill1ManaCost);
        Assert.Equal(new float[] { 60, 1, 10, 1, 40 }, p.skill2Cooldown);
        Assert.Equal("- Deja Vu -\nReturn into last point of jump", p.skill2Desc[4]);
        Assert.Equal(6, p.loadingText.Count);
        Assert.Equal((0.5f, 25, 45), (p.userTimeIncrement, p.userTimePriceIncrement, p.maxStage));

        p.koin = 300; p.userTime = 1.5f; p.userStage = 7; p.userLastStage = 6; p.userShield = 2; p.userNormalTrialScore = 40; p.userReverseTrialScore = 9;
        var data = p.getData();
        Assert.Equal(30, data.Length);
        // Positions are fixed: koin at 1, time at 2, stage at 5, last stage at 6, shield at 7 and
        // the two trial records at 8 and 9. Time is written with a point as decimal sign. The
        // other slots of the 30 stay empty, apart from the zeros at 3 and 4.
        Assert.Equal(new[] { "", "300", "1.5", "0", "0", "7", "6", "2", "40", "9", "" }, data[..11]);
        Assert.All(data[10..], s => Assert.Equal("", s));
    }

    [Fact]
    public void Ownership_list_parses_by_index_and_survives_damage()
    {
        using var host = HostWithScenes();
        var p = SingleController.Find(host.Game)!;
        var flags = p.getDataChar();
        // With the default list, character 3 is the one still locked among the first five.
        Assert.Equal(new[] { 1, 1, 1, 0, 1 }, flags[..5]);
        Assert.All(flags[5..], f => Assert.Equal(0, f));

        // Short, damaged and over-long lists keep what they cannot say and never throw.
        p.userCharString = "1,1,x,1";
        // Flags are kept from the previous call: the unreadable entry at index 2 and the absent
        // one at index 4 stay at 1, while index 3 changes from 0 to 1.
        flags = p.getDataChar();
        Assert.Equal(new[] { 1, 1, 1, 1, 1 }, flags[..5]);
        // 60 entries meet an array of 50, and the surplus is ignored.
        p.userCharString = string.Join(",", Enumerable.Repeat("1", 60));
        Assert.All(p.getDataChar(), f => Assert.Equal(1, f));
    }

    [Fact]
    public void Snapshot_text_of_a_small_profile_and_its_reading()
    {
        var unlock = new int[50];
        // Entries 0 and 1 are set to 0 on purpose, to show that the written text says 1 for them
        // regardless.
        unlock[0] = 0; unlock[1] = 0; unlock[2] = 1; unlock[4] = 1; unlock[49] = 1;
        var text = new ProfileSnapshot(12.5f, 300, 0.5f, 0, 0, 3, 2, 0, 0, 0, unlock).Format();

        // Builds the flags from index 2 to 49, each followed by a bar. The full text is the ten
        // numbers, "end%", the 50 flags and a closing "%".
        var flags = string.Concat(Enumerable.Range(2, 48).Select(i => unlock[i] + "|"));
        Assert.Equal("12.5|300|0.5|0|0|3|2|0|0|0|end%1|1|" + flags + "%", text);
        Assert.StartsWith("12.5|300|0.5|0|0|3|2|0|0|0|end%1|1|1|0|1|", text);

        var back = ProfileSnapshot.TryParse(text)!;
        Assert.Equal((12.5f, 300, 0.5f, 3, 2), (back.savedAt, back.koin, back.userTime, back.userStage, back.userLastStage));
        Assert.Equal(1, back.playerUnlock[0]); // characters 0 and 1 are always written as owned
        Assert.Equal(unlock[2..], back.playerUnlock[2..]);

        // Three kinds of damage give null instead of a partly filled snapshot: too few fields, a
        // number that cannot be read, and a missing final "%".
        Assert.Null(ProfileSnapshot.TryParse("12.5|300|end%1|1|%"));
        Assert.Null(ProfileSnapshot.TryParse(text.Replace("|300|", "|3x0|")));
        Assert.Null(ProfileSnapshot.TryParse(text[..^1]));
    }

    [Fact]
    public void Empty_snapshot_creates_the_first_one_and_a_stored_one_changes_nothing()
    {
        using var host = HostWithScenes();
        var p = SingleController.Find(host.Game)!;
        p.koin = 300; p.userStage = 3;
        // Fills the unlock flags from the ownership list first, since the snapshot written below
        // takes its flags 1,1,1,0,1 from them.
        p.getDataChar();
        // 30 frames bring the game clock to about 0.5 s, the time the snapshot must carry.
        host.RunFrames(30);

        p.loadFromString("");
        var saved = host.Game.Prefs.GetString("SaveString");
        var at = saved[..saved.IndexOf('|')];
        // The clock is a sum of float steps, so the time is compared to three decimals. The exact
        // text in "at" is then reused to check the rest of the string.
        Assert.Equal(0.5f, float.Parse(at, System.Globalization.CultureInfo.InvariantCulture), 3);
        Assert.StartsWith(at + "|300|0|0|0|3|1|0|0|0|end%1|1|1|0|1|", saved);
        Assert.Equal(0.5f, p.LastSave, 3);

        // The values differ from the profile's in each field, so anything copied from this
        // well-formed snapshot would show up below.
        p.loadFromString("99|123456|9|9|9|45|45|9|9|9|end%1|1|" + string.Concat(Enumerable.Repeat("1|", 48)) + "%");
        Assert.Equal((300, 3, 0f, 0), (p.koin, p.userStage, p.userTime, p.playerUnlock[3]));
    }

    [Fact]
    public void Loading_screen_hides_two_seconds_after_with_a_fresh_tip()
    {
        using var host = HostWithScenes();
        var p = SingleController.Find(host.Game)!;
        p.loadingScreen(true);
        Assert.True(p.LoadingScreen!.activeSelf);
        Assert.Contains(p.loadingTextMessage, p.loadingText);

        p.setLoadingTextMessage("Memorizing User Data");
        p.loadingScreen(false);
        // Hiding replaces the progress message with a tip from the list, so the text set just
        // above must be gone.
        Assert.Contains(p.loadingTextMessage, p.loadingText);
        // 1.9 s and then 0.2 s more put the checks on either side of the 2 s delay.
        host.RunSeconds(1.9f);
        Assert.True(p.LoadingScreen.activeSelf);
        host.RunSeconds(0.2f);
        Assert.False(p.LoadingScreen.activeSelf);

        // A show during a pending hide stays shown.
        p.loadingScreen(true); p.loadingScreen(false); p.loadingScreen(true);
        // Longer than the 2 s delay, so a hide left over from the earlier call would have fired by
        // now.
        host.RunSeconds(3f);
        Assert.True(p.LoadingScreen.activeSelf);
    }

    [Fact]
    public void Message_boxes_show_their_text_and_the_fatal_one_quits()
    {
        using var host = HostWithScenes();
        var p = SingleController.Find(host.Game)!;
        p.showErrorMessage("Buy Succeed");
        Assert.True(p.ErrorMessage!.activeSelf);
        Assert.Equal("Buy Succeed", p.ErrorText!.text);
        // The point works out as (640, 240), which has to hit the button that closes the box.
        // Moving the box or its button means changing both taps in this test.
        host.Tap(new System.Numerics.Vector2(640, 360 - 190 + 70));
        Assert.False(p.ErrorMessage.activeSelf);

        p.showErrorExitMessage("No Internet");
        Assert.Equal("No Internet", p.ErrorExitText!.text);
        // Showing the fatal message does not quit by itself: the request comes with the tap that
        // follows.
        Assert.False(host.Game.Platform.quitRequested);
        host.Tap(new System.Numerics.Vector2(640, 360 - 190 + 70));
        Assert.True(host.Game.Platform.quitRequested);
    }

    [Fact]
    public void Privacy_policy_shows_on_the_first_frame_until_accepted()
    {
        using var host = HostWithScenes();
        var p = SingleController.Find(host.Game)!;
        host.RunFrame();
        Assert.True(p.PPUI!.activeSelf);
        p.acceptPP();
        Assert.False(p.PPUI.activeSelf);
        Assert.Equal(1, host.Game.Prefs.GetInt("Accept PP"));
    }
}
