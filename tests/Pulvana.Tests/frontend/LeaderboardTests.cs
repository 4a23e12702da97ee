/*
 * Covers the leaderboard from the naming of a single row to the boards drawn in the running menu.
 * SeedPlayers fills the backend file before the game boots, the menu fetches the boards from it,
 * and Rows reads the drawn rows back as tuples to compare. The menu tests wait for userDataLoaded,
 * open the board, and then run frames until rows appear, since nothing is drawn at the moment of
 * the call. The fetches counter shows whether a board came from the cache.
 */
using Pulvana.Frontend;
using Pulvana.Platform.Backend;
using Pulvana.Platform.Ui;
using Pulvana.Profile;

namespace Pulvana.Tests.Frontend;

public class LeaderboardTests
{
    /// <summary>
    /// The pairs sit on both sides of a threshold: 299 is still "Balita Umur 1" and 300 is "Balita
    /// Umur 2". From 11000 a semester takes 1500 experience, so 12499 is semester 1 and 12500
    /// semester 2; the last row adds 1000 semesters and also pins the thousands separator.
    /// </summary>
    [Theory]
    [InlineData(0, "Balita Umur 1", 0)]
    [InlineData(299, "Balita Umur 1", 0)]
    [InlineData(300, "Balita Umur 2", 0)]
    [InlineData(1199, "Balita Umur 4", 0)]
    [InlineData(1200, "TK A", 1)]
    [InlineData(1999, "TK B", 1)]
    [InlineData(2000, "SD Kelas 1", 2)]
    [InlineData(4499, "SD Kelas 5", 2)]
    [InlineData(4500, "SD Kelas 6", 2)]
    [InlineData(5000, "SMP Kelas 7", 3)]   // no stage gate on the board
    [InlineData(7999, "SMP Kelas 9", 3)]
    [InlineData(8000, "SMA Kelas 10", 4)]
    [InlineData(10999, "SMA Kelas 12", 4)]
    [InlineData(11000, "Mahasiswa Semester 1", 5)]
    [InlineData(12499, "Mahasiswa Semester 1", 5)]
    [InlineData(12500, "Mahasiswa Semester 2", 5)]
    [InlineData(14000, "Mahasiswa Semester 3", 5)]
    [InlineData(11000 + 1500 * 1000, "Mahasiswa Semester 1,001", 5)]
    public void A_board_row_takes_the_title_and_picture_of_its_experience(int exp, string title, int picture)
    {
        Assert.Equal(title, LeaderboardRanks.Title(exp));
        Assert.Equal(picture, LeaderboardRanks.Picture(exp));
    }

    /// <summary>60 players with experience and stages in the game's backend, before the game starts.</summary>
    private static void SeedPlayers(string dir)
    {
        // The store is disposed when this method returns, which is before the fixture creates the
        // host that opens the same folder.
        using var store = BackendStore.Open(Path.Combine(dir, BackendStore.DefaultFileName), new BackendStoreOptions());
        for (int i = 0; i < 60; i++)
        {
            var t = store.SignIn(LoginKind.AndroidDevice, "seed-" + i, true, "PULVANA").sessionTicket;
            store.UpdateDisplayName(t, "Player " + i);
            // Experience runs from 0 to 14750 in steps of 250, so no two players tie on "Rank".
            // Stages run from 1 to 45 and then start over: player 44 has 45, player 45 has 1
            // again, and player 59 has 15.
            store.UpdatePlayerStatistics(t, new[] { new StatisticUpdate("Rank", i * 250), new StatisticUpdate("Stage", 1 + i % 45) });
        }
    }

    /// <summary>
    /// Reads the rows in child order, which the tests take as the order on screen. Destroyed rows
    /// are left out so that those of an earlier drawing are not counted; the picture's alpha is
    /// included because a hidden picture is still there, only transparent.
    /// </summary>
    private static List<(string number, string picture, string rank, float alpha)> Rows(MenuFixture f) =>
        f.Board.leaderboardPanel!.transform.Children.Select(c => c.gameObject).Where(o => o.name == MenuPanelsRow && !o.destroyed)
            .Select(o => (Part<Text>(o, LeaderboardController.NumberPart).text, Part<Image>(o, LeaderboardController.ImagePart).sprite,
                Part<Text>(o, LeaderboardController.RankPart).text, Part<Image>(o, LeaderboardController.ImagePart).color.A)).ToList();

    private const string MenuPanelsRow = "Rank Leaderboard Object";

    /// <summary>
    /// Searches the row and everything under it; First throws when the part is missing, which fails
    /// the test at once.
    /// </summary>
    private static T Part<T>(Pulvana.Platform.GameObject row, string name) where T : class =>
        row.SelfAndDescendants().First(o => o.name == name).GetComponent<T>()!;

    [Fact]
    public void The_boards_are_fetched_once_a_run_and_drawn_as_the_top_50_with_ranks_or_levels()
    {
        using var f = new MenuFixture(SeedPlayers, ("DeviceID", "Android"), ("FirstSetup", "1"), ("Player Name", "Me"));
        Assert.True(f.Until(() => f.Profile.userDataLoaded));
        f.Level.showLeaderBoard();
        Assert.True(f.Until(() => Rows(f).Count > 0));
        f.Host.RunFrames(2);
        var rows = Rows(f);
        Assert.Equal(LeaderboardController.MaxRows, rows.Count);
        // 14750 is 3750 above 11000, or two full semesters of 1500 and a half, hence semester 3.
        // Player 58 with 14500 falls in the same semester.
        Assert.Equal(("1.", f.Profile.rankImage[5], "Player 59 [Mahasiswa Semester 3]", 1f), rows[0]); // 14750 experience
        Assert.Equal(("2.", f.Profile.rankImage[5], "Player 58 [Mahasiswa Semester 3]", 1f), rows[1]);
        // Row 50 is player 59 - 49 = 10.
        Assert.Equal("Player 10 [SD Kelas 2]", rows[49].rank); // 2500 experience: the 50th
        Assert.Equal("Top Rank", f.TextOf(LeaderboardController.TitleName).text);

        f.Board.changeLeaderboardType();
        f.Host.RunFrames(2);
        rows = Rows(f);
        Assert.Equal("Top Stage", f.TextOf(LeaderboardController.TitleName).text);
        Assert.Equal(50, rows.Count);
        // On the stage board the number column is empty and the picture transparent; the place
        // stands in the text itself, as in "1. Player 44 Level 45".
        Assert.All(rows, r => { Assert.Equal("", r.number); Assert.Equal(0f, r.alpha); });
        Assert.Matches(@"^1\. Player \d+ Level 45$", rows[0].rank);

        // Back to "Rank", and the panel opened again: drawn from the cache, no new fetch.
        f.Board.changeLeaderboardType();
        f.Level.singleBack();
        f.Level.showLeaderBoard();
        f.Host.RunFrames(3);
        // One fetch has served both boards, the switch back and the reopened panel.
        Assert.Equal(1, f.Board.fetches);
        Assert.Equal("Player 59 [Mahasiswa Semester 3]", Rows(f)[0].rank);
    }

    [Fact]
    public void Back_in_the_menu_after_a_stage_the_boards_are_fetched_again_and_drawn()
    {
        using var f = new MenuFixture(SeedPlayers, ("DeviceID", "Android"), ("FirstSetup", "1"), ("Player Name", "Me"));
        Assert.True(f.Until(() => f.Profile.userDataLoaded));
        f.Level.showLeaderBoard();
        Assert.True(f.Until(() => Rows(f).Count > 0));
        var profile = f.Profile;
        f.Game.Scenes.LoadScene("1");
        f.Host.RunFrames(3);
        f.Game.Scenes.LoadScene("Menu");
        f.Host.RunFrames(3);
        // The profile controller outlives the scene changes, and loading the menu again must not
        // add a second one.
        Assert.Same(profile, Assert.Single(f.Game.World.FindObjectsOfType<SingleController>()));
        f.Level.showLeaderBoard();
        // The limit is 120 frames instead of the usual 900, so a board that fills only after a
        // long wait fails too.
        Assert.True(f.Until(() => Rows(f).Count > 0, 120), "the board stayed empty");
        Assert.Equal(LeaderboardController.MaxRows, Rows(f).Count);
        // f.Board is looked up on each use, so this is the counter of the board present in the
        // reloaded menu.
        Assert.Equal(1, f.Board.fetches);
    }

    [Fact]
    public void A_board_of_fewer_players_lists_only_those()
    {
        using var f = new MenuFixture(dir =>
        {
            using var store = BackendStore.Open(Path.Combine(dir, BackendStore.DefaultFileName), new BackendStoreOptions());
            var t = store.SignIn(LoginKind.AndroidDevice, "only", true, "PULVANA").sessionTicket;
            store.UpdateDisplayName(t, "Solo");
            // 4499 is the last value before "SD Kelas 6", so the row must read "SD Kelas 5" with
            // picture 2.
            store.UpdatePlayerStatistics(t, new[] { new StatisticUpdate("Rank", 4499) });
        }, ("DeviceID", "Android"), ("FirstSetup", "1"));
        Assert.True(f.Until(() => f.Profile.userDataLoaded));
        f.Level.showLeaderBoard();
        Assert.True(f.Until(() => Rows(f).Count > 0));
        f.Host.RunFrames(2);
        Assert.Equal(new[] { ("1.", f.Profile.rankImage[2], "Solo [SD Kelas 5]", 1f) }, Rows(f));
    }
}
