using System.Numerics;
using Pulvana.Content.Items;
using Pulvana.Content.Tracks;
using Pulvana.Platform;
using Pulvana.Platform.Looks;
using Pulvana.Platform.Physics;

namespace Pulvana.Content.Stages;

/// <summary>Coins, hourglasses and the bombs of a stage.</summary>
public sealed partial class StageBuilder
{
    public const string BombTemplate = "Stage Bomb";
    /// <summary>The bang of a bomb: the same as the online items' explosion.</summary>
    public const string ExplosionTemplate = Pulvana.Racer.ItemTemplates.Explosion;

    private static readonly Color Gold = new(1f, 0.82f, 0.15f);
    private static readonly Color Silver = new(0.82f, 0.85f, 0.9f);

    /// <summary>Templates the stage hazards spawn by name.</summary>
    public static void RegisterTemplates(Game game)
    {
        game.Templates.Register(BombTemplate, g =>
        {
            var b = BombObject(g, Vector3.Zero, "Stage Bomb");
            StageRunParts.Rolling(b);
            return b;
        });
    }

    /// <summary>A coin on a surface at <paramref name="top"/>: gold gives 5 koin, silver 1.</summary>
    public GameObject Coin(float x, float z, float top = 0f, bool gold = false)
    {
        var c = new GameObject(_game, gold ? "Coin Gold" : "Coin Silver") { tag = gold ? "Coin Gold" : "Coin Silver" };
        c.transform.position = new Vector3(x, top + 1.1f, z);
        var col = c.AddComponent<SphereCollider>();
        // A generous pick-up: a racer that hops past within a stride's wobble still takes it.
        col.radius = 1.3f;
        col.isTrigger = true;
        var face = new GameObject(_game, "Face", c.transform);
        face.transform.localPosition = Vector3.Zero;
        float r = gold ? 0.75f : 0.6f;
        TrackBuilder.Visual(face, Shape.Cylinder, Vector3.Zero, new Vector3(r, 0.1f, r), gold ? Gold : Silver, MathUtil.Euler(90, 0, 0)).look = LookNames.Unlit;
        TrackBuilder.Visual(face, Shape.Cylinder, Vector3.Zero, new Vector3(r * 0.6f, 0.12f, r * 0.6f), TrackBuilder.Darker(gold ? Gold : Silver), MathUtil.Euler(90, 0, 0));
        face.AddComponent<Spinner>().degreesPerSecond = 180f;
        return c;
    }

    /// <summary><paramref name="count"/> coins in a line from (x0, z0) to (x1, z1); every fifth one gold.</summary>
    public void Coins(float x0, float z0, float x1, float z1, int count, float top = 0f, bool allGold = false)
    {
        for (int i = 0; i < count; i++)
        {
            float t = count == 1 ? 0.5f : i / (float)(count - 1);
            Coin(x0 + (x1 - x0) * t, z0 + (z1 - z0) * t, top, allGold || i % 5 == 4);
        }
    }

    /// <summary>An hourglass ("Item Time"): five more seconds on the clock.</summary>
    public GameObject Hourglass(float x, float z, float top = 0f)
    {
        var h = new GameObject(_game, "Hourglass") { tag = "Item Time" };
        h.transform.position = new Vector3(x, top + 1.2f, z);
        var col = h.AddComponent<SphereCollider>();
        col.radius = 1f;
        col.isTrigger = true;
        var body = new GameObject(_game, "Glass", h.transform);
        body.transform.localPosition = Vector3.Zero;
        var wood = new Color(0.55f, 0.35f, 0.2f);
        TrackBuilder.Visual(body, Shape.Cylinder, new Vector3(0, 0.5f, 0), new Vector3(0.8f, 0.1f, 0.8f), wood);
        TrackBuilder.Visual(body, Shape.Cylinder, new Vector3(0, -0.5f, 0), new Vector3(0.8f, 0.1f, 0.8f), wood);
        TrackBuilder.Visual(body, Shape.Cone, new Vector3(0, 0.22f, 0), new Vector3(0.6f, 0.5f, 0.6f), new Color(0.7f, 0.95f, 1f, 0.6f), MathUtil.Euler(180, 0, 0));
        TrackBuilder.Visual(body, Shape.Cone, new Vector3(0, -0.22f, 0), new Vector3(0.6f, 0.5f, 0.6f), new Color(0.7f, 0.95f, 1f, 0.6f));
        TrackBuilder.Visual(body, Shape.Cone, new Vector3(0, -0.3f, 0), new Vector3(0.4f, 0.3f, 0.4f), new Color(1f, 0.85f, 0.4f));
        foreach (var dx in new[] { -0.35f, 0.35f })
            TrackBuilder.Visual(body, Shape.Cylinder, new Vector3(dx, 0, 0), new Vector3(0.06f, 1f, 0.06f), wood);
        body.AddComponent<Spinner>().degreesPerSecond = 90f;
        // A soft glow ring so the clock's friend is seen from afar.
        TrackBuilder.Visual(h, Shape.Torus, new Vector3(0, -1.05f, 0), new Vector3(1.4f, 0.06f, 1.4f), new Color(0.6f, 0.95f, 1f)).look = LookNames.Unlit;
        return h;
    }

    // Bombs.

    private static GameObject BombObject(Game game, Vector3 at, string name)
    {
        var b = new GameObject(game, name);
        b.transform.position = at;
        var col = b.AddComponent<SphereCollider>();
        col.radius = 0.55f;
        col.isTrigger = true;
        TrackBuilder.Visual(b, Shape.Sphere, Vector3.Zero, new Vector3(1f), new Color(0.12f, 0.12f, 0.14f));
        TrackBuilder.Visual(b, Shape.Cylinder, new Vector3(0, 0.55f, 0), new Vector3(0.25f, 0.2f, 0.25f), new Color(0.5f, 0.5f, 0.5f));
        TrackBuilder.Visual(b, Shape.Cylinder, new Vector3(0.05f, 0.72f, 0), new Vector3(0.05f, 0.25f, 0.05f), new Color(0.75f, 0.6f, 0.4f), MathUtil.Euler(0, 0, -20));
        TrackBuilder.Visual(b, Shape.Sphere, new Vector3(0.1f, 0.86f, 0), new Vector3(0.14f), new Color(1f, 0.7f, 0.2f)).look = LookNames.Unlit;
        StageRunParts.Bomb(b);
        return b;
    }

    /// <summary>A bomb sitting on a surface: touch it and it blasts you.</summary>
    public GameObject Bomb(float x, float z, float top = 0f) => BombObject(_game, new Vector3(x, top + 0.6f, z), "Bomb");

    /// <summary>A bomb rolling towards -z at a steady pace (it starts at once).</summary>
    public GameObject RollingBomb(float x, float z, float top = 0f)
    {
        var b = BombObject(_game, new Vector3(x, top + 0.6f, z), "Rolling Bomb");
        StageRunParts.Rolling(b);
        return b;
    }

    /// <summary>A bomb that hunts the racer from where it waits.</summary>
    public GameObject ChasingBomb(float x, float z, float top = 0f)
    {
        var b = BombObject(_game, new Vector3(x, top + 1.2f, z), "Chasing Bomb");
        StageRunParts.Chasing(b);
        return b;
    }

    /// <summary>The bomb launcher: it keeps ahead of the racer and sends rolling bombs down the walk.</summary>
    public GameObject BombLauncher()
    {
        var l = new GameObject(_game, "Bomb Launcher");
        StageRunParts.Launcher(l, BombTemplate);
        var barrel = new GameObject(_game, "Barrel", l.transform);
        TrackBuilder.Visual(barrel, Shape.Cylinder, new Vector3(0, 1.5f, 0), new Vector3(1.6f, 3f, 1.6f), new Color(0.3f, 0.3f, 0.35f), MathUtil.Euler(90, 0, 0));
        TrackBuilder.Visual(barrel, Shape.Torus, new Vector3(0, 1.5f, -1.5f), new Vector3(1.8f, 0.2f, 1.8f), new Color(0.8f, 0.2f, 0.2f), MathUtil.Euler(90, 0, 0));
        return l;
    }
}
