namespace Pulvana.Platform;

/// <summary>Scenes by name, built by registered builders; a load happens between frames.</summary>
public sealed class SceneManager
{
    private readonly Game _game;
    private readonly Dictionary<string, Action<Game>> _builders = new(StringComparer.Ordinal);
    private string? _requested;

    internal SceneManager(Game game) { _game = game; }

    /// <summary>Name of the scene now loaded ("" before the first load).</summary>
    public string activeScene { get; private set; } = "";

    /// <summary>Counts loads, so a component can tell whether its scene is still the one it was built in.</summary>
    public int loadCount { get; private set; }

    public event Action<string>? SceneLoaded;

    public void Register(string name, Action<Game> builder) => _builders[name] = builder;

    public bool Has(string name) => _builders.ContainsKey(name);

    /// <summary>Forgets a scene (a test game built without one of the game's scenes).</summary>
    public void Unregister(string name) => _builders.Remove(name);

    public IEnumerable<string> Names => _builders.Keys;

    /// <summary>Asks for a scene; it replaces the current one after this frame. An unknown name is logged and ignored.</summary>
    public void LoadScene(string name)
    {
        if (!_builders.ContainsKey(name)) { _game.Log.Info($"no scene named \"{name}\""); return; }
        _requested = name;
    }

    internal bool HasRequest => _requested != null;

    internal void ApplyRequest()
    {
        if (_requested == null) return;
        var name = _requested;
        _requested = null;
        _game.World.UnloadScene();
        _game.Routines.DropOrphans();
        activeScene = name;
        loadCount++;
        _builders[name](_game);
        SceneLoaded?.Invoke(name);
    }
}

/// <summary>Templates spawned by name: each builder makes a fresh object tree.</summary>
public sealed class TemplateRegistry
{
    private readonly Game _game;
    private readonly Dictionary<string, Func<Game, GameObject>> _builders = new(StringComparer.Ordinal);

    internal TemplateRegistry(Game game) { _game = game; }

    public void Register(string name, Func<Game, GameObject> builder) => _builders[name] = builder;

    public bool Has(string name) => _builders.ContainsKey(name);

    /// <summary>Spawns the template at a position and rotation; null (and a log line) for an unknown name.</summary>
    public GameObject? Instantiate(string name, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation)
    {
        if (!_builders.TryGetValue(name, out var build)) { _game.Log.Info($"no template named \"{name}\""); return null; }
        var o = build(_game);
        o.transform.position = position;
        o.transform.rotation = rotation;
        return o;
    }
}
