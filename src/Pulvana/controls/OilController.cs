using System.Numerics;
using Pulvana.Platform;
using Pulvana.Platform.Ui;
using Pulvana.Racer;

namespace Pulvana.Controls;

/// <summary>
/// An oil splat on the screen (tag "Oil"). It dries off by itself 7 s after it landed; a finger pressed or dragged
/// over any splat wipes away every splat within 300 screen units of the touch.
/// </summary>
public sealed class OilController : Component, IPointerDownHandler, IDragHandler
{
    public const float DryTime = 7f;
    public const float WipeReach = 300f;

    protected internal override void Awake() => game.Destroy(gameObject, DryTime);

    public void OnPointerDown(PointerEventData e) => Wipe(e.position);

    public void OnDrag(PointerEventData e) => Wipe(e.position);

    private void Wipe(Vector2 touch)
    {
        foreach (var splat in game.World.FindGameObjectsWithTag(ItemTags.Oil))
        {
            var rt = splat.GetComponent<RectTransform>();
            if (rt == null) continue;
            var o = rt.ScreenPivot();
            var size = rt.size;
            if (touch.X >= o.X - WipeReach && touch.X <= o.X + size.X + WipeReach && touch.Y >= o.Y - WipeReach && touch.Y <= o.Y + size.Y + WipeReach)
                game.Destroy(splat);
        }
    }
}
