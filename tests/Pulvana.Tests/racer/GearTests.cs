using Pulvana.Platform.Ui;
using Pulvana.Racer;

namespace Pulvana.Tests.Racer;

public class GearTests
{
    /// <summary>Frame number (from spawn) of the racer's second landing, found by a dry run of the same seed.</summary>
    private static int SecondLandingFrame()
    {
        using var f = new RacerFixture();
        var r = f.Spawn();
        int landings = 0, frame = 0;
        bool was = false;
        while (frame < 600)
        {
            f.Host.RunFrame(); frame++;
            // The landing is handled in the frame after the move that touched down.
            if (r.body.isGrounded && !was && ++landings == 2) return frame + 1;
            was = r.body.isGrounded;
        }
        throw new InvalidOperationException("no second landing");
    }

    /// <summary>Runs the same yard, pressing Gear <paramref name="offsetFrames"/> from the second landing (negative = before).</summary>
    private static (CapsulephotonController racer, string label, float gearBefore) PressAt(params int[] offsetFrames)
    {
        int landing = SecondLandingFrame();
        var f = new RacerFixture();
        var r = f.Spawn();
        float gearBefore = 0;
        int last = landing + offsetFrames.Max() + 30;
        for (int frame = 1; frame <= last; frame++)
        {
            // The racer's frame step of frame N sees a flag set before that frame (as a press on the button would).
            if (offsetFrames.Contains(frame - landing)) f.GearButton.boost = true;
            if (frame == landing) gearBefore = r.boostCount;
            f.Host.RunFrame();
        }
        var label = f.Game.Find("BoostText")!.GetComponent<Text>()!.text;
        return (r, label, gearBefore);
    }

    // The landing adds 1 of its own; the grade adds the rest. Offsets are frames of 1/60 s.
    [Theory]
    [InlineData(-6, "Good !", 2)]     // 0.1 s before
    [InlineData(2, "Great !!", 3)]    // 0.033 s after
    [InlineData(3, "Great !!", 3)]    // 0.05 s after
    [InlineData(1, "Perfect", 4)]     // 0.017 s after
    [InlineData(0, "Perfect", 4)]     // on the landing frame
    [InlineData(-1, "Perfect", 4)]
    [InlineData(-12, "Miss", 1)]      // 0.2 s before: a Miss shows, the landing earns only its own point
    public void A_press_is_graded_against_the_landing(int offset, string label, int gained)
    {
        var (r, text, before) = PressAt(offset);
        Assert.Equal(label, text);
        Assert.Equal(before + gained, r.boostCount, 3);
        Assert.Equal("idle", r.boostStatus);
    }

    [Fact]
    public void Of_two_presses_before_one_landing_the_later_is_graded()
    {
        var (r, text, before) = PressAt(-9, -1);
        Assert.Equal("Perfect", text);
        Assert.Equal(before + 4, r.boostCount, 3);
    }

    [Fact]
    public void Gear_caps_at_100_with_MAX_and_grows_the_racer()
    {
        using var f = new RacerFixture();
        var r = f.Spawn();
        f.Host.RunFrame();
        r.boostCount = 0;
        r.addBoost(99);
        r.setScale();
        Assert.Equal("99", f.Game.Find("BoostCount")!.GetComponent<Text>()!.text);
        r.addBoost(3);
        Assert.Equal(100, r.boostCount);
        Assert.Equal("MAX", f.Game.Find("BoostCount")!.GetComponent<Text>()!.text);
        r.setScale();
        Assert.Equal(r.defaultScale.X + 0.26f, r.currentScale.X, 4);
        f.Host.RunFrames(40);
        Assert.Equal(r.currentScale, r.transform.localScale);
        // A hit takes Gear away but never below zero.
        r.resetBoost("Sandals", 250);
        Assert.Equal(0, r.boostCount);
    }

    [Fact]
    public void A_bot_never_loses_gear_to_hits()
    {
        using var f = new RacerFixture();
        var r = f.Spawn(bot: true);
        f.Host.RunFrame();
        r.addBoost(40);
        r.resetBoost("Blasted", 25);
        Assert.Equal(40, r.boostCount);
    }

    [Fact]
    public void Holding_the_gear_button_across_two_landings_grades_only_the_first_press()
    {
        using var f = new RacerFixture();
        var r = f.Spawn();
        Assert.True(f.RunToLanding(r));
        var button = f.Game.Find("BoostButton")!;
        f.Host.ActionDown(Pulvana.Platform.Input.InputActions.Gear);
        f.Host.RunFrame();
        Assert.True(f.RunToLanding(r));
        Assert.True(f.RunToLanding(r));
        float gear = r.boostCount;
        Assert.True(f.RunToLanding(r));
        Assert.Equal(gear + 1, r.boostCount); // still held: the landing's own point only
        Assert.False(button.GetComponent<Pulvana.Controls.ManualboostController>()!.canBoost);
    }
}
