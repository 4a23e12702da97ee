/*
 * Steps two whole games on one shared room server and has the master press the kick button on the
 * other player's waiting room row. It then follows the effect on both peers: the kicked game ends
 * with an exit code and a message, and the master's room stays locked until a bot has filled the
 * gap.
 */
using Pulvana.Online;
using Pulvana.Platform.Ui;
using Pulvana.Profile;

namespace Pulvana.Tests.Multipeer;

public class KickTests
{
    [Fact]
    public void The_master_kicks_a_human_whose_visit_ends_and_whose_place_a_bot_takes()
    {
        using var f = new MatchFixture();
        var (ana, budi) = RaceStartTests.FullRoomOfTwo(f);
        var start = ana.Matchmaker.startRaceButton!.GetComponent<Button>()!;
        var budiRow = ana.Matchmaker.playerList!.transform.Children.Select(c => c.gameObject)
            .Single(r => r.transform.Find(WaitingRoomNames.RowName)!.gameObject.GetComponent<Text>()!.text == "budi");
        // Only the master's rows carry kick buttons.
        Assert.All(budi.Matchmaker.playerList!.transform.Children, r => Assert.False(r.Find(WaitingRoomNames.RowKick)!.gameObject.activeSelf));

        budiRow.transform.Find(WaitingRoomNames.RowKick)!.gameObject.GetComponent<Button>()!.Click();
        // No frame runs between the click and this check, so the click itself has to lock Start
        // Race.
        Assert.False(start.interactable);
        f.Until(() => budi.Quit, "budi's visit ends");
        Assert.Equal(PhotonMatchmaker.LostRoomExitCode, budi.Game.Platform.exitCode);
        Assert.Contains("kicked", SingleController.Find(budi.Game)!.ErrorText!.text);

        f.Until(() => ana.Client.playerList.Count == 1 && ana.Racers().All(r => r.displayName != "budi"), "budi's racer is gone from the waiting room", maxSeconds: 2);
        Assert.False(start.interactable);
        // One human and five bots make up the six racers that Start Race needs.
        f.Until(() => ana.Matchmaker.botList.Count == 5, "a bot takes budi's place", maxSeconds: 15);
        Assert.True(start.interactable);
    }
}
