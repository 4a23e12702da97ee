namespace Pulvana.Platform.Rooms;

// Rooms spread over worker threads. Rooms share nothing but the directory, so each runs on one worker and rooms on
// different workers never wait for each other; the lobby (players in no room, greetings, the directory's timers) has
// a worker of its own. Without workers (the game's own in-process server) packets are handled where they arrive.
public sealed partial class RoomServer
{
    private RoomWorker[]? _workers;
    private RoomWorker[] _lobbyWorkers = Array.Empty<RoomWorker>();

    /// <summary>
    /// Lobby threads: one, or a few with a shared directory, whose look-ups wait on the store: one player's wait
    /// must not hold up every other greeting and join.
    /// </summary>
    private int LobbyThreads => Options.directory != null ? 4 : 1;
    private double _nextSilentCheck;

    /// <summary>Worker threads running rooms; 0 while packets are handled where they arrive.</summary>
    public int WorkerCount => _workers?.Length ?? 0;

    /// <summary>Rooms on each worker now.</summary>
    public IReadOnlyList<int> RoomsPerWorker { get { lock (_lobby) return _workers?.Select(w => w.rooms).ToArray() ?? Array.Empty<int>(); } }

    /// <summary>
    /// From now on packets are handed to worker threads: one per core the process may use unless
    /// <see cref="RoomServerOptions.workers"/> says otherwise, and the lobby's. Transports that serve many
    /// players call this once before the first connection.
    /// </summary>
    public void StartWorkers()
    {
        lock (_lobby)
        {
            if (_workers != null) return;
            int n = Options.workers > 0 ? Options.workers : Environment.ProcessorCount;
            var workers = new RoomWorker[n];
            for (int i = 0; i < n; i++) workers[i] = new RoomWorker(this, $"room worker {i + 1}", lobby: false);
            var lobby = new RoomWorker[LobbyThreads];
            for (int i = 0; i < lobby.Length; i++) lobby[i] = new RoomWorker(this, $"room lobby {i + 1}", lobby: true);
            foreach (var w in workers) w.Start();
            foreach (var w in lobby) w.Start();
            _lobbyWorkers = lobby;
            // Published last: the receive threads start handing packets over once they see it.
            Volatile.Write(ref _workers, workers);
        }
        StartDirectory();
    }

    /// <summary>Stops the worker threads (the transport is closing).</summary>
    public void StopWorkers()
    {
        StopDirectory();
        var workers = _workers;
        if (workers == null) return;
        foreach (var w in workers) w.Stop();
        foreach (var w in _lobbyWorkers) w.Stop();
    }

    /// <summary>The worker with the fewest rooms takes a new one; called under the lobby's lock.</summary>
    private RoomWorker? PlaceRoom()
    {
        if (_workers == null) return null;
        var best = _workers[0];
        foreach (var w in _workers) if (w.rooms < best.rooms) best = w;
        best.rooms++;
        return best;
    }

    /// <summary>Where the peer's packets are handled now: its room's worker, or the lobby's.</summary>
    internal RoomWorker WorkerOf(ServerPeer peer) => peer.room?.worker ?? _lobbyWorkers[peer.session % _lobbyWorkers.Length];

    private void Enqueue(ServerPeer peer, InboxItem item)
    {
        peer.inbox.Enqueue(item);
        if (Interlocked.CompareExchange(ref peer.scheduled, 1, 0) == 0) WorkerOf(peer).Post(peer);
    }

    /// <summary>
    /// What a worker does between passes over its inboxes: lets out its due sync batches and, on the lobby's worker,
    /// closes silent connections. Returns how long (ms) the worker may sleep when nothing arrives.
    /// </summary>
    internal int WorkerDuties(RoomWorker worker)
    {
        double now = Now;
        Flush(worker.pending, all: false);
        if (worker.isLobby)
        {
            if (now >= _nextSilentCheck)
            {
                _nextSilentCheck = now + 0.1;
                if (UngreetedWaiting) CloseSilent(now);
            }
            return 100;
        }
        var due = worker.pending.DueIn(Now, SyncBatchWindow);
        return due == null ? 50 : Math.Max(1, (int)Math.Ceiling(due.Value * 1000));
    }
}
