/*
 * Registers one scene and builds it from fixed coordinates handed to a single TrackBuilder.
 * Register stores Build under Name; Build lays ground, fences, water and bridges, then pads, signs
 * and obstacles, then the path, and finishes with Fields for the scenery. Here z runs along the
 * track, x = 0 is the middle of the lane and y is height. The same z limits recur in ground,
 * fences, water, bridges and path, so a change to one has to be carried through the others.
 */
using System.Numerics;
using Pulvana.Online.Scenery;
using Pulvana.Platform;
using Pulvana.Platform.Looks;

namespace Pulvana.Content.Tracks;

/// <summary>
/// "mm2", the rice terraces at sunset: an earth dyke between flooded paddies, two irrigation channels crossed on
/// bamboo bridges, straw stacks and scarecrows, and a climb over three terrace steps.
/// </summary>
public static class Mm2
{
    public const string Name = "mm2";
    /// <summary>
    /// The last ground and fence run on to EndZ + 8 = 292 and the path stops at EndZ + 2 = 286, so
    /// moving this shifts them together, but not the pads and obstacles, whose z values are
    /// literals.
    /// </summary>
    public const float EndZ = 284f;
    /// <summary>Bands of flat, clear lane kept free for crate rows.</summary>
    public static readonly float[] CrateRows = { 30f, 108f, 254f };

    private const float W = TrackBuilder.HalfWidth;
    private static readonly Color Dyke = new(0.55f, 0.4f, 0.26f);
    private static readonly Color Bamboo = new(0.78f, 0.7f, 0.36f);
    private static readonly Color Paddy = new(0.42f, 0.58f, 0.5f, 0.85f);
    private static readonly Color Rice = new(0.5f, 0.78f, 0.22f);
    private static readonly Color Straw = new(0.86f, 0.72f, 0.36f);

    /// <summary>
    /// Passes Build as a delegate and does not run it, so nothing is constructed at registration.
    /// </summary>
    public static void Register(Game game) => game.Scenes.Register(Name, Build);

    private static void Build(Game game)
    {
        var t = new TrackBuilder(game, skyIndex: 1, fog: new Color(0.96f, 0.78f, 0.6f));
        // The sun belongs to the builder, so it can only be tinted once the constructor above has
        // returned.
        t.Sun.color = new Color(1f, 0.88f, 0.72f);
        t.Scaffold(EndZ, new Color(0.95f, 0.55f, 0.1f));
        // Each row needs level ground with nothing on it: z = 108 lies between the turbo pad at
        // 100 and the scarecrow at 124, and 254 between the bank at 246 and the pad at 262. Check
        // these bands before moving anything near them.
        foreach (var z in CrateRows) t.CrateRow(z);
        t.CleanUpVolume();

        // The dyke: flat, then three terrace steps up and down, broken by two channels.
        t.Ground(-W, W, -20, -14, Rice);
        // Tops go 0, 0.5, 1.0, 0.5, 0, so no single step is higher than 0.5. The spans meet
        // exactly except at 62 to 72 and 236 to 246, which are left open for the channels.
        t.Ground(-W, W, -14, 62, Dyke);
        t.Ground(-W, W, 72, 150, Dyke);
        t.Ground(-W, W, 150, 172, Dyke, top: 0.5f);
        t.Ground(-W, W, 172, 194, Dyke, top: 1.0f);
        t.Ground(-W, W, 194, 210, Dyke, top: 0.5f);
        t.Ground(-W, W, 210, 236, Dyke);
        t.Ground(-W, W, 246, EndZ + 8, Dyke);
        // One fence run per ground span, with baseY equal to that span's top; a mismatch would
        // leave the fence floating or sunk.
        t.Fences(-14, 62, Bamboo);
        t.Fences(72, 150, Bamboo);
        t.Fences(150, 172, Bamboo, baseY: 0.5f);
        t.Fences(172, 194, Bamboo, baseY: 1.0f);
        t.Fences(194, 210, Bamboo, baseY: 0.5f);
        t.Fences(210, 236, Bamboo);
        t.Fences(246, EndZ + 8, Bamboo);

        // Channel one: a wide bamboo bridge on the left, a single plank on the right for the brave.
        t.Water(62, 72);
        // Spans x -6.5 to -1.5, so its middle is x = -4, the line the path keeps from z = 32 to
        // 74.
        t.Bridge(-6.5f, -1.5f, 62, 72, Bamboo, rails: true);
        // Only 1.5 wide and without rails. The straw stack at x = 3.5, z = 54 covers x 2.25 to
        // 4.75, so it stands squarely in front of this plank and has to be passed first.
        t.Bridge(2.5f, 4f, 62, 72, new Color(0.55f, 0.38f, 0.22f));
        // Channel two: a bridge in the middle and two bobbing bamboo bundles on the right.
        t.Water(236, 246);
        t.Bridge(-2.5f, 2.5f, 236, 246, Bamboo, rails: true);
        // The two bundles differ in speed, 1.6 against 2.1, so they drift in and out of step
        // instead of rising together.
        t.FloatingLog(5f, 238.5f, 3.2f, 0.4f, Bamboo, -0.35f, amplitude: 0.25f, speed: 1.6f);
        t.FloatingLog(5f, 243.5f, 3.2f, 0.4f, Bamboo, -0.35f, amplitude: 0.25f, speed: 2.1f);

        // Pads.
        t.Pad("speedUp", -3.5f, 20, 3, 4, new Color(0.2f, 0.85f, 0.3f));
        t.Pad("speedUp", 3.5f, 20, 3, 4, new Color(0.2f, 0.85f, 0.3f));
        t.Pad("speedDown", 2.5f, 44, 6, 5, new Color(0.36f, 0.26f, 0.16f)); // a muddy patch
        t.Pad("turbo", 0, 100, 3, 4, new Color(1f, 0.55f, 0.05f));
        t.Pad("forceRight", -5f, 140, 3, 5, new Color(0.95f, 0.85f, 0.2f));
        t.Pad("forceLeft", 5f, 140, 3, 5, new Color(0.95f, 0.85f, 0.2f));
        // Anything placed on a raised step must be given that step's height: z = 160 lies in the
        // 150 to 172 span, whose top is 0.5. Without it the pad would end up inside the ground.
        t.Pad("gravityDown", 0, 160, 4, 4, new Color(0.45f, 0.8f, 1f), top: 0.5f);
        t.Pad("gravityUp", -3.5f, 200, 3.5f, 4, new Color(0.55f, 0.25f, 0.85f), top: 0.5f);
        t.Pad("speedUp", 0, 262, 3, 4, new Color(0.2f, 0.85f, 0.3f));
        t.ReverseSign(-4f, 220);
        t.ReverseSign(4f, 226);
        t.ReverseSign(-3.5f, 184, top: 1.0f);

        // Straw stacks and scarecrows standing on the dyke.
        StrawStack(t, 3.5f, 54, solid: true);
        // This pair forms a gate: each stack is 2.5 wide, so the inner edges are at x = -4 and 4,
        // leaving 8 units clear around the path at x = 0.
        StrawStack(t, -5.25f, 86, solid: true);
        StrawStack(t, 5.25f, 86, solid: true);
        Scarecrow(t, -4.5f, 124, 0, solid: true);
        Scarecrow(t, 4.5f, 132, 0, solid: true);
        // Ground height 1.0 because z = 180 is on the top step.
        Scarecrow(t, 4.8f, 180, 1.0f, solid: true);

        // Points are written (x, z, height), not in Vector3 order. Height is the ground top plus
        // 1, so it reads 1.5 on the 0.5 steps and 2 on the top one. The x values have to miss the
        // obstacles and stay on the bridges, as nothing here derives them.
        t.Path(
            (0, 6, 1), (0, 14, 1), (-3.5f, 22, 1), (-4, 32, 1), (-4, 42, 1), (-4, 52, 1), (-4, 60, 1), (-4, 66, 1), (-4, 74, 1),
            (0, 82, 1), (0, 92, 1), (0, 104, 1), (0, 116, 1), (0, 128, 1), (0, 140, 1), (0, 148, 1),
            (0, 156, 1.5f), (0, 166, 1.5f), (0, 178, 2), (0, 190, 2), (0, 200, 1.5f), (0, 214, 1), (0, 224, 1),
            (0, 232, 1), (0, 238, 1), (0, 244, 1), (0, 250, 1), (0, 262, 1), (0, 274, 1), (0, EndZ + 2, 1));

        Fields(t);
    }

    /// <summary>Paddy terraces stepping up away from the dyke on both sides, with huts, palms and volcano cones beyond.</summary>
    private static void Fields(TrackBuilder t)
    {
        // The factor -1 or 1 mirrors each band to the left or right of the lane, so both sides
        // share one set of numbers.
        foreach (var side in new[] { -1f, 1f })
            for (int k = 0; k < 6; k++)
            {
                // Bands are 7 wide and touch: each outer edge is the next band's inner edge. The
                // 0.7 keeps the first one clear of the lane edge.
                float inner = W + 0.7f + k * 7, outer = inner + 7;
                // Surface height climbs 0.9 per band, from -0.35 at k = 0 to 4.15 at k = 5. The
                // huts, scarecrows and palms below repeat this formula by hand, so change them
                // together.
                float top = -0.35f + k * 0.9f;
                // The box is 3 high and centred 1.5 below top, so its upper face is exactly at
                // top. Centred on z = 135 and 330 long, it covers -30 to 300, the same range as
                // the water.
                var band = t.Prop("Terrace", new Vector3(side * (inner + outer) / 2, top - 1.5f, 135));
                TrackBuilder.Visual(band, Shape.Box, Vector3.Zero, new Vector3(7, 3, 330), new Color(0.45f, 0.34f, 0.22f));
                // The raised rim goes on the edge nearest the lane, hence -side. It reaches 0.15
                // above the band's surface, enough to stand over the water at 0.02.
                TrackBuilder.Visual(band, Shape.Box, new Vector3(-side * 3.3f, 1.55f, 0), new Vector3(0.5f, 0.2f, 330), new Color(0.5f, 0.42f, 0.25f));
                // Lifted 0.02 above the box so that the two surfaces do not coincide and flicker.
                t.WaterSurface(side * inner, side * outer, -30, 300, top + 0.02f, Paddy);
                // Rows of young rice standing in the water.
                for (int row = 0; row < 4; row++)
                    TrackBuilder.Visual(band, Shape.Box, new Vector3(-3 + row * 1.7f + 0.6f, 1.8f, 0), new Vector3(0.5f, 0.6f, 328), row % 2 == 0 ? Rice : TrackBuilder.Darker(Rice));
                // Reeds go only on the lowest band, beside the lane, one clump every 14 units.
                if (k == 0)
                    for (float z = -20; z < 300; z += 14)
                        t.Reeds(side * (inner + 1.2f), z, Rice, 0.9f, top);
            }
        var blades = new[] { new Color(0.9f, 0.2f, 0.2f), new Color(0.2f, 0.45f, 0.9f), new Color(1f, 0.85f, 0.2f) };
        for (int i = 0; i < 16; i++)
        {
            // Runs from z = -8 to 277. The remainder tests below spread the different props over
            // these 16 stops, so the layout is the same on each build.
            float z = -8 + i * 19;
            t.Pinwheel(i % 2 == 0 ? -W - 0.4f : W + 0.4f, z, 3.6f, blades[i % 3]);
            // Height 0.55 is the surface of band k = 1. Huts come at i = 0, 3, 6, 9, 12 and 15 and
            // change sides each time.
            if (i % 3 == 0) Hut(t, i % 2 == 0 ? 19 : -20, z + 6, i % 2 == 0 ? -0.35f + 0.9f : -0.35f + 0.9f);
            // Odd stops only: i = 1, 5, 9, 13 on the left and 3, 7, 11, 15 on the right, at the
            // height of band k = 0.
            if (i % 2 == 1) Scarecrow(t, i % 4 == 1 ? -12 : 13, z, -0.35f, solid: false);
            // Ducks at i = 2 and 10 go left, 6 and 14 right.
            if (i % 4 == 2) Duck(t, i % 8 == 2 ? -10.5f : 10.5f, z + 3);
            // Height 3.25 is the surface of band k = 4.
            t.Tree(i % 2 == 0 ? -36 : 36, z + 9, 1.3f, palm: true, y: -0.35f + 4 * 0.9f);
        }
        t.Mountain(-90, 340, 70, 70, new Color(0.35f, 0.4f, 0.5f), new Color(0.5f, 0.5f, 0.6f));
        t.Mountain(60, 380, 90, 85, new Color(0.38f, 0.42f, 0.52f), new Color(0.55f, 0.55f, 0.62f));
        t.Mountain(150, 200, 60, 45, new Color(0.4f, 0.48f, 0.52f));
        t.Mountain(-150, 150, 70, 50, new Color(0.4f, 0.48f, 0.52f));
    }

    private static void StrawStack(TrackBuilder t, float x, float z, bool solid)
    {
        GameObject s;
        if (solid)
        {
            s = t.Obstacle(new Vector3(x, 0.9f, z), new Vector3(2.5f, 1.8f, 2.5f), Straw, "Straw Stack");
            // Hides the obstacle's plain box so that the cylinder and cone added below are seen
            // instead. The ! only silences the null warning; an obstacle without a Visual would
            // throw here.
            s.GetComponent<Visual>()!.visible = false;
        }
        else s = t.Prop("Straw Stack", new Vector3(x, 0.9f, z));
        // Part positions are relative to the centre at y = 0.9, so this cylinder runs from the
        // ground to y = 1.6. The centre is fixed, which suits ground at height 0 only.
        TrackBuilder.Visual(s, Shape.Cylinder, new Vector3(0, -0.1f, 0), new Vector3(2.5f, 1.6f, 2.5f), Straw);
        TrackBuilder.Visual(s, Shape.Cone, new Vector3(0, 1.1f, 0), new Vector3(2.7f, 1.2f, 2.7f), TrackBuilder.Darker(Straw));
        TrackBuilder.Visual(s, Shape.Cylinder, new Vector3(0, 1.75f, 0), new Vector3(0.12f, 0.5f, 0.12f), new Color(0.45f, 0.32f, 0.2f));
    }

    /// <summary>A scarecrow in a conical farmer's hat; a solid one stands in the lane as a thin post.</summary>
    private static void Scarecrow(TrackBuilder t, float x, float z, float groundTop, bool solid)
    {
        GameObject s;
        if (solid)
        {
            // Centre is half the 2.8 height above groundTop, so the post's foot rests on the
            // ground. The box is just 0.5 wide, while the arms drawn below reach 1.35 to each
            // side, beyond it.
            s = t.Obstacle(new Vector3(x, groundTop + 1.4f, z), new Vector3(0.5f, 2.8f, 0.5f), new Color(0.45f, 0.32f, 0.2f), "Scarecrow");
            s.GetComponent<Visual>()!.visible = false;
        }
        else s = t.Prop("Scarecrow", new Vector3(x, groundTop + 1.4f, z));
        var wood = new Color(0.45f, 0.32f, 0.2f);
        TrackBuilder.Visual(s, Shape.Cylinder, Vector3.Zero, new Vector3(0.16f, 2.8f, 0.16f), wood);
        // Turned 90 degrees about z so that the upright cylinder lies across the post as the arms.
        TrackBuilder.Visual(s, Shape.Cylinder, new Vector3(0, 0.6f, 0), new Vector3(0.12f, 2.4f, 0.12f), wood, MathUtil.Euler(0, 0, 90));
        TrackBuilder.Visual(s, Shape.Box, new Vector3(0, 0.35f, 0), new Vector3(0.8f, 1f, 0.35f), new Color(0.75f, 0.25f, 0.2f));
        TrackBuilder.Visual(s, Shape.Box, new Vector3(-0.9f, 0.6f, 0), new Vector3(0.9f, 0.25f, 0.3f), new Color(0.75f, 0.25f, 0.2f));
        TrackBuilder.Visual(s, Shape.Box, new Vector3(0.9f, 0.6f, 0), new Vector3(0.9f, 0.25f, 0.3f), new Color(0.75f, 0.25f, 0.2f));
        TrackBuilder.Visual(s, Shape.Sphere, new Vector3(0, 1.15f, 0), new Vector3(0.5f), new Color(0.9f, 0.82f, 0.6f));
        TrackBuilder.Visual(s, Shape.Cone, new Vector3(0, 1.5f, 0), new Vector3(1.3f, 0.45f, 1.3f), Straw);
        // Tin cans on strings rattle in the wind.
        TrackBuilder.Visual(s, Shape.Cylinder, new Vector3(-1.3f, 0.3f, 0), new Vector3(0.15f, 0.22f, 0.15f), new Color(0.7f, 0.7f, 0.72f));
        TrackBuilder.Visual(s, Shape.Cylinder, new Vector3(1.3f, 0.3f, 0), new Vector3(0.15f, 0.22f, 0.15f), new Color(0.7f, 0.7f, 0.72f));
    }

    /// <summary>A field hut (gubuk) on stilts.</summary>
    private static void Hut(TrackBuilder t, float x, float z, float groundTop)
    {
        var h = t.Prop("Hut", new Vector3(x, groundTop, z));
        var wood = new Color(0.5f, 0.36f, 0.22f);
        foreach (var px in new[] { -1.2f, 1.2f })
            foreach (var pz in new[] { -1.2f, 1.2f })
                TrackBuilder.Visual(h, Shape.Cylinder, new Vector3(px, 1, pz), new Vector3(0.18f, 2, 0.18f), wood);
        TrackBuilder.Visual(h, Shape.Box, new Vector3(0, 1.1f, 0), new Vector3(2.8f, 0.15f, 2.8f), Bamboo);
        TrackBuilder.Visual(h, Shape.Cone, new Vector3(0, 2.6f, 0), new Vector3(4f, 1.4f, 4f), new Color(0.62f, 0.52f, 0.3f), MathUtil.Euler(0, 45, 0));
    }

    /// <summary>A duck paddling in the paddy.</summary>
    private static void Duck(TrackBuilder t, float x, float z)
    {
        // The body is 0.35 high and centred at -0.25, so the water of the lowest band, at -0.33,
        // cuts through it and the duck looks afloat.
        var d = t.Prop("Duck", new Vector3(x, -0.25f, z), 90);
        TrackBuilder.Visual(d, Shape.Sphere, Vector3.Zero, new Vector3(0.45f, 0.35f, 0.7f), Color.White);
        TrackBuilder.Visual(d, Shape.Sphere, new Vector3(0, 0.3f, 0.3f), new Vector3(0.25f), Color.White);
        TrackBuilder.Visual(d, Shape.Cone, new Vector3(0, 0.28f, 0.48f), new Vector3(0.1f, 0.2f, 0.1f), new Color(1f, 0.6f, 0.1f), MathUtil.Euler(90, 0, 0));
        var f = d.AddComponent<FloatingController>();
        f.amplitude = 0.06f;
        f.speed = 2.4f;
        f.looksOnly = true;
    }
}
