/*
 * Checks crates and thrown or dropped items in a small headless yard, one behaviour per test. A
 * test places racers through the fixture, runs a frame so they are set up, triggers a skill or
 * spawns an item, then steps the host and inspects objects, racer state, alert text or the log.
 * Where a racer stands along z decides who is ahead or behind, and so what an item targets.
 * Lifetimes are bracketed by one check just before the limit and one just after, since time moves
 * in whole frames.
 */
using System.Numerics;
using Pulvana.Content.Items;
using Pulvana.Online.Items;
using Pulvana.Platform;
using Pulvana.Platform.Looks;
using Pulvana.Platform.Rooms;
using Pulvana.Racer;
using Pulvana.Tests.Racer;

namespace Pulvana.Tests.Online.Items;

public class TrackItemTests
{
    /// <summary>
    /// Parents the crates to one row object at a shared z, because side or middle is judged within
    /// a row. With x at -5, -2, 2 and 5, the outer two are side crates and the inner two are not.
    /// </summary>
    private static GameObject Row(Game game, float z, params float[] xs)
    {
        var row = new GameObject(game, "Crate Row");
        foreach (var x in xs) ItemContent.Crate(game, row.transform, new Vector3(x, 1.1f, z));
        return row;
    }

    /// <summary>
    /// Tests index this list and compare it in order, so they rely on it following the order in
    /// which Row made the crates.
    /// </summary>
    private static List<CrateController> Crates(GameObject row) => row.GetComponentsInChildren<CrateController>();

    [Fact]
    public void Side_crates_show_items_but_never_3_7_8_or_9_and_middle_crates_are_plain()
    {
        GameObject? four = null, one = null;
        using var f = new ItemsFixture(extra: g => { four = Row(g, 30, -5, -2, 2, 5); one = Row(g, 60, 0); });
        f.Host.RunFrame();
        var crates = Crates(four!);
        Assert.Equal(new[] { true, false, false, true }, crates.Select(c => c.side));
        Assert.True(Crates(one!)[0].side, "a row of one crate is its own leftmost and rightmost");

        var sideShown = new HashSet<int>();
        // Three side crates over 400 rounds give 1200 draws, enough for each of the five allowed
        // types to turn up. Nothing else steps the game here, so the loop costs no simulated time.
        for (int i = 0; i < 400; i++)
            foreach (var c in crates.Append(Crates(one!)[0]))
            {
                c.hide();
                c.show();
                Assert.True(c.active);
                if (!c.side) Assert.Equal(0, c.type);
                else sideShown.Add(c.type);
                // Only the shown thing is visible: the crate itself for a plain crate, else the item's sprite.
                var mesh = c.transform.Find(CrateController.MeshName)!;
                var visible = mesh.gameObject.SelfAndDescendants().Where(o => o.GetComponents<Visual>().Any(v => v.visible)).Select(o => o.name).ToList();
                // The sprite objects are named after the type number, so type 4 must leave just
                // the object "4" visible, and type 0 just the mesh.
                Assert.Equal(new[] { c.type == 0 ? CrateController.MeshName : c.type.ToString() }, visible);
            }
        Assert.Equal(new[] { 1, 2, 4, 5, 6 }, sideShown.OrderBy(x => x));
    }

    /// <summary>
    /// The cases fail in different ways: a string where a number is expected, one argument too
    /// many, and a well-formed number that matches no item.
    /// </summary>
    [Theory]
    [InlineData(new object[] { "5" }, "dropped")]
    [InlineData(new object[] { 2, 3 }, "dropped")]
    [InlineData(new object[] { 42 }, "no item 42")]
    public void A_crate_message_that_does_not_decode_is_dropped_with_one_log_line(object[] args, string logged)
    {
        GameObject? row = null;
        using var f = new ItemsFixture(extra: g => row = Row(g, 30, -5, 5));
        f.Host.RunFrame();
        var crate = Crates(row!)[0];
        int type = crate.type;
        crate.GetComponent<NetworkView>()!.RPC(ItemMessages.ExecShowCrate, args);
        Assert.Equal(1, f.Game.Log.Recent.Count(l => l.Contains(ItemMessages.ExecShowCrate) && l.Contains(logged)));
        Assert.Equal(type, crate.type);
        // A valid message afterwards proves that the bad one did not stop the crate from handling
        // later ones.
        crate.GetComponent<NetworkView>()!.RPC(ItemMessages.ExecShowCrate, 6);
        Assert.Equal(6, crate.type);
    }

    [Fact]
    public void A_racer_through_a_crate_gets_its_item_and_the_crate_comes_back_four_seconds_later()
    {
        GameObject? row = null;
        using var f = new ItemsFixture(extra: g => row = Row(g, 6, -5, 0, 5));
        var me = f.Spawn(CharacterTable.Ndut, new Vector3(-5, 0.61f, 0));
        f.Pacer(new Vector3(5, 0.61f, -20));
        f.Host.RunFrame();
        var side = Crates(row!)[0];
        // Read before the racer arrives, so the item received is compared with what the crate was
        // showing at that time.
        int shown = side.type;
        f.Game.Input.stickAxis = new Vector2(0, 1);
        Assert.True(f.Host.RunUntil(() => !side.active, 240), "the racer reaches the crate");
        Assert.Equal(shown, me.skillFromCrate);
        // The tag is checked one frame after the crate goes inactive, not in the same frame.
        f.Host.RunFrame();
        Assert.Equal(ItemTags.CrateTaken, side.tag);
        f.Game.Input.stickAxis = Vector2.Zero;
        // 3.8 s plus the frame above is still short of four seconds; the next 0.3 s carries it
        // past.
        f.Host.RunSeconds(3.8f);
        Assert.False(side.active);
        f.Host.RunSeconds(0.3f);
        Assert.True(side.active);
        Assert.Equal(ItemTags.Crate, side.tag);
    }

    [Fact]
    public void A_tornado_from_the_leader_runs_straight_and_is_gone_after_four_seconds()
    {
        // The caster stands at z 40 and the other racer at 20, so nobody is ahead and the tornado
        // has no target to turn towards.
        using var f = new ItemsFixture();
        var leader = f.Pacer(ItemsFixture.Air(0, 40));
        f.Pacer(ItemsFixture.Air(4, 20));
        f.Host.RunFrame();
        leader.skillTornado();
        f.Host.RunFrames(2);
        var tornado = Assert.Single(f.Named(leader.tornadoSkin));
        var controller = tornado.GetComponent<TornadoController>()!;
        Assert.Null(controller.target);
        Assert.Equal(Quaternion.Identity, tornado.transform.rotation);
        // The caster's own id is on the hit list from the start, which is what keeps the tornado
        // from striking it.
        Assert.Equal(new[] { leader.viewID }, controller.hittedTarget);
        float z = tornado.transform.position.Z;
        f.Host.RunSeconds(1f);
        Assert.Equal(25f, tornado.transform.position.Z - z, 0);
        // With the second already run this makes about 3.9 s, and the 0.2 s after it crosses the
        // four-second limit.
        f.Host.RunSeconds(2.9f);
        Assert.Single(f.Named(leader.tornadoSkin));
        f.Host.RunSeconds(0.2f);
        Assert.Empty(f.Named(leader.tornadoSkin));
    }

    [Fact]
    public void A_tornado_chases_the_nearest_racer_ahead_and_the_player_is_warned()
    {
        using var f = new ItemsFixture();
        var caster = f.Pacer(ItemsFixture.Air(0, 0));
        var me = f.Spawn(CharacterTable.Bro, ItemsFixture.Air(3, 40));
        var far = f.Pacer(ItemsFixture.Air(-3, 70));
        f.Host.RunFrame();
        // The player is at z 40, so these start at z 27.8, 20 and 9. One alert covers all three:
        // it counts them and gives a single distance, that of the nearest.
        foreach (var dz in new[] { 12.2f, 20f, 31f })
            ItemNetwork.Spawn(f.Game, ItemTemplates.Tornado, new Vector3(0, 60, 40 - dz), Quaternion.Identity, caster.viewID);
        f.Host.RunFrame();
        Assert.Equal("3 Tornados Incoming\n13m", f.AlertText);
        var t = f.Named(ItemTemplates.Tornado).Select(o => o.GetComponent<TornadoController>()!).ToList();
        Assert.All(t, c => Assert.Same(me.transform, c.target));
        // Once every tornado has passed, the warning is gone.
        foreach (var c in t) c.hittedTarget.Add(me.viewID);
        // With the player's id on each hit list, the next frame has to pick the next racer ahead,
        // the one at z 70.
        f.Host.RunFrame();
        Assert.All(t, c => Assert.Same(far.transform, c.target));
        // At z 50 the tornados are past the player at 40 but still short of their new target at
        // 70.
        foreach (var o in f.Named(ItemTemplates.Tornado)) o.transform.position = o.transform.position with { Z = 50 };
        f.Host.RunFrame();
        Assert.Equal("", f.AlertText);
    }

    [Fact]
    public void A_tornado_blasts_each_racer_in_its_way_once_and_never_its_caster()
    {
        using var f = new ItemsFixture();
        var caster = f.Pacer(new Vector3(0, 0.61f, 0));
        var first = f.Pacer(new Vector3(0, 0.61f, 15));
        var second = f.Pacer(new Vector3(1, 0.61f, 30));
        f.Host.RunFrame();
        caster.skillTornado();
        var blasted = new HashSet<CapsulephotonController>();
        for (int i = 0; i < 180; i++)
        {
            f.Host.RunFrame();
            // Sampled after each frame because lastState holds just the latest state and may have
            // moved on by the end of the loop.
            foreach (var r in new[] { caster, first, second }) if (r.lastState == "blasted") blasted.Add(r);
        }
        Assert.Equal(new[] { first, second }.ToHashSet(), blasted);
        // Needs the tornado to be alive still, so the loop above must end within its four-second
        // life. The hit list then reads caster first, followed by the racers in the order it met
        // them, at z 15 and 30.
        var tornado = f.Named(caster.tornadoSkin).Single().GetComponent<TornadoController>()!;
        Assert.Equal(new[] { caster.viewID, first.viewID, second.viewID }, tornado.hittedTarget);
    }

    [Fact]
    public void An_oil_projectile_from_the_last_racer_flies_backwards_and_one_with_a_racer_behind_goes_for_it()
    {
        using var f = new ItemsFixture();
        var last = f.Pacer(ItemsFixture.Air(0, 10));
        var front = f.Pacer(ItemsFixture.Air(4, 40));
        f.Host.RunFrame();
        last.skillOil();
        f.Host.RunFrames(2);
        var oil = Assert.Single(f.Named(ItemTemplates.OilProjectile));
        var c = oil.GetComponent<OilProjectileController>()!;
        Assert.Null(c.target);
        // The splat follows the thrower's oil skin: the egg panel gives the egg splat, any other
        // skin gives the oil splat.
        Assert.Equal(last.oilSkin == ItemTemplates.EggPanel ? ItemTemplates.EggSplat : ItemTemplates.OilSplat, c.skin);
        float z = oil.transform.position.Z;
        f.Host.RunSeconds(1f);
        Assert.Equal(-20f, oil.transform.position.Z - z, 0);

        // The racer at z 40 does have someone behind it, at z 10, so this projectile gets a target
        // where the first had none.
        front.skillOil();
        f.Host.RunFrames(2);
        var chasing = f.Named(ItemTemplates.OilProjectile).Single(o => o != oil).GetComponent<OilProjectileController>()!;
        Assert.Same(last.transform, chasing.target);
        // Added to the second already flown, this takes the first projectile beyond its 15 s. It
        // is looked up by reference because the second one shares its name.
        f.Host.RunSeconds(15f);
        Assert.DoesNotContain(oil, f.Named(ItemTemplates.OilProjectile)); // gone after 15 s
    }

    [Fact]
    public void An_oil_projectile_splashes_the_player_it_hits()
    {
        using var f = new ItemsFixture();
        var me = f.Spawn(CharacterTable.Bro, new Vector3(0, 0.61f, 0));
        var thrower = f.Pacer(new Vector3(0, 0.61f, 14));
        thrower.oilSkin = ItemTemplates.EggPanel;
        f.Host.RunFrame();
        // Set again after the first frame so that the throw is sure to use the egg skin.
        thrower.oilSkin = ItemTemplates.EggPanel;
        thrower.skillOil();
        // The player stands 14 behind the thrower, so the projectile goes for it; the splat
        // appearing is the sign of the hit.
        Assert.True(f.Host.RunUntil(() => f.Named(ItemTemplates.EggSplat).Count == 1, 120));
        f.Host.RunFrame();
        Assert.Empty(f.Named(ItemTemplates.OilProjectile));
    }

    [Fact]
    public void The_rocket_warning_shows_the_distance_and_clears_when_the_rocket_bursts()
    {
        using var f = new ItemsFixture();
        var shooter = f.Pacer(new Vector3(0, 0.61f, 0));
        var me = f.Spawn(CharacterTable.Bro, new Vector3(0, 0.61f, 30));
        f.Pacer(new Vector3(5, 0.61f, 60)); // not the nearest ahead
        f.Host.RunFrame();
        shooter.fireRocket();
        f.Host.RunFrames(2);
        var rocket = Assert.Single(f.Named(ItemTemplates.Rocket));
        int rocketId = rocket.GetComponent<NetworkView>()!.viewId;
        // The racer holds the view id of the rocket aimed at it, and -100 once there is none, as
        // checked after the burst.
        Assert.Equal(rocketId, me.targetedByRocket);
        Assert.StartsWith("Rocket Incoming\n", f.AlertText);
        // The distance is the second line of the alert, such as "27m", so the unit is trimmed
        // before parsing.
        int shown = int.Parse(f.AlertText.Split('\n')[1].TrimEnd('m'));
        // One metre of slack either way, because the shown number is a whole one and the rocket
        // moves between frames.
        Assert.InRange(shown, (int)MathF.Ceiling(30 - rocket.transform.position.Z) - 1, (int)MathF.Ceiling(30 - rocket.transform.position.Z) + 1);

        Assert.True(f.Host.RunUntil(() => f.Named(ItemTemplates.Rocket).Count == 0, 180), "the rocket bursts");
        Assert.Equal("scorched", me.lastState);
        // The warning and the stored id are checked one frame after the rocket has gone, which
        // gives the player's own update time to clear them.
        f.Host.RunFrame();
        Assert.Equal(-100, me.targetedByRocket);
        Assert.Equal("", f.AlertText);
        Assert.Single(f.Named(ItemTemplates.Explosion));
    }

    [Fact]
    public void A_rocket_with_no_racer_ahead_flies_straight_on_and_is_removed_after_ten_seconds()
    {
        using var f = new ItemsFixture();
        var leader = f.Pacer(ItemsFixture.Air(0, 40));
        f.Pacer(ItemsFixture.Air(4, 30));
        f.Host.RunFrame();
        leader.fireRocket();
        f.Host.RunFrames(2);
        var rocket = Assert.Single(f.Named(ItemTemplates.Rocket));
        Assert.Null(rocket.GetComponent<RocketController>()!.target);
        // About 9.9 s after launch the rocket must still exist; 0.2 s later it must not.
        f.Host.RunSeconds(9.9f);
        Assert.Single(f.Named(ItemTemplates.Rocket));
        f.Host.RunSeconds(0.2f);
        Assert.Empty(f.Named(ItemTemplates.Rocket));
    }

    [Fact]
    public void A_rocket_whose_target_leaves_keeps_flying_by_its_own_rule()
    {
        using var f = new ItemsFixture();
        var shooter = f.Pacer(ItemsFixture.Air(0, 0));
        var target = f.Pacer(ItemsFixture.Air(6, 40));
        f.Host.RunFrame();
        shooter.fireRocket();
        // One second is past the 0.65 s climb, so the rocket is already in level flight when its
        // target goes.
        f.Host.RunSeconds(1f);
        var rocket = Assert.Single(f.Named(ItemTemplates.Rocket));
        f.Game.Destroy(target.gameObject);
        // Remembers how many lines were logged so far, so that the check at the end looks just at
        // those written after the target left.
        int logged = f.Game.Log.Recent.Count;
        f.Host.RunFrame();
        var at = rocket.transform.position;
        var facing = rocket.transform.forward;
        f.Host.RunSeconds(0.5f);
        // At 35 per second, half a second should carry it 17.5 along the direction it was facing.
        // The 0.7 margin absorbs frame rounding but would catch a turn.
        Assert.Equal(at + facing * 35f * 0.5f, rocket.transform.position, new Vec3Near(0.7f));
        Assert.DoesNotContain(f.Game.Log.Recent.Skip(logged), l => l.Contains("failed"));
    }

    [Fact]
    public void A_bowling_bomb_rolls_forward_and_goes_once_its_ball_is_set_off()
    {
        using var f = new ItemsFixture();
        var bro = f.Pacer(ItemsFixture.Air(0, 10), CharacterTable.Bro);
        f.Host.RunFrame();
        bro.skillBowlingBomb();
        f.Host.RunFrames(2);
        var bowling = Assert.Single(f.Named(ItemTemplates.BowlingPhoton));
        float z = bowling.transform.position.Z;
        f.Host.RunSeconds(0.5f);
        // 35 per second for half a second is 17.5, compared after rounding to whole units.
        Assert.Equal(17.5f, bowling.transform.position.Z - z, 0);
        // The bomb sits on a child object, yet setting it off must take the whole bowling object
        // with it and leave one explosion.
        bowling.GetComponentInChildren<BombphotonController>()!.DestroyThis();
        f.Host.RunFrames(2);
        Assert.Empty(f.Named(ItemTemplates.BowlingPhoton));
        Assert.Single(f.Named(ItemTemplates.Explosion));
        f.Host.RunSeconds(3.1f);
        Assert.Empty(f.Named(ItemTemplates.Explosion));
    }

    [Fact]
    public void A_racer_touching_a_dropped_bomb_is_blasted_and_the_bomb_goes_off()
    {
        using var f = new ItemsFixture();
        // Starts in the air right above the spot where the bomb is spawned, so the fall alone
        // brings them together and no steering is needed.
        var me = f.Spawn(CharacterTable.Bro, new Vector3(0, 6f, 5));
        f.Pacer(new Vector3(5, 0.61f, -10));
        f.Host.RunFrame();
        ItemNetwork.Spawn(f.Game, ItemTemplates.BombPhoton, new Vector3(0, 0.7f, 5), Quaternion.Identity);
        Assert.True(f.Host.RunUntil(() => me.lastState == "blasted", 180), "the racer comes down on the bomb");
        f.Host.RunFrame();
        Assert.Empty(f.Named(ItemTemplates.BombPhoton));
        Assert.Single(f.Named(ItemTemplates.Explosion));
    }

    [Fact]
    public void A_thrown_sandal_slaps_the_racer_ahead()
    {
        using var f = new ItemsFixture();
        var mak = f.Pacer(new Vector3(0, 0.61f, 0), CharacterTable.Mak);
        var me = f.Spawn(CharacterTable.Bro, new Vector3(0, 0.61f, 12));
        f.Host.RunFrame();
        // Starts above the 25 that a slap costs, so the full loss can be measured without reaching
        // zero.
        me.boostCount = 30;
        mak.skillSandal();
        float before = 0;
        // The condition runs once per frame, so it doubles as a recorder: before keeps the count
        // from the last frame in which the racer was not yet slapped.
        Assert.True(f.Host.RunUntil(() => { if (me.tenggor) return true; before = me.boostCount; return false; }, 120));
        Assert.InRange(before - me.boostCount, 24, 25); // 25 lost; a landing in the same frame may add one back
        f.Host.RunFrame();
        Assert.Empty(f.Named(ItemTemplates.Sandal));
    }

    [Fact]
    public void Static_fences_turn_see_through_when_touched_and_are_gone_two_seconds_later()
    {
        using var f = new ItemsFixture();
        var ndut = f.Pacer(new Vector3(0, 0.61f, 0), CharacterTable.Ndut);
        // Placed behind the thrower, so that driving forward runs the player into the fences.
        var me = f.Spawn(CharacterTable.Bro, new Vector3(0, 0.61f, -8));
        f.Host.RunFrame();
        ndut.skillMultipleFence();
        f.Host.RunFrames(2);
        var fence = Assert.Single(f.Named(ItemTemplates.FenceMultiple));
        // Pins the look before the touch; otherwise the wait below could succeed on fences that
        // were see-through from the start.
        Assert.All(fence.GetComponents<Visual>(), v => Assert.Equal(LookNames.Diffuse, v.look));
        f.Game.Input.stickAxis = new Vector2(0, 1);
        Assert.True(f.Host.RunUntil(() => fence.GetComponents<Visual>().All(v => v.look == LookNames.ForceShield), 240));
        Assert.All(fence.transform.Children.SelectMany(c => c.gameObject.GetComponents<Visual>()), v => Assert.Equal(LookNames.ForceShield, v.look));
        // Slightly over two seconds, since the touch is noticed only at a frame boundary.
        f.Host.RunSeconds(2.05f);
        Assert.Empty(f.Named(ItemTemplates.FenceMultiple));
    }
}

/// <summary>Vector equality within a distance.</summary>
internal sealed class Vec3Near : IEqualityComparer<Vector3>
{
    private readonly float _d;
    public Vec3Near(float d) { _d = d; }
    public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= _d;
    /// <summary>
    /// Equality within a distance fits no useful hash, as two near vectors must hash alike; a
    /// constant keeps the contract with Equals.
    /// </summary>
    public int GetHashCode(Vector3 v) => 0;
}
