/*
 * Assembles the festival track with a TrackBuilder, z along the lane and x across it. Register
 * passes Build to the scene registry; Build lays the lane, pool, stage, pads, carts and path,
 * calling Fountain on the way, and finishes with Fair, which lines the lane with stalls and calls
 * StageDecor, FerrisWheel and Carousel. Still parts are visuals hung on a prop, while the wheel
 * and the ride are child objects of their own so that they can turn beneath a fixed frame. The
 * pool at z 96 to 108 and the stage at z 196 to 216 are numbers repeated in several methods and
 * must stay in step.
 */
using System.Numerics;
using Pulvana.Online.Scenery;
using Pulvana.Platform;
using Pulvana.Platform.Looks;

namespace Pulvana.Content.Tracks;

/// <summary>
/// "mm7", the night festival: a fairground lane under strings of glowing lanterns, food carts to dodge, a fountain
/// pool crossed on two footbridges, and a run over the festival stage, with a turning Ferris wheel and carousel
/// and fireworks overhead.
/// </summary>
public static class Mm7
{
    public const string Name = "mm7";
    public const float EndZ = 270f;
    /// <summary>Bands of flat, clear lane kept free for crate rows.</summary>
    public static readonly float[] CrateRows = { 28f, 124f, 250f };

    private const float W = TrackBuilder.HalfWidth;
    private static readonly Color Earth = new(0.4f, 0.34f, 0.3f);
    private static readonly Color Carpet = new(0.6f, 0.1f, 0.12f);
    private static readonly Color Wood = new(0.4f, 0.27f, 0.18f);
    /// <summary>
    /// Code below picks from this with a literal % 5. With fewer than five colours those lookups
    /// would run out of range, and a sixth would not be reached by them.
    /// </summary>
    private static readonly Color[] LanternColors =
    {
        new(1f, 0.35f, 0.2f), new(1f, 0.8f, 0.25f), new(0.35f, 0.8f, 1f), new(1f, 0.45f, 0.75f), new(0.5f, 1f, 0.45f),
    };

    public static void Register(Game game) => game.Scenes.Register(Name, Build);

    private static void Build(Game game)
    {
        var t = new TrackBuilder(game, skyIndex: 3, fog: new Color(0.07f, 0.07f, 0.16f));
        // Moonlight from above and the warm glow of the lanterns round the racers near the camera: one's own racer
        // reads against the dark lane while the fair beyond stays in the night.
        t.Sun.color = new Color(0.62f, 0.68f, 1f);
        t.Sun.intensity = 0.5f;
        t.Sun.ambient = 0.34f;
        t.Sun.viewerFill = 0.85f;
        t.Sun.viewerFillColor = new Color(1f, 0.84f, 0.62f);
        t.Scaffold(EndZ, new Color(0.95f, 0.75f, 0.15f));
        foreach (var z in CrateRows) t.CrateRow(z);
        t.CleanUpVolume();

        t.Ground(-W, W, -20, 96, Earth);
        t.Ground(-W, W, 108, EndZ + 8, Earth);
        t.Ground(-60, -W - 0.6f, -30, 300, TrackBuilder.Darker(Earth), top: -0.05f);
        t.Ground(W + 0.6f, 60, -30, 300, TrackBuilder.Darker(Earth), top: -0.05f);
        t.Fences(-14, 96, Wood);
        t.Fences(108, EndZ + 8, Wood);
        // The carpet stops for the pool and the stage. Each strip is centred between its ends, so
        // -12 to 96 becomes a 108-long box at z 42.
        foreach (var (z0, z1) in new[] { (-12f, 96f), (108f, 196f), (216f, EndZ + 8) })
            TrackBuilder.Visual(t.Prop("Carpet", new Vector3(0, 0.01f, (z0 + z1) / 2)), Shape.Box, Vector3.Zero, new Vector3(3f, 0.02f, z1 - z0), Carpet);

        // The fountain pool: two footbridges either side of the fountain.
        t.Water(96, 108);
        // The bridges leave the middle of the pool to the fountain at x 0. The path takes this
        // one, along its centre line at x -3.5.
        t.Bridge(-6f, -1f, 96, 108, Wood, rails: true);
        t.Bridge(1.5f, 6f, 96, 108, Wood, rails: true);
        Fountain(t, 0, 102);
        // The stage: up the front, across, down the back.
        var stage = t.Obstacle(new Vector3(0, 0.4f, 206), new Vector3(W * 2, 0.8f, 20), new Color(0.25f, 0.18f, 0.15f), "Stage");
        // Offsets are from the stage's centre, so 0.41 puts the strip just above the top surface,
        // 0.4 over that centre.
        TrackBuilder.Visual(stage, Shape.Box, new Vector3(0, 0.41f, 0), new Vector3(4f, 0.01f, 20), Carpet);

        t.Pad("speedUp", -3.5f, 18, 3, 4, new Color(0.2f, 0.85f, 0.3f));
        t.Pad("speedUp", 3.5f, 18, 3, 4, new Color(0.2f, 0.85f, 0.3f));
        t.Pad("speedDown", 3, 50, 5, 5, new Color(1f, 0.7f, 0.85f)); // spilt candy floss
        t.Pad("gravityDown", -3.5f, 72, 3.5f, 4, new Color(0.45f, 0.8f, 1f));
        t.Pad("turbo", 0, 130, 3, 4, new Color(1f, 0.55f, 0.05f));
        t.Pad("gravityUp", 3.5f, 150, 3.5f, 4, new Color(0.55f, 0.25f, 0.85f));
        t.Pad("forceRight", -5, 170, 3, 5, new Color(0.95f, 0.85f, 0.2f));
        t.Pad("forceLeft", 5, 178, 3, 5, new Color(0.95f, 0.85f, 0.2f));
        t.Pad("speedUp", 0, 230, 3, 4, new Color(0.2f, 0.85f, 0.3f));
        t.ReverseSign(4, 64);
        t.ReverseSign(-4, 118);
        t.ReverseSign(0, 240);

        t.Cart(-4, 36, 0, new Color(0.85f, 0.25f, 0.2f), solid: true);
        t.Cart(4, 84, 0, new Color(0.2f, 0.55f, 0.85f), solid: true);
        t.Cart(-4, 160, 0, new Color(0.9f, 0.7f, 0.15f), solid: true);
        t.Cart(4, 258, 0, new Color(0.3f, 0.7f, 0.35f), solid: true);
        // Repeats the four cart positions to hang a lantern over each, so a moved cart must be
        // changed here too. The colour index comes from z: 36 gives 1, 84 gives 4, 160 gives 0 and
        // 258 gives 3.
        foreach (var c in new[] { (-4f, 36f), (4f, 84f), (-4f, 160f), (4f, 258f) })
            t.Lantern(new Vector3(c.Item1, 3.3f, c.Item2), LanternColors[(int)c.Item2 % 5], bob: true, 0.5f);

        // Points are x, z and height. Height is 1 on the ground and 1.8 over the stage, which
        // keeps it 1 above the 0.8-high top. The line steers round the carts at x 4 and -4 and
        // past the sticky pad at x 3, z 50.
        t.Path(
            (0, 6, 1), (3.5f, 16, 1), (3.5f, 26, 1), (0, 40, 1), (-2, 46, 1), (-2, 56, 1), (0, 66, 1), (0, 76, 1), (0, 86, 1),
            (-3.5f, 94, 1), (-3.5f, 102, 1), (-3.5f, 110, 1), (0, 118, 1), (0, 130, 1), (0, 142, 1), (0, 154, 1), (0, 166, 1),
            (0, 178, 1), (0, 190, 1), (0, 198, 1.8f), (0, 206, 1.8f), (0, 214, 1.8f), (0, 224, 1), (0, 236, 1), (0, 248, 1),
            (0, 258, 1), (0, EndZ + 2, 1));

        Fair(t);
    }

    private static void Fair(TrackBuilder t)
    {
        var awnings = new[] { new Color(0.9f, 0.2f, 0.2f), new Color(0.2f, 0.45f, 0.9f), new Color(0.95f, 0.6f, 0.1f), new Color(0.6f, 0.2f, 0.7f) };
        var goods = new[] { new Color(1f, 0.85f, 0.3f), new Color(1f, 0.5f, 0.7f), new Color(0.9f, 0.3f, 0.2f) };
        // Nineteen rows 15 apart run from z -8 to 262, with a lantern string over every second
        // one.
        for (int i = 0; i < 19; i++)
        {
            float z = -8 + i * 15;
            if (i % 2 == 0) t.LanternString(z, 5.4f, LanternColors);
            foreach (var side in new[] { -1f, 1f })
            {
                // The stall is centred 7 past the row, turned by side * 90 so the two sides mirror
                // each other. Shifting the awning index by one on the right gives facing stalls
                // different colours.
                t.Stall(side * 10, z + 7, side * 90, awnings[(i + (side > 0 ? 1 : 0)) % 4], goods, solid: false);
                // This lantern and the next hang 1.6 before and behind the stall's centre, at z +
                // 7.
                t.Lantern(new Vector3(side * 10, 3.4f, z + 5.4f), LanternColors[(i + 2) % 5]);
                t.Lantern(new Vector3(side * 10, 3.4f, z + 8.6f), LanternColors[(i + 3) % 5]);
                var post = t.Prop("Light Post", new Vector3(side * 8.2f, 0, z));
                TrackBuilder.Visual(post, Shape.Cylinder, new Vector3(0, 2.3f, 0), new Vector3(0.14f, 4.6f, 0.14f), new Color(0.2f, 0.2f, 0.22f));
                TrackBuilder.Visual(post, Shape.Sphere, new Vector3(0, 4.7f, 0), new Vector3(0.55f), new Color(1f, 0.95f, 0.75f)).look = LookNames.Unlit;
            }
        }
        StageDecor(t);
        FerrisWheel(t, 34, 150);
        Carousel(t, -26, 90);
        foreach (var (x, z, c) in new[] { (-20f, 260f, new Color(1f, 0.4f, 0.3f)), (25f, 300f, new Color(0.4f, 0.8f, 1f)), (-5f, 340f, new Color(1f, 0.9f, 0.3f)) })
        {
            // Fireworks reuse the smoke emitter. Smoke returns it, so spread, gravity and end
            // colour can be set afterwards; ending on the same colour with alpha 0 makes the
            // sparks fade out instead of changing hue.
            var fw = t.Smoke(new Vector3(x, 34, z), c, rate: 40, size: 0.5f, speed: 9f, lifetime: 1.1f);
            fw.spread = 1f;
            fw.gravity = 3f;
            fw.endColor = c.WithAlpha(0);
        }
    }

    /// <summary>The performers' side of the stage beyond the fence, with a gamelan, dancers and spotlights.</summary>
    private static void StageDecor(TrackBuilder t)
    {
        foreach (var side in new[] { -1f, 1f })
        {
            // Each wing is 10 wide around x 13, so it covers 8 to 18, and its floor has the
            // stage's height and length to read as one platform.
            var wing = t.Prop("Stage Wing", new Vector3(side * 13, 0, 206));
            TrackBuilder.Visual(wing, Shape.Box, new Vector3(0, 0.4f, 0), new Vector3(10, 0.8f, 20), new Color(0.25f, 0.18f, 0.15f));
            // Local x is side * 5, the outer edge, so the back wall stands behind the performers
            // as seen from the lane.
            TrackBuilder.Visual(wing, Shape.Box, new Vector3(side * 5, 4.5f, 0), new Vector3(0.4f, 8, 20), new Color(0.45f, 0.08f, 0.1f));
            TrackBuilder.Visual(wing, Shape.Box, new Vector3(0, 8.3f, 0), new Vector3(10.5f, 0.6f, 20.5f), new Color(0.55f, 0.4f, 0.1f));
            for (int i = 0; i < 3; i++)
            {
                // A height of 0.8 stands the dancers on the wing's floor. They step back from the
                // lane by 1.5 and along it by 6 each.
                var dancer = t.Prop("Dancer", new Vector3(side * (11 + i * 1.5f), 0.8f, 199 + i * 6));
                TrackBuilder.Visual(dancer, Shape.Cone, new Vector3(0, 0.6f, 0), new Vector3(0.9f, 1.2f, 0.9f), LanternColors[(i + (side > 0 ? 2 : 0)) % 5]);
                TrackBuilder.Visual(dancer, Shape.Sphere, new Vector3(0, 1.45f, 0), new Vector3(0.45f), new Color(0.9f, 0.72f, 0.55f));
                TrackBuilder.Visual(dancer, Shape.Cone, new Vector3(0, 1.85f, 0), new Vector3(0.5f, 0.5f, 0.5f), new Color(0.95f, 0.8f, 0.2f));
                TrackBuilder.Visual(dancer, Shape.Box, new Vector3(0, 1.1f, 0), new Vector3(1.6f, 0.08f, 0.1f), new Color(0.95f, 0.8f, 0.2f), MathUtil.Euler(0, 0, 15));
            }
            for (int i = 0; i < 4; i++)
                TrackBuilder.Visual(wing, Shape.Cylinder, new Vector3(-side * 2, 1.1f, -6 + i * 4), new Vector3(0.9f, 0.5f, 0.9f), new Color(0.75f, 0.6f, 0.2f));
            // The lamps hang 4 before the stage's front edge; the yaw changes sign with the side
            // so that the pair mirror each other.
            var spot = t.Prop("Spotlight", new Vector3(side * 9, 8, 192));
            TrackBuilder.Visual(spot, Shape.Cylinder, Vector3.Zero, new Vector3(0.6f, 0.8f, 0.6f), new Color(1f, 1f, 0.9f), MathUtil.Euler(50, -side * 30, 0)).look = LookNames.Unlit;
        }
    }

    private static void Fountain(TrackBuilder t, float x, float z)
    {
        // The base is sunk to -1.2, and part heights count from there: the bowl at 2.3 ends up at
        // 1.1 in the world.
        var f = t.Prop("Fountain", new Vector3(x, -1.2f, z));
        TrackBuilder.Visual(f, Shape.Cylinder, new Vector3(0, 1, 0), new Vector3(1.4f, 2.4f, 1.4f), new Color(0.75f, 0.75f, 0.72f));
        TrackBuilder.Visual(f, Shape.Cylinder, new Vector3(0, 2.3f, 0), new Vector3(2.4f, 0.3f, 2.4f), new Color(0.75f, 0.75f, 0.72f));
        TrackBuilder.Visual(f, Shape.Sphere, new Vector3(0, 2.8f, 0), new Vector3(0.8f), new Color(0.4f, 0.8f, 1f)).look = LookNames.Unlit;
        // Placed in world coordinates, unlike the parts above: the ball's top is at -1.2 + 2.8 +
        // 0.4 = 2.0, so spray from 1.9 seems to leave its tip.
        var spray = t.Smoke(new Vector3(x, 1.9f, z), new Color(0.7f, 0.9f, 1f, 0.8f), rate: 30, size: 0.25f, speed: 4.5f, lifetime: 1f);
        spray.gravity = 9f;
        spray.spread = 0.35f;
    }

    private static void FerrisWheel(TrackBuilder t, float x, float z)
    {
        var frame = t.Prop("Ferris Wheel", new Vector3(x, 0, z));
        var steel = new Color(0.8f, 0.8f, 0.85f);
        // The legs lean 14 degrees towards each other. Centred at x -4 and 19 long, this one runs
        // from about x -6.3 at the ground to -1.7 near the hub's height of 18.
        TrackBuilder.Visual(frame, Shape.Cylinder, new Vector3(-4, 9, 0), new Vector3(0.5f, 19, 0.5f), steel, MathUtil.Euler(0, 0, -14));
        TrackBuilder.Visual(frame, Shape.Cylinder, new Vector3(4, 9, 0), new Vector3(0.5f, 19, 0.5f), steel, MathUtil.Euler(0, 0, 14));
        // The wheel is turned so that its own right axis is the axle; it then rolls slowly about it.
        var wheel = new GameObject(t.Game, "Wheel", frame.transform);
        wheel.transform.localPosition = new Vector3(0, 18, 0);
        wheel.transform.localRotation = MathUtil.Euler(0, 90, 0);
        // The ring is tipped 90 degrees so that it stands upright around the local x axis, the
        // same axis the spokes are turned about. A width of 28 gives the radius of 14 used below.
        TrackBuilder.Visual(wheel, Shape.Torus, Vector3.Zero, new Vector3(28, 0.5f, 28), steel, MathUtil.Euler(0, 0, 90));
        for (int i = 0; i < 12; i++)
        {
            var spoke = MathUtil.AxisAngle(Vector3.UnitX, i * MathF.PI / 6);
            // The rim point is (0, 14, 0) turned by 30 degrees per step. A 14-long spoke centred
            // at half that vector reaches exactly from hub to rim.
            var at = MathUtil.Rotate(new Vector3(0, 14, 0), spoke);
            TrackBuilder.Visual(wheel, Shape.Cylinder, at / 2, new Vector3(0.15f, 14, 0.15f), steel, spoke);
            TrackBuilder.Visual(wheel, Shape.Box, at, new Vector3(1.6f, 1.4f, 1.6f), LanternColors[i % 5]);
            TrackBuilder.Visual(wheel, Shape.Sphere, at * 1.02f, new Vector3(0.5f), LanternColors[(i + 2) % 5]).look = LookNames.Unlit;
        }
        var spin = wheel.AddComponent<RotatorController>();
        spin.speed = 12;
        spin.rotate = RotatorController.Vertical;
    }

    private static void Carousel(TrackBuilder t, float x, float z)
    {
        var c = t.Prop("Carousel", new Vector3(x, 0, z));
        TrackBuilder.Visual(c, Shape.Cylinder, new Vector3(0, 0.3f, 0), new Vector3(10, 0.6f, 10), new Color(0.9f, 0.85f, 0.7f));
        TrackBuilder.Visual(c, Shape.Cone, new Vector3(0, 5.5f, 0), new Vector3(11, 2.5f, 11), new Color(0.85f, 0.2f, 0.25f));
        TrackBuilder.Visual(c, Shape.Cylinder, new Vector3(0, 2.5f, 0), new Vector3(0.6f, 5, 0.6f), new Color(0.95f, 0.8f, 0.3f));
        // Poles, seats and lights go on this child so that they turn while the floor, roof and
        // centre post stay put.
        var ride = new GameObject(t.Game, "Ride", c.transform);
        ride.transform.localPosition = Vector3.Zero;
        for (int i = 0; i < 8; i++)
        {
            // Eight places 45 degrees apart at radius 3.8, inside the floor's radius of 5. The
            // seat below takes the same angle, so each keeps the same facing relative to the
            // centre.
            var at = MathUtil.Rotate(new Vector3(0, 0, 3.8f), MathUtil.Euler(0, i * 45, 0));
            // The poles run from 0.4 to 4.4, ending inside the floor below and the roof above, so
            // no gap shows as they go round.
            TrackBuilder.Visual(ride, Shape.Cylinder, at + new Vector3(0, 2.4f, 0), new Vector3(0.08f, 4, 0.08f), new Color(0.95f, 0.8f, 0.3f));
            TrackBuilder.Visual(ride, Shape.Box, at + new Vector3(0, 1.5f, 0), new Vector3(0.5f, 0.8f, 1.3f), LanternColors[i % 5], MathUtil.Euler(0, i * 45, 0));
            TrackBuilder.Visual(ride, Shape.Sphere, at + new Vector3(0, 4.3f, 0), new Vector3(0.35f), LanternColors[(i + 1) % 5]).look = LookNames.Unlit;
        }
        ride.AddComponent<HorizontalRotator>();
    }
}
