using System.Numerics;

namespace Pulvana.Platform.Physics;

/// <summary>
/// Colliders, character bodies and rigid bodies of the game. Placeholder: moves bodies freely; the real
/// collide-and-slide, broadphase and trigger reports replace it.
/// </summary>
public sealed class PhysicsWorld
{
    private readonly Game _game;
    private readonly List<Collider> _colliders = new();
    private readonly List<CharacterBody> _bodies = new();
    private readonly List<Rigidbody> _rigidbodies = new();

    internal PhysicsWorld(Game game) { _game = game; }

    public Vector3 gravity { get; set; } = new(0, -9.81f, 0);

    internal void Register(Component c)
    {
        switch (c)
        {
            case Collider col: _colliders.Add(col); break;
            case CharacterBody b: _bodies.Add(b); break;
            case Rigidbody r: _rigidbodies.Add(r); break;
        }
    }

    internal void Unregister(Component c)
    {
        switch (c)
        {
            case Collider col: _colliders.Remove(col); break;
            case CharacterBody b: _bodies.Remove(b); break;
            case Rigidbody r: _rigidbodies.Remove(r); break;
        }
    }

    internal CollisionFlags MoveBody(CharacterBody body, Vector3 motion)
    {
        body.transform.position += motion;
        body.isGrounded = false;
        body.collisionFlags = CollisionFlags.None;
        return CollisionFlags.None;
    }

    /// <summary>Integrates rigid bodies and reports trigger entries and exits; runs once per frame before the frame steps.</summary>
    internal void Step(float dt) { }

    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit, bool includeTriggers = false)
    {
        hit = default;
        return false;
    }

    public List<Collider> OverlapSphere(Vector3 center, float radius, bool includeTriggers = true) => new();
}
