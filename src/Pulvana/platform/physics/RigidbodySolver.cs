using System.Numerics;

namespace Pulvana.Platform.Physics;

/// <summary>
/// Moves rigid bodies: gravity, drag, spin, and push-out from static solid colliders with a little bounce and
/// sliding friction. Enough for debris that flies off, falls and comes to rest; bodies do not collide with each other.
/// </summary>
internal sealed class RigidbodySolver
{
    private const int MaxSubsteps = 8;
    private const float SleepSpeed = 0.08f;
    private const int SleepFrames = 15;
    /// <summary>Below this speed into a surface nothing bounces, so pieces settle instead of jittering.</summary>
    private const float BounceThreshold = 1f;
    private const float FallbackRadius = 0.1f;

    private readonly PhysicsWorld _world;
    private readonly List<Collider> _candidates = new();
    private readonly List<Collider> _statics = new();

    public RigidbodySolver(PhysicsWorld world) { _world = world; }

    public void Step(float dt)
    {
        if (dt <= 0) return;
        foreach (var rb in _world.rigidbodies)
        {
            if (rb.isKinematic || rb.sleeping || !PhysicsWorld.Live(rb)) continue;
            Integrate(rb, dt);
        }
    }

    private void Integrate(Rigidbody rb, float dt)
    {
        var t = rb.transform;
        var v = rb.velocity;
        if (rb.useGravity) v += _world.gravity * dt;
        if (rb.drag > 0) v *= MathF.Max(0, 1 - rb.drag * dt);
        var w = rb.angularVelocity;
        if (rb.angularDrag > 0) w *= MathF.Max(0, 1 - rb.angularDrag * dt);
        if (!PhysicsLimits.SaneMove(v * dt) || !float.IsFinite(w.LengthSquared()) || !PhysicsLimits.Within(t.position))
        {
            Refuse(rb, v, w);
            return;
        }
        var rotation = t.rotation;
        if (w.LengthSquared() > 1e-10f)
        {
            float speed = w.Length();
            var spin = MathUtil.AxisAngle(w / speed, speed * dt);
            t.rotation = Quaternion.Normalize(Quaternion.Concatenate(t.rotation, spin));
        }

        var volume = Volume(rb, out var offset);
        var center = t.position + offset;
        float extent = volume.kind == ShapeKind.Box ? MathF.Min(volume.half.X, MathF.Min(volume.half.Y, volume.half.Z)) : volume.radius;
        extent = MathF.Max(extent, 0.02f);
        var travel = v * dt;
        int steps = Math.Clamp((int)MathF.Ceiling(travel.Length() / (extent * 0.5f)), 1, MaxSubsteps);
        float h = dt / steps;

        float reach = MathF.Max(MathF.Max(volume.max.X - volume.min.X, volume.max.Y - volume.min.Y), volume.max.Z - volume.min.Z);
        var min = Vector3.Min(volume.min, volume.min + travel) - new Vector3(reach * 0.5f + 0.05f);
        var max = Vector3.Max(volume.max, volume.max + travel) + new Vector3(reach * 0.5f + 0.05f);
        _world.Gather(min, max, _candidates, QueryKind.Solids);
        _statics.Clear();
        foreach (var c in _candidates)
        {
            if (c.isTrigger || c.bodyOwner != null || c.rigidOwner != null || PhysicsWorld.IsWithin(c.transform, t)) continue;
            _statics.Add(c);
        }

        bool supported = false;
        for (int s = 0; s < steps; s++)
        {
            center += v * h;
            for (int pass = 0; pass < 2; pass++)
            {
                foreach (var c in _statics)
                {
                    if (!PushOut(volume, center, c.Shape(), out var n, out float depth)) continue;
                    center += n * depth;
                    float vn = Vector3.Dot(v, n);
                    if (vn < 0)
                    {
                        var vt = v - n * vn;
                        float bounce = -vn > BounceThreshold ? rb.bounciness : 0f;
                        float vtLen = vt.Length();
                        float drop = rb.friction * -vn;
                        vt = vtLen > drop ? vt * (1 - drop / vtLen) : Vector3.Zero;
                        v = vt - n * (vn * bounce);
                    }
                    if (n.Y > 0.5f) supported = true;
                    w *= 0.9f;
                }
            }
        }

        if (!PhysicsLimits.Within(center - offset) || !float.IsFinite(v.LengthSquared()))
        {
            t.rotation = rotation;
            Refuse(rb, v, w);
            return;
        }
        t.position = center - offset;
        rb.angularVelocity = w;
        if (supported && v.Length() < SleepSpeed && w.Length() < SleepSpeed)
        {
            if (++rb.restFrames >= SleepFrames)
            {
                rb.sleeping = true;
                v = Vector3.Zero;
                rb.angularVelocity = Vector3.Zero;
            }
        }
        else rb.restFrames = 0;
        rb.SetVelocityQuietly(v);
    }

    /// <summary>
    /// A step the engine will not follow (a velocity or spin that is not a number or would carry the body out of the
    /// world in one step, or a body placed out there): the body stays where it was and stops, logged once per body.
    /// </summary>
    private void Refuse(Rigidbody rb, Vector3 v, Vector3 w)
    {
        rb.SetVelocityQuietly(Vector3.Zero);
        rb.angularVelocity = Vector3.Zero;
        rb.restFrames = 0;
        if (rb.refusalLogged) return;
        rb.refusalLogged = true;
        _world.game.Log.Info($"{rb.gameObject.name}: rigid body step with velocity {v} and spin {w} from {rb.transform.position} refused (not a number, or beyond what the engine simulates); the body stays where it was");
    }

    /// <summary>The body's volume now (its first solid collider, or a small sphere) and its centre's offset from the object.</summary>
    private static WorldShape Volume(Rigidbody rb, out Vector3 offset)
    {
        var t = rb.transform;
        foreach (var comp in rb.gameObject.components)
        {
            if (comp is not Collider c || c.isTrigger || !c.enabled) continue;
            c.BuildShape(out var s);
            offset = (s.kind == ShapeKind.Capsule ? (s.p + s.q) * 0.5f : s.p) - t.position;
            return s;
        }
        var sc = Vector3.Abs(t.lossyScale);
        offset = Vector3.Zero;
        return WorldShape.Capsule(t.position, t.position, FallbackRadius * MathF.Max(sc.X, MathF.Max(sc.Y, sc.Z)));
    }

    /// <summary>How far and which way the volume, centred at <paramref name="center"/>, must move to leave a static shape.</summary>
    private static bool PushOut(in WorldShape volume, Vector3 center, in WorldShape other, out Vector3 n, out float depth)
    {
        Contact c;
        if (volume.kind == ShapeKind.Box)
        {
            // A box stands out from its centre by its support extent along the contact normal.
            Geometry.CapsuleVsShape(other, center, center, 0, out c);
            float support = volume.half.X * MathF.Abs(Vector3.Dot(volume.ax, c.normal))
                          + volume.half.Y * MathF.Abs(Vector3.Dot(volume.ay, c.normal))
                          + volume.half.Z * MathF.Abs(Vector3.Dot(volume.az, c.normal));
            depth = support - c.distance;
        }
        else
        {
            var half = (volume.q - volume.p) * 0.5f;
            Geometry.CapsuleVsShape(other, center - half, center + half, volume.radius, out c);
            depth = -c.distance;
        }
        n = c.normal;
        return depth > 0;
    }
}
