using System.Numerics;
using Pulvana.Platform;
using Pulvana.Platform.Store;
using Pulvana.Platform.Ui;
using Pulvana.Shop;
using static Pulvana.Content.Ui.UiKit;

namespace Pulvana.Content.Shop;

/// <summary>
/// The cash panel: one card per store product, drawn when the store has listed them, wired to a
/// <see cref="CashController"/>. Built under any parent rectangle, so the menu can hold it as one of its panels.
/// </summary>
public static class CashShopPanel
{
    public const string PanelName = "Diamond Shop Panel";
    public const string ProductPrefix = "Store Product ";

    public static GameObject Build(GameObject parent, CashController cash)
    {
        var panel = Rect(parent, PanelName, Center, Vector2.Zero, Vector2.Zero);
        panel.GetComponent<RectTransform>()!.Stretch();
        Products(panel, cash, y: 10, noteY: 190);
        return panel;
    }

    /// <summary>
    /// The store's cash packs as a row of cards at <paramref name="y"/> in <paramref name="into"/>, drawn when the
    /// store lists them, under a note that says which store it is.
    /// </summary>
    public static void Products(GameObject into, CashController cash, float y, float? noteY = null)
    {
        var note = ShopLook.Caption(into, "Store Note", new Vector2(0, noteY ?? y + 150), new Vector2(1000, 40), "", 24);
        var previous = cash.productsListed;
        cash.productsListed = products =>
        {
            previous?.Invoke(products);
            foreach (var old in into.transform.Children.Where(c => c.gameObject.name.StartsWith(ProductPrefix, StringComparison.Ordinal)).ToList())
                into.game.Destroy(old.gameObject);
            var store = GameStore.Of(into.game);
            note.text = store == null ? CashController.NoStoreMessage : store is TestStore ? TestStore.Banner : "";
            for (int i = 0; i < products.Count; i++)
            {
                var product = products[i];
                float x = (i - (products.Count - 1) / 2f) * 280;
                var card = ShopLook.ProductCard(into, ProductPrefix + product.productId, new Vector2(x, y), new Vector2(250, 240),
                    product.title, "Diamond", "", out var price);
                price.text = product.priceText;
                string id = product.productId;
                card.AddListener(() => cash.buyCash(id));
            }
        };
    }
}
