/*
 * Checks the rules by which a player's progress, belongings and balances change after sign-in.
 * Apart from the direct rank table lookups, the tests share one shape: seed the store, sign in,
 * call a profile method, let the queued backend work settle, then compare the stored value with
 * the one in memory. Settling matters because most changes are a read followed by a write,
 * answered some frames after the call. Where a statistic is posted next to the data, the tests
 * check it too, and null there means that nothing was posted.
 */
using Pulvana.Profile;

namespace Pulvana.Tests.Profile;

public sealed class ProgressionTests
{
    /// <summary>
    /// The rows sit on both sides of the boundaries: 1199 is the last point of one rank and 1200
    /// the first of the next. At 5000, 8000 and 11000 a stage is needed as well, and without it the
    /// title names the level required. From 11000 on a semester lasts 1500 points, so 1511000 gives
    /// (1511000 - 11000) / 1500 = 1000 full semesters, shown as "1,001".
    /// </summary>
    [Theory]
    [InlineData(1199, 1, "Balita Umur 4", 299, 300, 0)]
    [InlineData(1200, 1, "TK A", 0, 400, 1)]
    [InlineData(4499, 1, "SD Kelas 5", 499, 500, 2)]
    [InlineData(4500, 1, "SD Kelas 6", 0, 500, 2)]
    [InlineData(5000, 10, "Level 11 required to SMP", 0, 1000, 3)]
    [InlineData(5000, 11, "SMP Kelas 7", 0, 1000, 3)]
    [InlineData(8500, 20, "Level 21 required to SMA", 500, 1000, 4)]
    [InlineData(10999, 21, "SMA Kelas 12", 999, 1000, 4)]
    [InlineData(11000, 30, "Level 31 required to Mahasiswa", 0, 1500, 5)]
    [InlineData(11000, 31, "Mahasiswa Semester 1", 0, 1500, 5)]
    [InlineData(12499, 31, "Mahasiswa Semester 1", 1499, 1500, 5)]
    [InlineData(14000, 31, "Mahasiswa Semester 3", 0, 1500, 5)]
    [InlineData(1511000, 45, "Mahasiswa Semester 1,001", 0, 1500, 5)]
    public void Rank_rows(int exp, int stage, string title, int inside, int span, int badge) =>
        Assert.Equal(new RankInfo(title, inside, span, badge), RankTable.Lookup(exp, stage));

    /// <summary>Stored experience, opened stage, change asked for, experience stored afterwards.</summary>
    [Theory]
    [InlineData(5000, 10, 100, 5000)]
    [InlineData(5000, 10, -100, 5000)]
    [InlineData(5000, 11, 100, 5100)]
    [InlineData(5000, 11, -100, 4900)]
    [InlineData(4990, 10, 100, 5090)]
    [InlineData(8000, 20, 50, 8000)]
    [InlineData(8000, 21, 50, 8050)]
    [InlineData(11000, 30, 50, 11000)]
    [InlineData(11000, 31, 50, 11050)]
    [InlineData(100, 1, 250, 200)]
    [InlineData(60, 1, -100, 0)]
    public void Experience_gates_cap_and_floor(int stored, int stage, int amount, int expected)
    {
        using var f = new ProfileFixture();
        f.Seed(d => { d["userExp"] = stored.ToString(); d["userStage"] = stage.ToString(); });
        f.SignIn();
        // The stage gate looks at the stored experience, not the result: 5000 at stage 10 refuses
        // gains and losses alike, while 4990 may still cross to 5090. One gain is capped at 100,
        // so 100 + 250 stores 200, and a loss stops at zero, so 60 - 100 stores 0.
        f.Profile.addExp(amount);
        f.Settle();

        var (data, _, stat) = f.Stored();
        Assert.Equal(expected.ToString(), data["userExp"]);
        Assert.Equal(expected, f.Profile.userExp);
        // A refused change posts nothing either.
        Assert.Equal(expected == stored ? null : expected, stat("Rank"));
    }

    [Fact]
    public void A_failed_experience_read_changes_nothing()
    {
        using var f = new ProfileFixture();
        f.Seed(d => d["userExp"] = "100");
        f.SignIn();
        f.Clock.Now = f.Clock.Now.AddDays(2); // the session has expired: the read is refused
        f.Profile.addExp(50);
        f.Settle();
        // The missing space is part of the logged text, and this check compares the whole line.
        Assert.Contains("Failed to updateuserExp", f.Game.Log.Recent);
        Assert.Equal(100, f.Profile.userExp);
        f.Clock.Now = ProfileFixture.Start;
        Assert.Equal("100", f.Stored().data["userExp"]);
    }

    [Fact]
    public void Overlapping_read_change_writes_both_land()
    {
        using var f = new ProfileFixture();
        // The expected results come from running the changes one after another: life 1 + 1 + 1 =
        // 3, experience 500 + 50 - 100 = 450. If both life reads were answered before the first
        // write, each would store 2 and one life would be lost.
        f.Seed(d => { d["userExp"] = "500"; d["userLife"] = "1"; });
        f.SignIn();

        // Started in the same frame, before either read has been answered.
        f.Profile.addLife();
        f.Profile.addLife();
        f.Profile.addExp(50);
        f.Profile.addExp(-100);
        f.Profile.setChar(3);
        f.Settle();

        var (data, _, _) = f.Stored();
        Assert.Equal("3", data["userLife"]);
        Assert.Equal("450", data["userExp"]);
        Assert.Equal((3, 450), (f.Profile.userLife, f.Profile.userExp));
        // The middle number equals the new life count, so the shop display has followed the
        // writes.
        Assert.Equal((0f, 3, 0), f.Menu.shopHoldings);
    }

    /// <summary>
    /// Ranges are five wide because a random 1 to 5 is added to a base that depends on place and
    /// bots. First place has base 55 without bots and 40 with three, so three bots cost 15. Fourth
    /// place earns nothing.
    /// </summary>
    [Theory]
    [InlineData(1, 0, 56, 60)]
    [InlineData(1, 3, 41, 45)]
    [InlineData(2, 5, 21, 25)]
    [InlineData(3, 5, 11, 15)]
    [InlineData(4, 0, 0, 0)]
    public void Online_race_koin_by_place(int place, int bots, int low, int high)
    {
        using var f = new ProfileFixture();
        f.SignIn();
        var drawn = new HashSet<int>();
        int total = 0;
        // With five equally likely values, 60 draws miss one of them with a chance below 1 in
        // 100,000.
        for (int i = 0; i < 60; i++)
        {
            int k = f.Profile.calculateOnlineRaceKoin(place, bots);
            Assert.InRange(k, low, high);
            drawn.Add(k);
            total += k;
        }
        // For fourth place the range is 0 to 0, so one distinct value is expected.
        Assert.Equal(high - low + 1, drawn.Count); // every r from 1 to 5 turns up
        f.Profile.isMember = 1;
        int doubled = f.Profile.calculateOnlineRaceKoin(place, bots);
        // Membership doubles the finished amount, random part included, so both ends of the range
        // double.
        Assert.InRange(doubled, 2 * low, 2 * high);
        f.Settle();
        // The method credits the koin as well as returning it: a new account starts at 0, so its
        // balance must equal the sum of the returned amounts.
        Assert.Equal(total + doubled, f.Stored().inventory.VirtualCurrency["KO"]);
        Assert.Equal(total + doubled, f.Profile.koin);
    }

    /// <summary>
    /// Finishing a stage below the highest open one changes nothing and posts nothing. Finishing
    /// the highest opens the next, and 45 moves on to 46, one past maxStage.
    /// </summary>
    [Theory]
    [InlineData(5, 3, 5, null)]
    [InlineData(3, 3, 4, 4)]
    [InlineData(45, 45, 46, 46)]
    public void Open_stage(int storedStage, int finished, int expectedStage, int? postedStage)
    {
        using var f = new ProfileFixture();
        f.Seed(d => d["userStage"] = storedStage.ToString());
        f.SignIn();
        f.Profile.openStage(finished);
        f.Settle();
        var (data, _, stat) = f.Stored();
        Assert.Equal(expectedStage.ToString(), data["userStage"]);
        Assert.Equal(postedStage, stat("Stage"));
    }

    [Fact]
    public void Trial_records_only_grow()
    {
        using var f = new ProfileFixture();
        f.Seed(d => d["userNormalTrialScore"] = "150");
        f.SignIn();
        // The flag picks the record: true is the normal trial, false the reverse one. 120 does not
        // beat the stored 150, so neither the record nor the statistic may change.
        f.Profile.setTrialScore(120, true);
        f.Settle();
        Assert.Equal("150", f.Stored().data["userNormalTrialScore"]);
        Assert.Null(f.Stored().statistic("Trial"));

        f.Profile.setTrialScore(200, true);
        // The reverse record is separate and starts at 0, so 80 counts although the normal record
        // is already 200.
        f.Profile.setTrialScore(80, false);
        f.Settle();
        var (data, _, stat) = f.Stored();
        Assert.Equal(("200", "80"), (data["userNormalTrialScore"], data["userReverseTrialScore"]));
        Assert.Equal((200, 80), (stat("Trial")!.Value, stat("Reverse Trial")!.Value));
    }

    [Fact]
    public void Character_time_and_consumables()
    {
        using var f = new ProfileFixture();
        f.Seed(d => { d["userTime"] = "1.5"; d["userShield"] = "2"; });
        f.SignIn();
        f.Profile.setChar(3);
        // One purchase of time adds 0.5, so 1.5 becomes 2 and is stored as "2", without a decimal
        // part.
        f.Profile.addTime();
        f.Profile.addShield();
        f.Profile.setLife(0);
        f.Profile.setLastStage(7);
        f.Settle();

        var (data, _, _) = f.Stored();
        // Character 3 was the one locked entry among the first five. The stored list keeps its
        // full length of 50: five ones and 45 zeros.
        Assert.Equal("1,1,1,1,1" + string.Concat(Enumerable.Repeat(",0", 45)), data["userCharString"]);
        Assert.Equal(new[] { 1, 1, 1, 1, 1 }, f.Profile.playerUnlock[..5]);
        Assert.Equal(("2", "3", "0", "7"), (data["userTime"], data["userShield"], data["userLife"], data["userLastStage"]));
        Assert.Contains("Successfully updated userTime", f.Game.Log.Recent);
    }

    /// <summary>
    /// A grant lasts 30 days from the server's time, 2024-01-31 10:00:00. February 2024 has 29
    /// days, so it ends on 2024-03-01 at the same hour.
    /// </summary>
    [Theory]
    [InlineData("2001-01-01 00:00:00", "2024-03-01 10:00:00")]
    [InlineData("2024-02-10 08:00:00", "2024-03-01 10:00:00")] // a running membership starts again; its days left are not added
    public void Membership_grant_by_the_server_clock(string expiresBefore, string expiresAfter)
    {
        using var f = new ProfileFixture();
        f.Seed(d => d["memberExpire"] = expiresBefore);
        f.SignIn();
        // Signing in may refresh the membership display too, so the count is taken here and
        // compared as a difference.
        int refreshes = f.Menu.membershipRefreshes;
        f.Profile.beVip();
        f.Settle();
        Assert.Equal((expiresAfter, 1), (f.Profile.memberExpire, f.Profile.isMember));
        Assert.Equal(expiresAfter, f.Stored().data["memberExpire"]);
        Assert.Equal(refreshes + 1, f.Menu.membershipRefreshes);

        // Once the clock passes the expiry the check ends the membership.
        f.Clock.Now = new DateTimeOffset(2024, 6, 1, 0, 0, 0, TimeSpan.Zero);
        f.Profile.checkMember();
        f.Settle();
        Assert.Equal((0, "2024-06-01 00:00:00"), (f.Profile.isMember, f.Profile.serverTime));
    }

    [Fact]
    public void Purchase_is_refused_on_a_short_balance_and_pays_when_there_is_enough()
    {
        using var f = new ProfileFixture();
        // One short of the price of 299, so the addCash(1) below is just enough to turn the
        // refusal into a sale.
        f.Seed(cash: 298);
        f.SignIn();
        f.Profile.purchase("SKIN_BARREL", 299, "Item Skin");
        // The waiting screen appears within the call itself and stays until the backend has
        // answered, whether it refuses or sells.
        Assert.True(f.Profile.SoftLoadingScreen!.activeSelf);
        f.Settle();
        Assert.False(f.Profile.SoftLoadingScreen.activeSelf);
        Assert.Equal("Insufficient funds", f.Profile.ErrorText!.text);
        Assert.Empty(f.Profile.itemSkin);
        Assert.Equal(298, f.Stored().inventory.VirtualCurrency["CA"]);

        f.Profile.addCash(1);
        f.Settle();
        Assert.Equal("Thank you, you've grant 1 Diamonds", f.Profile.ErrorText.text);
        int redraws = f.Menu.inventoryRedraws;
        f.Profile.purchase("SKIN_BARREL", 299, "Item Skin");
        f.Settle();
        Assert.Equal("Buy Succeed", f.Profile.ErrorText.text);
        Assert.Equal(0, f.Profile.cash);
        Assert.Equal(new[] { "SKIN_BARREL" }, f.Profile.itemSkin);
        Assert.Equal(redraws + 1, f.Menu.inventoryRedraws);
        var inv = f.Stored().inventory;
        Assert.Equal(0, inv.VirtualCurrency["CA"]);
        // The caller passes the class as "Item Skin", while the store holds it as "ITEM_SKIN".
        Assert.Equal(("SKIN_BARREL", "ITEM_SKIN"), (inv.Inventory.Single().ItemId, inv.Inventory.Single().ItemClass));
    }

    [Fact]
    public void Koin_grants_show_at_once_and_a_refused_change_keeps_the_backend_balance()
    {
        using var f = new ProfileFixture();
        f.Seed(koin: 100);
        f.SignIn();
        f.Profile.addKoin(50);
        Assert.Equal(150, f.Profile.koin);
        f.Profile.addKoin(-500);
        // The local balance moves before the backend answers, so it can drop below zero for a
        // while: 150 - 500 = -350. The backend then refuses the change and stays at 150.
        Assert.Equal(-350, f.Profile.koin);
        f.Settle();
        Assert.Equal("Insufficient funds", f.Profile.ErrorText!.text);
        Assert.Equal(150, f.Stored().inventory.VirtualCurrency["KO"]);

        f.Profile.subtractKoin(30);
        f.Settle();
        // 150 - 30 = 120 shows that the local figure has returned to the backend's balance. Had it
        // carried on from -350, it would be -380.
        Assert.Equal(120, f.Profile.koin);
        Assert.Contains("Koin subtracted succeed -30", f.Game.Log.Recent);
    }
}
