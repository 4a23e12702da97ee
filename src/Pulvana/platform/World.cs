namespace Pulvana.Platform;

/// <summary>
/// Every live object in creation order, with lookups by name, tag and component type.
/// Objects created during a frame take part from the next one; removals happen at the end of the frame.
/// </summary>
public sealed class World
{
    private readonly Game _game;
    private readonly List<GameObject> _objects = new();
    private readonly List<GameObject> _pending = new();
    private readonly List<(GameObject obj, float at)> _timedDestroy = new();
    private readonly HashSet<GameObject> _toDestroy = new();
    private readonly List<Component> _components = new();
    private readonly List<Component> _newComponents = new();
    private long _nextId;

    internal World(Game game) { _game = game; }

    /// <summary>Live objects (not yet removed), oldest first, including those created this frame.</summary>
    public IEnumerable<GameObject> Objects
    {
        get
        {
            foreach (var o in _objects) if (!o.destroyed) yield return o;
            foreach (var o in _pending) if (!o.destroyed) yield return o;
        }
    }

    public int Count => _objects.Count + _pending.Count;

    internal long Register(GameObject o) { _pending.Add(o); return _nextId++; }

    internal void ComponentAdded(Component c) => _newComponents.Add(c);

    /// <summary>The first active object with that name, oldest first.</summary>
    public GameObject? Find(string name)
    {
        foreach (var o in Objects) if (o.name == name && o.activeInHierarchy) return o;
        return null;
    }

    /// <summary>The first object with that name, active or not.</summary>
    public GameObject? FindIncludingInactive(string name)
    {
        foreach (var o in Objects) if (o.name == name) return o;
        return null;
    }

    public GameObject? FindWithTag(string tag)
    {
        foreach (var o in Objects) if (o.tag == tag && o.activeInHierarchy) return o;
        return null;
    }

    public List<GameObject> FindGameObjectsWithTag(string tag)
    {
        var list = new List<GameObject>();
        foreach (var o in Objects) if (o.tag == tag && o.activeInHierarchy) list.Add(o);
        return list;
    }

    public T? FindObjectOfType<T>() where T : class
    {
        foreach (var o in Objects) { if (!o.activeInHierarchy) continue; var c = o.GetComponent<T>(); if (c != null) return c; }
        return null;
    }

    public List<T> FindObjectsOfType<T>() where T : class
    {
        var list = new List<T>();
        foreach (var o in Objects)
        {
            if (!o.activeInHierarchy) continue;
            foreach (var c in o.components) if (c is T t) list.Add(t);
        }
        return list;
    }

    /// <summary>Marks the object and its descendants for removal at the end of this frame (or after a delay in game seconds).</summary>
    public void Destroy(GameObject? obj, float delay = 0)
    {
        if (obj == null || obj.destroyed) return;
        if (delay > 0) { _timedDestroy.Add((obj, _game.Time.time + delay)); return; }
        _toDestroy.Add(obj);
    }

    /// <summary>Keeps the object (a root) across scene loads.</summary>
    public void DontDestroyOnLoad(GameObject obj)
    {
        if (obj.transform.parent != null) obj.transform.SetParent(null);
        obj.persistent = true;
    }

    /// <summary>Components whose objects are active, in object creation order, for one frame's pass.</summary>
    internal void ForEachActive(Action<Component> step)
    {
        for (int i = 0; i < _components.Count; i++)
        {
            var c = _components[i];
            var o = c.gameObject;
            if (o.destroyed || !c.enabled || !o.activeInHierarchy) continue;
            try { step(c); }
            catch (Exception e) { _game.Log.Info($"{o.name}: {c.GetType().Name} failed: {e}"); }
        }
    }

    /// <summary>Brings objects created last frame into the iteration lists.</summary>
    internal void AdmitPending()
    {
        if (_pending.Count > 0) { _objects.AddRange(_pending); _pending.Clear(); }
        if (_newComponents.Count > 0)
        {
            // Keep creation order: components of older objects first.
            _components.AddRange(_newComponents);
            _newComponents.Clear();
            _components.Sort((a, b) => a.gameObject.id.CompareTo(b.gameObject.id));
        }
    }

    /// <summary>Runs the removals requested this frame (and timed ones that are due).</summary>
    internal void FlushDestroys()
    {
        float now = _game.Time.time;
        for (int i = _timedDestroy.Count - 1; i >= 0; i--)
            if (_timedDestroy[i].at <= now) { _toDestroy.Add(_timedDestroy[i].obj); _timedDestroy.RemoveAt(i); }
        if (_toDestroy.Count == 0) return;
        var batch = _toDestroy.ToList();
        _toDestroy.Clear();
        foreach (var root in batch) DestroyNow(root);
        Compact();
    }

    private void DestroyNow(GameObject root)
    {
        if (root.destroyed) return;
        var all = root.SelfAndDescendants().ToList();
        foreach (var o in all)
        {
            if (o.destroyed) continue;
            o.destroyed = true;
            foreach (var c in o.components)
            {
                try { c.OnDestroy(); }
                catch (Exception e) { _game.Log.Info($"{o.name}: {c.GetType().Name}.OnDestroy failed: {e.Message}"); }
                _game.Routines.StopAll(c);
                _game.Physics.Unregister(c);
            }
        }
        root.transform.SetParent(null, false);
    }

    private void Compact()
    {
        _objects.RemoveAll(o => o.destroyed);
        _pending.RemoveAll(o => o.destroyed);
        _components.RemoveAll(c => c.gameObject.destroyed);
        _newComponents.RemoveAll(c => c.gameObject.destroyed);
    }

    /// <summary>Removes every object that does not survive scene loads, at once.</summary>
    internal void UnloadScene()
    {
        _timedDestroy.RemoveAll(t => !t.obj.persistent);
        foreach (var o in Objects.Where(o => o.transform.parent == null && !o.persistent).ToList()) DestroyNow(o);
        _toDestroy.Clear();
        Compact();
    }

    /// <summary>Calls Start on every component that has not started, before its first frame step.</summary>
    internal void StartNew()
    {
        for (int i = 0; i < _components.Count; i++)
        {
            var c = _components[i];
            if (c.started || c.gameObject.destroyed || !c.enabled || !c.gameObject.activeInHierarchy) continue;
            c.started = true;
            try { c.Start(); }
            catch (Exception e) { _game.Log.Info($"{c.gameObject.name}: {c.GetType().Name}.Start failed: {e}"); }
        }
    }
}
