using System.Numerics;
using Pulvana.Content.Ui;
using Pulvana.Frontend;
using Pulvana.Platform;
using Pulvana.Platform.Ui;
using static Pulvana.Content.Ui.UiKit;

namespace Pulvana.Content.Menu;

/// <summary>
/// The verbs the menu's layout is written in: full-screen panels with a title and a back button, big and small
/// buttons whose captions follow the language, labels, sliders and text fields. Every localised caption is
/// handed to the language component as it is made.
/// </summary>
internal sealed class MenuKit
{
    public static readonly Color PanelBack = new(0.06f, 0.08f, 0.15f, 0.93f);
    public static readonly Color Card = new(0.14f, 0.17f, 0.28f, 0.96f);
    public static readonly Color Orange = Color.FromBytes(242, 160, 38);
    public static readonly Color Blue = Color.FromBytes(52, 120, 230);
    public static readonly Color Green = Color.FromBytes(60, 170, 90);
    public static readonly Color Red = Color.FromBytes(220, 70, 60);
    public static readonly Color Purple = Color.FromBytes(140, 80, 200);
    public static readonly Color Grey = Color.FromBytes(90, 96, 120);
    public static readonly Color Gold = new(1f, 0.84f, 0.2f, 1f);

    public MenuKit(Game game, LanguageController language)
    {
        Game = game;
        Language = language;
    }

    public Game Game { get; }
    public LanguageController Language { get; }

    /// <summary>Registers a label with the language component under its row of the menu texts.</summary>
    public Text Localise(Text t, string key)
    {
        Language.labels.Add((t, key));
        if (MenuTexts.Labels.TryGetValue(key, out var pair)) t.text = pair.For(Game);
        return t;
    }

    /// <summary>A panel over the whole screen that takes every touch behind it, with a title at the top.</summary>
    public GameObject Panel(GameObject parent, string name, string? titleKey, Color? back = null)
    {
        var img = Image(parent, name, Center, Vector2.Zero, Vector2.Zero, back ?? PanelBack, shape: ImageShape.Rectangle);
        img.rectTransform.Stretch();
        if (titleKey != null) Localise(Title(img.gameObject, name + " Title", ""), titleKey);
        return img.gameObject;
    }

    public Text Title(GameObject panel, string name, string text) =>
        Label(panel, name, TopCenter, new Vector2(0, -28), new Vector2(900, 60), text, 40, Gold, bold: true, pivot: TopCenter);

    /// <summary>The panel's back button, top left.</summary>
    public Button Back(GameObject panel, Action onClick) =>
        Small(panel, panel.name + " Back", TopLeft, new Vector2(24, -24), new Vector2(170, 60), "back", Grey, onClick, TopLeft);

    /// <summary>A button with a localised caption.</summary>
    public Button Small(GameObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size, string key, Color color, Action onClick,
        Vector2? pivot = null, float fontSize = 24)
    {
        var b = Button(parent, name, anchor, position, size, "", color, fontSize, pivot);
        Localise(Caption(b), key);
        b.AddListener(onClick);
        return b;
    }

    /// <summary>A button with a fixed caption (numbers, names).</summary>
    public Button Plain(GameObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size, string caption, Color color, Action onClick,
        Vector2? pivot = null, float fontSize = 24)
    {
        var b = Button(parent, name, anchor, position, size, caption, color, fontSize, pivot);
        b.AddListener(onClick);
        return b;
    }

    public static Text Caption(Button b) => b.gameObject.transform.Find("Text")!.gameObject.GetComponent<Text>()!;

    /// <summary>A card: a rounded box to group a panel's content.</summary>
    public static GameObject CardBox(GameObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        var img = Image(parent, name, anchor, position, size, Card, pivot);
        img.raycastTarget = false;
        return img.gameObject;
    }

    public static Slider SliderAt(GameObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        var img = Image(parent, name, anchor, position, size, Color.White, pivot, ImageShape.Rounded);
        var s = img.gameObject.AddComponent<Slider>();
        s.minValue = 0; s.maxValue = 1;
        return s;
    }

    public static InputField Field(GameObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size, int limit, bool digits, Vector2? pivot = null)
    {
        var img = Image(parent, name, anchor, position, size, new Color(1, 1, 1, 0.95f), pivot, ImageShape.Rounded);
        img.outline = new Color(0, 0, 0, 0.4f);
        var f = img.gameObject.AddComponent<InputField>();
        f.characterLimit = limit;
        f.digitsOnly = digits;
        return f;
    }
}
