using System.Diagnostics;
using System.Net;

namespace Pulvana.Bench;

/// <summary>
/// Room capacity per core: <c>pulvana-server rooms</c> as a child process pinned with taskset to 1, 2, 4 and 8 cores,
/// the load (rooms of six, one racer each, sync at 20 Hz, every room's players from an address of their own) from
/// processes of their own pinned to other cores (PULVANA_ROOM_LOAD_CORES, default 8-11; PULVANA_ROOM_LOAD_PROCS, one per
/// load core), which report how busy and how late they were, so a figure limited by the load shows as such. For each core count the load grows in steps until the relay's p99 passes 10 ms or
/// clients fail to get in; the last step held is the capacity. Two servers side by side: "before" (every packet on
/// the socket's receive thread, <c>--workers 0</c>, or the server named by PULVANA_ROOM_BEFORE) and "after" (rooms on
/// worker threads). Also prints datagrams out per datagram in at the server, which must not rise with the load.
/// Each step runs PULVANA_ROOM_REPEAT times (default 1), before and after in turn, and is judged by the medians; a step
/// lost while the load was the limit (its busiest process at 90 % of a core or more, or its syncs leaving over 2 ms
/// late at p99) is marked "+load" in the capacity table: the server may hold more than that load can show.
/// PULVANA_ROOM_CORES (default "1,2,4,8"), PULVANA_ROOM_STEPS (clients per core, default "1000,2000,3000"),
/// PULVANA_ROOM_SERVER (the "after" server's pulvana-server.dll; default: this tree's Release build),
/// PULVANA_ROOM_AFTER_ARGS (more flags for the "after" server; "{cores}" stands for the core count).
/// </summary>
public sealed class RoomCoresBenchmark : IBenchmark
{
    public string Name => "rooms-cores";

    private const int RoomSize = 6;
    /// <summary>The relay's p99 a load must stay under to count as held (ms); PULVANA_ROOM_P99 on a busy machine.</summary>
    private static readonly double P99Limit = double.TryParse(Environment.GetEnvironmentVariable("PULVANA_ROOM_P99"), out double l) && l > 0 ? l : 10;
    private static readonly TimeSpan ConnectLimit = TimeSpan.FromSeconds(40);
    private static readonly TimeSpan Warmup = TimeSpan.FromSeconds(2);
    private static readonly TimeSpan Measure = TimeSpan.FromSeconds(6);

    public void Run(TextWriter output)
    {
        string dll = Environment.GetEnvironmentVariable("PULVANA_ROOM_SERVER") is { Length: > 0 } given ? given : BackendServerProcess.ServerDll();
        if (!File.Exists(dll)) { output.WriteLine($"rooms-cores: build first (dotnet build -c Release Pulvana.slnx): {dll}"); return; }
        string beforeDll = Environment.GetEnvironmentVariable("PULVANA_ROOM_BEFORE") is { Length: > 0 } b && File.Exists(b) ? b : dll;
        var cores = List("PULVANA_ROOM_CORES", "1,2,4,8").Where(c => c < Environment.ProcessorCount).ToList();
        var steps = List("PULVANA_ROOM_STEPS", "1000,2000,3000");
        output.WriteLine($"machine: {Environment.ProcessorCount} cores; before: {(beforeDll == dll ? "--workers 0" : beforeDll)}; after: {dll}");
        output.WriteLine("server   cores  clients  connected  p50-ms  p99-ms  server-cpu  busiest-thread  dgrams-out/in  load-busiest  load-late-p99-ms");
        // PULVANA_ROOM_SIDES="after" (or "before") measures one side only; PULVANA_ROOM_REPEAT runs each step that many
        // times, before and after in turn, and judges it by the medians (other work on the machine disturbs single runs).
        string sides = Environment.GetEnvironmentVariable("PULVANA_ROOM_SIDES") ?? "before,after";
        int repeat = int.TryParse(Environment.GetEnvironmentVariable("PULVANA_ROOM_REPEAT"), out int rp) && rp > 0 ? rp : 1;
        var table = new List<(int cores, Held before, Held after)>();
        foreach (int c in cores)
        {
            // PULVANA_ROOM_AFTER_ARGS: other flags for the "after" server ("{cores}" is the core count), e.g. "--workers 0 --sockets {cores}".
            var afterArgs = (Environment.GetEnvironmentVariable("PULVANA_ROOM_AFTER_ARGS") ?? "")
                .Replace("{cores}", c.ToString(System.Globalization.CultureInfo.InvariantCulture)).Split(' ', StringSplitOptions.RemoveEmptyEntries);
            var servers = new List<(string label, string dll, string[] args, Held held)>();
            if (sides.Contains("before")) servers.Add(("before", beforeDll, beforeDll == dll ? new[] { "--workers", "0" } : Array.Empty<string>(), new Held()));
            if (sides.Contains("after")) servers.Add(("after", dll, afterArgs, new Held()));
            foreach (int perCore in steps)
            {
                int clients = Math.Min(19_998, perCore * c);
                clients -= clients % RoomSize;
                var still = servers.Where(x => !x.held.done).ToList();
                if (still.Count == 0) break;
                var runs = still.ToDictionary(x => x.label, _ => new List<Result>());
                for (int rep = 0; rep < repeat; rep++)
                    foreach (var x in still)
                    {
                        var r = RunOnce(x.dll, x.args, c, clients);
                        runs[x.label].Add(r);
                        output.WriteLine($"{x.label,-7}  {c,5}  {clients,7}  {r.connected,9}  {r.p50,6:0.00}  {r.p99,6:0.00}  {r.cpu,10:P0}  {r.busiest,14:P0}  {r.ratio,13:0.00}  {r.loadBusiest,12:P0}  {r.loadLate,16:0.00}");
                        output.Flush();
                    }
                foreach (var x in still)
                {
                    var m = Median(runs[x.label]);
                    if (repeat > 1)
                        output.WriteLine($"{"median",-7}  {c,5}  {clients,7}  {m.connected,9}  {m.p50,6:0.00}  {m.p99,6:0.00}  {m.cpu,10:P0}  {m.busiest,14:P0}  {m.ratio,13:0.00}  {m.loadBusiest,12:P0}  {m.loadLate,16:0.00}  ({x.label})");
                    if (m.connected >= clients && m.p99 <= P99Limit) { x.held.clients = clients; x.held.cpuPerClient = m.cpu / clients; }
                    else
                    {
                        x.held.done = true;
                        // The load could not keep up (its busiest process near a full core, or its syncs leaving late): the
                        // step says nothing about the server.
                        x.held.loadLimited = m.loadBusiest >= LoadBusyLimit || m.loadLate > LoadLateLimit;
                    }
                }
            }
            table.Add((c, servers.FirstOrDefault(x => x.label == "before").held ?? new Held(), servers.FirstOrDefault(x => x.label == "after").held ?? new Held()));
        }
        output.WriteLine();
        output.WriteLine($"cores  before-clients  after-clients  after/before  after-per-core  before-cpu-ms/s/client  after-cpu-ms/s/client  (clients held at p99 <= {P99Limit} ms; '+load': the next step was limited by the load, not the server)");
        foreach (var (c, before, after) in table)
            output.WriteLine($"{c,5}  {before.Text,14}  {after.Text,13}  {(before.clients == 0 ? "-" : $"x{after.clients / (double)before.clients:0.00}"),12}  {after.clients / c,14}  {before.cpuPerClient * 1000,22:0.000}  {after.cpuPerClient * 1000,21:0.000}");
        if (table.Count > 1)
        {
            var first = table[0];
            var last = table[^1];
            output.WriteLine($"scaling {first.cores} -> {last.cores} cores: before x{last.before.clients / Math.Max(1.0, first.before.clients):0.00}, after x{last.after.clients / Math.Max(1.0, first.after.clients):0.00} (linear: x{last.cores / (double)first.cores:0.00})");
        }
    }

    /// <summary>The load counts as the limit past these: its busiest process's share of a core, its syncs' lateness p99 (ms).</summary>
    private const double LoadBusyLimit = 0.9, LoadLateLimit = 2;

    private sealed class Held
    {
        public int clients;
        public double cpuPerClient;
        public bool done, loadLimited;
        public string Text => loadLimited ? $"{clients}+load" : clients.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    private static Result Median(List<Result> runs)
    {
        double M(Func<Result, double> f)
        {
            var v = runs.Select(f).OrderBy(x => x).ToList();
            return v.Count % 2 == 1 ? v[v.Count / 2] : (v[v.Count / 2 - 1] + v[v.Count / 2]) / 2;
        }
        return new Result((int)M(r => r.connected), M(r => r.p50), M(r => r.p99), M(r => r.cpu), M(r => r.ratio), M(r => r.busiest), M(r => r.loadBusiest), M(r => r.loadLate));
    }

    private static List<int> List(string variable, string fallback) =>
        (Environment.GetEnvironmentVariable(variable) is { Length: > 0 } v ? v : fallback)
            .Split(',', StringSplitOptions.RemoveEmptyEntries).Select(s => int.Parse(s.Trim())).ToList();

    private sealed record Result(int connected, double p50, double p99, double cpu, double ratio, double busiest, double loadBusiest, double loadLate);

    private static Result RunOnce(string dll, string[] extra, int cores, int clients)
    {
        // The server on cores 0..n-1, the load in processes of its own on other cores, so the two never take each other's time.
        string loadCores = LoadCores(cores);
        int processes = int.TryParse(Environment.GetEnvironmentVariable("PULVANA_ROOM_LOAD_PROCS"), out int lp) && lp > 0 ? lp : Math.Max(1, CountCores(loadCores));
        const string address = "127.0.0.1";
        using var server = RoomServerProcess.Start(dll, $"0-{cores - 1}", extra);
        int rooms = clients / RoomSize;
        var loads = new List<RoomLoadProcess.Handle>();
        try
        {
            for (int p = 0; p < processes; p++)
            {
                int from = rooms * p / processes, to = rooms * (p + 1) / processes;
                if (to > from) loads.Add(new RoomLoadProcess.Handle(loadCores, address, server.Port, from * RoomSize, (to - from) * RoomSize, RoomSize, threads: 1));
            }
            var wall = Stopwatch.StartNew();
            while (wall.Elapsed < ConnectLimit && loads.Sum(l => l.spawned) < clients) Thread.Sleep(100);
            Thread.Sleep(Warmup);
            foreach (var l in loads) l.Reset();
            foreach (var l in loads) l.WaitReset();
            double cpu0 = server.CpuSeconds;
            var threads0 = server.ThreadCpu();
            var window = Stopwatch.StartNew();
            Thread.Sleep(Measure);
            foreach (var l in loads) l.End();
            double seconds = window.Elapsed.TotalSeconds, cpu = (server.CpuSeconds - cpu0) / seconds;
            var threads1 = server.ThreadCpu();
            // Where the server's time goes, by thread (the busiest first): a server is full once its busiest thread is.
            var shares = threads1.Select(t => (share: (t.Value.cpu - (threads0.TryGetValue(t.Key, out var b) ? b.cpu : 0)) / seconds, t.Value.name))
                .OrderByDescending(t => t.share).ToList();
            double busiest = shares.Count > 0 ? shares[0].share : double.NaN;
            if (Environment.GetEnvironmentVariable("PULVANA_ROOM_THREADS") == "1")
                Console.WriteLine("   threads: " + string.Join(", ", shares.Where(t => t.share > 0.02).Take(12).Select(t => $"{t.name} {t.share:P0}")));
            var histogram = new long[RoomServerBenchmark.Buckets];
            var late = new long[RoomServerBenchmark.Buckets];
            int connected = 0;
            double up = 0, down = 0, loadBusiest = 0;
            foreach (var l in loads)
            {
                var r = l.Result();
                connected += r.spawned;
                up += r.up;
                down += r.down;
                loadBusiest = Math.Max(loadBusiest, r.busiest);
                for (int i = 0; i < histogram.Length; i++) { histogram[i] += r.latency[i]; late[i] += r.late[i]; }
            }
            if (Environment.GetEnvironmentVariable("PULVANA_ROOM_THREADS") == "1" && server.LastStats is { } last)
                Console.WriteLine("   server: " + last[(last.IndexOf("cpu ", StringComparison.Ordinal) is int i and >= 0 ? i : 0)..]);
            if (Environment.GetEnvironmentVariable("PULVANA_ROOM_THREADS") == "1")
                Console.WriteLine($"   datagrams per client per second: up {up / Math.Max(1, connected) / seconds:0.0}, down {down / Math.Max(1, connected) / seconds:0.0}");
            // What the clients sent is what the server took in, and the other way round.
            return new Result(connected, Percentile(histogram, 0.5), Percentile(histogram, 0.99), cpu, up == 0 ? 0 : down / up, busiest, loadBusiest, Percentile(late, 0.99));
        }
        finally
        {
            foreach (var l in loads) l.Dispose();
        }
    }

    private static double Percentile(long[] histogram, double q)
    {
        long samples = histogram.Sum();
        long want = Math.Min(samples, (long)Math.Ceiling(q * samples)), seen = 0;
        for (int i = 0; i < histogram.Length; i++) if ((seen += histogram[i]) >= want && want > 0) return i / 10.0;
        return double.NaN;
    }

    /// <summary>
    /// Cores for the load: PULVANA_ROOM_LOAD_CORES (a taskset list, e.g. "8-11"), else 8-11 on a machine with 12 or
    /// more cores (the server measures on 0-7), else the cores above the server's.
    /// </summary>
    private static string LoadCores(int serverCores)
    {
        if (Environment.GetEnvironmentVariable("PULVANA_ROOM_LOAD_CORES") is { Length: > 0 } given) return given;
        int n = Environment.ProcessorCount;
        return n >= 12 ? "8-11" : serverCores < n ? $"{serverCores}-{n - 1}" : $"0-{n - 1}";
    }

    private static int CountCores(string list) =>
        list.Split(',', StringSplitOptions.RemoveEmptyEntries).Sum(part =>
            part.Split('-') is { Length: 2 } r ? int.Parse(r[1]) - int.Parse(r[0]) + 1 : 1);
}

/// <summary>A <c>pulvana-server rooms</c> child process pinned with taskset; its port read from its first line.</summary>
public sealed class RoomServerProcess : IDisposable
{
    private readonly Process _process;
    public int Port { get; private set; }
    public int Pid => _process.Id;
    /// <summary>The server's last <c>--stats</c> line, if it was started with that flag.</summary>
    public volatile string? LastStats;

    private RoomServerProcess(Process process, int port) { _process = process; Port = port; }

    public static RoomServerProcess Start(string dll, string? cores, IEnumerable<string> extra, int port = 0)
    {
        bool pin = cores != null && File.Exists("/usr/bin/taskset");
        var info = new ProcessStartInfo(pin ? "/usr/bin/taskset" : "dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (pin) { info.ArgumentList.Add("-c"); info.ArgumentList.Add(cores!); info.ArgumentList.Add("dotnet"); }
        foreach (var a in new[] { dll, "rooms", "--port", port.ToString() }.Concat(extra)) info.ArgumentList.Add(a);
        var p = Process.Start(info)!;
        p.ErrorDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        var readLine = p.StandardOutput.ReadLineAsync();
        if (!readLine.Wait(TimeSpan.FromSeconds(30)) || readLine.Result is not { } line || !line.Contains("udp "))
        {
            try { p.Kill(true); } catch (InvalidOperationException) { }
            throw new InvalidOperationException("the room server did not start: " + (readLine.IsCompleted ? readLine.Result : "no answer"));
        }
        var process = new RoomServerProcess(p, 0);
        _ = Task.Run(async () =>
        {
            string? l;
            while ((l = await p.StandardOutput.ReadLineAsync()) != null)
            {
                if (l.StartsWith("rooms ", StringComparison.Ordinal)) process.LastStats = l;
                else if (l.StartsWith("rooms: allocated", StringComparison.Ordinal)) process.LastStats += "\n   " + l;
            }
        });
        var at = line[(line.IndexOf("udp ", StringComparison.Ordinal) + 4)..];
        at = at.Split(',')[0];
        process.Port = int.Parse(at[(at.LastIndexOf(':') + 1)..]);
        return process;
    }

    /// <summary>CPU seconds the process has used, as a share of one core over time.</summary>
    public double CpuSeconds { get { _process.Refresh(); return _process.TotalProcessorTime.TotalSeconds; } }

    /// <summary>CPU seconds and name of each thread of the process (Linux; empty elsewhere).</summary>
    public Dictionary<int, (double cpu, string name)> ThreadCpu()
    {
        var result = new Dictionary<int, (double, string)>();
        try
        {
            foreach (var dir in Directory.GetDirectories($"/proc/{_process.Id}/task"))
            {
                try
                {
                    var stat = File.ReadAllText(Path.Combine(dir, "stat"));
                    string name = stat[(stat.IndexOf('(') + 1)..stat.LastIndexOf(')')];
                    var f = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
                    result[int.Parse(Path.GetFileName(dir))] = ((long.Parse(f[11]) + long.Parse(f[12])) / 100.0, name);
                }
                catch (Exception) { }
            }
        }
        catch (Exception) { }
        return result;
    }

    public void Kill()
    {
        try { _process.Kill(); } catch (InvalidOperationException) { }
        _process.WaitForExit(10_000);
    }

    public void Dispose()
    {
        if (!_process.HasExited) Kill();
        _process.Dispose();
    }
}
