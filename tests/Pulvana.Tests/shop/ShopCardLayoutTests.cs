/*
 * Drives the full menu from a scripted first start to the open shop, then reads the resulting
 * objects. One group of tests compares texts with the language picked during that start; the other
 * compares screen rectangles for overlap and order. The tests share no state, since each start
 * builds its own menu fixture, which the calling test disposes.
 */
using Pulvana.Platform;
using Pulvana.Platform.Ui;
using Pulvana.Tests.Frontend;

namespace Pulvana.Tests.Shop;

/// <summary>The menu's shop as a first-time player opens it: what its cards say and where their parts sit.</summary>
public class ShopCardLayoutTests
{
    /// <summary>
    /// Walks the first-start dialogs in the order the menu offers them, with the language picked
    /// before the name is typed. Script returns null on success and otherwise a failure text, which
    /// becomes the assertion message, so a renamed button is reported here and not as a puzzling
    /// layout error later.
    /// </summary>
    private static MenuFixture FirstStartInShop(string languageButton)
    {
        var f = new MenuFixture();
        var failure = f.Script($"""
            expect-scene Menu
            click "Accept PP Button"
            click "Guest Login Button"
            click "{languageButton}"
            type Budi
            wait 0.2
            click "Set Name Button"
            wait 0.5
            click "Shop Button"
            wait 0.3
            """);
        Assert.True(failure == null, failure);
        return f;
    }

    /// <summary>
    /// The lookup includes inactive objects, so a card is read even when its tab is not the one on
    /// show.
    /// </summary>
    private static string TitleOf(Game g, string card) =>
        g.World.FindIncludingInactive(card)!.transform.Find("title")!.gameObject.GetComponent<Text>()!.text;

    [Theory]
    // The language is chosen after the menu is built: the cards' titles must still come in it.
    [InlineData("Indonesia Button", "Waktu", "Kecepatan", "Nyawa", "Perisai")]
    [InlineData("English Button", "Bonus Time", "Speed", "Life", "Shield")]
    public void The_aid_cards_are_titled_in_the_language_chosen_at_the_first_start(string button, string time, string speed, string life, string shield)
    {
        using var f = FirstStartInShop(button);
        var g = f.Game;
        Assert.Equal(new[] { time, speed, life, shield },
            new[] { "Product Time", "Product Speed", "Product Life", "Product Shield" }.Select(c => TitleOf(g, c)));

        // Titles are looked up afresh after each switch, so cards already built must be retitled
        // in place. Two switches lead back to the start: "Waktu" changes to something else, then
        // to "Waktu" again.
        f.Language.changeLang();
        Assert.NotEqual(time, TitleOf(g, "Product Time"));
        f.Language.changeLang();
        Assert.Equal(time, TitleOf(g, "Product Time"));
    }

    [Theory]
    [InlineData("Indonesia Button", "Beli skin ini?", "Beli", "Batal")]
    [InlineData("English Button", "Buy this skin?", "Buy", "Cancel")]
    public void The_skin_purchase_question_comes_in_the_language_chosen_at_the_first_start(string button, string title, string buy, string cancel)
    {
        using var f = FirstStartInShop(button);
        var g = f.Game;
        string Shown(string name) => g.World.FindIncludingInactive(name)!.GetComponent<Text>()!.text;
        string Caption(string name) => g.World.FindIncludingInactive(name)!.transform.Find("Text")!.gameObject.GetComponent<Text>()!.text;
        Assert.Equal(new[] { title, buy, cancel },
            new[] { Shown("Confirmation Title"), Caption(Pulvana.Content.Shop.SkinShopPanel.ConfirmButton), Caption(Pulvana.Content.Shop.SkinShopPanel.CancelButton) });
    }

    /// <summary>
    /// The comparisons are strict, so rectangles that only share an edge do not overlap: one ending
    /// at x 100 and one starting at x 100 give 100 &lt; 100, which is false.
    /// </summary>
    private static bool Overlap(UiRect a, UiRect b) => a.min.X < b.max.X && b.min.X < a.max.X && a.min.Y < b.max.Y && b.min.Y < a.max.Y;

    /// <summary>
    /// Half a unit of slack on each side absorbs rounding: for a card starting at x 100, a part
    /// starting at 99.5 is still inside and one at 99.4 is not.
    /// </summary>
    private static bool Inside(UiRect inner, UiRect outer) =>
        inner.min.X >= outer.min.X - 0.5f && inner.min.Y >= outer.min.Y - 0.5f && inner.max.X <= outer.max.X + 0.5f && inner.max.Y <= outer.max.Y + 0.5f;

    [Fact]
    public void No_part_of_a_shop_card_covers_another_and_each_stays_on_its_card()
    {
        using var f = FirstStartInShop("English Button");
        var g = f.Game;
        var cards = new[] { "Product Time", "Product Speed", "Product Life", "Product Shield", "Product Char 3", "Buy Koin 800", "Buy Koin 5000" };
        foreach (var name in cards)
        {
            var card = g.World.FindIncludingInactive(name)!;
            var box = card.GetComponent<RectTransform>()!.ScreenRect();
            // Children a card lacks are dropped here instead of failing, which lets cards with and
            // without a "desc" go through the same checks.
            var parts = new[] { "title", "picture", "desc", "price bar" }
                .Select(p => (p, o: card.transform.Find(p)?.gameObject))
                .Where(x => x.o != null)
                .Select(x => (x.p, rect: x.o!.GetComponent<RectTransform>()!.ScreenRect()))
                .ToList();
            // Guards the checks below: with the parts missing, the loops would have nothing to
            // compare and pass.
            Assert.True(parts.Count >= 3, name + " has its title, picture and price bar");
            foreach (var (p, rect) in parts) Assert.True(Inside(rect, box), $"{name}: {p} stays on the card");
            // Starting j at i + 1 compares each pair once and never a part with itself; four parts
            // give six pairs.
            for (int i = 0; i < parts.Count; i++)
                for (int j = i + 1; j < parts.Count; j++)
                    Assert.False(Overlap(parts[i].rect, parts[j].rect), $"{name}: {parts[i].p} and {parts[j].p} overlap");
        }
    }

    [Fact]
    public void Each_wallet_amount_sits_after_its_own_icon_and_before_the_next()
    {
        using var f = FirstStartInShop("English Button");
        var g = f.Game;
        UiRect R(string n) => g.World.FindIncludingInactive(n)!.GetComponent<RectTransform>()!.ScreenRect();
        Text T(string n) => g.World.FindIncludingInactive(n)!.GetComponent<Text>()!;
        var koinIcon = R("Shop Koin Icon");
        var koin = R("Shop Koin");
        var cashIcon = R("Shop Diamonds Icon");
        var cash = R("Shop Diamonds");
        // Touching edges are allowed, but the amount's whole box must fit between the icons, so a
        // box widened for longer numbers fails here even if its present text is short.
        Assert.True(koin.min.X >= koinIcon.max.X && koin.max.X <= cashIcon.min.X, "the koin amount lies between its icon and the diamonds icon");
        Assert.True(cash.min.X >= cashIcon.max.X, "the diamonds amount lies after its icon");
        // Drawn from the left of their boxes, right beside their icons.
        Assert.Equal(TextAnchor.MiddleLeft, T("Shop Koin").alignment);
        Assert.Equal(TextAnchor.MiddleLeft, T("Shop Diamonds").alignment);
    }
}
