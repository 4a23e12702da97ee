using System.Diagnostics;
using Pulvana.Content;
using Pulvana.Platform;
using Pulvana.Platform.Host;
using Pulvana.Trial;

namespace Pulvana.Bench;

/// <summary>
/// Autoplayed trials of both kinds, headless at the fixed frame time, in-process after warm-up runs: simulated
/// seconds per wall second, the share of each frame the autoplay driver's planning takes, and the cost of a frame
/// early in the run beside its cost far down the track (blocks laid behind must not make frames dearer).
/// </summary>
public sealed class TrialBenchmark : IBenchmark
{
    public string Name => "trial";

    public void Run(TextWriter output)
    {
        foreach (var scene in new[] { "Trial", "Trial Reverse" })
        {
            Measure(scene, 1);
            var runs = Enumerable.Range(11, 5).Select(seed => Measure(scene, seed)).ToList();
            double sim = runs.Sum(r => r.sim), wall = runs.Sum(r => r.wall);
            output.WriteLine($"{scene}: {runs.Count} runs, {sim:F0} s simulated in {wall:F2} s, ratio {sim / wall:F0}x, " +
                $"{wall * 1000 / runs.Sum(r => r.frames):F4} ms/frame");
            foreach (var r in runs)
                output.WriteLine($"  seed {r.seed}: score {r.score}, {r.frames} frames, early {r.early:F4} ms/frame | beyond z 2000 " +
                    (r.late > 0 ? $"{r.late:F4} ms/frame ({r.late / r.early:F2}x early), {r.blocks} blocks laid" : "not reached"));
        }
    }

    private sealed record Result(int seed, double sim, double wall, int frames, int score, double early, double late, int blocks);

    private static Result Measure(string scene, int seed)
    {
        using var host = new HeadlessHost(new GameOptions { Seed = seed, Autoplay = true }, GameContent.Register);
        host.Boot(scene);
        var game = host.Game;
        var gc = game.World.Find(GametrialController.ObjectName)!.GetComponent<GametrialController>()!;
        var sw = Stopwatch.StartNew();
        int frames = 0, earlyFrames = 0, lateFrames = 0;
        double earlyMs = 0, lateMs = 0;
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
                if (z > 100 && z < 600) { earlyMs += ms; earlyFrames++; }
                else if (z > 2000) { lateMs += ms; lateFrames++; }
            }
        }
        sw.Stop();
        var spawner = game.World.FindObjectOfType<CubespawnerController>();
        return new Result(seed, game.Time.unscaledTime, sw.Elapsed.TotalSeconds, frames, gc.finalScore,
            earlyFrames > 0 ? earlyMs / earlyFrames : 0, lateFrames > 0 ? lateMs / lateFrames : 0, spawner?.laid ?? 0);
    }
}
