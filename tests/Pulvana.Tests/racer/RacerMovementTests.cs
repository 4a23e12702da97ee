/*
 * Steps a racer over the fixture's flat yard and checks hop rhythm, stick speed, turbo, freezing,
 * turning and respawn after a fall. Each test builds its own RacerFixture, so no game state passes
 * between them, writes the racer's fields or the stick axis directly, then advances the host and
 * reads the result. Tests that depend on the hop cycle first call RunToLanding or Hop, since a
 * flag set at an unknown height would take effect at an unknown frame.
 */
using System.Numerics;
using Pulvana.Racer;

namespace Pulvana.Tests.Racer;

public class RacerMovementTests
{
    [Fact]
    public void A_racer_on_the_ground_takes_off_in_the_landing_frame()
    {
        using var f = new RacerFixture();
        var r = f.Spawn();
        Assert.True(f.RunToLanding(r));
        // The frame step after a grounded move always leaves upwards: no frame rests on the ground.
        f.Host.RunFrame();
        Assert.True(r.moveDirection.Y > 0, "took off at once");
        // At 60 frames a second, 300 frames are 5 s. At most 20 grounded frames means hops average
        // 15 frames or more, and at least 1 rules out a racer that never comes down.
        int grounded = 0;
        for (int i = 0; i < 300; i++) { f.Host.RunFrame(); if (r.body.isGrounded) grounded++; }
        Assert.InRange(grounded, 1, 20); // about one grounded frame per hop
    }

    [Theory]
    [InlineData(0, 12.4f)]
    [InlineData(2, 11.9f)]
    public void Full_gear_and_full_forward_stick_give_the_character_speed(int character, float expected)
    {
        using var f = new RacerFixture();
        var r = f.Spawn(character);
        f.Host.RunFrame();
        r.boostCount = 100;
        f.Game.Input.stickAxis = new Vector2(0, 1);
        f.Host.RunFrames(3);
        Assert.Equal(expected, r.moveDirection.Z, 3);
    }

    [Fact]
    public void A_turbo_hop_runs_forward_at_26_whatever_the_stick_and_poison_say_and_lasts_one_hop()
    {
        using var f = new RacerFixture();
        var r = f.Spawn();
        Assert.True(f.Hop(r));
        // Hop ends just after a take-off, so the flag waits in the air until the next Hop carries
        // the racer through a landing. The stick stays centred and the racer is poisoned, so
        // neither can account for the 26.
        r.nextTurbo = true;
        r.reverse = true;
        r.boostCount = 40;
        Assert.True(f.Hop(r));
        f.Host.RunFrame();
        Assert.True(r.turbo);
        Assert.Equal("turbo", r.lastState);
        Assert.Equal(26f, r.moveDirection.Z, 3);
        // A pad touched during the turbo hop makes the following hop a turbo hop again.
        r.nextTurbo = true;
        Assert.True(f.Hop(r));
        Assert.True(r.turbo);
        Assert.True(f.Hop(r));
        Assert.False(r.turbo);
        Assert.Equal("normal", r.lastState);
    }

    [Fact]
    public void A_frozen_racer_hangs_in_the_air_and_lose_stops_it_at_once()
    {
        using var f = new RacerFixture();
        var r = f.Spawn();
        Assert.True(f.RunToLanding(r));
        f.Host.RunFrames(15);
        float y = r.transform.position.Y;
        // Being above 0.8 shows the racer is off the floor, so the unchanged height below is
        // hanging and not resting.
        Assert.True(y > 0.8f);
        r.isFreeze = true;
        f.Host.RunFrames(60);
        Assert.Equal(y, r.transform.position.Y, 3);
        r.isFreeze = false;
        f.Host.RunFrames(30);
        Assert.NotEqual(y, r.transform.position.Y);
        r.lose = true;
        var at = r.transform.position;
        f.Host.RunFrames(30);
        Assert.Equal(at, r.transform.position);
    }

    [Theory]
    [InlineData(1f, 0f, false)]
    [InlineData(0f, 1f, false)]
    [InlineData(1f, 1f, true)]
    public void A_human_turns_only_while_both_stick_axes_are_off_centre(float x, float z, bool turns)
    {
        using var f = new RacerFixture();
        var r = f.Spawn();
        f.Host.RunFrame();
        f.Game.Input.stickAxis = new Vector2(x, z);
        f.Host.RunFrames(5);
        float yaw = r.transform.eulerAngles.Y;
        if (turns) Assert.Equal(45f, yaw, 1);
        else Assert.Equal(0f, yaw, 1);
    }

    [Fact]
    public void Falls_respawn_at_the_last_take_off_point_and_only_a_one_frame_plunge_is_deep()
    {
        using var f = new RacerFixture();
        var r = f.Spawn();
        Assert.True(f.RunToLanding(r));
        f.Host.RunFrame();
        var takeOff = r.lastPosition;
        // Values that differ from the defaults, so that the resets made by the respawn can be
        // seen.
        r.speed = 7; r.reverse = true; r.currentGravity = 11;
        // Steady fall: crosses −30 first.
        r.transform.position = new Vector3(30, -29.9f, 30);
        // Falling at 20 a second is about 0.33 a frame: from -29.9 the first step ends near -30.2,
        // past -30 but far above -40.
        r.moveDirection = new Vector3(0, -20, 0);
        f.Host.RunFrames(2);
        Assert.Equal(takeOff.X, r.transform.position.X, 2);
        Assert.NotEqual("blasted", r.lastState);
        Assert.Equal(r.defaultSpeed, r.speed);
        Assert.Equal(r.gravity, r.currentGravity);
        Assert.False(r.reverse);
        // A single frame from above −30 to below −40: deep respawn at height 5, blasted.
        Assert.True(f.Hop(r));
        // Read again because the hop has recorded a new take-off point.
        takeOff = r.lastPosition;
        r.transform.position = new Vector3(30, -41f, 30);
        f.Host.RunFrame();
        Assert.Equal("blasted", r.lastState);
        Assert.InRange(r.transform.position.X, takeOff.X - 3.01f, takeOff.X + 3.01f);
    }
}
