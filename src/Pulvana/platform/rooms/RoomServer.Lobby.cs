using System.Security.Cryptography;

namespace Pulvana.Platform.Rooms;

// The lobby and the rooms: making, joining (by name, at random, back into a kept seat) and leaving rooms, and what the
// room's master may change. A player asking for a room is in none, so these run with no room's lock held and take
// the room's, then the lobby's inside it.
public sealed partial class RoomServer
{

    private void CreateRoom(ServerPeer peer, ref WireReader r, bool numbered)
    {
        string name = r.String(RoomLimits.MaxNameBytes);
        int max = r.Byte();
        bool open = r.Bool(), visible = r.Bool(), cleanup = r.Bool();
        var props = RoomValues.ReadProperties(ref r);
        var lobbyNames = RoomValues.ReadNames(ref r);
        int from = 0, to = 0;
        if (numbered)
        {
            from = r.VarInt(); to = r.VarInt();
            if (from < 0 || to <= from || to - from > RoomLimits.MaxNumberRange) throw new WireFormatException("bad room number range");
        }
        r.End();
        if (peer.room != null) { Failed(peer, RoomRequest.Create, RoomErrorCode.AlreadyInRoom, "Already in a room"); return; }
        // With a shared directory the name must be free on every server, not only here.
        if (!ClaimName(peer, ref name, numbered, from, to, max, open, visible, props, lobbyNames)) return;
        ServerRoom room;
        lock (_lobby)
        {
            if (numbered && (name.Length == 0 || _rooms.ContainsKey(name))) name = FreeNumber(name, from, to) ?? name;
            if (!RoomProtocol.IsValidName(name)) { Failed(peer, RoomRequest.Create, RoomErrorCode.InvalidRequest, "Room name is not valid"); return; }
            if (_rooms.ContainsKey(name)) { Failed(peer, RoomRequest.Create, RoomErrorCode.NameTaken, "A room of that name already exists"); return; }
            if (_rooms.Count >= Options.maxRooms) { Failed(peer, RoomRequest.Create, RoomErrorCode.InvalidRequest, "The room server holds no more rooms"); return; }
            // One address cannot sit on the room names everybody else would draw.
            if (peer.host != null && _roomsOf.GetValueOrDefault(peer.host) >= Options.maxRoomsPerAddress)
            {
                Interlocked.Increment(ref Stats.addressRefused);
                Failed(peer, RoomRequest.Create, RoomErrorCode.InvalidRequest, "Your address already holds as many rooms as it may");
                return;
            }
            if (peer.host != null) _roomsOf[peer.host] = _roomsOf.GetValueOrDefault(peer.host) + 1;
            room = new ServerRoom(name)
            {
                creatorHost = peer.host,
                maxPlayers = max == 0 || max > RoomLimits.MaxPlayersPerRoom ? RoomLimits.MaxPlayersPerRoom : max,
                open = open, visible = visible, cleanupOnLeave = cleanup, props = props, lobbyNames = lobbyNames,
                beatPhaseMs = (int)(_roomsMade++ * 17 % (1000 / 20)),
                worker = PlaceRoom(),
            };
            // Nobody else can see the room yet, so taking its lock under the lobby's cannot wait on anyone: the
            // creator is in it (and its master) before anybody can join.
            Monitor.Enter(room.gate);
            _rooms[name] = room;
            _roomOrder.Add(room);
        }
        try { Enter(peer, room, null); }
        finally { Monitor.Exit(room.gate); }
    }

    /// <summary>
    /// A free room number in [from, to): the asked one when it is a number in range and free, otherwise the next free
    /// one after it, wrapping round. Null when every number is taken.
    /// </summary>
    private string? FreeNumber(string asked, int from, int to, HashSet<string>? skip = null)
    {
        int span = to - from;
        int start = int.TryParse(asked, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int n) && n >= from && n < to ? n - from : 0;
        for (int i = 0; i < span; i++)
        {
            string name = (from + (start + i) % span).ToString(System.Globalization.CultureInfo.InvariantCulture);
            if (!_rooms.ContainsKey(name) && (skip == null || !skip.Contains(name))) return name;
        }
        return null;
    }

    /// <summary>The room of that name, looked up in the directory; its own lock is taken afterwards.</summary>
    internal ServerRoom? FindRoom(string name)
    {
        lock (_lobby) return _rooms.GetValueOrDefault(name);
    }

    private void JoinRoom(ServerPeer peer, string name)
    {
        if (peer.room != null) { Failed(peer, RoomRequest.Join, RoomErrorCode.AlreadyInRoom, "Already in a room"); return; }
        var room = FindRoom(name);
        if (room == null && Elsewhere(name) is { } there) { Redirect(peer, RoomRequest.Join, there); return; }
        if (room == null) { Failed(peer, RoomRequest.Join, RoomErrorCode.RoomNotFound, "Room does not exist"); return; }
        lock (room.gate)
        {
            // The last player may have left between the look-up and the lock.
            if (room.removed) { Failed(peer, RoomRequest.Join, RoomErrorCode.RoomNotFound, "Room does not exist"); return; }
            if (!room.open) { Failed(peer, RoomRequest.Join, RoomErrorCode.RoomClosed, "Room is closed"); return; }
            if (room.activeCount >= room.maxPlayers) { Failed(peer, RoomRequest.Join, RoomErrorCode.RoomFull, "Room is full"); return; }
            Enter(peer, room, null);
        }
    }

    private void Rejoin(ServerPeer peer, ref WireReader r)
    {
        string name = r.String(RoomLimits.MaxNameBytes);
        var ticket = r.Rest.Length == RoomLimits.TicketBytes ? r.Rest.ToArray() : throw new WireFormatException("bad rejoin ticket");
        if (peer.room != null) { Failed(peer, RoomRequest.Rejoin, RoomErrorCode.AlreadyInRoom, "Already in a room"); return; }
        var room = FindRoom(name);
        if (room == null && Elsewhere(name) is { } there) { Redirect(peer, RoomRequest.Rejoin, there); return; }
        if (room == null) { Failed(peer, RoomRequest.Rejoin, RoomErrorCode.RoomNotFound, "Room does not exist"); return; }
        lock (room.gate)
        {
            if (room.removed) { Failed(peer, RoomRequest.Rejoin, RoomErrorCode.RoomNotFound, "Room does not exist"); return; }
            // The ticket, not the claimed user name, proves the seat was this client's.
            var slot = room.slots.Values.FirstOrDefault(s => !s.active && CryptographicOperations.FixedTimeEquals(s.ticket, ticket));
            if (slot == null) { Failed(peer, RoomRequest.Rejoin, RoomErrorCode.RejoinRefused, "No seat to rejoin in that room"); return; }
            if (room.activeCount >= room.maxPlayers) { Failed(peer, RoomRequest.Rejoin, RoomErrorCode.RoomFull, "Room is full"); return; }
            Enter(peer, room, slot);
        }
    }

    private void JoinRandom(ServerPeer peer, ref WireReader r)
    {
        int max = r.Byte();
        var expected = RoomValues.ReadProperties(ref r);
        // A client sent here by another server looks here only, so two servers never pass it back and forth.
        bool hereOnly = !r.AtEnd && r.Bool();
        r.End();
        if (peer.room != null) { Failed(peer, RoomRequest.JoinRandom, RoomErrorCode.AlreadyInRoom, "Already in a room"); return; }
        // The directory is read under the lobby's lock from what each room last published; the room's own lock then
        // decides, so a room that filled or closed meanwhile is passed over for the next one.
        for (int attempt = 0; attempt < 4; attempt++)
        {
            var candidates = new List<ServerRoom>();
            lock (_lobby)
            {
                foreach (var room in _roomOrder)
                    if (Matches(room, room.activeNow, max, expected) && candidates.Count < 16) candidates.Add(room);
            }
            if (candidates.Count == 0) break;
            foreach (var room in candidates)
            {
                lock (room.gate)
                {
                    if (room.removed || !Matches(room, room.activeCount, max, expected)) continue;
                    Enter(peer, room, null);
                    return;
                }
            }
        }
        if (!hereOnly && RandomElsewhere(max, expected) is { } there) { Redirect(peer, RoomRequest.JoinRandom, there); return; }
        Failed(peer, RoomRequest.JoinRandom, RoomErrorCode.NoMatchFound, "No open room matches");
    }

    private static bool Matches(ServerRoom room, int active, int max, Dictionary<string, object> expected)
    {
        if (!room.open || !room.visible || active >= room.maxPlayers) return false;
        if (max != 0 && room.maxPlayers != max) return false;
        var props = room.props;
        foreach (var (k, v) in expected)
        {
            // Only properties the room lists for the lobby can be matched on, as with any lobby.
            if (Array.IndexOf(room.lobbyNames, k) < 0 || !props.TryGetValue(k, out var have) || !RoomValues.SameValue(have, v)) return false;
        }
        return true;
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
        room.activeNow = room.activeCount;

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

    /// <summary>The peer leaves its room; the caller holds the room's lock.</summary>
    private void LeaveRoom(ServerPeer peer, bool inactive)
    {
        var room = peer.room!;
        int actor = peer.actor;
        peer.room = null;
        peer.actor = 0;
        // Sync still waiting for it belongs to the room it left.
        if (peer.syncOut != null) { peer.syncOut.Reset(); peer.syncCount = 0; }
        if (!room.slots.TryGetValue(actor, out var slot)) return;
        slot.peer = null;
        if (!inactive) room.slots.Remove(actor);
        // Seats kept for a rejoin are bounded: the oldest goes once a room has seen many leavers.
        var waiting = room.slots.Values.Where(x => !x.active).ToList();
        for (int i = 0; i < waiting.Count - RoomLimits.MaxPlayersPerRoom; i++) room.slots.Remove(waiting[i].actor);
        room.activeNow = room.activeCount;
        if (room.activeNow == 0)
        {
            room.removed = true;
            lock (_lobby)
            {
                _rooms.Remove(room.name);
                _roomOrder.Remove(room);
                if (room.worker != null) room.worker.rooms--;
                if (room.creatorHost != null && _roomsOf.TryGetValue(room.creatorHost, out int held))
                {
                    if (held <= 1) _roomsOf.Remove(room.creatorHost); else _roomsOf[room.creatorHost] = held - 1;
                }
            }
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
        if (!ValidNick(nick)) { Refused(peer, RoomOp.SetNick, $"the name must be plain text of at most {RoomRules.MaxNickChars} characters"); return; }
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
        // A new table rather than a change in place: the lobby reads the room's properties without the room's lock.
        var next = new Dictionary<string, object>(room.props, StringComparer.Ordinal);
        foreach (var (k, v) in props)
        {
            if (!next.ContainsKey(k) && next.Count >= RoomLimits.MaxProperties) { Denied(peer, RoomOp.SetRoomProperties, "too many properties"); return; }
            next[k] = v;
        }
        room.props = next;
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
