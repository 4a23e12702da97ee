using Pulvana.Platform;
using Pulvana.Platform.Credentials;

namespace Pulvana.Frontend;

/// <summary>What the menu's sign-in asks of the social network: set-up, a login with read permissions, the token.</summary>
public interface ISocialSignIn
{
    bool IsInitialized { get; }
    void Init();
    void ActivateApp();
    bool IsLoggedIn { get; }
    /// <summary>The current access token while logged in; a credential, never to be logged.</summary>
    string? AccessToken { get; }
    /// <summary>Logs in (no explicit permissions); the result arrives on the main thread: logged in or not.</summary>
    void LogInWithReadPermissions(Action<bool> done);
}

/// <summary>
/// The desktop's social network: one local account per data folder, whose access token is made once and kept
/// in the credential store. Set <see cref="refuseNextLogin"/> to answer the next login as cancelled, as a
/// player closing the login window would.
/// </summary>
public sealed class LocalSocialSignIn : ISocialSignIn
{
    public const string AccountCredential = "Social Account";

    private readonly Game _game;
    private bool _loggedIn;

    public LocalSocialSignIn(Game game) { _game = game; }

    /// <summary>The social layer of a game: a registered one, or this desktop stand-in.</summary>
    public static ISocialSignIn Of(Game game) => game.Services.GetOrAdd<ISocialSignIn>(() => new LocalSocialSignIn(game));

    public bool IsInitialized { get; private set; }
    public int activations { get; private set; }
    public bool refuseNextLogin { get; set; }

    public void Init() => IsInitialized = true;
    public void ActivateApp() => activations++;

    public bool IsLoggedIn => _loggedIn;

    public string? AccessToken => _loggedIn ? CredentialStore.Of(_game).Get(AccountCredential) : null;

    public void LogInWithReadPermissions(Action<bool> done)
    {
        bool refuse = refuseNextLogin;
        refuseNextLogin = false;
        if (!refuse)
        {
            var store = CredentialStore.Of(_game);
            if (store.Get(AccountCredential) == null)
                store.Set(AccountCredential, Convert.ToHexString(SecureRandom.GetBytes(24)).ToLowerInvariant());
            _loggedIn = store.Get(AccountCredential) != null;
        }
        bool result = _loggedIn;
        _game.MainThread.Post(() => done(result));
    }
}
