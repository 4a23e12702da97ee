/*
 * Lets computer-driven racers run in a simulated scene and checks what they do without player
 * input: gear collected on landing, following a path of points, and skill use. Since their choices
 * involve chance, the tests fix a seed, average over many landings or allow a generous time. Most
 * of the set-up narrows a run to one behaviour, by making skills unaffordable or holding the
 * racers still.
 */
using System.Numerics;
using Pulvana.Platform;
using Pulvana.Racer;

namespace Pulvana.Tests.Racer;

public class BotItemTests
{
    /// <summary>
    /// A higher talent must collect more gear per landing, from 1.21 on average at talent 0 to 2.12
    /// at talent 2.
    /// </summary>
    [Theory]
    [InlineData(2, 2.12)]
    [InlineData(1, 1.62)]
    [InlineData(0, 1.21)]
    public void A_bots_gear_per_landing_follows_its_talent(int talent, double expected)
    {
        using var f = new ItemsFixture(seed: 40 + talent);
        // Twenty racers stand one unit apart, from x = -9.5 to 9.5, to gather enough landings in
        // one run.
        var bots = Enumerable.Range(0, 20).Select(i => f.Pacer(new Vector3(-9.5f + i, 0.61f, 10), CharacterTable.Bro)).ToList();
        f.Host.RunFrame();
        foreach (var b in bots) b.botBrain = talent;
        double gained = 0;
        int landings = 0;
        for (int frame = 0; frame < 3600; frame++)
        {
            // Ground contact and gear are read before the frame, so a gain is credited to the
            // landing that the frame acts on.
            var landing = bots.Select(b => b.body.isGrounded).ToArray();
            var before = bots.Select(b => b.boostCount).ToArray();
            f.Host.RunFrame();
            for (int i = 0; i < bots.Count; i++)
            {
                if (!landing[i]) continue;
                landings++;
                gained += bots[i].boostCount - before[i];
                // Emptied after the gain is counted, and "before" is read afresh in the next
                // frame, so the drop stays out of the sum.
                if (bots[i].boostCount > 90) bots[i].boostCount = 0;
            }
        }
        Assert.True(landings > 1000, $"{landings} landings");
        // About 1,200 landings: the standard error of the mean is under 0.02.
        Assert.InRange(gained / landings, expected - 0.06, expected + 0.06);
    }

    /// <summary>
    /// The first point becomes the position of the "AIPath" object itself, and the rest become its
    /// children in order.
    /// </summary>
    private static void Path(Game game, params Vector3[] points)
    {
        var path = new GameObject(game, "AIPath");
        path.transform.position = points[0];
        foreach (var p in points.Skip(1)) new GameObject(game, "Point", path.transform).transform.position = p;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_bot_reaches_its_targets_poisoned_or_not(bool poisoned)
    {
        using var f = new ItemsFixture(extra: g => Path(g, new Vector3(0, 1, 8), new Vector3(4, 1, 20), new Vector3(-4, 1, 34), new Vector3(0, 1, 48)));
        var bot = f.Spawn(CharacterTable.Bro, new Vector3(0, 0.61f, 0), bot: true);
        // A cost of a billion puts both skills out of reach, so steering alone decides whether the
        // targets are met.
        bot.skill1ManaCost = Enumerable.Repeat(1e9f, 5).ToArray();
        bot.skill2ManaCost = Enumerable.Repeat(1e9f, 5).ToArray();
        f.Host.RunFrame();
        bot.reverse = poisoned;
        // Allows 1,200 frames. The poison flag is checked again afterwards, because a flag that
        // had worn off would leave the poisoned case untested.
        Assert.True(f.Host.RunUntil(() => bot.targetCounter >= 3, 60 * 20), $"reached point {bot.targetCounter}");
        Assert.Equal(poisoned, bot.reverse);
        Assert.True(bot.transform.position.Z > 30);
    }

    [Fact]
    public void A_bot_uses_its_skills_at_landings_by_character()
    {
        using var f = new ItemsFixture(seed: 5);
        var sis = f.Spawn(CharacterTable.Sis, new Vector3(-3, 0.61f, 10), bot: true);
        var mak = f.Spawn(CharacterTable.Mak, new Vector3(3, 0.61f, 10), bot: true);
        foreach (var b in new[] { sis, mak }) b.gameObject.AddComponent<Hold>();
        f.Host.RunFrame();
        // Both start with 100 gear, so the first skills do not depend on collecting any.
        sis.boostCount = mak.boostCount = 100;
        f.Host.RunSeconds(30);
        Assert.NotEmpty(f.Named(ItemTemplates.PoisonReverse)); // Sis's Poison, a quarter second after a landing
        Assert.True(mak.skill1Timer > 0 || mak.skill2Timer > 0, "Mak used Burglar or a sandal");
    }

    private sealed class Hold : Component
    {
        /// <summary>
        /// Sets the speed factor to zero again in each update, which keeps the racer in place while
        /// it goes on landing.
        /// </summary>
        protected internal override void Update() { if (GetComponent<CapsulephotonController>() is { } r) r.botSpeedMultiplier = 0; }
    }
}
