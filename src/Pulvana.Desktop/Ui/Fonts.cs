using Raylib_cs;

namespace Pulvana.Desktop.Ui;

/// <summary>
/// The UI's fonts: DejaVu Sans (regular and bold) from the system when installed, baked at a few sizes with the
/// Latin glyphs the game's two languages use; raylib's built-in font otherwise.
/// </summary>
internal sealed class Fonts : IDisposable
{
    private static readonly int[] Sizes = { 16, 26, 40, 64, 96 };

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

    private readonly Font[] _regular, _bold;
    private readonly bool _system;

    public Fonts()
    {
        var codepoints = Codepoints();
        var regular = RegularPaths.FirstOrDefault(File.Exists);
        var bold = BoldPaths.FirstOrDefault(File.Exists) ?? regular;
        if (regular == null)
        {
            _regular = _bold = new[] { Raylib.GetFontDefault() };
            return;
        }
        _system = true;
        _regular = Sizes.Select(s => Load(regular, s, codepoints)).ToArray();
        _bold = Sizes.Select(s => Load(bold!, s, codepoints)).ToArray();
    }

    /// <summary>Whether a system font was found (else raylib's small built-in one is used).</summary>
    public bool HasSystemFont => _system;

    private static Font Load(string path, int size, int[] codepoints)
    {
        var f = Raylib.LoadFontEx(path, size, codepoints, codepoints.Length);
        Raylib.SetTextureFilter(f.Texture, TextureFilter.Bilinear);
        return f;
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

    /// <summary>The baked font closest above the pixel size (crisper when scaled down than up).</summary>
    public Font Pick(float pixelSize, bool bold)
    {
        var set = bold ? _bold : _regular;
        if (!_system) return set[0];
        for (int i = 0; i < set.Length; i++) if (set[i].BaseSize >= pixelSize * 0.95f) return set[i];
        return set[^1];
    }

    /// <summary>Extra spacing between glyphs: none for the system font, some for raylib's pixel font.</summary>
    public float Spacing(float pixelSize) => _system ? 0f : MathF.Max(1f, pixelSize / 10f);

    public void Dispose()
    {
        if (!_system) return;
        foreach (var f in _regular) Raylib.UnloadFont(f);
        foreach (var f in _bold) Raylib.UnloadFont(f);
    }
}
