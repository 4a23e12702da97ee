using Pulvana.Platform;

namespace Pulvana.Racer;

/// <summary>
/// What a plain crate gives, by the breaker's place (1 = leading): one entry drawn uniformly from the row.
/// Leaders only get things to drop behind; the back of the field gets freezes, super jumps and tornadoes.
/// </summary>
public static class CrateTable
{
    /// <summary>Rows for human racers; index 0 is place 1, the last row serves every place beyond.</summary>
    public static readonly int[][] Human =
    {
        new[] { 2, 2, 4 },
        new[] { 1, 1, 6, 5, 5 },
        new[] { 3, 5, 5, 3 },
        new[] { 3, 1, 5, 1 },
        new[] { 7, 5, 5, 8 },
        new[] { 7, 7, 8, 8, 3, 5 },
    };

    /// <summary>Rows for bots, which fire what they get after a delay.</summary>
    public static readonly int[][] Bot =
    {
        new[] { 2, 4, 2, 2 },
        new[] { 1, 3, 3, 2, 2 },
        new[] { 1, 2, 4, 2, 9 },
        new[] { 1, 2, 2, 4 },
        new[] { 2, 1, 1, 3 },
        new[] { 3, 1, 1, 7 },
    };

    public static int[] Row(int[][] table, int place) => table[Math.Clamp(place, 1, table.Length) - 1];

    public static int Draw(int[][] table, int place, GameRandom random)
    {
        var row = Row(table, place);
        return row[random.Range(0, row.Length)];
    }

    /// <summary>
    /// Items a side crate shows instead of the drawn one: the strong back-of-field items never lie on the track.
    /// Applied in order, so 7 → 5, 8 → 1, 3 → 5 and 9 → 1.
    /// </summary>
    public static readonly (int from, int to)[] SideCrateSwaps = { (7, 5), (8, 1), (3, 5), (9, 1) };

    public static int SideCrateItem(int drawn)
    {
        foreach (var (from, to) in SideCrateSwaps) if (drawn == from) drawn = to;
        return drawn;
    }
}
