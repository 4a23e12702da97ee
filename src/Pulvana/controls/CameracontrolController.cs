using System.Numerics;
using Pulvana.Platform;
using Pulvana.Platform.Ui;

namespace Pulvana.Controls;

/// <summary>The camera drag area: a drag offsets the follow camera to look ahead or aside.</summary>
public sealed class CameracontrolController : Component, IPointerDownHandler, IDragHandler, IPointerUpHandler
{
    public bool hold;
    /// <summary>Drag offset as fractions of the area's width and height (not limited).</summary>
    public Vector2 inputVector;
    public Vector2 startPos;

    protected internal override void Start() => hold = false;

    public void OnPointerDown(PointerEventData e) { startPos = e.position; OnDrag(e); }

    public void OnDrag(PointerEventData e)
    {
        hold = true;
        var size = GetComponent<RectTransform>()!.ScreenRect().size;
        if (size.X <= 0 || size.Y <= 0) return;
        inputVector = new Vector2((e.position.X - startPos.X) / size.X, (e.position.Y - startPos.Y) / size.Y);
    }

    public void OnPointerUp(PointerEventData e) { inputVector = Vector2.Zero; hold = false; }
}
