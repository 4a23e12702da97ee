/*
 * Registers the bamboo forest scene and builds it from code. Register hands Build to the scene
 * table; Build sets the light and fog, lays the lane and its hazards through one TrackBuilder, and
 * ends with Grove, which fills the roadside. Clump serves both: Build asks for solid clumps that
 * block part of the lane, Grove for ones that are looks only. The gaps at z 190 to 202 and 228 to
 * 252 are repeated in ground, fences and bridges, so they must be changed together.
 */
using System.Numerics;
using Pulvana.Online.Scenery;
using Pulvana.Platform;
using Pulvana.Platform.Looks;

namespace Pulvana.Content.Tracks;

/// <summary>
/// "mm9", the misty bamboo forest: a mossy path between towering bamboo clumps, rolling logs to hop, a grove of
/// spinning bamboo trunks to weave through, a stream on a log bridge and a misty ravine crossed on a walkway.
/// </summary>
public static class Mm9
{
    public const string Name = "mm9";
    public const float EndZ = 306f;
    /// <summary>Bands of flat, clear lane kept free for crate rows.</summary>
    public static readonly float[] CrateRows = { 26f, 104f, 286f };

    private const float W = TrackBuilder.HalfWidth;
    private static readonly Color Moss = new(0.36f, 0.4f, 0.24f);
    private static readonly Color Forest = new(0.26f, 0.34f, 0.2f);
    private static readonly Color Stem = new(0.45f, 0.62f, 0.28f);
    private static readonly Color OldStem = new(0.62f, 0.6f, 0.32f);
    private static readonly Color Leaf = new(0.3f, 0.55f, 0.22f);
    private static readonly Color Log = new(0.42f, 0.3f, 0.2f);
    private static readonly Color Mist = new(0.92f, 0.95f, 0.95f, 0.35f);

    public static void Register(Game game) => game.Scenes.Register(Name, Build);

    private static void Build(Game game)
    {
        var t = new TrackBuilder(game, skyIndex: 4, fog: new Color(0.7f, 0.78f, 0.72f));
        // The builder has its light and camera as soon as it is constructed, so they can be tuned
        // before anything is placed.
        t.Sun.intensity = 0.75f;
        t.Sun.ambient = 0.55f;
        t.Sun.color = new Color(0.9f, 1f, 0.9f);
        t.Camera.fogDensity = 0.008f;
        t.Scaffold(EndZ, new Color(0.3f, 0.65f, 0.3f));
        foreach (var z in CrateRows) t.CrateRow(z);
        t.CleanUpVolume();

        t.Ground(-W, W, -20, 190, Moss);
        t.Ground(-W, W, 202, 228, Moss);
        t.Ground(-W, W, 252, EndZ + 8, Moss);
        // Unlike the lane, the forest floor runs on to 320, but it leaves out the same two gaps so
        // that stream and ravine cut right across.
        foreach (var (z0, z1) in new[] { (-30f, 190f), (202f, 228f), (252f, 320f) })
        {
            t.Ground(-60, -W - 0.6f, z0, z1, Forest, top: -0.05f);
            t.Ground(W + 0.6f, 60, z0, z1, Forest, top: -0.05f);
        }
        t.Fences(-14, 190, OldStem);
        t.Fences(202, 228, OldStem);
        t.Fences(252, EndZ + 8, OldStem);

        // The stream and its log bridge.
        t.Water(190, 202);
        t.Bridge(-2.5f, 2.5f, 190, 202, Log, rails: true);
        // The ravine: a walkway in the middle and a narrow plank on the right, mist rising from below.
        t.Bridge(-2.5f, 2.5f, 228, 252, new Color(0.55f, 0.42f, 0.28f), rails: true);
        // Starts 4 units after the ravine's near edge and stops 4 before the far one, so racers
        // have to hop on and off it.
        t.Bridge(4f, 5.5f, 232, 248, new Color(0.5f, 0.38f, 0.25f));
        for (int i = 0; i < 4; i++)
            t.Smoke(new Vector3(i % 2 == 0 ? -5 : 5.5f, -6, 231 + i * 6), Mist, rate: 6, size: 4f, speed: 1.2f, lifetime: 5f);

        t.Pad("speedUp", 0, 14, 3, 4, new Color(0.2f, 0.85f, 0.3f));
        t.Pad("speedDown", -3.5f, 40, 4, 5, new Color(0.55f, 0.45f, 0.25f)); // deep leaf litter
        t.Pad("turbo", 0, 90, 3, 4, new Color(1f, 0.55f, 0.05f));
        t.Pad("gravityDown", 3.5f, 164, 3.5f, 4, new Color(0.45f, 0.8f, 1f));
        t.Pad("gravityUp", -3.5f, 164, 3.5f, 4, new Color(0.55f, 0.25f, 0.85f));
        t.Pad("forceRight", -5, 212, 3, 5, new Color(0.85f, 0.95f, 0.85f)); // gusts through the stems
        t.Pad("forceLeft", 5, 218, 3, 5, new Color(0.85f, 0.95f, 0.85f));
        t.Pad("speedUp", 0, 262, 3, 4, new Color(0.2f, 0.85f, 0.3f));
        t.ReverseSign(4, 100);
        t.ReverseSign(-4, 156);
        t.ReverseSign(0, 274);

        // Rolling logs: two full-width hurdles, then two half-width ones.
        t.RollingLog(0, 60, W * 2 - 0.4f, 0.4f, Log, 160);
        t.RollingLog(0, 66, W * 2 - 0.4f, 0.4f, Log, -160);
        t.RollingLog(-3.5f, 176, W - 0.2f, 0.45f, Log, 200);
        t.RollingLog(3.5f, 182, W - 0.2f, 0.45f, Log, -200);
        // The grove of spinning trunks.
        foreach (var (x, z, speed) in new[] { (-3.5f, 122f, 120f), (3.5f, 122f, -120f), (0f, 134f, 150f), (-4.5f, 146f, -90f), (4.5f, 146f, 90f) })
            t.SpinningPost(x, z, 0.4f, 5.5f, OldStem, Leaf, speed);
        // A solid clump is 1.6 wide, so at 4.5 it blocks x 3.7 to 5.3 on one side and leaves the
        // middle free.
        Clump(t, 4.5f, 30, solid: true);
        Clump(t, -4.5f, 84, solid: true);
        Clump(t, 4.5f, 206, solid: true);
        Clump(t, -4.5f, 280, solid: true);

        // Heights stay at 1 because the lane has no raised part. The line passes between the
        // trunks at z 122, then swings to x -3 to get round the one standing at x 0, z 134.
        t.Path(
            (0, 6, 1), (0, 14, 1), (0, 26, 1), (0, 36, 1), (0, 48, 1), (0, 56, 1), (0, 64, 1), (0, 74, 1), (0, 84, 1),
            (0, 92, 1), (0, 104, 1), (0, 112, 1), (0, 120, 1), (0, 126, 1), (-3, 132, 1), (-3, 140, 1), (0, 148, 1),
            (0, 158, 1), (0, 168, 1), (0, 180, 1), (0, 188, 1), (0, 196, 1), (0, 204, 1), (0, 214, 1), (0, 224, 1),
            (0, 232, 1), (0, 240, 1), (0, 248, 1), (0, 256, 1), (0, 266, 1), (0, 278, 1), (0, 290, 1), (0, EndZ + 2, 1));

        Grove(t);
    }

    private static void Grove(TrackBuilder t)
    {
        for (int i = 0; i < 29; i++)
        {
            float z = -14 + i * 11;
            // Drops the rows at 228, 239 and 250, which would hang over the ravine.
            if (z > 226 && z < 254) continue;
            // The remainders scatter the clumps without random numbers, so the forest is the same
            // on each build: here x steps through -9, -11, -13, -10 and -12.
            Clump(t, -9 - (i * 7 % 5), z + (i % 3), solid: false);
            Clump(t, 9.5f + (i * 3 % 4), z + 4, solid: false);
            // Taller clumps form a back row, on the left for even rows and on the right for odd
            // ones.
            if (i % 2 == 0) Clump(t, -16 - (i % 4) * 2, z + 2, solid: false, tall: 14);
            if (i % 2 == 1) Clump(t, 17 + (i % 3) * 2, z, solid: false, tall: 14);
        }
        // Low banks of mist drifting up and down between the stems.
        for (int i = 0; i < 14; i++)
        {
            var m = t.Prop("Mist", new Vector3(i % 2 == 0 ? -11 : 11, 1.2f, 10 + i * 21));
            TrackBuilder.Visual(m, Shape.Sphere, Vector3.Zero, new Vector3(9, 1.6f, 14), Mist).look = LookNames.Unlit;
            var f = m.AddComponent<FloatingController>();
            f.amplitude = 0.5f;
            // Gives speeds of 0.4, 0.55 and 0.7 in turn, so neighbouring banks drift out of step.
            f.speed = 0.4f + i % 3 * 0.15f;
            f.looksOnly = true;
        }
        for (int i = 0; i < 6; i++)
        {
            var shrine = t.Prop("Stone Lantern", new Vector3(i % 2 == 0 ? -8.6f : 8.6f, 0, 20 + i * 50));
            var stone = new Color(0.6f, 0.6f, 0.58f);
            TrackBuilder.Visual(shrine, Shape.Cylinder, new Vector3(0, 0.6f, 0), new Vector3(0.4f, 1.2f, 0.4f), stone);
            TrackBuilder.Visual(shrine, Shape.Box, new Vector3(0, 1.4f, 0), new Vector3(0.7f, 0.5f, 0.7f), stone);
            // Slightly wider than the stone box but much shallower, so the glow shows only on the
            // two faces across x, one of them towards the lane.
            TrackBuilder.Visual(shrine, Shape.Box, new Vector3(0, 1.4f, 0), new Vector3(0.72f, 0.25f, 0.3f), new Color(1f, 0.85f, 0.5f)).look = LookNames.Unlit;
            TrackBuilder.Visual(shrine, Shape.Cone, new Vector3(0, 1.9f, 0), new Vector3(1.1f, 0.5f, 1.1f), stone);
        }
        t.Mountain(-60, 380, 80, 70, new Color(0.4f, 0.5f, 0.45f));
        t.Mountain(70, 400, 90, 80, new Color(0.42f, 0.52f, 0.47f));
    }

    /// <summary>A clump of bamboo stems with leaves at the top; a solid clump stands in the lane.</summary>
    private static void Clump(TrackBuilder t, float x, float z, bool solid, float tall = 9f)
    {
        GameObject c;
        if (solid)
        {
            // The 4 high block is centred at y 2. The branch without collision uses the same
            // origin, so local y -2 is the ground in both cases.
            c = t.Obstacle(new Vector3(x, 2, z), new Vector3(1.6f, 4, 1.6f), Stem, "Bamboo Clump");
            c.GetComponent<Visual>()!.visible = false;
            c.transform.position = new Vector3(x, 2, z);
        }
        else c = t.Prop("Bamboo Clump", new Vector3(x, 2, z));
        int stems = solid ? 5 : 3;
        for (int i = 0; i < stems; i++)
        {
            // A step of 2.4 radians, about 137 degrees, keeps stems from lining up; adding x turns
            // clumps at different x differently.
            float a = i * 2.4f + x;
            var at = new Vector3(MathF.Cos(a) * 0.55f, tall / 2 - 2, MathF.Sin(a) * 0.55f);
            // Stems are 0.75, 0.87 or 0.99 of the full height; the collision block stays 4 high
            // whatever this is.
            float h = tall * (0.75f + (i % 3) * 0.12f);
            // The shift by half the height difference keeps each foot on the ground: with tall 9
            // and h 6.75 the centre is 2.5 - 1.125 = 1.375, and 1.375 - 3.375 = -2.
            TrackBuilder.Visual(c, Shape.Cylinder, at + new Vector3(0, (h - tall) / 2, 0), new Vector3(0.22f, h, 0.22f), i % 2 == 0 ? Stem : OldStem,
                MathUtil.Euler(MathF.Sin(a) * 4, 0, MathF.Cos(a) * 4));
            for (int k = 1; k < 3; k++)
                TrackBuilder.Visual(c, Shape.Cylinder, new Vector3(at.X, -2 + k * h / 3, at.Z), new Vector3(0.26f, 0.06f, 0.26f), TrackBuilder.Darker(Stem));
            // Doubling the offset spreads the leaf balls wider than the stems, at the height where
            // each stem ends.
            TrackBuilder.Visual(c, Shape.Sphere, new Vector3(at.X * 2, -2 + h, at.Z * 2), new Vector3(2.2f, 1.2f, 2.2f), Leaf);
        }
    }
}
