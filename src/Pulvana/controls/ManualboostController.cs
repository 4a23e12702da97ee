using Pulvana.Platform;
using Pulvana.Platform.Ui;

namespace Pulvana.Controls;

/// <summary>The Gear button: a finger held down gives one press, which the racer reads and clears.</summary>
public sealed class ManualboostController : Component, IPointerDownHandler, IPointerUpHandler
{
    public const string Tag = "manualBoost";

    public bool boost;
    public bool canBoost;

    protected internal override void Start() { boost = false; canBoost = true; }

    public void OnPointerDown(PointerEventData e)
    {
        if (canBoost) { boost = true; canBoost = false; }
        else boost = false;
    }

    public void OnPointerUp(PointerEventData e) { boost = false; canBoost = true; }
}
