/*
 * Wraps a headless game so that a benchmark can seed an account, boot the shop scene, tap objects
 * by name and wait for purchases to end. Seed and Stored go around the scene and open the
 * backend's database file themselves, which lets a caller compare what the player sees with what
 * was stored. Seed belongs before Boot, and Stored needs a folder that already has an account.
 */
using Pulvana.Content.Shop;
using Pulvana.Platform;
using Pulvana.Platform.Backend;
using Pulvana.Platform.Host;
using Pulvana.Platform.SavedGames;
using Pulvana.Platform.Ui;
using Pulvana.Profile;
using Pulvana.Shop;

namespace Pulvana.Bench;

/// <summary>The "Shop" scene on the headless host over a data folder, driven by taps as a player would.</summary>
internal sealed class ShopGame : IDisposable
{
    /// <summary>
    /// Only builds the host; no scene runs until Boot, which leaves room for Seed.
    /// </summary>
    public ShopGame(string dir, string user = "player")
    {
        Dir = dir;
        Host = new HeadlessHost(new GameOptions { DataDir = dir, Prefs = new[] { new KeyValuePair<string, string>("Accept PP", "1") } }, g =>
        {
            ShopScene.Register(g);
            g.Services.Set<ISavedGames>(new LocalSavedGames(g, () => user));
        });
    }

    public string Dir { get; }
    public HeadlessHost Host { get; }
    public Game Game => Host.Game;
    /// <summary>
    /// Looked up on each use and null until the scene has created the controller, so it can't be
    /// used before Boot.
    /// </summary>
    public SingleController Profile => SingleController.Find(Game)!;
    private GameObject Menu => Game.Find("Menu Controller")!;
    private EmbeddedBackend Backend => (EmbeddedBackend)GameBackend.Of(Game);
    public string DeviceId => DeviceIdentity.Get(Game);

    /// <summary>
    /// All of these must be quiet in the same frame: backend calls, pending profile writes and the
    /// purchases of the three controllers.
    /// </summary>
    public bool Idle => Backend.inFlight == 0 && !Profile.profileWritesPending && !Menu.GetComponent<ShopController>()!.purchasing
        && !Menu.GetComponent<SkinController>()!.purchasing && !Menu.GetComponent<CashController>()!.purchasing;

    public void Boot()
    {
        Host.Boot(ShopScene.Name);
        Until(() => Profile.userDataLoaded && Idle && !Profile.LoadingScreen!.activeSelf, 600);
    }

    /// <summary>
    /// The condition is tested before each frame, so one that already holds costs no frame, and
    /// once more after the last. A limit of 600 means up to 600 frames and 601 tests.
    /// </summary>
    public bool Until(Func<bool> condition, int maxFrames = 3000)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Host.RunFrame();
        }
        return condition();
    }

    public void Settle() { if (!Until(() => Idle)) throw new TimeoutException("purchase did not finish"); }

    public void Tap(string name)
    {
        var o = Game.Find(name) ?? throw new InvalidOperationException("no " + name);
        Host.Tap(o.GetComponent<RectTransform>()!.ScreenRect().center);
    }

    /// <summary>What the message box says, if shown (then closed).</summary>
    public string Message()
    {
        // Closing the box keeps one refusal from being read again after the next purchase;
        // ShopBuyMode counts every shown message as a refusal.
        if (!Profile.ErrorMessage!.activeSelf) return "(no message)";
        var t = Profile.ErrorText!.text.Replace("\n", " / ");
        Profile.closeErrorMessage();
        return "\"" + t + "\"";
    }

    /// <summary>Creates the account and gives it balances and stored values before the scene signs in.</summary>
    public void Seed(int koin, int cash, Dictionary<string, string>? data = null)
    {
        using var store = BackendStore.Open(Path.Combine(Dir, BackendStore.DefaultFileName), new BackendStoreOptions { Settings = GameBackend.Settings(Game) });
        // The true lets the sign-in create the account, where Stored passes false. Amounts of zero
        // are skipped below, which leaves the new account's own balance as it is.
        var t = store.SignIn(LoginKind.AndroidDevice, DeviceId, true, GameBackend.TitleId(Game)).sessionTicket;
        if (data != null) store.UpdateUserData(t, data);
        if (koin > 0) store.AddVirtualCurrency(t, "KO", koin);
        if (cash > 0) store.AddVirtualCurrency(t, "CA", cash);
    }

    /// <summary>
    /// Signs in as the device recorded in the folder, so the identity must already exist there. The
    /// title written here has to match the one Seed takes from the game.
    /// </summary>
    public static (int koin, int cash, Dictionary<string, string> data, string[] items) Stored(string dir)
    {
        using var store = BackendStore.Open(Path.Combine(dir, BackendStore.DefaultFileName));
        var t = store.SignIn(LoginKind.AndroidDevice, DeviceIdentity.Read(dir)!, false, "PULVANA").sessionTicket;
        var inv = store.GetInventory(t);
        return (inv.VirtualCurrency["KO"], inv.VirtualCurrency["CA"], store.GetUserData(t).ToDictionary(k => k.Key, k => k.Value.Value),
            inv.Inventory.Select(i => i.ItemId).ToArray());
    }

    public void Dispose() => Host.Dispose();
}
