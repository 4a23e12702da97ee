using System.Globalization;
using System.Numerics;
using Pulvana.Frontend;
using Pulvana.Platform;
using Pulvana.Platform.Ui;
using Pulvana.Shop;
using static Pulvana.Content.Ui.UiKit;

namespace Pulvana.Content.Shop;

/// <summary>
/// The item shop's cards: the four aids (bonus time, speed, life, shield), the character card and the two
/// cash-for-koin exchanges, wired to a <see cref="ShopController"/>. Built under any parent rectangle, so the
/// menu can hold them as one panel (<see cref="Build"/>) or as the two pages of its scrolling shop (<see cref="BuildPages"/>).
/// </summary>
public static class ItemShopPanel
{
    public const string PanelName = "Item Shop Panel";
    public const string ItemPageName = "Item Page", CashPageName = "Cash Page";

    private static readonly Vector2 CardSize = new(250, 220);
    private static readonly Vector2 PageCardSize = new(230, 220);

    /// <summary>Builds everything in one panel stretched over <paramref name="parent"/> and hands the cards to the shop.</summary>
    public static GameObject Build(GameObject parent, ShopController shop)
    {
        var panel = Rect(parent, PanelName, Center, Vector2.Zero, Vector2.Zero);
        panel.GetComponent<RectTransform>()!.Stretch();
        Aids(panel, shop, top: 125, bottom: -120, x0: -405, step: 270, CardSize);
        Exchanges(panel, shop, y: -120, x0: -135, step: 270, CardSize);
        return panel;
    }

    /// <summary>
    /// Builds the shop as two pages side by side in a scrolling content rectangle: the aids and the character on
    /// the first page (x from 0), the exchanges and the store's cash packs on the second (x from
    /// <paramref name="pageWidth"/>), so scrolling the content to (−pageWidth, 0) shows the cash page; the menu's
    /// cash-shop scroll of (−1000, 0) matches the default width.
    /// </summary>
    public static (GameObject items, GameObject cash) BuildPages(GameObject content, ShopController shop, CashController cash, float pageWidth = 1000, float pageHeight = 560)
    {
        var items = Rect(content, ItemPageName, new Vector2(0, 1), Vector2.Zero, new Vector2(pageWidth, pageHeight), new Vector2(0, 1));
        var money = Rect(content, CashPageName, new Vector2(0, 1), new Vector2(pageWidth, 0), new Vector2(pageWidth, pageHeight), new Vector2(0, 1));
        float step = Math.Min(270, (pageWidth - PageCardSize.X - 20) / 3);
        Aids(items, shop, top: 130, bottom: -130, x0: -1.5f * step, step, PageCardSize);
        CashShopPanel.Products(money, cash, y: 115, noteY: 262);
        Exchanges(money, shop, y: -150, x0: -step / 2, step, PageCardSize);
        return (items, money);
    }

    private static void Aids(GameObject into, ShopController shop, float top, float bottom, float x0, float step, Vector2 size)
    {
        // The cards are made before the player may choose a language (the first start asks after the menu is
        // built), so their titles follow the language switch like the menu's own labels.
        var language = into.game.World.Find(LanguageController.ObjectName)?.GetComponent<LanguageController>();

        shop.productTime = Aid("Product Time", x0, "shopTime", "Bonus Time", shop.buyTime);
        // The speed upgrade is shown and never sold: its card has no purchase.
        shop.productSpeed = Aid("Product Speed", x0 + step, "speed", "Turbo", null);
        shop.productLife = Aid("Product Life", x0 + 2 * step, "shopLife", "Heart", shop.buyLife);
        shop.productShield = Aid("Product Shield", x0 + 3 * step, "shopShield", "Shield", shop.buyShield);

        var mak = ShopLook.ProductCard(into, "Product Char 3", new Vector2(x0, bottom), size, "Mak", "portrait_mak", "Koin", out _);
        mak.AddListener(() => shop.buyChar(ShopTable.SaleCharacter));
        shop.productChar[ShopTable.SaleCharacter] = mak.gameObject;

        GameObject Aid(string name, float x, string titleKey, string picture, Action? buy)
        {
            var title = MenuTexts.Labels[titleKey];
            var card = ShopLook.ProductCard(into, name, new Vector2(x, top), size, title.For(into.game), picture, "Koin", out _);
            language?.labels.Add((ShopLook.TitleOf(card), titleKey));
            var desc = Label(card.gameObject, ShopController.DescChild, Center, ShopLook.DescPosition, new Vector2(size.X - 20, 30), "", 22, ShopLook.Ink);
            desc.shadow = false;
            if (buy != null) card.AddListener(buy);
            return card.gameObject;
        }
    }

    private static void Exchanges(GameObject into, ShopController shop, float y, float x0, float step, Vector2 size)
    {
        for (int i = 0; i < ShopTable.Exchanges.Count; i++)
        {
            var exchange = ShopTable.Exchanges[i];
            var card = ShopLook.ProductCard(into, "Buy Koin " + exchange.koin, new Vector2(x0 + i * step, y), size,
                exchange.koin.ToString("N0", CultureInfo.InvariantCulture) + " Koin", "Koin", "Diamond", out var price);
            price.text = exchange.cash.ToString("N0", CultureInfo.InvariantCulture);
            card.AddListener(i == 0 ? shop.buyKoin800 : shop.buyKoin5000);
        }
    }
}
