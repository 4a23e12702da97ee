using System.Numerics;
using Pulvana.Racer;

namespace Pulvana.Tests.Racer;

/// <summary>Two real racers touching in the yard: the bump's strength comes from the bumper's stick, then a second's rest.</summary>
public class BumpTests
{
    [Theory]
    // sideways stick of the bumper, shove factor of the victim (strength × 6 + 3), whether it spins
    [InlineData(1.0f, 9f, true)]
    [InlineData(-0.6f, 6.6f, true)]
    [InlineData(0.2f, 4.2f, false)]
    public void The_bumper_s_stick_sets_the_strength_and_a_bump_rests_a_second_before_the_next(float stickX, float shove, bool spins)
    {
        using var f = new RacerFixture();
        float side = MathF.Sign(stickX);
        var bumper = f.Spawn(0, new Vector3(-side * 1.3f, 0.61f, 0));
        var victim = f.Spawn(3, new Vector3(0, 0.61f, 0), bot: true);
        victim.canTenggor = false; // only the bumper bumps here
        f.Host.RunFrame();
        f.Game.Input.stickAxis = new Vector2(stickX, 0);

        var bumps = new List<float>();
        bool was = false;
        float firstShove = 0;
        bool spun = false;
        for (int i = 0; i < 60 * 4; i++)
        {
            f.Host.RunFrame();
            victim.canTenggor = false;
            if (victim.tenggor && !was)
            {
                bumps.Add(f.Game.Time.time);
                if (bumps.Count == 1) { firstShove = victim.tenggorSpeed; spun = victim.lastState == "scorched"; }
            }
            was = victim.tenggor;
            // Keep the two in touch: the victim is put back beside the bumper after every shove.
            if (!victim.tenggor && MathF.Abs(victim.transform.position.X - bumper.transform.position.X) > 1.2f)
                victim.transform.position = bumper.transform.position + new Vector3(side * 1.0f, 0, 0);
        }
        Assert.True(bumps.Count >= 2, $"{bumps.Count} bumps");
        Assert.Equal(shove, firstShove, 3);
        Assert.Equal(spins, spun);
        Assert.Equal(side, victim.tenggorDirection);
        // One bump, then the bumper's second of rest before the next.
        for (int i = 1; i < bumps.Count; i++) Assert.True(bumps[i] - bumps[i - 1] >= 1f - 0.02f, $"bumps {bumps[i - 1]:0.00} and {bumps[i]:0.00} are less than a second apart");
        Assert.True(bumps[1] - bumps[0] < 1.5f, "the next bump comes once the rest is over");
    }
}
