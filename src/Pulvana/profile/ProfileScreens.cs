/*
 * Creates the profile's screens once, on one canvas under the profile object, and stores the parts
 * in the profile's fields so that its methods can show, hide and fill them. Build adds the screens
 * from back to front, because the order of children decides which covers which, and hides them all
 * at the end. Panel and Label are the basic pieces; Blocker, Box and the two button helpers are
 * built from them. Captions with two languages are registered with one ScreenTexts component on
 * the canvas.
 */
using System.Numerics;
using Pulvana.Platform;
using Pulvana.Platform.Ui;

namespace Pulvana.Profile;

/// <summary>
/// Builds the profile's own screens under its object, so they survive scene loads with it: the loading screen
/// with its tip, the soft loading overlay, the message box, the fatal message box, the privacy-policy banner
/// and the new-version panel. All start hidden. Later children draw on top: the fatal box covers everything.
/// </summary>
internal static class ProfileScreens
{
    public const string CanvasName = "Profile Canvas";
    /// <summary>Above every scene canvas.</summary>
    public const int SortingOrder = 1000;

    /// <summary>
    /// Where the privacy-policy banner sits (canvas units): a thin strip along the bottom edge at the left, under
    /// the stick and the power-up slot (every scene's controls stand at least 34 units clear of the bottom edge), left
    /// of the waiting room's room number, below the shop's cards.
    /// </summary>
    public static readonly Vector2 PrivacyBannerAnchor = new(0f, 0f), PrivacyBannerPosition = new(8, 3), PrivacyBannerSize = new(480, 30);

    /// <summary>
    /// Nearly opaque, so the loading screen hides the scene, while Dim leaves the scene visible
    /// behind dialogs.
    /// </summary>
    private static readonly Color Backdrop = new(0.05f, 0.05f, 0.08f, 0.96f);
    private static readonly Color Dim = new(0f, 0f, 0f, 0.55f);
    private static readonly Color PanelColor = new(0.16f, 0.18f, 0.26f, 1f);
    private static readonly Color ButtonColor = Color.FromBytes(242, 160, 38);

    public static void Build(SingleController p)
    {
        var game = p.game;
        var canvasObject = new GameObject(game, CanvasName, p.transform);
        canvasObject.AddComponent<Canvas>().sortingOrder = SortingOrder;
        var root = canvasObject.transform;

        // Privacy policy: a thin strip along the bottom edge (PrivacyBanner*), clear of every control of every scene,
        // so the scene stays playable behind it until it is accepted.
        p.PPUI = Panel(game, "PPUI", root, PanelColor, rt =>
        {
            // Using the anchor as pivot too makes the position count from the strip's own
            // bottom-left corner. It therefore covers 8 to 488 across and 3 to 33 up, just under
            // the 34 units that scenes keep free.
            rt.SetAnchors(PrivacyBannerAnchor); rt.pivot = PrivacyBannerAnchor;
            rt.anchoredPosition = PrivacyBannerPosition; rt.sizeDelta = PrivacyBannerSize;
        });
        p.PPUI.GetComponent<Image>()!.shape = ImageShape.Rounded;
        var texts = canvasObject.AddComponent<ScreenTexts>();
        var ppText = Label(game, "PP Text", p.PPUI.transform, "By playing you accept our Privacy Policy", 15, rt =>
        {
            rt.anchorMin = new Vector2(0, 0); rt.anchorMax = new Vector2(1, 1); rt.pivot = new Vector2(0, 0.5f);
            // With stretched anchors the size is relative to the strip: 480 - 186 = 294 wide,
            // starting at 8 and ending at 302. The Read button starts there too (480 - 94 - 84 =
            // 302), so widening either one makes them overlap.
            rt.sizeDelta = new Vector2(-186, -4); rt.anchoredPosition = new Vector2(8, 0);
        });
        // Each pair is given with the Indonesian text first and the English second; keep that
        // order for new captions.
        texts.Add(ppText, "Dengan bermain, kamu menyetujui Kebijakan Privasi kami", "By playing you accept our Privacy Policy");
        texts.Add(CaptionOf(SmallButton(game, "Read PP Button", p.PPUI.transform, "Read", new Vector2(-94, 0), p.readPP)), "Baca", "Read");
        texts.Add(CaptionOf(SmallButton(game, "Accept PP Button", p.PPUI.transform, "Accept", new Vector2(-4, 0), p.acceptPP)), "Setuju", "Accept");

        p.UpdateUI = Blocker(game, "UpdateUI", root);
        var update = Box(game, "Update Panel", p.UpdateUI.transform);
        Label(game, "Update Text", update.transform, "A new version of Pulvana is available", 28, BoxText);
        ButtonAt(game, "Update Button", update.transform, "Update", new Vector2(0.5f, 0), new Vector2(-120, 70), p.updateGame);
        // Later only hides the panel and calls nothing on the profile, so no choice is recorded by
        // this button.
        texts.Add(CaptionOf(ButtonAt(game, "Later Button", update.transform, "Later", new Vector2(0.5f, 0), new Vector2(120, 70), () => p.UpdateUI.SetActive(false))), "Nanti", "Later");

        p.SoftLoadingScreen = Blocker(game, "SoftLoadingScreen", root);
        texts.Add(Label(game, "Soft Loading Text", p.SoftLoadingScreen.transform, "Loading ...", 30, rt => rt.Stretch()), "Memuat ...", "Loading ...");

        // Built with Panel and not Blocker because it needs the darker backdrop; it comes after
        // the soft overlay and so covers it.
        p.LoadingScreen = Panel(game, "LoadingScreen", root, Backdrop, rt => rt.Stretch());
        Label(game, "Loading Title", p.LoadingScreen.transform, "Pulvana", 72, rt =>
        {
            rt.SetAnchors(new Vector2(0.5f, 0.6f)); rt.sizeDelta = new Vector2(900, 120);
        }).bold = true;
        // The field keeps the game object, not the Text, so callers have to fetch the component to
        // change the message. The line starts empty, 60 units above the bottom edge with 40 units
        // free at each side.
        p.LoadingTextObject = Label(game, "LoadingText", p.LoadingScreen.transform, "", 28, rt =>
        {
            rt.anchorMin = new Vector2(0, 0); rt.anchorMax = new Vector2(1, 0); rt.pivot = new Vector2(0.5f, 0);
            rt.anchoredPosition = new Vector2(0, 60); rt.sizeDelta = new Vector2(-80, 80);
        }).gameObject;

        p.ErrorMessage = Blocker(game, "ErrorMessage", root);
        var box = Box(game, "Error Panel", p.ErrorMessage.transform);
        // Left empty and kept in a field, because the message is only known when the box is shown.
        p.ErrorText = Label(game, "ErrorText", box.transform, "", 26, BoxText);
        ButtonAt(game, "Error OK Button", box.transform, "OK", new Vector2(0.5f, 0), new Vector2(0, 70), p.closeErrorMessage);

        // Must stay the last screen added. A failed sign-in raises the ordinary message box and
        // then this one, and this box offers only Exit, so it has to lie on top to be reachable.
        p.ErrorExit = Blocker(game, "ErrorExit", root);
        var exitBox = Box(game, "Error Exit Panel", p.ErrorExit.transform);
        p.ErrorExitText = Label(game, "ErrorExitText", exitBox.transform, "", 26, BoxText);
        texts.Add(CaptionOf(ButtonAt(game, "Error Exit Button", exitBox.transform, "Exit", new Vector2(0.5f, 0), new Vector2(0, 70), p.exitApp)), "Keluar", "Exit");

        // A screen added above must be listed here as well, or it would be visible from the moment
        // the profile is created.
        foreach (var screen in new[] { p.PPUI, p.UpdateUI, p.SoftLoadingScreen, p.LoadingScreen, p.ErrorMessage, p.ErrorExit })
            screen.SetActive(false);
    }

    private static void BoxText(RectTransform rt)
    {
        // Leaves room for the button row. In the 760 by 380 box the text area is 700 by 240 and
        // moved up by 40, so it spans heights 110 to 350, while a button centred at 70 and 72 high
        // ends at 106.
        rt.anchorMin = new Vector2(0, 0); rt.anchorMax = new Vector2(1, 1);
        rt.anchoredPosition = new Vector2(0, 40); rt.sizeDelta = new Vector2(-60, -140);
    }

    private static GameObject Panel(Game game, string name, Transform parent, Color color, Action<RectTransform> layout)
    {
        var o = new GameObject(game, name, parent);
        var image = o.AddComponent<Image>();
        image.color = color;
        image.shape = ImageShape.Rectangle;
        // Runs after the Image exists, since the rectangle being laid out is taken from it.
        // Callers that want rounded corners change the shape afterwards.
        layout(image.rectTransform);
        return o;
    }

    /// <summary>A full-screen dim layer that takes every touch behind a dialog.</summary>
    private static GameObject Blocker(Game game, string name, Transform parent) =>
        Panel(game, name, parent, Dim, rt => rt.Stretch());

    private static GameObject Box(Game game, string name, Transform parent)
    {
        var o = Panel(game, name, parent, PanelColor, rt => { rt.SetAnchors(new Vector2(0.5f, 0.5f)); rt.sizeDelta = new Vector2(760, 380); });
        o.GetComponent<Image>()!.shape = ImageShape.Rounded;
        return o;
    }

    /// <summary>
    /// Relies on the caption being the button's first child, as both button helpers create it. An
    /// icon inserted before it would make the lookup return null.
    /// </summary>
    private static Text CaptionOf(Button b) => b.gameObject.transform.Children.First().gameObject.GetComponent<Text>()!;

    private static Text Label(Game game, string name, Transform parent, string text, float size, Action<RectTransform> layout)
    {
        var o = new GameObject(game, name, parent);
        var t = o.AddComponent<Text>();
        t.text = text;
        t.fontSize = size;
        t.color = Color.White;
        layout(t.rectTransform);
        return t;
    }

    /// <summary>
    /// Places the button from the parent's right edge, so the x position is negative. At 84 wide,
    /// the offsets -94 and -4 leave a gap of 6 between Read and Accept.
    /// </summary>
    private static Button SmallButton(Game game, string name, Transform parent, string caption, Vector2 position, Action onClick)
    {
        var o = Panel(game, name, parent, ButtonColor, rt =>
        {
            rt.SetAnchors(new Vector2(1, 0.5f)); rt.pivot = new Vector2(1, 0.5f); rt.anchoredPosition = position; rt.sizeDelta = new Vector2(84, 24);
        });
        o.GetComponent<Image>()!.shape = ImageShape.Rounded;
        var b = o.AddComponent<Button>();
        b.AddListener(onClick);
        Label(game, name + " Text", o.transform, caption, 15, rt => rt.Stretch()).bold = true;
        return b;
    }

    /// <summary>
    /// The position is measured from the given anchor to the button's centre. At 200 wide, a pair
    /// at -120 and 120 leaves 40 units between them.
    /// </summary>
    private static Button ButtonAt(Game game, string name, Transform parent, string caption, Vector2 anchor, Vector2 position, Action onClick)
    {
        var o = Panel(game, name, parent, ButtonColor, rt => { rt.SetAnchors(anchor); rt.anchoredPosition = position; rt.sizeDelta = new Vector2(200, 72); });
        o.GetComponent<Image>()!.shape = ImageShape.Rounded;
        var b = o.AddComponent<Button>();
        b.AddListener(onClick);
        Label(game, name + " Text", o.transform, caption, 28, rt => rt.Stretch()).bold = true;
        return b;
    }
}
