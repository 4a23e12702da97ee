using System.Numerics;
using Pulvana.Platform;
using Pulvana.Platform.Ui;
using static Pulvana.Content.Ui.UiKit;

namespace Pulvana.Content.Shop;

/// <summary>Colours and the card every shop product is drawn on.</summary>
internal static class ShopLook
{
    public static readonly Color Card = Color.FromBytes(255, 248, 232);
    public static readonly Color CardEdge = Color.FromBytes(120, 70, 30);
    public static readonly Color Ink = Color.FromBytes(60, 40, 25);
    public static readonly Color Orange = Color.FromBytes(242, 160, 38);
    public static readonly Color Green = Color.FromBytes(70, 160, 80);
    public static readonly Color Grey = Color.FromBytes(120, 120, 128);
    public static readonly Color PriceBar = Color.FromBytes(250, 205, 70);

    public const string TitleChild = "title", PictureChild = "picture";

    /// <summary>Where a card's one-line description sits, from the card's middle: between the picture and the price bar.</summary>
    public static readonly Vector2 DescPosition = new(0, -42);

    public static Text TitleOf(Component card) => card.gameObject.transform.Find(TitleChild)!.gameObject.GetComponent<Text>()!;

    /// <summary>A clickable product card: a picture, a title, and the price bar with its currency picture.</summary>
    public static Button ProductCard(GameObject parent, string name, Vector2 position, Vector2 size, string title, string picture,
        string currencyPicture, out Text price)
    {
        var card = Image(parent, name, Center, position, size, Card);
        card.outline = CardEdge;
        var button = card.gameObject.AddComponent<Button>();
        // Title, picture, description line and price bar are stacked without overlapping, so no picture
        // covers the title above it.
        Label(card.gameObject, TitleChild, TopCenter, new Vector2(0, -6), new Vector2(size.X - 16, 34), title, 24, Ink, bold: true).shadow = false;
        var pic = Image(card.gameObject, PictureChild, TopCenter, new Vector2(0, -46), new Vector2(84, 84), Color.White, shape: ImageShape.Rectangle, sprite: picture);
        pic.raycastTarget = false;
        var bar = Image(card.gameObject, "price bar", BottomCenter, new Vector2(0, 30), new Vector2(size.X - 24, 44), PriceBar, pivot: Center);
        bar.raycastTarget = false;
        var coin = Image(bar.gameObject, "currency", new Vector2(0, 0.5f), new Vector2(26, 0), new Vector2(30, 30), Color.White,
            shape: ImageShape.Rectangle, sprite: currencyPicture, pivot: Center);
        coin.raycastTarget = false;
        if (currencyPicture.Length == 0) coin.gameObject.SetActive(false);
        price = Label(card.gameObject, "price", BottomCenter, new Vector2(14, 30), new Vector2(size.X - 70, 40), "", 24, Ink, bold: true, pivot: Center);
        price.shadow = false;
        return button;
    }

    public static Text Caption(GameObject parent, string name, Vector2 position, Vector2 size, string text, float fontSize = 22) =>
        Label(parent, name, Center, position, size, text, fontSize, Ink) is var t ? NoShadow(t) : t;

    private static Text NoShadow(Text t) { t.shadow = false; return t; }
}
