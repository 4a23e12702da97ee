using Pulvana.Platform.Backend;

namespace Pulvana.Platform.Store;

/// <summary>
/// The game's store: the test store when the setting "TEST_STORE" is on (a fresh data folder's settings turn it
/// on), otherwise none, since the desktop has no real store. A host with a real store registers it with
/// <c>game.Services.Set&lt;IStore&gt;(...)</c> before the first scene.
/// </summary>
public static class GameStore
{
    private sealed class NoStore { }

    public static IStore? Of(Game game)
    {
        if (game.Services.Get<IStore>() is { } store) return store;
        if (game.Services.Get<NoStore>() != null) return null;
        if (StoreProducts.IsOn(SettingsFile.Of(game).GetString(StoreProducts.TestStoreSetting, "")))
        {
            var test = new TestStore(game);
            game.Services.Set<IStore>(test);
            return test;
        }
        game.Services.Set(new NoStore());
        return null;
    }
}
