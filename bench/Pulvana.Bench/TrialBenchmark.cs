using System.Diagnostics;
using Pulvana.Content;
using Pulvana.Platform;
using Pulvana.Platform.Host;
using Pulvana.Trial;

namespace Pulvana.Bench;

/// <summary>
/// Autoplayed trials of both kinds, headless at the fixed frame time, in-process after warm-up runs: simulated
/// seconds per wall second, and the cost of a frame early in the run beside its cost far down the track (blocks
/// laid behind must not make frames dearer).
/// </summary>
public sealed class TrialBenchmark : IBenchmark
{
    public string Name => "trial";

    public void Run(TextWriter output)
    {
        foreach (var scene in new[] { "Trial", "Trial Reverse" })
        {
            Measure(scene, 8);
            var runs = Enumerable.Range(1, 4).Select(seed => Measure(scene, seed)).ToList();
            double sim = runs.Sum(r => r.sim), wall = runs.Sum(r => r.wall);
            output.WriteLine($"{scene}: {runs.Count} runs, {sim:F0} s simulated in {wall:F2} s, ratio {sim / wall:F0}x, " +
                $"{wall * 1000 / runs.Sum(r => r.frames):F4} ms/frame");
            foreach (var r in runs)
                output.WriteLine($"  seed {r.seed}: {(r.score > 0 ? $"score {r.score}" : "still running")} after {r.frames} frames, {r.pieces} pieces laid ({r.dormant} dormant, {r.live} objects live); z {EarlyFrom}-{EarlyTo} {r.early:F4} ms/frame (median) | beyond z {LateFrom} " +
                    (r.late > 0 ? $"{r.late:F4} ms/frame ({r.late / r.early:F2}x)" : "not reached"));
        }
    }

    // From z 1000 the launcher fires at its fastest, so frames there and far beyond face the same bombs: what
    // differs is only how much track lies behind.
    private const float EarlyFrom = 1000, EarlyTo = 3000, LateFrom = 12000;

    /// <summary>Medians, not means: a shared machine's stalls land on a few frames and would swamp a mean.</summary>
    private static double Median(List<double> ms)
    {
        if (ms.Count == 0) return 0;
        ms.Sort();
        return ms[ms.Count / 2];
    }

    private sealed record Result(int seed, double sim, double wall, int frames, int score, double early, double late, int pieces, int dormant, int live);

    private static Result Measure(string scene, int seed)
    {
        // A data folder of its own, as the command line has, so a seed plays the same run as there.
        var dir = Path.Combine(Path.GetTempPath(), "pulvana-bench-trial-" + Guid.NewGuid().ToString("N"));
        try { return Measure(scene, seed, dir); }
        finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
    }

    private static Result Measure(string scene, int seed, string dir)
    {
        using var host = new HeadlessHost(new GameOptions { Seed = seed, Autoplay = true, DataDir = dir }, GameContent.Register);
        host.Boot(scene);
        var game = host.Game;
        var gc = game.World.Find(GametrialController.ObjectName)!.GetComponent<GametrialController>()!;
        var sw = Stopwatch.StartNew();
        int frames = 0;
        var earlyMs = new List<double>();
        var lateMs = new List<double>();
        long last = Stopwatch.GetTimestamp();
        while (frames < 60 * 1800 && !gc.RunOver)
        {
            host.RunFrame();
            frames++;
            long now = Stopwatch.GetTimestamp();
            double ms = (now - last) * 1000.0 / Stopwatch.Frequency;
            last = now;
            float z = gc.player?.transform.position.Z ?? 0;
            if (gc.gameStarted && !gc.lose)
            {
                if (z > EarlyFrom && z < EarlyTo) earlyMs.Add(ms);
                else if (z > LateFrom) lateMs.Add(ms);
            }
        }
        sw.Stop();
        var spawner = game.World.FindObjectOfType<CubespawnerController>();
        return new Result(seed, game.Time.unscaledTime, sw.Elapsed.TotalSeconds, frames, gc.finalScore,
            Median(earlyMs), Median(lateMs), spawner?.laid ?? 0, game.World.DormantCount, game.World.Count);
    }
}
