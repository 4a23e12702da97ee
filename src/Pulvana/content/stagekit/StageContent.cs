using Pulvana.Frontend;
using Pulvana.Platform;
using Pulvana.Platform.Input;
using Pulvana.Stages;

namespace Pulvana.Content.StageKit;

/// <summary>What every adventure stage scene gets from the stage run: templates, the run controller and its screen.</summary>
public static class StageContent
{
    /// <summary>Registers the stage racers and the screen's icons.</summary>
    public static void Register(Game game) => StageTemplates.Register(game);

    /// <summary>
    /// Adds the run to a stage scene being built: the run controller "Game" (it finds the start `spawn1` by name),
    /// the clock "timeText", lives, shields, koin, the stick, the pause button, the panels, the sounds and the
    /// "Audio Controller" that applies the player's volumes.
    /// </summary>
    public static GamesoloController Furnish(Game game)
    {
        // The music and effects volumes the player chose in the menu's settings.
        if (game.Find(AudioController.ObjectName) == null) new GameObject(game, AudioController.ObjectName).AddComponent<AudioController>();
        var run = new GameObject(game, GamesoloController.ObjectName);
        var gc = run.AddComponent<GamesoloController>();
        StageHud.Build(game, gc);
        // Enter takes the way on: the next stage from the score board, the continue after a watched ad.
        if (game.Ui.ControlBindings.TryGetValue(InputActions.Confirm, out var confirm))
            foreach (var name in new[] { "lanjutButton", "ressButton" })
                if (!confirm.Contains(name)) confirm.Add(name);
        return gc;
    }
}
