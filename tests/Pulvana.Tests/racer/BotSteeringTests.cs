using System.Numerics;
using Pulvana.Platform;
using Pulvana.Platform.Physics;
using Pulvana.Racer;

namespace Pulvana.Tests.Racer;

/// <summary>The bot driver on its own, in the yard: keeping to a curved path, and resting after a fall before it drives on.</summary>
public class BotSteeringTests
{
    private static void Path(Game game, IReadOnlyList<Vector3> points)
    {
        var path = new GameObject(game, "AIPath");
        path.transform.position = points[0];
        foreach (var p in points.Skip(1)) new GameObject(game, "Point", path.transform).transform.position = p;
    }

    private static void RespawnPlane(Game game)
    {
        var plane = new GameObject(game, "Respawn") { tag = "RespawnPlane" };
        plane.transform.position = new Vector3(0, -15, 200);
        var box = plane.AddComponent<BoxCollider>();
        box.size = new Vector3(400, 2, 800);
        box.isTrigger = true;
    }

    /// <summary>Sideways distance from a point to the path's broken line, in the ground plane.</summary>
    private static float OffPath(Vector3 p, IReadOnlyList<Vector3> path)
    {
        float best = float.MaxValue;
        var q = new Vector2(p.X, p.Z);
        for (int i = 0; i + 1 < path.Count; i++)
        {
            var a = new Vector2(path[i].X, path[i].Z);
            var b = new Vector2(path[i + 1].X, path[i + 1].Z);
            float t = Math.Clamp(Vector2.Dot(q - a, b - a) / (b - a).LengthSquared(), 0, 1);
            best = MathF.Min(best, Vector2.Distance(q, a + (b - a) * t));
        }
        return best;
    }

    [Theory]
    [InlineData(12f)]  // a bend out to the right and back
    [InlineData(-20f)] // a wider one to the left
    public void A_bot_on_a_curved_path_keeps_to_it(float bend)
    {
        var points = Enumerable.Range(0, 13).Select(k => new Vector3(bend * MathF.Sin(k * MathF.PI / 12), 1, 6 + 8 * k)).ToList();
        using var f = new RacerFixture(extra: g => Path(g, points));
        var bot = f.Spawn(0, new Vector3(0, 0.61f, 0), bot: true);
        bot.skill1ManaCost = Enumerable.Repeat(1e9f, 5).ToArray();
        bot.skill2ManaCost = Enumerable.Repeat(1e9f, 5).ToArray();
        float worst = 0;
        bool done = f.Host.RunUntil(() =>
        {
            if (bot.transform.position.Z > points[0].Z) worst = MathF.Max(worst, OffPath(bot.transform.position, points));
            return bot.targetCounter >= points.Count - 1;
        }, 60 * 40);
        Assert.True(done, $"reached point {bot.targetCounter} of {points.Count - 1}");
        // Its tolerance is at most 1.5 around each point; between points it cuts the corner by little more.
        Assert.True(worst < 2.5f, $"the bot strayed {worst:0.00} from its path");
    }

    [Fact]
    public void A_bot_that_falls_rests_where_it_is_put_back_and_then_drives_on()
    {
        var points = Enumerable.Range(1, 20).Select(k => new Vector3(0, 1, 10f * k)).ToList();
        using var f = new RacerFixture(extra: g => { Path(g, points); RespawnPlane(g); });
        var bot = f.Spawn(0, new Vector3(0, 0.61f, 0), bot: true);
        bot.skill1ManaCost = Enumerable.Repeat(1e9f, 5).ToArray();
        bot.skill2ManaCost = Enumerable.Repeat(1e9f, 5).ToArray();
        Assert.True(f.Host.RunUntil(() => bot.transform.position.Z > 25, 60 * 20), "the bot drives down its path");

        // Over the yard's side: it falls to the respawn plane.
        bot.transform.position = new Vector3(60, bot.transform.position.Y + 1, bot.transform.position.Z);
        float fellAt = f.Game.Time.time;
        Assert.True(f.Host.RunUntil(() => bot.relaxTime > fellAt, 60 * 10), "the bot was put back");
        float rest = bot.relaxTime - f.Game.Time.time;
        Assert.InRange(rest, 0.2f - HeadlessFrame, 1.4f);
        var at = bot.transform.position;
        Assert.InRange(at.X, -50, 50); // back on the yard

        // Resting: it hops on the spot.
        while (f.Game.Time.time < bot.relaxTime - HeadlessFrame)
        {
            f.Host.RunFrame();
            var p = bot.transform.position;
            Assert.True(new Vector2(p.X - at.X, p.Z - at.Z).Length() < 0.05f, $"moved to {p} while resting");
        }
        // Then on towards its target.
        float z = bot.transform.position.Z;
        f.Host.RunSeconds(2);
        Assert.True(bot.transform.position.Z > z + 5, $"from {z} only to {bot.transform.position.Z} after its rest");
    }

    private const float HeadlessFrame = 1f / 60f;
}
