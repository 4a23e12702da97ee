using System.Numerics;
using Pulvana.Content.Trial;
using Pulvana.Platform;
using Pulvana.Platform.Physics;
using Pulvana.Trial;

namespace Pulvana.Tests.Trial;

/// <summary>The trial racer through real frames: inverted steering, signs, coins, the purse cap, falls and bombs.</summary>
public sealed class TrialRacerTests
{
    [Theory]
    [InlineData("Trial", 1f)]
    [InlineData("Trial Reverse", -1f)]
    public void Held_forward_the_racer_goes_forward_in_a_trial_and_back_in_a_reverse_trial_from_the_first_hop(string scene, float direction)
    {
        using var f = new TrialFixture(scene);
        f.Stick(0, 1);
        f.UntilRunning();
        float z0 = f.Racer.transform.position.Z;
        f.Host.RunFrames(30);
        float moved = f.Racer.transform.position.Z - z0;
        // Stick forward is 2 × speed 6 (the shop's speed upgrade has no say in a trial): 6 units in half a second.
        Assert.InRange(moved * direction, 5.5f, 6.3f);
        Assert.Equal(scene == "Trial Reverse", f.Racer.reverse);
    }

    [Fact]
    public void A_reverse_sign_flips_a_reverse_trial_back_to_normal_and_is_used_up()
    {
        using var f = new TrialFixture("Trial Reverse");
        f.UntilRunning();
        var r = f.Racer;
        var sign = new GameObject(f.Game, "Reverse Sign") { tag = "reverse" };
        sign.transform.position = r.transform.position + new Vector3(0, 0.3f, 2.5f);
        sign.AddComponent<BoxCollider>().size = new Vector3(3, 3, 0.4f);
        // Inverted, the stick pulled back drives the racer forward, into the sign.
        f.Stick(0, -1);
        Assert.True(f.Until(() => sign.destroyed, 120), "the racer never reached the sign");
        Assert.False(r.reverse);
        Assert.True(r.noSavePosition || r.lastPosition.Z < sign.transform.position.Z);
        f.Host.RunFrames(30);
        float z = r.transform.position.Z;
        f.Host.RunFrames(30);
        Assert.True(r.transform.position.Z < z, "after the sign the stick pulled back goes back again");
    }

    [Theory]
    [InlineData("Coin Gold", 1, 5, "5")]
    [InlineData("Coin Silver", 1, 5, "5")]          // silver is worth the same as gold in a trial
    [InlineData("Coin Gold", 19, 95, "95")]
    [InlineData("Coin Gold", 20, 100, "100 (MAX)")]
    [InlineData("Coin Silver", 24, 100, "100 (MAX)")] // the purse stops at 100
    [InlineData("Item Time", 3, 0, "0")]            // an hourglass is picked up and gives nothing here
    public void Coins_fill_a_purse_capped_at_100_that_the_loss_pays(string tag, int coins, int purse, string shown)
    {
        using var f = new TrialFixture(koin: 50);
        f.UntilRunning();
        var r = f.Racer;
        var picked = new List<GameObject>();
        for (int i = 0; i < coins; i++)
        {
            // One pickup a frame, laid on the racer: it enters each one as the engine reports triggers.
            var coin = new GameObject(f.Game, "Pickup") { tag = tag };
            coin.transform.position = r.transform.position;
            var c = coin.AddComponent<SphereCollider>();
            c.radius = 0.6f;
            c.isTrigger = true;
            picked.Add(coin);
            f.Host.RunFrame();
            f.Host.RunFrame();
        }
        Assert.All(picked, p => Assert.True(p.destroyed));
        Assert.Equal(purse, r.tempKoin);
        Assert.Equal(shown, f.Controller.tempKoinText!.text);
        f.LoseAt(100);
        Assert.Equal(purse, f.Controller.paidKoin);
        Assert.Equal(50 + purse, f.Stored().koin);
        Assert.Equal(50 + purse, f.Profile.koin);
    }

    [Fact]
    public void A_fall_before_the_start_line_ends_the_run_with_no_score()
    {
        using var f = new TrialFixture();
        f.UntilRunning();
        var r = f.Racer;
        // Off the back of the start pad, into the void.
        r.transform.position = new Vector3(0, 1.15f, -20);
        f.Stick(0, 0);
        Assert.True(f.Until(() => f.Controller.lose, 300), "the racer never fell below the line");
        Assert.Equal(("fall", 0, "0"), (r.lossCause, f.Controller.finalScore, f.Controller.scoreText!.text));
        Assert.InRange(r.transform.position.Y, -31f, -30f);
        Assert.Equal(0, r.life);
        // After the loss the racer stays where it was.
        var at = r.transform.position;
        f.Host.RunFrames(30);
        Assert.Equal(at, r.transform.position);
    }

    [Fact]
    public void A_trial_bomb_rolls_at_20_a_second_ends_the_run_once_and_leaves_an_explosion()
    {
        using var f = new TrialFixture();
        f.UntilRunning();
        var r = f.Racer;
        r.tempKoin = 10;
        f.Stick(0, 0);
        // Two bombs on top of each other reach the racer on the same frame.
        var at = r.transform.position + new Vector3(0, 0.5f, 12);
        var bomb = f.Game.Instantiate(TrialTemplates.Bomb, at, Quaternion.Identity)!;
        var twin = f.Game.Instantiate(TrialTemplates.Bomb, at, Quaternion.Identity)!;
        f.Host.RunFrame();
        f.Host.RunFrames(15);
        Assert.Equal(at.Z - 20f * 16 / 60, bomb.transform.position.Z, 2);
        Assert.True(f.Until(() => f.Controller.lose, 120), "the bomb never reached the racer");
        f.Host.RunFrame();
        f.Settle();
        Assert.True(bomb.destroyed);
        Assert.Equal(("bomb", 0), (r.lossCause, r.life));
        Assert.NotNull(f.Game.World.Find(Pulvana.Racer.ItemTemplates.Explosion));
        // The run ends once: the purse is paid once, whatever the second bomb did.
        Assert.Equal(10, f.Stored().koin);
        Assert.Equal(10, f.Profile.koin);
        _ = twin;
    }

    [Fact]
    public void An_untouched_trial_bomb_removes_itself_after_ten_seconds()
    {
        using var f = new TrialFixture();
        f.UntilRunning();
        var far = f.Racer.transform.position + new Vector3(40, 0, 300);
        var bomb = f.Game.Instantiate(TrialTemplates.Bomb, far, Quaternion.Identity)!;
        f.Host.RunFrames(59 * 10);
        Assert.False(bomb.destroyed);
        f.Host.RunFrames(15);
        Assert.True(bomb.destroyed, $"bomb at {bomb.transform.position}, active {bomb.activeSelf}, t {f.Game.Time.time}, lose {f.Controller.lose}");
    }
}
