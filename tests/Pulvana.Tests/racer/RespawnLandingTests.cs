using System.Numerics;
using Pulvana.Platform;
using Pulvana.Platform.Physics;

namespace Pulvana.Tests.Racer;

/// <summary>A respawn comes back where it is aimed, whatever the ground there and however fast the racer was falling.</summary>
public class RespawnLandingTests
{
    // A 30° ramp rising towards +x from (10, 0) and a box 2 high whose east edge is at x = -10, beside the yard's floor.
    private const float RampX0 = 10, RampDegrees = 30, BoxEdgeX = -10, BoxTop = 2;

    private static void Ground(Game game)
    {
        float rad = RampDegrees * MathUtil.Deg2Rad;
        var right = new Vector3(MathF.Cos(rad), MathF.Sin(rad), 0);
        var up = new Vector3(-MathF.Sin(rad), MathF.Cos(rad), 0);
        var ramp = new GameObject(game, "Ramp");
        ramp.transform.position = new Vector3(RampX0, 0, 0) - up * 0.5f + right * 10f;
        ramp.transform.rotation = MathUtil.Euler(0, 0, RampDegrees);
        ramp.AddComponent<BoxCollider>().size = new Vector3(20, 1, 20);
        var box = new GameObject(game, "Crate Stack");
        box.transform.position = new Vector3(BoxEdgeX - 5, BoxTop / 2, 0);
        box.AddComponent<BoxCollider>().size = new Vector3(10, BoxTop, 20);
    }

    public static TheoryData<string, float, bool> Cases => new()
    {
        // Aimed point (x; 1.8 above the ground there, as a take-off records it), and whether it is a deep respawn.
        { "ramp", RampX0 + 4, false },
        { "ramp", RampX0 + 4, true },
        { "lip of a box", BoxEdgeX + 0.3f, false },
        { "lip of a box", BoxEdgeX + 0.45f, false },
        { "lip of a box", BoxEdgeX + 0.3f, true },
        { "flat floor", 0, false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_racer_falling_fast_comes_back_on_the_ground_under_the_point_it_is_put_at(string ground, float x, bool deep)
    {
        using var f = new RacerFixture(extra: Ground);
        var racer = f.Spawn(0, new Vector3(0, 0.61f, 30));
        f.Host.RunFrames(10);
        float groundY = ground switch
        {
            "ramp" => (x - RampX0) * MathF.Tan(RampDegrees * MathUtil.Deg2Rad),
            "lip of a box" => BoxTop,
            _ => 0,
        };
        var aimed = new Vector3(x, groundY + 1.8f + 1f, 2);
        racer.lastPosition = aimed;
        // Far below the track, as a fall leaves it; the respawn keeps the fall's speed and drops by it.
        racer.transform.position = new Vector3(x + 30, -35, 2);
        racer.moveDirection = new Vector3(0, -30, 0);

        if (deep) racer.Respawn2(); else racer.Respawn();

        var p = racer.transform.position;
        if (deep)
        {
            // Aimed at a whole number of units beside the last take-off point, at height 5.
            float dx = p.X - aimed.X, dz = p.Z - aimed.Z;
            Assert.InRange(MathF.Abs(dx - MathF.Round(dx)), 0, 0.03f);
            Assert.InRange(MathF.Abs(dz - MathF.Round(dz)), 0, 0.03f);
            Assert.InRange(MathF.Round(dx), -3, 3);
            Assert.InRange(MathF.Round(dz), -3, 3);
        }
        else
        {
            Assert.InRange(Vector2.Distance(new Vector2(p.X, p.Z), new Vector2(aimed.X, aimed.Z)), 0, 0.03f);
        }
        Assert.True(racer.body.isGrounded, $"{ground}: at {p}, not on the ground");
        Assert.True(p.Y < (deep ? 5 : aimed.Y), $"{ground}: at {p}, above where it was put");
    }
}
