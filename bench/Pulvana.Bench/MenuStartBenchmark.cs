using System.Diagnostics;
using System.Globalization;

namespace Pulvana.Bench;

/// <summary>
/// Start-up to the menu as a player meets it: fresh <c>pulvana --frames 2</c> windows under xvfb-run, each printing
/// the wall time from its process start to the end of its first drawn frame (PULVANA_STARTUP_REPORT=1). Cold: a
/// fresh data folder (the sign-in panel). Warm: the folder of a player who went through the first start (signed in,
/// language chosen, named), so the menu signs in by itself. Medians of five side by side, with the warm start held
/// against the bar of 1 s.
/// </summary>
public sealed class MenuStartBenchmark : IBenchmark
{
    private const int Runs = 5;
    private const double BarMs = 1000;

    public string Name => "menu-start";

    public void Run(TextWriter output)
    {
        var (game, root) = FindGame();
        if (game == null || root == null)
        {
            output.WriteLine("the Release build of the game is missing: dotnet build -c Release src/Pulvana.Desktop");
            return;
        }
        if (!File.Exists("/usr/bin/xvfb-run"))
        {
            output.WriteLine("xvfb-run is missing: the start-up is measured in a window (apt-get install xvfb)");
            return;
        }
        var warmDir = Directory.CreateTempSubdirectory("pulvana-menu-warm-").FullName;
        var dirs = new List<string> { warmDir };
        try
        {
            // The first start, walked headless by the repository's script, leaves the returning player's folder.
            Launch(game, false, "--headless", "--data-dir", warmDir, "--script", Path.Combine(root, "scripts", "menu", "first-start.txt"));
            var cold = new List<double>();
            var warm = new List<double>();
            for (int i = 0; i < Runs; i++)
            {
                var dir = Directory.CreateTempSubdirectory("pulvana-menu-cold-").FullName;
                dirs.Add(dir);
                cold.Add(FirstFrame(game, dir));
                warm.Add(FirstFrame(game, warmDir));
            }
            double c = Median(cold), w = Median(warm);
            output.WriteLine(FormattableString.Invariant($"first drawn menu frame, median of {Runs} under xvfb-run 1280x720:"));
            output.WriteLine(FormattableString.Invariant($"  cold (fresh data folder)   {c,7:0} ms   (runs {string.Join(", ", cold.Select(x => x.ToString("0", CultureInfo.InvariantCulture)))})"));
            output.WriteLine(FormattableString.Invariant($"  warm (returning player)    {w,7:0} ms   (runs {string.Join(", ", warm.Select(x => x.ToString("0", CultureInfo.InvariantCulture)))})"));
            output.WriteLine(FormattableString.Invariant($"  warm / cold {w / c:0.00}   warm / bar of {BarMs:0} ms {w / BarMs:0.00} ({(w <= BarMs ? "within" : "over")})"));
        }
        finally
        {
            foreach (var d in dirs) try { Directory.Delete(d, true); } catch (IOException) { }
        }
    }

    private static double FirstFrame(string game, string dataDir)
    {
        var text = Launch(game, true, "--frames", "2", "--data-dir", dataDir);
        foreach (var line in text.Split('\n'))
            if (line.StartsWith("first-frame-ms ", StringComparison.Ordinal))
                return double.Parse(line.Split(' ')[1], CultureInfo.InvariantCulture);
        return double.NaN;
    }

    private static double Median(List<double> xs)
    {
        var s = xs.Where(double.IsFinite).OrderBy(x => x).ToList();
        return s.Count == 0 ? double.NaN : s[s.Count / 2];
    }

    /// <summary>Runs the game (in a virtual display when <paramref name="window"/>) and returns what it wrote.</summary>
    private static string Launch(string game, bool window, params string[] gameArgs)
    {
        var start = new ProcessStartInfo(window ? "/usr/bin/xvfb-run" : "dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        if (window)
        {
            foreach (var a in new[] { "-a", "-s", "-screen 0 1280x720x24", "dotnet" }) start.ArgumentList.Add(a);
        }
        start.ArgumentList.Add(game);
        foreach (var a in gameArgs) start.ArgumentList.Add(a);
        start.Environment["PULVANA_STARTUP_REPORT"] = "1";
        using var p = Process.Start(start)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        p.WaitForExit();
        return stdout.Result + "\n" + stderr.Result;
    }

    private static (string? game, string? root) FindGame() => (RepositoryPaths.BuiltGame(), RepositoryPaths.Root());
}
