namespace Pulvana.Platform.Rooms;

// Networked objects, room messages, object synchronisation and level loads.
public sealed partial class RoomServer
{
    private bool InCurrentLevel(ServerPeer peer, int generation, out ServerRoom room)
    {
        room = peer.room!;
        // A request made before the peer heard of the last level load belongs to a scene that is gone.
        return peer.room != null && generation == room.generation;
    }

    private void WriteSpawned(ServerRoom room, ServerView v)
    {
        var w = Event(RoomEvent.Spawned);
        w.VarInt(room.generation); w.VarInt(v.viewId); w.VarInt(v.owner); w.VarInt(v.creator);
        w.String(v.template, RoomLimits.MaxNameBytes); w.Vector3(v.position); w.Quaternion(v.rotation);
        RoomValues.WriteList(w, v.data, RoomLimits.MaxCreationData, allowVector: false);
    }

    private void Spawn(ServerPeer peer, ref WireReader r)
    {
        int gen = r.VarInt();
        int viewId = r.VarInt();
        string template = r.String(RoomLimits.MaxNameBytes);
        var pos = r.Vector3();
        var rot = r.Quaternion();
        var data = RoomValues.ReadList(ref r, RoomLimits.MaxCreationData, allowVector: false);
        r.End();
        if (!InCurrentLevel(peer, gen, out var room)) return;
        if (viewId / RoomLimits.ViewIdBlock != peer.actor || viewId % RoomLimits.ViewIdBlock == 0 || viewId <= 0)
        {
            Denied(peer, RoomOp.Spawn, $"view {viewId} is outside your identifier block");
            return;
        }
        if (room.views.ContainsKey(viewId)) { Denied(peer, RoomOp.Spawn, $"view {viewId} already exists"); return; }
        if (room.views.Count >= Options.maxViewsPerRoom) { Denied(peer, RoomOp.Spawn, "the room holds no more networked objects"); return; }
        if (!RoomProtocol.IsValidName(template)) throw new WireFormatException("bad template name");
        if (Options.rules?.CheckSpawn(room, peer.actor, template, data, out bool overLimit) is { } refused)
        {
            if (overLimit) { Interlocked.Increment(ref Stats.refused); Denied(peer, RoomOp.Spawn, refused); }
            else Refused(peer, RoomOp.Spawn, refused);
            return;
        }
        var v = new ServerView { viewId = viewId, owner = peer.actor, creator = peer.actor, template = template, position = pos, rotation = rot, data = data };
        room.views[viewId] = v;
        room.viewOrder.Add(v);
        WriteSpawned(room, v);
        SendToRoom(room, _w, peer);
    }

    /// <summary>An owner removes its own objects; the master removes those whose owner has left.</summary>
    private static bool MayRemove(ServerRoom room, ServerPeer peer, int owner) =>
        owner == peer.actor || (room.master == peer.actor && !room.IsActive(owner));

    private void DestroyView(ServerPeer peer, ref WireReader r)
    {
        int gen = r.VarInt(), viewId = r.VarInt();
        r.End();
        if (!InCurrentLevel(peer, gen, out var room) || !room.views.TryGetValue(viewId, out var v)) return;
        if (!MayRemove(room, peer, v.owner)) { Denied(peer, RoomOp.Destroy, $"view {viewId} is not yours to remove"); return; }
        room.RemoveView(v);
        SendDestroyed(room, viewId, peer);
    }

    private void SendDestroyed(ServerRoom room, int viewId, ServerPeer? except)
    {
        var w = Event(RoomEvent.Destroyed);
        w.VarInt(room.generation); w.VarInt(viewId);
        SendToRoom(room, w, except);
    }

    private void DestroyPlayerObjects(ServerPeer peer, ref WireReader r)
    {
        int gen = r.VarInt(), actor = r.VarInt();
        r.End();
        if (!InCurrentLevel(peer, gen, out var room)) return;
        if (!MayRemove(room, peer, actor)) { Denied(peer, RoomOp.DestroyPlayerObjects, $"player {actor}'s objects are not yours to remove"); return; }
        RemoveObjectsOf(room, actor, except: peer);
    }

    private void RemoveObjectsOf(ServerRoom room, int actor, ServerPeer? except)
    {
        foreach (var v in room.viewOrder.Where(v => v.owner == actor).ToList())
        {
            room.RemoveView(v);
            SendDestroyed(room, v.viewId, except);
        }
    }

    /// <summary>A take-over the server will grant: the master asking for an object of the current level whose owner left.</summary>
    private bool IsValidTakeOver(ServerPeer peer, ReadOnlySpan<byte> body)
    {
        try
        {
            var r = new WireReader(body);
            int gen = r.VarInt(), viewId = r.VarInt();
            r.End();
            var room = peer.room;
            return room != null && gen == room.generation && room.master == peer.actor
                && room.views.TryGetValue(viewId, out var v) && !room.IsActive(v.owner);
        }
        catch (WireFormatException) { return false; }
    }

    private void TakeOver(ServerPeer peer, ref WireReader r)
    {
        int gen = r.VarInt(), viewId = r.VarInt();
        r.End();
        if (!InCurrentLevel(peer, gen, out var room) || !room.views.TryGetValue(viewId, out var v)) return;
        var w = Event(RoomEvent.OwnerChanged);
        if (room.master != peer.actor || room.IsActive(v.owner))
        {
            // Tell the asker who really owns it, so its copy stops acting as the owner.
            w.VarInt(room.generation); w.VarInt(viewId); w.VarInt(v.owner);
            Send(peer, w);
            Denied(peer, RoomOp.TakeOver, $"view {viewId} has an owner in the room, or you are not the master");
            return;
        }
        v.owner = peer.actor;
        w.VarInt(room.generation); w.VarInt(viewId); w.VarInt(v.owner);
        SendToRoom(room, w, null);
    }

    private void LoadLevel(ServerPeer peer, ref WireReader r)
    {
        string scene = r.String(RoomLimits.MaxNameBytes);
        r.End();
        if (!RequireMaster(peer, RoomOp.LoadLevel, out var room)) return;
        if (!RoomProtocol.IsValidName(scene)) throw new WireFormatException("bad scene name");
        // The old scene's objects go with it; the players stay.
        room.level = scene;
        room.generation++;
        room.views.Clear();
        room.viewOrder.Clear();
        var w = Event(RoomEvent.LevelLoaded);
        w.String(scene, RoomLimits.MaxNameBytes); w.VarInt(room.generation); w.VarInt(peer.actor);
        SendToRoom(room, w, null);
    }

    private void Rpc(ServerPeer peer, ref WireReader r)
    {
        var body = r.Rest;
        var (gen, viewId, name, args) = RoomProtocol.ReadRpcBody(ref r);
        if (!InCurrentLevel(peer, gen, out var room)) return;
        // Views below the first actor's block belong to objects every peer's scene builds for itself (crates).
        bool sceneView = viewId > 0 && viewId < RoomLimits.ViewIdBlock;
        if (!sceneView && !room.views.ContainsKey(viewId)) { Interlocked.Increment(ref Stats.dropped); return; }
        if (Options.rules != null)
        {
            var facts = sceneView ? new ViewFacts(viewId, true, "", room.master, room.master, Array.Empty<object>()) : room.views[viewId].Facts;
            if (Options.rules.CheckMessage(room, peer.actor, facts, name, args) is { } refused) { Refused(peer, RoomOp.Rpc, refused); return; }
        }
        _relay.Reset(); _relay.Byte((byte)RoomEvent.Rpc); _relay.VarInt(peer.actor); _relay.Bytes(body);
        SendToRoom(room, _relay, peer);
    }

    private void Sync(ServerPeer peer, ReadOnlySpan<byte> packet, ref WireReader r)
    {
        if (packet.Length > RoomLimits.MaxSyncBytes) throw new WireFormatException($"sync packet of {packet.Length} bytes is over the limit of {RoomLimits.MaxSyncBytes}");
        int gen = r.VarInt();
        r.UInt();
        int countAt = r.Position;
        int count = r.Byte();
        if (count > RoomLimits.MaxSyncEntries) throw new WireFormatException("too many sync entries");
        if (!InCurrentLevel(peer, gen, out var room)) return;
        var body = packet[1..];
        _relay.Reset(); _relay.VarInt(peer.actor);
        int headerAt = _relay.Length;
        _relay.Bytes(body[..(countAt + 1)]);
        int kept = 0;
        for (int i = 0; i < count; i++)
        {
            int start = r.Position;
            int viewId = SyncCodec.SkipEntry(ref r);
            // Only the owner moves an object: entries for anybody else's view are left out of the relay.
            if (!room.views.TryGetValue(viewId, out var v) || v.owner != peer.actor) continue;
            _relay.Bytes(body[start..r.Position]);
            kept++;
        }
        r.End();
        if (kept == 0) return;
        _relay.PatchByte(headerAt + countAt, (byte)kept);
        int others = room.activeCount - 1;
        foreach (var slot in room.slots.Values)
            if (slot.peer != null && slot.peer != peer) QueueSync(slot.peer, _relay.Span, others);
    }

    /// <summary>How long relayed sync may wait for the rest of its room's tick before it goes out.</summary>
    public const double SyncBatchWindow = 0.002;

    /// <summary>Batches of rooms handled where their packets arrive (no workers), oldest first.</summary>
    private readonly SyncQueue _syncPending = new();

    /// <summary>Adds one relayed packet to the receiver's batch; the caller holds the receiver's room's lock.</summary>
    private void QueueSync(ServerPeer to, ReadOnlySpan<byte> body, int expected)
    {
        if (to.closed || to.room == null) return;
        var w = to.syncOut ??= new WireWriter(RoomLimits.MaxSyncBatchBytes);
        if (w.Length > 0 && w.Length + body.Length + 2 > RoomLimits.MaxSyncBatchBytes) SendBatch(to);
        if (w.Length == 0)
        {
            double now = Now;
            w.Byte((byte)RoomEvent.SyncBatch);
            // The server's time rides along (stamped again when it leaves), so clients keep their beat on it.
            w.UInt((uint)(now * 1000));
            to.syncSince = now;
            (to.room.worker?.pending ?? _syncPending).Add(to, to.room, now);
        }
        w.VarUInt((uint)body.Length);
        w.Bytes(body);
        // Everybody else in the room has been heard this tick: nothing more to wait for.
        if (++to.syncCount >= expected) SendBatch(to);
    }

    private void SendBatch(ServerPeer to)
    {
        var w = to.syncOut!;
        // A batch the transport refused must not stay behind: every later sync for this peer would be refused with it.
        try { if (w.Length > 0 && !to.closed) SendStamped(to, w); }
        finally
        {
            w.Reset();
            to.syncCount = 0;
        }
    }

    /// <summary>The batch carries the time it leaves, the closest the server can tell a client what time it is.</summary>
    private void SendStamped(ServerPeer to, WireWriter w)
    {
        double now = Now;
        w.PatchUInt(1, (uint)(now * 1000));
        Stats.CountHold(now - to.syncSince);
        Send(to, w, Delivery.Sequenced);
    }

    /// <summary>
    /// Sends the sync batches that waited long enough (all of them with <paramref name="all"/>). Clients send on a shared
    /// 20 Hz beat, so a room's packets arrive together and leave in one datagram per receiver. Transports call this often.
    /// </summary>
    /// <returns>How many batches went out.</returns>
    public int FlushSync(bool all = false)
    {
        int sent = FlushDue(all);
        if (all && _workers != null) foreach (var wk in _workers) sent += Flush(wk.pending, all: true);
        return sent;
    }

    private int FlushDue(bool all)
    {
        if (_workers == null && UngreetedWaiting)
        {
            // Several receive threads pass here for every packet: the lobby's lock is taken a few times a second, not per packet.
            double now = Now;
            if (now >= _nextInlineSilentCheck) { _nextInlineSilentCheck = now + 0.05; CloseSilent(now); }
        }
        return Flush(_syncPending, all);
    }

    private double _nextInlineSilentCheck;

    /// <summary>Whether any connection waits for its greeting (a hint read without the lobby's lock).</summary>
    private bool UngreetedWaiting => Volatile.Read(ref _ungreetedCount) > 0;

    /// <summary>Sends the batches of the queue that are due, each under its room's lock.</summary>
    private int Flush(SyncQueue queue, bool all)
    {
        double now = Now;
        int sent = 0;
        while (queue.TakeDue(now, SyncBatchWindow, all, out var e))
        {
            lock (e.room.gate)
            {
                var p = e.peer;
                // Gone, sent already, or it moved to another room since: nothing of this batch is left to send.
                if (p.closed || p.room != e.room || p.syncSince != e.since || p.syncOut == null || p.syncOut.Length == 0) continue;
                SendBatch(p);
                sent++;
            }
        }
        return sent;
    }
}
