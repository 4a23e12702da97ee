using System.Numerics;

namespace Pulvana.Platform.Physics;

/// <summary>
/// A capsule moved by collide-and-slide. <see cref="Move"/> reports whether the move ended on the ground and
/// calls <see cref="Component.OnBodyHit"/> once for each collider touched during the move.
/// Other bodies collide with it as a solid capsule; colliders on its own object (and below it) are part of it.
/// </summary>
public sealed class CharacterBody : Component
{
    private CapsuleCollider? _standIn;
    private Collider? _solid;
    private int _solidCount = -1, _solidFlips;

    public float radius { get; set; } = 0.5f;
    public float height { get; set; } = 2f;
    public Vector3 center { get; set; }
    /// <summary>Gap the body keeps from what it touches; contacts within it count as touching.</summary>
    public float skinWidth { get; set; } = 0.08f;
    /// <summary>Highest ledge the body climbs without jumping.</summary>
    public float stepOffset { get; set; } = 0.3f;
    /// <summary>Steepest walkable surface, in degrees from horizontal.</summary>
    public float slopeLimit { get; set; } = 45f;

    /// <summary>Whether the last move ended touching a walkable surface below.</summary>
    public bool isGrounded { get; internal set; }
    public CollisionFlags collisionFlags { get; internal set; }
    /// <summary>Actual displacement of the last move divided by the frame time.</summary>
    public Vector3 velocity { get; internal set; }

    /// <summary>
    /// The collider that stands for this body in trigger reports and hits other bodies receive: the object's
    /// first solid collider, or a capsule matching the body that is not one of the object's components.
    /// </summary>
    public Collider collider =>
        // Asked for every trigger test and hit: the answer holds until a component is added or a trigger flag flips.
        _solid != null && _solidCount == gameObject.components.Count && _solidFlips == Volatile.Read(ref Collider.triggerFlips)
            ? _solid
            : FindCollider();

    private Collider FindCollider()
    {
        var comps = gameObject.components;
        int flips = Volatile.Read(ref Collider.triggerFlips);
        if (_solidCount != comps.Count || _solidFlips != flips)
        {
            _solid = null;
            foreach (var c in comps)
                if (c is Collider col && !col.isTrigger && !col.isStandIn) { _solid = col; break; }
            _solidCount = comps.Count;
            _solidFlips = flips;
        }
        if (_solid != null) return _solid;
        _standIn ??= new CapsuleCollider { gameObject = gameObject, isStandIn = true };
        if (_standIn.radius != radius) _standIn.radius = radius;
        if (_standIn.height != height) _standIn.height = height;
        if (_standIn.center != center) _standIn.center = center;
        return _standIn;
    }

    // Physics bookkeeping (owned by PhysicsWorld).
    internal bool admitted, removed;
    /// <summary>Where the body stood after its last move or physics step; a different position means it was placed, not moved.</summary>
    internal Vector3 lastEnd;
    /// <summary>Start of the path travelled since the last physics step, for trigger sweeps.</summary>
    internal Vector3 sweepFrom;
    internal bool hasSweep;
    /// <summary>Whether a refused move of this body was logged already (one line per body, not one per frame).</summary>
    internal bool refusalLogged;

    protected internal override void Awake() => game.Physics.Register(this);

    /// <summary>Moves by <paramref name="motion"/> (world units), sliding along what it meets.</summary>
    public CollisionFlags Move(Vector3 motion) => game.Physics.MoveBody(this, motion);

    /// <summary>
    /// Moves like <see cref="Move"/>, except that on the way down the first surface the body can stand on ends the
    /// move instead of turning the rest of the drop into a slide along it: a body put somewhere and let down by a
    /// long drop lands under where it was put, not beside the slope or off the lip it met.
    /// </summary>
    public CollisionFlags MoveAndLand(Vector3 motion) => game.Physics.MoveBody(this, motion, landOnFooting: true);

    /// <summary>World end points of the capsule's inner segment and its radius.</summary>
    public (Vector3 a, Vector3 b, float r) WorldSegment()
    {
        ref readonly var s = ref WorldCapsule();
        return (s.p, s.q, s.radius);
    }

    private WorldShape _capsule;
    private bool _hasCapsule;
    private int _capsuleVersion, _capsuleRadius, _capsuleHeight;
    private Vector3 _capsuleCenter;

    /// <summary>
    /// The body's capsule where it stands, as other bodies, triggers and queries meet it several times a frame; kept
    /// until the body or an ancestor moves or its size settings change (compared bit for bit).
    /// </summary>
    internal ref readonly WorldShape WorldCapsule()
    {
        if (!_hasCapsule || _capsuleVersion != transform.version || _capsuleRadius != BitConverter.SingleToInt32Bits(radius)
            || _capsuleHeight != BitConverter.SingleToInt32Bits(height) || !SameBits(_capsuleCenter, center)) RefreshCapsule();
        return ref _capsule;
    }

    private void RefreshCapsule()
    {
        var (a, b, r) = SegmentAt(transform.position);
        _capsule = WorldShape.Capsule(a, b, r);
        _capsuleVersion = transform.version;
        _capsuleRadius = BitConverter.SingleToInt32Bits(radius);
        _capsuleHeight = BitConverter.SingleToInt32Bits(height);
        _capsuleCenter = center;
        _hasCapsule = true;
    }

    private static bool SameBits(Vector3 x, Vector3 y) =>
        BitConverter.SingleToInt32Bits(x.X) == BitConverter.SingleToInt32Bits(y.X)
        && BitConverter.SingleToInt32Bits(x.Y) == BitConverter.SingleToInt32Bits(y.Y)
        && BitConverter.SingleToInt32Bits(x.Z) == BitConverter.SingleToInt32Bits(y.Z);

    /// <summary>The capsule's inner segment and radius if the body stood at <paramref name="position"/>.</summary>
    internal (Vector3 a, Vector3 b, float r) SegmentAt(Vector3 position)
    {
        var s = Vector3.Abs(transform.lossyScale);
        float r = MathF.Abs(radius) * MathF.Max(s.X, s.Z);
        float half = MathF.Max(0, height * s.Y * 0.5f - r);
        var c = position + center * s;
        return (c - Vector3.UnitY * half, c + Vector3.UnitY * half, r);
    }
}

/// <summary>
/// A simple rigid body: gravity, velocity, drag and forces, colliding with static solid colliders (those on objects
/// with neither a rigid body nor a character body). Its volume is its object's first solid collider, or a small
/// sphere when it has none. A body at rest sleeps until a force or a new velocity wakes it.
/// </summary>
public sealed class Rigidbody : Component
{
    private Vector3 _velocity;

    public Vector3 velocity { get => _velocity; set { _velocity = value; sleeping = false; } }
    /// <summary>Spin in radians per second about a world axis.</summary>
    public Vector3 angularVelocity { get; set; }
    public float mass { get; set; } = 1f;
    public float drag { get; set; }
    public float angularDrag { get; set; } = 0.05f;
    /// <summary>Share of the speed into a surface that comes back as a bounce.</summary>
    public float bounciness { get; set; } = 0.2f;
    /// <summary>Sliding friction coefficient against surfaces.</summary>
    public float friction { get; set; } = 0.6f;
    public bool useGravity { get; set; } = true;
    /// <summary>Kinematic bodies are moved by code only, yet still report trigger entries.</summary>
    public bool isKinematic { get; set; }

    /// <summary>Whether the body lies still and is skipped until woken.</summary>
    public bool isSleeping => sleeping;

    internal bool admitted, removed, sleeping;
    internal int restFrames;
    /// <summary>Whether a refused step of this body was logged already.</summary>
    internal bool refusalLogged;

    protected internal override void Awake() => game.Physics.Register(this);

    /// <summary>The solver's own update, which must not wake the body.</summary>
    internal void SetVelocityQuietly(Vector3 v) => _velocity = v;

    /// <summary>Wakes a sleeping body without changing its motion.</summary>
    public void WakeUp() { sleeping = false; restFrames = 0; }

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (isKinematic) return;
        float dt = game.Time.deltaTime > 0 ? game.Time.deltaTime : 1f / 60f;
        float m = mass > 1e-6f ? mass : 1e-6f;
        velocity += mode switch
        {
            ForceMode.Force => force / m * dt,
            ForceMode.Acceleration => force * dt,
            ForceMode.Impulse => force / m,
            _ => force,
        };
        WakeUp();
    }

    /// <summary>Pushes the body away from <paramref name="position"/>, weaker with distance, none beyond <paramref name="radius"/>.</summary>
    /// <remarks>The push starts from a point <paramref name="upwardsModifier"/> below the explosion, which lifts what it throws.</remarks>
    public void AddExplosionForce(float force, Vector3 position, float radius, float upwardsModifier = 0f, ForceMode mode = ForceMode.Impulse)
    {
        var center = transform.position;
        float dist = Vector3.Distance(center, position);
        if (radius > 0 && dist > radius) return;
        var from = position - Vector3.UnitY * upwardsModifier;
        var d = center - from;
        float len = d.Length();
        float falloff = radius > 0 ? 1f - dist / radius : 1f;
        var dir = len > 1e-5f ? d / len : Vector3.UnitY;
        AddForce(dir * force * falloff, mode);
    }
}
