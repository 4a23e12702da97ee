/*
 * Joins two games, A and B, in one room and checks what item messages do on each side. A racer or
 * item belongs to the peer that spawned it, and the other peer holds a copy with the same view id.
 * Racer returns the owner's object first and the copy second, and CopyOf finds an item's copy. The
 * tests act on one side, step both games until the effect shows on the other, and check which side
 * was allowed to act. The last two theories send messages that must change nothing.
 */
using System.Numerics;
using Pulvana.Online.Items;
using Pulvana.Platform.Rooms;
using Pulvana.Racer;

namespace Pulvana.Tests.Online.Items;

/// <summary>Each family of item messages crosses from one peer to the other, and a malformed one is dropped with one log line.</summary>
public class ItemMessageTests
{
    /// <summary>
    /// Counts matches instead of only looking for one, so a message logged twice fails as well.
    /// </summary>
    private static int Lines(Pulvana.Platform.Host.HeadlessHost h, string fragment) => h.Game.Log.Recent.Count(l => l.Contains(fragment));

    [Fact]
    public void Shield_freeze_robbery_and_sandal_messages_reach_the_other_peer()
    {
        using var p = new TwoPeers();
        var (victim, victimOnB) = p.Racer(p.A, CharacterTable.Bro, new Vector3(0, 0.61f, 30));
        // The caster starts 10 behind the victim, which makes the victim the racer ahead for the
        // freeze and the robbery.
        var (caster, casterOnA) = p.Racer(p.B, CharacterTable.Mak, new Vector3(3, 0.61f, 20));

        caster.skillShield();
        p.Until(() => casterOnA.isShield, "the shield reaches A");
        Assert.True(caster.isShield);

        caster.freezeSkin = ItemTemplates.Freeze;
        caster.skillFreeze();
        p.Until(() => victim.isFreeze, "the freeze reaches the victim's owner");
        Assert.True(victimOnB.isFreeze);
        // The caster is spared by its own freeze.
        Assert.False(casterOnA.isFreeze);
        Assert.Equal("Freezed", p.A.Game.Find("BoostText")!.GetComponent<Pulvana.Platform.Ui.Text>()!.text);

        victim.skillFromCrate = PowerUps.Rocket;
        caster.boostCount = 40;
        caster.skill1(); // Burglar: the victim leads, so it is robbed
        p.Until(() => victim.skillFromCrate == 0, "the robbery reaches the victim's owner");
        // The robbery shows a vanishing crate on both peers; two more frames let each side show
        // its own.
        p.Frames(2);
        Assert.Equal(1, TwoPeers.Count(p.A, ItemTemplates.GrandmaVanishCrate));
        Assert.Equal(1, TwoPeers.Count(p.B, ItemTemplates.GrandmaVanishCrate));

        // B sees a sandal touch A's racer: B sends, A's owner copy loses the Gear and answers with the slap.
        p.Frames(300);
        victim.boostCount = 50;
        victimOnB.hitBySandal(caster.viewID);
        p.Until(() => victim.tenggor, "the sandal hit reaches the victim's owner");
        // 50 is halved to 25, and the range leaves room for up to one more.
        Assert.InRange(victim.boostCount, 25, 26);
        Assert.False(victimOnB.tenggor); // only the owner acts on it
        p.Frames(5);
        Assert.True(p.A.Game.Audio.PlayCounts.GetValueOrDefault("slap") >= 2, "the slap, and again for a player's sandal");
    }

    [Fact]
    public void Rocket_and_tornado_hits_and_removals_cross_between_peers()
    {
        using var p = new TwoPeers();
        var (victim, victimOnB) = p.Racer(p.A, CharacterTable.Bro, new Vector3(0, 30f, 60));
        var (shooter, _) = p.Racer(p.B, CharacterTable.Bro, new Vector3(3, 30f, 10), bot: true);

        shooter.fireRocket();
        var rocket = p.B.Game.World.Objects.Single(o => o.name == shooter.rocketSkin);
        var rocketOnA = p.CopyOf(rocket, p.A);
        int rocketId = rocket.GetComponent<NetworkView>()!.viewId;
        // The victim stores the rocket's view id, which is the same number on both peers.
        p.Until(() => victim.targetedByRocket == rocketId, "the target hears of the rocket");

        // A sees the hit: both copies of the victim are scorched, and the owner B removes the rocket everywhere.
        rocketOnA.GetComponent<NetworkView>()!.RPC(ItemMessages.RpcHitByRocket, victim.viewID);
        rocketOnA.GetComponent<NetworkView>()!.RPC(ItemMessages.ownerDestroy);
        // No frame has run since the call, so an RPC takes effect on the sending peer at once.
        Assert.Equal("scorched", victim.lastState);
        p.Until(() => TwoPeers.Count(p.A, shooter.rocketSkin) == 0 && TwoPeers.Count(p.B, shooter.rocketSkin) == 0, "the rocket is removed");
        Assert.Equal(1, TwoPeers.Count(p.B, ItemTemplates.Explosion)); // shown by the owner only
        Assert.Equal(0, TwoPeers.Count(p.A, ItemTemplates.Explosion));

        p.Frames(120);
        shooter.skillTornado();
        var tornado = p.B.Game.World.Objects.Single(o => o.name == shooter.tornadoSkin);
        p.CopyOf(tornado, p.A);
        // The tornado uses the rocket's hit message, but the victim ends up blasted instead of
        // scorched. This time the owner B sends it, so it has to cross to A before the victim's
        // owner reacts.
        tornado.GetComponent<NetworkView>()!.RPC(ItemMessages.RpcHitByRocket, victim.viewID);
        p.Until(() => victim.lastState == "blasted", "the tornado's blast reaches the victim's owner");
        tornado.GetComponent<NetworkView>()!.RPC(ItemMessages.ownerDestroy);
        p.Until(() => TwoPeers.Count(p.A, shooter.tornadoSkin) == 0, "the tornado is removed on A too");
    }

    [Fact]
    public void A_bomb_set_off_on_one_peer_explodes_on_both_and_its_owner_removes_it()
    {
        using var p = new TwoPeers();
        var (dropper, _) = p.Racer(p.B, CharacterTable.Bro, new Vector3(3, 0.61f, 10), bot: true);
        // The peer that sees the bomb go off races too: a peer without a racer may only chat.
        p.Racer(p.A, CharacterTable.Sis, new Vector3(-3, 0.61f, 30));
        dropper.skillSpawnBomb();
        dropper.skillSpawnPoison();
        var bomb = p.B.Game.World.Objects.Single(o => o.name == dropper.bombSkin);
        var flask = p.B.Game.World.Objects.Single(o => o.name == ItemTemplates.PoisonReverse);
        var bombOnA = p.CopyOf(bomb, p.A);
        var flaskOnA = p.CopyOf(flask, p.A);
        // Called on A's copies, which A does not own, so the removal has to go through the owner
        // B.
        bombOnA.GetComponent<BombphotonController>()!.DestroyThis();
        flaskOnA.GetComponent<PoisonController>()!.DestroyThis();
        p.Until(() => TwoPeers.Count(p.A, dropper.bombSkin) == 0 && TwoPeers.Count(p.B, dropper.bombSkin) == 0, "the bomb is removed");
        p.Until(() => TwoPeers.Count(p.A, ItemTemplates.PoisonReverse) == 0 && TwoPeers.Count(p.B, ItemTemplates.PoisonReverse) == 0, "the flask is removed");
        // Each peer shows one explosion, unlike the rocket's, which only its owner shows. The
        // flask went off as well and adds none.
        Assert.Equal(1, TwoPeers.Count(p.A, ItemTemplates.Explosion));
        Assert.Equal(1, TwoPeers.Count(p.B, ItemTemplates.Explosion));
    }

    [Fact]
    public void An_item_whose_thrower_left_is_taken_over_by_the_master_and_still_goes_away()
    {
        // With cleanup on, the thrower's items would leave the room along with it and there would
        // be nothing to take over.
        using var p = new TwoPeers(cleanupOnLeave: false);
        var (thrower, _) = p.Racer(p.B, CharacterTable.Bro, new Vector3(0, 30f, 60), bot: true);
        thrower.skillTornado(); // nobody ahead: it goes 4 s after its first frame
        var tornado = p.B.Game.World.Objects.Single(o => o.name == thrower.tornadoSkin);
        var onA = p.CopyOf(tornado, p.A);
        // Half a second passes, so the tornado is already under way on both peers when its thrower
        // leaves.
        p.Frames(30);
        RoomClient.Of(p.B.Game).LeaveRoom(false);
        // Ownership shows as isMine turning true on A's copy.
        p.Until(() => onA.GetComponent<NetworkView>()!.isMine, "the master takes the tornado over", maxFrames: 120);
        // Five seconds of frames cover the tornado's four, so the new owner has to end it in time.
        p.Until(() => onA.destroyed, "the tornado still vanishes", maxFrames: 60 * 5);
    }

    /// <summary>Message, the view it is sent on, and arguments that do not decode as its handler's.</summary>
    public static TheoryData<string, string, object[]> Malformed => new()
    {
        { Messages.execShield, "racer", new object[] { 4 } },
        { Messages.execShortShield, "racer", new object[] { } },
        { Messages.execFreeze, "racer", new object[] { "1001", "Freeze" } },
        { Messages.execVanishCrate, "racer", new object[] { 1001 } },
        { Messages.execHitBySandal, "racer", new object[] { 1.5f } },
        { Messages.playSlapSound, "racer", new object[] { 1, 2 } },
        { ItemMessages.setTargetNotif, "rocket", new object[] { 1, "x" } },
        { ItemMessages.RpcHitByRocket, "rocket", new object[] { "me" } },
        { ItemMessages.RpcHitByRocket, "tornado", new object[] { true } },
        { ItemMessages.ownerDestroy, "tornado", new object[] { 3 } },
        { ItemMessages.hitItem, "bomb", new object[] { 1 } },
        { ItemMessages.ownerDestroy, "flask", new object[] { "now" } },
    };

    [Theory]
    [MemberData(nameof(Malformed))]
    public void A_message_that_does_not_decode_is_dropped_with_one_log_line_on_each_peer(string message, string on, object[] args)
    {
        using var p = new TwoPeers();
        var (racer, racerOnA) = p.Racer(p.B, CharacterTable.Bro, new Vector3(3, 0.61f, 10), bot: true);
        // Items are spawned only for the rows that need them; the last arm stands for the flask.
        var view = on switch
        {
            "racer" => racer.photonView,
            "rocket" => Spawned(p, racer, r => r.fireRocket(), racer.rocketSkin),
            "tornado" => Spawned(p, racer, r => r.skillTornado(), racer.tornadoSkin),
            "bomb" => Spawned(p, racer, r => r.skillSpawnBomb(), racer.bombSkin),
            _ => Spawned(p, racer, r => r.skillSpawnPoison(), ItemTemplates.PoisonReverse),
        };
        // Looked up before the message is sent, so that the check below can tell whether this very
        // copy survived.
        var copy = RoomClient.Of(p.A.Game).GetView(view.viewId)!;
        // B owns the view and sends; the message is handled on B and on A, so each log must hold
        // its own line.
        view.RPC(message, args);
        p.Frames(10);
        Assert.Equal(1, Lines(p.B, $"{message} on view {view.viewId} dropped"));
        Assert.Equal(1, Lines(p.A, $"{message} on view {view.viewId} dropped"));
        Assert.False(copy.gameObject.destroyed);
        // The racer's state and flags on A are untouched, so the message was dropped before any
        // part of it was applied.
        Assert.Equal("normal", racerOnA.lastState);
        Assert.False(racerOnA.isShield || racerOnA.isFreeze);
        Assert.DoesNotContain(p.A.Game.Log.Recent.Concat(p.B.Game.Log.Recent), l => l.Contains("failed"));
    }

    /// <summary>
    /// Lets the racer on B produce an item and returns B's view of it. Single throws unless exactly
    /// one object has that name, so an action must not leave two. The result of CopyOf is not
    /// needed, but A must hold its copy before a test looks the view up there or sends on it.
    /// </summary>
    private static NetworkView Spawned(TwoPeers p, CapsulephotonController racer, Action<CapsulephotonController> act, string name)
    {
        act(racer);
        var o = p.B.Game.World.Objects.Single(x => x.name == name);
        p.CopyOf(o, p.A);
        p.Frames(2);
        return o.GetComponent<NetworkView>()!;
    }

    [Theory]
    [InlineData(ItemMessages.RpcHitByRocket, "rocket")]
    [InlineData(ItemMessages.RpcHitByRocket, "tornado")]
    [InlineData(ItemMessages.setTargetNotif, "rocket")]
    public void A_hit_naming_a_racer_that_is_not_there_is_dropped_with_one_log_line(string message, string on)
    {
        using var p = new TwoPeers();
        var (racer, _) = p.Racer(p.B, CharacterTable.Bro, new Vector3(3, 0.61f, 10), bot: true);
        var view = on == "rocket" ? Spawned(p, racer, r => r.fireRocket(), racer.rocketSkin) : Spawned(p, racer, r => r.skillTornado(), racer.tornadoSkin);
        // These arguments have the right types, so decoding succeeds and only the search for racer
        // 424242 fails. The target notice names the racer first and the rocket's view second; a
        // hit names the racer alone.
        var args = message == ItemMessages.setTargetNotif ? new object[] { 424242, view.viewId } : new object[] { 424242 };
        // RPC returns true because the message was sent; that its handler then drops it does not
        // show in the result.
        Assert.True(view.RPC(message, args));
        p.Frames(10);
        Assert.Equal(1, Lines(p.B, "no racer with view 424242"));
        Assert.Equal(1, Lines(p.A, "no racer with view 424242"));
    }
}
