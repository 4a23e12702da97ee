namespace Pulvana.Desktop.Rendering;

/// <summary>
/// On a software GL a particle that comes right up to the camera (steam or dust the camera passes through) becomes a
/// blended square bigger than the window, and a few of them cost a frame's worth of pixels each. There a particle
/// fades out as it grows from half the window's height to the whole of it; a GPU draws every particle as it is.
/// </summary>
internal static class NearParticles
{
    /// <summary>The share of its opacity a particle keeps at <paramref name="diameterPixels"/> across in a window <paramref name="windowHeight"/> high.</summary>
    public static float Keep(float diameterPixels, float windowHeight)
    {
        if (windowHeight <= 0) return 1f;
        float t = (diameterPixels / windowHeight - 0.5f) / 0.5f;
        return Math.Clamp(1f - t, 0f, 1f);
    }
}
