using Pulvana.Platform.Backend;

namespace Pulvana.Platform.Social;

/// <summary>
/// Where the game's social service is: with the backend. Beside the embedded backend it is "social.db" in the data
/// folder (opened on first use, so a run that never touches the network pays nothing for it); with a backend
/// server it is that server's.
/// </summary>
public static class SocialServices
{
    public static ISocialService Of(Game game) => game.Services.GetOrAdd<ISocialService>(() =>
        GameBackend.ServerAddress(game) is { } url
            ? new HttpSocialService(url)
            : new OpenOnFirstUse(() => SocialStore.Open(game.Data?.File(SocialStore.DefaultFileName))));

    /// <summary>The address host of account pictures ("SOCIAL_PICTURE_HOST"; a name of ours, served by the game itself).</summary>
    public static string PictureHost(Game game) => SettingsFile.Of(game).GetString("SOCIAL_PICTURE_HOST", "https://graph.pulvana.local");

    private sealed class OpenOnFirstUse : ISocialService
    {
        private readonly Lazy<SocialStore> _store;
        public OpenOnFirstUse(Func<SocialStore> open) => _store = new Lazy<SocialStore>(open, LazyThreadSafetyMode.ExecutionAndPublication);
        private SocialStore S => _store.Value;
        public SocialSession CreateAccount(string name, string password, IReadOnlyList<string> permissions) => S.CreateAccount(name, password, permissions);
        public SocialSession LogIn(string name, string password, IReadOnlyList<string> permissions) => S.LogIn(name, password, permissions);
        public SocialUser? CheckToken(string accessToken) => S.CheckToken(accessToken);
        public string Graph(string accessToken, string path, string method, IReadOnlyDictionary<string, string> form) => S.Graph(accessToken, path, method, form);
        public void AddFriend(string accessToken, string friendName) => S.AddFriend(accessToken, friendName);
        public byte[] Picture(string userId) => Avatar.Png(userId);
        public void Dispose() { if (_store.IsValueCreated) _store.Value.Dispose(); }
    }
}
