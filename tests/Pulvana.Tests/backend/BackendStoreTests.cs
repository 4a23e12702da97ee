/*
 * Checks the backend store through real database files: what reaches the disk, how damage is
 * handled, and whether closing lets go of the file. A fresh random directory is made for a test
 * before it runs and deleted afterwards, so stores and settings files never meet between tests.
 * Tests open a store at one fixed path in that directory, and several close it and open the path
 * again, because the state on disk is what they judge. One test reads no database at all and
 * covers how settings fall back to defaults.
 */
using Pulvana.Platform.Backend;

namespace Pulvana.Tests.Backend;

public sealed class BackendStoreTests : IDisposable
{
    private const string Title = "PULVANA";
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "pulvana-store-" + Guid.NewGuid().ToString("N"));

    public BackendStoreTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        // An I/O failure while deleting is swallowed, so a leftover directory cannot turn a passed
        // test into a failed one.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private string DbPath => Path.Combine(_dir, "backend.db");

    private BackendStore Open() => BackendStore.Open(DbPath);

    private static BackendErrorCode Refused(Action call) => Assert.Throws<BackendStoreException>(call).Code;

    [Fact]
    public void Sign_in_keys_and_tickets_are_not_stored_in_clear()
    {
        string ticket;
        // The using statement closes the store before the bytes are read, so the check sees what a
        // finished session leaves behind.
        using (var store = Open()) ticket = store.SignIn(LoginKind.SocialToken, "secret-token-xyz", true, Title).sessionTicket;
        // Committed rows can still sit in the write-ahead log, so its bytes are searched too when
        // that file exists.
        var bytes = File.ReadAllBytes(DbPath).Concat(File.Exists(DbPath + "-wal") ? File.ReadAllBytes(DbPath + "-wal") : Array.Empty<byte>()).ToArray();
        // Latin-1 turns one byte into one character and rejects none, so plain ASCII text inside
        // binary pages can still be found.
        var text = System.Text.Encoding.Latin1.GetString(bytes);
        Assert.DoesNotContain("secret-token-xyz", text);
        Assert.DoesNotContain(ticket, text);
        // The ticket still works after a reopen: sessions are kept as hashes.
        using var reopened = Open();
        Assert.True(reopened.IsValidSession(ticket));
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
        // The settings file gives no IOS_VERSION, so this value comes from the defaults, merged
        // key by key with what was read.
        Assert.Equal("1.0.0", settings.TitleData["IOS_VERSION"]);
        Assert.Equal("", settings.TitleData["NEWS_BUTTON_URL"]);
        Assert.Equal(10, settings.Catalogs["Item Skin"].Single().Prices["CA"]);

        // A missing directory is no error: it yields the full defaults, with three priced items.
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
                // The 200 values of 500 characters make the file far longer than the junk, so
                // writing from the middle leaves the header intact and the file still looks like a
                // database. The byte cast wraps: i = 7 gives 259, stored as 3.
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
        // Taken before the open, so the later comparison proves the kept copy is byte for byte the
        // damaged file.
        var before = File.ReadAllBytes(DbPath);
        var e = Assert.Throws<BackendStoreDamagedException>(Open);
        Assert.True(File.Exists(e.KeptAt), kind);
        Assert.Contains(e.KeptAt, e.Message);
        Assert.Equal(before, File.ReadAllBytes(e.KeptAt));
        Assert.False(File.Exists(DbPath));

        // The next open starts a fresh store beside the kept copy.
        using var fresh = Open();
        // The "damaged pages" case had already signed in device "d", so newlyCreated also shows
        // that no old account was carried over.
        Assert.True(fresh.SignIn(LoginKind.AndroidDevice, "d", true, Title).newlyCreated);
    }

    [Fact]
    public void The_file_uses_the_write_ahead_log()
    {
        using (var store = Open()) store.SignIn(LoginKind.AndroidDevice, "d", true, Title);
        // WAL mode is recorded in the database file itself, so a second, plain connection can read
        // it back after the store has closed.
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
        // The log must exist while the store is open, or its absence after Dispose would prove
        // nothing.
        Assert.True(File.Exists(DbPath + "-wal"));
        store.Dispose();
        // The last connection to close folds the log back and removes it; a statement left unfinalised keeps it open.
        Assert.False(File.Exists(DbPath + "-wal"));
    }
}
