namespace Pulvana.Platform.Backend;

/// <summary>
/// The game's backend. The embedded one is the default and needs no set-up: its database is "backend.db" in the
/// data folder, or kept in memory when the game has no data folder. A backend server's address (<c>--backend URL</c>,
/// or "BACKEND" in settings.json) puts its HTTP client in its place, behind the same calls.
/// </summary>
public static class GameBackend
{
    public static IGameBackend Of(Game game) => game.Services.Get<IGameBackend>() ?? CreateEmbedded(game);

    /// <summary>The title id sign-ins pass: the "TITLE_ID" setting.</summary>
    public static string TitleId(Game game) => Settings(game).TitleId;

    public static BackendSettings Settings(Game game) =>
        game.Services.GetOrAdd(() => BackendSettings.From(SettingsFile.Of(game), game.Log));

    /// <summary>The backend server's address the game uses, or null for the embedded backend.</summary>
    public static string? ServerAddress(Game game)
    {
        var url = game.Options.BackendUrl ?? SettingsFile.Of(game).GetString("BACKEND", "");
        return string.IsNullOrWhiteSpace(url) ? null : url.Trim();
    }

    private static string? SocialOwner(Social.ISocialService social, string token)
    {
        try { return social.CheckToken(token)?.userId; }
        catch (Social.SocialException) { return null; }
    }

    private static IGameBackend CreateEmbedded(Game game)
    {
        var settings = Settings(game);
        var path = game.Data?.File(BackendStore.DefaultFileName);
        var server = ServerAddress(game);
        // A social sign-in is vouched for by the social service that lives beside this backend.
        var social = server == null ? Social.SocialServices.Of(game) : null;
        Func<IBackendStore> open = server != null
            ? () => new HttpBackendStore(server)
            : () => BackendStore.Open(path, new BackendStoreOptions
            {
                Settings = settings,
                SocialTokenOwner = token => SocialOwner(social!, token),
            });
        var backend = new EmbeddedBackend(game, open, settings.TitleId);
        game.Services.Set<IGameBackend>(backend);
        return backend;
    }
}
