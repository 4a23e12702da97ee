/*
 * Checks when trigger volumes report entries and exits, and to whom. Each test places colliders on
 * a headless host, moves something with a driver or a constant mover, and compares the names
 * gathered by the trigger logs after a chosen number of frames. The frame counts are tied to the
 * speeds and the frame time: at 60 frames per second, a speed of 4 covers 0.0667 units a frame.
 * Changing a speed, a size or a start position therefore means working out the counts again.
 */
using System.Numerics;
using Pulvana.Platform;
using Pulvana.Platform.Physics;
using static Pulvana.Tests.Platform.Physics.PhysicsFixture;

namespace Pulvana.Tests.Platform.Physics;

public class TriggerTests
{
    [Fact]
    public void Entry_is_reported_once_per_overlap_start_on_both_objects()
    {
        using var host = Host();
        Floor(host.Game);
        var zone = Box(host.Game, new Vector3(3, 1, 0), new Vector3(2, 2, 2), trigger: true, name: "Zone");
        var zoneLog = zone.gameObject.AddComponent<TriggerLog>();
        var (body, driver) = Body(host.Game, new Vector3(0, 1.08f, 0));
        var bodyLog = body.gameObject.AddComponent<TriggerLog>();

        driver.walk = new Vector3(4, 0, 0);
        host.RunFrames(50);                          // walks in (x from 0 to 3.3) and stays inside
        Assert.Equal(new[] { "Body" }, zoneLog.entered);
        Assert.Equal(new[] { "Zone" }, bodyLog.entered);
        Assert.Empty(zoneLog.exited);
        // The zone ends at x = 4 and the body's radius is 0.5, so below 4.5 they still overlap and
        // the empty exit list is meaningful.
        Assert.True(body.transform.position.X < 4.5f);

        driver.walk = new Vector3(-4, 0, 0);
        host.RunFrames(60);                          // back out to x < 1.5
        Assert.Equal(new[] { "Body" }, zoneLog.exited);
        Assert.Equal(new[] { "Zone" }, bodyLog.exited);
        // Leaving must not add another entry.
        Assert.Single(zoneLog.entered);

        driver.walk = new Vector3(4, 0, 0);
        // From about x = −0.67 this brings the body to about 2, past the 1.5 where the overlap
        // begins, for a second entry.
        host.RunFrames(40);
        Assert.Equal(new[] { "Body", "Body" }, zoneLog.entered);
        Assert.Equal(2, bodyLog.entered.Count);
    }

    [Fact]
    public void Triggers_do_not_block_and_are_not_reported_as_hits()
    {
        using var host = Host();
        Floor(host.Game);
        Box(host.Game, new Vector3(3, 1, 0), new Vector3(2, 2, 2), trigger: true, name: "Zone");
        var (body, driver) = Body(host.Game, new Vector3(0, 1.08f, 0));
        driver.walk = new Vector3(6, 0, 0);
        host.RunFrames(60);
        // Sixty frames at 6 units per second make 6 units; a blocking zone would have stopped the
        // body near x = 1.5.
        Assert.True(body.transform.position.X > 5.9f);
        // Other hits, such as the floor, are allowed; only the zone must be absent.
        Assert.DoesNotContain(driver.hitsPerMove.SelectMany(h => h), h => h.gameObject.name == "Zone");
    }

    public static TheoryData<string> FastMovers => new() { "kinematic trigger sphere", "solid sphere", "falling body" };

    /// <summary>
    /// Each mover jumps from one side of the plate to the other within a single frame, so an entry
    /// can only be found along the path between two positions. The body goes from y = −18 to −21
    /// past a plate at −19.5; the rocket goes from about z = 4.97 to 5.55 past one at 5.3.
    /// </summary>
    [Theory]
    [MemberData(nameof(FastMovers))]
    public void A_fast_mover_does_not_skip_a_thin_trigger(string mover)
    {
        using var host = Host();
        var game = host.Game;
        TriggerLog plateLog;
        Func<Vector3> where;
        float reach;
        if (mover == "falling body")
        {
            // 180 units per second, more than the body's height each frame; the plate is 0.02 thick and no
            // frame ends with the body touching it.
            var plate = Box(game, new Vector3(0, -19.5f, 0), new Vector3(4, 0.02f, 4), trigger: true, name: "Plate");
            plateLog = plate.gameObject.AddComponent<TriggerLog>();
            var (body, driver) = Body(game, new Vector3(0, 0, 0));
            driver.fixedMotion = new Vector3(0, -3f, 0);
            where = () => body.transform.position;
            reach = 1f;
        }
        else
        {
            // A rocket's 35 units per second against a plate 0.05 thick that no frame's position touches.
            var plate = Box(game, new Vector3(0, 1, 5.3f), new Vector3(4, 4, 0.05f), trigger: true, name: "Plate");
            plateLog = plate.gameObject.AddComponent<TriggerLog>();
            var o = new GameObject(game, "Rocket");
            o.transform.position = new Vector3(0, 1, 0.3f);
            var sphere = o.AddComponent<SphereCollider>();
            sphere.radius = 0.1f;
            sphere.isTrigger = mover == "kinematic trigger sphere";
            // Only the trigger variant gets a rigid body; the solid sphere is moved by its
            // transform alone.
            if (sphere.isTrigger) o.AddComponent<Rigidbody>().isKinematic = true;
            o.AddComponent<ConstantMover>().velocity = new Vector3(0, 0, 35);
            where = () => o.transform.position;
            reach = 0.1f;
        }

        for (int i = 0; i < 40; i++)
        {
            host.RunFrame();
            // Holds the test to its premise: if a frame ended touching the plate, an ordinary
            // overlap could explain the entry.
            Assert.DoesNotContain(game.Physics.OverlapSphere(where(), reach), c => c.gameObject.name == "Plate");
        }
        // A crossing within one frame must still give a complete pair, one entry and one exit.
        Assert.Single(plateLog.entered);
        Assert.Single(plateLog.exited);
    }

    /// <summary>
    /// The wall is solid and has neither a rigid body nor a log, so the report has to reach the
    /// moving trigger's own object.
    /// </summary>
    [Fact]
    public void A_mover_s_own_trigger_reports_static_scenery_it_runs_into()
    {
        using var host = Host();
        var game = host.Game;
        Box(game, new Vector3(0, 1, 6), new Vector3(4, 4, 1), name: "Wall");
        var o = new GameObject(game, "Rocket");
        o.transform.position = new Vector3(0, 1, 0);
        o.AddComponent<SphereCollider>().isTrigger = true;
        var log = o.AddComponent<TriggerLog>();
        o.AddComponent<ConstantMover>().velocity = new Vector3(0, 0, 35);
        host.RunFrames(20);
        Assert.Equal(new[] { "Wall" }, log.entered);
    }

    /// <summary>
    /// The crate's underside lies exactly on the floor's top at y = 0, yet with neither of them
    /// moving no entry is expected.
    /// </summary>
    [Fact]
    public void Still_triggers_and_still_scenery_never_report_each_other()
    {
        using var host = Host();
        Floor(host.Game);
        var crate = Box(host.Game, new Vector3(0, 0.5f, 0), Vector3.One, trigger: true, name: "Crate");
        var log = crate.gameObject.AddComponent<TriggerLog>();
        host.RunFrames(10);
        Assert.Empty(log.entered);
    }

    [Fact]
    public void Destroying_an_object_mid_overlap_ends_it_for_the_survivor_without_failing()
    {
        using var host = Host();
        Floor(host.Game);
        var zone = Box(host.Game, new Vector3(0, 1, 0), new Vector3(3, 3, 3), trigger: true, name: "Zone");
        var zoneLog = zone.gameObject.AddComponent<TriggerLog>();
        var (body, driver) = Body(host.Game, new Vector3(0, 1.08f, 0));
        // A tiny steady push downwards keeps the body on the floor inside the zone.
        driver.fixedMotion = new Vector3(0, -0.01f, 0);
        var bodyLog = body.gameObject.AddComponent<TriggerLog>();
        host.RunFrames(3);
        Assert.Single(bodyLog.entered);

        host.Game.Destroy(zone.gameObject);
        host.RunFrames(3);
        // The log reads the other object's name when the exit arrives, so the name must still be
        // readable after the zone is destroyed.
        Assert.Equal(new[] { "Zone" }, bodyLog.exited);
        Assert.DoesNotContain(host.Game.Log.Recent, l => l.Contains("failed"));

        host.Game.Destroy(body.gameObject);
        host.RunFrames(3);
        Assert.DoesNotContain(host.Game.Log.Recent, l => l.Contains("failed"));
    }

    [Fact]
    public void A_trigger_created_during_a_frame_reports_from_the_next_step()
    {
        using var host = Host();
        Floor(host.Game);
        var (body, driver) = Body(host.Game, new Vector3(0, 1.08f, 0));
        driver.fixedMotion = new Vector3(0, -0.01f, 0);
        var bodyLog = body.gameObject.AddComponent<TriggerLog>();
        var spawner = new GameObject(host.Game, "Spawner").AddComponent<SpawnOnce>();
        host.RunFrame();
        Assert.True(spawner.spawned);
        Assert.Empty(bodyLog.entered);                // created after this frame's trigger pass
        host.RunFrame();
        Assert.Equal(new[] { "Pickup" }, bodyLog.entered);
    }

    /// <summary>
    /// Creates its pickup from inside a frame's update, at the place where the body already stands,
    /// so the overlap exists as soon as the collider does.
    /// </summary>
    private sealed class SpawnOnce : Component
    {
        public bool spawned;

        protected internal override void Update()
        {
            // Update runs every frame; the flag keeps it to one pickup.
            if (spawned) return;
            spawned = true;
            var o = new GameObject(game, "Pickup");
            o.transform.position = new Vector3(0, 1, 0);
            o.AddComponent<SphereCollider>().isTrigger = true;
        }
    }
}
