/*
 * Builds the two-page shop panel in a small scene of its own and checks which cards lie in the
 * view before and after the content is moved. The scene callback runs when the host boots, so the
 * content reference is usable only after that. Moving the content stands in for a scroll.
 */
using System.Numerics;
using Pulvana.Content.Shop;
using Pulvana.Platform;
using Pulvana.Platform.Host;
using Pulvana.Platform.Ui;
using Pulvana.Profile;
using static Pulvana.Content.Ui.UiKit;

namespace Pulvana.Tests.Shop;

public class ShopPagesTests
{
    [Fact]
    public void The_shop_as_two_pages_shows_the_cash_page_when_the_content_scrolls_to_minus_1000()
    {
        RectTransform? content = null;
        using var host = new HeadlessHost(new GameOptions(), g => g.Scenes.Register("Pages", game =>
        {
            SingleController.Ensure(game);
            var (shop, _, cash) = ShopScene.AddControllers(new GameObject(game, ProfileSceneNames.MenuController));
            var canvas = Canvas(game);
            var view = Rect(canvas, "Shop View", Center, new Vector2(0, -40), new Vector2(1100, 560));
            content = Rect(view, "ShopPanel", TopLeft, Vector2.Zero, new Vector2(2200, 560), TopLeft).GetComponent<RectTransform>();
            ItemShopPanel.BuildPages(content!.gameObject, shop, cash);
        }));
        host.Boot("Pages");
        host.RunFrames(3);
        var view = host.Game.Find("Shop View")!.GetComponent<RectTransform>()!.ScreenRect();
        // A card counts as in view when its centre is, so one cut off at the edge can still pass.
        // Its rectangle is read anew on each call, while the view's is taken once because the view
        // stays put.
        bool InView(string name) => view.Contains(host.Game.Find(name)!.GetComponent<RectTransform>()!.ScreenRect().center);
        var itemCards = new[] { "Product Time", "Product Speed", "Product Life", "Product Shield", "Product Char 3" };
        var cashCards = new[] { "Buy Koin 800", "Buy Koin 5000" };
        Assert.All(itemCards, n => Assert.True(InView(n), n + " on the first page"));
        Assert.All(cashCards, n => Assert.False(InView(n), n + " off the first page"));
        Assert.Equal("50", host.Game.Find("Product Life")!.transform.Find("price")!.gameObject.GetComponent<Text>()!.text);

        // No frame runs after the move, so screen rectangles must follow the position at once. A
        // point at content x 1500 lies outside the 1100-wide view at first and at 500 inside it
        // afterwards.
        content!.anchoredPosition = new Vector2(-1000, 0);
        Assert.All(cashCards, n => Assert.True(InView(n), n + " on the cash page"));
        Assert.All(itemCards, n => Assert.False(InView(n), n + " off the cash page"));
    }
}
