using System.Numerics;
using Pulvana.Platform;
using Pulvana.Platform.Ui;
using Pulvana.Shop;
using static Pulvana.Content.Ui.UiKit;

namespace Pulvana.Content.Shop;

/// <summary>
/// The item shop's panel: the four aid cards (bonus time, speed, life, shield), the character card and the two
/// cash-for-koin exchanges, wired to a <see cref="ShopController"/>. Built under any parent rectangle, so the
/// menu can hold it as one of its panels.
/// </summary>
public static class ItemShopPanel
{
    public const string PanelName = "Item Shop Panel";

    /// <summary>Builds the panel under <paramref name="parent"/> (stretched over it) and hands its cards to the shop.</summary>
    public static GameObject Build(GameObject parent, ShopController shop)
    {
        var panel = Rect(parent, PanelName, Center, Vector2.Zero, Vector2.Zero);
        panel.GetComponent<RectTransform>()!.Stretch();
        bool english = parent.game.Prefs.GetInt(ShopTable.LangPref) == 1;
        var size = new Vector2(250, 220);

        shop.productTime = Aid(panel, "Product Time", -405, english ? "Bonus Time" : "Waktu", "Bonus Time", shop.buyTime);
        // The speed upgrade is shown and never sold: its card has no purchase.
        shop.productSpeed = Aid(panel, "Product Speed", -135, english ? "Speed" : "Kecepatan", "Turbo", null);
        shop.productLife = Aid(panel, "Product Life", 135, english ? "Life" : "Nyawa", "Heart", shop.buyLife);
        shop.productShield = Aid(panel, "Product Shield", 405, english ? "Shield" : "Perisai", "Shield", shop.buyShield);

        var mak = ShopLook.ProductCard(panel, "Product Char 3", new Vector2(-405, -120), size, "Mak", "portrait_mak", "Koin", out _);
        mak.AddListener(() => shop.buyChar(ShopTable.SaleCharacter));
        shop.productChar[ShopTable.SaleCharacter] = mak.gameObject;

        foreach (var (x, exchange, pos) in new[] { (-135f, ShopTable.Exchanges[0], 0), (135f, ShopTable.Exchanges[1], 1) })
        {
            var card = ShopLook.ProductCard(panel, "Buy Koin " + exchange.koin, new Vector2(x, -120), size,
                exchange.koin.ToString("N0", System.Globalization.CultureInfo.InvariantCulture) + " Koin", "Koin", "Diamond", out var price);
            price.text = exchange.cash.ToString("N0", System.Globalization.CultureInfo.InvariantCulture);
            card.AddListener(pos == 0 ? shop.buyKoin800 : shop.buyKoin5000);
        }
        return panel;

        GameObject Aid(GameObject into, string name, float x, string title, string picture, Action? buy)
        {
            var card = ShopLook.ProductCard(into, name, new Vector2(x, 125), size, title, picture, "Koin", out _);
            var desc = Label(card.gameObject, ShopController.DescChild, Center, new Vector2(0, -42), new Vector2(size.X - 20, 32), "", 22, ShopLook.Ink);
            desc.shadow = false;
            if (buy != null) card.AddListener(buy);
            return card.gameObject;
        }
    }
}
