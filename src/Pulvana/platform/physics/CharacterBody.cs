using System.Numerics;

namespace Pulvana.Platform.Physics;

/// <summary>
/// A capsule moved by collide-and-slide. <see cref="Move"/> reports whether the move ended on the ground and
/// calls <see cref="Component.OnBodyHit"/> once for each collider touched during the move.
/// Other bodies collide with it as a solid capsule.
/// </summary>
public sealed class CharacterBody : Component
{
    public float radius { get; set; } = 0.5f;
    public float height { get; set; } = 2f;
    public Vector3 center { get; set; }
    public float skinWidth { get; set; } = 0.08f;
    public float stepOffset { get; set; } = 0.3f;
    /// <summary>Steepest walkable surface, in degrees from horizontal.</summary>
    public float slopeLimit { get; set; } = 45f;

    /// <summary>Whether the last move ended touching a walkable surface below.</summary>
    public bool isGrounded { get; internal set; }
    public CollisionFlags collisionFlags { get; internal set; }
    /// <summary>Actual displacement of the last move divided by the frame time.</summary>
    public Vector3 velocity { get; internal set; }

    protected internal override void Awake() => game.Physics.Register(this);

    /// <summary>Moves by <paramref name="motion"/> (world units), sliding along what it meets.</summary>
    public CollisionFlags Move(Vector3 motion) => game.Physics.MoveBody(this, motion);

    /// <summary>World end points of the capsule's inner segment and its radius.</summary>
    public (Vector3 a, Vector3 b, float r) WorldSegment()
    {
        var s = Vector3.Abs(transform.lossyScale);
        float r = radius * MathF.Max(s.X, s.Z);
        float half = MathF.Max(0, height * s.Y * 0.5f - r);
        var c = transform.position + center * s;
        return (c - Vector3.UnitY * half, c + Vector3.UnitY * half, r);
    }
}

/// <summary>A simple rigid body: gravity, velocity, drag and forces, colliding with solid colliders.</summary>
public sealed class Rigidbody : Component
{
    public Vector3 velocity { get; set; }
    public Vector3 angularVelocity { get; set; }
    public float mass { get; set; } = 1f;
    public float drag { get; set; }
    public bool useGravity { get; set; } = true;
    /// <summary>Kinematic bodies are moved by code only, yet still report trigger entries.</summary>
    public bool isKinematic { get; set; }

    protected internal override void Awake() => game.Physics.Register(this);

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (isKinematic) return;
        float dt = game.Time.deltaTime > 0 ? game.Time.deltaTime : 1f / 60f;
        velocity += mode switch
        {
            ForceMode.Force => force / mass * dt,
            ForceMode.Acceleration => force * dt,
            ForceMode.Impulse => force / mass,
            _ => force,
        };
    }

    /// <summary>Pushes the body away from <paramref name="position"/>, weaker with distance, none beyond <paramref name="radius"/>.</summary>
    public void AddExplosionForce(float force, Vector3 position, float radius, float upwardsModifier = 0f, ForceMode mode = ForceMode.Impulse)
    {
        var center = transform.position;
        var from = position - Vector3.UnitY * upwardsModifier;
        var d = center - from;
        float dist = d.Length();
        if (radius > 0 && dist > radius) return;
        float falloff = radius > 0 ? 1f - dist / radius : 1f;
        var dir = dist > 1e-5f ? d / dist : Vector3.UnitY;
        AddForce(dir * force * falloff, mode);
    }
}
