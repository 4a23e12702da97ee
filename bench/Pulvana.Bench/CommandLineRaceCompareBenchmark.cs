using System.Diagnostics;
using System.Globalization;
using System.Text.Json.Nodes;

namespace Pulvana.Bench;

/// <summary>
/// Whole headless races of several builds side by side, as a user runs them: fresh processes held to one core,
/// start-up included. The builds are this tree's <c>dotnet pulvana.dll</c>, its natively compiled <c>pulvana</c>
/// when it has been built (<c>dotnet publish -c Release src/Pulvana.Native</c>), and an older build named by
/// PULVANA_BEFORE (a pulvana.dll or an executable), run in turn so the machine's load falls on all alike. Per track,
/// six racers (five bots and the autoplayed player): the median of race seconds per process second, each build
/// against the first, whether this tree's builds ran the same race (the reports without their clock readings) and
/// whether the older build did too (information: a rules or physics change changes races). Then a
/// half-hour race with an idle player: the cost of a frame early, midway and late, from runs of 120, 600 and 1800 s.
/// Each run gets a fresh data folder (a first start: the profile's database is made); with PULVANA_BENCH_DATA=warm
/// each build keeps one folder across its runs, as a returning player's does.
/// </summary>
public sealed class CommandLineRaceCompareBenchmark : IBenchmark
{
    private const double ProcessBar = 500;

    public string Name => "cli-race-vs";

    private sealed record Build(string name, string path)
    {
        public bool managed => path.EndsWith(".dll", StringComparison.Ordinal);
    }

    public void Run(TextWriter output)
    {
        var builds = Builds(output);
        if (builds.Count == 0) return;
        if (Environment.GetEnvironmentVariable("PULVANA_BENCH_DATA") == "warm")
        {
            foreach (var b in builds) WarmFolders[b.name] = Directory.CreateTempSubdirectory("pulvana-race-vs-warm-").FullName;
            output.WriteLine("warm: one data folder per build, kept across its runs");
        }
        try { Compare(output, builds); }
        finally { foreach (var d in WarmFolders.Values) Directory.Delete(d, recursive: true); WarmFolders.Clear(); }
    }

    /// <summary>A data folder per build kept across runs (PULVANA_BENCH_DATA=warm); empty for a fresh folder each run.</summary>
    private static readonly Dictionary<string, string> WarmFolders = new();

    private static void Compare(TextWriter output, List<Build> builds)
    {
        int runs = EnvInt("PULVANA_BENCH_RUNS", 5);
        int core = EnvInt("PULVANA_BENCH_CORE", Environment.ProcessorCount - 1);
        bool pinned = File.Exists("/usr/bin/taskset");
        output.WriteLine($"{(pinned ? $"core {core} (taskset)" : "not pinned: taskset is missing")}, median of {runs} fresh processes a build, builds in turn");
        foreach (var b in builds) output.WriteLine($"  {b.name}: {b.path}");
        var worst = builds.ToDictionary(b => b.name, _ => (ratio: double.MaxValue, track: ""));
        foreach (var track in (Environment.GetEnvironmentVariable("PULVANA_BENCH_TRACKS") ?? "mm1,mm2,mm3,mm4,mm5,mm6,mm7,mm8,mm9,mm10").Split(','))
        {
            var walls = builds.ToDictionary(b => b.name, _ => new List<double>());
            var reports = new Dictionary<string, string>();
            // Each build's own race length: an older build may run another race (a physics change), and its speed is
            // its race over its time.
            var races = new Dictionary<string, double>();
            for (int i = 0; i < runs; i++)
                foreach (var b in builds)
                {
                    var (wall, report) = RunOnce(b, pinned, core, track, autoplay: true, seconds: null);
                    walls[b.name].Add(wall);
                    races[b.name] = (double)report["simulatedSeconds"]!;
                    reports[b.name] = Normalised(report);
                }
            var line = new List<string>();
            double first = 0;
            foreach (var b in builds)
            {
                double median = Median(walls[b.name]);
                double ratio = races[b.name] / median;
                if (first == 0) first = median;
                line.Add(string.Create(CultureInfo.InvariantCulture, $"{b.name} {median * 1000:F0} ms = {ratio:F0}x ({ratio / ProcessBar:F2}x the bar, {first / median:F2}x the first)"));
                if (ratio < worst[b.name].ratio) worst[b.name] = (ratio, track);
            }
            // This tree's builds must run one race; the older build is told apart only as information, since a
            // deliberate change to the game's rules or physics changes races too.
            var ours = builds.Where(b => b.name != "before").Select(b => reports[b.name]).ToList();
            string check = ours.Distinct().Count() <= 1 ? "this tree's builds: same race" : "THIS TREE'S BUILDS RAN DIFFERENT RACES";
            if (reports.ContainsKey("before") && ours.Count > 0)
                check += reports["before"] == ours[0] ? "; before: same race"
                    : string.Create(CultureInfo.InvariantCulture, $"; before ran another race ({races["before"]:F1} s)");
            double race = races[(builds.FirstOrDefault(b => b.name != "before") ?? builds[0]).name];
            output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{track} ({race:F1} s race): {string.Join(" | ", line)} | {check}"));
        }
        output.WriteLine("slowest track, whole process: " + string.Join(" | ", builds.Select(b =>
            string.Create(CultureInfo.InvariantCulture, $"{b.name} {worst[b.name].track} at {worst[b.name].ratio:F0}x ({worst[b.name].ratio / ProcessBar:F2}x the bar)"))));
        LongRace(output, builds, pinned, core);
    }

    /// <summary>Microseconds a frame over 0-120 s, 120-600 s and 600-1800 s of a race whose player stands still.</summary>
    private static void LongRace(TextWriter output, List<Build> builds, bool pinned, int core)
    {
        var track = Environment.GetEnvironmentVariable("PULVANA_BENCH_LONG_TRACK") ?? "mm9";
        int[] marks = { 120, 600, 1800 };
        var walls = builds.ToDictionary(b => b.name, _ => marks.ToDictionary(m => m, _ => new List<double>()));
        for (int i = 0; i < 3; i++)
            foreach (var m in marks)
                foreach (var b in builds)
                {
                    var (_, report) = RunOnce(b, pinned, core, track, autoplay: false, seconds: m);
                    walls[b.name][m].Add((double)report["wallSeconds"]!);
                }
        output.WriteLine($"{track}, five bots and a player who does not move, cost of a frame (in-run clock, median of 3):");
        foreach (var b in builds)
        {
            double w120 = Median(walls[b.name][120]), w600 = Median(walls[b.name][600]), w1800 = Median(walls[b.name][1800]);
            double us(double from, double to, double wFrom, double wTo) => (wTo - wFrom) * 1e6 / ((to - from) * 60);
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  {b.name}: 0-120 s {us(0, 120, 0, w120):F1} us | 120-600 s {us(120, 600, w120, w600):F1} us | 600-1800 s {us(600, 1800, w600, w1800):F1} us | late / early {us(600, 1800, w600, w1800) / us(120, 600, w120, w600):F2}"));
        }
    }

    private static (double wall, JsonObject report) RunOnce(Build b, bool pinned, int core, string track, bool autoplay, int? seconds)
    {
        var dir = Directory.CreateTempSubdirectory("pulvana-race-vs-").FullName;
        var data = WarmFolders.TryGetValue(b.name, out var warm) ? warm : dir;
        try
        {
            var reportPath = Path.Combine(dir, "r.json");
            var args = new List<string>();
            if (pinned) args.AddRange(new[] { "-c", core.ToString(CultureInfo.InvariantCulture) });
            if (b.managed) args.Add("dotnet");
            args.Add(b.path);
            args.AddRange(new[] { "--headless", "--scene", track, "--seed", "1", "--report", reportPath, "--data-dir", data, "--pref", "Practice Bots=5" });
            if (autoplay) args.Add("--autoplay");
            if (seconds is { } s) args.AddRange(new[] { "--seconds", s.ToString(CultureInfo.InvariantCulture) });
            var start = new ProcessStartInfo(pinned ? "/usr/bin/taskset" : args[0]) { RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in pinned ? args : args.Skip(1)) start.ArgumentList.Add(a);
            var clock = Stopwatch.StartNew();
            using var p = Process.Start(start)!;
            var stderr = p.StandardError.ReadToEndAsync();
            p.StandardOutput.ReadToEnd();
            stderr.Wait();
            p.WaitForExit();
            double wall = clock.Elapsed.TotalSeconds;
            return (wall, (JsonObject)JsonNode.Parse(File.ReadAllText(reportPath))!);
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    /// <summary>
    /// What tells whether two builds ran the same race: its length, outcome and every racer's place, laps and finish
    /// time (not the clock's readings, nor extras a newer build adds to the report).
    /// </summary>
    private static string Normalised(JsonObject report) =>
        string.Join("|", new[] { "frames", "simulatedSeconds", "outcome", "racers" }.Select(k => report[k]?.ToJsonString() ?? "-"));

    private static List<Build> Builds(TextWriter output)
    {
        var builds = new List<Build>();
        var before = Environment.GetEnvironmentVariable("PULVANA_BEFORE");
        if (!string.IsNullOrWhiteSpace(before))
        {
            if (File.Exists(before)) builds.Add(new Build("before", Path.GetFullPath(before)));
            else output.WriteLine($"PULVANA_BEFORE names no file: {before}");
        }
        var root = RepositoryPaths.Root();
        if (root == null) { output.WriteLine("not run from inside the repository"); return new List<Build>(); }
        var dll = RepositoryPaths.GameDll(root);
        if (File.Exists(dll)) builds.Add(new Build("dotnet pulvana.dll", dll));
        else output.WriteLine("the Release build of the game is missing: dotnet build -c Release src/Pulvana.Desktop");
        var native = Path.Combine(root, "src", "Pulvana.Native", "bin", "Release", "native", "pulvana");
        if (File.Exists(native)) builds.Add(new Build("native pulvana", native));
        else output.WriteLine("no native build (dotnet publish -c Release src/Pulvana.Native): measured without it");
        return builds;
    }

    private static int EnvInt(string name, int fallback) =>
        int.TryParse(Environment.GetEnvironmentVariable(name), NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) && v > 0 ? v : fallback;

    private static double Median(List<double> xs)
    {
        var s = xs.OrderBy(x => x).ToList();
        return s.Count % 2 == 1 ? s[s.Count / 2] : (s[s.Count / 2 - 1] + s[s.Count / 2]) / 2;
    }
}
