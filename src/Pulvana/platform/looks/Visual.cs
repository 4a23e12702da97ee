using System.Numerics;

namespace Pulvana.Platform.Looks;

/// <summary>
/// Primitive shapes the renderer can draw. Each fills the box from −0.5 to 0.5 before <see cref="Visual.size"/>
/// scales it: box edges; sphere, capsule and cylinder diameter (x, z) and height (y); cone base diameter and height,
/// apex up; plane width and depth, facing +y; torus outer diameter, lying flat, its tube 0.3 of that thick.
/// </summary>
public enum Shape { Box, Sphere, Capsule, Cylinder, Cone, Plane, Torus, Mesh }

/// <summary>Named looks (shaders) a visual may carry.</summary>
public static class LookNames
{
    public const string Diffuse = "Mobile/Diffuse";
    public const string ForceShield = "Custom/ForceShield";
    public const string Unlit = "Unlit/Color";
    public const string Water = "Custom/Water";
    public const string Lava = "Custom/Lava";
}

/// <summary>A triangle mesh in local space; the renderer uploads it once.</summary>
public sealed class MeshData
{
    public MeshData(Vector3[] vertices, int[] triangles, Color[]? colors = null, Vector3[]? normals = null)
    {
        if (triangles.Length % 3 != 0) throw new ArgumentException("triangle index count must be a multiple of 3");
        foreach (var i in triangles) if ((uint)i >= (uint)vertices.Length) throw new ArgumentException("triangle index out of range");
        if (normals != null && normals.Length != vertices.Length) throw new ArgumentException("one normal per vertex");
        this.vertices = vertices; this.triangles = triangles; this.colors = colors; this.normals = normals;
    }

    public Vector3[] vertices { get; }
    public int[] triangles { get; }
    public Color[]? colors { get; }
    /// <summary>Normals per vertex for a smoothly shaded surface (cloth, skin); without them every triangle is shaded flat.</summary>
    public Vector3[]? normals { get; }
    /// <summary>A cheaper version of the same shape, drawn while this one is small on screen (see <see cref="coarserBelow"/>).</summary>
    public MeshData? coarser { get; init; }
    /// <summary>On-screen radius of the mesh's bounds, in pixels, below which <see cref="coarser"/> is drawn instead.</summary>
    public float coarserBelow { get; init; }

    /// <summary>The version of this mesh to draw when its bounds are that many pixels in radius on screen.</summary>
    public MeshData ForScreenRadius(float pixels)
    {
        var m = this;
        while (m.coarser != null && pixels < m.coarserBelow) m = m.coarser;
        return m;
    }
    /// <summary>Renderer-owned handle; set once the mesh is uploaded.</summary>
    public object? rendererHandle { get; set; }
}

/// <summary>
/// How an object looks: a shape of <see cref="size"/> (local units, times the object's world scale),
/// offset and turned within the object, with a colour and a named look.
/// </summary>
public sealed class Visual : Component
{
    public Shape shape { get; set; } = Shape.Box;
    public Vector3 size { get => _size; set { _size = value; _localKnown = false; } }
    public Vector3 offset { get => _offset; set { _offset = value; _localKnown = false; } }
    public Quaternion localRotation { get => _localRotation; set { _localRotation = value; _localKnown = false; } }
    public Color color { get; set; } = Color.White;
    public string look { get; set; } = LookNames.Diffuse;
    public bool visible { get; set; } = true;
    public MeshData? mesh { get; set; }
    /// <summary>
    /// How much round detail the shape asks for against its size on screen (1 as usual, less for small parts that
    /// never need their full roundness, such as a face's features).
    /// </summary>
    public float detail { get; set; } = 1f;
    /// <summary>Skinned mesh name the gameplay refers to (for example "kid_mesh").</summary>
    public string meshName { get; set; } = "";

    /// <summary>Adds a shape to an object: the one way scene and template code builds its looks.</summary>
    public static Visual Add(GameObject o, Shape shape, Vector3 offset, Vector3 size, Color color, Quaternion? rotation = null)
    {
        var v = o.AddComponent<Visual>();
        v.shape = shape;
        v.offset = offset;
        v.size = size;
        v.color = color;
        if (rotation is { } r) v.localRotation = r;
        return v;
    }

    /// <summary>World matrix of the drawn shape (unit shape scaled by size, then the object).</summary>
    public Matrix4x4 WorldMatrix()
    {
        // The renderer asks for every shape every frame and nearly all of them stand still: keep the last answer
        // while neither the shape nor its object (nor any parent, which bumps the object's version) has moved.
        var t = transform;
        if (!_localKnown) { _local = Matrix4x4.CreateScale(_size) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_offset); _localKnown = true; _worldVersion = -1; }
        if (_worldVersion != t.version || !ReferenceEquals(_worldOf, t)) { _world = _local * t.localToWorldMatrix; _worldVersion = t.version; _worldOf = t; }
        return _world;
    }

    private Vector3 _size = Vector3.One, _offset;
    private Quaternion _localRotation = Quaternion.Identity;
    private Matrix4x4 _local, _world;
    private bool _localKnown;
    private int _worldVersion = -1;
    private Transform? _worldOf;
}

/// <summary>
/// A particle effect as a visual: while playing, the renderer emits particles of this colour and size at
/// <see cref="rate"/> per second from the object, flying at <see cref="speed"/> within <see cref="spread"/>.
/// </summary>
public sealed class ParticleEffect : Component
{
    public Color color { get; set; } = new(1f, 0.6f, 0.1f, 1f);
    public Color endColor { get; set; } = new(1f, 0.1f, 0f, 0f);
    public float rate { get; set; } = 40f;
    public float lifetime { get; set; } = 0.6f;
    public float speed { get; set; } = 2f;
    public float size { get; set; } = 0.25f;
    /// <summary>Initial direction of flight in local space; particles spread around it.</summary>
    public Vector3 direction { get; set; } = -Vector3.UnitZ;
    public float spread { get; set; } = 0.4f;
    public float gravity { get; set; }
    public bool loop { get; set; }
    /// <summary>Seconds a one-shot play lasts.</summary>
    public float duration { get; set; } = 0.5f;
    public bool playOnAwake { get; set; }

    public bool isPlaying => _playing && (loop || game.Time.time < _startedAt + duration);
    /// <summary>Game time the current play began; the renderer derives particles from it.</summary>
    public float startedAt => _startedAt;

    private bool _playing;
    private float _startedAt;

    protected internal override void Awake() { if (playOnAwake) Play(); }

    public void Play() { _playing = true; _startedAt = game.Time.time; }
    public void Stop() => _playing = false;
}

/// <summary>Animation state: bool parameters and the named state now playing.</summary>
public sealed class Animator : Component
{
    private readonly Dictionary<string, bool> _bools = new(StringComparer.Ordinal);

    public string currentState { get; private set; } = "Idle";
    public float stateStartedAt { get; private set; }
    /// <summary>Game time the parameter last changed, so looks can ease between poses.</summary>
    public float lastChangeAt { get; private set; }

    public void SetBool(string name, bool value)
    {
        if (_bools.TryGetValue(name, out var old) && old == value) return;
        _bools[name] = value;
        lastChangeAt = game.Time.time;
    }

    public bool GetBool(string name) => _bools.TryGetValue(name, out var v) && v;

    public void Play(string state) { currentState = state; stateStartedAt = game.Time.time; }
}

/// <summary>A camera; the one tagged "MainCamera" draws the world.</summary>
public sealed class Camera : Component
{
    public const string MainCameraTag = "MainCamera";

    public float fieldOfView { get; set; } = 60f;
    public float nearClip { get; set; } = 0.3f;
    public float farClip { get; set; } = 600f;
    public Color backgroundColor { get; set; } = new(0.45f, 0.7f, 0.95f, 1f);
    /// <summary>Sky look index (0 to 4) the renderer paints behind the world; −1 for a plain colour.</summary>
    public int skyIndex { get; set; } = -1;
    public Color fogColor { get; set; } = new(0.75f, 0.85f, 0.95f, 1f);
    public float fogDensity { get; set; }

    /// <summary>Screen point (pixels, y up from the bottom) of a world point; z is the depth in front of the camera (negative behind).</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var screen = game.Screen;
        var local = MathUtil.Rotate(world - transform.position, Quaternion.Inverse(transform.rotation));
        float depth = local.Z;
        if (MathF.Abs(depth) < 1e-5f) depth = 1e-5f;
        float f = 1f / MathF.Tan(fieldOfView * MathUtil.Deg2Rad * 0.5f);
        float aspect = screen.width / (float)Math.Max(1, screen.height);
        float ndcX = local.X * f / aspect / depth;
        float ndcY = local.Y * f / depth;
        return new Vector3((ndcX * 0.5f + 0.5f) * screen.width, (ndcY * 0.5f + 0.5f) * screen.height, local.Z);
    }

    /// <summary>The first active camera tagged "MainCamera".</summary>
    public static Camera? Main(Game game) => game.World.FindWithTag(MainCameraTag)?.GetComponent<Camera>();
}

/// <summary>A directional light; the renderer shades by it.</summary>
public sealed class Light : Component
{
    public Color color { get; set; } = Color.White;
    public float intensity { get; set; } = 1f;
    public float ambient { get; set; } = 0.45f;
    /// <summary>
    /// Strength of a soft light carried with the viewer, fading over the first tens of units: on a night track it
    /// lets the racers near the camera read while the distance keeps the dark. 0 turns it off.
    /// </summary>
    public float viewerFill { get; set; }
    public Color viewerFillColor { get; set; } = new(1f, 0.88f, 0.7f);
}
