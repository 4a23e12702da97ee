/*
 * Takes a player out of a running race and back into it through the menu's reconnect path. Ana
 * stays as master and drives the racer left behind, while Budi's game returns to a bare menu
 * scene, sets the join type and loads the waiting room scene again. The test then expects the old
 * room and track, a racer of Budi's own and six racers on both peers.
 */
using Pulvana.Online;
using Pulvana.Platform;
using Pulvana.Platform.Ui;
using Pulvana.Racer;

namespace Pulvana.Tests.Multipeer;

public class ReconnectTests
{
    /// <summary>
    /// The fixture removes the menu, so a visit that ends would end the run. Registering an empty
    /// one keeps Budi's game alive to reconnect, and it works because the fixture calls this after
    /// the removal.
    /// </summary>
    private static void WithMenu(Game g) => g.Scenes.Register(SceneNames.Menu, game => new GameObject(game, "Menu Controller"));

    [Fact]
    public void A_player_who_lost_the_race_rejoins_it_on_its_track_with_a_new_racer_and_the_room_stays_at_six()
    {
        using var f = new MatchFixture();
        var ana = f.Add("ana", register: WithMenu);
        f.InRoom(ana);
        f.Until(() => ana.Matchmaker.botList.Count == 5, "ana's room is full of bots", maxSeconds: 80);
        var budi = f.Add("budi", register: WithMenu);
        f.InRoom(budi);
        f.Until(() => ana.Matchmaker.botList.Count + ana.Client.playerList.Count == 6 && budi.Matchmaker.botList.Count == 4, "the room is full again", maxSeconds: 30);
        ana.Matchmaker.startRaceButton!.GetComponent<Button>()!.Click();
        f.Until(() => budi.Race is { lobby: false, gameStarted: true } && budi.Racers().Count == 6, "the race runs on budi's peer", maxSeconds: 15);
        string room = ana.Client.currentRoom!.name;
        string track = ana.Scene;

        budi.Matchmaker.PDisconnect();
        f.Until(() => budi.Scene == SceneNames.Menu, "budi is back in the menu");
        // Leaving must keep the room's name: the rejoin below sets only the join type and still
        // expects the same room.
        Assert.Equal(room, budi.Game.Prefs.GetString(PrefKeys.LastRoom));
        f.Until(() => ana.Racers().All(r => r.isMine), "ana drives budi's racer", maxSeconds: 2);

        // The menu's Reconnect: "Join Type" = "Reconnect", then the waiting room scene.
        budi.Game.Prefs.SetString(PrefKeys.JoinType, JoinTypes.Reconnect);
        budi.Game.Scenes.LoadScene(SceneNames.Lobby);
        f.Until(() => budi.Scene == track && budi.Race?.localRacer != null, "budi is back on the track with a racer of its own", maxSeconds: 5);
        Assert.Equal(room, budi.Client.currentRoom!.name);
        Assert.Single(budi.Game.World.FindObjectsOfType<PhotonMatchmaker>());
        // The join type is used up by the rejoin, so it does not steer a later visit to the
        // waiting room.
        Assert.Equal("", budi.Game.Prefs.GetString(PrefKeys.JoinType));
        // Ana still had six racers after Budi left, so his new one would be the seventh unless
        // another gives way.
        f.Until(() => ana.Racers().Count == 6 && budi.Racers().Count == 6, "six racers again on both peers", maxSeconds: 3);
        f.Frame();
        Assert.Equal(ana.Roster(), budi.Roster());
        var mine = budi.Race!.localRacer!;
        Assert.True(mine.isMine && !mine.isBot());
        Assert.Equal(2, ana.Client.playerList.Count);
    }
}
