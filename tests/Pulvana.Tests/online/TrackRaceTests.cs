/*
 * Races a whole track from the countdown to the last finisher, with no input from the test. Race
 * boots a track scene directly with a chosen number of practice bots, and Autoplay drives the
 * local racer. The tests step the host until a condition holds or a frame budget runs out, then
 * read racers, texts and preferences. The solo race follows the stages in order: room joined,
 * countdown, open line, three laps, score board.
 */
using Pulvana.Content;
using Pulvana.Online;
using Pulvana.Platform;
using Pulvana.Platform.Host;
using Pulvana.Platform.Physics;
using Pulvana.Racer;

namespace Pulvana.Tests.Online;

public class TrackRaceTests
{
    private static HeadlessHost Race(string track, bool autoplay = true, int seed = 3, int bots = 0)
    {
        var prefs = new[] { new KeyValuePair<string, string>(PracticeMatchmaker.PracticeBotsKey, bots.ToString()) };
        var host = new HeadlessHost(new GameOptions { Seed = seed, Autoplay = autoplay, Prefs = prefs }, GameContent.Register);
        host.Boot(track);
        return host;
    }

    private static GameController Controller(Game g) => g.World.FindWithTag(GameController.Tag)!.GetComponent<GameController>()!;

    [Fact]
    public void A_solo_race_on_mm1_counts_down_opens_the_line_and_finishes_three_laps()
    {
        using var host = Race("mm1");
        var g = host.Game;
        var gc = Controller(g);
        Assert.True(host.RunUntil(() => gc.localRacer != null, 120), "the local racer is spawned once the room is joined");
        var racer = gc.localRacer!;
        var flag = g.Find("Finish Flag")!.GetComponent<BoxCollider>()!;
        var ready = g.Find("readyText")!.GetComponent<Pulvana.Platform.Ui.Text>()!;

        Assert.True(host.RunUntil(() => ready.text == "Ready 3 sec", 60 * 5));
        Assert.False(flag.isTrigger);
        host.RunSeconds(1.5f);
        // While the flag is no trigger it is a solid collider, so a racer already hopping cannot
        // get past it early.
        Assert.True(racer.transform.position.Z < 1f, "the solid finish line holds the racer back");
        Assert.True(host.RunUntil(() => gc.gameStarted, 60 * 5));
        Assert.True(flag.isTrigger);

        // Watches for a standstill: each move of more than 0.5 restarts the clock, and 30 seconds
        // without one fails the test at once with the place, long before the 400 second budget is
        // spent.
        float lastZ = racer.getCoordinate(), stillSince = g.Time.time;
        bool done = host.RunUntil(() =>
        {
            float c = racer.getCoordinate();
            if (MathF.Abs(c - lastZ) > 0.5f) { lastZ = c; stillSince = g.Time.time; }
            Assert.True(g.Time.time - stillSince < 30, $"racer stuck at z={racer.transform.position.Z:F1}");
            return racer.finish;
        }, 60 * 400);
        Assert.True(done, $"finished; lap {racer.lap}, z {racer.transform.position.Z:F1}");
        // lap starts at 1 and grows with each counted crossing, so three full laps end at 4.
        Assert.Equal(4, racer.lap);
        Assert.Equal("Winner", gc.selamat!.text);
        Assert.Equal("Exp +100 Points", gc.descText!.text);
        Assert.Equal(1, g.Prefs.GetInt(PrefKeys.WinStreak));
        Assert.False(gc.scoreBoard!.activeSelf);
        // The board comes about six seconds after the finish, so it is still hidden just before
        // this wait.
        host.RunSeconds(6.2f);
        Assert.True(gc.scoreBoard!.activeSelf);
        Assert.Equal("", g.Find("lapText")!.GetComponent<Pulvana.Platform.Ui.Text>()!.text);
        // Finished racers keep hopping by themselves.
        float z = racer.transform.position.Z;
        host.RunSeconds(3);
        Assert.NotEqual(z, racer.transform.position.Z);
    }

    [Fact]
    public void A_track_opened_directly_is_filled_with_five_named_bots_that_all_finish()
    {
        using var host = Race("mm1", bots: 5);
        var g = host.Game;
        var gc = Controller(g);
        Assert.True(host.RunUntil(() => gc.localRacer != null, 120));
        host.RunFrame();
        var racers = g.World.FindGameObjectsWithTag(CapsulephotonController.PlayerTag).Select(o => o.GetComponent<CapsulephotonController>()!).ToList();
        Assert.Equal(6, racers.Count);
        // The local racer is driven by autoplay, so it is left out when counting the bots.
        Assert.Equal(5, racers.Count(r => r.isBot() && !r.autoplay));
        // Names are short runs of lower-case syllables; "dani" would match.
        Assert.All(racers.Where(r => r != gc.localRacer), r => Assert.Matches("^[aieo]?[rtykpsdgjklcbnm][aieo]([rtykpsdgjklcbnm]|[aieo])[aieo]?[rtykpsdgjklcbnm]?[aieo]?[rtykpsdgjklcbnm]?[aieo]?$", r.displayName));
        Assert.True(host.RunUntil(() => racers.All(r => r.finish), 60 * 600), string.Join(", ", racers.Select(r => $"{r.displayName} lap {r.lap} z {r.transform.position.Z:F0}")));
        Assert.Equal(6, gc.finishOrder.Count);
        // Finishing does not take a bot out of the count.
        Assert.Equal(5, g.Find("Networking")!.GetComponent<PracticeMatchmaker>()!.getBotCount());
    }
}
