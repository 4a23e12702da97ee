using System.Runtime.InteropServices;
using Raylib_cs;

namespace Pulvana.Desktop.Rendering;

/// <summary>
/// Hands the drawing queued so far to the GL without waiting for it. A software GL (llvmpipe) only starts filling
/// pixels when it is handed work, and otherwise waits for the buffer swap; handing over the world before the UI is
/// drawn lets its worker threads shade the world while this thread goes on with the rest of the frame.
/// </summary>
internal static unsafe class GlSubmit
{
    private static readonly delegate* unmanaged<void> Flush = Resolve();

    private static delegate* unmanaged<void> Resolve()
    {
        string[] names = OperatingSystem.IsWindows() ? new[] { "opengl32.dll" }
            : OperatingSystem.IsMacOS() ? new[] { "/System/Library/Frameworks/OpenGL.framework/OpenGL" }
            : new[] { "libGL.so.1", "libGL.so" };
        foreach (var name in names)
            if (NativeLibrary.TryLoad(name, out var lib) && NativeLibrary.TryGetExport(lib, "glFlush", out var f))
                return (delegate* unmanaged<void>)f;
        return null;
    }

    /// <summary>Sends raylib's pending batch and everything before it on to the GL.</summary>
    public static void Now()
    {
        Rlgl.DrawRenderBatchActive();
        if (Flush != null) Flush();
    }
}
