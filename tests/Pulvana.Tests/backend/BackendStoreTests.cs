using Pulvana.Platform.Backend;

namespace Pulvana.Tests.Backend;

public sealed class BackendStoreTests : IDisposable
{
    private const string Title = "PULVANA";
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "pulvana-store-" + Guid.NewGuid().ToString("N"));

    public BackendStoreTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private string DbPath => Path.Combine(_dir, "backend.db");

    private BackendStore Open() => BackendStore.Open(DbPath);

    private static BackendErrorCode Refused(Action call) => Assert.Throws<BackendStoreException>(call).Code;

    [Fact]
    public void Sign_in_creates_the_account_once_per_kind_of_key()
    {
        using var store = Open();
        var first = store.SignIn(LoginKind.AndroidDevice, "device-1", true, Title);
        var again = store.SignIn(LoginKind.AndroidDevice, "device-1", true, Title);
        var ios = store.SignIn(LoginKind.IosDevice, "device-1", true, Title);
        Assert.True(first.newlyCreated);
        Assert.False(again.newlyCreated);
        Assert.Equal(first.playerId, again.playerId);
        Assert.NotEqual(first.sessionTicket, again.sessionTicket);
        Assert.NotEqual(first.playerId, ios.playerId);
        Assert.Equal(BackendErrorCode.AccountNotFound, Refused(() => store.SignIn(LoginKind.AndroidDevice, "device-2", false, Title)));
        Assert.Equal(BackendErrorCode.InvalidTitleId, Refused(() => store.SignIn(LoginKind.AndroidDevice, "device-1", true, "OTHER")));
        Assert.Equal(new Dictionary<string, int> { ["KO"] = 0, ["CA"] = 0 }, store.GetInventory(first.sessionTicket).VirtualCurrency);
    }

    [Fact]
    public void Sign_in_keys_and_tickets_are_not_stored_in_clear()
    {
        string ticket;
        using (var store = Open()) ticket = store.SignIn(LoginKind.SocialToken, "secret-token-xyz", true, Title).sessionTicket;
        var bytes = File.ReadAllBytes(DbPath).Concat(File.Exists(DbPath + "-wal") ? File.ReadAllBytes(DbPath + "-wal") : Array.Empty<byte>()).ToArray();
        var text = System.Text.Encoding.Latin1.GetString(bytes);
        Assert.DoesNotContain("secret-token-xyz", text);
        Assert.DoesNotContain(ticket, text);
        // The ticket still works after a reopen: sessions are kept as hashes.
        using var reopened = Open();
        Assert.True(reopened.IsValidSession(ticket));
    }

    [Fact]
    public void A_player_reaches_only_its_own_records()
    {
        using var store = Open();
        var a = store.SignIn(LoginKind.AndroidDevice, "a", true, Title).sessionTicket;
        var b = store.SignIn(LoginKind.AndroidDevice, "b", true, Title).sessionTicket;
        const string hostile = "x'); DELETE FROM user_data; --";
        store.UpdateUserData(a, new Dictionary<string, string> { ["userExp"] = "900", [hostile] = hostile });
        store.UpdateUserData(b, new Dictionary<string, string> { ["userExp"] = "5" });
        store.AddVirtualCurrency(a, "KO", 70);

        Assert.Equal("900", store.GetUserData(a)["userExp"].Value);
        Assert.Equal(hostile, store.GetUserData(a)[hostile].Value);
        Assert.Equal(new[] { "userExp" }, store.GetUserData(b).Keys);
        Assert.Equal(0, store.GetInventory(b).VirtualCurrency["KO"]);
        Assert.Equal(BackendErrorCode.NotAuthenticated, Refused(() => store.GetUserData("forged-ticket")));
        Assert.Equal(BackendErrorCode.NotAuthenticated, Refused(() => store.UpdateUserData("", new Dictionary<string, string> { ["k"] = "v" })));
    }

    [Fact]
    public void A_refused_write_stores_none_of_its_keys()
    {
        using var store = Open();
        var t = store.SignIn(LoginKind.AndroidDevice, "a", true, Title).sessionTicket;
        var data = new Dictionary<string, string> { ["userLife"] = "3", ["userShield"] = new string('9', BackendStore.MaxValueLength + 1) };
        Assert.Equal(BackendErrorCode.InvalidParams, Refused(() => store.UpdateUserData(t, data)));
        Assert.Empty(store.GetUserData(t));
    }

    [Fact]
    public void Linking_a_social_account_claimed_by_another_player_is_refused_with_1012()
    {
        using var store = Open();
        var device = store.SignIn(LoginKind.AndroidDevice, "phone", true, Title);
        var social = store.SignIn(LoginKind.SocialToken, "fb-token", true, Title);
        var e = Assert.Throws<BackendStoreException>(() => store.LinkSocial(device.sessionTicket, "fb-token"));
        Assert.Equal(1012, (int)e.Code);
        Assert.Equal(BackendErrorCode.LinkedAccountAlreadyClaimed, e.Code);

        store.LinkSocial(device.sessionTicket, "fb-token-2");
        store.LinkSocial(device.sessionTicket, "fb-token-2"); // linking again to the same account is fine
        Assert.Equal(device.playerId, store.SignIn(LoginKind.SocialToken, "fb-token-2", false, Title).playerId);
        Assert.Equal(social.playerId, store.SignIn(LoginKind.SocialToken, "fb-token", false, Title).playerId);
    }

    [Fact]
    public void Purchases_pay_the_catalog_price_and_a_short_balance_is_refused()
    {
        using var store = Open();
        var t = store.SignIn(LoginKind.AndroidDevice, "a", true, Title).sessionTicket;
        store.AddVirtualCurrency(t, "CA", 600);
        store.PurchaseItem(t, "SKIN_BUS", "CA", 599, "Item Skin");
        Assert.Equal(BackendErrorCode.InsufficientFunds, Refused(() => store.PurchaseItem(t, "SKIN_BUS", "CA", 599, "Item Skin")));
        Assert.Equal(1, store.GetInventory(t).VirtualCurrency["CA"]);
        Assert.Equal(BackendErrorCode.WrongPrice, Refused(() => store.PurchaseItem(t, "SKIN_BARREL", "CA", 1, "Item Skin")));
        Assert.Equal(BackendErrorCode.CatalogItemNotFound, Refused(() => store.PurchaseItem(t, "SKIN_GOLD", "CA", 1, "Item Skin")));
        Assert.Equal(BackendErrorCode.CurrencyNotFound, Refused(() => store.AddVirtualCurrency(t, "XX", 1)));

        var inv = store.GetInventory(t);
        Assert.Equal(("SKIN_BUS", "ITEM_SKIN", "Item Skin"), (inv.Inventory.Single().ItemId, inv.Inventory.Single().ItemClass, inv.Inventory.Single().CatalogVersion));
        Assert.Equal(BackendErrorCode.InsufficientFunds, Refused(() => store.SubtractVirtualCurrency(t, "CA", 2)));
        Assert.Equal(BackendErrorCode.InvalidParams, Refused(() => store.SubtractVirtualCurrency(t, "CA", -5)));
        Assert.Equal(new CurrencyResult("CA", 0, -1), store.SubtractVirtualCurrency(t, "CA", 1));
    }

    [Fact]
    public void Leaderboard_is_highest_first_from_position_zero()
    {
        using var store = Open();
        var tickets = Enumerable.Range(0, 60).Select(i => store.SignIn(LoginKind.AndroidDevice, "p" + i, true, Title).sessionTicket).ToList();
        for (int i = 0; i < tickets.Count; i++)
        {
            store.UpdateDisplayName(tickets[i], "Player " + i);
            store.UpdatePlayerStatistics(tickets[i], new[] { new StatisticUpdate("Rank", i * 10) });
        }
        store.UpdatePlayerStatistics(tickets[0], new[] { new StatisticUpdate("Rank", 10_000), new StatisticUpdate("Stage", 3) });

        var board = store.GetLeaderboard(tickets[5], "Rank", 0, 50);
        Assert.Equal(50, board.Count);
        Assert.Equal(Enumerable.Range(0, 50), board.Select(e => e.Position));
        Assert.Equal(("Player 0", 10_000), (board[0].DisplayName, board[0].StatValue));
        Assert.Equal(("Player 59", 590), (board[1].DisplayName, board[1].StatValue));
        Assert.True(board.Zip(board.Skip(1)).All(p => p.First.StatValue >= p.Second.StatValue));
        Assert.Single(store.GetLeaderboard(tickets[5], "Stage", 0, 50));
        Assert.Equal(BackendErrorCode.InvalidDisplayName, Refused(() => store.UpdateDisplayName(tickets[1], new string('n', 26))));
    }

    [Fact]
    public void Title_data_and_catalog_come_from_settings_with_defaults()
    {
        File.WriteAllText(Path.Combine(_dir, "settings.json"), """
            { "ANDROID_VERSION": "1.4.0", "NEWS_URL": "http://127.0.0.1/n.png",
              "CATALOG": { "Item Skin": [ { "ItemId": "SKIN_BUS", "ItemClass": "ITEM_SKIN", "Prices": { "CA": 10 } } ] } }
            """);
        var settings = BackendSettings.From(SettingsFile.Read(_dir, null));
        Assert.Equal("1.4.0", settings.TitleData["ANDROID_VERSION"]);
        Assert.Equal("1.0.0", settings.TitleData["IOS_VERSION"]);
        Assert.Equal("", settings.TitleData["NEWS_BUTTON_URL"]);
        Assert.Equal(10, settings.Catalogs["Item Skin"].Single().Prices["CA"]);

        var none = BackendSettings.From(SettingsFile.Read(Path.Combine(_dir, "missing"), null));
        Assert.Equal(new[] { 299, 599, 499 }, none.Catalogs["Item Skin"].Select(i => i.Prices["CA"]));
        File.WriteAllText(Path.Combine(_dir, "settings.json"), "{ broken");
        Assert.Equal("1.0.0", BackendSettings.From(SettingsFile.Read(_dir, null)).TitleData["ANDROID_VERSION"]);
    }

    public static TheoryData<string, Action<string>> Damage => new()
    {
        { "not a database", path => File.WriteAllText(path, "shopping list: sacks, rope, bananas") },
        {
            "damaged pages", path =>
            {
                // A real database with enough rows to span many pages, then junk over its middle.
                using (var store = BackendStore.Open(path, new BackendStoreOptions { Journal = JournalMode.Rollback }))
                {
                    var t = store.SignIn(LoginKind.AndroidDevice, "d", true, Title).sessionTicket;
                    for (int i = 0; i < 200; i++)
                        store.UpdateUserData(t, new Dictionary<string, string> { ["key" + i] = new string('v', 500) });
                }
                using var fs = new FileStream(path, FileMode.Open, FileAccess.Write);
                fs.Position = fs.Length / 2;
                fs.Write(Enumerable.Range(0, 8192).Select(i => (byte)(i * 37)).ToArray());
            }
        },
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public void A_damaged_file_is_kept_aside_and_the_failure_says_where(string kind, Action<string> damage)
    {
        damage(DbPath);
        var before = File.ReadAllBytes(DbPath);
        var e = Assert.Throws<BackendStoreDamagedException>(Open);
        Assert.True(File.Exists(e.KeptAt), kind);
        Assert.Contains(e.KeptAt, e.Message);
        Assert.Equal(before, File.ReadAllBytes(e.KeptAt));
        Assert.False(File.Exists(DbPath));

        // The next open starts a fresh store beside the kept copy.
        using var fresh = Open();
        Assert.True(fresh.SignIn(LoginKind.AndroidDevice, "d", true, Title).newlyCreated);
    }

    [Fact]
    public void The_file_uses_the_write_ahead_log()
    {
        using (var store = Open()) store.SignIn(LoginKind.AndroidDevice, "d", true, Title);
        using var db = SqliteDb.Open(DbPath);
        Assert.Equal("wal", db.Sql("PRAGMA journal_mode;").ScalarText());
    }

    [Fact]
    public void Closing_the_store_really_closes_the_file()
    {
        var store = Open();
        var t = store.SignIn(LoginKind.AndroidDevice, "d", true, Title).sessionTicket;
        store.GetUserData(t);
        store.GetInventory(t);
        Assert.True(File.Exists(DbPath + "-wal"));
        store.Dispose();
        // The last connection to close folds the log back and removes it; a statement left unfinalised keeps it open.
        Assert.False(File.Exists(DbPath + "-wal"));
    }
}
