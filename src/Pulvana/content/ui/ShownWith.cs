using Pulvana.Platform;
using Pulvana.Platform.Ui;

namespace Pulvana.Content.Ui;

/// <summary>Draws its object's graphics only while another object is shown (the power-up slot with its button).</summary>
public sealed class ShownWith : Component
{
    public GameObject? target;

    protected internal override void LateUpdate()
    {
        bool on = target != null && !target.destroyed && target.activeInHierarchy;
        foreach (var c in gameObject.components) if (c is Graphic g && g.enabled != on) g.enabled = on;
        foreach (var child in gameObject.transform.Children)
            foreach (var c in child.gameObject.components) if (c is Graphic g && g.enabled != on) g.enabled = on;
    }
}
