/*
 * Pins down how standings and laps are counted, on racers placed by hand in a RacerFixture.
 * PositionController derives place and distance from each racer's position and realTimeLap. The
 * lap test calls the end box and finish line handlers directly, because their order decides what
 * counts.
 */
using System.Numerics;
using Pulvana.Online;
using Pulvana.Platform;
using Pulvana.Tests.Racer;

namespace Pulvana.Tests.Online;

public class StandingsTests
{
    [Fact]
    public void Places_follow_progress_with_ties_sharing_the_better_place_and_laps_outranking_distance()
    {
        using var f = new RacerFixture(extra: g => new GameObject(g, "positionText").AddComponent<PositionController>());
        var a = f.Spawn(0, new Vector3(-4, 0.61f, 50));
        var b = f.Spawn(1, new Vector3(0, 0.61f, 50));
        var c = f.Spawn(2, new Vector3(4, 0.61f, 10));
        f.Host.RunFrame();
        var pos = f.Game.Find("positionText")!.GetComponent<PositionController>()!;
        // No frame runs after this, so nothing moves the racers before their places are read.
        a.transform.position = new Vector3(-4, 5, 50); b.transform.position = new Vector3(0, 5, 50); c.transform.position = new Vector3(4, 5, 10);
        // a and b tie at z 50 and both get 1; c at z 10 gets 3, and nobody is second.
        Assert.Equal(1, pos.calculatePosition(a));
        Assert.Equal(1, pos.calculatePosition(b));
        Assert.Equal(3, pos.calculatePosition(c));
        Assert.Equal(0f, pos.getDistance(c));
        // Past the end box the racer counts a lap further, even back near the start.
        c.realTimeLap = 2;
        Assert.Equal(1, pos.calculatePosition(c));
        // A lap is worth 30000, so c at z 10 leads a at z 50 by 29960.
        Assert.Equal(30000f + 10 - 50, pos.getDistance(a), 1);
    }

    [Fact]
    public void A_racer_alone_leads_by_its_progress_plus_100()
    {
        using var f = new RacerFixture(extra: g => new GameObject(g, "positionText").AddComponent<PositionController>());
        var a = f.Spawn(0, new Vector3(0, 0.61f, 20));
        f.Host.RunFrame();
        var pos = f.Game.Find("positionText")!.GetComponent<PositionController>()!;
        Assert.Equal(a.getCoordinate() + 100, pos.getDistance(a), 2);
        f.Host.RunFrame();
        Assert.True(a.penaltied);
    }

    [Fact]
    public void Laps_count_only_on_crossing_the_finish_after_the_end_box()
    {
        using var f = new RacerFixture();
        var r = f.Spawn();
        f.Host.RunFrame();
        r.enteredFinish();
        Assert.Equal((1, 1), (r.lap, r.realTimeLap));
        r.enteredEndPoint();
        r.enteredEndPoint();
        Assert.Equal((1, 2), (r.lap, r.realTimeLap));
        // The finish line brings lap up to realTimeLap; crossing it again without the end box adds
        // nothing.
        r.enteredFinish();
        Assert.Equal((2, 2), (r.lap, r.realTimeLap));
        r.enteredFinish();
        Assert.Equal(2, r.lap);
    }
}
