namespace Pulvana.Platform;

/// <summary>The game's clocks. Simulation reads these, never the wall clock.</summary>
public sealed class GameTime
{
    /// <summary>Longest frame the desktop lets the simulation see, so a stall never tunnels racers through walls.</summary>
    public const float MaxFrameTime = 1f / 15f;

    /// <summary>Game time in seconds (scaled).</summary>
    public float time { get; private set; }
    /// <summary>Duration of the last frame in game seconds (scaled).</summary>
    public float deltaTime { get; private set; }
    public float unscaledTime { get; private set; }
    public float unscaledDeltaTime { get; private set; }
    /// <summary>0 freezes game time; 1 is normal speed.</summary>
    public float timeScale { get; set; } = 1f;
    public int frameCount { get; private set; }

    internal void Advance(float realDelta)
    {
        if (realDelta < 0) realDelta = 0;
        if (realDelta > MaxFrameTime) realDelta = MaxFrameTime;
        unscaledDeltaTime = realDelta;
        unscaledTime += realDelta;
        deltaTime = realDelta * timeScale;
        time += deltaTime;
        frameCount++;
    }
}
