namespace Pulvana.Platform.Backend;

/// <summary>
/// The game's backend. The embedded one is the default and needs no set-up: its database is "backend.db" in the
/// data folder, or kept in memory when the game has no data folder. A host that talks to a backend elsewhere
/// registers its client with <c>game.Services.Set&lt;IGameBackend&gt;(...)</c> before the first scene.
/// </summary>
public static class GameBackend
{
    public static IGameBackend Of(Game game) => game.Services.Get<IGameBackend>() ?? CreateEmbedded(game);

    /// <summary>The title id sign-ins pass: the "TITLE_ID" setting.</summary>
    public static string TitleId(Game game) => Settings(game).TitleId;

    public static BackendSettings Settings(Game game) =>
        game.Services.GetOrAdd(() => BackendSettings.From(SettingsFile.Of(game), game.Log));

    private static IGameBackend CreateEmbedded(Game game)
    {
        var settings = Settings(game);
        var path = game.Data?.File(BackendStore.DefaultFileName);
        var backend = new EmbeddedBackend(game, () => BackendStore.Open(path, new BackendStoreOptions { Settings = settings }), settings.TitleId);
        game.Services.Set<IGameBackend>(backend);
        return backend;
    }
}
