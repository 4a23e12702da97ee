using System.Diagnostics;
using System.Globalization;
using System.Text.Json;

namespace Pulvana.Bench;

/// <summary>
/// The headless race as a player starts it: fresh <c>pulvana --headless --autoplay --report</c> processes of the
/// Release build, each held to one processor core, so start-up, first-call compilation, the backend's sign-in and
/// every frame are counted. Per track, alone and with five bots: the median simulatedSeconds / wallSeconds of five
/// runs as the run reports it, beside the same race seconds over the whole process's wall time (start-up included,
/// what a user waits for), and how each stands against the bars (300 alone, 200 for six racers; 500 whole-process).
/// </summary>
public sealed class CommandLineRaceBenchmark : IBenchmark
{
    private const int Runs = 5;
    private const double SoloBar = 300, SixBar = 200, ProcessBar = 500;

    public string Name => "cli-race";

    public void Run(TextWriter output)
    {
        var game = RepositoryPaths.BuiltGame();
        if (game == null)
        {
            output.WriteLine("the Release build of the game is missing: dotnet build -c Release src/Pulvana.Desktop");
            return;
        }
        bool pinned = File.Exists("/usr/bin/taskset");
        output.WriteLine($"{game}, {(pinned ? "one core (taskset)" : "not pinned: taskset is missing")}, median of {Runs} fresh processes");
        double worstSix = double.MaxValue, worstProcess = double.MaxValue;
        string worstTrack = "", worstProcessTrack = "";
        for (int n = 1; n <= 10; n++)
        {
            var track = "mm" + n;
            var solo = Measure(game, track, bots: 0, pinned);
            var six = Measure(game, track, bots: 5, pinned);
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{track}: alone {Line(solo)} = {solo.median / SoloBar:F2}x the bar | six racers {Line(six)} = {six.median / SixBar:F2}x the bar, " +
                $"whole process {six.process:F0}x = {six.process / ProcessBar:F2}x the bar"));
            if (six.median < worstSix) { worstSix = six.median; worstTrack = track; }
            if (six.process < worstProcess) { worstProcess = six.process; worstProcessTrack = track; }
        }
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"slowest six-racer track: {worstTrack} at {worstSix:F0}x in the run ({worstSix / SixBar:F2}x the bar); " +
            $"whole process: {worstProcessTrack} at {worstProcess:F0}x ({worstProcess / ProcessBar:F2}x the bar)"));
    }

    private static string Line((double median, double min, double max, double raceSeconds, double process) r) =>
        string.Create(CultureInfo.InvariantCulture, $"{r.median:F0}x ({r.min:F0}-{r.max:F0}, {r.raceSeconds:F1} s race)");

    /// <summary>Median in-run ratio and its spread, the race's length, and the median race seconds per process wall second.</summary>
    private static (double median, double min, double max, double raceSeconds, double process) Measure(string game, string track, int bots, bool pinned)
    {
        var ratios = new List<double>();
        var processRatios = new List<double>();
        double race = 0;
        for (int i = 0; i < Runs; i++)
        {
            var dir = Directory.CreateTempSubdirectory("pulvana-cli-race-").FullName;
            try
            {
                var report = Path.Combine(dir, "r.json");
                var args = new List<string>();
                if (pinned) args.AddRange(new[] { "-c", (Environment.ProcessorCount - 1).ToString(CultureInfo.InvariantCulture), "dotnet" });
                args.AddRange(new[] { game, "--headless", "--scene", track, "--autoplay", "--report", report, "--data-dir", dir,
                    "--pref", "Practice Bots=" + bots.ToString(CultureInfo.InvariantCulture) });
                var start = new ProcessStartInfo(pinned ? "/usr/bin/taskset" : "dotnet")
                {
                    RedirectStandardOutput = true,
                    RedirectStandardError = true,
                };
                foreach (var a in args) start.ArgumentList.Add(a);
                var clock = Stopwatch.StartNew();
                using var p = Process.Start(start)!;
                var stderr = p.StandardError.ReadToEndAsync();
                p.StandardOutput.ReadToEnd();
                stderr.Wait();
                p.WaitForExit();
                double processWall = clock.Elapsed.TotalSeconds;
                using var doc = JsonDocument.Parse(File.ReadAllText(report));
                double sim = doc.RootElement.GetProperty("simulatedSeconds").GetDouble();
                double wall = doc.RootElement.GetProperty("wallSeconds").GetDouble();
                ratios.Add(sim / wall);
                processRatios.Add(sim / processWall);
                race = sim;
            }
            finally { Directory.Delete(dir, recursive: true); }
        }
        ratios.Sort();
        processRatios.Sort();
        return (ratios[ratios.Count / 2], ratios[0], ratios[^1], race, processRatios[processRatios.Count / 2]);
    }
}
