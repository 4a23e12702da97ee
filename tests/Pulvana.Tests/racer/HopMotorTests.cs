/*
 * Exercises the hop motor alone, with no game or physics, by calling it in the order a run does:
 * BeginRun, pad touches, TakeOff, then Steer or Push. A pad touch changes the motor's state, and
 * TakeOff turns that state into the kind of the coming hop. The sideways and forward speeds then
 * depend on that kind.
 */
using System.Numerics;
using Pulvana.Racer;

namespace Pulvana.Tests.Racer;

public class HopMotorTests
{
    private static HopSettings Mode(string name) => name switch
    {
        "online" => HopSettings.Online,
        "stage" => HopSettings.Stage,
        _ => HopSettings.Trial,
    };

    [Theory]
    // mode -> base speed, turbo factor, turbo on at the touch, "noSave" pads count
    [InlineData("online", 5.2f, 5f, false, true)]
    [InlineData("stage", 6f, 4f, true, true)]
    [InlineData("trial", 6f, 4f, true, false)]
    public void Each_mode_hops_with_its_own_numbers(string mode, float baseSpeed, float turboFactor, bool turboAtOnce, bool noSaveCounts)
    {
        var m = new HopMotor(Mode(mode));
        m.BeginRun(Vector3.Zero);
        Assert.Equal(baseSpeed, m.speed);
        Assert.Equal((8f, 17f), (m.jumpSpeed, m.currentGravity));

        Assert.True(m.TouchPad("turbo"));
        Assert.Equal(turboAtOnce, m.turbo);
        Assert.Equal(!turboAtOnce, m.nextTurbo);
        Assert.Equal(HopKind.Turbo, m.TakeOff(new Vector3(0, 0.6f, 0)));
        // A turbo hop ignores the forward stick, here −2, and still steers sideways. Online that
        // gives z = 5 × 5.2 = 26 and x = 0.5 × 5.2 = 2.6.
        var (x, z) = m.Steer(0.5f, -2f, m.speed);
        Assert.Equal(turboFactor * baseSpeed, z, 4);
        Assert.Equal(0.5f * baseSpeed, x, 4);

        m.noSavePosition = false;
        m.TouchPad("noSave");
        Assert.Equal(noSaveCounts, m.noSavePosition);
    }

    [Theory]
    // pad touched, how many times -> speed or gravity after, bounded
    [InlineData("speedUp", 5, 9f)]
    [InlineData("speedDown", 5, 3f)]
    [InlineData("gravityUp", 5, 23f)]
    [InlineData("gravityDown", 7, 5f)]
    public void Pads_step_the_stage_racer_and_stop_at_their_bounds(string pad, int touches, float expected)
    {
        // A run starts at speed 6 and gravity 17. Gravity has 12 to fall to reach 5 but only 6 to
        // climb to 23, hence the extra touches for gravityDown.
        var m = new HopMotor(HopSettings.Stage);
        m.BeginRun(Vector3.Zero);
        for (int i = 0; i < touches; i++) m.TouchPad(pad);
        Assert.Equal(expected, pad.StartsWith("speed") ? m.speed : m.currentGravity);
    }

    [Fact]
    public void A_push_or_turbo_lasts_one_hop_and_a_pad_during_it_is_saved_from_the_safe_spot()
    {
        var m = new HopMotor(HopSettings.Stage);
        m.BeginRun(Vector3.Zero);
        m.TouchPad("forceLeft");
        Assert.Equal(HopKind.Force, m.TakeOff(new Vector3(1, 0.6f, 5)));
        // The pushed hop leaves the safe spot where BeginRun put it, not at the take-off point.
        Assert.Equal(Vector3.Zero, m.lastPosition);
        Assert.Equal(-1.5f * 6f, m.Push(0.7f), 4);
        // This take-off ends the push and, being plain, records a new safe spot 1.8 above the
        // ground position: 0.6 becomes 2.4.
        Assert.Equal(HopKind.Plain, m.TakeOff(new Vector3(2, 0.6f, 9)));
        Assert.False(m.force);
        Assert.Equal(new Vector3(2, 0.6f + 1.8f, 9), m.lastPosition);
        m.reverse = true;
        Assert.Equal(HopKind.Reversed, m.TakeOff(new Vector3(2, 0.6f, 9)));
        Assert.Equal((-3f, -12f), m.Steer(0.5f, 2f, 6f));
    }
}
