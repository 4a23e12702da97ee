using System.Numerics;

namespace Pulvana.Platform.Physics;

/// <summary>A collision volume on an object: solid, or a trigger that reports entries.</summary>
public abstract class Collider : Component
{
    /// <summary>Triggers report overlaps and never block movement.</summary>
    public bool isTrigger { get; set; }
    /// <summary>Offset of the volume's centre in the object's local space.</summary>
    public Vector3 center { get; set; }

    protected internal override void Awake() => game.Physics.Register(this);

    /// <summary>World-space axis-aligned bounds of the volume.</summary>
    public abstract Bounds bounds { get; }
}

/// <summary>An oriented box; <see cref="size"/> is in local units, scaled by the object's world scale.</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 size { get; set; } = Vector3.One;

    public override Bounds bounds
    {
        get
        {
            var m = transform.localToWorldMatrix;
            var half = size * 0.5f;
            var c = Vector3.Transform(center, m);
            // Extent of an oriented box: sum of absolute axis contributions.
            var ax = new Vector3(m.M11, m.M12, m.M13) * half.X;
            var ay = new Vector3(m.M21, m.M22, m.M23) * half.Y;
            var az = new Vector3(m.M31, m.M32, m.M33) * half.Z;
            var e = Vector3.Abs(ax) + Vector3.Abs(ay) + Vector3.Abs(az);
            return new Bounds(c, e * 2f);
        }
    }
}

/// <summary>A sphere; the radius is scaled by the largest world scale axis.</summary>
public sealed class SphereCollider : Collider
{
    public float radius { get; set; } = 0.5f;

    public float worldRadius { get { var s = Vector3.Abs(transform.lossyScale); return radius * MathF.Max(s.X, MathF.Max(s.Y, s.Z)); } }

    public override Bounds bounds => new(transform.TransformPoint(center), new Vector3(worldRadius * 2f));
}

/// <summary>A capsule along the local y axis (direction 1), x (0) or z (2).</summary>
public sealed class CapsuleCollider : Collider
{
    public float radius { get; set; } = 0.5f;
    public float height { get; set; } = 2f;
    public int direction { get; set; } = 1;

    /// <summary>World end points of the capsule's inner segment and its world radius.</summary>
    public (Vector3 a, Vector3 b, float r) WorldSegment()
    {
        var s = Vector3.Abs(transform.lossyScale);
        float axisScale = direction == 0 ? s.X : direction == 2 ? s.Z : s.Y;
        float radial = direction == 0 ? MathF.Max(s.Y, s.Z) : direction == 2 ? MathF.Max(s.X, s.Y) : MathF.Max(s.X, s.Z);
        float r = radius * radial;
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
