using System.Diagnostics;
using System.Globalization;
using Pulvana.Content;
using Pulvana.Platform;
using Pulvana.Platform.Host;
using Pulvana.Profile;
using Pulvana.Stages;

namespace Pulvana.Bench;

/// <summary>
/// Every adventure stage raced by its autopilot, headless at the fixed frame time, in-process and after a warm-up
/// run, timed from the scene's first frame to the finish or the loss: simulated seconds per wall second and the
/// cost of a frame, side by side, and the slowest stage against the bar of 500. A command-line run adds its
/// start-up (see cli-stage).
/// </summary>
public sealed class StageBenchmark : IBenchmark
{
    private const double Bar = 500;

    public string Name => "stage";

    public void Run(TextWriter output)
    {
        double worst = double.MaxValue;
        int worstStage = 0;
        for (int n = 1; n <= 45; n++)
        {
            RunStage(n);
            var (sim, wall, frames, outcome) = RunStage(n);
            double ratio = sim / wall;
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"stage {n,2}: {outcome,-8} {frames,5} frames, {sim,5:F1} s in {wall:F3} s = {ratio,6:F0}x ({ratio / Bar:F2}x the bar), {wall * 1e6 / frames:F1} µs a frame"));
            if (ratio < worst) { worst = ratio; worstStage = n; }
        }
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"slowest stage: {worstStage} at {worst:F0}x ({worst / Bar:F2}x the bar)"));
    }

    private static (double sim, double wall, int frames, string outcome) RunStage(int n)
    {
        using var host = new HeadlessHost(new GameOptions { Seed = 1, Autoplay = true }, GameContent.Register);
        host.Boot(n.ToString(CultureInfo.InvariantCulture));
        // Stage 27 is playable only with bought time; the profile gets it before the run starts, as a tester's would.
        if (n == 27)
        {
            var p = SingleController.Find(host.Game)!;
            host.RunUntil(() => p.userDataLoaded, 600);
            p.userTime = 40;
        }
        var run = host.Game.Find(GamesoloController.ObjectName)!.GetComponent<GamesoloController>()!;
        var sw = Stopwatch.StartNew();
        int frames = 0;
        double start = host.Game.Time.unscaledTime;
        while (frames < 60 * 900 && !run.RunOver) { host.RunFrame(); frames++; }
        sw.Stop();
        return (host.Game.Time.unscaledTime - start, sw.Elapsed.TotalSeconds, frames, run.finish ? "finished" : run.lose ? "lost" : "timeout");
    }
}
