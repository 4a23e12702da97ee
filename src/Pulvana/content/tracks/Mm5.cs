/*
 * Builds the river track by describing it piece by piece to a TrackBuilder, with z running along
 * the lane and x across it, positive to the right. Register hands Build to the scene registry;
 * Build creates the builder, lays out what racers cross and meet, then passes the same builder to
 * Riverside and LandingStage for the scenery. The pieces are tied together only by numbers: the
 * river fills z 104 to 140 and the stream z 200 to 214, and the ground, fences, water, crossings
 * and banks must agree on those edges.
 */
using System.Numerics;
using Pulvana.Platform;
using Pulvana.Platform.Looks;

namespace Pulvana.Content.Tracks;

/// <summary>
/// "mm5", the river crossing on a grey day: a wide river crossed on a long bamboo bridge with rafts shuttling on
/// either side of it, then a stream crossed on a rope bridge or by hopping along bobbing logs.
/// </summary>
public static class Mm5
{
    public const string Name = "mm5";
    /// <summary>
    /// Finish position along z. The last ground slab and fence run 8 past it and the final path
    /// point 2 past it, but the outer grass ends at a literal 320, and pads, rocks and crate rows
    /// are literals too, so moving the finish means checking those by hand.
    /// </summary>
    public const float EndZ = 300f;
    /// <summary>Bands of flat, clear lane kept free for crate rows.</summary>
    public static readonly float[] CrateRows = { 34f, 166f, 284f };

    private const float W = TrackBuilder.HalfWidth;
    private static readonly Color Earth = new(0.5f, 0.42f, 0.3f);
    private static readonly Color Grass = new(0.35f, 0.58f, 0.3f);
    private static readonly Color Bamboo = new(0.72f, 0.66f, 0.36f);
    private static readonly Color Log = new(0.45f, 0.32f, 0.2f);
    /// <summary>
    /// Alpha 0.8 leaves the surface partly see-through. The backwater and both crossings share this
    /// colour.
    /// </summary>
    private static readonly Color River = new(0.3f, 0.5f, 0.5f, 0.8f);

    public static void Register(Game game) => game.Scenes.Register(Name, Build);

    private static void Build(Game game)
    {
        var t = new TrackBuilder(game, skyIndex: 4, fog: new Color(0.72f, 0.76f, 0.8f));
        t.Sun.intensity = 0.8f;
        t.Sun.ambient = 0.55f;
        // The start is the river's landing stage: a bamboo gate under thatch, a line of light and dark bamboo slats.
        t.Scaffold(EndZ, new Color(0.5f, 0.6f, 0.28f), lineA: new Color(0.9f, 0.82f, 0.52f), lineB: new Color(0.42f, 0.3f, 0.18f));
        // Rocks and pads further down must stay out of these bands; the nearest rock to the row at
        // 34, for instance, stands at 28.
        foreach (var z in CrateRows) t.CrateRow(z);
        t.CleanUpVolume();

        // The lane is three slabs with gaps at 104 to 140 and 200 to 214. No ground is laid in the
        // gaps, so the bridges, rafts and logs below are what carry a racer over the water.
        t.Ground(-W, W, -20, 104, Earth);
        t.Ground(-W, W, 140, 200, Earth);
        t.Ground(-W, W, 214, EndZ + 8, Earth);
        // Beside the start the river's backwater laps at the fences; the grass banks begin further on.
        foreach (var (z0, z1) in new[] { (StartBankZ, 104f), (140f, 200f), (214f, 320f) })
        {
            t.Ground(-60, -W - 0.6f, z0, z1, Grass, top: -0.05f);
            t.Ground(W + 0.6f, 60, z0, z1, Grass, top: -0.05f);
        }
        // The mud lies at -1.6 and LandingStage lays the water over it at -0.55, which makes the
        // backwater about a metre deep. Both end at StartBankZ, where the grass takes over.
        t.Ground(-60, -W - 0.6f, -30, StartBankZ, Mud, top: -1.6f);
        t.Ground(W + 0.6f, 60, -30, StartBankZ, Mud, top: -1.6f);
        t.Fences(-14, 104, Log);
        t.Fences(140, 200, Log);
        t.Fences(214, EndZ + 8, Log);

        // The river: the long bridge in the middle, a raft on each side shuttling between the banks.
        t.Water(104, 140, y: -1.2f);
        t.Bridge(-2.5f, 2.5f, 104, 140, Bamboo, rails: true);
        t.Raft(-5f, 107.5f, 136.5f, 2.5f, 3f, 5f, Log);
        // The two z ends are swapped compared with the left raft, so the pair start from opposite
        // banks.
        t.Raft(5f, 136.5f, 107.5f, 2.5f, 3f, 5f, Log);
        // The stream: a rope bridge on the right, bobbing logs to hop along on the left.
        t.Water(200, 214, y: -1.2f);
        t.Bridge(1f, 6f, 200, 214, new Color(0.62f, 0.48f, 0.3f), rails: true);
        // The logs lie 4 apart and 3 from either bank, which keeps the hops short. Each has its
        // own speed, so they drift out of step and the gaps keep changing height.
        t.FloatingLog(-4, 203, 3.4f, 0.45f, Log, -0.25f, amplitude: 0.3f, speed: 1.3f);
        t.FloatingLog(-4, 207, 3.4f, 0.45f, Log, -0.25f, amplitude: 0.3f, speed: 1.7f);
        t.FloatingLog(-4, 211, 3.4f, 0.45f, Log, -0.25f, amplitude: 0.3f, speed: 2.1f);

        t.Pad("speedUp", 0, 16, 3, 4, new Color(0.2f, 0.85f, 0.3f));
        t.Pad("turbo", 0, 60, 3, 4, new Color(1f, 0.55f, 0.05f));
        t.Pad("speedDown", -3.5f, 84, 4, 5, new Color(0.35f, 0.3f, 0.2f)); // river mud
        t.Pad("gravityDown", 0, 160, 4, 4, new Color(0.45f, 0.8f, 1f));
        // The pair at z 176 sit on opposite sides, each named for a push back towards the middle
        // of the lane.
        t.Pad("forceRight", -5, 176, 3, 5, new Color(0.95f, 0.85f, 0.2f));
        t.Pad("forceLeft", 5, 176, 3, 5, new Color(0.95f, 0.85f, 0.2f));
        t.Pad("gravityUp", 3.5f, 236, 3.5f, 4, new Color(0.55f, 0.25f, 0.85f));
        t.Pad("speedUp", -3.5f, 256, 3, 4, new Color(0.2f, 0.85f, 0.3f));
        t.ReverseSign(-4, 70);
        t.ReverseSign(4, 76);
        t.ReverseSign(0, 246);

        var stone = new Color(0.5f, 0.5f, 0.48f);
        t.Rock(-4, 28, 2.2f, stone, solid: true);
        t.Rock(4, 48, 2.2f, stone, solid: true);
        t.Rock(4, 150, 2.2f, stone, solid: true);
        t.Rock(-4, 188, 2.2f, stone, solid: true);
        t.Rock(-3, 226, 2f, stone, solid: true);
        t.Rock(3.5f, 270, 2.2f, stone, solid: true);

        // Points are x, z and height, in order of travel. x has to stay on something solid where
        // the ground is missing: 0 is the middle of the river bridge (-2.5 to 2.5), and 3.5 is the
        // middle of the rope bridge (1 to 6), reached at z 194 before the bank ends at 200.
        t.Path(
            (0, 6, 1), (0, 16, 1), (0, 28, 1), (0, 40, 1), (0, 52, 1), (0, 62, 1), (0, 74, 1), (0, 86, 1), (0, 96, 1),
            (0, 102, 1), (0, 110, 1), (0, 120, 1), (0, 130, 1), (0, 138, 1), (0, 146, 1), (0, 156, 1), (0, 166, 1),
            (0, 176, 1), (0, 186, 1), (3.5f, 194, 1), (3.5f, 202, 1), (3.5f, 212, 1), (3.5f, 220, 1), (3.5f, 230, 1),
            (0, 242, 1), (0, 254, 1), (-2, 266, 1), (-2, 276, 1), (0, 288, 1), (0, EndZ + 2, 1));

        Riverside(t);
        LandingStage(t);
    }

    /// <summary>Where the grass banks begin along the lane; before it lies the landing's backwater.</summary>
    private const float StartBankZ = 22f;
    private static readonly Color Mud = new(0.32f, 0.28f, 0.2f);

    /// <summary>
    /// The start: the lane laid with planks as a landing stage, thatch over the gate, the backwater on both sides
    /// with moored boats, mooring posts and fish traps.
    /// </summary>
    private static void LandingStage(TrackBuilder t)
    {
        // The deck is 24 long around z -2, so it covers z -14 to 10 and begins level with the
        // fences.
        var deck = t.Prop("Landing Deck", new Vector3(0, 0.012f, -2));
        TrackBuilder.Visual(deck, Shape.Box, Vector3.Zero, new Vector3(W * 2, 0.02f, 24), new Color(0.6f, 0.45f, 0.28f));
        // Dark strips mark the plank seams every 0.8. They are centred slightly higher than the
        // deck, so their tops stand about 0.007 above it and are not hidden inside the board.
        for (float z = -11.6f; z < 10; z += 0.8f)
            TrackBuilder.Visual(deck, Shape.Box, new Vector3(0, 0.012f, z), new Vector3(W * 2, 0.01f, 0.08f), new Color(0.36f, 0.25f, 0.15f));
        var thatch = t.Prop("Gate Thatch", new Vector3(0, 7.1f, 1));
        TrackBuilder.Visual(thatch, Shape.Cone, Vector3.Zero, new Vector3(W * 2 + 4, 1.4f, 3f), new Color(0.78f, 0.66f, 0.36f), MathUtil.Euler(0, 0, 0));
        TrackBuilder.Visual(thatch, Shape.Box, new Vector3(0, -0.55f, 0), new Vector3(W * 2 + 3.4f, 0.15f, 2.6f), new Color(0.62f, 0.5f, 0.26f));

        foreach (var side in new[] { -1f, 1f })
        {
            // The smaller x comes first on both sides: -60 to -W - 0.6 on the left, W + 0.6 to 60
            // on the right.
            t.WaterSurface(side > 0 ? W + 0.6f : -60, side > 0 ? 60 : -W - 0.6f, -30, StartBankZ, -0.55f, River);
            for (float z = -12; z < StartBankZ; z += 6)
            {
                // The prop's origin is on the mud at -1.6 and the 3-high post is centred 1.5 above
                // it, so it reaches 1.4, well clear of the water.
                var post = t.Prop("Mooring Post", new Vector3(side * (W + 1.4f), -1.6f, z));
                TrackBuilder.Visual(post, Shape.Cylinder, new Vector3(0, 1.5f, 0), new Vector3(0.3f, 3f, 0.3f), Log);
            }
            // Boats sit at -0.6, just under the water surface at -0.55, so the hulls look afloat.
            // Multiplying the headings by side mirrors them across the lane.
            t.Boat(side * 11.5f, -4, 0, new Color(0.6f, 0.3f, 0.2f), new Color(0.95f, 0.85f, 0.3f), bob: true, y: -0.6f);
            t.Boat(side * 12f, 8, 8 * side, new Color(0.2f, 0.45f, 0.6f), Color.White, bob: true, y: -0.6f, sail: side > 0);
            t.Boat(side * 16f, 16, -15 * side, new Color(0.75f, 0.6f, 0.3f), new Color(0.85f, 0.2f, 0.2f), bob: true, y: -0.6f);
            var trap = t.Prop("Fish Trap", new Vector3(side * 9.5f, -0.6f, -10));
            TrackBuilder.Visual(trap, Shape.Cone, Vector3.Zero, new Vector3(0.8f, 1.4f, 0.8f), Bamboo, MathUtil.Euler(0, 0, side * 80));
        }
    }

    private static void Riverside(TrackBuilder t)
    {
        t.WaterSurface(-90, 90, 104, 140, -0.7f, River);
        t.WaterSurface(-90, 90, 200, 214, -0.7f, River);
        // River banks sloping into the water.
        foreach (var z in new[] { 104f, 140f, 200f, 214f })
        {
            // A bank is 1.2 high around -0.6, so it closes the drop from 0 to -1.2 at each water's
            // edge, and its width of 180 matches the surfaces laid from -90 to 90.
            var bank = t.Prop("Bank", new Vector3(0, -0.6f, z));
            TrackBuilder.Visual(bank, Shape.Box, Vector3.Zero, new Vector3(180, 1.2f, 0.6f), new Color(0.42f, 0.34f, 0.24f));
        }
        var canoe = new[] { new Color(0.6f, 0.3f, 0.2f), new Color(0.2f, 0.45f, 0.6f), new Color(0.75f, 0.6f, 0.3f) };
        for (int i = 0; i < 6; i++)
        {
            // Both rows must stay inside the river's 104 to 140: the left one runs from z 112 to
            // 134.5, the right one from 128 back to 110.5.
            t.Boat(-14 - i * 7, 112 + i * 4.5f, 80 + i * 20, canoe[i % 3], Color.White, bob: true, y: -0.75f);
            t.Boat(14 + i * 8, 128 - i * 3.5f, -70 - i * 15, canoe[(i + 1) % 3], Color.White, bob: true, y: -0.75f, sail: i % 3 == 1);
        }
        for (int i = 0; i < 16; i++)
        {
            float z = -10 + i * 20;
            // Drops the rows at z 110 and 130, which would stand in the river. The rows at 90 and
            // 150 remain.
            if (z > 96 && z < 146) continue;
            t.Tree(-12 - (i % 3) * 3, z, 1.1f);
            t.Tree(13 + (i % 2) * 4, z + 9, 1f);
            if (i % 3 == 0) StiltHouse(t, -22, z + 4);
            if (i % 3 == 1) StiltHouse(t, 23, z - 2);
        }
        for (int i = 0; i < 24; i++)
        {
            // Even i goes left and odd i right, with five distances from 9 to 17.8. For i = 7 that
            // is 9 + 2 * 2.2 = 13.4 on the right.
            float x = (i % 2 == 0 ? -1 : 1) * (9 + i % 5 * 2.2f);
            t.Reeds(x, 103 - (i % 3), new Color(0.45f, 0.6f, 0.3f));
            t.Reeds(x + 1.3f, 141 + (i % 3), new Color(0.45f, 0.6f, 0.3f));
            t.Reeds(x, 199, new Color(0.45f, 0.6f, 0.3f));
            t.Reeds(x, 215, new Color(0.45f, 0.6f, 0.3f));
        }
        t.Mountain(-80, 330, 80, 60, new Color(0.38f, 0.48f, 0.45f));
        t.Mountain(70, 360, 100, 75, new Color(0.35f, 0.45f, 0.45f));
    }

    private static void StiltHouse(TrackBuilder t, float x, float z)
    {
        // Parts stack from y 0: stilts to 1.8, the body from 1.8 to 4.2, and the roof from 4.1 so
        // that it overlaps the walls with no gap.
        var h = t.Prop("Stilt House", new Vector3(x, 0, z));
        var wood = new Color(0.5f, 0.35f, 0.22f);
        foreach (var px in new[] { -2f, 2f })
            foreach (var pz in new[] { -2f, 2f })
                TrackBuilder.Visual(h, Shape.Cylinder, new Vector3(px, 0.9f, pz), new Vector3(0.25f, 1.8f, 0.25f), wood);
        TrackBuilder.Visual(h, Shape.Box, new Vector3(0, 3f, 0), new Vector3(4.6f, 2.4f, 4.6f), new Color(0.7f, 0.55f, 0.38f));
        TrackBuilder.Visual(h, Shape.Cone, new Vector3(0, 5.2f, 0), new Vector3(6.5f, 2.2f, 6.5f), new Color(0.45f, 0.3f, 0.2f), MathUtil.Euler(0, 45, 0));
        // The door goes on the wall facing the lane. A house at x -22 gets +2.32, just proud of
        // the wall at 2.3; x must not be 0, since the sign would then put the door in the middle
        // of the house.
        TrackBuilder.Visual(h, Shape.Box, new Vector3(MathF.Sign(-x) * 2.32f, 2.8f, 0), new Vector3(0.05f, 1.6f, 1.1f), new Color(0.3f, 0.2f, 0.12f));
    }
}
