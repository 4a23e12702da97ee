using System.Globalization;

namespace Pulvana.Profile;

/// <summary>A rank row: from this experience up to the next row's. <paramref name="gateStage"/> is the opened
/// stage needed to enter it (0 for none) and <paramref name="gateTitle"/> what is shown until then.</summary>
public sealed record RankRow(int from, string title, int span, int badge, int gateStage = 0, string gateTitle = "");

/// <summary>What the profile shows for an experience total.</summary>
public readonly record struct RankInfo(string title, int inside, int span, int badge);

/// <summary>The rank ladder (Indonesian school years) and the stage gates that hold experience back.</summary>
public static class RankTable
{
    public const string FirstTitle = "Balita Umur 1";
    public const string SemesterTitle = "Mahasiswa Semester ";

    public static readonly IReadOnlyList<RankRow> Rows = new RankRow[]
    {
        new(0, "Balita Umur 1", 300, 0),
        new(300, "Balita Umur 2", 300, 0),
        new(600, "Balita Umur 3", 300, 0),
        new(900, "Balita Umur 4", 300, 0),
        new(1200, "TK A", 400, 1),
        new(1600, "TK B", 400, 1),
        new(2000, "SD Kelas 1", 500, 2),
        new(2500, "SD Kelas 2", 500, 2),
        new(3000, "SD Kelas 3", 500, 2),
        new(3500, "SD Kelas 4", 500, 2),
        new(4000, "SD Kelas 5", 500, 2),
        new(4500, "SD Kelas 6", 500, 2),
        new(5000, "SMP Kelas 7", 1000, 3, 11, "Level 11 required to SMP"),
        new(6000, "SMP Kelas 8", 1000, 3),
        new(7000, "SMP Kelas 9", 1000, 3),
        new(8000, "SMA Kelas 10", 1000, 4, 21, "Level 21 required to SMA"),
        new(9000, "SMA Kelas 11", 1000, 4),
        new(10000, "SMA Kelas 12", 1000, 4),
        // Open-ended: one semester per span; the title gets its number in Lookup.
        new(11000, SemesterTitle, 1500, 5, 31, "Level 31 required to Mahasiswa"),
    };

    /// <summary>Experience levels at which gains and losses stop until the stage is opened: (experience, stage needed).</summary>
    public static readonly IReadOnlyList<(int exp, int stage)> Gates = GateArray = GatesOf(Rows);

    // Plain loops over an array: a query over these pairs, or a walk through their list's interface, would be
    // compiled at every start-up.
    private static readonly (int exp, int stage)[] GateArray;

    private static (int exp, int stage)[] GatesOf(IReadOnlyList<RankRow> rows)
    {
        int n = 0;
        for (int i = 0; i < rows.Count; i++) if (rows[i].gateStage > 0) n++;
        var gates = new (int exp, int stage)[n];
        n = 0;
        for (int i = 0; i < rows.Count; i++) if (rows[i].gateStage > 0) gates[n++] = (rows[i].from, rows[i].gateStage);
        return gates;
    }

    /// <summary>True when a change of experience is refused at this stored value and opened stage.</summary>
    public static bool IsHeldBack(int storedExp, int userStage)
    {
        foreach (var (exp, stage) in GateArray)
            if (storedExp >= exp && userStage < stage) return true;
        return false;
    }

    public static RankInfo Lookup(int exp, int userStage)
    {
        var row = Rows[0];
        foreach (var r in Rows) if (exp >= r.from) row = r;
        int inside = Math.Max(0, exp - row.from);
        if (row.gateStage > 0 && userStage < row.gateStage) return new RankInfo(row.gateTitle, inside, row.span, row.badge);
        if (row.title == SemesterTitle)
        {
            int semester = inside / row.span + 1;
            return new RankInfo(SemesterTitle + semester.ToString("N0", CultureInfo.InvariantCulture), inside % row.span, row.span, row.badge);
        }
        return new RankInfo(row.title, inside, row.span, row.badge);
    }
}
