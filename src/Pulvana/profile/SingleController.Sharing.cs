using Pulvana.Platform;
using Pulvana.Platform.Sharing;
using Pulvana.Platform.Social;
using Pulvana.Platform.Ui;
using Pulvana.Social;

namespace Pulvana.Profile;

// The race result as a story picture for the image-sharing app, and the platform's own screens.
public sealed partial class SingleController
{
    public const string StoryFileName = "SS.png", VideoFileName = "VS.png";

    private IImageSharing Sharing => ImageSharing.Of(game);

    /// <summary>Writes to the log whether the sharing app can be used; nothing is shown to the player.</summary>
    public void ifInstagramAvailable() =>
        game.Log.Info(Sharing.IsAvailable ? "Instagram is available" : "Instagram is not available");

    /// <summary>Connects the button "shareInstagramButton" to the result-picture share (the score board calls it once).</summary>
    public void delegateShareInstagram()
    {
        if (game.World.Find("shareInstagramButton")?.GetComponent<Button>() is { } b) b.AddListener(startShareInstagramImage);
    }

    public void startShareInstagramImage() => StartCoroutine(UploadPNG());

    /// <summary>Turns the drawn screen into the portrait story picture "SS.png" and shares it.</summary>
    public System.Collections.IEnumerator UploadPNG()
    {
        ScreenPixels? screen = null;
        bool read = false;
        game.Platform.CaptureScreenPixels(p => { screen = p; read = true; }); // after this frame is drawn completely
        while (!read) yield return null;
        if (screen == null) { OnShareInstagramComplete(false, "the screen could not be read"); yield break; }
        var picture = StoryPicture.Compose(screen);
        var path = game.Data?.File(StoryFileName);
        if (path == null) { OnShareInstagramComplete(false, "there is no data folder"); yield break; }
        game.Log.Info(game.Data!.Path);
        try
        {
            File.WriteAllBytes(path + ".tmp", Avatar.Encode(picture.rgb, picture.width, picture.height));
            File.Move(path + ".tmp", path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            OnShareInstagramComplete(false, e.Message);
            yield break;
        }
        Sharing.ShareStory(path, video: false, OnShareInstagramComplete);
    }

    public void ShareInstagramImageNow() => StartCoroutine(ShareInstagramImage());

    /// <summary>Shares the existing "SS.png" again, under the soft loading overlay.</summary>
    public System.Collections.IEnumerator ShareInstagramImage()
    {
        softLoadingScreen(true);
        yield return new WaitForSeconds(1);
        var path = game.Data?.File(StoryFileName);
        if (path == null) { OnShareInstagramComplete(false, "there is no data folder"); yield break; }
        Sharing.ShareStory(path, video: false, OnShareInstagramComplete);
    }

    public void ShareInstagramVideo()
    {
        var path = game.Data?.File(VideoFileName);
        if (path == null) { OnShareInstagramComplete(false, "there is no data folder"); return; }
        Sharing.ShareStory(path, video: true, OnShareInstagramComplete);
    }

    public void OnShareInstagramComplete(bool success, string error)
    {
        softLoadingScreen(false);
        showErrorMessage(success ? "Successfully Shared" : "Failed to share " + error);
    }

    /// <summary>A new picture of the whole screen, once the frame is drawn; null when it could not be read.</summary>
    public void getScreenShot(Action<ScreenPixels?> done) => game.Platform.CaptureScreenPixels(done);

    /// <summary>Opens the platform's achievements screen.</summary>
    public void showAchievements() => Platform.GameServices.PlatformScreens.ShowAchievements(game);

    /// <summary>Opens the platform's leaderboard screen.</summary>
    public void showLeaderboardScreen() => Platform.GameServices.PlatformScreens.ShowLeaderboards(game);
}
