using System.Numerics;
using Pulvana.Online.Scenery;
using Pulvana.Platform;
using Pulvana.Platform.Physics;
using static Pulvana.Tests.Platform.Physics.PhysicsFixture;

namespace Pulvana.Tests.Platform.Physics;

/// <summary>A racer hopping into something low across its way (a box, a log, a rolling log) gets over it, however it meets the edge.</summary>
public class EdgeHopTests
{
    /// <summary>Hops like a stage racer under the autopilot: a take-off at every landing, steady forward speed.</summary>
    private sealed class Hopper : Component
    {
        public float vy, forward = 12;
        public int takeOffs;

        protected internal override void Update()
        {
            var b = GetComponent<CharacterBody>()!;
            if (b.isGrounded) { vy = 8; takeOffs++; }
            vy -= 17 * Dt;
            b.Move(new Vector3(0, vy, forward) * Dt);
        }
    }

    private static (CharacterBody body, Hopper hopper) Racer(Game game)
    {
        var racer = new GameObject(game, "Racer");
        var body = racer.AddComponent<CharacterBody>();
        body.radius = 0.42f;
        body.height = 1.2f;
        body.skinWidth = 0.05f;
        body.stepOffset = 0.35f;
        body.slopeLimit = 50f;
        return (body, racer.AddComponent<Hopper>());
    }

    [Theory]
    // Where the body's rounded bottom touches the edge: the upward part of the contact normal there. These are
    // contacts where a slide along the rounded edge once came out of rounding as "into the obstacle" and stopped
    // the body dead, grounded and hopping on the spot forever.
    [InlineData("box", 0.75f)]
    [InlineData("box", 0.84f)]
    [InlineData("log", 0.72f)]
    [InlineData("log", 0.75f)]
    [InlineData("log", 0.78f)]
    [InlineData("rolling log", 0.75f)]
    [InlineData("box", 0.95f)]
    public void A_racer_hopping_into_a_low_obstacle_at_its_edge_gets_over_it(string obstacle, float normalUp)
    {
        using var host = Host();
        var game = host.Game;
        Floor(game, 40, 300);
        Vector3 edge;
        float reach;
        if (obstacle == "box")
        {
            Box(game, new Vector3(0, 0.45f, 96), new Vector3(10, 0.9f, 0.9f), name: "Fallen Log");
            edge = new Vector3(0.3f, 0.9f, 95.55f);
            reach = 0.42f + 0.05f;
        }
        else
        {
            var log = new GameObject(game, "Log");
            log.transform.position = new Vector3(0, 0.45f, 96);
            var c = log.AddComponent<CapsuleCollider>();
            c.direction = 0;
            c.radius = 0.45f;
            c.height = 10;
            if (obstacle == "rolling log") log.AddComponent<RotatorController>().speed = 160;
            edge = new Vector3(0.3f, 0.45f, 96);
            reach = 0.45f + 0.42f + 0.05f;
        }
        var (body, hopper) = Racer(game);
        var racer = body.gameObject;
        hopper.enabled = false;
        host.RunFrame();

        // Standing on the edge at the given contact, as a landing leaves it.
        var normal = new Vector3(0, normalUp, -MathF.Sqrt(1 - normalUp * normalUp));
        racer.transform.position = edge + normal * reach + new Vector3(0, 0.18f, 0);
        body.Move(new Vector3(0, -0.01f, 0));
        Assert.True(body.isGrounded);
        hopper.enabled = true;
        host.RunFrames(120);

        Assert.True(racer.transform.position.Z > 98, $"held at {racer.transform.position}");
    }

    [Theory]
    [InlineData(55f)]
    [InlineData(60f)]
    [InlineData(70f)]
    [InlineData(80f)]
    public void A_racer_dropped_into_a_v_between_two_steep_slabs_stands_there_and_hops_on(float slabDegrees)
    {
        using var host = Host();
        var game = host.Game;
        // Two slabs leaning on each other, too steep to stand on one by one, meeting in a trench along z.
        float rad = slabDegrees * MathUtil.Deg2Rad;
        foreach (var side in new[] { -1f, 1f })
        {
            var along = new Vector3(side * MathF.Cos(rad), MathF.Sin(rad), 0);
            var normal = new Vector3(-side * MathF.Sin(rad), MathF.Cos(rad), 0);
            Box(game, along * 3f - normal * 0.25f, new Vector3(6, 0.5f, 40), side * slabDegrees, name: "Slab");
        }
        var (body, hopper) = Racer(game);
        body.transform.position = new Vector3(0.1f, 4, 0);
        hopper.forward = 0;
        host.RunFrames(180);

        // Before, it came to rest in the trench neither standing nor falling, and never took off again.
        Assert.True(hopper.takeOffs >= 2, $"{hopper.takeOffs} take-offs, at {body.transform.position}");
        Assert.InRange(MathF.Abs(body.transform.position.X), 0, 0.2f);
    }
}
