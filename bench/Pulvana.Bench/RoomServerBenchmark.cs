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
    internal const int Buckets = 20_000;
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
        var all = Enumerable.Range(0, clients).Select(i => new LoadClient(i, target, clock, RoomSize)).ToList();
        var groups = Enumerable.Range(0, LoadThreads).Select(t => all.Where(c => c.index % LoadThreads == t).ToList()).ToList();
        using var stop = new CancellationTokenSource();
        var threads = groups.Select(g => new Thread(() => Drive(g, stop.Token)) { IsBackground = true }).ToList();
        foreach (var t in threads) t.Start();

        var connectWall = Stopwatch.StartNew();
        while (connectWall.Elapsed < ConnectLimit && all.Count(c => c.spawned) < clients) Thread.Sleep(50);
        Thread.Sleep(Warmup);
        foreach (var c in all) c.ResetCounters();
        server.Stats.ClearSyncHold();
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

    internal static void Drive(List<LoadClient> clients, CancellationToken stop)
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
}
