using System.Numerics;
using Pulvana.Content.Tracks;
using Pulvana.Platform;
using Pulvana.Platform.Looks;
using Pulvana.Platform.Physics;

namespace Pulvana.Content.Stages;

/// <summary>
/// Builds one adventure stage: the track pieces come from <see cref="TrackBuilder"/>; this adds what a stage has
/// and a race track has not: the start point, the finish line, coins and hourglasses, stage hazards, and walks
/// that float over a void (a fall is answered by the racer itself once it sinks below the fall line).
/// Heights are given as the top of the surface a thing stands on.
/// </summary>
public sealed partial class StageBuilder
{
    private readonly Game _game;
    private readonly List<(float x, float z, float top)> _route = new();

    public StageBuilder(Game game, int number)
    {
        _game = game;
        Number = number;
        Look = StageLook.For(number);
        Track = TrackBuilder.WithoutRace(game, Look.Sky, Look.Fog);
        Track.VergesOutOfBounds = false;
        Track.Sun.color = Look.Sun;
        Track.Sun.intensity = Look.SunIntensity;
        Track.Camera.farClip = 520;
        StageRunParts.Furnish(game);
    }

    public int Number { get; }
    public StageLook Look { get; }
    public TrackBuilder Track { get; }
    public Game Game => _game;
    public GameObject Scenery => Track.Scenery;

    /// <summary>The start point `spawn1`, with a little start mat under it.</summary>
    public void Start(float x, float z, float top = 0f)
    {
        var s = new GameObject(_game, "spawn1");
        s.transform.position = new Vector3(x, top + 0.61f, z);
        var mat = Track.Prop("Start Mat", new Vector3(x, top + 0.02f, z));
        TrackBuilder.Visual(mat, Shape.Box, Vector3.Zero, new Vector3(2.4f, 0.04f, 2.4f), Color.White);
        TrackBuilder.Visual(mat, Shape.Box, new Vector3(0, 0.01f, 0), new Vector3(1.8f, 0.04f, 1.8f), Look.Accent);
    }

    /// <summary>The finish line "Finish": a trigger across the walk under a chequered arch.</summary>
    public GameObject Finish(float x, float z, float top = 0f, float width = 8f, float depth = 1f)
    {
        var f = new GameObject(_game, "Finish");
        f.transform.position = new Vector3(x, top + 3f, z);
        var col = f.AddComponent<BoxCollider>();
        col.size = new Vector3(width, 6f, depth);
        col.isTrigger = true;
        StageRunParts.FinishLine(f);
        Arch(f, width);
        return f;
    }

    /// <summary>The finish arch's looks on <paramref name="f"/>, which stands 3 above the ground.</summary>
    public void Arch(GameObject f, float width)
    {
        var post = new Color(0.95f, 0.95f, 0.95f);
        TrackBuilder.Visual(f, Shape.Cylinder, new Vector3(-width / 2 - 0.3f, 0.2f, 0), new Vector3(0.4f, 6.4f, 0.4f), post);
        TrackBuilder.Visual(f, Shape.Cylinder, new Vector3(width / 2 + 0.3f, 0.2f, 0), new Vector3(0.4f, 6.4f, 0.4f), post);
        int squares = Math.Max(4, (int)(width / 0.75f));
        float sq = (width + 0.6f) / squares;
        for (int i = 0; i < squares; i++)
        {
            TrackBuilder.Visual(f, Shape.Box, new Vector3(-width / 2 - 0.3f + (i + 0.5f) * sq, 3.1f, 0), new Vector3(sq, 0.55f, 0.2f), i % 2 == 0 ? Color.White : Color.Black);
            TrackBuilder.Visual(f, Shape.Box, new Vector3(-width / 2 - 0.3f + (i + 0.5f) * sq, 2.55f, 0), new Vector3(sq, 0.55f, 0.2f), i % 2 == 1 ? Color.White : Color.Black);
            TrackBuilder.Visual(f, Shape.Box, new Vector3(-width / 2 + (i + 0.5f) * width / squares, -2.98f, 0), new Vector3(width / squares, 0.03f, 0.9f), i % 2 == 0 ? Color.White : Color.Black);
        }
    }

    /// <summary>
    /// Points of the autopilot's "AIPath" in order, each at (x, z) on a surface whose top is `top`. The points
    /// are also the stage's route: coins and scenery may follow it.
    /// </summary>
    public void Path(params (float x, float z, float top)[] points)
    {
        foreach (var (x, z, top) in points)
        {
            Track.PathPoint(x, z, top + 1f);
            _route.Add((x, z, top));
        }
    }

    /// <summary>The route laid so far (the path's points).</summary>
    public IReadOnlyList<(float x, float z, float top)> Route => _route;

    // Walks and blocks.

    /// <summary>A walk slab; floating walks are thick so they read as ledges of rock or earth from below.</summary>
    public GameObject Walk(float x0, float x1, float z0, float z1, float top = 0f, float thickness = 2f, string tag = "Untagged", Color? color = null)
    {
        var g = Track.Ground(x0, x1, z0, z1, color ?? Look.Walk, top, tag, thickness);
        g.name = "Walk";
        // A rim of the edge colour shows where the walk ends.
        if (thickness > 0.5f)
            TrackBuilder.Visual(g, Shape.Box, new Vector3(0, -0.5f, 0), new Vector3(x1 - x0 + 0.1f, thickness - 0.9f, z1 - z0 + 0.1f), Look.Edge);
        return g;
    }

    /// <summary>A walk that carries the ground colour (a lawn, a sand floor) instead of the path colour.</summary>
    public GameObject Land(float x0, float x1, float z0, float z1, float top = 0f, float thickness = 3f)
    {
        _lands.Add((x0, x1, z0, z1, top));
        return Walk(x0, x1, z0, z1, top, thickness, color: Look.Ground);
    }

    private readonly List<(float x0, float x1, float z0, float z1, float top)> _lands = new();

    /// <summary>A solid block standing on a surface at <paramref name="baseTop"/> with its top at <paramref name="top"/>.</summary>
    public GameObject Block(float x, float z, float w, float d, float top, float baseTop = 0f, Color? color = null, string name = "Block") =>
        Track.Obstacle(new Vector3(x, (top + baseTop) / 2, z), new Vector3(w, top - baseTop, d), color ?? Look.Edge, name);

    /// <summary>A low wall along z at x, the height of a fence, which keeps racers on a walk.</summary>
    public GameObject Rail(float x, float z0, float z1, float top = 0f, float height = 1.4f, Color? color = null)
    {
        var r = Block(x, (z0 + z1) / 2, 0.4f, z1 - z0, top + height, top, color ?? TrackBuilder.Darker(Look.Edge), "Rail");
        return r;
    }

    /// <summary>A low wall across the walk (along x) at z.</summary>
    public GameObject CrossRail(float x0, float x1, float z, float top = 0f, float height = 1.4f) =>
        Block((x0 + x1) / 2, z, x1 - x0, 0.4f, top + height, top, TrackBuilder.Darker(Look.Edge), "Rail");

    /// <summary>A ramp from (z0, top0) up or down to (z1, top1), x0..x1 wide.</summary>
    public GameObject Ramp(float x0, float x1, float z0, float z1, float top0, float top1, Color? color = null)
    {
        float len = z1 - z0, rise = top1 - top0;
        float slope = MathF.Atan2(rise, len) * MathUtil.Rad2Deg;
        float full = MathF.Sqrt(len * len + rise * rise);
        var r = new GameObject(_game, "Ramp", Scenery.transform);
        r.transform.position = new Vector3((x0 + x1) / 2, (top0 + top1) / 2 - 0.25f, (z0 + z1) / 2);
        r.transform.rotation = MathUtil.Euler(-slope, 0, 0);
        r.AddComponent<BoxCollider>().size = new Vector3(x1 - x0, 0.5f, full);
        TrackBuilder.Visual(r, Shape.Box, Vector3.Zero, new Vector3(x1 - x0, 0.5f, full), color ?? Look.Walk);
        return r;
    }

    /// <summary>
    /// A walled grid laid from a map: row 0 is nearest the start and each character one cell, '#' a wall on
    /// a floor, '.' floor, anything else a gap. Runs of the same cell become one slab or wall.
    /// </summary>
    public void Maze(string[] rows, float cell, float x0, float z0, float top = 0f, float wallHeight = 3f)
    {
        for (int r = 0; r < rows.Length; r++)
        {
            string row = rows[r];
            float z = z0 + r * cell;
            // Floor under every run of cells that are not gaps.
            for (int c = 0; c < row.Length;)
            {
                if (row[c] == ' ') { c++; continue; }
                int end = c;
                while (end < row.Length && row[end] != ' ') end++;
                Walk(x0 + c * cell, x0 + end * cell, z, z + cell, top, 2f, color: Look.Ground);
                c = end;
            }
            for (int c = 0; c < row.Length;)
            {
                if (row[c] != '#') { c++; continue; }
                int end = c;
                while (end < row.Length && row[end] == '#') end++;
                Block(x0 + (c + end) * cell / 2, z + cell / 2, (end - c) * cell, cell, top + wallHeight, top, Look.Edge, "Maze Wall");
                c = end;
            }
        }
    }

    /// <summary>The centre of a maze cell.</summary>
    public static (float x, float z) Cell(int col, int row, float cell, float x0, float z0) => (x0 + (col + 0.5f) * cell, z0 + (row + 0.5f) * cell);

    // Pads and signs.

    public static Color PadColor(string tag) => tag switch
    {
        "speedUp" => new Color(0.2f, 0.85f, 0.3f),
        "speedDown" => new Color(0.45f, 0.3f, 0.15f),
        "gravityDown" => new Color(0.45f, 0.8f, 1f),
        "gravityUp" => new Color(0.55f, 0.25f, 0.85f),
        "turbo" => new Color(1f, 0.55f, 0.05f),
        "forceLeft" or "forceRight" => new Color(0.95f, 0.85f, 0.2f),
        _ => new Color(0.8f, 0.8f, 0.8f),
    };

    /// <summary>A pad with one of the tags the racer reacts to. Push pads point their chevrons the way they push.</summary>
    public GameObject Pad(string tag, float x, float z, float width = 3f, float length = 3f, float top = 0f)
    {
        var pad = Track.Pad(tag, x, z, width, length, PadColor(tag), top);
        if (tag is "forceLeft" or "forceRight")
        {
            // Track pads point their chevrons forward; a push pad points them the way it pushes.
            float yaw = tag == "forceRight" ? 90 : -90;
            foreach (var v in pad.components.OfType<Visual>().Where(v => v.shape == Shape.Cone))
                v.localRotation = MathUtil.Euler(90, yaw, 0);
        }
        return pad;
    }

    /// <summary>Length of a turbo hop's run-up pad: longer than a plain hop, so no racer hops over it.</summary>
    public const float TurboPadLength = 11.5f;
    /// <summary>Widest gap a turbo hop taken anywhere on its run-up pad clears with room to spare.</summary>
    public const float TurboGap = 9.5f;

    /// <summary>
    /// A turbo run-up that ends at the edge <paramref name="edgeZ"/>: a racer lands on it whatever its stride and
    /// flies about 22 units on. Lay the far side no further than <see cref="TurboGap"/> past the edge.
    /// </summary>
    public GameObject TurboRunUp(float x, float edgeZ, float width, float top = 0f) =>
        Pad("turbo", x, edgeZ - TurboPadLength / 2, width, TurboPadLength, top);

    public void Reverse(float x, float z, float top = 0f) => Track.ReverseSign(x, z, top);

    /// <summary>
    /// A reverse banner across a walk: one sign as wide as the walk, so a racer that goes through touches it once.
    /// </summary>
    public GameObject ReverseBanner(float x, float z, float width, float top = 0f)
    {
        var sign = new GameObject(_game, "Reverse Banner") { tag = "reverse" };
        sign.transform.position = new Vector3(x, top + 1.6f, z);
        sign.AddComponent<BoxCollider>().size = new Vector3(width, 3.2f, 0.3f);
        TrackBuilder.Visual(sign, Shape.Box, new Vector3(0, 0.4f, 0), new Vector3(width, 1.2f, 0.08f), new Color(0.85f, 0.15f, 0.6f, 0.85f));
        for (float sx = -width / 2 + 0.7f; sx < width / 2 - 0.3f; sx += 1.6f)
            TrackBuilder.Visual(sign, Shape.Torus, new Vector3(sx, 0.4f, -0.06f), new Vector3(0.6f, 0.08f, 0.6f), Color.White, MathUtil.Euler(90, 0, 0));
        TrackBuilder.Visual(sign, Shape.Cylinder, new Vector3(-width / 2, -0.2f, 0), new Vector3(0.14f, 2.8f, 0.14f), new Color(0.5f, 0.5f, 0.55f));
        TrackBuilder.Visual(sign, Shape.Cylinder, new Vector3(width / 2, -0.2f, 0), new Vector3(0.14f, 2.8f, 0.14f), new Color(0.5f, 0.5f, 0.55f));
        return sign;
    }

    /// <summary>A cactus patch from x0 to x1 and z0 to z1: touching it pushes the racer sideways for one hop.</summary>
    public GameObject CactusPatch(float x0, float x1, float z0, float z1, bool pushesRight, float top = 0f)
    {
        var c = new GameObject(_game, "Cactus Patch") { tag = pushesRight ? "Cactus Right" : "Cactus Left" };
        c.transform.position = new Vector3((x0 + x1) / 2, top + 1f, (z0 + z1) / 2);
        c.AddComponent<BoxCollider>().size = new Vector3(x1 - x0, 2f, z1 - z0);
        var green = new Color(0.25f, 0.6f, 0.3f);
        var local = new Vector3((x0 + x1) / 2, 0, (z0 + z1) / 2);
        for (float x = x0 + 0.5f; x < x1; x += 1.1f)
            for (float z = z0 + 0.5f; z < z1; z += 1.2f)
            {
                float h = 1.5f + (MathF.Abs((int)(x * 7 + z * 3)) % 3) * 0.25f;
                TrackBuilder.Visual(c, Shape.Capsule, new Vector3(x, h / 2 - 1f, z) - local, new Vector3(0.6f, h, 0.6f), green);
                TrackBuilder.Visual(c, Shape.Capsule, new Vector3(x + 0.3f, 0.1f, z) - local, new Vector3(0.25f, 0.6f, 0.25f), TrackBuilder.Darker(green), MathUtil.Euler(0, 0, -40));
            }
        return c;
    }

    /// <summary>A glass cube: it carries a box collider and its look on one object, so a touch can switch both off.</summary>
    public GameObject GlassCube(float x, float z, float top, float size = 3f)
    {
        var g = new GameObject(_game, "Glass Cube") { tag = "Glass Cube" };
        g.transform.position = new Vector3(x, top - size / 2, z);
        g.AddComponent<BoxCollider>().size = new Vector3(size, size, size);
        var v = TrackBuilder.Visual(g, Shape.Box, Vector3.Zero, new Vector3(size, size, size), new Color(0.6f, 0.9f, 1f, 0.55f));
        v.look = LookNames.ForceShield;
        return g;
    }

    /// <summary>Lava: a solid, glowing floor tagged "Lava"; each bounce on it costs a life.</summary>
    public GameObject Lava(float x0, float x1, float z0, float z1, float top = -0.3f)
    {
        var l = new GameObject(_game, "Lava") { tag = "Lava" };
        l.transform.position = new Vector3((x0 + x1) / 2, top - 0.5f, (z0 + z1) / 2);
        l.AddComponent<BoxCollider>().size = new Vector3(x1 - x0, 1f, z1 - z0);
        var v = TrackBuilder.Visual(l, Shape.Box, Vector3.Zero, new Vector3(x1 - x0, 1f, z1 - z0), new Color(1f, 0.4f, 0.05f));
        v.look = LookNames.Lava;
        return l;
    }
}
