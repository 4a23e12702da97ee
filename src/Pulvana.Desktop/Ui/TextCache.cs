using System.Numerics;
using Raylib_cs;

namespace Pulvana.Desktop.Ui;

/// <summary>
/// Lines of text kept as small pictures, for a GL that draws on the processor: a label is drawn every frame, glyph
/// by glyph and twice where it has an outline, and each glyph's box is shaded and blended; its picture is one box.
/// A line becomes a picture once it has been drawn the same (text, font, size, colours) two frames running, so a
/// fading or counting label is drawn as before and only settled ones are kept. The picture is painted here on the
/// processor (<see cref="TextPainter"/>: the glyph boxes sampled and blended as the GL does) rather than by the GL,
/// because reading back or sampling what the GL has just drawn would make it finish the whole frame first.
/// </summary>
internal sealed class TextCache : IDisposable
{
    private readonly record struct Key(string text, uint font, uint outline, float px, uint color, uint shade, bool dropShadow);

    private sealed class Entry
    {
        public Texture2D texture;
        public int left, top, lastFrame, streak;
        public bool failed;
    }

    /// <summary>Pictures painted in one frame at most, so a screen of new labels spreads over a few frames.</summary>
    private const int MadePerFrame = 6;
    private const int KeptFrames = 120;
    private const int MaxEntries = 400;

    private readonly Dictionary<Key, Entry> _entries = new();
    private int _frame, _madeThisFrame;

    public void BeginFrame()
    {
        _frame++;
        _madeThisFrame = 0;
        if (_frame % 60 == 0 || _entries.Count > MaxEntries) Release(_entries.Count > MaxEntries ? 2 : KeptFrames);
    }

    /// <summary>
    /// Draws one line at <paramref name="pos"/> (whole pixels) from its picture and returns true, or returns false when
    /// the line is not (yet) kept and the caller draws it itself.
    /// </summary>
    public bool TryDraw(string text, Font font, Font? outline, float px, float spacing, Color color, Color shade, bool dropShadow, Vector2 pos)
    {
        // A line break moves raylib's pen down a line; laid-out lines never carry one, and one that does is left as it was.
        if (text.Contains('\n')) return false;
        var key = new Key(text, font.Texture.Id, outline?.Texture.Id ?? 0, px, Pack(color), Pack(shade), dropShadow);
        if (!_entries.TryGetValue(key, out var e))
        {
            _entries[key] = new Entry { lastFrame = _frame, streak = 1 };
            return false;
        }
        if (e.lastFrame != _frame) e.streak = e.lastFrame == _frame - 1 ? e.streak + 1 : 1;
        e.lastFrame = _frame;
        if (e.texture.Id == 0)
        {
            if (e.failed || e.streak < 2 || _madeThisFrame >= MadePerFrame) return false;
            _madeThisFrame++;
            Make(e, text, font, outline, px, spacing, color, shade, dropShadow);
            if (e.texture.Id == 0) { e.failed = true; return false; }
        }
        Raylib.DrawTexture(e.texture, (int)pos.X + e.left, (int)pos.Y + e.top, Color.White);
        return true;
    }

    private static unsafe void Make(Entry e, string text, Font font, Font? outline, float px, float spacing, Color color, Color shade, bool dropShadow)
    {
        var layers = new List<TextPainter.Layer>();
        if (outline is { } o) layers.Add(new TextPainter.Layer(o, Vector2.Zero, shade));
        else if (dropShadow) { float off = MathF.Max(1f, px / 18f); layers.Add(new TextPainter.Layer(font, new Vector2(off, off), shade)); }
        layers.Add(new TextPainter.Layer(font, Vector2.Zero, color));
        if (TextPainter.Paint(text, layers, px, spacing) is not { } picture) return;
        fixed (byte* p = picture.rgba)
        {
            var image = new Image { Data = p, Width = picture.width, Height = picture.height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            e.texture = Raylib.LoadTextureFromImage(image);
        }
        Raylib.SetTextureFilter(e.texture, TextureFilter.Point);
        e.left = picture.left;
        e.top = picture.top;
    }

    private static uint Pack(Color c) => (uint)(c.R | c.G << 8 | c.B << 16 | c.A << 24);

    private void Release(int olderThan)
    {
        foreach (var (k, e) in _entries.ToList())
        {
            if (_frame - e.lastFrame <= olderThan) continue;
            if (e.texture.Id != 0) Raylib.UnloadTexture(e.texture);
            _entries.Remove(k);
        }
    }

    public void Dispose()
    {
        foreach (var e in _entries.Values) if (e.texture.Id != 0) Raylib.UnloadTexture(e.texture);
        _entries.Clear();
    }
}
