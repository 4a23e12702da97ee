using Raylib_cs;

namespace Pulvana.Desktop.Ui;

/// <summary>
/// The UI's fonts: DejaVu Sans (regular and bold) from the system when installed, baked at a few sizes with the
/// Latin glyphs the game's two languages use; raylib's built-in font otherwise. Each baked font has a twin whose
/// glyphs are grown by a few pixels, so a label's dark outline is one extra pass instead of eight offset copies.
/// </summary>
internal sealed unsafe class Fonts : IDisposable
{
    private static readonly int[] Sizes = { 16, 26, 40, 64, 96 };
    private const int Padding = 4;

    private static readonly string[] RegularPaths =
    {
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/TTF/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/truetype/noto/NotoSans-Regular.ttf",
        "/Library/Fonts/Arial.ttf",
        "/System/Library/Fonts/Supplemental/Arial.ttf",
        @"C:\Windows\Fonts\arial.ttf",
    };

    private static readonly string[] BoldPaths =
    {
        "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/TTF/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/truetype/noto/NotoSans-Bold.ttf",
        "/Library/Fonts/Arial Bold.ttf",
        "/System/Library/Fonts/Supplemental/Arial Bold.ttf",
        @"C:\Windows\Fonts\arialbd.ttf",
    };

    private readonly Font[] _regular = Array.Empty<Font>(), _bold = Array.Empty<Font>();
    private readonly Font[] _regularOutline = Array.Empty<Font>(), _boldOutline = Array.Empty<Font>();
    private readonly bool _system;

    public Fonts()
    {
        var regular = RegularPaths.FirstOrDefault(File.Exists);
        var bold = BoldPaths.FirstOrDefault(File.Exists) ?? regular;
        if (regular != null)
        {
            try
            {
                var codepoints = Codepoints();
                (_regular, _regularOutline) = LoadSet(regular, codepoints);
                (_bold, _boldOutline) = LoadSet(bold!, codepoints);
                _system = true;
                return;
            }
            catch (InvalidDataException) { }
        }
        _regular = _bold = _regularOutline = _boldOutline = new[] { Raylib.GetFontDefault() };
    }

    /// <summary>Whether a system font was found (else raylib's small built-in one is used).</summary>
    public bool HasSystemFont => _system;

    /// <summary>Glyphs rendered and atlases packed on worker threads (plain CPU work); only the textures are made here.</summary>
    private static (Font[] plain, Font[] outline) LoadSet(string path, int[] codepoints)
    {
        var bytes = File.ReadAllBytes(path);
        var baked = new (IntPtr glyphs, Image atlas, IntPtr recs)[Sizes.Length * 2];
        Parallel.For(0, baked.Length, job =>
        {
            int size = Sizes[job / 2];
            GlyphInfo* glyphs;
            fixed (byte* data = bytes)
            fixed (int* cps = codepoints)
                glyphs = Raylib.LoadFontData(data, bytes.Length, size, cps, codepoints.Length, FontType.Default);
            if (glyphs == null) return;
            if (job % 2 == 1)
            {
                var grown = Grown(glyphs, codepoints.Length, Math.Max(1, (int)MathF.Round(size / 16f)));
                Raylib.UnloadFontData(glyphs, codepoints.Length);
                glyphs = grown;
            }
            Rectangle* recs = null;
            var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, codepoints.Length, size, Padding, 0);
            baked[job] = ((IntPtr)glyphs, atlas, (IntPtr)recs);
        });
        if (baked.Any(b => b.glyphs == IntPtr.Zero))
        {
            foreach (var b in baked.Where(b => b.glyphs != IntPtr.Zero))
            {
                Raylib.UnloadFontData((GlyphInfo*)b.glyphs, codepoints.Length);
                Raylib.UnloadImage(b.atlas);
                Raylib.MemFree((void*)b.recs);
            }
            throw new InvalidDataException($"font {path} could not be read");
        }
        var plain = new Font[Sizes.Length];
        var outline = new Font[Sizes.Length];
        for (int job = 0; job < baked.Length; job++)
        {
            var (glyphs, atlas, recs) = baked[job];
            var font = new Font
            {
                BaseSize = Sizes[job / 2], GlyphCount = codepoints.Length, GlyphPadding = Padding,
                Glyphs = (GlyphInfo*)glyphs, Recs = (Rectangle*)recs, Texture = Raylib.LoadTextureFromImage(atlas),
            };
            Atlases[font.Texture.Id] = AlphaOf(atlas);
            Raylib.UnloadImage(atlas);
            Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
            if (job % 2 == 0) plain[job / 2] = font; else outline[job / 2] = font;
        }
        return (plain, outline);
    }

    /// <summary>Each baked font's atlas coverage (width, height, one byte a texel), by texture id: text drawn on the processor samples it as the GL does.</summary>
    private static readonly Dictionary<uint, (int width, int height, byte[] alpha)> Atlases = new();

    /// <summary>The coverage of a font's atlas, or null for a font not baked here (raylib's own).</summary>
    public static (int width, int height, byte[] alpha)? Atlas(Font font) => Atlases.TryGetValue(font.Texture.Id, out var a) ? a : null;

    private static (int, int, byte[]) AlphaOf(Image atlas)
    {
        var copy = Raylib.ImageCopy(atlas);
        Raylib.ImageFormat(ref copy, PixelFormat.UncompressedR8G8B8A8);
        int n = copy.Width * copy.Height;
        var alpha = new byte[n];
        var p = (byte*)copy.Data;
        // Baked atlases are white glyphs whose coverage is the alpha.
        for (int i = 0; i < n; i++) alpha[i] = p[i * 4 + 3];
        var result = (copy.Width, copy.Height, alpha);
        Raylib.UnloadImage(copy);
        return result;
    }

    /// <summary>
    /// Copies of the glyphs grown by <paramref name="radius"/> pixels all round (a round dilation: for each row offset
    /// the widest horizontal maximum that stays inside the disc), placed to line up with the originals.
    /// </summary>
    private static GlyphInfo* Grown(GlyphInfo* source, int count, int radius)
    {
        var result = (GlyphInfo*)Raylib.MemAlloc((uint)(count * sizeof(GlyphInfo)));
        var halfWidth = new int[2 * radius + 1];
        for (int dy = -radius; dy <= radius; dy++) halfWidth[dy + radius] = (int)MathF.Floor(MathF.Sqrt(radius * radius + radius - dy * dy));
        for (int g = 0; g < count; g++)
        {
            var src = source[g];
            int w = src.Image.Width, h = src.Image.Height;
            var dst = src;
            int nw = Math.Max(1, w + 2 * radius), nh = Math.Max(1, h + 2 * radius);
            var data = (byte*)Raylib.MemAlloc((uint)(nw * nh));
            new Span<byte>(data, nw * nh).Clear();
            if (w > 0 && h > 0 && src.Image.Data != null)
            {
                var from = (byte*)src.Image.Data;
                // levels[k][y * nw + x]: the maximum of the source row y over x − k .. x + k (in grown coordinates).
                var levels = new byte[radius + 1][];
                levels[0] = new byte[nw * h];
                for (int y = 0; y < h; y++)
                    for (int x = 0; x < w; x++) levels[0][y * nw + x + radius] = from[y * w + x];
                for (int k = 1; k <= radius; k++)
                {
                    var prev = levels[k - 1]; var cur = levels[k] = new byte[nw * h];
                    for (int y = 0; y < h; y++)
                        for (int x = 0; x < nw; x++)
                        {
                            int i = y * nw + x;
                            byte m = prev[i];
                            if (x - k >= 0 && levels[0][i - k] > m) m = levels[0][i - k];
                            if (x + k < nw && levels[0][i + k] > m) m = levels[0][i + k];
                            cur[i] = m;
                        }
                }
                for (int y = 0; y < nh; y++)
                    for (int dy = -radius; dy <= radius; dy++)
                    {
                        int sy = y - radius + dy;
                        if ((uint)sy >= (uint)h) continue;
                        var level = levels[halfWidth[dy + radius]];
                        int row = sy * nw, outRow = y * nw;
                        for (int x = 0; x < nw; x++)
                        {
                            byte v = level[row + x];
                            if (v > data[outRow + x]) data[outRow + x] = v;
                        }
                    }
                dst.OffsetX -= radius;
                dst.OffsetY -= radius;
            }
            // Empty glyphs (the space) still get an image of their own, freed with the font.
            dst.Image = new Image { Data = data, Width = w > 0 ? nw : 0, Height = h > 0 ? nh : 0, Mipmaps = 1, Format = PixelFormat.UncompressedGrayscale };
            result[g] = dst;
        }
        return result;
    }

    /// <summary>Printable ASCII, Latin-1, Latin Extended-A, and the punctuation and symbols texts use.</summary>
    private static int[] Codepoints()
    {
        var list = new List<int>();
        for (int c = 32; c <= 126; c++) list.Add(c);
        for (int c = 160; c <= 383; c++) list.Add(c);
        list.AddRange(new[] { 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2122, 0x2190, 0x2191, 0x2192, 0x2193, 0x2605, 0x2606, 0x2665, 0x2713, 0x2715 });
        return list.ToArray();
    }

    private int Index(float pixelSize)
    {
        if (!_system) return 0;
        for (int i = 0; i < Sizes.Length; i++) if (Sizes[i] >= pixelSize * 0.95f) return i;
        return Sizes.Length - 1;
    }

    /// <summary>The baked font closest above the pixel size (crisper when scaled down than up).</summary>
    public Font Pick(float pixelSize, bool bold) => (bold ? _bold : _regular)[Index(pixelSize)];

    /// <summary>The grown twin of <see cref="Pick"/>, for outlines; null with raylib's built-in font.</summary>
    public Font? PickOutline(float pixelSize, bool bold) => _system ? (bold ? _boldOutline : _regularOutline)[Index(pixelSize)] : null;

    /// <summary>Extra spacing between glyphs: none for the system font, some for raylib's pixel font.</summary>
    public float Spacing(float pixelSize) => _system ? 0f : MathF.Max(1f, pixelSize / 10f);

    public void Dispose()
    {
        if (!_system) return;
        foreach (var f in _regular.Concat(_bold).Concat(_regularOutline).Concat(_boldOutline)) { Atlases.Remove(f.Texture.Id); Raylib.UnloadFont(f); }
    }
}
