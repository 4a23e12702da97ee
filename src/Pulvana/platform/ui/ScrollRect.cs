/*
 * Scrolls a content rectangle by adding each drag's movement to its anchored position and clamping
 * it to the overflow.
 */
using System.Numerics;

namespace Pulvana.Platform.Ui;

/// <summary>A viewport whose <see cref="content"/> scrolls vertically by dragging; children outside the viewport are clipped.</summary>
public sealed class ScrollRect : Component, IDragHandler, IPointerDownHandler
{
    public RectTransform? content { get; set; }
    public bool vertical { get; set; } = true;
    public bool horizontal { get; set; }

    /// <summary>
    /// Empty, but having this handler makes UiSystem stop here when it looks for the press target,
    /// instead of going on to an ancestor.
    /// </summary>
    public void OnPointerDown(PointerEventData e) { }

    public void OnDrag(PointerEventData e)
    {
        if (content == null) return;
        var view = gameObject.GetComponent<RectTransform>()!;
        // Turns pointer movement into canvas units: at scale 2, a drag of 10 moves the content 5.
        float k = view.canvas?.scaleFactor ?? 1f;
        var d = e.delta / k;
        var p = content.anchoredPosition;
        if (vertical)
        {
            float overflow = MathF.Max(0, content.size.Y - view.size.Y);
            // Content 900 high in a 600 view gives 0 to 300; content that fits stays at 0.
            p.Y = Math.Clamp(p.Y + d.Y, 0, overflow);
        }
        if (horizontal)
        {
            float overflow = MathF.Max(0, content.size.X - view.size.X);
            p.X = Math.Clamp(p.X + d.X, -overflow, 0);
        }
        content.anchoredPosition = p;
    }

    /// <summary>Scrolls back to the top.</summary>
    public void ResetPosition() { if (content != null) content.anchoredPosition = new Vector2(content.anchoredPosition.X, 0); }
}
