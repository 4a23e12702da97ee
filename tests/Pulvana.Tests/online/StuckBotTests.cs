/*
 * Stops a practice bot in mid-race and checks that it is put back and then carries on.
 * RaceUnderWay starts the race and hands over a bot that is already moving. The test then sets its
 * speed multiplier to zero, waits for stuckRespawns to rise, and compares the time taken and the
 * place with what it noted beforehand.
 */
using System.Numerics;
using Pulvana.Content;
using Pulvana.Online;
using Pulvana.Platform;
using Pulvana.Platform.Host;
using Pulvana.Racer;

namespace Pulvana.Tests.Online;

public class StuckBotTests
{
    private static (HeadlessHost host, GameController gc, CapsulephotonController bot) RaceUnderWay()
    {
        var prefs = new[] { new KeyValuePair<string, string>(PracticeMatchmaker.PracticeBotsKey, "1") };
        var host = new HeadlessHost(new GameOptions { Seed = 5, Autoplay = true, Prefs = prefs }, GameContent.Register);
        host.Boot("mm1");
        var gc = host.Game.World.FindWithTag(GameController.Tag)!.GetComponent<GameController>()!;
        CapsulephotonController? bot = null;
        // The condition also stores the bot it finds. The local racer is ruled out by name, as
        // Autoplay is on for it too.
        Assert.True(host.RunUntil(() => gc.gameStarted && (bot = RacerRegistry.Of(host.Game).Active.FirstOrDefault(r => r.botTest && r != gc.localRacer)) != null, 60 * 20));
        host.RunSeconds(8);
        Assert.True(bot!.transform.position.Z > 10, "the bot is under way");
        return (host, gc, bot);
    }

    [Fact]
    public void A_bot_that_gets_nowhere_for_30_s_is_put_back_at_the_last_path_point_it_reached()
    {
        var (host, _, bot) = RaceUnderWay();
        using var _host = host;
        int target = bot.targetCounter;
        // The target is the point still ahead, so the one before it was reached last; Max keeps
        // the index valid at target 0.
        var reached = bot.pathTransforms[Math.Max(target - 1, 0)].position;
        float before = host.Game.Time.time;
        bot.botSpeedMultiplier = 0; // it hops on the spot: no stick gets it anywhere
        Assert.True(host.RunUntil(() => bot.stuckRespawns > 0, 60 * 40), "the bot is put back");
        float waited = host.Game.Time.time - before;
        Assert.InRange(waited, CapsulephotonController.NoProgressSeconds - 1, CapsulephotonController.NoProgressSeconds + 1);
        Assert.True(Vector3.Distance(bot.transform.position, reached) < 2f, $"at {bot.transform.position}, the point reached was {reached}");

        bot.botSpeedMultiplier = 1;
        float z = bot.transform.position.Z;
        host.RunSeconds(5);
        Assert.True(bot.transform.position.Z > z + 5, "and it races on");
        // Still one: moving again has not set off a second return.
        Assert.Equal(1, bot.stuckRespawns);
    }
}
