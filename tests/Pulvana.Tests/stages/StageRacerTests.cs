/*
 * Checks how the racer starts, hops, takes hits, collects pickups and finishes, by the state left
 * on the racer, run, clock and profile. Each test builds a StageFixture, and most call
 * RunUntilRunning before acting, because the racer stands still until the start signal. Contacts
 * come about in two ways: by real movement over simulated frames, or through Touch, which calls
 * the racer's non-public OnBodyHit by reflection for objects placed out of reach. Because that
 * method is looked up by name, renaming it still compiles and fails only when these tests run.
 */
using System.Numerics;
using Pulvana.Platform.Physics;
using Pulvana.Racer;
using Pulvana.Stages;

namespace Pulvana.Tests.Stages;

public class StageRacerTests
{
    /// <summary>
    /// Lives are 3 plus the bought ones plus one for a member: 1 bought and a membership give 5.
    /// Bought shields carry over unchanged for a non-member, while a member's count is set to 1
    /// whatever was bought.
    /// </summary>
    [Theory]
    // bought lives, bought shields, member -> lives and shields the run starts with
    [InlineData(0, 0, 0, 3, 0)]
    [InlineData(2, 3, 0, 5, 3)]
    [InlineData(0, 5, 1, 4, 1)]   // a member gets exactly one shield, not one more
    [InlineData(1, 0, 1, 5, 1)]
    public void The_run_takes_the_profiles_stock_of_lives_and_shields(int userLife, int userShield, int member, int lives, int shields)
    {
        using var f = new StageFixture(profile: p => { p.userLife = userLife; p.userShield = userShield; p.isMember = member; });
        f.Host.RunFrame();
        Assert.Equal(lives, f.Racer.life);
        Assert.Equal(shields, f.Racer.shield);
        // Starting the run empties the bought stock, even in the member case where five bought
        // shields turn into one.
        Assert.Equal(0, f.Profile.userLife);
        Assert.Equal(0, f.Profile.userShield);
        // Each life and shield also stands in the world as one tagged object, so these counts must
        // agree with the racer's numbers.
        Assert.Equal(lives, f.Game.World.FindGameObjectsWithTag(GamesoloController.LifeTag).Count);
        Assert.Equal(shields, f.Game.World.FindGameObjectsWithTag(GamesoloController.ShieldTag).Count);
    }

    [Fact]
    public void The_racer_waits_35_seconds_then_shows_the_hint_and_uses_the_speed_upgrade()
    {
        using var f = new StageFixture(stage: 7, profile: p => p.userSpeed = 5);
        var ready = f.Game.Find("readyText")!.GetComponent<Pulvana.Platform.Ui.Text>()!;
        f.Host.RunFrames(2);
        Assert.Equal("Level 7", ready.text);
        var start = f.Racer.transform.position;
        // Together with the two frames above this stays just short of the 3.5 s wait, so the racer
        // must not have moved in X or Z yet.
        f.Host.RunSeconds(3.3f);
        Assert.False(f.Racer.gameRun);
        Assert.Equal(start.X, f.Racer.transform.position.X, 3);
        Assert.Equal(start.Z, f.Racer.transform.position.Z, 3);
        f.RunUntilRunning();
        Assert.Equal("Reverse adalah kebalik", ready.text);
        // Five upgrades add 0.5 to the base speed of 6 that the turbo test relies on, so one is
        // worth 0.1.
        Assert.Equal(6.5f, f.Racer.defaultSpeed, 4);
        Assert.Equal(6.5f, f.Racer.speed, 4);
        // The hint shares the label with the level name and is cleared within 4.6 s of the start.
        f.Host.RunSeconds(4.6f);
        Assert.Equal("", ready.text);
    }

    [Theory]
    // shields, signs touched -> steering inverted afterwards, shields left
    [InlineData(1, 1, false, 0)]
    [InlineData(0, 1, true, 0)]
    [InlineData(0, 2, false, 0)]
    [InlineData(2, 3, true, 0)]
    public void A_reverse_sign_takes_a_shield_first_and_otherwise_inverts_the_stick(int shields, int signs, bool inverted, int left)
    {
        using var f = new StageFixture(profile: p => p.userShield = shields);
        f.RunUntilRunning();
        // Signs are touched one after another, and each either uses up a shield or flips the
        // steering. With 2 shields and 3 signs the first two are absorbed and the third inverts;
        // with no shield, a second sign flips it back.
        for (int i = 0; i < signs; i++)
        {
            // Set well to the side and spaced 3 apart, so that the racer does not run into a sign
            // by itself and only Touch reports the contact.
            var sign = f.Solid("Reverse Sign", new Vector3(20, 1, 20 + i * 3), new Vector3(1, 2, 0.4f), "reverse");
            Touch(f, sign);
            f.Host.RunFrame();
            Assert.True(sign.destroyed, "the sign is used up");
        }
        Assert.Equal(inverted, f.Racer.reverse);
        Assert.Equal(left, f.Racer.shield);
        Assert.Equal(left, f.Game.World.FindGameObjectsWithTag(GamesoloController.ShieldTag).Count);
    }

    [Fact]
    public void An_inverted_racer_stays_inverted_after_a_fall_and_lands_at_its_last_safe_spot()
    {
        using var f = new StageFixture();
        f.RunUntilRunning();
        Assert.True(f.Hop());
        // Read after a hop, so it holds a spot the racer really took off from; the respawn below
        // has to return to its X and Z.
        var safe = f.Racer.lastPosition;
        Assert.InRange(safe.Y, 0.6f + 1.8f, 0.7f + 1.8f); // 1.8 above the take-off point
        f.Racer.reverse = true;
        // Differs from defaultSpeed so that the reset by the respawn can be seen.
        f.Racer.speed = 8;
        // Placed just above y = -30 and falling at 20 a second, the racer passes -30 within the
        // two frames and loses one of its three lives.
        f.Racer.transform.position = new Vector3(5, -29.9f, 40);
        f.Racer.moveDirection = new Vector3(0, -20, 0);
        f.Host.RunFrames(2);
        Assert.Equal(2, f.Racer.life);
        Assert.True(f.Racer.reverse, "a respawn keeps the inversion");
        Assert.Equal(f.Racer.defaultSpeed, f.Racer.speed);
        Assert.Equal(safe.X, f.Racer.transform.position.X, 2);
        Assert.Equal(safe.Z, f.Racer.transform.position.Z, 2);
    }

    [Fact]
    public void A_turbo_pad_sends_the_next_jump_forward_at_four_times_the_speed_even_with_the_stick_back()
    {
        using var f = new StageFixture();
        f.RunUntilRunning();
        // Held back for the whole test: the turbo jump must ignore it, and the jump after must
        // obey it again.
        f.Game.Input.stickAxis = new Vector2(0, -1);
        Assert.True(f.Hop());
        var pad = f.Solid("turbo pad", new Vector3(30, 0, 30), new Vector3(3, 0.1f, 3), "turbo");
        Touch(f, pad);
        Assert.True(f.Racer.turbo, "on at once: no waiting for a landing");
        // The effect belongs to the jump, not to the touch: turbo is set at once, but the forward
        // speed shows only after this next hop.
        Assert.True(f.Hop());
        f.Host.RunFrame();
        Assert.Equal("turbo", f.Racer.lastState);
        // 4 x 6 = 24 forwards, although the stick asks for the opposite direction.
        Assert.Equal(4 * 6f, f.Racer.moveDirection.Z, 3);
        Assert.True(f.Hop());
        // One jump uses the turbo up. The following one is steered by the stick again, at 2 x 6 =
        // 12 backwards.
        Assert.False(f.Racer.turbo);
        Assert.Equal("normal", f.Racer.lastState);
        f.Host.RunFrame();
        Assert.Equal(-2 * 6f, f.Racer.moveDirection.Z, 3);
    }

    [Fact]
    public void Lava_costs_a_life_at_every_bounce_and_is_never_a_safe_spot()
    {
        // Five bought lives make eight, so three bounces cannot end the run early. The slab is 0.1
        // thick on y = 0 and covers z from 0 to 20, where the racer comes down.
        using var f = new StageFixture(profile: p => p.userLife = 5, layout: y =>
            y.Solid("Lava", new Vector3(0, 0.05f, 10), new Vector3(20, 0.1f, 20), CapsulesoloController.LavaTag));
        f.RunUntilRunning();
        // Taken before the first lava bounce. If lava counted as safe, lastPosition would move and
        // a respawn would put the racer back into it.
        var safe = f.Racer.lastPosition;
        int before = f.Racer.life;
        for (int i = 0; i < 3; i++) Assert.True(f.Hop());
        Assert.Equal(before - 3, f.Racer.life);
        Assert.Equal(safe, f.Racer.lastPosition);
    }

    [Fact]
    public void Lava_takes_the_last_life_and_loses_the_run_by_life()
    {
        using var f = new StageFixture(layout: y =>
            y.Solid("Lava", new Vector3(0, 0.05f, 10), new Vector3(20, 0.1f, 20), CapsulesoloController.LavaTag));
        f.RunUntilRunning();
        // No stick is needed: the racer keeps bouncing where it stands until its three lives are
        // gone, and the loss freezes the time scale.
        Assert.True(f.Host.RunUntil(() => f.Run.lose, 600));
        Assert.Equal(0, f.Racer.life);
        Assert.Equal(GamesoloController.CauseLife, f.Run.loseCause);
        Assert.Equal(0f, f.Game.Time.timeScale);
    }

    [Fact]
    public void A_glass_cube_vanishes_when_touched_and_stands_again_at_the_next_respawn()
    {
        using var f = new StageFixture();
        f.RunUntilRunning();
        var cube = f.Solid("Glass Cube", new Vector3(10, 1, 30), new Vector3(2, 2, 2), CapsulesoloController.GlassCubeTag);
        Touch(f, cube);
        // The cube is switched off rather than destroyed, which is what lets a respawn bring it
        // back.
        Assert.False(cube.GetComponent<BoxCollider>()!.enabled);
        Assert.False(cube.GetComponent<Pulvana.Platform.Looks.Visual>()!.enabled);
        // While this is set, a spot on glass that has just vanished is not taken as the place to
        // respawn.
        Assert.True(f.Racer.noSavePosition);
        // Called directly, without a fall, so that only the respawn can have restored the cube.
        f.Racer.Respawn();
        Assert.True(cube.GetComponent<BoxCollider>()!.enabled);
        Assert.True(cube.GetComponent<Pulvana.Platform.Looks.Visual>()!.enabled);
    }

    [Theory]
    [InlineData(CapsulesoloController.CoinGoldTag, 5, 0f)]
    [InlineData(CapsulesoloController.CoinSilverTag, 1, 0f)]
    [InlineData(CapsulesoloController.ItemTimeTag, 0, 5f)]
    public void Pickups_pay_koin_or_add_five_seconds_once(string tag, int koin, float seconds)
    {
        // Where a hop from the start is at its highest.
        using var f = new StageFixture(layout: y => y.Trigger(tag, new Vector3(0, 2.4f, 6), 0.6f, tag));
        f.RunUntilRunning();
        float total = f.Clock.totalTime;
        f.Game.Input.stickAxis = new Vector2(0, 1);
        Assert.True(f.Host.RunUntil(() => f.Racer.transform.position.Z > 12, 300));
        Assert.Equal(koin, f.Run.koin);
        Assert.Equal(koin.ToString(), f.Run.tempKoin!.text);
        // totalTime is the allowance, not the time left. It does not run down while the racer
        // moves, so it can be compared exactly after the run.
        Assert.Equal(total + seconds, f.Clock.totalTime, 3);
        Assert.Null(f.Game.Find(tag));
    }

    [Fact]
    public void A_bomb_costs_a_life_throws_the_racer_up_spinning_and_brings_a_dodging_finish_closer()
    {
        using var f = new StageFixture(layout: y => y.Finish(200, dodging: true));
        f.RunUntilRunning();
        var dodge = f.Game.Find("Finish")!.GetComponent<FinishDodgeController>()!;
        Assert.Equal(7f, dodge.spread);
        Assert.True(f.Hop());
        // Put 0.3 ahead of the racer's present position, so the two overlap and the blast comes
        // within two frames.
        var bomb = f.Trigger("Bomb", f.Racer.transform.position + new Vector3(0, 0, 0.3f), 0.6f);
        bomb.AddComponent<BombController>();
        f.Host.RunFrames(2);
        Assert.Equal(2, f.Racer.life);
        Assert.Equal("blasted", f.Racer.lastState);
        Assert.True(f.Racer.moveDirection.Y > 15, "thrown up at 3 x the jump speed");
        Assert.True(bomb.destroyed);
        // Each bomb shortens the dodging finish's lead by 0.2, from 7 to 6.8.
        Assert.Equal(6.8f, dodge.spread, 4);
        float yaw = f.Racer.transform.eulerAngles.Y;
        f.Host.RunFrame();
        Assert.NotEqual(yaw, f.Racer.transform.eulerAngles.Y, 1);
        // The finish is placed anew from the racer's position and the spread, so the shorter lead
        // shows at once.
        Assert.Equal(f.Racer.transform.position.Z + dodge.spread, dodge.transform.position.Z, 2);
    }

    [Fact]
    public void The_finish_line_ends_the_run_once_at_the_first_crossing()
    {
        using var f = new StageFixture(layout: y => y.Finish(15));
        f.RunUntilRunning();
        f.Game.Input.stickAxis = new Vector2(0, 1);
        Assert.True(f.Host.RunUntil(() => f.Racer.finish, 300));
        Assert.True(f.Run.finish);
        // The lap counter stands at 2 after the first crossing, and the racer is set back to its
        // starting height.
        Assert.Equal(2, f.Racer.lap);
        Assert.Equal(f.Racer.startingPosition.Y, f.Racer.transform.position.Y, 3);
        var at = f.Racer.transform.position;
        // The stick is still held forward, so an unchanged position shows that input no longer
        // moves a finished racer.
        f.Host.RunFrames(30);
        Assert.Equal(at, f.Racer.transform.position);
    }

    [Fact]
    public void The_autopilot_follows_the_path_and_finishes_a_stage()
    {
        using var f = new StageFixture(autoplay: true, layout: y =>
        {
            // The autopilot finds its route by this object's name; the child points are its
            // waypoints, swinging from x = 6 to x = -6 and back to the middle.
            var path = new Pulvana.Platform.GameObject(y.Game, CapsulesoloController.PathName);
            path.transform.position = new Vector3(0, 1, 5);
            foreach (var (x, z) in new[] { (6f, 20f), (-6f, 40f), (0f, 60f) })
                new Pulvana.Platform.GameObject(y.Game, "Point", path.transform).transform.position = new Vector3(x, 1, z);
            // The line lies just before the last point at z = 60, so the racer crosses it while
            // heading for that point.
            y.Finish(58);
        });
        Assert.True(f.Racer.botTest);
        // The extremes are gathered inside the RunUntil condition, since the final position alone
        // would not show the way taken. A limit of 4 instead of 6 leaves room for passing a point
        // without hitting it.
        float maxX = 0, minX = 0;
        Assert.True(f.Host.RunUntil(() =>
        {
            maxX = MathF.Max(maxX, f.Racer.transform.position.X);
            minX = MathF.Min(minX, f.Racer.transform.position.X);
            return f.Run.finish;
        }, 60 * 40));
        Assert.True(maxX > 4 && minX < -4, $"went by the side points ({minX:0.0} to {maxX:0.0})");
    }

    /// <summary>Reports a touch of <paramref name="o"/>'s collider, as a move that ran into it would.</summary>
    internal static void Touch(StageFixture f, Pulvana.Platform.GameObject o) =>
        typeof(CapsulesoloController).GetMethod("OnBodyHit", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!
            .Invoke(f.Racer, new object[] { new BodyHit(o.GetComponent<BoxCollider>()!, Vector3.Zero, Vector3.UnitY, Vector3.Zero, 0) });
}
