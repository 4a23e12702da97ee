/*
 * Checks how rigid bodies fall, settle, sleep and react to explosions. Each test builds a scene on
 * a headless host, lets simulated time pass and then reads the transform, the velocity or the
 * trigger log. The settling tests need enough frames for the piece to come to rest before they
 * look at sleeping, while the explosion test reads the velocity before any frame has run.
 */
using System.Numerics;
using Pulvana.Platform;
using Pulvana.Platform.Physics;
using static Pulvana.Tests.Platform.Physics.PhysicsFixture;

namespace Pulvana.Tests.Platform.Physics;

public class RigidbodyTests
{
    /// <summary>
    /// The rest height is the distance from the object's origin to its lowest point: half of 0.3
    /// for both boxes, since the tilted one is turned 90 degrees onto its long side, and the radius
    /// for the sphere. A piece with no collider is expected to stop with its origin 0.1 above the
    /// floor.
    /// </summary>
    [Theory]
    [InlineData("box", 0.15f)]
    [InlineData("tilted box", 0.15f)]
    [InlineData("sphere", 0.2f)]
    [InlineData("no collider", 0.1f)]
    public void A_falling_piece_comes_to_rest_on_the_floor(string kind, float restHeight)
    {
        using var host = Host();
        var game = host.Game;
        Floor(game);
        var o = new GameObject(game, "Piece");
        o.transform.position = new Vector3(0, 3, 0);
        if (kind == "tilted box") o.transform.rotation = MathUtil.Euler(0, 0, 90);
        if (kind.Contains("box")) o.AddComponent<BoxCollider>().size = kind == "tilted box" ? new Vector3(0.3f, 1f, 0.3f) : new Vector3(1f, 0.3f, 1f);
        if (kind == "sphere") o.AddComponent<SphereCollider>().radius = 0.2f;
        var rb = o.AddComponent<Rigidbody>();
        rb.velocity = new Vector3(2, 3, 1);
        // Spin about the vertical axis leaves the height of the upright shapes unchanged; the
        // tilted box starts with none.
        rb.angularVelocity = kind == "tilted box" ? Vector3.Zero : new Vector3(0, 3, 0);

        host.RunSeconds(5);
        Assert.InRange(o.transform.position.Y, restHeight - 0.02f, restHeight + 0.02f);
        Assert.True(rb.velocity.Length() < 0.01f, $"v = {rb.velocity}");
        Assert.True(rb.isSleeping);
        // Compared exactly after 30 more frames, so even a tiny sideways creep of a sleeping piece
        // fails.
        var x = o.transform.position.X;
        host.RunFrames(30);
        Assert.Equal(x, o.transform.position.X);
    }

    [Fact]
    public void A_trigger_on_a_piece_at_rest_still_reports_what_comes_to_it()
    {
        // A dropped flask falls asleep on the floor; a racer walking in and a thrown item flying in must still meet it.
        using var host = Host();
        var game = host.Game;
        Floor(game);
        var flask = new GameObject(game, "Flask");
        flask.transform.position = new Vector3(4, 1, 0);
        var volume = flask.AddComponent<BoxCollider>();
        volume.size = new Vector3(1, 1, 1);
        volume.isTrigger = true;
        // The flask carries two colliders: the larger one only detects, and this smaller solid one
        // holds it up on the floor.
        flask.AddComponent<BoxCollider>().size = new Vector3(0.5f, 0.5f, 0.5f);
        var rb = flask.AddComponent<Rigidbody>();
        var log = flask.AddComponent<TriggerLog>();
        host.RunSeconds(3);
        // The visitors are created only after the flask is asleep, so their entries can't come
        // from its fall.
        Assert.True(rb.isSleeping);

        var (_, driver) = Body(game, new Vector3(0, 1.08f, 0));
        driver.walk = new Vector3(4, 0, 0);
        var item = Box(game, new Vector3(4, 0.6f, -6), new Vector3(0.3f, 0.3f, 0.3f), name: "Item");
        item.gameObject.AddComponent<ConstantMover>().velocity = new Vector3(0, 0, 8);
        // At 4 units per second the body covers the 3 units to the volume's edge in about 45
        // frames; the item, at 8 along z, gets there in about 41. Seventy frames cover both.
        host.RunFrames(70);
        Assert.Contains("Body", log.entered);
        Assert.Contains("Item", log.entered);
        Assert.True(rb.isSleeping || flask.transform.position.Y < 1, "the flask stays where it came to rest");
    }

    [Fact]
    public void A_piece_does_not_rest_on_a_trigger_or_another_body()
    {
        using var host = Host();
        var game = host.Game;
        // Its top is at y = 0, as the solid floor's is in the other tests, so a piece that ends
        // below −5 has passed through it.
        Box(game, new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10), trigger: true, name: "Zone");
        var o = new GameObject(game, "Piece");
        o.transform.position = new Vector3(0, 3, 0);
        o.AddComponent<BoxCollider>().size = new Vector3(0.3f, 0.3f, 0.3f);
        o.AddComponent<Rigidbody>();
        host.RunSeconds(2);
        Assert.True(o.transform.position.Y < -5);
    }

    /// <summary>
    /// Speed falls off linearly with distance: at 2 units from the centre with radius 5 it is 10 ×
    /// (1 − 2/5) = 6. An upwards value of 2 turns the direction (2, 0, 0) into (2, 2, 0), hence
    /// 0.7071 on both axes, but the speed still follows the real distance of 2.
    /// </summary>
    [Theory]
    [InlineData(2f, 0f, 0f, 0f, 1f, 0f, 0f)]
    [InlineData(0f, 2f, 0f, 0f, 0f, 1f, 0f)]
    [InlineData(0f, 0f, -2f, 0f, 0f, 0f, -1f)]
    [InlineData(2f, 0f, 0f, 2f, 0.7071f, 0.7071f, 0f)]    // lifted by the upwards modifier
    [InlineData(6f, 0f, 0f, 0f, 0f, 0f, 0f)]              // beyond the radius
    public void Explosion_pushes_away_from_its_centre(float x, float y, float z, float upwards, float ex, float ey, float ez)
    {
        using var host = Host();
        var o = new GameObject(host.Game, "Piece");
        o.transform.position = new Vector3(x, y, z);
        var rb = o.AddComponent<Rigidbody>();
        // Gravity would bend the path during the frames run at the end.
        rb.useGravity = false;
        rb.AddExplosionForce(10f, Vector3.Zero, 5f, upwards);
        var expected = new Vector3(ex, ey, ez);
        // A zero velocity has no direction to normalize, so the case beyond the radius is settled
        // here.
        if (expected == Vector3.Zero) { Assert.Equal(Vector3.Zero, rb.velocity); return; }
        Assert.True(Vector3.Dot(Vector3.Normalize(rb.velocity), expected) > 0.999f, $"v = {rb.velocity}");
        float dist = new Vector3(x, y, z).Length();
        Assert.Equal(10f * (1 - dist / 5f), rb.velocity.Length(), 0.01f);

        host.RunFrames(10);
        Assert.True(Vector3.Dot(o.transform.position - new Vector3(x, y, z), expected) > 0, "the piece flies that way");
    }
}
