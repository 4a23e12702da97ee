using System.Numerics;
using Pulvana.Platform;
using Pulvana.Platform.Looks;

namespace Pulvana.Content.Racers;

/// <summary>
/// The cloth sack a racer hops in, as a smooth surface turned about the upright axis: a round bottom with two corner
/// ears, a belly, a narrower neck where the hands gather it, and soft folds that deepen towards the gathered top.
/// Coloured bands are sewn in as rings of their own colour. It comes in three levels of detail, chained through
/// <see cref="MeshData.coarser"/>, so a racer far down the track costs a few dozen triangles.
/// </summary>
public static class SackMesh
{
    /// <summary>The sack's shape: radii are fractions of the height (1), from the bottom to the top.</summary>
    public sealed record Cut(float bottom, float belly, float neck, float rim, int folds, float foldDepth, float ears);

    /// <summary>A ring of colour from <paramref name="from"/> to <paramref name="to"/> (fractions of the height).</summary>
    public readonly record struct Band(float from, float to, Color color);

    /// <summary>Segments round and rings up at each level, finest first, and the screen radius (pixels) each serves down to.</summary>
    private static readonly (int segments, int rings, float from)[] Levels = { (18, 10, 80f), (11, 6, 24f), (7, 3, 0f) };

    /// <summary>The finest sack, carrying its coarser versions.</summary>
    public static MeshData Build(Cut cut, Color cloth, IReadOnlyList<Band> bands)
    {
        // Read as an array below: walking a list of these structs through its interface is compiled at start-up
        // (the looks hand over arrays, so nothing is copied).
        if (bands is not Band[] bandArray)
        {
            bandArray = new Band[bands.Count];
            for (int i = 0; i < bandArray.Length; i++) bandArray[i] = bands[i];
        }
        MeshData? coarser = null;
        for (int i = Levels.Length - 1; i >= 0; i--)
        {
            var (segments, rings, _) = Levels[i];
            float below = i + 1 < Levels.Length ? Levels[i].from : 0f;
            coarser = Level(cut, cloth, bandArray, segments, rings, coarser, below);
        }
        return coarser!;
    }

    /// <summary>The radius of the sack's surface at height fraction <paramref name="t"/> and angle <paramref name="azimuth"/> (radians, 0 facing +z).</summary>
    public static float Radius(Cut cut, float t, float azimuth)
    {
        t = Math.Clamp(t, 0f, 1f);
        // The profile: bottom, swelling to the belly at a quarter, narrowing to the neck, flaring a little at the rim.
        float r = t < 0.25f ? Lerp(cut.bottom, cut.belly, Smooth(t / 0.25f))
            : t < 0.82f ? Lerp(cut.belly, cut.neck, Smooth((t - 0.25f) / 0.57f))
            : Lerp(cut.neck, cut.rim, Smooth((t - 0.82f) / 0.18f));
        // The two bottom corners of the bag stick out to the sides.
        float side = MathF.Max(0f, -MathF.Cos(2 * azimuth));
        r *= 1f + cut.ears * side * side * side * MathF.Pow(1f - t, 5f);
        // Folds: faint round the belly, deeper where the cloth is gathered in the hands.
        float gather = 0.25f + 0.75f * Smooth(Math.Clamp((t - 0.45f) / 0.55f, 0f, 1f));
        r *= 1f + cut.foldDepth * gather * MathF.Sin(cut.folds * azimuth + 0.7f);
        return r;
    }

    private static MeshData Level(Cut cut, Color cloth, Band[] bands, int segments, int rings, MeshData? coarser, float coarserBelow)
    {
        // Ring heights: evenly spaced, plus both edges of every band (twice, once in each colour, for a sharp seam).
        // Lists sized up front here and below: fewer copies, and an empty list of these types would have its
        // shared empty array set up by code compiled on the spot.
        var ts = RingHeights(bands, rings);
        var heights = new List<(float t, Color color)>(2 * ts.Length);
        foreach (var t in ts)
        {
            Color below = ColourAt(t - 1e-4f, cloth, bands), above = ColourAt(t + 1e-4f, cloth, bands);
            if (t > 0 && t < 1 && !Same(below, above)) { heights.Add((t, below)); heights.Add((t, above)); }
            else heights.Add((t, ColourAt(t, cloth, bands)));
        }

        int vertices = heights.Count * (segments + 1) + 2 * (segments + 2);
        var positions = new List<Vector3>(vertices);
        var normals = new List<Vector3>(vertices);
        var colors = new List<Color>(vertices);
        var triangles = new List<int>();
        var ringStart = new List<int>();
        foreach (var (t, color) in heights)
        {
            ringStart.Add(positions.Count);
            for (int j = 0; j <= segments; j++)
            {
                float az = j / (float)segments * MathF.Tau;
                positions.Add(Point(cut, t, az));
                normals.Add(Normal(cut, t, az));
                colors.Add(color);
            }
        }
        for (int i = 0; i + 1 < heights.Count; i++)
        {
            if (heights[i].t == heights[i + 1].t) continue; // a seam: the two rings share their place
            for (int j = 0; j < segments; j++)
            {
                int a = ringStart[i] + j, b = a + 1, c = ringStart[i + 1] + j + 1, d = ringStart[i + 1] + j;
                Triangle(triangles, positions, a, b, c, outward: true);
                Triangle(triangles, positions, a, c, d, outward: true);
            }
        }
        // Bottom and top caps close the surface.
        Cap(positions, normals, colors, triangles, cut, 0f, -Vector3.UnitY, heights[0].color, segments);
        Cap(positions, normals, colors, triangles, cut, 1f, Vector3.UnitY, heights[^1].color, segments);
        return new MeshData(positions.ToArray(), triangles.ToArray(), colors.ToArray(), normals.ToArray())
        {
            coarser = coarser,
            coarserBelow = coarserBelow,
        };
    }

    /// <summary>
    /// Evenly spaced heights and the band edges, each once (the first of equal values), in ascending order. Plain
    /// loops: the library's queries over floats would each be compiled when the first racer is built.
    /// </summary>
    private static float[] RingHeights(Band[] bands, int rings)
    {
        var all = new float[rings + 1 + 2 * bands.Length];
        int n = 0;
        void Add(float t)
        {
            for (int i = 0; i < n; i++) if (all[i].Equals(t)) return;
            all[n++] = t;
        }
        for (int i = 0; i <= rings; i++) Add(i / (float)rings);
        for (int i = 0; i < bands.Length; i++) { Add(Math.Clamp(bands[i].from, 0, 1)); Add(Math.Clamp(bands[i].to, 0, 1)); }
        // Insertion sort keeps equal keys in order, as the sort it replaces does.
        for (int i = 1; i < n; i++)
        {
            float t = all[i];
            int j = i - 1;
            while (j >= 0 && all[j].CompareTo(t) > 0) { all[j + 1] = all[j]; j--; }
            all[j + 1] = t;
        }
        Array.Resize(ref all, n);
        return all;
    }

    private static void Cap(List<Vector3> positions, List<Vector3> normals, List<Color> colors, List<int> triangles, Cut cut, float t, Vector3 n,
        Color color, int segments)
    {
        int centre = positions.Count;
        positions.Add(new Vector3(0, t, 0)); normals.Add(n); colors.Add(color);
        int ring = positions.Count;
        for (int j = 0; j <= segments; j++)
        {
            positions.Add(Point(cut, t, j / (float)segments * MathF.Tau)); normals.Add(n); colors.Add(color);
        }
        for (int j = 0; j < segments; j++)
        {
            var face = Vector3.Cross(positions[ring + j] - positions[centre], positions[ring + j + 1] - positions[centre]);
            if (Vector3.Dot(face, n) >= 0) { triangles.Add(centre); triangles.Add(ring + j); triangles.Add(ring + j + 1); }
            else { triangles.Add(centre); triangles.Add(ring + j + 1); triangles.Add(ring + j); }
        }
    }

    /// <summary>Adds a side triangle wound so that its face points away from the upright axis.</summary>
    private static void Triangle(List<int> triangles, List<Vector3> p, int a, int b, int c, bool outward)
    {
        var face = Vector3.Cross(p[b] - p[a], p[c] - p[a]);
        if (face.LengthSquared() < 1e-12f) return;
        var centre = (p[a] + p[b] + p[c]) / 3f;
        var away = new Vector3(centre.X, 0, centre.Z);
        if ((Vector3.Dot(face, away) >= 0) == outward) { triangles.Add(a); triangles.Add(b); triangles.Add(c); }
        else { triangles.Add(a); triangles.Add(c); triangles.Add(b); }
    }

    private static Vector3 Point(Cut cut, float t, float az)
    {
        float r = Radius(cut, t, az);
        return new Vector3(MathF.Sin(az) * r, t, MathF.Cos(az) * r);
    }

    /// <summary>The surface normal from the slopes round and up the surface.</summary>
    private static Vector3 Normal(Cut cut, float t, float az)
    {
        const float e = 1e-3f;
        var round = Point(cut, t, az + e) - Point(cut, t, az - e);
        var up = Point(cut, MathF.Min(1, t + e), az) - Point(cut, MathF.Max(0, t - e), az);
        var n = Vector3.Cross(up, round);
        var away = new Vector3(MathF.Sin(az), 0, MathF.Cos(az));
        if (Vector3.Dot(n, away) < 0) n = -n;
        return n.LengthSquared() > 1e-14f ? Vector3.Normalize(n) : away;
    }

    private static Color ColourAt(float t, Color cloth, Band[] bands)
    {
        for (int i = 0; i < bands.Length; i++) if (t >= bands[i].from && t <= bands[i].to) return bands[i].color;
        return cloth;
    }

    private static bool Same(Color a, Color b) => a.R == b.R && a.G == b.G && a.B == b.B && a.A == b.A;
    private static float Lerp(float a, float b, float t) => a + (b - a) * t;
    private static float Smooth(float t) => t * t * (3 - 2 * t);
}
