/*
 * Checks that a room keeps working for its players when a peer sends packets that are wrong,
 * forbidden, too many or random. RawPeer goes round the client class and puts bytes straight on an
 * in-process transport, while RoomSecurityTests places it beside real clients and judges the
 * outcome mostly by their state. The fixture steps the server and the real clients but not a raw
 * peer, so a test has to call Poll before it reads what that peer received. Packets are built in
 * the peer's one writer, and each must be sent before the next is built.
 */
using System.Numerics;
using Pulvana.Platform;
using Pulvana.Platform.Rooms;

namespace Pulvana.Tests.Rooms;

/// <summary>A hand-driven connection that sends whatever bytes a test builds, as a hostile client would.</summary>
public sealed class RawPeer
{
    private readonly InProcessRoomTransport _t;
    /// <summary>
    /// Events in order of arrival, added by Poll and never cleared. closed, reason and Received
    /// therefore tell whether something has arrived at any time so far, not whether it is new.
    /// </summary>
    public readonly List<TransportEvent> got = new();
    /// <summary>
    /// Holds one packet at a time. The RoomProtocol calls that build a whole packet are used back
    /// to back, but code that begins with w.Byte must call Reset first.
    /// </summary>
    public readonly WireWriter w = new();

    public RawPeer(RoomServer server) { _t = new InProcessRoomTransport(server); _t.Connect(); }

    public bool closed => got.Any(e => e.kind == TransportEventKind.Disconnected);
    /// <summary>
    /// Stays null until a disconnect has been polled, since FirstOrDefault then yields an empty
    /// event.
    /// </summary>
    public string? reason => got.FirstOrDefault(e => e.kind == TransportEventKind.Disconnected).reason;
    /// <summary>
    /// The first byte of a data packet is its event code, so the rest need not be decoded to
    /// recognise it.
    /// </summary>
    public bool Received(RoomEvent e) => got.Any(x => x.kind == TransportEventKind.Data && x.data![0] == (byte)e);

    public void Poll() => _t.Poll(got);
    public void Disconnect() => _t.Disconnect();
    public void Send(Delivery d = Delivery.Reliable) => _t.Send(w.Span, d);
    public void Send(byte[] bytes, Delivery d = Delivery.Reliable) => _t.Send(bytes, d);

    /// <summary>Greets the server and joins a room, as actor <c>n</c>.</summary>
    public RawPeer Join(RoomFixture f, string room)
    {
        // Poll sits inside the condition because f.Until does not know this transport; without it
        // got would stay empty and the wait could not succeed.
        f.Until(() => { Poll(); return got.Any(e => e.kind == TransportEventKind.Connected); }, "the raw peer connects");
        RoomProtocol.Hello(w, "0.1", "asia", "raw", "raw"); Send();
        RoomProtocol.JoinRoom(w, room); Send();
        f.Until(() => { Poll(); return Received(RoomEvent.JoinedRoom); }, "the raw peer joins");
        return this;
    }
}

public class RoomSecurityTests
{
    /// <summary>
    /// Each message fails at a different point: argument types, argument count, missing handler,
    /// missing view, and a spawn whose template throws. A failure may cost only that one packet, so
    /// the test also checks that both clients stay in the room and that later messages run. budi
    /// logs the type error too, because a sender runs its own messages locally.
    /// </summary>
    [Fact]
    public void Messages_that_do_not_decode_for_their_handler_are_dropped_with_one_log_line()
    {
        using var f = new RoomFixture();
        var a = f.Creating("ana", "1234");
        var b = f.Joining("budi", "1234");
        var racer = b.Client.Instantiate("Racer", Vector3.Zero, Quaternion.Identity, new object[] { 0, "budi", 0 })!.GetComponent<RacerProbe>()!;
        f.Until(() => a.RacerOf(2001) != null, "ana has budi's racer");

        racer.view.RPC("execTenggor", "oops");          // wrong types
        racer.view.RPC("addRealLap", 5);                 // wrong count
        racer.view.RPC("noSuchMessage");                 // no handler
        Assert.False(racer.view.RPC("addRealLap", 2.5)); // a double cannot be sent at all
        f.Frames(10);
        const string typed = "room message execTenggor on view 2001 dropped: expected (int, float, float, float), got (string)";
        Assert.Equal(1, a.Game.Log.Recent.Count(l => l == typed));
        Assert.Equal(1, b.Game.Log.Recent.Count(l => l == typed));
        Assert.Contains("room message addRealLap on view 2001 dropped: expected (), got (int)", a.Game.Log.Recent);
        Assert.Contains("room message noSuchMessage on view 2001 dropped: no handler", a.Game.Log.Recent);
        Assert.Empty(a.RacerOf(2001)!.calls);
        // Four sends but three drops: the double was refused on budi's side and did not reach ana.
        Assert.Equal(3, a.Client.droppedMessages);

        // A message for an object this peer does not have.
        a.Game.Destroy(a.Client.GetView(2001)!.gameObject);
        f.Frames(2);
        racer.view.RPC("addRealLap");
        f.Frames(3);
        Assert.Contains("room message addRealLap dropped: no view 2001", a.Game.Log.Recent);
        Assert.True(a.Client.inRoom && b.Client.inRoom);

        // A copy whose template fails to build on this peer costs that spawn only; what follows still runs.
        var second = b.Client.Instantiate("Racer", Vector3.Zero, Quaternion.Identity, new object[] { 1, "bot", 1 })!.GetComponent<RacerProbe>()!;
        f.Until(() => a.RacerOf(second.view.viewId) != null, "ana has the second racer");
        // The same name builds on budi's side and throws on ana's, so the spawn leaves in good
        // order and fails only where it is received.
        b.Game.Templates.Register("Flaky", game => new GameObject(game, "Flaky"));
        a.Game.Templates.Register("Flaky", _ => throw new InvalidOperationException("no mesh"));
        b.Client.Instantiate("Flaky", Vector3.Zero, Quaternion.Identity);
        // Sent after the failing spawn, so a lap on ana's copy proves that she went on past that
        // packet.
        second.view.RPC("addRealLap");
        f.Until(() => a.RacerOf(second.view.viewId)!.laps == 1, "the message after the failed spawn still runs");
        Assert.Contains(a.Game.Log.Recent, l => l == "room packet Spawned failed: no mesh");
        Assert.True(a.Client.inRoom);
    }

    /// <summary>
    /// The player count must go from 3 back to 2 on both real clients, and peersDropped must be 1,
    /// which shows that the server closed the sender's connection and no other.
    /// </summary>
    [Fact]
    public void A_malformed_packet_drops_its_sender_and_nobody_else()
    {
        using var f = new RoomFixture();
        var a = f.Creating("ana", "1234");
        var b = f.Joining("budi", "1234");
        var raw = new RawPeer(f.Server).Join(f, "1234");
        f.Until(() => a.Client.playerList.Count == 3, "ana sees the raw peer");

        raw.Send(new byte[] { (byte)RoomOp.Rpc, 0x02, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0x7F });
        f.Until(() => { raw.Poll(); return raw.closed; }, "the raw peer is dropped");
        Assert.StartsWith("malformed message", raw.reason);
        f.Until(() => a.Client.playerList.Count == 2 && b.Client.playerList.Count == 2, "the others see it go");
        Assert.True(a.Client.isMasterClient && b.Client.inRoom);
        Assert.Equal(1, f.Server.Stats.peersDropped);
    }

    /// <summary>
    /// What the raw peer tries as actor 3, an ordinary member. The last value differs from the
    /// rest: the message itself is allowed, and only the name in its arguments is false.
    /// </summary>
    public enum Attempt { SpawnInAnothersBlock, DestroyAnothersObject, SyncAnothersObject, CloseRoom, KickMaster, LoadLevel, SetProperties, TakeOver, SpeakAsAnother }

    /// <summary>
    /// Each row sends one request and then runs the same checks: ana's racer, the room's flags, its
    /// level, its properties and its master must be as before. The sender must also stay connected,
    /// because a request that decodes but is not permitted is answered, not punished.
    /// </summary>
    [Theory]
    [InlineData(Attempt.SpawnInAnothersBlock)]
    [InlineData(Attempt.DestroyAnothersObject)]
    [InlineData(Attempt.SyncAnothersObject)]
    [InlineData(Attempt.CloseRoom)]
    [InlineData(Attempt.KickMaster)]
    [InlineData(Attempt.LoadLevel)]
    [InlineData(Attempt.SetProperties)]
    [InlineData(Attempt.TakeOver)]
    [InlineData(Attempt.SpeakAsAnother)]
    public void The_server_decides_who_may_do_what(Attempt attempt)
    {
        using var f = new RoomFixture();
        var a = f.Creating("ana", "1234");
        var b = f.Joining("budi", "1234");
        a.Client.Instantiate("Racer", new Vector3(0, 0, 3), Quaternion.Identity, new object[] { 0, "ana", 0 });
        f.Until(() => b.Client.GetView(1001) != null, "budi has ana's racer");
        var raw = new RawPeer(f.Server).Join(f, "1234"); // actor 3, not the master
        var w = raw.w;
        switch (attempt)
        {
            // 1005 lies in actor 1's number range; objects of actor 3 start at 3001.
            case Attempt.SpawnInAnothersBlock: RoomProtocol.Spawn(w, 0, 1005, "Racer", Vector3.Zero, Quaternion.Identity, null); break;
            case Attempt.DestroyAnothersObject: RoomProtocol.ViewOp(w, RoomOp.Destroy, 0, 1001); break;
            case Attempt.SyncAnothersObject:
                RoomProtocol.SyncHeader(w, 0, 99_000, 1);
                // X = 100 is far from the racer's 0, so a sync that got through would break the
                // check for X below 1.
                SyncCodec.WriteEntry(w, 1001, new SyncState { position = new Vector3(100, 0, 0), rotation = Quaternion.Identity, scale = Vector3.One }, true, true, false);
                break;
            case Attempt.CloseRoom: RoomProtocol.SetRoomFlags(w, false, false); break;
            case Attempt.KickMaster: RoomProtocol.Kick(w, 1); break;
            case Attempt.LoadLevel: RoomProtocol.LoadLevel(w, "Track"); break;
            // The room's L is 0, so a 5 that was accepted would show in budi's copy of the
            // properties.
            case Attempt.SetProperties: RoomProtocol.SetRoomProperties(w, new Dictionary<string, object> { ["L"] = 5 }); break;
            case Attempt.TakeOver: RoomProtocol.ViewOp(w, RoomOp.TakeOver, 0, 1001); break;
            case Attempt.SpeakAsAnother:
                // The sender's actor number is not in the request at all: the server stamps it.
                w.Reset(); w.Byte((byte)RoomOp.Rpc); RoomProtocol.RpcBody(w, 0, 1001, "execChatSound", new object[] { "hi", "ana", 0 });
                break;
        }
        raw.Send(attempt == Attempt.SyncAnothersObject ? Delivery.Sequenced : Delivery.Reliable);
        // The expected outcome is mostly that nothing changes, which cannot be waited for, so the
        // request and its possible effects get ten frames to travel.
        f.Frames(10);
        raw.Poll();

        Assert.False(raw.closed, "a refused request is not a malformed one");
        Assert.True(a.Client.isMasterClient && a.Client.inRoom && b.Client.inRoom, attempt.ToString());
        Assert.Equal("Lobby", b.Game.Scenes.activeScene);
        Assert.True(b.Client.currentRoom!.isOpen && a.Client.currentRoom!.isOpen);
        Assert.Equal(0, b.Client.currentRoom.customProperties["L"]);
        Assert.Null(b.Client.GetView(1005));
        var copy = b.Client.GetView(1001);
        Assert.NotNull(copy);
        Assert.Equal(1, copy!.ownerActorNr);
        Assert.True(copy.transform.position.X < 1, "nobody but the owner moves it");
        // The arguments reach budi as sent, with ana's name in them, but "from 3" is the number
        // the server stamped. The sync case is left out of the check for a refusal.
        if (attempt == Attempt.SpeakAsAnother) Assert.Equal(new[] { "chat hi ana 0 from 3" }, copy.GetComponent<RacerProbe>()!.calls);
        else if (attempt != Attempt.SyncAnothersObject) Assert.True(raw.Received(RoomEvent.Denied), attempt + " is answered with a refusal");
    }

    /// <summary>
    /// The raw peers take actor numbers 2 to 1101 one after another, so budi becomes 1102: numbers
    /// are not used again. His player list must still hold only the two who are present.
    /// </summary>
    [Fact]
    public void A_room_that_saw_many_leavers_keeps_few_seats_and_still_admits_players()
    {
        using var f = new RoomFixture();
        var a = f.Creating("ana", "1234");
        // More comings and goings than a join answer could ever list.
        for (int i = 0; i < 1100; i++)
        {
            var raw = new RawPeer(f.Server).Join(f, "1234");
            raw.Disconnect();
        }
        var b = f.Joining("budi", "1234");
        Assert.Equal(new[] { 1, 1102 }, b.Client.playerList.Select(p => p.actorNumber));
        Assert.Equal(2, a.Client.playerList.Count);
    }

    /// <summary>
    /// Any peer may send addRealLap on any view, so only the number of messages can get this one
    /// dropped. Each relayed message adds a lap on budi's copy, which makes laps a count of what
    /// the server let through.
    /// </summary>
    [Fact]
    public void A_flooding_peer_is_cut_off_while_the_room_plays_on()
    {
        using var f = new RoomFixture();
        var a = f.Creating("ana", "1234");
        var b = f.Joining("budi", "1234");
        var racer = a.Client.Instantiate("Racer", Vector3.Zero, Quaternion.Identity, new object[] { 0, "ana", 0 })!.GetComponent<RacerProbe>()!;
        var raw = new RawPeer(f.Server).Join(f, "1234");
        for (int i = 0; i < 1000; i++)
        {
            // RpcBody writes no op code, so Reset clears the last packet and the code is put in
            // front by hand.
            raw.w.Reset(); raw.w.Byte((byte)RoomOp.Rpc); RoomProtocol.RpcBody(raw.w, 0, 1001, "addRealLap", Array.Empty<object>());
            raw.Send();
        }
        f.Until(() => { raw.Poll(); return raw.closed; }, "the flooder is dropped");
        Assert.Equal("sending too many messages", raw.reason);
        // Lets the last relayed messages arrive. Otherwise laps could still grow after it is read
        // into before, and the wait for exactly one more could miss its value.
        f.Frames(5);
        // What got through before the cut stays within the burst the server allows.
        Assert.InRange(b.RacerOf(1001)!.laps, 1, (int)f.Server.Options.messageBurst);
        int before = b.RacerOf(1001)!.laps;
        racer.view.RPC("addRealLap");
        f.Until(() => b.RacerOf(1001)!.laps == before + 1, "ana's messages still reach budi");
    }

    /// <summary>
    /// Sends 3000 random, cut or altered packets, with a new raw peer whenever the last one was
    /// dropped. ana and budi share the server throughout, and afterwards both must still be in
    /// their room, with movement and messages passing between them.
    /// </summary>
    [Fact]
    public void Fuzzed_packets_never_stop_the_server_from_serving_a_room()
    {
        using var f = new RoomFixture();
        var a = f.Creating("ana", "1234");
        var b = f.Joining("budi", "1234");
        var racer = a.Client.Instantiate("Racer", Vector3.Zero, Quaternion.Identity, new object[] { 0, "ana", 0 })!;
        f.Until(() => b.Client.GetView(1001) != null, "budi has ana's racer");

        // Valid packets of every family, to mutate.
        var w = new WireWriter();
        var seeds = new List<byte[]>();
        RoomProtocol.CreateRoom(w, "fz", RoomFixture.SixPlayers); seeds.Add(w.ToArray());
        // Must stay second in the list: the greeting below sends seeds[1] unchanged to enter ana's
        // room.
        RoomProtocol.JoinRoom(w, "1234"); seeds.Add(w.ToArray());
        RoomProtocol.JoinRandom(w, RoomFixture.GameProps, 6); seeds.Add(w.ToArray());
        // 3001 belongs to actor 3, the number of the first raw peer to join. For those who join
        // later, the same packet names somebody else's range.
        RoomProtocol.Spawn(w, 0, 3001, "Racer", Vector3.One, Quaternion.Identity, new object[] { 1, "x", 0 }); seeds.Add(w.ToArray());
        w.Reset(); w.Byte((byte)RoomOp.Rpc); RoomProtocol.RpcBody(w, 0, 1001, "execTenggor", new object[] { 1, 2f, 3f, 4f }); seeds.Add(w.ToArray());
        RoomProtocol.SyncHeader(w, 0, 5, 1); SyncCodec.WriteEntry(w, 3001, new SyncState { scale = Vector3.One, rotation = Quaternion.Identity }, true, true, true); seeds.Add(w.ToArray());
        RoomProtocol.SetRoomFlags(w, true, false); seeds.Add(w.ToArray());
        RoomProtocol.SetRoomProperties(w, RoomFixture.GameProps); seeds.Add(w.ToArray());
        RoomProtocol.LeaveRoom(w, true); seeds.Add(w.ToArray());
        RoomProtocol.ViewOp(w, RoomOp.Destroy, 0, 3001); seeds.Add(w.ToArray());

        // A fixed seed draws the same sequence on each run, so a failure can be repeated.
        var rng = new Random(20240611);
        RawPeer? raw = null;
        int connections = 0;
        for (int i = 0; i < 3000; i++)
        {
            // closed changes only through Poll, so a peer dropped between two polls goes on
            // sending until the next one.
            if (raw == null || raw.closed)
            {
                raw = new RawPeer(f.Server);
                connections++;
                raw.Poll();
                // Half of the fuzzers greet properly first, so the mutations reach the room handlers too.
                if (rng.Next(2) == 0) { RoomProtocol.Hello(raw.w, "0.1", "asia", "fz", "fz"); raw.Send(); raw.Send(seeds[1]); }
            }
            // One packet in four is random, with 0 to 1399 bytes, one in four is cut short, and
            // half are mutated, since the last arm takes both 2 and 3.
            byte[] packet = rng.Next(4) switch
            {
                0 => RandomBytes(rng, rng.Next(0, 1400)),
                1 => Truncated(rng, seeds[rng.Next(seeds.Count)]),
                _ => Mutated(rng, seeds[rng.Next(seeds.Count)]),
            };
            raw.Send(packet, rng.Next(3) == 0 ? Delivery.Sequenced : Delivery.Reliable);
            if (i % 20 == 0)
            {
                // Happens in 150 of the 3000 rounds, 75 units in all, so the copy cannot match the
                // final position without having received sync during or after the fuzzing.
                racer.transform.position += new Vector3(0, 0, 0.5f);
                f.Frame();
                raw.Poll();
            }
        }
        f.Frames(20);
        Assert.True(connections > 10, "fuzzing dropped peers along the way");
        Assert.True(a.Client.inRoom && b.Client.inRoom && a.Client.isMasterClient);
        Assert.Equal(1, b.Client.GetView(1001)!.ownerActorNr);
        // The room is still served: budi's copy follows ana's racer.
        float target = racer.transform.position.Z;
        f.Until(() => MathF.Abs(b.Client.GetView(1001)!.transform.position.Z - target) < 0.01f, "the copy follows after the fuzzing");
        racer.GetComponent<NetworkView>()!.RPC("addRealLap");
        f.Until(() => b.RacerOf(1001)!.laps >= 1, "room messages still flow");
    }

    private static byte[] RandomBytes(Random rng, int n) { var b = new byte[n]; rng.NextBytes(b); return b; }

    /// <summary>
    /// Next excludes its upper bound, so at least the last byte is lost: a seed of 10 bytes gives 0
    /// to 9, and the result may be empty.
    /// </summary>
    private static byte[] Truncated(Random rng, byte[] seed) => seed[..rng.Next(0, seed.Length)];

    /// <summary>
    /// Applies one to three edits to a copy, so the shared seed stays valid for later rounds. An
    /// edit flips a bit, inserts a byte or overwrites one, and several may hit the same place.
    /// </summary>
    private static byte[] Mutated(Random rng, byte[] seed)
    {
        var b = seed.ToList();
        int edits = rng.Next(1, 4);
        for (int e = 0; e < edits; e++)
        {
            switch (rng.Next(3))
            {
                // With an empty list the guard fails and the default branch runs, which does
                // nothing below two bytes.
                case 0 when b.Count > 0: b[rng.Next(b.Count)] ^= (byte)(1 << rng.Next(8)); break;
                case 1: b.Insert(rng.Next(b.Count + 1), (byte)rng.Next(256)); break;
                // Starts at index 1 to keep the op code in byte 0, so the damage lands in the
                // fields behind it.
                default: if (b.Count > 1) b[rng.Next(1, b.Count)] = (byte)rng.Next(256); break;
            }
        }
        return b.ToArray();
    }
}
