/*
 * Passes one Game to the Register method of each content class in turn and keeps no state of its
 * own. FirstScene is a compile-time copy of MenuScene.Name, so renaming the menu scene carries
 * through here.
 */
using Pulvana.Content.Items;
using Pulvana.Content.Lobby;
using Pulvana.Content.Menu;
using Pulvana.Content.Racers;
using Pulvana.Content.StageKit;
using Pulvana.Content.Shop;
using Pulvana.Content.Tracks;
using Pulvana.Content.Tutorial;
using Pulvana.Content.Ui;
using Pulvana.Platform;

namespace Pulvana.Content;

/// <summary>Registers every scene and template of the game with an engine instance.</summary>
public static class GameContent
{
    /// <summary>The scene the window opens when no scene is asked for.</summary>
    public const string FirstScene = MenuScene.Name;

    /// <summary>
    /// Scenes and templates reach the engine through this list, so a new content class needs a line
    /// of its own. The calls run in sequence, and an exception in one leaves those below it
    /// unregistered.
    /// </summary>
    public static void Register(Game game)
    {
        DemoScene.Register(game);
        RacerTemplates.Register(game);
        RacerShowcase.Register(game);
        Pulvana.Online.RaceRoomRules.Register(game);
        UiTemplates.Register(game);
        ItemContent.Register(game);
        Mm1.Register(game);
        LobbyScene.Register(game);
        TutorialScene.Register(game);
        Mm2.Register(game);
        Mm3.Register(game);
        Mm4.Register(game);
        Mm5.Register(game);
        Mm6.Register(game);
        Mm7.Register(game);
        Mm8.Register(game);
        Mm9.Register(game);
        Mm10.Register(game);
        StageContent.Register(game);
        Stages.StageScenes.Register(game);
        Trial.TrialScene.Register(game);
        ShopScene.Register(game);
        MenuScene.Register(game);
    }
}
