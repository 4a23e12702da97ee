using System.Numerics;
using Pulvana.Content;
using Pulvana.Content.Tracks;
using Pulvana.Platform;
using Pulvana.Platform.Host;
using Pulvana.Platform.Looks;
using Pulvana.Platform.Physics;

// Not Pulvana.Tests.Content: that name would hide the game's Pulvana.Content from sibling test namespaces.
namespace Pulvana.Tests.Tracks;

/// <summary>
/// Static checks of every race track as built, before any racer moves: the scaffolding the race needs, and a bot
/// path that has ground under it, stays clear of walls and ends inside the end box.
/// </summary>
public class TrackLayoutTests
{
    public static TheoryData<string> Tracks => new() { "mm1", "mm2", "mm3", "mm4", "mm5", "mm6", "mm7", "mm8", "mm9", "mm10" };

    /// <summary>The new tracks, each with the lane bands it keeps clear for crate rows.</summary>
    public static TheoryData<string, float[]> CrateRows => new()
    {
        { "mm2", Mm2.CrateRows },
        { "mm3", Mm3.CrateRows },
        { "mm4", Mm4.CrateRows },
        { "mm5", Mm5.CrateRows },
        { "mm6", Mm6.CrateRows },
        { "mm7", Mm7.CrateRows },
        { "mm8", Mm8.CrateRows },
        { "mm9", Mm9.CrateRows },
        { "mm10", Mm10.CrateRows },
    };

    private sealed class Built : IDisposable
    {
        public Built(string scene)
        {
            Host = new HeadlessHost(new GameOptions { Seed = 1 }, GameContent.Register);
            Host.Boot(scene);
            Assert.Equal(scene, Host.Game.Scenes.activeScene);
            Colliders = Host.Game.World.FindObjectsOfType<Collider>();
            Solids = Colliders.Where(c => !c.isTrigger && c.gameObject.name != "Finish Flag").ToList();
        }

        public HeadlessHost Host { get; }
        public Game Game => Host.Game;
        public List<Collider> Colliders { get; }
        public List<Collider> Solids { get; }

        /// <summary>Top of the highest solid surface under (x, z) at or below <paramref name="below"/>; null over a hole.</summary>
        public float? GroundTop(float x, float z, float below)
        {
            float? best = null;
            foreach (var c in Solids)
            {
                var b = c.bounds;
                if (x < b.min.X || x > b.max.X || z < b.min.Z || z > b.max.Z) continue;
                if (b.max.Y > below) continue;
                if (best == null || b.max.Y > best) best = b.max.Y;
            }
            return best;
        }

        /// <summary>Solid things a racer standing on <paramref name="ground"/> at (x, z) would run into (walls, not steps or logs).</summary>
        public IEnumerable<Collider> WallsNear(float x, float z, float ground, float radius)
        {
            foreach (var c in Solids)
            {
                if (c.gameObject.tag == "reverse") continue; // signs are meant to be touched
                var b = c.bounds;
                if (b.max.Y <= ground + 1.3f || b.min.Y >= ground + 2.4f) continue;
                float dx = MathF.Max(0, MathF.Max(b.min.X - x, x - b.max.X));
                float dz = MathF.Max(0, MathF.Max(b.min.Z - z, z - b.max.Z));
                if (dx * dx + dz * dz < radius * radius) yield return c;
            }
        }

        public List<Vector3> PathPoints()
        {
            var path = Game.Find("AIPath");
            Assert.NotNull(path);
            return path!.SelfAndDescendants().Select(o => o.transform.position).ToList();
        }

        public void Dispose() => Host.Dispose();
    }

    [Theory]
    [MemberData(nameof(Tracks))]
    public void A_track_has_the_race_scaffolding_along_z(string track)
    {
        using var t = new Built(track);
        var g = t.Game;
        foreach (var name in new[] { "Game", "Finish Flag", "End Box", "End Portal", "praPoint", "AIPath", "RespawnPlane", "Main Camera" })
            Assert.True(g.Find(name) != null, $"{track}: has \"{name}\"");
        float end = g.Find("End Portal")!.transform.position.Z;
        Assert.InRange(end, 240f, 330f);
        Assert.InRange(g.Find("Finish Flag")!.transform.position.Z, 0f, 2f);
        var sky = Camera.Main(g)!.skyIndex;
        Assert.InRange(sky, 0, 4);
        Assert.True(g.World.FindWithTag("RespawnPlane")!.GetComponent<BoxCollider>()!.isTrigger);
        Assert.DoesNotContain(g.Log.Recent, l => l.Contains("failed", StringComparison.Ordinal));

        var tags = t.Colliders.Select(c => c.gameObject.tag).ToHashSet();
        foreach (var tag in new[] { "speedUp", "speedDown", "gravityUp", "gravityDown", "turbo", "forceLeft", "forceRight", "noSave" })
            Assert.True(tags.Contains(tag), $"{track}: has a \"{tag}\" surface");
        Assert.True(g.World.FindGameObjectsWithTag("reverse").Count >= 2, $"{track}: at least two reverse signs");
    }

    [Theory]
    [MemberData(nameof(Tracks))]
    public void The_bot_path_runs_from_the_start_to_inside_the_end_box(string track)
    {
        using var t = new Built(track);
        var points = t.PathPoints();
        Assert.True(points.Count >= 10, $"{track}: path of {points.Count} points");
        Assert.True(points[0].Z > 1 && points[0].Z < 20, $"{track}: first point just past the finish line");
        for (int i = 1; i < points.Count; i++)
            Assert.True(points[i].Z > points[i - 1].Z, $"{track}: point {i} lies further along than point {i - 1}");
        Assert.All(points, p => Assert.InRange(p.X, -5f, 5f));
        var endBox = t.Game.Find("End Box")!.GetComponent<BoxCollider>()!.bounds;
        Assert.True(endBox.Contains(points[^1]), $"{track}: last point {points[^1]} inside the end box");
        Assert.False(endBox.Contains(points[^2]), $"{track}: only the last point lies in the end box");
    }

    /// <summary>
    /// Walks the route a bot takes between two points: it steers sideways and forwards at once until its x is
    /// level with the target, then runs straight, so a lane change happens just after a point.
    /// </summary>
    private static IEnumerable<Vector2> BotRoute(Vector3 a, Vector3 b)
    {
        float dx = b.X - a.X, dz = b.Z - a.Z;
        // Sideways 1.75 for every 2 forward while both steer values are full.
        float sideZ = MathF.Min(dz, MathF.Abs(dx) / 1.75f * 2f);
        for (float s = 0; s <= dz; s += 0.5f)
        {
            float x = s < sideZ ? a.X + MathF.Sign(dx) * s / 2f * 1.75f : b.X;
            yield return new Vector2(x, a.Z + s);
        }
        // The straight line too, for a bot that steers late.
        for (float s = 0; s <= 1f; s += 0.5f / MathF.Max(1, dz))
            yield return new Vector2(a.X + dx * s, a.Z + dz * s);
    }

    [Theory]
    [MemberData(nameof(Tracks))]
    public void The_bot_route_has_ground_under_it_and_no_wall_in_its_way(string track)
    {
        using var t = new Built(track);
        var points = t.PathPoints();
        for (int i = 0; i + 1 < points.Count; i++)
        {
            var a = points[i];
            var b = points[i + 1];
            foreach (var p in BotRoute(a, b))
            {
                float height = a.Y + (b.Y - a.Y) * MathUtil.Clamp01((p.Y - a.Z) / MathF.Max(0.01f, b.Z - a.Z));
                var ground = t.GroundTop(p.X, p.Y, height - 0.3f);
                Assert.True(ground != null && ground > height - 2.6f, $"{track}: ground under ({p.X:0.0}, {p.Y:0.0}) between points {i} and {i + 1}");
                var wall = t.WallsNear(p.X, p.Y, ground!.Value, 1.0f).FirstOrDefault();
                Assert.True(wall == null, $"{track}: \"{wall?.gameObject.name}\" at {wall?.bounds.center} blocks ({p.X:0.0}, {p.Y:0.0}) between points {i} and {i + 1}");
            }
        }
    }

    [Theory]
    [MemberData(nameof(Tracks))]
    public void A_turbo_hop_from_any_turbo_pad_lands_on_ground(string track)
    {
        using var t = new Built(track);
        foreach (var pad in t.Colliders.Where(c => c.gameObject.tag == "turbo"))
        {
            var at = pad.transform.position;
            // 26 forward per second of a hop of about a second; more with speed pads picked up before.
            for (float z = at.Z + 18; z <= at.Z + 40; z += 1)
                Assert.True(t.GroundTop(at.X, z, at.Y + 0.5f) is { } g && g > at.Y - 1f,
                    $"{track}: a turbo hop from the pad at {at} has ground at z {z}");
        }
    }

    [Theory]
    [MemberData(nameof(CrateRows))]
    public void The_crate_rows_are_flat_open_lane(string track, float[] rows)
    {
        // The crates themselves stand in their rows; nothing else may.
        static bool InCrateRow(Pulvana.Platform.Transform t)
        {
            for (var p = t; p != null; p = p.parent) if (p.gameObject.name == "Crate Row") return true;
            return false;
        }

        using var t = new Built(track);
        foreach (var z in rows)
            for (float x = -5; x <= 5; x += 0.5f)
                for (float dz = -2; dz <= 2; dz += 1)
                {
                    Assert.Equal(0f, t.GroundTop(x, z + dz, 0.5f) ?? float.NaN, 3);
                    var inTheWay = t.Colliders.FirstOrDefault(c =>
                    {
                        var b = c.bounds;
                        return b.max.Y > 0.01f && b.min.Y < 2.5f && x >= b.min.X && x <= b.max.X && z + dz >= b.min.Z && z + dz <= b.max.Z
                            && c.gameObject.name is not ("End Box" or "Destroyer") && !InCrateRow(c.transform);
                    });
                    Assert.True(inTheWay == null, $"{track}: \"{inTheWay?.gameObject.name}\" stands in the crate row at z {z} (x {x})");
                }
    }
}
