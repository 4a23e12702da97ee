using System.Numerics;
using Pulvana.Platform;

namespace Pulvana.Racer;

/// <summary>
/// The bot driver: a simulated stick that steers at the points of "AIPath" with a tolerance that tightens while
/// it dithers. Humans who finished and left players' racers drive this way too.
/// </summary>
public sealed partial class CapsulephotonController
{
    public bool botTest;
    public int botRich, botBrain;
    public float botSpeedMultiplier = 1f;
    public float dragX, dragY = 1f;
    public float spread, defaultSpread = 1.5f, minSpread = 0.05f;
    public float relaxTime;
    public GameObject? botPath;
    public List<Transform> pathTransforms = new();
    public int targetCounter;
    public Vector3 nextTarget;
    /// <summary>The bot's stick (x, 0, z), the same record a thumb on the joystick fills.</summary>
    public Vector3 inputVector;
    public int botCounterChar;
    /// <summary>The local player asked the game to drive for it (--autoplay); the camera still follows.</summary>
    public bool autoplay;

    public void setBot(int value) => botTest = value != 0;
    public void setBotCounterChar(int value) => botCounterChar = value;

    public float Horizontal() => inputVector.X * 1.75f;
    public float Vertical() => inputVector.Z * 2f;

    private void SetUpPath()
    {
        dragX = 0; dragY = 1;
        spread = game.Random.Range(1f, 1.5f);
        minSpread = 0.05f;
        relaxTime = game.Time.time;
        botPath = game.Find("AIPath");
        pathTransforms = botPath != null ? botPath.SelfAndDescendants().Select(o => o.transform).ToList() : new List<Transform>();
    }

    private void SetUpLobbyWandering()
    {
        spread = game.Random.Range(2f, 3.5f);
        if (game.Random.Range(0, 2) == 1) relaxTime = game.Time.time + game.Random.Range(3f, 6.4f);
        targetCounter = game.Random.Range(0, Math.Max(1, pathTransforms.Count));
    }

    private void SetUpBotSpeed()
    {
        botSpeedMultiplier = game.Random.Range(0.95f, 1.2f);
        if (!isMine || singleController == null) return;
        int exp = singleController.userExp;
        if (exp > 5000) botSpeedMultiplier = game.Random.Range(1f, 1.2f);
        if (exp > 8000) botSpeedMultiplier = game.Random.Range(1.1f, 1.2f);
        if (exp > 11000) botSpeedMultiplier = game.Random.Range(1.1f, 1.3f);
    }

    /// <summary>Position of path point i; the last point when the index runs past the end of the path.</summary>
    private Vector3 PathPoint(int i)
    {
        if (pathTransforms.Count == 0) return transform.position + new Vector3(0, 0, 10);
        // A bot that reaches the last point without entering the end box keeps heading for it.
        return pathTransforms[Math.Clamp(i, 0, pathTransforms.Count - 1)].position;
    }

    private void BotSteer(float now)
    {
        float dt = game.Time.deltaTime;
        var p = transform.position;
        var t = nextTarget;
        dragX = SteerAxis(dragX, p.X, t.X, dt);
        dragY = SteerAxis(dragY, p.Z, t.Z, dt);
        if (dragX == 0 && dragY == 0)
        {
            spread -= 0.1f;
            if (spread <= minSpread) spread = minSpread;
        }
        if (MathF.Abs(t.X - p.X) < spread && MathF.Abs(t.Y - p.Y) < spread + 2 && MathF.Abs(t.Z - p.Z) < spread)
        {
            if (spread < defaultSpread) spread += game.Random.Range(0.2f, 0.5f);
            setNextTarget();
        }
        if (now >= relaxTime)
        {
            if (reverse) autoDrag(-dragX, -dragY);
            else autoDrag(dragX, dragY);
        }
        else
        {
            dragX = dragY = 0;
            autoDrag(0, 0);
        }
    }

    /// <summary>One steer value moved at 7 per second towards the side of the target, settling inside the tolerance.</summary>
    private float SteerAxis(float drag, float own, float target, float dt)
    {
        if (MathF.Abs(target - own) < spread)
        {
            if (drag < -0.2f) return drag + 7 * dt;
            if (drag > 0.2f) return drag - 7 * dt;
            return 0;
        }
        if (own < target) return drag < 1 ? drag + 7 * dt : 1;
        return drag > -1 ? drag - 7 * dt : -1;
    }

    public void autoDrag(float x, float y)
    {
        inputVector = new Vector3(x, 0, y);
        if (inputVector.Length() > 1) inputVector = Vector3.Normalize(inputVector);
    }

    public void setNextTarget()
    {
        if (InLobby)
        {
            targetCounter = game.Random.Range(0, Math.Max(1, pathTransforms.Count));
            relaxTime = game.Random.Range(0, 2) == 1 ? game.Time.time + game.Random.Range(3f, 6.4f) : game.Time.time;
        }
        else targetCounter = Math.Min(targetCounter + 1, Math.Max(0, pathTransforms.Count - 1));
        nextTarget = PathPoint(targetCounter);
    }

    public void resetTarget()
    {
        int p = Math.Max(targetCounter - 1, 0);
        if (PathPoint(p).Z > lastPosition.Z) targetCounter = p;
        else nextTarget = PathPoint(targetCounter);
    }

    /// <summary>A racer that starts driving itself picks the path point behind the first one ahead of it.</summary>
    public void searchNextTarget()
    {
        botPath = game.Find("AIPath");
        pathTransforms = botPath != null ? botPath.SelfAndDescendants().Select(o => o.transform).ToList() : new List<Transform>();
        float z = transform.position.Z;
        for (int j = 0; j < pathTransforms.Count; j++)
        {
            if (pathTransforms[j].position.Z > z)
            {
                targetCounter = j > 0 ? j - 1 : 0;
                return;
            }
        }
    }
}
