/*
 * Decodes one picture on the CPU with raylib's image loader and counts its distinct colours, so a
 * blank picture can be told from a drawn one. The answer is an exit code: 0 for a usable picture,
 * 1 for a missing, unreadable or one-colour file, 2 for a wrong number of arguments.
 */
using Raylib_cs;

namespace Pulvana.Desktop;

/// <summary>
/// <c>pulvana --check-png FILE</c> (for CI): succeeds when the file is a readable picture with more than one colour.
/// Needs no window.
/// </summary>
internal static unsafe class PngCheck
{
    public static int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        if (args.Length != 1) { stderr.WriteLine("usage: pulvana --check-png FILE"); return 2; }
        var path = args[0];
        if (!File.Exists(path)) { stderr.WriteLine($"check-png: {path} is missing"); return 1; }
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var image = Raylib.LoadImage(path);
        if (image.Data == null || image.Width <= 0 || image.Height <= 0) { stderr.WriteLine($"check-png: {path} is not a readable picture"); return 1; }
        try
        {
            var colors = Raylib.LoadImageColors(image);
            var distinct = new HashSet<int>();
            long n = (long)image.Width * image.Height;
            // Stops early at 100000 distinct colours, so the printed count is capped there; the
            // verdict only needs two.
            for (long i = 0; i < n && distinct.Count < 100000; i++)
            {
                var c = colors[i];
                // Alpha is left out, so pixels differing only in transparency count as one colour.
                // (1, 2, 3) packs to 65536 + 512 + 3 = 66051.
                distinct.Add(c.R << 16 | c.G << 8 | c.B);
            }
            Raylib.UnloadImageColors(colors);
            stdout.WriteLine($"check-png: {path}: {image.Width}x{image.Height}, {distinct.Count} colours");
            if (distinct.Count <= 1) { stderr.WriteLine($"check-png: {path} is all one colour"); return 1; }
            return 0;
        }
        finally { Raylib.UnloadImage(image); }
    }
}
