using System.Numerics;
using Pulvana.Online;
using Pulvana.Platform.Rooms;
using Pulvana.Racer;

namespace Pulvana.Tests.Rooms;

/// <summary>
/// A room of hand-driven peers on a server that serves the race's rules: ana (actor 1, the master) with her racer 1001
/// and a bot 1002, budi (actor 2) with his racer 2001 and a rocket 2002, and cici (actor 3) with no racer at all.
/// </summary>
public sealed class RuledRoom : IDisposable
{
    public readonly RoomFixture f = new(options: new RoomServerOptions { rules = RaceRoomRules.Instance });
    public readonly RawPeer ana, budi, cici;

    public RuledRoom()
    {
        ana = Greet(new RawPeer(f.Server), "ana");
        RoomProtocol.CreateRoom(ana.w, "1234", RoomFixture.SixPlayers); ana.Send();
        f.Until(() => { ana.Poll(); return ana.Received(RoomEvent.JoinedRoom); }, "ana creates the room");
        budi = new RawPeer(f.Server).Join(f, "1234");
        cici = new RawPeer(f.Server).Join(f, "1234");
        Spawn(ana, 1001, RaceRoomRules.RacerTemplates[0], 0, "ana", 0);
        Spawn(ana, 1002, RaceRoomRules.RacerTemplates[2], 2, "kadiro", 1);
        Spawn(budi, 2001, RaceRoomRules.RacerTemplates[1], 1, "budi", 0);
        Spawn(budi, 2002, ItemTemplates.Rocket);
        Settle();
    }

    public static RawPeer Greet(RawPeer p, string nick)
    {
        p.Poll();
        RoomProtocol.Hello(p.w, "0.1", "asia", nick, nick);
        p.Send();
        return p;
    }

    public RawPeer this[int actor] => actor switch { 1 => ana, 2 => budi, _ => cici };

    public void Spawn(RawPeer p, int viewId, string template, params object[] data)
    {
        RoomProtocol.Spawn(p.w, 0, viewId, template, Vector3.Zero, Quaternion.Identity, data);
        p.Send();
    }

    public void Rpc(RawPeer p, int viewId, string name, params object[] args)
    {
        p.w.Reset(); p.w.Byte((byte)RoomOp.Rpc); RoomProtocol.RpcBody(p.w, 0, viewId, name, args);
        p.Send();
    }

    /// <summary>Lets everything sent arrive, then forgets what each peer got so far.</summary>
    public void Settle()
    {
        f.Frames(4);
        foreach (var p in new[] { ana, budi, cici }) { p.Poll(); p.got.Clear(); }
    }

    public void Poll() { f.Frames(4); foreach (var p in new[] { ana, budi, cici }) p.Poll(); }

    public void Dispose() => f.Dispose();
}

public class RaceRulesOnServerTests
{
    [Theory]
    [InlineData(1, 1001, Messages.setWinner, "", true)]                 // a racer's owner says it finished
    [InlineData(2, 1001, Messages.setWinner, "", false)]                // another player says it for her
    [InlineData(3, 1001, Messages.setFinish, "", false)]                // a player with no racer at all
    [InlineData(1, 1002, Messages.addRealLap, "", true)]                // the master drives its bot
    [InlineData(2, 1002, Messages.addRealLap, "", false)]
    [InlineData(1, 1001, Messages.sendBeginTheGame, "", true)]          // the master's start, on its own racer
    [InlineData(2, 2001, Messages.sendBeginTheGame, "", false)]         // a non-master on its own racer
    [InlineData(2, 2001, Messages.setSky, "i3", false)]
    [InlineData(2, 2001, Messages.beginTheGame, "", true)]              // every peer answers on its own racer
    [InlineData(1, 5, ItemMessages.ExecShowCrate, "i2", true)]          // the master shows the crates
    [InlineData(2, 5, ItemMessages.ExecShowCrate, "i2", false)]
    [InlineData(3, 5, ItemMessages.requestCrate, "", true)]             // anybody may ask to be told again
    [InlineData(2, 1001, Messages.execHitBySandal, "i1001", true)]      // any racer's peer reports a hit it sees
    [InlineData(3, 1001, Messages.execHitBySandal, "i1001", false)]
    [InlineData(3, 1001, Messages.execChatSound, "shi,scici,i0", true)] // chat is open to everybody in the room
    [InlineData(2, 2001, Messages.execFreeze, "i2001,sFreeze", true)]   // the caster names itself
    [InlineData(2, 2001, Messages.execFreeze, "i1001,sFreeze", false)]  // ... or someone else as the caster
    [InlineData(2, 2001, Messages.execVanishCrate, "i1001,i1", false)]
    [InlineData(1, 2002, ItemMessages.RpcHitByRocket, "i2001", true)]   // a rocket seen hitting on another peer
    [InlineData(3, 2002, ItemMessages.ownerDestroy, "", false)]
    [InlineData(2, 2002, Messages.setWinner, "", false)]                // a racer's message on an item
    [InlineData(2, 2002, ItemMessages.setTargetNotif, "i1001,i1001", false)]
    [InlineData(2, 2002, ItemMessages.setTargetNotif, "i1001,i2002", true)]
    [InlineData(2, 2001, "noSuchMessage", "", false)]
    [InlineData(2, 2001, Messages.execTenggor, "i1002,f0.5,f1,f40", true)]     // a bump as the stick makes it
    [InlineData(2, 2001, Messages.execTenggor, "i1002,f3e38,f1,f40", false)]   // a bump that flings the victim to infinity
    [InlineData(1, 5, ItemMessages.ExecShowCrate, "i99", false)]               // no item 99 in a crate
    public void Every_race_message_reaches_the_room_only_from_a_sender_that_may_send_it(int sender, int view, string message, string args, bool relayed)
    {
        using var room = new RuledRoom();
        var from = room[sender];
        room.Rpc(from, view, message, Args(args));
        room.Poll();
        var others = new[] { 1, 2, 3 }.Where(a => a != sender).Select(a => room[a]).ToList();
        Assert.All(others, p => Assert.Equal(relayed, p.Received(RoomEvent.Rpc)));
        Assert.Equal(!relayed, from.Received(RoomEvent.Denied));
        Assert.Equal(relayed ? 0 : 1, room.f.Server.Stats.refused);
        Assert.False(from.closed);
    }

    [Fact]
    public void A_player_who_keeps_forging_race_messages_is_closed_and_the_race_goes_on()
    {
        using var room = new RuledRoom();
        for (int i = 0; i < RaceRoomRules.Instance.RefusalsBeforeDrop; i++) room.Rpc(room.cici, 1001, Messages.setWinner);
        room.Poll();
        Assert.True(room.cici.closed);
        Assert.StartsWith("sending what it may not", room.cici.reason);
        Assert.False(room.budi.Received(RoomEvent.Rpc));
        room.Rpc(room.ana, 1001, Messages.setWinner);
        room.Poll();
        Assert.True(room.budi.Received(RoomEvent.Rpc));
    }

    public static TheoryData<int, string, string, bool> Spawns => new()
    {
        { 2, "racer", "i1,sbudi,i0", false },               // a second racer of his own in the same scene
        { 3, "racer", "i0,scici,i0", true },                // cici's first racer
        { 3, "racer", "i0,scici,i1", false },               // only the master adds bots
        { 3, "racer", "i0,sci\u0007ci,i0", false },         // a name with a control character
        { 3, "racer", "i3,scici,i0", false },               // the character does not match the template
        { 3, ItemTemplates.Rocket, "", false },             // items come from a racer
        { 2, ItemTemplates.Tornado, "i1001", false },       // a tornado cast by somebody else's racer
        { 2, ItemTemplates.Tornado, "i2001", true },
        { 2, "Grand Piano", "", false },                    // not something the game spawns for a player
    };

    [Theory]
    [MemberData(nameof(Spawns))]
    public void A_player_spawns_only_what_the_game_spawns_for_a_player(int sender, string template, string data, bool accepted)
    {
        using var room = new RuledRoom();
        var from = room[sender];
        string name = template == "racer" ? RaceRoomRules.RacerTemplates[0] : template;
        room.Spawn(from, sender * 1000 + 10, name, Args(data));
        room.Poll();
        var other = room[sender == 1 ? 2 : 1];
        Assert.Equal(accepted, other.Received(RoomEvent.Spawned));
        Assert.Equal(!accepted, from.Received(RoomEvent.Denied));
    }

    [Fact]
    public void Ghost_racers_get_no_further_than_one_racer_and_the_bots_stop_at_five()
    {
        using var room = new RuledRoom();
        for (int i = 1; i <= 300; i++) room.Spawn(room.cici, 3000 + i, RaceRoomRules.RacerTemplates[0], 0, "ghost", 0);
        for (int i = 3; i <= 10; i++) room.Spawn(room.ana, 1000 + i, RaceRoomRules.RacerTemplates[0], 0, "bot" + i, 1);
        room.Poll();
        int racersOfCici = room.ana.got.Count(e => e.kind == TransportEventKind.Data && e.data![0] == (byte)RoomEvent.Spawned && SpawnedView(e.data) / 1000 == 3);
        int botsOfAna = room.budi.got.Count(e => e.kind == TransportEventKind.Data && e.data![0] == (byte)RoomEvent.Spawned && SpawnedView(e.data) / 1000 == 1);
        Assert.Equal(1, racersOfCici);
        Assert.Equal(4, botsOfAna); // kadiro was the first of the five
        Assert.True(room.cici.closed, "the ghost maker is closed for it");
        Assert.False(room.ana.closed, "a master asking for more bots than fit is only refused");
    }

    private static int SpawnedView(byte[] data)
    {
        var r = new WireReader(data.AsSpan(1));
        r.VarInt();
        return r.VarInt();
    }

    /// <summary>"i12,sname,f1.5" as message arguments.</summary>
    public static object[] Args(string text) => text.Length == 0 ? Array.Empty<object>() : text.Split(',').Select(a => a[0] switch
    {
        'i' => (object)int.Parse(a[1..], System.Globalization.CultureInfo.InvariantCulture),
        'f' => float.Parse(a[1..], System.Globalization.CultureInfo.InvariantCulture),
        _ => a[1..],
    }).ToArray();
}
