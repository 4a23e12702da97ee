using System.Globalization;

namespace Pulvana.Frontend;

/// <summary>
/// The rank titles and pictures the leaderboard draws by experience. Unlike the profile's own ladder this one
/// knows no stage gates: a board row shows the title the experience alone earns.
/// </summary>
public static class LeaderboardRanks
{
    public const string SemesterTitle = "Mahasiswa Semester ";
    public const int SemesterFrom = 11000, SemesterSpan = 1500;

    /// <summary>Each title holds from the previous bound up to one below its own.</summary>
    public static readonly IReadOnlyList<(int below, string title)> Titles = new (int, string)[]
    {
        (300, "Balita Umur 1"), (600, "Balita Umur 2"), (900, "Balita Umur 3"), (1200, "Balita Umur 4"),
        (1600, "TK A"), (2000, "TK B"),
        (2500, "SD Kelas 1"), (3000, "SD Kelas 2"), (3500, "SD Kelas 3"), (4000, "SD Kelas 4"), (4500, "SD Kelas 5"), (5000, "SD Kelas 6"),
        (6000, "SMP Kelas 7"), (7000, "SMP Kelas 8"), (8000, "SMP Kelas 9"),
        (9000, "SMA Kelas 10"), (10000, "SMA Kelas 11"), (11000, "SMA Kelas 12"),
    };

    /// <summary>Picture index (into the six rank pictures) by experience bound.</summary>
    public static readonly IReadOnlyList<(int below, int picture)> Pictures = new (int, int)[]
    {
        (1200, 0), (2000, 1), (5000, 2), (8000, 3), (11000, 4),
    };

    public static string Title(int experience)
    {
        foreach (var (below, title) in Titles) if (experience < below) return title;
        int semester = (experience - SemesterFrom) / SemesterSpan + 1;
        return SemesterTitle + semester.ToString("N0", CultureInfo.InvariantCulture);
    }

    public static int Picture(int experience)
    {
        foreach (var (below, picture) in Pictures) if (experience < below) return picture;
        return 5;
    }
}
