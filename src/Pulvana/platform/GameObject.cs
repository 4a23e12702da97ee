namespace Pulvana.Platform;

/// <summary>A node of the scene: name, tag, active flag, a transform and components.</summary>
public sealed class GameObject
{
    private readonly List<Component> _components = new();
    private bool _activeSelf = true;

    /// <summary>Creates an object in the game's current scene, at the root.</summary>
    public GameObject(Game game, string name = "GameObject", Transform? parent = null)
    {
        this.game = game;
        _name = name;
        transform = new Transform(this);
        id = game.World.Register(this);
        if (parent != null) transform.SetParent(parent, false);
    }

    private string _name;
    private string _tag = "Untagged";

    public Game game { get; }

    public string name
    {
        get => _name;
        set { if (value == _name) return; var old = _name; _name = value; game.World.Renamed(this, old); }
    }

    public string tag
    {
        get => _tag;
        set { if (value == _tag) return; var old = _tag; _tag = value; game.World.Retagged(this, old); }
    }
    public Transform transform { get; }
    /// <summary>Creation order; iteration and hit testing use it.</summary>
    public long id { get; }
    public bool destroyed
    {
        get => _destroyed;
        internal set { if (_destroyed == value) return; _destroyed = value; game.World.HierarchyChanged(); }
    }
    private bool _destroyed;
    /// <summary>Asleep: switched off and out of the world's per-frame walks (<see cref="World.SetDormant"/>).</summary>
    public bool dormant { get; internal set; }
    /// <summary>Woken since the world last sorted its lists: its frame steps are to be listed again.</summary>
    internal bool wokeUp;
    /// <summary>Kept across scene loads.</summary>
    public bool persistent { get; internal set; }
    public IReadOnlyList<Component> components => _components;

    public bool activeSelf => _activeSelf;

    /// <remarks>
    /// Asked many times a frame for every behaviour and collider; the answer only changes when some object's active
    /// flag, parent or removal changes, which the world counts.
    /// </remarks>
    public bool activeInHierarchy
    {
        [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
        get => _activeStamp == game.World.hierarchyStamp ? _activeCached : RefreshActive();
    }

    private bool RefreshActive()
    {
        bool active = true;
        for (var t = transform; t != null; t = t.parent)
            if (!t.gameObject._activeSelf || t.gameObject._destroyed) { active = false; break; }
        _activeCached = active;
        _activeStamp = game.World.hierarchyStamp;
        return active;
    }

    private int _activeStamp = -1;
    private bool _activeCached;

    public void SetActive(bool value)
    {
        if (_activeSelf == value) return;
        _activeSelf = value;
        game.World.HierarchyChanged();
    }

    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    public T AddComponent<T>(T component) where T : Component
    {
        component.gameObject = this;
        _components.Add(component);
        game.World.ComponentAdded(component);
        if (!component.awoken)
        {
            component.awoken = true;
            try { component.Awake(); }
            catch (Exception e) { game.Log.Info($"{name}: {component.GetType().Name}.Awake failed: {e}"); }
        }
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components) if (c is T t) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    /// <summary>This object and its descendants in hierarchy order.</summary>
    public IEnumerable<GameObject> SelfAndDescendants()
    {
        yield return this;
        foreach (var c in transform.Children.ToArray())
            foreach (var d in c.gameObject.SelfAndDescendants()) yield return d;
    }

    public T? GetComponentInChildren<T>() where T : class
    {
        foreach (var o in SelfAndDescendants()) { var c = o.GetComponent<T>(); if (c != null) return c; }
        return null;
    }

    public List<T> GetComponentsInChildren<T>() where T : class
    {
        var list = new List<T>();
        foreach (var o in SelfAndDescendants()) foreach (var c in o._components) if (c is T t) list.Add(t);
        return list;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in _components) if (c is T t) list.Add(t);
        return list;
    }

    public bool CompareTag(string t) => tag == t;

    public override string ToString() => name;
}
