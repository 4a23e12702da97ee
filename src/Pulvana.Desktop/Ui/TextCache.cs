using System.Numerics;
using Raylib_cs;

namespace Pulvana.Desktop.Ui;

/// <summary>
/// Lines of text kept as small pictures, for a GL that draws on the processor: a label is drawn every frame, glyph
/// by glyph and twice where it has an outline, and each glyph's box is shaded and blended; its picture is one box.
/// A line becomes a picture once it has been drawn the same (text, font, size, colours) two frames running, so a
/// fading or counting label is drawn as before and only settled ones are kept. The picture is drawn into a render
/// target with the alpha composited as the screen would, read back, turned to straight alpha and drawn at a whole
/// pixel, so it lands on the screen as the glyphs did.
/// </summary>
internal sealed unsafe class TextCache : IDisposable
{
    private readonly record struct Key(string text, uint font, uint outline, float px, uint color, uint shade, bool dropShadow);

    private sealed class Entry
    {
        public Texture2D texture;
        public int pad, lastFrame, streak;
    }

    /// <summary>Pictures made in one frame at most: each waits for the GL to finish what is queued.</summary>
    private const int MadePerFrame = 3;
    private const int KeptFrames = 120;
    private const int MaxEntries = 400;

    private const int GlOne = 1, GlSrcAlpha = 0x0302, GlOneMinusSrcAlpha = 0x0303, GlFuncAdd = 0x8006;

    private readonly Dictionary<Key, Entry> _entries = new();
    private int _frame, _madeThisFrame;

    /// <summary>Set when a picture was made this frame: the caller's scissor must be set again.</summary>
    public bool stateLost;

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
            if (e.streak < 2 || _madeThisFrame >= MadePerFrame) return false;
            _madeThisFrame++;
            Make(e, text, font, outline, px, spacing, color, shade, dropShadow);
            if (e.texture.Id == 0) return false;
        }
        Raylib.DrawTexture(e.texture, (int)pos.X - e.pad, (int)pos.Y - e.pad, Color.White);
        return true;
    }

    private void Make(Entry e, string text, Font font, Font? outline, float px, float spacing, Color color, Color shade, bool dropShadow)
    {
        var size = Raylib.MeasureTextEx(font, text, px, spacing);
        int pad = (int)MathF.Ceiling(px * 0.25f) + 2;
        int w = (int)MathF.Ceiling(size.X) + 2 * pad, h = (int)MathF.Ceiling(MathF.Max(size.Y, px)) + 2 * pad;
        if (w <= 0 || h <= 0 || w > 4096 || h > 1024) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableScissorTest();
        stateLost = true;
        var target = Raylib.LoadRenderTexture(w, h);
        if (target.Id == 0) return;
        Raylib.BeginTextureMode(target);
        Raylib.ClearBackground(new Color(0, 0, 0, 0));
        // Colour blended as on the screen; alpha accumulated, so the target holds the line premultiplied.
        Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
        Raylib.BeginBlendMode(BlendMode.CustomSeparate);
        var at = new Vector2(pad, pad);
        if (outline is { } o) Raylib.DrawTextEx(o, text, at, px, spacing, shade);
        else if (dropShadow)
        {
            float off = MathF.Max(1f, px / 18f);
            Raylib.DrawTextEx(font, text, at + new Vector2(off, off), px, spacing, shade);
        }
        Raylib.DrawTextEx(font, text, at, px, spacing, color);
        Raylib.EndBlendMode();
        Raylib.EndTextureMode();
        var image = Raylib.LoadImageFromTexture(target.Texture);
        Raylib.UnloadRenderTexture(target);
        if (image.Data == null) return;
        Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
        // The target's rows come bottom first.
        Raylib.ImageFlipVertical(ref image);
        Straighten((byte*)image.Data, image.Width * image.Height);
        e.texture = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        Raylib.SetTextureFilter(e.texture, TextureFilter.Point);
        e.pad = pad;
    }

    /// <summary>Premultiplied RGBA to straight alpha, in place.</summary>
    public static void Straighten(byte* p, int pixels)
    {
        for (int i = 0; i < pixels; i++, p += 4)
        {
            int a = p[3];
            if (a == 0 || a == 255) continue;
            p[0] = (byte)Math.Min(255, (p[0] * 255 + a / 2) / a);
            p[1] = (byte)Math.Min(255, (p[1] * 255 + a / 2) / a);
            p[2] = (byte)Math.Min(255, (p[2] * 255 + a / 2) / a);
        }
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
