namespace Pulvana.Stages;

/// <summary>One adventure stage: its base time limit in seconds and the hint shown when the racer starts to run.</summary>
public sealed record StageRow(int stage, float timeLimit, string hintIndonesian, string hintEnglish);

/// <summary>
/// The adventure stages' clocks and hints. The table has 50 rows although only 45 stages exist; stage 27's limit is
/// negative on purpose (it is playable only with bought time or a membership).
/// </summary>
public static class StageTable
{
    /// <summary>Rows in the table (the clock and hint arrays of the run controller have this length).</summary>
    public const int Count = 50;

    public static readonly IReadOnlyList<StageRow> Rows = Build();

    private static StageRow[] Build()
    {
        var rows = new List<StageRow>
        {
            new(1, 60, "Capai garis finish sebelum waktu habis", "Go to finish line"),
            new(2, 60, "Hati hati jatuh", "Do not fall"),
            new(3, 60, "Bisa panjat pohon loh", "You can climb tree"),
            new(4, 60, "Jangan sampai kena BOMB !!", "Beware of the BOMB !!"),
            new(5, 60, "Gunakan TURBO !! Tapi hati hati", "Use TURBO !! But be careful"),
            new(6, 73.5f, "Jangan lupa beli waktu di toko", "You can buy time item at shop"),
            new(7, 60, "Reverse adalah kebalik", "Reverse sign will reverse your direction"),
            new(8, 20, "Ambil jam pasir untuk menambah waktu", "Take hourglass to extend your time"),
            new(9, 60, "Terkadang ada jalan rahasia", "Sometimes there are secret path"),
            new(10, 60, "Tutorial selesai, selamat berjuang", "Tutorial finished, Good luck"),
            new(11, 60, "Hati hati tanda panah", "Be careful of the arrow sign"),
            new(12, 20, "Loh??", "What??"),
            new(13, 80, "Yang tabah ya < . .", "Be patient my friend < . ."),
            new(14, 70, "Sudah sudah seriusan sekarang", "Ok get serious now"),
            new(15, 60, "Pelan pelan, hati hati", "Slow down, be careful"),
            new(16, 60, "Jangan lupa beli Nyawa di toko", "You can buy life at shop"),
            new(17, 30, "Temukan garis finishnya", "Find the finish line"),
            new(18, 60, "Hati hati jatuh", "Do not fall"),
            new(19, 200, "Jangan dipikir susah susah", "Just don't overthinking"),
            new(20, 70, "Pelan pelan jalannya", "Slow down"),
            new(21, 35, "Lompat yang tinggi", "Jump higher"),
            new(22, 30, "Hati hati bom", "Be careful of the Bomb"),
            new(23, 600, "Temukan garis finishnya", "Find the finish line"),
            new(24, 30, "Jangan kena kaktusnya", "Do not touch the cactus"),
            new(25, 30, "Bom habisin banyak nyawa", "Bomb spend so many life"),
            new(26, 40, "Terkadang jurang lebih baik", "Sometimes falling is better"),
            new(27, -10, "Dekat tapi jauh", "It's sooo close"),
            new(28, 50, "Jangan sampai salah jalan, dicatat kalau perlu", "Looks like you must write down the path"),
            new(29, 60, "Hati hati jalannya", "Be careful"),
            new(30, 60, "Belilah nyawa dan jangan di sia siakan", "Buy life at shop but do not waste it"),
            new(31, 20, "Selamat datang di rintangan baru", "Welcome to the new round"),
            new(32, 30, "Anti Reverse kadang sangat penting", "Anti Reverse so Important at this stage"),
            new(33, 30, "Anti Reverse kadang tidak penting", "Anti Reverse is not Important at this stage"),
            new(34, 30, "Lagi??", "Again??"),
            new(35, 30, "Hati2 dikejar bom", "Beware, the bomb is chasing you !!"),
            new(36, 160, "Tenang aja waktunya banyak", "Don't worry you've a lot of time"),
            new(37, 50, "Perkenalkan itu Lava", "Introducing Lava"),
            new(38, 30, "Butuh banyak nyawa nih", "Have a lot of life !!"),
            new(39, 60, "Jangan sampai jatuh", "Don't fall"),
            new(40, 60, "Hati hati lava !!!", "Be careful of Lava !!"),
            new(41, 600, "Hm Jago juga anda", "Let's play the game"),
        };
        for (int n = 42; n <= Count; n++) rows.Add(new StageRow(n, 600, "", ""));
        return rows.ToArray();
    }

    /// <summary>The row of stage <paramref name="stage"/> (1 to 50), or null outside the table.</summary>
    public static StageRow? Of(int stage) => stage >= 1 && stage <= Rows.Count ? Rows[stage - 1] : null;
}
