/*
 * Lays out a second track the same way: Register hands Build to the scene registry, and Build
 * drives one TrackBuilder through the playable lane before Shore adds the scenery around it. The
 * lane is level at height 0 throughout, so its pads, obstacles and path points need no height
 * offsets. Solid things are built by small helpers that hide a plain obstacle box and draw a
 * detailed shape over it. The obstacles, bridges and path are separate literals that must be kept
 * in agreement by hand.
 */
using System.Numerics;
using Pulvana.Platform;
using Pulvana.Platform.Looks;

namespace Pulvana.Content.Tracks;

/// <summary>
/// "mm3", the beach: a sand lane along the sea, a tidal inlet crossed on a pier, a lagoon crossed on a boardwalk
/// that doglegs from one side to the other, sandcastles, beached boats and umbrellas to weave round.
/// </summary>
public static class Mm3
{
    public const string Name = "mm3";
    /// <summary>
    /// Sets the end of the last ground and fence span (304) and of the path (298). The side strips
    /// and the sea have their own fixed ends at 320 and 340, so a longer track needs those raised
    /// as well.
    /// </summary>
    public const float EndZ = 296f;
    /// <summary>Bands of flat, clear lane kept free for crate rows.</summary>
    public static readonly float[] CrateRows = { 24f, 132f, 276f };

    private const float W = TrackBuilder.HalfWidth;
    private static readonly Color Sand = new(0.93f, 0.84f, 0.62f);
    private static readonly Color WetSand = new(0.78f, 0.68f, 0.5f);
    private static readonly Color Driftwood = new(0.72f, 0.62f, 0.5f);
    private static readonly Color Planks = new(0.62f, 0.45f, 0.3f);
    private static readonly Color Sea = new(0.1f, 0.55f, 0.75f, 0.8f);

    /// <summary>
    /// Hands over the Build method itself; the track is made when the registry invokes it.
    /// </summary>
    public static void Register(Game game) => game.Scenes.Register(Name, Build);

    private static void Build(Game game)
    {
        var t = new TrackBuilder(game, skyIndex: 0, fog: new Color(0.8f, 0.92f, 1f));
        t.Scaffold(EndZ, new Color(0.1f, 0.6f, 0.9f));
        // The rows at 24, 132 and 276 fall between the objects listed below, for example 132
        // between the turbo pad at 120 and the umbrella pole at 140.
        foreach (var z in CrateRows) t.CrateRow(z);
        t.CleanUpVolume();

        // The three lane spans leave 84 to 96 and 168 to 206 open. Fences, water and crossings
        // reuse these limits, and a difference would leave a gap or an overlap at the bank.
        t.Ground(-W, W, -20, 84, Sand);
        t.Ground(-W, W, 96, 168, Sand);
        t.Ground(-W, W, 206, EndZ + 8, Sand);
        // The side strips start 0.6 outside the lane and run the full length without breaks. Both
        // lie below the lane, at -0.05 inland and -0.25 towards the sea, so the lane's edge stays
        // visible.
        t.Ground(-70, -W - 0.6f, -30, 320, Sand, top: -0.05f);
        t.Ground(W + 0.6f, 16, -30, 320, WetSand, top: -0.25f);
        t.Fences(-14, 84, Driftwood);
        t.Fences(96, 168, Driftwood);
        t.Fences(206, EndZ + 8, Driftwood);

        // The tidal inlet and its pier.
        t.Water(84, 96);
        t.Bridge(-2.5f, 2.5f, 84, 96, Planks, rails: true);
        // The lagoon: a boardwalk on the left, a wide landing, and on along the right.
        t.Water(168, 206);
        // The middle is x = -3.5 here and 3.5 on the last section, so the player has to change
        // sides on the landing between z = 182 and 195. The three sections meet exactly, with no
        // gap to jump.
        t.Bridge(-6f, -1f, 168, 182, Planks, rails: true);
        t.Bridge(-6.5f, 6.5f, 182, 195, Planks);
        t.Bridge(1f, 6f, 195, 206, Planks, rails: true);

        // Pads: soft sand slows, wet sand speeds, waves push off the sea side.
        t.Pad("speedDown", -3, 56, 6, 6, TrackBuilder.Darker(Sand));
        t.Pad("forceLeft", 5, 62, 3, 5, new Color(0.55f, 0.85f, 0.95f));
        t.Pad("speedUp", 3.5f, 12, 3, 4, new Color(0.2f, 0.85f, 0.3f));
        t.Pad("turbo", 0, 120, 3, 4, new Color(1f, 0.55f, 0.05f));
        t.Pad("gravityUp", -3.5f, 150, 3.5f, 4, new Color(0.55f, 0.25f, 0.85f));
        t.Pad("speedUp", 0, 162, 3, 3, new Color(0.2f, 0.85f, 0.3f));
        t.Pad("forceLeft", 5, 222, 3, 5, new Color(0.55f, 0.85f, 0.95f));
        t.Pad("forceRight", -5, 236, 3, 5, new Color(0.55f, 0.85f, 0.95f));
        t.Pad("gravityDown", 0, 250, 4, 4, new Color(0.45f, 0.8f, 1f));
        t.ReverseSign(-4, 108);
        t.ReverseSign(4, 114);
        t.ReverseSign(0, 228);

        Sandcastle(t, -4, 32);
        Sandcastle(t, -2.5f, 44);
        BeachedBoat(t, -4.5f, 74, new Color(0.2f, 0.45f, 0.85f));
        LifeguardTower(t, 4.5f, 104);
        // The pole's box gives the umbrella its solid part, and it stays visible, unlike the boxes
        // in the helpers. The Umbrella call after it repeats the same x and z, so move both
        // together.
        t.Obstacle(new Vector3(-3, 1.4f, 140), new Vector3(0.3f, 2.8f, 0.3f), new Color(0.9f, 0.9f, 0.9f), "Umbrella Pole");
        t.Umbrella(-3, 140, new Color(0.95f, 0.25f, 0.25f), Color.White);
        t.Obstacle(new Vector3(3, 1.4f, 146), new Vector3(0.3f, 2.8f, 0.3f), new Color(0.9f, 0.9f, 0.9f), "Umbrella Pole");
        t.Umbrella(3, 146, new Color(0.2f, 0.55f, 0.95f), new Color(1f, 0.9f, 0.2f));
        t.Obstacle(new Vector3(-3, 1.4f, 156), new Vector3(0.3f, 2.8f, 0.3f), new Color(0.9f, 0.9f, 0.9f), "Umbrella Pole");
        t.Umbrella(-3, 156, new Color(1f, 0.6f, 0.1f), Color.White);
        Sandcastle(t, -3.5f, 214);
        Sandcastle(t, 3.5f, 244);
        BeachedBoat(t, 2.5f, 262, new Color(0.9f, 0.3f, 0.2f));

        // Points are (x, z, height). On the landing the path goes from (-3.5, 183.5) to (3.5,
        // 193.5), both 1.5 inside its edges, so the diagonal never leaves the planks. Near z = 262
        // it shifts to x = -2 because the boat there covers x 1.5 to 3.5.
        t.Path(
            (0, 6, 1), (0, 18, 1), (0, 30, 1), (2, 42, 1), (2, 52, 1), (2, 60, 1), (0, 70, 1), (0, 80, 1), (0, 86, 1), (0, 94, 1),
            (0, 100, 1), (0, 110, 1), (0, 122, 1), (0, 134, 1), (0, 150, 1), (0, 162, 1), (-3.5f, 169, 1), (-3.5f, 176, 1),
            (-3.5f, 183.5f, 1), (3.5f, 193.5f, 1), (3.5f, 200, 1), (3.5f, 207, 1), (0, 214, 1), (0, 224, 1),
            (0, 236, 1), (0, 248, 1), (-2, 256, 1), (-2, 268, 1), (0, 280, 1), (0, EndZ + 2, 1));

        Shore(t);
    }

    private static void Shore(TrackBuilder t)
    {
        // The sea starts at the lane's edge but lies at -0.4, under the wet sand at -0.25, so it
        // only comes into view where that strip ends at x = 16.
        t.WaterSurface(W + 0.6f, 160, -40, 340, -0.4f, Sea);
        t.WaterSurface(-W, W, 168, 206, -0.5f, Sea);
        t.WaterSurface(-70, -W, 84, 96, -0.3f, Sea);
        var canopy = new[] { new Color(0.95f, 0.25f, 0.25f), new Color(0.2f, 0.55f, 0.95f), new Color(1f, 0.85f, 0.2f), new Color(0.3f, 0.8f, 0.4f) };
        for (int i = 0; i < 17; i++)
        {
            // Seventeen stops from z = -10 to 278. Props are chosen by remainders of i, not at
            // random, so the shore is identical on each build.
            float z = -10 + i * 18;
            // Three staggered columns at x = -10, -12.5 and -15, with sizes alternating between
            // 1.1 and 1.3, to break up the line of palms.
            t.Tree(-10 - (i % 3) * 2.5f, z + 5, 1.1f + (i % 2) * 0.2f, palm: true);
            t.Tree(-17, z + 13, 1.3f, palm: true);
            // Only even i get here, so i % 4 is 0 or 2 and just the red and yellow canopies are
            // used.
            if (i % 2 == 0) t.Umbrella(-12.5f, z, canopy[i % 4], Color.White);
            if (i % 3 == 1) Towel(t, -11.5f, z + 8, canopy[(i + 1) % 4]);
            // Divides by 4 first because i is a multiple of 4 here and i % 4 would pick the same
            // colour each time. With i = 0, 4, 8, 12, 16 the index is 0, 1, 2, 3, 0.
            if (i % 4 == 0) BeachHut(t, -23, z + 2, canopy[(i / 4) % 4]);
            // % binds before +, so the third argument is 20 + (i * 37 % 90), between 20 and 109: i
            // = 3 gives 20 + 21 = 41. Boats lie at x = 22, 31 or 40, past the wet sand, and those
            // in the nearest column carry sails.
            t.Boat(22 + (i % 3) * 9, z + 4, 20 + i * 37 % 90, new Color(0.95f, 0.95f, 0.9f), canopy[i % 4], bob: true, y: -0.45f, sail: i % 3 == 0);
            // Placed at i = 2, 7 and 12, with y equal to the top of the wet sand.
            if (i % 5 == 2) t.Rock(10.5f, z, 1.6f, new Color(0.45f, 0.42f, 0.4f), y: -0.25f);
        }
        for (int i = 0; i < 6; i++) t.Hill(-60 - i * 8, i * 60, 26, new Color(0.88f, 0.8f, 0.58f));
        t.Mountain(-120, 380, 90, 60, new Color(0.35f, 0.55f, 0.35f));
        // Far islands out at sea.
        t.Hill(110, 160, 30, new Color(0.3f, 0.55f, 0.3f));
        t.Hill(140, 320, 40, new Color(0.32f, 0.5f, 0.32f));
    }

    private static void Sandcastle(TrackBuilder t, float x, float z)
    {
        // The box is 1.6 high and centred at 0.8, so it rests on the lane. Parts below are placed
        // relative to that centre, where the ground is at -0.8.
        var c = t.Obstacle(new Vector3(x, 0.8f, z), new Vector3(2.5f, 1.6f, 2.5f), Sand, "Sandcastle");
        c.GetComponent<Visual>()!.visible = false;
        TrackBuilder.Visual(c, Shape.Box, new Vector3(0, -0.35f, 0), new Vector3(2.5f, 0.9f, 2.5f), TrackBuilder.Darker(Sand));
        foreach (var (dx, dz) in new[] { (-0.9f, -0.9f), (0.9f, -0.9f), (-0.9f, 0.9f), (0.9f, 0.9f) })
        {
            // The corner towers reach 0.9 + 0.35 = 1.25, the edge of the 2.5 wide obstacle, and
            // their tops at 0.8 match its top. Roofs, keep and flag rise above the box and are for
            // looks.
            TrackBuilder.Visual(c, Shape.Cylinder, new Vector3(dx, 0.3f, dz), new Vector3(0.7f, 1f, 0.7f), Sand);
            TrackBuilder.Visual(c, Shape.Cone, new Vector3(dx, 1.05f, dz), new Vector3(0.8f, 0.5f, 0.8f), TrackBuilder.Darker(Sand));
        }
        TrackBuilder.Visual(c, Shape.Cylinder, new Vector3(0, 0.5f, 0), new Vector3(1f, 1.4f, 1f), Sand);
        TrackBuilder.Visual(c, Shape.Cylinder, new Vector3(0, 1.5f, 0), new Vector3(0.04f, 0.8f, 0.04f), new Color(0.4f, 0.3f, 0.2f));
        TrackBuilder.Visual(c, Shape.Box, new Vector3(0.2f, 1.75f, 0), new Vector3(0.4f, 0.25f, 0.02f), new Color(0.9f, 0.15f, 0.15f));
    }

    private static void BeachedBoat(TrackBuilder t, float x, float z, Color hull)
    {
        // The boat is drawn by a separate t.Boat call and not as a child of this box, so both must
        // get the same x and z. Bobbing is off, which keeps the drawn hull in place over the box.
        var b = t.Obstacle(new Vector3(x, 0.7f, z), new Vector3(2f, 1.4f, 5f), hull, "Beached Boat");
        b.GetComponent<Visual>()!.visible = false;
        t.Boat(x, z, 0, hull, Color.White, bob: false, y: 0f);
    }

    private static void LifeguardTower(TrackBuilder t, float x, float z)
    {
        // The box fills the space between the legs as well, so nobody can pass under the cabin.
        var tower = t.Obstacle(new Vector3(x, 1.3f, z), new Vector3(2f, 2.6f, 2f), Color.White, "Lifeguard Tower");
        tower.GetComponent<Visual>()!.visible = false;
        foreach (var dx in new[] { -0.85f, 0.85f })
            foreach (var dz in new[] { -0.85f, 0.85f })
                TrackBuilder.Visual(tower, Shape.Cylinder, new Vector3(dx, 0, dz), new Vector3(0.18f, 2.6f, 0.18f), Color.White);
        TrackBuilder.Visual(tower, Shape.Box, new Vector3(0, 1.5f, 0), new Vector3(2.2f, 1.2f, 2.2f), new Color(0.95f, 0.3f, 0.2f));
        TrackBuilder.Visual(tower, Shape.Cone, new Vector3(0, 2.5f, 0), new Vector3(3f, 0.8f, 3f), Color.White, MathUtil.Euler(0, 45, 0));
        TrackBuilder.Visual(tower, Shape.Box, new Vector3(0, 3.4f, 0), new Vector3(0.6f, 0.4f, 0.02f), new Color(0.95f, 0.85f, 0.1f));
    }

    private static void BeachHut(TrackBuilder t, float x, float z, Color trim)
    {
        var h = t.Prop("Beach Hut", new Vector3(x, 0, z));
        TrackBuilder.Visual(h, Shape.Box, new Vector3(0, 1.4f, 0), new Vector3(4, 2.8f, 4), new Color(0.85f, 0.72f, 0.5f));
        TrackBuilder.Visual(h, Shape.Cone, new Vector3(0, 3.6f, 0), new Vector3(6, 1.8f, 6), new Color(0.7f, 0.6f, 0.35f), MathUtil.Euler(0, 45, 0));
        // The coloured front is on the +x face, just proud of the wall at 2. That faces the lane
        // only because the huts stand on the inland side, at x = -23.
        TrackBuilder.Visual(h, Shape.Box, new Vector3(2.02f, 1.2f, 0), new Vector3(0.05f, 1.2f, 2.6f), trim);
    }

    private static void Towel(TrackBuilder t, float x, float z, Color c)
    {
        var towel = t.Prop("Towel", new Vector3(x, 0.01f, z), 15);
        TrackBuilder.Visual(towel, Shape.Box, Vector3.Zero, new Vector3(1.2f, 0.02f, 2.2f), c);
        // Raised 0.011 so that the stripe's top stands clear of the towel's and does not flicker
        // against it.
        TrackBuilder.Visual(towel, Shape.Box, new Vector3(0, 0.011f, 0), new Vector3(0.4f, 0.02f, 2.2f), Color.White);
    }
}
