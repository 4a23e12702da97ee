using System.Numerics;

namespace Pulvana.Platform.Ui;

/// <summary>
/// A modal card the desktop stand-ins of platform services (ads, social network) show: a canvas above every other,
/// a dimmed backdrop that swallows pointer presses, and a centred card to put texts, fields and buttons on.
/// </summary>
public sealed class StandInDialog
{
    /// <summary>
    /// Drawn above every canvas of the game, its loading screen and menu dialogs (up to 1100) included: like the
    /// platform's own screens it stands for, it covers whatever the game shows when it opens.
    /// </summary>
    public const int SortingOrder = 1200;

    private StandInDialog(GameObject root, GameObject card) { this.root = root; this.card = card; }

    public GameObject root { get; }
    public GameObject card { get; }

    /// <summary>Builds the dialog; <paramref name="fullWindow"/> makes the card cover the whole window.</summary>
    public static StandInDialog Open(Game game, string name, Vector2 cardSize, Color cardColor, bool fullWindow = false)
    {
        var root = new GameObject(game, name);
        root.AddComponent<Canvas>().sortingOrder = SortingOrder;
        var shade = Add(root, "Backdrop", Vector2.Zero, Vector2.Zero);
        shade.GetComponent<RectTransform>()!.Stretch();
        shade.AddComponent<Image>().color = new Color(0, 0, 0, fullWindow ? 0.95f : 0.6f);
        var card = Add(root, "Card", Vector2.Zero, cardSize);
        if (fullWindow) card.GetComponent<RectTransform>()!.Stretch(24);
        var img = card.AddComponent<Image>();
        img.color = cardColor;
        img.outline = new Color(1, 1, 1, 0.6f);
        return new StandInDialog(root, card);
    }

    public Text Label(string name, Vector2 position, Vector2 size, string text, float fontSize = 26, bool bold = false)
    {
        var o = Add(card, name, position, size);
        var t = o.AddComponent<Text>();
        t.text = text;
        t.fontSize = fontSize;
        t.bold = bold;
        t.color = Color.White;
        return t;
    }

    public Button Button(string name, Vector2 position, Vector2 size, string caption, Color color, Action onClick)
    {
        var o = Add(card, name, position, size);
        var img = o.AddComponent<Image>();
        img.color = color;
        img.outline = new Color(0, 0, 0, 0.35f);
        var label = Add(o, "Text", Vector2.Zero, Vector2.Zero);
        label.GetComponent<RectTransform>()!.Stretch();
        var t = label.AddComponent<Text>();
        t.text = caption;
        t.fontSize = 24;
        t.bold = true;
        var b = o.AddComponent<Button>();
        b.AddListener(onClick);
        return b;
    }

    public InputField Field(string name, Vector2 position, Vector2 size, string placeholder, int limit)
    {
        var o = Add(card, name, position, size);
        o.AddComponent<Image>().color = new Color(1, 1, 1, 0.95f);
        var f = o.AddComponent<InputField>();
        f.placeholder = placeholder;
        f.characterLimit = limit;
        return f;
    }

    public void Close() => root.game.Destroy(root);

    private static GameObject Add(GameObject parent, string name, Vector2 position, Vector2 size)
    {
        var o = new GameObject(parent.game, name, parent.transform);
        var rt = o.AddComponent<RectTransform>();
        rt.SetAnchors(new Vector2(0.5f, 0.5f));
        rt.pivot = new Vector2(0.5f, 0.5f);
        rt.anchoredPosition = position;
        rt.sizeDelta = size;
        return o;
    }
}
