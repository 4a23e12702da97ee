/*
 * Runs two copies of one seeded track side by side, one with useBroadphase on and one with it off,
 * and requires them to agree. Track builds both with the same seed and the same order of random
 * draws, so the switch is the only difference in their setup. The test advances the two hosts in
 * step and compares racers after each frame, then compares what the triggers recorded once the run
 * is over.
 */
using System.Numerics;
using Pulvana.Platform;
using Pulvana.Platform.Host;
using Pulvana.Platform.Physics;
using static Pulvana.Tests.Platform.Physics.PhysicsFixture;

namespace Pulvana.Tests.Platform.Physics;

public class BroadphaseTests
{
    /// <summary>A cluttered stretch of track: boxes (some turned), spheres, capsules, coins, a sweeping bar and hopping racers.</summary>
    private static (HeadlessHost host, List<Driver> racers, List<TriggerLog> coins) Track(bool broadphase)
    {
        // Layout and racer speeds come from this one generator, so adding, removing or reordering
        // a draw changes everything placed after it, in both copies alike.
        var host = new HeadlessHost(new GameOptions { Seed = 7 });
        var game = host.Game;
        game.Physics.useBroadphase = broadphase;
        var rnd = game.Random;
        // Slabs 10 long centred at 5, 15 and so on to 195 join into a floor from z = 0 to z = 200,
        // with its top at y = 0.
        for (int i = 0; i < 20; i++) Box(game, new Vector3(0, -0.5f, i * 10 + 5), new Vector3(16, 1, 10), name: "Floor" + i);
        var coins = new List<TriggerLog>();
        for (int i = 0; i < 300; i++)
        {
            var p = new Vector3(rnd.Range(-7f, 7f), rnd.Range(0f, 1.2f), rnd.Range(8f, 200f));
            var o = new GameObject(game, "Thing" + i);
            o.transform.position = p;
            o.transform.rotation = MathUtil.Euler(0, rnd.Range(0f, 90f), 0);
            // Boxes take three more draws, spheres one, capsules and triggers none. The case
            // depends on i alone, so both tracks use up the same numbers.
            switch (i % 4)
            {
                case 0: o.AddComponent<BoxCollider>().size = new Vector3(rnd.Range(0.3f, 2f), rnd.Range(0.1f, 0.6f), rnd.Range(0.3f, 2f)); break;
                case 1: o.AddComponent<SphereCollider>().radius = rnd.Range(0.2f, 0.8f); break;
                case 2: o.AddComponent<CapsuleCollider>().direction = 2; break;
                default:
                    o.AddComponent<SphereCollider>().isTrigger = true;
                    coins.Add(o.AddComponent<TriggerLog>());
                    break;
            }
        }
        var bar = Box(game, new Vector3(-6, 0.5f, 40), new Vector3(1, 1, 1), name: "Bar");
        bar.gameObject.AddComponent<ConstantMover>().velocity = new Vector3(1.5f, 0, 0);
        var racers = new List<Driver>();
        for (int i = 0; i < 6; i++)
        {
            var (body, driver) = Body(game, new Vector3(-5 + i * 2, 1.2f, 2), "Racer" + i);
            driver.walk = new Vector3(rnd.Range(-1f, 1f), 0, rnd.Range(6f, 10f));
            racers.Add(driver);
        }
        return (host, racers, coins);
    }

    [Fact]
    public void The_grid_finds_the_same_contacts_as_a_plain_scan()
    {
        var (gridHost, gridRacers, gridCoins) = Track(broadphase: true);
        var (scanHost, scanRacers, scanCoins) = Track(broadphase: false);
        using (gridHost)
        using (scanHost)
        {
            // Comparing inside the loop names the first frame where the two runs part, before one
            // missed contact grows into a wholly different run.
            for (int f = 0; f < 600; f++)
            {
                gridHost.RunFrame();
                scanHost.RunFrame();
                for (int i = 0; i < gridRacers.Count; i++)
                {
                    var g = gridRacers[i].transform.position;
                    var s = scanRacers[i].transform.position;
                    Assert.True(Vector3.Distance(g, s) < 1e-3f, $"frame {f} racer {i}: grid {g}, scan {s}");
                    // Only the latest move is compared, and by sorted names, because the two ways
                    // of searching may come upon the same contacts in a different order.
                    Assert.Equal(
                        scanRacers[i].hitsPerMove[^1].Select(h => h.gameObject.name).Order(),
                        gridRacers[i].hitsPerMove[^1].Select(h => h.gameObject.name).Order());
                }
            }
            for (int i = 0; i < gridCoins.Count; i++)
                Assert.Equal(scanCoins[i].entered.Order(), gridCoins[i].entered.Order());
            // Two runs in which nothing happened would also agree, so these last checks demand
            // that at least three racers passed z = 30 from their start at z = 2 and that a
            // trigger was entered.
            Assert.True(gridRacers.Count(r => r.transform.position.Z > 30) >= 3, "the racers got down the track");
            Assert.True(gridCoins.Sum(c => c.entered.Count) > 0, "some coins were touched");
        }
    }
}
