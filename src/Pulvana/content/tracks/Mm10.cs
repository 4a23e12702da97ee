/*
 * Builds the scene "mm10" with a single TrackBuilder that Build passes to all the helpers. Build
 * lays the course first, from the light and the roofs to the gaps, pads, obstacles and path, then
 * City fills in the view below. The Roofs table holds the height of each stretch: Build raises the
 * lane from it, and RoofTop looks heights up for crates and wall fixtures. Pads, signs, planks,
 * tanks and path points repeat those heights as numbers, so a change to the table has to be
 * carried over to them.
 */
using System.Numerics;
using Pulvana.Online.Scenery;
using Pulvana.Platform;
using Pulvana.Platform.Looks;

namespace Pulvana.Content.Tracks;

/// <summary>
/// "mm10", the rooftops at sunset: a run across five roofs, tiled and flat, hopping the gaps between buildings on
/// planks (or on a window-cleaner's cradle), round water tanks and antennas, high above the evening city: low railings
/// let the racers look out and down on the roofs, avenues and traffic below.
/// </summary>
public static class Mm10
{
    public const string Name = "mm10";
    /// <summary>
    /// Moves the scaffold, the end of the last roof (EndZ + 8) and the last path point (EndZ + 2)
    /// together; the crate row at 296 stays where it is.
    /// </summary>
    public const float EndZ = 312f;
    /// <summary>Bands of flat, clear lane kept free for crate rows.</summary>
    public static readonly float[] CrateRows = { 24f, 176f, 296f };

    private const float W = TrackBuilder.HalfWidth;
    /// <summary>
    /// Height of the city's ground. Things standing on it are props placed at this y, so their own
    /// parts are measured upwards from the street.
    /// </summary>
    private const float Street = -32f;
    private static readonly Color Tiles = new(0.72f, 0.36f, 0.24f);
    private static readonly Color Flat = new(0.6f, 0.6f, 0.6f);
    private static readonly Color Parapet = new(0.82f, 0.78f, 0.7f);
    private static readonly Color Plank = new(0.55f, 0.4f, 0.25f);
    private static readonly Color Window = new(1f, 0.85f, 0.5f);

    /// <summary>The roofs raced over: z from, z to, height of the roof and whether it is tiled.</summary>
    private static readonly (float z0, float z1, float top, bool tiled)[] Roofs =
    {
        (-20, 60, 0, true), (65, 120, 0.6f, false), (126, 190, 0, true), (198, 250, 0.6f, false), (254, EndZ + 8, 0, true),
    };

    public static void Register(Game game) => game.Scenes.Register(Name, Build);

    private static void Build(Game game)
    {
        var t = new TrackBuilder(game, skyIndex: 1, fog: new Color(0.95f, 0.7f, 0.55f));
        t.Sun.color = new Color(1f, 0.82f, 0.65f);
        t.Scaffold(EndZ, new Color(0.95f, 0.4f, 0.2f));
        // Crate rows stand on the roof below them.
        foreach (var z in CrateRows) t.CrateRow(z, y: RoofTop(z) + 1.1f);
        t.CleanUpVolume();

        for (int i = 0; i < Roofs.Length; i++)
        {
            var (z0, z1, top, tiled) = Roofs[i];
            // Racing surface of this roof; the railing below takes the same height as its base.
            // The first roof begins at z -20 but its railing only at -14, while the others are
            // railed from end to end.
            t.Ground(-W, W, z0, z1, tiled ? Tiles : Flat, top: top);
            t.Fences(z0 < -14 ? -14 : z0, z1, Parapet, baseY: top, railing: true);
            // The building under the roof, down to the street.
            var block = t.Prop("Roof Building", new Vector3(0, Street, (z0 + z1) / 2));
            // The box reaches from the street to 1 below the roof's surface. For a roof at 0 it is
            // 31 tall and centred 15.5 above the street.
            TrackBuilder.Visual(block, Shape.Box, new Vector3(0, (top - 1 - Street) / 2, 0), new Vector3(W * 2 + 1.2f, top - 1 - Street, z1 - z0), new Color(0.75f, 0.68f, 0.6f));
            // Each band is one box through the whole building, 0.05 wider than the walls so that
            // it shows on both sides, and 2 shorter so that its ends stay hidden. Eight bands fit,
            // from 4 to 28.5 above the street.
            for (float y = 4; y < top - 1 - Street - 2; y += 3.5f)
                TrackBuilder.Visual(block, Shape.Box, new Vector3(0, y, 0), new Vector3(W * 2 + 1.25f, 1.2f, z1 - z0 - 2), TrackBuilder.Darker(Window)).look = LookNames.Unlit;
            // Thin dark strips every 1.6 mark the rows of tiles. They are 0.01 high and centred
            // 0.005 above the roof, so they rest exactly on its surface.
            if (tiled)
                for (float z = z0 + 1; z < z1; z += 1.6f)
                    TrackBuilder.Visual(t.Prop("Tile Row", new Vector3(0, top + 0.005f, z)), Shape.Box, Vector3.Zero, new Vector3(W * 2, 0.01f, 0.12f), TrackBuilder.Darker(Tiles));
        }

        // The gaps between the buildings.
        t.Bridge(-2.5f, 2.5f, 60, 65, Plank);
        // This gap offers a broad plank and a narrow one, with open air between x -1 and 3. A
        // plank takes the height of the roof it leaves, here 0.6, so the racer drops to the next
        // roof at 0.
        t.Bridge(-6f, -1f, 120, 126, Plank, top: 0.6f);
        t.Bridge(3f, 4.5f, 120, 126, Plank, top: 0.6f);
        t.Bridge(-2.5f, 2.5f, 190, 198, Plank);
        // The turning points keep the cradle, 2.6 deep, inside the gap from 190 to 198: its edges
        // reach 190.2 and 197.8. At x 5 it also clears the plank, which ends at x 2.5.
        Cradle(t, 5f, 191.5f, 196.5f);
        t.Bridge(1f, 6f, 250, 254, Plank, top: 0.6f);

        // Pads and signs on the second and fourth roofs (z 65-120 and 198-250) are given top 0.6,
        // and the rest keep the default. Moving one to another roof means changing its top as
        // well.
        t.Pad("speedUp", 0, 14, 3, 4, new Color(0.2f, 0.85f, 0.3f));
        t.Pad("speedDown", 3.5f, 90, 4, 5, new Color(0.15f, 0.15f, 0.17f), top: 0.6f); // fresh tar
        t.Pad("turbo", 0, 140, 3, 4, new Color(1f, 0.55f, 0.05f));
        t.Pad("gravityDown", -3.5f, 160, 3.5f, 4, new Color(0.45f, 0.8f, 1f));
        t.Pad("speedUp", -3.5f, 210, 3, 4, new Color(0.2f, 0.85f, 0.3f), top: 0.6f);
        t.Pad("gravityUp", 3.5f, 230, 3.5f, 4, new Color(0.55f, 0.25f, 0.85f), top: 0.6f);
        t.Pad("forceRight", -5, 280, 3, 5, new Color(0.95f, 0.85f, 0.2f));
        t.Pad("forceLeft", 5, 286, 3, 5, new Color(0.95f, 0.85f, 0.2f));
        t.ReverseSign(-4, 44);
        t.ReverseSign(4, 106, top: 0.6f);
        t.ReverseSign(0, 270);

        // The last argument is the height of the roof underfoot and has to agree with the Roofs
        // table at that z.
        WaterTank(t, 4, 40, 0);
        WaterTank(t, -4, 150, 0);
        WaterTank(t, 3.5f, 220, 0.6f);
        Antenna(t, -5, 100, 0.6f);
        Antenna(t, 5, 170, 0);
        Antenna(t, -3, 300, 0);

        // The third number is 1 above the surface: 1 on the roofs at 0 and 1.6 on those at 0.6.
        // The x values steer over the planks, such as -3.5 for the broad one at z 120-126 and 3.5
        // for the one at 250-254, and pass the tar at z 90 on its free side.
        t.Path(
            (0, 6, 1), (0, 14, 1), (0, 26, 1), (0, 36, 1), (0, 48, 1), (0, 56, 1), (0, 62, 1), (0, 68, 1.6f), (-1.5f, 78, 1.6f),
            (-1.5f, 90, 1.6f), (-1.5f, 100, 1.6f), (-3.5f, 110, 1.6f), (-3.5f, 118, 1.6f), (-3.5f, 124, 1.6f), (-3.5f, 130, 1),
            (0, 138, 1), (0, 148, 1), (0, 160, 1), (0, 170, 1), (0, 180, 1), (0, 188, 1), (0, 194, 1), (0, 200, 1.6f),
            (0, 210, 1.6f), (0, 222, 1.6f), (0, 234, 1.6f), (3.5f, 244, 1.6f), (3.5f, 252, 1.6f), (3.5f, 258, 1), (0, 266, 1),
            (0, 276, 1), (0, 288, 1), (0, 300, 1), (0, EndZ + 2, 1));

        City(t);
    }

    /// <summary>
    /// The city far below: a grid of lower blocks whose roofs (tanks, gardens, tiles) are seen from above, avenues
    /// with street lights, trees and traffic along the track's buildings, and a skyline of towers on the horizon.
    /// </summary>
    private static void City(TrackBuilder t)
    {
        var walls = new[] { new Color(0.85f, 0.78f, 0.68f), new Color(0.7f, 0.72f, 0.78f), new Color(0.9f, 0.7f, 0.6f), new Color(0.65f, 0.6f, 0.55f) };
        var roofs = new[] { new Color(0.55f, 0.55f, 0.56f), new Color(0.62f, 0.58f, 0.5f), new Color(0.45f, 0.47f, 0.5f) };
        var asphalt = new Color(0.34f, 0.33f, 0.36f);
        var pavement = new Color(0.6f, 0.58f, 0.55f);
        var street = t.Prop("Street", new Vector3(0, Street, 170));
        // The slab is centred on the street's height and 0.2 thick, so its top lies 0.1 above it.
        // The centre lines (0.10 to 0.12) and the cars rest on that top.
        TrackBuilder.Visual(street, Shape.Box, Vector3.Zero, new Vector3(420, 0.2f, 720), asphalt);
        // Centre lines down the avenues between the columns of blocks.
        foreach (var x in new[] { 12.3f, 39f, 65f })
            foreach (var side in new[] { -1f, 1f })
                TrackBuilder.Visual(street, Shape.Box, new Vector3(side * x, 0.11f, 0), new Vector3(0.25f, 0.02f, 720), new Color(0.9f, 0.85f, 0.6f));

        // Blocks: three columns each side, rows along the track split by cross streets.
        float[] columns = { 26f, 52f, 78f };
        for (int row = 0; row < 15; row++)
        {
            // Rows are 32 apart and blocks 24 deep, which leaves cross streets 8 wide.
            float z = -60 + row * 32;
            for (int c = 0; c < columns.Length; c++)
                foreach (var side in new[] { -1f, 1f })
                {
                    // A fixed number for each block, used below for its height, colours and roof,
                    // so the city varies yet comes out the same every time. Row 2, middle column,
                    // right side gives 10 + 3 + 7 = 20: height 5, first wall colour, third roof
                    // colour.
                    int k = row * 5 + c * 3 + (side > 0 ? 7 : 0);
                    // Every roof stays well below the track's own, so the racers look down on the city.
                    float height = c == 0 ? 6 + k % 4 * 3f : 5 + k % 5 * 4f;
                    // Near blocks are 6 to 15 tall and the others 5 to 21, so the highest walls
                    // end at y -11.
                    Block(t, side * columns[c], z, 18, 24, height, walls[k % 4], roofs[k % 3], k, near: c == 0, far: c == 2, tiled: c == 1 && k % 3 == 0);
                }
        }

        // The avenues beside the track: street lights and trees on the pavements, and traffic both ways.
        foreach (var side in new[] { -1f, 1f })
        {
            for (int i = 0; i < 15; i += 2)
            {
                float z = -52 + i * 32;
                // x 16.4 falls on the strip of pavement between the near block's wall at 17 and
                // the kerb at 15.5.
                var lamp = t.Prop("Street Light", new Vector3(side * 16.4f, Street, z));
                TrackBuilder.Visual(lamp, Shape.Box, new Vector3(0, 2.5f, 0), new Vector3(0.2f, 5, 0.2f), new Color(0.3f, 0.3f, 0.32f));
                TrackBuilder.Visual(lamp, Shape.Sphere, new Vector3(0, 5.1f, 0), new Vector3(0.6f), new Color(1f, 0.9f, 0.6f)).look = LookNames.Unlit;
                var tree = t.Prop("Street Tree", new Vector3(side * 16.4f, Street, z + 12));
                TrackBuilder.Visual(tree, Shape.Box, new Vector3(0, 1.2f, 0), new Vector3(0.35f, 2.4f, 0.35f), new Color(0.4f, 0.28f, 0.18f));
                TrackBuilder.Visual(tree, Shape.Sphere, new Vector3(0, 3.4f, 0), new Vector3(3.2f, 2.6f, 3.2f), new Color(0.25f, 0.5f, 0.25f));
            }
            for (int lane = 0; lane < 2; lane++)
                for (int i = 0; i < 3; i++)
                {
                    // The lanes lie 1.7 to either side of the centre line at 12.3.
                    float x = side * (lane == 0 ? 10.6f : 14f);
                    // Start points are spread by car, lane and side so that the traffic doesn't
                    // move in step. The third car of the right side's second lane starts at -40 +
                    // 300 + 60 + 30 = 350 and, as that lane runs towards lower z, has its end at
                    // 170.
                    float z0 = -40 + i * 150 + lane * 60 + (side > 0 ? 30 : 0);
                    Car(t, x, z0, end: lane == 0 ? z0 + 180 : z0 - 180, speed: 7 + (i + lane) % 3 * 2.5f, CarColors[(i * 2 + lane + (side > 0 ? 1 : 0)) % CarColors.Length]);
                }
        }

        // The skyline: towers far off on both sides, their tops catching the sunset.
        for (int i = 0; i < 7; i++)
            foreach (var side in new[] { -1f, 1f })
            {
                // The remainder is taken before the multiplication, so towers are 45, 57, 69 or 81
                // tall. Standing on the street at -32, they rise above the track, unlike the
                // blocks.
                float h = 45 + (i * 13 + (side > 0 ? 7 : 0)) % 4 * 12;
                Tower(t, side * (140 + i % 3 * 22), -20 + i * 70 + (side > 0 ? 30 : 0), 20, 24, h, walls[(i + 1) % 4]);
            }
        t.Mountain(0, 520, 160, 90, new Color(0.55f, 0.42f, 0.45f));
        // Pigeons wheeling over the avenues, well below the roofs.
        foreach (var (x, z, y) in new[] { (-24f, 70f, -9f), (26f, 180f, -12f), (-20f, 270f, -7f) })
        {
            // The tuples are written x, z, y, so the last two change places here.
            var flock = t.Prop("Pigeons", new Vector3(x, y, z));
            for (int i = 0; i < 6; i++)
            {
                // Six birds at steps of 60 degrees, 9 or 12 from the centre and at three heights.
                // The extra 90 degrees in each bird's own turn sets its wide side across the
                // circle it flies.
                var at = MathUtil.Rotate(new Vector3(0, (i % 3) * 0.8f, 9 + i % 2 * 3), MathUtil.Euler(0, i * 60, 0));
                TrackBuilder.Visual(flock, Shape.Cone, at, new Vector3(1.1f, 0.12f, 0.6f), new Color(0.35f, 0.33f, 0.38f), MathUtil.Euler(0, i * 60 + 90, 0));
            }
            // The turning is done by the parent, which carries all six birds round together.
            var wheel = flock.AddComponent<RotatorController>();
            wheel.rotate = "HORIZONTAL";
            wheel.speed = 18;
        }

        for (int i = 0; i < 14; i++)
        {
            // Fixtures repeat in threes: none, then dishes, then fans, on both sides at once.
            // Their height comes from RoofTop at their own z, so the dish at z 94 sits 0.6 higher
            // than one on a roof at 0.
            float z = -20 + i * 26;
            foreach (var side in new[] { -1f, 1f })
            {
                if (i % 3 == 1) Dish(t, side * (W + 0.4f), z + 10, RoofTop(z + 10) + 2.6f);
                if (i % 3 == 2) Fan(t, side * (W + 0.9f), z + 6, RoofTop(z + 6) + 1.2f);
            }
            // The line hangs at a fixed 5.8, not measured from the roof; the longest cloths reach
            // down to 4.9, which leaves 4.3 over the raised roofs.
            if (i % 2 == 1) Laundry(t, z + 3, 5.8f);
        }
    }

    private static readonly Color[] CarColors =
    {
        new(0.85f, 0.15f, 0.12f), new(0.95f, 0.8f, 0.15f), new(0.2f, 0.4f, 0.85f), new(0.92f, 0.92f, 0.9f), new(0.2f, 0.62f, 0.35f), new(0.15f, 0.15f, 0.18f),
    };

    /// <summary>A city block on its pavement, <paramref name="height"/> tall, with what stands on its roof.</summary>
    private static void Block(TrackBuilder t, float x, float z, float w, float d, float height, Color wall, Color roof, int k, bool near, bool far, bool tiled)
    {
        var b = t.Prop("City Block", new Vector3(x, Street, z));
        // Pavements and windows where the racers look straight down; the far column is roofs and walls only.
        if (near) TrackBuilder.Visual(b, Shape.Box, new Vector3(0, 0.12f, 0), new Vector3(w + 3, 0.14f, d + 3), new Color(0.6f, 0.58f, 0.55f));
        TrackBuilder.Visual(b, Shape.Box, new Vector3(0, height / 2, 0), new Vector3(w, height, d), wall);
        if (tiled)
        {
            // The pitched roof takes the place of the flat slab, and the return skips the windows
            // and everything that stands on a flat roof.
            TrackBuilder.Visual(b, Shape.Cone, new Vector3(0, height + 1.8f, 0), new Vector3(w * 1.25f, 3.6f, d * 1.25f), Tiles, MathUtil.Euler(0, 45, 0));
            return;
        }
        TrackBuilder.Visual(b, Shape.Box, new Vector3(0, height + 0.15f, 0), new Vector3(w + 0.4f, 0.3f, d + 0.4f), roof);
        if (far) return;
        if (near)
        {
            // The sign of -x picks the wall turned towards the track: for a block at x 26 and 18
            // wide it gives -9.02. The extra 0.02 brings the thin window strip out of the wall.
            float face = MathF.Sign(-x) * (w / 2 + 0.02f);
            // A block 6 tall gets one band of windows, and one 15 tall gets four.
            for (float y = 3; y < height - 1; y += 3.5f)
                TrackBuilder.Visual(b, Shape.Box, new Vector3(face, y, 0), new Vector3(0.05f, 1.2f, d - 2), TrackBuilder.Darker(Window)).look = LookNames.Unlit;
        }
        // On the roof: a water tank, a little garden, or the boxes of the lift and the air conditioners.
        switch (k % 3)
        {
            // Only near blocks come to this case: a middle block with k divisible by 3 is tiled,
            // and far blocks have already returned.
            case 0:
                TrackBuilder.Visual(b, Shape.Cylinder, new Vector3(w * 0.2f, height + 1.4f, -d * 0.2f), new Vector3(2.4f, 2.4f, 2.4f), new Color(0.3f, 0.45f, 0.7f));
                TrackBuilder.Visual(b, Shape.Box, new Vector3(-w * 0.25f, height + 1f, d * 0.25f), new Vector3(3, 1.8f, 3), new Color(0.7f, 0.68f, 0.64f));
                break;
            case 1:
                // The flower bed's underside is at height + 0.3, right on top of the roof slab.
                TrackBuilder.Visual(b, Shape.Box, new Vector3(0, height + 0.45f, 0), new Vector3(w * 0.6f, 0.3f, d * 0.5f), new Color(0.3f, 0.55f, 0.28f));
                TrackBuilder.Visual(b, Shape.Sphere, new Vector3(w * 0.15f, height + 1.2f, 0), new Vector3(2.2f), new Color(0.22f, 0.5f, 0.22f));
                break;
            default:
                TrackBuilder.Visual(b, Shape.Box, new Vector3(w * 0.25f, height + 0.6f, d * 0.2f), new Vector3(1.6f, 0.9f, 1.2f), new Color(0.88f, 0.88f, 0.86f));
                TrackBuilder.Visual(b, Shape.Box, new Vector3(-w * 0.2f, height + 0.6f, -d * 0.25f), new Vector3(1.6f, 0.9f, 1.2f), new Color(0.88f, 0.88f, 0.86f));
                break;
        }
    }

    /// <summary>A tower of the skyline: lit bands of windows every few floors (the distance hides the rest).</summary>
    private static void Tower(TrackBuilder t, float x, float z, float w, float d, float h, Color wall)
    {
        var b = t.Prop("Tower", new Vector3(x, Street, z));
        TrackBuilder.Visual(b, Shape.Box, new Vector3(0, h / 2, 0), new Vector3(w, h, d), wall);
        // As with the blocks, windows go only on the wall that faces the track.
        float face = MathF.Sign(-x) * (w / 2 + 0.02f);
        // Bands are 9 apart and stop 2 below the top: five on a tower of 45, nine on one of 81.
        for (float y = 6; y < h - 2; y += 9)
            TrackBuilder.Visual(b, Shape.Box, new Vector3(face, y, 0), new Vector3(0.05f, 2.4f, d - 2), Window).look = LookNames.Unlit;
        TrackBuilder.Visual(b, Shape.Box, new Vector3(0, h + 1.5f, 0), new Vector3(w * 0.4f, 3, d * 0.4f), TrackBuilder.Darker(wall));
    }

    /// <summary>A car driving up and down the avenue far below.</summary>
    private static void Car(TrackBuilder t, float x, float z, float end, float speed, Color body)
    {
        var car = t.Prop("Car", new Vector3(x, Street + 0.1f, z));
        TrackBuilder.Visual(car, Shape.Box, new Vector3(0, 0.55f, 0), new Vector3(1.8f, 0.8f, 4f), body);
        TrackBuilder.Visual(car, Shape.Box, new Vector3(0, 1.2f, -0.2f), new Vector3(1.6f, 0.6f, 2.1f), new Color(0.55f, 0.7f, 0.8f));
        // The pale lights are at the +z end and the red ones at the -z end, so the model faces +z.
        TrackBuilder.Visual(car, Shape.Box, new Vector3(0, 0.6f, 2.01f), new Vector3(1.5f, 0.2f, 0.05f), new Color(1f, 0.95f, 0.75f)).look = LookNames.Unlit;
        TrackBuilder.Visual(car, Shape.Box, new Vector3(0, 0.6f, -2.01f), new Vector3(1.5f, 0.2f, 0.05f), new Color(0.9f, 0.1f, 0.1f)).look = LookNames.Unlit;
        // The car's start is the position of its prop; end is the z at the other end of its drive.
        var drive = car.AddComponent<TravellingController>();
        drive.end = end;
        drive.speed = speed;
    }

    /// <summary>Height of the roof at <paramref name="z"/> (a gap takes the roof before it).</summary>
    private static float RoofTop(float z)
    {
        float top = Roofs[0].top;
        // The last roof that starts at or before z wins, so the table must stay in rising order. z
        // 62, in the first gap, gives 0, and z 122 gives 0.6. Anything before the first roof takes
        // that roof's height.
        foreach (var r in Roofs) if (z >= r.z0) top = r.top;
        return top;
    }

    /// <summary>A window-cleaner's cradle shuttling across a gap beside the plank.</summary>
    private static void Cradle(TrackBuilder t, float x, float z0, float z1)
    {
        // The bars and posts below are added as parts of the raft itself, in its own coordinates,
        // so they travel with it.
        var cradle = t.Raft(x, z0, z1, 1.5f, 2.6f, 2.6f, new Color(0.5f, 0.5f, 0.55f), top: -0.25f);
        cradle.name = "Cradle";
        foreach (var dz in new[] { -1.2f, 1.2f })
        {
            TrackBuilder.Visual(cradle, Shape.Box, new Vector3(0, 0.9f, dz), new Vector3(2.6f, 0.08f, 0.08f), new Color(0.9f, 0.75f, 0.1f));
            TrackBuilder.Visual(cradle, Shape.Cylinder, new Vector3(-1.25f, 0.5f, dz), new Vector3(0.06f, 0.8f, 0.06f), new Color(0.9f, 0.75f, 0.1f));
            TrackBuilder.Visual(cradle, Shape.Cylinder, new Vector3(1.25f, 0.5f, dz), new Vector3(0.06f, 0.8f, 0.06f), new Color(0.9f, 0.75f, 0.1f));
        }
    }

    private static void WaterTank(TrackBuilder t, float x, float z, float roofTop)
    {
        // The centre is half the height of 3.2 above the roof, so -1.6 in the tank's own
        // coordinates is roof level.
        var tank = t.Obstacle(new Vector3(x, roofTop + 1.6f, z), new Vector3(2.2f, 3.2f, 2.2f), new Color(0.3f, 0.45f, 0.7f), "Water Tank");
        // The box stays as the obstacle while its own look is hidden; legs, drum and lid are drawn
        // in its place. This relies on Obstacle giving the object a Visual.
        tank.GetComponent<Visual>()!.visible = false;
        foreach (var dx in new[] { -0.8f, 0.8f })
            foreach (var dz in new[] { -0.8f, 0.8f })
                TrackBuilder.Visual(tank, Shape.Cylinder, new Vector3(dx, -1f, dz), new Vector3(0.12f, 1.2f, 0.12f), new Color(0.35f, 0.35f, 0.38f));
        // Legs run from -1.6 to -0.4 and the drum from -0.6 to 1.6, so they overlap a little and
        // no gap shows.
        TrackBuilder.Visual(tank, Shape.Cylinder, new Vector3(0, 0.5f, 0), new Vector3(2.2f, 2.2f, 2.2f), new Color(0.3f, 0.45f, 0.7f));
        TrackBuilder.Visual(tank, Shape.Cone, new Vector3(0, 1.8f, 0), new Vector3(2.3f, 0.5f, 2.3f), new Color(0.25f, 0.38f, 0.6f));
    }

    private static void Antenna(TrackBuilder t, float x, float z, float roofTop)
    {
        var pole = t.Obstacle(new Vector3(x, roofTop + 2.5f, z), new Vector3(0.25f, 5f, 0.25f), new Color(0.6f, 0.6f, 0.62f), "Antenna");
        // The obstacle's own look is kept here and only changed from a box to a round pole.
        pole.GetComponent<Visual>()!.shape = Shape.Cylinder;
        // Four crossbars, shortening upwards from 2.2 to 1. A cylinder stands upright by itself,
        // so the 90 degree turn lays it flat.
        for (int i = 0; i < 4; i++)
            TrackBuilder.Visual(pole, Shape.Cylinder, new Vector3(0, 0.8f + i * 0.5f, 0), new Vector3(0.05f, 2.2f - i * 0.4f, 0.05f), new Color(0.6f, 0.6f, 0.62f), MathUtil.Euler(0, 0, 90));
        TrackBuilder.Visual(pole, Shape.Sphere, new Vector3(0, 2.55f, 0), new Vector3(0.2f), new Color(1f, 0.15f, 0.1f)).look = LookNames.Unlit;
    }

    /// <summary>A satellite dish on the parapet, slowly sweeping round.</summary>
    private static void Dish(TrackBuilder t, float x, float z, float y)
    {
        // y is the top of the pole, so the mount is set 1.2 lower.
        var mount = t.Prop("Dish Mount", new Vector3(x, y - 1.2f, z));
        TrackBuilder.Visual(mount, Shape.Cylinder, new Vector3(0, 0.6f, 0), new Vector3(0.1f, 1.2f, 0.1f), new Color(0.5f, 0.5f, 0.5f));
        // The dish is a child object of its own so that the spin turns it and leaves the pole
        // still.
        var dish = new GameObject(t.Game, "Dish", mount.transform);
        dish.transform.localPosition = new Vector3(0, 1.3f, 0);
        TrackBuilder.Visual(dish, Shape.Cone, Vector3.Zero, new Vector3(1.3f, 0.35f, 1.3f), new Color(0.9f, 0.9f, 0.92f), MathUtil.Euler(60, 0, 0));
        TrackBuilder.Visual(dish, Shape.Cylinder, new Vector3(0, 0.25f, 0.45f), new Vector3(0.04f, 0.8f, 0.04f), new Color(0.4f, 0.4f, 0.4f), MathUtil.Euler(60, 0, 0));
        var spin = dish.AddComponent<RotatorController>();
        spin.rotate = "HORIZONTAL";
        spin.speed = 25;
    }

    /// <summary>An air-conditioner unit hung on the outside of the parapet, its fan whirring.</summary>
    private static void Fan(TrackBuilder t, float x, float z, float y)
    {
        // The quarter turn goes opposite ways on the two sides, so the units mirror each other
        // across the lane.
        var unit = t.Prop("AC Unit", new Vector3(x, y, z), x > 0 ? 90 : -90);
        TrackBuilder.Visual(unit, Shape.Box, Vector3.Zero, new Vector3(1.6f, 1f, 0.6f), new Color(0.88f, 0.88f, 0.86f));
        var fan = new GameObject(t.Game, "Fan", unit.transform);
        // The unit's front face is at 0.3, so the blades, at 0.31 to 0.33, turn just clear of it.
        fan.transform.localPosition = new Vector3(0, 0, 0.32f);
        // Each bar passes through the middle, so three bars at 0, 60 and 120 degrees look like six
        // blades.
        for (int i = 0; i < 3; i++)
            TrackBuilder.Visual(fan, Shape.Box, Vector3.Zero, new Vector3(0.75f, 0.15f, 0.02f), new Color(0.3f, 0.3f, 0.32f), MathUtil.Euler(0, 0, i * 60));
        fan.AddComponent<VerticalRotator>();
    }

    private static void Laundry(TrackBuilder t, float z, float height)
    {
        var line = t.Prop("Laundry Line", new Vector3(0, height, z));
        // The cylinder is laid on its side and reaches 1 past the lane at both ends.
        TrackBuilder.Visual(line, Shape.Cylinder, Vector3.Zero, new Vector3(0.03f, W * 2 + 2, 0.03f), new Color(0.9f, 0.9f, 0.9f), MathUtil.Euler(0, 0, 90));
        var cloth = new[] { new Color(0.9f, 0.2f, 0.25f), Color.White, new Color(0.25f, 0.5f, 0.9f), new Color(0.95f, 0.85f, 0.2f) };
        // Seven cloths from x -6 to 6, by turns 0.9 and 0.6 long, take the four colours in order.
        for (int i = 0; i < 7; i++)
            TrackBuilder.Visual(line, Shape.Box, new Vector3(-6 + i * 2, -0.45f, 0), new Vector3(0.9f, 0.9f - i % 2 * 0.3f, 0.03f), cloth[i % 4]);
    }
}
