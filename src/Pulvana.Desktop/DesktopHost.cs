using System.Diagnostics;
using Pulvana.Desktop.Rendering;
using Pulvana.Desktop.Sounds;
using Pulvana.Desktop.Ui;
using Pulvana.Platform;
using Pulvana.Platform.Host;
using Raylib_cs;

namespace Pulvana.Desktop;

/// <summary>
/// The window: 1280×720, resizable, full screen on F11 or Alt+Enter, 60 frames a second. Each frame reads input,
/// steps the game with the real frame time, plays its sounds, draws the world and the UI, carries out screen
/// captures, and ends the game's frame.
/// </summary>
internal static class DesktopHost
{
    public const string Title = "Pulvana 3D";
    public const int Width = 1280, Height = 720;

    public static int Run(RunOptions options, GameOptions gameOptions, string scene, TextWriter stdout, TextWriter stderr)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        if (Environment.GetEnvironmentVariable("PULVANA_SMALL") != null) Raylib.InitWindow(320, 180, Title); else Raylib.InitWindow(Width, Height, Title);
        if (!Raylib.IsWindowReady())
        {
            stderr.WriteLine("pulvana: could not open a window (is there a display?); --headless runs without one");
            return 1;
        }
        Raylib.SetWindowMinSize(320, 180);
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(Environment.GetEnvironmentVariable("PULVANA_UNCAPPED") != null ? 0 : 60);

        Game game;
        try { game = new Game(gameOptions); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            stderr.WriteLine($"pulvana: cannot use the data folder: {e.Message}");
            Raylib.CloseWindow();
            return 1;
        }
        game.Log.Sink = line => stderr.WriteLine(line);
        game.Screen.width = Raylib.GetScreenWidth();
        game.Screen.height = Raylib.GetScreenHeight();
        game.Platform.UrlOpener = url => PlatformHooks.OpenUrl(url, game.Log.Info);
        game.Platform.Downloader = PlatformHooks.Download;
        Content.GameContent.Register(game);

        int exit = 0;
        using (var world = new WorldRenderer())
        using (var ui = new UiRenderer())
        using (var audio = new AudioPlayer(game.Log))
        {
            var monitor = new RunMonitor(game, options.Seconds, options.Frames);
            var frameMs = new List<double>();
            var wall = Stopwatch.StartNew();
            game.Boot(scene);
            long last = Stopwatch.GetTimestamp();
            float delta = 1f / 60f;
            while (!monitor.done)
            {
                if (Raylib.WindowShouldClose()) { monitor.Stop(RunOutcomes.Quit); break; }
                if (Raylib.IsKeyPressed(KeyboardKey.F11) || (InputBindings.AltHeld && Raylib.IsKeyPressed(KeyboardKey.Enter)))
                    Raylib.ToggleBorderlessWindowed();
                int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
                game.Screen.width = w; game.Screen.height = h;
                game.Screen.fullScreen = Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode) || Raylib.IsWindowFullscreen();

                InputBindings.Read(game, h);
                game.Step(delta);
                audio.Update(game.Audio.TakeEvents());

                Raylib.BeginDrawing();
                if (Environment.GetEnvironmentVariable("PULVANA_NO3D") == null) world.Draw(game, w, h); else Raylib.ClearBackground(Raylib_cs.Color.SkyBlue);
                if (Environment.GetEnvironmentVariable("PULVANA_NOUI") == null) ui.Draw(game, w, h);
                while (game.Platform.Captures.TryDequeue(out var capture))
                {
                    bool ok = ScreenCapture.Save(capture.path, out var why);
                    if (!ok) game.Log.Info($"screen capture to {capture.path} failed: {why}");
                    if (capture.done is { } done) game.MainThread.Post(() => done(ok));
                }
                bool lastFrame = options.Frames is { } n && monitor.frames + 1 >= n;
                if (lastFrame && options.ScreenshotPath != null && !ScreenCapture.Save(options.ScreenshotPath, out var error))
                {
                    stderr.WriteLine($"pulvana: screenshot not saved to {options.ScreenshotPath}: {error}");
                    exit = 1;
                }
                if (Environment.GetEnvironmentVariable("PULVANA_WORK") != null) stderr.WriteLine($"work {(Stopwatch.GetTimestamp() - last) * 1000.0 / Stopwatch.Frequency:0.00}");
                Raylib.EndDrawing();
                game.EndFrame();

                long now = Stopwatch.GetTimestamp();
                double ms = (now - last) * 1000.0 / Stopwatch.Frequency;
                last = now;
                frameMs.Add(ms);
                delta = (float)(ms / 1000.0);
                monitor.AfterFrame();
            }
            if (game.Platform.quitRequested && exit == 0) exit = game.Platform.exitCode;
            exit = Program.Finish(game, monitor, wall.Elapsed.TotalSeconds, frameMs, options, stdout, stderr, exit);
        }
        game.Shutdown();
        Raylib.CloseWindow();
        return exit;
    }
}
