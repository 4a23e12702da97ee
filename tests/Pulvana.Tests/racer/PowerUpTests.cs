/*
 * Breaks crates by calling crateBreak directly and checks which power-up comes out, how the fire
 * button shows it and what firing does. A player's break stores the item in skillFromCrate at once
 * and starts the icon roll. Until that roll ends, clicks fire nothing and further crates give
 * nothing, so repeated breaks must wait it out. A bot's break skips the icon, and the bot fires by
 * itself after a delay. Draws are random but seeded, so sets and counts are gathered over many
 * breaks.
 */
using System.Numerics;
using Pulvana.Racer;

namespace Pulvana.Tests.Racer;

public class PowerUpTests
{
    /// <summary>
    /// Two seconds are 120 frames at 60 a second; the extra one carries the test past the end of
    /// the roll.
    /// </summary>
    private const int RollFrames = 121; // the icon roll lasts 2 s

    [Fact]
    public void Bros_bomb_power_up_drops_six_bombs_one_per_click_and_counts_them_down()
    {
        using var f = new ItemsFixture();
        var bro = f.Spawn(CharacterTable.Bro, ItemsFixture.Air(0, 20));
        // Ten behind the breaker, close enough that leading brings no penalty at the crate.
        f.Pacer(ItemsFixture.Air(-4, 10));
        f.Host.RunFrame();
        bro.crateBreak(PowerUps.Bomb);
        Assert.True(f.Fire.random, "the icon rolls");
        f.FireButton.Click();
        Assert.Empty(f.Named(ItemTemplates.BombPhoton)); // nothing fires while the icon rolls
        f.Host.RunFrames(RollFrames);
        Assert.False(f.Fire.random);
        Assert.Equal("icon_bomb", f.Game.Find("FireButton")!.GetComponent<Pulvana.Platform.Ui.Image>()!.sprite);
        Assert.Equal("6", f.FireCount);

        // The label is read straight after each click, before a frame runs, so the count must drop
        // with the click itself. At zero it is blank rather than "0".
        var counts = new List<string>();
        for (int i = 0; i < 6; i++)
        {
            f.FireButton.Click();
            counts.Add(f.FireCount);
            f.Host.RunFrame();
        }
        Assert.Equal(new[] { "5", "4", "3", "2", "1", "" }, counts);
        Assert.Equal(6, f.Named(ItemTemplates.BombPhoton).Count);
        Assert.Equal(PowerUps.None, bro.skillFromCrate);
        // A seventh click finds no power-up left and must not add a bomb.
        f.FireButton.Click();
        f.Host.RunFrame();
        Assert.Equal(6, f.Named(ItemTemplates.BombPhoton).Count);
    }

    [Fact]
    public void Another_character_gets_one_to_three_bombs()
    {
        using var f = new ItemsFixture();
        var sis = f.Spawn(CharacterTable.Ndut, ItemsFixture.Air(0, 20));
        f.Pacer(ItemsFixture.Air(-4, 10));
        f.Host.RunFrame();
        var seen = new HashSet<int>();
        for (int i = 0; i < 40; i++)
        {
            // The number is drawn at the break, so it can be read before the roll ends. The bombs
            // from the last crate are still unfired here, and the new crate has to replace their
            // count.
            sis.crateBreak(PowerUps.Bomb);
            seen.Add(sis.bombCount);
            f.Host.RunFrames(RollFrames);
        }
        Assert.Equal(new[] { 1, 2, 3 }, seen.OrderBy(x => x));
    }

    [Fact]
    public void Sis_drops_a_poison_flask_on_about_one_crate_in_three()
    {
        using var f = new ItemsFixture(seed: 11);
        var sis = f.Spawn(CharacterTable.Sis, ItemsFixture.Air(0, 20));
        f.Pacer(ItemsFixture.Air(-4, 10));
        f.Host.RunFrame();
        // With this many breaks the accepted band of 75 to 125 reaches about three standard
        // deviations either side of the mean.
        const int breaks = 300;
        int flasks = 0;
        for (int i = 0; i < breaks; i++)
        {
            sis.crateBreak(0);
            var dropped = f.Named(ItemTemplates.PoisonReverse);
            flasks += dropped.Count;
            foreach (var o in dropped) Pulvana.Platform.Rooms.RoomClient.Of(f.Game).Destroy(o); // keep the yard (and the room) clear for the next break
            Assert.True(f.Host.RunUntil(() => !f.Fire.random, RollFrames + 2));
        }
        // Binomial(300, 1/3): mean 100, standard deviation about 8.2.
        Assert.InRange(flasks, 75, 125);
    }

    [Fact]
    public void A_crate_taken_while_the_icon_rolls_gives_nothing_and_the_roll_ends_on_the_first_item()
    {
        using var f = new ItemsFixture();
        var r = f.Spawn(CharacterTable.Bro, ItemsFixture.Air(0, 20));
        f.Pacer(ItemsFixture.Air(-4, 10));
        f.Host.RunFrame();
        r.crateBreak(PowerUps.Shield);
        f.Host.RunFrames(30);
        r.crateBreak(PowerUps.Rocket);
        Assert.Equal(PowerUps.Shield, r.skillFromCrate);
        // Thirty frames of the roll have already gone, so these are more than enough to finish it.
        // The icon must then be the first item's, although a second crate was taken on the way.
        f.Host.RunFrames(RollFrames);
        Assert.Equal("icon_shield", f.Game.Find("FireButton")!.GetComponent<Pulvana.Platform.Ui.Image>()!.sprite);
        f.FireButton.Click();
        Assert.True(r.isShield);
        Assert.Equal(PowerUps.None, r.skillFromCrate);
    }

    /// <summary>Place of the local player (by how many racers stand ahead) and the power-ups a plain crate may give there.</summary>
    public static TheoryData<int, int[]> PlaceRows => new()
    {
        { 1, new[] { 2, 4 } },
        { 2, new[] { 1, 5, 6 } },
        { 3, new[] { 3, 5 } },
        { 4, new[] { 1, 3, 5 } },
        { 5, new[] { 5, 7, 8 } },
        { 6, new[] { 3, 5, 7, 8 } },
    };

    [Theory]
    [MemberData(nameof(PlaceRows))]
    public void A_plain_crate_gives_what_the_breakers_place_allows(int place, int[] allowed)
    {
        using var f = new ItemsFixture(seed: place);
        var me = f.Spawn(CharacterTable.Ndut, ItemsFixture.Air(0, 50));
        // Each pacer stands 5 further ahead than the one before, so place − 1 of them lead the
        // breaker. For place 3 they are at z 55 and 60, against the breaker's 50.
        for (int i = 1; i < place; i++) f.Pacer(ItemsFixture.Air(-4 + i, 50 + i * 5));
        f.Pacer(ItemsFixture.Air(4, 40)); // behind, so the leader is not penalised
        f.Host.RunFrame();
        var got = new HashSet<int>();
        for (int i = 0; i < 60; i++)
        {
            me.crateBreak(0);
            // The item is settled at the break. The wait below only lets the next crate count,
            // since one taken during the roll would leave the old item in place.
            got.Add(me.skillFromCrate);
            Assert.True(f.Host.RunUntil(() => !f.Fire.random, RollFrames + 2));
        }
        // Sorting makes the set comparable, and equality works both ways: an item outside the row
        // fails, and so does one that never turned up in 60 breaks.
        Assert.Equal(allowed, got.OrderBy(x => x));
    }

    [Fact]
    public void A_crate_showing_an_item_gives_it_in_any_place()
    {
        using var f = new ItemsFixture();
        var me = f.Spawn(CharacterTable.Ndut, ItemsFixture.Air(0, 50));
        f.Pacer(ItemsFixture.Air(4, 40));
        f.Host.RunFrame();
        // A non-zero argument is the item shown on the crate, which replaces the draw by place;
        // the plain crates above pass 0.
        me.crateBreak(PowerUps.Shield);
        Assert.Equal(PowerUps.Shield, me.skillFromCrate);
    }

    [Fact]
    public void A_bot_draws_from_its_own_table_and_fires_once_three_and_a_half_to_six_seconds_later()
    {
        using var f = new ItemsFixture();
        var bot = f.Pacer(ItemsFixture.Air(0, 50));
        f.Pacer(ItemsFixture.Air(4, 40));
        f.Host.RunFrame();
        bot.crateBreak(PowerUps.Freeze); // the item on the crate does not matter to a bot
        // The other pacer is 10 behind, so this bot is in the lead when it draws.
        Assert.Contains(bot.skillFromCrate, new[] { 2, 4 });
        Assert.False(f.Fire.random, "a bot's crate does not roll the player's icon");
        // Swapping the item before any frame runs makes the shot predictable, as the bot uses what
        // it holds when the delay ends.
        bot.skillFromCrate = PowerUps.Tornado;
        // The delay varies, so the test brackets it: nothing after 208 frames (about 3.47 s), and
        // exactly one tornado after 154 more, 362 in all (about 6.03 s).
        f.Host.RunFrames((int)(3.5f * 60) - 2);
        Assert.Empty(f.Named(bot.tornadoSkin));
        f.Host.RunFrames((int)(2.5f * 60) + 4);
        Assert.Single(f.Named(bot.tornadoSkin));
    }
}
