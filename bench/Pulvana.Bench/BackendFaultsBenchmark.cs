/*
 * Runs the backend server in child processes, disturbs it and compares what it stored with what it
 * had answered. Each case signs players in over HTTP, counts a write only after its call has
 * returned, and then reads the state back, in the kill and term cases from a newly started server.
 * Unanswered writes may or may not have been stored, so those two cases accept a small range above
 * the count, never a value below it. A failed check prints a FAIL line and does not throw, so the
 * later cases still run.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net.Http.Headers;
using System.Text;
using Pulvana.Platform.Backend;

namespace Pulvana.Bench;

/// <summary>
/// The backend server under faults, each case a pass or a FAIL line with its figures:
/// "two-servers": two server processes on one PostgreSQL, 1,000 concurrent koin adds to one player split between
/// them, the balance exact (needs PULVANA_TEST_POSTGRES);
/// "kill": the server SIGKILLed during writes 20 times (SQLite): after each restart every write answered as a
/// success is there and the database checks clean;
/// "fuzz": 100,000 malformed, oversized, mistyped and forged requests: the server keeps serving, a real
/// player's records are untouched and the database checks clean;
/// "term": SIGTERM during writes: the server exits 0 and every write it answered is there.
/// PULVANA_FAULT_CASES picks some (default all).
/// </summary>
public sealed class BackendFaultsBenchmark : IBenchmark
{
    public string Name => "backend-faults";

    public void Run(TextWriter output)
    {
        // Names are compared exactly and without trimming: "kill,fuzz" runs both cases, while
        // "kill, fuzz" runs only the first.
        var cases = (Environment.GetEnvironmentVariable("PULVANA_FAULT_CASES") ?? "two-servers,kill,fuzz,term").Split(',');
        var dir = Path.Combine(Path.GetTempPath(), "pulvana-bench-faults-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(dir);
        try
        {
            // The order is fixed here, whatever order the variable lists, and the three SQLite
            // cases each use a database file of their own in the shared folder.
            if (cases.Contains("two-servers")) TwoServers(output);
            if (cases.Contains("kill")) Kill(output, dir);
            if (cases.Contains("fuzz")) Fuzz(output, dir);
            if (cases.Contains("term")) Term(output, dir);
        }
        finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
    }

    private static void TwoServers(TextWriter output)
    {
        if (Environment.GetEnvironmentVariable("PULVANA_TEST_POSTGRES") is not { Length: > 0 } pg)
        {
            output.WriteLine("two-servers: left out (PULVANA_TEST_POSTGRES is not set)");
            return;
        }
        // A new database per run means the player starts without koin from earlier runs, which the
        // exact balance check depends on.
        var db = "postgres:" + BackendHttpBenchmark.FreshPostgres(pg);
        using var a = BackendServerProcess.Start(db, null);
        using var b = BackendServerProcess.Start(db, null);
        string ticket;
        // Server a issues the ticket, but it is sent to both, so b has to accept a session it did
        // not create; otherwise its adds count as refused.
        using (var s = new HttpBackendStore(a.Url)) ticket = s.SignIn(LoginKind.AndroidDevice, "shared-player", true, "PULVANA").sessionTicket;
        var clients = new[] { new HttpBackendStore(a.Url), new HttpBackendStore(b.Url) };
        var sw = Stopwatch.StartNew();
        int failed = 0;
        // Even numbers go to a and odd ones to b, 500 each, with up to 32 calls at once on the
        // same balance. An update lost between the two servers would leave the total short.
        Parallel.For(0, 1000, new ParallelOptions { MaxDegreeOfParallelism = 32 }, i =>
        {
            try { clients[i % 2].AddVirtualCurrency(ticket, "KO", 3); }
            catch (BackendStoreException) { Interlocked.Increment(ref failed); }
        });
        // The balance is read through b, so it must also include what a wrote. With no refusals
        // 3,000 is expected; two refusals lower the printed expectation to 2,994, but the case
        // still fails because failed must be zero.
        int balance = clients[1].GetInventory(ticket).VirtualCurrency["KO"];
        output.WriteLine($"two-servers: 1000 adds of 3 koin split over two servers in {sw.Elapsed.TotalSeconds:0.00} s, {failed} refused; " +
            $"balance {balance} (expected {3 * (1000 - failed)}) {(balance == 3 * (1000 - failed) && failed == 0 ? "pass" : "FAIL")}");
        foreach (var c in clients) c.Dispose();
    }

    private static void Kill(TextWriter output, string dir)
    {
        var path = Path.Combine(dir, "kill.db");
        var db = "sqlite:" + path;
        string[] tickets;
        int port;
        using (var first = BackendServerProcess.Start(db, null))
        {
            // The port is kept so that every later server in this case listens at the same
            // address.
            port = first.Port;
            using var s = new HttpBackendStore(first.Url);
            // Players sign in once, and the tickets are used against all later servers, so
            // sessions have to survive the kills too.
            tickets = Enumerable.Range(0, 8).Select(i => s.SignIn(LoginKind.AndroidDevice, "kill-" + i, true, "PULVANA").sessionTicket).ToArray();
        }
        var acked = new long[tickets.Length];   // highest counter answered as written, per player
        // Counts answered adds per player, whereas acked holds the last value written. An add
        // repeated after a lost answer changes the balance again; a repeated counter write does
        // not.
        var koinAcked = new long[tickets.Length];
        // The fixed seed gives the same sequence of waits in every run.
        var random = new Random(17);
        int lost = 0, rounds = 20;
        var sw = Stopwatch.StartNew();
        for (int round = 0; round < rounds; round++)
        {
            using var server = BackendServerProcess.Start(db, null, port);
            var stop = new CancellationTokenSource();
            // There is one writer per player, so slot c of both arrays has a single writer at a
            // time and the stored counter only moves forward.
            var writers = Enumerable.Range(0, tickets.Length).Select(c => Task.Run(() =>
            {
                using var s = new HttpBackendStore(server.Url, TimeSpan.FromSeconds(5));
                while (!stop.IsCancellationRequested)
                {
                    // Counting continues from the last answered value. If 42 was stored but its
                    // answer was lost, acked is still 41 and the next round writes 42 again, so
                    // the stored counter is at most one ahead.
                    long next = Interlocked.Read(ref acked[c]) + 1;
                    try
                    {
                        s.UpdateUserData(tickets[c], new Dictionary<string, string> { ["counter"] = next.ToString() });
                        // Must come after the call has returned. Recording the value earlier would
                        // report a write cut off by the kill as lost.
                        Interlocked.Exchange(ref acked[c], next);
                        s.AddVirtualCurrency(tickets[c], "KO", 1);
                        Interlocked.Increment(ref koinAcked[c]);
                    }
                    catch (BackendStoreException) { return; } // the server is gone
                }
            })).ToArray();
            // Waits 200 to 799 ms, so the kill lands at a different point of the write stream from
            // round to round.
            Thread.Sleep(200 + random.Next(600));
            // The kill comes before the stop signal, so the writers are still sending when the
            // process dies; the other way round they could fall quiet first and the fault would
            // hit an idle server.
            server.Kill();
            stop.Cancel();
            // All writers must be done before the next round, because the next server takes the
            // same port and the next writers start from acked.
            Task.WaitAll(writers);
        }
        // Restart once more: the open runs the integrity check, a damaged file would not start.
        using (var last = BackendServerProcess.Start(db, null, port))
        using (var s = new HttpBackendStore(last.Url))
        {
            for (int c = 0; c < tickets.Length; c++)
            {
                long stored = long.Parse(s.GetUserData(tickets[c])["counter"].Value);
                // Each kill can leave one add stored but unanswered per player, so with 20 rounds
                // and 150 answered adds a balance from 150 to 170 is accepted.
                long koin = s.GetInventory(tickets[c]).VirtualCurrency["KO"];
                // A write whose answer was lost with the process may be there too; an answered one must be.
                if (stored < acked[c] || koin < koinAcked[c] || koin > koinAcked[c] + rounds) lost++;
            }
        }
        // The lost figure counts players, not writes: one player with several missing writes adds
        // one.
        output.WriteLine($"kill: {rounds} SIGKILLs during writes by {tickets.Length} players ({acked.Sum()} data writes and {koinAcked.Sum()} koin adds answered) " +
            $"in {sw.Elapsed.TotalSeconds:0.0} s; players with an answered write missing: {lost}; integrity check clean on restart {(lost == 0 ? "pass" : "FAIL")}");
    }

    private static void Fuzz(TextWriter output, string dir)
    {
        var db = "sqlite:" + Path.Combine(dir, "fuzz.db");
        using var server = BackendServerProcess.Start(db, null);
        string ticket;
        IReadOnlyDictionary<string, UserDataRecord> before;
        using (var s = new HttpBackendStore(server.Url))
        {
            ticket = s.SignIn(LoginKind.AndroidDevice, "real-player", true, "PULVANA").sessionTicket;
            s.UpdateUserData(ticket, new Dictionary<string, string> { ["userExp"] = "1234", ["userStage"] = "7" });
            s.AddVirtualCurrency(ticket, "KO", 500);
            // This snapshot is taken before any fuzzed request and is what the player's records
            // are compared with at the end.
            before = s.GetUserData(ticket);
        }
        // Real operation names are mixed with an unknown one, an encoded path climb and an empty
        // name, so routing is exercised as well as body parsing.
        string[] ops = { "Login", "GetUserData", "UpdateUserData", "AddVirtualCurrency", "SubtractVirtualCurrency", "PurchaseItem", "UpdateDisplayName", "GetLeaderboard", "UpdatePlayerStatistics", "Nope", "..%2f..%2fetc", "" };
        // Some bodies are close to valid. The one that sets userExp to "0" beside an extra field x
        // can be sent with the real ticket, and unless the server refuses it, the stored 1234 is
        // overwritten and the case fails.
        string[] bodies =
        {
            "{", "[]", "null", "\"x\"", "{\"data\":{\"userExp\":1}}", "{\"data\":{\"userExp\":\"0\"},\"x\":1}", "{\"currency\":\"KO\",\"amount\":1e999}",
            "{\"currency\":\"KO\",\"amount\":-2147483648}", "{\"currency\":\"KO\",\"amount\":\"5\"}", "{\"displayName\":\"\\u0000\\u0001\"}",
            "{\"itemId\":\"SKIN_BUS\",\"currency\":\"CA\",\"price\":-1,\"catalogVersion\":\"Item Skin\"}", "{\"statistics\":[{\"name\":\"Rank\",\"value\":1.5}]}",
            "{\"statistic\":\"Rank\",\"start\":-1,\"max\":100000}", "{\"kind\":\"android\",\"key\":\"" + new string('k', 600) + "\",\"createAccount\":true,\"titleId\":\"PULVANA\"}",
        };
        // The fixed seed makes the mix of operations and bodies repeat from run to run; only the
        // real ticket is issued anew.
        var random = new Random(5);
        var statuses = new ConcurrentDictionary<int, int>();
        int transportErrors = 0;
        var sw = Stopwatch.StartNew();
        using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = 64 }) { Timeout = TimeSpan.FromSeconds(10) };
        // ToArray builds every request on this thread before any is sent, which keeps the order of
        // draws stable and the shared Random on one thread. The stopwatch is already running, so
        // the printed time includes this step.
        var work = Enumerable.Range(0, 100_000).Select(i =>
        {
            var r = new Random(random.Next());
            // Cases 0, 1 and 2 each take about a tenth of the requests: random bytes, deeply
            // nested brackets and an oversized value of 70,000 characters. The other seven tenths
            // pick from the fixed list.
            byte[] body = r.Next(10) switch
            {
                0 => RandomBytes(r, r.Next(1, 2000)),
                1 => Encoding.UTF8.GetBytes(new string('[', r.Next(10, 3000))),
                2 => Encoding.UTF8.GetBytes("{\"data\":{\"k\":\"" + new string('v', 70_000) + "\"}}"),
                _ => Encoding.UTF8.GetBytes(bodies[r.Next(bodies.Length)]),
            };
            // About a third of the requests carry no ticket, a third a made-up one and a third the
            // real one, so bad bodies also get past the session check.
            string? t = r.Next(3) switch { 0 => null, 1 => "forged-" + r.Next(), _ => ticket };
            return (op: ops[r.Next(ops.Length)], body, t);
        }).ToArray();
        Parallel.ForEach(work, new ParallelOptions { MaxDegreeOfParallelism = 32 }, w =>
        {
            try
            {
                // A plain HttpClient is used because the game's client builds its own requests and
                // would not send broken bodies or unknown operations.
                using var req = new HttpRequestMessage(HttpMethod.Post, $"{server.Url}/v1/{w.op}") { Content = new ByteArrayContent(w.body) };
                req.Content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
                if (w.t != null) req.Headers.TryAddWithoutValidation(BackendWire.TicketHeader, w.t);
                using var resp = http.Send(req);
                statuses.AddOrUpdate((int)resp.StatusCode, 1, (_, n) => n + 1);
            }
            catch (HttpRequestException) { Interlocked.Increment(ref transportErrors); }
        });
        bool healthy;
        bool untouched;
        using (var s = new HttpBackendStore(server.Url))
        {
            healthy = http.GetAsync(server.Url + "/health").GetAwaiter().GetResult().IsSuccessStatusCode;
            var after = s.GetUserData(ticket);
            // Fuzzed requests carrying the real ticket may have written well-formed keys of their own; the player's
            // own keys must hold what they held.
            untouched = before.All(kv => after.TryGetValue(kv.Key, out var v) && v.Value == kv.Value.Value);
        }
        // The server is stopped before the file is opened here, so the check looks at the database
        // without another process writing to it.
        server.Kill();
        bool clean;
        // Only the damaged exception turns into clean = false; any other failure to open leaves
        // the method as an exception.
        try { using var check = BackendStore.Open(Path.Combine(dir, "fuzz.db")); clean = true; }
        catch (BackendStoreDamagedException) { clean = false; }
        // A pass needs the health answer, the player's values, a clean open and not a single
        // status 500. Transport errors are printed but do not decide the verdict.
        output.WriteLine($"fuzz: 100000 hostile requests in {sw.Elapsed.TotalSeconds:0.0} s; statuses {string.Join(" ", statuses.OrderBy(k => k.Key).Select(k => $"{k.Key}:{k.Value}"))}; " +
            $"transport errors {transportErrors}; still serving {healthy}; player's records intact {untouched}; database clean {clean} " +
            $"{(healthy && untouched && clean && !statuses.ContainsKey(500) ? "pass" : "FAIL")}");
    }

    private static byte[] RandomBytes(Random r, int n)
    {
        var b = new byte[n];
        r.NextBytes(b);
        return b;
    }

    /// <summary>
    /// All eight writers share one ticket, so a single balance holds the sum of their adds and can
    /// be compared with one counter.
    /// </summary>
    private static void Term(TextWriter output, string dir)
    {
        var db = "sqlite:" + Path.Combine(dir, "term.db");
        using var server = BackendServerProcess.Start(db, null);
        string ticket;
        using (var s = new HttpBackendStore(server.Url)) ticket = s.SignIn(LoginKind.AndroidDevice, "term", true, "PULVANA").sessionTicket;
        long answered = 0;
        var stop = new CancellationTokenSource();
        var writers = Enumerable.Range(0, 8).Select(_ => Task.Run(() =>
        {
            using var s = new HttpBackendStore(server.Url, TimeSpan.FromSeconds(5));
            while (!stop.IsCancellationRequested)
            {
                // The increment runs only when the add has returned, and it is interlocked because
                // eight tasks share the counter.
                try { s.AddVirtualCurrency(ticket, "KO", 1); Interlocked.Increment(ref answered); }
                catch (BackendStoreException) { return; }
            }
        })).ToArray();
        Thread.Sleep(700);
        // The signal is sent while the writers are still running, so requests are in flight during
        // the shutdown; stop is set only once the exit code is known.
        int exit = server.Terminate();
        stop.Cancel();
        // Waiting here settles the answered count before it is compared with the balance.
        Task.WaitAll(writers);
        int koin;
        using (var again = BackendServerProcess.Start(db, null))
        using (var s = new HttpBackendStore(again.Url))
            koin = s.GetInventory(ticket).VirtualCurrency["KO"];
        // Each of the eight writers can have one add stored without having seen its answer, so for
        // 2,000 answered adds a balance from 2,000 to 2,008 passes, provided the exit code is 0.
        output.WriteLine($"term: SIGTERM during writes: exit {exit}; {answered} adds answered, {koin} stored {(exit == 0 && koin >= answered && koin <= answered + 8 ? "pass" : "FAIL")}");
    }
}
