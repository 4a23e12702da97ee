using System.Numerics;
using Raylib_cs;

namespace Pulvana.Desktop.Ui;

/// <summary>
/// Paints a line of text into an RGBA picture on the processor the way raylib's text drawing lays it out and the GL
/// fills it: one box a glyph (its atlas rectangle with the padding, scaled to the size), every pixel whose centre
/// falls in a box sampled bilinearly from the atlas at that centre, the layers (outline or shadow, then the glyphs)
/// blended over each other. The picture holds straight alpha, laid on the screen with ordinary blending at a whole
/// pixel, so it lands as the glyphs drawn one by one would.
/// </summary>
internal static class TextPainter
{
    /// <summary>One pass of the line: a font (plain or its grown twin), an offset from the pen and a colour.</summary>
    public readonly record struct Layer(Font font, Vector2 offset, Color color);

    /// <summary>The painted line: pixels (rows from the top) and the picture's corner relative to the pen position.</summary>
    public sealed record Picture(byte[] rgba, int width, int height, int left, int top);

    /// <summary>Null when a layer's font has no atlas here or the line has no ink.</summary>
    public static unsafe Picture? Paint(string text, IReadOnlyList<Layer> layers, float px, float spacing)
    {
        var boxes = new List<(int layer, Rectangle dst, Rectangle src)>();
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        for (int l = 0; l < layers.Count; l++)
        {
            var font = layers[l].font;
            if (Fonts.Atlas(font) == null || font.BaseSize <= 0) return null;
            float scale = px / font.BaseSize;
            float pen = 0;
            int i = 0;
            while (i < text.Length)
            {
                int step = char.IsSurrogatePair(text, i) ? 2 : 1;
                int cp = step == 2 ? char.ConvertToUtf32(text, i) : text[i];
                i += step;
                int g = Raylib.GetGlyphIndex(font, cp);
                var glyph = font.Glyphs[g];
                var rec = font.Recs[g];
                if (cp != ' ' && cp != '\t' && cp != '\n')
                {
                    float pad = font.GlyphPadding;
                    var dst = new Rectangle(layers[l].offset.X + pen + glyph.OffsetX * scale - pad * scale,
                        layers[l].offset.Y + glyph.OffsetY * scale - pad * scale,
                        (rec.Width + 2 * pad) * scale, (rec.Height + 2 * pad) * scale);
                    var src = new Rectangle(rec.X - pad, rec.Y - pad, rec.Width + 2 * pad, rec.Height + 2 * pad);
                    boxes.Add((l, dst, src));
                    x0 = MathF.Min(x0, dst.X); y0 = MathF.Min(y0, dst.Y);
                    x1 = MathF.Max(x1, dst.X + dst.Width); y1 = MathF.Max(y1, dst.Y + dst.Height);
                }
                pen += (glyph.AdvanceX == 0 ? rec.Width * scale : glyph.AdvanceX * scale) + spacing;
            }
        }
        if (boxes.Count == 0) return null;
        int left = (int)MathF.Floor(x0), top = (int)MathF.Floor(y0);
        int width = (int)MathF.Ceiling(x1) - left, height = (int)MathF.Ceiling(y1) - top;
        if (width <= 0 || height <= 0 || width > 4096 || height > 1024) return null;

        // Premultiplied while painting (layers blend over each other as on the screen), straightened at the end.
        var acc = new float[width * height * 4];
        foreach (var (l, dst, src) in boxes)
        {
            var (aw, ah, alpha) = Fonts.Atlas(layers[l].font)!.Value;
            var c = layers[l].color;
            float cr = c.R / 255f, cg = c.G / 255f, cb = c.B / 255f, ca = c.A / 255f;
            // Pixels whose centre lies inside the box (the GL's fill rule for a quad's interior).
            int px0 = (int)MathF.Ceiling(dst.X - 0.5f), px1 = (int)MathF.Ceiling(dst.X + dst.Width - 0.5f);
            int py0 = (int)MathF.Ceiling(dst.Y - 0.5f), py1 = (int)MathF.Ceiling(dst.Y + dst.Height - 0.5f);
            for (int y = py0; y < py1; y++)
            {
                float v = src.Y + (y + 0.5f - dst.Y) / dst.Height * src.Height;
                for (int x = px0; x < px1; x++)
                {
                    float u = src.X + (x + 0.5f - dst.X) / dst.Width * src.Width;
                    float a = Bilinear(alpha, aw, ah, u, v) * ca;
                    if (a <= 0) continue;
                    int o = ((y - top) * width + (x - left)) * 4;
                    float keep = 1 - a;
                    acc[o] = cr * a + acc[o] * keep;
                    acc[o + 1] = cg * a + acc[o + 1] * keep;
                    acc[o + 2] = cb * a + acc[o + 2] * keep;
                    acc[o + 3] = a + acc[o + 3] * keep;
                }
            }
        }
        var rgba = new byte[width * height * 4];
        for (int i = 0; i < width * height; i++)
        {
            float a = acc[i * 4 + 3];
            if (a <= 0) continue;
            rgba[i * 4] = ToByte(acc[i * 4] / a);
            rgba[i * 4 + 1] = ToByte(acc[i * 4 + 1] / a);
            rgba[i * 4 + 2] = ToByte(acc[i * 4 + 2] / a);
            rgba[i * 4 + 3] = ToByte(a);
        }
        return new Picture(rgba, width, height, left, top);
    }

    /// <summary>GL_LINEAR at texel coordinates (u, v) with texel centres at half units; outside the atlas counts as empty.</summary>
    private static float Bilinear(byte[] alpha, int w, int h, float u, float v)
    {
        float fx = u - 0.5f, fy = v - 0.5f;
        int ix = (int)MathF.Floor(fx), iy = (int)MathF.Floor(fy);
        float tx = fx - ix, ty = fy - iy;
        float a = At(alpha, w, h, ix, iy), b = At(alpha, w, h, ix + 1, iy), c = At(alpha, w, h, ix, iy + 1), d = At(alpha, w, h, ix + 1, iy + 1);
        return ((a * (1 - tx) + b * tx) * (1 - ty) + (c * (1 - tx) + d * tx) * ty) / 255f;
    }

    private static float At(byte[] alpha, int w, int h, int x, int y) => (uint)x < (uint)w && (uint)y < (uint)h ? alpha[y * w + x] : 0;

    private static byte ToByte(float v) => (byte)Math.Clamp((int)(v * 255f + 0.5f), 0, 255);
}
