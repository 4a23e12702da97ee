using System.Numerics;
using Pulvana.Desktop.Rendering;
using Pulvana.Platform.Looks;

namespace Pulvana.Tests.Desktop;

/// <summary>The round shapes at every level of detail the renderer picks: closed, facing outwards, full size, cheaper as they get coarser.</summary>
public sealed class ShapeDetailTests
{
    public static TheoryData<Shape, int> RoundShapesAtEveryLevel()
    {
        var data = new TheoryData<Shape, int>();
        foreach (var s in new[] { Shape.Sphere, Shape.Capsule, Shape.Cylinder, Shape.Cone, Shape.Torus })
            for (int level = 0; level < MeshFactory.Levels; level++) data.Add(s, level);
        return data;
    }

    private static (Vector3 a, Vector3 b, Vector3 c) Triangle(MeshFactory.Builder m, int t) =>
        (m.Positions[m.Indices[t]], m.Positions[m.Indices[t + 1]], m.Positions[m.Indices[t + 2]]);

    /// <summary>Where a face's outward direction points from: the axis for solids of revolution, the tube's core for the torus.</summary>
    private static Vector3 Inside(Shape shape, Vector3 p)
    {
        if (shape != Shape.Torus) return Vector3.Zero;
        var flat = new Vector2(p.X, p.Z);
        return flat.LengthSquared() < 1e-12f ? Vector3.Zero : new Vector3(flat.X, 0, flat.Y) / flat.Length() * 0.35f;
    }

    [Theory]
    [MemberData(nameof(RoundShapesAtEveryLevel))]
    public void Every_level_is_a_closed_outward_facing_surface_filling_the_unit_box(Shape shape, int level)
    {
        var m = MeshFactory.Geometry(shape, level, capsuleHeight: 2.5f);
        Assert.True(m.Indices.Count >= 3 * 4, $"{shape} level {level}: {m.Indices.Count / 3} triangles");

        // Closed: with seams joined by position, every edge borders exactly two triangles (none is left open).
        var edges = new Dictionary<(Vector3, Vector3), int>();
        static Vector3 Key(Vector3 v) => new(MathF.Round(v.X, 4), MathF.Round(v.Y, 4), MathF.Round(v.Z, 4));
        void Edge(Vector3 p, Vector3 q)
        {
            var (a, b) = (Key(p), Key(q));
            var k = a.X < b.X || (a.X == b.X && (a.Y < b.Y || (a.Y == b.Y && a.Z < b.Z))) ? (a, b) : (b, a);
            edges[k] = edges.GetValueOrDefault(k) + 1;
        }
        for (int t = 0; t < m.Indices.Count; t += 3)
        {
            var (a, b, c) = Triangle(m, t);
            var face = Vector3.Cross(b - a, c - a);
            var centre = (a + b + c) / 3f;
            Assert.True(Vector3.Dot(face, centre - Inside(shape, centre)) > 0, $"{shape} level {level}: triangle {t / 3} faces inwards");
            Edge(a, b); Edge(b, c); Edge(c, a);
        }
        var open = edges.Where(e => e.Value != 2).ToList();
        Assert.True(open.Count == 0, $"{shape} level {level}: {open.Count} edges not shared by two triangles, e.g. {open.FirstOrDefault().Key}");

        // Coarse or fine, the shape keeps its size: it reaches the unit box's top and bottom and its full depth.
        var min = m.Positions.Aggregate(Vector3.Min);
        var max = m.Positions.Aggregate(Vector3.Max);
        // (The torus lies flat, its tube 0.3 thick; a coarse tube is a hexagon, a little flatter.)
        float top = shape == Shape.Torus ? 0.15f : 0.5f, reach = shape == Shape.Torus ? 0.85f : 0.998f;
        Assert.InRange(max.Y, top * reach, top + 0.001f);
        Assert.InRange(min.Y, -top - 0.001f, -top * reach);
        Assert.InRange(max.Z, 0.49f, 0.501f);
        Assert.InRange(min.Z, -0.501f, -0.49f);
    }

    [Theory]
    [InlineData(Shape.Sphere)]
    [InlineData(Shape.Capsule)]
    [InlineData(Shape.Cylinder)]
    [InlineData(Shape.Cone)]
    [InlineData(Shape.Torus)]
    public void Each_coarser_level_has_fewer_triangles(Shape shape)
    {
        int previous = int.MaxValue;
        for (int level = 0; level < MeshFactory.Levels; level++)
        {
            int count = MeshFactory.Geometry(shape, level).Indices.Count / 3;
            Assert.True(count < previous, $"{shape}: level {level} has {count} triangles, level {level - 1} had {previous}");
            previous = count;
        }
    }

    [Fact]
    public void Detail_falls_as_shapes_shrink_on_screen()
    {
        Assert.Equal(0, MeshFactory.LevelFor(400f));
        Assert.Equal(MeshFactory.Levels - 1, MeshFactory.LevelFor(0f));
        int last = 0;
        for (float px = 300f; px >= 0f; px -= 0.25f)
        {
            int level = MeshFactory.LevelFor(px);
            Assert.True(level >= last, $"at {px} px the level went back from {last} to {level}");
            last = level;
        }
    }
}
