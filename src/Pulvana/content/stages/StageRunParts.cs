using Pulvana.Platform;

namespace Pulvana.Content.Stages;

/// <summary>
/// Where a stage scene meets the stage run: the run controller and its screen, the finish line's behaviour and
/// the hazards' behaviours are added here, so the stage layouts only say where things are.
/// </summary>
internal static class StageRunParts
{
    /// <summary>The run controller "Game", the clock "timeText" and the run's screen.</summary>
    public static void Furnish(Game game) { }

    /// <summary>The finish line's behaviour on the trigger named "Finish".</summary>
    public static void FinishLine(GameObject finish) { }

    /// <summary>The finish line that keeps ahead of the racer.</summary>
    public static void DodgingFinish(GameObject finish) { }

    /// <summary>A bomb that blasts the racer who touches it.</summary>
    public static void Bomb(GameObject bomb) { }

    /// <summary>A bomb that rolls towards an oncoming racer.</summary>
    public static void Rolling(GameObject bomb) { }

    /// <summary>A bomb that chases the racer.</summary>
    public static void Chasing(GameObject bomb) { }

    /// <summary>The launcher that keeps ahead of the racer and sends rolling bombs at it.</summary>
    public static void Launcher(GameObject launcher, string bombTemplate) { }
}
