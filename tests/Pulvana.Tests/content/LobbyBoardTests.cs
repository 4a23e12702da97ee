/*
 * Runs the lobby headlessly while bots arrive and compares the notice board with the number of
 * tagged racers in the world, both as a stored count and as lit dots and lamps. A second test
 * checks the dot patterns of the letters themselves, which the board check relies on.
 */
using Pulvana.Content;
using Pulvana.Content.Lobby;
using Pulvana.Platform;
using Pulvana.Platform.Host;
using Pulvana.Racer;

namespace Pulvana.Tests.Lobbies;

/// <summary>The waiting room's notice board, in a real "Lobby" filling up with bots.</summary>
public class LobbyBoardTests
{
    [Fact]
    public void The_board_counts_the_racers_in_the_room_as_they_arrive()
    {
        using var host = new HeadlessHost(new GameOptions { Seed = 4 }, GameContent.Register);
        host.Boot(LobbyScene.Name);
        var board = host.Game.Find("Notice Board")!.GetComponent<LobbyBoard>()!;
        int Racers() => host.Game.World.FindGameObjectsWithTag(CapsulephotonController.PlayerTag).Count;
        var seen = new HashSet<int>();
        // Runs at most 2400 frames but stops once three different counts were seen. The comparison
        // is made on every thirtieth frame, first at frame 29.
        for (int frame = 0; frame < 60 * 40 && seen.Count < 3; frame++)
        {
            host.RunFrames(1);
            // The board catches up within a count's interval.
            if (frame % 30 != 29) continue;
            int n = Racers();
            Assert.Equal(n, board.shown);
            seen.Add(n);
            // The number in lamps: the cell's lit dots are the digit's, and one lamp is lit for each racer.
            for (int row = 0; row < DotLetters.Rows; row++)
                for (int col = 0; col < DotLetters.Columns; col++)
                    Assert.Equal(DotLetters.Lit((char)('0' + n), col, row), board.countCell[row * DotLetters.Columns + col].visible);
            Assert.Equal(n, board.lamps.Count(l => l.color == board.lampOn));
        }
        // Without this the test could pass on a room that never changed, since a constant count
        // would match too.
        Assert.True(seen.Count >= 3, $"the room filled up while watched: counts seen {string.Join(", ", seen)}");
    }

    /// <summary>
    /// The strings are rows from top to bottom and their characters are columns, so the lookup is
    /// rows[row][col] while Lit takes the column first.
    /// </summary>
    [Theory]
    [InlineData('1', new[] { "00100", "01100", "00100", "00100", "00100", "00100", "01110" })]
    [InlineData('6', new[] { "00110", "01000", "10000", "11110", "10001", "10001", "01110" })]
    [InlineData('?', new[] { "00000", "00000", "00000", "00000", "00000", "00000", "00000" })]
    public void A_letter_lights_its_dots_and_an_unknown_one_stays_dark(char c, string[] rows)
    {
        for (int row = 0; row < DotLetters.Rows; row++)
            for (int col = 0; col < DotLetters.Columns; col++)
                Assert.True(DotLetters.Lit(c, col, row) == (rows[row][col] == '1'), $"'{c}' at column {col}, row {row}");
        // Seven letters of five columns and six one-column gaps: 7 * 5 + 6 = 41.
        Assert.Equal(41, DotLetters.Width("PULVANA"));
    }
}
