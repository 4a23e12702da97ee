/*
 * Builds canvas objects from code, parent first and children after. Rect creates the object and
 * its RectTransform; Image and Label call it and add one graphic, and Button puts a Label inside
 * an Image. No state is kept between calls, so the returned component is the caller's handle for
 * further changes.
 */
using System.Numerics;
using Pulvana.Platform;
using Pulvana.Platform.Ui;

namespace Pulvana.Content.Ui;

/// <summary>Small builders for canvas objects, so scene code reads as layout.</summary>
public static class UiKit
{
    public static readonly Vector2 BottomLeft = new(0, 0), BottomRight = new(1, 0), TopLeft = new(0, 1), TopRight = new(1, 1),
        Center = new(0.5f, 0.5f), TopCenter = new(0.5f, 1), BottomCenter = new(0.5f, 0);

    public static GameObject Canvas(Game game, string name = "Canvas", int sortingOrder = 0)
    {
        var o = new GameObject(game, name);
        o.AddComponent<Canvas>().sortingOrder = sortingOrder;
        return o;
    }

    /// <summary>An empty rectangle (no graphic).</summary>
    public static GameObject Rect(GameObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        var o = new GameObject(parent.game, name, parent.transform);
        var rt = o.AddComponent<RectTransform>();
        rt.SetAnchors(anchor);
        // Without a pivot the anchor doubles as one, so the rectangle's matching corner is what
        // gets positioned: BottomRight with position (-50, 50) puts its bottom-right corner 50
        // left of and 50 above the parent's.
        rt.pivot = pivot ?? anchor;
        rt.anchoredPosition = position;
        rt.sizeDelta = size;
        return o;
    }

    public static Image Image(GameObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Color color,
        Vector2? pivot = null, ImageShape shape = ImageShape.Rounded, string sprite = "")
    {
        var o = Rect(parent, name, anchor, position, size, pivot);
        var img = o.AddComponent<Image>();
        img.color = color;
        img.shape = shape;
        img.sprite = sprite;
        return img;
    }

    public static Text Label(GameObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size, string text,
        float fontSize = 24, Color? color = null, TextAnchor align = TextAnchor.MiddleCenter, bool bold = false, Vector2? pivot = null)
    {
        var o = Rect(parent, name, anchor, position, size, pivot);
        var t = o.AddComponent<Text>();
        t.text = text;
        t.fontSize = fontSize;
        // Color.White is not a compile-time constant and cannot be a default parameter value, so
        // null stands for it.
        t.color = color ?? Color.White;
        t.alignment = align;
        t.bold = bold;
        return t;
    }

    /// <summary>A button with a caption child named "Text".</summary>
    public static Button Button(GameObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size, string caption,
        Color color, float fontSize = 22, Vector2? pivot = null)
    {
        var img = Image(parent, name, anchor, position, size, color, pivot);
        img.outline = new Color(0, 0, 0, 0.35f);
        // The zero size is only a placeholder, replaced by the Stretch below.
        // UiTemplates.ChatButton finds this child by the name "Text", so renaming it breaks that
        // lookup.
        var label = Label(img.gameObject, "Text", Center, Vector2.Zero, Vector2.Zero, caption, fontSize, bold: true);
        label.rectTransform.Stretch();
        return img.gameObject.AddComponent<Button>();
    }

    /// <summary>Stretches a child over its parent.</summary>
    public static T Fill<T>(T graphic, float inset = 0) where T : Graphic
    {
        // Returns the same graphic, so the call can wrap a builder call.
        graphic.rectTransform.Stretch(inset);
        return graphic;
    }
}
