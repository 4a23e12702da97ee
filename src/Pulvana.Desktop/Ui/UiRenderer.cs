/*
 * Draws one frame of UI per Draw call: it walks the graphics in drawing order, cuts each to its
 * scroll views with the GL scissor and hands it to DrawImage or DrawText. Sliders and input fields
 * have no case of their own; DrawImage finds them as components beside an Image. Draw sets _height
 * and _frame before anything reads them, and SetScissor keeps _scissor in step with the GL state.
 * Pictures are uploaded when first shown and freed once they have gone unused for long enough. The
 * drawing and texture calls need raylib's window to be open.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Pulvana.Platform;
using Pulvana.Platform.Ui;
using Raylib_cs;
using Convert = Pulvana.Desktop.Rendering.Convert;
using EngineColor = Pulvana.Platform.Color;
using Image = Pulvana.Platform.Ui.Image;
using Rectangle = Raylib_cs.Rectangle;

namespace Pulvana.Desktop.Ui;

/// <summary>
/// Draws the canvases over the world in the UI's drawing order: images (shapes, fill, outline, sprites, pictures),
/// texts, buttons (darkened while pressed, faded when not interactable), sliders, input fields, and clipping to
/// scroll views. Canvas space is y up; the window is y down.
/// </summary>
internal sealed class UiRenderer : IDisposable
{
    private readonly Fonts _fonts = new();
    private readonly TextLayout _layout = new();
    /// <summary>
    /// Keyed by array identity, not content: two equal arrays get two textures, and bytes changed
    /// in place keep showing the old picture. lastFrame is the value of _frame when the picture was
    /// last asked for.
    /// </summary>
    private readonly Dictionary<byte[], (Texture2D tex, int lastFrame)> _pictures = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// Arrays that failed to decode, remembered so that decoding is not tried again on every frame.
    /// </summary>
    private readonly HashSet<byte[]> _badPictures = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// The scissor last given to GL, null when the test is off. SetScissor skips equal requests by
    /// this value, so scissor changes must go through it or this goes stale.
    /// </summary>
    private Rectangle? _scissor;
    // Settled lines of text as pictures, where the GL draws on the processor (null elsewhere).
    private readonly TextCache? _text;

    /// <param name="cacheText">Keep settled lines of text as pictures (see <see cref="TextCache"/>).</param>
    public UiRenderer(bool cacheText = false)
    {
        if (cacheText) _text = new TextCache();
    }

    private int _height;
    /// <summary>
    /// Counts Draw calls and serves as the clock for ageing pictures.
    /// </summary>
    private int _frame;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Draw(Game game, int width, int height)
    {
        _height = height;
        _frame++;
        _text?.BeginFrame();
        var screen = new Rectangle(0, 0, width, height);
        foreach (var g in game.Ui.DrawOrder())
        {
            if (g.gameObject.destroyed) continue;
            var rt = g.rectTransform;
            var clip = ClipOf(g.gameObject, screen);
            if (clip.Width <= 0 || clip.Height <= 0) continue;
            var r = ToWindow(rt.ScreenRect());
            if (!Overlaps(r, clip)) continue;
            SetScissor(clip, screen);
            // An exception costs only the graphic that threw: it is logged and the loop goes on. A
            // scissor left narrowed by it does no harm, since the next SetScissor compares with
            // what was really applied.
            try
            {
                switch (g)
                {
                    case Image img: DrawImage(img, r, clip, screen); break;
                    case Text text: DrawText(text, r); break;
                }
            }
            catch (Exception e)
            {
                game.Log.Info($"{g.name}: drawing failed: {e.Message}");
            }
        }
        // Lifts the last graphic's clip, so that whatever is drawn after the UI is not cut by it.
        SetScissor(screen, screen);
        // The sweep runs each 300 frames and frees what is at least 300 frames old, so an unused
        // picture lives 300 to 599 frames: last shown in frame 1, it survives frame 300 (age 299)
        // and goes in frame 600.
        if (_frame % 300 == 0) ReleasePictures();
    }

    /// <summary>
    /// The top edge in the window comes from the canvas maximum: with a height of 720, y from 100
    /// to 150 becomes Y 570 with height 50.
    /// </summary>
    private Rectangle ToWindow(UiRect r) => new(r.min.X, _height - r.max.Y, r.width, r.height);

    /// <summary>
    /// The comparisons are strict, so rectangles that only share an edge do not overlap and the
    /// graphic is skipped.
    /// </summary>
    private static bool Overlaps(Rectangle a, Rectangle b) =>
        a.X < b.X + b.Width && a.X + a.Width > b.X && a.Y < b.Y + b.Height && a.Y + a.Height > b.Y;

    /// <summary>
    /// Rectangles that do not meet give a width or height of 0, never a negative one, which is what
    /// Draw tests to skip a graphic. For x ranges 0 to 10 and 30 to 40 the width is max(0, 10 - 30)
    /// = 0.
    /// </summary>
    private static Rectangle Intersect(Rectangle a, Rectangle b)
    {
        float x0 = MathF.Max(a.X, b.X), y0 = MathF.Max(a.Y, b.Y);
        float x1 = MathF.Min(a.X + a.Width, b.X + b.Width), y1 = MathF.Min(a.Y + a.Height, b.Y + b.Height);
        return new Rectangle(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }

    /// <summary>The window area a graphic may draw in: the screen cut by every scroll view above it.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private Rectangle ClipOf(GameObject o, Rectangle screen)
    {
        var clip = screen;
        // Starts at the parent, so a scroll view does not clip a graphic on its own object. Nested
        // scroll views each cut the area further, and disabled ones are passed over.
        for (var t = o.transform.parent; t != null; t = t.parent)
        {
            if (t.gameObject.GetComponent<ScrollRect>() is { enabled: true } && t.gameObject.GetComponent<RectTransform>() is { } rt)
                clip = Intersect(clip, ToWindow(rt.ScreenRect()));
        }
        return clip;
    }

    private void SetScissor(Rectangle r, Rectangle screen)
    {
        // A clip that covers the whole screen is stored as null, which turns the test off instead
        // of setting a useless box.
        bool full = r.X <= 0 && r.Y <= 0 && r.Width >= screen.Width && r.Height >= screen.Height;
        Rectangle? want = full ? null : r;
        if (Same(want, _scissor)) return;
        // Raylib queues draw calls. What is already queued must go out under the old scissor, or
        // it would be cut by the new one; this flush is also why unchanged requests return early.
        Rlgl.DrawRenderBatchActive();
        ApplyScissor(want);
        _scissor = want;
    }

    private void ApplyScissor(Rectangle? want)
    {
        if (want is { } w)
        {
            // Rounds outwards so that partly covered edge pixels are kept: x 10.4 with width 20.2
            // ends at 30.6 and gives the pixels from 10 up to 31.
            int x = (int)MathF.Floor(w.X), y = (int)MathF.Floor(w.Y);
            int x1 = (int)MathF.Ceiling(w.X + w.Width), y1 = (int)MathF.Ceiling(w.Y + w.Height);
            // Raylib's scissor takes window coordinates from the top; GL's are from the bottom.
            Rlgl.EnableScissorTest();
            Rlgl.Scissor(x, _height - y1, Math.Max(0, x1 - x), Math.Max(0, y1 - y));
        }
        else Rlgl.DisableScissorTest();
    }

    private static bool Same(Rectangle? a, Rectangle? b) =>
        a is null ? b is null : b is { } bb && a.Value.X == bb.X && a.Value.Y == bb.Y && a.Value.Width == bb.Width && a.Value.Height == bb.Height;

    /// <summary>
    /// Window pixels per canvas unit, measured along y and made positive so that a flipped graphic
    /// still gets usable sizes. Without a canvas its factor counts as 1.
    /// </summary>
    private static float Scale(Graphic g)
    {
        var (_, s) = g.rectTransform.CanvasMapping();
        float k = g.rectTransform.canvas?.scaleFactor ?? 1f;
        return k * MathF.Abs(s.Y);
    }

    /// <summary>The image colour, darkened while its button is held and faded while it cannot be used.</summary>
    private static EngineColor Tinted(Graphic g)
    {
        var c = g.color;
        if (g.GetComponent<Button>() is { } b)
        {
            // Tested before pressed, so a button that cannot be used never looks held. An opaque
            // red of 0.5 becomes 0.4 with alpha 0.55.
            if (!b.interactable) c = new EngineColor(c.R * 0.8f, c.G * 0.8f, c.B * 0.8f, c.A * 0.55f);
            else if (b.pressed) c = new EngineColor(c.R * 0.72f, c.G * 0.72f, c.B * 0.72f, c.A);
        }
        return c;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void DrawImage(Image img, Rectangle r, Rectangle clip, Rectangle screen)
    {
        // A slider replaces the image altogether: the image's own colour, sprite, fill and outline
        // are not drawn.
        if (img.GetComponent<Slider>() is { } slider) { DrawSlider(slider, r, Scale(img)); return; }
        var tint = Tinted(img);
        float k = Scale(img);
        float fill = Math.Clamp(img.fillAmount, 0f, 1f);
        // An empty fill leaves out the outline and any input field as well, not just the picture.
        if (fill <= 0) return;
        if (fill < 1f)
        {
            // The fill rises from the bottom: at 0.25 of a height of 100, the lowest 25 pixels
            // stay visible, starting 75 below the top. Intersecting with clip keeps the scroll
            // views in force.
            float h = r.Height * fill;
            SetScissor(Intersect(clip, new Rectangle(r.X, r.Y + r.Height - h, r.Width, h)), screen);
        }
        var col = Convert.ToRaylib(tint);
        // Picture bytes come first, then the sprite, then the plain shape. Bytes that cannot be
        // decoded make Picture return null, and the image falls through to the next choice.
        if (img.pictureBytes is { Length: > 0 } bytes && Picture(bytes) is { } tex)
        {
            Raylib.DrawTexturePro(tex, new Rectangle(0, 0, tex.Width, tex.Height), r, Vector2.Zero, 0, col);
        }
        else if (!string.IsNullOrEmpty(img.sprite))
        {
            if (!SpriteIcons.TryDraw(img.sprite, r, col)) LabelledBox(img, r, col, k);
        }
        else if (tint.A > 0.003f) FillShape(img.shape, r, col, k);

        // The fill cuts the picture, never its outline.
        if (fill < 1f) SetScissor(clip, screen);
        // A hidden (fully transparent) image hides its outline too, as the power-up button does between power-ups.
        if (img.outline.A > 0.003f && tint.A > 0.003f) Outline(img.shape, r, Convert.ToRaylib(img.outline), k);

        if (img.GetComponent<InputField>() is { } field) DrawInputField(field, r, k);
    }

    /// <summary>
    /// Turns a corner radius of 14 canvas units into raylib's 0 to 1 roundness, a share of half the
    /// shorter side. At k = 1 a 200 by 40 box gives 2 * 14 / 40 = 0.7; a box 20 high is capped at
    /// radius 10 and gives 1, fully round ends.
    /// </summary>
    private static float Roundness(Rectangle r, float k)
    {
        float m = MathF.Min(r.Width, r.Height);
        if (m <= 0) return 0;
        return Math.Clamp(2f * MathF.Min(14f * k, m * 0.5f) / m, 0f, 1f);
    }

    private static void FillShape(ImageShape shape, Rectangle r, Raylib_cs.Color c, float k)
    {
        switch (shape)
        {
            case ImageShape.Circle:
                Raylib.DrawEllipse((int)(r.X + r.Width / 2), (int)(r.Y + r.Height / 2), r.Width / 2, r.Height / 2, c);
                break;
            case ImageShape.Rounded:
                Raylib.DrawRectangleRounded(r, Roundness(r, k), 8, c);
                break;
            default:
                Raylib.DrawRectangleRec(r, c);
                break;
        }
    }

    private static void Outline(ImageShape shape, Rectangle r, Raylib_cs.Color c, float k)
    {
        float thick = MathF.Max(1.5f, 3f * k);
        switch (shape)
        {
            case ImageShape.Circle:
                var centre = new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
                // A near circle gets one ring lying inside its edge. A true ellipse is built from
                // nested one-pixel outlines, one for each whole pixel of thickness, so 1.5 gives a
                // single line.
                if (MathF.Abs(r.Width - r.Height) < 1f) Raylib.DrawRing(centre, r.Width / 2 - thick, r.Width / 2, 0, 360, 48, c);
                else for (int i = 0; i < (int)thick; i++) Raylib.DrawEllipseLines((int)centre.X, (int)centre.Y, r.Width / 2 - i, r.Height / 2 - i, c);
                break;
            case ImageShape.Rounded:
                Raylib.DrawRectangleRoundedLinesEx(new Rectangle(r.X + thick / 2, r.Y + thick / 2, r.Width - thick, r.Height - thick), Roundness(r, k), 8, thick, c);
                break;
            default:
                Raylib.DrawRectangleLinesEx(r, thick, c);
                break;
        }
    }

    /// <summary>A sprite we have no picture for: a rounded box in the image colour with the sprite's name on it.</summary>
    private void LabelledBox(Image img, Rectangle r, Raylib_cs.Color c, float k)
    {
        Raylib.DrawRectangleRounded(r, Roundness(r, k), 8, c);
        var edge = new Raylib_cs.Color((byte)(c.R * 0.6f), (byte)(c.G * 0.6f), (byte)(c.B * 0.6f), c.A);
        Raylib.DrawRectangleRoundedLinesEx(r, Roundness(r, k), 8, MathF.Max(1f, 2f * k), edge);
        // The smaller of a height limit and a width limit wins: in a 100 by 100 box a ten-letter
        // name gets min(35, 100 / 10 * 1.6) = 16. Names under three letters count as three, which
        // also avoids dividing by zero.
        float px = Math.Clamp(MathF.Min(r.Height * 0.35f, r.Width / MathF.Max(3, img.sprite.Length) * 1.6f), 8f, 40f * k);
        // Weighted brightness on the 0 to 255 scale picks a readable label: pure green gives about
        // 150 and dark letters, pure red about 77 and white ones.
        bool dark = c.R * 0.3f + c.G * 0.59f + c.B * 0.11f > 140;
        var label = dark ? new Raylib_cs.Color(30, 30, 40, (int)c.A) : new Raylib_cs.Color(255, 255, 255, (int)c.A);
        DrawLines(_layout.Lines(img.sprite, _fonts, px, false, r.Width - 4), r, TextAnchor.MiddleCenter, px, false, label, false);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void DrawText(Text t, Rectangle r)
    {
        if (string.IsNullOrEmpty(t.text) || t.color.A <= 0.003f) return;
        float px = t.fontSize * Scale(t);
        if (px < 1f) return;
        // Every label wraps and shrinks to fit its box, and a box wider than the screen wraps at the screen's edges.
        var (x, w) = TextFit.OnScreen(r.X, r.Width, Raylib.GetScreenWidth());
        r = new Rectangle(x, r.Y, w, r.Height);
        var fitted = _layout.Fit(t.text, _fonts, px, t.bold, r.Width, r.Height);
        // The size must be the fitted one, not px, because the line widths that DrawLines aligns
        // by belong to it.
        DrawLines(fitted.lines, r, t.alignment, fitted.fontSize, t.bold, Convert.ToRaylib(t.color), t.shadow);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void DrawLines(IReadOnlyList<(string text, float width)> lines, Rectangle r, TextAnchor align, float px, bool bold, Raylib_cs.Color color, bool shadow)
    {
        var font = _fonts.Pick(px, bold);
        float spacing = _fonts.Spacing(px);
        float lineHeight = px * TextFit.LineSpacing;
        // The gap below the last line is not counted. At px 20 with a line height of 24, three
        // lines take 72 - 4 = 68, so bottom and middle alignment look right.
        float total = lines.Count * lineHeight - (lineHeight - px);
        float top = align switch
        {
            TextAnchor.UpperLeft or TextAnchor.UpperCenter or TextAnchor.UpperRight => r.Y,
            TextAnchor.LowerLeft or TextAnchor.LowerCenter or TextAnchor.LowerRight => r.Y + r.Height - total,
            _ => r.Y + (r.Height - total) / 2,
        };
        int column = align switch
        {
            TextAnchor.UpperLeft or TextAnchor.MiddleLeft or TextAnchor.LowerLeft => 0,
            TextAnchor.UpperRight or TextAnchor.MiddleRight or TextAnchor.LowerRight => 2,
            _ => 1,
        };
        // The shade takes its alpha from the text, so that both fade together.
        var shade = new Raylib_cs.Color(0, 0, 0, (int)(color.A * 0.7f));
        var outline = shadow ? _fonts.PickOutline(px, bold) : null;
        float off = MathF.Max(1f, px / 18f);
        for (int i = 0; i < lines.Count; i++)
        {
            var (text, width) = lines[i];
            // An empty line draws nothing but still takes its height, because positions come from
            // the index.
            if (text.Length == 0) continue;
            float x = column == 0 ? r.X : column == 2 ? r.X + r.Width - width : r.X + (r.Width - width) / 2;
            // Whole pixels keep the glyphs from blurring.
            var pos = new Vector2(MathF.Round(x), MathF.Round(top + i * lineHeight));
            // On success the cache has drawn the shade as well as the text; otherwise both are
            // drawn directly below, shade first so that the letters cover it.
            if (_text != null && _text.TryDraw(text, font, outline, px, spacing, color, shade, shadow, pos)) continue;
            if (outline is { } o) Raylib.DrawTextEx(o, text, pos, px, spacing, shade);
            else if (shadow)
            {
                // raylib's own pixel font has no grown twin: a plain drop shadow.
                Raylib.DrawTextEx(font, text, pos + new Vector2(off, off), px, spacing, shade);
            }
            Raylib.DrawTextEx(font, text, pos, px, spacing, color);
        }
    }

    private static void DrawSlider(Slider s, Rectangle r, float k)
    {
        float barH = MathF.Max(4f, r.Height * 0.42f);
        var bar = new Rectangle(r.X, r.Y + (r.Height - barH) / 2, r.Width, barH);
        float alpha = s.interactable ? 1f : 0.5f;
        Raylib.DrawRectangleRounded(bar, 1f, 8, Convert.ToRaylib(s.backColor with { A = s.backColor.A * alpha }));
        float v = Math.Clamp(s.normalizedValue, 0f, 1f);
        // At least as wide as it is high, so the rounded ends keep their form: 1 % of a 200 by 10
        // bar is drawn 10 wide, not 2. At zero nothing is drawn.
        if (v > 0) Raylib.DrawRectangleRounded(new Rectangle(bar.X, bar.Y, MathF.Max(barH, bar.Width * v), barH), 1f, 8, Convert.ToRaylib(s.fillColor with { A = s.fillColor.A * alpha }));
        float radius = r.Height * 0.5f;
        // The handle may stick out by half its radius at either end: with height 40 the radius is
        // 20 and the centre stays at least 10 inside.
        var centre = new Vector2(r.X + Math.Clamp(r.Width * v, radius * 0.5f, r.Width - radius * 0.5f), r.Y + r.Height / 2);
        Raylib.DrawCircleV(centre + new Vector2(0, MathF.Max(1, 2 * k)), radius, new Raylib_cs.Color(0, 0, 0, (int)(70 * alpha)));
        Raylib.DrawCircleV(centre, radius, Convert.ToRaylib(s.handleColor with { A = s.handleColor.A * alpha }));
    }

    private void DrawInputField(InputField f, Rectangle r, float k)
    {
        float px = MathF.Max(8f, r.Height * 0.48f);
        float pad = 10f * k;
        bool empty = string.IsNullOrEmpty(f.text);
        string shown = empty ? f.placeholder : f.shownText;
        var color = empty ? new Raylib_cs.Color(120, 120, 130, 255) : new Raylib_cs.Color(25, 25, 35, 255);
        var font = _fonts.Pick(px, false);
        float spacing = _fonts.Spacing(px);
        // A placeholder counts as width 0, which puts the caret at the start of the field.
        float width = empty ? 0 : Raylib.MeasureTextEx(font, shown, px, spacing).X;
        var inner = new Rectangle(r.X + pad, r.Y, r.Width - 2 * pad, r.Height);
        // Long text scrolls so the end (where typing happens) stays in view.
        float shift = MathF.Max(0, width - inner.Width + px * 0.3f);
        var pos = new Vector2(MathF.Round(inner.X - (empty ? 0 : shift)), MathF.Round(r.Y + (r.Height - px) / 2));
        if (!string.IsNullOrEmpty(shown)) Raylib.DrawTextEx(font, shown, pos, px, spacing, color);
        // On for 530 ms, then off for 530 ms, by the system's tick count.
        if (f.isFocused && (Environment.TickCount64 / 530) % 2 == 0)
        {
            float cx = MathF.Round(inner.X + MathF.Min(width, inner.Width - px * 0.3f) + 2);
            Raylib.DrawRectangleV(new Vector2(cx, pos.Y), new Vector2(MathF.Max(1.5f, 2f * k), px), new Raylib_cs.Color(25, 25, 35, 255));
        }
    }

    private unsafe Texture2D? Picture(byte[] bytes)
    {
        // Asking for a picture renews its frame stamp, which is what keeps ReleasePictures from
        // freeing it.
        if (_pictures.TryGetValue(bytes, out var e)) { _pictures[bytes] = (e.tex, _frame); return e.tex; }
        if (_badPictures.Contains(bytes)) return null;
        // Only the first two bytes of a JPEG are looked for; everything else is tried as PNG.
        string type = bytes.Length > 3 && bytes[0] == 0xFF && bytes[1] == 0xD8 ? ".jpg" : ".png";
        var img = Raylib.LoadImageFromMemory(type, bytes);
        if (img.Data == null || img.Width <= 0) { _badPictures.Add(bytes); return null; }
        var tex = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
        Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        _pictures[bytes] = (tex, _frame);
        return tex;
    }

    /// <summary>Frees pictures no image has shown for a while.</summary>
    private void ReleasePictures()
    {
        // Walks a copy, because entries are removed on the way.
        foreach (var (bytes, e) in _pictures.ToList())
        {
            if (_frame - e.lastFrame < 300) continue;
            Raylib.UnloadTexture(e.tex);
            _pictures.Remove(bytes);
        }
        // The set keeps its arrays alive, so it is emptied when it grows large. A bad picture
        // still in use then costs one more failed decode.
        if (_badPictures.Count > 256) _badPictures.Clear();
    }

    /// <summary>
    /// Must run while raylib's window is still open, since unloading textures needs its GL context.
    /// </summary>
    public void Dispose()
    {
        foreach (var e in _pictures.Values) Raylib.UnloadTexture(e.tex);
        _text?.Dispose();
        _fonts.Dispose();
    }
}
