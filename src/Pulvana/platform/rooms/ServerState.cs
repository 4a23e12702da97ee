using System.Numerics;

namespace Pulvana.Platform.Rooms;

/// <summary>The server's end of one connection, whatever carries it (in-process queue or UDP peer).</summary>
public interface IRoomLink
{
    /// <summary>Sends a packet; the link copies the bytes before returning.</summary>
    void Send(ReadOnlySpan<byte> data, Delivery delivery);
    /// <summary>Ends the connection after what was already sent; the client sees the reason.</summary>
    void Close(string reason);
    /// <summary>Where the peer is, for log lines.</summary>
    string Address { get; }
    /// <summary>
    /// The peer's network address without its port, which the per-address limits count; null where every peer shares
    /// one (in-process connections), so those limits do not apply.
    /// </summary>
    string? Host => null;
}

/// <summary>Tunables of a room server, with the values the game uses.</summary>
public sealed record RoomServerOptions
{
    public string gameVersion { get; init; } = "0.1";
    public IReadOnlyList<string> regions { get; init; } = new[] { "asia" };
    /// <summary>Seconds on a steady clock; the in-process server takes the hosting game's unscaled time.</summary>
    public Func<double>? clock { get; init; }
    /// <summary>Requests and room messages per second a peer may send (sustained), and the burst above it.</summary>
    public double messageRate { get; init; } = 120;
    public double messageBurst { get; init; } = 240;
    /// <summary>Sync packets per second a peer may send; the client sends 20.</summary>
    public double syncRate { get; init; } = 40;
    public double syncBurst { get; init; } = 80;
    public int maxRooms { get; init; } = 20_000;
    public int maxPeers { get; init; } = 20_000;
    /// <summary>Networked objects one room may hold at once (a race has a dozen racers and a few hundred items at most).</summary>
    public int maxViewsPerRoom { get; init; } = 4096;
    /// <summary>Room and message rules of the game served (who may send and spawn what); null relays everything.</summary>
    public RoomRules? rules { get; init; }
    /// <summary>Seconds a new connection has to greet before it is closed.</summary>
    public double greetingTimeout { get; init; } = 3;
    /// <summary>Connections that have not greeted yet, at most; past it the oldest is closed, so greeting players always get in.</summary>
    public int maxUngreeted { get; init; } = 512;
    /// <summary>Connections from one network address at once, and rooms one address may hold.</summary>
    public int maxConnectionsPerAddress { get; init; } = 8;
    public int maxRoomsPerAddress { get; init; } = 4;
    /// <summary>Lines about closed connections per 10 s; under attack the rest are counted into one line.</summary>
    public int closeLinesPer10s { get; init; } = int.MaxValue;
    /// <summary>Where the server's own log lines go.</summary>
    public Action<string>? log { get; init; }
    /// <summary>Threads that run rooms once a transport starts them (0: one per core the process may use).</summary>
    public int workers { get; init; }
    /// <summary>The room directory shared with other room servers; null: this server stands alone.</summary>
    public IRoomDirectory? directory { get; init; }
    /// <summary>Seconds between two heartbeats to the directory.</summary>
    public double heartbeat { get; init; } = 0.5;
}

/// <summary>Running totals, for <c>--stats</c> and the benchmark.</summary>
public sealed class RoomServerStats
{
    public long dropped, peersDropped;
    /// <summary>Room messages and spawns refused by the rules; connections closed for not greeting in time or for their address's limit.</summary>
    public long refused, ungreetedClosed, addressRefused;
    /// <summary>Clients sent on to another room server that holds the room they asked for.</summary>
    public long redirected;

    // Every packet in and out is counted, from every socket and worker thread at once: one shared counter would be a
    // cache line all cores fight over, so each thread counts into a stripe of its own and readers add them up.
    private const int Stripes = 64, HoldBuckets = 1000;
    private readonly Stripe[] _stripes = new Stripe[Stripes];
    private readonly long[][] _syncHold = NewStripes(); // a loop: the query form is compiled on the spot at every start

    private static long[][] NewStripes()
    {
        var stripes = new long[Stripes][];
        for (int i = 0; i < stripes.Length; i++) stripes[i] = new long[HoldBuckets];
        return stripes;
    }

    [System.Runtime.InteropServices.StructLayout(System.Runtime.InteropServices.LayoutKind.Explicit, Size = 128)]
    private struct Stripe
    {
        [System.Runtime.InteropServices.FieldOffset(0)] public long messagesIn;
        [System.Runtime.InteropServices.FieldOffset(8)] public long bytesIn;
        [System.Runtime.InteropServices.FieldOffset(16)] public long messagesOut;
        [System.Runtime.InteropServices.FieldOffset(24)] public long bytesOut;
    }

    private static int Mine => Environment.CurrentManagedThreadId & (Stripes - 1);

    internal void CountIn(int bytes)
    {
        ref var s = ref _stripes[Mine];
        Interlocked.Increment(ref s.messagesIn);
        Interlocked.Add(ref s.bytesIn, bytes);
    }

    internal void CountOut(int bytes)
    {
        ref var s = ref _stripes[Mine];
        Interlocked.Increment(ref s.messagesOut);
        Interlocked.Add(ref s.bytesOut, bytes);
    }

    /// <summary>A sync batch left after waiting this long (seconds) for the rest of its room's tick.</summary>
    internal void CountHold(double seconds) =>
        Interlocked.Increment(ref _syncHold[Mine][Math.Clamp((int)(seconds * 10_000), 0, HoldBuckets - 1)]);

    public long messagesIn => Sum(static (ref Stripe s) => ref s.messagesIn);
    public long bytesIn => Sum(static (ref Stripe s) => ref s.bytesIn);
    public long messagesOut => Sum(static (ref Stripe s) => ref s.messagesOut);
    public long bytesOut => Sum(static (ref Stripe s) => ref s.bytesOut);

    private delegate ref long Field(ref Stripe s);

    private long Sum(Field field)
    {
        long total = 0;
        for (int i = 0; i < Stripes; i++) total += Interlocked.Read(ref field(ref _stripes[i]));
        return total;
    }

    /// <summary>How long relayed sync waited in the server for the rest of its room's tick, in tenths of a millisecond.</summary>
    public long[] SyncHold()
    {
        var h = new long[HoldBuckets];
        foreach (var stripe in _syncHold) for (int i = 0; i < h.Length; i++) h[i] += Interlocked.Read(ref stripe[i]);
        return h;
    }

    /// <summary>Forgets the hold times counted so far (the start of a measurement).</summary>
    public void ClearSyncHold() { foreach (var stripe in _syncHold) Array.Clear(stripe); }

    /// <summary>The hold time (ms) that this share of sync batches stayed under.</summary>
    public double SyncHoldPercentile(double q)
    {
        var syncHold = SyncHold();
        long total = 0;
        foreach (var n in syncHold) total += n;
        long want = (long)Math.Ceiling(q * total), seen = 0;
        for (int i = 0; i < syncHold.Length; i++) if ((seen += syncHold[i]) >= want && want > 0) return i / 10.0;
        return 0;
    }
}

/// <summary>A token bucket: <see cref="Take"/> is false once the peer spent its burst faster than the rate refills it.</summary>
internal struct RateBucket
{
    private double _tokens;
    private double _at;

    public bool Take(double now, double rate, double burst)
    {
        if (_at == 0) { _at = now; _tokens = burst; }
        _tokens = Math.Min(burst, _tokens + (now - _at) * rate);
        _at = now;
        if (_tokens < 1) return false;
        _tokens -= 1;
        return true;
    }
}

internal sealed class ServerPeer
{
    public ServerPeer(int session, IRoomLink link) { this.session = session; this.link = link; }
    public readonly int session;
    public readonly IRoomLink link;
    public bool welcomed;
    public bool closed;
    public string userId = "";
    public string nick = "";
    public ServerRoom? room;
    public int actor;
    public RateBucket messages, syncs;
    public int droppedThisSecond;
    /// <summary>Messages and spawns the rules refused; enough of them and the peer is closed.</summary>
    public int refusals;
    public double openedAt;
    public long openedWallMs;
    public string? host;
    public double droppedWindowStart;
    /// <summary>Packets waiting for the peer's worker, in arrival order; set while a worker has the inbox in its queue.</summary>
    public readonly System.Collections.Concurrent.ConcurrentQueue<InboxItem> inbox = new();
    public int scheduled;
    public int dropping;
    /// <summary>Sync relayed to this peer and not yet sent: one datagram per room tick instead of one per sender.</summary>
    public WireWriter? syncOut;
    public double syncSince;
    public int syncCount;
}

internal sealed class ServerSlot
{
    public int actor;
    public string nick = "";
    public ServerPeer? peer;
    public byte[] ticket = Array.Empty<byte>();
    public bool active => peer != null;
}

internal sealed class ServerView
{
    public int viewId, owner, creator;
    public string template = "";
    public Vector3 position;
    public Quaternion rotation;
    public object[] data = Array.Empty<object>();
    public ViewFacts Facts => new(viewId, false, template, owner, creator, data);
}

internal sealed class ServerRoom : IRoomFacts
{
    public ServerRoom(string name) { this.name = name; }
    public readonly string name;
    /// <summary>The room's own lock: whoever changes the room holds it (its worker, or the lobby letting a player in or out).</summary>
    public readonly object gate = new();
    /// <summary>The worker whose thread runs this room's players; null when the server handles packets where they arrive.</summary>
    public RoomWorker? worker;
    /// <summary>Set when the last player left and the room went from the directory.</summary>
    public volatile bool removed;
    /// <summary>Players in the room as of its last change, for the lobby's look without the room's lock.</summary>
    public volatile int activeNow;
    /// <summary>Address of the connection that created the room, counted against its room limit while the room lasts.</summary>
    public string? creatorHost;

    int IRoomFacts.master => master;
    int IRoomFacts.playerCount => activeCount;
    int IRoomFacts.maxPlayers => maxPlayers;

    public bool TryView(int viewId, out ViewFacts view)
    {
        if (views.TryGetValue(viewId, out var v)) { view = v.Facts; return true; }
        view = default;
        return false;
    }

    public IEnumerable<ViewFacts> Views
    {
        get { foreach (var v in viewOrder) yield return v.Facts; }
    }
    public int maxPlayers;
    public bool open, visible, cleanupOnLeave;
    public Dictionary<string, object> props = new(StringComparer.Ordinal);
    public string[] lobbyNames = Array.Empty<string>();
    /// <summary>Players by actor number, oldest first; inactive slots wait for a rejoin.</summary>
    public readonly ActorSlots slots = new();
    public int nextActor = 1;
    /// <summary>Where in the 50 ms sync period this room's clients send: rooms spread over it so the server's load is even.</summary>
    public int beatPhaseMs;
    public int master;
    public string level = "";
    public int generation;
    /// <summary>Live networked objects in spawn order, so a late joiner builds them in the same order.</summary>
    public readonly List<ServerView> viewOrder = new();
    public readonly Dictionary<int, ServerView> views = new();

    public int activeCount
    {
        get { int n = 0; foreach (var s in slots.Values) if (s.active) n++; return n; }
    }

    public bool IsActive(int actor) => slots.TryGetValue(actor, out var s) && s.active;

    public void RemoveView(ServerView v)
    {
        views.Remove(v.viewId);
        viewOrder.Remove(v);
    }
}

/// <summary>
/// A room's seats in actor order. A plain list: rooms hold a handful of players, and walking it for every relayed
/// packet must not allocate.
/// </summary>
internal sealed class ActorSlots
{
    private readonly List<ServerSlot> _list = new();

    public List<ServerSlot> Values => _list;
    public int Count => _list.Count;

    public bool TryGetValue(int actor, out ServerSlot slot)
    {
        foreach (var s in _list) if (s.actor == actor) { slot = s; return true; }
        slot = null!;
        return false;
    }

    /// <summary>Adds a new seat; actor numbers only grow, so the list stays in order.</summary>
    public ServerSlot this[int actor]
    {
        set
        {
            if (TryGetValue(actor, out var old)) _list[_list.IndexOf(old)] = value;
            else _list.Add(value);
        }
    }

    public void Remove(int actor) => _list.RemoveAll(s => s.actor == actor);
}
