using System.Numerics;
using Pulvana.Content;
using Pulvana.Online;
using Pulvana.Online.Scenery;
using Pulvana.Platform;
using Pulvana.Platform.Host;
using Pulvana.Racer;

namespace Pulvana.Tests.Tracks;

/// <summary>What the tracks' hazards do to a racer, on the real tracks with real physics.</summary>
public class TrackHazardTests
{
    private static (HeadlessHost host, CapsulephotonController racer) Race(string track)
    {
        var host = new HeadlessHost(new GameOptions { Seed = 2, Prefs = new[] { KeyValuePair.Create("Practice Bots", "0") } }, GameContent.Register);
        host.Boot(track);
        var controller = host.Game.Find("Game")!.GetComponent<GameController>()!;
        Assert.True(host.RunUntil(() => controller.localRacer != null, 10));
        host.RunFrames(2);
        return (host, controller.localRacer!);
    }

    /// <summary>
    /// Drops the racer at <paramref name="at"/> with a take-off point recorded at <paramref name="safe"/>; the lowest
    /// height it fell to before it was put back there, or null if it never was.
    /// </summary>
    private static float? PutBackAfterDrop(HeadlessHost host, CapsulephotonController racer, Vector3 at, Vector3 safe, int maxFrames)
    {
        racer.lastPosition = safe;
        // A racer placed while it stood on the ground takes off where it is placed; that is no take-off point.
        racer.noSavePosition = true;
        racer.transform.position = at;
        racer.moveDirection = Vector3.Zero;
        float lowest = at.Y;
        bool back = host.RunUntil(() =>
        {
            lowest = MathF.Min(lowest, racer.transform.position.Y);
            var p = racer.transform.position;
            // The put-back also moves the body once by its falling speed, so only x and z tell where it went.
            return Vector2.Distance(new Vector2(p.X, p.Z), new Vector2(safe.X, safe.Z)) < 1.5f;
        }, maxFrames);
        return back ? lowest : null;
    }

    [Theory]
    [InlineData(-5f, 62f)]   // beside the causeway
    [InlineData(-3f, 134f)]  // the wide pit
    [InlineData(-5f, 203f)]  // the side pool of the slalom
    public void Lava_puts_a_racer_back_whether_it_is_high_or_low(float x, float z)
    {
        var (host, racer) = Race("mm6");
        using var _ = host;
        var lava = host.Game.World.FindObjectsOfType<LavaController>()
            .OrderBy(l => Vector2.Distance(new Vector2(l.transform.position.X, l.transform.position.Z), new Vector2(x, z))).First();
        var safe = new Vector3(0, 2.4f, z - 14);
        // Once while the lava sinks and once while it stands high: the lava itself puts it back, not the fall below.
        Assert.True(host.RunUntil(() => !lava.rise && lava.transform.position.Y < LavaController.Bottom, 700));
        var low = PutBackAfterDrop(host, racer, new Vector3(x, 2.5f, z), safe, 150);
        Assert.True(low != null, "put back by the sunken lava");
        Assert.InRange(low!.Value, LavaController.Bottom - 1.5f, 0f);
        Assert.True(host.RunUntil(() => lava.rise && lava.transform.position.Y > LavaController.Top, 700));
        var high = PutBackAfterDrop(host, racer, new Vector3(x, 2.5f, z), safe, 150);
        Assert.True(high != null, "put back by the risen lava");
        Assert.InRange(high!.Value, LavaController.Top - 1f, 2.5f);
        Assert.False(racer.reverse);
    }

    [Fact]
    public void The_causeway_between_the_pits_is_safe_even_when_the_lava_is_high()
    {
        var (host, racer) = Race("mm6");
        using var _ = host;
        var lava = host.Game.World.FindObjectsOfType<LavaController>().First();
        Assert.True(host.RunUntil(() => lava.rise && lava.transform.position.Y > LavaController.Top, 700));
        racer.lastPosition = new Vector3(0, 2.4f, 40);
        racer.noSavePosition = true;
        racer.transform.position = new Vector3(1.5f, 1.5f, 62);
        // Hopping on the spot on the causeway edge for three seconds never touches the lava.
        for (int i = 0; i < 180; i++)
        {
            host.RunFrame();
            Assert.True(racer.transform.position.Z > 55, $"frame {i}: still on the causeway");
        }
    }

    [Fact]
    public void A_fall_from_a_bridge_puts_the_racer_back_before_the_bridge()
    {
        var (host, racer) = Race("mm5");
        using var _ = host;
        // Hop along the river bank onto the bridge, then fall off its side into the river.
        racer.transform.position = new Vector3(0, 1.2f, 98);
        host.Game.Input.stickAxis = new Vector2(0, 1);
        Assert.True(host.RunUntil(() => racer.transform.position.Z > 112 && racer.body.isGrounded, 400), "reached the bridge");
        float recorded = racer.lastPosition.Z;
        Assert.True(recorded < 112, $"no take-off point on the bridge ({recorded})");
        host.Game.Input.stickAxis = new Vector2(1, 0);
        Assert.True(host.RunUntil(() => racer.transform.position.Z < 106, 400), "put back on the bank");
        Assert.True(racer.transform.position.Z < 104, "before the bridge");
    }
}
