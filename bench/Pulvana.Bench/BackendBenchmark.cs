/*
 * Times the embedded backend in three parts, which Run calls in a fixed order on separate paths
 * inside one temporary folder. ColdOpen starts child processes that do their own timing and reads
 * the figures from their output, since a first call can only be measured once per process.
 * SignInAndLoad drives a headless game host and steps frames through RunUntilLoaded until a load
 * has settled. Writes bypasses the game and calls the store directly through WriteRate, once per
 * journal mode. Targets are only printed beside the figures; no part compares against them.
 */
using System.Diagnostics;
using System.Globalization;
using Pulvana.Platform;
using Pulvana.Platform.Backend;
using Pulvana.Platform.Host;
using Pulvana.Profile;

namespace Pulvana.Bench;

/// <summary>
/// The embedded backend: the first open and sign-in of a game start (in fresh processes, beside the same again once
/// warm), sign-in plus the whole data load of an existing account (median, frames stepped as soon as answers are
/// ready), and user-data writes per second from one thread with the write-ahead log beside the rollback journal.
/// </summary>
public sealed class BackendBenchmark : IBenchmark
{
    public string Name => "backend";

    public void Run(TextWriter output)
    {
        var dir = Path.Combine(Path.GetTempPath(), "pulvana-bench-backend-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            ColdOpen(Path.Combine(dir, "cold"), output);
            SignInAndLoad(Path.Combine(dir, "load"), output);
            Writes(dir, output);
        }
        finally
        {
            // Only an IOException is swallowed, so a file still held open leaves the folder behind
            // but does not replace an error from the measurements.
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// The child takes its own times around open and sign-in, so process start and runtime load
    /// stay out of the wall figure.
    /// </summary>
    private static void ColdOpen(string dataDir, TextWriter output)
    {
        const int processes = 9;
        var cold = new List<double>();
        var cpu = new List<double>();
        var warm = new List<double>();
        // The loop runs ten times for nine samples, i = 0 being the run that is thrown away.
        for (int i = 0; i <= processes; i++)
        {
            var psi = BackendDurabilityBenchmark.SelfStart(BackendColdOpenMode.ModeName, dataDir);
            psi.RedirectStandardOutput = true;
            psi.UseShellExecute = false;
            using var child = Process.Start(psi) ?? throw new InvalidOperationException("child did not start");
            // Reading starts before the wait, so a child with much output cannot block on a full
            // pipe while the 30 second limit still applies.
            var text = child.StandardOutput.ReadToEndAsync();
            if (!child.WaitForExit(30_000)) { child.Kill(); throw new TimeoutException("cold open did not finish"); }
            var line = text.Result.Split('\n').FirstOrDefault(l => l.StartsWith("cold ", StringComparison.Ordinal))
                ?? throw new InvalidOperationException("cold open printed no figures: " + text.Result);
            if (i == 0) continue; // creates the account; the game's starts find it there
            // A line such as "cold 41.20 30.00 warm 0.90" splits into five fields, so 1 is the
            // cold wall time, 2 its CPU time and 4 the warm wall time. The positions must stay in
            // step with what BackendColdOpenMode prints.
            var f = line.Split(' ');
            cold.Add(double.Parse(f[1], CultureInfo.InvariantCulture));
            cpu.Add(double.Parse(f[2], CultureInfo.InvariantCulture));
            warm.Add(double.Parse(f[4], CultureInfo.InvariantCulture));
        }
        // Sorts the caller's list in place and takes the upper middle; with nine samples that is
        // index 4, the true median.
        static double Median(List<double> v) { v.Sort(); return v[v.Count / 2]; }
        double c = Median(cold), w = Median(warm);
        output.WriteLine($"first open + sign-in of an existing account in a fresh process: median {c:F1} ms ({Median(cpu):F1} ms CPU) " +
                         $"over {processes} processes | again in the same process {w:F2} ms | ratio {c / w:F0}x");
    }

    /// <summary>
    /// One host serves every round, so apart from the first sign-in the figures describe a process
    /// that is already warm.
    /// </summary>
    private static void SignInAndLoad(string dataDir, TextWriter output)
    {
        using var host = new HeadlessHost(new GameOptions { DataDir = dataDir }, g => g.Scenes.Register("Menu", game => SingleController.Ensure(game)));
        host.Boot("Menu");
        var game = host.Game;
        var profile = SingleController.Find(game)!;
        var backend = (EmbeddedBackend)GameBackend.Of(game);
        var id = DeviceIdentity.Get(game);
        var title = GameBackend.TitleId(game);

        // First start: the account is created and every key written.
        ProfileBoot.SignInAtStart(game, showLoadingScreen: false);
        // SignInAtStart has already been called and gives no flag to watch, so the start condition
        // is simply true and the other three conditions decide when the load is over.
        int firstFrames = RunUntilLoaded(host, backend, profile, () => true);

        const int rounds = 300;
        var times = new List<double>(rounds);
        var frames = new List<int>(rounds);
        for (int i = 0; i < rounds + 20; i++)
        {
            // The previous load ended with userDataLoaded true, so this flag keeps RunUntilLoaded
            // from taking that old state for the new one before the sign-in callback has run.
            bool signedIn = false;
            var sw = Stopwatch.StartNew();
            backend.LoginWithAndroidDeviceId(id, true, title, _ => { signedIn = true; profile.GetUserData(); }, e => throw new InvalidOperationException(e.errorReport));
            int n = RunUntilLoaded(host, backend, profile, () => signedIn);
            sw.Stop();
            if (i < 20) continue; // warm-up
            times.Add(sw.Elapsed.TotalMilliseconds);
            frames.Add(n);
        }
        times.Sort();
        // The times are sorted by now: with 300 rounds the median is index 150, p90 index 270 and
        // the minimum index 0.
        output.WriteLine($"sign-in + data load, existing account (embedded, WAL): median {times[times.Count / 2]:F3} ms, " +
                         $"p90 {times[(int)(times.Count * 0.9)]:F3} ms, min {times[0]:F3} ms over {rounds} rounds; " +
                         $"{frames.Max()} frames per load (first sign-in of a new account: {firstFrames} frames)  target <= 5 ms");
        // Converts the largest frame count to time at a fixed rate; 4 frames would print as 67 ms.
        output.WriteLine($"  at 60 frames per second the same load spans {frames.Max()} frames = {frames.Max() * 1000.0 / 60:F0} ms of frame pacing");
    }

    /// <summary>
    /// Steps the host until the load has started, the data is in, no request is in flight and no
    /// profile write is pending, and returns the frames used. All four must hold at once, so writes
    /// that follow a load count towards it.
    /// </summary>
    private static int RunUntilLoaded(HeadlessHost host, EmbeddedBackend backend, SingleController profile, Func<bool> started)
    {
        int n = 0;
        while (!(started() && profile.userDataLoaded && backend.inFlight == 0 && !profile.profileWritesPending))
        {
            // Waiting for the worker before each frame avoids spinning through empty frames. A
            // wait of 30 seconds without success or more than 10,000 frames ends the run with an
            // exception.
            if (!backend.WaitForWorker(TimeSpan.FromSeconds(30)) || n > 10_000) throw new TimeoutException("data load did not finish");
            host.RunFrame();
            n++;
        }
        return n;
    }

    private static void Writes(string dir, TextWriter output)
    {
        var wal = WriteRate(Path.Combine(dir, "wal.db"), JournalMode.Wal, 40_000, TimeSpan.FromSeconds(3));
        var rollback = WriteRate(Path.Combine(dir, "rollback.db"), JournalMode.Rollback, 40_000, TimeSpan.FromSeconds(3));
        output.WriteLine($"user-data writes, one thread, one transaction each: WAL (synchronous=NORMAL) {wal:N0}/s | " +
                         $"rollback journal (synchronous=FULL) {rollback:N0}/s | ratio {wal / rollback:F1}x  target WAL >= 20,000/s");
    }

    /// <summary>
    /// Stops at the write limit or the time limit, whichever comes first, and divides by the time
    /// really spent: 40,000 writes in 1.6 s give 25,000/s, while 3,000 writes in 3 s give 1,000/s.
    /// </summary>
    private static double WriteRate(string path, JournalMode mode, int maxWrites, TimeSpan maxTime)
    {
        using var store = BackendStore.Open(path, new BackendStoreOptions { Journal = mode });
        var ticket = store.SignIn(LoginKind.AndroidDevice, "bench", true, "PULVANA").sessionTicket;
        var data = new Dictionary<string, string>(StringComparer.Ordinal) { ["userExp"] = "0" };
        // These 200 writes are not timed, so the first calls and the creation of the record stay
        // out of the rate.
        for (int i = 0; i < 200; i++) { data["userExp"] = i.ToString(System.Globalization.CultureInfo.InvariantCulture); store.UpdateUserData(ticket, data); }
        var sw = Stopwatch.StartNew();
        int n = 0;
        while (n < maxWrites && sw.Elapsed < maxTime)
        {
            // The value changes on each write while the key stays the same, so the writes differ
            // but the player's record does not gain keys.
            data["userExp"] = n.ToString(System.Globalization.CultureInfo.InvariantCulture);
            store.UpdateUserData(ticket, data);
            n++;
        }
        return n / sw.Elapsed.TotalSeconds;
    }
}
