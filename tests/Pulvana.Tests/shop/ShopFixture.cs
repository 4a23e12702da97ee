using Pulvana.Content.Shop;
using Pulvana.Platform;
using Pulvana.Platform.Backend;
using Pulvana.Platform.Host;
using Pulvana.Platform.SavedGames;
using Pulvana.Platform.Ui;
using Pulvana.Profile;
using Pulvana.Shop;

namespace Pulvana.Tests.Shop;

/// <summary>
/// The "Shop" scene on the headless host over a data folder in a temporary directory, with the real embedded
/// backend on its SQLite file. The account can be seeded before the scene signs in; the panels are driven by
/// taps on the screen through the UI system, as a player would.
/// </summary>
public sealed class ShopFixture : IDisposable
{
    public const string Title = "PULVANA";

    /// <param name="dir">An existing data folder to share (a second game on the same folder); null makes a new one.</param>
    /// <param name="settingsJson">settings.json to write first; null leaves a fresh folder (the game writes its defaults).</param>
    public ShopFixture(string? dir = null, string? settingsJson = null, string user = "tester",
        Action<Dictionary<string, string>>? seed = null, int koin = 0, int cash = 0, string[]? skins = null, bool boot = true)
    {
        OwnsDir = dir == null;
        Dir = dir ?? Path.Combine(Path.GetTempPath(), "pulvana-shop-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Dir);
        if (settingsJson != null) File.WriteAllText(Path.Combine(Dir, "settings.json"), settingsJson);
        Host = new HeadlessHost(new GameOptions { DataDir = Dir, Seed = 3, Prefs = new[] { new KeyValuePair<string, string>("Accept PP", "1") } }, g =>
        {
            ShopScene.Register(g);
            g.Services.Set<ISavedGames>(new LocalSavedGames(g, () => User));
        });
        User = user;
        if (seed != null || koin > 0 || cash > 0 || skins != null) Seed(seed, koin, cash, skins);
        if (boot) Boot();
    }

    public string Dir { get; }
    private bool OwnsDir { get; }
    public string User { get; set; }
    public HeadlessHost Host { get; }
    public Game Game => Host.Game;
    public SingleController Profile => SingleController.Find(Game)!;
    public ShopController Shop => Game.Find("Menu Controller")!.GetComponent<ShopController>()!;
    public SkinController Skins => Game.Find("Menu Controller")!.GetComponent<SkinController>()!;
    public CashController Cash => Game.Find("Menu Controller")!.GetComponent<CashController>()!;
    public EmbeddedBackend Backend => (EmbeddedBackend)GameBackend.Of(Game);
    public string DbPath => Path.Combine(Dir, BackendStore.DefaultFileName);
    public string DeviceId => DeviceIdentity.Get(Game);

    public void Boot()
    {
        Host.Boot(ShopScene.Name);
        Assert.True(Until(() => Profile.userDataLoaded && Idle && !Profile.LoadingScreen!.activeSelf, 400), "sign-in did not finish");
    }

    public BackendStore OpenStore() => BackendStore.Open(DbPath, new BackendStoreOptions { Settings = GameBackend.Settings(Game) });

    public void Seed(Action<Dictionary<string, string>>? change, int koin, int cash, string[]? skins)
    {
        var data = Tests.Profile.ProfileFixture.Defaults();
        change?.Invoke(data);
        using var store = OpenStore();
        var ticket = store.SignIn(LoginKind.AndroidDevice, DeviceId, true, Title).sessionTicket;
        store.UpdateUserData(ticket, data);
        if (koin > 0) store.AddVirtualCurrency(ticket, "KO", koin);
        if (skins != null)
        {
            int prices = skins.Sum(id => SkinTable.Items.First(i => i.itemId == id).price);
            store.AddVirtualCurrency(ticket, "CA", prices);
            foreach (var id in skins) store.PurchaseItem(ticket, id, "CA", SkinTable.Items.First(i => i.itemId == id).price, SkinTable.Catalog);
        }
        if (cash > 0) store.AddVirtualCurrency(ticket, "CA", cash);
    }

    /// <summary>What the backend holds for this folder's account, read over a second connection.</summary>
    public (Dictionary<string, string> data, int koin, int cash, string[] items) Stored()
    {
        using var store = OpenStore();
        var ticket = store.SignIn(LoginKind.AndroidDevice, DeviceId, false, Title).sessionTicket;
        var data = store.GetUserData(ticket).ToDictionary(kv => kv.Key, kv => kv.Value.Value);
        var inv = store.GetInventory(ticket);
        return (data, inv.VirtualCurrency["KO"], inv.VirtualCurrency["CA"], inv.Inventory.Select(i => i.ItemId).ToArray());
    }

    /// <summary>Runs raw SQL on the backend's file (to make it fail on purpose).</summary>
    public void Sql(string sql)
    {
        using var db = SqliteDb.Open(DbPath);
        db.Exec("PRAGMA busy_timeout = 5000;");
        db.Exec(sql);
    }

    public bool Idle => Backend.inFlight == 0 && !Profile.profileWritesPending && !Shop.purchasing && !Skins.purchasing && !Cash.purchasing;

    public bool Until(Func<bool> condition, int maxFrames = 600)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Host.RunFrame();
        }
        return condition();
    }

    public void Settle() => Assert.True(Until(() => Idle), "purchases did not finish");

    public GameObject Object(string name) => Game.Find(name) ?? throw new Xunit.Sdk.XunitException($"no object \"{name}\"");

    /// <summary>Taps the centre of a named control, as a finger would: whatever is on top there takes the tap.</summary>
    public void Tap(string name)
    {
        var o = Object(name);
        Assert.True(o.activeInHierarchy, $"\"{name}\" is not shown");
        Host.Tap(o.GetComponent<RectTransform>()!.ScreenRect().center);
    }

    public string Text(string name) => Object(name).GetComponent<Text>()!.text;

    /// <summary>The text of a panel's child, e.g. the "price" of "Product Life".</summary>
    public string ChildText(string panel, string child) => Object(panel).transform.Find(child)!.gameObject.GetComponent<Text>()!.text;

    public bool Reacts(string panel) => Object(panel).GetComponent<Button>()!.interactable;

    /// <summary>The message box's text when it is shown, else null; closes it.</summary>
    public string? TakeMessage()
    {
        if (!Profile.ErrorMessage!.activeSelf) return null;
        var text = Profile.ErrorText!.text;
        Profile.closeErrorMessage();
        return text;
    }

    public string[] Ledger() => File.Exists(Path.Combine(Dir, PurchaseLedger.FileName)) ? File.ReadAllLines(Path.Combine(Dir, PurchaseLedger.FileName)) : Array.Empty<string>();

    public void Dispose()
    {
        Host.Dispose();
        if (!OwnsDir) return;
        try { Directory.Delete(Dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
