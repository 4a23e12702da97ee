using System.Numerics;
using Pulvana.Controls;
using Pulvana.Platform;
using Pulvana.Platform.Physics;
using Pulvana.Racer;

namespace Pulvana.Trial;

/// <summary>
/// The thumb of a command-line trial (<c>--autoplay</c>): it holds the stick forward and steers along the laid
/// blocks, wide of trees and oncoming bombs, towards coins when they are on the way. It only moves the stick; the
/// racer reads the stick as it would a player's, inverted steering included, so the player's rules score the run.
/// </summary>
public sealed class TrialStickDriver : Component
{
    public const string ObjectName = "Trial Stick Driver";

    /// <summary>Sideways speed of the racer at full stick (units per second), to judge what a dodge can reach.</summary>
    private const float SideSpeed = 1.75f * 6f;
    private const float CandidateStep = 0.25f;
    private const float BombReach = 1.5f;
    private const float TreeReach = 1.1f;

    private CapsuletrialController? _racer;
    private JoystickController? _stick;
    private CubespawnerController? _spawner;
    private float _lookedUpAt = -1;

    protected internal override void Update()
    {
        if (_racer == null || _stick == null || _spawner == null) { LookUp(); return; }
        if (!_racer.gameRun || _racer.lose) { _stick.inputVector = Vector3.Zero; return; }
        var p = _racer.transform.position;
        float x = ChooseX(p);
        float dx = Math.Clamp((x - p.X) / 1.5f, -1f, 1f);
        var input = new Vector3(dx, 0, 1);
        if (input.Length() > 1) input = Vector3.Normalize(input);
        // The racer inverts the stick after a reverse sign (and from the start in a reverse trial): so does the thumb.
        if (_racer.reverse) input = -input;
        _stick.inputVector = input;
    }

    private void LookUp()
    {
        // Everything is in the scene from its first frames; look again now and then rather than every frame.
        if (game.Time.unscaledTime < _lookedUpAt + 0.25f) return;
        _lookedUpAt = game.Time.unscaledTime;
        _racer ??= game.World.FindWithTag(CapsulephotonController.PlayerTag)?.GetComponent<CapsuletrialController>();
        _stick ??= game.World.Find("Background Joystick")?.GetComponent<JoystickController>();
        _spawner ??= game.World.FindObjectOfType<CubespawnerController>();
    }

    /// <summary>The sideways position to steer for: on the ground ahead, clear of bombs and trees, near coins.</summary>
    private float ChooseX(Vector3 p)
    {
        var (lo, hi, along) = Ground(p.Z);
        float best = along, bestCost = float.MaxValue;
        for (float c = lo; c <= hi + 1e-3f; c += CandidateStep)
        {
            float cost = MathF.Abs(c - along) * 0.3f + MathF.Abs(c - p.X) * 0.05f;
            cost += BombCost(c, p);
            cost += PieceCost(c, p);
            if (cost < bestCost) { bestCost = cost; best = c; }
        }
        return best;
    }

    /// <summary>Where the ground is a little ahead: the sideways range to keep within and the middle to prefer.</summary>
    private (float lo, float hi, float along) Ground(float z)
    {
        var blocks = _spawner!.blocks;
        float ahead = z + 7f;
        for (int i = 0; i < blocks.Count; i++)
        {
            var b = blocks[i];
            float half = HalfWidth(b) - 0.7f, halfLength = HalfLength(b);
            if (ahead > b.position.Z + halfLength) continue;
            if (ahead < b.position.Z - halfLength)
            {
                // Still on the start platforms: head for the first block.
                return (b.position.X - half, b.position.X + half, b.position.X);
            }
            // Near the end of this block, lean into the overlap with the next one.
            if (i + 1 < blocks.Count && ahead > b.position.Z + halfLength - 10f)
            {
                var n = blocks[i + 1];
                float nHalf = HalfWidth(n) - 0.7f;
                float lo = MathF.Max(b.position.X - half, n.position.X - nHalf), hi = MathF.Min(b.position.X + half, n.position.X + nHalf);
                if (lo <= hi) return (lo, hi, (lo + hi) / 2);
            }
            return (b.position.X - half, b.position.X + half, b.position.X);
        }
        return (-2, 2, 0);
    }

    private static float HalfWidth(LaidBlock b) =>
        b.pieces.Count > 0 && b.pieces[0].GetComponent<BoxCollider>() is { } box ? box.size.X * b.pieces[0].transform.localScale.X / 2 : 3.5f;

    private static float HalfLength(LaidBlock b) =>
        b.pieces.Count > 0 && b.pieces[0].GetComponent<BoxCollider>() is { } box ? box.size.Z * b.pieces[0].transform.localScale.Z / 2 : CubespawnerController.BlockLength / 2;

    private float BombCost(float c, Vector3 p)
    {
        float cost = 0;
        foreach (var bomb in TrialBombs.Of(game).All)
        {
            var b = bomb.transform.position;
            float dz = b.Z - p.Z;
            if (dz < -1f || dz > 40f) continue;
            float t = MathF.Max(0, dz) / (BombtrialController.Speed + 12f);
            // A bomb that will pass through where the racer could not get out of the way in time counts fully.
            float gap = MathF.Abs(c - b.X);
            if (gap < BombReach) cost += 100f * (1f - gap / BombReach) + 20f;
            if (MathF.Abs(c - p.X) > SideSpeed * t + BombReach) cost += 5f;
        }
        return cost;
    }

    private float PieceCost(float c, Vector3 p)
    {
        float cost = 0;
        var blocks = _spawner!.blocks;
        for (int i = blocks.Count - 1; i >= 0 && i >= blocks.Count - 4; i--)
        {
            var pieces = blocks[i].pieces;
            for (int j = 1; j < pieces.Count; j++)
            {
                var o = pieces[j];
                if (o.destroyed || !o.activeSelf) continue;
                var q = o.transform.position;
                float dz = q.Z - p.Z;
                if (dz < -0.5f || dz > 12f) continue;
                float gap = MathF.Abs(c - q.X);
                bool coin = o.tag is "Coin Gold" or "Coin Silver";
                if (coin) { if (gap < 0.6f) cost -= 0.6f; }
                else if (gap < TreeReach) cost += 30f * (1f - gap / TreeReach) + 4f;
            }
        }
        return cost;
    }
}
