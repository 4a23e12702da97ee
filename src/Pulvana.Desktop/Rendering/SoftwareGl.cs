using System.Runtime.InteropServices;

namespace Pulvana.Desktop.Rendering;

/// <summary>
/// Whether the window's GL draws on the processor (Mesa's llvmpipe or softpipe, SwiftShader, Microsoft's GDI
/// fallback): such a GL pays for every pixel shaded, so the world is lit per vertex there (see
/// <see cref="Shaders.SoftwareWorldVertex"/>). A GPU keeps the per-pixel looks. PULVANA_SOFTWARE_GL=1 or 0 forces
/// the choice either way (to compare the two pictures on one machine).
/// </summary>
internal static unsafe class SoftwareGl
{
    private const uint GlRenderer = 0x1F01;

    /// <summary>Whether a GL_RENDERER string names a rasteriser that runs on the processor.</summary>
    public static bool IsSoftware(string? renderer)
    {
        if (string.IsNullOrWhiteSpace(renderer)) return false;
        foreach (var name in SoftwareNames)
            if (renderer.Contains(name, StringComparison.OrdinalIgnoreCase)) return true;
        return false;
    }

    private static readonly string[] SoftwareNames = { "llvmpipe", "softpipe", "swrast", "SwiftShader", "GDI Generic" };

    /// <summary>The tier for this window's GL: call after the window (and its GL context) exists.</summary>
    public static bool Detect()
    {
        switch (Environment.GetEnvironmentVariable("PULVANA_SOFTWARE_GL"))
        {
            case "1": return true;
            case "0": return false;
        }
        return IsSoftware(Renderer());
    }

    /// <summary>The current context's GL_RENDERER, or null when the GL library or the string is not there.</summary>
    public static string? Renderer()
    {
        string[] names = OperatingSystem.IsWindows() ? new[] { "opengl32.dll" }
            : OperatingSystem.IsMacOS() ? new[] { "/System/Library/Frameworks/OpenGL.framework/OpenGL" }
            : new[] { "libGL.so.1", "libGL.so" };
        foreach (var name in names)
        {
            if (!NativeLibrary.TryLoad(name, out var lib) || !NativeLibrary.TryGetExport(lib, "glGetString", out var f)) continue;
            var s = ((delegate* unmanaged<uint, byte*>)f)(GlRenderer);
            return s == null ? null : Marshal.PtrToStringUTF8((nint)s);
        }
        return null;
    }
}
