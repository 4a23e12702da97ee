/*
 * Lays out the volcano track through a TrackBuilder, z along the lane and x across it. Register
 * gives Build to the scene registry; Build sets the light, tiles the lane with ground and lava,
 * adds pads, rocks and the path, and ends by calling Slopes, which dresses the surroundings and
 * calls DeadTree. At each pit the ground or bridge and the lava pools share their edges exactly,
 * so changing one x or z means changing its neighbour. The decorative channels beside the road get
 * their own LavaController.
 */
using System.Numerics;
using Pulvana.Online.Scenery;
using Pulvana.Platform;
using Pulvana.Platform.Looks;

namespace Pulvana.Content.Tracks;

/// <summary>
/// "mm6", the volcano at dusk: a basalt road up to a smoking crater, over lava pits whose lava sinks and rises
/// every five seconds: a causeway between two pits, a bridge beside a wide pit, and a slalom between side pools.
/// Touching the lava puts a racer back on the road.
/// </summary>
public static class Mm6
{
    public const string Name = "mm6";
    public const float EndZ = 290f;
    /// <summary>Bands of flat, clear lane kept free for crate rows.</summary>
    public static readonly float[] CrateRows = { 20f, 100f, 264f };

    private const float W = TrackBuilder.HalfWidth;
    private static readonly Color Basalt = new(0.24f, 0.21f, 0.22f);
    private static readonly Color Ash = new(0.4f, 0.37f, 0.36f);
    private static readonly Color Causeway = new(0.33f, 0.28f, 0.26f);
    private static readonly Color Glow = new(1f, 0.45f, 0.08f);

    public static void Register(Game game) => game.Scenes.Register(Name, Build);

    private static void Build(Game game)
    {
        var t = new TrackBuilder(game, skyIndex: 2, fog: new Color(0.42f, 0.28f, 0.28f));
        // A warm, dimmed sun gives the dusk; its colour is set along with the intensity because
        // the basalt and ash are nearly grey themselves.
        t.Sun.color = new Color(1f, 0.7f, 0.55f);
        t.Sun.intensity = 0.75f;
        t.Scaffold(EndZ, new Color(0.95f, 0.35f, 0.1f));
        foreach (var z in CrateRows) t.CrateRow(z);
        t.CleanUpVolume();

        t.Ground(-W, W, -20, 56, Basalt);
        // Pit one: lava either side of a causeway.
        t.Ground(-2.5f, 2.5f, 56, 68, Causeway, tag: TrackBuilder.NoSave);
        t.LavaPool(-W, -2.5f, 56, 68, Basalt);
        t.LavaPool(2.5f, W, 56, 68, Basalt);
        t.Ground(-W, W, 68, 128, Basalt);
        // Pit two: a wide pit with a stone bridge on the right.
        t.Bridge(0.5f, 5.5f, 128, 140, Causeway);
        // Both pools of a pit share a startY, while the value differs from pit to pit.
        t.LavaPool(-W, 0.5f, 128, 140, Basalt, startY: -1);
        t.LavaPool(5.5f, W, 128, 140, Basalt, startY: -1);
        t.Ground(-W, W, 140, 196, Basalt);
        // The slalom: a pool on the left, then one on the right.
        t.Ground(-2.5f, W, 196, 210, Basalt);
        // The first pool takes x below -2.5 and the second x above 2.5, with a 2-long strip of
        // full-width ground between them for changing sides.
        t.LavaPool(-W, -2.5f, 196, 210, Basalt, startY: 0.5f);
        t.Ground(-W, W, 210, 212, Basalt);
        t.Ground(-W, 2.5f, 212, 226, Basalt);
        t.LavaPool(2.5f, W, 212, 226, Basalt, startY: -2);
        t.Ground(-W, W, 226, EndZ + 8, Basalt);
        t.Ground(-70, -W - 0.6f, -30, 320, Ash, top: -0.05f);
        t.Ground(W + 0.6f, 70, -30, 320, Ash, top: -0.05f);
        t.Fences(-14, EndZ + 8, new Color(0.3f, 0.26f, 0.25f));

        t.Pad("speedUp", 0, 14, 3, 4, new Color(0.2f, 0.85f, 0.3f));
        t.Pad("forceRight", -5, 86, 3, 5, new Color(0.75f, 0.75f, 0.8f)); // steam vents
        t.Pad("forceLeft", 5, 94, 3, 5, new Color(0.75f, 0.75f, 0.8f));
        // The smoke stands at the centres of the two force pads above, so each pair has to move
        // together.
        t.Smoke(new Vector3(-5, 0.2f, 86), new Color(0.9f, 0.9f, 0.92f, 0.6f), rate: 14, size: 0.9f, speed: 3f, lifetime: 1.5f);
        t.Smoke(new Vector3(5, 0.2f, 94), new Color(0.9f, 0.9f, 0.92f, 0.6f), rate: 14, size: 0.9f, speed: 3f, lifetime: 1.5f);
        t.Pad("turbo", 3, 152, 3, 4, new Color(1f, 0.55f, 0.05f));
        t.Pad("speedDown", 0, 160, 4, 4, TrackBuilder.Darker(Ash)); // deep ash
        t.Pad("gravityUp", -3.5f, 176, 3.5f, 4, new Color(0.55f, 0.25f, 0.85f));
        t.Pad("gravityDown", 3.5f, 240, 3.5f, 4, new Color(0.45f, 0.8f, 1f));
        t.Pad("speedUp", -3.5f, 252, 3, 4, new Color(0.2f, 0.85f, 0.3f));
        t.ReverseSign(-4, 80);
        t.ReverseSign(0, 186);
        t.ReverseSign(4, 260);

        var rock = new Color(0.3f, 0.27f, 0.27f);
        t.Rock(4, 40, 2.2f, rock, solid: true);
        t.Rock(-4, 110, 2.4f, rock, solid: true);
        t.Rock(-4, 166, 2.2f, rock, solid: true);
        t.Rock(4, 272, 2.2f, rock, solid: true);

        // Points are x, z and height. x moves to 3 by z 122, ahead of the bridge whose middle is
        // 3, then to 2 beside the left pool and -2 beside the right one, crossing over between z
        // 208 and 216.
        t.Path(
            (0, 6, 1), (0, 16, 1), (0, 28, 1), (0, 40, 1), (0, 50, 1), (0, 58, 1), (0, 66, 1), (0, 74, 1), (0, 84, 1),
            (0, 96, 1), (0, 108, 1), (0, 116, 1), (3, 122, 1), (3, 130, 1), (3, 138, 1), (3, 146, 1), (3, 160, 1), (3, 172, 1),
            (3, 184, 1), (2, 196, 1), (2, 208, 1), (-2, 216, 1), (-2, 224, 1), (0, 234, 1), (0, 246, 1), (0, 258, 1),
            (0, 270, 1), (0, 282, 1), (0, EndZ + 2, 1));

        Slopes(t);
    }

    private static void Slopes(TrackBuilder t)
    {
        // Glowing cracks in the road.
        for (int i = 0; i < 30; i++)
        {
            float z = 4 + i * 9.5f;
            // Multiples of 0.618 taken modulo 1 scatter the cracks evenly without a random source,
            // so the road looks the same on each build. i = 1 gives (0.618 - 0.5) * 10 = 1.18, and
            // the range is -5 to just under 5.
            float x = (i * 0.618f % 1f - 0.5f) * 10f;
            var crack = t.Prop("Crack", new Vector3(x, 0.01f, z), i * 53 % 180);
            TrackBuilder.Visual(crack, Shape.Box, Vector3.Zero, new Vector3(0.12f, 0.02f, 2.2f + i % 3), Glow).look = LookNames.Unlit;
        }
        // Lava channels outside the fences rise and sink with the pits.
        foreach (var side in new[] { -1f, 1f })
            for (int k = 0; k < 5; k++)
            {
                // Channels are 60 apart and the right side is shifted by 25, so the two sides
                // alternate: 20, 80, 140 on the left against 45, 105, 165 on the right.
                float z = 20 + k * 60 + (side > 0 ? 25 : 0);
                var channel = t.Prop("Lava Channel", new Vector3(side * 13, -0.4f, z));
                TrackBuilder.Visual(channel, Shape.Box, Vector3.Zero, new Vector3(5, 0.3f, 26), Glow).look = LookNames.Lava;
                // The controller goes on the parent prop, so the glowing box moves with it. The
                // smoke is a separate object at a fixed height.
                channel.AddComponent<LavaController>();
                t.Smoke(new Vector3(side * 13, 0.5f, z), new Color(0.35f, 0.32f, 0.32f, 0.5f), rate: 5, size: 1.6f, speed: 1.2f, lifetime: 4f);
            }
        for (int i = 0; i < 20; i++)
        {
            float z = -10 + i * 16;
            // These rocks are scenery outside the lane and, unlike those in Build, are not asked
            // to be solid.
            t.Rock(-10 - i % 3 * 3, z, 2 + i % 3, new Color(0.2f, 0.18f, 0.19f));
            t.Rock(10 + i % 4 * 2.5f, z + 8, 1.6f + i % 2, new Color(0.22f, 0.2f, 0.2f));
            // Every fourth step plants a tree and i % 8 picks the side: i = 0, 8 and 16 go left, i
            // = 4 and 12 go right.
            if (i % 4 == 0) DeadTree(t, i % 8 == 0 ? -18 : 19, z + 4);
        }
        for (int i = 0; i < 8; i++)
        {
            t.Hill(-60 - i * 6, i * 40, 30 + i % 3 * 6, new Color(0.26f, 0.22f, 0.23f));
            t.Hill(62 + i * 5, i * 40 + 20, 28 + i % 2 * 8, new Color(0.25f, 0.21f, 0.22f));
        }
        // The crater ahead, smoking and glowing at its lip.
        t.Mountain(0, 420, 120, 110, new Color(0.22f, 0.18f, 0.19f), new Color(0.8f, 0.3f, 0.08f));
        // Placed at 112, just over the mountain's 110, and at the same x and z, so the smoke rises
        // from the crater. Change it together with the line above.
        t.Smoke(new Vector3(0, 112, 420), new Color(0.3f, 0.28f, 0.28f, 0.7f), rate: 12, size: 14, speed: 6, lifetime: 8);
        t.Smoke(new Vector3(0, 0.4f, EndZ + 20), new Color(0.35f, 0.32f, 0.32f, 0.4f), rate: 6, size: 3f, speed: 1.5f, lifetime: 5);
    }

    private static void DeadTree(TrackBuilder t, float x, float z)
    {
        // The trunk stands from 0 to 3.6, and the two thinner branches tilt away from it on
        // opposite sides.
        var tree = t.Prop("Dead Tree", new Vector3(x, 0, z));
        var bark = new Color(0.15f, 0.12f, 0.12f);
        TrackBuilder.Visual(tree, Shape.Cylinder, new Vector3(0, 1.8f, 0), new Vector3(0.35f, 3.6f, 0.35f), bark);
        TrackBuilder.Visual(tree, Shape.Cylinder, new Vector3(0.5f, 3.2f, 0), new Vector3(0.15f, 1.6f, 0.15f), bark, MathUtil.Euler(0, 0, -40));
        TrackBuilder.Visual(tree, Shape.Cylinder, new Vector3(-0.4f, 2.8f, 0.2f), new Vector3(0.12f, 1.3f, 0.12f), bark, MathUtil.Euler(20, 0, 45));
    }
}
