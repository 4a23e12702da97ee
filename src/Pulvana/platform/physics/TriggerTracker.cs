using System.Runtime.CompilerServices;
using System.Numerics;

namespace Pulvana.Platform.Physics;

/// <summary>
/// Trigger entry and exit reports. Each step tests a trigger against every character body, every collider of an
/// awake rigid body and every collider that moved since the last step, both where it stands now and along the path it
/// travelled (so a rocket or a falling racer cannot skip a thin trigger). An overlap start calls
/// <see cref="Component.OnTriggerEnter"/> on the components of both objects; its end calls
/// <see cref="Component.OnTriggerExit"/> on those still alive.
/// </summary>
internal sealed class TriggerTracker
{
    /// <summary>A collider that jumps further than this in one frame was placed there, not moved: no sweep.</summary>
    private const float TeleportDistance = 10f;

    private struct Pair
    {
        public Collider a, b;
        public long key;
    }

    private readonly PhysicsWorld _world;
    private readonly List<Collider> _candidates = new();
    // Sized: an empty list's set-up for this type would be compiled on the spot at start-up.
    private List<Pair> _pairs = new(16), _next = new(16);
    private HashSet<long> _keys = new(), _nextKeys = new();
    private readonly List<Pair> _entered = new(8), _exited = new(8);
    // Which colliders this step tested: those whose stamp is this step's (a field on each, not a set to hash into).
    private int _testStamp;

    public TriggerTracker(PhysicsWorld world) { _world = world; }

    /// <summary>Finds this step's overlaps and which began or ended; reports go out in <see cref="Dispatch"/>.</summary>
    public void Detect()
    {
        _next.Clear();
        _nextKeys.Clear();
        _testStamp++;
        _entered.Clear();
        _exited.Clear();

        for (int i = 0; i < _world.bodies.Count; i++)
        {
            var body = _world.bodies[i];
            if (!PhysicsWorld.Live(body)) continue;
            TestBody(body);
        }
        for (int i = 0; i < _world.movers.Count; i++)
        {
            var m = _world.movers[i];
            if (m.bodyOwner != null && !m.isTrigger) continue;
            TestMover(m);
        }

        for (int i = 0; i < _pairs.Count; i++)
        {
            var p = _pairs[i];
            if (_nextKeys.Contains(p.key)) continue;
            // Neither side moved: an overlap of two still volumes holds.
            if (PhysicsWorld.Live(p.a) && PhysicsWorld.Live(p.b) && p.a.testStamp != _testStamp && p.b.testStamp != _testStamp)
            {
                _next.Add(p);
                _nextKeys.Add(p.key);
            }
            else _exited.Add(p);
        }
        for (int i = 0; i < _next.Count; i++) if (!_keys.Contains(_next[i].key)) _entered.Add(_next[i]);
        (_pairs, _next) = (_next, _pairs);
        (_keys, _nextKeys) = (_nextKeys, _keys);
    }

    private void TestBody(CharacterBody body)
    {
        var self = body.collider;
        self.testStamp = _testStamp;
        var now = body.transform.position;
        var from = body.hasSweep && now == body.lastEnd ? body.sweepFrom : now;
        body.sweepFrom = body.lastEnd = now;
        body.hasSweep = true;
        var (a, b, r) = body.WorldSegment();
        var (pa, pb, _) = body.SegmentAt(from);
        bool swept = from != now;
        var e = new Vector3(r);
        _world.Gather(Vector3.Min(Vector3.Min(a, b), Vector3.Min(pa, pb)) - e, Vector3.Max(Vector3.Max(a, b), Vector3.Max(pa, pb)) + e, _candidates, QueryKind.Triggers);
        for (int i = 0; i < _candidates.Count; i++)
        {
            var c = _candidates[i];
            if (!c.isTrigger || PhysicsWorld.IsWithin(c.transform, body.transform)) continue;
            ref readonly var s = ref c.Shape();
            if (Touches(s, a, b, r) || (swept && (Touches(s, pa, a, r) || Touches(s, pb, b, r)))) AddPair(self, c);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)] // compiled at first use: see PhysicsWorld.Gather
    private void TestMover(Collider m)
    {
        m.testStamp = _testStamp;
        var now = m.Shape();
        var prev = m.stepShape;
        bool swept = m.movedThisStep && Vector3.DistanceSquared(prev.p, now.p) < TeleportDistance * TeleportDistance;
        var min = swept ? Vector3.Min(now.min, prev.min) : now.min;
        var max = swept ? Vector3.Max(now.max, prev.max) : now.max;
        now.Core(out var a, out var b, out float r);
        prev.Core(out var pa, out var pb, out _);
        // A solid mover only ever meets triggers; a moving trigger meets everything.
        _world.Gather(min, max, _candidates, m.isTrigger ? QueryKind.All : QueryKind.Triggers);
        var mt = m.transform;
        for (int i = 0; i < _candidates.Count; i++)
        {
            var c = _candidates[i];
            if (c == m || (!m.isTrigger && !c.isTrigger)) continue;
            if (c.bodyOwner != null && !c.isTrigger) continue;
            if (PhysicsWorld.IsWithin(c.transform, mt) || PhysicsWorld.IsWithin(mt, c.transform)) continue;
            ref readonly var s = ref c.Shape();
            if (Geometry.Overlaps(now, s) || (swept && (Touches(s, pa, a, r) || Touches(s, pb, b, r)))) AddPair(m, c);
        }
        if (!m.isTrigger) return;
        for (int i = 0; i < _world.bodies.Count; i++)
        {
            var body = _world.bodies[i];
            if (!PhysicsWorld.Live(body)) continue;
            // Bounds first: most bodies are elsewhere on the track.
            ref readonly var bs = ref body.WorldCapsule();
            if (!Geometry.AabbOverlap(bs.min, bs.max, min, max)) continue;
            var bt = body.transform;
            if (PhysicsWorld.IsWithin(mt, bt) || PhysicsWorld.IsWithin(bt, mt)) continue;
            if (Geometry.Overlaps(now, bs) || (swept && (Touches(bs, pa, a, r) || Touches(bs, pb, b, r)))) AddPair(body.collider, m);
        }
    }

    /// <summary>Bounds this far apart cannot hide a contact, rounding included (coordinates run to a few thousand).</summary>
    private const float BoundsSlack = 0.05f;

    private static bool Touches(in WorldShape s, Vector3 a, Vector3 b, float r)
    {
        // A swept capsule's bounds clear of the shape's by more than rounding could close: no contact, and no
        // closest-point work (most of what a sweep passes is only near its bounding box).
        var e = new Vector3(r + BoundsSlack);
        if (!Geometry.AabbOverlap(Vector3.Min(a, b) - e, Vector3.Max(a, b) + e, s.min, s.max)) return false;
        Geometry.CapsuleVsShape(s, a, b, r, out var c);
        return c.distance <= 0;
    }

    private void AddPair(Collider x, Collider y)
    {
        long ix = _world.EnsureId(x), iy = _world.EnsureId(y);
        long key = ix < iy ? (ix << 32) | iy : (iy << 32) | ix;
        if (!_nextKeys.Add(key)) return;
        // The trigger goes first so its components hear of the entry before the visitor's.
        _next.Add(x.isTrigger || !y.isTrigger ? new Pair { a = x, b = y, key = key } : new Pair { a = y, b = x, key = key });
    }

    /// <summary>Calls the exit reports, then the entry reports found by the last <see cref="Detect"/>.</summary>
    public void Dispatch()
    {
        if (_exited.Count == 0 && _entered.Count == 0) return;
        var exited = _exited.ToArray();
        var entered = _entered.ToArray();
        _exited.Clear();
        _entered.Clear();
        foreach (var p in exited)
        {
            Notify(p.a.gameObject, p.b, enter: false);
            Notify(p.b.gameObject, p.a, enter: false);
        }
        foreach (var p in entered)
        {
            Notify(p.a.gameObject, p.b, enter: true);
            Notify(p.b.gameObject, p.a, enter: true);
        }
    }

    private void Notify(GameObject o, Collider other, bool enter)
    {
        if (o.destroyed || !o.activeInHierarchy) return;
        var comps = o.components;
        int count = comps.Count;
        for (int i = 0; i < count && i < comps.Count; i++)
        {
            var c = comps[i];
            try
            {
                if (enter) c.OnTriggerEnter(other);
                else c.OnTriggerExit(other);
            }
            catch (Exception e) { _world.LogFailure(o, c, enter ? nameof(Component.OnTriggerEnter) : nameof(Component.OnTriggerExit), e); }
        }
    }
}
