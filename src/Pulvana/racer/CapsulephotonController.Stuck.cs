using System.Numerics;

namespace Pulvana.Racer;

// A bot that no longer gets anywhere is put back on its path.
public sealed partial class CapsulephotonController
{
    /// <summary>Seconds of game time without progress after which a bot is put back at the last path point it reached.</summary>
    public const float NoProgressSeconds = 30f;
    /// <summary>Progress (lap × 30000 + z) a bot must gain to count as moving on.</summary>
    public const float ProgressStep = 1f;

    private double _bestProgress = double.NegativeInfinity;
    private float _bestProgressAt = -1;

    /// <summary>Times this bot was put back for making no progress (diagnostics and tests).</summary>
    public int stuckRespawns { get; private set; }

    /// <summary>
    /// The owner's watch over a bot it drives on a race track: progress is the standings' value (laps × 30000 + z).
    /// A bot knocked somewhere its next path point cannot be reached from, or flung to a position that is not a number,
    /// otherwise circles there until the race's time limit, holding everyone's race up.
    /// </summary>
    private void WatchBotProgress(float now)
    {
        if (InLobby || finish || !gameRun2) { _bestProgressAt = now; return; }
        var p = transform.position;
        bool lost = !float.IsFinite(p.X) || !float.IsFinite(p.Y) || !float.IsFinite(p.Z);
        double progress = realTimeLap * 30000.0 + p.Z;
        if (_bestProgressAt < 0) _bestProgressAt = now;
        if (!lost && progress >= _bestProgress + ProgressStep)
        {
            _bestProgress = progress;
            _bestProgressAt = now;
            return;
        }
        if (!lost && now - _bestProgressAt < NoProgressSeconds) return;
        respawnAtLastPathPoint();
        _bestProgressAt = now;
    }

    /// <summary>Puts the bot at the path point before its target (the last one it reached) and aims it at the next one.</summary>
    public void respawnAtLastPathPoint()
    {
        stuckRespawns++;
        int reached = Math.Max(targetCounter - 1, 0);
        var at = PathPoint(reached) + new Vector3(0, 1, 0);
        game.Log.Info($"{displayName}: no progress for {NoProgressSeconds:0} s at {transform.position}; back at path point {reached}");
        targetCounter = Math.Min(reached + 1, Math.Max(0, pathTransforms.Count - 1));
        nextTarget = PathPoint(targetCounter);
        tenggor = false;
        reverse = false;
        lastState = "normal";
        lastPosition = at;
        _motor.PutBack(_body, at);
        moveDirection = Vector3.Zero;
        relaxTime = game.Time.time;
    }
}
