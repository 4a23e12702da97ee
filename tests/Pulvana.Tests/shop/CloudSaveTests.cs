/*
 * Exercises the cloud save dialog by tapping its buttons and running frames, then compares its
 * texts, the preferences, the profile and the file on disk. Most tests first call
 * SaveThroughTheDialog to get a good saved game, change something, and open the dialog again to
 * see how the existing file is treated. A tap only starts the work, so frames must run before a
 * result is read. SavedGameFile and ProfileSnapshot decode the file independently of the dialog.
 */
using System.Text;
using Pulvana.Platform.SavedGames;
using Pulvana.Profile;

namespace Pulvana.Tests.Shop;

public class CloudSaveTests
{
    /// <summary>
    /// The saved game lies directly in the fixture's own folder, so tests can read, damage or block
    /// it there.
    /// </summary>
    private static string SavePath(ShopFixture f) => Path.Combine(f.Dir, CloudTexts.SaveName);
    private static string Title(ShopFixture f) => f.Profile.saveTitleText!.text;
    private static string Desc(ShopFixture f) => f.Profile.saveDescText!.text;

    /// <summary>Opens the dialog from its button and lets the platform answer.</summary>
    private static void OpenDialog(ShopFixture f)
    {
        f.Tap("Cloud Save Button");
        f.Host.RunFrames(6);
    }

    /// <summary>
    /// Needs a fixture without a saved game, because it expects the "no save" texts first. It
    /// leaves a good file on disk and the dialog closed, ready to be opened again.
    /// </summary>
    private static void SaveThroughTheDialog(ShopFixture f)
    {
        OpenDialog(f);
        Assert.Equal((CloudTexts.NoSaveTitle, CloudTexts.NoSaveDesc), (Title(f), Desc(f)));
        f.Tap(CloudSaveDialog.Save2ButtonName);
        f.Host.RunFrames(6);
        Assert.Equal((CloudTexts.SavedTitle, CloudTexts.SavedDesc, CloudTexts.Close), (Title(f), Desc(f), f.Profile.endButtonText!.text));
        f.Tap(CloudSaveDialog.EndButtonName);
        Assert.False(f.Profile.cloudPanel!.activeSelf);
    }

    /// <summary>
    /// Checks the file of the first save down to its content, then changes the profile and opens
    /// the dialog again, so that the file (345 koin) and the profile (999) differ when the load
    /// happens.
    /// </summary>
    [Fact]
    public void The_first_save_is_offered_then_written_atomically_and_a_later_opening_loads_it_without_changing_the_profile()
    {
        using var f = new ShopFixture(koin: 345, seed: d => { d["userStage"] = "7"; d["userLife"] = "1"; });
        SaveThroughTheDialog(f);
        // The first save sets the cloud save preference to 1 and records which user it belongs to.
        Assert.Equal((1, "tester"), (f.Game.Prefs.GetInt(CloudTexts.SaveCloudPref), f.Game.Prefs.GetString(CloudTexts.LastLoginIdPref)));
        var file = File.ReadAllBytes(SavePath(f));
        Assert.StartsWith(SavedGameFile.Magic + "\n", Encoding.ASCII.GetString(file));
        // Decoding is given the expected name and owner, so the file must carry both correctly for
        // its data to come back.
        var decoded = SavedGameFile.Decode(file, CloudTexts.SaveName, "tester");
        var snapshot = ProfileSnapshot.TryParse(Encoding.ASCII.GetString(decoded.data!))!;
        Assert.Equal((345, 7, 1), (snapshot.koin, snapshot.userStage, snapshot.userLife));
        // The new copy is written beside the real file under this name first; a finished save
        // leaves no such file behind.
        Assert.False(File.Exists(SavePath(f) + ".tmp"));

        // The profile moves on at the backend; loading the older copy changes none of it.
        f.Profile.setKoin(999);
        OpenDialog(f);
        Assert.Equal((CloudTexts.LoadedTitle, CloudTexts.LoadedDesc), (Title(f), Desc(f)));
        Assert.True(f.Profile.acceptToLoad);
        Assert.Equal((999, 7), (f.Profile.koin, f.Profile.userStage));
        // The local save string also follows the current profile, not the 345 koin in the loaded
        // file.
        Assert.Equal(999, ProfileSnapshot.TryParse(f.Game.Prefs.GetString(ProfilePrefs.SaveString))!.koin);
    }

    /// <summary>
    /// Each row has a label, a function that spoils good file bytes, and a part of the message
    /// expected. The "altered content" row swaps one byte near the end between '0' and '1', so the
    /// length stays right and only the checksum can tell. The two Rewrap rows are well-formed files
    /// whose owner or content is wrong.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>, string> Damages => new()
    {
        { "cut short", b => b[..(b.Length - 20)], "cut short" },
        { "another format", _ => Encoding.ASCII.GetBytes("{\"save\": \"from another game\"}"), "not a Pulvana saved game" },
        { "altered content", b => { var c = (byte[])b.Clone(); c[^5] = (byte)(c[^5] == (byte)'1' ? '0' : '1'); return c; }, "checksum" },
        { "another user's", b => Rewrap(b, owner: "mallory"), "belongs to the user \"mallory\"" },
        { "not a profile", b => Rewrap(b, content: "hello%"), "not a Pulvana profile" },
        { "empty file", _ => Array.Empty<byte>(), "not a Pulvana saved game" },
    };

    /// <summary>
    /// Decodes a good file and encodes it again with another owner or content, so the checksum fits
    /// and a later check has to refuse it. An argument left null keeps the value from the good
    /// file.
    /// </summary>
    private static byte[] Rewrap(byte[] good, string? owner = null, string? content = null)
    {
        var d = SavedGameFile.Decode(good, CloudTexts.SaveName, null);
        return SavedGameFile.Encode(CloudTexts.SaveName, owner ?? d.game!.ownerId, 1, DateTime.UtcNow, content != null ? Encoding.ASCII.GetBytes(content) : d.data!);
    }

    /// <summary>
    /// Spoils a good file, opens the dialog, and then saves over the refused file to show that the
    /// user can recover from it.
    /// </summary>
    [Theory]
    [MemberData(nameof(Damages))]
    public void A_damaged_or_foreign_saved_game_is_refused_with_a_message_and_nothing_taken_from_it(string why, Func<byte[], byte[]> damage, string reason)
    {
        using var f = new ShopFixture(koin: 10);
        SaveThroughTheDialog(f);
        File.WriteAllBytes(SavePath(f), damage(File.ReadAllBytes(SavePath(f))));
        // These values differ from what the save left behind (the preference was 1), so a load
        // that took over anything before refusing would show up below.
        f.Game.Prefs.SetInt(CloudTexts.SaveCloudPref, 5);
        f.Game.Prefs.SetString(ProfilePrefs.SaveString, "untouched");
        f.Profile.acceptToLoad = false;
        OpenDialog(f);
        // Built as a condition with a message, so a failure names the row and the texts shown.
        Assert.True(CloudTexts.RefusedTitle == Title(f), $"{why}: {Title(f)} / {Desc(f)}");
        Assert.StartsWith(CloudTexts.RefusedDesc, Desc(f));
        // After the fixed opening the text must also give the specific reason, so that one kind of
        // damage isn't reported as another.
        Assert.Contains(reason, Desc(f));
        Assert.Equal((5, "tester", "untouched", false),
            (f.Game.Prefs.GetInt(CloudTexts.SaveCloudPref), f.Game.Prefs.GetString(CloudTexts.LastLoginIdPref), f.Game.Prefs.GetString(ProfilePrefs.SaveString), f.Profile.acceptToLoad));
        // The dialog offers to replace the refused copy with this profile.
        Assert.True(f.Profile.save2Button!.activeSelf);
        f.Tap(CloudSaveDialog.Save2ButtonName);
        f.Host.RunFrames(6);
        Assert.Equal(CloudTexts.SavedTitle, Title(f));
        // The replacement decodes for the user "tester", so it is a complete file with the right
        // owner.
        Assert.Equal(SavedGameStatus.Success, SavedGameFile.Decode(File.ReadAllBytes(SavePath(f)), CloudTexts.SaveName, "tester").status);
    }

    /// <summary>
    /// Makes the second save fail before it reaches the real file, then checks that the first copy
    /// is still there byte for byte.
    /// </summary>
    [Fact]
    public void A_write_that_cannot_finish_leaves_the_last_saved_game_whole_and_says_so()
    {
        using var f = new ShopFixture(koin: 10);
        SaveThroughTheDialog(f);
        var before = File.ReadAllBytes(SavePath(f));
        // The temporary file's place is taken, so the new copy cannot be written.
        Directory.CreateDirectory(SavePath(f) + ".tmp");
        // With a changed balance a successful save would produce different bytes, which gives the
        // comparison at the end its meaning.
        f.Profile.setKoin(500);
        OpenDialog(f);
        f.Tap(CloudSaveDialog.SaveButtonName);
        f.Host.RunFrames(6);
        // The button offers signing out and not Close, which is what a finished save shows.
        Assert.Equal((CloudTexts.SaveFailedDesc, CloudTexts.SignOut), (Desc(f), f.Profile.endButtonText!.text));
        Assert.Equal(before, File.ReadAllBytes(SavePath(f)));
    }

    /// <summary>
    /// An empty user name stands for nobody being signed in on the machine. No dialog opens and no
    /// file is created.
    /// </summary>
    [Fact]
    public void Without_a_local_user_the_sign_in_fails_and_the_dialog_stays_closed()
    {
        using var f = new ShopFixture(user: "");
        OpenDialog(f);
        Assert.False(f.Profile.cloudPanel!.activeSelf);
        Assert.False(File.Exists(SavePath(f)));
    }

    /// <summary>
    /// Follows a change of user on one machine: the file and the last login still belong to
    /// "tester" while "other" opens the dialog.
    /// </summary>
    [Fact]
    public void Another_user_signing_in_turns_the_cloud_save_off_until_it_saves_or_loads()
    {
        using var f = new ShopFixture(user: "tester");
        SaveThroughTheDialog(f);
        // Signing out comes first, so that the next opening has to sign in again and picks up the
        // new user.
        f.Game.Services.Get<ISavedGames>()!.SignOut();
        f.User = "other";
        OpenDialog(f);
        Assert.Equal(0, f.Game.Prefs.GetInt(CloudTexts.SaveCloudPref));
        Assert.Equal(CloudTexts.RefusedTitle, Title(f));
        // Signing in alone doesn't take over the record; the last login stays "tester" because
        // "other" has neither saved nor loaded.
        Assert.Equal("tester", f.Game.Prefs.GetString(CloudTexts.LastLoginIdPref));
        // With the preference at 0 the periodic save must write nothing, or it would replace the
        // file of "tester".
        f.Profile.periodCloudSave();
        f.Host.RunFrames(6);
        // No owner is passed to Decode, so the file can be read whoever owns it and the owner is
        // then compared by hand.
        Assert.Equal("tester", SavedGameFile.Decode(File.ReadAllBytes(SavePath(f)), CloudTexts.SaveName, null).game!.ownerId);
    }

    [Fact]
    public void The_selection_screen_lists_the_users_saved_games_and_a_pick_saves_to_it()
    {
        using var f = new ShopFixture(koin: 42);
        SaveThroughTheDialog(f);
        // Puts the selection into saving mode before it is shown; the pick then ends with the
        // "saved" title and not the "loaded" one.
        f.Profile.setSaving(true);
        f.Profile.ShowSelectUI();
        f.Host.RunFrames(2);
        f.Tap("Saved Game " + CloudTexts.SaveName);
        f.Host.RunFrames(6);
        Assert.Equal(CloudTexts.SavedTitle, Title(f));
    }
}
