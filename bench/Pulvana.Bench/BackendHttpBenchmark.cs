using System.Diagnostics;
using Pulvana.Platform.Backend;

namespace Pulvana.Bench;

/// <summary>
/// The backend server as players meet it: <c>pulvana-server backend</c> in its own process held to one core
/// (taskset), and the load from this process on other cores, through the game's own HTTP client, one connection
/// per client, each client its own player. Four workloads, each for a few seconds: a sign-in with the whole
/// profile load (title data, user data, inventory, player profile), user-data writes of one key, currency adds,
/// leaderboard reads of 50 rows. Prints requests per second, p50 and p99 per workload, SQLite beside PostgreSQL
/// (PostgreSQL when PULVANA_TEST_POSTGRES names a server; its own processes are not pinned) and the ratio.
/// PULVANA_BENCH_SECONDS (default 5), PULVANA_BENCH_CLIENTS (default 4), PULVANA_BENCH_CORE (default 2).
/// </summary>
public sealed class BackendHttpBenchmark : IBenchmark
{
    public string Name => "backend-http";

    internal sealed record Workload(string name, Action<IBackendStore, string, int> step);

    private static readonly Workload[] Workloads =
    {
        new("sign-in+load (5 requests)", (s, _, i) =>
        {
            var t = s.SignIn(LoginKind.AndroidDevice, "bench-load-" + i % 500, true, "PULVANA").sessionTicket;
            s.GetTitleData();
            s.GetUserData(t);
            s.GetInventory(t);
            s.GetPlayerProfile(t);
        }),
        new("user-data write", (s, t, i) => s.UpdateUserData(t, new Dictionary<string, string> { ["userLastStage"] = (i % 45 + 1).ToString() })),
        new("currency add", (s, t, _) => s.AddVirtualCurrency(t, "KO", 1)),
        new("leaderboard read", (s, t, _) => s.GetLeaderboard(t, "Rank", 0, 50)),
    };

    public void Run(TextWriter output)
    {
        int seconds = Env("PULVANA_BENCH_SECONDS", 5), clients = Env("PULVANA_BENCH_CLIENTS", 4);
        string core = Environment.GetEnvironmentVariable("PULVANA_BENCH_CORE") ?? "2";
        output.WriteLine($"server pinned to core {core}; {clients} clients, {seconds} s per workload; requests/s, p50 ms, p99 ms");
        var dir = Path.Combine(Path.GetTempPath(), "pulvana-bench-http-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(dir);
        try
        {
            var results = new List<(string db, string workload, double rps, double p50, double p99)>();
            var dbs = new List<(string label, string arg)> { ("sqlite", "sqlite:" + Path.Combine(dir, "backend.db")) };
            if (Environment.GetEnvironmentVariable("PULVANA_TEST_POSTGRES") is { Length: > 0 } pg) dbs.Add(("postgres", "postgres:" + FreshPostgres(pg)));
            else output.WriteLine("(PostgreSQL left out: PULVANA_TEST_POSTGRES is not set)");
            foreach (var (label, arg) in dbs)
            {
                using var server = BackendServerProcess.Start(arg, core);
                var tickets = Prepare(server.Url, clients);
                foreach (var w in Workloads)
                {
                    var (rps, p50, p99) = Measure(server.Url, tickets, w, TimeSpan.FromSeconds(seconds));
                    results.Add((label, w.name, rps, p50, p99));
                    output.WriteLine($"  {label,-8} {w.name,-24} {rps,8:0} req/s  p50 {p50,6:0.00}  p99 {p99,6:0.00}");
                }
            }
            if (dbs.Count == 2)
            {
                output.WriteLine("postgres / sqlite, requests per second:");
                foreach (var w in Workloads)
                {
                    var a = results.First(r => r.db == "sqlite" && r.workload == w.name);
                    var b = results.First(r => r.db == "postgres" && r.workload == w.name);
                    output.WriteLine($"  {w.name,-24} {b.rps / a.rps:0.00}x  (p99 {a.p99:0.00} vs {b.p99:0.00} ms)");
                }
            }
        }
        finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
    }

    private static int Env(string name, int fallback) => int.TryParse(Environment.GetEnvironmentVariable(name), out var v) && v > 0 ? v : fallback;

    /// <summary>A database of its own on the test server, so runs do not see each other's players.</summary>
    internal static string FreshPostgres(string server)
    {
        var name = "pulvana_bench_" + Guid.NewGuid().ToString("N")[..12];
        var psql = new ProcessStartInfo("psql") { RedirectStandardOutput = true, RedirectStandardError = true };
        var parts = server.Split(';', StringSplitOptions.RemoveEmptyEntries).Select(p => p.Split('=', 2)).ToDictionary(p => p[0].Trim(), p => p[1].Trim(), StringComparer.OrdinalIgnoreCase);
        foreach (var a in new[] { "-h", parts["Host"], "-p", parts.GetValueOrDefault("Port", "5432"), "-U", parts["Username"], "-d", parts.GetValueOrDefault("Database", "postgres"), "-c", $"CREATE DATABASE {name}" })
            psql.ArgumentList.Add(a);
        using var p = Process.Start(psql)!;
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException("could not create the benchmark database: " + p.StandardError.ReadToEnd());
        return string.Join(";", parts.Where(kv => !kv.Key.Equals("Database", StringComparison.OrdinalIgnoreCase)).Select(kv => $"{kv.Key}={kv.Value}")) + $";Database={name}";
    }

    private static string[] Prepare(string url, int clients)
    {
        using var s = new HttpBackendStore(url);
        var tickets = new string[clients];
        for (int i = 0; i < clients; i++)
        {
            tickets[i] = s.SignIn(LoginKind.AndroidDevice, "bench-client-" + i, true, "PULVANA").sessionTicket;
            s.UpdateDisplayName(tickets[i], "Bench " + i);
            s.UpdatePlayerStatistics(tickets[i], new[] { new StatisticUpdate("Rank", i * 37 % 1000) });
        }
        return tickets;
    }

    internal static (double rps, double p50, double p99) Measure(string url, string[] tickets, Workload w, TimeSpan length)
    {
        var latencies = new List<double>[tickets.Length];
        var stores = tickets.Select(_ => new HttpBackendStore(url)).ToArray();
        try
        {
            // A short warm-up so connections and the server's first calls are not in the figures.
            Parallel.For(0, tickets.Length, c => { for (int i = 0; i < 20; i++) w.step(stores[c], tickets[c], i); });
            var stop = Stopwatch.StartNew();
            var threads = Enumerable.Range(0, tickets.Length).Select(c => new Thread(() =>
            {
                var mine = latencies[c] = new List<double>(100_000);
                for (int i = 0; stop.Elapsed < length; i++)
                {
                    long t0 = Stopwatch.GetTimestamp();
                    w.step(stores[c], tickets[c], i + c * 1_000_000);
                    mine.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
                }
            })).ToList();
            threads.ForEach(t => t.Start());
            threads.ForEach(t => t.Join());
            double elapsed = stop.Elapsed.TotalSeconds;
            var all = latencies.SelectMany(l => l).OrderBy(x => x).ToArray();
            return (all.Length / elapsed, all[all.Length / 2], all[(int)(all.Length * 0.99)]);
        }
        finally { foreach (var s in stores) s.Dispose(); }
    }
}
