using Pulvana.Desktop.Rendering;

namespace Pulvana.Tests.Desktop;

/// <summary>Particles on a software GL keep their opacity until half the window high, then fade out by the whole of it.</summary>
public sealed class NearParticlesTests
{
    [Theory]
    [InlineData(10f, 720f, 1f)]
    [InlineData(360f, 720f, 1f)]
    [InlineData(540f, 720f, 0.5f)]
    [InlineData(720f, 720f, 0f)]
    [InlineData(5000f, 720f, 0f)]
    [InlineData(300f, 0f, 1f)]
    public void Opacity_kept_by_size_on_screen(float diameter, float height, float keep) =>
        Assert.Equal(keep, NearParticles.Keep(diameter, height), 4);
}
