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

    private static int Screenshot(Task<(bool ok, string? error)> saving, string path, TextWriter stderr, int exit)
    {
        var (ok, error) = saving.GetAwaiter().GetResult();
        if (ok) return exit;
        stderr.WriteLine($"pulvana: screenshot not saved to {path}: {error}");
        return 1;
    }

    private static readonly long FrameTicks = Stopwatch.Frequency / 60;

    /// <summary>
    /// Waits out the rest of a 1/60 s frame that began at <paramref name="frameStart"/>: a coarse sleep, then a short
    /// spin for the last stretch, so a frame that is nearly on budget is not pushed into the next one by a late wake-up.
    /// </summary>
    private static void Pace(long frameStart)
    {
        long end = frameStart + FrameTicks;
        long left = end - Stopwatch.GetTimestamp();
        long spin = Stopwatch.Frequency / 500; // 2 ms
        // The first part of the wait is cut into short sleeps with a look at the input between them (InputSampler);
        // the last few milliseconds are one plain sleep and a spin, as before, so the frame still ends on time.
        long ms = Stopwatch.Frequency / 1000;
        long sampleUntil = end - spin - 3 * ms;
        for (long now = Stopwatch.GetTimestamp(); now < sampleUntil; now = Stopwatch.GetTimestamp())
        {
            Thread.Sleep(TimeSpan.FromTicks(Math.Min(4 * ms, sampleUntil - now) * TimeSpan.TicksPerSecond / Stopwatch.Frequency));
            InputSampler.Sample();
        }
        left = end - Stopwatch.GetTimestamp();
        if (left > spin) Thread.Sleep(TimeSpan.FromTicks((left - spin) * TimeSpan.TicksPerSecond / Stopwatch.Frequency));
        while (Stopwatch.GetTimestamp() < end) Thread.SpinWait(20);
    }

    public static int Run(RunOptions options, GameOptions gameOptions, string scene, TextWriter stdout, TextWriter stderr)
    {
        if (DisplayCheck.Problem() is { } noDisplay)
        {
            stderr.WriteLine("pulvana: " + DisplayCheck.NoDisplayMessage + "; --headless runs without one (" + noDisplay + ")");
            return 1;
        }
        // The data folder is checked before the window opens, so a bad folder is reported without a window flashing up.
        Game game;
        try { game = new Game(gameOptions); }
        catch (DataFolderException e)
        {
            stderr.WriteLine("pulvana: " + e.Message);
            return 1;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            stderr.WriteLine($"pulvana: cannot use the data folder: {e.Message}");
            return 1;
        }
        JitWarmup.Start();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(Width, Height, Title);
        if (!Raylib.IsWindowReady())
        {
            stderr.WriteLine("pulvana: " + DisplayCheck.NoDisplayMessage + "; --headless runs without one");
            game.Shutdown();
            return 1;
        }
        Raylib.SetWindowMinSize(320, 180);
        RawClicks.Start(line => stderr.WriteLine(line));
        Raylib.SetExitKey(KeyboardKey.Null);
        // Frames are paced here rather than by raylib (see Pace). PULVANA_UNCAPPED=1 draws as fast as it can, to
        // measure how much of the frame budget is left.
        Raylib.SetTargetFPS(0);
        bool paced = Environment.GetEnvironmentVariable("PULVANA_UNCAPPED") is not "1";
        // PULVANA_FIXED_STEP=1 steps the game 1/60 s a frame whatever the frame took, so two runs picture the same
        // moment (for comparing the renderer's output before and after a change).
        bool fixedStep = Environment.GetEnvironmentVariable("PULVANA_FIXED_STEP") is "1";

        game.Log.Sink = line => stderr.WriteLine(line);
        game.Screen.width = Raylib.GetScreenWidth();
        game.Screen.height = Raylib.GetScreenHeight();
        game.Platform.UrlOpener = url => PlatformHooks.OpenUrl(url, game.Log.Info);
        game.Platform.Downloader = PlatformHooks.Download;
        // A fixed step runs the game's clock at its own pace by design; otherwise the game keeps wall time.
        game.Platform.paced = !fixedStep;
        Content.GameContent.Register(game);

        int exit = 0;
        using (var world = new WorldRenderer())
        using (var ui = new UiRenderer(cacheText: world.software))
        using (var audio = new AudioPlayer(game.Log))
        {
            var monitor = new RunMonitor(game, options.Seconds, options.Frames) { endWhenRunOver = false };
            var script = options.Script != null ? new Pulvana.Platform.Automation.UiScriptRunner(game, options.Script, line => stderr.WriteLine(line)) : null;
            var frameMs = new List<double>();
            var wall = Stopwatch.StartNew();
            var display = new DisplayApplier(game);
            display.Apply();
            game.Boot(scene);
            var firstFrame = new FirstFrameReport(stderr);
            long last = Stopwatch.GetTimestamp();
            float delta = 1f / 60f;
            bool shot = false, closed = false;
            Task<(bool ok, string? error)>? lastShot = null;
            var captures = new List<Task>();
            while (!monitor.done)
            {
                if (Raylib.WindowShouldClose()) { monitor.Stop(RunOutcomes.Quit); closed = true; break; }
                var edges = InputSampler.Take();
                if (edges.Pressed(KeyboardKey.F11) || (InputBindings.AltHeld && edges.Pressed(KeyboardKey.Enter)))
                    display.ToggleFullScreen();
                display.Apply();
                int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
                game.Screen.width = w; game.Screen.height = h;
                game.Screen.fullScreen = Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode) || Raylib.IsWindowFullscreen();

                FrameProfile.Mark("step");
                InputBindings.Read(game, h, edges);
                script?.BeforeStep();
                game.Step(delta);
                audio.Update(game.Audio.TakeEvents());

                Raylib.BeginDrawing();
                world.Draw(game, w, h);
                FrameProfile.Mark("ui");
                ui.Draw(game, w, h);
                FrameProfile.Mark("present");
                while (game.Platform.PixelCaptures.TryDequeue(out var wants))
                {
                    var pixels = ScreenCapture.GrabPixels();
                    game.MainThread.Post(() => wants(pixels));
                }
                while (game.Platform.Captures.TryDequeue(out var capture))
                {
                    var (path, done) = capture;
                    // The caller hears back once the file is written, on the main thread like every callback.
                    captures.Add(ScreenCapture.SaveInBackground(path).ContinueWith(t => game.MainThread.Post(() =>
                    {
                        var (ok, why) = t.IsCompletedSuccessfully ? t.Result : (false, t.Exception?.GetBaseException().Message);
                        if (!ok) game.Log.Info($"screen capture to {path} failed: {why}");
                        done?.Invoke(ok);
                    }), TaskScheduler.Default));
                    captures.RemoveAll(c => c.IsCompleted);
                }
                bool lastFrame = options.Frames is { } n && monitor.frames + 1 >= n;
                if (lastFrame && options.ScreenshotPath != null) { shot = true; lastShot = ScreenCapture.SaveInBackground(options.ScreenshotPath); }
                Raylib.EndDrawing();
                firstFrame.Drawn(game);
                FrameProfile.Mark("endframe");
                game.EndFrame();
                script?.AfterFrame();
                FrameProfile.EndFrame();
                if (paced) Pace(last);

                long now = Stopwatch.GetTimestamp();
                double ms = (now - last) * 1000.0 / Stopwatch.Frequency;
                last = now;
                frameMs.Add(ms);
                delta = fixedStep ? 1f / 60f : (float)(ms / 1000.0);
                monitor.AfterFrame();
            }
            if (lastShot != null) exit = Screenshot(lastShot, options.ScreenshotPath!, stderr, exit);
            if (options.ScreenshotPath != null && !shot)
            {
                // The run ended before its last frame (the mode finished, the time ran out, the game quit): picture
                // the final state with one more drawing, so a screenshot run never ends without its file.
                if (closed)
                {
                    stderr.WriteLine($"pulvana: the window was closed before the screenshot {options.ScreenshotPath} was taken");
                    exit = 1;
                }
                else
                {
                    int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
                    Raylib.BeginDrawing();
                    world.Draw(game, w, h);
                    ui.Draw(game, w, h);
                    var saving = ScreenCapture.SaveInBackground(options.ScreenshotPath);
                    Raylib.EndDrawing();
                    exit = Screenshot(saving, options.ScreenshotPath, stderr, exit);
                }
            }
            // Pictures the game asked for are finished before the process goes.
            Task.WaitAll(captures.ToArray(), TimeSpan.FromSeconds(10));
            if (game.Platform.quitRequested && exit == 0) exit = game.Platform.exitCode;
            FrameProfile.Print(stderr);
            FrameTimesFile.Write(frameMs, stderr);
            if (options.ListUi) Program.ListUi(game, stdout);
            exit = Program.Finish(game, monitor, wall.Elapsed.TotalSeconds, frameMs, options, stdout, stderr, exit);
        }
        game.Shutdown();
        Raylib.CloseWindow();
        return exit;
    }
}
