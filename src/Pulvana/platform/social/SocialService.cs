namespace Pulvana.Platform.Social;

/// <summary>A refused social-network call; the message is meant for the log and, where a Part says so, the player.</summary>
public sealed class SocialException : Exception
{
    public SocialException(string message) : base(message) { }
}

/// <summary>A signed-in social account: its access token (a credential: never logged) and what it may do.</summary>
public sealed record SocialSession(string accessToken, string userId, string name, IReadOnlyList<string> permissions, DateTime expires);

/// <summary>The account an access token belongs to.</summary>
public sealed record SocialUser(string userId, string name, IReadOnlyList<string> permissions);

/// <summary>
/// The social network's service, answered at once on the calling thread: accounts with passwords, access tokens
/// it issues and checks (random, expiring), friendships, app scores and a picture per account, and graph requests
/// by path. The embedded one keeps its records in a SQLite file of the data folder; a backend server serves the
/// same to many machines, and <see cref="HttpSocialService"/> is the game's client of it.
/// </summary>
public interface ISocialService : IDisposable
{
    SocialSession CreateAccount(string name, string password, IReadOnlyList<string> permissions);
    SocialSession LogIn(string name, string password, IReadOnlyList<string> permissions);
    /// <summary>The token's account, or null for a token that is unknown, forged or expired.</summary>
    SocialUser? CheckToken(string accessToken);
    /// <summary>A graph request by path; the answer is the JSON text the network gives; a refusal throws.</summary>
    string Graph(string accessToken, string path, string method, IReadOnlyDictionary<string, string> form);
    /// <summary>Makes the named account a friend of the token's account (both ways): the desktop's app invite.</summary>
    void AddFriend(string accessToken, string friendName);
    /// <summary>The account's square picture as PNG; unknown ids get a picture too (as the network's default does).</summary>
    byte[] Picture(string userId);
}

/// <summary>Permission names the game asks for.</summary>
public static class SocialPermissions
{
    public const string UserFriends = "user_friends";
    public const string PublishActions = "publish_actions";
    public static readonly IReadOnlyList<string> Publish = new[] { UserFriends, PublishActions };
    public static readonly IReadOnlyList<string> Known = new[] { "public_profile", UserFriends, PublishActions };
}
