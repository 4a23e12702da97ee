/*
 * Drives the sign-in path of the player profile against a real local store, with a clock and a
 * downloader that the tests control. A test seeds stored values first, signs in, and then compares
 * three views of the account: the profile object, the local prefs and menu, and what the store
 * holds afterwards. Seeding has to come before the sign-in, because that is when stored values are
 * read, missing ones are written and start-up penalties are applied. The failure cases skip the
 * usual sign-in and poll for the error screen or the quit request.
 */
using Pulvana.Platform.Backend;
using Pulvana.Profile;

namespace Pulvana.Tests.Profile;

public sealed class ProfileSyncTests
{
    /// <summary>
    /// Counting this log line is how the tests tell the number of successful writes, so a change to
    /// the logged text breaks the counts.
    /// </summary>
    private const string Written = "Successfully updated user data";

    [Fact]
    public void First_sign_in_creates_every_key_with_its_default_in_three_writes()
    {
        using var f = new ProfileFixture();
        f.SignIn();

        Assert.Equal(3, f.LogCount(Written));
        var (data, inventory, _) = f.Stored();
        // Compares the whole stored set, so a key that is added without a matching fixture default
        // fails here.
        Assert.Equal(ProfileFixture.Defaults(), data);
        Assert.Equal(0, inventory.VirtualCurrency["KO"]);
        Assert.Equal((0, "0"), (f.Profile.isMember, f.Profile.serverTime)); // no membership check without a stored expiry
        Assert.Equal("Android", f.Game.Prefs.GetString("DeviceID"));
        Assert.Equal(1, f.Nav.nameShown); // a new account has no display name yet
        Assert.True(f.Menu.inventoryRedraws >= 2);
        Assert.Equal(1, f.Menu.shopRefreshes);
        // The loading screen closes 2 s after the data arrived.
        Assert.True(f.Profile.LoadingScreen!.activeSelf);
        // 2.1 s steps just past the 2 s delay.
        f.Host.RunSeconds(2.1f);
        Assert.False(f.Profile.LoadingScreen.activeSelf);
    }

    [Fact]
    public void A_stored_stage_without_experience_writes_only_the_missing_key()
    {
        using var f = new ProfileFixture();
        // The two keys are treated separately: with userStage kept and userExp removed, one write
        // must fill the gap and leave stage 12 alone.
        f.Seed(d => { d["userStage"] = "12"; d.Remove("userExp"); });
        f.SignIn();

        Assert.Equal(12, f.Profile.userStage);
        Assert.Equal(1, f.LogCount(Written));
        var (data, _, _) = f.Stored();
        Assert.Equal("0", data["userExp"]);
        Assert.Equal("12", data["userStage"]);
    }

    [Fact]
    public void Stored_values_replace_the_defaults_and_an_unreadable_value_is_repaired()
    {
        using var f = new ProfileFixture();
        f.Seed(d =>
        {
            d["userTime"] = "2.5"; d["userExp"] = "1250"; d["userStage"] = "4"; d["bombSkin"] = "Barrel";
            // "lots" cannot be read as a number, so the default 0 is used and written back, as the
            // last assertion shows. The expiry lies 15 days after the server time of 2024-01-31
            // 10:00:00, which makes the player a member.
            d["userLife"] = "lots"; d["memberExpire"] = "2024-02-15 00:00:00";
        }, cash: 40, koin: 900);
        // The name is set through a store session of its own, closed before the game signs in, so
        // the sign-in finds an account that already has a display name.
        using (var s = f.OpenStore())
        {
            var t = s.SignIn(LoginKind.AndroidDevice, f.DeviceId, false, ProfileFixture.Title).sessionTicket;
            s.UpdateDisplayName(t, "Ayu");
        }
        f.SignIn();

        var p = f.Profile;
        Assert.Equal((2.5f, 4, "Barrel", 900, 40), (p.userTime, p.userStage, p.bombSkin, p.koin, p.cash));
        // 1250 experience falls in the row that starts at 1200 and spans 400, so the player is
        // 1250 - 1200 = 50 into it.
        Assert.Equal(("TK A", 50, 400), (p.expRank, p.currentLevelExp, p.nextLevelExp));
        Assert.Equal(1, p.isMember);
        Assert.Equal("2024-01-31 10:00:00", p.serverTime);
        Assert.Equal("Ayu", f.Game.Prefs.GetString("Player Name"));
        Assert.Equal("Name : Ayu \nLevel : 4 \nExp : 50 / 400", f.Menu.profileLabel);
        Assert.Equal("0", f.Stored().data["userLife"]);
    }

    /// <summary>
    /// Version parts compare as numbers from left to right: 1.2.10 is newer than 1.2.9 although it
    /// sorts lower as text, and 1.10 beats 1.9.9 because 10 &gt; 9 in the second part. Equal
    /// versions and text that is no version leave the panel closed.
    /// </summary>
    [Theory]
    [InlineData("1.2.9", "1.3.0", true)]
    [InlineData("1.2.9", "1.2.10", true)]
    [InlineData("1.2.10", "1.3.0", true)]
    [InlineData("1.2.9", "1.2.9", false)]
    [InlineData("1.3.0", "1.2.10", false)]
    [InlineData("1.10", "1.9.9", false)]
    [InlineData("1.2.9", "not a version", false)]
    public void Version_check_opens_the_update_panel_for_an_older_app(string app, string android, bool opens)
    {
        // With two dollar signs the doubled braces insert the value, and the single ones stay as
        // JSON braces.
        using var f = new ProfileFixture($$"""{ "ANDROID_VERSION": "{{android}}" }""");
        f.Profile.appVersion = app;
        f.SignIn();
        Assert.Equal(opens, f.Profile.UpdateUI!.activeSelf);
        Assert.True(f.Game.Log.Contains("App Version = " + app));
    }

    [Fact]
    public void News_picture_is_downloaded_and_opens_the_news_panel()
    {
        using var f = new ProfileFixture("""{ "NEWS_URL": "http://127.0.0.1/news.png", "NEWS_BUTTON_URL": "http://127.0.0.1/news" }""");
        var picture = new byte[] { 0x89, 0x50, 0x4E, 0x47 };
        // Any other address yields an empty picture, so the byte comparison below also proves
        // which address was requested.
        f.Game.Platform.Downloader = (url, _) => Task.FromResult(url == "http://127.0.0.1/news.png" ? picture : Array.Empty<byte>());
        f.SignIn();
        Assert.True(f.UntilWithin(() => f.Nav.newsShown == 1, 10));
        Assert.Equal(picture, f.Profile.newsUrlSprite);
        Assert.Equal("http://127.0.0.1/news", f.Profile.newsButtonUrl);
    }

    [Fact]
    public void A_failed_user_data_read_shows_no_internet_and_quits()
    {
        using var f = new ProfileFixture();
        bool signedIn = false;
        // Signs in at the backend directly, without the profile's own sign-in steps, so that the
        // read started below is the one under test.
        f.Backend.LoginWithAndroidDeviceId(f.DeviceId, true, ProfileFixture.Title, _ => signedIn = true, _ => { });
        Assert.True(f.Until(() => signedIn));
        f.Clock.Now = f.Clock.Now.AddDays(2); // the session has expired: the read is refused
        f.Profile.GetUserData();
        Assert.True(f.Until(() => f.Game.Platform.quitRequested));
        Assert.Equal("No Internet", f.Menu.profileLabel);
        Assert.Equal("Error retrieving user data", f.Profile.loadingTextMessage);
        // Matches the start of the line alone, leaving the error detail after the colon free to
        // vary.
        Assert.Contains(f.Game.Log.Recent, l => l.StartsWith("Got error retrieving user data:", StringComparison.Ordinal));
    }

    [Fact]
    public void A_damaged_database_fails_sign_in_and_is_kept_aside()
    {
        using var f = new ProfileFixture(corruptDatabase: true);
        ProfileBoot.SignInAtStart(f.Game);
        Assert.True(f.Until(() => f.Profile.ErrorExit!.activeSelf), string.Join("\n", f.Game.Log.Recent));
        Assert.Equal(ProfileBoot.LoginFailedMessage, f.Profile.ErrorExitText!.text);
        // Single() throws unless exactly one set-aside copy exists.
        var kept = Directory.GetFiles(f.Dir, "backend.db.damaged-*").Single();
        Assert.Equal("this is not a database, it is a shopping list", File.ReadAllText(kept));
        Assert.Contains(kept, f.Profile.ErrorText!.text);
        // The damaged file was moved rather than copied, and no new database has taken its place.
        Assert.False(File.Exists(f.DbPath));
    }

    [Fact]
    public void Abandoned_race_costs_experience_and_the_win_streak()
    {
        using var f = new ProfileFixture();
        f.Seed(d => d["userExp"] = "300");
        // A room name left in the prefs marks a race that was not finished. The penalty takes 100
        // of the 300 experience, clears the room and resets the streak of 3.
        f.Game.Prefs.SetString("Last Room", "4821");
        f.Game.Prefs.SetInt("Win Streak", 3);
        f.SignIn();

        Assert.Equal(SingleController.AbandonPenaltyMessage, f.Profile.ErrorText!.text);
        Assert.True(f.Profile.ErrorMessage!.activeSelf);
        Assert.Equal(("", 0), (f.Game.Prefs.GetString("Last Room"), f.Game.Prefs.GetInt("Win Streak")));
        var (data, _, stat) = f.Stored();
        Assert.Equal("200", data["userExp"]);
        Assert.Equal(200, stat("Rank"));
        Assert.Equal("Balita Umur 1", f.Profile.expRank); // in the menu the rank follows the write
        // The first rank row starts at 0, so all 200 points count as progress within it.
        Assert.Equal(200, f.Profile.currentLevelExp);
    }

    [Fact]
    public void Profile_command_prints_the_local_account()
    {
        using var f = new ProfileFixture();
        // 1300 experience is past the 1200 where "TK A" begins.
        f.Seed(d => { d["userExp"] = "1300"; d["userStage"] = "6"; d["userNormalTrialScore"] = "420"; }, cash: 10, koin: 1234);
        f.SignIn();
        var output = new StringWriter();
        Assert.Equal(0, ProfileCommand.Run(f.Dir, output));
        var json = System.Text.Json.Nodes.JsonNode.Parse(output.ToString())!;
        Assert.Equal(1234, (int)json["koin"]!);
        Assert.Equal(10, (int)json["cash"]!);
        Assert.Equal("TK A", (string)json["rank"]!["title"]!);
        Assert.Equal(6, (int)json["stages"]!["highestOpen"]!);
        Assert.Equal(420, (int)json["trial"]!["normal"]!);
        // "Mak", fourth in the roster, is missing because the default ownership list starts
        // 1,1,1,0,1.
        Assert.Equal(new[] { "Bro", "Sis", "Ndut", "Ndul" }, json["characters"]!.AsArray().Select(c => (string)c!["name"]!));
        Assert.False((bool)json["membership"]!["member"]!);

        var empty = Path.Combine(f.Dir, "nobody");
        Directory.CreateDirectory(empty);
        // A folder that exists but holds no account gives exit code 1, not an exception.
        Assert.Equal(1, ProfileCommand.Run(empty, new StringWriter()));
    }
}
