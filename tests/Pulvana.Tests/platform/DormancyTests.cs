/*
 * Tests objects put to sleep with SetDormant. Scene builds four slabs in a row, each with a
 * collider and a child that counts its updates, so one sleeping slab can be looked for in
 * searches, ray casts, collider counts and frame steps. Changes to the world are followed by at
 * least one frame before they are checked. The first test puts one slab to sleep and wakes it; the
 * second removes sleeping slabs, singly and by loading the scene again.
 */
using System.Numerics;
using Pulvana.Platform;
using Pulvana.Platform.Host;
using Pulvana.Platform.Physics;

namespace Pulvana.Tests.Platform;

/// <summary>Dormant objects: kept, but out of the world's walks and the physics until they wake.</summary>
public sealed class DormancyTests
{
    /// <summary>
    /// Counts the frames in which its object was stepped; a count that stands still shows that the
    /// object sleeps.
    /// </summary>
    private sealed class Ticker : Component
    {
        public int ticks;
        protected internal override void Update() => ticks++;
    }

    private static (HeadlessHost host, List<GameObject> slabs) Scene()
    {
        var slabs = new List<GameObject>();
        var host = new HeadlessHost(register: g => g.Scenes.Register("S", game =>
        {
            // The scene's callback runs again on a reload and appends four new slabs, so indexes 0
            // to 3 keep pointing at the first set.
            for (int i = 0; i < 4; i++)
            {
                var o = new GameObject(game, "Slab " + i) { tag = "Slab" };
                o.transform.position = new Vector3(0, 0, i * 10);
                o.AddComponent<BoxCollider>().size = new Vector3(4, 1, 4);
                // The counter sits on a child, so the tests also show that sleep reaches down the
                // hierarchy.
                new GameObject(game, "Post", o.transform).AddComponent<Ticker>();
                slabs.Add(o);
            }
        }));
        host.Boot("S");
        host.RunFrame();
        return (host, slabs);
    }

    /// <summary>
    /// Casts 10 units straight down from height 5. Slabs are 4 long and 10 apart, so a ray at z =
    /// 10 can meet slab 1 and no other.
    /// </summary>
    private static bool Hits(Game g, float z) => g.Physics.Raycast(new Vector3(0, 5, z), -Vector3.UnitY, 10, out _);

    [Fact]
    public void A_dormant_object_leaves_searches_physics_and_frames_and_wakes_in_its_place()
    {
        var (host, slabs) = Scene();
        // The tuple cannot be declared with using, so this second variable disposes of the host
        // when the test ends.
        using var _ = host;
        var g = host.Game;
        var ticker = slabs[1].transform.GetChild(0).gameObject.GetComponent<Ticker>()!;
        g.World.SetDormant(slabs[1], true);
        host.RunFrames(3);
        // Taken after three frames asleep and compared after three more, so a step still under way
        // when sleep began does not matter.
        int asleep = ticker.ticks;
        host.RunFrames(3);

        Assert.Equal(asleep, ticker.ticks);
        Assert.True(asleep <= 1, "a sleeping object's steps stop from the next frame");
        Assert.True(slabs[1].dormant && !slabs[1].activeSelf && !slabs[1].destroyed);
        // The slab and its child are counted separately, which makes two.
        Assert.Equal(2, g.World.DormantCount);
        Assert.DoesNotContain(slabs[1], g.World.Objects);
        Assert.Equal(3, g.World.FindGameObjectsWithTag("Slab").Count);
        Assert.Equal(3, g.World.FindObjectsOfType<BoxCollider>().Count);
        Assert.False(Hits(g, 10));
        Assert.True(Hits(g, 20));
        Assert.Equal(3, g.Physics.colliderCount);

        g.World.SetDormant(slabs[1], false);
        host.RunFrames(2);
        Assert.True(slabs[1].activeSelf && !slabs[1].dormant);
        Assert.True(Hits(g, 10));
        Assert.Equal(4, g.Physics.colliderCount);
        Assert.True(ticker.ticks > asleep);
        // Back in creation order, between its neighbours.
        Assert.Equal(slabs.Select(s => s.name), g.World.FindGameObjectsWithTag("Slab").Select(s => s.name));
    }

    [Fact]
    public void A_dormant_object_can_be_removed_and_a_scene_load_removes_every_dormant_one()
    {
        var (host, slabs) = Scene();
        using var _ = host;
        var g = host.Game;
        g.World.SetDormant(slabs[0], true);
        g.World.SetDormant(slabs[2], true);
        // Asleep and woken within one frame: listed once.
        g.World.SetDormant(slabs[3], true);
        g.World.SetDormant(slabs[3], false);
        host.RunFrame();
        // Slabs 1 and 3 remain; had waking listed slab 3 a second time, there would be three.
        Assert.Equal(2, g.Physics.colliderCount);
        Assert.True(Hits(g, 30));
        g.Destroy(slabs[0]);
        host.RunFrame();
        Assert.True(slabs[0].destroyed);
        // Four objects slept, two slabs with a child each. Destroying slab 0 takes its child along
        // and leaves two.
        Assert.Equal(2, g.World.DormantCount);

        g.Scenes.LoadScene("S");
        host.RunFrame();
        // slabs[2] is still the old, sleeping slab, not its replacement from the reload.
        Assert.True(slabs[2].destroyed);
        Assert.Equal(0, g.World.DormantCount);
        Assert.Equal(4, g.World.FindGameObjectsWithTag("Slab").Count);
    }
}
