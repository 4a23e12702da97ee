namespace Pulvana.Platform.SavedGames;

/// <summary>The game's saved games: the local ones unless a host registered others before the first scene.</summary>
public static class GameSavedGames
{
    public static ISavedGames Of(Game game) => game.Services.GetOrAdd<ISavedGames>(() => new LocalSavedGames(game));
}
