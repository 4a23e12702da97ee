using System.Diagnostics;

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
    // Dormant objects: kept, but out of every per-frame walk of the world (see SetDormant).
    private readonly List<GameObject> _dormant = new();
    private bool _dormancyChanged;
    private readonly List<(GameObject obj, float at)> _timedDestroy = new();
    private readonly HashSet<GameObject> _toDestroy = new();
    // Frame passes only visit components that have the step: scenery visuals far outnumber behaviours.
    private readonly List<Component> _updaters = new();
    private readonly List<Component> _lateUpdaters = new();
    private readonly List<Component> _unstarted = new();
    private readonly List<Component> _newComponents = new();
    // Which steps each component type overrides, found once per type for every game in the process. Kept as one of
    // four shared answers in a plain locked table: a table of value pairs would be compiled afresh at every start-up.
    private sealed class StepSet
    {
        public readonly bool update, late;
        public StepSet(bool update, bool late) { this.update = update; this.late = late; }
    }
    private static readonly StepSet[] StepSets = { new(false, false), new(true, false), new(false, true), new(true, true) };
    private static readonly Dictionary<Type, StepSet> Steps = new();

    private static StepSet StepsOf([System.Diagnostics.CodeAnalysis.DynamicallyAccessedMembers(Component.StepMethods)] Type type)
    {
        lock (Steps)
        {
            if (Steps.TryGetValue(type, out var known)) return known;
            const System.Reflection.BindingFlags f = System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic;
            bool Overrides(string m) => type.GetMethod(m, f, Type.EmptyTypes)?.DeclaringType != typeof(Component);
            var set = StepSets[(Overrides("Update") ? 1 : 0) + (Overrides("LateUpdate") ? 2 : 0)];
            Steps[type] = set;
            return set;
        }
    }
    private long _nextId;
    // Lookups by name and tag are indexed: components call them often and tracks hold thousands of objects.
    private readonly Dictionary<string, List<GameObject>> _byName = new(StringComparer.Ordinal);
    private readonly Dictionary<string, List<GameObject>> _byTag = new(StringComparer.Ordinal);

    internal World(Game game) { _game = game; }

    /// <summary>Changes whenever an object is activated, deactivated, re-parented or removed.</summary>
    internal int hierarchyStamp { get; private set; }

    internal void HierarchyChanged() => hierarchyStamp++;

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

    /// <summary>Objects kept but dormant (not in <see cref="Objects"/>).</summary>
    public int DormantCount => _dormant.Count;

    /// <summary>
    /// Puts an object and its descendants to sleep, or wakes them. A dormant object is switched off and also taken
    /// out of every per-frame walk of the world (object searches, the drawing list, the physics step and its
    /// queries), so a scene that keeps many objects it no longer needs now (a long track left behind) costs no more
    /// a frame than one without them. It keeps its name, tag, components and place; waking switches it on again.
    /// The change takes effect from the next frame.
    /// </summary>
    public void SetDormant(GameObject root, bool dormant)
    {
        if (root.destroyed || root.dormant == dormant) return;
        root.SetActive(!dormant);
        foreach (var o in root.SelfAndDescendants())
        {
            o.dormant = dormant;
            foreach (var c in o.components)
            {
                if (c is not Physics.Collider col) continue;
                if (dormant) _game.Physics.Suspend(col); else _game.Physics.Resume(col);
            }
        }
        _dormancyChanged = true;
    }

    /// <summary>Moves objects between the live list and the dormant one, keeping the live list in creation order.</summary>
    private void ApplyDormancy()
    {
        _dormancyChanged = false;
        bool woke = false;
        for (int i = _dormant.Count - 1; i >= 0; i--)
        {
            var o = _dormant[i];
            if (o.dormant && !o.destroyed) continue;
            _dormant.RemoveAt(i);
            if (!o.destroyed) { _objects.Add(o); o.wokeUp = true; woke = true; }
        }
        int kept = 0;
        for (int i = 0; i < _objects.Count; i++)
        {
            var o = _objects[i];
            if (o.dormant && !o.destroyed) _dormant.Add(o);
            else _objects[kept++] = o;
        }
        _objects.RemoveRange(kept, _objects.Count - kept);
        // Their frame steps go too (a sleeping coin's spinner would still be visited every frame), and come back on waking.
        _updaters.RemoveAll(c => c.gameObject.dormant);
        _lateUpdaters.RemoveAll(c => c.gameObject.dormant);
        if (!woke) return;
        _objects.Sort((a, b) => a.id.CompareTo(b.id));
        foreach (var o in _objects)
        {
            if (!o.wokeUp) continue;
            o.wokeUp = false;
            foreach (var c in o.components)
            {
                var steps = StepsOf(c.GetType());
                if (_game.Options.Headless && c.onlyMovesLooks) continue;
                if (steps.update && !_updaters.Contains(c)) _updaters.Add(c);
                if (steps.late && !_lateUpdaters.Contains(c)) _lateUpdaters.Add(c);
            }
        }
        StableSort(_updaters);
        StableSort(_lateUpdaters);
    }

    internal long Register(GameObject o)
    {
        _pending.Add(o);
        long id = _nextId++;
        // The id is not yet set on the object while its constructor runs; index by the value it will get.
        Index(_byName, o.name, o, id);
        Index(_byTag, o.tag, o, id);
        return id;
    }

    private static void Index(Dictionary<string, List<GameObject>> index, string key, GameObject o, long id)
    {
        if (!index.TryGetValue(key, out var list)) index[key] = list = new List<GameObject>();
        // Keep creation order even for objects renamed or retagged later.
        int at = list.Count;
        while (at > 0 && list[at - 1].id > id) at--;
        list.Insert(at, o);
    }

    private static void Unindex(Dictionary<string, List<GameObject>> index, string key, GameObject o)
    {
        if (index.TryGetValue(key, out var list)) { list.Remove(o); if (list.Count == 0) index.Remove(key); }
    }

    internal void Renamed(GameObject o, string old) { Unindex(_byName, old, o); Index(_byName, o.name, o, o.id); }
    internal void Retagged(GameObject o, string old) { Unindex(_byTag, old, o); Index(_byTag, o.tag, o, o.id); }

    internal void ComponentAdded(Component c) => _newComponents.Add(c);

    /// <summary>The first active object with that name, oldest first.</summary>
    public GameObject? Find(string name)
    {
        if (!_byName.TryGetValue(name, out var list)) return null;
        foreach (var o in list) if (!o.destroyed && o.activeInHierarchy) return o;
        return null;
    }

    /// <summary>The first object with that name, active or not.</summary>
    public GameObject? FindIncludingInactive(string name)
    {
        if (!_byName.TryGetValue(name, out var list)) return null;
        foreach (var o in list) if (!o.destroyed) return o;
        return null;
    }

    public GameObject? FindWithTag(string tag)
    {
        if (!_byTag.TryGetValue(tag, out var list)) return null;
        foreach (var o in list) if (!o.destroyed && o.activeInHierarchy) return o;
        return null;
    }

    public List<GameObject> FindGameObjectsWithTag(string tag)
    {
        var result = new List<GameObject>();
        if (!_byTag.TryGetValue(tag, out var list)) return result;
        foreach (var o in list) if (!o.destroyed && o.activeInHierarchy) result.Add(o);
        return result;
    }

    public T? FindObjectOfType<T>() where T : class
    {
        foreach (var o in Objects) { if (!o.activeInHierarchy) continue; var c = o.GetComponent<T>(); if (c != null) return c; }
        return null;
    }

    public List<T> FindObjectsOfType<T>() where T : class
    {
        var list = new List<T>();
        FindObjectsOfType(list);
        return list;
    }

    /// <summary>As above, into a list the caller keeps (cleared first): the renderer asks every frame.</summary>
    public void FindObjectsOfType<T>(List<T> list) where T : class
    {
        list.Clear();
        foreach (var o in Objects)
        {
            if (!o.activeInHierarchy) continue;
            // By index: a foreach over the read-only list view would allocate an enumerator for every object.
            var components = o.components;
            for (int i = 0; i < components.Count; i++) if (components[i] is T t) list.Add(t);
        }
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

    /// <summary>Runs the frame step of every component that has one, in object creation order.</summary>
    internal void UpdatePass()
    {
        var list = _updaters;
        bool profile = Host.StepProfile.enabled;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (!Due(c)) continue;
            long t = profile ? Stopwatch.GetTimestamp() : 0;
            try { c.Update(); }
            catch (Exception e) { StepFailed(c, e); }
            if (profile) Host.StepProfile.Add("Update " + c.GetType().Name, t);
        }
    }

    /// <summary>Runs the after-movement step of every component that has one.</summary>
    internal void LateUpdatePass()
    {
        var list = _lateUpdaters;
        bool profile = Host.StepProfile.enabled;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (!Due(c)) continue;
            long t = profile ? Stopwatch.GetTimestamp() : 0;
            try { c.LateUpdate(); }
            catch (Exception e) { StepFailed(c, e); }
            if (profile) Host.StepProfile.Add("LateUpdate " + c.GetType().Name, t);
        }
    }

    private static bool Due(Component c)
    {
        var o = c.gameObject;
        return c.started && !o.destroyed && c.enabled && o.activeInHierarchy;
    }

    private void StepFailed(Component c, Exception e) => _game.Log.Info($"{c.gameObject.name}: {c.GetType().Name} failed: {e}");

    /// <summary>Brings objects created last frame into the iteration lists.</summary>
    internal void AdmitPending()
    {
        if (_pending.Count > 0) { _objects.AddRange(_pending); _pending.Clear(); }
        AdmitComponents();
        // After the new components are listed, so one that went to sleep as it was made is taken off again.
        if (_dormancyChanged) ApplyDormancy();
    }

    private void AdmitComponents()
    {
        if (_newComponents.Count == 0) return;
        bool sortU = false, sortL = false;
        foreach (var c in _newComponents)
        {
            var steps = StepsOf(c.GetType());
            bool stepped = !(_game.Options.Headless && c.onlyMovesLooks);
            bool update = steps.update && stepped, late = steps.late && stepped;
            if (update) { sortU |= _updaters.Count > 0 && _updaters[^1].gameObject.id > c.gameObject.id; _updaters.Add(c); }
            if (late) { sortL |= _lateUpdaters.Count > 0 && _lateUpdaters[^1].gameObject.id > c.gameObject.id; _lateUpdaters.Add(c); }
            _unstarted.Add(c);
        }
        _newComponents.Clear();
        // Keep creation order: components of older objects first (a stable sort keeps each object's own order).
        if (sortU) StableSort(_updaters);
        if (sortL) StableSort(_lateUpdaters);
    }

    /// <summary>Orders by object creation, keeping the order of equal objects (insertion sort: the list is nearly sorted).</summary>
    private static void StableSort(List<Component> list)
    {
        for (int i = 1; i < list.Count; i++)
        {
            var c = list[i];
            long id = c.gameObject.id;
            int j = i - 1;
            if (list[j].gameObject.id <= id) continue;
            while (j >= 0 && list[j].gameObject.id > id) { list[j + 1] = list[j]; j--; }
            list[j + 1] = c;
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
        foreach (var o in _objects) if (o.destroyed) { Unindex(_byName, o.name, o); Unindex(_byTag, o.tag, o); }
        foreach (var o in _pending) if (o.destroyed) { Unindex(_byName, o.name, o); Unindex(_byTag, o.tag, o); }
        foreach (var o in _dormant) if (o.destroyed) { Unindex(_byName, o.name, o); Unindex(_byTag, o.tag, o); }
        _objects.RemoveAll(o => o.destroyed);
        _pending.RemoveAll(o => o.destroyed);
        _dormant.RemoveAll(o => o.destroyed);
        _updaters.RemoveAll(c => c.gameObject.destroyed);
        _lateUpdaters.RemoveAll(c => c.gameObject.destroyed);
        _unstarted.RemoveAll(c => c.gameObject.destroyed);
        _newComponents.RemoveAll(c => c.gameObject.destroyed);
    }

    /// <summary>Removes every object that does not survive scene loads, at once.</summary>
    internal void UnloadScene()
    {
        _timedDestroy.RemoveAll(t => !t.obj.persistent);
        foreach (var o in Objects.Concat(_dormant).Where(o => !o.destroyed && o.transform.parent == null && !o.persistent).ToList()) DestroyNow(o);
        _toDestroy.Clear();
        Compact();
    }

    /// <summary>Calls Start on every component that has not started, before its first frame step.</summary>
    internal void StartNew()
    {
        if (_unstarted.Count == 0) return;
        // Those left are waiting to be switched on or enabled: until something is, or a component is added, a pass
        // would find none to start (a menu keeps hundreds of hidden components waiting).
        int enables = Volatile.Read(ref Component.enableFlips);
        if (_unstarted.Count == _startPassCount && hierarchyStamp == _startPassHierarchy && enables == _startPassEnables) return;
        _startPassHierarchy = hierarchyStamp;
        _startPassEnables = enables;
        bool any = false;
        for (int i = 0; i < _unstarted.Count; i++)
        {
            var c = _unstarted[i];
            if (c.started || c.gameObject.destroyed || !c.enabled || !c.gameObject.activeInHierarchy) continue;
            c.started = true;
            any = true;
            try { c.Start(); }
            catch (Exception e) { _game.Log.Info($"{c.gameObject.name}: {c.GetType().Name}.Start failed: {e}"); }
        }
        if (any) _unstarted.RemoveAll(c => c.started);
        _startPassCount = _unstarted.Count;
    }

    // What the last pass of StartNew began from (see there).
    private int _startPassCount = -1, _startPassHierarchy, _startPassEnables;
}
