using System.Numerics;
using Pulvana.Online.Scenery;
using Pulvana.Platform;
using Pulvana.Platform.Looks;
using Pulvana.Platform.Physics;

namespace Pulvana.Content.Tracks;

/// <summary>Track pieces the racers interact with beyond plain ground: bridges, lava, rafts, logs and spinners.</summary>
public sealed partial class TrackBuilder
{
    /// <summary>Tag of surfaces from which a take-off is not recorded as a respawn point.</summary>
    public const string NoSave = "noSave";

    /// <summary>A plank bridge over a gap; tagged so that a fall from it puts the racer back before the bridge.</summary>
    public GameObject Bridge(float x0, float x1, float z0, float z1, Color color, float top = 0f, bool rails = false)
    {
        var b = Ground(x0, x1, z0, z1, color, top, NoSave, thickness: 0.4f);
        b.name = "Bridge";
        var dark = Darker(color);
        float w = x1 - x0, mid = (z0 + z1) / 2;
        for (float z = z0 + 0.5f; z < z1; z += 1.1f)
            Visual(b, Shape.Box, new Vector3(0, 0.201f, z - mid), new Vector3(w, 0.02f, 0.12f), dark);
        foreach (var side in new[] { x0, x1 })
        {
            float lx = side - (x0 + x1) / 2;
            for (float z = z0; z <= z1 + 0.01f; z += Math.Max(2f, (z1 - z0) / 4))
                Visual(b, Shape.Cylinder, new Vector3(lx, -0.6f, z - mid), new Vector3(0.22f, 2.4f, 0.22f), dark);
            if (rails)
            {
                // A rope or bamboo rail for looks only: racers can still hop off the side.
                Visual(b, Shape.Cylinder, new Vector3(lx, 1.0f, 0), new Vector3(0.08f, z1 - z0, 0.08f), dark, MathUtil.Euler(90, 0, 0));
            }
        }
        return b;
    }

    /// <summary>
    /// A lava pit: a hole the caller leaves in the ground, filled with lava that sinks and rises. The lava's surface
    /// is a "RespawnPlane" trigger a little inside the pit's rim, so touching it (or falling onto it) puts the racer back.
    /// </summary>
    public GameObject LavaPool(float x0, float x1, float z0, float z1, Color rim, float startY = 0f)
    {
        float w = x1 - x0, d = z1 - z0;
        var pit = new GameObject(_game, "Lava Pit", _scenery.transform);
        pit.transform.position = new Vector3((x0 + x1) / 2, 0, (z0 + z1) / 2);
        // The pit's walls and floor, so the hole looks dug rather than cut out of the world.
        Visual(pit, Shape.Box, new Vector3(0, -4.6f, 0), new Vector3(w, 0.4f, d), Darker(Darker(rim)));
        Visual(pit, Shape.Box, new Vector3(-w / 2 - 0.1f, -2.4f, 0), new Vector3(0.2f, 4.8f, d), Darker(rim));
        Visual(pit, Shape.Box, new Vector3(w / 2 + 0.1f, -2.4f, 0), new Vector3(0.2f, 4.8f, d), Darker(rim));
        Visual(pit, Shape.Box, new Vector3(0, -2.4f, -d / 2 - 0.1f), new Vector3(w, 4.8f, 0.2f), Darker(rim));
        Visual(pit, Shape.Box, new Vector3(0, -2.4f, d / 2 + 0.1f), new Vector3(w, 4.8f, 0.2f), Darker(rim));

        var lava = new GameObject(_game, "Lava", pit.transform) { tag = "RespawnPlane" };
        lava.transform.position = new Vector3((x0 + x1) / 2, startY, (z0 + z1) / 2);
        var col = lava.AddComponent<BoxCollider>();
        col.isTrigger = true;
        const float inset = 0.5f;
        col.size = new Vector3(Math.Max(0.2f, w - inset * 2), 0.8f, Math.Max(0.2f, d - inset * 2));
        col.center = new Vector3(0, -0.4f, 0);
        Visual(lava, Shape.Box, new Vector3(0, -0.15f, 0), new Vector3(w, 0.3f, d), new Color(1f, 0.42f, 0.05f)).look = LookNames.Lava;
        Visual(lava, Shape.Box, new Vector3(0, -1.3f, 0), new Vector3(w * 0.98f, 2f, d * 0.98f), new Color(0.75f, 0.18f, 0.02f)).look = LookNames.Unlit;
        for (int i = 0; i < Math.Max(1, (int)(w * d / 12)); i++)
        {
            float bx = (i * 0.618f % 1f - 0.5f) * w * 0.8f, bz = (i * 0.377f % 1f - 0.5f) * d * 0.8f;
            Visual(lava, Shape.Sphere, new Vector3(bx, 0.02f, bz), new Vector3(0.6f, 0.2f, 0.6f), new Color(1f, 0.85f, 0.3f)).look = LookNames.Unlit;
        }
        lava.AddComponent<LavaController>();
        var sparks = lava.AddComponent<ParticleEffect>();
        sparks.loop = true;
        sparks.rate = 4 + w * d / 20;
        sparks.lifetime = 1.2f;
        sparks.speed = 2.5f;
        sparks.size = 0.18f;
        sparks.direction = Vector3.UnitY;
        sparks.spread = 0.8f;
        sparks.color = new Color(1f, 0.8f, 0.2f);
        sparks.endColor = new Color(0.6f, 0.1f, 0f, 0f);
        sparks.Play();
        return lava;
    }

    /// <summary>A raft shuttling along z between its start and <paramref name="endZ"/>, its deck at <paramref name="top"/>.</summary>
    public GameObject Raft(float x, float z, float endZ, float speed, float width, float length, Color color, float top = -0.3f)
    {
        var raft = new GameObject(_game, "Raft", _scenery.transform) { tag = NoSave };
        raft.transform.position = new Vector3(x, top - 0.25f, z);
        raft.AddComponent<BoxCollider>().size = new Vector3(width, 0.5f, length);
        int logs = Math.Max(2, (int)MathF.Round(width / 0.5f));
        for (int i = 0; i < logs; i++)
        {
            float lx = -width / 2 + width * (i + 0.5f) / logs;
            Visual(raft, Shape.Cylinder, new Vector3(lx, 0, 0), new Vector3(width / logs, length, 0.5f), i % 2 == 0 ? color : Darker(color), MathUtil.Euler(90, 0, 0));
        }
        Visual(raft, Shape.Box, new Vector3(0, 0.27f, -length / 2 + 0.4f), new Vector3(width, 0.06f, 0.18f), Darker(Darker(color)));
        Visual(raft, Shape.Box, new Vector3(0, 0.27f, length / 2 - 0.4f), new Vector3(width, 0.06f, 0.18f), Darker(Darker(color)));
        var t = raft.AddComponent<TravellingController>();
        t.end = endZ;
        t.speed = speed;
        return raft;
    }

    /// <summary>A log lying across the track (along x), bobbing on water; solid logs can be hopped on.</summary>
    public GameObject FloatingLog(float x, float z, float length, float radius, Color color, float y, float amplitude = 0.35f, float speed = 1f, bool solid = true)
    {
        var log = new GameObject(_game, "Floating Log", _scenery.transform) { tag = solid ? NoSave : "Untagged" };
        log.transform.position = new Vector3(x, y, z);
        if (solid)
        {
            var c = log.AddComponent<CapsuleCollider>();
            c.direction = 0;
            c.radius = radius;
            c.height = length;
        }
        LogLooks(log, length, radius, color);
        var f = log.AddComponent<FloatingController>();
        f.amplitude = amplitude;
        f.speed = speed;
        f.looksOnly = !solid;
        return log;
    }

    /// <summary>
    /// A log lying on the ground across the track, rolling on the spot. Its collider is a capsule along its own axis,
    /// so the roll never changes the shape racers meet: they hop over it or land on it.
    /// </summary>
    public GameObject RollingLog(float x, float z, float length, float radius, Color color, float degreesPerSecond = 160f, float groundTop = 0f)
    {
        var log = new GameObject(_game, "Rolling Log", _scenery.transform);
        log.transform.position = new Vector3(x, groundTop + radius, z);
        var c = log.AddComponent<CapsuleCollider>();
        c.direction = 0;
        c.radius = radius;
        c.height = length;
        LogLooks(log, length, radius, color);
        var r = log.AddComponent<RotatorController>();
        r.speed = degreesPerSecond;
        r.rotate = RotatorController.Vertical;
        return log;
    }

    /// <summary>An upright post spinning about its own up axis; its capsule collider is the same at every turn.</summary>
    public GameObject SpinningPost(float x, float z, float radius, float height, Color color, Color leaf, float degreesPerSecond = 120f)
    {
        var post = new GameObject(_game, "Spinning Post", _scenery.transform);
        post.transform.position = new Vector3(x, height / 2, z);
        var c = post.AddComponent<CapsuleCollider>();
        c.radius = radius;
        c.height = height;
        Visual(post, Shape.Cylinder, Vector3.Zero, new Vector3(radius * 2, height, radius * 2), color);
        for (int i = 0; i < 5; i++)
            Visual(post, Shape.Torus, new Vector3(0, -height / 2 + (i + 0.5f) * height / 5, 0), new Vector3(radius * 2.1f, 0.08f, radius * 2.1f), Darker(color));
        // Side shoots high up show the spin.
        for (int i = 0; i < 3; i++)
            Visual(post, Shape.Box, new Vector3(0, height / 2 - 0.2f - i * 0.5f, 0), new Vector3(0.1f, 0.1f, 2.6f - i * 0.5f), leaf, MathUtil.Euler(0, i * 60, 0));
        var r = post.AddComponent<RotatorController>();
        r.speed = degreesPerSecond;
        r.rotate = "HORIZONTAL";
        return post;
    }

    private static void LogLooks(GameObject log, float length, float radius, Color color)
    {
        Visual(log, Shape.Cylinder, Vector3.Zero, new Vector3(radius * 2, length, radius * 2), color, MathUtil.Euler(0, 0, 90));
        var end = new Color(MathF.Min(1, color.R * 1.4f), MathF.Min(1, color.G * 1.35f), MathF.Min(1, color.B * 1.2f));
        Visual(log, Shape.Cylinder, new Vector3(-length / 2, 0, 0), new Vector3(radius * 1.9f, 0.04f, radius * 1.9f), end, MathUtil.Euler(0, 0, 90));
        Visual(log, Shape.Cylinder, new Vector3(length / 2, 0, 0), new Vector3(radius * 1.9f, 0.04f, radius * 1.9f), end, MathUtil.Euler(0, 0, 90));
        // Bark strips along the log make its roll visible.
        for (int i = 0; i < 3; i++)
        {
            var dir = MathUtil.Rotate(new Vector3(0, radius, 0), MathUtil.AxisAngle(Vector3.UnitX, i * MathF.PI * 2 / 3));
            Visual(log, Shape.Box, dir, new Vector3(length * 0.9f, 0.06f, 0.12f), Darker(Darker(color)), MathUtil.AxisAngle(Vector3.UnitX, i * MathF.PI * 2 / 3));
        }
    }

    /// <summary>The debris clean-up volume that trails the racers.</summary>
    public void CleanUpVolume()
    {
        var d = new GameObject(_game, "Destroyer");
        d.transform.position = new Vector3(0, 0, -DestroyerController.Behind);
        var col = d.AddComponent<BoxCollider>();
        col.isTrigger = true;
        col.size = new Vector3(80, 40, 12);
        d.AddComponent<DestroyerController>();
    }

    /// <summary>A looping plume of smoke, steam or mist.</summary>
    public ParticleEffect Smoke(Vector3 at, Color color, float rate = 10f, float size = 1.2f, float speed = 1.5f, float lifetime = 3f)
    {
        var o = new GameObject(_game, "Smoke", _scenery.transform);
        o.transform.position = at;
        var p = o.AddComponent<ParticleEffect>();
        p.loop = true;
        p.color = color;
        p.endColor = color.WithAlpha(0);
        p.rate = rate;
        p.size = size;
        p.speed = speed;
        p.lifetime = lifetime;
        p.direction = Vector3.UnitY;
        p.spread = 0.5f;
        p.gravity = -0.3f;
        p.Play();
        return p;
    }
}
