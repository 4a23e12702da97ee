using Pulvana.Platform;
using Pulvana.Racer;

namespace Pulvana.Online;

/// <summary>
/// Where "back to the menu" goes: the score board's and the waiting room's "Menu" buttons, leaving a room, the end
/// of a connection. Until the game has its "Menu" scene the practice race stands in for it, so a player who
/// leaves is put into a fresh race rather than out of the game.
/// </summary>
public static class MenuExit
{
    /// <summary>The scene opened instead while there is no "Menu" scene: the practice race the window opens with.</summary>
    public const string StandIn = "mm1";

    /// <summary>The scene "back to the menu" opens in this game.</summary>
    public static string Target(Game game) => game.Scenes.Has(SceneNames.Menu) ? SceneNames.Menu : StandIn;

    /// <summary>Whether the game has its own menu to go back to (otherwise the stand-in).</summary>
    public static bool HasMenu(Game game) => game.Scenes.Has(SceneNames.Menu);

    /// <summary>Normal speed again, and the menu (or its stand-in) loads between frames.</summary>
    public static void Go(Game game)
    {
        game.Time.timeScale = 1;
        game.Scenes.LoadScene(Target(game));
    }
}
