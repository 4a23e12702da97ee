/*
 * Registers the school yard scene and lays it out from code. Register hands Build to the game's
 * scene table, and Build passes one TrackBuilder to its helpers, so the builder is the state they
 * share. Positions are mostly fixed numbers, x across the lane and z along it, that depend on each
 * other: moving the veranda or the pond means moving its ground, fences, obstacles and path points
 * too. Goal, Bench, Pillar and RollingBall place what racers collide with, while PitchLines and
 * Campus add markings and surroundings.
 */
using System.Numerics;
using Pulvana.Online.Scenery;
using Pulvana.Platform;
using Pulvana.Platform.Looks;
using Pulvana.Platform.Physics;

namespace Pulvana.Content.Tracks;

/// <summary>
/// "mm8", the school yard: from the flag ceremony yard across the football pitch and through its goal, along the
/// classroom veranda between its pillars, over the fish pond and past the benches to the school gate.
/// </summary>
public static class Mm8
{
    public const string Name = "mm8";
    /// <summary>
    /// The scaffold, the last ground and fence strips, the last path point and the gate are placed
    /// from this value. Changing it leaves the pads, benches and other fixed positions where they
    /// are.
    /// </summary>
    public const float EndZ = 264f;
    /// <summary>Bands of flat, clear lane kept free for crate rows.</summary>
    public static readonly float[] CrateRows = { 26f, 140f, 228f };

    /// <summary>
    /// The lane runs from -W to W, and the lawns start 0.6 beyond each edge.
    /// </summary>
    private const float W = TrackBuilder.HalfWidth;
    private static readonly Color Concrete = new(0.72f, 0.72f, 0.7f);
    private static readonly Color Pitch = new(0.3f, 0.62f, 0.28f);
    private static readonly Color Veranda = new(0.78f, 0.5f, 0.4f);
    private static readonly Color Fence = new(0.25f, 0.45f, 0.3f);
    private static readonly Color Wall = new(0.95f, 0.92f, 0.82f);

    public static void Register(Game game) => game.Scenes.Register(Name, Build);

    private static void Build(Game game)
    {
        var t = new TrackBuilder(game, skyIndex: 0, fog: new Color(0.82f, 0.9f, 1f));
        t.Scaffold(EndZ, new Color(0.85f, 0.1f, 0.1f));
        foreach (var z in CrateRows) t.CrateRow(z);
        t.CleanUpVolume();

        // The strips meet end to end, except that z 214 to 224 is left open for the pond. The
        // veranda's top is at 0.5, a step up at 170 and down at 200 that the fences, pillars and
        // path points have to match.
        t.Ground(-W, W, -20, 70, Concrete);
        t.Ground(-W, W, 70, 150, Pitch);
        t.Ground(-W, W, 150, 170, Concrete);
        t.Ground(-W, W, 170, 200, Veranda, top: 0.5f);
        t.Ground(-W, W, 200, 214, Concrete);
        t.Ground(-W, W, 224, EndZ + 8, Concrete);
        // The lawns run on past the pond without a gap, their tops 0.05 lower than the concrete.
        t.Ground(-60, -W - 0.6f, -30, 300, Pitch, top: -0.05f);
        t.Ground(W + 0.6f, 60, -30, 300, Pitch, top: -0.05f);
        // Split where the ground is split, so that the base follows the veranda's height; the
        // pond's sides get no fence.
        t.Fences(-14, 170, Fence);
        t.Fences(170, 200, Fence, baseY: 0.5f);
        t.Fences(200, 214, Fence);
        t.Fences(224, EndZ + 8, Fence);
        PitchLines(t);

        // The fish pond by the school garden, crossed on a little bridge.
        t.Water(214, 224);
        // Covers only the middle five units of the lane. Bridge tags its deck NoSave, so a
        // take-off from it is not recorded as a respawn point.
        t.Bridge(-2.5f, 2.5f, 214, 224, new Color(0.85f, 0.3f, 0.25f), rails: true);
        // Solid by default, so it is a stepping stone beside the bridge: it spans x 3.5 to 6.1,
        // and its top rests near 0.05 (-0.3 plus the 0.35 radius) before the bobbing.
        t.FloatingLog(4.8f, 219, 2.6f, 0.35f, new Color(0.6f, 0.45f, 0.3f), -0.3f, amplitude: 0.2f, speed: 1.8f);

        t.Pad("speedUp", 0, 14, 3, 4, new Color(0.2f, 0.85f, 0.3f));
        t.Pad("speedDown", 4, 60, 4, 8, new Color(0.9f, 0.8f, 0.55f)); // the long-jump sandpit
        t.Pad("turbo", 0, 80, 3, 4, new Color(1f, 0.55f, 0.05f));
        t.Pad("gravityDown", -3.5f, 150, 3.5f, 4, new Color(0.45f, 0.8f, 1f));
        t.Pad("speedUp", 3.5f, 160, 3, 4, new Color(0.2f, 0.85f, 0.3f));
        t.Pad("gravityUp", 3.5f, 238, 3.5f, 4, new Color(0.55f, 0.25f, 0.85f));
        t.Pad("forceRight", -5, 246, 3, 5, new Color(0.95f, 0.85f, 0.2f));
        t.Pad("forceLeft", 5, 252, 3, 5, new Color(0.95f, 0.85f, 0.2f));
        t.ReverseSign(-4, 96);
        t.ReverseSign(4, 124);
        t.ReverseSign(0, 207);

        // This bench lies on the path's own line at x 0; the two at 4.5 off centre cover 2.75 to
        // 6.25 on their side and leave the middle open.
        Bench(t, 0, 40);
        Bench(t, -4.5f, 50);
        Bench(t, 4.5f, 206);
        Goal(t, 110);
        RollingBall(t, -3.5f, 132, 0.8f);
        // Gives five pairs, at z 174, 180, 186, 192 and 198, all on the raised veranda floor that
        // Pillar assumes.
        for (float z = 174; z < 200; z += 6)
        {
            Pillar(t, -4.2f, z);
            Pillar(t, 4.2f, z);
        }

        // Each point is x, z and height, the height being 1 above the ground: 1.5 on the veranda,
        // 1 elsewhere. The line goes between the goal posts at 110 and shifts to x 1.5 to pass the
        // ball at x -3.5, z 132.
        t.Path(
            (0, 6, 1), (0, 16, 1), (0, 28, 1), (0, 40, 1), (0, 48, 1), (0, 58, 1), (0, 70, 1), (0, 82, 1), (0, 94, 1),
            (0, 104, 1), (0, 112, 1), (1.5f, 122, 1), (1.5f, 134, 1), (0, 146, 1), (0, 158, 1), (0, 168, 1), (0, 176, 1.5f),
            (0, 188, 1.5f), (0, 198, 1.5f), (0, 206, 1), (0, 212, 1), (0, 218, 1), (0, 226, 1), (0, 238, 1), (0, 250, 1),
            (0, 258, 1), (0, EndZ + 2, 1));

        Campus(t);
    }

    private static void Campus(TrackBuilder t)
    {
        var glass = new Color(0.55f, 0.75f, 0.9f);
        var roof = new Color(0.7f, 0.25f, 0.2f);
        // Classroom blocks on both sides, with the veranda block right beside the lane.
        for (int i = 0; i < 7; i++)
        {
            t.Building(-17, 10 + i * 38, 8, 30, 7, Wall, glass, roof: roof);
            // Index 4 would put a block at z 180, beside the veranda, so that place stays empty.
            if (i != 4) t.Building(18, 28 + i * 38, 8, 30, 7, Wall, glass, roof: roof);
        }
        foreach (var side in new[] { -1f, 1f })
        {
            // Despite the variable's name, each roof spans 7 to 12 units from the centre line, so
            // the middle of the lane stays open to the sky. At 30 long and centred on 185 it
            // matches the veranda's 170 to 200.
            var roofOverLane = t.Prop("Veranda Roof", new Vector3(side * 9.5f, 0, 185));
            TrackBuilder.Visual(roofOverLane, Shape.Box, new Vector3(0, 4.2f, 0), new Vector3(5, 0.25f, 30), roof);
        }
        // The flag pole beside the ceremony yard.
        var pole = t.Prop("Flag Pole", new Vector3(-10, 0, 8));
        TrackBuilder.Visual(pole, Shape.Cylinder, new Vector3(0, 0.25f, 0), new Vector3(3, 0.5f, 3), Concrete);
        TrackBuilder.Visual(pole, Shape.Cylinder, new Vector3(0, 5, 0), new Vector3(0.16f, 10, 0.16f), new Color(0.85f, 0.85f, 0.88f));
        TrackBuilder.Visual(pole, Shape.Sphere, new Vector3(0, 10.1f, 0), new Vector3(0.3f), new Color(0.95f, 0.8f, 0.2f));
        // The flag is its own child object so that the floating motion added below moves the cloth
        // and not the pole.
        var flag = new GameObject(t.Game, "Flag", pole.transform);
        flag.transform.localPosition = new Vector3(0, 9.2f, 0);
        // Half the width is used as the x offset, which puts the cloth's inner edge on the pole's
        // axis.
        TrackBuilder.Visual(flag, Shape.Box, new Vector3(0.9f, 0.3f, 0), new Vector3(1.8f, 0.6f, 0.03f), new Color(0.85f, 0.1f, 0.1f));
        TrackBuilder.Visual(flag, Shape.Box, new Vector3(0.9f, -0.3f, 0), new Vector3(1.8f, 0.6f, 0.03f), Color.White);
        var wave = flag.AddComponent<FloatingController>();
        wave.amplitude = 0.08f;
        wave.speed = 3f;
        wave.looksOnly = true;
        // Playground: a merry-go-round and a basketball hoop.
        var ride = t.Prop("Merry-go-round", new Vector3(14, 0, 120));
        TrackBuilder.Visual(ride, Shape.Cylinder, new Vector3(0, 0.3f, 0), new Vector3(4, 0.2f, 4), new Color(0.95f, 0.6f, 0.1f));
        // Each bar crosses the whole disc, so four bars at 45 degree steps make eight arms.
        for (int i = 0; i < 4; i++)
            TrackBuilder.Visual(ride, Shape.Box, new Vector3(0, 0.9f, 0), new Vector3(0.08f, 1.2f, 3.8f), new Color(0.2f, 0.45f, 0.9f), MathUtil.Euler(0, i * 45, 0));
        ride.AddComponent<HorizontalRotator>();
        var hoop = t.Prop("Basketball Hoop", new Vector3(-12, 0, 150));
        TrackBuilder.Visual(hoop, Shape.Cylinder, new Vector3(0, 1.6f, 0), new Vector3(0.15f, 3.2f, 0.15f), new Color(0.3f, 0.3f, 0.3f));
        TrackBuilder.Visual(hoop, Shape.Box, new Vector3(0.5f, 3.3f, 0), new Vector3(0.05f, 1.1f, 1.6f), Color.White);
        TrackBuilder.Visual(hoop, Shape.Torus, new Vector3(0.8f, 2.9f, 0), new Vector3(0.5f, 0.05f, 0.5f), new Color(1f, 0.4f, 0.1f));
        for (int i = 0; i < 12; i++)
        {
            t.Tree(-11, -4 + i * 24, 0.9f);
            t.Tree(11.5f, 8 + i * 24, 0.9f);
        }
        // The school gate at the far end.
        var gate = t.Prop("School Gate", new Vector3(0, 0, EndZ + 14));
        // The posts reach y 5 and the beam starts at 4.7, so they overlap and show no gap.
        TrackBuilder.Visual(gate, Shape.Box, new Vector3(-9, 2.5f, 0), new Vector3(1.2f, 5, 1.2f), Wall);
        TrackBuilder.Visual(gate, Shape.Box, new Vector3(9, 2.5f, 0), new Vector3(1.2f, 5, 1.2f), Wall);
        TrackBuilder.Visual(gate, Shape.Box, new Vector3(0, 5.4f, 0), new Vector3(19.5f, 1.4f, 0.6f), new Color(0.2f, 0.4f, 0.75f));
        t.Hill(0, 360, 70, new Color(0.4f, 0.6f, 0.4f));
    }

    private static void PitchLines(TrackBuilder t)
    {
        var chalk = new Color(0.95f, 0.95f, 0.95f);
        // Offsets below are relative to z 110, the goal line. The 0.01 lift keeps the chalk from
        // lying in the same plane as the grass.
        var lines = t.Prop("Pitch Lines", new Vector3(0, 0.01f, 110));
        TrackBuilder.Visual(lines, Shape.Box, new Vector3(0, 0, 0), new Vector3(W * 2, 0.01f, 0.15f), chalk);
        TrackBuilder.Visual(lines, Shape.Torus, Vector3.Zero + new Vector3(0, 0, -30), new Vector3(8, 0.01f, 8), chalk);
        // At 78 long this runs from z 71 to 149, one unit inside the pitch at both ends.
        TrackBuilder.Visual(lines, Shape.Box, new Vector3(-W + 0.3f, 0, 0), new Vector3(0.15f, 0.01f, 78), chalk);
        TrackBuilder.Visual(lines, Shape.Box, new Vector3(W - 0.3f, 0, 0), new Vector3(0.15f, 0.01f, 78), chalk);
        TrackBuilder.Visual(lines, Shape.Box, new Vector3(0, 0, -8), new Vector3(10, 0.01f, 0.15f), chalk);
    }

    /// <summary>A goal across the lane: solid posts, a crossbar and net high enough to hop under.</summary>
    private static void Goal(TrackBuilder t, float z)
    {
        foreach (var x in new[] { -3f, 3f })
        {
            // The centre is at half the height, so the post stands on ground at 0; a goal on a
            // raised strip would need a height offset.
            var post = t.Obstacle(new Vector3(x, 1.6f, z), new Vector3(0.25f, 3.2f, 0.25f), Color.White, "Goal Post");
            post.GetComponent<Visual>()!.shape = Shape.Cylinder;
        }
        var goal = t.Prop("Goal", new Vector3(0, 0, z));
        // The turn by 90 degrees lays the cylinder along x. Its 6.25 length is the 6 between post
        // centres plus one post width, so the ends are flush.
        TrackBuilder.Visual(goal, Shape.Cylinder, new Vector3(0, 3.2f, 0), new Vector3(0.25f, 6.25f, 0.25f), Color.White, MathUtil.Euler(0, 0, 90));
        // The net is a roof and two sides without a back panel or colliders of its own, so racers
        // run straight through.
        TrackBuilder.Visual(goal, Shape.Box, new Vector3(0, 3.25f, 1.2f), new Vector3(6, 0.03f, 2.4f), new Color(1, 1, 1, 0.35f));
        TrackBuilder.Visual(goal, Shape.Box, new Vector3(-3, 1.6f, 1.2f), new Vector3(0.03f, 3.2f, 2.4f), new Color(1, 1, 1, 0.35f));
        TrackBuilder.Visual(goal, Shape.Box, new Vector3(3, 1.6f, 1.2f), new Vector3(0.03f, 3.2f, 2.4f), new Color(1, 1, 1, 0.35f));
    }

    /// <summary>A low bench racers hop onto or over.</summary>
    private static void Bench(TrackBuilder t, float x, float z)
    {
        var wood = new Color(0.6f, 0.4f, 0.25f);
        var bench = t.Obstacle(new Vector3(x, 0.25f, z), new Vector3(3.5f, 0.5f, 0.8f), wood, "Bench");
        // Hides the plain block, whose object still carries the collision shape; the seat and legs
        // below are fitted to it, the seat's top and the block's top both being at 0.5.
        bench.GetComponent<Visual>()!.visible = false;
        TrackBuilder.Visual(bench, Shape.Box, new Vector3(0, 0.2f, 0), new Vector3(3.5f, 0.1f, 0.8f), wood);
        foreach (var dx in new[] { -1.5f, 1.5f })
            TrackBuilder.Visual(bench, Shape.Box, new Vector3(dx, -0.05f, 0), new Vector3(0.12f, 0.4f, 0.7f), new Color(0.3f, 0.3f, 0.32f));
    }

    private static void Pillar(TrackBuilder t, float x, float z)
    {
        // The 0.5 is the veranda's floor height and 1.8 is half the pillar's height, so both must
        // follow if either changes.
        var p = t.Obstacle(new Vector3(x, 0.5f + 1.8f, z), new Vector3(0.5f, 3.6f, 0.5f), Wall, "Pillar");
        p.GetComponent<Visual>()!.shape = Shape.Cylinder;
    }

    /// <summary>A giant football spinning on the spot; a sphere looks the same at every turn, so racers simply hop over it.</summary>
    private static void RollingBall(TrackBuilder t, float x, float z, float radius)
    {
        // Using the radius as height rests the ball on ground at 0.
        var ball = t.Prop("Giant Ball", new Vector3(x, radius, z));
        ball.AddComponent<SphereCollider>().radius = radius;
        TrackBuilder.Visual(ball, Shape.Sphere, Vector3.Zero, new Vector3(radius * 2), Color.White);
        for (int i = 0; i < 6; i++)
        {
            // Puts each spot just under the surface, 0.93 of the radius out. With its half depth
            // of 0.1 it reaches 1.03, so it shows through the white; LookRotation turns its thin
            // side outwards.
            var dir = MathUtil.Rotate(new Vector3(0, 0, radius * 0.93f), MathUtil.Euler(i * 60 % 180 - 45, i * 72, 0));
            TrackBuilder.Visual(ball, Shape.Sphere, dir, new Vector3(radius * 0.6f, radius * 0.6f, radius * 0.2f), Color.Black, MathUtil.LookRotation(dir));
        }
        var spin = ball.AddComponent<RotatorController>();
        spin.speed = 140;
    }
}
