using System.Globalization;
using Pulvana.Platform.Backend;
using Pulvana.Platform.Ui;

namespace Pulvana.Profile;

// Experience, rank title and the abandoned-race penalty.
public sealed partial class SingleController
{
    /// <summary>Largest single gain; penalties are not limited.</summary>
    public const int MaxExpGain = 100;
    public const string AbandonPenaltyMessage =
        "You have exp penalize because abandoning last match, if you have internet issue please use better connection";

    /// <summary>Badge index of the current rank into <see cref="rankImage"/>.</summary>
    public int rankBadge { get; private set; }

    /// <summary>
    /// Changes the stored experience by <paramref name="amount"/>: reads the stored value, applies the stage gates,
    /// clamps at 0, writes "userExp" and posts the "Rank" statistic.
    /// </summary>
    public void addExp(int amount)
    {
        if (amount > MaxExpGain) amount = MaxExpGain;
        Serial(done => ReadThen("userExp", done, data =>
        {
            if (!TryStoredInt(data, "userExp", out var stored)) { game.Log.Info("Failed to update" + "userExp"); done(); return; }
            userExp = stored;
            if (RankTable.IsHeldBack(userExp, userStage)) { done(); return; }
            userExp = Math.Max(0, userExp + amount);
            backend.UpdateUserData(new Dictionary<string, string> { ["userExp"] = Text(userExp) }, Finally(done, () =>
            {
                if (game.Scenes.activeScene == ProfileSceneNames.MenuScene)
                {
                    checkRank();
                    setDisplayProfile();
                }
            }), Finally<BackendError>(done, e => showErrorMessage("E112 " + e.errorMessage)));
            backend.UpdatePlayerStatistics(new[] { new StatisticUpdate("Rank", userExp) }, () => { },
                e => game.Log.Info("Stats " + e.errorMessage));
        }));
    }

    /// <summary>Recomputes the rank title, the experience inside it and its span, then redraws the profile text.</summary>
    public void checkRank()
    {
        var rank = RankTable.Lookup(userExp, userStage);
        expRank = rank.title;
        currentLevelExp = rank.inside;
        nextLevelExp = rank.span;
        rankBadge = rank.badge;
        setDisplayProfile();
    }

    /// <summary>The profile button's text: name, level (highest open stage) and experience inside the rank.</summary>
    public string profileText()
    {
        var ci = CultureInfo.InvariantCulture;
        return "Name : " + game.Prefs.GetString(ProfilePrefs.PlayerName) + " \nLevel : " + userStage.ToString("N0", ci)
            + " \nExp : " + currentLevelExp.ToString("N0", ci) + " / " + nextLevelExp.ToString("N0", ci);
    }

    public void setDisplayProfile()
    {
        SetProfileButtonText(profileText());
        var badge = game.World.Find(ProfileSceneNames.RankImage);
        if (badge == null) return;
        var image = badge.GetComponent<Image>();
        if (image != null && rankBadge >= 0 && rankBadge < rankImage.Length) image.sprite = rankImage[rankBadge];
        var title = game.World.Find(ProfileSceneNames.RankText)?.GetComponent<Text>();
        if (title != null) title.text = expRank;
    }

    /// <summary>A race left before its end in the last run costs 100 experience and the win streak.</summary>
    public void checkReconnect()
    {
        if (game.Prefs.GetString(ProfilePrefs.LastRoom) == "") return;
        game.Prefs.SetString(ProfilePrefs.LastRoom, "");
        showErrorMessage(AbandonPenaltyMessage);
        addExp(-100);
        game.Prefs.SetInt(ProfilePrefs.WinStreak, 0);
    }
}
