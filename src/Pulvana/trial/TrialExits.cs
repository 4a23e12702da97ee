using Pulvana.Content;
using Pulvana.Platform;
using Pulvana.Racer;

namespace Pulvana.Trial;

/// <summary>Where a trial goes when the player leaves it.</summary>
public static class TrialExits
{
    /// <summary>"Menu" when the game has one; until then the scene the game opens with.</summary>
    public static string MenuScene(Game game) => game.Scenes.Has(SceneNames.Menu) ? SceneNames.Menu : GameContent.FirstScene;
}
