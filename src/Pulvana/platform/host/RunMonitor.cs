namespace Pulvana.Platform.Host;

/// <summary>
/// Watches a command-line run frame by frame: ends it when the scene's <see cref="IRunReporter"/> says the run is
/// over, when the seconds or frame limit is reached, or when the game asks to quit; then builds the report.
/// The seconds limit counts the unscaled simulated clock, so a game frozen at time scale 0 still ends.
/// </summary>
public sealed class RunMonitor
{
    private readonly Game _game;
    private readonly float? _seconds;
    private readonly int? _frames;
    private IRunReporter? _reporter;
    private int _reporterSceneLoad = -1;
    private int _nextReporterSearch;

    public RunMonitor(Game game, float? seconds, int? frames)
    {
        _game = game;
        _seconds = seconds;
        _frames = frames;
    }

    /// <summary>
    /// Whether the run ends when the mode's run is over. A command-line run without a window does; the window stays
    /// open on the score board until the player chooses, and a UI script ends when its steps do.
    /// </summary>
    public bool endWhenRunOver { get; set; } = true;

    public int frames { get; private set; }
    public bool done { get; private set; }
    public string outcome { get; private set; } = RunOutcomes.Timeout;

    /// <summary>Call once after each whole frame (after <see cref="Game.EndFrame"/>).</summary>
    public void AfterFrame()
    {
        if (done) return;
        frames++;
        var reporter = Reporter();
        if (endWhenRunOver && reporter != null && SafeRunOver(reporter))
        {
            done = true;
            outcome = SafeOutcome(reporter);
        }
        else if (_game.Platform.quitRequested) { done = true; outcome = RunOutcomes.Quit; }
        // Half a frame of slack: the clock sums frame times in floats, and S seconds should be S × 60 fixed frames.
        else if (_seconds is { } s && _game.Time.unscaledTime >= s - 0.5f * _game.Time.unscaledDeltaTime) { done = true; outcome = RunOutcomes.Timeout; }
        else if (_frames is { } n && frames >= n) { done = true; outcome = RunOutcomes.Timeout; }
    }

    /// <summary>Ends the run from outside (the window was closed).</summary>
    public void Stop(string why)
    {
        if (done) return;
        done = true;
        outcome = why;
    }

    public RunReport BuildReport(double wallSeconds)
    {
        var report = new RunReport
        {
            scene = _game.Scenes.activeScene,
            seed = _game.Options.Seed,
            frames = frames,
            simulatedSeconds = _game.Time.unscaledTime,
            wallSeconds = wallSeconds,
            outcome = outcome,
        };
        var reporter = Reporter();
        if (reporter != null)
        {
            try { reporter.FillReport(report); }
            catch (Exception e) { _game.Log.Info("run report incomplete: " + e.Message); }
        }
        return report;
    }

    /// <summary>The scene's reporter, looked up again after a scene load or when the one we had went away.</summary>
    private IRunReporter? Reporter()
    {
        if (_reporter is Component c && (c.gameObject.destroyed || !c.gameObject.activeInHierarchy)) _reporter = null;
        if (_reporterSceneLoad != _game.Scenes.loadCount) { _reporter = null; _reporterSceneLoad = _game.Scenes.loadCount; _nextReporterSearch = 0; }
        // Mode controllers may be spawned a while after the scene loads; look again now and then, not every frame.
        if (_reporter == null && frames >= _nextReporterSearch)
        {
            _reporter = _game.World.FindObjectOfType<IRunReporter>();
            _nextReporterSearch = frames + 15;
        }
        return _reporter;
    }

    private bool SafeRunOver(IRunReporter r)
    {
        try { return r.RunOver; }
        catch (Exception e) { _game.Log.Info("run reporter failed: " + e.Message); return false; }
    }

    private string SafeOutcome(IRunReporter r)
    {
        try { return string.IsNullOrEmpty(r.Outcome) ? RunOutcomes.Finished : r.Outcome; }
        catch (Exception e) { _game.Log.Info("run reporter failed: " + e.Message); return RunOutcomes.Finished; }
    }
}
