using System.Globalization;
using System.Numerics;
using Pulvana.Frontend;
using Pulvana.Platform;
using Pulvana.Platform.Ui;
using Pulvana.Shop;
using static Pulvana.Content.Ui.UiKit;

namespace Pulvana.Content.Shop;

/// <summary>
/// The skin panel: one card per look (bomb, barrel, tornado, bus, rocket, freeze, upacara), each with its
/// "Price Panel" and "Desc", and the purchase confirmation, wired to a <see cref="SkinController"/>. Built under
/// any parent rectangle, so the menu can hold it as one of its panels.
/// </summary>
public static class SkinShopPanel
{
    public const string PanelName = "Skin Shop Panel";
    public const string ConfirmationName = "Skin Confirmation";
    public const string ConfirmButton = "Confirm Buy Button";
    public const string CancelButton = "Cancel Buy Button";

    /// <summary>Sprite names of the looks, by item name.</summary>
    public static readonly IReadOnlyDictionary<string, string> Pictures = new Dictionary<string, string>(StringComparer.Ordinal)
    {
        ["Item Bomb"] = "Bomb", ["Item Barrel"] = "Skin Barrel", ["Item Tornado"] = "Tornado", ["Item Bus"] = "Skin Bus",
        ["Item Rocket"] = "Rocket", ["Item Freeze"] = "Freeze", ["Item Upacara"] = "Skin Upacara",
    };

    /// <summary>Builds the panel under <paramref name="parent"/> (stretched over it) and hands its parts to the controller.</summary>
    public static GameObject Build(GameObject parent, SkinController skins)
    {
        var panel = Rect(parent, PanelName, Center, Vector2.Zero, Vector2.Zero);
        panel.GetComponent<RectTransform>()!.Stretch();
        skins.parent = panel;
        var size = new Vector2(160, 250);
        var items = SkinTable.Items;
        for (int i = 0; i < items.Count; i++)
        {
            var item = items[i];
            float x = (i - (items.Count - 1) / 2f) * 172;
            var card = ShopLook.ProductCard(panel, "Skin " + item.name, new Vector2(x, 40), size, item.name["Item ".Length..], Pictures[item.name], "Diamond", out var price);
            string name = item.name;
            card.AddListener(() => skins.itemClicked(name));
            // The price bar and its texts make the "Price Panel"; an owned look hides it and shows "Desc" instead.
            var pricePanel = Rect(card.gameObject, SkinController.PricePanelChild, BottomCenter, Vector2.Zero, new Vector2(size.X, 60), pivot: BottomCenter);
            foreach (var partName in new[] { "price bar", "price" })
                card.transform.Find(partName)!.SetParent(pricePanel.transform, keepWorld: false);
            price.text = item.paid ? item.price.ToString("N0", CultureInfo.InvariantCulture) : "";
            var desc = Label(card.gameObject, SkinController.DescChild, BottomCenter, new Vector2(0, 30), new Vector2(size.X - 16, 40), "", 24, bold: true, pivot: Center);
            desc.gameObject.SetActive(false);
            switch (item.name)
            {
                case "Item Bomb": skins.bomb = card.gameObject; break;
                case "Item Barrel": skins.barrel = card.gameObject; break;
                case "Item Tornado": skins.tornado = card.gameObject; break;
                case "Item Bus": skins.bus = card.gameObject; break;
                case "Item Rocket": skins.rocket = card.gameObject; break;
                case "Item Freeze": skins.freeze = card.gameObject; break;
                case "Item Upacara": skins.upacara = card.gameObject; break;
            }
        }
        BuildConfirmation(panel, skins);
        return panel;
    }

    private static Text CaptionOf(Button b) => b.gameObject.transform.Find("Text")!.gameObject.GetComponent<Text>()!;

    private static void BuildConfirmation(GameObject panel, SkinController skins)
    {
        var dim = Image(panel, ConfirmationName, Center, Vector2.Zero, Vector2.Zero, new Color(0, 0, 0, 0.55f), shape: ImageShape.Rectangle);
        // The dim reaches past the panel to the whole screen, so nothing behind the dialog takes a tap.
        dim.rectTransform.Stretch(-2000);
        var box = Image(dim.gameObject, "Confirmation Box", Center, Vector2.Zero, new Vector2(560, 360), ShopLook.Card);
        box.outline = ShopLook.CardEdge;
        var title = ShopLook.Caption(box.gameObject, "Confirmation Title", new Vector2(0, 140), new Vector2(520, 40), "Buy this skin?", 28);
        skins.confirmationImage = Image(box.gameObject, "Confirmation Image", Center, new Vector2(-90, 30), new Vector2(130, 130), Color.White, shape: ImageShape.Rectangle);
        Image(box.gameObject, "Confirmation Diamond", Center, new Vector2(40, 30), new Vector2(40, 40), Color.White, shape: ImageShape.Rectangle, sprite: "Diamond");
        skins.confirmationPrice = ShopLook.Caption(box.gameObject, "Confirmation Price", new Vector2(130, 30), new Vector2(140, 50), "", 34);
        var buy = Button(box.gameObject, ConfirmButton, Center, new Vector2(-120, -120), new Vector2(200, 64), "Buy", ShopLook.Green);
        buy.AddListener(skins.buyItem);
        var cancel = Button(box.gameObject, CancelButton, Center, new Vector2(120, -120), new Vector2(200, 64), "Cancel", ShopLook.Grey);
        cancel.AddListener(skins.cancelBuy);
        // Made with the menu, before a first-time player picks the language: the texts follow the language switch.
        var language = panel.game.World.Find(LanguageController.ObjectName)?.GetComponent<LanguageController>();
        foreach (var (text, key) in new[] { (title, "skinConfirm"), (CaptionOf(buy), "skinBuy"), (CaptionOf(cancel), "switchCancel") })
        {
            text.text = MenuTexts.Labels[key].For(panel.game);
            language?.labels.Add((text, key));
        }
        skins.confirmationUI = dim.gameObject;
        dim.gameObject.SetActive(false);
    }
}
