using System.Diagnostics;
using Pulvana.Content;
using Pulvana.Online;
using Pulvana.Platform;
using Pulvana.Platform.Host;

namespace Pulvana.Bench;

/// <summary>
/// A whole race on every track, headless at the fixed frame time, autoplayed until every racer finished: simulated
/// seconds per wall second, alone and with five bots, side by side, and which track is the slowest. In-process and
/// after a warm-up race, so this is the steady cost of a frame; a command-line run adds start-up and the JIT's warm-up.
/// </summary>
public sealed class RaceBenchmark : IBenchmark
{
    private static readonly string[] Tracks = Enumerable.Range(1, 10).Select(i => "mm" + i).ToArray();

    public string Name => "race";

    public void Run(TextWriter output)
    {
        string? slowest = null;
        double slowestRatio = double.MaxValue;
        foreach (var track in Tracks)
        {
            var solo = Measure(track, 0);
            var full = Measure(track, 5);
            output.WriteLine($"{track}: alone {Line(solo)} | six racers {Line(full)} | a six-racer frame costs {full.msPerFrame / solo.msPerFrame:F1}x a solo one");
            if (full.ratio < slowestRatio) { slowestRatio = full.ratio; slowest = track; }
        }
        output.WriteLine($"slowest six-racer track: {slowest} at {slowestRatio:F0}x");
    }

    private static string Line((double sim, double wall, int frames, double ratio, double msPerFrame) r) =>
        $"{r.frames} frames, {r.sim:F1} s in {r.wall:F3} s, ratio {r.ratio:F0}x, {r.msPerFrame:F3} ms/frame";

    private static (double sim, double wall, int frames, double ratio, double msPerFrame) Measure(string track, int bots)
    {
        // One warm-up race so the JIT's work is not counted.
        RunRace(track, 1, bots);
        var (sim, wall, frames) = RunRace(track, 2, bots);
        return (sim, wall, frames, sim / wall, wall * 1000 / frames);
    }

    private static (double sim, double wall, int frames) RunRace(string track, int seed, int bots)
    {
        var prefs = new[] { new KeyValuePair<string, string>(PracticeMatchmaker.PracticeBotsKey, bots.ToString(System.Globalization.CultureInfo.InvariantCulture)) };
        using var host = new HeadlessHost(new GameOptions { Seed = seed, Autoplay = true, Prefs = prefs }, GameContent.Register);
        host.Boot(track);
        var gc = host.Game.World.FindWithTag(GameController.Tag)!.GetComponent<GameController>()!;
        var sw = Stopwatch.StartNew();
        int frames = 0;
        while (frames < 60 * 900 && !gc.RunOver) { host.RunFrame(); frames++; }
        sw.Stop();
        return (host.Game.Time.unscaledTime, sw.Elapsed.TotalSeconds, frames);
    }
}
