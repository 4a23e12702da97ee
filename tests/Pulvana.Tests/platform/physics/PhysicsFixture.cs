using System.Numerics;
using Pulvana.Platform;
using Pulvana.Platform.Host;
using Pulvana.Platform.Physics;

namespace Pulvana.Tests.Platform.Physics;

/// <summary>Scene pieces for physics scenarios: a headless host, boxes, bodies and components that drive and record them.</summary>
internal static class PhysicsFixture
{
    public const float Dt = HeadlessHost.FrameTime;

    public static HeadlessHost Host() => new();

    public static BoxCollider Box(Game game, Vector3 position, Vector3 size, float rollDegrees = 0, bool trigger = false, string name = "Box")
    {
        var o = new GameObject(game, name);
        o.transform.position = position;
        o.transform.rotation = MathUtil.Euler(0, 0, rollDegrees);
        var box = o.AddComponent<BoxCollider>();
        box.size = size;
        box.isTrigger = trigger;
        return box;
    }

    /// <summary>A wide floor whose top is at y = 0.</summary>
    public static BoxCollider Floor(Game game, float width = 40, float length = 40) =>
        Box(game, new Vector3(0, -0.5f, 0), new Vector3(width, 1, length), name: "Floor");

    public static (CharacterBody body, Driver driver) Body(Game game, Vector3 position, string name = "Body")
    {
        var o = new GameObject(game, name) { tag = "Player" };
        o.transform.position = position;
        var body = o.AddComponent<CharacterBody>();
        var driver = o.AddComponent<Driver>();
        return (body, driver);
    }

    /// <summary>A ramp whose walkable top starts at (x0, 0) and rises towards +x at the given angle.</summary>
    public static BoxCollider Ramp(Game game, float x0, float degrees)
    {
        float rad = degrees * MathUtil.Deg2Rad;
        var right = new Vector3(MathF.Cos(rad), MathF.Sin(rad), 0);
        var up = new Vector3(-MathF.Sin(rad), MathF.Cos(rad), 0);
        var c = new Vector3(x0, 0, 0) - up * 0.5f + right * 10f;
        return Box(game, c, new Vector3(20, 1, 10), degrees, name: "Ramp");
    }
}

/// <summary>
/// Moves its object's body every frame like a racer: a sideways velocity, gravity while airborne and a small push
/// into the ground while standing. Records what each move reported.
/// </summary>
internal sealed class Driver : Component
{
    public Vector3 walk;
    public float gravity = 20f;
    public float verticalSpeed;
    /// <summary>When set, the motion of every frame is exactly this, with no gravity of its own.</summary>
    public Vector3? fixedMotion;
    public readonly List<bool> grounded = new();
    public readonly List<List<BodyHit>> hitsPerMove = new();
    private List<BodyHit> _current = new();

    public CharacterBody body => GetComponent<CharacterBody>()!;

    protected internal override void Update()
    {
        Vector3 motion;
        if (fixedMotion is { } m) motion = m;
        else
        {
            verticalSpeed = body.isGrounded ? -1f : verticalSpeed - gravity * PhysicsFixture.Dt;
            motion = (walk + Vector3.UnitY * verticalSpeed) * PhysicsFixture.Dt;
        }
        _current = new List<BodyHit>();
        body.Move(motion);
        hitsPerMove.Add(_current);
        grounded.Add(body.isGrounded);
    }

    protected internal override void OnBodyHit(BodyHit hit) => _current.Add(hit);
}

/// <summary>Counts trigger reports, naming the other object each time.</summary>
internal sealed class TriggerLog : Component
{
    public readonly List<string> entered = new();
    public readonly List<string> exited = new();

    protected internal override void OnTriggerEnter(Collider other) => entered.Add(other.gameObject.name);
    protected internal override void OnTriggerExit(Collider other) => exited.Add(other.gameObject.name);
}

/// <summary>Moves its object at a constant velocity by setting the transform, as thrown items do.</summary>
internal sealed class ConstantMover : Component
{
    public Vector3 velocity;
    public readonly List<Vector3> positions = new();

    protected internal override void Update()
    {
        transform.position += velocity * PhysicsFixture.Dt;
        positions.Add(transform.position);
    }
}
