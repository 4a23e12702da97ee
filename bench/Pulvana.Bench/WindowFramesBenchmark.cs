using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Pulvana.Bench;

/// <summary>
/// Frames in the window without a GPU, as a player on a two-core laptop meets them: fresh
/// <c>pulvana --scene mmN --autoplay --frames 600</c> windows under xvfb-run (Mesa's software GL), unpaced
/// (PULVANA_UNCAPPED=1), held to two cores by taskset. For every track, a reference build (PULVANA_BENCH_BEFORE, the
/// path of another tree's pulvana.dll) and this tree's build run in turns, so a busy machine weighs on both alike;
/// each side's figure is the median over the rounds of each run's median and 99th-percentile frame time, printed
/// side by side with their ratio and the 16.7 ms budget. PULVANA_BENCH_AFTER measures a copied build instead of
/// this tree's, PULVANA_BENCH_AFTER_ENV ("KEY=VALUE,...") sets variables for that side's windows only. PULVANA_BENCH_CORES picks the two cores (default: the last
/// two), PULVANA_BENCH_ROUNDS the rounds (default 3), PULVANA_BENCH_TRACKS a comma list (default mm1..mm10).
/// </summary>
public sealed class WindowFramesBenchmark : IBenchmark
{
    private const double BudgetMs = 1000.0 / 60;
    private const int Frames = 600;

    public string Name => "window-frames";

    public void Run(TextWriter output)
    {
        // PULVANA_BENCH_AFTER names a copy of a build to measure instead of this tree's (so the tree can be rebuilt meanwhile).
        var after = Environment.GetEnvironmentVariable("PULVANA_BENCH_AFTER") is { Length: > 0 } copy && File.Exists(copy) ? copy : RepositoryPaths.BuiltGame();
        if (after == null)
        {
            output.WriteLine("the Release build of the game is missing: dotnet build -c Release src/Pulvana.Desktop");
            return;
        }
        if (!File.Exists("/usr/bin/xvfb-run") || !File.Exists("/usr/bin/taskset"))
        {
            output.WriteLine("xvfb-run and taskset are needed (apt-get install xvfb util-linux)");
            return;
        }
        var before = Environment.GetEnvironmentVariable("PULVANA_BENCH_BEFORE");
        if (before != null && !File.Exists(before))
        {
            output.WriteLine($"PULVANA_BENCH_BEFORE names no file: {before}");
            return;
        }
        int n = Environment.ProcessorCount;
        var cores = Environment.GetEnvironmentVariable("PULVANA_BENCH_CORES")
            ?? (n >= 2 ? $"{n - 2},{n - 1}" : "0");
        int rounds = int.TryParse(Environment.GetEnvironmentVariable("PULVANA_BENCH_ROUNDS"), out var r) && r > 0 ? r : 3;
        var tracks = (Environment.GetEnvironmentVariable("PULVANA_BENCH_TRACKS") ?? string.Join(",", Enumerable.Range(1, 10).Select(i => "mm" + i)))
            .Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

        var sides = before != null ? new[] { ("before", before), ("after", after) } : new[] { ("this", after) };
        var afterEnv = (Environment.GetEnvironmentVariable("PULVANA_BENCH_AFTER_ENV") ?? "")
            .Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            .Select(kv => kv.Split('=', 2)).Where(kv => kv.Length == 2).Select(kv => (kv[0], kv[1])).ToArray();
        output.WriteLine($"{Frames} frames a run, unpaced, cores {cores}, {rounds} rounds in turns; " +
                         string.Join(", ", sides.Select(s => $"{s.Item1} = {s.Item2}")) +
                         (afterEnv.Length > 0 ? $"; {sides[^1].Item1} with {string.Join(" ", afterEnv.Select(e => e.Item1 + "=" + e.Item2))}" : ""));
        output.WriteLine(FormattableString.Invariant($"budget {BudgetMs:0.0} ms; figures: median of the runs' median / p99 frame ms"));
        int within = 0;
        foreach (var track in tracks)
        {
            var medians = sides.Select(_ => new List<double>()).ToArray();
            var p99s = sides.Select(_ => new List<double>()).ToArray();
            for (int round = 0; round < rounds; round++)
                for (int s = 0; s < sides.Length; s++)
                {
                    // Alternate which side goes first, so neither always meets a cooler or warmer machine.
                    int k = round % 2 == 0 ? s : sides.Length - 1 - s;
                    if (Measure(sides[k].Item2, track, cores, k == sides.Length - 1 ? afterEnv : Array.Empty<(string, string)>()) is { } m) { medians[k].Add(m.median); p99s[k].Add(m.p99); }
                }
            var line = new System.Text.StringBuilder($"{track,-5}");
            for (int s = 0; s < sides.Length; s++)
                line.Append(FormattableString.Invariant($" | {sides[s].Item1} median {Median(medians[s]),6:0.00} p99 {Median(p99s[s]),6:0.00}"));
            if (sides.Length == 2)
                line.Append(FormattableString.Invariant(
                    $" | after/before median {Median(medians[1]) / Median(medians[0]):0.00} p99 {Median(p99s[1]) / Median(p99s[0]):0.00}"));
            double last = Median(p99s[^1]);
            if (last <= BudgetMs) within++;
            line.Append(last <= BudgetMs ? " | p99 within budget" : FormattableString.Invariant($" | p99 {last / BudgetMs:0.00}x budget"));
            output.WriteLine(line.ToString());
        }
        output.WriteLine($"{sides[^1].Item1}: p99 within the budget on {within} of {tracks.Length} tracks");
    }

    private static readonly Regex Line = new(@"frames (\d+) median-ms ([\d.]+) p99-ms ([\d.]+)", RegexOptions.CultureInvariant);

    private static (double median, double p99)? Measure(string game, string track, string cores, (string key, string value)[] env)
    {
        var dir = Directory.CreateTempSubdirectory("pulvana-frames-").FullName;
        try
        {
            var start = new ProcessStartInfo("/usr/bin/taskset") { RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in new[] { "-c", cores, "xvfb-run", "-a", "-s", "-screen 0 1280x720x24", "dotnet", game, "--scene", track,
                         "--autoplay", "--frames", Frames.ToString(CultureInfo.InvariantCulture), "--data-dir", dir })
                start.ArgumentList.Add(a);
            start.Environment["PULVANA_UNCAPPED"] = "1";
            foreach (var (key, value) in env) start.Environment[key] = value;
            using var p = Process.Start(start)!;
            var err = p.StandardError.ReadToEndAsync();
            var text = p.StandardOutput.ReadToEnd();
            err.Wait();
            p.WaitForExit();
            var m = Line.Match(text);
            if (!m.Success) { Console.Error.WriteLine($"{track}: no frame line from {game}: {err.Result.Trim()}"); return null; }
            return (double.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture), double.Parse(m.Groups[3].Value, CultureInfo.InvariantCulture));
        }
        finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
    }

    private static double Median(List<double> v)
    {
        if (v.Count == 0) return double.NaN;
        var s = v.Order().ToList();
        return s.Count % 2 == 1 ? s[s.Count / 2] : (s[s.Count / 2 - 1] + s[s.Count / 2]) / 2;
    }
}
