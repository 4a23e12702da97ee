using System.Numerics;

namespace Pulvana.Platform.Host;

/// <summary>
/// Steps a game at a fixed 1/60 s with no window, with scripted pointer and key input. Every test and the
/// <c>--headless</c> command line use it, so a run is reproducible from its seed.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    public const float FrameTime = 1f / 60f;

    public HeadlessHost(GameOptions? options = null, Action<Game>? register = null, int width = 1280, int height = 720)
    {
        Game = new Game((options ?? new GameOptions()) with { Headless = true });
        Game.Screen.width = width;
        Game.Screen.height = height;
        register?.Invoke(Game);
    }

    public Game Game { get; }

    /// <summary>Loads the first scene before any frame runs.</summary>
    public HeadlessHost Boot(string scene) { Game.Boot(scene); return this; }

    public void RunFrame()
    {
        // Backend answers come from a worker thread; waiting for the calls already made lets every answer land on
        // the frame after its call, so a headless run depends on its seed alone, not on how busy the machine is.
        long t = StepProfile.Begin();
        if (Game.Services.Get<Backend.IGameBackend>() is Backend.EmbeddedBackend backend) backend.WaitForWorker(TimeSpan.FromSeconds(10));
        StepProfile.Add("backend wait", t);
        t = StepProfile.Begin();
        Game.Step(FrameTime);
        StepProfile.Add("whole step (less the end of frame)", t);
        FailCaptures();
        Game.EndFrame();
    }

    /// <summary>There is no screen to capture: each request is answered "not written" rather than left waiting forever.</summary>
    private void FailCaptures()
    {
        // Pictures made from the screen (the story picture) get a plain screen of the window's size, so their flow
        // runs headless as in the window.
        while (Game.Platform.PixelCaptures.TryDequeue(out var wants))
        {
            int w = Game.Screen.width, h = Game.Screen.height;
            var rgb = new byte[w * h * 3];
            Array.Fill(rgb, (byte)96);
            var pixels = new ScreenPixels(w, h, rgb);
            Game.MainThread.Post(() => wants(pixels));
        }
        while (Game.Platform.Captures.TryDequeue(out var capture))
        {
            Game.Log.Info($"no screen to capture to {capture.path} without a window");
            if (capture.done is { } done) Game.MainThread.Post(() => done(false));
        }
    }

    public void RunFrames(int n)
    {
        for (int i = 0; i < n && !Game.Platform.quitRequested; i++) RunFrame();
    }

    public void RunSeconds(float seconds) => RunFrames((int)MathF.Ceiling(seconds / FrameTime));

    /// <summary>Runs frames until the condition holds; false if it never did within <paramref name="maxFrames"/>.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            if (Game.Platform.quitRequested) return false;
            RunFrame();
        }
        return condition();
    }

    /// <summary>Puts a finger down at a screen point (pixels, y up) for the next frame.</summary>
    public void PointerDown(Vector2 screen) => Game.Input.SetPointer(screen, true);
    public void PointerMove(Vector2 screen) => Game.Input.SetPointer(screen, Game.Input.pointerHeld);
    public void PointerUp() => Game.Input.SetPointer(Game.Input.pointerPosition, false);

    /// <summary>A press and release on a point over two frames.</summary>
    public void Tap(Vector2 screen)
    {
        PointerDown(screen); RunFrame();
        PointerUp(); RunFrame();
    }

    public void ActionDown(string action) => Game.Input.SetAction(action, true);
    public void ActionUp(string action) => Game.Input.SetAction(action, false);

    public void Dispose() => Game.Shutdown();
}
