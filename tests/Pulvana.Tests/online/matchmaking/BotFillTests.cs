/*
 * Tests how computer racers fill a waiting room, and when they stay away. MatchFixture supplies a
 * player; the test watches that player's botList, the roster rows drawn from it and the Start Race
 * button through the same matchmaker. The first test runs in stages that build on each other: the
 * room fills, the roster is checked, then a bot is kicked and replaced. The second is the contrary
 * case, a tutorial room where waiting brings nobody.
 */
using Pulvana.Online;
using Pulvana.Platform.Host;
using Pulvana.Platform.Ui;
using Pulvana.Racer;
using Pulvana.Tests.Multipeer;

namespace Pulvana.Tests.Online.Matchmaking;

public class BotFillTests
{
    /// <summary>
    /// Matches three to nine lower-case letters. The roster check cuts off the first and last
    /// character with [1..^1] to embed it, so the anchors must stay at both ends.
    /// </summary>
    private const string NamePattern = "^[aieo]?[rtykpsdgjklcbnm][aieo]([rtykpsdgjklcbnm]|[aieo])[aieo]?[rtykpsdgjklcbnm]?[aieo]?[rtykpsdgjklcbnm]?[aieo]?$";

    [Fact]
    public void Bots_fill_the_room_one_at_a_time_and_Start_Race_is_pressable_only_at_six_racers()
    {
        using var f = new MatchFixture();
        var ana = f.Add("ana");
        f.InRoom(ana);
        var mm = ana.Matchmaker;
        var start = mm.startRaceButton!.GetComponent<Button>()!;
        var arrivals = new List<float>();
        int last = 0;
        // The assertions sit inside the polled condition, so the button is compared with the count
        // at each poll, not just at the end. The 1 added to the bots is ana herself.
        f.Until(() =>
        {
            int bots = mm.botList.Count;
            Assert.Equal(bots + 1 == 6, start.interactable);
            if (bots > last) { Assert.Equal(last + 1, bots); arrivals.Add(ana.Game.Time.time); last = bots; }
            return bots == 5;
        }, "five bots have come", maxSeconds: 80);
        Assert.True(start.gameObject.activeSelf);
        // Starts at 1 because a gap needs two arrivals, so the first bot's own wait is not bounded
        // here. Times are taken at polls, hence two frames of slack around 1 to 11 s.
        for (int i = 1; i < arrivals.Count; i++)
            Assert.InRange(arrivals[i] - arrivals[i - 1], 1 - 2 * HeadlessHost.FrameTime, 11 + 2 * HeadlessHost.FrameTime);

        // The roster holds index|name|1 of each bot, as the list shows them; the master alone may kick.
        Assert.All(mm.botList.Values, e => Assert.Matches("^[0-4]\\|" + NamePattern[1..^1] + "\\|1$", e));
        var rows = mm.playerList!.transform.Children.Select(c => c.gameObject).ToList();
        Assert.Equal(6, rows.Count);
        // Both sides are sorted, so the order of the rows does not matter.
        Assert.Equal(mm.botList.Values.Select(e => e.Split('|')[1]).Append("ana").OrderBy(s => s),
            rows.Select(r => r.transform.Find(WaitingRoomNames.RowName)!.gameObject.GetComponent<Text>()!.text).OrderBy(s => s));
        var anaRow = rows.Single(r => r.transform.Find(WaitingRoomNames.RowName)!.gameObject.GetComponent<Text>()!.text == "ana");
        Assert.True(anaRow.transform.Find(WaitingRoomNames.RowMaster)!.gameObject.activeSelf);
        Assert.False(anaRow.transform.Find(WaitingRoomNames.RowKick)!.gameObject.activeSelf);

        // Kicking a bot makes Start Race unpressable until the room is full again.
        var botRow = rows.First(r => r != anaRow);
        botRow.transform.Find(WaitingRoomNames.RowKick)!.gameObject.GetComponent<Button>()!.Click();
        Assert.False(start.interactable);
        f.Frame();
        Assert.Equal(4, mm.botList.Count);
        Assert.False(start.interactable);
        // The master's button must be usable at the very poll that finds the fifth bot, with no
        // extra frame.
        f.Until(() => mm.botList.Count == 5, "a new bot takes the kicked one's place", maxSeconds: 15);
        Assert.True(start.interactable);
        Assert.Equal(6, ana.Racers().Count);
    }

    [Fact]
    public void No_bot_comes_to_the_tutorial_however_long_the_requests_wait()
    {
        using var f = new MatchFixture();
        var tia = f.Add("tia", scene: SceneNames.Tutorial, joinType: JoinTypes.Tutorial);
        f.InRoom(tia);
        // More than twice the 11 s allowed between two bots in the other test.
        f.Seconds(25);
        Assert.Single(tia.Racers());
        Assert.Equal(0, tia.Matchmaker.getBotCount());
    }
}
