/*
 * Shows two backend score boards in one panel, one at a time. refreshLeaderboard is the entry
 * point: while the stored refresh flag is 0 it requests both boards and returns, and the reply for
 * the first board calls it again to draw. With the flag set it draws straight from the cached
 * lists. changeLeaderboardType moves the shared index counterLeaderboard and takes the same path.
 * Draw rebuilds the rows from the chosen list, with titles and picture indexes from
 * LeaderboardRanks.
 */
using System.Globalization;
using System.Numerics;
using Pulvana.Platform;
using Pulvana.Platform.Backend;
using Pulvana.Platform.Ui;
using Pulvana.Profile;

namespace Pulvana.Frontend;

/// <summary>
/// The leaderboard panel: the top 50 of the backend's "Rank" and "Stage" statistics, fetched once per run of the
/// app and cached, drawn as rows under the title. "Rank" rows carry the rank title and picture of the experience.
/// </summary>
public sealed class LeaderboardController : Component
{
    public const string ObjectName = "Leaderboard Controller";
    public const string TitleName = "Leaderboard Title";
    public const string NumberPart = "Leaderboard Number", ImagePart = "Leaderboard Image", RankPart = "Leaderboard Rank";
    public const int MaxRows = 50;

    /// <summary>
    /// The order matters: index 0 fills resultRank and is drawn with rank titles, index 1 fills
    /// resultStage and is drawn with levels. The names are also sent to the backend as statistic
    /// names.
    /// </summary>
    public readonly string[] leaderboardType = { "Rank", "Stage" };
    public int counterLeaderboard;
    /// <summary>
    /// Both lists start empty rather than null, so a draw before any reply simply gives no rows.
    /// </summary>
    public IReadOnlyList<LeaderboardEntry> resultRank = Array.Empty<LeaderboardEntry>();
    public IReadOnlyList<LeaderboardEntry> resultStage = Array.Empty<LeaderboardEntry>();
    public GameObject? leaderboardPanel;
    /// <summary>Template name of a row.</summary>
    public string rankLeaderboardObject = "Rank Leaderboard Object";
    public GameObject? leaderboardLoading;
    public GameObject? leaderboardNoResult;
    public SingleController? singleController;

    /// <summary>Row layout inside the panel: the first row's top and each row's height, in canvas units.</summary>
    public float firstRowTop = 70f, rowHeight = 64f;

    /// <summary>How many times both boards were asked of the backend in this game.</summary>
    public int fetches { get; private set; }

    protected internal override void Start()
    {
        counterLeaderboard = 0;
        singleController = SingleController.Find(game);
    }

    public void refreshLeaderboard()
    {
        var title = leaderboardPanel?.transform.Find(TitleName)?.gameObject.GetComponent<Text>();
        if (title != null) title.text = "Top " + leaderboardType[counterLeaderboard];
        leaderboardNoResult?.SetActive(false);

        if (game.Prefs.GetInt(ProfilePrefs.LeaderboardRefresh) == 0)
        {
            leaderboardLoading?.SetActive(true);
            // Set before the requests, because the first reply calls refreshLeaderboard again and
            // must find the flag at 1 to reach Draw instead of requesting once more.
            game.Prefs.SetInt(ProfilePrefs.LeaderboardRefresh, 1);
            fetches++;
            var backend = GameBackend.Of(game);
            backend.GetLeaderboard(leaderboardType[0], 0, MaxRows, rows =>
            {
                leaderboardLoading?.SetActive(false);
                resultRank = rows;
                refreshLeaderboard();
            }, e => { leaderboardLoading?.SetActive(false); game.Log.Info(e.errorReport); });
            backend.GetLeaderboard(leaderboardType[1], 0, MaxRows, rows =>
            {
                leaderboardLoading?.SetActive(false);
                // Only fills the cache; these rows appear at the next refresh with the second
                // board selected.
                resultStage = rows;
            }, e => { leaderboardLoading?.SetActive(false); game.Log.Info(e.errorReport); });
            return;
        }
        Draw();
    }

    public void changeLeaderboardType()
    {
        counterLeaderboard = (counterLeaderboard + 1) % leaderboardType.Length;
        refreshLeaderboard();
    }

    /// <summary>
    /// For example, 12500 is past the last bound, so (12500 - 11000) / 1500 + 1 gives "Mahasiswa
    /// Semester 2".
    /// </summary>
    public string getRank(int experience) => LeaderboardRanks.Title(experience);

    /// <summary>The rank picture (sprite name) for an experience total.</summary>
    public string getImageRank(int experience)
    {
        var pictures = singleController?.rankImage;
        int i = LeaderboardRanks.Picture(experience);
        // Without the profile's picture list, or with one too short, the name is built from the
        // index: 2400 experience gives index 2, so "Rank Badge 2".
        return pictures != null && i < pictures.Length ? pictures[i] : "Rank Badge " + i;
    }

    private void Draw()
    {
        if (leaderboardPanel == null) return;
        // Loops over a copy of the children, since destroying them may change the list. The title
        // is recognised by name alone and kept.
        foreach (var child in leaderboardPanel.transform.Children.ToArray())
            if (child.gameObject.name != TitleName) game.Destroy(child.gameObject);
        bool rank = counterLeaderboard == 0;
        var entries = rank ? resultRank : resultStage;
        var ci = CultureInfo.InvariantCulture;
        int n = 0;
        foreach (var entry in entries.Take(MaxRows))
        {
            n++;
            var row = game.Instantiate(rankLeaderboardObject, Vector3.Zero, Quaternion.Identity);
            if (row == null) return;
            row.transform.SetParent(leaderboardPanel.transform, false);
            row.transform.localScale = Vector3.One;
            // Rows run downwards, so y is negative: with the default layout row 3 sits at -(70 + 2
            // * 64) = -198.
            if (row.GetComponent<RectTransform>() is { } rt) rt.anchoredPosition = new Vector2(0, -(firstRowTop + (n - 1) * rowHeight));
            var number = Part<Text>(row, NumberPart);
            var picture = Part<Image>(row, ImagePart);
            var label = Part<Text>(row, RankPart);
            if (rank)
            {
                if (number != null) number.text = n.ToString(ci) + ".";
                if (picture != null) picture.sprite = getImageRank(entry.StatValue);
                if (label != null) label.text = entry.DisplayName + " [" + getRank(entry.StatValue) + "]";
            }
            else
            {
                if (number != null) number.text = "";
                // A stage row has no picture, so the image is made transparent as well as emptied;
                // the position moves into the label.
                if (picture != null) { picture.color = new Color(0, 0, 0, 0); picture.sprite = ""; }
                if (label != null) label.text = n.ToString(ci) + ". " + entry.DisplayName + " Level " + entry.StatValue.ToString(ci);
            }
        }
        // Fits the content height to the rows and keeps its width: 50 rows give 70 + 50 * 64 + 10
        // = 3280.
        if (leaderboardPanel.GetComponent<RectTransform>() is { } content)
            content.sizeDelta = new Vector2(content.sizeDelta.X, firstRowTop + n * rowHeight + 10);
    }

    /// <summary>
    /// Gives null when the template lacks the named part or its component, so callers check each
    /// part and still fill the others.
    /// </summary>
    private static T? Part<T>(GameObject row, string name) where T : class =>
        row.SelfAndDescendants().FirstOrDefault(o => o.name == name)?.GetComponent<T>();
}
