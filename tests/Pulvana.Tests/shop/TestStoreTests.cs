/*
 * Follows a test-store payment from the shop's button to the backend's balance, then checks the
 * setting that allows it and the receipt rules. The first tests run the whole shop scene; the
 * later ones use settings files and backend stores alone. The common rule is that cash changes
 * only when the backend accepts a receipt, so balances are read from the store and not just from
 * the screen.
 */
using System.Text.Json.Nodes;
using Pulvana.Platform.Backend;
using Pulvana.Platform.Store;

namespace Pulvana.Tests.Shop;

public class TestStoreTests
{
    [Theory]
    [InlineData(TestStore.BuyButton, 100, "Thank you, you've grant 100 Diamonds")]
    [InlineData(TestStore.CancelButton, 0, null)]
    [InlineData(TestStore.DeclineButton, 0, "The payment failed")]
    public void Cash_is_credited_by_the_backend_only_after_the_store_reports_success(string button, int credited, string? message)
    {
        using var f = new ShopFixture(cash: 7);
        // No settings were passed in, so this reads the file the game wrote for itself on first
        // start.
        Assert.True(StoreProducts.IsOn(JsonNode.Parse(File.ReadAllText(Path.Combine(f.Dir, "settings.json")))!["TEST_STORE"]!.ToJsonString()),
            "a fresh data folder turns the test store on");
        f.Tap("Tab Diamonds");
        f.Settle();
        Assert.Equal(TestStore.Banner, f.Text("Store Note"));
        f.Tap("Store Product diamonds_100");
        f.Host.RunFrame();
        Assert.Equal(TestStore.Banner, f.Text("Test Store Banner Text"));
        // The payment window is open but unanswered, so the balance must still be 7. Only the buy
        // button then raises it, to 107; cancelling and declining leave it, and differ in whether
        // a message appears.
        Assert.Equal(7, f.Stored().cash);
        f.Tap(button);
        f.Settle();
        Assert.Equal(7 + credited, f.Stored().cash);
        Assert.Equal(7 + credited, f.Profile.cash);
        Assert.Equal(message, f.TakeMessage());
        Assert.False(f.Profile.SoftLoadingScreen!.activeSelf);
    }

    [Fact]
    public void With_the_setting_off_there_is_no_store_and_the_backend_takes_no_test_receipt()
    {
        using var f = new ShopFixture(settingsJson: "{ \"TEST_STORE\": false }", cash: 7);
        f.Tap("Tab Diamonds");
        f.Settle();
        Assert.Equal(Pulvana.Shop.CashController.NoStoreMessage, f.Text("Store Note"));
        f.Cash.buyCash("diamonds_100");
        Assert.Equal(Pulvana.Shop.CashController.NoStoreMessage, f.TakeMessage());
        // Goes past the game's interface to show that the backend refuses as well. This store is
        // opened with the running game's settings, in which the test store is off.
        using var store = f.OpenStore();
        var t = store.SignIn(LoginKind.AndroidDevice, f.DeviceId, false, ShopFixture.Title).sessionTicket;
        var refused = Assert.Throws<BackendStoreException>(() => store.RedeemReceipt(t, "test", "diamonds_100", "test-made-up"));
        Assert.Contains("not accepted", refused.Message);
        Assert.Equal(7, store.GetInventory(t).VirtualCurrency["CA"]);
    }

    [Fact]
    public void A_game_data_folder_starts_with_the_test_store_on_and_a_server_settings_file_never_does()
    {
        var dir = Path.Combine(Path.GetTempPath(), "pulvana-settings-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var server = Path.Combine(dir, "server-settings.json");
            // Reading a missing server file yields the setting off and must not create the file,
            // whereas reading a game folder writes its defaults with the setting on.
            Assert.False(BackendSettings.From(SettingsFile.ReadFile(server, null)).TestStore);
            Assert.False(File.Exists(server));
            Assert.True(BackendSettings.From(SettingsFile.Read(dir, null)).TestStore);
            Assert.True(BackendSettings.From(SettingsFile.Read(dir, null)).TestStore, "read back from the file written");
            // An existing file without the key counts as off; the default of on applies only when
            // the file is first written.
            File.WriteAllText(Path.Combine(dir, "settings.json"), "{}");
            Assert.False(BackendSettings.From(SettingsFile.Read(dir, null)).TestStore);
        }
        finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
    }

    [Theory]
    [InlineData("sqlite", "diamonds_100", 100)]
    [InlineData("sqlite", "diamonds_1200", 1200)]
    [InlineData("http", "diamonds_550", 550)]
    public void A_receipt_is_credited_once_with_the_backends_own_amount(string kind, string product, int cash) => Receipts(kind, product, cash);

    /// <summary>
    /// The kind picks how the store is reached, so the same rules are checked against the database
    /// directly and over HTTP.
    /// </summary>
    private static void Receipts(string kind, string product, int cash)
    {
        using var dbs = new Pulvana.Tests.Server.TestDatabases();
        using var store = dbs.Opener(kind)(new BackendStoreOptions { Settings = new BackendSettings { TestStore = true } });
        var t = store.SignIn(LoginKind.AndroidDevice, "device", true, "PULVANA").sessionTicket;
        Assert.Equal(cash, store.RedeemReceipt(t, "test", product, "test-1").Balance);
        // Three refusals follow the accepted receipt: the same receipt again, an unknown product,
        // and another store's name. The last two carry new receipt ids, so reuse cannot be the
        // cause, and the final balance still equals one credit.
        Assert.Throws<BackendStoreException>(() => store.RedeemReceipt(t, "test", product, "test-1"));
        Assert.Throws<BackendStoreException>(() => store.RedeemReceipt(t, "test", "diamonds_999999", "test-2"));
        Assert.Throws<BackendStoreException>(() => store.RedeemReceipt(t, "real-store", product, "test-3"));
        Assert.Equal(cash, store.GetInventory(t).VirtualCurrency["CA"]);
    }
}
