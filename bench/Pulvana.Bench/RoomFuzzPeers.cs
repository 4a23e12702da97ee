using System.Net;
using System.Net.Sockets;
using System.Numerics;
using LiteNetLib;
using Pulvana.Platform;
using Pulvana.Platform.Looks;
using Pulvana.Platform.Rooms;

namespace Pulvana.Bench;

/// <summary>The two real players of the fuzz: a small lobby and track, and a racer stand-in that counts what reaches it.</summary>
internal static class BenchRoom
{
    public const string Name = "fuzz-room";
    public static readonly Dictionary<string, object> GameProps = new() { ["L"] = 0, ["D"] = false };
    /// <summary>As the game's rooms: six seats, listed in the lobby, a leaver's objects left for the master.</summary>
    public static readonly RoomOptions Options = new() { maxPlayers = 6, cleanupOnLeave = false, customProperties = GameProps, lobbyProperties = new[] { "L", "D" } };

    public static void Register(Game g)
    {
        g.Scenes.Register("Lobby", game => new GameObject(game, "Networking"));
        g.Scenes.Register("Track", game => new GameObject(game, "Game"));
        g.Templates.Register("Racer", game =>
        {
            var o = new GameObject(game, "Racer") { tag = "Player" };
            o.AddComponent<NetworkView>().syncedBools = new[] { "jump" };
            o.AddComponent<Animator>();
            o.AddComponent<BenchRacer>();
            return o;
        });
    }
}

/// <summary>Counts the numbered pings of one sender and the gaps in their numbers.</summary>
internal sealed class BenchRacer : Component
{
    public int pingFrom;
    public int pings, lastSeq, gaps, foreign;

    protected internal override void Awake()
    {
        var view = GetComponent<NetworkView>()!;
        view.RegisterRpc<int>("ping", seq =>
        {
            if (RoomClient.Find(game)!.rpcSender != pingFrom) { foreign++; return; }
            pings++;
            if (lastSeq != 0 && seq != lastSeq + 1) gaps++;
            lastSeq = seq;
        });
        view.RegisterRpc("addRealLap", () => foreign++);
        view.RegisterRpc<string, string, int>("chat", (_, _, _) => foreign++);
    }
}

/// <summary>Totals of the fuzzing peers, summed over every thread.</summary>
internal sealed class FuzzTotals
{
    public long sent, valid, mutated, noise, oversized, longSync, beforeHello, raw;
    public long peers, connected, refusedAtConnect, closedByServer, joinedRooms, joinedPlayersRoom, fromPlayersRoom, sendFailures;

    public void Add(FuzzTotals o)
    {
        sent += o.sent; valid += o.valid; mutated += o.mutated; noise += o.noise; oversized += o.oversized; longSync += o.longSync;
        beforeHello += o.beforeHello; raw += o.raw; peers += o.peers; connected += o.connected; refusedAtConnect += o.refusedAtConnect;
        closedByServer += o.closedByServer; joinedRooms += o.joinedRooms; sendFailures += o.sendFailures;
        joinedPlayersRoom += o.joinedPlayersRoom; fromPlayersRoom += o.fromPlayersRoom;
    }

    public void Count(string kind)
    {
        switch (kind)
        {
            case "valid": valid++; break;
            case "mutated": mutated++; break;
            case "noise": noise++; break;
            case "oversized": oversized++; break;
            case "long sync": longSync++; break;
        }
    }
}

/// <summary>
/// One throwaway fuzzing connection: its own socket, greeted (or not), placed in a room, then a burst of packets at
/// its own pace (a few flood) until it has sent its share, the server closes it, or it has lived long enough.
/// </summary>
internal sealed class FuzzPeer
{
    private readonly EventBasedNetListener _listener = new();
    private readonly NetManager _net;
    private readonly RoomFuzzPackets _packets;
    private readonly FuzzTotals _totals;
    private readonly FuzzContext _ctx = new();
    private readonly string _who;
    private readonly double _bornAt, _interval;
    private readonly bool _noHello;
    private NetPeer? _peer;
    private int _budget;
    private double _nextAt;
    private bool _connected, _welcomed, _entered, _spawned;

    public bool done { get; private set; }

    public FuzzPeer(IPEndPoint target, RoomFuzzPackets packets, FuzzTotals totals, string who, double now)
    {
        _packets = packets;
        _totals = totals;
        _who = who;
        _bornAt = now;
        var rng = packets.Rng;
        _budget = rng.Next(4, 200);
        // Most send at a game's pace; one in twenty floods far past the server's rate limit.
        _interval = rng.Next(20) == 0 ? 0.0005 : 1.0 / rng.Next(20, 150);
        _noHello = rng.Next(12) == 0;
        _net = new NetManager(_listener) { AutoRecycle = true, IPv6Enabled = false, DisconnectTimeout = 3000, MaxConnectAttempts = 4, ReconnectDelay = 200 };
        _listener.PeerConnectedEvent += _ => { _connected = true; totals.connected++; };
        _listener.PeerDisconnectedEvent += (_, info) =>
        {
            if (info.Reason == DisconnectReason.ConnectionRejected) totals.refusedAtConnect++;
            else if (info.Reason == DisconnectReason.RemoteConnectionClose) totals.closedByServer++;
            done = true;
        };
        _listener.NetworkReceiveEvent += (_, reader, _, _) => Receive(reader.GetRemainingBytesSpan());
        totals.peers++;
        _net.StartInManualMode(IPAddress.Loopback, IPAddress.IPv6None, 0);
        // A few knock with the wrong key: the transport must turn them away before the room server hears of them.
        _peer = _net.Connect(target, rng.Next(50) == 0 ? "not-the-key" : RoomProtocol.ConnectKey);
        if (_peer == null) done = true;
    }

    public void Tick(double now, float dtMs)
    {
        _net.PollEvents();
        if (!done && now - _bornAt > 10) Stop();
        if (!done && _connected && now >= _nextAt)
        {
            _nextAt = now + _interval;
            Step();
        }
        if (_net.IsRunning) _net.ManualUpdate(dtMs);
    }

    private void Step()
    {
        if (!_welcomed && !_noHello) { Send(_packets.Hello(_who), Delivery.Reliable, "valid"); _welcomed = true; return; }
        if (_noHello && !_welcomed) { _welcomed = true; _totals.beforeHello++; }
        else if (!_entered) { _entered = true; Send(_packets.Entry(_who), Delivery.Reliable, "valid"); return; }
        else if (_ctx.inRoom && !_spawned) { _spawned = true; Send(_packets.OwnSpawn(_ctx), Delivery.Reliable, "valid"); return; }
        if (_budget-- <= 0) { Stop(); return; }
        var (data, kind) = _packets.Next(_ctx);
        bool sync = data.Length > 0 && data[0] == (byte)RoomOp.Sync;
        // Sync goes unreliable as the game sends it; now and then any packet takes the other delivery.
        var delivery = sync ^ (_packets.Rng.Next(20) == 0) ? Delivery.Sequenced : Delivery.Reliable;
        Send(data, delivery, kind);
    }

    private void Send(byte[] data, Delivery delivery, string kind)
    {
        if (_peer == null) return;
        if (delivery == Delivery.Sequenced && data.Length > _peer.GetMaxSinglePacketSize(DeliveryMethod.Sequenced)) delivery = Delivery.Reliable;
        try
        {
            _peer.Send(data, 0, delivery == Delivery.Sequenced ? DeliveryMethod.Sequenced : DeliveryMethod.ReliableOrdered);
            _totals.sent++;
            _totals.Count(kind);
            if (_ctx.inRoom && _ctx.room == BenchRoom.Name) _totals.fromPlayersRoom++;
        }
        catch (Exception) { _totals.sendFailures++; }
    }

    private void Receive(ReadOnlySpan<byte> data)
    {
        if (data.Length == 0) return;
        try
        {
            var r = new WireReader(data[1..]);
            switch ((RoomEvent)data[0])
            {
                case RoomEvent.JoinedRoom:
                    {
                        _ctx.room = r.String(RoomLimits.MaxNameBytes); r.Byte(); r.Bool(); r.Bool(); r.Bool();
                        RoomValues.ReadProperties(ref r); RoomValues.ReadNames(ref r);
                        _ctx.actor = r.VarInt(); r.VarInt();
                        int players = r.Count(RoomLimits.MaxPlayersPerRoom * 64);
                        for (int i = 0; i < players; i++) { r.VarInt(); r.String(RoomLimits.MaxNameBytes); r.Bool(); }
                        r.String(RoomLimits.MaxNameBytes);
                        _ctx.generation = r.VarInt();
                        r.UShort();
                        _ctx.ticket = r.Rest.ToArray();
                        _ctx.inRoom = true;
                        _totals.joinedRooms++;
                        if (_ctx.room == BenchRoom.Name) _totals.joinedPlayersRoom++;
                        break;
                    }
                case RoomEvent.LevelLoaded:
                    r.String(RoomLimits.MaxNameBytes);
                    _ctx.generation = r.VarInt();
                    _ctx.views.Clear();
                    break;
                case RoomEvent.LeftRoom:
                    _ctx.inRoom = false;
                    break;
            }
        }
        catch (WireFormatException) { }
    }

    public void Stop()
    {
        done = true;
        if (_net.IsRunning) _net.Stop();
    }
}

/// <summary>Datagrams that never went through a handshake, each batch from a fresh socket: noise the transport must shrug off.</summary>
internal static class RawNoise
{
    public static void Send(IPEndPoint target, Random rng, int count, FuzzTotals totals, CancellationToken stop)
    {
        var buffer = new byte[1500];
        int sent = 0;
        while (sent < count && !stop.IsCancellationRequested)
        {
            using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
            socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
            for (int i = 0; i < 50 && sent < count; i++, sent++)
            {
                int n = rng.Next(0, 1433);
                rng.NextBytes(buffer.AsSpan(0, n));
                // The transport's packet kinds are small numbers in the first byte: most noise claims to be one of them.
                if (n > 0 && rng.Next(4) != 0) buffer[0] = (byte)rng.Next(0, 24);
                try { socket.SendTo(buffer.AsSpan(0, n), SocketFlags.None, target); totals.raw++; totals.sent++; }
                catch (SocketException) { totals.sendFailures++; }
            }
            Thread.Sleep(1);
        }
    }
}
