using Pulvana.Content;
using Pulvana.Online;
using Pulvana.Platform;
using Pulvana.Platform.Host;
using Pulvana.Platform.Rooms;
using Pulvana.Profile;

namespace Pulvana.Tests.Online;

public class SpeedGuardTests
{
    [Theory]
    [InlineData(1.0, false)]
    [InlineData(1.15, false)] // within the margin: frame-time jitter
    [InlineData(1.3, true)]
    [InlineData(3.0, true)]
    [InlineData(0.5, false)] // a slow game (a busy machine, capped frames) is no cheat
    public void A_game_clock_faster_than_the_wall_leaves_the_race_with_a_message(double gameSecondsPerWallSecond, bool fires)
    {
        using var host = new HeadlessHost(new GameOptions { Prefs = new[] { KeyValuePair.Create("Practice Bots", "1") } }, GameContent.Register);
        // The wall clock as the racer's machine would see it while its game clock runs at the given rate.
        host.Game.Platform.MonotonicSeconds = () => host.Game.Time.unscaledTime / gameSecondsPerWallSecond;
        host.Boot(MenuExit.StandIn); // the practice race
        host.RunFrames(10);
        var guard = host.Game.World.FindObjectOfType<SpeedGuard>()!;
        Assert.False(guard.guarded); // a headless run without a room server is not guarded ...
        guard.guarded = true;        // ... so this one is guarded by hand
        int loads = host.Game.Scenes.loadCount;
        host.RunSeconds((float)(gameSecondsPerWallSecond * SpeedGuard.Window * (SpeedGuard.WindowsToFire + 1) + 1));

        Assert.Equal(fires, guard.fired);
        Assert.Equal(gameSecondsPerWallSecond, guard.lastRate, 1);
        var profile = SingleController.Find(host.Game)!;
        if (fires)
        {
            Assert.Equal(loads + 1, host.Game.Scenes.loadCount); // back to the menu's stand-in
            Assert.True(profile.ErrorMessage!.activeSelf);
            Assert.Equal(SpeedGuard.Message, profile.ErrorText!.text);
            Assert.Contains(host.Game.Log.Recent, l => l.Contains("speed guard"));
        }
        else Assert.Equal(loads, host.Game.Scenes.loadCount);
    }

    [Fact]
    public void Only_a_game_stepped_in_wall_time_is_guarded()
    {
        // Multi-peer tests over UDP name a room server but step far faster than the wall: never guarded.
        using var host = new HeadlessHost(new GameOptions { RoomServer = "127.0.0.1:9" }, GameContent.Register);
        host.Boot(MenuExit.StandIn);
        host.RunFrames(5);
        Assert.False(host.Game.World.FindObjectOfType<SpeedGuard>()!.guarded);
        // A host that keeps wall time says so, and its race tracks are guarded.
        using var paced = new HeadlessHost(new GameOptions(), GameContent.Register);
        paced.Game.Platform.paced = true;
        paced.Boot(MenuExit.StandIn);
        paced.RunFrames(5);
        Assert.True(paced.Game.World.FindObjectOfType<SpeedGuard>()!.guarded);
    }
}
