/*
 * Checks what a racer does when it touches tagged objects or is bumped by another racer. Contacts
 * come about in two ways: the pad bounds are tested by handing hits straight to the racer's
 * handler, while the turbo pad and the reverse signs are reached by steering. Bumps are sent as
 * the execTenggor message, which takes effect on the victim before the next frame, and that frame
 * turns it into movement.
 */
using System.Numerics;
using Pulvana.Platform;
using Pulvana.Platform.Physics;
using Pulvana.Racer;

namespace Pulvana.Tests.Racer;

public class RacerCollisionTests
{
    /// <summary>
    /// Builds a solid box whose tag decides its effect. Centred at height 0.1 and 0.2 thick, the
    /// default pad lies flat from 0 to 0.2.
    /// </summary>
    private static GameObject Pad(Game g, string tag, Vector3 at, Vector3? size = null)
    {
        var o = new GameObject(g, tag + " pad") { tag = tag };
        o.transform.position = at;
        o.AddComponent<BoxCollider>().size = size ?? new Vector3(6, 0.2f, 6);
        return o;
    }

    /// <summary>
    /// Because the bound is tested before the step, a value can finish beyond it. Speed 8.5 goes up
    /// to 9.5, and the touches left over no longer change it.
    /// </summary>
    [Theory]
    // tag, field, start value, steps of touching, expected value (bounds tested before each step)
    [InlineData("speedUp", "speed", 8.5f, 5, 9.5f)]
    [InlineData("speedDown", "speed", 3.2f, 5, 2.2f)]
    [InlineData("gravityUp", "currentGravity", 21f, 5, 23f)]
    [InlineData("gravityDown", "currentGravity", 6f, 5, 4f)]
    public void Pads_step_once_per_touch_and_stop_at_their_bound(string tag, string field, float start, int touches, float expected)
    {
        using var f = new RacerFixture();
        var r = f.Spawn();
        f.Host.RunFrame();
        var pad = Pad(f.Game, tag, new Vector3(50, 0.1f, 50));
        f.Host.RunFrame();
        // The racer's movement values forward to its hop motor, so they are properties.
        var fi = typeof(CapsulephotonController).GetProperty(field)!;
        // The property is found by name at run time, so renaming speed or currentGravity breaks
        // this test without a compile error.
        fi.SetValue(r, start);
        // The handler is not public, hence the reflection. Calling it directly gives an exact
        // number of touches, with no frame between them to move the racer.
        for (int i = 0; i < touches; i++)
            r.GetType().GetMethod("OnBodyHit", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!
                .Invoke(r, new object[] { new BodyHit(pad.GetComponent<BoxCollider>()!, Vector3.Zero, Vector3.UnitY, Vector3.Zero, 0) });
        Assert.Equal(expected, (float)fi.GetValue(r)!, 3);
    }

    [Fact]
    public void A_turbo_pad_makes_the_next_hop_turbo_and_records_no_respawn_point()
    {
        using var f = new RacerFixture();
        var r = f.Spawn(at: new Vector3(0, 0.61f, 0));
        Pad(f.Game, "turbo", new Vector3(0, 0.1f, 10), new Vector3(8, 0.2f, 12));
        // A hop on the spot with the stick at rest, so that lastPosition holds a plain landing to
        // compare with later.
        Assert.True(f.Hop(r));
        var before = r.lastPosition;
        f.Game.Input.stickAxis = new Vector2(0, 1);
        // Hop forward onto the pad.
        Assert.True(f.Hop(r));
        // The landing on the pad sets the turbo state but must leave the respawn point at the
        // earlier hop.
        Assert.True(r.turbo);
        Assert.Equal("turbo", r.lastState);
        Assert.Equal(before, r.lastPosition);
    }

    [Fact]
    public void A_reverse_sign_flips_steering_is_removed_and_a_second_sign_restores_it()
    {
        using var f = new RacerFixture();
        var r = f.Spawn(at: new Vector3(0, 0.61f, 0));
        f.Host.RunFrame();
        for (int i = 0; i < 2; i++)
        {
            var sign = new GameObject(f.Game, "sign") { tag = "reverse" };
            // Once reversed, a forward stick carries the racer backwards onto the second sign.
            sign.transform.position = r.transform.position + new Vector3(0, 0, i == 0 ? 0.9f : -0.9f);
            sign.AddComponent<BoxCollider>().size = new Vector3(3, 3, 0.5f);
            f.Game.Input.stickAxis = new Vector2(0, 1);
            // The sign removes itself on contact, so its destruction marks the moment of the
            // touch; 120 frames is the limit for getting there.
            Assert.True(f.Host.RunUntil(() => sign.destroyed, 120));
            Assert.Equal(i == 0, r.reverse);
        }
    }

    /// <summary>
    /// The shove factor is strength × 6 + 3, so 0.25 gives 4.5 and 1 gives 9. Strength 0.5 already
    /// counts as hard.
    /// </summary>
    [Theory]
    [InlineData(0.25f, false, 4.5f)]
    [InlineData(0.5f, true, 6f)]
    [InlineData(1f, true, 9f)]
    public void A_bump_shoves_the_victim_and_only_a_hard_one_spins_it(float strength, bool spins, float shoveFactor)
    {
        using var f = new RacerFixture();
        var attacker = f.Spawn(0, new Vector3(-2, 0.61f, 0));
        var victim = f.Spawn(2, new Vector3(0, 0.61f, 0));
        f.Host.RunFrame();
        float gear = victim.boostCount;
        // The −2 matches the attacker's X. The victim stands at 0, to the right of it, so it is
        // pushed towards +X and its direction is 1.
        attacker.photonView.RPC(Messages.execTenggor, victim.viewID, strength, -2f, 0f);
        Assert.True(victim.tenggor);
        Assert.Equal(shoveFactor, victim.tenggorSpeed, 3);
        Assert.Equal(1, victim.tenggorDirection);
        Assert.Equal(spins, victim.lastState == "scorched");
        // Character 2 regains 2 to 4 Gear from any bump.
        Assert.InRange(victim.boostCount - gear, 2, 4);
        // The bump only sets the state; the victim's own frame step turns it into sideways speed,
        // the factor times its current speed.
        f.Host.RunFrame();
        Assert.Equal(shoveFactor * victim.speed, victim.moveDirection.X, 3);
    }

    [Fact]
    public void A_shielded_racer_is_not_bumped()
    {
        using var f = new RacerFixture();
        var attacker = f.Spawn(0, new Vector3(-2, 0.61f, 0));
        var victim = f.Spawn(1, new Vector3(0, 0.61f, 0));
        f.Host.RunFrame();
        victim.isShield = true;
        // Full strength, which without the shield would both shove and spin the victim.
        attacker.photonView.RPC(Messages.execTenggor, victim.viewID, 1f, -2f, 0f);
        Assert.False(victim.tenggor);
    }
}
