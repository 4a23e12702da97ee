using Pulvana.Online;
using Pulvana.Platform.Ui;
using Pulvana.Racer;

namespace Pulvana.Tests.Multipeer;

public class LeaverTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_player_who_leaves_the_race_leaves_a_racer_that_the_master_drives_on_as_a_bot(bool masterLeaves)
    {
        using var f = new MatchFixture();
        var (ana, budi) = RaceStartTests.FullRoomOfTwo(f);
        ana.Matchmaker.startRaceButton!.GetComponent<Button>()!.Click();
        f.Until(() => ana.Race is { lobby: false, gameStarted: true } && budi.Race is { lobby: false, gameStarted: true } && ana.Racers().Count == 6 && budi.Racers().Count == 6,
            "the race has started on both peers", maxSeconds: 15);
        var (leaver, stayer) = masterLeaves ? (ana, budi) : (budi, ana);
        leaver.Race!.localRacer!.setBot(1); // a steady driver, so the test sees the take-over and not the thumb
        leaver.Race!.localRacer!.searchNextTarget();
        f.Until(() => leaver.Race!.localRacer!.transform.position.Z > 60, "the leaver is well down the track", maxSeconds: 40);
        int leaverActor = leaver.Client.localActorNr;
        int leaverView = leaver.Race!.localRacer!.viewID;
        leaver.Matchmaker.PDisconnect();
        f.Until(() => leaver.Quit, "the leaver's run ends");
        Assert.Equal(0, leaver.Game.Platform.exitCode);

        f.Until(() => stayer.Client.isMasterClient && stayer.Client.GetView(leaverView)?.isMine == true, "the master takes the leaver's racer over", maxSeconds: 2);
        var left = stayer.Client.GetView(leaverView)!.GetComponent<CapsulephotonController>()!;
        Assert.True(left.isBot());
        // Every racer the leaver drove now belongs to the one left behind (for a leaving master: its bots too).
        Assert.All(stayer.Racers(), r => Assert.True(r.isMine, r.displayName + " is driven here"));
        Assert.DoesNotContain(stayer.Client.views, v => v.ownerActorNr == leaverActor);
        Assert.Equal(6, stayer.Racers().Count);

        // It keeps racing forwards, not back to where the path starts, and on into the next lap.
        float from = left.getCoordinate(), lowest = from;
        for (int i = 0; i < 60 * 5; i++) { f.Frame(); lowest = Math.Min(lowest, left.getCoordinate()); }
        Assert.True(lowest > from - 4, $"turned back from {from} to {lowest}");
        f.Until(() => left.realTimeLap >= 2 || left.lap >= 2, "the leaver's racer reaches the next lap", maxSeconds: 120);
        Assert.True(left.getCoordinate() > from + 100, $"progress {from} -> {left.getCoordinate()}");
    }
}
