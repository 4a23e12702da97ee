using System.Diagnostics;
using Pulvana.Platform;
using Raylib_cs;

namespace Pulvana.Desktop;

/// <summary>
/// Carries out the display choices of the settings (full screen, window size, vsync) on the window: once at start,
/// then whenever they change. F11 and Alt+Enter change the same choice, so it is remembered either way.
/// </summary>
internal sealed class DisplayApplier
{
    private readonly Game _game;
    private int _applied = -1;

    public DisplayApplier(Game game) { _game = game; }

    private DisplaySettings Settings => DisplaySettings.Of(_game);

    public void ToggleFullScreen() => Settings.SetFullScreen(!FullScreenNow);

    private static bool FullScreenNow => Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode) || Raylib.IsWindowFullscreen();

    public void Apply()
    {
        var d = Settings;
        if (d.version == _applied) return;
        _applied = d.version;
        if (d.vsync) Raylib.SetWindowState(ConfigFlags.VSyncHint);
        else Raylib.ClearWindowState(ConfigFlags.VSyncHint);
        if (d.fullScreen != FullScreenNow) Raylib.ToggleBorderlessWindowed();
        if (!d.fullScreen)
        {
            var (w, h) = d.windowSize;
            if (Raylib.GetScreenWidth() != w || Raylib.GetScreenHeight() != h) Raylib.SetWindowSize(w, h);
        }
    }
}

/// <summary>
/// With PULVANA_STARTUP_REPORT=1 in the environment, prints once "first-frame-ms N scene NAME": the wall time from
/// the process start to the end of the first drawn frame (for start-up measurements).
/// </summary>
internal sealed class FirstFrameReport
{
    private readonly TextWriter _out;
    private bool _done = Environment.GetEnvironmentVariable("PULVANA_STARTUP_REPORT") is not "1";

    public FirstFrameReport(TextWriter output) { _out = output; }

    public void Drawn(Game game)
    {
        if (_done) return;
        _done = true;
        double ms = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
        _out.WriteLine(FormattableString.Invariant($"first-frame-ms {ms:0} scene {game.Scenes.activeScene}"));
    }
}
