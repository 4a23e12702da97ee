/*
 * Builds a street track in two stages: Build lays the lane, its drain, raised dock, pads,
 * obstacles and path, then passes the shared fruit colours to Street, which lines both sides with
 * houses and stalls. Register only stores Build under Name for the scene registry to call. Stalls
 * and carts in the lane are made solid, while the roadside stalls use the same builder method with
 * solid set to false. Positions are literals, so the obstacles and the path that weaves between
 * them have to be edited together.
 */
using System.Numerics;
using Pulvana.Online.Scenery;
using Pulvana.Platform;
using Pulvana.Platform.Looks;

namespace Pulvana.Content.Tracks;

/// <summary>
/// "mm4", the market street: a paved lane between shophouses, a slalom of stalls under striped awnings, hand carts
/// and sack piles, a drain crossed on planks, and a raised loading dock.
/// </summary>
public static class Mm4
{
    public const string Name = "mm4";
    /// <summary>
    /// Reaches the lane's ground, fences and paving joints through EndZ + 8, while the houses come
    /// from a fixed count of 25 and do not follow it.
    /// </summary>
    public const float EndZ = 276f;
    /// <summary>Bands of flat, clear lane kept free for crate rows.</summary>
    public static readonly float[] CrateRows = { 30f, 104f, 256f };

    private const float W = TrackBuilder.HalfWidth;
    private static readonly Color Paving = new(0.64f, 0.6f, 0.56f);
    private static readonly Color Kerb = new(0.5f, 0.48f, 0.46f);
    private static readonly Color Planks = new(0.55f, 0.38f, 0.22f);
    private static readonly Color Dock = new(0.6f, 0.5f, 0.42f);

    public static void Register(Game game) => game.Scenes.Register(Name, Build);

    private static void Build(Game game)
    {
        var t = new TrackBuilder(game, skyIndex: 0, fog: new Color(0.92f, 0.88f, 0.8f));
        t.Scaffold(EndZ, new Color(0.2f, 0.7f, 0.3f));
        // The row at 104 has little room: the cart stands at z = 96 and the drain opens at 110.
        foreach (var z in CrateRows) t.CrateRow(z);
        t.CleanUpVolume();

        // The lane stops at 110 and resumes at 116. The pavements on both sides run on past the
        // drain, 0.1 higher than the lane and 0.6 outside it.
        t.Ground(-W, W, -20, 110, Paving);
        t.Ground(-W, W, 116, EndZ + 8, Paving);
        t.Ground(-30, -W - 0.6f, -30, 310, Kerb, top: 0.1f);
        t.Ground(W + 0.6f, 30, -30, 310, Kerb, top: 0.1f);
        t.Fences(-14, 110, new Color(0.35f, 0.3f, 0.3f));
        t.Fences(116, EndZ + 8, new Color(0.35f, 0.3f, 0.3f));
        // Joints come every 6 units from -12, and the test below drops the one at z = 114, which
        // would otherwise hang over the drain. Each strip is 0.01 thick and rests on the lane, so
        // its top is just clear of the paving.
        for (float z = -12; z < EndZ + 8; z += 6)
            if (z < 109 || z > 117)
                TrackBuilder.Visual(t.Prop("Paving Joint", new Vector3(0, 0.005f, z)), Shape.Box, Vector3.Zero, new Vector3(W * 2, 0.01f, 0.08f), TrackBuilder.Darker(Paving));

        // The drain: a wide plank crossing on the left, a narrow one on the right.
        t.Water(110, 116);
        // Its middle, x = -3.5, is where the path crosses at z = 108 and 114.
        t.Bridge(-6f, -1f, 110, 116, Planks);
        t.Bridge(2f, 4f, 110, 116, Planks);
        // The loading dock: hop up, run along, hop down.
        t.Obstacle(new Vector3(0, 0.4f, 163), new Vector3(W * 2, 0.8f, 26), Dock, "Loading Dock");

        t.Pad("speedUp", -3.5f, 20, 3, 4, new Color(0.2f, 0.85f, 0.3f));
        t.Pad("speedUp", 3.5f, 20, 3, 4, new Color(0.2f, 0.85f, 0.3f));
        t.Pad("speedDown", 1.5f, 130, 5, 4, new Color(0.3f, 0.35f, 0.4f)); // a spilt puddle
        t.Pad("gravityUp", 3.5f, 140, 3.5f, 4, new Color(0.55f, 0.25f, 0.85f));
        // The dock is a box 0.8 high from z = 150 to 176, so a pad on it needs top 0.8; at the
        // default height it would be buried inside.
        t.Pad("gravityDown", 0, 164, 4, 4, new Color(0.45f, 0.8f, 1f), top: 0.8f);
        t.Pad("turbo", 0, 196, 3, 4, new Color(1f, 0.55f, 0.05f));
        t.Pad("forceRight", -5, 230, 3, 5, new Color(0.95f, 0.85f, 0.2f));
        t.Pad("forceLeft", 5, 230, 3, 5, new Color(0.95f, 0.85f, 0.2f));
        t.ReverseSign(-4, 124);
        t.ReverseSign(4, 186);
        t.ReverseSign(0, 244);

        // One palette for the goods on both the stalls in the lane and those Street places along
        // the kerb.
        var fruit = new[] { new Color(0.95f, 0.3f, 0.15f), new Color(0.95f, 0.8f, 0.1f), new Color(0.3f, 0.75f, 0.2f), new Color(0.6f, 0.2f, 0.5f) };
        // The slalom of stalls.
        t.Stall(-4, 40, 0, new Color(0.9f, 0.2f, 0.2f), fruit, solid: true);
        // Stalls alternate between x = -4 and 4 every 18 units, which makes the slalom.
        t.Stall(4, 58, 0, new Color(0.2f, 0.45f, 0.9f), fruit, solid: true);
        t.Stall(-4, 76, 0, new Color(0.2f, 0.7f, 0.3f), fruit, solid: true);
        t.Cart(0, 96, 0, new Color(0.85f, 0.55f, 0.2f), solid: true);
        SackPile(t, 4.5f, 150);
        SackPile(t, -4.5f, 204);
        t.Cart(3.5f, 262, 0, new Color(0.3f, 0.6f, 0.8f), solid: true);
        // Takes the same x, z and colour as the stall at z = 40, so the sign has to be moved along
        // with it.
        SpinningSign(t, -4, 40, new Color(0.9f, 0.2f, 0.2f));
        SpinningSign(t, 4, 58, new Color(0.2f, 0.45f, 0.9f));

        // Points are (x, z, height). The path takes the side opposite each stall: x = 2.5 past z =
        // 40, -2.5 past 58 and 2.5 past 76, then -3.5 round the cart at 96. Height 1.8 on the dock
        // is its 0.8 top plus the usual 1.
        t.Path(
            (0, 6, 1), (-3.5f, 14, 1), (-3.5f, 24, 1), (2.5f, 32, 1), (2.5f, 44, 1), (-2.5f, 52, 1), (-2.5f, 64, 1), (2.5f, 70, 1),
            (2.5f, 82, 1), (-3.5f, 90, 1), (-3.5f, 100, 1), (-3.5f, 108, 1), (-3.5f, 114, 1), (-4, 122, 1), (-4, 134, 1),
            (0, 144, 1), (0, 152, 1.8f), (0, 164, 1.8f), (0, 174, 1.8f), (0, 182, 1), (0, 192, 1), (0, 204, 1), (0, 216, 1),
            (0, 228, 1), (0, 240, 1), (0, 252, 1), (-2, 262, 1), (0, 270, 1), (0, EndZ + 2, 1));

        Street(t, fruit);
    }

    /// <summary>Shophouses with awnings and signs on both sides, stalls along the kerb and bunting overhead.</summary>
    private static void Street(TrackBuilder t, Color[] fruit)
    {
        var walls = new[] { new Color(0.95f, 0.88f, 0.7f), new Color(0.85f, 0.7f, 0.55f), new Color(0.75f, 0.85f, 0.8f), new Color(0.95f, 0.8f, 0.8f) };
        var awnings = new[] { new Color(0.9f, 0.2f, 0.2f), new Color(0.2f, 0.45f, 0.9f), new Color(0.2f, 0.7f, 0.3f), new Color(0.95f, 0.6f, 0.1f) };
        for (int i = 0; i < 25; i++)
        {
            // Houses are 12 apart and 11 deep, which leaves a gap of 1 between neighbours. The
            // last one is at z = 278.
            float z = -10 + i * 12;
            foreach (var side in new[] { -1f, 1f })
            {
                // The right side is shifted by 2, so houses facing each other never share a
                // colour: i = 1 gives 1 on the left and 3 on the right. Awning, sign and stall use
                // k, k + 1 and k + 2, so they differ on one house too.
                int k = (i + (side > 0 ? 2 : 0)) % 4;
                // The fifth argument comes to 7.5 on the right. On the left it is 9, except at i =
                // 0, where C# gives -1 % 3 = -1 and so 4.5.
                var house = t.Building(side * 13.5f, z, 7, 11, 6 + (i * 3 + (int)side) % 3 * 1.5f, walls[k], new Color(0.55f, 0.75f, 0.85f), roof: new Color(0.6f, 0.3f, 0.2f));
                // A shop awning over the pavement.
                TrackBuilder.Visual(house, Shape.Box, new Vector3(-side * 4.6f, 3.1f, 0), new Vector3(2.4f, 0.1f, 10), awnings[k], MathUtil.Euler(0, 0, side * 12));
                // Offsets use -side so that the sign is on the wall facing the lane, which is 3.5
                // from the house's centre. The coloured panel after it stands out 0.025 further,
                // leaving the white one as a border.
                TrackBuilder.Visual(house, Shape.Box, new Vector3(-side * 3.53f, 4.6f, 0), new Vector3(0.1f, 1f, 6), Color.White);
                TrackBuilder.Visual(house, Shape.Box, new Vector3(-side * 3.58f, 4.6f, 0), new Vector3(0.05f, 0.6f, 5), awnings[(k + 1) % 4]);
                // The turn of side * 90 mirrors the stalls, so the two rows face opposite ways.
                if (i % 3 == 0) t.Stall(side * 8.8f, z + 4, side * 90, awnings[(k + 2) % 4], fruit, solid: false, w: 3, d: 1.8f);
                if (i % 3 == 1) t.Lantern(new Vector3(side * 9.2f, 3.4f, z - 3), new Color(0.95f, 0.3f, 0.2f), bob: true);
            }
            // Outside the side loop because one string serves the whole street; inside it would be
            // hung twice.
            if (i % 3 == 0) t.Bunting(z + 6, 6.2f);
        }
        // A mosque dome and a water tower over the roofs.
        var dome = t.Prop("Dome", new Vector3(-30, 0, 180));
        TrackBuilder.Visual(dome, Shape.Box, new Vector3(0, 5, 0), new Vector3(14, 10, 14), new Color(0.95f, 0.95f, 0.9f));
        TrackBuilder.Visual(dome, Shape.Sphere, new Vector3(0, 11, 0), new Vector3(11, 9, 11), new Color(0.25f, 0.6f, 0.45f));
        TrackBuilder.Visual(dome, Shape.Cylinder, new Vector3(9, 10, 0), new Vector3(1.6f, 20, 1.6f), new Color(0.95f, 0.95f, 0.9f));
        TrackBuilder.Visual(dome, Shape.Cone, new Vector3(9, 21, 0), new Vector3(2, 3, 2), new Color(0.25f, 0.6f, 0.45f));
        t.Hill(0, 360, 70, new Color(0.45f, 0.6f, 0.45f));
    }

    private static void SackPile(TrackBuilder t, float x, float z)
    {
        var pile = t.Obstacle(new Vector3(x, 0.8f, z), new Vector3(2.6f, 1.6f, 2.4f), new Color(0.85f, 0.78f, 0.6f), "Sack Pile");
        // Hides the box so that only the sacks show; the box still sets the pile's solid size.
        pile.GetComponent<Visual>()!.visible = false;
        var sack = new Color(0.85f, 0.78f, 0.6f);
        for (int i = 0; i < 5; i++)
        {
            // Sacks 0 to 2 form the bottom row at x = -0.8, 0 and 0.8. Sacks 3 and 4 lie on top at
            // z = -0.45 and 0.45, with x set to 0 in the call below, where sx is ignored for them.
            float sx = (i % 3 - 1) * 0.8f, sy = i < 3 ? -0.4f : 0.35f, sz = i < 3 ? 0 : (i - 3.5f) * 0.9f;
            // The 90 degree turn lays the capsule on its side, and i * 15 twists each sack a
            // little more, from 0 to 60 degrees.
            TrackBuilder.Visual(pile, Shape.Capsule, new Vector3(i < 3 ? sx : 0, sy, sz), new Vector3(0.8f, 1.1f, 0.8f), i % 2 == 0 ? sack : TrackBuilder.Darker(sack), MathUtil.Euler(90, i * 15, 0));
        }
    }

    /// <summary>A price board turning on a pole above a stall.</summary>
    private static void SpinningSign(TrackBuilder t, float x, float z, Color color)
    {
        // Based at y = 2.4, so the pole starts above the stall and not on the ground, and ends at
        // 3.6, where the board begins.
        var pole = t.Prop("Sign Pole", new Vector3(x, 2.4f, z));
        TrackBuilder.Visual(pole, Shape.Cylinder, new Vector3(0, 0.6f, 0), new Vector3(0.08f, 1.2f, 0.08f), new Color(0.3f, 0.3f, 0.3f));
        // The board is its own child object so that the rotator added at the end turns it alone
        // and the pole stays still.
        var board = new GameObject(t.Game, "Sign Board", pole.transform);
        board.transform.localPosition = new Vector3(0, 1.6f, 0);
        TrackBuilder.Visual(board, Shape.Box, Vector3.Zero, new Vector3(1.6f, 0.8f, 0.08f), Color.White);
        // Coloured plates go on both faces, at z = 0.05 and -0.05, because each side comes into
        // view as the board turns.
        TrackBuilder.Visual(board, Shape.Box, new Vector3(0, 0, 0.05f), new Vector3(1.3f, 0.5f, 0.02f), color);
        TrackBuilder.Visual(board, Shape.Box, new Vector3(0, 0, -0.05f), new Vector3(1.3f, 0.5f, 0.02f), color);
        board.AddComponent<HorizontalRotator>();
    }
}
