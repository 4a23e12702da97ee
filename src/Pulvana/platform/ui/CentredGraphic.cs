using System.Numerics;

namespace Pulvana.Platform.Ui;

/// <summary>The platform dialogs' one building block: a graphic on a new child object, anchored and pivoted at its parent's centre.</summary>
public static class CentredGraphic
{
    public static T Add<T>(GameObject parent, string name, Vector2 position, Vector2 size) where T : Graphic, new()
    {
        var o = new GameObject(parent.game, name, parent.transform);
        var g = o.AddComponent<T>();
        var rt = g.rectTransform;
        rt.SetAnchors(new Vector2(0.5f, 0.5f));
        rt.anchoredPosition = position;
        rt.sizeDelta = size;
        return g;
    }
}
