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

    private static (Font[] plain, Font[] outline) LoadSet(string path, int[] codepoints)
    {
        var bytes = File.ReadAllBytes(path);
        var plain = new Font[Sizes.Length];
        var outline = new Font[Sizes.Length];
        for (int i = 0; i < Sizes.Length; i++)
        {
            int size = Sizes[i];
            GlyphInfo* glyphs;
            fixed (byte* data = bytes)
            fixed (int* cps = codepoints)
                glyphs = Raylib.LoadFontData(data, bytes.Length, size, cps, codepoints.Length, FontType.Default);
            if (glyphs == null) throw new InvalidDataException($"font {path} could not be read");
            plain[i] = Bake(glyphs, codepoints.Length, size);
            outline[i] = Bake(Grown(glyphs, codepoints.Length, Math.Max(1, (int)MathF.Round(size / 16f))), codepoints.Length, size);
        }
        return (plain, outline);
    }

    private static Font Bake(GlyphInfo* glyphs, int count, int size)
    {
        Rectangle* recs = null;
        var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, count, size, Padding, 0);
        var font = new Font
        {
            BaseSize = size, GlyphCount = count, GlyphPadding = Padding, Glyphs = glyphs, Recs = recs,
            Texture = Raylib.LoadTextureFromImage(atlas),
        };
        Raylib.UnloadImage(atlas);
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        return font;
    }

    /// <summary>Copies of the glyphs grown by <paramref name="radius"/> pixels all round (a round dilation), placed to line up with the originals.</summary>
    private static GlyphInfo* Grown(GlyphInfo* source, int count, int radius)
    {
        var result = (GlyphInfo*)Raylib.MemAlloc((uint)(count * sizeof(GlyphInfo)));
        for (int g = 0; g < count; g++)
        {
            var src = source[g];
            int w = src.Image.Width, h = src.Image.Height;
            var dst = src;
            if (w > 0 && h > 0 && src.Image.Data != null)
            {
                int nw = w + 2 * radius, nh = h + 2 * radius;
                var data = (byte*)Raylib.MemAlloc((uint)(nw * nh));
                var from = (byte*)src.Image.Data;
                for (int y = 0; y < nh; y++)
                    for (int x = 0; x < nw; x++)
                    {
                        int best = 0;
                        for (int dy = -radius; dy <= radius && best < 255; dy++)
                        {
                            int sy = y - radius + dy;
                            if ((uint)sy >= (uint)h) continue;
                            for (int dx = -radius; dx <= radius; dx++)
                            {
                                if (dx * dx + dy * dy > radius * radius + radius) continue;
                                int sx = x - radius + dx;
                                if ((uint)sx >= (uint)w) continue;
                                int v = from[sy * w + sx];
                                if (v > best) best = v;
                            }
                        }
                        data[y * nw + x] = (byte)best;
                    }
                dst.Image = new Image { Data = data, Width = nw, Height = nh, Mipmaps = 1, Format = PixelFormat.UncompressedGrayscale };
                dst.OffsetX -= radius;
                dst.OffsetY -= radius;
            }
            else
            {
                // Empty glyphs (the space) still need an image of their own to be freed with the font.
                var data = (byte*)Raylib.MemAlloc(1);
                data[0] = 0;
                dst.Image = new Image { Data = data, Width = Math.Max(0, w), Height = Math.Max(0, h), Mipmaps = 1, Format = PixelFormat.UncompressedGrayscale };
                if (w > 0 && h > 0) dst.Image.Width = dst.Image.Height = 1;
            }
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
        foreach (var f in _regular.Concat(_bold).Concat(_regularOutline).Concat(_boldOutline)) Raylib.UnloadFont(f);
    }
}
