using System.Numerics;
using System.Runtime.CompilerServices;
using Pulvana.Platform.Looks;
using Raylib_cs;

namespace Pulvana.Desktop.Rendering;

/// <summary>
/// Opaque shapes merged into a few big meshes each frame: every shape's triangles are moved into the drawing space on
/// the CPU (and kept while the shape stands still) and copied into shared vertex buffers. Software GL pays several
/// microseconds for every draw or instance, so hundreds of shapes drawn as one mesh cost a fraction of drawing them
/// one by one.
/// </summary>
internal sealed unsafe class MergedBatch : IDisposable
{
    private const int VertexCapacity = ushort.MaxValue;
    private const int IndexCapacity = 3 * 65536;

    private sealed class Chunk
    {
        public Mesh mesh;
        public readonly Vector3[] positions = new Vector3[VertexCapacity];
        public readonly Vector3[] normals = new Vector3[VertexCapacity];
        public readonly Raylib_cs.Color[] colors = new Raylib_cs.Color[VertexCapacity];
        public readonly ushort[] indices = new ushort[IndexCapacity];
        public int vertices, indexCount;
    }

    /// <summary>A shape's triangles in drawing space, reused while its matrix stays the same.</summary>
    private sealed class Moved
    {
        public ShapeMesh source = null!;
        public Matrix4x4 world;
        public Vector3[] positions = Array.Empty<Vector3>();
        public Vector3[] normals = Array.Empty<Vector3>();
        public int lastFrame;
    }

    private readonly List<Chunk> _chunks = new();
    private int _used;
    private readonly Dictionary<Visual, Moved> _moved = new(ReferenceEqualityComparer.Instance);
    private int _frame;

    public void Begin()
    {
        _frame++;
        foreach (var c in _chunks) { c.vertices = 0; c.indexCount = 0; }
        _used = 0;
        if (_frame % 600 == 0)
        {
            var stale = _moved.Where(p => _frame - p.Value.lastFrame > 300).Select(p => p.Key).ToList();
            foreach (var k in stale) _moved.Remove(k);
        }
    }

    /// <summary>Whether a shape of that size can go in (indexed, small enough for one buffer).</summary>
    public static bool Fits(ShapeMesh mesh) => mesh.indices.Length > 0 && mesh.positions.Length <= VertexCapacity;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Add(Visual owner, ShapeMesh mesh, Matrix4x4 world, Raylib_cs.Color color, int code)
    {
        var moved = MovedFor(owner, mesh, world);
        int n = mesh.positions.Length, m = mesh.indices.Length;
        var chunk = ChunkWithRoom(n, m);
        int v0 = chunk.vertices;
        moved.positions.AsSpan().CopyTo(chunk.positions.AsSpan(v0));
        moved.normals.AsSpan().CopyTo(chunk.normals.AsSpan(v0));
        // Merged shapes are opaque, so the colour's alpha byte is free to carry the look's code (one buffer fewer to fill and send).
        byte codeByte = (byte)code;
        if (mesh.colors is { } vc)
            for (int i = 0; i < n; i++) chunk.colors[v0 + i] = Multiply(vc[i], color) with { A = codeByte };
        else chunk.colors.AsSpan(v0, n).Fill(color with { A = codeByte });
        var src = mesh.indices;
        var dst = chunk.indices;
        int i0 = chunk.indexCount;
        for (int i = 0; i < m; i++) dst[i0 + i] = (ushort)(src[i] + v0);
        chunk.vertices += n;
        chunk.indexCount += m;
    }

    /// <summary>Uploads and draws everything added since <see cref="Begin"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Draw(Material material)
    {
        for (int k = 0; k < _used; k++)
        {
            var c = _chunks[k];
            if (c.indexCount == 0) continue;
            fixed (Vector3* p = c.positions) Raylib.UpdateMeshBuffer(c.mesh, Mesh.VboIdIndexVertices, p, c.vertices * sizeof(Vector3), 0);
            fixed (Vector3* p = c.normals) Raylib.UpdateMeshBuffer(c.mesh, Mesh.VboIdIndexNormals, p, c.vertices * sizeof(Vector3), 0);
            fixed (Raylib_cs.Color* p = c.colors) Raylib.UpdateMeshBuffer(c.mesh, Mesh.VboIdIndexColors, p, c.vertices * 4, 0);
            fixed (ushort* p = c.indices) Raylib.UpdateMeshBuffer(c.mesh, Mesh.VboIdIndexIndices, p, c.indexCount * 2, 0);
            FrameProfile.Mark("merged-gl");
            var draw = c.mesh;
            draw.TriangleCount = c.indexCount / 3;
            Raylib.DrawMesh(draw, material, Matrix4x4.Identity);
        }
    }

    public bool Empty => _used == 0 || _chunks[0].indexCount == 0;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private Moved MovedFor(Visual owner, ShapeMesh mesh, Matrix4x4 world)
    {
        if (!_moved.TryGetValue(owner, out var moved)) _moved[owner] = moved = new Moved();
        moved.lastFrame = _frame;
        if (ReferenceEquals(moved.source, mesh) && moved.world == world) return moved;
        moved.source = mesh;
        moved.world = world;
        FrameProfile.Count("retransform-verts", mesh.positions.Length);
        int n = mesh.positions.Length;
        if (moved.positions.Length != n) { moved.positions = new Vector3[n]; moved.normals = new Vector3[n]; }
        var m = world * Convert.Mirror;
        // Normals go through the inverse transpose; for rotation and scale that is each axis over its squared length.
        var ax = new Vector3(m.M11, m.M12, m.M13); var ay = new Vector3(m.M21, m.M22, m.M23); var az = new Vector3(m.M31, m.M32, m.M33);
        ax /= MathF.Max(ax.LengthSquared(), 1e-12f); ay /= MathF.Max(ay.LengthSquared(), 1e-12f); az /= MathF.Max(az.LengthSquared(), 1e-12f);
        var sp = mesh.positions; var sn = mesh.normals;
        for (int i = 0; i < n; i++)
        {
            moved.positions[i] = Vector3.Transform(sp[i], m);
            var nn = sn[i];
            var t = ax * nn.X + ay * nn.Y + az * nn.Z;
            float len = t.Length();
            moved.normals[i] = len > 1e-12f ? t / len : Vector3.UnitY;
        }
        return moved;
    }

    private Chunk ChunkWithRoom(int vertices, int indices)
    {
        if (_used > 0)
        {
            var last = _chunks[_used - 1];
            if (last.vertices + vertices <= VertexCapacity && last.indexCount + indices <= IndexCapacity) return last;
        }
        if (_used == _chunks.Count) _chunks.Add(NewChunk());
        return _chunks[_used++];
    }

    private static Chunk NewChunk()
    {
        var c = new Chunk();
        var mesh = new Mesh { VertexCount = VertexCapacity, TriangleCount = IndexCapacity / 3 };
        mesh.AllocVertices(); mesh.AllocNormals(); mesh.AllocColors(); mesh.AllocTexCoords(); mesh.AllocIndices();
        Raylib.UploadMesh(ref mesh, true);
        c.mesh = mesh;
        return c;
    }

    private static Raylib_cs.Color Multiply(Raylib_cs.Color a, Raylib_cs.Color b) =>
        new((byte)(a.R * b.R / 255), (byte)(a.G * b.G / 255), (byte)(a.B * b.B / 255), (byte)(a.A * b.A / 255));

    public void Dispose()
    {
        foreach (var c in _chunks) Raylib.UnloadMesh(c.mesh);
        _chunks.Clear();
    }
}
