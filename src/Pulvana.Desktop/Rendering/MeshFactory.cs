using System.Numerics;
using Pulvana.Platform.Looks;
using Raylib_cs;

namespace Pulvana.Desktop.Rendering;

/// <summary>
/// Builds the unit primitives on the GPU. Every unit shape fits the box from −0.5 to 0.5 on each axis, so a
/// visual's size is its extent: box edges; sphere, capsule and cylinder diameter and height; cone base diameter and
/// height (apex up); plane width and depth (facing +y); torus outer diameter (lying flat, tube 0.3 of it high).
/// Triangles are wound so that cross(b − a, c − a) points outwards.
/// </summary>
internal sealed class ShapeMesh
{
    /// <summary>The shape on the GPU, for drawing as instances.</summary>
    public Mesh gpu;
    /// <summary>The same triangles kept in memory, for merging many shapes into one draw.</summary>
    public Vector3[] positions = Array.Empty<Vector3>();
    public Vector3[] normals = Array.Empty<Vector3>();
    public ushort[] indices = Array.Empty<ushort>();
    /// <summary>Per-vertex colours of a game mesh, or null.</summary>
    public Raylib_cs.Color[]? colors;
    /// <summary>Local bounds centre and radius (unit shapes: the origin and half the cube's diagonal).</summary>
    public Vector3 centre;
    public float radius = 0.87f;
}

internal static class MeshFactory
{
    /// <summary>Levels of detail for round shapes: segments around, rings from pole to pole (even).</summary>
    public const int Levels = 5;
    private static readonly (int slices, int stacks)[] Detail = { (24, 16), (14, 10), (10, 6), (6, 4), (4, 2) };
    /// <summary>Smallest on-screen radius (pixels) of the round cross-section that each level serves.</summary>
    private static readonly float[] LevelFrom = { 90f, 30f, 10f, 2.5f, 0f };

    /// <summary>The level of detail for a round shape whose cross-section is that many pixels in radius on screen.</summary>
    public static int LevelFor(float radiusPixels)
    {
        int level = 0;
        while (level < Levels - 1 && radiusPixels < LevelFrom[level]) level++;
        return level;
    }

    public sealed class Builder
    {
        public readonly List<Vector3> Positions = new();
        public readonly List<Vector3> Normals = new();
        public readonly List<Vector2> Uvs = new();
        public readonly List<int> Indices = new();

        public int Vertex(Vector3 p, Vector3 n, Vector2 uv = default)
        {
            Positions.Add(p); Normals.Add(n); Uvs.Add(uv);
            return Positions.Count - 1;
        }

        /// <summary>Adds a triangle, turning it round when its face disagrees with its vertex normals.</summary>
        public void Triangle(int a, int b, int c)
        {
            var pa = Positions[a]; var face = Vector3.Cross(Positions[b] - pa, Positions[c] - pa);
            if (face.LengthSquared() < 1e-14f) return;
            var avg = Normals[a] + Normals[b] + Normals[c];
            if (Vector3.Dot(face, avg) < 0) (b, c) = (c, b);
            Indices.Add(a); Indices.Add(b); Indices.Add(c);
        }

        public void Quad(int a, int b, int c, int d) { Triangle(a, b, c); Triangle(a, c, d); }
    }

    /// <summary>A unit shape at a level of detail (0 finest); a capsule of the given height to diameter ratio.</summary>
    public static ShapeMesh Build(Shape shape, int level = 0, float capsuleHeight = 2f) => Upload(Geometry(shape, level, capsuleHeight));

    /// <summary>The triangles of <see cref="Build"/>, before they go to the GPU.</summary>
    public static Builder Geometry(Shape shape, int level = 0, float capsuleHeight = 2f)
    {
        var (slices, stacks) = Detail[Math.Clamp(level, 0, Levels - 1)];
        return shape switch
        {
            Shape.Sphere => Sphere(0.5f, 0f, 1f, slices, stacks),
            Shape.Capsule => Sphere(0.5f, MathF.Max(0, capsuleHeight - 1f) * 0.5f, capsuleHeight, slices, stacks),
            Shape.Cylinder => Cylinder(0.5f, 0.5f, slices),
            Shape.Cone => Cylinder(0.5f, 0f, slices),
            Shape.Plane => Plane(),
            Shape.Torus => Torus(slices, Math.Max(6, stacks - 4)),
            _ => Box(),
        };
    }

    /// <summary>The sky dome: a sphere seen from inside with latitude-longitude texture coordinates.</summary>
    public static ShapeMesh SkyDome()
    {
        var b = new Builder();
        int stacks = 24, slices = 48; // the sky
        for (int i = 0; i <= stacks; i++)
        {
            float el = MathF.PI / 2 - i / (float)stacks * MathF.PI;
            float v = Math.Clamp((MathF.PI / 2 - el) / (MathF.PI / 2 - SkyPainter.BottomElevation), 0f, 1f);
            for (int j = 0; j <= slices; j++)
            {
                float u = j / (float)slices, az = u * MathF.Tau;
                var d = new Vector3(MathF.Sin(az) * MathF.Cos(el), MathF.Sin(el), MathF.Cos(az) * MathF.Cos(el));
                b.Vertex(d, -d, new Vector2(u, v));
            }
        }
        for (int i = 0; i < stacks; i++)
            for (int j = 0; j < slices; j++)
            {
                int a = i * (slices + 1) + j;
                b.Quad(a, a + 1, a + slices + 2, a + slices + 1);
            }
        return Upload(b);
    }

    private static Builder Box()
    {
        var b = new Builder();
        Span<Vector3> axes = stackalloc Vector3[] { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ };
        foreach (var n in axes)
        {
            var u = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            var v = Vector3.Cross(n, u);
            var c = n * 0.5f;
            int i0 = b.Vertex(c - u * 0.5f - v * 0.5f, n, new Vector2(0, 0));
            int i1 = b.Vertex(c + u * 0.5f - v * 0.5f, n, new Vector2(1, 0));
            int i2 = b.Vertex(c + u * 0.5f + v * 0.5f, n, new Vector2(1, 1));
            int i3 = b.Vertex(c - u * 0.5f + v * 0.5f, n, new Vector2(0, 1));
            b.Quad(i0, i1, i2, i3);
        }
        return b;
    }

    /// <summary>A sphere of radius r whose halves are pulled apart by ±halfGap (a capsule), scaled to a height of 1.</summary>
    private static Builder Sphere(float r, float halfGap, float totalHeight, int slices, int stacks)
    {
        var b = new Builder();
        float k = 1f / totalHeight;
        int Ring(float lat, float yOffset, int ringIndex)
        {
            int start = b.Positions.Count;
            for (int j = 0; j <= slices; j++)
            {
                float az = j / (float)slices * MathF.Tau;
                var n = new Vector3(MathF.Cos(lat) * MathF.Sin(az), MathF.Sin(lat), MathF.Cos(lat) * MathF.Cos(az));
                var p = n * r + new Vector3(0, yOffset, 0);
                b.Vertex(new Vector3(p.X, p.Y * k, p.Z), Vector3.Normalize(new Vector3(n.X, n.Y / k, n.Z)), new Vector2(j / (float)slices, ringIndex));
            }
            return start;
        }
        var rings = new List<int>();
        for (int i = 0; i <= stacks; i++)
        {
            float lat = MathF.PI / 2 - i * MathF.PI / stacks;
            if (i == stacks / 2 && halfGap > 0)
            {
                rings.Add(Ring(lat, halfGap, i));
                rings.Add(Ring(lat, -halfGap, i));
            }
            else rings.Add(Ring(lat, lat >= 0 ? halfGap : -halfGap, i));
        }
        for (int i = 0; i + 1 < rings.Count; i++)
            for (int j = 0; j < slices; j++)
            {
                int a = rings[i] + j, c = rings[i + 1] + j;
                b.Quad(a, a + 1, c + 1, c);
            }
        return b;
    }

    /// <summary>A cylinder from y −0.5 (radius bottom) to 0.5 (radius top, 0 for a cone), with caps.</summary>
    private static Builder Cylinder(float bottom, float top, int slices)
    {
        var b = new Builder();
        float slope = bottom - top; // outward lean of the side normal per unit height
        int side0 = b.Positions.Count;
        for (int j = 0; j <= slices; j++)
        {
            float az = j / (float)slices * MathF.Tau;
            var dir = new Vector3(MathF.Sin(az), 0, MathF.Cos(az));
            var n = Vector3.Normalize(dir + new Vector3(0, slope, 0));
            b.Vertex(dir * bottom + new Vector3(0, -0.5f, 0), n);
            b.Vertex(dir * top + new Vector3(0, 0.5f, 0), n);
        }
        for (int j = 0; j < slices; j++)
        {
            int a = side0 + j * 2;
            b.Quad(a, a + 2, a + 3, a + 1);
        }
        void Cap(float y, float radius, Vector3 n)
        {
            if (radius <= 0) return;
            int centre = b.Vertex(new Vector3(0, y, 0), n);
            int ring = b.Positions.Count;
            for (int j = 0; j <= slices; j++)
            {
                float az = j / (float)slices * MathF.Tau;
                b.Vertex(new Vector3(MathF.Sin(az) * radius, y, MathF.Cos(az) * radius), n);
            }
            for (int j = 0; j < slices; j++) b.Triangle(centre, ring + j, ring + j + 1);
        }
        Cap(-0.5f, bottom, -Vector3.UnitY);
        Cap(0.5f, top, Vector3.UnitY);
        return b;
    }

    private static Builder Plane()
    {
        var b = new Builder();
        var n = Vector3.UnitY;
        int a = b.Vertex(new Vector3(-0.5f, 0, -0.5f), n, new Vector2(0, 0));
        int c = b.Vertex(new Vector3(0.5f, 0, -0.5f), n, new Vector2(1, 0));
        int d = b.Vertex(new Vector3(0.5f, 0, 0.5f), n, new Vector2(1, 1));
        int e = b.Vertex(new Vector3(-0.5f, 0, 0.5f), n, new Vector2(0, 1));
        b.Quad(a, c, d, e);
        return b;
    }

    private static Builder Torus(int slices, int sides)
    {
        var b = new Builder();
        const float major = 0.35f, minor = 0.15f;
        for (int i = 0; i <= slices; i++)
        {
            float az = i / (float)slices * MathF.Tau;
            var dir = new Vector3(MathF.Sin(az), 0, MathF.Cos(az));
            for (int j = 0; j <= sides; j++)
            {
                float t = j / (float)sides * MathF.Tau;
                var n = dir * MathF.Cos(t) + Vector3.UnitY * MathF.Sin(t);
                b.Vertex(dir * major + n * minor, n);
            }
        }
        for (int i = 0; i < slices; i++)
            for (int j = 0; j < sides; j++)
            {
                int a = i * (sides + 1) + j, c = (i + 1) * (sides + 1) + j;
                b.Quad(a, a + 1, c + 1, c);
            }
        return b;
    }

    /// <summary>
    /// A game mesh with flat faces (each triangle its own normal), drawn two-sided because its winding is the
    /// author's choice. Vertex colours are kept when given.
    /// </summary>
    public static ShapeMesh FromMeshData(MeshData data)
    {
        if (data.normals != null && data.vertices.Length <= ushort.MaxValue) return Smooth(data);
        var v = data.vertices; var t = data.triangles;
        var colors = data.colors != null && data.colors.Length == v.Length ? data.colors : null;
        int count = t.Length;
        var result = new ShapeMesh { positions = new Vector3[count], normals = new Vector3[count] };
        if (colors != null) result.colors = new Raylib_cs.Color[count];
        for (int i = 0; i < count; i += 3)
        {
            var a = v[t[i]]; var b = v[t[i + 1]]; var c = v[t[i + 2]];
            var n = Vector3.Cross(b - a, c - a);
            n = n.LengthSquared() > 1e-14f ? Vector3.Normalize(n) : Vector3.UnitY;
            for (int k = 0; k < 3; k++)
            {
                result.positions[i + k] = v[t[i + k]];
                result.normals[i + k] = n;
                if (colors != null) result.colors![i + k] = Convert.ToRaylib(colors[t[i + k]]);
            }
        }
        // Small meshes are indexed so they can be merged with the primitives; large ones are only drawn whole.
        if (count <= ushort.MaxValue)
        {
            result.indices = new ushort[count];
            for (int i = 0; i < count; i++) result.indices[i] = (ushort)i;
        }
        var min = new Vector3(float.MaxValue); var max = new Vector3(float.MinValue);
        foreach (var p in v) { min = Vector3.Min(min, p); max = Vector3.Max(max, p); }
        result.centre = v.Length > 0 ? (min + max) * 0.5f : Vector3.Zero;
        result.radius = v.Length > 0 ? (max - min).Length() * 0.5f : 0f;

        var mesh = new Mesh { VertexCount = count, TriangleCount = count / 3 };
        mesh.AllocVertices(); mesh.AllocNormals();
        if (colors != null) mesh.AllocColors();
        result.positions.CopyTo(mesh.VerticesAs<Vector3>());
        result.normals.CopyTo(mesh.NormalsAs<Vector3>());
        if (colors != null) result.colors!.CopyTo(mesh.ColorsAs<Raylib_cs.Color>());
        Raylib.UploadMesh(ref mesh, false);
        result.gpu = mesh;
        return result;
    }

    /// <summary>A game mesh with its own vertex normals: indexed, shaded smoothly, one-sided like the primitives.</summary>
    private static ShapeMesh Smooth(MeshData data)
    {
        var v = data.vertices;
        var result = new ShapeMesh
        {
            positions = (Vector3[])v.Clone(),
            normals = data.normals!.Select(n => n.LengthSquared() > 1e-14f ? Vector3.Normalize(n) : Vector3.UnitY).ToArray(),
            indices = data.triangles.Select(i => (ushort)i).ToArray(),
        };
        if (data.colors != null && data.colors.Length == v.Length) result.colors = data.colors.Select(Convert.ToRaylib).ToArray();
        var min = new Vector3(float.MaxValue); var max = new Vector3(float.MinValue);
        foreach (var p in v) { min = Vector3.Min(min, p); max = Vector3.Max(max, p); }
        result.centre = v.Length > 0 ? (min + max) * 0.5f : Vector3.Zero;
        result.radius = v.Length > 0 ? (max - min).Length() * 0.5f : 0f;

        var mesh = new Mesh { VertexCount = v.Length, TriangleCount = data.triangles.Length / 3 };
        mesh.AllocVertices(); mesh.AllocNormals(); mesh.AllocIndices();
        if (result.colors != null) mesh.AllocColors();
        result.positions.CopyTo(mesh.VerticesAs<Vector3>());
        result.normals.CopyTo(mesh.NormalsAs<Vector3>());
        result.indices.CopyTo(mesh.IndicesAs<ushort>());
        if (result.colors != null) result.colors.CopyTo(mesh.ColorsAs<Raylib_cs.Color>());
        Raylib.UploadMesh(ref mesh, false);
        result.gpu = mesh;
        return result;
    }

    private static ShapeMesh Upload(Builder b)
    {
        var mesh = new Mesh { VertexCount = b.Positions.Count, TriangleCount = b.Indices.Count / 3 };
        mesh.AllocVertices(); mesh.AllocNormals(); mesh.AllocTexCoords(); mesh.AllocIndices();
        var pos = mesh.VerticesAs<Vector3>();
        var nor = mesh.NormalsAs<Vector3>();
        var uv = mesh.TexCoordsAs<Vector2>();
        var idx = mesh.IndicesAs<ushort>();
        for (int i = 0; i < b.Positions.Count; i++) { pos[i] = b.Positions[i]; nor[i] = b.Normals[i]; uv[i] = b.Uvs[i]; }
        for (int i = 0; i < b.Indices.Count; i++) idx[i] = (ushort)b.Indices[i];
        Raylib.UploadMesh(ref mesh, false);
        return new ShapeMesh
        {
            gpu = mesh,
            positions = b.Positions.ToArray(),
            normals = b.Normals.ToArray(),
            indices = b.Indices.Select(i => (ushort)i).ToArray(),
        };
    }
}
