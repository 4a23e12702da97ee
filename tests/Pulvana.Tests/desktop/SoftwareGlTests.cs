/*
 * Checks, from renderer names alone, which OpenGL drivers are classed as running on the processor.
 */
using Pulvana.Desktop.Rendering;

namespace Pulvana.Tests.Desktop;

/// <summary>Which GL renderer strings get the per-vertex world: processor rasterisers only, never a GPU.</summary>
public sealed class SoftwareGlTests
{
    /// <summary>
    /// The AMD row mentions LLVM just as the llvmpipe row does, so that word alone must not decide
    /// the answer. An empty or null name counts as not software.
    /// </summary>
    [Theory]
    [InlineData("llvmpipe (LLVM 15.0.6, 256 bits)", true)]
    [InlineData("softpipe", true)]
    [InlineData("Software Rasterizer (swrast)", true)]
    [InlineData("Google SwiftShader", true)]
    [InlineData("GDI Generic", true)]
    [InlineData("Mesa Intel(R) UHD Graphics 620 (KBL GT2)", false)]
    [InlineData("AMD Radeon RX 6600 (radeonsi, navi23, LLVM 15.0.6, DRM 3.49)", false)]
    [InlineData("NVIDIA GeForce GTX 1060/PCIe/SSE2", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void Only_processor_rasterisers_are_software(string? renderer, bool software) =>
        Assert.Equal(software, SoftwareGl.IsSoftware(renderer));
}
