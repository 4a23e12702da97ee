using Pulvana.Platform;
using Pulvana.Platform.Backend;

namespace Pulvana.Profile;

/// <summary>
/// Start-up sign-in: the device sign-in the menu makes for a stored "DeviceID", with this machine's device id,
/// so every mode credits the local account. Scenes call it after <see cref="SingleController.Ensure"/>.
/// </summary>
public static class ProfileBoot
{
    public const string LoginFailedMessage = "Something gone wrong on your login please notify us at Instagram @zentaro";

    private sealed class State { public bool SigningIn; }

    /// <summary>
    /// Signs in with the Android device request (creating the account when missing), then loads the profile.
    /// Does nothing when already signed in or while a sign-in is under way. Returns the profile.
    /// </summary>
    public static SingleController SignInAtStart(Game game, bool showLoadingScreen = true)
    {
        var profile = SingleController.Ensure(game);
        var backend = GameBackend.Of(game);
        var state = game.Services.GetOrAdd(() => new State());
        if (backend.IsSignedIn || state.SigningIn) return profile;
        state.SigningIn = true;
        if (showLoadingScreen) profile.loadingScreen(true);
        profile.setLoadingTextMessage("Game starting request guest load");
        profile.setLoadingTextMessage("Android Login");
        backend.LoginWithAndroidDeviceId(DeviceIdentity.Get(game), true, GameBackend.TitleId(game), _ =>
        {
            state.SigningIn = false;
            profile.setLoadingTextMessage("Login Succeed");
            game.Prefs.SetString(ProfilePrefs.DeviceID, "Android");
            profile.GetUserData();
            if (DeviceIdentity.TakeNotice(game) is { } notice) { game.Log.Info(notice); profile.showErrorMessage(notice); }
        }, e =>
        {
            state.SigningIn = false;
            profile.setLoadingTextMessage("Login Failed");
            game.Log.Info(e.errorReport);
            profile.showErrorMessage(e.errorMessage);
            profile.loadingScreen(false);
            profile.showErrorExitMessage(LoginFailedMessage);
        });
        return profile;
    }
}
