using System.Numerics;

namespace Pulvana.Platform.Ui;

/// <summary>
/// Root of a UI tree. Its rectangle holds the whole reference size (1280 × 720) and grows in one direction with
/// the window's aspect: on 16:9 and wider windows canvas units scale by height (the canvas is 720 high and wider),
/// on narrower ones (4:3, 16:10) by width (1280 wide and taller), so a layout made for 1280 × 720 is never cut at
/// the sides. Canvases draw in ascending <see cref="sortingOrder"/>.
/// </summary>
public sealed class Canvas : Component
{
    public Vector2 referenceResolution { get; set; } = new(1280, 720);
    public int sortingOrder { get; set; }

    /// <summary>Pixels per canvas unit.</summary>
    public float scaleFactor => ScaleFor(game.Screen.width, game.Screen.height, referenceResolution);

    /// <summary>The canvas size in canvas units.</summary>
    public Vector2 canvasSize
    {
        get
        {
            float k = Math.Max(1e-6f, scaleFactor);
            return new(game.Screen.width / k, game.Screen.height / k);
        }
    }

    /// <summary>Pixels per canvas unit for a screen: the reference size fits the screen whole.</summary>
    public static float ScaleFor(float width, float height, Vector2 reference) =>
        Math.Min(width / reference.X, height / reference.Y);

    protected internal override void Awake()
    {
        if (gameObject.GetComponent<RectTransform>() == null) gameObject.AddComponent<RectTransform>();
    }
}

/// <summary>Pointer event data: screen position in pixels (y up), where the press began, movement since the last event.</summary>
public sealed class PointerEventData
{
    public int pointerId { get; init; }
    public Vector2 position { get; set; }
    public Vector2 pressPosition { get; set; }
    public Vector2 delta { get; set; }
    /// <summary>Object that received the press.</summary>
    public GameObject? pointerPress { get; set; }
}

public interface IPointerDownHandler { void OnPointerDown(PointerEventData e); }
public interface IPointerUpHandler { void OnPointerUp(PointerEventData e); }
public interface IDragHandler { void OnDrag(PointerEventData e); }
public interface IPointerClickHandler { void OnPointerClick(PointerEventData e); }
