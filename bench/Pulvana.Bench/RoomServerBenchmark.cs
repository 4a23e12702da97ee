using System.Diagnostics;
using System.Net;
using System.Numerics;
using LiteNetLib;
using Pulvana.Platform.Rooms;

namespace Pulvana.Bench;

/// <summary>
/// Load on one room server over UDP on loopback: clients in rooms of six, each owning one racer and sending its sync
/// at 20 Hz, as in a race. Prints connected clients, the 99th-percentile relay latency (send on one client to
/// receipt on another, through the server, load generator included), messages per second, downstream bytes per second
/// per client, the CPU of the server's own threads as a share of one core, and how long relayed sync waited in the
/// server for its room's tick. Two loads side by side, so the ratio shows how it scales. About 45 s in all.
/// Clients: PULVANA_ROOM_BENCH_CLIENTS (default 2004, i.e. 334 full rooms).
/// </summary>
public sealed class RoomServerBenchmark : IBenchmark
{
    public string Name => "rooms";

    private const int RoomSize = 6;
    private const int Buckets = 20_000;
    private const int LoadThreads = 8;
    private static readonly TimeSpan ConnectLimit = TimeSpan.FromSeconds(30);
    private static readonly TimeSpan Warmup = TimeSpan.FromSeconds(2);
    private static readonly TimeSpan Measure = TimeSpan.FromSeconds(8);

    public void Run(TextWriter output)
    {
        int full = int.TryParse(Environment.GetEnvironmentVariable("PULVANA_ROOM_BENCH_CLIENTS"), out int n) && n >= RoomSize ? n : 2004;
        full -= full % RoomSize;
        int quarter = Math.Max(RoomSize, full / 4 - full / 4 % RoomSize);
        output.WriteLine("clients  connected  rooms  p50-ms  p99-ms  max-ms  server-msg/s-in  server-msg/s-out  down-B/s/client  down-B/s/client+IP  server-core  hold-p99-ms");
        var small = RunLoad(quarter, output);
        var big = RunLoad(full, output);
        output.WriteLine($"ratio {full}/{quarter} clients: p99 x{big.p99 / Math.Max(0.01, small.p99):0.00}, server core x{big.core / Math.Max(1e-6, small.core):0.00}, " +
                         $"messages out x{big.msgOut / Math.Max(1, small.msgOut):0.00}, downstream per client x{big.down / Math.Max(1, small.down):0.00}");
        output.WriteLine($"targets: >= 2000 clients on one server core with p99 <= 10 ms: {(big.connected >= 2000 && big.p99 <= 10 && big.core <= 1 ? "met" : "NOT met")} " +
                         $"(connected {big.connected}, p99 {big.p99:0.00} ms, core {big.core:P0}); <= 4 KB/s downstream per client in a full room: " +
                         $"{(big.down <= 4096 ? "met" : "NOT met")} ({big.down:0} B/s UDP payload, {big.downWithIp:0} B/s with IP and UDP headers)");
    }

    private sealed record Result(int connected, double p99, double core, double msgOut, double down, double downWithIp);

    private static Result RunLoad(int clients, TextWriter output)
    {
        var clock = Stopwatch.StartNew();
        var server = new RoomServer(new RoomServerOptions { clock = () => clock.Elapsed.TotalSeconds });
        var before0 = Threads();
        using var host = new UdpRoomHost(server, "127.0.0.1", 0, timeoutMs: 15000).Start();
        // The threads that appeared with the host are the server's: its socket's receive and update threads and the flusher.
        var serverThreads = Threads();
        serverThreads.ExceptWith(before0);
        var target = new IPEndPoint(IPAddress.Loopback, host.Port);
        var all = Enumerable.Range(0, clients).Select(i => new LoadClient(i, target, clock)).ToList();
        var groups = Enumerable.Range(0, LoadThreads).Select(t => all.Where(c => c.index % LoadThreads == t).ToList()).ToList();
        using var stop = new CancellationTokenSource();
        var threads = groups.Select(g => new Thread(() => Drive(g, stop.Token)) { IsBackground = true }).ToList();
        foreach (var t in threads) t.Start();

        var connectWall = Stopwatch.StartNew();
        while (connectWall.Elapsed < ConnectLimit && all.Count(c => c.spawned) < clients) Thread.Sleep(50);
        Thread.Sleep(Warmup);
        foreach (var c in all) c.ResetCounters();
        Array.Clear(server.Stats.syncHold);
        var before = (server.Stats.messagesIn, server.Stats.messagesOut, cpu: CpuSeconds(serverThreads));
        var window = Stopwatch.StartNew();
        Thread.Sleep(Measure);
        foreach (var c in all) c.EndCounters();
        double seconds = window.Elapsed.TotalSeconds;
        var after = (server.Stats.messagesIn, server.Stats.messagesOut, cpu: CpuSeconds(serverThreads));
        stop.Cancel();
        foreach (var t in threads) t.Join(5000);

        int connected = all.Count(c => c.spawned);
        var histogram = new long[Buckets];
        foreach (var c in all) for (int i = 0; i < Buckets; i++) histogram[i] += c.latencies[i];
        long samples = histogram.Sum();
        double P(double q)
        {
            long want = Math.Min(samples, (long)Math.Ceiling(q * samples)), seen = 0;
            for (int i = 0; i < Buckets; i++) if ((seen += histogram[i]) >= want && want > 0) return i / 10.0;
            return double.NaN;
        }
        var inFullRooms = all.Where(c => c.spawned && c.roomComplete).ToList();
        double down = inFullRooms.Count == 0 ? 0 : inFullRooms.Average(c => c.bytesDown) / seconds;
        double packets = inFullRooms.Count == 0 ? 0 : inFullRooms.Average(c => c.packetsDown) / seconds;
        double core = (after.cpu - before.cpu) / seconds;
        double msgIn = (after.messagesIn - before.messagesIn) / seconds, msgOut = (after.messagesOut - before.messagesOut) / seconds;
        // IPv4 and UDP headers: 28 bytes per datagram on the wire.
        double downWithIp = down + packets * 28;
        output.WriteLine($"{clients,7}  {connected,9}  {server.RoomCount,5}  {P(0.5),6:0.00}  {P(0.99),6:0.00}  {P(1),6:0.00}  {msgIn,15:0}  {msgOut,16:0}  {down,15:0}  {downWithIp,18:0}  {core,11:P0}  {server.Stats.SyncHoldPercentile(0.99),11:0.0}");
        foreach (var c in all) c.Stop();
        return new Result(connected, P(0.99), core, msgOut, down, downWithIp);
    }

    /// <summary>Threads of this process now (Linux); empty where the system does not tell.</summary>
    private static HashSet<int> Threads()
    {
        try { return Directory.GetDirectories("/proc/self/task").Select(d => int.Parse(Path.GetFileName(d))).ToHashSet(); }
        catch (Exception) { return new HashSet<int>(); }
    }

    /// <summary>CPU seconds used so far by these threads, from /proc (Linux).</summary>
    private static double CpuSeconds(IEnumerable<int> threads)
    {
        double sum = 0;
        foreach (int tid in threads)
        {
            try
            {
                var stat = File.ReadAllText($"/proc/self/task/{tid}/stat");
                var f = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
                sum += (long.Parse(f[11]) + long.Parse(f[12])) / 100.0;
            }
            catch (Exception) { }
        }
        return sum;
    }

    private static void Drive(List<LoadClient> clients, CancellationToken stop)
    {
        int started = 0;
        var sw = Stopwatch.StartNew();
        double last = 0;
        while (!stop.IsCancellationRequested)
        {
            // Connect gradually, as players would arrive, so the handshakes do not all land in one millisecond.
            int due = Math.Min(clients.Count, (int)(sw.Elapsed.TotalMilliseconds / 2) + 1);
            while (started < due) clients[started++].Start();
            double now = sw.Elapsed.TotalMilliseconds;
            float dt = (float)(now - last);
            last = now;
            for (int i = 0; i < started; i++) clients[i].Tick(dt);
            // Let the server's threads in first when the machine is short of cores.
            Thread.Yield();
        }
    }

    /// <summary>A minimal client speaking the room protocol: greet, create or join its room, spawn one racer, sync at 20 Hz.</summary>
    private sealed class LoadClient
    {
        public readonly int index;
        private readonly IPEndPoint _target;
        private readonly Stopwatch _clock;
        private readonly EventBasedNetListener _listener = new();
        private readonly NetManager _net;
        private readonly WireWriter _w = new();
        private NetPeer? _peer;
        private int _actor;
        private double _nextSync, _retryJoinAt, _helloAt, _serverOffset, _phase, _beat;
        private int _stamps;
        private float _z;
        public volatile bool spawned;
        public bool measuring = true, roomComplete;
        /// <summary>Relay latencies in tenths of a millisecond, counted per bucket so measuring allocates nothing.</summary>
        public readonly int[] latencies = new int[Buckets];
        public long bytesDown, packetsDown;

        public LoadClient(int index, IPEndPoint target, Stopwatch clock)
        {
            this.index = index;
            _target = target;
            _clock = clock;
            _net = new NetManager(_listener) { AutoRecycle = true, IPv6Enabled = false, DisconnectTimeout = 15000, EnableStatistics = true };
            _listener.PeerConnectedEvent += _ =>
            {
                RoomProtocol.Hello(_w, "0.1", "asia", "load" + index, "load" + index);
                Send();
                _helloAt = _clock.Elapsed.TotalSeconds;
                Enter();
            };
            _listener.NetworkReceiveEvent += (_, reader, _, _) => Receive(reader.GetRemainingBytesSpan());
        }

        private string RoomName => "bench" + index / RoomSize;
        private bool Leader => index % RoomSize == 0;

        public void Start()
        {
            _net.StartInManualMode(IPAddress.Loopback, IPAddress.IPv6None, 0);
            _peer = _net.Connect(_target, RoomProtocol.ConnectKey);
        }

        public void Stop() => _net.Stop();

        private long _bytesAtStart, _packetsAtStart;

        /// <summary>Everything that arrived on the socket (messages, acknowledgements, pings), from here on.</summary>
        public void ResetCounters()
        {
            Array.Clear(latencies);
            _bytesAtStart = _net.Statistics.BytesReceived;
            _packetsAtStart = _net.Statistics.PacketsReceived;
        }

        public void EndCounters()
        {
            measuring = false;
            bytesDown = _net.Statistics.BytesReceived - _bytesAtStart;
            packetsDown = _net.Statistics.PacketsReceived - _packetsAtStart;
        }

        private void Send(Delivery d = Delivery.Reliable) =>
            _peer?.Send(_w.Span, 0, d == Delivery.Sequenced ? DeliveryMethod.Sequenced : DeliveryMethod.ReliableOrdered);

        private void Enter()
        {
            if (Leader) RoomProtocol.CreateRoom(_w, RoomName, new RoomOptions { maxPlayers = RoomSize });
            else RoomProtocol.JoinRoom(_w, RoomName);
            Send();
        }

        public void Tick(float dt)
        {
            _net.PollEvents();
            double now = _clock.Elapsed.TotalSeconds;
            if (_retryJoinAt > 0 && now >= _retryJoinAt) { _retryJoinAt = 0; Enter(); }
            if (spawned && now >= _nextSync)
            {
                // On the server's 20 Hz beat, as the game's client does.
                double shift = _serverOffset - _phase;
                // One packet per beat, even while the clock estimate moves the beat by a hair.
                _beat = Math.Max(_beat + 1, Math.Floor((now + shift) * RoomClient.SyncRate + 1e-6) + 1);
                _nextSync = _beat / RoomClient.SyncRate - shift;
                _z += 0.4f;
                // The time field carries tenths of a millisecond of the shared clock, for a finer latency figure.
                RoomProtocol.SyncHeader(_w, 0, (uint)(_clock.Elapsed.TotalMilliseconds * 10), 1);
                var s = new SyncState { position = new Vector3(index % 7, 0.61f, _z), rotation = Quaternion.Identity, scale = new Vector3(1.2f) };
                SyncCodec.WriteEntry(_w, _actor * RoomLimits.ViewIdBlock + 1, s, true, true, true);
                Send(Delivery.Sequenced);
            }
            _net.ManualUpdate(dt);
        }

        private void Receive(ReadOnlySpan<byte> data)
        {
            if (data.Length == 0) return;
            var r = new WireReader(data[1..]);
            switch ((RoomEvent)data[0])
            {
                case RoomEvent.Welcome:
                    {
                        r.String(RoomLimits.MaxNameBytes); r.String(RoomLimits.MaxNameBytes);
                        double server = r.UInt() / 1000.0, now = _clock.Elapsed.TotalSeconds;
                        _serverOffset = server + (now - _helloAt) / 2 - now;
                        break;
                    }
                case RoomEvent.SyncBatch:
                    {
                        // Keep the beat on the server's clock, as the game's client does.
                        double sample = r.UInt() / 1000.0 - _clock.Elapsed.TotalSeconds;
                        if (_stamps++ == 0 || sample > _serverOffset) _serverOffset = sample;
                        else _serverOffset += (sample - _serverOffset) * 0.02;
                    }
                    while (!r.AtEnd)
                    {
                        var one = new WireReader(r.Slice(r.Count(RoomLimits.MaxPacketBytes)));
                        one.VarInt(); one.VarInt();
                        uint sent = one.UInt();
                        int tenths = (int)((uint)(_clock.Elapsed.TotalMilliseconds * 10) - sent);
                        if (measuring) latencies[Math.Clamp(tenths, 0, Buckets - 1)]++;
                    }
                    break;
                case RoomEvent.OpFailed:
                    _retryJoinAt = _clock.Elapsed.TotalSeconds + 0.05;
                    break;
                case RoomEvent.JoinedRoom:
                    {
                        r.String(RoomLimits.MaxNameBytes); r.Byte(); r.Bool(); r.Bool(); r.Bool();
                        RoomValues.ReadProperties(ref r); RoomValues.ReadNames(ref r);
                        _actor = r.VarInt(); r.VarInt();
                        int players = r.Count(64);
                        for (int i = 0; i < players; i++) { r.VarInt(); r.String(RoomLimits.MaxNameBytes); r.Bool(); }
                        r.String(RoomLimits.MaxNameBytes); r.VarInt();
                        _phase = r.UShort() / 1000.0;
                        RoomProtocol.Spawn(_w, 0, _actor * RoomLimits.ViewIdBlock + 1, "Boy Photon", Vector3.Zero, Quaternion.Identity, new object[] { index % 5, "load" + index, 0 });
                        Send();
                        spawned = true;
                        if (_actor == RoomSize) roomComplete = true;
                        break;
                    }
                case RoomEvent.PlayerJoined:
                    if (r.VarInt() == RoomSize) roomComplete = true;
                    break;
                case RoomEvent.Sync:
                    {
                        r.VarInt(); r.VarInt();
                        uint sent = r.UInt();
                        int tenths = (int)((uint)(_clock.Elapsed.TotalMilliseconds * 10) - sent);
                        if (measuring) latencies[Math.Clamp(tenths, 0, Buckets - 1)]++;
                        break;
                    }
            }
        }
    }
}
