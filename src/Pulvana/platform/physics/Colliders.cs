using System.Numerics;

namespace Pulvana.Platform.Physics;

/// <summary>A collision volume on an object: solid, or a trigger that reports entries.</summary>
/// <remarks>
/// Objects may move at any time; the physics reads the transform and refreshes its cached volume when
/// <see cref="Transform.version"/> or a shape setting changed. A collider on an object that carries a
/// <see cref="CharacterBody"/> is that body: bodies collide with the body's capsule instead.
/// </remarks>
public abstract class Collider : Component
{
    private bool _isTrigger;
    private Vector3 _center;

    /// <summary>Triggers report overlaps and never block movement.</summary>
    public bool isTrigger
    {
        get => _isTrigger;
        set
        {
            bool flips = _isTrigger != value;
            if (flips) System.Threading.Interlocked.Increment(ref triggerFlips);
            _isTrigger = value;
            shapeVersion++;
            if (flips && admitted) game.Physics.TriggerFlagChanged(this);
        }
    }

    /// <summary>Counts every change of any collider's trigger flag, so lookups of "the first solid collider" may be kept.</summary>
    internal static int triggerFlips;
    /// <summary>Offset of the volume's centre in the object's local space.</summary>
    public Vector3 center { get => _center; set { _center = value; shapeVersion++; } }

    protected internal override void Awake() => game.Physics.Register(this);

    /// <summary>World-space axis-aligned bounds of the volume.</summary>
    public abstract Bounds bounds { get; }

    // Physics bookkeeping (owned by PhysicsWorld).
    internal int shapeVersion;
    internal int physicsId;
    internal int cachedVersion = int.MinValue, cachedShapeVersion = int.MinValue;
    internal WorldShape shape;
    internal WorldShape stepShape;
    internal int stepVersion, stepShapeVersion;
    internal bool admitted, removed, movedThisStep, isStandIn;
    /// <summary>Its object is dormant: out of the step's scan, the grid and every query until it wakes.</summary>
    internal bool suspended;
    internal int stillFrames;
    internal int queryStamp;
    /// <summary>The trigger step that last tested this collider (see TriggerTracker).</summary>
    internal int testStamp;
    internal GridState gridState;
    internal int gx0, gz0, gx1, gz1;
    /// <summary>When it was put into the grid, which orders each cell's colliders.</summary>
    internal int gridSeq;
    internal bool inTriggerGrid;
    internal CharacterBody? bodyOwner;
    internal Rigidbody? rigidOwner;

    /// <summary>The world volume as of the transform now.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    internal ref readonly WorldShape Shape()
    {
        // Small enough to be inlined into every query; the rebuild stays out of line.
        if (transform.version != cachedVersion || shapeVersion != cachedShapeVersion) Rebuild();
        return ref shape;
    }

    private void Rebuild()
    {
        cachedVersion = transform.version;
        cachedShapeVersion = shapeVersion;
        BuildShape(out shape);
    }

    internal abstract void BuildShape(out WorldShape s);
}

internal enum GridState : byte { None, Cells, Large, Dynamic }

/// <summary>An oriented box; <see cref="size"/> is in local units, scaled by the object's world scale.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 _size = Vector3.One;

    public Vector3 size { get => _size; set { _size = value; shapeVersion++; } }

    public override Bounds bounds
    {
        get
        {
            BuildShape(out var s);
            return new Bounds((s.min + s.max) * 0.5f, s.max - s.min);
        }
    }

    internal override void BuildShape(out WorldShape s)
    {
        var m = transform.localToWorldMatrix;
        var c = Vector3.Transform(center, m);
        var rx = new Vector3(m.M11, m.M12, m.M13);
        var ry = new Vector3(m.M21, m.M22, m.M23);
        var rz = new Vector3(m.M31, m.M32, m.M33);
        float lx = rx.Length(), ly = ry.Length(), lz = rz.Length();
        var half = Vector3.Abs(_size) * 0.5f * new Vector3(lx, ly, lz);
        s = WorldShape.Box(c,
            lx > 1e-9f ? rx / lx : Vector3.UnitX,
            ly > 1e-9f ? ry / ly : Vector3.UnitY,
            lz > 1e-9f ? rz / lz : Vector3.UnitZ,
            half);
    }
}

/// <summary>A sphere; the radius is scaled by the largest world scale axis.</summary>
public sealed class SphereCollider : Collider
{
    private float _radius = 0.5f;

    public float radius { get => _radius; set { _radius = value; shapeVersion++; } }

    public float worldRadius { get { var s = Vector3.Abs(transform.lossyScale); return MathF.Abs(radius) * MathF.Max(s.X, MathF.Max(s.Y, s.Z)); } }

    public override Bounds bounds => new(transform.TransformPoint(center), new Vector3(worldRadius * 2f));

    internal override void BuildShape(out WorldShape s)
    {
        var c = transform.TransformPoint(center);
        s = WorldShape.Capsule(c, c, worldRadius);
    }
}

/// <summary>A capsule along the local y axis (direction 1), x (0) or z (2).</summary>
public sealed class CapsuleCollider : Collider
{
    private float _radius = 0.5f, _height = 2f;
    private int _direction = 1;

    public float radius { get => _radius; set { _radius = value; shapeVersion++; } }
    public float height { get => _height; set { _height = value; shapeVersion++; } }
    public int direction { get => _direction; set { _direction = value; shapeVersion++; } }

    /// <summary>World end points of the capsule's inner segment and its world radius.</summary>
    public (Vector3 a, Vector3 b, float r) WorldSegment()
    {
        var s = Vector3.Abs(transform.lossyScale);
        float axisScale = direction == 0 ? s.X : direction == 2 ? s.Z : s.Y;
        float radial = direction == 0 ? MathF.Max(s.Y, s.Z) : direction == 2 ? MathF.Max(s.X, s.Y) : MathF.Max(s.X, s.Z);
        float r = MathF.Abs(radius) * radial;
        float half = MathF.Max(0, height * axisScale * 0.5f - r);
        var axis = direction == 0 ? Vector3.UnitX : direction == 2 ? Vector3.UnitZ : Vector3.UnitY;
        var c = transform.TransformPoint(center);
        var dir = Vector3.Normalize(transform.TransformDirection(axis));
        return (c - dir * half, c + dir * half, r);
    }

    public override Bounds bounds
    {
        get
        {
            var (a, b, r) = WorldSegment();
            var min = Vector3.Min(a, b) - new Vector3(r);
            var max = Vector3.Max(a, b) + new Vector3(r);
            return new Bounds((min + max) * 0.5f, max - min);
        }
    }

    internal override void BuildShape(out WorldShape s)
    {
        var (a, b, r) = WorldSegment();
        s = WorldShape.Capsule(a, b, r);
    }
}

/// <summary>An axis-aligned box given by centre and size.</summary>
public readonly record struct Bounds(Vector3 center, Vector3 size)
{
    public Vector3 min => center - size * 0.5f;
    public Vector3 max => center + size * 0.5f;
    public Vector3 extents => size * 0.5f;

    public bool Intersects(Bounds o) =>
        min.X <= o.max.X && max.X >= o.min.X && min.Y <= o.max.Y && max.Y >= o.min.Y && min.Z <= o.max.Z && max.Z >= o.min.Z;

    public bool Contains(Vector3 p) =>
        p.X >= min.X && p.X <= max.X && p.Y >= min.Y && p.Y <= max.Y && p.Z >= min.Z && p.Z <= max.Z;
}

/// <summary>What a character body touched during one move.</summary>
public readonly record struct BodyHit(Collider collider, Vector3 point, Vector3 normal, Vector3 moveDirection, float moveLength)
{
    public GameObject gameObject => collider.gameObject;
}

/// <summary>Result of a ray cast.</summary>
public readonly record struct RaycastHit(Collider collider, Vector3 point, Vector3 normal, float distance)
{
    public GameObject gameObject => collider.gameObject;
    public Transform transform => collider.transform;
}

[Flags]
public enum CollisionFlags { None = 0, Sides = 1, Above = 2, Below = 4 }

public enum ForceMode { Force, Impulse, VelocityChange, Acceleration }
