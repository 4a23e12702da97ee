using System.Diagnostics;

namespace Pulvana.Platform.Host;

/// <summary>A whole command-line run without a window: boot a scene, step fixed frames until the run ends, report.</summary>
public static class HeadlessRun
{
    /// <summary>
    /// Longest a headless run lasts when neither a seconds nor a frame limit is given; a mode's run normally ends
    /// well before (a whole online race takes two to three minutes of game time).
    /// </summary>
    public const float DefaultSeconds = 1800f;

    /// <summary>Runs and returns the report plus the frame times (milliseconds of wall time per frame).</summary>
    public static (RunReport report, List<double> frameMs, int exitCode) Run(GameOptions options, Action<Game> register, string scene,
        float? seconds, int? frames, Action<string>? log = null)
    {
        if (seconds == null && frames == null) seconds = DefaultSeconds;
        using var host = new HeadlessHost(options, g => { if (log != null) g.Log.Sink = log; register(g); });
        var game = host.Game;
        var monitor = new RunMonitor(game, seconds, frames);
        var frameMs = new List<double>();
        var wall = Stopwatch.StartNew();
        game.Boot(scene);
        long last = Stopwatch.GetTimestamp();
        while (!monitor.done)
        {
            host.RunFrame();
            long now = Stopwatch.GetTimestamp();
            frameMs.Add((now - last) * 1000.0 / Stopwatch.Frequency);
            last = now;
            monitor.AfterFrame();
        }
        var report = monitor.BuildReport(wall.Elapsed.TotalSeconds);
        return (report, frameMs, game.Platform.quitRequested ? game.Platform.exitCode : 0);
    }
}
