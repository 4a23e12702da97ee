/*
 * Both screens are built from scratch on each call on a dialog from Open, which first removes one
 * already up under the same name. Achievements are worked out at once from the player's profile by
 * comparing values with thresholds, and nothing is stored. Leaderboards are asked of the game
 * backend, so the dialog appears with a placeholder that the answer or an error later replaces.
 * The statistic names tie the achievement table, the profile values and the backend boards
 * together and must match exactly.
 */
using System.Globalization;
using System.Numerics;
using Pulvana.Platform.Backend;
using Pulvana.Platform.Ui;

namespace Pulvana.Platform.GameServices;

/// <summary>One achievement: its title in both languages and the statistic value that unlocks it.</summary>
public sealed record Achievement(string id, string titleId, string titleEn, string statistic, int threshold);

/// <summary>
/// The platform game services' own screens, drawn by the game on the desktop: the leaderboards of the backend's
/// statistics ("Rank", "Stage", "Trial", "Reverse Trial"), and the achievements the player's own values unlock.
/// </summary>
public static class PlatformScreens
{
    public const string LeaderboardName = "Platform Leaderboards", AchievementsName = "Platform Achievements";
    /// <summary>
    /// The order sets the tabs from left to right, and the first entry is the board shown on
    /// opening. Each string is at once the caption, part of the button's name and the statistic
    /// asked of the backend.
    /// </summary>
    public static readonly string[] Boards = { "Rank", "Stage", "Trial", "Reverse Trial" };
    public const int BoardRows = 10;

    /// <summary>
    /// A statistic with no matching key in ShowAchievements leaves its achievement locked.
    /// Thresholds are inclusive: a Rank of exactly 1000 unlocks "rank-1000".
    /// </summary>
    public static readonly IReadOnlyList<Achievement> Achievements = new Achievement[]
    {
        new("stage-2", "Langkah Pertama", "First Hop", "Stage", 2),
        new("stage-11", "Petualang", "Adventurer", "Stage", 11),
        new("stage-26", "Penjelajah", "Explorer", "Stage", 26),
        new("stage-46", "Juara Petualangan", "Adventure Champion", "Stage", 46),
        new("rank-1000", "Pembalap", "Racer", "Rank", 1000),
        new("rank-10000", "Jagoan Karung", "Sack Star", "Rank", 10000),
        new("trial-500", "Pelari Jauh", "Long Runner", "Trial", 500),
        new("reverse-500", "Pelari Mundur", "Backwards Runner", "Reverse Trial", 500),
    };

    /// <summary>Which achievements the values unlock (statistic name → the player's value).</summary>
    public static IEnumerable<(Achievement achievement, bool unlocked)> Unlocked(IReadOnlyDictionary<string, int> values) =>
        Achievements.Select(a => (a, values.TryGetValue(a.statistic, out var v) && v >= a.threshold));

    public static void ShowAchievements(Game game)
    {
        // Without a profile the defaults below apply: stage 1 and zero elsewhere, which is under
        // every threshold, so the whole list shows as locked.
        var profile = Profile.SingleController.Find(game);
        var values = new Dictionary<string, int>(StringComparer.Ordinal)
        {
            ["Stage"] = profile?.userStage ?? 1,
            ["Rank"] = profile?.userExp ?? 0,
            ["Trial"] = profile?.userNormalTrialScore ?? 0,
            ["Reverse Trial"] = profile?.userReverseTrialScore ?? 0,
        };
        bool english = game.Prefs.GetInt("Lang", 0) == 1;
        var d = Open(game, AchievementsName, english ? "Achievements" : "Pencapaian");
        int i = 0;
        foreach (var (a, unlocked) in Unlocked(values))
        {
            // Rows go down 56 units at a time from 210, so the eighth (i = 7) sits at -182.
            var y = 210 - i * 56;
            d.Label("Achievement " + a.id, new Vector2(-60, y), new Vector2(760, 50),
                (unlocked ? "\u2713 " : "  ") + (english ? a.titleEn : a.titleId) + $"  ({a.statistic} {a.threshold.ToString("N0", CultureInfo.InvariantCulture)})", 26, bold: unlocked);
            i++;
        }
    }

    public static void ShowLeaderboards(Game game) => ShowBoard(game, Boards[0]);

    private static void ShowBoard(Game game, string statistic)
    {
        var d = Open(game, LeaderboardName, statistic);
        for (int b = 0; b < Boards.Length; b++)
        {
            var board = Boards[b];
            // Choosing a tab closes this dialog and builds a new one, which asks the backend
            // again. The handler captures the loop's own board variable, so each button keeps its
            // own statistic.
            d.Button("Board " + board, new Vector2(-330 + b * 220, 228), new Vector2(200, 50), board,
                board == statistic ? new Color(0.95f, 0.7f, 0.2f, 1) : new Color(0.3f, 0.4f, 0.7f, 1), () => { d.Close(); ShowBoard(game, board); });
        }
        var status = d.Label("BoardStatus", new Vector2(0, 180), new Vector2(760, 40), "…", 24);
        GameBackend.Of(game).GetLeaderboard(statistic, 0, BoardRows, rows =>
        {
            status.text = rows.Count == 0 ? "—" : "";
            // Position counts from zero: position 0 is drawn at 140 as "1.", position 9 at -238 as
            // "10.". An empty display name is shown as "Guest".
            foreach (var e in rows)
                d.Label("BoardRow " + e.Position, new Vector2(0, 140 - e.Position * 42), new Vector2(760, 40),
                    $"{e.Position + 1}.  {(e.DisplayName.Length > 0 ? e.DisplayName : "Guest")}    {e.StatValue.ToString("N0", CultureInfo.InvariantCulture)}", 26);
        }, e => status.text = e.errorMessage);
    }

    /// <summary>The screens' close button; the back key presses it too.</summary>
    public const string CloseName = "PlatformClose";

    private static StandInDialog Open(Game game, string name, string title)
    {
        if (game.World.Find(name) is { } old) game.Destroy(old);
        var d = StandInDialog.Open(game, name, new Vector2(900, 640), new Color(0.12f, 0.16f, 0.3f, 1));
        d.Label("PlatformTitle", new Vector2(0, 290), new Vector2(860, 50), title, 34, bold: true);
        d.Button(CloseName, new Vector2(0, -280), new Vector2(220, 56), game.Prefs.GetInt("Lang", 0) == 1 ? "Close" : "Tutup", new Color(0.55f, 0.55f, 0.6f, 1), d.Close);
        return d;
    }
}
