using System.Numerics;
using Pulvana.Content;
using Pulvana.Content.Trial;
using Pulvana.Platform;
using Pulvana.Platform.Backend;
using Pulvana.Platform.Host;
using Pulvana.Profile;
using Pulvana.Trial;
using Pulvana.Tests.Profile;

namespace Pulvana.Tests.Trial;

/// <summary>
/// A trial scene in a headless game with a data folder in a temporary directory and the real embedded backend on
/// its own SQLite file (with a clock the test sets). The account may be seeded before the scene loads.
/// </summary>
public sealed class TrialFixture : IDisposable
{
    public const string Title = "PULVANA";
    /// <summary>A scene built like the trials but named neither "Trial" nor "Trial Reverse".</summary>
    public const string OtherScene = "Practice Trial";

    /// <param name="bombs">Whether the scene's bomb launcher runs; off, nothing but the test ends a run.</param>
    public TrialFixture(string scene = "Trial", Action<Dictionary<string, string>>? seed = null, int koin = 0, bool autoplay = false, int seedValue = 3,
        bool bombs = false, bool waitForSignIn = true)
    {
        Dir = Path.Combine(Path.GetTempPath(), "pulvana-trial-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Dir);
        Clock = new SetClock(ProfileFixture.Start);
        Host = new HeadlessHost(new GameOptions { DataDir = Dir, Seed = seedValue, Autoplay = autoplay }, g =>
        {
            GameContent.Register(g);
            g.Scenes.Register(OtherScene, TrialScene.Build);
            var settings = GameBackend.Settings(g);
            g.Services.Set<IGameBackend>(new EmbeddedBackend(g,
                () => BackendStore.Open(DbPath, new BackendStoreOptions { Clock = Clock, Settings = settings }), settings.TitleId));
        });
        if (seed != null || koin > 0) Seed(seed, koin);
        Host.Boot(scene);
        if (!bombs) Game.World.Find("Bomb Spawner")?.SetActive(false);
        if (waitForSignIn) SignedIn();
    }

    public void SignedIn() => Assert.True(Until(() => Profile.userDataLoaded && Idle), "sign-in did not finish");

    public string Dir { get; }
    public string DbPath => Path.Combine(Dir, "backend.db");
    public SetClock Clock { get; }
    public HeadlessHost Host { get; }
    public Game Game => Host.Game;
    public SingleController Profile => SingleController.Find(Game)!;
    public EmbeddedBackend Backend => (EmbeddedBackend)GameBackend.Of(Game);
    public GametrialController Controller => Game.World.Find(GametrialController.ObjectName)!.GetComponent<GametrialController>()!;
    public CapsuletrialController Racer => Controller.player!.GetComponent<CapsuletrialController>()!;
    public CubespawnerController Spawner => Game.World.FindObjectOfType<CubespawnerController>()!;
    public bool Idle => Backend.inFlight == 0 && !Profile.profileWritesPending;

    private BackendStore OpenStore() => BackendStore.Open(DbPath, new BackendStoreOptions { Clock = Clock });

    private void Seed(Action<Dictionary<string, string>>? change, int koin)
    {
        var data = ProfileFixture.Defaults();
        change?.Invoke(data);
        using var store = OpenStore();
        var ticket = store.SignIn(LoginKind.AndroidDevice, DeviceIdentity.Get(Game), true, Title).sessionTicket;
        store.UpdateUserData(ticket, data);
        if (koin > 0) store.AddVirtualCurrency(ticket, "KO", koin);
    }

    /// <summary>What the backend holds: user data records, koin, and the two trial statistics.</summary>
    public (Dictionary<string, UserDataRecord> data, int koin, int? trial, int? reverse) Stored()
    {
        using var store = OpenStore();
        var ticket = store.SignIn(LoginKind.AndroidDevice, DeviceIdentity.Get(Game), false, Title).sessionTicket;
        var data = store.GetUserData(ticket).ToDictionary(kv => kv.Key, kv => kv.Value);
        var me = store.GetPlayerProfile(ticket).PlayerId;
        int? Stat(string name) => store.GetLeaderboard(ticket, name, 0, 100).FirstOrDefault(e => e.PlayerId == me)?.StatValue;
        return (data, store.GetInventory(ticket).VirtualCurrency.GetValueOrDefault("KO"), Stat("Trial"), Stat("Reverse Trial"));
    }

    public bool Until(Func<bool> condition, int maxFrames = 900)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Host.RunFrame();
        }
        return condition();
    }

    public void Settle() => Assert.True(Until(() => Idle), "backend calls did not finish");

    /// <summary>Runs until the racer may move (the 3.5 s start is over).</summary>
    public void UntilRunning() => Assert.True(Until(() => Controller.player?.GetComponent<CapsuletrialController>() is { gameRun: true }), "the run did not start");

    /// <summary>Holds the stick at (x, forward) from now on, as a thumb would.</summary>
    public void Stick(float x, float forward) =>
        Game.World.Find("Background Joystick")!.GetComponent<Pulvana.Controls.JoystickController>()!.inputVector = new Vector3(x, 0, forward);

    /// <summary>Ends the run with a bomb hit with the racer at depth <paramref name="z"/>, then lets the backend answer.</summary>
    public void LoseAt(float z)
    {
        var r = Racer;
        r.transform.position = new Vector3(r.transform.position.X, r.transform.position.Y, z);
        r.hitByRocket();
        Settle();
    }

    public void Dispose()
    {
        Host.Dispose();
        try { Directory.Delete(Dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
