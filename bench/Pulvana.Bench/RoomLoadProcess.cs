using System.Diagnostics;
using System.Net;
using System.Runtime.InteropServices;

namespace Pulvana.Bench;

/// <summary>
/// Load for a room server from processes of its own, pinned to their own cores, so the load generator is never what
/// limits a measurement. Each process drives whole rooms (a room's players share one clock, so relay latency is
/// measured within one process) on threads that wait on all their clients' sockets at once (epoll) and touch a
/// client only when its socket has data, its sync is due or its transport needs an update: a pass over thousands of
/// idle sockets would add its own length to every latency. Talks to the parent over stdin/stdout, one line each.
/// </summary>
public static class RoomLoadProcess
{
    public const string ChildCommand = "rooms-load-child";

    /// <summary>Transport updates at least this often per client (acknowledgements, pings, resends).</summary>
    private const double UpdateEvery = 0.02;

    /// <summary>The child: rooms-load-child ADDRESS PORT FIRST COUNT ROOMSIZE THREADS.</summary>
    public static int Child(string[] args)
    {
        int port = int.Parse(args[2]), first = int.Parse(args[3]), count = int.Parse(args[4]), roomSize = int.Parse(args[5]), threads = int.Parse(args[6]);
        var clock = Stopwatch.StartNew();
        var target = new IPEndPoint(IPAddress.Parse(args[1]), port);
        var all = Enumerable.Range(first, count).Select(i => new LoadClient(i, target, clock, roomSize)).ToList();
        // Whole rooms per thread, so a room's latencies land in one histogram.
        var groups = Enumerable.Range(0, threads).Select(t => all.Where(c => c.index / roomSize % threads == t).ToList()).ToList();
        var drivers = groups.Select(g => new Driver(g, clock)).ToList();
        using var stop = new CancellationTokenSource();
        var running = drivers.Select(d => new Thread(() => d.Run(stop.Token)) { IsBackground = true, Name = "load driver" }).ToList();
        foreach (var t in running) t.Start();
        var reporter = new Thread(() =>
        {
            while (!stop.IsCancellationRequested)
            {
                Console.Out.WriteLine($"spawned {all.Count(c => c.spawned)}");
                Console.Out.Flush();
                Thread.Sleep(200);
            }
        }) { IsBackground = true };
        reporter.Start();
        Dictionary<int, double>? cpu0 = null;
        (int g0, int g2, TimeSpan pause) gc0 = default;
        double at0 = 0;
        string? line;
        while ((line = Console.In.ReadLine()) != null)
        {
            if (line == "reset")
            {
                foreach (var d in drivers) d.Reset();
                foreach (var c in all) c.ResetCounters();
                cpu0 = ThreadCpu();
                at0 = clock.Elapsed.TotalSeconds;
                gc0 = (GC.CollectionCount(0), GC.CollectionCount(2), GC.GetTotalPauseDuration());
                Console.Out.WriteLine("reset done");
            }
            else if (line == "end")
            {
                foreach (var c in all) c.EndCounters();
                double seconds = clock.Elapsed.TotalSeconds - at0;
                if (Environment.GetEnvironmentVariable("PULVANA_ROOM_THREADS") == "1")
                    Console.Error.WriteLine($"gc {GC.CollectionCount(0) - gc0.g0} gen0, {GC.CollectionCount(2) - gc0.g2} gen2, paused {(GC.GetTotalPauseDuration() - gc0.pause).TotalMilliseconds:0.0} ms in {seconds:0.0} s");
                var cpu1 = ThreadCpu();
                double busiest = cpu1.Max(t => t.Value - (cpu0 != null && cpu0.TryGetValue(t.Key, out var b) ? b : 0)) / seconds;
                var histogram = new long[RoomServerBenchmark.Buckets];
                var late = new long[RoomServerBenchmark.Buckets];
                foreach (var d in drivers)
                    for (int i = 0; i < histogram.Length; i++) { histogram[i] += d.latencies[i]; late[i] += d.late[i]; }
                long up = all.Sum(c => c.packetsUp), down = all.Sum(c => c.packetsDown);
                Console.Out.WriteLine($"result {all.Count(c => c.spawned)} {up} {down} {busiest.ToString(System.Globalization.CultureInfo.InvariantCulture)} {Sparse(histogram)} {Sparse(late)}");
                break;
            }
        }
        Console.Out.Flush();
        stop.Cancel();
        foreach (var t in running) t.Join(5000);
        foreach (var c in all) c.Stop();
        return 0;
    }

    /// <summary>A histogram as "bucket:count,..." of its non-empty buckets ("-" when empty).</summary>
    private static string Sparse(long[] h)
    {
        var parts = h.Select((n, i) => (n, i)).Where(x => x.n > 0).Select(x => $"{x.i}:{x.n}").ToList();
        return parts.Count == 0 ? "-" : string.Join(",", parts);
    }

    internal static void AddSparse(string text, long[] into)
    {
        if (text == "-") return;
        foreach (var part in text.Split(','))
        {
            int colon = part.IndexOf(':');
            into[int.Parse(part[..colon])] += long.Parse(part[(colon + 1)..]);
        }
    }

    /// <summary>CPU seconds of each thread of this process.</summary>
    private static Dictionary<int, double> ThreadCpu()
    {
        var result = new Dictionary<int, double>();
        foreach (var dir in Directory.GetDirectories("/proc/self/task"))
        {
            try
            {
                var stat = File.ReadAllText(Path.Combine(dir, "stat"));
                var f = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
                result[int.Parse(Path.GetFileName(dir))] = (long.Parse(f[11]) + long.Parse(f[12])) / 100.0;
            }
            catch (Exception) { }
        }
        return result;
    }

    /// <summary>One thread's clients, woken by their sockets.</summary>
    private sealed class Driver
    {
        private readonly List<LoadClient> _clients;
        private readonly Stopwatch _clock;
        private readonly double[] _updated;
        public readonly int[] latencies = new int[RoomServerBenchmark.Buckets];
        /// <summary>How late each sync left after its beat, in tenths of a millisecond: the driver's own lag.</summary>
        public readonly long[] late = new long[RoomServerBenchmark.Buckets];

        public Driver(List<LoadClient> clients, Stopwatch clock)
        {
            _clients = clients;
            _clock = clock;
            _updated = new double[clients.Count];
            foreach (var c in clients) c.latencies = latencies;
        }

        public void Reset() => Array.Clear(late);

        public void Run(CancellationToken stop)
        {
            int ep = epoll_create1(0);
            if (ep < 0) throw new InvalidOperationException("epoll_create1 failed: " + Marshal.GetLastPInvokeError());
            // A few ready sockets at a time, so due syncs are not held up behind a long list of them.
            var events = new EpollEvent[64];
            int started = 0;
            var sw = Stopwatch.StartNew();
            while (!stop.IsCancellationRequested)
            {
                // Connect gradually, as players would arrive, so the handshakes do not all land in one millisecond.
                int due = Math.Min(_clients.Count, (int)(sw.Elapsed.TotalMilliseconds / 2) + 1);
                while (started < due)
                {
                    var c = _clients[started];
                    c.Start();
                    var ev = new EpollEvent { events = EpollIn, data = (ulong)started };
                    if (epoll_ctl(ep, EpollCtlAdd, (int)c.SocketHandle, ref ev) != 0)
                        throw new InvalidOperationException("epoll_ctl failed: " + Marshal.GetLastPInvokeError());
                    started++;
                }
                int n = epoll_wait(ep, events, events.Length, 1);
                double seen = _clock.Elapsed.TotalSeconds;
                for (int i = 0; i < n; i++)
                {
                    int k = (int)events[i].data;
                    _clients[k].Readable(seen);
                    double at = _clock.Elapsed.TotalSeconds;
                    _clients[k].Update(at);
                    _updated[k] = at;
                }
                double now = _clock.Elapsed.TotalSeconds;
                for (int k = 0; k < started; k++)
                {
                    var c = _clients[k];
                    double next = c.NextDue;
                    if (now >= next)
                    {
                        c.Update(now);
                        _updated[k] = now;
                        if (c.measuring && c.spawned) late[Math.Clamp((int)((now - next) * 10_000), 0, late.Length - 1)]++;
                    }
                    else if (now - _updated[k] >= UpdateEvery) { c.Update(now); _updated[k] = now; }
                }
            }
            close(ep);
        }
    }

    /// <summary>A handle on a child load process.</summary>
    public sealed class Handle : IDisposable
    {
        private readonly Process _p;
        public volatile int spawned;
        private readonly TaskCompletionSource<string> _reset = new(), _result = new();

        public Handle(string cores, string address, int port, int first, int count, int roomSize, int threads)
        {
            string dll = typeof(RoomLoadProcess).Assembly.Location;
            bool pin = File.Exists("/usr/bin/taskset");
            var info = new ProcessStartInfo(pin ? "/usr/bin/taskset" : "dotnet") { RedirectStandardOutput = true, RedirectStandardInput = true, RedirectStandardError = true, UseShellExecute = false };
            if (pin) { info.ArgumentList.Add("-c"); info.ArgumentList.Add(cores); info.ArgumentList.Add("dotnet"); }
            foreach (var a in new object[] { dll, ChildCommand, address, port, first, count, roomSize, threads }) info.ArgumentList.Add(a.ToString()!);
            _p = Process.Start(info)!;
            _p.ErrorDataReceived += (_, e) => { if (e.Data is { Length: > 0 } d) Console.Error.WriteLine("load: " + d); };
            _p.BeginErrorReadLine();
            _ = Task.Run(async () =>
            {
                string? line;
                while ((line = await _p.StandardOutput.ReadLineAsync()) != null)
                {
                    if (line.StartsWith("spawned ", StringComparison.Ordinal)) spawned = int.Parse(line[8..]);
                    else if (line == "reset done") _reset.TrySetResult(line);
                    else if (line.StartsWith("result ", StringComparison.Ordinal)) _result.TrySetResult(line);
                }
                _reset.TrySetResult("");
                _result.TrySetResult("");
            });
        }

        public void Reset() { _p.StandardInput.WriteLine("reset"); _p.StandardInput.Flush(); }
        public bool WaitReset() => _reset.Task.Wait(TimeSpan.FromSeconds(20));

        public void End() { _p.StandardInput.WriteLine("end"); _p.StandardInput.Flush(); }

        /// <summary>Spawned clients, packets up and down, busiest load thread (share of a core), latency and lateness histograms.</summary>
        public (int spawned, long up, long down, double busiest, long[] latency, long[] late) Result()
        {
            var latency = new long[RoomServerBenchmark.Buckets];
            var late = new long[RoomServerBenchmark.Buckets];
            if (!_result.Task.Wait(TimeSpan.FromSeconds(30)) || _result.Task.Result.Split(' ') is not { Length: 7 } f) return (0, 0, 0, double.NaN, latency, late);
            AddSparse(f[5], latency);
            AddSparse(f[6], late);
            return (int.Parse(f[1]), long.Parse(f[2]), long.Parse(f[3]), double.Parse(f[4], System.Globalization.CultureInfo.InvariantCulture), latency, late);
        }

        public void Dispose()
        {
            try { if (!_p.WaitForExit(10_000)) _p.Kill(true); } catch (InvalidOperationException) { }
            _p.Dispose();
        }
    }

    private const uint EpollIn = 1;
    private const int EpollCtlAdd = 1;

    [StructLayout(LayoutKind.Sequential, Pack = 1)]
    private struct EpollEvent { public uint events; public ulong data; }

    [DllImport("libc", SetLastError = true)] private static extern int epoll_create1(int flags);
    [DllImport("libc", SetLastError = true)] private static extern int epoll_ctl(int epfd, int op, int fd, ref EpollEvent ev);
    [DllImport("libc", SetLastError = true)] private static extern int epoll_wait(int epfd, [Out] EpollEvent[] events, int maxevents, int timeout);
    [DllImport("libc", SetLastError = true)] private static extern int close(int fd);
}
