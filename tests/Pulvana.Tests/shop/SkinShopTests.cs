/*
 * Covers the skin tab from first look to purchase, activation and refusal. Tests act through
 * screen taps where the player's path matters and call the skin controller directly where a guard
 * must hold without the dialog. Results are compared in two places, the running game's profile and
 * the backend's stored account, and Settle must come before reading the latter, because purchases
 * and profile writes finish over later frames.
 */
using Pulvana.Platform.Ui;
using Pulvana.Shop;

namespace Pulvana.Tests.Shop;

public class SkinShopTests
{
    /// <summary>
    /// Reduces a card to what the player sees. A hidden description gives null even if it still
    /// holds text, so (true, null) means a price alone and (false, "Owned") a label alone.
    /// </summary>
    private static (bool priceShown, string? desc) Card(ShopFixture f, string item)
    {
        var card = f.Object("Skin " + item).transform;
        var desc = card.Find(SkinController.DescChild)!.gameObject;
        return (card.Find(SkinController.PricePanelChild)!.gameObject.activeSelf, desc.activeSelf ? desc.GetComponent<Text>()!.text : null);
    }

    [Fact]
    public void A_new_player_has_the_four_free_looks_active_and_prices_on_the_paid_ones()
    {
        using var f = new ShopFixture();
        f.Tap("Tab Skins");
        foreach (var free in new[] { "Item Bomb", "Item Tornado", "Item Rocket", "Item Freeze" })
            Assert.Equal((false, "Active"), Card(f, free));
        foreach (var paid in new[] { "Item Barrel", "Item Bus", "Item Upacara" })
            Assert.Equal((true, (string?)null), Card(f, paid));
    }

    [Theory]
    [InlineData("Item Barrel", "SKIN_BARREL", 299, "bombSkin", "Barrel", "Item Bomb")]
    [InlineData("Item Bus", "SKIN_BUS", 599, "tornadoSkin", "Bus", "Item Tornado")]
    [InlineData("Item Upacara", "SKIN_UPACARA", 499, "freezeSkin", "Upacara", "Item Freeze")]
    public void A_paid_skin_is_bought_after_confirmation_then_switched_on_and_written_when_the_panel_is_left(
        string item, string id, int price, string slot, string template, string freeItem)
    {
        // 1000 covers the dearest of the three skins, and the remainder shows the price charged:
        // 701 after Barrel, 401 after Bus, 501 after Upacara.
        using var f = new ShopFixture(cash: 1000);
        f.Tap("Tab Skins");
        f.Tap("Skin " + item);
        Assert.True(f.Skins.confirmationUI!.activeSelf);
        Assert.Equal(price.ToString(), f.Text("Confirmation Price"));
        f.Tap("Confirm Buy Button");
        f.Settle();
        Assert.Equal("Buy Succeed", f.TakeMessage());
        var stored = f.Stored();
        Assert.Equal(1000 - price, stored.cash);
        Assert.Contains(id, stored.items);
        Assert.Equal((false, "Owned"), Card(f, item));
        Assert.Equal(1000 - price, f.Profile.cash);

        // Owned now: a tap switches it on, never opens the dialog again.
        f.Tap("Skin " + item);
        Assert.False(f.Skins.confirmationUI!.activeSelf);
        Assert.Equal((false, "Active"), Card(f, item));
        Assert.Equal((false, "Owned"), Card(f, freeItem));
        Assert.Equal(template, f.Profile.raceSkin(slot));

        // Leaving the tab is what sends the chosen slot to the backend; Settle then waits for that
        // write. The cash check after it shows that switching a skin on costs nothing.
        f.Tap("Tab Items");
        f.Settle();
        Assert.Equal(template, f.Stored().data[slot]);
        Assert.Equal(1000 - price, f.Stored().cash);
    }

    [Fact]
    public void Confirming_after_cancelling_buys_nothing()
    {
        using var f = new ShopFixture(cash: 1000);
        f.Tap("Tab Skins");
        f.Tap("Skin Item Bus");
        f.Tap("Cancel Buy Button");
        Assert.Equal("", f.Skins.confirmation);
        // Called directly, past the dialog, so that the emptied confirmation is what has to stop
        // the purchase.
        f.Skins.buyItem();
        f.Settle();
        Assert.Equal((1000, 0), (f.Stored().cash, f.Stored().items.Length));
    }

    [Fact]
    public void Escape_closes_the_confirmation_and_then_the_message_box()
    {
        using var f = new ShopFixture();
        f.Tap("Tab Skins");
        f.Tap("Skin Item Upacara");
        f.Profile.showErrorMessage("on top");
        // Down and up each get a frame of their own, so the game sees one complete press. The
        // first press may close only the message box; the dialog beneath needs the second.
        f.Host.ActionDown(Pulvana.Platform.Input.InputActions.Back); f.Host.RunFrame();
        f.Host.ActionUp(Pulvana.Platform.Input.InputActions.Back); f.Host.RunFrame();
        Assert.Equal((false, true), (f.Profile.ErrorMessage!.activeSelf, f.Skins.confirmationUI!.activeSelf));
        f.Host.ActionDown(Pulvana.Platform.Input.InputActions.Back); f.Host.RunFrame();
        f.Host.ActionUp(Pulvana.Platform.Input.InputActions.Back); f.Host.RunFrame();
        Assert.Equal(("", false), (f.Skins.confirmation, f.Skins.confirmationUI.activeSelf));
    }

    [Fact]
    public void A_short_cash_balance_answers_Not_Enough_Money_before_any_purchase()
    {
        using var f = new ShopFixture(cash: 298);
        // Makes the game's own balance disagree with the backend's, which is 298, one short of the
        // 299 price. The purchase must be judged by the stored balance, and the profile must end
        // on 298 again.
        f.Profile.setCash(5000);
        f.Tap("Tab Skins");
        f.Tap("Skin Item Barrel");
        f.Tap("Confirm Buy Button");
        f.Settle();
        Assert.Equal("Not Enough Money", f.TakeMessage());
        Assert.Equal((298, 298, 0), (f.Profile.cash, f.Stored().cash, f.Stored().items.Length));
    }

    [Fact]
    public void A_skin_the_account_does_not_own_never_goes_into_a_race_whatever_the_stored_slot_says()
    {
        // Both slots name paid skins but only Upacara is owned, so one account shows both
        // outcomes. The fixture adds the skin's price before buying it, which leaves no cash over.
        using var f = new ShopFixture(seed: d => { d["bombSkin"] = "Barrel"; d["freezeSkin"] = "Upacara"; }, skins: new[] { "SKIN_UPACARA" });
        Assert.Equal("Barrel", f.Profile.bombSkin);
        Assert.Equal(("Bomb Photon", "Upacara"), (f.Profile.raceSkin("bombSkin"), f.Profile.raceSkin("freezeSkin")));
        // Even asking for activation directly must not let an unowned skin through; a click on it
        // opens the purchase question instead.
        f.Skins.setActive("Item Barrel");
        Assert.Equal("Bomb Photon", f.Profile.raceSkin("bombSkin"));
        f.Skins.itemClicked("Item Barrel");
        Assert.Equal("Item Barrel", f.Skins.confirmation);
    }

    [Fact]
    public void A_skin_already_bought_in_another_window_is_not_paid_for_twice()
    {
        // Buys over a second connection after the game has signed in, so the profile does not yet
        // list the skin and the game goes on to try the purchase.
        using var f = new ShopFixture(cash: 1000);
        using (var store = f.OpenStore())
        {
            var t = store.SignIn(Pulvana.Platform.Backend.LoginKind.AndroidDevice, f.DeviceId, false, ShopFixture.Title).sessionTicket;
            store.PurchaseItem(t, "SKIN_BUS", "CA", 599, SkinTable.Catalog);
        }
        f.Skins.buyConfirmation("Item Bus");
        f.Skins.buyItem();
        f.Settle();
        Assert.Equal(SkinController.AlreadyOwnedMessage, f.TakeMessage());
        // One payment of 599 leaves 401 of 1000, and one item. The refused attempt also has to
        // bring the missing skin into the profile's list.
        Assert.Equal((401, 1), (f.Stored().cash, f.Stored().items.Length));
        Assert.Contains("SKIN_BUS", f.Profile.itemSkin);
    }
}
