using Pulvana.Platform.Audio;
using Pulvana.Platform.Input;
using Pulvana.Platform.Physics;
using Pulvana.Platform.Ui;

namespace Pulvana.Platform;

/// <summary>Start-up choices for one game instance.</summary>
public sealed record GameOptions
{
    public int Seed { get; init; } = 1;
    /// <summary>Persistent data folder; null keeps everything in memory (tests).</summary>
    public string? DataDir { get; init; }
    public bool Autoplay { get; init; }
    public bool Headless { get; init; }
    /// <summary>Preferences set before the first scene.</summary>
    public IReadOnlyList<KeyValuePair<string, string>> Prefs { get; init; } = Array.Empty<KeyValuePair<string, string>>();
    /// <summary>Room server address ("host:port"); null for the in-process server.</summary>
    public string? RoomServer { get; init; }
    /// <summary>Backend address; null for the embedded backend.</summary>
    public string? BackendUrl { get; init; }
}

/// <summary>
/// One running game: its world, clocks, chance, physics, UI, audio, preferences and services.
/// Hosts call <see cref="Step"/> once per frame. Several games may live in one process (multi-peer tests).
/// </summary>
public sealed class Game
{
    private readonly List<Action> _frameHooks = new();

    public Game(GameOptions options)
    {
        Options = options;
        Log = new Log();
        Time = new GameTime();
        Random = new GameRandom(options.Seed);
        World = new World(this);
        Routines = new RoutineScheduler(this);
        Scenes = new SceneManager(this);
        Templates = new TemplateRegistry(this);
        Physics = new PhysicsWorld(this);
        Input = new InputState();
        Ui = new UiSystem(this);
        Audio = new AudioSettings();
        Screen = new ScreenInfo();
        Platform = new PlatformServices(this);
        MainThread = new MainThreadQueue();
        Services = new ServiceRegistry();
        if (options.DataDir != null)
        {
            Data = new DataFolder(options.DataDir);
            Prefs = new PreferenceStore(Data.File("prefs.json"), Log);
        }
        else Prefs = new PreferenceStore(Log);
        foreach (var (k, v) in options.Prefs)
            if (Prefs.SetFromText(k, v) is { } refused) Log.Info("preference not set: " + refused);
    }

    public GameOptions Options { get; }
    public Log Log { get; }
    public GameTime Time { get; }
    public GameRandom Random { get; }
    public World World { get; }
    public RoutineScheduler Routines { get; }
    public SceneManager Scenes { get; }
    public TemplateRegistry Templates { get; }
    public PhysicsWorld Physics { get; }
    public InputState Input { get; }
    public UiSystem Ui { get; }
    public AudioSettings Audio { get; }
    public ScreenInfo Screen { get; }
    public PlatformServices Platform { get; }
    public MainThreadQueue MainThread { get; }
    public ServiceRegistry Services { get; }
    public PreferenceStore Prefs { get; }
    /// <summary>The persistent data folder, or null when the game keeps nothing on disk.</summary>
    public DataFolder? Data { get; }

    /// <summary>Work to run at the start of every frame, before callbacks (room services pump here).</summary>
    public void AddFrameHook(Action hook) { _frameHooks.Add(hook); _hookSnapshot = null; }
    public void RemoveFrameHook(Action hook) { if (_frameHooks.Remove(hook)) _hookSnapshot = null; }

    // The hooks as they stood when the frame began (a hook may add or remove hooks), copied only after a change.
    private Action[]? _hookSnapshot;

    // Shorthands the components read like the engine they were written against.
    public GameObject? Find(string name) => World.Find(name);
    public void Destroy(GameObject? o, float delay = 0) => World.Destroy(o, delay);
    public GameObject? Instantiate(string template, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation) =>
        Templates.Instantiate(template, position, rotation);

    /// <summary>Loads the first scene at once (before the first frame).</summary>
    public void Boot(string scene)
    {
        Scenes.LoadScene(scene);
        Scenes.ApplyRequest();
    }

    /// <summary>
    /// One frame: hooks and callbacks, physics and trigger reports, UI events, first-frame starts, frame steps,
    /// routines, after-movement steps. Drawing happens between this and <see cref="EndFrame"/>.
    /// </summary>
    public void Step(float realDelta)
    {
        long t = Host.StepProfile.Begin();
        World.AdmitPending();
        Time.Advance(realDelta);
        foreach (var hook in _hookSnapshot ??= _frameHooks.ToArray())
        {
            try { hook(); }
            catch (Exception e) { Log.Info("frame hook failed: " + e.Message); }
        }
        MainThread.Drain(Log);
        Host.StepProfile.Add("admit, hooks, callbacks", t);
        t = Host.StepProfile.Begin();
        Physics.Step(Time.deltaTime);
        Host.StepProfile.Add("physics step", t);
        t = Host.StepProfile.Begin();
        Ui.Process(Input);
        World.StartNew();
        Host.StepProfile.Add("ui, starts", t);
        World.UpdatePass();
        t = Host.StepProfile.Begin();
        Routines.Tick();
        Host.StepProfile.Add("routines", t);
        World.LateUpdatePass();
    }

    /// <summary>After drawing: end-of-frame routines, removals, a requested scene load, input edges.</summary>
    public void EndFrame()
    {
        long t = Host.StepProfile.Begin();
        Routines.TickEndOfFrame();
        World.FlushDestroys();
        // A change is on disk by the end of the frame that made it: a crash or a kill loses no setting, and a race
        // left by killing the game still carries its "Last Room" to the next start.
        Prefs.Save();
        Input.EndFrame();
        if (Scenes.HasRequest) Scenes.ApplyRequest();
        Audio.DropEventsIfHeadless(Options.Headless);
        Host.StepProfile.Add("end of frame", t);
    }

    /// <summary>Saves what must survive the process (preferences); safe to call more than once.</summary>
    public void Shutdown()
    {
        foreach (var s in Services.All.OfType<IDisposable>()) { try { s.Dispose(); } catch (Exception e) { Log.Info("service shutdown failed: " + e.Message); } }
        Prefs.Save();
    }
}

/// <summary>Services the game found or made at start-up (room service, backend, ads ...), by type.</summary>
public sealed class ServiceRegistry
{
    private readonly Dictionary<Type, object> _services = new();

    public void Set<T>(T service) where T : class => _services[typeof(T)] = service;
    public T? Get<T>() where T : class => _services.TryGetValue(typeof(T), out var s) ? (T)s : null;
    public T GetOrAdd<T>(Func<T> make) where T : class
    {
        if (_services.TryGetValue(typeof(T), out var s)) return (T)s;
        var made = make();
        _services[typeof(T)] = made;
        return made;
    }
    public IEnumerable<object> All => _services.Values;
}
