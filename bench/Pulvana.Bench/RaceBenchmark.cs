using System.Diagnostics;
using Pulvana.Content;
using Pulvana.Online;
using Pulvana.Platform;
using Pulvana.Platform.Host;

namespace Pulvana.Bench;

/// <summary>
/// A whole race on a track, headless at the fixed frame time, autoplayed to the local finish: simulated seconds
/// per wall second (target 300 for a solo mm1 race on one core).
/// </summary>
public sealed class RaceBenchmark : IBenchmark
{
    public string Name => "race";

    public void Run(TextWriter output)
    {
        foreach (var track in new[] { "mm1" })
            foreach (var bots in new[] { 0, 5 })
            {
                // One warm-up race so the JIT's work is not counted.
                RunRace(track, 1, bots);
                var (sim, wall, frames) = RunRace(track, 2, bots);
                output.WriteLine($"{track} with {bots} bots: {frames} frames, simulated {sim:F1} s, wall {wall:F3} s, ratio {sim / wall:F0}x, {wall * 1000 / frames:F3} ms/frame (budget 16.7 ms: {16.667 / (wall * 1000 / frames):F0}x)");
            }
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
