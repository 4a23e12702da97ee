/*
 * Compares the blend of one layer at TranslucentLayers.Opacity with the blend of two equal layers,
 * and checks which shapes may take that shortcut. Over supplies the blending formula for both
 * sides, so the expected value is computed independently of the rendering code.
 */
using Pulvana.Desktop.Rendering;
using Pulvana.Platform.Looks;

namespace Pulvana.Tests.Desktop;

/// <summary>A closed translucent shape drawn as one layer on a software GL must look like the two layers it replaces.</summary>
public sealed class TranslucentLayersTests
{
    private static float Over(float colour, float alpha, float behind) => colour * alpha + behind * (1 - alpha);

    [Theory]
    [InlineData(0.75f, 0.2f, 0.9f)]
    [InlineData(0.35f, 0f, 0.6f)]
    [InlineData(0.5f, 1f, 0.1f)]
    [InlineData(0.05f, 0.8f, 0.3f)]
    [InlineData(1f, 0.4f, 0.7f)]
    [InlineData(0f, 0.4f, 0.7f)]
    public void One_layer_composites_as_two(float alpha, float colour, float behind)
    {
        // With alpha 0.5, colour 1 and 0.1 behind, the first layer gives 0.55 and the second
        // 0.775. One layer matches at opacity 0.75, which is 1 - (1 - alpha)².
        float two = Over(colour, alpha, Over(colour, alpha, behind));
        float one = Over(colour, TranslucentLayers.Opacity(alpha), behind);
        Assert.Equal(two, one, 5);
    }

    [Theory]
    [InlineData(true, Shape.Box, true)]
    [InlineData(true, Shape.Cylinder, true)]
    [InlineData(true, Shape.Sphere, false)]
    [InlineData(true, Shape.Mesh, false)]
    [InlineData(true, Shape.Plane, false)]
    [InlineData(false, Shape.Box, false)]
    [InlineData(false, Shape.Cylinder, false)]
    public void Only_slabs_on_a_software_gl_become_one_layer(bool software, Shape shape, bool oneLayer) =>
        Assert.Equal(oneLayer, TranslucentLayers.OneLayer(software, shape));
}
