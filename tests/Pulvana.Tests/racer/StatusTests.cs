/*
 * Checks what hits, shields, penalties and splats do to a racer: its state fields, its Gear, its
 * looks and the text on the local player's screen. Tests place racers with Spawn and Pacer, run a
 * frame to settle them, then call a hit method directly or send the same message that peers would
 * send. Durations are tested by running to just before and just after the expected end, so a
 * changed timing constant breaks them. The lead penalty is random, so its test uses
 * ItemsFixtureProbe to find a seed that gives the wanted outcome.
 */
using System.Numerics;
using Pulvana.Platform.Looks;
using Pulvana.Platform.Ui;
using Pulvana.Racer;

namespace Pulvana.Tests.Racer;

public class StatusTests
{
    private static Text BoostText(ItemsFixture f) => f.Game.Find("BoostText")!.GetComponent<Text>()!;

    /// <summary>
    /// Collects the distinct looks of the whole body mesh, children included. Comparing with a
    /// single name therefore proves that each part has changed, as a half-restored mesh would give
    /// two names.
    /// </summary>
    private static IEnumerable<string> KidMeshLooks(CapsulephotonController r) =>
        r.transform.Find("kid_mesh")!.gameObject.SelfAndDescendants().SelectMany(o => o.GetComponents<Visual>()).Select(v => v.look).Distinct();

    [Fact]
    public void A_freeze_spares_its_caster_and_a_shielded_racer_and_everyone_hears_it()
    {
        using var f = new ItemsFixture();
        var caster = f.Pacer(ItemsFixture.Air(0, 10));
        var shielded = f.Pacer(ItemsFixture.Air(3, 20));
        var victim = f.Spawn(CharacterTable.Bro, ItemsFixture.Air(-3, 30));
        f.Host.RunFrame();
        shielded.photonView.RPC(Messages.execShield, "Force Shield");
        caster.freezeSkin = ItemTemplates.Freeze;
        caster.skillFreeze();
        // Three racers give three plays, although only one of them is frozen: the sound does not
        // depend on being hit.
        Assert.Equal(3, f.Played("freeze"));
        Assert.False(caster.isFreeze);
        Assert.False(shielded.isFreeze);
        Assert.True(victim.isFreeze);
        Assert.Equal("Freezed", BoostText(f).text);
        // The names mislead here: a frozen racer's mesh wears the ForceShield look, while the
        // shielded racer's mesh keeps its ordinary Diffuse.
        Assert.Equal(new[] { LookNames.ForceShield }, KidMeshLooks(victim));
        Assert.Equal(new[] { LookNames.Diffuse }, KidMeshLooks(shielded));
        f.Host.RunSeconds(4.55f); // Bro thaws after 4.5 s
        Assert.False(victim.isFreeze);
        Assert.Equal(new[] { LookNames.Diffuse }, KidMeshLooks(victim));
    }

    [Fact]
    public void Ndul_frozen_in_mid_hop_hangs_for_six_seconds_then_falls()
    {
        using var f = new ItemsFixture();
        var ndul = f.Spawn(CharacterTable.Ndul, ItemsFixture.Air(0, 20));
        f.Pacer(ItemsFixture.Air(4, 10));
        f.Host.RunFrames(5);
        ndul.hitByFreeze(-1, ItemTemplates.Freeze);
        // One frame lets the freeze take hold before the height is noted.
        f.Host.RunFrame();
        float y = ndul.transform.position.Y;
        // Together with the frame above, 5.9 s stays just under the six-second freeze, and the
        // further 0.2 s passes it.
        f.Host.RunSeconds(5.9f);
        Assert.True(ndul.isFreeze);
        Assert.Equal(y, ndul.transform.position.Y, 4);
        f.Host.RunSeconds(0.2f);
        Assert.False(ndul.isFreeze);
        // Three frames are enough to show that the racer sinks from where it hung and does not
        // resume a rise.
        f.Host.RunFrames(3);
        Assert.True(ndul.transform.position.Y < y);
    }

    [Fact]
    public void The_upacara_freeze_pauses_the_music_and_puts_the_ceremony_beside_the_frozen_racer()
    {
        using var f = new ItemsFixture();
        var caster = f.Pacer(ItemsFixture.Air(0, 10));
        var victim = f.Spawn(CharacterTable.Bro, ItemsFixture.Air(-3, 30));
        f.Host.RunFrame();
        caster.freezeSkin = ItemTemplates.Upacara;
        caster.skillFreeze();
        Assert.Equal(2, f.Played("upacara"));
        Assert.True(victim.isFreeze);
        var ceremony = Assert.Single(f.Named(ItemTemplates.Upacara));
        // The victim is frozen and no frame has run since the cast, so the offset can be compared
        // exactly.
        Assert.Equal(victim.transform.position + new Vector3(1.5f, -0.4f, 2.5f), ceremony.transform.position);
        Assert.Equal(new[] { LookNames.Diffuse }, KidMeshLooks(victim)); // this skin keeps the racer's look
    }

    [Fact]
    public void A_shield_lasts_four_seconds_and_a_short_one_started_inside_it_cuts_it_short()
    {
        using var f = new ItemsFixture();
        var r = f.Pacer(ItemsFixture.Air(0, 10));
        f.Host.RunFrame();
        r.photonView.RPC(Messages.execShield, "Force Shield");
        Assert.True(r.isShield);
        f.Host.RunFrame();
        Assert.Single(f.Named(ItemTemplates.ForceShield));
        // With the frame above, this stops just short of four seconds; the next 0.2 s crosses the
        // end.
        f.Host.RunSeconds(3.9f);
        Assert.True(r.isShield);
        f.Host.RunSeconds(0.2f);
        Assert.False(r.isShield);
        Assert.Empty(f.Named(ItemTemplates.ForceShield));

        // The short shield starts at 0 s and ends at about 2 s. The full one starts at 1 s and
        // would last until 5 s, but both share isShield, so at 2.1 s the flag is already off.
        r.photonView.RPC(Messages.execShortShield, "Force Shield");
        f.Host.RunSeconds(1f);
        r.photonView.RPC(Messages.execShield, "Force Shield");
        f.Host.RunSeconds(1.1f);
        Assert.False(r.isShield); // the short shield's end clears the flag
    }

    [Fact]
    public void Ndul_gets_a_short_shield_every_tenth_hop()
    {
        using var f = new ItemsFixture();
        var ndul = f.Pacer(ItemsFixture.Air(0, 10), CharacterTable.Ndul);
        f.Host.RunFrame();
        // Nine hops are already counted, so the direct call below acts as the tenth without
        // playing them out.
        ndul.recentJumpCount = 9;
        ndul.skillShortShield();
        Assert.True(ndul.isShield);
        f.Host.RunSeconds(2.1f);
        Assert.False(ndul.isShield);
    }

    /// <summary>Blast take-off speed with jumpSpeed 8: 8 × (3 − defence).</summary>
    [Theory]
    [InlineData(CharacterTable.Bro, 24f)]
    [InlineData(CharacterTable.Ndut, 11.6f)]
    [InlineData(CharacterTable.Ndul, 36f)]
    public void A_blast_throws_straight_up_by_the_characters_defence(int character, float upwards)
    {
        using var f = new ItemsFixture();
        var r = f.Spawn(character, ItemsFixture.Air(0, 30));
        f.Pacer(ItemsFixture.Air(4, 20));
        f.Host.RunFrame();
        r.boostCount = 30;
        r.hitByRocket();
        // By the 8 × (3 − defence) rule, 24 means defence 0, 11.6 means 1.55 and 36 means -1.5: a
        // negative defence throws the racer higher than no defence at all.
        Assert.Equal(upwards, r.moveDirection.Y, 3);
        Assert.Equal("blasted", r.lastState);
        Assert.Equal("Blasted", BoostText(f).text);
        // A blast takes no Gear, unlike a sandal.
        Assert.Equal(30, r.boostCount);
        var z = r.transform.position.Z;
        // A fully diagonal stick would normally move the racer forward, so an unchanged z shows
        // that the blast ignores it.
        f.Game.Input.stickAxis = new Vector2(1, 1);
        f.Host.RunFrames(5);
        Assert.Equal(z, r.transform.position.Z, 4); // no forward or sideways motion until it lands
    }

    [Fact]
    public void A_shielded_racer_shrugs_off_every_hit()
    {
        using var f = new ItemsFixture();
        var r = f.Spawn(CharacterTable.Bro, ItemsFixture.Air(0, 30));
        f.Pacer(ItemsFixture.Air(4, 20));
        f.Host.RunFrame();
        r.boostCount = 40;
        r.photonView.RPC(Messages.execShield, "Force Shield");
        // Each kind of hit would leave its own trace in the state, the poison flag, the freeze
        // flag, the Gear or the splats, so the checks below cover them together.
        r.hitByRocket(); r.hitByRocket2(); r.hitByPoison(); r.hitBySandal(-1); r.hitByFreeze(-1, "Freeze"); r.getOil(ItemTemplates.OilSplat);
        Assert.Equal(("normal", false, false, 40f), (r.lastState, r.reverse, r.isFreeze, r.boostCount));
        Assert.Equal("", BoostText(f).text);
        // A splat shows up after a frame, so its absence is only worth checking now.
        f.Host.RunFrame();
        Assert.Empty(f.Named(ItemTemplates.OilSplat));
    }

    [Fact]
    public void A_sandal_takes_twenty_five_gear_and_leaves_blasted_on_the_label()
    {
        using var f = new ItemsFixture();
        var mak = f.Pacer(ItemsFixture.Air(0, 10), CharacterTable.Mak);
        var me = f.Spawn(CharacterTable.Bro, ItemsFixture.Air(0, 30));
        f.Host.RunFrame();
        // Less than the 25 a sandal takes, so the result also shows that Gear stops at 0 and does
        // not go to -5.
        me.boostCount = 20;
        me.hitBySandal(mak.viewID);
        Assert.Equal(0, me.boostCount);
        Assert.Equal("Blasted", BoostText(f).text);
        // The label and the state differ on purpose in this check: the screen says "Blasted" while
        // lastState is "scorched".
        Assert.Equal("scorched", me.lastState);
        Assert.True(me.tenggor);
        Assert.Equal(3f, me.tenggorSpeed);
        Assert.Equal(1, f.Played("slap")); // a bot threw it: no second slap

        // Seen touching on two peers, the sandal costs 50.
        f.Host.RunSeconds(0.5f);
        me.boostCount = 60;
        // The message is not merged with an identical one, so each arrival takes 25: 60 - 25 - 25
        // = 10.
        me.photonView.RPC(Messages.execHitBySandal, mak.viewID);
        me.photonView.RPC(Messages.execHitBySandal, mak.viewID);
        Assert.Equal(10, me.boostCount);
    }

    [Fact]
    public void A_rocket_hit_throws_the_racer_sideways_at_twenty_two_for_a_third_of_a_second()
    {
        using var f = new ItemsFixture();
        var r = f.Spawn(CharacterTable.Bro, ItemsFixture.Air(0, 30));
        f.Pacer(ItemsFixture.Air(4, 20));
        f.Host.RunFrame();
        float x = r.transform.position.X;
        r.hitByRocket2();
        f.Host.RunFrame();
        // The throw may go to either side, so only its size is compared. It scales with the
        // racer's own speed factor.
        Assert.Equal(22f * r.speed, MathF.Abs(r.moveDirection.X), 3);
        Assert.Equal("scorched", r.lastState);
        f.Host.RunSeconds(0.4f);
        Assert.False(r.tenggor);
        // The throw lasts 0.3 s, so the distance is 22 × speed × 0.3. Precision 0 compares whole
        // units, which absorbs the error of stepping by frames.
        Assert.Equal(22f * r.speed * 0.3f, MathF.Abs(r.transform.position.X - x), 0);
    }

    [Theory]
    [InlineData(0, "blasted", false, false)]
    [InlineData(1, "normal", true, false)]
    [InlineData(2, "normal", false, true)]
    public void The_lead_penalty_blasts_freezes_or_poisons(int draw, string state, bool frozen, bool poisoned)
    {
        // Find a seed whose next draw in [0, 3) is the one asked for.
        int seed = Enumerable.Range(1, 200).First(s => new ItemsFixtureProbe(s).Next3AfterSetUp() == draw);
        using var f = new ItemsFixture(seed);
        // These set-up steps must match those in ItemsFixtureProbe in kind, order and place; one
        // more random draw on either side would make the chosen seed give another penalty.
        var r = f.Spawn(CharacterTable.Bro, ItemsFixture.Air(0, 100));
        f.Pacer(ItemsFixture.Air(4, 20)); // 80 behind: the leader is penalised
        f.Host.RunFrame();
        r.crateBreak(0);
        Assert.True(r.penaltied);
        Assert.Equal((state, frozen, poisoned), (r.lastState, r.isFreeze, r.reverse));
        Assert.Equal(PowerUps.None, r.skillFromCrate); // the penalty instead of the power-up
    }

    [Fact]
    public void Mak_gets_her_power_up_even_under_the_penalty()
    {
        using var f = new ItemsFixture();
        var mak = f.Spawn(CharacterTable.Mak, ItemsFixture.Air(0, 100));
        f.Pacer(ItemsFixture.Air(4, 20));
        f.Host.RunFrame();
        mak.crateBreak(PowerUps.Shield);
        // The penalty still strikes her, and which one it is does not matter here, so no seed is
        // searched for. Only the loss of the power-up is waived.
        Assert.True(mak.penaltied);
        Assert.Equal(PowerUps.Shield, mak.skillFromCrate);
    }

    [Fact]
    public void An_oil_splat_nobody_wipes_dries_off_after_seven_seconds_and_a_touch_near_one_wipes_it()
    {
        using var f = new ItemsFixture();
        var me = f.Spawn(CharacterTable.Bro, ItemsFixture.Air(0, 30));
        f.Pacer(ItemsFixture.Air(4, 20));
        f.Host.RunFrame();
        me.getOil(ItemTemplates.OilSplat);
        f.Host.RunFrame();
        var splat = Assert.Single(f.Named(ItemTemplates.OilSplat));
        Assert.Equal("OilCanvas", splat.transform.parent!.gameObject.name);
        Assert.Equal(new Vector3(2, 2, 2), splat.transform.localScale);
        // With the frame above, 6.9 s stays under the seven-second life of a splat, and 0.2 s more
        // passes it.
        f.Host.RunSeconds(6.9f);
        Assert.Single(f.Named(ItemTemplates.OilSplat));
        f.Host.RunSeconds(0.2f);
        Assert.Empty(f.Named(ItemTemplates.OilSplat));

        // Two splats of different kinds are laid, and a single tap at the centre of the egg must
        // remove both, so a touch is not limited to one splat or one kind.
        me.getOil(ItemTemplates.EggSplat);
        me.getOil(ItemTemplates.OilSplat);
        f.Host.RunFrame();
        var rect = f.Named(ItemTemplates.EggSplat)[0].GetComponent<RectTransform>()!.ScreenRect();
        f.Host.Tap(rect.center);
        Assert.Empty(f.Named(ItemTemplates.EggSplat));
        Assert.Empty(f.Named(ItemTemplates.OilSplat));
    }
}

/// <summary>Replays a fixture's set-up draws to learn what the next draw in [0, 3) will be for a seed.</summary>
internal sealed class ItemsFixtureProbe
{
    private readonly int _seed;
    public ItemsFixtureProbe(int seed) { _seed = seed; }

    /// <summary>
    /// Repeats the set-up of the lead penalty test up to the point where the crate is broken, then
    /// takes the draw that the penalty would take. The draw is spent in this fixture's own game, so
    /// a new fixture with the same seed still has it ahead. The range excludes 3, giving 0, 1 or 2.
    /// </summary>
    public int Next3AfterSetUp()
    {
        using var f = new ItemsFixture(_seed);
        f.Spawn(CharacterTable.Bro, ItemsFixture.Air(0, 100));
        f.Pacer(ItemsFixture.Air(4, 20));
        f.Host.RunFrame();
        return f.Game.Random.Range(0, 3);
    }
}
