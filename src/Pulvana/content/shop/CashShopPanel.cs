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
        var note = ShopLook.Caption(panel, "Store Note", new Vector2(0, 190), new Vector2(1000, 40), "", 24);
        cash.productsListed = products =>
        {
            foreach (var old in panel.transform.Children.Where(c => c.gameObject.name.StartsWith(ProductPrefix, StringComparison.Ordinal)).ToList())
                panel.game.Destroy(old.gameObject);
            var store = GameStore.Of(panel.game);
            note.text = store == null ? CashController.NoStoreMessage : store is TestStore ? TestStore.Banner : "";
            for (int i = 0; i < products.Count; i++)
            {
                var product = products[i];
                float x = (i - (products.Count - 1) / 2f) * 280;
                var card = ShopLook.ProductCard(panel, ProductPrefix + product.productId, new Vector2(x, 10), new Vector2(250, 260),
                    product.title, "Diamond", "", out var price);
                price.text = product.priceText;
                string id = product.productId;
                card.AddListener(() => cash.buyCash(id));
            }
        };
        return panel;
    }
}
