using Pulvana.Platform.Social;
using Pulvana.Profile;

namespace Pulvana.Trial;

/// <summary>The loss panel's share button: a link to the game with the score, through the social network. It earns nothing.</summary>
public sealed partial class GametrialController
{
    private bool _shareBusy;

    public void fbShare()
    {
        // One share at a time: a second press while the network answers would open a second dialog.
        if (_shareBusy || !lose) return;
        var social = SocialNetwork.Of(game);
        _shareBusy = true;
        if (social.IsLoggedIn) { ShareLink(social); return; }
        social.LogInWithReadPermissions(null, _ =>
        {
            if (social.IsLoggedIn) ShareLink(social);
            else
            {
                _shareBusy = false;
                game.Log.Info("Canceled login");
            }
        });
    }

    /// <summary>The share texts for a score as shown: [title, description] in the player's language.</summary>
    public static (string title, string description) ShareTexts(string scoreText, bool english) =>
        ("Pulvana Score " + scoreText,
            english ? "I've just reached " + scoreText + " score, can you beat me?" : "Barusan aku dapat skor " + scoreText + " kalian berapa?");

    private void ShareLink(ISocialNetwork social)
    {
        var (title, description) = ShareTexts(finalScoreText, game.Prefs.GetInt("Lang", 0) == 1);
        social.ShareLink(ProfileSettings.StorePageUrl(game), title, description, null, ShareCallback);
    }

    public void ShareCallback(ShareResult result)
    {
        _shareBusy = false;
        if (result.cancelled || !string.IsNullOrEmpty(result.error))
        {
            game.Log.Info("ShareLink error : " + (result.error ?? ""));
            return;
        }
        fbShareButton?.SetActive(false);
    }
}
