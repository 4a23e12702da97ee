/*
 * Checks two controls that depend on who is in the room. Start Race stays locked, with a reason
 * shown beside it, until six racers are present. Once two humans are racing, the pause button
 * opens a question about leaving and does not stop the clock. The test answers it both ways, first
 * staying and then leaving, and checks that the other player's race goes on.
 */
using Pulvana.Online;
using Pulvana.Platform.Ui;

namespace Pulvana.Tests.Multipeer;

/// <summary>With another human in the room the race cannot stop: the pause button asks whether to leave.</summary>
public class RoomPauseTests
{
    /// <summary>
    /// The search includes inactive objects, so a button is found even while its panel is closed.
    /// Click is called on the button directly, without a pointer.
    /// </summary>
    private static Button ButtonOf(MatchPeer p, string name) => p.Game.World.FindIncludingInactive(name)!.GetComponent<Button>()!;

    [Fact]
    public void Start_Race_says_what_it_waits_for_and_the_pause_button_asks_to_leave_a_race_with_others()
    {
        using var f = new MatchFixture();
        var ana = f.Add("ana");
        f.InRoom(ana);
        var reason = ana.Game.World.FindIncludingInactive(StartRaceState.ReasonName)!;
        f.Until(() => ana.Matchmaker.startRaceButton!.activeSelf, "ana, the master, sees Start Race");
        f.Frame();
        // The master sees the button from the start, but it cannot be pressed while the room holds
        // fewer than six racers.
        Assert.False(ana.Matchmaker.startRaceButton!.GetComponent<Button>()!.interactable);
        Assert.True(reason.activeInHierarchy);
        // A fresh game is in Indonesian.
        Assert.Equal("menunggu 6 pembalap", reason.GetComponent<Text>()!.text);
        f.Until(() => ana.Matchmaker.botList.Count == 5, "ana's room is full of bots", maxSeconds: 80);
        // The wait ends as soon as the fifth bot is listed. One more frame lets the button and the
        // reason catch up with it.
        f.Frame();
        Assert.True(ana.Matchmaker.startRaceButton!.GetComponent<Button>()!.interactable);
        Assert.False(reason.activeInHierarchy);

        var budi = f.Add("budi");
        f.InRoom(budi);
        f.Until(() => ana.Matchmaker.botList.Count + ana.Client.playerList.Count == 6 && budi.Matchmaker.botList.Count == ana.Matchmaker.botList.Count,
            "the room is full again on both peers", maxSeconds: 30);
        ana.Matchmaker.startRaceButton!.GetComponent<Button>()!.Click();
        f.Until(() => ana.Race is { lobby: false, gameStarted: true } && budi.Race is { lobby: false, gameStarted: true }, "the race has started", maxSeconds: 15);

        ButtonOf(budi, "PauseButton").Click();
        var question = budi.Game.World.FindIncludingInactive(RacePause.ConfirmPanelName)!;
        Assert.True(question.activeSelf);
        Assert.False(budi.Game.World.FindIncludingInactive(RacePause.PausePanelName)!.activeSelf);
        // An unchanged time scale and a clock that moves on over one frame together show that
        // nothing was paused.
        Assert.Equal(1f, budi.Game.Time.timeScale);
        float clock = budi.Game.Time.time;
        f.Frame();
        Assert.True(budi.Game.Time.time > clock, "the race goes on behind the question");

        ButtonOf(budi, RacePause.StayName).Click();
        Assert.False(question.activeSelf);
        // The question has to open a second time after it was answered with staying.
        ButtonOf(budi, "PauseButton").Click();
        ButtonOf(budi, RacePause.ConfirmLeaveName).Click();
        f.Until(() => budi.Scene == MenuExit.Target(budi.Game), "budi has left for the menu", maxSeconds: 5);
        // Leaving through the question changes the scene and keeps the game running, even though
        // the fixture's peers have no menu.
        Assert.False(budi.Quit);
        f.Until(() => ana.Client.playerList.Count == 1, "ana sees budi go", maxSeconds: 5);
        Assert.Equal(1f, ana.Game.Time.timeScale);
    }
}
