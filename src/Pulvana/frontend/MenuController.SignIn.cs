using Pulvana.Platform.Backend;
using Pulvana.Platform.Credentials;
using Pulvana.Platform.Social;
using Pulvana.Profile;

namespace Pulvana.Frontend;

// Sign-in: the stored social-network token, the device, the social-network login, linking and the switch.
public sealed partial class MenuController
{
    /// <summary>Name of the social network's access token in the credential store.</summary>
    public const string FacebookIdCredential = "FacebookId";
    public const string FbLoginFailedMessage = "'Facebook Login' Failed, please use 'Device Login' for temporary, you can link to facebook later";
    public const string FbLinkLoginFailedMessage = "'Facebook Login' Failed we still get in work for this";
    public const string LinkedMessage = "Successfully linked with your Facebook Account";

    private sealed class SignInState { public bool busy; }

    /// <summary>True while a sign-in of this game is waiting for the backend (it outlives a menu reload).</summary>
    public bool SigningIn => game.Services.GetOrAdd(() => new SignInState()).busy;

    private void Busy(bool on) => game.Services.GetOrAdd(() => new SignInState()).busy = on;

    private ISocialNetwork Social => SocialNetwork.Of(game);
    private CredentialStore Credentials => CredentialStore.Of(game);

    /// <summary>Signs in to the backend with the stored social-network token; a refused token is forgotten.</summary>
    public void loginWithFB()
    {
        var p = singleController ??= SingleController.Ensure(game);
        p.setLoadingTextMessage("Login with FB");
        var token = Credentials.Get(FacebookIdCredential) ?? "";
        Busy(true);
        GameBackend.Of(game).LoginWithSocialToken(token, true, GameBackend.TitleId(game), _ =>
        {
            Busy(false);
            p.setLoadingTextMessage("Login with FB Succeed");
            loginButton?.SetActive(false);
            p.GetUserData();
            Level()?.closeLoginUI();
        }, e =>
        {
            Busy(false);
            p.setLoadingTextMessage("Login with FB Failure");
            game.Log.Info(e.errorReport);
            // Only a token the backend refused is forgotten; one it could not even be asked about (a server that
            // did not answer, game data that could not be opened) is still good for the next start.
            if (e.Known != BackendErrorCode.StorageUnavailable) Credentials.Delete(FacebookIdCredential);
            p.loadingScreen(false);
            p.showErrorExitMessage(LoginFailedMessage);
        });
    }

    public void loginWithAndroid() => DeviceLogin(ios: false);

    public void loginWithIOS() => DeviceLogin(ios: true);

    /// <summary>The sign-in panel's guest button, and the start-up sign-in of a known device: the Android device login everywhere.</summary>
    public void guestLogin()
    {
        // A second press while the first sign-in is on its way would sign in and load the profile twice.
        if (SigningIn) return;
        (singleController ??= SingleController.Ensure(game)).loadingScreen(true);
        loginWithAndroid();
    }

    private void DeviceLogin(bool ios)
    {
        var p = singleController ??= SingleController.Ensure(game);
        p.setLoadingTextMessage(ios ? "IOS Login" : "Android Login");
        var backend = GameBackend.Of(game);
        var id = DeviceIdentity.Get(game);
        void Ok(SignInResult _)
        {
            Busy(false);
            p.setLoadingTextMessage("Login Succeed");
            game.Prefs.SetString(ProfilePrefs.DeviceID, ios ? "IOS" : "Android");
            game.Prefs.Save();
            p.GetUserData();
            loginButton?.SetActive(true);
            Level()?.closeLoginUI();
        }
        void Fail(BackendError e)
        {
            Busy(false);
            p.setLoadingTextMessage("Login Failed");
            game.Log.Info(e.errorReport);
            p.showErrorMessage(e.errorMessage);
            p.loadingScreen(false);
            p.showErrorExitMessage(LoginFailedMessage);
        }
        Busy(true);
        if (ios) backend.LoginWithIosDeviceId(id, true, GameBackend.TitleId(game), Ok, Fail);
        else backend.LoginWithAndroidDeviceId(id, true, GameBackend.TitleId(game), Ok, Fail);
    }

    /// <summary>The social-network sign-in the player chose; also the switch dialog's confirm.</summary>
    public void fbLogin()
    {
        if (SigningIn) return;
        var p = singleController ??= SingleController.Ensure(game);
        switchToFbUI?.SetActive(false);
        p.loadingScreen(true);
        Social.LogInWithReadPermissions(null, _ =>
        {
            var token = Social.IsLoggedIn ? Social.AccessToken : null;
            if (token != null && Credentials.Set(FacebookIdCredential, token)) loginWithFB();
            else
            {
                p.loadingScreen(false);
                p.showErrorExitMessage(FbLoginFailedMessage);
            }
        });
    }

    /// <summary>Links the signed-in device account to the social network.</summary>
    public void fbLink()
    {
        var p = singleController ??= SingleController.Ensure(game);
        p.loadingScreen(true);
        Social.LogInWithReadPermissions(null, _ =>
        {
            var token = Social.IsLoggedIn ? Social.AccessToken : null;
            if (token == null)
            {
                p.loadingScreen(false);
                p.showErrorMessage(FbLinkLoginFailedMessage);
                return;
            }
            Credentials.Set(FacebookIdCredential, token);
            p.setLoadingTextMessage("Facebook link");
            GameBackend.Of(game).LinkSocialAccount(token, () =>
            {
                p.showErrorMessage(LinkedMessage);
                p.loadingScreen(false);
                loginButton?.SetActive(false);
            }, e =>
            {
                Credentials.Delete(FacebookIdCredential);
                game.Log.Info(e.errorReport);
                if (e.Known == BackendErrorCode.LinkedAccountAlreadyClaimed) switchToFbUI?.SetActive(true);
                else
                {
                    p.showErrorMessage(e.errorMessage);
                    p.loadingScreen(false);
                }
            });
        });
    }

    /// <summary>The switch dialog's cancel: stay on the device account.</summary>
    public void cancelSwitchToFb()
    {
        switchToFbUI?.SetActive(false);
        singleController?.loadingScreen(false);
    }
}
