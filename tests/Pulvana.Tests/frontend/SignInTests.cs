/*
 * Follows each way into an account from the menu: a guest device, a stored token, a social log-in,
 * and linking a social account to a device account. Files and preferences are prepared before the
 * game starts, because the start itself decides whether to show the sign-in panel or to sign in
 * with what is stored. The tests then press buttons and wait for one of the outcomes: a loaded
 * profile, a message, the switch offer or the exit dialog. Several also read the data folder
 * directly, to check what was stored on disk and what was kept out of it.
 */
using Pulvana.Frontend;
using Pulvana.Platform.Backend;
using Pulvana.Platform.Credentials;
using Pulvana.Platform.Social;
using Pulvana.Profile;

namespace Pulvana.Tests.Frontend;

/// <summary>The menu's sign-in flows against the embedded backend, the desktop social network and the credential store.</summary>
public class SignInTests
{
    /// <summary>Writes a credentials file the way the game does, before the game starts.</summary>
    private static Action<string> Credentials(params (string name, string secret)[] entries) => dir =>
    {
        // Runs when the fixture calls the returned action with its data folder. Writing through
        // CredentialStore itself keeps the file in the form the game reads.
        var store = new CredentialStore(Path.Combine(dir, CredentialStore.FileName), new Pulvana.Platform.Log());
        foreach (var (n, s) in entries) store.Set(n, s);
    };

    [Fact]
    public void A_first_start_shows_the_sign_in_panel_and_the_link_button()
    {
        using var f = new MenuFixture();
        f.Host.RunFrames(2);
        Assert.True(f.Level.LoginUI!.activeSelf);
        Assert.Equal("SETUP", f.Level.uiState);
        Assert.True(f.Menu.loginButton!.activeSelf);
        // Nothing is stored in a new folder, so the start must wait for the player's choice and
        // not sign in by itself.
        Assert.False(GameBackend.Of(f.Game).IsSignedIn);
    }

    [Fact]
    public void A_guest_sign_in_loads_the_profile_then_asks_the_language_and_a_name()
    {
        using var f = new MenuFixture();
        f.Host.RunFrames(2);
        f.ButtonOf("Guest Login Button").Click();
        Assert.True(f.Until(() => f.Profile.userDataLoaded));
        Assert.Equal("Android", f.Game.Prefs.GetString(ProfilePrefs.DeviceID));
        Assert.False(f.Level.LoginUI!.activeSelf);
        Assert.True(f.Level.SetupUI!.activeSelf);
        // The name is asked for while the language choice is still open. Picking the language
        // therefore changes the state to MAINMENU but must leave the name panel up.
        Assert.True(f.Until(() => f.Level.NameUI!.activeSelf, 30));
        f.Language.pickLang(1);
        Assert.Equal(1, f.Game.Prefs.GetInt(GameLanguage.LangKey));
        // On disk at once, before any orderly end of the game: a kill now does not lose the choice or the device sign-in.
        var onDisk = new Pulvana.Platform.PreferenceStore(Path.Combine(f.Dir, "prefs.json"), new Pulvana.Platform.Log());
        Assert.Equal(1, onDisk.GetInt(GameLanguage.LangKey));
        Assert.Equal(1, onDisk.GetInt(GameLanguage.FirstSetupKey));
        Assert.Equal("Android", onDisk.GetString(ProfilePrefs.DeviceID));
        Assert.Equal(1, f.Game.Prefs.GetInt(GameLanguage.FirstSetupKey));
        Assert.Equal("MAINMENU", f.Level.uiState);
        Assert.True(f.Level.NameUI!.activeSelf, "the name is still to be given");
    }

    [Fact]
    public void A_second_press_while_signing_in_signs_in_once()
    {
        using var f = new MenuFixture(("Accept PP", "1"));
        f.Host.RunFrames(2);
        // Three requests with no frame in between, the last by another sign-in method. The first
        // one has to block the others until it is done.
        f.Menu.guestLogin();
        f.Menu.guestLogin();
        f.Menu.fbLogin();
        Assert.True(f.Until(() => f.Profile.userDataLoaded, 300));
        f.Host.RunFrames(5);
        // The version line in the log serves as the count of completed sign-ins. The missing
        // dialog shows that the social request was ignored too, not merely delayed.
        Assert.Equal(1, f.Game.Log.Recent.Count(l => l.StartsWith("App Version = ", StringComparison.Ordinal)));
        Assert.Null(f.Game.Find(DesktopSocialNetwork.LoginDialogName));
    }

    [Fact]
    public void A_device_sign_in_that_fails_shows_the_service_message_and_then_only_the_way_out()
    {
        // The text is not a valid database, so the backend cannot open its store. The stored
        // device id makes the game sign in at the start, so the failure appears without any button
        // being pressed.
        using var f = new MenuFixture(dir => File.WriteAllText(Path.Combine(dir, BackendStore.DefaultFileName), "not a database at all"),
            ("DeviceID", "Android"), ("FirstSetup", "1"));
        Assert.True(f.Until(() => f.Profile.ErrorExit!.activeSelf, 120));
        Assert.Equal(MenuController.LoginFailedMessage, f.Profile.ErrorExitText!.text);
        Assert.True(f.Profile.ErrorMessage!.activeSelf);
        // The wording comes from the service, so the test only asks that there is some text. The
        // exit dialog has a fixed text of its own.
        Assert.NotEqual("", f.Profile.ErrorText!.text);
        f.ButtonOf("Error Exit Button").Click();
        Assert.True(f.Game.Platform.quitRequested);
    }

    [Fact]
    public void A_stored_token_the_backend_refuses_is_forgotten_and_the_next_start_offers_the_sign_in_panel()
    {
        // One character over the longest secret allowed, so the backend refuses the token for its
        // length whatever it contains.
        var refused = new string('x', BackendRules.MaxSecretLength + 1);
        string dir;
        using (var f = new MenuFixture(Credentials((MenuController.FacebookIdCredential, refused))))
        {
            dir = f.Dir;
            Assert.True(f.Until(() => f.Profile.ErrorExit!.activeSelf, 120));
            Assert.Equal(MenuController.LoginFailedMessage, f.Profile.ErrorExitText!.text);
            // A refused token must be removed, or each later start would try it again and end in
            // the same exit dialog. The checks below also keep it out of the log and the file.
            Assert.False(CredentialStore.Of(f.Game).Has(MenuController.FacebookIdCredential));
            Assert.DoesNotContain(refused, f.Log);
            Assert.DoesNotContain(refused, File.ReadAllText(Path.Combine(f.Dir, CredentialStore.FileName)));
            // Keep the folder for the next start.
            File.Copy(Path.Combine(f.Dir, CredentialStore.FileName), Path.Combine(Path.GetTempPath(), "i15-cred-" + Path.GetFileName(f.Dir)), true);
        }
        // Builds the same path as the copy made above. The folder name comes from dir, set inside
        // the using block, since f is out of scope here.
        var kept = Path.Combine(Path.GetTempPath(), "i15-cred-" + Path.GetFileName(dir));
        using var g = new MenuFixture(d => File.Copy(kept, Path.Combine(d, CredentialStore.FileName)));
        File.Delete(kept);
        g.Host.RunFrames(3);
        Assert.True(g.Level.LoginUI!.activeSelf);
        Assert.False(g.Profile.ErrorExit!.activeSelf);
    }

    [Fact]
    public void A_stored_token_is_kept_when_the_backend_server_does_not_answer()
    {
        using var f = new MenuFixture(dir =>
        {
            // Credentials only returns an action, so it is called here with the folder. The
            // settings file beside it names a backend server that is expected not to answer.
            Credentials((MenuController.FacebookIdCredential, "a-token-the-server-never-saw"))(dir);
            File.WriteAllText(Path.Combine(dir, "settings.json"), """{ "BACKEND": "http://127.0.0.1:9" }""");
        });
        Assert.True(f.Until(() => f.Profile.ErrorExit!.activeSelf, 600));
        Assert.Equal(MenuController.LoginFailedMessage, f.Profile.ErrorExitText!.text);
        // No answer is not a refusal. The player sees the same exit text as for a refused token,
        // but the token stays, so a later start can use it once the server is back.
        Assert.Equal("a-token-the-server-never-saw", CredentialStore.Of(f.Game).Get(MenuController.FacebookIdCredential));
    }

    /// <summary>Signs in through the social network's own log-in dialog as a player would: name, password, new account or log in.</summary>
    private static string? SocialDialog(MenuFixture f, string name, string password, bool create) => f.Script(
        $"type \"{name}\"\nwait 0.1\nkey Tab\n") is { } e ? e : FillAndPress(f, password, create);

    /// <summary>
    /// Second half of SocialDialog, run only if typing the name and moving on with Tab succeeded.
    /// It returns null on success or the script's failure text, so callers assert null for the
    /// whole dialog.
    /// </summary>
    private static string? FillAndPress(MenuFixture f, string password, bool create)
    {
        // The dialog's fields are reached directly: the password is typed into its field like the name was.
        Assert.True(f.Until(() => f.Game.Find("LoginPassword") != null, 60));
        var field = f.Game.Find("LoginPassword")!.GetComponent<Pulvana.Platform.Ui.InputField>()!;
        field.text = password;
        return f.Script(create ? "click LoginCreate\n" : "click LoginOk\n");
    }

    [Fact]
    public void A_social_sign_in_keeps_the_token_in_a_file_only_the_user_may_read_and_logs_neither_token_nor_password()
    {
        const string Password = "s3cret-Pa55word";
        using var f = new MenuFixture();
        f.Host.RunFrames(2);
        f.ButtonOf("FB Login Button").Click();
        Assert.True(f.Until(() => f.Game.Find(DesktopSocialNetwork.LoginDialogName) != null, 60));
        Assert.Null(SocialDialog(f, "Ana", Password, create: true));
        Assert.True(f.Until(() => f.Profile.userDataLoaded, 300));
        // Taken from the live social network, so the searches below look for the real token and
        // not a made-up one.
        var token = SocialNetwork.Of(f.Game).AccessToken!;
        Assert.Equal(token, CredentialStore.Of(f.Game).Get(MenuController.FacebookIdCredential));
        Assert.False(f.Menu.loginButton!.activeSelf);
        var file = Path.Combine(f.Dir, CredentialStore.FileName);
        // Owner read and write and nothing more. The check is skipped on Windows, where .NET does
        // not support Unix file modes.
        if (!OperatingSystem.IsWindows()) Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));
        Assert.DoesNotContain(token, f.Log);
        Assert.DoesNotContain(Password, f.Log);
        // Forces the preferences to disk first. Otherwise the file could be older than the
        // sign-in, and not finding the token there would prove little.
        f.Game.Prefs.Save();
        var prefs = File.ReadAllText(Path.Combine(f.Dir, "prefs.json"));
        Assert.DoesNotContain(token, prefs);
        Assert.DoesNotContain(Password, prefs);
    }

    [Fact]
    public void A_cancelled_social_login_ends_in_the_exit_dialog_and_when_linking_in_a_message()
    {
        using var f = new MenuFixture();
        f.Host.RunFrames(2);
        f.ButtonOf("FB Login Button").Click();
        Assert.Null(f.Script("click LoginCancel\n"));
        // With no account yet there is nothing to return to, so a cancelled log-in ends in the
        // exit dialog. The second half cancels from a signed-in game, where an ordinary message is
        // enough.
        Assert.True(f.Until(() => f.Profile.ErrorExit!.activeSelf, 30));
        Assert.Equal(MenuController.FbLoginFailedMessage, f.Profile.ErrorExitText!.text);

        using var g = MenuFixture.Returning();
        Assert.True(g.Until(() => g.Profile.userDataLoaded, 120));
        g.Menu.fbLink();
        Assert.Null(g.Script("click LoginCancel\n"));
        Assert.True(g.Until(() => g.Profile.ErrorMessage!.activeSelf, 30));
        Assert.Equal(MenuController.FbLinkLoginFailedMessage, g.Profile.ErrorText!.text);
        Assert.False(g.Profile.ErrorExit!.activeSelf);
    }

    [Fact]
    public void Linking_a_device_account_succeeds_and_a_claimed_social_account_offers_the_switch()
    {
        using var f = MenuFixture.Returning();
        Assert.True(f.Until(() => f.Profile.userDataLoaded, 120));
        f.Menu.fbLink();
        Assert.Null(SocialDialog(f, "Ana", "pw-ana-123", create: true));
        Assert.True(f.Until(() => f.Profile.ErrorMessage!.activeSelf, 60));
        Assert.Equal(MenuController.LinkedMessage, f.Profile.ErrorText!.text);
        // The button doubles as the link offer for a device account, so it has to disappear once
        // the link is made.
        Assert.False(f.Menu.loginButton!.activeSelf);
        // Back in the menu from elsewhere, the linked player is offered no link again.
        f.Game.Scenes.LoadScene("Menu");
        f.Host.RunFrames(3);
        Assert.False(f.Menu.loginButton!.activeSelf);

        // Another game account already holds the social account "Bima": the link is refused with the switch offer.
        using var g = MenuFixture.Returning("Sari");
        Assert.True(g.Until(() => g.Profile.userDataLoaded, 120));
        // The social account must exist before the dialog opens, because this time the player logs
        // in instead of creating one (create: false).
        var bima = SocialServices.Of(g.Game).CreateAccount("Bima", "pw-bima-123", Array.Empty<string>());
        string claimedBy;
        // Opens the game's own backend file directly and signs in with Bima's token, so that
        // another game account owns it. The option tells the store whose token it is: Bima's user
        // id for this token and null for others. The store is closed before the link is tried.
        using (var store = BackendStore.Open(Path.Combine(g.Dir, BackendStore.DefaultFileName),
                   new BackendStoreOptions { SocialTokenOwner = t => t == bima.accessToken ? bima.userId : null }))
            claimedBy = store.SignIn(LoginKind.SocialToken, bima.accessToken, true, "PULVANA").playerId;
        g.Menu.fbLink();
        Assert.Null(SocialDialog(g, "Bima", "pw-bima-123", create: false));
        Assert.True(g.Until(() => g.Menu.switchToFbUI!.activeSelf, 60));
        // The token must not be stored while the player has yet to decide, or the next start would
        // sign in to the other account without consent.
        Assert.False(CredentialStore.Of(g.Game).Has(MenuController.FacebookIdCredential));
        g.ButtonOf("Switch Cancel Button").Click();
        Assert.False(g.Menu.switchToFbUI!.activeSelf);

        // Asked again and confirmed: the game signs in to the social account's own game account.
        g.Menu.fbLink();
        // No log-in dialog is filled in this time: the social log-in from the first try still
        // holds, so the offer comes straight back.
        Assert.True(g.Until(() => g.Menu.switchToFbUI!.activeSelf, 60));
        g.ButtonOf("Switch Confirm Button").Click();
        // userDataLoaded was already true for the old account, so it cannot show the switch on its
        // own. The stored token and the end of the sign-in are waited for as well.
        Assert.True(g.Until(() => CredentialStore.Of(g.Game).Has(MenuController.FacebookIdCredential) && !g.Menu.SigningIn && g.Profile.userDataLoaded, 300));
        Assert.False(g.Menu.switchToFbUI!.activeSelf);
        Assert.False(g.Profile.ErrorExit!.activeSelf);
        string now = "";
        GameBackend.Of(g.Game).GetPlayerProfile(p => now = p.PlayerId, _ => { });
        Assert.True(g.Until(() => now != "", 10));
        // Comparing player ids shows that the game moved to the account that claimed Bima, and did
        // not move the link to Sari's account or create a third one.
        Assert.Equal(claimedBy, now);
    }
}
