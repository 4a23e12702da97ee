/*
 * Plays the mm1 scene headless with five bots and a player whose stick is held forward, sampling
 * the world after each of 5400 frames. The samples show that crates are broken, several kinds of
 * item get spawned, bots chat and at least one bot reaches its second lap. The same game is then
 * used to trigger effects straight on the player, and the log is read last so that it covers both
 * phases. The thresholds are loose lower bounds because the bots, not the test, decide what gets
 * used.
 */
using System.Numerics;
using Pulvana.Content;
using Pulvana.Online;
using Pulvana.Online.Items;
using Pulvana.Platform;
using Pulvana.Platform.Host;
using Pulvana.Racer;

namespace Pulvana.Tests.Online.Items;

public class Mm1ItemsTests
{
    private static readonly string[] ThrownOrDropped =
    {
        ItemTemplates.Rocket, ItemTemplates.BombPhoton, ItemTemplates.Barrel, ItemTemplates.Tornado, ItemTemplates.Bus,
        ItemTemplates.PoisonReverse, ItemTemplates.OilProjectile, ItemTemplates.Sandal, ItemTemplates.FenceSingle,
        ItemTemplates.FenceMultiple, ItemTemplates.BowlingPhoton,
    };

    [Fact]
    public void On_mm1_bots_and_the_player_break_crates_fire_items_and_chat_without_a_single_failure()
    {
        // The value is text because prefs are string pairs; it must agree with the bot count
        // asserted below.
        var prefs = new[] { new KeyValuePair<string, string>(PracticeMatchmaker.PracticeBotsKey, "5") };
        using var host = new HeadlessHost(new GameOptions { Seed = 3, Prefs = prefs }, GameContent.Register);
        host.Boot("mm1");
        var game = host.Game;
        var gc = game.World.FindWithTag(GameController.Tag)!.GetComponent<GameController>()!;
        Assert.True(host.RunUntil(() => gc.localRacer != null, 120));
        host.RunFrame();
        var bots = RacerRegistry.Of(game).Snapshot().Where(r => r != gc.localRacer).ToList();
        Assert.Equal(5, bots.Count);
        var crates = game.World.FindObjectsOfType<CrateController>();
        Assert.Equal(20, crates.Count);
        game.Input.stickAxis = new Vector2(0, 1);

        var seen = new HashSet<string>();
        int cratesTaken = 0, chats = 0;
        for (int frame = 0; frame < 60 * 90; frame++)
        {
            int activeBefore = crates.Count(c => c.active);
            host.RunFrame();
            // Counts net drops between frames: 20 to 18 adds 2, 18 to 19 adds 0. A crate that
            // returns in the frame another is taken cancels it, so the total is a lower bound.
            cratesTaken += Math.Max(0, activeBefore - crates.Count(c => c.active));
            foreach (var o in game.World.Objects) if (ThrownOrDropped.Contains(o.name)) seen.Add(o.name);
            chats = Math.Max(chats, game.World.Objects.Count(o => o.name == "Chat Message"));
        }
        Assert.True(cratesTaken >= 10, $"{cratesTaken} crates taken");
        Assert.True(seen.Count >= 5, "items seen: " + string.Join(", ", seen));
        Assert.True(chats > 0, "a bot chatted");
        Assert.True(bots.Max(b => b.lap) >= 2, "the bots got round the track");

        // The race controller's own templates: the freeze note over the player, the shield bubble, the Strong Heart sparkles.
        var me = gc.localRacer!;
        // Order matters: an earlier shield is cleared so that the freeze does not meet one, and
        // the new shield is raised only afterwards.
        me.isShield = false;
        me.hitByFreeze(-1, ItemTemplates.Freeze);
        me.photonView.RPC(Messages.execShield, ItemTemplates.ForceShield);
        me.skillPurify();
        host.RunFrame();
        Assert.Contains(game.World.Objects, o => o.name == ItemTemplates.DebuffText && o.transform.parent?.gameObject.name == "Canvas");
        Assert.Contains(me.transform.Children, c => c.gameObject.name == ItemTemplates.ForceShield);
        Assert.Contains(me.transform.Children, c => c.gameObject.name == ItemTemplates.PurifyEffect);
        Assert.DoesNotContain(game.Log.Recent, l => l.Contains("failed") || l.Contains("Exception") || l.Contains("no template"));
    }
}
