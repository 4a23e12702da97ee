using Pulvana.Platform.Backend;

namespace Pulvana.Platform.Social;

/// <summary>How a log-in ended: signed in, cancelled by the player, or an error text.</summary>
public sealed record LoginResult(bool cancelled, string? error)
{
    public bool ok => !cancelled && string.IsNullOrEmpty(error);
}

/// <summary>How a link share ended: cancelled, an error text, or done (with a post id when the network gives one).</summary>
public sealed record ShareResult(bool cancelled, string? error, string? postId);

/// <summary>
/// The answer of a graph request: an error text, or the raw JSON text and its parsed object (null when the text is
/// not a JSON object).
/// </summary>
public sealed record GraphResult(string? error, string rawResult, System.Text.Json.Nodes.JsonObject? resultDictionary)
{
    public bool ok => error == null;
}

/// <summary>
/// The social network the game signs in to and shares through. Results arrive on the main thread, once per call.
/// </summary>
public interface ISocialNetwork
{
    bool IsInitialized { get; }
    /// <summary>Sets the network up (reads a kept session); answers at once.</summary>
    void Init();
    /// <summary>Reports the app as opened (the network counts activations).</summary>
    void ActivateApp();
    /// <summary>The signed-in session's access token: a credential, never to be logged. Null when signed out.</summary>
    string? AccessToken { get; }
    /// <summary>The signed-in account's id on the network ("" when signed out).</summary>
    string userId { get; }
    /// <summary>Asks the player to allow posting and seeing friends (<see cref="SocialPermissions.Publish"/>).</summary>
    void LogInWithPublishPermissions(IReadOnlyList<string> permissions, Action<LoginResult> callback);
    /// <summary>A graph request by path ("/me/scores", "/app/scores?fields=score,user.limit(30)", ...).</summary>
    void GraphRequest(string path, string method, IReadOnlyDictionary<string, string>? form, Action<GraphResult> callback);
    /// <summary>Invites a friend to the game (on the desktop: names a player, who becomes a friend).</summary>
    void AppInvite(string? appLinkUrl, string? previewImageUrl, Action<ShareResult> callback);
    /// <summary>The square picture of an account, as PNG bytes (null when it cannot be had).</summary>
    void Picture(string userId, Action<byte[]?> callback);
    /// <summary>Forgets the session.</summary>
    void LogOut();

    /// <summary>Whether the player is signed in to the network now.</summary>
    bool IsLoggedIn { get; }
    /// <summary>The signed-in player's name on the network ("" when signed out).</summary>
    string userName { get; }
    /// <summary>Asks the player to sign in with read permissions (none named: the network's basic profile).</summary>
    void LogInWithReadPermissions(IReadOnlyList<string>? permissions, Action<LoginResult> callback);
    /// <summary>Shares a link with a title and a description (and a picture address, or null for none).</summary>
    void ShareLink(string contentUrl, string title, string description, string? photoUrl, Action<ShareResult> callback);
}

/// <summary>What the "SOCIAL_MODE" setting chooses for the desktop stand-in.</summary>
public enum SocialMode
{
    /// <summary>The stand-in asks for a name to sign in and shows each share (the default).</summary>
    On,
    /// <summary>The network is switched off: sign-in is refused and nothing is shared.</summary>
    Off,
    /// <summary>Sign-in works, but every share fails, as without a connection.</summary>
    Fail,
}

/// <summary>The game's social network: the one set on the game, or the desktop stand-in in the mode the settings name.</summary>
public static class SocialNetwork
{
    public const string ModeKey = "SOCIAL_MODE";

    public static ISocialNetwork Of(Game game) => game.Services.GetOrAdd<ISocialNetwork>(() => new DesktopSocialNetwork(game, ModeFrom(game)));

    /// <summary>The setting's mode; an unknown word is logged and the default kept.</summary>
    public static SocialMode ModeFrom(Game game)
    {
        var text = SettingsFile.Of(game).GetString(ModeKey, "on").Trim().ToLowerInvariant();
        switch (text)
        {
            case "on": return SocialMode.On;
            case "off" or "none": return SocialMode.Off;
            case "fail": return SocialMode.Fail;
            default:
                game.Log.Info($"{ModeKey} \"{text}\" is not one of on, off, fail; the social network stays on");
                return SocialMode.On;
        }
    }
}
