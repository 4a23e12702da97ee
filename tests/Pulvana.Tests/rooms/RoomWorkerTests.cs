/*
 * Drives a room server with several worker threads, using raw UDP peers for packet bursts and full
 * clients where game state matters. Raw peers keep the packets they receive, and the helpers
 * recognise an event by a packet's first byte. The tests send before any answer arrives, block one
 * room's lock while other rooms go on, and let many players compete for seats. Peers and clients
 * must be polled or given frames to see anything, so each step waits on a condition instead of
 * checking at once.
 */
using System.Diagnostics;
using System.Numerics;
using Pulvana.Platform.Rooms;

namespace Pulvana.Tests.Rooms;

/// <summary>Rooms spread over worker threads, over real UDP sockets: order per player, rooms independent, the directory whole.</summary>
public class RoomWorkerTests
{
    private static RoomServerOptions Workers(int n) => new() { workers = n };

    /// <summary>
    /// Writes each message into the peer's own writer and sends it before the next one is written,
    /// without waiting for an answer. Message order is therefore send order.
    /// </summary>
    private static void Burst(RawUdpPeer p, params Action<WireWriter>[] messages)
    {
        foreach (var m in messages) { m(p.w); p.Send(); }
    }

    /// <summary>
    /// Empty packets are skipped, as reading their first byte would throw.
    /// </summary>
    private static int Count(RawUdpPeer p, RoomEvent e) => p.got.Count(b => b.Length > 0 && b[0] == (byte)e);

    /// <summary>The actor number a JoinedRoom gives the joiner.</summary>
    private static int ActorOf(byte[] joined)
    {
        // Starts after the event byte and reads past the fields in wire order, as the actor number
        // can only be reached through them. The reader goes by ref so that the helpers move this
        // one on and not a copy.
        var r = new WireReader(joined.AsSpan(1));
        r.String(RoomLimits.MaxNameBytes); r.Byte(); r.Bool(); r.Bool(); r.Bool();
        RoomValues.ReadProperties(ref r); RoomValues.ReadNames(ref r);
        return r.VarInt();
    }

    [Theory]
    [InlineData(1, 1, 6)]
    [InlineData(2, 1, 6)]
    [InlineData(4, 3, 8)]
    [InlineData(0, 3, 8)]   // no workers: each socket's receive thread handles its packets, rooms under their own locks
    public void A_burst_sent_before_any_answer_is_handled_in_order_though_the_player_moves_from_the_lobby_to_its_rooms_worker(int workers, int sockets, int rooms)
    {
        var server = new RoomServer(Workers(workers));
        var host = new UdpRoomHost(server, "127.0.0.1", 0, timeoutMs: 3000, sockets: sockets);
        using var started = workers == 0 ? host.StartOnReceiveThread() : host.Start();
        Assert.Equal(workers, server.WorkerCount);
        // Only Linux is expected to open more than one socket: a case asking for 3 gets 3 there
        // and 1 elsewhere.
        Assert.Equal(OperatingSystem.IsLinux() ? sockets : 1, host.SocketCount);
        var f = (Server: server, UdpPort: host.Port);
        // Creator i and joiner i share the address 127.0.6.(i + 1), so no address carries more
        // than two connections and one room.
        var creators = Enumerable.Range(0, rooms).Select(i => new RawUdpPeer(f.UdpPort, $"127.0.6.{i + 1}")).ToList();
        RawUdpPeer.Until(creators, () => creators.All(p => p.connected), "the creators connect");
        // Greeting, room, racer and a room message in one go: the last two are only valid once the room exists.
        for (int i = 0; i < rooms; i++)
            Burst(creators[i],
                w => RoomProtocol.Hello(w, "0.1", "asia", "c" + i, "c" + i),
                w => RoomProtocol.CreateRoom(w, "w" + i, RoomFixture.SixPlayers),
                w => RoomProtocol.Spawn(w, 0, 1001, "Racer", Vector3.Zero, Quaternion.Identity, new object[] { 0, "c" + i, 0 }),
                w => { w.Reset(); w.Byte((byte)RoomOp.Rpc); RoomProtocol.RpcBody(w, 0, 1001, "ping", new object[] { i }); });
        RawUdpPeer.Until(creators, () => creators.All(p => p.Received(RoomEvent.JoinedRoom)), "every creator is in its room");

        var joiners = Enumerable.Range(0, rooms).Select(i => new RawUdpPeer(f.UdpPort, $"127.0.6.{i + 1}")).ToList();
        RawUdpPeer.Until(joiners, () => joiners.All(p => p.connected), "the joiners connect");
        // The greeting and the join also go out together, so the join may arrive while the player
        // is still being let into the lobby.
        for (int i = 0; i < rooms; i++)
            Burst(joiners[i], w => RoomProtocol.Hello(w, "0.1", "asia", "j" + i, "j" + i), w => RoomProtocol.JoinRoom(w, "w" + i));
        var all = creators.Concat(joiners).ToList();
        RawUdpPeer.Until(all, () => joiners.All(p => Count(p, RoomEvent.Spawned) == 1) && creators.All(p => p.Received(RoomEvent.PlayerJoined)), "every joiner builds its creator's racer");

        Assert.All(all, p => Assert.False(p.closed, p.reason));
        // Counted from every socket's and worker's thread at once: each packet exactly once.
        RawUdpPeer.Until(all, () => f.Server.Stats.messagesIn >= 6 * rooms, "every packet is handled");
        // Each room accounts for 6 packets: hello, create, spawn and rpc from the creator, hello
        // and join from the joiner. Six rooms make 36 and eight make 48. The wait above accepts
        // more than that, so this line is what catches a packet counted twice.
        Assert.Equal(6L * rooms, f.Server.Stats.messagesIn);
        Assert.Equal(rooms, f.Server.RoomCount);
        // Rooms go to the worker with the fewest, so every worker has its share.
        var perWorker = f.Server.RoomsPerWorker;
        Assert.Equal(workers, perWorker.Count);
        // Six rooms on 2 workers make 3 each, and eight on 4 make 2 each. Without workers the list
        // is empty and Max would throw, hence the condition.
        if (workers > 0) Assert.True(perWorker.Max() - perWorker.Min() <= 1, string.Join(",", perWorker));
        foreach (var p in all) p.Dispose();
    }

    [Fact]
    public void A_room_whose_worker_is_stuck_holds_up_neither_the_rooms_of_other_workers_nor_the_lobby()
    {
        using var f = new RoomFixture(udp: true, options: Workers(2));
        var stuck = f.Creating("ana", "a1");
        var other = f.Creating("budi", "b1");
        var room = f.Server.FindRoom("a1")!;
        // The test means nothing if both rooms share a worker, since the stall in a1 would then
        // hold up b1 as well.
        Assert.NotSame(room.worker, f.Server.FindRoom("b1")!.worker);

        var release = new ManualResetEventSlim();
        var holding = new ManualResetEventSlim();
        // Another thread sits in room a1 as a long piece of work would; its worker blocks on the room's next packet.
        var holder = new Thread(() => { lock (room.gate) { holding.Set(); release.Wait(TimeSpan.FromSeconds(30)); } }) { IsBackground = true };
        holder.Start();
        // Waits until the lock is really taken. Otherwise the property change below could be
        // applied before the room is blocked.
        holding.Wait();
        try
        {
            // Nothing waits for this change here. It reaches a1's worker, which cannot apply it
            // while the lock is held.
            stuck.Client.SetRoomProperties(new Dictionary<string, object> { ["L"] = 3 });
            var joiner = f.Joining("cici", "b1");
            Assert.Equal(new[] { "budi", "cici" }, joiner.Client.playerList.Select(p => p.nickName));
            var racer = other.Client.Instantiate("Racer", Vector3.Zero, Quaternion.Identity, new object[] { 0, "budi", 0 })!;
            f.Until(() => joiner.Client.GetView(racer.GetComponent<NetworkView>()!.viewId) != null, "room b1 goes on");
            var late = f.Creating("dedi", "d1");
            Assert.True(late.Client.inRoom, "the lobby goes on");
            // The property still has its starting value after all the work in the other room and
            // the lobby, so the stall lasted throughout.
            Assert.Equal(0, room.props["L"]);
        }
        finally { release.Set(); holder.Join(); }
        // The finally block sets the event before joining, or the join would sit out the holder's
        // 30 seconds. After that the delayed change to 3 must still arrive.
        f.Until(() => room.props.TryGetValue("L", out var l) && (int)l == 3, "room a1 catches up once its lock is free");
    }

    [Fact]
    public void Players_joining_at_random_all_at_once_never_overfill_a_room_and_the_directory_empties_when_they_go()
    {
        const int players = 36, size = 6;
        using var f = new RoomFixture(udp: true, options: Workers(4));
        var peers = Enumerable.Range(0, players).Select(i => new RawUdpPeer(f.UdpPort, $"127.0.7.{i / 4 + 1}")).ToList();
        RawUdpPeer.Until(peers, () => peers.All(p => p.connected), "everybody connects");
        var options = RoomFixture.SixPlayers with { maxPlayers = size };
        for (int i = 0; i < players; i++)
            Burst(peers[i], w => RoomProtocol.Hello(w, "0.1", "asia", "p" + i, "p" + i), w => RoomProtocol.JoinRandom(w, null, size));
        // Holds peer index * 1000 + failure count, so each failure is answered once. Peer 5's
        // second failure is 5002, and later polls that still count two failures skip it.
        var handled = new HashSet<int>();
        var sw = Stopwatch.StartNew();
        // Whoever finds no room makes one, as quick play does; the others keep trying at random.
        while (peers.Any(p => !p.Received(RoomEvent.JoinedRoom)) && sw.Elapsed < TimeSpan.FromSeconds(20))
        {
            foreach (var p in peers) p.Poll();
            for (int i = 0; i < players; i++)
            {
                var p = peers[i];
                int failures = Count(p, RoomEvent.OpFailed);
                // Add comes last because it marks the failure as handled, which must happen only
                // when an answer follows.
                if (p.Received(RoomEvent.JoinedRoom) || failures == 0 || !handled.Add(i * 1000 + failures)) continue;
                // Odd failures lead to creating a room and even ones to another random join. The
                // first failed join thus makes a room, and if that fails too the peer looks again.
                if (failures % 2 == 1) Burst(p, w => RoomProtocol.CreateRoom(w, $"q{i}", options));
                else Burst(p, w => RoomProtocol.JoinRandom(w, null, size));
            }
            Thread.Sleep(5);
        }
        Assert.All(peers, p => Assert.True(p.Received(RoomEvent.JoinedRoom), "everybody gets a room"));
        var actors = peers.Select(p => ActorOf(p.got.First(b => b[0] == (byte)RoomEvent.JoinedRoom))).ToList();
        // Nobody has left yet, so actor number 7 would mean a room had let in a seventh player.
        Assert.All(actors, a => Assert.InRange(a, 1, size));
        Assert.Equal(players, actors.Count);
        // With 36 players and 6 seats there are at least 6 rooms, all full, and at most 36, with
        // one player each.
        Assert.InRange(f.Server.RoomCount, players / size, players);

        foreach (var p in peers) p.Dispose();
        // The server learns of the departures on its own threads, so its counts are polled for up
        // to 15 seconds before they are checked.
        var wall = Stopwatch.StartNew();
        while ((f.Server.RoomCount > 0 || f.Server.PeerCount > 0) && wall.Elapsed < TimeSpan.FromSeconds(15)) Thread.Sleep(20);
        Assert.Equal(0, f.Server.RoomCount);
        Assert.Equal(0, f.Server.PeerCount);
        Assert.Equal(0, f.Server.Stats.peersDropped);
    }
}
