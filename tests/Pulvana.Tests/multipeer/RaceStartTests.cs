/*
 * Follows two humans from a waiting room filled with bots onto the track, and checks that both
 * peers agree at each stage. FullRoomOfTwo brings the room to two humans and four bots, and other
 * multiplayer tests start from it as well. The test then presses Start Race on the master and
 * compares message counts, scene loads, rosters, sky and crates between the peers.
 */
using Pulvana.Online;
using Pulvana.Platform.Ui;
using Pulvana.Racer;

namespace Pulvana.Tests.Multipeer;

public class RaceStartTests
{
    /// <summary>Ana fills her room with five bots; Budi joins it, which costs one bot; the room fills up again.</summary>
    internal static (MatchPeer ana, MatchPeer budi) FullRoomOfTwo(MatchFixture f, bool autoplay = false)
    {
        var ana = f.Add("ana", autoplay: autoplay);
        f.InRoom(ana);
        // Ana and five bots make six. When Budi joins, one bot has to go, which leaves two humans
        // and four bots.
        f.Until(() => ana.Matchmaker.botList.Count == 5, "ana's room is full of bots", maxSeconds: 80);
        var budi = f.Add("budi", autoplay: autoplay);
        f.InRoom(budi);
        f.Until(() => ana.Matchmaker.botList.Count == 4 && ana.Racers().Count == 6, "one bot makes room for budi", maxSeconds: 5);
        Assert.Equal(4, ana.Matchmaker.botList.Count);
        // Budi's bot list is checked as well as Ana's, because each peer keeps its own copy and
        // the tests compare the two.
        f.Until(() => ana.Matchmaker.botList.Count + ana.Client.playerList.Count == 6 && budi.Matchmaker.botList.Count == ana.Matchmaker.botList.Count,
            "the room is full again on both peers", maxSeconds: 30);
        return (ana, budi);
    }

    [Fact]
    public void Two_humans_each_hear_beginTheGame_twice_start_once_and_race_the_waiting_rooms_bots_on_one_track()
    {
        using var f = new MatchFixture();
        var (ana, budi) = FullRoomOfTwo(f);
        var start = ana.Matchmaker.startRaceButton!.GetComponent<Button>()!;
        Assert.True(start.interactable);
        Assert.False(budi.Matchmaker.startRaceButton!.activeSelf);
        Assert.Equal(ana.Roster(), budi.Roster());
        // A roster entry is a racer's creation data joined with "|", and the bot flag comes last.
        // The ending "|1" therefore picks out the bots.
        var waitingRoomBots = ana.Roster().Where(e => e.EndsWith("|1", StringComparison.Ordinal)).ToList();
        Assert.Equal(4, waitingRoomBots.Count);
        string room = ana.Client.currentRoom!.name;

        start.Click();
        f.Until(() => budi.Matchmaker.started, "budi begins the start sequence", maxSeconds: 1);
        f.Frame();
        foreach (var p in new[] { ana, budi })
        {
            Assert.Equal(SceneNames.Lobby, p.Scene);
            Assert.Equal(WaitingRoomNames.EnteringArena, p.Game.Find("readyText")!.GetComponent<Text>()!.text);
            // The check fails on the first object it is given, so it passes only when no active
            // kick button is found.
            Assert.All(p.Game.World.FindGameObjectsWithTag(WaitingRoomNames.KickButtonTag), _ => Assert.Fail("kick buttons are hidden"));
            Assert.Equal(room, p.Game.Prefs.GetString(PrefKeys.LastRoom));
        }
        Assert.False(ana.Client.currentRoom!.isOpen);

        f.Until(() => ana.Scene.StartsWith("mm") && budi.Scene == ana.Scene, "both peers are on the same track", maxSeconds: 4);
        foreach (var p in new[] { ana, budi })
        {
            // The start message arrives twice, yet only one start sequence may run. The two loads
            // are the waiting room and the track, so a repeated message must not load the track
            // again.
            Assert.Equal(2, p.Matchmaker.beginTheGameMessages);
            Assert.Equal(1, p.Matchmaker.startSequences);
            Assert.Equal(1, p.Matchmaker.skyMessages);
            Assert.Equal(2, p.Game.Scenes.loadCount);
            Assert.Equal(ana.Matchmaker.skyIndex, p.Matchmaker.skyIndex);
        }
        // Only the master loads the track by its own call. Budi's count stays 0 although its scene
        // has changed, so it was taken there by following the master.
        Assert.Equal(1, ana.Matchmaker.trackLoads);
        Assert.Equal(0, budi.Matchmaker.trackLoads);

        // On the track the master re-creates the same bots; every peer sees the same six racers.
        f.Until(() => ana.Racers().Count == 6 && budi.Racers().Count == 6, "six racers on the track on both peers", maxSeconds: 3);
        f.Frame();
        var trackBots = ana.Roster().Where(e => e.EndsWith("|1", StringComparison.Ordinal)).ToList();
        // Whole entries are compared and not just their number, so the bots must keep their
        // character and name on the way to the track.
        Assert.Equal(waitingRoomBots, trackBots);
        Assert.Equal(ana.Roster(), budi.Roster());
        // Index 2 of the creation data is the bot flag, held as text. The same bot is driven on
        // the master's peer and only mirrored on the other.
        Assert.All(ana.Racers().Where(r => r.photonView.instantiationData[2] is "1"), r => Assert.True(r.isBot() && r.isMine));
        Assert.All(budi.Racers().Where(r => r.photonView.instantiationData[2] is "1"), r => Assert.False(r.isMine));
        Assert.Equal(4, ana.Matchmaker.getBotCount());
        Assert.Equal(4, budi.Matchmaker.getBotCount());
        Assert.Equal(ana.Matchmaker.skyIndex, ana.Race!.skyIndex);
        // Both peers paint the sky the master drew.
        foreach (var p in new[] { ana, budi })
            Assert.Equal(p.Race!.sky[ana.Matchmaker.skyIndex], Pulvana.Platform.Looks.Camera.Main(p.Game)!.skyIndex);
        Assert.Equal(room, budi.Game.Prefs.GetString(PrefKeys.LastRoom));
        Assert.Null(ana.Game.Find(WaitingRoomNames.PlayerList));

        // The crates are the master's: every peer shows the master's draws.
        f.Seconds(1);
        // The arrays are compared position by position, so the crates are sorted by object id to
        // give both peers the same order.
        static int[] Shown(MatchPeer p) => p.Game.World.FindObjectsOfType<Pulvana.Online.Items.CrateController>()
            .OrderBy(c => c.gameObject.id).Select(c => c.type).ToArray();
        // These two checks keep the comparison below from passing on empty or all-zero lists.
        Assert.NotEmpty(Shown(ana));
        Assert.Contains(Shown(ana), t => t != 0);
        Assert.Equal(Shown(ana), Shown(budi));
    }
}
