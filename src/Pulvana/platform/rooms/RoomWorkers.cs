using System.Buffers;
using System.Collections.Concurrent;

namespace Pulvana.Platform.Rooms;

/// <summary>One packet (or the end of the connection) waiting in a peer's inbox.</summary>
internal readonly record struct InboxItem(byte[]? data, int length, Delivery delivery, bool closed);

/// <summary>
/// A thread that runs peers' inboxes: the rooms placed on it, or (the lobby's own worker) the peers in no room.
/// A peer's inbox is run by one worker at a time, so its packets are handled in the order they came; when a packet
/// moves the peer into a room on another worker (or out to the lobby), the rest of the inbox follows it there.
/// Sync batches of the worker's rooms are let out between passes, so a backlog under load fills batches instead of
/// splitting them.
/// </summary>
internal sealed class RoomWorker
{
    /// <summary>Packets of one peer handled before the next peer gets its turn.</summary>
    private const int TurnLength = 32;

    private readonly RoomServer _server;
    private readonly ConcurrentQueue<ServerPeer> _ready = new();
    // Woken only when it sleeps, and without spinning first: a spinning worker takes the time its neighbours need.
    private readonly ManualResetEventSlim _wake = new(false, 1);
    private readonly Thread _thread;
    private int _sleeping;
    private volatile bool _running = true;

    /// <summary>Sync batches of this worker's rooms waiting for the rest of their tick, oldest first.</summary>
    internal readonly SyncQueue pending = new();
    /// <summary>Rooms placed on this worker now.</summary>
    internal int rooms;
    internal readonly bool isLobby;

    /// <summary>Whether a busy worker naps between passes instead of being woken for every packet (PULVANA_ROOM_NAPS=0: woken).</summary>
    private static readonly bool BusyNaps = Environment.GetEnvironmentVariable("PULVANA_ROOM_NAPS") != "0";

    public RoomWorker(RoomServer server, string name, bool lobby)
    {
        _server = server;
        isLobby = lobby;
        _thread = new Thread(Loop) { IsBackground = true, Name = name };
    }

    public void Start() => _thread.Start();

    public void Stop()
    {
        _running = false;
        _wake.Set();
        _thread.Join(2000);
    }

    /// <summary>Gives the peer's inbox a turn on this worker; the caller has marked the peer as scheduled.</summary>
    public void Post(ServerPeer peer)
    {
        _ready.Enqueue(peer);
        if (Volatile.Read(ref _sleeping) == 1 && Interlocked.Exchange(ref _sleeping, 0) == 1) _wake.Set();
    }

    private void Loop()
    {
        while (_running)
        {
            try
            {
                int turns = 0;
                while (turns < 4096 && _ready.TryDequeue(out var peer)) { Turn(peer); turns++; }
                int wait = _server.WorkerDuties(this);
                if (!_ready.IsEmpty) continue;
                // Busy: a short nap gathers the next packets (a room's tick arrives within a millisecond or two) and
                // spares a wake-up per packet; idle: sleep until a packet or a batch is due.
                if (turns > 0 && BusyNaps) { Thread.Sleep(1); continue; }
                Interlocked.Exchange(ref _sleeping, 1);
                if (_ready.IsEmpty && _running) _wake.Wait(wait);
                _wake.Reset();
                Interlocked.Exchange(ref _sleeping, 0);
            }
            // An exception here would end the whole server process, every room with it.
            catch (Exception e) { _server.Options.log?.Invoke("room worker: " + e.Message); }
        }
    }

    private void Turn(ServerPeer peer)
    {
        for (int n = 0; n < TurnLength; n++)
        {
            if (!peer.inbox.TryDequeue(out var item)) break;
            // A fault in one packet's handling costs that packet: the peer's inbox must not stop with it.
            try { _server.Process(peer, item); }
            catch (Exception e) { _server.Options.log?.Invoke($"room worker: a packet of {peer.link.Address} failed: {e.Message}"); }
            finally { if (item.data != null) ArrayPool<byte>.Shared.Return(item.data); }
            var owner = _server.WorkerOf(peer);
            // The packet moved the peer to another worker's room (or to the lobby): the rest of its inbox goes along.
            if (owner != this) { owner.Post(peer); return; }
        }
        if (!peer.inbox.IsEmpty) { Post(peer); return; }
        Volatile.Write(ref peer.scheduled, 0);
        if (!peer.inbox.IsEmpty && Interlocked.CompareExchange(ref peer.scheduled, 1, 0) == 0) _server.WorkerOf(peer).Post(peer);
    }
}

/// <summary>Sync batches waiting to go out, oldest first, with the room each receiver was in when its batch began.</summary>
internal sealed class SyncQueue
{
    private readonly Queue<(ServerPeer peer, ServerRoom room, double since)> _q = new();
    private readonly object _lock = new();

    public void Add(ServerPeer peer, ServerRoom room, double since)
    {
        lock (_lock) _q.Enqueue((peer, room, since));
    }

    public int Count { get { lock (_lock) return _q.Count; } }

    /// <summary>The oldest entry, taken off only when it is due (always with <paramref name="all"/>).</summary>
    public bool TakeDue(double now, double window, bool all, out (ServerPeer peer, ServerRoom room, double since) entry)
    {
        lock (_lock)
        {
            if (_q.Count == 0) { entry = default; return false; }
            entry = _q.Peek();
            var p = entry.peer;
            bool stale = p.closed || p.syncSince != entry.since || p.syncOut == null || p.syncOut.Length == 0;
            if (!stale && !all && now - entry.since < window) return false;
            _q.Dequeue();
            return true;
        }
    }

    /// <summary>Seconds until the oldest entry is due; null when there is none.</summary>
    public double? DueIn(double now, double window)
    {
        lock (_lock) return _q.Count == 0 ? null : Math.Max(0, _q.Peek().since + window - now);
    }
}
