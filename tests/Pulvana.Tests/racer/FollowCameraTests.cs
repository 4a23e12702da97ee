/*
 * Drives one racer over either side of the yard and checks how high the main camera stays. While
 * the racer hops on the yard, the camera sits at a fixed offset from it. Once the racer drops, the
 * camera keeps its X but stops sinking at a minimum height.
 */
using System.Numerics;
using Pulvana.Platform;
using Pulvana.Platform.Looks;
using Pulvana.Racer;

namespace Pulvana.Tests.Racer;

public class FollowCameraTests
{
    private static void WithCamera(Game g) => new GameObject(g, "Main Camera") { tag = Camera.MainCameraTag }.AddComponent<Camera>();

    [Theory]
    [InlineData(52f)]  // off the yard's side edge, into the void below
    [InlineData(-53f)]
    public void A_racer_falling_off_an_edge_takes_the_camera_no_lower_than_above_the_ground_it_left(float x)
    {
        using var f = new RacerFixture(extra: WithCamera);
        var r = f.Spawn();
        f.Host.RunFrames(60); // hopping on the yard: the camera follows at racer + (0, 4, −9)
        var cam = Camera.Main(f.Game)!.transform;
        Assert.Equal(r.transform.position + new Vector3(0, 4, -9), cam.position);
        Assert.Equal(0f, r.cameraFloor, 2);

        r.transform.position = new Vector3(x, r.transform.position.Y, r.transform.position.Z);
        float lowestRacer = float.MaxValue, lowestCamera = float.MaxValue;
        for (int i = 0; i < 150; i++)
        {
            f.Host.RunFrame();
            lowestRacer = MathF.Min(lowestRacer, r.transform.position.Y);
            lowestCamera = MathF.Min(lowestCamera, cam.position.Y);
            // It still follows along the track and across.
            Assert.Equal(r.transform.position.X, cam.position.X, 3);
        }
        Assert.True(lowestRacer < -10, $"the racer fell to {lowestRacer}");
        // The ground left behind is at 0, so the lowest camera height is the clearance itself.
        // Following at +4 all the way would have taken it below −6 with the racer under −10.
        Assert.Equal(CapsulephotonController.CameraClearance, lowestCamera, 2);
    }
}
