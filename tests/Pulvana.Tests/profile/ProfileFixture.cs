using Pulvana.Platform;
using Pulvana.Platform.Backend;
using Pulvana.Platform.Host;
using Pulvana.Platform.Ui;
using Pulvana.Profile;

namespace Pulvana.Tests.Profile;

/// <summary>A clock the test sets; the backend's server time reads it.</summary>
public sealed class SetClock : TimeProvider
{
    private long _ticks;
    public SetClock(DateTimeOffset now) { Now = now; }
    public DateTimeOffset Now
    {
        get => new(Interlocked.Read(ref _ticks), TimeSpan.Zero);
        set => Interlocked.Exchange(ref _ticks, value.UtcTicks);
    }
    public override DateTimeOffset GetUtcNow() => Now;
}

/// <summary>Stands where the menu's components will be and counts what the profile asks of them.</summary>
public sealed class MenuProbe : Component, IMainMenuView, IItemShopView, ISkinInventoryView
{
    public GameObject? profileButton { get; private set; }
    public int membershipRefreshes, inventoryRedraws, shopRefreshes;
    public (float time, int life, int shield) shopHoldings;

    protected internal override void Awake()
    {
        profileButton = new GameObject(game, "Profile Button", transform);
        new GameObject(game, "Profile Button Text", profileButton.transform).AddComponent<Text>();
    }

    public string profileLabel => profileButton!.GetComponentInChildren<Text>()!.text;
    public void refreshMembership() => membershipRefreshes++;
    public void initiateProduct(float time, int life, int shield) { shopHoldings = (time, life, shield); shopRefreshes++; }
    public void setInventory() => inventoryRedraws++;
}

public sealed class NavProbe : Component, IMenuNavigation
{
    public int nameShown, newsShown, cashShopShown;
    public void showName() => nameShown++;
    public void showNews() => newsShown++;
    public void showCashShop() => cashShopShown++;
}

/// <summary>
/// A game with a data folder in a temporary directory, the real embedded backend on its own SQLite file, a "Menu"
/// scene with the profile and the two menu objects, and a clock for the server time.
/// </summary>
public sealed class ProfileFixture : IDisposable
{
    public const string Title = "PULVANA";
    public static readonly DateTimeOffset Start = new(2024, 1, 31, 10, 0, 0, TimeSpan.Zero);

    public ProfileFixture(string? settingsJson = null, bool corruptDatabase = false)
    {
        Dir = Path.Combine(Path.GetTempPath(), "pulvana-profile-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Dir);
        if (settingsJson != null) File.WriteAllText(Path.Combine(Dir, "settings.json"), settingsJson);
        if (corruptDatabase) File.WriteAllText(DbPath, "this is not a database, it is a shopping list");
        Clock = new SetClock(Start);
        Host = new HeadlessHost(new GameOptions { DataDir = Dir, Seed = 5 }, g =>
        {
            g.Scenes.Register("Menu", game =>
            {
                SingleController.Ensure(game);
                Menu = new GameObject(game, "Menu Controller").AddComponent<MenuProbe>();
                Nav = new GameObject(game, "Level Controller").AddComponent<NavProbe>();
            });
            var settings = GameBackend.Settings(g);
            g.Services.Set<IGameBackend>(new EmbeddedBackend(g,
                () => BackendStore.Open(DbPath, new BackendStoreOptions { Clock = Clock, Settings = settings }), settings.TitleId));
        });
        Host.Boot("Menu");
        Profile = SingleController.Find(Game)!;
    }

    public string Dir { get; }
    public string DbPath => Path.Combine(Dir, "backend.db");
    public SetClock Clock { get; }
    public HeadlessHost Host { get; }
    public Game Game => Host.Game;
    public SingleController Profile { get; }
    public MenuProbe Menu { get; private set; } = null!;
    public NavProbe Nav { get; private set; } = null!;
    public EmbeddedBackend Backend => (EmbeddedBackend)GameBackend.Of(Game);
    public string DeviceId => DeviceIdentity.Get(Game);

    /// <summary>Every key of a signed-in profile with its code default.</summary>
    public static Dictionary<string, string> Defaults() => new()
    {
        ["userTime"] = "0", ["userLife"] = "0", ["userStage"] = "1", ["userLastStage"] = "1", ["userShield"] = "0",
        ["userNormalTrialScore"] = "0", ["userReverseTrialScore"] = "0", ["userExp"] = "0",
        ["userCharString"] = SingleController.DefaultCharString, ["isDeveloper"] = "0",
        ["isMember"] = "0", ["memberExpire"] = "2001-01-01 00:00:00",
        ["bombSkin"] = "Bomb Photon", ["tornadoSkin"] = "Tornado", ["rocketSkin"] = "Rocket", ["poisonSkin"] = "Poison Reverse",
        ["freezeSkin"] = "Freeze", ["shieldSkin"] = "Force Shield", ["oilSkin"] = "Oil Panel", ["turboSkin"] = "Turbo",
    };

    public BackendStore OpenStore() => BackendStore.Open(DbPath, new BackendStoreOptions { Clock = Clock });

    /// <summary>Stores this machine's account before the game signs in: full defaults changed by <paramref name="change"/>.</summary>
    public void Seed(Action<Dictionary<string, string>>? change = null, int cash = 0, int koin = 0)
    {
        var data = Defaults();
        change?.Invoke(data);
        using var store = OpenStore();
        var ticket = store.SignIn(LoginKind.AndroidDevice, DeviceId, true, Title).sessionTicket;
        store.UpdateUserData(ticket, data);
        if (cash > 0) store.AddVirtualCurrency(ticket, "CA", cash);
        if (koin > 0) store.AddVirtualCurrency(ticket, "KO", koin);
    }

    /// <summary>What the backend holds for this machine's account, read over a second connection.</summary>
    public (Dictionary<string, string> data, InventoryResult inventory, Func<string, int?> statistic) Stored()
    {
        using var store = OpenStore();
        var ticket = store.SignIn(LoginKind.AndroidDevice, DeviceId, false, Title).sessionTicket;
        var data = store.GetUserData(ticket).ToDictionary(kv => kv.Key, kv => kv.Value.Value);
        var me = store.GetPlayerProfile(ticket).PlayerId;
        var stats = new Dictionary<string, int>();
        foreach (var name in new[] { "Rank", "Stage", "Trial", "Reverse Trial" })
        {
            var row = store.GetLeaderboard(ticket, name, 0, 100).FirstOrDefault(e => e.PlayerId == me);
            if (row != null) stats[name] = row.StatValue;
        }
        return (data, store.GetInventory(ticket), n => stats.TryGetValue(n, out var v) ? v : null);
    }

    public bool Idle => Backend.inFlight == 0 && !Profile.profileWritesPending;

    /// <summary>
    /// Runs frames until the condition holds, letting the backend's worker finish its queued calls before each
    /// frame, so the frames needed do not depend on the machine's speed.
    /// </summary>
    public bool Until(Func<bool> condition, int maxFrames = 600)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition() || Game.Platform.quitRequested) break;
            Backend.WaitForWorker(TimeSpan.FromSeconds(10));
            Host.RunFrame();
        }
        return condition();
    }

    /// <summary>For work outside the backend (downloads): frames until the condition holds, within a wall-clock bound.</summary>
    public bool UntilWithin(Func<bool> condition, double seconds)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (!condition() && DateTime.UtcNow < deadline)
        {
            Host.RunFrame();
            Thread.Sleep(1);
        }
        return condition();
    }

    /// <summary>Runs frames until every backend call made so far has been answered.</summary>
    public void Settle() => Assert.True(Until(() => Idle), "backend calls did not finish");

    public void SignIn()
    {
        ProfileBoot.SignInAtStart(Game);
        Assert.True(Until(() => Profile.userDataLoaded && Idle), "sign-in data load did not finish");
    }

    public int LogCount(string line) => Game.Log.Recent.Count(l => l == line);

    public void Dispose()
    {
        Host.Dispose();
        try { Directory.Delete(Dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
