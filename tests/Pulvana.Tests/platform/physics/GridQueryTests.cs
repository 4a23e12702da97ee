/*
 * Asks the physics world for the colliders in a box twice, once through the grid and once by plain
 * scan, and requires the same answer for solids, triggers and both together. Scenery fills a
 * world, Query makes one request with the chosen method, and SameAsScan compares the pair for each
 * kind. A frame is run after building a scene and before querying it. The tests also cover trigger
 * flags flipped between queries and a scene torn down and rebuilt far away.
 */
using System.Numerics;
using Pulvana.Platform;
using Pulvana.Platform.Host;
using Pulvana.Platform.Physics;

namespace Pulvana.Tests.Platform.Physics;

/// <summary>The still colliders' grid answers box queries as a scan of every collider does, whichever kind is asked for.</summary>
public class GridQueryTests
{
    /// <summary>
    /// Scenery along a track, a trigger on every fourth thing, a floor too large for cells, and strays far enough
    /// away that the grid keeps them outside its flat array of cells.
    /// </summary>
    private static List<Collider> Scenery(Game game, Vector3 origin)
    {
        // The fixed seed gives each test case the same scenery, so a failure repeats; origin only
        // shifts it as a whole.
        var rnd = new Random(3);
        var all = new List<Collider>();
        for (int i = 0; i < 400; i++)
        {
            var o = new GameObject(game, "Thing" + i);
            o.transform.position = origin + new Vector3(rnd.NextSingle() * 30 - 15, rnd.NextSingle() * 4, rnd.NextSingle() * 600);
            o.transform.rotation = MathUtil.Euler(0, rnd.NextSingle() * 90, 0);
            // Shape goes by i % 3 and trigger by i % 4. As 3 and 4 share no factor, each shape
            // occurs both as a trigger and as a solid: 0 is a box trigger, 4 a sphere trigger, 8 a
            // capsule trigger.
            Collider c = (i % 3) switch
            {
                0 => o.AddComponent<BoxCollider>(),
                1 => o.AddComponent<SphereCollider>(),
                _ => o.AddComponent<CapsuleCollider>(),
            };
            if (c is BoxCollider box) box.size = new Vector3(0.5f + rnd.NextSingle() * 9, 1, 0.5f + rnd.NextSingle() * 9);
            c.isTrigger = i % 4 == 0;
            all.Add(c);
        }
        var floor = new GameObject(game, "Floor");
        floor.transform.position = origin;
        var f = floor.AddComponent<BoxCollider>();
        f.size = new Vector3(400, 1, 4000);
        all.Add(f);
        foreach (var (far, trigger) in new[] { (new Vector3(0, 0, 3e6f), false), (new Vector3(-2e6f, 0, 10), true), (new Vector3(5e5f, 0, -5e5f), true) })
        {
            var o = new GameObject(game, "Stray");
            o.transform.position = origin + far;
            var s = o.AddComponent<SphereCollider>();
            s.radius = 3;
            s.isTrigger = trigger;
            all.Add(s);
        }
        return all;
    }

    /// <summary>
    /// Each row holds a name, then the box's lowest corner and its highest corner.
    /// </summary>
    public static TheoryData<string, float, float, float, float, float, float> Boxes => new()
    {
        { "a racer's reach", -1, 0, 50, 1, 2, 52 },
        { "across the track", -20, -1, 100, 20, 6, 104 },
        { "a long sweep", -2, 0, 10, 2, 3, 300 },
        { "on a cell edge", 0, 0, 8, 4, 1, 12 },
        { "below the scenery", -15, -50, 0, 15, -40, 600 },
        { "round a stray", -3, -3, 3e6f - 3, 3, 3, 3e6f + 3 },
        { "round the other strays", -2e6f - 4, -4, 6, -2e6f + 4, 4, 14 },
        { "nowhere near", 9e5f, 0, 9e5f, 9e5f + 1, 1, 9e5f + 1 },
    };

    private static List<Collider> Query(Game game, bool grid, Vector3 min, Vector3 max, QueryKind kind)
    {
        game.Physics.useBroadphase = grid;
        var found = new List<Collider>();
        game.Physics.Gather(min, max, found, kind);
        // The switch goes back on, so frames run between queries work with the grid whichever
        // method was asked for last.
        game.Physics.useBroadphase = true;
        return found;
    }

    private static void SameAsScan(Game game, Vector3 min, Vector3 max, string name)
    {
        foreach (var kind in new[] { QueryKind.All, QueryKind.Solids, QueryKind.Triggers })
        {
            var byGrid = Query(game, true, min, max, kind);
            var byScan = Query(game, false, min, max, kind);
            // The methods may answer in different orders, so both lists are sorted by id.
            // Comparing sequences rather than sets also catches a collider returned twice.
            Assert.True(byScan.OrderBy(c => c.physicsId).SequenceEqual(byGrid.OrderBy(c => c.physicsId)),
                $"{name}, {kind}: grid found {byGrid.Count}, scan {byScan.Count}");
            // Asking for triggers alone answers in the order the whole answer holds them.
            if (kind == QueryKind.Triggers)
                Assert.Equal(Query(game, true, min, max, QueryKind.All).Where(c => c.isTrigger), byGrid);
        }
    }

    [Theory]
    [MemberData(nameof(Boxes))]
    public void A_query_finds_what_a_scan_finds(string name, float x0, float y0, float z0, float x1, float y1, float z1)
    {
        using var host = new HeadlessHost();
        var things = Scenery(host.Game, Vector3.Zero);
        host.RunFrame();
        var (min, max) = (new Vector3(x0, y0, z0), new Vector3(x1, y1, z1));
        // If the track held no triggers, the trigger comparison could pass on two empty lists;
        // this makes sure there are some to find.
        Assert.NotEmpty(Query(host.Game, false, new Vector3(-20, -1, 0), new Vector3(20, 6, 600), QueryKind.Triggers));
        SameAsScan(host.Game, min, max, name);

        // Still things that become triggers, or stop being ones, are found as what they are now within the same frame.
        for (int i = 0; i < things.Count; i += 5) things[i].isTrigger = !things[i].isTrigger;
        // No frame has run since the flips, so the answer must rest on the current flags. Every
        // fifth entry was flipped, among them index 400, the huge floor, which is now a trigger.
        SameAsScan(host.Game, min, max, name + " after trigger flips");
        host.RunFrame();
        SameAsScan(host.Game, min, max, name + " a frame after the flips");
    }

    [Fact]
    public void A_scene_built_elsewhere_after_the_last_one_went_is_found_too()
    {
        using var host = new HeadlessHost();
        var first = Scenery(host.Game, Vector3.Zero);
        host.RunFrame();
        foreach (var c in first) host.Game.Destroy(c.gameObject);
        // This frame runs with the old scene destroyed and nothing yet in its place, so the grid
        // has to cope with being emptied before it is filled elsewhere.
        host.RunFrame();
        var origin = new Vector3(5000, 0, -90000);
        Scenery(host.Game, origin);
        host.RunFrame();
        // The new floor reaches only from z = -92000 to -88000, so anything found around the old
        // track would be left over from the destroyed scene.
        Assert.Empty(Query(host.Game, true, new Vector3(-20, -1, 0), new Vector3(20, 6, 600), QueryKind.All));
        foreach (var (name, x0, y0, z0, x1, y1, z1) in new[] { ("a racer's reach", -1f, 0f, 50f, 1f, 2f, 52f), ("across the track", -20f, -1f, 100f, 20f, 6f, 104f) })
            SameAsScan(host.Game, origin + new Vector3(x0, y0, z0), origin + new Vector3(x1, y1, z1), name);
    }
}
