/*
 * Parses the command line, opens the social store, then the game store, then the HTTP server, and
 * blocks the calling thread until the stop token fires. The order matters: the game store's
 * options capture the social store for token checks, and the server takes both. Until StartAsync
 * succeeds, Run must dispose what it has opened on each failure path; afterwards the server's
 * DisposeAsync does it. Exit codes are 2 for bad arguments or a missing settings file, 1 when a
 * store or the listener cannot start, and 0 after a stop.
 */
using System.Diagnostics;
using System.Net;
using Pulvana.Platform.Backend;

namespace Pulvana.Server.Backend;

/// <summary>
/// <c>pulvana-server backend --port P [--bind ADDR] --db sqlite:PATH | --db postgres:CONNECTION [--settings FILE]
/// [--stats] [--quiet]</c>: the game backend over HTTP until SIGTERM or Ctrl+C.
/// </summary>
public static class BackendCommand
{
    public const string Usage =
        "usage: pulvana-server backend --port P [--bind ADDR] --db sqlite:PATH|postgres:CONNECTION [--social-db PATH] [--settings FILE] [--stats] [--quiet]";
    public const int StatsPeriod = 5;

    public static int Run(string[] args, TextWriter output, TextWriter errors, CancellationToken stop)
    {
        int? port = null;
        string bind = "127.0.0.1";
        string? db = null, settingsPath = null, socialDb = null;
        bool stats = false, quiet = false;
        // Each option that takes a value matches only if the value is present and valid, so
        // "--port 70000" or a trailing "--db" falls to the default case and is reported by the
        // option's name. A repeated option overwrites the earlier one.
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--port" when i + 1 < args.Length && int.TryParse(args[i + 1], out int p) && p >= 0 && p <= 65535: port = p; i++; break;
                case "--bind" when i + 1 < args.Length && IPAddress.TryParse(args[i + 1], out _): bind = args[++i]; break;
                case "--db" when i + 1 < args.Length: db = args[++i]; break;
                case "--settings" when i + 1 < args.Length: settingsPath = args[++i]; break;
                case "--social-db" when i + 1 < args.Length: socialDb = args[++i]; break;
                case "--stats": stats = true; break;
                case "--quiet": quiet = true; break;
                default:
                    errors.WriteLine($"pulvana-server backend: bad argument \"{(args[i].Length > 60 ? args[i][..60] : args[i])}\"");
                    errors.WriteLine(Usage);
                    return 2;
            }
        }
        if (port == null || db == null) { errors.WriteLine(Usage); return 2; }

        BackendSettings settings;
        if (settingsPath != null)
        {
            if (!File.Exists(settingsPath)) { errors.WriteLine($"pulvana-server backend: no settings file {settingsPath}"); return 2; }
            // Settings are read before either store is opened, so this step has nothing to dispose
            // if it fails.
            settings = BackendSettings.From(SettingsFile.ReadFile(settingsPath, null), new Platform.Log());
        }
        else settings = BackendSettings.Default;

        // The social network lives with the backend: its own SQLite file, beside a SQLite backend by default.
        socialDb ??= db.StartsWith("sqlite:", StringComparison.Ordinal)
            ? Path.Combine(Path.GetDirectoryName(Path.GetFullPath(db[7..]))!, Platform.Social.SocialStore.DefaultFileName)
            : Platform.Social.SocialStore.DefaultFileName;
        Platform.Social.SocialStore social;
        try { social = Platform.Social.SocialStore.Open(socialDb); }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            errors.WriteLine($"pulvana-server backend: cannot open the social network's file {socialDb}: {e.Message}");
            return 1;
        }
        IBackendStore store;
        // OpenStore throws ArgumentException for an unknown --db form, which is answered with the
        // usage text and code 2; that catch must stay ahead of the general one, which returns 1.
        try { store = OpenStore(db, settings, social); }
        catch (ArgumentException e) { social.Dispose(); errors.WriteLine($"pulvana-server backend: {e.Message}"); errors.WriteLine(Usage); return 2; }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            social.Dispose();
            errors.WriteLine($"pulvana-server backend: cannot open the database: {e.Message}");
            return 1;
        }

        BackendServer server;
        try
        {
            // The error callback can be called from several request threads at once, so it locks
            // the writer to keep lines whole. A null request log, chosen by --quiet, turns request
            // logging off.
            server = BackendServer.StartAsync(store, bind, port.Value, line => { lock (errors) errors.WriteLine(line); }, quiet ? null : output, social: social)
                .GetAwaiter().GetResult();
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            store.Dispose();
            social.Dispose();
            errors.WriteLine($"pulvana-server backend: cannot serve on {bind}:{port}: {(e.InnerException ?? e).Message}");
            return 1;
        }
        lock (output)
        {
            // Prints server.Port rather than the argument, because --port 0 lets the system pick a
            // free port.
            output.WriteLine($"backend: serving title {settings.TitleId} from {Describe(db)} on http://{bind}:{server.Port}");
            output.Flush();
        }
        var sw = Stopwatch.StartNew();
        long lastRequests = 0;
        double lastAt = 0;
        var cpuLast = Process.GetCurrentProcess().TotalProcessorTime;
        // WaitOne returns true once stop is cancelled, which ends the loop at once; a timeout
        // returns false and runs the body. Without --stats the hourly wake-up does nothing.
        while (!stop.WaitHandle.WaitOne(TimeSpan.FromSeconds(stats ? StatsPeriod : 3600)))
        {
            if (!stats) continue;
            var s = server.Stats;
            long requests = Interlocked.Read(ref s.requests);
            var (p50, p99, _) = s.TakeLatency();
            var cpu = Process.GetCurrentProcess().TotalProcessorTime;
            // Rates divide by the time really elapsed, floored at 1 ms so it cannot be zero. Going
            // from 1500 to 2000 requests in 5 s prints 100 requests/s; 10 s of processor time in
            // those 5 s prints as 200%, since all cores are summed.
            double at = sw.Elapsed.TotalSeconds, dt = Math.Max(1e-3, at - lastAt);
            lock (output)
            {
                output.WriteLine($"backend requests {requests} requests/s {(requests - lastRequests) / dt:0} p50-ms {p50:0.0} p99-ms {p99:0.0} " +
                    $"refused {Interlocked.Read(ref s.refused)} failed {Interlocked.Read(ref s.failed)} too-large {Interlocked.Read(ref s.tooLarge)} " +
                    $"cpu {(cpu - cpuLast).TotalSeconds / dt:P0} memory-mb {Environment.WorkingSet / (1024 * 1024)}");
                output.Flush();
            }
            cpuLast = cpu;
            lastRequests = requests;
            lastAt = at;
        }
        // Kestrel stops taking connections, lets the requests in flight finish, then the store closes.
        server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        lock (output) output.WriteLine("backend: stopped");
        return 0;
    }

    /// <summary>The store a --db value names.</summary>
    public static IBackendStore OpenStore(string db, BackendSettings settings, Platform.Social.ISocialService? social = null)
    {
        // The social callback turns a token into its user id, or null when CheckToken finds none.
        // EnforceCaps makes the store apply its grant limits.
        var options = new BackendStoreOptions
        {
            Settings = settings,
            EnforceCaps = true,
            SocialTokenOwner = social == null ? null : token => social.CheckToken(token)?.userId,
        };
        // The length tests send a bare "sqlite:" or "postgres:" to the exception below; 7 and 9
        // are the prefix lengths cut off before the rest goes to the store.
        if (db.StartsWith("sqlite:", StringComparison.Ordinal) && db.Length > 7) return BackendStore.Open(db[7..], options);
        if (db.StartsWith("postgres:", StringComparison.Ordinal) && db.Length > 9) return PostgresBackendStore.Open(db[9..], options);
        throw new ArgumentException("--db takes sqlite:PATH or postgres:CONNECTION");
    }

    // A connection string may carry a password: say only which kind of store it is.
    private static string Describe(string db) => db.StartsWith("sqlite:", StringComparison.Ordinal) ? db : "postgres";
}
