/*
 * Exercises the item shop from its cards down to the backend: what a panel offers, what a purchase
 * charges and grants, and what happens when it is refused, interrupted or run twice. A ShopFixture
 * seeds the stored profile and balances; a test taps a card or calls the shop, lets the purchase
 * finish with Settle, and compares the backend record with the local profile, the message and the
 * ledger. A purchase pays first and grants second, and the ledger records these steps, so the
 * tests can match payments with grants.
 */
using Pulvana.Platform.Backend;
using Pulvana.Shop;

namespace Pulvana.Tests.Shop;

public class ItemShopTests
{
    /// <summary>
    /// Each row gives what the player owns and what the panel must then offer. The text shows the
    /// total after the purchase, not the gain: with 0.5 s owned, the next step of 0.5 reads "Time +
    /// 1". At the limit there is no next step, so the text repeats what is owned and the price
    /// reads MAX.
    /// </summary>
    public static TheoryData<string, float, int, int, string, string, string, bool> Panels => new()
    {
        // case, bonus time, lives, shields, panel, desc, price, button reacts
        { "no lives: one for 50", 0, 0, 0, "Product Life", "Life + 1", "50", true },
        { "one life: the second for 100", 0, 1, 0, "Product Life", "Life + 2", "100", true },
        { "two lives: MAX, dead", 0, 2, 0, "Product Life", "Life + 2", "MAX", false },
        { "no bonus time: 0.5 for 25", 0, 0, 0, "Product Time", "Time + 0.5", "25", true },
        { "0.5 s: 1 for 25", 0.5f, 0, 0, "Product Time", "Time + 1", "25", true },
        { "1 s: 1.5 for 50", 1, 0, 0, "Product Time", "Time + 1.5", "50", true },
        { "39.5 s: 40 for 1,000", 39.5f, 0, 0, "Product Time", "Time + 40", "1,000", true },
        { "40 s: MAX shows 40", 40, 0, 0, "Product Time", "Time + 40", "MAX", false },
        { "no shield: 100", 0, 0, 0, "Product Shield", "Anti Reverse", "100", true },
        { "one shield: MAX", 0, 0, 1, "Product Shield", "Anti Reverse", "MAX", false },
        { "speed is shown, level 0 offers 1 for 175", 0, 0, 0, "Product Speed", "Speed + 1", "175", true },
    };

    [Theory]
    [MemberData(nameof(Panels))]
    public void Panels_show_the_next_purchase_and_its_price(string why, float time, int life, int shield, string panel, string desc, string price, bool reacts)
    {
        // The invariant culture writes 0.5 with a point on every machine; a local format could
        // store "0,5".
        using var f = new ShopFixture(seed: d => { d["userTime"] = time.ToString(System.Globalization.CultureInfo.InvariantCulture); d["userLife"] = $"{life}"; d["userShield"] = $"{shield}"; });
        // Value 1 selects the English texts expected in the rows. The fixture has already drawn
        // the panels, so they must be refreshed after the change.
        f.Game.Prefs.SetInt(ShopTable.LangPref, 1);
        f.Shop.refreshProduct();
        // Compares the three values together and puts the row's label and the texts found into the
        // failure message.
        Assert.True((desc, price, reacts) == (f.ChildText(panel, "desc"), f.ChildText(panel, "price"), f.Reacts(panel)),
            $"{why}: got {f.ChildText(panel, "desc")} / {f.ChildText(panel, "price")} / {f.Reacts(panel)}");
    }

    [Fact]
    public void Indonesian_is_the_default_language()
    {
        // No language is set here, unlike in the panel cases, so the texts come from the default.
        using var f = new ShopFixture(seed: d => d["userLife"] = "1");
        Assert.Equal(("Nyawa + 2", "Waktu + 0.5"), (f.ChildText("Product Life", "desc"), f.ChildText("Product Time", "desc")));
    }

    /// <summary>
    /// Stage 19 is one short and shows the lock, 20 is the first stage with a price, and an owned
    /// character shows no price and does not react even at stage 30.
    /// </summary>
    [Theory]
    [InlineData(19, false, "Unlock Lv 20", false)]
    [InlineData(20, false, "3,000", true)]
    [InlineData(30, true, "-  ", false)]
    public void Character_3_is_sold_from_stage_20_until_owned(int stage, bool owned, string price, bool reacts)
    {
        using var f = new ShopFixture(seed: d =>
        {
            d["userStage"] = $"{stage}";
            // Five ones and 45 zeros make 50 entries. It is the same string that buying character
            // 3 stores in the purchase cases.
            if (owned) d["userCharString"] = "1,1,1,1,1" + string.Concat(Enumerable.Repeat(",0", 45));
        });
        Assert.Equal((price, reacts), (f.ChildText("Product Char 3", "price"), f.Reacts("Product Char 3")));
    }

    /// <summary>
    /// Balances follow from the price: 120 - 50 = 70 koin for a life, 3500 - 3000 = 500 for the
    /// character. The koin packs are paid in cash, so 150 - 100 leaves 50 cash and adds 800 koin.
    /// An empty key means that only balances change.
    /// </summary>
    public static TheoryData<string, string, int, int, string, string?, int, int> Purchases => new()
    {
        // card tapped, key granted, koin before, cash before, stored value expected, -, koin after, cash after
        { "Product Life", "userLife", 120, 0, "1", null, 70, 0 },
        { "Product Shield", "userShield", 100, 0, "1", null, 0, 0 },
        { "Product Time", "userTime", 30, 0, "0.5", null, 5, 0 },
        { "Product Char 3", "userCharString", 3500, 0, "1,1,1,1,1" + string.Concat(Enumerable.Repeat(",0", 45)), null, 500, 0 },
        { "Buy Koin 800", "", 0, 150, "", null, 800, 50 },
        { "Buy Koin 5000", "", 10, 500, "", null, 5010, 0 },
    };

    [Theory]
    [MemberData(nameof(Purchases))]
    public void A_tap_on_a_card_pays_at_the_backend_then_grants(string card, string key, int koin, int cash, string stored, string? _, int koinAfter, int cashAfter)
    {
        // Stage 20 is needed for the character row, which would otherwise be locked; the other
        // rows don't depend on it.
        using var f = new ShopFixture(seed: d => d["userStage"] = "20", koin: koin, cash: cash);
        f.Tap(card);
        // Checked before Settle, because the overlay must be up from the tap until the purchase
        // ends.
        Assert.True(f.Profile.SoftLoadingScreen!.activeSelf, "the overlay covers the shop while the purchase runs");
        f.Settle();
        var after = f.Stored();
        Assert.Equal((koinAfter, cashAfter), (after.koin, after.cash));
        if (key != "") Assert.Equal(stored, after.data[key]);
        // The backend was checked above; the local wallet must show the same numbers without a
        // reload.
        Assert.Equal((koinAfter, cashAfter), (f.Profile.koin, f.Profile.cash));
        Assert.Equal(koinAfter.ToString("N0", System.Globalization.CultureInfo.InvariantCulture), f.Profile.koinText!.text);
        Assert.False(f.Profile.SoftLoadingScreen.activeSelf);
        Assert.Null(f.TakeMessage());
        Assert.Contains(f.Ledger(), l => l.Contains("\"outcome\":\"granted\""));
    }

    /// <summary>
    /// Spends 50 and then 100 of the 150 koin, so the second purchase uses the new price and ends
    /// at exactly 0.
    /// </summary>
    [Fact]
    public void Life_bought_twice_then_the_panel_says_MAX()
    {
        using var f = new ShopFixture(koin: 150);
        f.Tap("Product Life");
        f.Settle();
        Assert.Equal(("Nyawa + 2", "100"), (f.ChildText("Product Life", "desc"), f.ChildText("Product Life", "price")));
        f.Tap("Product Life");
        f.Settle();
        Assert.Equal(("MAX", false, 0, "2"), (f.ChildText("Product Life", "price"), f.Reacts("Product Life"), f.Stored().koin, f.Stored().data["userLife"]));
        Assert.Equal(2, f.Profile.userLife);
    }

    [Theory]
    [InlineData("Product Life", 49, 0, 49, 0)]
    [InlineData("Product Life", 50, 0, 0, 0)]     // exactly the price is enough
    [InlineData("Buy Koin 800", 0, 99, 0, 99)]
    [InlineData("Buy Koin 5000", 0, 99, 0, 99)]
    public void A_short_balance_answers_Not_Enough_Money_and_shows_the_backend_balance(string card, int koin, int cash, int koinAfter, int cashAfter)
    {
        using var f = new ShopFixture(koin: koin, cash: cash);
        // The local wallet claims more than the backend holds: only the backend's balance counts.
        f.Profile.setKoin(99999);
        // The local amounts are far above any price, so a shop that trusted them would go ahead
        // with the purchase.
        f.Profile.setCash(99999);
        f.Tap(card);
        f.Settle();
        var stored = f.Stored();
        // Taken from the row itself: a balance that changes means the purchase was expected to
        // work, as with 50 koin for a price of 50.
        bool enough = koinAfter != koin || cashAfter != cash;
        Assert.Equal((koinAfter, cashAfter), (stored.koin, stored.cash));
        if (!enough)
        {
            Assert.Equal("Not Enough Money", f.TakeMessage());
            // After a refusal the local 99999 must be replaced by the backend's amount. Koin packs
            // are paid in cash, so for them the cash balance is compared.
            Assert.Equal(card.StartsWith("Buy Koin") ? cash : koin, card.StartsWith("Buy Koin") ? f.Profile.cash : f.Profile.koin);
            Assert.Equal("0", stored.data["userLife"]);
        }
        Assert.False(f.Profile.SoftLoadingScreen!.activeSelf);
    }

    [Fact]
    public void A_grant_that_fails_after_the_payment_is_shown_and_written_down_with_what_was_paid()
    {
        using var f = new ShopFixture(koin: 200);
        // The trigger stops only updates of the userLife key. The payment touches another table
        // and goes through, so the purchase fails exactly between paying and granting.
        f.Sql("CREATE TRIGGER no_life BEFORE UPDATE ON user_data WHEN NEW.key = 'userLife' BEGIN SELECT RAISE(ABORT, 'disk refused the write'); END;");
        f.Tap("Product Life");
        f.Settle();
        var message = f.TakeMessage();
        Assert.NotNull(message);
        Assert.Contains("50 Koin were paid but the life could not be stored", message);
        Assert.Contains("support", message);
        var stored = f.Stored();
        // The payment stays booked, 200 - 50 = 150, and the life stays at 0; the message and the
        // ledger are what connect the two.
        Assert.Equal((150, "0"), (stored.koin, stored.data["userLife"]));
        // The panel does not claim a life the backend does not hold.
        Assert.Equal((0, "Nyawa + 1"), (f.Profile.userLife, f.ChildText("Product Life", "desc")));
        // One ledger line must hold both the amount paid and the balance left, so that the loss
        // can be traced later.
        var failed = Assert.Single(f.Ledger(), l => l.Contains("grant failed"));
        Assert.Contains("\"paid\":50", failed);
        Assert.Contains("\"balanceAfter\":150", failed);
        Assert.False(f.Profile.SoftLoadingScreen!.activeSelf);
        // The busy flag has to be cleared after a failure too, or the shop would refuse further
        // purchases.
        Assert.False(f.Shop.purchasing);
    }

    [Fact]
    public void A_purchase_while_another_runs_is_refused_and_paid_once()
    {
        using var f = new ShopFixture(koin: 500);
        // Calls the shop directly, because the overlay would catch a second tap on the card before
        // it reached the busy check.
        f.Shop.buyLife();
        f.Shop.buyLife();
        Assert.Equal(ShopController.BusyMessage, f.TakeMessage());
        // The overlay takes the taps that come while the purchase runs.
        f.Tap("Product Shield");
        f.Settle();
        var stored = f.Stored();
        // One life is paid, 500 - 50 = 450; neither the second call nor the tap on the shield has
        // bought anything.
        Assert.Equal((450, "1", "0"), (stored.koin, stored.data["userLife"], stored.data["userShield"]));
    }

    [Fact]
    public void A_negative_balance_in_the_backend_record_is_refused_with_a_message_and_nothing_is_bought()
    {
        using var f = new ShopFixture(koin: 500);
        // The table's own check refuses a negative balance, so checking is switched off for this
        // statement to get such a record in.
        f.Sql("PRAGMA ignore_check_constraints = ON; UPDATE currencies SET balance = -5 WHERE code = 'KO';");
        f.Tap("Product Life");
        f.Settle();
        Assert.Contains("Koin balance of -5, which cannot be right, so nothing was bought", f.TakeMessage());
        // Nothing was paid or granted (the hand-made record would fail the store's own integrity check on reopening).
        Assert.Equal(0, f.Profile.userLife);
        // The balance is examined before the payment, so not even a started purchase is written
        // down.
        Assert.Empty(f.Ledger());
        Assert.False(f.Profile.SoftLoadingScreen!.activeSelf);
    }

    [Fact]
    public void A_purchase_waiting_for_another_window_ends_cleanly_when_the_shop_goes()
    {
        using var f = new ShopFixture(koin: 500);
        // The test takes the purchase lock as another game window would, which keeps buyLife
        // waiting while the frames run.
        using (var other = PurchaseLock.TryTake(f.Game))
        {
            Assert.NotNull(other);
            f.Shop.buyLife();
            f.Host.RunFrames(3);
            Assert.True(f.Shop.purchasing && f.Profile.SoftLoadingScreen!.activeSelf);
            // Destroys the shop in the middle of the wait. The overlay belongs to the profile,
            // which lives on, so it must be taken down or it would keep covering the screen.
            f.Game.Destroy(f.Shop.gameObject);
            f.Host.RunFrames(2);
            Assert.False(f.Profile.SoftLoadingScreen.activeSelf);
        }
        // By now the lock is free again, and the abandoned purchase has still neither paid nor
        // granted.
        Assert.Equal((500, "0"), (f.Stored().koin, f.Stored().data["userLife"]));
    }

    /// <summary>
    /// Codes and values are paired by position. A negative balance and a missing Koin entry each
    /// give a message, while 0 is a proper balance and gives null.
    /// </summary>
    [Theory]
    [InlineData(new[] { "KO" }, new[] { -5 }, "balance of -5")]
    [InlineData(new[] { "CA" }, new[] { 10 }, "sent no Koin balance")]
    [InlineData(new[] { "KO" }, new[] { 0 }, null)]
    public void Balances_that_cannot_be_right_are_refused(string[] codes, int[] values, string? problem)
    {
        var inv = new InventoryResult(codes.Zip(values).ToDictionary(p => p.First, p => p.Second), Array.Empty<ItemInstance>());
        var got = ShopController.BalanceProblem(inv, "KO", out _);
        if (problem == null) Assert.Null(got);
        else Assert.Contains(problem, got);
    }

    [Fact]
    public void Two_games_on_one_data_folder_buying_at_once_pay_once_per_grant()
    {
        using var a = new ShopFixture(koin: 1000, seed: d => d["userStage"] = "1");
        // The second game opens the folder of the first, so both work on the same stored profile
        // and compete for the same purchase lock.
        using var b = new ShopFixture(dir: a.Dir);
        a.Shop.buyLife();
        b.Shop.buyLife();
        a.Shop.buyShield();
        // Runs the games frame by frame in turn, so that one can wait while the other holds the
        // lock. The limit of 2000 rounds turns a deadlock into a failure instead of an endless
        // run.
        for (int i = 0; i < 2000 && !(a.Idle && b.Idle); i++)
        {
            a.Host.RunFrame();
            b.Host.RunFrame();
        }
        Assert.True(a.Idle && b.Idle, "purchases did not finish");
        var paid = a.Ledger().Count(l => l.Contains("\"outcome\":\"paid\""));
        var granted = a.Ledger().Count(l => l.Contains("\"outcome\":\"granted\""));
        var stored = a.Stored();
        Assert.Equal(paid, granted);
        // Two lives (50 + 100) and, if it ran before the refusal, a shield (100): every payment has its grant.
        int lives = int.Parse(stored.data["userLife"]), shields = int.Parse(stored.data["userShield"]);
        // Rebuilds the expected cost from what was granted: two lives and one shield cost 50 + 100
        // + 100 = 250 and leave 750, without the shield 150 and 850.
        int spent = (lives >= 1 ? 50 : 0) + (lives >= 2 ? 100 : 0) + shields * 100;
        Assert.Equal(1000 - spent, stored.koin);
        // Both games bought one life. If one had written its count over the other's, userLife
        // would be 1 here.
        Assert.Equal(2, lives);
    }
}
