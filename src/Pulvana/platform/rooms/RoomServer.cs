using System.Diagnostics;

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
    /// <summary>
    /// The lobby's lock: the room directory, the peer table and the per-address counts. Rooms have locks of their own;
    /// this one is only ever taken last (never held while waiting for a room's), so the two cannot deadlock.
    /// </summary>
    private readonly object _lobby = new();
    private readonly System.Collections.Concurrent.ConcurrentDictionary<int, ServerPeer> _peers = new();
    private readonly Dictionary<string, ServerRoom> _rooms = new(StringComparer.Ordinal);
    private readonly List<ServerRoom> _roomOrder = new();
    [ThreadStatic] private static WireWriter? t_w, t_relay;
    /// <summary>Each thread writes its own events, so rooms on different workers never share a buffer.</summary>
    private static WireWriter _w => t_w ??= new WireWriter(1024);
    private static WireWriter _relay => t_relay ??= new WireWriter(1024);
    private readonly Func<double> _clock;
    private int _nextSession = 1;
    private long _roomsMade;
    private int _welcomedCount;
    /// <summary>Connections not greeted yet, oldest first (closed ones are skipped when met).</summary>
    private readonly Queue<ServerPeer> _ungreeted = new();
    private int _ungreetedCount;
    private readonly Dictionary<string, int> _connectionsOf = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> _roomsOf = new(StringComparer.Ordinal);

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

    public int RoomCount { get { lock (_lobby) return _rooms.Count; } }
    public int PeerCount => _peers.Count;

    /// <summary>Names of the rooms, oldest first (diagnostics and tests).</summary>
    public IReadOnlyList<string> RoomNames { get { lock (_lobby) return _roomOrder.Select(r => r.name).ToList(); } }

    /// <summary>Connections that have not greeted yet.</summary>
    public int UngreetedCount { get { lock (_lobby) return _ungreetedCount; } }

    /// <summary>
    /// Whether a transport should accept a connection from <paramref name="host"/> at all: null when it may, otherwise
    /// the reason to give. Cheaper than accepting and closing; <see cref="OpenSession"/> checks the same again.
    /// </summary>
    public string? AdmitConnection(string? host)
    {
        lock (_lobby)
        {
            if (host != null && _connectionsOf.GetValueOrDefault(host) >= Options.maxConnectionsPerAddress)
            {
                Interlocked.Increment(ref Stats.addressRefused);
                return "too many connections from your address";
            }
            if (_welcomedCount >= Options.maxPeers) return "the room server is full";
            return null;
        }
    }

    /// <summary>A new connection; the transport passes the returned session with every packet.</summary>
    public int OpenSession(IRoomLink link)
    {
        lock (_lobby)
        {
            int s = _nextSession++;
            var peer = new ServerPeer(s, link) { openedAt = Now, openedWallMs = Environment.TickCount64, host = link.Host };
            _peers[s] = peer;
            if (peer.host != null)
            {
                int n = _connectionsOf.GetValueOrDefault(peer.host);
                _connectionsOf[peer.host] = n + 1;
                if (n >= Options.maxConnectionsPerAddress)
                {
                    Interlocked.Increment(ref Stats.addressRefused);
                    _ungreetedCount++;
                    Drop(peer, "too many connections from your address", malformed: false);
                    return s;
                }
            }
            _ungreeted.Enqueue(peer);
            _ungreetedCount++;
            // Connections that never greet must not crowd out the ones that do: the oldest silent one makes room.
            while (_ungreetedCount > Options.maxUngreeted && _ungreeted.TryDequeue(out var oldest))
                if (!oldest.closed && !oldest.welcomed) { Interlocked.Increment(ref Stats.ungreetedClosed); Drop(oldest, "no greeting", malformed: false); }
            return s;
        }
    }

    /// <summary>
    /// Closes connections that did not greet within <see cref="RoomServerOptions.greetingTimeout"/>, by the server's
    /// clock and by the wall clock both: a server on a sped-up game clock (tests) or a paused one never closes a
    /// connection whose greeting is merely on its way.
    /// </summary>
    private void CloseSilent(double now)
    {
        long wall = Environment.TickCount64;
        lock (_lobby)
        {
            while (_ungreeted.TryPeek(out var p))
            {
                if (!p.closed && !p.welcomed && (now - p.openedAt < Options.greetingTimeout || wall - p.openedWallMs < Options.greetingTimeout * 1000)) break;
                _ungreeted.Dequeue();
                if (!p.closed && !p.welcomed) { Interlocked.Increment(ref Stats.ungreetedClosed); Drop(p, $"no greeting within {Options.greetingTimeout:0.#} s", malformed: false); }
            }
        }
    }

    /// <summary>Bookkeeping of a connection that is gone, whichever way it went.</summary>
    private void Forget(ServerPeer peer)
    {
        lock (_lobby)
        {
            if (!_peers.TryRemove(peer.session, out _)) return;
            if (peer.welcomed) _welcomedCount--; else _ungreetedCount--;
            if (peer.host != null && _connectionsOf.TryGetValue(peer.host, out int n))
            {
                if (n <= 1) _connectionsOf.Remove(peer.host); else _connectionsOf[peer.host] = n - 1;
            }
        }
    }

    /// <summary>The transport lost the connection (or the client left): the player may rejoin its room later.</summary>
    public void SessionClosed(int session)
    {
        if (!_peers.TryGetValue(session, out var peer)) return;
        // After whatever the peer sent before it went.
        if (_workers != null) { Enqueue(peer, new InboxItem(null, 0, Delivery.Reliable, closed: true)); return; }
        Closed(peer);
        FlushDue(all: false);
    }

    private void Closed(ServerPeer peer)
    {
        if (peer.closed) return;
        Forget(peer);
        peer.closed = true;
        LeaveCurrentRoom(peer, inactive: true);
    }

    /// <summary>One packet from a peer. Anything malformed, oversized or out of order drops that peer.</summary>
    public void Receive(int session, ReadOnlySpan<byte> data, Delivery delivery)
    {
        if (!_peers.TryGetValue(session, out var peer) || peer.closed) return;
        if (_workers != null)
        {
            // The transport's buffer is reused once this returns: the worker gets a copy.
            var copy = data.Length == 0 ? null : System.Buffers.ArrayPool<byte>.Shared.Rent(Math.Min(data.Length, RoomLimits.MaxPacketBytes + 1));
            if (copy != null) data[..Math.Min(data.Length, copy.Length)].CopyTo(copy);
            Enqueue(peer, new InboxItem(copy, data.Length, delivery, closed: false));
            return;
        }
        Handle(peer, data, delivery);
        // Under load the receiving thread is the busiest one: it lets due batches out on its way.
        FlushDue(all: false);
    }

    /// <summary>A worker's turn at one inbox item of the peer.</summary>
    internal void Process(ServerPeer peer, InboxItem item)
    {
        if (item.closed) { Closed(peer); return; }
        if (peer.closed) return;
        if (item.length > RoomLimits.MaxPacketBytes) { Handle(peer, new byte[item.length], item.delivery); return; }
        Handle(peer, item.data == null ? ReadOnlySpan<byte>.Empty : item.data.AsSpan(0, item.length), item.delivery);
    }

    private void Handle(ServerPeer peer, ReadOnlySpan<byte> data, Delivery delivery)
    {
        Stats.CountIn(data.Length);
        if (data.Length == 0 || data.Length > RoomLimits.MaxPacketBytes)
        {
            Drop(peer, $"packet of {data.Length} bytes refused");
            return;
        }
        // A player in a room is handled under that room's lock; a kick may take it out of the room meanwhile, so the
        // room is looked at again once the lock is held.
        while (true)
        {
            var room = peer.room;
            if (room == null) { HandleUnlocked(peer, data, delivery); return; }
            lock (room.gate)
            {
                if (peer.room != room) continue;
                HandleUnlocked(peer, data, delivery);
                return;
            }
        }
    }

    private void HandleUnlocked(ServerPeer peer, ReadOnlySpan<byte> data, Delivery delivery)
    {
        try { HandleOne(peer, data, delivery); }
        catch (WireFormatException e) { Drop(peer, "malformed message: " + e.Message); }
    }

    private void HandleOne(ServerPeer peer, ReadOnlySpan<byte> data, Delivery delivery)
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
        // The master taking over a leaver's objects sends one request per object, all in one frame: those are not a flood.
        bool exempt = op == RoomOp.TakeOver && IsValidTakeOver(peer, data[1..]);
        if (!exempt && !peer.messages.Take(now, Options.messageRate, Options.messageBurst)) { Throttled(peer, now); return; }
        switch (op)
        {
            case RoomOp.JoinLobby: r.End(); Send(peer, Event(RoomEvent.LobbyJoined)); break;
            case RoomOp.CreateRoom: CreateRoom(peer, ref r, numbered: false); break;
            case RoomOp.CreateNumberedRoom: CreateRoom(peer, ref r, numbered: true); break;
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
        Interlocked.Increment(ref Stats.dropped);
        if (now - peer.droppedWindowStart >= 1) { peer.droppedWindowStart = now; peer.droppedThisSecond = 0; }
        // A peer that keeps flooding after its burst is gone is not a lagging game: close it.
        if (++peer.droppedThisSecond > Options.messageRate) Drop(peer, "sending too many messages");
    }

    private bool ValidNick(string nick) => nick.Length == 0 || (Options.rules?.IsValidNick(nick) ?? RoomRules.PlainName(nick, RoomRules.MaxNickChars));

    /// <summary>One more refused message or spawn; a peer that keeps sending what it may not is closed.</summary>
    private void Refused(ServerPeer peer, RoomOp op, string why)
    {
        Interlocked.Increment(ref Stats.refused);
        if (++peer.refusals >= (Options.rules?.RefusalsBeforeDrop ?? 20)) { Drop(peer, "sending what it may not: " + why); return; }
        Denied(peer, op, why);
    }

    private void Hello(ServerPeer peer, ref WireReader r)
    {
        string version = r.String(RoomLimits.MaxNameBytes);
        string region = r.String(RoomLimits.MaxNameBytes);
        string userId = r.String(RoomLimits.MaxNameBytes);
        string nick = r.String(RoomLimits.MaxNameBytes);
        r.End();
        if (!ValidNick(nick))
        {
            Drop(peer, $"the name must be plain text of at most {RoomRules.MaxNickChars} characters");
            return;
        }
        if (Volatile.Read(ref _welcomedCount) >= Options.maxPeers) { Drop(peer, "the room server is full", malformed: false); return; }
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
        // The counts are the lobby's: a silent connection may be closed by the lobby at this very moment.
        lock (_lobby)
        {
            if (peer.closed) return;
            if (_welcomedCount >= Options.maxPeers) { Drop(peer, "the room server is full", malformed: false); return; }
            peer.welcomed = true;
            _ungreetedCount--;
            _welcomedCount++;
        }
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
        // A kick and the peer's own fault can meet: the first one closes it.
        if (peer.closed || Interlocked.Exchange(ref peer.dropping, 1) == 1) return;
        if (malformed) Interlocked.Increment(ref Stats.peersDropped);
        LogClose($"closing {peer.link.Address}: {reason}");
        LeaveCurrentRoom(peer, inactive: false);
        _w.Reset(); _w.Byte((byte)RoomEvent.Refused); _w.String(Truncate(reason), RoomLimits.MaxTextBytes);
        Send(peer, _w);
        Forget(peer);
        peer.closed = true;
        peer.link.Close(reason);
    }

    /// <summary>Takes the peer out of whatever room it is in, under that room's lock.</summary>
    private void LeaveCurrentRoom(ServerPeer peer, bool inactive)
    {
        while (true)
        {
            var room = peer.room;
            if (room == null) return;
            lock (room.gate)
            {
                if (peer.room != room) continue;
                LeaveRoom(peer, inactive);
                return;
            }
        }
    }

    private static string Truncate(string s) => s.Length > 200 ? s[..200] : s;

    private long _closeLogStart = long.MinValue;
    private int _closeLogShown;
    private long _closeLogSuppressed;

    private readonly object _closeLogGate = new();

    private void LogClose(string line)
    {
        if (Options.log is not { } log) return;
        // Rooms on several workers close connections at once: the count is kept under a small lock of its own.
        lock (_closeLogGate) LogCloseLocked(log, line);
    }

    private void LogCloseLocked(Action<string> log, string line)
    {
        long now = Environment.TickCount64;
        if (now - _closeLogStart >= 10_000)
        {
            if (_closeLogSuppressed > 0) log($"closed {_closeLogSuppressed} more connections in the last 10 s");
            _closeLogStart = now;
            _closeLogShown = 0;
            _closeLogSuppressed = 0;
        }
        if (_closeLogShown++ < Options.closeLinesPer10s) log(line);
        else _closeLogSuppressed++;
    }

    private WireWriter Event(RoomEvent e) { _w.Reset(); _w.Byte((byte)e); return _w; }

    private void Send(ServerPeer peer, WireWriter w, Delivery d = Delivery.Reliable)
    {
        if (peer.closed) return;
        Stats.CountOut(w.Length);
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
}
