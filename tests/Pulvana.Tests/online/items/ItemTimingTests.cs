using System.Numerics;
using Pulvana.Platform.Rooms;
using Pulvana.Racer;
using Pulvana.Tests.Racer;

namespace Pulvana.Tests.Online.Items;

/// <summary>How each thing a racer puts on the track moves at first and how long it lasts, spawned high over an empty yard.</summary>
public class ItemTimingTests
{
    [Theory]
    // template, seconds it lasts, its velocity over its first half second (per second)
    [InlineData(ItemTemplates.Rocket, 10f, 0f, 7f, 5f)]          // it climbs for 0.65 s before it flies at 35
    [InlineData(ItemTemplates.FenceSingle, 3f, 0f, 0f, -13f)]    // the moving fence, backwards
    [InlineData(ItemTemplates.Sandal, 5f, 0f, 0f, 35f)]
    [InlineData(ItemTemplates.BowlingPhoton, 10f, 0f, 0f, 35f)]
    [InlineData(ItemTemplates.OilProjectile, 15f, 0f, 0f, -20f)] // nobody behind it: backwards
    [InlineData(ItemTemplates.ForceShield, 15f, 0f, 0f, 0f)]
    [InlineData(ItemTemplates.Upacara, 4.5f, 0f, 0f, 0f)]        // the freeze's ceremony
    public void Each_track_item_moves_and_lasts_by_its_own_timing(string template, float lasts, float vx, float vy, float vz)
    {
        using var f = new ItemsFixture();
        var start = new Vector3(0, 80, 100);
        var item = RoomClient.Of(f.Game).Instantiate(template, start, Quaternion.Identity, new object[] { ItemTemplates.OilPanel })!;
        Assert.NotNull(item);
        f.Host.RunSeconds(0.5f);
        var moved = (item.transform.position - start) / 0.5f;
        Assert.Equal(new Vector3(vx, vy, vz), new Vector3(MathF.Round(moved.X, 1), MathF.Round(moved.Y, 1), MathF.Round(moved.Z, 1)));
        f.Host.RunSeconds(lasts - 0.5f - 0.1f);
        Assert.False(item.destroyed, $"{template} went before {lasts} s");
        f.Host.RunSeconds(0.2f);
        Assert.True(item.destroyed, $"{template} still there after {lasts} s");
    }

    [Fact]
    public void A_rocket_climbs_for_0_65_seconds_then_flies_on_at_35()
    {
        using var f = new ItemsFixture();
        var start = new Vector3(0, 80, 100);
        var rocket = RoomClient.Of(f.Game).Instantiate(ItemTemplates.Rocket, start, Quaternion.Identity, null)!;
        f.Host.RunSeconds(0.6f);
        Assert.Equal(80 + 7 * 0.6f, rocket.transform.position.Y, 1);
        f.Host.RunSeconds(0.2f);
        float z = rocket.transform.position.Z, y = rocket.transform.position.Y;
        f.Host.RunSeconds(1f);
        Assert.Equal(35f, rocket.transform.position.Z - z, 0);
        Assert.Equal(y, rocket.transform.position.Y, 1);
    }
}
