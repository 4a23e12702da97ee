using Raylib_cs;

namespace Pulvana.Desktop;

/// <summary>Saves what has been drawn this frame as a PNG file at exactly the given path.</summary>
internal static unsafe class ScreenCapture
{
    /// <summary>Call after drawing and before the buffers swap. Returns false (with the reason) when nothing was written.</summary>
    public static bool Save(string path, out string? error)
    {
        error = null;
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            if (image.Data == null || image.Width <= 0 || image.Height <= 0) { error = "the screen could not be read"; return false; }
            int size = 0;
            byte* png;
            fixed (byte* type = ".png\0"u8) png = Raylib.ExportImageToMemory(image, (sbyte*)type, &size);
            if (png == null || size <= 0) { error = "the picture could not be encoded"; return false; }
            try
            {
                var full = Path.GetFullPath(path);
                var dir = Path.GetDirectoryName(full);
                if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
                // Written beside the target and renamed, so a reader never sees half a picture.
                var tmp = full + ".tmp";
                using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write)) fs.Write(new ReadOnlySpan<byte>(png, size));
                File.Move(tmp, full, overwrite: true);
                return true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                error = e.Message;
                return false;
            }
            finally { Raylib.MemFree(png); }
        }
        finally { Raylib.UnloadImage(image); }
    }
}
