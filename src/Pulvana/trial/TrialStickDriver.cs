using System.Numerics;
using Pulvana.Controls;
using Pulvana.Platform;
using Pulvana.Platform.Physics;
using Pulvana.Racer;

namespace Pulvana.Trial;

/// <summary>
/// The thumb of a command-line trial (<c>--autoplay</c>): it steers along the laid blocks, round trees and out of
/// the way of oncoming bombs, by trying a handful of stick plans against a simple model of the hop (speed, gravity,
/// landings) a second and a half ahead and keeping the one that goes furthest without a fall or a hit. It only
/// moves the stick; the racer reads it as it would a player's, inverted steering included.
/// </summary>
public sealed class TrialStickDriver : Component
{
    public const string ObjectName = "Trial Stick Driver";
    /// <summary>The scene object whose solid boxes are the ground before the first generated block.</summary>
    public const string StartGroundName = "Start Ground";

    private static readonly float[] Firsts = { -1f, -0.6f, -0.3f, 0f, 0.3f, 0.6f, 1f };
    private static readonly float[] Seconds = { -1f, -0.4f, 0f, 0.4f, 1f };
    private const float Horizon = 1.5f;
    /// <summary>Model step; a bomb closes on the racer by about 2 units a step, so each step checks its whole span.</summary>
    private const float Step = 1f / 15f;
    /// <summary>How long the first part of a plan holds before the second takes over.</summary>
    private const float FirstPart = 0.3f;
    /// <summary>Racer and bomb radii with some room: closer than this, centre to centre, is too close.</summary>
    private const float HitDistance = TouchDistance + 0.25f;
    /// <summary>Racer and bomb radii: closer than this, centre to centre, the bomb goes off.</summary>
    private const float TouchDistance = 0.42f + 0.55f;
    /// <summary>Half the straight part of the racer's capsule: heights within it are level with its side.</summary>
    private const float SackHalf = 0.18f;
    private const float TreeDistance = 0.42f + 0.3f + 0.15f;
    /// <summary>How far inside a block's edges (sides and ends) the centre of a landing racer must be.</summary>
    private const float EdgeMargin = 0.45f;

    private CapsuletrialController? _racer;
    private JoystickController? _stick;
    private CubespawnerController? _spawner;
    private float _lookedUpAt = -1;
    private float _groundY = 1.15f;
    private float _side;
    private int _frame;
    private readonly List<(float x0, float x1, float z0, float z1)> _startGround = new();
    private readonly List<Vector3> _bombs = new();
    /// <summary>For each bomb gathered, the span of plan time in which it can be level with the racer.</summary>
    private readonly List<(float from, float to)> _bombLevel = new();
    private readonly List<Vector3> _trees = new();
    private readonly List<Vector3> _coins = new();

    protected internal override void Update()
    {
        if (_racer == null || _stick == null || _spawner == null) { LookUp(); return; }
        if (!_racer.gameRun || _racer.lose) { _stick.inputVector = Vector3.Zero; return; }
        if (_racer.body.isGrounded) _groundY = _racer.transform.position.Y;
        // A plan holds for a while: thinking again ten times a second is quick enough for a thumb, and cheap.
        if (_frame++ % 6 == 0) _side = Plan();
        var input = new Vector3(_side, 0, MathF.Sqrt(MathF.Max(0, 1 - _side * _side)));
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
        if (_startGround.Count == 0) ReadStartGround();
    }

    /// <summary>The stick's sideways value for now: the first part of the best two-part plan.</summary>
    private float Plan()
    {
        var p = _racer!.transform.position;
        Gather(p);
        float best = _side, bestCost = float.MaxValue;
        foreach (var first in Firsts)
            foreach (var second in Seconds)
            {
                float cost = Simulate(p, first, second) + MathF.Abs(first - _side) * 2f;
                if (cost < bestCost) { bestCost = cost; best = first; }
            }
        return best;
    }

    /// <summary>What is near enough ahead to matter: bombs, trees and coins within the plan's reach.</summary>
    private void Gather(Vector3 p)
    {
        _bombs.Clear(); _bombLevel.Clear(); _trees.Clear(); _coins.Clear();
        float forward = 2f * _racer!.speed;
        foreach (var b in TrialBombs.Of(game).All)
        {
            var q = b.transform.position;
            float dz = q.Z - p.Z;
            if (dz < -2 || dz > 60) continue;
            float from = (dz - HitDistance) / (BombtrialController.Speed + forward) - Step, to = (dz + HitDistance) / BombtrialController.Speed + Step;
            if (from > Horizon) continue;
            _bombs.Add(q);
            _bombLevel.Add((from, to));
        }
        var blocks = _spawner!.blocks;
        for (int i = blocks.Count - 1; i >= 0 && i >= blocks.Count - 4; i--)
        {
            var pieces = blocks[i].pieces;
            // The first piece is the block itself; then trees and coins.
            for (int j = 1; j < pieces.Count; j++)
            {
                var o = pieces[j];
                if (o.destroyed || !o.activeSelf) continue;
                var q = o.transform.position;
                if (q.Z < p.Z - 1 || q.Z > p.Z + 25) continue;
                if (o.tag is "Coin Gold" or "Coin Silver") _coins.Add(q); else _trees.Add(q);
            }
        }
    }

    /// <summary>
    /// Plays a plan forward in the hop model: sideways <paramref name="first"/> then <paramref name="second"/>, the
    /// rest of the stick forward. Returns its cost: a fall or a bomb outweighs everything (later is better), then
    /// trees, then distance lost, then straying from the middle of the ground; coins on the way count for it.
    /// </summary>
    private float Simulate(Vector3 start, float first, float second)
    {
        var r = _racer!;
        float side = 1.75f * r.speed, forward = 2f * r.speed;
        float g = MathF.Max(r.currentGravity, 1f);
        float x = start.X, y = start.Y, z = start.Z, vy = r.moveDirection.Y;
        if (r.body.isGrounded) vy = r.jumpSpeed;
        float cost = 0;
        for (float t = Step; t <= Horizon + 1e-4f; t += Step)
        {
            float s = t <= FirstPart ? first : second;
            float x0 = x, y0 = y;
            x += s * side * Step;
            float stepForward = MathF.Sqrt(MathF.Max(0, 1 - s * s)) * forward;
            z += stepForward * Step;
            vy -= g * Step;
            y += vy * Step;
            if (y <= _groundY && vy < 0)
            {
                if (OnGround(x, z)) { y = _groundY; vy = r.jumpSpeed; }
                else if (y < _groundY - 0.8f) return 100000f - t * 1000f;
            }
            for (int i = 0; i < _bombs.Count; i++)
            {
                var (from, to) = _bombLevel[i];
                if (t < from || t > to) continue;
                var b = _bombs[i];
                // Closest along z within the step: the bomb may pass from ahead to behind between two samples.
                float dz = b.Z - BombtrialController.Speed * t - z;
                float before = dz + (BombtrialController.Speed + stepForward) * Step;
                if (dz < 0 && before > 0) dz = 0;
                else dz = MathF.Min(MathF.Abs(dz), MathF.Abs(before));
                // And closest across the step's sideways and height spans (a landing can fall inside a step).
                float dx = Gap(b.X, x0, x), dy = MathF.Max(0, Gap(b.Y, y0, y) - SackHalf);
                float d2 = dx * dx + dy * dy + dz * dz;
                if (d2 < TouchDistance * TouchDistance) return 100000f - t * 1000f;
                // Inside the margin: maybe a graze, maybe not; still better than a certain fall.
                if (d2 < HitDistance * HitDistance) cost += 20000f - t * 1000f;
            }
            for (int i = 0; i < _trees.Count; i++)
            {
                var q = _trees[i];
                float dx = q.X - x, dz = q.Z - z;
                if (dx * dx + dz * dz < TreeDistance * TreeDistance) cost += 30f;
            }
            for (int i = 0; i < _coins.Count; i++)
            {
                var q = _coins[i];
                float dx = q.X - x, dz = q.Z - z;
                if (dx * dx + dz * dz < 0.8f) cost -= 3f;
            }
        }
        var (lo, hi) = Under(z);
        float middle = (lo + hi) / 2;
        return cost - (z - start.Z) * 2f + MathF.Abs(x - middle) * 1.5f;
    }

    /// <summary>Distance from <paramref name="v"/> to the span between <paramref name="a"/> and <paramref name="b"/>.</summary>
    private static float Gap(float v, float a, float b)
    {
        float lo = MathF.Min(a, b), hi = MathF.Max(a, b);
        return v < lo ? lo - v : v > hi ? v - hi : 0f;
    }

    private bool OnGround(float x, float z)
    {
        var (lo, hi) = Under(z);
        return x >= lo && x <= hi;
    }

    /// <summary>The sideways range a landing racer's centre must be within at depth <paramref name="z"/> (empty over a gap).</summary>
    private (float lo, float hi) Under(float z)
    {
        // A landing right at the end of a block needs ground a little before and after it: across a seam that is
        // where the two blocks overlap sideways.
        var (lo1, hi1) = GroundAt(z - EdgeMargin);
        var (lo2, hi2) = GroundAt(z + EdgeMargin);
        return (MathF.Max(lo1, lo2) + EdgeMargin, MathF.Min(hi1, hi2) - EdgeMargin);
    }

    /// <summary>The sideways extent of the ground at depth <paramref name="z"/>, or an empty one over a gap.</summary>
    private (float lo, float hi) GroundAt(float z)
    {
        var blocks = _spawner!.blocks;
        for (int i = blocks.Count - 1; i >= 0; i--)
        {
            var b = blocks[i];
            var (half, halfLength) = Extent(b);
            if (z > b.position.Z + halfLength) break;
            if (z >= b.position.Z - halfLength) return (b.position.X - half, b.position.X + half);
        }
        foreach (var (x0, x1, z0, z1) in _startGround)
            if (z >= z0 && z <= z1) return (x0, x1);
        return (1, -1);
    }

    /// <summary>Half the width and half the length of a laid block, from its collider.</summary>
    private static (float half, float halfLength) Extent(LaidBlock b)
    {
        if (b.pieces.Count > 0 && b.pieces[0].GetComponent<BoxCollider>() is { } box)
        {
            var size = box.size * b.pieces[0].transform.localScale;
            return (size.X / 2, size.Z / 2);
        }
        return (3.5f, CubespawnerController.BlockLength / 2);
    }

    /// <summary>The ground before the first block: the solid boxes under the scene object "Start Ground".</summary>
    private void ReadStartGround()
    {
        var root = game.World.Find(StartGroundName);
        if (root == null) return;
        foreach (var box in root.GetComponentsInChildren<BoxCollider>())
        {
            if (box.isTrigger) continue;
            var c = box.transform.position;
            var half = box.size * box.transform.localScale / 2;
            _startGround.Add((c.X - half.X, c.X + half.X, c.Z - half.Z, c.Z + half.Z));
        }
    }
}
