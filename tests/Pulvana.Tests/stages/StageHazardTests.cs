/*
 * Checks the stage's hazards (launched, rolling, chasing and exploding bombs, and a finish that
 * keeps away) by letting simulated time pass and reading where objects end up. Each test builds
 * its own StageFixture, puts objects in through the layout callback or straight into the game,
 * then steps frames through f.Host. Tests that need a racer in motion call RunUntilRunning first;
 * the others measure from the first frame.
 */
using System.Numerics;
using Pulvana.Platform;
using Pulvana.Racer;
using Pulvana.Stages;

namespace Pulvana.Tests.Stages;

public class StageHazardTests
{
    /// <summary>
    /// The four points fit a straight fall from 1 s at z = 0 to 0.5 s at z = 1000, where the delay
    /// stops shrinking: 4000 gives the same as 1000.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(500f, 0.75f)]
    [InlineData(1000f, 0.5f)]
    [InlineData(4000f, 0.5f)]
    public void The_launcher_comes_faster_the_further_the_racer_has_come(float z, float delay) =>
        Assert.Equal(delay, SpawnbombController.DelayAt(z), 4);

    [Theory]
    // racer z, seconds watched -> bombs launched (first after 3 s, then every delay; pairs only beyond z = 100)
    [InlineData(0f, 5.5f, 3)]
    [InlineData(1200f, 5.5f, 10)]
    public void The_launcher_rides_50_ahead_and_launches_after_3_seconds(float z, float seconds, int bombs)
    {
        // The racer is moved to z, so a floor has to be there: 200 long around z + 20, it reaches
        // from z - 80 to z + 120, with its top at y = 0.
        using var f = new StageFixture(layout: y =>
            y.Solid("Far Floor", new Vector3(0, -0.5f + 0, z + 20), new Vector3(60, 1, 200)));
        f.Host.RunFrame();
        f.Racer.transform.position = new Vector3(0, 0.61f, z);
        // The racer waits for the start: it stays where it was put.
        var launcher = new GameObject(f.Game, "Bomb Launcher");
        var spawner = launcher.AddComponent<SpawnbombController>();
        spawner.bomb = "Stage Bomb";
        int before = Count(f);
        f.Host.RunSeconds(seconds);
        // At z = 0 launches fall at 3, 4 and 5 s, one bomb each. At z = 1200 the delay is 0.5 s,
        // and ten bombs are five pairs, from 3 s to 5 s.
        Assert.Equal(bombs, Count(f) - before);
        var r = f.Racer.transform.position;
        Assert.Equal(r.Z + 50, launcher.transform.position.Z, 2);
        Assert.Equal(r.Y + 0.5f, launcher.transform.position.Y, 2);
    }

    private static int Count(StageFixture f) => f.Game.World.FindObjectsOfType<BombmoveController>().Count;

    [Fact]
    public void A_rolling_bomb_rolls_towards_minus_z_at_6_and_a_chasing_bomb_follows_at_2_5()
    {
        using var f = new StageFixture();
        var rolling = new GameObject(f.Game, "Rolling");
        rolling.transform.position = new Vector3(10, 1, 40);
        rolling.AddComponent<BombmoveController>();
        var chasing = new GameObject(f.Game, "Chasing");
        chasing.transform.position = new Vector3(0, 0.61f + 0.7f, 30);
        chasing.AddComponent<BombChaseController>();
        f.Host.RunSeconds(2);
        Assert.Equal(40 - 12, rolling.transform.position.Z, 1);
        // Far behind the racer it can never come back: it goes.
        rolling.transform.position = new Vector3(10, 1, f.Racer.transform.position.Z - 61);
        f.Host.RunFrame();
        Assert.True(rolling.destroyed);
        // Two seconds at 2.5 make 5. The extra frame run for the rolling bomb adds too little to
        // show at one decimal.
        Assert.Equal(30 - 5, chasing.transform.position.Z, 1);
        Assert.Equal(0, chasing.transform.position.X, 2);
    }

    [Fact]
    public void A_stage_bomb_spawns_an_explosion_that_goes_3_seconds_later()
    {
        using var f = new StageFixture();
        f.RunUntilRunning();
        Assert.True(f.Hop());
        var bomb = f.Trigger("Bomb", f.Racer.transform.position + new Vector3(0, 0, 0.2f), 0.6f);
        bomb.AddComponent<BombController>();
        f.Host.RunFrames(2);
        var boom = f.Game.Find(ItemTemplates.Explosion);
        Assert.NotNull(boom);
        f.Host.RunSeconds(3.1f);
        Assert.True(boom!.destroyed);
    }

    [Fact]
    public void A_dodging_finish_keeps_its_distance_until_signs_and_bombs_bring_it_within_reach()
    {
        using var f = new StageFixture(layout: y => y.Finish(50, dodging: true));
        f.RunUntilRunning();
        var dodge = f.Game.Find("Finish")!.GetComponent<FinishDodgeController>()!;
        f.Game.Input.stickAxis = new Vector2(0, 1);
        f.Host.RunSeconds(6);
        Assert.False(f.Run.finish, "the finish ran away");
        Assert.Equal(f.Racer.transform.position.Z + 7f, dodge.transform.position.Z, 1);
        // Set directly to save the many hits: a bomb takes 0.2 off the spread, so 7 down to 0.3
        // would need more than thirty.
        dodge.spread = 0.3f;
        Assert.True(f.Host.RunUntil(() => f.Run.finish, 120));
    }
}
