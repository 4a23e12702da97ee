namespace Pulvana.Platform.Ui;

/// <summary>Something drawn on a canvas that may take pointer hits.</summary>
public abstract class Graphic : Component
{
    public Color color { get; set; } = Color.White;
    /// <summary>Whether pointer hits stop at this graphic.</summary>
    public bool raycastTarget { get; set; } = true;

    public RectTransform rectTransform => gameObject.GetComponent<RectTransform>() ?? gameObject.AddComponent<RectTransform>();

    protected internal override void Awake()
    {
        if (gameObject.GetComponent<RectTransform>() == null) gameObject.AddComponent<RectTransform>();
    }
}

/// <summary>How an image fills its rectangle.</summary>
public enum ImageShape { Rectangle, Rounded, Circle }

/// <summary>A coloured (optionally pictured) rectangle. <see cref="sprite"/> names a picture the renderer knows.</summary>
public sealed class Image : Graphic
{
    public string sprite { get; set; } = "";
    public ImageShape shape { get; set; } = ImageShape.Rounded;
    /// <summary>Share of the image drawn, from the bottom (cooldown shades).</summary>
    public float fillAmount { get; set; } = 1f;
    /// <summary>Outline colour; transparent for none.</summary>
    public Color outline { get; set; } = Color.Clear;
    /// <summary>Renderer texture for pictures made at run time (downloads, screenshots).</summary>
    public byte[]? pictureBytes { get; set; }
}

public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

/// <summary>A text label.</summary>
public sealed class Text : Graphic
{
    public Text() { raycastTarget = false; }

    public string text { get; set; } = "";
    public float fontSize { get; set; } = 24;
    public TextAnchor alignment { get; set; } = TextAnchor.MiddleCenter;
    public bool bold { get; set; }
    /// <summary>Dark outline behind the glyphs, for labels over the 3D view.</summary>
    public bool shadow { get; set; } = true;
}
