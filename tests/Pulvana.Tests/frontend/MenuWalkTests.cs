/*
 * Runs one scripted player walk per test case against a new MenuFixture and checks the state it
 * leaves. The theory takes a walk name from Walks, turns it into a script path, and hands the text
 * to the fixture, which plays it to the end or returns a failure text. The checks shared by the
 * walks come first, on stored preferences and on the backend's copy of the name. A switch on the
 * same walk name then picks the checks for that walk, so names, script files and cases have to be
 * kept in step.
 */
using Pulvana.Frontend;
using Pulvana.Platform.Backend;
using Pulvana.Profile;
using Pulvana.Racer;

namespace Pulvana.Tests.Frontend;

/// <summary>
/// The menu as a player walks it, from a fresh data folder: the repository's scripts/menu/*.txt run against the real
/// game (first start: privacy, guest sign-in, language, name; then one way out and back), and what each walk must
/// have left behind.
/// </summary>
public class MenuWalkTests
{
    /// <summary>
    /// Each name is used twice: to find the script file, and to choose a case in the switch. A name
    /// without its own case gets the main menu check of the default branch.
    /// </summary>
    public static TheoryData<string> Walks => new()
    {
        "first-start", "stage", "trial", "tutorial", "quick-play", "create-room", "join-room", "shop", "skins", "leaderboard", "settings", "quit",
    };

    [Theory]
    [MemberData(nameof(Walks))]
    public void Each_walk_of_the_menu_runs_to_its_end_from_a_fresh_data_folder(string walk)
    {
        using var f = new MenuFixture();
        // Script returns null when the walk ran through. Otherwise its text becomes the assertion
        // message, so a broken step is reported before the state checks below can fail for a less
        // clear reason.
        var failure = f.Script(File.ReadAllText(MenuFixture.ScriptFile(walk)));
        Assert.True(failure == null, failure);

        // Every walk began with the first start.
        var prefs = f.Game.Prefs;
        Assert.Equal("Budi", prefs.GetString(ProfilePrefs.PlayerName));
        Assert.Equal("Android", prefs.GetString(ProfilePrefs.DeviceID));
        Assert.Equal(1, prefs.GetInt(GameLanguage.FirstSetupKey));
        if (!f.Game.Platform.quitRequested)
        {
            // The profile arrives through a callback, so the flag starts false and is read after
            // two more frames. An error leaves it false and fails the test. A walk that asked to
            // quit skips this request.
            bool named = false;
            GameBackend.Of(f.Game).GetPlayerProfile(p => named = p.DisplayName == "Budi", _ => { });
            f.Host.RunFrames(2);
            Assert.True(named, "the backend holds the name");
        }

        switch (walk)
        {
            case "stage":
                Assert.Equal(SceneNames.Menu, f.Game.Scenes.activeScene);
                Assert.Equal(1, f.Profile.userLastStage);
                Assert.Equal("SINGLE", f.Profile.gameMode);
                break;
            case "trial":
                Assert.Equal("TRIAL", f.Profile.gameMode);
                Assert.Equal(SceneNames.Menu, f.Game.Scenes.activeScene);
                break;
            case "tutorial" or "quick-play" or "create-room":
                Assert.Equal(1, prefs.GetInt(LevelController.FinishTutorial));
                Assert.Equal("", prefs.GetString(PrefKeys.JoinType)); // the matchmaker acted on it
                Assert.Equal(SceneNames.Menu, f.Game.Scenes.activeScene);
                Assert.Null(f.Game.Find(MenuNames.Networking)); // the menu removed the matchmaker
                break;
            case "join-room":
                Assert.Equal("", prefs.GetString(PrefKeys.ErrorMessage)); // shown once, then cleared
                Assert.Equal("", prefs.GetString(PrefKeys.RoomName));
                Assert.False(f.Profile.ErrorMessage!.activeSelf);
                break;
            case "leaderboard":
                Assert.Equal(1, f.Board.fetches);
                Assert.Equal(1, prefs.GetInt(ProfilePrefs.LeaderboardRefresh));
                Assert.False(f.Game.World.FindIncludingInactive("FB Board")!.activeSelf, "the friends' board was closed with the leaderboard");
                Assert.Null(f.Game.World.Find(Pulvana.Platform.GameServices.PlatformScreens.AchievementsName));
                Assert.Null(f.Game.World.Find(Pulvana.Platform.GameServices.PlatformScreens.LeaderboardName));
                break;
            case "settings":
                Assert.Equal(GameLanguage.English, prefs.GetInt(GameLanguage.LangKey));
                Assert.Equal(0, prefs.GetInt(ProfilePrefs.JoyPos));
                Assert.Null(f.Game.World.Find("Saved Games Screen"));
                Assert.Equal(LevelController.MainMenu, f.Level.uiState);
                break;
            case "quit":
                Assert.True(f.Game.Platform.quitRequested);
                break;
            // Reached by first-start, shop and skins, which need only end on the main menu.
            default:
                Assert.Equal(LevelController.MainMenu, f.Level.uiState);
                break;
        }
    }
}
