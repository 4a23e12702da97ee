using System.Numerics;

namespace Pulvana.Platform.Physics;

/// <summary>
/// Collide-and-slide for character bodies. The capsule is swept against each obstacle by conservative advancement
/// on the closest-point distance (for convex volumes moving in a straight line the distance is convex in time, so
/// each advance is safe) and stops <see cref="CharacterBody.skinWidth"/> short of what it meets; the rest of the
/// motion loses its part into the contact normal and goes on, up to four times.
/// </summary>
internal sealed class CharacterMotor
{
    private struct Obstacle
    {
        public WorldShape shape;
        public Collider collider;
        /// <summary>Another character body (which moves on its own), not scenery.</summary>
        public bool body;
    }

    /// <summary>Distance tolerance of a contact.</summary>
    private const float Tolerance = 0.001f;
    /// <summary>How far below the skin a surface still counts as standing on it.</summary>
    private const float GroundReach = 0.01f;
    private const float MinSkin = 0.005f;
    /// <summary>Least upward part of the contact normal for standing on an edge: the edge must be under the bottom.</summary>
    private const float EdgeFooting = 0.1f;
    private const int SlideIterations = 4;
    private const int AdvanceIterations = 16;
    /// <summary>Share of a motion into a surface it touches below which the motion runs along the surface.</summary>
    private const float Graze = 1e-3f;

    private readonly PhysicsWorld _world;
    private readonly List<BodyHit[]> _reportBuffers = new();
    private int _reportDepth;
    private readonly List<Collider> _candidates = new();
    // Sized: an empty list's set-up for this type would be compiled on the spot at start-up.
    private readonly List<BodyHit> _hitsStart = new(8), _hitsA = new(8), _hitsB = new(8);
    private readonly Vector3[] _normals = new Vector3[SlideIterations + 1];
    private readonly Contact[] _steep = new Contact[8];
    private readonly int[] _steepIdx = new int[8];
    private Obstacle[] _obstacles = new Obstacle[32];
    private int _count;
    private Vector3 _offA, _offB;
    private float _r, _skin, _cosLimit;
    private Vector3 _moveDir;
    private float _moveLen;

    public CharacterMotor(PhysicsWorld world) { _world = world; }

    public CollisionFlags Move(CharacterBody body, Vector3 motion, bool landOnFooting = false)
    {
        var t = body.transform;
        var start = t.position;
        // A body placed somewhere (respawn) did not travel there: its trigger sweep starts afresh.
        if (!body.hasSweep || start != body.lastEnd) { body.sweepFrom = start; body.hasSweep = true; }

        var (a, b, r) = body.SegmentAt(start);
        _offA = a - start;
        _offB = b - start;
        _r = r;
        _skin = MathF.Max(body.skinWidth, MinSkin);
        _cosLimit = MathF.Cos(Math.Clamp(body.slopeLimit, 0f, 90f) * MathUtil.Deg2Rad);
        _moveLen = motion.Length();
        _moveDir = _moveLen > 1e-9f ? motion / _moveLen : Vector3.Zero;
        float stepOffset = MathF.Max(0, body.stepOffset);

        float margin = r + _skin + GroundReach + 0.05f;
        var min = Vector3.Min(Vector3.Min(a, b), Vector3.Min(a + motion, b + motion)) - new Vector3(margin);
        var max = Vector3.Max(Vector3.Max(a, b), Vector3.Max(a + motion, b + motion)) + new Vector3(margin);
        max.Y += stepOffset;
        GatherObstacles(body, min, max);

        _hitsStart.Clear();
        var pos = Depenetrate(start, _hitsStart);

        _hitsA.Clear();
        var end = Slide(pos, motion, _hitsA, out bool blocked, landOnFooting);
        int ground = Ground(end, out var groundContact);
        var hits = _hitsA;

        var lateral = new Vector3(motion.X, 0, motion.Z);
        if (stepOffset > 0 && blocked && (body.isGrounded || ground >= 0) && lateral.LengthSquared() > 1e-10f)
        {
            // Step: the same move raised by the offset, then settled back down. Kept only when it gets further and
            // lands on ground that is no more than the offset above the ground the body stood on.
            float standY = Ground(pos, out var standContact) >= 0 ? standContact.point.Y : pos.Y + _offA.Y - _r - _skin;
            _hitsB.Clear();
            var up = Slide(pos, Vector3.UnitY * stepOffset, _hitsB, out _);
            float raised = up.Y - pos.Y;
            var across = Slide(up, lateral, _hitsB, out _);
            var settled = Slide(across, new Vector3(0, motion.Y - raised, 0), _hitsB, out _);
            int groundB = Ground(settled, out var groundContactB);
            float progressA = Horizontal(end - pos).Length();
            float progressB = Horizontal(settled - pos).Length();
            if (groundB >= 0 && progressB > progressA + 1e-4f
                && groundContactB.point.Y - standY <= stepOffset + MathF.Max(0, motion.Y) + 1e-3f)
            {
                end = settled;
                ground = groundB;
                groundContact = groundContactB;
                hits = _hitsB;
            }
        }

        var flags = CollisionFlags.None;
        foreach (var h in _hitsStart) AddHit(hits, h);
        if (ground >= 0) AddHit(hits, ToHit(ground, groundContact));
        foreach (var h in hits) flags |= FlagOf(h.normal);
        if (ground >= 0) flags |= CollisionFlags.Below;

        t.position = end;
        body.lastEnd = t.position;
        body.isGrounded = ground >= 0;
        body.collisionFlags = flags;
        float dt = body.game.Time.deltaTime;
        body.velocity = dt > 0 ? (end - start) / dt : Vector3.Zero;
        Report(body, hits);
        return flags;
    }

    private static Vector3 Horizontal(Vector3 v) => new(v.X, 0, v.Z);

    private static CollisionFlags FlagOf(Vector3 n) =>
        n.Y > 0.1f ? CollisionFlags.Below : n.Y < -0.1f ? CollisionFlags.Above : CollisionFlags.Sides;

    private void GatherObstacles(CharacterBody body, Vector3 min, Vector3 max)
    {
        _count = 0;
        _world.Gather(min, max, _candidates, QueryKind.Solids);
        var self = body.transform;
        for (int i = 0; i < _candidates.Count; i++)
        {
            var c = _candidates[i];
            // Solid colliders of bodies are those bodies; the body's own parts never block it.
            if (c.isTrigger || c.bodyOwner != null || PhysicsWorld.IsWithin(c.transform, self)) continue;
            Add(c.Shape(), c);
        }
        for (int i = 0; i < _world.bodies.Count; i++)
        {
            var other = _world.bodies[i];
            if (other == body || !PhysicsWorld.Live(other)) continue;
            if (PhysicsWorld.IsWithin(other.transform, self) || PhysicsWorld.IsWithin(self, other.transform)) continue;
            ref readonly var s = ref other.WorldCapsule();
            if (Geometry.AabbOverlap(s.min, s.max, min, max)) Add(s, other.collider, body: true);
        }
    }

    private void Add(in WorldShape s, Collider c, bool body = false)
    {
        if (_count == _obstacles.Length) Array.Resize(ref _obstacles, _count * 2);
        _obstacles[_count].shape = s;
        _obstacles[_count].collider = c;
        _obstacles[_count].body = body;
        _count++;
    }

    private void ContactAt(int i, Vector3 pos, out Contact c) =>
        Geometry.CapsuleVsShape(_obstacles[i].shape, pos + _offA, pos + _offB, _r, out c);

    /// <summary>Pushes the body out of anything it starts inside (spawned into a floor, overlapped by a mover).</summary>
    private Vector3 Depenetrate(Vector3 pos, List<BodyHit> hits)
    {
        for (int pass = 0; pass < 4; pass++)
        {
            bool pushed = false;
            for (int i = 0; i < _count; i++)
            {
                ContactAt(i, pos, out var c);
                if (c.distance >= _skin * 0.5f) continue;
                pos += c.normal * (_skin - c.distance);
                AddHit(hits, ToHit(i, c));
                pushed = true;
            }
            if (!pushed) break;
        }
        return pos;
    }

    /// <summary>
    /// Moves by <paramref name="motion"/>, sliding along what it meets. <paramref name="blocked"/> tells whether a
    /// surface too steep to walk took away sideways motion (a wall or a ledge, worth a step). With
    /// <paramref name="landOnFooting"/> a descent ends on the first surface it can stand on instead of sliding on.
    /// </summary>
    private Vector3 Slide(Vector3 pos, Vector3 motion, List<BodyHit> hits, out bool blocked, bool landOnFooting = false)
    {
        blocked = false;
        var rem = motion;
        int nn = 0;
        for (int iter = 0; iter < SlideIterations; iter++)
        {
            if (rem.LengthSquared() < 1e-14f) break;
            if (!Sweep(pos, rem, out float toi, out int idx, out var c)) { pos += rem; break; }
            pos += rem * toi;
            AddHit(hits, ToHit(idx, c));
            if (landOnFooting && rem.Y < 0 && Footing(c)) break;
            var left = rem * (1f - toi);
            var n = c.normal;
            float into = Vector3.Dot(left, n);
            var slid = into < 0 ? left - n * into : left;
            if (n.Y < _cosLimit - 1e-5f)
            {
                // Too steep to walk: it may not lift the body, so it acts as an upright wall.
                var nh = Horizontal(n);
                if (slid.Y > MathF.Max(left.Y, 0f) + 1e-7f && nh.LengthSquared() > 1e-8f)
                {
                    n = Vector3.Normalize(nh);
                    float ih = Vector3.Dot(left, n);
                    slid = ih < 0 ? left - n * ih : left;
                }
                var side = Horizontal(left);
                if (Vector3.Dot(side, Horizontal(n)) < -1e-4f * side.Length()) blocked = true;
            }
            for (int k = 0; k < nn; k++)
            {
                if (Vector3.Dot(slid, _normals[k]) >= -1e-6f) continue;
                // Two contacts: follow their crease; a third that the crease still cuts stops the move.
                var crease = Vector3.Cross(_normals[k], n);
                if (crease.LengthSquared() > 1e-10f)
                {
                    crease = Vector3.Normalize(crease);
                    slid = crease * Vector3.Dot(slid, crease);
                }
                else slid = Vector3.Zero;
                for (int m = 0; m < nn; m++)
                    if (m != k && Vector3.Dot(slid, _normals[m]) < -1e-6f) { slid = Vector3.Zero; break; }
                break;
            }
            _normals[nn++] = n;
            rem = slid;
        }
        return pos;
    }

    /// <summary>Earliest contact along <paramref name="v"/> (fraction in [0, 1]); ties go to the contact most against the motion.</summary>
    private bool Sweep(Vector3 pos, Vector3 v, out float toi, out int idx, out Contact contact)
    {
        toi = 1f; idx = -1; contact = default;
        var a = pos + _offA;
        var b = pos + _offB;
        float m = _r + _skin + Tolerance;
        var min = Vector3.Min(Vector3.Min(a, b), Vector3.Min(a + v, b + v)) - new Vector3(m);
        var max = Vector3.Max(Vector3.Max(a, b), Vector3.Max(a + v, b + v)) + new Vector3(m);
        for (int i = 0; i < _count; i++)
        {
            ref var o = ref _obstacles[i];
            if (!Geometry.AabbOverlap(o.shape.min, o.shape.max, min, max)) continue;
            if (!TimeOfImpact(i, pos, v, out float t, out var c)) continue;
            if (idx < 0 || t < toi - 1e-6f || (t <= toi + 1e-6f && Vector3.Dot(v, c.normal) < Vector3.Dot(v, contact.normal)))
            {
                toi = t; idx = i; contact = c;
            }
        }
        return idx >= 0;
    }

    /// <summary>
    /// Conservative advancement to the skin distance; false when the obstacle is not reached within the motion. A
    /// motion that starts touching the obstacle meets it only when it heads into it by more than a graze: what slid
    /// off a curved surface (a box's rounded-off edge under the feet, a log) runs along its tangent, and rounding
    /// must not turn that into a stop, or a body on an edge stays there whatever it is asked to do.
    /// </summary>
    private bool TimeOfImpact(int i, Vector3 pos, Vector3 v, out float t, out Contact c)
    {
        t = 0f;
        for (int k = 0; k < AdvanceIterations; k++)
        {
            ContactAt(i, pos + v * t, out c);
            float vn = Vector3.Dot(v, c.normal);
            if (c.distance <= _skin + Tolerance) return k > 0 || vn < -Graze * v.Length();
            if (vn >= -1e-9f) return false;
            t += (c.distance - _skin) / -vn;
            if (t > 1f) return false;
        }
        ContactAt(i, pos + v * t, out c);
        return true;
    }

    /// <summary>
    /// The best walkable surface the body stands on at <paramref name="pos"/>, or −1. A ledge's edge under the
    /// rounded bottom counts when the ledge's top is walkable, so a body can stand on the lip it stepped onto.
    /// </summary>
    private int Ground(Vector3 pos, out Contact best)
    {
        best = default;
        int found = -1, steep = 0;
        for (int i = 0; i < _count; i++)
        {
            ContactAt(i, pos, out var c);
            if (c.distance > _skin + GroundReach) continue;
            if (!Footing(c))
            {
                if (c.normal.Y > EdgeFooting && !_obstacles[i].body && steep < _steep.Length) { _steepIdx[steep] = i; _steep[steep++] = c; }
                continue;
            }
            if (found < 0 || c.normal.Y > best.normal.Y) { found = i; best = c; }
        }
        if (found >= 0 || steep < 2) return found;
        // Wedged between two slopes too steep to stand on alone (a V of leaning boxes): together they hold the body
        // up as a floor would, so it stands there and may hop out, instead of resting in mid-air for good. Other
        // bodies are left out: they move apart, and a racer dropped between two heads slides down between them.
        for (int a = 0; a < steep; a++)
            for (int b = a + 1; b < steep; b++)
            {
                var sum = _steep[a].normal + _steep[b].normal;
                if (Vector3.Dot(Horizontal(_steep[a].normal), Horizontal(_steep[b].normal)) >= 0 || sum.LengthSquared() < 1e-8f) continue;
                if (Vector3.Normalize(sum).Y < _cosLimit - 1e-5f) continue;
                int k = _steep[a].normal.Y >= _steep[b].normal.Y ? a : b;
                if (found < 0 || _steep[k].normal.Y > best.normal.Y) { found = _steepIdx[k]; best = _steep[k]; }
            }
        return found;
    }

    /// <summary>Whether the body can stand on the contact: a walkable surface, or the edge of a walkable top.</summary>
    private bool Footing(in Contact c) =>
        c.normal.Y >= _cosLimit - 1e-5f || (c.faceUp >= _cosLimit - 1e-5f && c.normal.Y > EdgeFooting);

    private BodyHit ToHit(int i, in Contact c) => new(_obstacles[i].collider, c.point, c.normal, _moveDir, _moveLen);

    private static void AddHit(List<BodyHit> hits, BodyHit hit)
    {
        for (int i = 0; i < hits.Count; i++) if (ReferenceEquals(hits[i].collider, hit.collider)) return;
        hits.Add(hit);
    }

    private void Report(CharacterBody body, List<BodyHit> hits)
    {
        if (hits.Count == 0) return;
        // Handlers may move bodies again; hand them a copy of this move's hits.
        int n = hits.Count;
        // One buffer per nesting level (a handler's own move reports again while this one is being read).
        if (_reportDepth == _reportBuffers.Count) _reportBuffers.Add(new BodyHit[Math.Max(8, n)]);
        var copy = _reportBuffers[_reportDepth];
        if (copy.Length < n) _reportBuffers[_reportDepth] = copy = new BodyHit[Math.Max(n, copy.Length * 2)];
        hits.CopyTo(copy);
        _reportDepth++;
        try
        {
            var o = body.gameObject;
            for (int h = 0; h < n; h++)
            {
                var comps = o.components;
                int count = comps.Count;
                for (int i = 0; i < count && i < comps.Count; i++)
                {
                    var comp = comps[i];
                    try { comp.OnBodyHit(copy[h]); }
                    catch (Exception e) { _world.LogFailure(o, comp, nameof(Component.OnBodyHit), e); }
                }
            }
        }
        finally
        {
            _reportDepth--;
            Array.Clear(copy, 0, n); // the hits hold colliders: do not keep them alive
        }
    }
}
