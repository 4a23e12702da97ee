/*
 * Drives a CharacterBody through small scenes and checks where it comes to rest, what it reports
 * as grounded and which hits it hands out. Most tests build a floor and obstacles, set a walk or a
 * fixed motion on the driver that comes with the body, run a number of frames and then read the
 * body's position and flags next to the driver's per-move records. Expected positions follow from
 * the body's size: its centre stops at radius plus skin, 0.58, from a wall and at 1.08 above a
 * floor.
 */
using System.Numerics;
using Pulvana.Platform;
using Pulvana.Platform.Physics;
using static Pulvana.Tests.Platform.Physics.PhysicsFixture;

namespace Pulvana.Tests.Platform.Physics;

public class CharacterBodyTests
{
    // Default body: radius 0.5, height 2, skin 0.08, so it rests with its centre 1.08 above the surface.
    private const float RestHeight = 1.08f;

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void A_falling_body_lands_on_an_active_floor_and_falls_through_an_inactive_one(bool floorActive, bool lands)
    {
        using var host = Host();
        Floor(host.Game).gameObject.SetActive(floorActive);
        var (body, driver) = Body(host.Game, new Vector3(0, 6, 0));
        host.RunFrames(120);
        if (lands)
        {
            Assert.InRange(body.transform.position.Y, RestHeight - 0.01f, RestHeight + 0.01f);
            Assert.True(body.isGrounded);
            Assert.True(body.collisionFlags.HasFlag(CollisionFlags.Below));
            // The body starts at y = 6, so some early move must report no ground; a body that
            // claimed to be grounded all the time would fail here.
            Assert.Contains(false, driver.grounded.Take(10));
        }
        else
        {
            Assert.True(body.transform.position.Y < -10, $"y = {body.transform.position.Y}");
            Assert.DoesNotContain(true, driver.grounded);
        }
    }

    /// <summary>
    /// Each row is the displacement of one move, from the tiny drop gravity gives in a single frame
    /// to half a unit at once, and one row adds sideways travel. Grounding must not flicker for a
    /// small drop, nor may a large one sink the body.
    /// </summary>
    [Theory]
    [InlineData(0f, -9.81f * Dt * Dt, 0f)]   // gravity over one frame from rest
    [InlineData(0f, -17f * Dt, 0f)]
    [InlineData(3f * Dt, -9.81f * Dt * Dt, 2f * Dt)]
    [InlineData(0f, -0.5f, 0f)]
    public void A_resting_body_moving_down_reports_grounded_every_frame(float x, float y, float z)
    {
        using var host = Host();
        Floor(host.Game);
        var (body, driver) = Body(host.Game, new Vector3(0, RestHeight, 0));
        driver.fixedMotion = new Vector3(x, y, z);
        host.RunFrames(90);
        Assert.All(driver.grounded, g => Assert.True(g));
        Assert.InRange(body.transform.position.Y, RestHeight - 0.01f, RestHeight + 0.01f);
    }

    /// <summary>Moves its body once into a corner; on its first hit it moves again, into the opposite corner, from inside the report.</summary>
    private sealed class MovesFromItsHit : Component
    {
        public readonly List<string> hits = new();
        /// <summary>
        /// The first flag limits Update to one move. The second stops the recursion: the move made
        /// in OnBodyHit raises hits of its own, and without the flag each of those would move the
        /// body again.
        /// </summary>
        private bool _moved, _again;

        protected internal override void Update()
        {
            if (_moved) return;
            _moved = true;
            GetComponent<CharacterBody>()!.Move(new Vector3(2, 0, 2));
        }

        protected internal override void OnBodyHit(BodyHit hit)
        {
            // The name is noted before the nested move, so the hit that caused it stands ahead of
            // the nested hits in the list.
            hits.Add(hit.collider.gameObject.name);
            if (_again) return;
            _again = true;
            GetComponent<CharacterBody>()!.Move(new Vector3(-4, 0, -4));
        }
    }

    [Fact]
    public void A_handler_that_moves_the_body_again_gets_its_own_hits_without_losing_the_first_moves()
    {
        using var host = Host();
        var game = host.Game;
        // The inner faces lie at x = 1, z = 1, x = -2 and z = -2. A move of (2, 0, 2) from the
        // middle reaches the first pair, and (-4, 0, -4) from there reaches the second.
        Box(game, new Vector3(1.5f, 1, 0), new Vector3(1, 4, 10), name: "East");
        Box(game, new Vector3(0, 1, 1.5f), new Vector3(10, 4, 1), name: "North");
        Box(game, new Vector3(-2.5f, 1, 0), new Vector3(1, 4, 10), name: "West");
        Box(game, new Vector3(0, 1, -2.5f), new Vector3(10, 4, 1), name: "South");
        var o = new GameObject(game, "Body");
        o.transform.position = new Vector3(0, 1, 0);
        o.AddComponent<CharacterBody>();
        var probe = o.AddComponent<MovesFromItsHit>();
        host.RunFrames(2);
        // The first move meets two walls; the move made from the first hit meets the other two, reported in between,
        // and the first move's second hit still arrives as it was.
        Assert.Equal(4, probe.hits.Count);
        // Names are sorted because either wall of a corner may be reported first; the order that
        // matters is checked on the next line.
        Assert.Equal(new[] { "East", "North", "South", "West" }, probe.hits.OrderBy(n => n, StringComparer.Ordinal));
        // Skipping the first hit, the next two must be the nested move's walls, which leaves the
        // first move's second wall in last place.
        Assert.Equal(new[] { "South", "West" }, probe.hits.Skip(1).Take(2).OrderBy(n => n, StringComparer.Ordinal));
    }

    [Fact]
    public void A_body_spawned_inside_the_floor_is_pushed_out()
    {
        using var host = Host();
        Floor(host.Game);
        // With its centre at 0.8 and half its height 1, the body's bottom starts 0.2 below the
        // floor's top.
        var (body, driver) = Body(host.Game, new Vector3(0, 0.8f, 0));
        driver.fixedMotion = new Vector3(0, -0.01f, 0);
        host.RunFrames(2);
        Assert.InRange(body.transform.position.Y, RestHeight - 0.01f, RestHeight + 0.01f);
        Assert.True(body.isGrounded);
    }

    [Fact]
    public void A_body_walking_into_a_wall_at_an_angle_slides_along_it()
    {
        using var host = Host();
        Floor(host.Game);
        Box(host.Game, new Vector3(3.5f, 2, 0), new Vector3(1, 4, 40), name: "Wall");   // face at x = 3
        var (body, driver) = Body(host.Game, new Vector3(0, RestHeight, 0));
        driver.walk = new Vector3(6, 0, 6);
        host.RunFrames(60);
        // Unhindered, x would come to about 6 like z. The wall holds it at 3 - 0.5 - 0.08 = 2.42
        // while z keeps its full speed.
        var p = body.transform.position;
        Assert.InRange(p.X, 3 - 0.5f - 0.08f - 0.01f, 3 - 0.5f - 0.08f + 0.01f);
        Assert.InRange(p.Z, 5.9f, 6.01f);                    // no forward speed lost against the wall
        Assert.True(body.collisionFlags.HasFlag(CollisionFlags.Sides));
        Assert.True(body.isGrounded);
    }

    /// <summary>
    /// The body keeps its default step offset, so these rows place that default between 0.25 and
    /// 0.45; changing it beyond that range breaks one of them.
    /// </summary>
    [Theory]
    [InlineData(0.1f, true)]
    [InlineData(0.25f, true)]
    [InlineData(0.45f, false)]
    [InlineData(1.0f, false)]
    public void A_body_climbs_a_ledge_within_its_step_offset_only(float ledge, bool climbs)
    {
        using var host = Host();
        Floor(host.Game);
        Box(host.Game, new Vector3(6, ledge / 2, 0), new Vector3(8, ledge, 10), name: "Ledge");   // front face at x = 2
        var (body, driver) = Body(host.Game, new Vector3(0, RestHeight, 0));
        driver.walk = new Vector3(4, 0, 0);
        host.RunFrames(90);
        var p = body.transform.position;
        if (climbs)
        {
            Assert.True(p.X > 4, $"x = {p.X}");
            Assert.InRange(p.Y, ledge + RestHeight - 0.01f, ledge + RestHeight + 0.01f);
            Assert.True(body.isGrounded);
        }
        else
        {
            // The centre may come nearer than the usual 1.42, using up the skin, but not past 1.5,
            // where the radius itself would touch the ledge's face.
            Assert.InRange(p.X, 2 - 0.58f - 0.01f, 2 - 0.5f);
            Assert.InRange(p.Y, RestHeight - 0.01f, RestHeight + 0.01f);
        }
    }

    /// <summary>
    /// The default slope limit is likewise held between 40 and 50 degrees by these rows.
    /// </summary>
    [Theory]
    [InlineData(30f, true)]
    [InlineData(40f, true)]
    [InlineData(50f, false)]
    [InlineData(60f, false)]
    public void A_body_walks_up_a_slope_below_its_limit_and_not_one_above(float degrees, bool climbs)
    {
        using var host = Host();
        Floor(host.Game);
        Ramp(host.Game, 2, degrees);
        var (body, driver) = Body(host.Game, new Vector3(0, RestHeight, 0));
        driver.walk = new Vector3(4, 0, 0);
        host.RunFrames(120);
        var p = body.transform.position;
        if (climbs)
        {
            Assert.True(p.Y > RestHeight + 2, $"y = {p.Y}");
            Assert.True(body.isGrounded);
        }
        else
        {
            // A little height is allowed because the rounded bottom may ride up the foot of the
            // ramp, but the body must gain no real ground on it.
            Assert.True(p.Y < RestHeight + 0.35f, $"y = {p.Y}");
            Assert.True(p.X < 2.2f, $"x = {p.X}");
        }
    }

    [Fact]
    public void Each_touched_collider_is_reported_once_per_move()
    {
        using var host = Host();
        Floor(host.Game);
        Box(host.Game, new Vector3(3.5f, 2, 0), new Vector3(1, 4, 40), name: "WallX");
        Box(host.Game, new Vector3(0, 2, 3.5f), new Vector3(40, 4, 1), name: "WallZ");
        var (body, driver) = Body(host.Game, new Vector3(0, 3, 0));
        driver.walk = new Vector3(5, 0, 5);
        host.RunFrames(90);
        foreach (var hits in driver.hitsPerMove)
        {
            // Sliding can meet the same collider several times within one move, so a name listed
            // twice means the hits were not merged.
            var names = hits.Select(h => h.gameObject.name).ToList();
            Assert.Equal(names.Distinct().Count(), names.Count);
        }
        // Wedged in the corner every later move presses into the floor and both walls.
        foreach (var hits in driver.hitsPerMove.Skip(60))
            Assert.Equal(new[] { "Floor", "WallX", "WallZ" }, hits.Select(h => h.gameObject.name).Order().ToArray());
        // Single also fails if the floor is missing or listed twice. The normal points from the
        // surface towards the body, so it is up here, and the contact lies on the floor's top at y
        // = 0.
        var floorHit = driver.hitsPerMove[^1].Single(h => h.gameObject.name == "Floor");
        Assert.True(floorHit.normal.Y > 0.99f);
        Assert.InRange(floorHit.point.Y, -0.01f, 0.01f);
    }

    [Fact]
    public void Bodies_bump_each_other_but_not_their_own_colliders()
    {
        using var host = Host();
        Floor(host.Game);
        var (mover, driver) = Body(host.Game, new Vector3(0, RestHeight, 0), "Mover");
        mover.gameObject.AddComponent<CapsuleCollider>();           // the body's own solid shape
        var (standing, _) = Body(host.Game, new Vector3(3, RestHeight, 0), "Standing");
        standing.gameObject.AddComponent<SphereCollider>().radius = 0.5f; // stands for that body, adds nothing
        driver.walk = new Vector3(4, 0, 0);
        host.RunFrames(60);
        // Two radii of 0.5 and one skin of 0.08 keep the centres 1.08 apart, so the mover stops at
        // x = 1.92.
        Assert.InRange(mover.transform.position.X, 3 - 1.08f - 0.01f, 3 - 1.08f + 0.01f);
        Assert.True(mover.isGrounded);
        var bump = driver.hitsPerMove.SelectMany(h => h).First(h => h.gameObject.name == "Standing");
        Assert.Equal("Player", bump.collider.tag);
        // The mover comes from the left, and the normal points back at it, along negative x.
        Assert.True(bump.normal.X < -0.99f);
        Assert.DoesNotContain(driver.hitsPerMove.SelectMany(h => h), h => h.gameObject.name == "Mover");
    }
}
