/*
 * Builds decorative scenery out of primitive shapes. A method usually takes an empty root from
 * Prop, hangs shapes on it through Visual at offsets local to that root, and returns it. Solid
 * rocks, stalls and carts take their root from Obstacle instead, which brings a box collider and a
 * drawn box of its own. The roots sit under the shared _scenery object that the constructor
 * creates, and the two floating props also get a FloatingController. Variation in yaw, bobbing
 * speed and lit windows is worked out from position rather than at random, so the same layout
 * builds the same scene.
 */
using System.Numerics;
using Pulvana.Online.Scenery;
using Pulvana.Platform;
using Pulvana.Platform.Looks;

namespace Pulvana.Content.Tracks;

/// <summary>Scenery shared by several tracks. Props have no colliders unless they are told to be solid.</summary>
public sealed partial class TrackBuilder
{
    /// <summary>An empty prop under the scenery, turned <paramref name="yaw"/> degrees about y.</summary>
    public GameObject Prop(string name, Vector3 at, float yaw = 0f)
    {
        // Parenting to the scenery root keeps props out of the scene's top level; the position set
        // next is in world space, so callers pass track coordinates.
        var o = new GameObject(_game, name, _scenery.transform);
        o.transform.position = at;
        if (yaw != 0) o.transform.rotation = MathUtil.Euler(0, yaw, 0);
        return o;
    }

    /// <summary>A block building with rows of windows on the side facing the track; lit windows glow at night.</summary>
    public GameObject Building(float x, float z, float w, float d, float h, Color wall, Color window, bool lit = false, float baseY = 0f, Color? roof = null)
    {
        // The root stands at ground level, so the offsets below measure up from baseY and the
        // walls are centred at h / 2.
        var b = Prop("Building", new Vector3(x, baseY, z));
        Visual(b, Shape.Box, new Vector3(0, h / 2, 0), new Vector3(w, h, d), wall);
        if (roof is { } r) Visual(b, Shape.Box, new Vector3(0, h + 0.15f, 0), new Vector3(w + 0.3f, 0.3f, d + 0.3f), r);
        // Sign(-x) turns the windows towards the lane at x = 0: a block at x = -12 with w = 6 gets
        // face = +3.02, just proud of its wall so the two surfaces don't coincide. This needs x
        // other than 0, where face would be 0, the middle of the block.
        float face = MathF.Sign(-x) * (w / 2 + 0.02f);
        // About one column per 2.2 units of depth and one row per 2.4 of height, never fewer than
        // one of either. With d = 10 and h = 9 that is 4 columns and 3 rows; 12 windows is over
        // the limit of 8, so three strips are drawn instead.
        int cols = Math.Max(1, (int)(d / 2.2f)), rows = Math.Max(1, (int)((h - 0.8f) / 2.4f));
        // A tall or long block gets one strip of windows per floor: the same look at a distance for far fewer shapes.
        bool strips = rows * cols > 8;
        for (int row = 0; row < rows; row++)
            for (int c = 0; c < (strips ? 1 : cols); c++)
            {
                // A fixed pattern stands in for chance. At z = 30, row 0 gives 0 and stays dark,
                // while row 1 gives 7 % 3 = 1 and row 2 gives 14 % 3 = 2, so both are lit. The
                // column term is a multiple of 3, so the windows of one floor share a state.
                bool on = lit && (row * 7 + c * 3 + (int)z) % 3 != 0;
                // Columns are centred in equal shares of the depth: with d = 10 and 4 columns the
                // first sits at -5 + 1.25 = -3.75. A strip is centred and stops 0.6 short of each
                // end.
                var at = new Vector3(face, 1.6f + row * 2.4f, strips ? 0 : -d / 2 + (c + 0.5f) * d / cols);
                var size = strips ? new Vector3(0.05f, 1.1f, d - 1.2f) : new Vector3(0.05f, 1.1f, 1.0f);
                // Darkening twice leaves 0.75 * 0.75, about 56 %, of the window colour for a
                // window that is off.
                var v = Visual(b, Shape.Box, at, size, on ? window : Darker(Darker(window)));
                // In a lit building the dark windows are unlit-shaded too, so their dimness comes
                // from their colour alone.
                if (lit) v.look = LookNames.Unlit;
            }
        return b;
    }

    /// <summary>A paper lantern that glows; it sways gently when <paramref name="bob"/> is set.</summary>
    public GameObject Lantern(Vector3 at, Color color, bool bob = false, float size = 0.6f)
    {
        var l = Prop("Lantern", at);
        Visual(l, Shape.Sphere, Vector3.Zero, new Vector3(size, size * 1.2f, size), color).look = LookNames.Unlit;
        // The body is size * 1.2 tall, so its ends lie at 0.6 * size; caps at 0.62 * size overlap
        // them at any size.
        Visual(l, Shape.Cylinder, new Vector3(0, size * 0.62f, 0), new Vector3(size * 0.45f, size * 0.12f, size * 0.45f), new Color(0.15f, 0.12f, 0.1f));
        Visual(l, Shape.Cylinder, new Vector3(0, -size * 0.62f, 0), new Vector3(size * 0.45f, size * 0.12f, size * 0.45f), new Color(0.15f, 0.12f, 0.1f));
        if (bob)
        {
            var f = l.AddComponent<FloatingController>();
            f.amplitude = 0.12f;
            // Depth sets the pace, so lanterns at different z can drift out of step: z = 7 gives
            // 1.8. The remainder keeps the sign of z, so z = -2 gives 0.9, but the speed stays
            // above 0.6.
            f.speed = 1.5f + (at.Z % 3) * 0.3f;
            f.looksOnly = true;
        }
        return l;
    }

    /// <summary>A string of lanterns across the lane at height <paramref name="height"/>.</summary>
    public void LanternString(float z, float height, Color[] colors, float span = 18f, bool bob = true)
    {
        var s = Prop("Lantern String", new Vector3(0, height, z));
        // The cylinder's length is its y size, so a quarter turn about z lays the cord across the
        // lane.
        Visual(s, Shape.Cylinder, new Vector3(0, 0.35f, 0), new Vector3(0.04f, span, 0.04f), new Color(0.2f, 0.2f, 0.2f), MathUtil.Euler(0, 0, 90));
        // One lantern per two units of span, rounded down: 18 gives 9, and a span under 2 gives
        // none. Once there is a lantern, colors must hold at least one entry, because it is
        // indexed modulo its length; a short array repeats.
        int n = (int)(span / 2f);
        for (int i = 0; i < n; i++)
        {
            float x = -span / 2 + (i + 0.5f) * span / n;
            // A parabola that is 0 at the ends of the span and -0.5 in the middle. For a span of
            // 18 the first lantern, at x = -8, hangs about 0.1 down and the fifth, at x = 0, hangs
            // the full 0.5.
            float sag = -0.5f * (1 - (x * 2 / span) * (x * 2 / span));
            // Each lantern is placed in world space under the scenery root, not under the cord, so
            // moving the cord object would leave the lanterns behind.
            Lantern(new Vector3(x, height + sag, z), colors[i % colors.Length], bob, 0.5f);
        }
    }

    /// <summary>
    /// A solid rock is a single box with a collider, unturned; otherwise it is two overlapping
    /// spheres that racers pass through.
    /// </summary>
    public GameObject Rock(float x, float z, float size, Color color, float y = 0f, bool solid = false)
    {
        // Half of the 0.7 * size height lifts the box so that its underside rests on y.
        if (solid) return Obstacle(new Vector3(x, y + size * 0.35f, z), new Vector3(size, size * 0.7f, size), color, "Rock");
        // The yaw comes from x so that neighbouring rocks don't look alike: x = 10 gives 370 % 360
        // = 10 degrees.
        var r = Prop("Rock", new Vector3(x, y, z), x * 37 % 360);
        Visual(r, Shape.Sphere, new Vector3(0, size * 0.2f, 0), new Vector3(size, size * 0.7f, size * 0.85f), color);
        Visual(r, Shape.Sphere, new Vector3(size * 0.3f, size * 0.1f, size * 0.2f), new Vector3(size * 0.6f, size * 0.45f, size * 0.5f), Darker(color));
        return r;
    }

    /// <summary>A far mountain or volcano cone; <paramref name="cap"/> tints its top (snow, ash, glow).</summary>
    public GameObject Mountain(float x, float z, float radius, float height, Color color, Color? cap = null)
    {
        // The base is sunk to y = -2, so the foot of the cone doesn't show as an edge at ground
        // level.
        var m = Prop("Mountain", new Vector3(x, -2, z));
        Visual(m, Shape.Cone, new Vector3(0, height / 2, 0), new Vector3(radius * 2, height, radius * 2), color);
        // The cap covers the top 30 %, from 0.7 to 1.0 of the height. The cone there is 0.6 *
        // radius across, so a cap of 0.62 * radius just encloses it.
        if (cap is { } c) Visual(m, Shape.Cone, new Vector3(0, height * 0.85f, 0), new Vector3(radius * 0.62f, height * 0.3f, radius * 0.62f), c);
        return m;
    }

    /// <summary>A sheet of water to look at (sea, paddy, pond); it has no collider.</summary>
    public GameObject WaterSurface(float x0, float x1, float z0, float z1, float y, Color color)
    {
        // Pass x0 < x1 and z0 < z1, since the differences become the sheet's size. Here y is the
        // middle of a sheet 0.1 thick. Water, by contrast, adds a tagged trigger that racers can
        // touch.
        var w = Prop("Water Surface", new Vector3((x0 + x1) / 2, y, (z0 + z1) / 2));
        Visual(w, Shape.Box, Vector3.Zero, new Vector3(x1 - x0, 0.1f, z1 - z0), color).look = LookNames.Water;
        return w;
    }

    /// <summary>A wooden boat; a boat on water bobs.</summary>
    public GameObject Boat(float x, float z, float yaw, Color hull, Color trim, bool bob, float y = -0.2f, bool sail = false)
    {
        var b = Prop("Boat", new Vector3(x, y, z), yaw);
        Visual(b, Shape.Box, new Vector3(0, 0.35f, 0), new Vector3(1.8f, 0.7f, 5f), hull);
        // Turned about x, the cone's 1.2 length lies along z from 2.5 to 3.7, so it starts where
        // the 5-long hull ends.
        Visual(b, Shape.Cone, new Vector3(0, 0.35f, 3.1f), new Vector3(1.8f, 1.2f, 0.7f), hull, MathUtil.Euler(90, 0, 0));
        Visual(b, Shape.Box, new Vector3(0, 0.72f, 0), new Vector3(1.9f, 0.08f, 5.1f), trim);
        Visual(b, Shape.Box, new Vector3(0, 0.6f, 0.8f), new Vector3(1.6f, 0.1f, 0.4f), trim);
        // Outriggers, as the fishing boats have.
        Visual(b, Shape.Cylinder, new Vector3(-2.2f, 0.05f, 0), new Vector3(0.25f, 4.5f, 0.25f), trim, MathUtil.Euler(90, 0, 0));
        Visual(b, Shape.Cylinder, new Vector3(2.2f, 0.05f, 0), new Vector3(0.25f, 4.5f, 0.25f), trim, MathUtil.Euler(90, 0, 0));
        // The crossbar reaches 2.3 to each side, enough to meet the outriggers at 2.2.
        Visual(b, Shape.Box, new Vector3(0, 0.6f, -1), new Vector3(4.6f, 0.08f, 0.12f), trim);
        if (sail)
        {
            Visual(b, Shape.Cylinder, new Vector3(0, 2.6f, 0.4f), new Vector3(0.12f, 4.2f, 0.12f), new Color(0.4f, 0.3f, 0.2f));
            Visual(b, Shape.Cone, new Vector3(0, 2.8f, -0.4f), new Vector3(0.05f, 3.4f, 2.2f), new Color(0.95f, 0.92f, 0.85f));
        }
        if (bob)
        {
            var f = b.AddComponent<FloatingController>();
            f.amplitude = 0.18f;
            // Abs keeps the speed from 1.1 up to below 1.6 on either side of z = 0; z = -7 gives
            // 1.3.
            f.speed = 1.1f + MathF.Abs(z % 5) * 0.1f;
            f.looksOnly = true;
        }
        return b;
    }

    /// <summary>
    /// Stands on y = 0 without a collider. The canopy starts at 2.4, below the pole's top at 2.6,
    /// so the two join without a gap.
    /// </summary>
    public GameObject Umbrella(float x, float z, Color canopy, Color stripe)
    {
        var u = Prop("Umbrella", new Vector3(x, 0, z));
        Visual(u, Shape.Cylinder, new Vector3(0, 1.3f, 0), new Vector3(0.08f, 2.6f, 0.08f), new Color(0.9f, 0.9f, 0.9f));
        Visual(u, Shape.Cone, new Vector3(0, 2.75f, 0), new Vector3(3.2f, 0.7f, 3.2f), canopy);
        Visual(u, Shape.Cone, new Vector3(0, 2.78f, 0), new Vector3(1.7f, 0.72f, 1.7f), stripe);
        return u;
    }

    /// <summary>A market stall: a counter under a striped awning. A solid stall is an obstacle in the lane.</summary>
    public GameObject Stall(float x, float z, float yaw, Color awning, Color[] goods, bool solid, float w = 3.2f, float d = 2.2f)
    {
        GameObject s;
        if (solid)
        {
            // Both branches put the origin at the counter's middle, 0.55 up, so the posts, awning
            // and goods below can share one set of offsets. Obstacle draws the counter itself but
            // takes no yaw, hence the turn afterwards.
            s = Obstacle(new Vector3(x, 0.55f, z), new Vector3(w, 1.1f, d), new Color(0.55f, 0.38f, 0.22f), "Stall");
            s.transform.rotation = MathUtil.Euler(0, yaw, 0);
        }
        else
        {
            s = Prop("Stall", new Vector3(x, 0.55f, z), yaw);
            Visual(s, Shape.Box, Vector3.Zero, new Vector3(w, 1.1f, d), new Color(0.55f, 0.38f, 0.22f));
        }
        foreach (var px in new[] { -w / 2 + 0.1f, w / 2 - 0.1f })
            foreach (var pz in new[] { -d / 2 + 0.1f, d / 2 - 0.1f })
                Visual(s, Shape.Cylinder, new Vector3(px, 1.1f, pz), new Vector3(0.1f, 2.2f, 0.1f), new Color(0.4f, 0.3f, 0.2f));
        int stripes = 6;
        // Six equal slats fill the width: for w = 3.2 each is about 0.53 wide and the first is
        // centred near -1.33.
        for (int i = 0; i < stripes; i++)
            Visual(s, Shape.Box, new Vector3(-w / 2 + (i + 0.5f) * w / stripes, 2.3f, 0), new Vector3(w / stripes, 0.08f, d + 0.6f),
                i % 2 == 0 ? awning : Color.White, MathUtil.Euler(8, 0, 0));
        // Five heaps run from 0.4 inside one end to 0.4 inside the other, in steps of 0.6 for w =
        // 3.2, alternating between back and front. goods must not be empty; fewer than five
        // colours repeat.
        for (int i = 0; i < 5; i++)
            Visual(s, Shape.Sphere, new Vector3(-w / 2 + 0.4f + i * (w - 0.8f) / 4, 0.68f, (i % 2) * 0.4f - 0.2f), new Vector3(0.5f, 0.3f, 0.5f), goods[i % goods.Length]);
        return s;
    }

    /// <summary>A two-wheeled hand cart (gerobak); solid carts stand in the lane.</summary>
    public GameObject Cart(float x, float z, float yaw, Color body, bool solid)
    {
        GameObject c;
        if (solid)
        {
            c = Obstacle(new Vector3(x, 0.75f, z), new Vector3(1.8f, 1.5f, 2.6f), body, "Cart");
            c.transform.rotation = MathUtil.Euler(0, yaw, 0);
            // Hides the plain obstacle box but keeps its collider, as the cart is drawn piece by
            // piece below. Do this before adding those pieces: here the box's Visual is the only
            // one on the object, so the lookup can't pick a cart part.
            c.GetComponent<Visual>()!.visible = false;
        }
        else c = Prop("Cart", new Vector3(x, 0.75f, z), yaw);
        Visual(c, Shape.Box, new Vector3(0, 0.15f, 0), new Vector3(1.8f, 0.9f, 2.4f), body);
        Visual(c, Shape.Box, new Vector3(0, 1.1f, 0), new Vector3(1.9f, 0.08f, 2.5f), Darker(body));
        foreach (var side in new[] { -1f, 1f })
        {
            // The wheel's radius of 0.45 below a centre at -0.3 reaches -0.75, which is the ground
            // under an origin 0.75 up.
            Visual(c, Shape.Cylinder, new Vector3(side * 1f, -0.3f, 0.3f), new Vector3(0.9f, 0.12f, 0.9f), new Color(0.2f, 0.2f, 0.2f), MathUtil.Euler(0, 0, 90));
            Visual(c, Shape.Cylinder, new Vector3(side * 0.6f, 0f, -1.7f), new Vector3(0.08f, 1.4f, 0.08f), new Color(0.5f, 0.35f, 0.2f), MathUtil.Euler(80, 0, 0));
        }
        Visual(c, Shape.Box, new Vector3(0, 1.6f, 0), new Vector3(1.6f, 0.9f, 2.2f), new Color(0.9f, 0.9f, 0.85f, 0.6f));
        return c;
    }

    /// <summary>
    /// scale multiplies offsets and sizes alike, so the shape keeps its proportions and its main
    /// sphere dips slightly into the ground.
    /// </summary>
    public GameObject Bush(float x, float z, float scale, Color color)
    {
        var b = Prop("Bush", new Vector3(x, 0, z));
        Visual(b, Shape.Sphere, new Vector3(0, 0.5f * scale, 0), new Vector3(1.6f, 1.1f, 1.4f) * scale, color);
        Visual(b, Shape.Sphere, new Vector3(0.6f * scale, 0.4f * scale, 0.3f * scale), new Vector3(1.1f, 0.8f, 1f) * scale, Darker(color));
        return b;
    }

    /// <summary>A clump of reeds or rice stalks.</summary>
    public GameObject Reeds(float x, float z, Color color, float height = 1.4f, float y = 0f)
    {
        var r = Prop("Reeds", new Vector3(x, y, z));
        for (int i = 0; i < 5; i++)
        {
            // 1.26 radians is about 72 degrees, a fifth of a turn, so the five stalks ring the
            // centre.
            float a = i * 1.26f;
            Visual(r, Shape.Cylinder, new Vector3(MathF.Cos(a) * 0.25f, height / 2, MathF.Sin(a) * 0.25f), new Vector3(0.06f, height * (0.8f + i % 3 * 0.1f), 0.06f),
                color, MathUtil.Euler(MathF.Sin(a) * 12, 0, MathF.Cos(a) * 12));
        }
        return r;
    }

    /// <summary>A little bamboo pinwheel on a pole, spinning in the wind.</summary>
    public GameObject Pinwheel(float x, float z, float pole, Color blade)
    {
        var p = Prop("Pinwheel", new Vector3(x, 0, z));
        Visual(p, Shape.Cylinder, new Vector3(0, pole / 2, 0), new Vector3(0.08f, pole, 0.08f), new Color(0.7f, 0.62f, 0.35f));
        // The blades get an object of their own so that the rotator turns them and leaves the pole
        // still.
        var wheel = new GameObject(_game, "Wheel", p.transform);
        wheel.transform.localPosition = new Vector3(0, pole, -0.1f);
        // Each blade is 0.9 long and centred 0.45 from the hub, so its inner end meets the hub.
        // The offset takes the same quarter turns as the blade, and the 25 degrees pitch it like a
        // vane.
        for (int i = 0; i < 4; i++)
            Visual(wheel, Shape.Box, MathUtil.Rotate(new Vector3(0, 0.45f, 0), MathUtil.Euler(0, 0, i * 90)), new Vector3(0.22f, 0.9f, 0.03f), blade, MathUtil.Euler(0, 25, i * 90));
        wheel.AddComponent<VerticalRotator>();
        return p;
    }
}
