using System.Numerics;

namespace Pulvana.Platform.Ui;

/// <summary>
/// A UI rectangle inside its parent's: anchors (fractions of the parent), pivot (fraction of itself), anchored
/// position of the pivot from the anchor point, and size added to the anchor span. Units are canvas units
/// (a 1280×720 reference scaled to the window by height), y up from the bottom.
/// The object's transform local scale scales the rectangle about its pivot.
/// </summary>
public sealed class RectTransform : Component
{
    public Vector2 anchorMin { get; set; } = new(0.5f, 0.5f);
    public Vector2 anchorMax { get; set; } = new(0.5f, 0.5f);
    public Vector2 pivot { get; set; } = new(0.5f, 0.5f);
    public Vector2 anchoredPosition { get; set; }
    public Vector2 sizeDelta { get; set; } = new(100, 100);

    /// <summary>Sets both anchors to one point.</summary>
    public void SetAnchors(Vector2 both) { anchorMin = both; anchorMax = both; }

    /// <summary>Stretches over the whole parent with the given inset.</summary>
    public void Stretch(float inset = 0)
    {
        anchorMin = Vector2.Zero; anchorMax = Vector2.One; pivot = new Vector2(0.5f, 0.5f);
        anchoredPosition = Vector2.Zero; sizeDelta = new Vector2(-2 * inset, -2 * inset);
    }

    /// <summary>The parent rectangle's component, or null at a canvas root.</summary>
    public RectTransform? parentRect => transform.parent?.gameObject.GetComponent<RectTransform>();

    public Canvas? canvas
    {
        get
        {
            for (var t = transform; t != null; t = t.parent)
                if (t.gameObject.GetComponent<Canvas>() is { } c) return c;
            return null;
        }
    }

    /// <summary>Width and height in canvas units (before scale).</summary>
    public Vector2 size => LocalRect().size;

    /// <summary>The rectangle in its parent's space (before this object's scale).</summary>
    public UiRect LocalRect()
    {
        var canvasHere = gameObject.GetComponent<Canvas>();
        if (canvasHere != null) return new UiRect(Vector2.Zero, canvasHere.canvasSize);
        var p = parentRect;
        var pr = p != null ? p.LocalRect() : new UiRect(Vector2.Zero, canvas?.canvasSize ?? new Vector2(1280, 720));
        var aMin = pr.min + pr.size * anchorMin;
        var aMax = pr.min + pr.size * anchorMax;
        var sz = aMax - aMin + sizeDelta;
        var pivotPos = aMin + (aMax - aMin) * pivot + anchoredPosition;
        return new UiRect(pivotPos - sz * pivot, sz);
    }

    /// <summary>Map from this rectangle's local space to canvas space: canvas = offset + scale × local.</summary>
    public (Vector2 offset, Vector2 scale) CanvasMapping()
    {
        var p = parentRect;
        var (po, ps) = p != null ? p.CanvasMapping() : (Vector2.Zero, Vector2.One);
        var s3 = transform.localScale;
        var s = new Vector2(s3.X, s3.Y);
        if (gameObject.GetComponent<Canvas>() != null) return (po, ps);
        var r = LocalRect();
        var pivotPos = r.min + r.size * pivot;
        return (po + ps * pivotPos * (Vector2.One - s), ps * s);
    }

    /// <summary>The rectangle in canvas units, scales applied.</summary>
    public UiRect CanvasRect()
    {
        var r = LocalRect();
        var (o, s) = CanvasMapping();
        var a = o + s * r.min;
        var b = o + s * r.max;
        return UiRect.FromCorners(a, b);
    }

    /// <summary>The rectangle in screen pixels (y up).</summary>
    public UiRect ScreenRect()
    {
        var r = CanvasRect();
        float k = canvas?.scaleFactor ?? 1f;
        return new UiRect(r.min * k, r.size * k);
    }

    public bool ContainsScreenPoint(Vector2 screen) => ScreenRect().Contains(screen);

    /// <summary>
    /// A screen point as a point in this rectangle's local space measured from its pivot (canvas units),
    /// the way the stick reads touches. False when the rectangle has no area.
    /// </summary>
    public bool ScreenPointToLocalPoint(Vector2 screen, out Vector2 local)
    {
        float k = canvas?.scaleFactor ?? 1f;
        var (o, s) = CanvasMapping();
        local = default;
        if (k <= 0 || MathF.Abs(s.X) < 1e-6f || MathF.Abs(s.Y) < 1e-6f) return false;
        var canvasPoint = screen / k;
        var inLocal = (canvasPoint - o) / s;
        var r = LocalRect();
        local = inLocal - (r.min + r.size * pivot);
        return true;
    }

    /// <summary>Screen position (pixels) of the pivot.</summary>
    public Vector2 ScreenPivot()
    {
        var r = LocalRect();
        var (o, s) = CanvasMapping();
        float k = canvas?.scaleFactor ?? 1f;
        return (o + s * (r.min + r.size * pivot)) * k;
    }
}

/// <summary>An axis-aligned rectangle: lower-left corner and size.</summary>
public readonly record struct UiRect(Vector2 min, Vector2 size)
{
    public Vector2 max => min + size;
    public Vector2 center => min + size * 0.5f;
    public float width => size.X;
    public float height => size.Y;

    public bool Contains(Vector2 p) => p.X >= min.X && p.X <= max.X && p.Y >= min.Y && p.Y <= max.Y;

    public static UiRect FromCorners(Vector2 a, Vector2 b)
    {
        var lo = Vector2.Min(a, b);
        return new UiRect(lo, Vector2.Max(a, b) - lo);
    }
}
