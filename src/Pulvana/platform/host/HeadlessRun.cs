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
    /// <param name="script">UI steps to run against the game (<c>--script</c>); the run then lasts until they end.</param>
    /// <param name="atEnd">Looks at the game once the run is over, before it shuts down (<c>--list-ui</c>).</param>
    public static (RunReport report, List<double> frameMs, int exitCode) Run(GameOptions options, Action<Game> register, string scene,
        float? seconds, int? frames, Action<string>? log = null, IReadOnlyList<Automation.UiStep>? script = null, Action<Game>? atEnd = null)
    {
        if (seconds == null && frames == null) seconds = DefaultSeconds;
        using var host = new HeadlessHost(options, g => { if (log != null) g.Log.Sink = log; register(g); });
        var game = host.Game;
        var monitor = new RunMonitor(game, seconds, frames) { endWhenRunOver = script == null };
        var runner = script != null ? new Automation.UiScriptRunner(game, script, line => (log ?? Console.Error.WriteLine)(line)) : null;
        var frameMs = new List<double>(4096);
        StartTrace.Mark("game made, content registered");
        game.Boot(scene);
        StartTrace.Mark("scene built");
        // The run is timed from its first frame: what came before (the runtime, the scene's build, the sign-in) is
        // the start-up, reported beside it, so a short run's speed is not its start-up's.
        double startup = ProcessAge();
        var wall = Stopwatch.StartNew();
        long last = Stopwatch.GetTimestamp();
        // Against a room server on the network the other peers and the server live in wall time (timeouts, message
        // rate limits), so a headless player there keeps real time instead of running as fast as it can.
        bool realTime = !string.IsNullOrWhiteSpace(options.RoomServer);
        game.Platform.paced = realTime;
        long frameTicks = (long)(Stopwatch.Frequency * (double)HeadlessHost.FrameTime);
        long nextFrame = last;
        while (!monitor.done)
        {
            if (realTime)
            {
                nextFrame += frameTicks;
                long wait = nextFrame - Stopwatch.GetTimestamp();
                if (wait > 0) Thread.Sleep(TimeSpan.FromTicks(wait * TimeSpan.TicksPerSecond / Stopwatch.Frequency));
                else if (wait < -frameTicks * 10) nextFrame = Stopwatch.GetTimestamp(); // fell far behind: do not race to catch up
            }
            runner?.BeforeStep();
            host.RunFrame();
            runner?.AfterFrame();
            long now = Stopwatch.GetTimestamp();
            frameMs.Add((now - last) * 1000.0 / Stopwatch.Frequency);
            last = now;
            monitor.AfterFrame();
            if (StartTrace.enabled && (monitor.frames == 1 || monitor.frames == 60 || monitor.frames == 600)) StartTrace.Mark($"frame {monitor.frames}");
        }
        StartTrace.Mark($"last frame ({monitor.frames})");
        var report = monitor.BuildReport(wall.Elapsed.TotalSeconds);
        report.startupSeconds = startup;
        atEnd?.Invoke(game);
        return (report, frameMs, game.Platform.quitRequested ? game.Platform.exitCode : 0);
    }

    /// <summary>Seconds since this process started (the start-up a player waits through before the first frame).</summary>
    private static double ProcessAge()
    {
        try { return (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalSeconds; }
        catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception or NotSupportedException) { return 0; }
    }
}
