using Raylib_cs;

namespace Pulvana.Desktop;

/// <summary>
/// Saves what has been drawn this frame as a PNG file at exactly the given path. Reading the pixels has to happen on
/// the window's thread before the buffers swap; encoding and writing the file (a tenth of a second for a 720p
/// picture) can happen on any thread, so a capture does not stall the frame it is taken in.
/// </summary>
internal static unsafe class ScreenCapture
{
    /// <summary>Reads this frame's pixels (after drawing, before the swap); null, with the reason, when the screen could not be read.</summary>
    public static Image? Grab(out string? error)
    {
        error = null;
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        if (image.Data != null && image.Width > 0 && image.Height > 0) return image;
        if (image.Data != null) Raylib.UnloadImage(image);
        error = "the screen could not be read";
        return null;
    }

    /// <summary>This frame's pixels as RGB rows, top to bottom; null when the screen could not be read.</summary>
    public static Pulvana.Platform.ScreenPixels? GrabPixels()
    {
        if (Grab(out _) is not { } image) return null;
        try
        {
            Raylib.ImageFormat(&image, PixelFormat.UncompressedR8G8B8);
            var rgb = new byte[image.Width * image.Height * 3];
            new ReadOnlySpan<byte>(image.Data, rgb.Length).CopyTo(rgb);
            return new Pulvana.Platform.ScreenPixels(image.Width, image.Height, rgb);
        }
        finally { Raylib.UnloadImage(image); }
    }

    /// <summary>Encodes a grabbed picture and writes it to the path, then frees it. Safe on any thread.</summary>
    public static bool Write(Image image, string path, out string? error)
    {
        error = null;
        try
        {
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

    /// <summary>Grabs this frame and writes it on a worker thread; the task ends with whether the file was written and why not.</summary>
    public static Task<(bool ok, string? error)> SaveInBackground(string path)
    {
        if (Grab(out var error) is not { } image) return Task.FromResult((false, error));
        return Task.Run(() => (Write(image, path, out var why), why));
    }
}
