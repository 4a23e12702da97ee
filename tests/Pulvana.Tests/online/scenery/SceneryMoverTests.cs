/*
 * Tests the moving parts of the track scenery one component at a time: lava, floating objects,
 * spinners, shuttles and the clean-up volume. Yard boots a headless game whose single scene holds
 * one object, lets the test attach the component to it, and then the test steps frames and reads
 * the object's position or rotation. Expected values are worked out from the frame time of 1/60 s
 * and from the speed, amplitude or phase length. The last test needs no frames and calls the
 * clean-up rule directly.
 */
using System.Numerics;
using Pulvana.Online.Scenery;
using Pulvana.Platform;
using Pulvana.Platform.Host;
using Pulvana.Platform.Physics;

namespace Pulvana.Tests.Online.Scenery;

public class SceneryMoverTests
{
    /// <summary>A bare scene with one object carrying the mover under test.</summary>
    private sealed class Yard : IDisposable
    {
        public Yard(Vector3 at, Quaternion rotation, Action<GameObject> setUp)
        {
            // The scene's callback builds the object, so Mover is still null until Boot has loaded
            // the scene.
            Host = new HeadlessHost(new GameOptions { Seed = 3 }, g => g.Scenes.Register("Yard", game =>
            {
                Mover = new GameObject(game, "Mover");
                Mover.transform.position = at;
                Mover.transform.rotation = rotation;
                setUp(Mover);
            }));
            Host.Boot("Yard");
        }

        public HeadlessHost Host { get; }
        public GameObject Mover { get; private set; } = null!;
        public Vector3 Position => Mover.transform.position;
        public void Dispose() => Host.Dispose();
    }

    private static Yard Lava(float y) => new(new Vector3(2, y, 40), Quaternion.Identity, o => o.AddComponent<LavaController>());

    [Theory]
    [InlineData(0f)]
    [InlineData(1f)]
    [InlineData(-2.9f)]
    public void Lava_between_the_floor_and_the_ceiling_first_sinks_just_below_the_floor(float startY)
    {
        using var yard = Lava(startY);
        float lowest = startY;
        // 299 frames are just under 5 s, one short of the change to rising.
        for (int i = 0; i < 299; i++) // the whole sinking phase
        {
            yard.Host.RunFrame();
            Assert.False(yard.Mover.GetComponent<LavaController>()!.rise, $"frame {i}: still sinking");
            // Equality is allowed because the lava rests once it is past the floor. From −2.9, the
            // first step of 0.083 gives −2.983, still above −3, so a second one follows and it
            // rests at about −3.067.
            Assert.True(yard.Position.Y <= lowest + 1e-5f, $"frame {i}: never rises while sinking");
            lowest = yard.Position.Y;
        }
        // It stops on the first frame that finds it below −3: at most one step (5/60) beyond.
        Assert.InRange(yard.Position.Y, LavaController.Bottom - 5f / 60f - 1e-4f, LavaController.Bottom);
        // Only the height may change.
        Assert.Equal(new Vector2(2, 40), new Vector2(yard.Position.X, yard.Position.Z));
    }

    [Fact]
    public void Lava_rises_back_to_the_ceiling_in_the_second_phase_and_stops_there()
    {
        using var yard = Lava(0);
        // Just past the 5 s sinking phase, long after the lava has reached the floor.
        yard.Host.RunSeconds(5.1f);
        Assert.True(yard.Mover.GetComponent<LavaController>()!.rise);
        // Now 9.6 s in, shortly before the rising phase ends at 10 s, so the lava must already be
        // resting at the ceiling, at most one step above it.
        yard.Host.RunSeconds(4.5f);
        Assert.InRange(yard.Position.Y, LavaController.Top, LavaController.Top + 5f / 60f + 1e-4f);
        // Ends at 10.6 s, about 0.6 s into the next sinking phase; at 5 units a second that is
        // some 3 units down, well over the 1 asked for.
        yard.Host.RunSeconds(1f); // sinking again
        Assert.True(yard.Position.Y < LavaController.Top - 1f);
    }

    [Fact]
    public void Lava_that_starts_above_the_ceiling_never_rises()
    {
        using var yard = Lava(4f);
        float highest = 4f;
        // 25 s cover two full cycles of 10 s and one more sinking phase.
        for (int i = 0; i < 60 * 25; i++)
        {
            yard.Host.RunFrame();
            Assert.True(yard.Position.Y <= highest + 1e-5f, $"frame {i}: rose to {yard.Position.Y}");
            // While the lava is above the ceiling, the limit follows it down and forbids any rise.
            // Below that, the limit stays at the ceiling plus one step, which leaves room for the
            // normal shuttling.
            highest = MathF.Max(yard.Position.Y, LavaController.Top + 5f / 60f);
        }
        // It sank in the first phase and from then on shuttles between the floor and the ceiling.
        Assert.True(yard.Position.Y <= LavaController.Top + 5f / 60f);
    }

    [Fact]
    public void Lava_stands_still_while_the_game_is_paused()
    {
        using var yard = Lava(0);
        // After 0.2 s the lava has sunk about 1 unit and is still on its way to the floor, so
        // standing still afterwards can only come from the pause.
        yard.Host.RunSeconds(0.2f);
        float y = yard.Position.Y;
        yard.Host.Game.Time.timeScale = 0;
        yard.Host.RunSeconds(12);
        Assert.Equal(y, yard.Position.Y);
        Assert.False(yard.Mover.GetComponent<LavaController>()!.rise, "the cycle waits in game time");
    }

    [Fact]
    public void A_floating_object_bobs_about_its_first_height_with_the_game_clock()
    {
        using var yard = new Yard(new Vector3(1, 2, 3), Quaternion.Identity, o =>
        {
            var f = o.AddComponent<FloatingController>();
            f.amplitude = 0.5f;
            f.speed = 2f;
        });
        float min = float.MaxValue, max = float.MinValue;
        // 400 frames are about 6.7 s, while one bob at speed 2 takes π, about 3.1 s, so both
        // extremes are passed twice.
        for (int i = 0; i < 400; i++)
        {
            yard.Host.RunFrame();
            float t = yard.Host.Game.Time.time;
            // The height is a function of the game time alone, not a sum of small steps, so errors
            // do not pile up; it is compared to four decimals.
            Assert.Equal(2f + 0.5f * MathF.Sin(2f * t), yard.Position.Y, 4);
            min = MathF.Min(min, yard.Position.Y);
            max = MathF.Max(max, yard.Position.Y);
        }
        Assert.Equal(2f, yard.Mover.GetComponent<FloatingController>()!.y0);
        // The full swing is twice the amplitude, 1.0. Frames may fall just beside a peak, hence
        // the 0.99.
        Assert.InRange(max - min, 0.99f, 1.0001f);
        Assert.Equal(new Vector2(1, 3), new Vector2(yard.Position.X, yard.Position.Z));
    }

    [Fact]
    public void A_looks_only_bob_is_not_stepped_without_a_window()
    {
        // Nothing collides with a lantern, so a headless game never moves it; the same bob with a collider does move.
        using var lantern = new Yard(new Vector3(0, 2, 0), Quaternion.Identity, o => o.AddComponent<FloatingController>().looksOnly = true);
        // The raft differs from the lantern in two ways: it has a collider, and looksOnly keeps
        // its default.
        using var raft = new Yard(new Vector3(0, 2, 0), Quaternion.Identity, o =>
        {
            o.AddComponent<BoxCollider>();
            o.AddComponent<FloatingController>();
        });
        lantern.Host.RunFrames(30);
        raft.Host.RunFrames(30);
        Assert.Equal(2f, lantern.Position.Y);
        Assert.NotEqual(2f, raft.Position.Y);
    }

    /// <summary>Which of the object's own axes stays put while it spins, and how far the others turn in one second.</summary>
    public static TheoryData<string, Action<GameObject>, Vector3, float> Spinners => new()
    {
        { "rotator VERTICAL", o => o.AddComponent<RotatorController>().speed = 90, Vector3.UnitX, 90 },
        { "rotator HORIZONTAL", o => { var r = o.AddComponent<RotatorController>(); r.speed = 90; r.rotate = "HORIZONTAL"; }, Vector3.UnitY, 90 },
        { "rotator lower-case vertical", o => { var r = o.AddComponent<RotatorController>(); r.speed = 90; r.rotate = "vertical"; }, Vector3.UnitY, 90 },
        { "rotator empty", o => { var r = o.AddComponent<RotatorController>(); r.speed = 90; r.rotate = ""; }, Vector3.UnitY, 90 },
        { "horizontal rotator", o => o.AddComponent<HorizontalRotator>(), Vector3.UnitY, 100 },
        { "vertical rotator", o => o.AddComponent<VerticalRotator>(), Vector3.UnitZ, 100 },
    };

    /// <summary>
    /// RotatorController turns about X when rotate is left alone, and about Y for "HORIZONTAL",
    /// "vertical" and the empty string. The lower-case row guards that the comparison minds case.
    /// </summary>
    [Theory]
    [MemberData(nameof(Spinners))]
    public void Spinners_turn_about_their_own_axis(string label, Action<GameObject> setUp, Vector3 localAxis, float degreesPerSecond)
    {
        // A tilted object, so that its own axes differ from the world's.
        var tilt = MathUtil.Euler(30, 40, 20);
        using var yard = new Yard(new Vector3(0, 1, 5), tilt, setUp);
        // Where the spin axis points in the world before any frame. A spin about a world axis
        // would carry it away from here.
        var axis = Vector3.Transform(localAxis, tilt);
        // The second direction must be at right angles to the spin axis, or the angle it sweeps
        // would be smaller than the turn. Z serves, except when Z is the spin axis itself.
        var other = Vector3.Transform(localAxis == Vector3.UnitZ ? Vector3.UnitX : Vector3.UnitZ, tilt);
        yard.Host.RunFrames(60);
        var rot = yard.Mover.transform.rotation;
        Assert.True(Vector3.Distance(axis, Vector3.Transform(localAxis, rot)) < 1e-3f, $"{label}: the spin axis stays");
        var turnedOther = Vector3.Transform(localAxis == Vector3.UnitZ ? Vector3.UnitX : Vector3.UnitZ, rot);
        // Rounding can push the dot product slightly past 1, where Acos gives NaN, hence the
        // clamp. Acos yields 0 to 180 degrees, enough for the 90 and 100 of one second, but it
        // does not tell the direction of the turn.
        float angle = MathF.Acos(Math.Clamp(Vector3.Dot(other, turnedOther), -1, 1)) * MathUtil.Rad2Deg;
        Assert.True(MathF.Abs(angle - degreesPerSecond) < 0.5f, $"{label}: turned {angle} in one second");
        Assert.Equal(new Vector3(0, 1, 5), yard.Position);
    }

    [Theory]
    [InlineData(0f, 6f)]   // far end ahead
    [InlineData(10f, 4f)]  // far end behind the start
    public void A_shuttle_runs_to_its_far_end_turns_and_comes_back_for_good(float startZ, float endZ)
    {
        using var yard = new Yard(new Vector3(3, 0.5f, startZ), Quaternion.Identity, o =>
        {
            var t = o.AddComponent<TravellingController>();
            t.end = endZ;
            t.speed = 3;
        });
        float lo = MathF.Min(startZ, endZ), hi = MathF.Max(startZ, endZ);
        int turnsAtEnd = 0, turnsAtStart = 0;
        // Starting with the direction towards the far end keeps the first move from counting as a
        // turn.
        float lastZ = startZ, lastDir = MathF.Sign(endZ - startZ);
        // Each leg takes 2 s; run four round trips.
        for (int i = 0; i < 60 * 16 + 5; i++)
        {
            yard.Host.RunFrame();
            var p = yard.Position;
            // The shuttle must stop at its ends: one full step is 0.05, far more than the
            // tolerance.
            Assert.InRange(p.Z, lo - 1e-4f, hi + 1e-4f);
            Assert.Equal(new Vector2(3, 0.5f), new Vector2(p.X, p.Y));
            float dir = MathF.Sign(p.Z - lastZ);
            // A frame without movement has direction 0 and is neither a turn nor a new direction.
            if (dir != 0 && dir != lastDir)
            {
                // lastZ is the last place before the reversal, so it must be one of the two ends.
                // Turns come at 2, 6, 10 and 14 s at the far end and at 4, 8, 12 and 16 s at the
                // start; the last shows only once the shuttle moves again, which the 5 extra
                // frames allow.
                if (MathF.Abs(lastZ - endZ) < 1e-4f) turnsAtEnd++;
                else if (MathF.Abs(lastZ - startZ) < 1e-4f) turnsAtStart++;
                else Assert.Fail($"turned at z {lastZ}, between the ends");
                lastDir = dir;
            }
            if (dir != 0) lastZ = p.Z;
            Assert.True(MathF.Abs(p.Z - lastZ) <= 3f / 60f + 1e-4f || dir == 0, "at most speed × frame time per frame");
        }
        Assert.Equal(4, turnsAtEnd);
        Assert.Equal(4, turnsAtStart);
    }

    [Fact]
    public void The_clean_up_volume_trails_the_first_racer_and_waits_for_one_to_exist()
    {
        GameObject? racer = null;
        using var yard = new Yard(new Vector3(0, 5, 0), Quaternion.Identity, o => o.AddComponent<DestroyerController>());
        // With no object tagged Player the volume must stay where it was placed, and not fail.
        yard.Host.RunFrames(3);
        Assert.Equal(new Vector3(0, 5, 0), yard.Position);
        racer = new GameObject(yard.Host.Game, "Racer") { tag = "Player" };
        racer.transform.position = new Vector3(2, 3, 120);
        yard.Host.RunFrames(2);
        // It takes the racer's x, keeps to height 0 whatever the racer's, and stays 70 behind: 120
        // − 70 = 50, and below 200 − 70 = 130.
        Assert.Equal(new Vector3(2, 0, 50), yard.Position);
        racer.transform.position = new Vector3(-1, 7, 200);
        yard.Host.RunFrame();
        Assert.Equal(new Vector3(-1, 0, 130), yard.Position);
    }

    [Fact]
    public void The_clean_up_volume_sweeps_only_loose_bodies()
    {
        using var yard = new Yard(Vector3.Zero, Quaternion.Identity, _ => { });
        var g = yard.Host.Game;
        // kinematic has an effect only together with body, since the flag belongs to the
        // Rigidbody.
        GameObject Make(string tag, bool body, bool kinematic = false)
        {
            var o = new GameObject(g, "thing") { tag = tag };
            o.AddComponent<BoxCollider>();
            if (body) o.AddComponent<Rigidbody>().isKinematic = kinematic;
            return o;
        }
        // Debris must pass three conditions: not tagged Player, carrying a Rigidbody, and that
        // body not kinematic. Each line below breaks exactly one of them.
        Assert.True(DestroyerController.IsLooseDebris(Make("Untagged", body: true)));
        Assert.False(DestroyerController.IsLooseDebris(Make("Player", body: true)), "racers stay in the race");
        Assert.False(DestroyerController.IsLooseDebris(Make("Untagged", body: false)), "the track itself stays");
        Assert.False(DestroyerController.IsLooseDebris(Make("Untagged", body: true, kinematic: true)), "moving scenery stays");
    }
}
