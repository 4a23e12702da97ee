using System.Numerics;
using Pulvana.Platform;
using Pulvana.Platform.Ui;

namespace Pulvana.Profile;

/// <summary>
/// The cloud-save dialog: title, description, the end button with its caption, the "save" button the dialog
/// offers when there is no usable copy, and buttons to load, save and pick a saved game. Built under any parent
/// rectangle (the menu's canvas) and handed to the profile, which drives it.
/// </summary>
public static class CloudSaveDialog
{
    public const string PanelName = "Cloud Panel";
    public const string EndButtonName = "Cloud End Button";
    public const string Save2ButtonName = "Cloud Save2 Button";
    public const string LoadButtonName = "Cloud Load Button";
    public const string SaveButtonName = "Cloud Overwrite Button";
    public const string SelectButtonName = "Cloud Select Button";

    private static readonly Color Dim = new(0, 0, 0, 0.55f);
    private static readonly Color Box = new(0.16f, 0.18f, 0.26f, 1f);
    private static readonly Color Orange = Color.FromBytes(242, 160, 38);
    private static readonly Color Blue = Color.FromBytes(70, 130, 200);

    /// <summary>Builds the dialog (hidden) under <paramref name="parent"/> and gives its parts to the profile.</summary>
    public static GameObject Build(GameObject parent, SingleController profile)
    {
        var game = parent.game;
        var panel = Img(parent, PanelName, Vector2.Zero, Vector2.Zero, Dim, ImageShape.Rectangle);
        panel.GetComponent<RectTransform>()!.Stretch();
        var box = Img(panel, "Cloud Box", Vector2.Zero, new Vector2(820, 460), Box, ImageShape.Rounded);
        profile.saveTitleText = Label(box, "Cloud Title", new Vector2(0, 180), new Vector2(760, 50), 32, bold: true);
        profile.saveDescText = Label(box, "Cloud Desc", new Vector2(0, 70), new Vector2(760, 150), 24, bold: false);

        Button(box, LoadButtonName, new Vector2(-260, -60), "Load", Blue, profile.loadServerData);
        Button(box, SaveButtonName, new Vector2(0, -60), "Save", Blue, profile.overwriteServerData);
        Button(box, SelectButtonName, new Vector2(260, -60), "Saved games", Blue, profile.ShowSelectUI);
        profile.save2Button = Button(box, Save2ButtonName, new Vector2(-160, -170), "Ya, save", Orange, profile.overwriteServerData);
        profile.endButton = Button(box, EndButtonName, new Vector2(160, -170), "Tutup", Orange, profile.closeCloudDialog);
        profile.endButtonText = profile.endButton.transform.Find(EndButtonName + " Text")!.gameObject.GetComponent<Text>();
        profile.save2Button.SetActive(false);
        profile.cloudPanel = panel;
        // Closing the dialog any way leaves it clean for the next opening.
        panel.SetActive(false);
        return panel;
    }

    private static GameObject Img(GameObject parent, string name, Vector2 pos, Vector2 size, Color color, ImageShape shape)
    {
        var o = new GameObject(parent.game, name, parent.transform);
        var img = o.AddComponent<Image>();
        img.color = color;
        img.shape = shape;
        var rt = img.rectTransform;
        rt.SetAnchors(new Vector2(0.5f, 0.5f));
        rt.anchoredPosition = pos;
        rt.sizeDelta = size;
        return o;
    }

    private static Text Label(GameObject parent, string name, Vector2 pos, Vector2 size, float fontSize, bool bold, string text = "")
    {
        var o = new GameObject(parent.game, name, parent.transform);
        var t = o.AddComponent<Text>();
        t.text = text; t.fontSize = fontSize; t.bold = bold; t.color = Color.White;
        var rt = t.rectTransform;
        rt.SetAnchors(new Vector2(0.5f, 0.5f));
        rt.anchoredPosition = pos;
        rt.sizeDelta = size;
        return t;
    }

    private static GameObject Button(GameObject parent, string name, Vector2 pos, string caption, Color color, Action click)
    {
        var o = Img(parent, name, pos, new Vector2(230, 64), color, ImageShape.Rounded);
        o.AddComponent<Button>().AddListener(click);
        Label(o, name + " Text", Vector2.Zero, new Vector2(220, 56), 24, bold: true, text: caption);
        return o;
    }
}
