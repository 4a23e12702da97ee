using Pulvana.Content;
using Pulvana.Platform;

namespace Pulvana.Stages;

/// <summary>Where leaving a stage goes.</summary>
public static class StageExits
{
    public const string Menu = "Menu";

    /// <summary>The menu scene; until the game has one, the scene the window opens with.</summary>
    public static string MenuScene(Game game) => game.Scenes.Has(Menu) ? Menu : GameContent.FirstScene;
}
