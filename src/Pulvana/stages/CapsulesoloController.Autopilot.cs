/*
 * Steers the racer with two virtual stick values, pushed each frame toward the next path point and
 * turned into inputVector, which Move reads as the stick and LateUpdate as the heading.
 * SetUpAutopilot fills the path at the start; Move then calls AutopilotStep on each running frame,
 * and AutopilotFell just before Respawn. Reaching a point advances targetCounter, and a fall takes
 * it back by one.
 */
using System.Numerics;
using Pulvana.Platform;

namespace Pulvana.Stages;

// The test autopilot: drives the racer along the scene's "AIPath" points, for testing a stage (and --autoplay).
public sealed partial class CapsulesoloController
{
    public const string PathName = "AIPath";
    /// <summary>How fast the two virtual stick values move, per second.</summary>
    public const float DragRate = 3.5f;

    public bool botTest;
    public float dragX = -0.5f, dragY = 1f;
    public float defaultSpread = 1.5f;
    public float spread, minSpread = 0.3f;
    public float relaxTime;
    public GameObject? botPath;
    public int targetCounter;
    public Transform? nextTarget;
    public List<Transform> pathTransforms = new();
    public Vector3 inputVector;

    private void SetUpAutopilot()
    {
        if (!botTest) return;
        dragX = -0.5f;
        dragY = 1f;
        spread = game.Random.Range(1f, 1.5f);
        minSpread = 0.3f;
        relaxTime = game.Time.time;
        botPath = game.Find(PathName);
        pathTransforms = botPath == null ? new List<Transform>() : botPath.SelfAndDescendants().Select(o => o.transform).ToList();
        if (botPath == null) game.Log.Info("no \"AIPath\" in this stage; the autopilot stands still");
        nextTarget = PathPoint(targetCounter);
    }

    /// <summary>
    /// The index is clamped, so the last point stays the target once the path is used up. An empty
    /// path gives null, on which AutopilotStep zeroes the input.
    /// </summary>
    private Transform? PathPoint(int i) =>
        pathTransforms.Count == 0 ? null : pathTransforms[Math.Clamp(i, 0, pathTransforms.Count - 1)];

    private void AutopilotStep(float now, float dt)
    {
        if (nextTarget == null) { inputVector = Vector3.Zero; return; }
        var target = nextTarget.position;
        var p = transform.position;
        float step = DragRate * dt;
        float dx = target.X - p.X, dz = target.Z - p.Z;

        // dragX runs from -1 to 0 and rests at -0.5; dragY below runs from 0 to 1 and rests at
        // 0.5.
        if (MathF.Abs(dx) < spread) dragX = Settle(dragX, -0.5f, step);
        else if (dx > 0) dragX = MathF.Min(dragX + step, 0f);
        else dragX = MathF.Max(dragX - step, -1f);

        if (MathF.Abs(dz) < spread) dragY = Settle(dragY, 0.5f, step);
        else if (dz > 0) dragY = MathF.Min(dragY + step, 1f);
        else dragY = MathF.Max(dragY - step, 0f);

        // With both sticks at rest the tolerance shrinks by 0.1 a frame, so a point not yet
        // reached soon counts as off-centre again and the racer steers closer.
        if (dragX == -0.5f && dragY == 0.5f) spread = MathF.Max(spread - 0.1f, minSpread);

        if (MathF.Abs(dx) < spread && MathF.Abs(target.Y - p.Y) < spread && target.Z - MathF.Abs(p.Z) < spread)
        {
            if (spread < defaultSpread) spread += game.Random.Range(0.1f, 0.3f);
            if (targetCounter < pathTransforms.Count - 1) targetCounter++;
            nextTarget = PathPoint(targetCounter);
        }

        // Before relaxTime, which Respawn puts 0.1 to 0.6 s ahead, inputVector keeps its last
        // value.
        if (now >= relaxTime)
        {
            // Maps both ranges to -1..1. Full right and forward (0 and 1) gives (1, 0, 1), length
            // 1.41, which is scaled back to 1.
            var v = new Vector3(2 * dragX + 1, 0, 2 * dragY - 1);
            if (v.Length() > 1) v = Vector3.Normalize(v);
            inputVector = v;
        }
    }

    /// <summary>Moves a value toward its centre at the drag rate; within 0.1 of it, it snaps there.</summary>
    private static float Settle(float value, float centre, float step)
    {
        if (value < centre - 0.1f) return value + step;
        if (value > centre + 0.1f) return value - step;
        return centre;
    }

    /// <summary>A fall: the autopilot takes the points more carefully and goes back one.</summary>
    private void AutopilotFell()
    {
        if (!botTest) return;
        spread = MathF.Max(spread - game.Random.Range(0.7f, 0.9f), minSpread);
        if (targetCounter > 0) targetCounter--;
        nextTarget = PathPoint(targetCounter);
    }
}
