using Pulvana.Platform.Looks;

namespace Pulvana.Desktop.Rendering;

/// <summary>
/// Translucent shapes are drawn from both sides, so a closed one (a sheet of water is a thin box, a shadow a flat
/// disc) lays two blended layers over everything behind it. Where the GL draws on the processor every blended pixel
/// is paid for, so there a closed shape is drawn from its near side only, as one layer whose opacity stands for the
/// two: over a background B, two layers of colour c and opacity a give c·a(2 − a) + (1 − a)²·B, which is one layer of
/// opacity 1 − (1 − a)². The shaders apply that to every one-sided shape (an opaque one keeps 1).
/// </summary>
internal static class TranslucentLayers
{
    /// <summary>
    /// Whether a translucent shape is drawn as one near-side layer: slabs (boxes and discs, a sheet of water, a shadow)
    /// on a software GL, whose far face lies right under the near one. A round shape is left as it was: one half sunk
    /// into the ground (a puddle) shows a single layer already.
    /// </summary>
    public static bool OneLayer(bool software, Shape shape) => software && shape is Shape.Box or Shape.Cylinder;

    /// <summary>The opacity of one layer that looks like two layers of <paramref name="alpha"/>.</summary>
    public static float Opacity(float alpha) => 1f - (1f - alpha) * (1f - alpha);

    /// <summary>GLSL of <see cref="Opacity"/>, for the shaders.</summary>
    public const string OpacityGlsl = "1.0 - (1.0 - a) * (1.0 - a)";
}
