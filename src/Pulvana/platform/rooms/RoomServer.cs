using System.Security.Cryptography;
using System.Diagnostics;
using System.Numerics;

namespace Pulvana.Platform.Rooms;

/// <summary>
/// The realtime room service: room directory and lobby, random join by properties, capacity, open and visible flags,
/// master peer and hand-over, players, kick and rejoin, networked objects (spawn with creation data, ownership,
/// removal, buffered for late joiners), room messages, object synchronisation and level load for the whole room.
/// The server decides who may do what and stamps every relayed packet with the sender's actor number; a packet that
/// does not decode drops its peer and nobody else. Transports feed it bytes; it is safe to call from several threads.
/// </summary>
public sealed partial class RoomServer
{
    private readonly object _gate = new();
    private readonly Dictionary<int, ServerPeer> _peers = new();
    private readonly Dictionary<string, ServerRoom> _rooms = new(StringComparer.Ordinal);
    private readonly List<ServerRoom> _roomOrder = new();
    private readonly WireWriter _w = new(1024);
    private readonly WireWriter _relay = new(1024);
    private readonly Func<double> _clock;
    private int _nextSession = 1;
    private long _roomsMade;

    public RoomServer(RoomServerOptions? options = null)
    {
        Options = options ?? new RoomServerOptions();
        if (Options.clock != null) _clock = Options.clock;
        else
        {
            var sw = Stopwatch.StartNew();
            _clock = () => sw.Elapsed.TotalSeconds;
        }
    }

    public RoomServerOptions Options { get; }
    public RoomServerStats Stats { get; } = new();

    /// <summary>Seconds on the server's clock.</summary>
    public double Now => _clock();

    public int RoomCount { get { lock (_gate) return _rooms.Count; } }
    public int PeerCount { get { lock (_gate) return _peers.Count; } }

    /// <summary>Names of the rooms, oldest first (diagnostics and tests).</summary>
    public IReadOnlyList<string> RoomNames { get { lock (_gate) return _roomOrder.Select(r => r.name).ToList(); } }

    /// <summary>A new connection; the transport passes the returned session with every packet.</summary>
    public int OpenSession(IRoomLink link)
    {
        lock (_gate)
        {
            int s = _nextSession++;
            var peer = new ServerPeer(s, link);
            _peers[s] = peer;
            if (_peers.Count > Options.maxPeers) Drop(peer, "the room server is full");
            return s;
        }
    }

    /// <summary>The transport lost the connection (or the client left): the player may rejoin its room later.</summary>
    public void SessionClosed(int session)
    {
        lock (_gate)
        {
            if (!_peers.Remove(session, out var peer)) return;
            peer.closed = true;
            if (peer.room != null) LeaveRoom(peer, inactive: true);
        }
    }

    /// <summary>One packet from a peer. Anything malformed, oversized or out of order drops that peer.</summary>
    public void Receive(int session, ReadOnlySpan<byte> data, Delivery delivery)
    {
        lock (_gate)
        {
            if (!_peers.TryGetValue(session, out var peer) || peer.closed) return;
            Stats.messagesIn++;
            Stats.bytesIn += data.Length;
            if (data.Length == 0 || data.Length > RoomLimits.MaxPacketBytes)
            {
                Drop(peer, $"packet of {data.Length} bytes refused");
                return;
            }
            try { Handle(peer, data, delivery); }
            catch (WireFormatException e) { Drop(peer, "malformed message: " + e.Message); }
            // Under load the receiving thread is the busiest one: it lets due batches out on its way.
            FlushDue(all: false);
        }
    }

    private void Handle(ServerPeer peer, ReadOnlySpan<byte> data, Delivery delivery)
    {
        var op = (RoomOp)data[0];
        var r = new WireReader(data[1..]);
        if (!peer.welcomed)
        {
            if (op != RoomOp.Hello) throw new WireFormatException($"{op} before the greeting");
            Hello(peer, ref r);
            return;
        }
        double now = Now;
        if (op == RoomOp.Sync)
        {
            if (!peer.syncs.Take(now, Options.syncRate, Options.syncBurst)) { Throttled(peer, now); return; }
            Sync(peer, data, ref r);
            return;
        }
        if (delivery != Delivery.Reliable) throw new WireFormatException($"{op} must be sent reliably");
        if (!peer.messages.Take(now, Options.messageRate, Options.messageBurst)) { Throttled(peer, now); return; }
        switch (op)
        {
            case RoomOp.JoinLobby: r.End(); Send(peer, Event(RoomEvent.LobbyJoined)); break;
            case RoomOp.CreateRoom: CreateRoom(peer, ref r); break;
            case RoomOp.JoinRoom: { string name = r.String(RoomLimits.MaxNameBytes); r.End(); JoinRoom(peer, name); break; }
            case RoomOp.RejoinRoom: Rejoin(peer, ref r); break;
            case RoomOp.JoinRandom: JoinRandom(peer, ref r); break;
            case RoomOp.LeaveRoom:
                {
                    bool inactive = r.Bool(); r.End();
                    if (peer.room != null) { LeaveRoom(peer, inactive); Send(peer, Event(RoomEvent.LeftRoom)); }
                    break;
                }
            case RoomOp.SetNick: SetNick(peer, ref r); break;
            case RoomOp.SetRoomProperties: SetRoomProperties(peer, ref r); break;
            case RoomOp.SetRoomFlags: SetRoomFlags(peer, ref r); break;
            case RoomOp.Kick: Kick(peer, ref r); break;
            case RoomOp.Spawn: Spawn(peer, ref r); break;
            case RoomOp.Destroy: DestroyView(peer, ref r); break;
            case RoomOp.DestroyPlayerObjects: DestroyPlayerObjects(peer, ref r); break;
            case RoomOp.TakeOver: TakeOver(peer, ref r); break;
            case RoomOp.LoadLevel: LoadLevel(peer, ref r); break;
            case RoomOp.Rpc: Rpc(peer, ref r); break;
            default: throw new WireFormatException($"unknown request {(byte)op}");
        }
    }

    private void Throttled(ServerPeer peer, double now)
    {
        Stats.dropped++;
        if (now - peer.droppedWindowStart >= 1) { peer.droppedWindowStart = now; peer.droppedThisSecond = 0; }
        // A peer that keeps flooding after its burst is gone is not a lagging game: close it.
        if (++peer.droppedThisSecond > Options.messageRate) Drop(peer, "sending too many messages");
    }

    private void Hello(ServerPeer peer, ref WireReader r)
    {
        string version = r.String(RoomLimits.MaxNameBytes);
        string region = r.String(RoomLimits.MaxNameBytes);
        string userId = r.String(RoomLimits.MaxNameBytes);
        string nick = r.String(RoomLimits.MaxNameBytes);
        r.End();
        if (version != Options.gameVersion)
        {
            Drop(peer, $"game version \"{version}\" is not served here; this room server runs version \"{Options.gameVersion}\"", malformed: false);
            return;
        }
        if (!Options.regions.Contains(region))
        {
            Drop(peer, $"region \"{region}\" is not served here; regions: {string.Join(", ", Options.regions)}", malformed: false);
            return;
        }
        peer.welcomed = true;
        peer.userId = userId;
        peer.nick = nick;
        _w.Reset(); _w.Byte((byte)RoomEvent.Welcome); _w.String(Options.gameVersion, RoomLimits.MaxNameBytes); _w.String(region, RoomLimits.MaxNameBytes);
        // The server's clock, so every client can put its sync on the same 20 Hz beat.
        _w.UInt((uint)(Now * 1000));
        Send(peer, _w);
    }

    /// <summary>Tells the peer why, then closes its connection; it leaves its room for good.</summary>
    private void Drop(ServerPeer peer, string reason, bool malformed = true)
    {
        if (peer.closed) return;
        if (malformed) Stats.peersDropped++;
        Options.log?.Invoke($"closing {peer.link.Address}: {reason}");
        if (peer.room != null) LeaveRoom(peer, inactive: false);
        _w.Reset(); _w.Byte((byte)RoomEvent.Refused); _w.String(Truncate(reason), RoomLimits.MaxTextBytes);
        Send(peer, _w);
        peer.closed = true;
        _peers.Remove(peer.session);
        peer.link.Close(reason);
    }

    private static string Truncate(string s) => s.Length > 200 ? s[..200] : s;

    private WireWriter Event(RoomEvent e) { _w.Reset(); _w.Byte((byte)e); return _w; }

    private void Send(ServerPeer peer, WireWriter w, Delivery d = Delivery.Reliable)
    {
        if (peer.closed) return;
        Stats.messagesOut++;
        Stats.bytesOut += w.Length;
        peer.link.Send(w.Span, d);
    }

    private void SendToRoom(ServerRoom room, WireWriter w, ServerPeer? except, Delivery d = Delivery.Reliable)
    {
        foreach (var slot in room.slots.Values)
            if (slot.peer != null && slot.peer != except) Send(slot.peer, w, d);
    }

    private void Denied(ServerPeer peer, RoomOp op, string why)
    {
        _w.Reset(); _w.Byte((byte)RoomEvent.Denied); _w.Byte((byte)op); _w.String(why, RoomLimits.MaxTextBytes);
        Send(peer, _w);
    }

    private void Failed(ServerPeer peer, RoomRequest req, short code, string message)
    {
        _w.Reset(); _w.Byte((byte)RoomEvent.OpFailed); _w.Byte((byte)req); _w.VarInt(code); _w.String(message, RoomLimits.MaxTextBytes);
        Send(peer, _w);
    }

    // ---- lobby and rooms ----

    private void CreateRoom(ServerPeer peer, ref WireReader r)
    {
        string name = r.String(RoomLimits.MaxNameBytes);
        int max = r.Byte();
        bool open = r.Bool(), visible = r.Bool(), cleanup = r.Bool();
        var props = RoomValues.ReadProperties(ref r);
        var lobbyNames = RoomValues.ReadNames(ref r);
        r.End();
        if (peer.room != null) { Failed(peer, RoomRequest.Create, RoomErrorCode.AlreadyInRoom, "Already in a room"); return; }
        if (!RoomProtocol.IsValidName(name)) { Failed(peer, RoomRequest.Create, RoomErrorCode.InvalidRequest, "Room name is not valid"); return; }
        if (_rooms.ContainsKey(name)) { Failed(peer, RoomRequest.Create, RoomErrorCode.NameTaken, "A room of that name already exists"); return; }
        if (_rooms.Count >= Options.maxRooms) { Failed(peer, RoomRequest.Create, RoomErrorCode.InvalidRequest, "The room server holds no more rooms"); return; }
        var room = new ServerRoom(name)
        {
            maxPlayers = max == 0 || max > RoomLimits.MaxPlayersPerRoom ? RoomLimits.MaxPlayersPerRoom : max,
            open = open, visible = visible, cleanupOnLeave = cleanup, props = props, lobbyNames = lobbyNames,
            beatPhaseMs = (int)(_roomsMade++ * 17 % (1000 / 20)),
        };
        _rooms[name] = room;
        _roomOrder.Add(room);
        Enter(peer, room, null);
    }

    private void JoinRoom(ServerPeer peer, string name)
    {
        if (peer.room != null) { Failed(peer, RoomRequest.Join, RoomErrorCode.AlreadyInRoom, "Already in a room"); return; }
        if (!_rooms.TryGetValue(name, out var room)) { Failed(peer, RoomRequest.Join, RoomErrorCode.RoomNotFound, "Room does not exist"); return; }
        if (!room.open) { Failed(peer, RoomRequest.Join, RoomErrorCode.RoomClosed, "Room is closed"); return; }
        if (room.activeCount >= room.maxPlayers) { Failed(peer, RoomRequest.Join, RoomErrorCode.RoomFull, "Room is full"); return; }
        Enter(peer, room, null);
    }

    private void Rejoin(ServerPeer peer, ref WireReader r)
    {
        string name = r.String(RoomLimits.MaxNameBytes);
        var ticket = r.Rest.Length == RoomLimits.TicketBytes ? r.Rest.ToArray() : throw new WireFormatException("bad rejoin ticket");
        if (peer.room != null) { Failed(peer, RoomRequest.Rejoin, RoomErrorCode.AlreadyInRoom, "Already in a room"); return; }
        if (!_rooms.TryGetValue(name, out var room)) { Failed(peer, RoomRequest.Rejoin, RoomErrorCode.RoomNotFound, "Room does not exist"); return; }
        // The ticket, not the claimed user name, proves the seat was this client's.
        var slot = room.slots.Values.FirstOrDefault(s => !s.active && CryptographicOperations.FixedTimeEquals(s.ticket, ticket));
        if (slot == null) { Failed(peer, RoomRequest.Rejoin, RoomErrorCode.RejoinRefused, "No seat to rejoin in that room"); return; }
        if (room.activeCount >= room.maxPlayers) { Failed(peer, RoomRequest.Rejoin, RoomErrorCode.RoomFull, "Room is full"); return; }
        Enter(peer, room, slot);
    }

    private void JoinRandom(ServerPeer peer, ref WireReader r)
    {
        int max = r.Byte();
        var expected = RoomValues.ReadProperties(ref r);
        r.End();
        if (peer.room != null) { Failed(peer, RoomRequest.JoinRandom, RoomErrorCode.AlreadyInRoom, "Already in a room"); return; }
        foreach (var room in _roomOrder)
        {
            if (!room.open || !room.visible || room.activeCount >= room.maxPlayers) continue;
            if (max != 0 && room.maxPlayers != max) continue;
            bool match = true;
            foreach (var (k, v) in expected)
            {
                // Only properties the room lists for the lobby can be matched on, as with any lobby.
                if (Array.IndexOf(room.lobbyNames, k) < 0 || !room.props.TryGetValue(k, out var have) || !RoomValues.SameValue(have, v)) { match = false; break; }
            }
            if (!match) continue;
            Enter(peer, room, null);
            return;
        }
        Failed(peer, RoomRequest.JoinRandom, RoomErrorCode.NoMatchFound, "No open room matches");
    }

    private void Enter(ServerPeer peer, ServerRoom room, ServerSlot? rejoining)
    {
        var slot = rejoining;
        if (slot == null)
        {
            if (room.nextActor >= RoomLimits.MaxActorNumber) { Failed(peer, RoomRequest.Join, RoomErrorCode.RoomFull, "Room is full"); return; }
            slot = new ServerSlot { actor = room.nextActor++, ticket = SecureRandom.GetBytes(RoomLimits.TicketBytes) };
            room.slots[slot.actor] = slot;
        }
        slot.peer = peer;
        slot.nick = peer.nick;
        peer.room = room;
        peer.actor = slot.actor;
        if (room.master == 0 || !room.IsActive(room.master)) room.master = slot.actor;

        var w = Event(RoomEvent.JoinedRoom);
        w.String(room.name, RoomLimits.MaxNameBytes);
        w.Byte((byte)room.maxPlayers); w.Bool(room.open); w.Bool(room.visible); w.Bool(room.cleanupOnLeave);
        RoomValues.WriteProperties(w, room.props);
        RoomValues.WriteNames(w, room.lobbyNames);
        w.VarInt(slot.actor); w.VarInt(room.master);
        w.VarUInt((uint)room.activeCount);
        foreach (var s in room.slots.Values)
            if (s.active) { w.VarInt(s.actor); w.String(s.nick, RoomLimits.MaxNameBytes); w.Bool(true); }
        w.String(room.level, RoomLimits.MaxNameBytes);
        w.VarInt(room.generation);
        w.UShort((ushort)room.beatPhaseMs);
        w.Bytes(slot.ticket);
        Send(peer, w);
        foreach (var v in room.viewOrder) { WriteSpawned(room, v); Send(peer, _w); }

        var joined = Event(RoomEvent.PlayerJoined);
        joined.VarInt(slot.actor); joined.String(slot.nick, RoomLimits.MaxNameBytes);
        SendToRoom(room, joined, peer);
    }

    private void LeaveRoom(ServerPeer peer, bool inactive)
    {
        var room = peer.room!;
        int actor = peer.actor;
        peer.room = null;
        peer.actor = 0;
        if (!room.slots.TryGetValue(actor, out var slot)) return;
        slot.peer = null;
        if (!inactive) room.slots.Remove(actor);
        // Seats kept for a rejoin are bounded: the oldest goes once a room has seen many leavers.
        var waiting = room.slots.Values.Where(x => !x.active).ToList();
        for (int i = 0; i < waiting.Count - RoomLimits.MaxPlayersPerRoom; i++) room.slots.Remove(waiting[i].actor);
        if (room.activeCount == 0)
        {
            _rooms.Remove(room.name);
            _roomOrder.Remove(room);
            return;
        }
        if (room.cleanupOnLeave) RemoveObjectsOf(room, actor, except: null);
        var left = Event(RoomEvent.PlayerLeft);
        left.VarInt(actor); left.Bool(inactive);
        SendToRoom(room, left, null);
        if (room.master == actor)
        {
            // The oldest player still here takes over, so every peer agrees without a vote.
            room.master = room.slots.Values.First(s => s.active).actor;
            var m = Event(RoomEvent.MasterChanged);
            m.VarInt(room.master);
            SendToRoom(room, m, null);
        }
    }

    private void SetNick(ServerPeer peer, ref WireReader r)
    {
        string nick = r.String(RoomLimits.MaxNameBytes);
        r.End();
        peer.nick = nick;
        var room = peer.room;
        if (room == null || !room.slots.TryGetValue(peer.actor, out var slot)) return;
        slot.nick = nick;
        var w = Event(RoomEvent.NickChanged);
        w.VarInt(peer.actor); w.String(nick, RoomLimits.MaxNameBytes);
        SendToRoom(room, w, null);
    }

    private bool RequireMaster(ServerPeer peer, RoomOp op, out ServerRoom room)
    {
        room = peer.room!;
        if (peer.room == null) { Denied(peer, op, "not in a room"); return false; }
        if (room.master != peer.actor) { Denied(peer, op, "only the room's master may do that"); return false; }
        return true;
    }

    private void SetRoomProperties(ServerPeer peer, ref WireReader r)
    {
        var props = RoomValues.ReadProperties(ref r);
        r.End();
        if (!RequireMaster(peer, RoomOp.SetRoomProperties, out var room)) return;
        foreach (var (k, v) in props)
        {
            if (!room.props.ContainsKey(k) && room.props.Count >= RoomLimits.MaxProperties) { Denied(peer, RoomOp.SetRoomProperties, "too many properties"); return; }
            room.props[k] = v;
        }
        var w = Event(RoomEvent.RoomPropertiesChanged);
        RoomValues.WriteProperties(w, props);
        SendToRoom(room, w, null);
    }

    private void SetRoomFlags(ServerPeer peer, ref WireReader r)
    {
        byte mask = r.Byte();
        if (mask > 3) throw new WireFormatException("bad room flags");
        bool? open = (mask & 1) != 0 ? r.Bool() : null;
        bool? visible = (mask & 2) != 0 ? r.Bool() : null;
        r.End();
        if (!RequireMaster(peer, RoomOp.SetRoomFlags, out var room)) return;
        if (open.HasValue) room.open = open.Value;
        if (visible.HasValue) room.visible = visible.Value;
        var w = Event(RoomEvent.RoomFlagsChanged);
        w.Bool(room.open); w.Bool(room.visible);
        SendToRoom(room, w, null);
    }

    private void Kick(ServerPeer peer, ref WireReader r)
    {
        int target = r.VarInt();
        r.End();
        if (!RequireMaster(peer, RoomOp.Kick, out var room)) return;
        if (target == peer.actor || !room.slots.TryGetValue(target, out var slot) || slot.peer == null)
        {
            Denied(peer, RoomOp.Kick, $"no other player {target} in the room");
            return;
        }
        Drop(slot.peer, "kicked by the room's master", malformed: false);
    }
}
