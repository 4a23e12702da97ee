/*
 * Uses the characters' skills, by calling skill1 and skill2 or by pressing the screen button, and
 * checks Gear cost, cooldown, button state and effect. Tests about one character start from the
 * Racer helper, which returns a fixture the test must dispose; the burglar test lays out its own
 * field of racers. Results are read from the racer's fields, from the named objects in the world
 * and from the HUD. Text, shades and pictures are read after a frame has run, because the HUD
 * catches up then.
 */
using System.Numerics;
using Pulvana.Controls;
using Pulvana.Platform.Ui;
using Pulvana.Racer;

namespace Pulvana.Tests.Racer;

public class SkillTests
{
    /// <summary>
    /// Spawns the racer under test with a second one 10 behind it. Gear is written after the first
    /// frame and refreshActiveSkill comes last, because writing boostCount alone does not make the
    /// buttons clickable. The caller owns the returned fixture, hence the "using var _ = f" in the
    /// tests.
    /// </summary>
    private static (ItemsFixture f, CapsulephotonController r) Racer(int character, float gear, float z = 20)
    {
        var f = new ItemsFixture();
        var r = f.Spawn(character, ItemsFixture.Air(0, z));
        f.Pacer(ItemsFixture.Air(-4, z - 10));
        f.Host.RunFrame();
        r.boostCount = gear;
        r.refreshActiveSkill();
        return (f, r);
    }

    private static Vector2 CentreOf(ItemsFixture f, string name) => f.Game.Find(name)!.GetComponent<RectTransform>()!.ScreenRect().center;

    [Fact]
    public void A_skill_button_held_past_two_seconds_shows_the_description_and_does_not_fire()
    {
        var (f, bro) = Racer(CharacterTable.Bro, 40);
        using var _ = f;
        var at = CentreOf(f, "Skill1Button");
        f.Host.PointerDown(at);
        f.Host.RunFrames(126); // 2.1 s
        var desc = f.Game.World.FindIncludingInactive("skillDesc")!;
        Assert.True(desc.activeSelf);
        Assert.Equal("- Bowling Bomb -\nShoot bomb in front of player", desc.transform.Find("Text")!.gameObject.GetComponent<Text>()!.text);
        f.Host.PointerUp();
        f.Host.RunFrame();
        Assert.False(desc.activeSelf);
        Assert.Equal(40, bro.boostCount);
        Assert.Empty(f.Named(ItemTemplates.BowlingPhoton));

        // A short press uses it.
        f.Host.Tap(at);
        // The bomb costs 25: 40 - 25 = 15. The long press before it left the full 40.
        Assert.Equal(15, bro.boostCount);
        Assert.Single(f.Named(ItemTemplates.BowlingPhoton));
        Assert.False(desc.activeSelf);
    }

    [Theory]
    [InlineData(59f, false)]
    [InlineData(60f, true)]
    public void Strong_heart_needs_its_full_cost(float gear, bool used)
    {
        var (f, bro) = Racer(CharacterTable.Bro, gear);
        using var _ = f;
        // Both conditions are set by hand so that a cure shows: at 60 Gear the skill clears them
        // and leaves 0, while at 59 nothing changes and no Gear is taken.
        bro.isFreeze = true;
        bro.lastState = "blasted";
        bro.skill2();
        Assert.Equal(used, !bro.isFreeze);
        Assert.Equal(used ? 0 : gear, bro.boostCount);
        Assert.Equal(used ? "normal" : "blasted", bro.lastState);
    }

    [Fact]
    public void A_skill_cools_down_and_its_button_shows_the_seconds_left()
    {
        var (f, ndut) = Racer(CharacterTable.Ndut, 50);
        using var _ = f;
        ndut.skill1(); // Moving Fence: 20 Gear, 7 s
        Assert.Equal(30, ndut.boostCount);
        // The 30 Gear left would pay for another fence, so it is the cooldown that refuses this
        // call, without charge and without a second fence.
        ndut.skill1();
        Assert.Equal(30, ndut.boostCount);
        Assert.Single(f.Named(ItemTemplates.FenceSingle));
        f.Host.RunFrame();
        var cd = f.Game.Find("Skill1Button")!.transform.Find("CD")!.gameObject;
        Assert.Equal(0.8f, cd.GetComponent<Image>()!.color.A, 3);
        Assert.Equal("7", cd.transform.Find("CDText")!.gameObject.GetComponent<Text>()!.text);
        f.Host.RunSeconds(7.1f);
        Assert.Equal(0f, cd.GetComponent<Image>()!.color.A);
        Assert.Equal("", cd.transform.Find("CDText")!.gameObject.GetComponent<Text>()!.text);
        float gear = ndut.boostCount; // landings may have added some
        ndut.skill1();
        Assert.Equal(gear - 20, ndut.boostCount);
    }

    [Fact]
    public void Sis_using_poison_with_ten_gear_leaves_both_buttons_unclickable_until_the_next_refresh()
    {
        var (f, sis) = Racer(CharacterTable.Sis, 10);
        using var _ = f;
        var b1 = f.Game.Find("Skill1Button")!.GetComponent<Button>()!;
        var b2 = f.Game.Find("Skill2Button")!.GetComponent<Button>()!;
        Assert.True(b1.interactable && b2.interactable);
        sis.skill1();
        Assert.Single(f.Named(ItemTemplates.PoisonReverse));
        Assert.False(b1.interactable || b2.interactable);
        // Clickability and shade are updated separately: interactable changes when the skills are
        // refreshed, while the NoMana shade is worked out from the Gear as frames run. They can
        // therefore disagree, as they do here.
        sis.addBoost(10); // Gear that a landing adds does not refresh the buttons
        Assert.False(b1.interactable);
        f.Host.RunFrame();
        var noMana = f.Game.Find("Skill1Button")!.transform.Find("NoMana")!.gameObject.GetComponent<Image>()!;
        Assert.Equal(0f, noMana.color.A); // but the shade follows the Gear every frame
        // The poison hit serves as an event that refreshes the buttons, which now take account of
        // the 10 Gear added above.
        sis.hitByPoison();
        Assert.True(b1.interactable && b2.interactable);
    }

    [Fact]
    public void Antidote_cures_poison_and_only_then_gives_a_turbo_hop()
    {
        var (f, sis) = Racer(CharacterTable.Sis, 30);
        using var _ = f;
        // With no poison to cure, the first use must not grant the turbo hop. The pause before the
        // second use matters because skills cool down.
        sis.skill2();
        Assert.False(sis.nextTurbo);
        f.Host.RunSeconds(1.1f);
        sis.hitByPoison();
        Assert.True(sis.reverse);
        sis.skill2();
        Assert.False(sis.reverse);
        Assert.True(sis.nextTurbo);
    }

    [Fact]
    public void Deja_vu_puts_the_racer_back_at_its_last_take_off_point()
    {
        var (f, ndul) = Racer(CharacterTable.Ndul, 50);
        using var _ = f;
        // The take-off point is overwritten with a known value, and no frame runs before the
        // checks, so position and motion can be compared exactly.
        ndul.lastPosition = new Vector3(1, 2.41f, 5);
        ndul.transform.position = new Vector3(3, 8, 30);
        ndul.skill2();
        Assert.Equal(new Vector3(1, 2.41f, 5), ndul.transform.position);
        Assert.Equal(Vector3.Zero, ndul.moveDirection);
    }

    [Fact]
    public void Nduls_crate_skill_is_a_crate_with_its_roll()
    {
        var (f, ndul) = Racer(CharacterTable.Ndul, 50);
        using var _ = f;
        ndul.skill1();
        Assert.Equal(30, ndul.boostCount);
        Assert.True(f.Fire.random);
        // Which of the two power-ups comes out depends on the random draw, so either is accepted.
        Assert.Contains(ndul.skillFromCrate, new[] { 2, 4 });
    }

    [Fact]
    public void Burglar_robs_only_the_racers_ahead_or_level_and_never_the_shielded()
    {
        using var f = new ItemsFixture();
        // The thief stands at z 30. Ahead (40), me (50) and level (30) can be robbed; shielded
        // (45) is in front but protected, and behind (20) is out of reach.
        var mak = f.Pacer(ItemsFixture.Air(0, 30), CharacterTable.Mak);
        var ahead = f.Pacer(ItemsFixture.Air(-3, 40));
        var level = f.Pacer(ItemsFixture.Air(3, 30));
        var shielded = f.Pacer(ItemsFixture.Air(5, 45));
        var behind = f.Pacer(ItemsFixture.Air(-5, 20));
        var me = f.Spawn(CharacterTable.Bro, ItemsFixture.Air(1, 50));
        f.Host.RunFrame();
        me.crateBreak(PowerUps.Bomb);
        f.Host.RunFrames(10); // robbed while the icon still rolls
        foreach (var r in new[] { mak, ahead, level, shielded, behind }) { r.skillFromCrate = PowerUps.Rocket; r.bombCount = 2; }
        shielded.isShield = true;
        // Fixing the cost makes the remainder known: 40 - 35 = 5.
        mak.skill1ManaCost[CharacterTable.Mak] = 35;
        mak.boostCount = 40;
        mak.skill1();
        Assert.Equal(5, mak.boostCount);
        // In list order, the thief, the shielded racer and the one behind keep their rocket (1),
        // while ahead and level drop to 0.
        Assert.Equal(new[] { 1, 0, 0, 1, 1 }, new[] { mak, ahead, level, shielded, behind }.Select(r => r.skillFromCrate));
        Assert.Equal(0, me.skillFromCrate);
        Assert.Equal(0, me.bombCount);
        Assert.False(f.Fire.random);
        // One vanishing crate for each victim: ahead, level and me.
        Assert.Equal(3, f.Named(ItemTemplates.GrandmaVanishCrate).Count);
        Assert.Equal(1, f.Played("evil_laugh"));

        // The thief's picture stays until the click, which fires nothing.
        f.Host.RunSeconds(2.5f);
        var image = f.Game.Find("FireButton")!.GetComponent<Image>()!;
        Assert.Equal(Content.Items.ItemHud.ThiefPicture, image.sprite);
        Assert.Equal(1f, image.color.A);
        f.FireButton.Click();
        f.Host.RunFrame();
        Assert.Equal(0f, image.color.A);
        Assert.Empty(f.Named(ItemTemplates.BombPhoton));
        Assert.Equal("", f.FireCount);
    }
}
