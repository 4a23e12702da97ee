using Pulvana.Content.StageKit;
using Pulvana.Platform;
using Pulvana.Stages;

namespace Pulvana.Content.Stages;

/// <summary>
/// Where a stage scene meets the stage run: the run controller and its screen, the finish line's behaviour and
/// the hazards' behaviours are added here, so the stage layouts only say where things are.
/// </summary>
internal static class StageRunParts
{
    /// <summary>The run controller "Game", the clock "timeText" and the run's screen.</summary>
    public static void Furnish(Game game) => StageContent.Furnish(game);

    /// <summary>The finish line's behaviour on the trigger named "Finish".</summary>
    public static void FinishLine(GameObject finish) => finish.AddComponent<FinishsoloController>();

    /// <summary>The finish line that keeps ahead of the racer.</summary>
    public static void DodgingFinish(GameObject finish) => finish.AddComponent<FinishDodgeController>();

    /// <summary>A bomb that blasts the racer who touches it.</summary>
    public static void Bomb(GameObject bomb) => bomb.AddComponent<BombController>();

    /// <summary>A bomb that rolls towards an oncoming racer.</summary>
    public static void Rolling(GameObject bomb) => bomb.AddComponent<BombmoveController>();

    /// <summary>A bomb that chases the racer.</summary>
    public static void Chasing(GameObject bomb) => bomb.AddComponent<BombChaseController>();

    /// <summary>The launcher that keeps ahead of the racer and sends rolling bombs at it.</summary>
    public static void Launcher(GameObject launcher, string bombTemplate) => launcher.AddComponent<SpawnbombController>().bomb = bombTemplate;
}
