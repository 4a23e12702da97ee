using System.Diagnostics;
using System.Globalization;
using System.Text.Json;

namespace Pulvana.Bench;

/// <summary>
/// Every adventure stage as a tester runs it: fresh <c>pulvana --headless --autoplay --seed 1 --report</c> processes
/// of the Release build, each held to one core, stage 27 after <c>profile set userTime 40</c>. Per stage: the run
/// time beside its clock, the outcome, the report's figure (simulatedSeconds / wallSeconds, median of three fresh
/// processes, start-up included) against the bar of 500, and beside it the start-up measured apart: a run of the same
/// stage stopped at 5 simulated seconds (the report's wallSeconds: scene build, sign-in, the 3.5 s start wait and the
/// first moves, where every first call is paid) and the whole process of a one-frame run. The speed of the run past
/// its start-up is the in-process <c>stage</c> benchmark's.
/// </summary>
public sealed class CommandLineStageBenchmark : IBenchmark
{
    private const int Runs = 3;
    private const double Bar = 500;
    /// <summary>Simulated seconds counted as start-up: the 3.5 s wait and the first 1.5 s of moving.</summary>
    private const double WarmUp = 5;

    public string Name => "cli-stage";

    public void Run(TextWriter output)
    {
        var game = RepositoryPaths.BuiltGame();
        if (game == null)
        {
            output.WriteLine("the Release build of the game is missing: dotnet build -c Release src/Pulvana.Desktop");
            return;
        }
        bool pinned = File.Exists("/usr/bin/taskset");
        output.WriteLine($"{game}, {(pinned ? "one core (taskset)" : "not pinned: taskset is missing")}, median of {Runs} fresh processes, seed 1");
        double worst = double.MaxValue, longestRun = 0, longestRatio = 0;
        int worstStage = 0, longestStage = 0, finished = 0;
        var processes = new List<double>();
        for (int n = 1; n <= 45; n++)
        {
            var ratios = new List<double>();
            var boots = new List<double>();
            string outcome = "", run = "", total = "";
            for (int i = 0; i < Runs; i++)
            {
                var (bootWall, process) = StartUp(game, pinned, n);
                boots.Add(bootWall);
                processes.Add(process);
            }
            boots.Sort();
            double boot = boots[boots.Count / 2];
            for (int i = 0; i < Runs; i++)
            {
                var dir = Directory.CreateTempSubdirectory("pulvana-cli-stage-").FullName;
                try
                {
                    if (n == 27) Launch(game, pinned, "profile", "--data-dir", dir, "set", "userTime", "40");
                    var report = Path.Combine(dir, "r.json");
                    Launch(game, pinned, "--headless", "--scene", Scene(n), "--autoplay", "--seed", "1", "--report", report, "--data-dir", dir);
                    using var doc = JsonDocument.Parse(File.ReadAllText(report));
                    var root = doc.RootElement;
                    double sim = root.GetProperty("simulatedSeconds").GetDouble();
                    double wall = root.GetProperty("wallSeconds").GetDouble();
                    ratios.Add(sim / wall);
                    outcome = root.GetProperty("outcome").GetString() ?? "";
                    var stage = root.GetProperty("extras").GetProperty("stage");
                    run = stage.GetProperty("runTime").GetDouble().ToString("F1", CultureInfo.InvariantCulture);
                    total = stage.GetProperty("totalTime").GetDouble().ToString("0.#", CultureInfo.InvariantCulture);
                }
                finally { Directory.Delete(dir, recursive: true); }
            }
            ratios.Sort();
            double median = ratios[ratios.Count / 2];
            if (outcome == "finished") finished++;
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"stage {n,2}: {outcome,-8} run {run,6} s of {total,5} s | report {median,5:F0}x = {median / Bar:F2}x the bar | start-up {boot:F3} s"));
            if (median < worst) { worst = median; worstStage = n; }
            if (double.TryParse(run, NumberStyles.Float, CultureInfo.InvariantCulture, out var r) && r > longestRun) { longestRun = r; longestStage = n; longestRatio = median; }
        }
        processes.Sort();
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"finished within the clock: {finished}/45; lowest report figure: stage {worstStage} at {worst:F0}x ({worst / Bar:F2}x the bar, start-up included); longest run: stage {longestStage} ({longestRun:F1} s) at {longestRatio:F0}x ({longestRatio / Bar:F2}x the bar)"));
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"whole process of a one-frame run: median {processes[processes.Count / 2]:F3} s (min {processes[0]:F3}, max {processes[^1]:F3})"));
    }

    private static string Scene(int n) => n.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// The start-up of a stage run: the report's wall seconds of a run stopped after <see cref="WarmUp"/> simulated
    /// seconds, and the whole process wall time of a one-frame run.
    /// </summary>
    private static (double inProcess, double process) StartUp(string game, bool pinned, int stage)
    {
        var dir = Directory.CreateTempSubdirectory("pulvana-cli-stage-").FullName;
        try
        {
            var report = Path.Combine(dir, "r.json");
            var sw = Stopwatch.StartNew();
            Launch(game, pinned, "--headless", "--scene", Scene(stage), "--frames", "1", "--data-dir", dir);
            double process = sw.Elapsed.TotalSeconds;
            Launch(game, pinned, "--headless", "--scene", Scene(stage), "--autoplay", "--seed", "1", "--seconds",
                WarmUp.ToString(CultureInfo.InvariantCulture), "--report", report, "--data-dir", dir);
            using var doc = JsonDocument.Parse(File.ReadAllText(report));
            return (doc.RootElement.GetProperty("wallSeconds").GetDouble(), process);
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    private static void Launch(string game, bool pinned, params string[] gameArgs)
    {
        var start = new ProcessStartInfo(pinned ? "/usr/bin/taskset" : "dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        if (pinned)
        {
            start.ArgumentList.Add("-c");
            start.ArgumentList.Add((Environment.ProcessorCount - 1).ToString(CultureInfo.InvariantCulture));
            start.ArgumentList.Add("dotnet");
        }
        start.ArgumentList.Add(game);
        foreach (var a in gameArgs) start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        p.WaitForExit();
        _ = stdout.Result + stderr.Result;
    }
}
