using System.Numerics;
using Pulvana.Content.Items;
using Pulvana.Content.Racers;
using Pulvana.Content.Ui;
using Pulvana.Online;
using Pulvana.Platform;
using Pulvana.Platform.Looks;
using Pulvana.Platform.Physics;
using Pulvana.Profile;

namespace Pulvana.Content.Tracks;

/// <summary>
/// Builds an online race track along +z: the shared scaffolding every track has (camera, light, race controller,
/// screen, start area, finish line, end box, respawn plane, path) and props placed by each track's own layout.
/// The hazards (bridges, lava, rafts, logs) and the shared scenery sit in the other files of this class.
/// </summary>
public sealed partial class TrackBuilder
{
    public const float HalfWidth = 7f;

    private readonly Game _game;
    private readonly GameObject _scenery;
    private GameObject? _path;

    public TrackBuilder(Game game, int skyIndex, Color fog) : this(game, skyIndex, fog, race: true) { }

    /// <summary>
    /// The same camera, light and scenery root without the online race's controller, matchmaker and screen, for
    /// scenes that bring their own run (the adventure stages).
    /// </summary>
    public static TrackBuilder WithoutRace(Game game, int skyIndex, Color fog) => new(game, skyIndex, fog, race: false);

    private TrackBuilder(Game game, int skyIndex, Color fog, bool race)
    {
        _game = game;
        ProfileBoot.SignInAtStart(game);
        var cam = new GameObject(game, "Main Camera") { tag = Camera.MainCameraTag };
        var camera = cam.AddComponent<Camera>();
        camera.skyIndex = skyIndex;
        camera.fogColor = fog;
        camera.fogDensity = 0.004f;
        camera.farClip = 420;
        cam.transform.position = new Vector3(0, 4, -11);
        cam.transform.rotation = MathUtil.Euler(17, 0, 0);
        var sun = new GameObject(game, "Sun");
        Sun = sun.AddComponent<Light>();
        sun.transform.rotation = MathUtil.Euler(50, -35, 0);
        Camera = camera;
        if (race)
        {
            // A track opened without the waiting room brings a matchmaker of its own.
            if (game.World.Find("Networking") == null) new GameObject(game, "Networking").AddComponent<PracticeMatchmaker>().skyIndex = skyIndex;
            var gameObject = new GameObject(game, "Game") { tag = GameController.Tag };
            _controller = gameObject.AddComponent<GameController>();
            _controller.skyIndex = skyIndex;
            RaceHud.Build(game, _controller);
        }
        _scenery = new GameObject(game, "Scenery");
    }

    private readonly GameController? _controller;

    public GameController Controller => _controller ?? throw new InvalidOperationException("this scene has no online race controller");
    /// <summary>
    /// Whether ground laid wholly beyond the fences is out of bounds (never a take-off point). Stages that wander
    /// sideways switch it off.
    /// </summary>
    public bool VergesOutOfBounds { get; set; } = true;
    public Game Game => _game;
    /// <summary>The scene's light; night tracks dim it.</summary>
    public Light Sun { get; }
    public Camera Camera { get; }
    /// <summary>Parent of every prop, so the scene's top level stays short.</summary>
    public GameObject Scenery => _scenery;

    /// <summary>
    /// Start area, finish line at z = 1, end box at <paramref name="endZ"/>, and the respawn plane below everything.
    /// The start line and the arch's band are chequered in <paramref name="lineA"/> and <paramref name="lineB"/>
    /// (white and black unless a track paints its own).
    /// </summary>
    public void Scaffold(float endZ, Color flagColor, Color? lineA = null, Color? lineB = null)
    {
        var light = lineA ?? Color.White;
        var dark = lineB ?? new Color(0.1f, 0.1f, 0.1f);
        var spawns = new List<GameObject>();
        for (int i = 0; i < 4; i++)
        {
            var s = new GameObject(_game, "Spawn Point " + (i + 1));
            s.transform.position = new Vector3(-4.5f + i * 3, 0.61f, -2);
            spawns.Add(s);
        }
        Controller.spawn = spawns.ToArray();

        // The finish line's box holds the racers back until the start signal, then lets them through as a trigger.
        var flag = new GameObject(_game, "Finish Flag");
        flag.transform.position = new Vector3(0, 3, 1);
        flag.AddComponent<BoxCollider>().size = new Vector3(HalfWidth * 2 + 2, 6, 0.6f);
        flag.AddComponent<FinishphotonController>();
        Arch(new Vector3(0, 0, 1), flagColor, "FINISH", light, lineB ?? Color.Black);
        for (int i = 0; i < 14; i++)
            Box(_scenery, new Vector3(-6.5f + i, 0.02f, 1), new Vector3(1, 0.04f, 0.8f), i % 2 == 0 ? light : dark, solid: false);

        var pra = new GameObject(_game, "praPoint");
        pra.transform.position = new Vector3(0, 1.2f, -6);
        var end = new GameObject(_game, "End Box");
        end.transform.position = new Vector3(0, 4, endZ + 1.5f);
        var endCol = end.AddComponent<BoxCollider>();
        endCol.size = new Vector3(60, 30, 3);
        endCol.isTrigger = true;
        end.AddComponent<EndingBoxController>().praPoint = pra;
        var portal = new GameObject(_game, "End Portal");
        portal.transform.position = new Vector3(0, 0, endZ);
        Arch(new Vector3(0, 0, endZ), new Color(0.5f, 0.3f, 0.95f), "");
        var glow = Visual(portal, Shape.Box, new Vector3(0, 3, 0), new Vector3(13, 6, 0.2f), new Color(0.6f, 0.4f, 1f, 0.35f));
        glow.look = LookNames.ForceShield;

        // Beyond the fences is out of bounds: a racer thrown or hopped over them is put back at its last take-off,
        // so nobody ends the race stranded on the verge.
        foreach (var side in new[] { -1f, 1f })
        {
            var outside = new GameObject(_game, "Out Of Bounds") { tag = "RespawnPlane" };
            outside.transform.position = new Vector3(side * (HalfWidth + 0.7f + 50f), 19, endZ / 2);
            var oc = outside.AddComponent<BoxCollider>();
            oc.size = new Vector3(100, 42, endZ + 60);
            oc.isTrigger = true;
        }
        var plane = new GameObject(_game, "RespawnPlane") { tag = "RespawnPlane" };
        plane.transform.position = new Vector3(0, -12, endZ / 2);
        var pc = plane.AddComponent<BoxCollider>();
        pc.size = new Vector3(400, 2, endZ + 400);
        pc.isTrigger = true;
    }

    /// <summary>Adds points (x, z, height) to the bot path in order.</summary>
    public void Path(params (float x, float z, float y)[] points)
    {
        foreach (var (x, z, y) in points) PathPoint(x, z, y);
    }

    /// <summary>Adds a point to the bot path; the first point is the path object itself.</summary>
    public void PathPoint(float x, float z, float y = 1f)
    {
        if (_path == null)
        {
            _path = new GameObject(_game, "AIPath");
            _path.transform.position = new Vector3(x, y, z);
            return;
        }
        var p = new GameObject(_game, "Point", _path.transform);
        p.transform.position = new Vector3(x, y, z);
    }

    /// <summary>A solid ground slab whose top is at <paramref name="top"/>.</summary>
    public GameObject Ground(float x0, float x1, float z0, float z1, Color color, float top = 0f, string tag = "Untagged", float thickness = 1f)
    {
        var g = Box(_scenery, new Vector3((x0 + x1) / 2, top - thickness / 2, (z0 + z1) / 2), new Vector3(x1 - x0, thickness, z1 - z0), color);
        // Ground beyond the fences never records a take-off point, so a racer put back from out of bounds lands inside.
        if (tag == "Untagged" && VergesOutOfBounds && (x0 >= HalfWidth || x1 <= -HalfWidth)) tag = "noSave";
        g.tag = tag;
        return g;
    }

    /// <summary>A pad on ground whose top is at <paramref name="top"/>, with the tag the racers react to.</summary>
    public GameObject Pad(string tag, float x, float z, float width, float length, Color color, float top = 0f)
    {
        var pad = Box(_scenery, new Vector3(x, top + 0.06f, z), new Vector3(width, 0.12f, length), color);
        pad.tag = tag;
        pad.name = tag + " pad";
        // Chevrons show the pad's direction of effect.
        for (int i = 0; i < 2; i++)
            Visual(pad, Shape.Cone, new Vector3(0, 0.1f, -length * 0.2f + i * length * 0.4f), new Vector3(width * 0.5f, 0.08f, length * 0.3f),
                new Color(1, 1, 1, 0.8f), MathUtil.Euler(90, 0, 0));
        return pad;
    }

    /// <summary>A "reverse" sign: touching it flips steering and removes it.</summary>
    public void ReverseSign(float x, float z, float top = 0f)
    {
        var sign = new GameObject(_game, "Reverse Sign") { tag = "reverse" };
        sign.transform.position = new Vector3(x, top + 1.2f, z);
        sign.AddComponent<BoxCollider>().size = new Vector3(1.2f, 2.4f, 0.4f);
        Visual(sign, Shape.Cylinder, new Vector3(0, -0.4f, 0), new Vector3(0.12f, 1.6f, 0.12f), new Color(0.5f, 0.5f, 0.55f));
        Visual(sign, Shape.Box, new Vector3(0, 0.6f, 0), new Vector3(1.1f, 0.8f, 0.1f), new Color(0.85f, 0.15f, 0.6f));
        Visual(sign, Shape.Torus, new Vector3(0, 0.6f, -0.07f), new Vector3(0.5f, 0.08f, 0.5f), Color.White, MathUtil.Euler(90, 0, 0));
    }

    /// <summary>A solid box obstacle.</summary>
    public GameObject Obstacle(Vector3 center, Vector3 size, Color color, string name = "Obstacle") =>
        Named(Box(_scenery, center, size, color), name);

    public void Water(float z0, float z1, float y = -1.6f)
    {
        var w = new GameObject(_game, "Water") { tag = "Water" };
        w.transform.position = new Vector3(0, y, (z0 + z1) / 2);
        var col = w.AddComponent<BoxCollider>();
        col.size = new Vector3(80, 1f, z1 - z0);
        col.isTrigger = true;
        var v = Visual(w, Shape.Box, new Vector3(0, 0.45f, 0), new Vector3(80, 0.1f, z1 - z0), new Color(0.2f, 0.55f, 0.85f, 0.75f));
        v.look = LookNames.Water;
    }

    /// <summary>
    /// Side fences the racers cannot hop over, standing on ground whose top is at <paramref name="baseY"/>. With
    /// <paramref name="railing"/> the fence is drawn as a low wall under an open rail, to look out past (the fence
    /// itself stays as solid and as high).
    /// </summary>
    public void Fences(float z0, float z1, Color color, float baseY = 0f, bool railing = false)
    {
        foreach (var side in new[] { -1f, 1f })
        {
            var f = Box(_scenery, new Vector3(side * (HalfWidth + 0.4f), baseY + 1.3f, (z0 + z1) / 2), new Vector3(0.5f, 2.6f, z1 - z0), color);
            // An unseen wall above the fence: shoves, stacked hops and super jumps must not throw racers off the course.
            var wall = new GameObject(_game, "Fence Wall", f.transform);
            wall.transform.localPosition = new Vector3(0, 1.3f + 20f, 0);
            wall.AddComponent<BoxCollider>().size = new Vector3(0.5f, 40f, z1 - z0);
            f.name = "Fence";
            if (railing)
            {
                f.GetComponent<Visual>()!.visible = false;
                Visual(f, Shape.Box, new Vector3(0, -1.3f + 0.3f, 0), new Vector3(0.5f, 0.6f, z1 - z0), color);
                Visual(f, Shape.Box, new Vector3(0, -1.3f + 1.25f, 0), new Vector3(0.12f, 0.1f, z1 - z0), new Color(0.35f, 0.36f, 0.4f));
                for (float z = z0 + 2; z < z1; z += 4)
                    Visual(f, Shape.Box, new Vector3(0, -1.3f + 0.9f, z - (z0 + z1) / 2), new Vector3(0.08f, 0.7f, 0.08f), new Color(0.35f, 0.36f, 0.4f));
                continue;
            }
            for (float z = z0; z < z1; z += 4)
                Visual(f, Shape.Box, new Vector3(0, 1.35f, z - (z0 + z1) / 2), new Vector3(0.7f, 0.15f, 0.7f), Darker(color));
        }
    }

    // Item crates.

    /// <summary>
    /// A row of item crates across the lane at <paramref name="z"/>: the outer two show items, the middle ones are
    /// plain crates whose power-up depends on the breaker's place.
    /// </summary>
    public GameObject CrateRow(float z, int crates = 4, float y = 1.1f)
    {
        var row = new GameObject(_game, "Crate Row");
        row.transform.position = new Vector3(0, y, z);
        float spacing = crates > 1 ? (HalfWidth * 2 - 3f) / (crates - 1) : 0;
        for (int i = 0; i < crates; i++)
            ItemContent.Crate(_game, row.transform, new Vector3(-HalfWidth + 1.5f + i * spacing, y, z));
        return row;
    }

    // Scenery (no colliders): houses, trees, lamps, bunting, hills.

    public void House(float x, float z, Color wall, Color roof, float w = 6, float d = 5, float h = 3.5f)
    {
        var house = new GameObject(_game, "House", _scenery.transform);
        house.transform.position = new Vector3(x, 0, z);
        Visual(house, Shape.Box, new Vector3(0, h / 2, 0), new Vector3(w, h, d), wall);
        Visual(house, Shape.Cone, new Vector3(0, h + 1.1f, 0), new Vector3(w * 1.35f, 2.2f, d * 1.35f), roof, MathUtil.Euler(0, 45, 0));
        Visual(house, Shape.Box, new Vector3(MathF.Sign(-x) * (w / 2 + 0.01f), 1f, 0), new Vector3(0.05f, 2f, 1.1f), new Color(0.4f, 0.25f, 0.15f));
        Visual(house, Shape.Box, new Vector3(MathF.Sign(-x) * (w / 2 + 0.01f), 2.1f, 1.6f), new Vector3(0.05f, 0.9f, 0.9f), new Color(0.7f, 0.85f, 0.95f));
    }

    public void Tree(float x, float z, float scale = 1f, bool palm = false, float y = 0f)
    {
        var tree = new GameObject(_game, "Tree", _scenery.transform);
        tree.transform.position = new Vector3(x, y, z);
        tree.transform.localScale = new Vector3(scale);
        if (palm)
        {
            Visual(tree, Shape.Cylinder, new Vector3(0, 2.5f, 0), new Vector3(0.35f, 5f, 0.35f), new Color(0.55f, 0.4f, 0.25f));
            for (int i = 0; i < 5; i++)
                Visual(tree, Shape.Box, new Vector3(0, 5f, 0), new Vector3(0.6f, 0.08f, 3.2f), new Color(0.2f, 0.6f, 0.2f), MathUtil.Euler(20, i * 72, 0));
        }
        else
        {
            Visual(tree, Shape.Cylinder, new Vector3(0, 1.2f, 0), new Vector3(0.45f, 2.4f, 0.45f), new Color(0.45f, 0.3f, 0.18f));
            Visual(tree, Shape.Sphere, new Vector3(0, 3.3f, 0), new Vector3(3f, 2.6f, 3f), new Color(0.2f, 0.55f, 0.22f));
            Visual(tree, Shape.Sphere, new Vector3(0.6f, 4.2f, 0.3f), new Vector3(1.8f), new Color(0.3f, 0.65f, 0.25f));
        }
    }

    public void Lamp(float x, float z)
    {
        var lamp = new GameObject(_game, "Lamp", _scenery.transform);
        lamp.transform.position = new Vector3(x, 0, z);
        Visual(lamp, Shape.Cylinder, new Vector3(0, 2, 0), new Vector3(0.15f, 4, 0.15f), new Color(0.25f, 0.25f, 0.28f));
        Visual(lamp, Shape.Sphere, new Vector3(0, 4.1f, 0), new Vector3(0.5f), new Color(1f, 0.95f, 0.7f)).look = LookNames.Unlit;
    }

    /// <summary>A string of little red-and-white flags across the lane.</summary>
    public void Bunting(float z, float height = 5.5f)
    {
        var b = new GameObject(_game, "Bunting", _scenery.transform);
        b.transform.position = new Vector3(0, height, z);
        Visual(b, Shape.Cylinder, Vector3.Zero, new Vector3(0.04f, 18, 0.04f), new Color(0.3f, 0.3f, 0.3f), MathUtil.Euler(0, 0, 90));
        for (int i = 0; i < 12; i++)
            Visual(b, Shape.Cone, new Vector3(-8.25f + i * 1.5f, -0.35f, 0), new Vector3(0.7f, 0.7f, 0.05f), i % 2 == 0 ? new Color(0.85f, 0.1f, 0.1f) : Color.White, MathUtil.Euler(0, 0, 180));
    }

    public void Hill(float x, float z, float radius, Color color)
    {
        var h = new GameObject(_game, "Hill", _scenery.transform);
        h.transform.position = new Vector3(x, -radius * 0.45f, z);
        Visual(h, Shape.Sphere, Vector3.Zero, new Vector3(radius * 2, radius * 1.3f, radius * 2), color);
    }

    private void Arch(Vector3 at, Color color, string label, Color? squareA = null, Color? squareB = null)
    {
        var arch = new GameObject(_game, "Arch", _scenery.transform);
        arch.transform.position = at;
        Visual(arch, Shape.Cylinder, new Vector3(-HalfWidth - 0.6f, 3.2f, 0), new Vector3(0.45f, 6.4f, 0.45f), color);
        Visual(arch, Shape.Cylinder, new Vector3(HalfWidth + 0.6f, 3.2f, 0), new Vector3(0.45f, 6.4f, 0.45f), color);
        Visual(arch, Shape.Box, new Vector3(0, 6.2f, 0), new Vector3(HalfWidth * 2 + 2, 1.2f, 0.3f), color);
        if (label.Length > 0)
            for (int i = 0; i < 8; i++)
                Visual(arch, Shape.Box, new Vector3(-5.25f + i * 1.5f, 6.2f, -0.17f), new Vector3(0.7f, 0.7f, 0.02f), i % 2 == 0 ? squareA ?? Color.White : squareB ?? Color.Black);
    }

    // Primitives.

    private GameObject Box(GameObject parent, Vector3 center, Vector3 size, Color color, bool solid = true)
    {
        var o = new GameObject(_game, "Box", parent.transform);
        o.transform.position = center;
        if (solid) o.AddComponent<BoxCollider>().size = size;
        Visual(o, Shape.Box, Vector3.Zero, size, color);
        return o;
    }

    private static GameObject Named(GameObject o, string name) { o.name = name; return o; }

    public static Visual Visual(GameObject o, Shape shape, Vector3 offset, Vector3 size, Color color, Quaternion? rotation = null) =>
        Platform.Looks.Visual.Add(o, shape, offset, size, color, rotation);

    public static Color Darker(Color c) => new(c.R * 0.75f, c.G * 0.75f, c.B * 0.75f, c.A);
}
