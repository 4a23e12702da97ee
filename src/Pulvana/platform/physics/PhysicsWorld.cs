using System.Runtime.CompilerServices;
using System.Numerics;

namespace Pulvana.Platform.Physics;

/// <summary>
/// Colliders, character bodies and rigid bodies of the game. Still colliders sit in a uniform grid along the track;
/// colliders that moved lately are kept in a short list searched on every query, with their volumes refreshed from
/// their transforms, so objects may move at any time. Colliders created during a frame take part from the next one.
/// </summary>
public sealed class PhysicsWorld
{
    /// <summary>Frames a moved collider must stand still before it goes back into the grid.</summary>
    private const int FramesBeforeRegrid = 30;

    private readonly Game _game;
    private readonly List<Collider> _colliders = new();
    private readonly List<Collider> _pendingColliders = new();
    private readonly List<CharacterBody> _bodies = new();
    private readonly List<CharacterBody> _pendingBodies = new();
    private readonly List<Rigidbody> _rigidbodies = new();
    private readonly List<Rigidbody> _pendingRigidbodies = new();
    private readonly List<Collider> _dynamic = new();
    // The same colliders split by kind, for queries that want only one kind (most do), in the same order.
    private readonly List<Collider> _dynamicSolids = new(), _dynamicTriggers = new();
    private readonly List<Collider> _movers = new();
    private readonly List<Collider> _gridScratch = new();
    private readonly List<Collider> _queryScratch = new();
    private readonly BroadphaseGrid _grid = new();
    // The still triggers again, on their own: most queries want only triggers (every racer and every moving thing
    // looks for the triggers it meets each frame), and there are few of them among the scenery.
    private readonly BroadphaseGrid _triggerGrid = new();
    private int _gridSeq;
    private readonly CharacterMotor _motor;
    private readonly TriggerTracker _triggers;
    private readonly RigidbodySolver _rigid;
    private int _stamp;
    private int _nextId;
    private bool _anyRemoved;

    internal PhysicsWorld(Game game)
    {
        _game = game;
        _motor = new CharacterMotor(this);
        _triggers = new TriggerTracker(this);
        _rigid = new RigidbodySolver(this);
    }

    public Vector3 gravity { get; set; } = new(0, -9.81f, 0);

    /// <summary>False searches every collider on every query (for measuring the grid against a plain scan).</summary>
    internal bool useBroadphase { get; set; } = true;

    internal Game game => _game;
    internal int stepCount { get; private set; }
    internal List<CharacterBody> bodies => _bodies;
    internal List<Rigidbody> rigidbodies => _rigidbodies;
    internal List<Collider> movers => _movers;
    /// <summary>Colliders taking part now (admitted and not removed).</summary>
    internal int colliderCount => _colliders.Count;

    internal void Register(Component c)
    {
        switch (c)
        {
            case Collider col: _pendingColliders.Add(col); break;
            case CharacterBody b: _pendingBodies.Add(b); break;
            case Rigidbody r: _pendingRigidbodies.Add(r); break;
        }
    }

    internal void Unregister(Component c)
    {
        switch (c)
        {
            case Collider col:
                if (!col.admitted) { _pendingColliders.Remove(col); break; }
                if (col.removed) break;
                col.removed = true;
                if (col.gridState is GridState.Cells or GridState.Large) Ungrid(col);
                _anyRemoved = true;
                break;
            case CharacterBody b:
                if (!b.admitted) { _pendingBodies.Remove(b); break; }
                b.removed = true;
                _anyRemoved = true;
                break;
            case Rigidbody r:
                if (!r.admitted) { _pendingRigidbodies.Remove(r); break; }
                r.removed = true;
                _anyRemoved = true;
                break;
        }
    }

    /// <summary>Takes a dormant object's collider out of the step's scan, the grid and every query.</summary>
    internal void Suspend(Collider c)
    {
        if (c.removed || c.suspended) return;
        c.suspended = true;
        if (!c.admitted) { _pendingColliders.Remove(c); return; }
        if (c.gridState is GridState.Cells or GridState.Large) Ungrid(c);
        c.gridState = GridState.None;
        // At once, so a wake before the next step cannot list it twice; objects go to sleep rarely.
        _colliders.Remove(c);
    }

    /// <summary>Puts a woken object's collider back, from the next step, as if it had just been added.</summary>
    internal void Resume(Collider c)
    {
        if (c.removed || !c.suspended) return;
        c.suspended = false;
        _pendingColliders.Add(c);
    }

    internal static bool Live(Collider c)
    {
        if (c.isStandIn) return c.bodyOwner != null && Live(c.bodyOwner);
        return c.enabled && !c.removed && c.gameObject.activeInHierarchy;
    }

    internal static bool Live(CharacterBody b) => b.enabled && !b.removed && b.gameObject.activeInHierarchy;

    internal static bool Live(Rigidbody r) => r.enabled && !r.removed && r.gameObject.activeInHierarchy;

    /// <summary>Whether <paramref name="t"/> is <paramref name="root"/> or below it.</summary>
    internal static bool IsWithin(Transform t, Transform root)
    {
        for (var x = t; x != null; x = x.parent) if (x == root) return true;
        return false;
    }

    internal int EnsureId(Collider c)
    {
        if (c.physicsId == 0) c.physicsId = ++_nextId;
        return c.physicsId;
    }

    internal void LogFailure(GameObject o, Component c, string what, Exception e) =>
        _game.Log.Info($"{o.name}: {c.GetType().Name}.{what} failed: {e}");

    internal CollisionFlags MoveBody(CharacterBody body, Vector3 motion, bool landOnFooting = false)
    {
        var start = body.transform.position;
        bool sane = PhysicsLimits.SaneMove(motion) && PhysicsLimits.Within(start) && PhysicsLimits.Within(start + motion);
        if (!sane) Refused(body, motion, start);
        if (!Live(body) || !sane)
        {
            if (sane) body.transform.position += motion;
            body.isGrounded = false;
            body.collisionFlags = CollisionFlags.None;
            return CollisionFlags.None;
        }
        long t = Host.StepProfile.Begin();
        var flags = _motor.Move(body, motion, landOnFooting);
        Host.StepProfile.Add("physics: body moves (inside the steps)", t);
        return flags;
    }

    /// <summary>A move the engine will not follow leaves the body where it was; the first of each body is logged.</summary>
    private void Refused(CharacterBody body, Vector3 motion, Vector3 start)
    {
        body.velocity = Vector3.Zero;
        if (body.refusalLogged) return;
        body.refusalLogged = true;
        _game.Log.Info($"{body.gameObject.name}: move by {motion} from {start} refused (not a number, or beyond what the engine simulates); the body stays where it was");
    }

    /// <summary>Integrates rigid bodies and reports trigger entries and exits; runs once per frame before the frame steps.</summary>
    internal void Step(float dt)
    {
        stepCount++;
        long t = Host.StepProfile.Begin();
        Admit();
        if (_anyRemoved) Compact();
        _rigid.Step(dt);
        Host.StepProfile.Add("physics: admit, rigid bodies", t);
        t = Host.StepProfile.Begin();
        Classify();
        Host.StepProfile.Add("physics: classify", t);
        t = Host.StepProfile.Begin();
        _triggers.Detect();
        for (int i = 0; i < _movers.Count; i++) RecordStepShape(_movers[i]);
        Host.StepProfile.Add("physics: trigger tests", t);
        _triggers.Dispatch();
    }

    private void Admit()
    {
        if (_pendingColliders.Count > 0)
        {
            foreach (var c in _pendingColliders)
            {
                if (c.gameObject.destroyed || c.suspended || c.removed) continue;
                c.admitted = true;
                EnsureId(c);
                c.bodyOwner = c.gameObject.GetComponent<CharacterBody>();
                c.rigidOwner = c.gameObject.GetComponent<Rigidbody>();
                RecordStepShape(c);
                if (c.bodyOwner == null && c.rigidOwner == null) Grid(c);
                else c.gridState = GridState.Dynamic;
                _colliders.Add(c);
            }
            _pendingColliders.Clear();
        }
        if (_pendingBodies.Count > 0)
        {
            foreach (var b in _pendingBodies)
            {
                if (b.gameObject.destroyed) continue;
                b.admitted = true;
                MarkOwner(b.gameObject, c => c.bodyOwner = b);
                if (!b.hasSweep) { b.lastEnd = b.sweepFrom = b.transform.position; b.hasSweep = true; }
                _bodies.Add(b);
            }
            _pendingBodies.Clear();
        }
        if (_pendingRigidbodies.Count > 0)
        {
            foreach (var r in _pendingRigidbodies)
            {
                if (r.gameObject.destroyed) continue;
                r.admitted = true;
                MarkOwner(r.gameObject, c => c.rigidOwner = r);
                _rigidbodies.Add(r);
            }
            _pendingRigidbodies.Clear();
        }
    }

    private void MarkOwner(GameObject o, Action<Collider> mark)
    {
        foreach (var comp in o.components)
        {
            if (comp is not Collider c || c.isStandIn) continue;
            mark(c);
            if (c.admitted && c.gridState is GridState.Cells or GridState.Large)
            {
                Ungrid(c);
                c.gridState = GridState.Dynamic;
            }
        }
    }

    private void Compact()
    {
        // The query lists need no pass of their own: Classify rebuilds them from the colliders on every step.
        _colliders.RemoveAll(c => c.removed);
        _bodies.RemoveAll(b => b.removed);
        _rigidbodies.RemoveAll(r => r.removed);
        _anyRemoved = false;
    }

    private static void RecordStepShape(Collider c)
    {
        c.stepShape = c.Shape();
        c.stepVersion = c.transform.version;
        c.stepShapeVersion = c.shapeVersion;
    }

    /// <summary>
    /// Finds the colliders that moved since the last step: they leave the grid for the short list and take part in
    /// trigger tests with their swept path. Those still for a while go back into the grid.
    /// </summary>
    private void Classify()
    {
        _movers.Clear();
        _dynamic.Clear();
        _dynamicSolids.Clear();
        _dynamicTriggers.Clear();
        for (int i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            bool moved = c.transform.version != c.stepVersion || c.shapeVersion != c.stepShapeVersion;
            c.movedThisStep = moved;
            if (moved)
            {
                c.stillFrames = 0;
                if (c.gridState is GridState.Cells or GridState.Large) { Ungrid(c); c.gridState = GridState.Dynamic; }
            }
            // Still for a while (scenery that stopped, a rigid body asleep): back into the grid, out of every query's list.
            else if (c.gridState == GridState.Dynamic && c.bodyOwner == null && (c.rigidOwner is null or { sleeping: true }) && ++c.stillFrames > FramesBeforeRegrid)
            {
                c.gridState = GridState.None;
                Grid(c);
            }
            // A character body's own solid collider is never an answer to a query (bodies are met as their capsules),
            // and there is one per racer in every query's path, so it is left out of the list queries walk.
            if (c.gridState == GridState.Dynamic && (c.bodyOwner == null || c.isTrigger))
            {
                _dynamic.Add(c);
                (c.isTrigger ? _dynamicTriggers : _dynamicSolids).Add(c);
            }
            // A rigid body at rest stands as still as scenery: its overlaps hold until something moves.
            if ((moved || c.rigidOwner is { sleeping: false }) && Live(c)) _movers.Add(c);
        }
    }

    /// <summary>
    /// Live colliders whose bounds meet the box, each once, in a fixed order; only those of one kind when
    /// <paramref name="kind"/> says so (what every caller that wants one kind would keep of the whole answer).
    /// </summary>
    // The few loops every query runs through (this, Consider, the grid's Query and the trigger test of a moving thing)
    // are compiled when first called instead of taken from the precompiled image: the precompiled code of these
    // tight loops runs about half as fast (framework calls it may not inline, indirect field access), and compiling
    // four small methods costs less than the faster loops win back within the first seconds of a race.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal void Gather(Vector3 min, Vector3 max, List<Collider> into, QueryKind kind = QueryKind.All)
    {
        into.Clear();
        int stamp = ++_stamp;
        // A box reaching past the simulated world (or not made of numbers) has no cells worth walking: plain scan.
        if (!useBroadphase || !PhysicsLimits.Within(min) || !PhysicsLimits.Within(max) || BroadphaseGrid.CellsSpanned(min, max) > _colliders.Count)
        {
            for (int i = 0; i < _colliders.Count; i++) Consider(_colliders[i], min, max, into, kind);
            return;
        }
        _gridScratch.Clear();
        (kind == QueryKind.Triggers ? _triggerGrid : _grid).Query(min, max, stamp, _gridScratch);
        for (int i = 0; i < _gridScratch.Count; i++) Consider(_gridScratch[i], min, max, into, kind);
        var dynamic = kind switch { QueryKind.Solids => _dynamicSolids, QueryKind.Triggers => _dynamicTriggers, _ => _dynamic };
        for (int i = 0; i < dynamic.Count; i++)
        {
            var c = dynamic[i];
            if (c.queryStamp == stamp) continue;
            c.queryStamp = stamp;
            Consider(c, min, max, into, kind);
        }
    }

    /// <summary>Puts a still collider into the grid, and into the triggers' grid when it is one.</summary>
    private void Grid(Collider c)
    {
        BroadphaseGrid.Locate(c);
        // Left far outside the world: it goes to the list searched every time rather than to cells it cannot number.
        ref readonly var s = ref c.Shape();
        if (!PhysicsLimits.Within(s.min) || !PhysicsLimits.Within(s.max)) c.gridState = GridState.Large;
        c.gridSeq = ++_gridSeq;
        _grid.Place(c);
        c.inTriggerGrid = c.isTrigger;
        if (c.inTriggerGrid) _triggerGrid.Place(c);
    }

    private void Ungrid(Collider c)
    {
        _grid.Remove(c);
        if (c.inTriggerGrid) _triggerGrid.Remove(c);
        c.inTriggerGrid = false;
        c.gridState = GridState.None;
    }

    /// <summary>
    /// A gridded collider became a trigger or stopped being one: the triggers' grid follows at once, in the place the
    /// collider holds in the whole grid, so queries later this frame answer as they would from the whole grid.
    /// </summary>
    internal void TriggerFlagChanged(Collider c)
    {
        if (!c.admitted || c.removed || c.gridState is not (GridState.Cells or GridState.Large) || c.inTriggerGrid == c.isTrigger) return;
        if (c.isTrigger) _triggerGrid.Place(c, inOrder: true);
        else _triggerGrid.Remove(c);
        c.inTriggerGrid = c.isTrigger;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)] // compiled at first use: see Gather
    private static void Consider(Collider c, Vector3 min, Vector3 max, List<Collider> into, QueryKind kind)
    {
        if (kind != QueryKind.All && c.isTrigger != (kind == QueryKind.Triggers)) return;
        // Bounds first: most candidates are elsewhere, and the test is cheaper than the liveness checks.
        ref readonly var s = ref c.Shape();
        if (!Geometry.AabbOverlap(s.min, s.max, min, max)) return;
        if (c.removed || !c.enabled || !c.gameObject.activeInHierarchy) return;
        into.Add(c);
    }

    /// <summary>
    /// The nearest collider along the ray within <paramref name="maxDistance"/>; character bodies count as their
    /// capsules. A ray that starts inside a volume does not hit that volume.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit, bool includeTriggers = false)
    {
        hit = default;
        float len = direction.Length();
        if (len < 1e-9f || !(maxDistance > 0) || !float.IsFinite(len)) return false;
        var dir = direction / len;
        float reach = MathF.Min(maxDistance, 1e5f);
        var end = origin + dir * reach;
        Gather(Vector3.Min(origin, end), Vector3.Max(origin, end), _queryScratch, includeTriggers ? QueryKind.All : QueryKind.Solids);
        float best = float.MaxValue;
        for (int i = 0; i < _queryScratch.Count; i++)
        {
            var c = _queryScratch[i];
            if (c.isTrigger && !includeTriggers) continue;
            if (c.bodyOwner != null && !c.isTrigger) continue;
            if (Geometry.Ray(c.Shape(), origin, dir, reach, out float t, out var n) && t < best)
            {
                best = t;
                hit = new RaycastHit(c, origin + dir * t, n, t);
            }
        }
        for (int i = 0; i < _bodies.Count; i++)
        {
            var b = _bodies[i];
            if (!Live(b)) continue;
            ref readonly var s = ref b.WorldCapsule();
            if (Geometry.Ray(s, origin, dir, reach, out float t, out var n) && t < best)
            {
                best = t;
                hit = new RaycastHit(b.collider, origin + dir * t, n, t);
            }
        }
        return best < float.MaxValue;
    }

    /// <summary>Every collider overlapping the sphere, oldest first; character bodies appear as their <see cref="CharacterBody.collider"/>.</summary>
    public List<Collider> OverlapSphere(Vector3 center, float radius, bool includeTriggers = true)
    {
        var result = new List<Collider>();
        if (!(radius >= 0) || !float.IsFinite(radius)) return result;
        var e = new Vector3(radius);
        Gather(center - e, center + e, _queryScratch, includeTriggers ? QueryKind.All : QueryKind.Solids);
        for (int i = 0; i < _queryScratch.Count; i++)
        {
            var c = _queryScratch[i];
            if (c.isTrigger && !includeTriggers) continue;
            if (c.bodyOwner != null && !c.isTrigger) continue;
            Geometry.CapsuleVsShape(c.Shape(), center, center, radius, out var contact);
            if (contact.distance <= 0) result.Add(c);
        }
        for (int i = 0; i < _bodies.Count; i++)
        {
            var b = _bodies[i];
            if (!Live(b)) continue;
            ref readonly var s = ref b.WorldCapsule();
            Geometry.CapsuleVsShape(s, center, center, radius, out var contact);
            if (contact.distance <= 0) result.Add(b.collider);
        }
        result.Sort((x, y) => x.gameObject.id != y.gameObject.id ? x.gameObject.id.CompareTo(y.gameObject.id) : EnsureId(x).CompareTo(EnsureId(y)));
        return result;
    }
}

/// <summary>Which colliders a query wants: all, only solid ones, or only triggers.</summary>
internal enum QueryKind : byte { All, Solids, Triggers }
