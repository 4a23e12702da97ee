using System.Numerics;

namespace Pulvana.Platform.Ui;

/// <summary>
/// Root of a UI tree. Its rectangle is the reference height (720) and the window's aspect, so canvas units
/// scale to the window by height. Canvases draw in ascending <see cref="sortingOrder"/>.
/// </summary>
public sealed class Canvas : Component
{
    public Vector2 referenceResolution { get; set; } = new(1280, 720);
    public int sortingOrder { get; set; }

    /// <summary>Pixels per canvas unit.</summary>
    public float scaleFactor => game.Screen.height / referenceResolution.Y;

    /// <summary>The canvas size in canvas units.</summary>
    public Vector2 canvasSize => new(game.Screen.width / Math.Max(1e-6f, scaleFactor), referenceResolution.Y);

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
