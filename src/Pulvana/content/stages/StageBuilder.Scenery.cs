/*
 * Dresses a stage with decoration picked by Look.Place, plus a few pieces racers can stand on.
 * Dress places rows through Prop, and Backdrop lines both sides with large pieces; both choose
 * kind, size and colour from Hash, so a place on a given stage repeats its result. The private
 * builders below them each group a few visuals under one Track.Prop object. Trail reads the _route
 * and _lands lists that Path and Land fill, so it must run after them. FallenLog and ClimbingTree
 * go through Block instead, and ClimbingTree also extends the route through Path.
 */
using System.Numerics;
using Pulvana.Content.Tracks;
using Pulvana.Platform;
using Pulvana.Platform.Looks;

namespace Pulvana.Content.Stages;

/// <summary>
/// The scenery of a stage, in the look of its group: props on the walks' edges and far scenery on both sides.
/// None of it has a collider or a frame step, so a headless run never pays for it.
/// </summary>
public sealed partial class StageBuilder
{
    /// <summary>A stable hash of the stage number and a place, so every stage dresses differently but alike each run.</summary>
    private int Hash(float a, float b) => (int)((uint)(Number * 7919 + (int)(a * 131) * 31 + (int)(b * 17) * 17) % 1000);

    /// <summary>One prop of the group's look standing at (x, z) on a surface at <paramref name="top"/>.</summary>
    public void Prop(float x, float z, float top, float scale = 1f)
    {
        // One value from 0 to 999 decides everything about the prop. Its remainders are not
        // independent: a branch taken on h % 2 or h % 3 also limits what later remainders of h can
        // be.
        int h = Hash(x, z);
        var t = Track;
        switch (Look.Place)
        {
            case "meadow":
                // The size grows by 0 to 0.32 in steps of 0.08. Heights are handed over as the
                // surface top, so props also stand correctly on raised walks.
                if (h % 3 == 0) t.Tree(x, z, 0.8f * scale + h % 5 * 0.08f, palm: false, y: top);
                else if (h % 3 == 1) Flowers(x, z, top);
                else t.Bush(x, z, 0.8f * scale, Look.Foliage).transform.position = new Vector3(x, top, z);
                break;
            case "canyon":
                if (h % 3 == 0) CactusProp(x, z, top, scale);
                else t.Rock(x, z, 1.2f * scale + h % 4 * 0.3f, Look.Edge, y: top);
                break;
            case "jungle":
                // Only even h gets here, so h % 4 is 0 or 2: half the trees are palms of the base
                // size, the rest are other trees 0.3 larger.
                if (h % 2 == 0) t.Tree(x, z, 1.2f * scale + h % 4 * 0.15f, palm: h % 4 == 0, y: top);
                else Fern(x, z, top, scale);
                break;
            case "volcano":
                // Crystal takes its glow from h % 2, and only even h is passed here, so these
                // crystals have the first of its two colours. Odd values reach it from Backdrop.
                if (h % 2 == 0) Crystal(x, z, top, scale, h);
                else t.Rock(x, z, 1.1f * scale + h % 3 * 0.4f, new Color(0.15f, 0.13f, 0.13f), y: top);
                break;
            // Takes the sky fortress and any place name without a case of its own, here and in
            // Backdrop.
            default:
                if (h % 2 == 0) t.Lantern(new Vector3(x, top + 1.4f, z), h % 4 == 0 ? new Color(1f, 0.55f, 0.3f) : new Color(1f, 0.85f, 0.45f));
                else Pillar(x, z, top, scale);
                break;
        }
    }

    /// <summary>Props along both long edges of a walk from z0 to z1, every <paramref name="every"/> units.</summary>
    public void Dress(float x0, float x1, float z0, float z1, float top = 0f, float every = 7f)
    {
        // The right edge is shifted by half a step so that props do not face each other in pairs.
        // From 0 to 14 with the default step of 7, the left gets z 3.5 and 10.5, the right 7 and
        // 14. The step must be above zero or the loop does not end.
        for (float z = z0 + every / 2; z < z1; z += every)
        {
            Prop(x0 + 0.6f, z, top, 0.8f);
            Prop(x1 - 0.6f, z + every / 2, top, 0.8f);
        }
    }

    /// <summary>
    /// The far scenery for a stage that runs from z0 to z1 and spans x0..x1: a floor far below the fall line, and
    /// hills, mesas, giant trees, volcanoes or towers on both sides.
    /// </summary>
    public void Backdrop(float z0, float z1, float x0 = -12f, float x1 = 12f)
    {
        var t = Track;
        // The floor runs 100 past each end of the stage, the same reach as the meadow's water
        // below; keep the two in step.
        float mid = (z0 + z1) / 2, len = z1 - z0 + 200;
        var floor = t.Prop("Valley Floor", new Vector3((x0 + x1) / 2, -46, mid));
        var floorColor = Look.Place switch
        {
            "volcano" => new Color(1f, 0.35f, 0.05f),
            "sky fortress" => new Color(0.75f, 0.78f, 0.9f),
            _ => TrackBuilder.Darker(Look.Ground),
        };
        var fv = TrackBuilder.Visual(floor, Shape.Box, Vector3.Zero, new Vector3(x1 - x0 + 400, 1, len), floorColor);
        // Changes the look alone. The floor gets neither the "Lava" tag nor the collider that the
        // Lava method gives a playable surface.
        if (Look.Place == "volcano") fv.look = LookNames.Lava;
        // The floor is 1 thick around -46, so its top is at -45.5; the water lies 0.1 above that
        // and would vanish into the floor if lowered much.
        if (Look.Place == "meadow") t.WaterSurface(-8, 8, z0 - 100, z1 + 100, -45.4f, new Color(0.25f, 0.55f, 0.85f, 0.85f));

        // Rows start 40 before the stage and stop short of 80 after it. A stage from 0 to 100 gets
        // seven, at z -40, -4, 32, 68, 104, 140 and 176.
        for (float z = z0 - 40; z < z1 + 80; z += 36)
        {
            foreach (var side in new[] { -1f, 1f })
            {
                float edge = side < 0 ? x0 : x1;
                // The side goes into the hash so the two pieces of a row differ instead of
                // mirroring each other.
                int h = Hash(z, side);
                // Centres stand 26 to 55 outside the stage's edge. Pieces wider than that minimum
                // allows would reach over the walks; see GiantTree.
                float x = edge + side * (26 + h % 30);
                switch (Look.Place)
                {
                    case "meadow":
                        float r = 18 + h % 14;
                        t.Hill(x, z, r, Look.Far);
                        if (h % 3 == 0) t.Tree(x - side * 6, z + 8, 1.6f, y: 2f);
                        else if (h % 3 == 1) Barn(x, z, r * 0.2f - 0.4f, side);
                        // Tested apart from the tree and barn, so a windmill can join either. With
                        // h = 10 the radius is 28, and the hill gets a barn at 5.2 and a windmill
                        // at 4.1.
                        if (h % 7 == 3) Windmill(x + side * 8, z - 6, r * 0.2f - 1.5f);
                        break;
                    case "canyon":
                        Mesa(x, z, 10 + h % 10, 20 + h % 25);
                        break;
                    case "jungle":
                        GiantTree(x, z, 2.2f + h % 3 * 0.6f);
                        break;
                    case "volcano":
                        // A third of the hash values give a smoking mountain, set 30 further out
                        // because it is 40 in size; the smoke starts 2 below the height it was
                        // given.
                        if (h % 3 == 0)
                        {
                            float height = 55 + h % 30;
                            t.Mountain(x + side * 30, z, 40, height, Look.Far, new Color(1f, 0.45f, 0.1f));
                            t.Smoke(new Vector3(x + side * 30, height - 2, z), new Color(0.3f, 0.27f, 0.27f, 0.6f), rate: 4, size: 6, speed: 3, lifetime: 5);
                        }
                        else Crystal(x, z, -20, 6f, h);
                        break;
                    default:
                        // The tower is measured from a base at -30, so the pennant's foot has to
                        // subtract 30 again: it ends up between -9.7 and 19.3.
                        float tower = 20 + h % 30;
                        t.Building(x, z, 8, 8, tower, new Color(0.3f, 0.3f, 0.42f), new Color(1f, 0.85f, 0.45f), lit: true, baseY: -30,
                            roof: new Color(0.55f, 0.2f, 0.3f));
                        Pennant(x, z, tower - 30 + 0.3f, h);
                        Cloud(x - side * 10, z + 12, -8 - h % 10);
                        break;
                }
            }
        }
        // Stands outside the loop, so a volcano stage gets this plume once, beyond its far end.
        if (Look.Place == "volcano")
            t.Smoke(new Vector3(x1 + 60, 50, z1 + 40), new Color(0.35f, 0.3f, 0.3f, 0.7f), rate: 6, size: 8, speed: 3, lifetime: 6);
    }

    // Props.

    private void Flowers(float x, float z, float top)
    {
        var f = Track.Prop("Flowers", new Vector3(x, top, z));
        // The arguments are swapped on purpose: Prop calls this only when Hash(x, z) % 3 is 1, so
        // reusing that value would give every clump the same petals.
        var petal = (Hash(z, x) % 3) switch { 0 => new Color(1f, 0.4f, 0.5f), 1 => new Color(1f, 0.9f, 0.3f), _ => new Color(0.7f, 0.5f, 1f) };
        for (int i = 0; i < 4; i++)
        {
            float a = i * 1.57f + 0.4f;
            TrackBuilder.Visual(f, Shape.Cylinder, new Vector3(MathF.Cos(a) * 0.3f, 0.25f, MathF.Sin(a) * 0.3f), new Vector3(0.04f, 0.5f, 0.04f), Look.Foliage);
            TrackBuilder.Visual(f, Shape.Sphere, new Vector3(MathF.Cos(a) * 0.3f, 0.52f, MathF.Sin(a) * 0.3f), new Vector3(0.22f), petal);
        }
    }

    /// <summary>
    /// Looks only, in contrast to CactusPatch, which carries a tag and a box collider and pushes
    /// the racer.
    /// </summary>
    private void CactusProp(float x, float z, float top, float scale)
    {
        var c = Track.Prop("Cactus", new Vector3(x, top, z));
        var green = new Color(0.3f, 0.6f, 0.32f);
        TrackBuilder.Visual(c, Shape.Capsule, new Vector3(0, 1.2f * scale, 0), new Vector3(0.6f, 2.4f, 0.6f) * scale, green);
        TrackBuilder.Visual(c, Shape.Capsule, new Vector3(0.45f, 1.4f, 0) * scale, new Vector3(0.3f, 0.9f, 0.3f) * scale, green);
        TrackBuilder.Visual(c, Shape.Capsule, new Vector3(-0.4f, 1.0f, 0) * scale, new Vector3(0.3f, 0.8f, 0.3f) * scale, TrackBuilder.Darker(green));
    }

    private void Fern(float x, float z, float top, float scale)
    {
        var f = Track.Prop("Fern", new Vector3(x, top, z));
        // The five fronds share one centre and lean by the same 50 degrees; turning each by 72
        // spreads them over the full circle.
        for (int i = 0; i < 5; i++)
            TrackBuilder.Visual(f, Shape.Cone, new Vector3(0, 0.5f * scale, 0), new Vector3(0.3f, 1.4f, 0.3f) * scale, Look.Foliage, MathUtil.Euler(50, i * 72, 0));
    }

    private void Crystal(float x, float z, float top, float scale, int h)
    {
        var c = Track.Prop("Crystal", new Vector3(x, top, z));
        var glow = h % 2 == 0 ? new Color(0.45f, 0.85f, 1f) : new Color(0.8f, 0.45f, 1f);
        for (int i = 0; i < 3; i++)
        {
            // The middle cone (i = 1) is upright and 1.2 tall at scale 1; the outer two are 1.8
            // tall and lean 18 degrees to opposite sides.
            var v = TrackBuilder.Visual(c, Shape.Cone, new Vector3((i - 1) * 0.35f * scale, 0.8f * scale * (1 - i % 2 * 0.3f), 0), new Vector3(0.5f, 1.8f - i % 2 * 0.6f, 0.5f) * scale, glow,
                MathUtil.Euler(0, 0, (i - 1) * 18));
            v.look = LookNames.Unlit;
        }
    }

    private void Pillar(float x, float z, float top, float scale)
    {
        var p = Track.Prop("Pillar", new Vector3(x, top, z));
        // Shaft, slab and ball are stacked by hand: the shaft ends at 2.2, where the slab begins,
        // and the slab ends at 2.4, just under the ball. Each offset is scaled like its size, so
        // they stay together.
        TrackBuilder.Visual(p, Shape.Cylinder, new Vector3(0, 1.1f * scale, 0), new Vector3(0.5f, 2.2f, 0.5f) * scale, Look.Walk);
        TrackBuilder.Visual(p, Shape.Box, new Vector3(0, 2.3f * scale, 0), new Vector3(0.8f, 0.2f, 0.8f) * scale, Look.Edge);
        TrackBuilder.Visual(p, Shape.Sphere, new Vector3(0, 2.6f * scale, 0), new Vector3(0.35f) * scale, new Color(1f, 0.8f, 0.4f)).look = LookNames.Unlit;
    }

    private void Barn(float x, float z, float y, float side)
    {
        var b = Track.Prop("Barn", new Vector3(x, y, z), side < 0 ? 90 : -90);
        var red = new Color(0.7f, 0.18f, 0.15f);
        TrackBuilder.Visual(b, Shape.Box, new Vector3(0, 2f, 0), new Vector3(6, 4, 8), red);
        TrackBuilder.Visual(b, Shape.Box, new Vector3(0, 4.6f, 0), new Vector3(4.4f, 1.6f, 8.2f), TrackBuilder.Darker(red), MathUtil.Euler(0, 0, 45));
        // The wall's face is at -4. The white frame stands slightly in front of it and the door in
        // front of the frame, so no two faces coincide and flicker; the smaller door leaves a 0.2
        // border.
        TrackBuilder.Visual(b, Shape.Box, new Vector3(0, 1.4f, -4.02f), new Vector3(2.6f, 2.8f, 0.05f), Color.White);
        TrackBuilder.Visual(b, Shape.Box, new Vector3(0, 1.4f, -4.05f), new Vector3(2.2f, 2.4f, 0.05f), TrackBuilder.Darker(red));
    }

    private void Windmill(float x, float z, float y)
    {
        var m = Track.Prop("Windmill", new Vector3(x, y, z));
        TrackBuilder.Visual(m, Shape.Cylinder, new Vector3(0, 4, 0), new Vector3(2.6f, 8, 2.6f), new Color(0.92f, 0.9f, 0.85f));
        TrackBuilder.Visual(m, Shape.Cone, new Vector3(0, 8.8f, 0), new Vector3(3.2f, 1.8f, 3.2f), new Color(0.45f, 0.3f, 0.2f));
        // The sails hang on an object of their own so that the spinner turns them and not the
        // tower. At 1.5 from the axis they clear the tower, whose radius is 1.3.
        var hub = new GameObject(_game, "Sails", m.transform);
        hub.transform.localPosition = new Vector3(0, 7.6f, -1.5f);
        // A visual's rotation does not move its centre, so the offset is turned by the same angle.
        // Each sail then reaches from 0.1 to 5.1 out from the hub.
        for (int i = 0; i < 4; i++)
            TrackBuilder.Visual(hub, Shape.Box, MathUtil.Rotate(new Vector3(0, 2.6f, 0), MathUtil.Euler(0, 0, i * 90)), new Vector3(0.8f, 5f, 0.06f),
                new Color(0.95f, 0.95f, 0.9f), MathUtil.Euler(0, 0, i * 90));
        var spin = hub.AddComponent<Pulvana.Content.Items.Spinner>();
        spin.axis = Vector3.UnitZ;
        spin.degreesPerSecond = 40f;
    }

    private void Pennant(float x, float z, float y, int h)
    {
        var p = Track.Prop("Pennant", new Vector3(x, y, z));
        TrackBuilder.Visual(p, Shape.Cylinder, new Vector3(0, 2.5f, 0), new Vector3(0.15f, 5, 0.15f), new Color(0.8f, 0.8f, 0.85f));
        var cloth = h % 2 == 0 ? new Color(0.9f, 0.3f, 0.5f) : new Color(0.4f, 0.5f, 1f);
        TrackBuilder.Visual(p, Shape.Box, new Vector3(0.9f, 4.4f, 0), new Vector3(1.8f, 1f, 0.05f), cloth);
    }

    private void Mesa(float x, float z, float radius, float height)
    {
        var m = Track.Prop("Mesa", new Vector3(x, -40, z));
        // The column starts at -40 and is height + 40 tall, so `height` is the world height of its
        // top, not its full length.
        TrackBuilder.Visual(m, Shape.Cylinder, new Vector3(0, height / 2 + 20, 0), new Vector3(radius * 2, height + 40, radius * 1.6f), Look.Far);
        TrackBuilder.Visual(m, Shape.Cylinder, new Vector3(0, height + 40.2f, 0), new Vector3(radius * 2.05f, 0.6f, radius * 1.65f), Look.Ground);
        TrackBuilder.Visual(m, Shape.Cylinder, new Vector3(0, height * 0.5f + 20, 0), new Vector3(radius * 2.08f, 1.2f, radius * 1.68f), TrackBuilder.Darker(Look.Far));
    }

    private void GiantTree(float x, float z, float scale)
    {
        // The trunk always runs from -40 to 10; scale changes only its thickness and the leaves.
        // At Backdrop's largest scale, 3.4, the leaves reach at most 25.5 sideways, just inside
        // its smallest distance of 26 from the stage.
        var g = Track.Prop("Giant Tree", new Vector3(x, -40, z));
        TrackBuilder.Visual(g, Shape.Cylinder, new Vector3(0, 25, 0), new Vector3(2.5f * scale, 50, 2.5f * scale), new Color(0.35f, 0.25f, 0.16f));
        TrackBuilder.Visual(g, Shape.Sphere, new Vector3(0, 50, 0), new Vector3(14 * scale, 9 * scale, 14 * scale), Look.Foliage);
        TrackBuilder.Visual(g, Shape.Sphere, new Vector3(3 * scale, 44, 2), new Vector3(9 * scale, 6 * scale, 9 * scale), TrackBuilder.Darker(Look.Foliage));
    }

    private void Cloud(float x, float z, float y)
    {
        var c = Track.Prop("Cloud", new Vector3(x, y, z));
        // The same colour as the sky fortress floor in Backdrop, so the clouds blend with it;
        // change both together.
        var white = new Color(0.75f, 0.78f, 0.9f);
        TrackBuilder.Visual(c, Shape.Sphere, Vector3.Zero, new Vector3(12, 4, 8), white);
        TrackBuilder.Visual(c, Shape.Sphere, new Vector3(4, 1, 1), new Vector3(8, 4, 6), white);
        TrackBuilder.Visual(c, Shape.Sphere, new Vector3(-4, 0.5f, -1), new Vector3(7, 3, 6), white);
    }

    /// <summary>
    /// A worn trail along the route wherever it crosses open ground (a lawn, a sand floor): strips of the walk colour
    /// laid where the route runs over a patch of land at its own height. Looks only.
    /// </summary>
    public void Trail(float width = 1.8f, float step = 1.5f)
    {
        var trail = Track.Prop("Trail", Vector3.Zero);
        for (int i = 1; i < _route.Count; i++)
        {
            var (xa, za, ta) = _route[i - 1];
            var (xb, zb, tb) = _route[i];
            // Strips are laid flat, so sloping or stepped stretches get none.
            if (MathF.Abs(ta - tb) > 0.01f) continue;
            float len = MathF.Sqrt((xb - xa) * (xb - xa) + (zb - za) * (zb - za));
            // Also drops points laid twice in the same place, which have no direction.
            if (len < 0.5f) continue;
            float yaw = MathF.Atan2(xb - xa, zb - za) * MathUtil.Rad2Deg;
            // Rounding down makes pieces at least `step` long: a length of 10 at 1.5 gives 6
            // pieces of 1.67. A stretch shorter than one step is a single piece.
            int n = Math.Max(1, (int)(len / step));
            int runStart = -1;
            // The extra pass at k = n counts as closed ground, which ends a run that reaches the
            // last piece.
            for (int k = 0; k <= n; k++)
            {
                bool open = k < n && OnOpenGround(xa + (xb - xa) * (k + 0.5f) / n, za + (zb - za) * (k + 0.5f) / n, ta);
                if (open && runStart < 0) runStart = k;
                if (!open && runStart >= 0)
                {
                    // Neighbouring open pieces become one strip. With 6 pieces over a length of 10
                    // and pieces 2 to 4 open, the run closes at k = 5 and covers 5 units, plus 0.2
                    // at each end to overlap its neighbours.
                    float t0 = runStart / (float)n, t1 = k / (float)n;
                    var mid = new Vector3(xa + (xb - xa) * (t0 + t1) / 2, ta + 0.012f, za + (zb - za) * (t0 + t1) / 2);
                    TrackBuilder.Visual(trail, Shape.Box, mid, new Vector3(width, 0.02f, len * (t1 - t0) + 0.4f), TrackBuilder.Darker(Look.Walk),
                        MathUtil.Euler(0, yaw, 0));
                    runStart = -1;
                }
            }
        }
    }

    private bool OnOpenGround(float x, float z, float top)
    {
        // The point must be over 0.8 inside the long sides, while the ends have no margin. Lands
        // need x0 below x1 and z0 below z1 to match at all.
        foreach (var l in _lands)
            if (x > l.x0 + 0.8f && x < l.x1 - 0.8f && z > l.z0 && z < l.z1 && MathF.Abs(l.top - top) < 0.05f) return true;
        return false;
    }

    /// <summary>A log lying across the walk (along x): a low, square-sided step to hop over or onto.</summary>
    public GameObject FallenLog(float x, float z, float length, float radius, float top = 0f)
    {
        var bark = new Color(0.5f, 0.35f, 0.2f);
        var log = Block(x, z, length, radius * 2, top + radius * 2, top, bark, "Fallen Log");
        // The block stays as the collider, and only its box look is hidden behind the round log
        // drawn below.
        log.GetComponent<Visual>()!.visible = false;
        // A cylinder stands along y, so the length goes into y and a quarter turn about z lays it
        // across the walk.
        TrackBuilder.Visual(log, Shape.Cylinder, Vector3.Zero, new Vector3(radius * 2, length, radius * 2), bark, MathUtil.Euler(0, 0, 90));
        TrackBuilder.Visual(log, Shape.Cylinder, new Vector3(length / 2, 0, 0), new Vector3(radius * 1.9f, 0.04f, radius * 1.9f), new Color(0.8f, 0.65f, 0.45f), MathUtil.Euler(0, 0, 90));
        TrackBuilder.Visual(log, Shape.Cylinder, new Vector3(-length / 2, 0, 0), new Vector3(radius * 1.9f, 0.04f, radius * 1.9f), new Color(0.8f, 0.65f, 0.45f), MathUtil.Euler(0, 0, 90));
        return log;
    }

    /// <summary>A hedge of leaves from x0 to x1 and z0 to z1: it looks solid but has no collider.</summary>
    public void Hedge(float x0, float x1, float z0, float z1, float top = 0f, float height = 3.2f)
    {
        var h = Track.Prop("Hedge", new Vector3((x0 + x1) / 2, top, (z0 + z1) / 2));
        float w = x1 - x0;
        TrackBuilder.Visual(h, Shape.Box, new Vector3(0, height / 2, 0), new Vector3(w, height, z1 - z0), Look.Foliage);
        // Puffs are 3.4 long at steps of 3, so they overlap, and they rise a little above the box
        // to break its straight top. For positive z the odd step flips the parity, 1.5, 4.5, 7.5
        // giving 1, 4, 7, so the shades alternate.
        for (float z = z0 + 1.5f; z < z1; z += 3f)
            foreach (var sx in new[] { -w / 2, w / 2 })
                TrackBuilder.Visual(h, Shape.Sphere, new Vector3(sx, height * 0.6f, z - (z0 + z1) / 2), new Vector3(1.4f, height * 0.9f, 3.4f),
                    (int)z % 2 == 0 ? Look.Foliage : TrackBuilder.Darker(Look.Foliage));
    }

    /// <summary>
    /// A tree to climb: a tall trunk with limbs growing out of one side, each a hop above the last and a little
    /// further on, from (x, z) forward; it stands in a gorge, so a missed limb is a fall. The limbs are put on the
    /// path. Returns the top of the highest limb, whose far edge is at z + branches × depth.
    /// </summary>
    public float ClimbingTree(float x, float z, int branches, float baseTop = 0f, float rise = 1.3f, float depth = 2.6f, float side = -1f)
    {
        float top = baseTop;
        var bark = new Color(0.45f, 0.3f, 0.18f);
        float height = branches * rise + 3;
        // Limbs are 4 wide and end 2 from x; the trunk is 2 wide around 3, so it begins exactly
        // there. This holds only for a side of 1 or -1, and a change to either width must move the
        // trunk.
        float trunkX = x + side * 3f, length = branches * depth;
        // The trunk runs along the limbs' side; limbs and trunk touch, so there is no crack to slip into.
        Block(trunkX, z + length / 2, 2f, length + 1f, baseTop + height, baseTop - 26f, bark, "Tree Trunk");
        for (int i = 0; i < branches; i++)
        {
            // Limb i covers z + i × depth to z + (i + 1) × depth, leaving no gap forward. Each is
            // 2 thick, so with the default rise of 1.3 its underside lies below the previous top
            // and there is no opening between steps.
            top = baseTop + (i + 1) * rise;
            float bz = z + (i + 0.5f) * depth;
            Block(x, bz, 4f, depth, top, top - 2f, new Color(0.5f, 0.34f, 0.2f), "Branch");
            var leaf = Track.Prop("Leaves", new Vector3(x - side * 2.4f, top, bz));
            TrackBuilder.Visual(leaf, Shape.Sphere, new Vector3(0, 0.3f, 0), new Vector3(1.6f, 1f, 1.8f), Look.Foliage);
            // Points are added in climbing order, so call this method after the Path call leading
            // to the tree and before the one leading away.
            Path((x, bz, top));
        }
        // The crown is 4 high and centred 2 above the trunk, so it rests on the trunk's top, 3
        // above the highest limb.
        var crown = Track.Prop("Crown", new Vector3(trunkX, baseTop + height + 2f, z + length / 2));
        TrackBuilder.Visual(crown, Shape.Sphere, Vector3.Zero, new Vector3(7, 4f, length + 4), Look.Foliage);
        TrackBuilder.Visual(crown, Shape.Sphere, new Vector3(side * 2f, 1.4f, 1f), new Vector3(4.5f, 3f, length * 0.6f + 2), TrackBuilder.Darker(Look.Foliage));
        return top;
    }
}
