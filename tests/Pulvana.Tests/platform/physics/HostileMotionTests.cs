/*
 * Feeds huge, infinite and NaN numbers into moves, velocities, positions, sizes and gravity, and
 * checks that the physics step still returns and that the world stays usable. Each scenario runs
 * inside WithinHangGuard, which turns an endless step into a failed test. The usual course is to
 * let the scene run a few frames, put the bad value in, run on, and then check either that it was
 * refused without effect or that positions stayed finite.
 */
using System.Numerics;
using Pulvana.Platform;
using Pulvana.Platform.Physics;
using static Pulvana.Tests.Platform.Physics.PhysicsFixture;

namespace Pulvana.Tests.Platform.Physics;

/// <summary>Numbers no game rule produces (a damaged value, a hostile message) reach the engine: it must return and stay sound.</summary>
public class HostileMotionTests
{
    private const float RestHeight = 1.08f;

    /// <summary>Runs the scenario on its own thread so a step that never returns fails the test instead of hanging the run.</summary>
    private static void WithinHangGuard(Action run)
    {
        // An exception that escapes a thread ends the whole process, so it is kept here and thrown
        // again on the test's own thread after the join.
        Exception? failure = null;
        // A background thread does not keep the process alive, so a scenario that hangs cannot
        // stop the test run from ending.
        var thread = new Thread(() => { try { run(); } catch (Exception e) { failure = e; } }) { IsBackground = true };
        thread.Start();
        Assert.True(thread.Join(TimeSpan.FromSeconds(10)), "the physics step did not return");
        // Throwing through ExceptionDispatchInfo keeps the stack trace of the failed assertion; a
        // plain throw of the stored exception would replace it.
        if (failure != null) System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(failure).Throw();
    }

    /// <summary>
    /// The rows mix sizes on purpose: 1e12 is large but its square still fits a float, the square
    /// of 3e38 overflows to infinity, and NaN makes ordinary comparisons come out false.
    /// </summary>
    public static TheoryData<float, float, float> HostileValues => new()
    {
        { 1e12f, 0, 0 }, { 0, 1e12f, 0 }, { 0, -1e12f, 0 }, { 0, 0, 1e12f }, { -1e12f, 0, -1e12f },
        { float.MaxValue, 0, 0 }, { 0, float.MinValue, 0 }, { 3e38f, 3e38f, 3e38f }, { 0, 0, -1e6f },
        { float.NaN, 0, 0 }, { 0, float.PositiveInfinity, 0 }, { float.NegativeInfinity, 0, 0 },
    };

    private static bool Finite(Vector3 p) => float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z);

    /// <summary>
    /// Counts the log lines still held in Recent that contain the word, which is how the tests see
    /// that a value was turned down.
    /// </summary>
    private static int Refusals(Game game) => game.Log.Recent.Count(l => l.Contains("refused", StringComparison.Ordinal));

    [Theory]
    [MemberData(nameof(HostileValues))]
    public void A_character_body_handed_a_hostile_move_stays_where_it_was_and_walks_on_afterwards(float x, float y, float z)
    {
        WithinHangGuard(() =>
        {
            using var host = Host();
            Floor(host.Game);
            Box(host.Game, new Vector3(5, 0.5f, 0), new Vector3(1, 1, 1));
            var (body, driver) = Body(host.Game, new Vector3(0, RestHeight, 0));
            // The body settles first, so the position noted next is one it would keep anyway.
            host.RunFrames(30);
            var before = body.transform.position;
            driver.fixedMotion = new Vector3(x, y, z);
            host.RunFrames(3);
            // The comparison is exact: a refused move may not be carried out in part.
            Assert.Equal(before, body.transform.position);
            // The bad motion is set for three frames but may leave only one line, so a value that
            // stays bad does not flood the log.
            Assert.Equal(1, Refusals(host.Game));

            driver.fixedMotion = null;
            driver.walk = new Vector3(0, 0, 3);
            host.RunFrames(30);
            var p = body.transform.position;
            Assert.InRange(p.Y, RestHeight - 0.01f, RestHeight + 0.01f);
            // Thirty frames at speed 3 make about 1.5 units, which shows that the body walks
            // normally once the motion is sound.
            Assert.InRange(p.Z, 1f, 2f);
        });
    }

    [Theory]
    [MemberData(nameof(HostileValues))]
    public void A_rigid_body_given_a_hostile_velocity_stays_where_it_was_and_then_falls_to_rest(float x, float y, float z)
    {
        WithinHangGuard(() =>
        {
            using var host = Host();
            Floor(host.Game);
            var o = new GameObject(host.Game, "Piece");
            o.transform.position = new Vector3(0, 3, 0);
            o.AddComponent<BoxCollider>().size = new Vector3(1, 0.3f, 1);
            var rb = o.AddComponent<Rigidbody>();
            host.RunFrames(2);
            var before = o.transform.position;
            rb.velocity = new Vector3(x, y, z);
            host.RunFrames(1);
            // The piece is still in the air here, so an exact match means that not even gravity's
            // share of this frame was applied.
            Assert.Equal(before, o.transform.position);
            Assert.Equal(1, Refusals(host.Game));
            host.RunSeconds(4);
            // A box 0.3 high rests with its centre at 0.15. The check on x below shows that no
            // sideways speed survived the refusal.
            Assert.InRange(o.transform.position.Y, 0.13f, 0.17f);
            Assert.InRange(o.transform.position.X, -0.01f, 0.01f);
        });
    }

    [Theory]
    [MemberData(nameof(HostileValues))]
    public void Bodies_colliders_and_queries_placed_at_hostile_positions_leave_the_rest_of_the_world_working(float x, float y, float z)
    {
        WithinHangGuard(() =>
        {
            using var host = Host();
            var game = host.Game;
            Floor(game);
            var stray = Box(game, new Vector3(3, 0.5f, 3), new Vector3(1, 1, 1), name: "Stray");
            var lost = Body(game, new Vector3(-3, RestHeight, 0), "Lost");
            var (body, _) = Body(game, new Vector3(0, 4, 0));
            var piece = new GameObject(game, "Piece");
            piece.AddComponent<Rigidbody>();
            host.RunFrames(2);

            var hostile = new Vector3(x, y, z);
            stray.transform.position = hostile;
            lost.body.transform.position = hostile;
            piece.transform.position = hostile;
            game.Physics.Raycast(hostile, Vector3.UnitX, 10, out _);
            game.Physics.Raycast(Vector3.Zero, hostile, float.PositiveInfinity, out _);
            // The sum is itself a hostile radius: three times 3e38 overflows to infinity, and a
            // NaN part makes it NaN. The results of these four queries are ignored; they only have
            // to return.
            game.Physics.OverlapSphere(Vector3.Zero, MathF.Abs(x + y + z));
            game.Physics.OverlapSphere(hostile, 1);
            // Long enough for the still stray to go back into the grid.
            host.RunFrames(60);

            Assert.InRange(body.transform.position.Y, RestHeight - 0.01f, RestHeight + 0.01f);
            // The ray starts just above the floor, about 0.71 from the body's axis and so outside
            // its radius of 0.5, and must still find the floor.
            Assert.True(game.Physics.Raycast(new Vector3(0.5f, 0.01f, 0.5f), -Vector3.UnitY, 1, out var hit));
            Assert.Equal("Floor", hit.collider.gameObject.name);
            Assert.True(Finite(body.transform.position));
        });
    }

    /// <summary>
    /// The first value selects a case in the switch below and must match its label exactly, since
    /// an unmatched name would change nothing and the test would pass without trying anything.
    /// </summary>
    [Theory]
    [InlineData("radius", float.NaN)]
    [InlineData("radius", 1e12f)]
    [InlineData("height", 1e30f)]
    [InlineData("height", float.NaN)]
    [InlineData("skin", float.NaN)]
    [InlineData("skin", 1e12f)]
    [InlineData("step", 1e12f)]
    [InlineData("step", float.NaN)]
    [InlineData("slope", float.NaN)]
    [InlineData("scale", 1e12f)]
    [InlineData("scale", float.NaN)]
    [InlineData("box size", 1e12f)]
    [InlineData("box size", float.NaN)]
    [InlineData("gravity", 1e30f)]
    [InlineData("gravity", float.NaN)]
    public void Hostile_sizes_scales_and_gravity_leave_the_step_returning_and_positions_finite(string setting, float value)
    {
        WithinHangGuard(() =>
        {
            using var host = Host();
            var game = host.Game;
            Floor(game);
            var box = Box(game, new Vector3(3, 0.5f, 0), new Vector3(1, 1, 1));
            var (body, driver) = Body(game, new Vector3(0, RestHeight, 0));
            driver.walk = new Vector3(3, 0, 0);
            var piece = new GameObject(game, "Piece");
            piece.transform.position = new Vector3(0, 3, 2);
            piece.AddComponent<BoxCollider>();
            piece.AddComponent<Rigidbody>();
            // The values are changed only after a few frames, so they strike objects already
            // taking part in the simulation.
            host.RunFrames(5);
            switch (setting)
            {
                case "radius": body.radius = value; break;
                case "height": body.height = value; break;
                case "skin": body.skinWidth = value; break;
                case "step": body.stepOffset = value; break;
                case "slope": body.slopeLimit = value; break;
                case "scale": body.transform.localScale = piece.transform.localScale = new Vector3(value); break;
                case "box size": box.size = new Vector3(value); break;
                // Gravity is set in two places, for the physics world and for the driver, which
                // has a gravity value of its own.
                case "gravity": game.Physics.gravity = new Vector3(0, -value, 0); driver.gravity = value; break;
            }
            host.RunFrames(60);
            game.Physics.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, 10, out _);
            // Only finiteness is asked for, since no particular resting place can be expected with
            // such settings.
            Assert.True(Finite(body.transform.position), $"body at {body.transform.position}");
            Assert.True(Finite(piece.transform.position), $"piece at {piece.transform.position}");
        });
    }
}
