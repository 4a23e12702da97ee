/*
 * Checks raycasts and sphere overlaps against one small arrangement of solid, trigger, tilted and
 * inactive objects. Each case builds its own host through the scene helper, runs a single frame,
 * asks one query and disposes the host, so no case sees another's state. The expected distances
 * and names in the data rows are worked out from the positions and sizes set there, so moving a
 * piece means recalculating the rows.
 */
using System.Numerics;
using Pulvana.Platform;
using Pulvana.Platform.Host;
using Pulvana.Platform.Physics;
using static Pulvana.Tests.Platform.Physics.PhysicsFixture;

namespace Pulvana.Tests.Platform.Physics;

public class QueryTests
{
    /// <summary>Floor (top y = 0), a trigger zone above it (y 2 to 4), a body at x = 5 and a tilted box at x = −5.</summary>
    private static HeadlessHost Scene()
    {
        var host = Host();
        var game = host.Game;
        Floor(game);
        Box(game, new Vector3(0, 3, 0), new Vector3(2, 2, 2), trigger: true, name: "Zone");
        Body(game, new Vector3(5, 1.08f, 0), "Racer");
        Box(game, new Vector3(-5, 1, 0), new Vector3(1, 1, 1), rollDegrees: 45, name: "Tilted");
        // Lies straight along +z from (0, 6, 0), where it would be hit at distance 4 if it were
        // active.
        var hidden = Box(game, new Vector3(0, 6, 5), new Vector3(2, 2, 2), name: "Hidden");
        hidden.gameObject.SetActive(false);
        host.RunFrame();
        return host;
    }

    /// <summary>
    /// From y = 10 downwards the zone's top at y = 4 gives distance 6; with triggers off the ray
    /// goes on to the floor at 10. Sideways, the racer's surface is half a unit before its centre,
    /// and the tilted cube presents a corner, half its diagonal (0.7071) from its centre.
    /// </summary>
    [Theory]
    [InlineData(0f, 10f, 0f, 0f, -1f, 0f, false, "Floor", 10f)]
    [InlineData(0f, 10f, 0f, 0f, -1f, 0f, true, "Zone", 6f)]
    [InlineData(0f, 1f, 0f, 1f, 0f, 0f, false, "Racer", 4.5f)]
    [InlineData(0f, 1f, 0f, -1f, 0f, 0f, false, "Tilted", 5f - 0.7071f)]
    [InlineData(0f, 3f, 0f, 0f, -1f, 0f, true, "Floor", 3f)]      // starting inside the zone: the zone is not hit
    [InlineData(0f, 6f, 0f, 0f, 0f, 1f, false, null, 0f)]         // the only thing that way is inactive
    [InlineData(0f, 10f, 0f, 0f, -1f, 0f, false, null, 0f, 5f)]   // floor beyond reach
    public void Raycast_finds_the_nearest_hit(float ox, float oy, float oz, float dx, float dy, float dz, bool triggers, string? expected, float distance, float maxDistance = 100f)
    {
        using var host = Scene();
        bool hit = host.Game.Physics.Raycast(new Vector3(ox, oy, oz), new Vector3(dx, dy, dz), maxDistance, out var h, triggers);
        Assert.Equal(expected != null, hit);
        // On a miss there is no hit to inspect, so the checks below apply only to expected hits.
        if (expected == null) return;
        Assert.Equal(expected, h.gameObject.name);
        Assert.Equal(distance, h.distance, 0.01f);
        Assert.Equal(new Vector3(ox, oy, oz) + Vector3.Normalize(new Vector3(dx, dy, dz)) * distance, h.point, new Vector3EqualityComparer(0.01f));
        Assert.True(Vector3.Dot(h.normal, new Vector3(dx, dy, dz)) < 0, "the normal faces the ray");
    }

    /// <summary>
    /// The sphere at y = 1.5 is 1.5 from the floor and 0.5 from the zone, so radius 1.6 reaches
    /// both and 1.4 only the zone. The order of the names is compared too.
    /// </summary>
    [Theory]
    [InlineData(0f, 1.5f, 0f, 1.6f, true, new[] { "Floor", "Zone" })]
    [InlineData(0f, 1.5f, 0f, 1.6f, false, new[] { "Floor" })]
    [InlineData(0f, 1.5f, 0f, 1.4f, true, new[] { "Zone" })]
    [InlineData(4f, 1f, 0f, 0.6f, true, new[] { "Racer" })]
    [InlineData(0f, 6f, 5f, 1.5f, true, new string[0])]
    [InlineData(-4.2f, 1f, 0f, 0.09f, true, new string[0])]     // the tilted box's corner is 0.0929 away
    [InlineData(-4.2f, 1f, 0f, 0.096f, true, new[] { "Tilted" })]
    public void OverlapSphere_lists_what_it_touches(float x, float y, float z, float radius, bool triggers, string[] expected)
    {
        using var host = Scene();
        var found = host.Game.Physics.OverlapSphere(new Vector3(x, y, z), radius, triggers).Select(c => c.gameObject.name).ToArray();
        Assert.Equal(expected, found);
    }

    private sealed class Vector3EqualityComparer(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
        /// <summary>
        /// Values within a tolerance can't be given matching hashes by their content, so all share
        /// one.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
