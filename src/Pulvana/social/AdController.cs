using Pulvana.Platform;
using Pulvana.Platform.Ads;

namespace Pulvana.Social;

/// <summary>
/// The rewarded-video contract every screen uses: ask whether an ad is ready (if not, nothing happens and nothing
/// is shown), show the placement "rewardedVideo", and hand its result (finished, skipped, failed) to the caller,
/// which alone decides the reward.
/// </summary>
public static class RewardedAd
{
    /// <summary>Shows a rewarded video when one is ready; false (and no callback) when none is.</summary>
    public static bool Show(Game game, Action<ShowResult> result)
    {
        var ads = RewardedAds.Of(game);
        if (!ads.isInitialized) ads.Initialize(RewardedAds.GameId(game), RewardedAds.TestMode(game));
        if (!ads.IsReady(RewardedAds.RewardedVideo)) return false;
        ads.Show(RewardedAds.RewardedVideo, result);
        return true;
    }
}

/// <summary>A stand-alone caller of the rewarded-video contract: its button shows an ad, and the result is logged.</summary>
public sealed class AdController : Component
{
    public void ShowAd() => RewardedAd.Show(game, HandleAdResult);

    public void HandleAdResult(ShowResult result) => game.Log.Info(result switch
    {
        ShowResult.Finished => "ad finish",
        ShowResult.Skipped => "ad skipped",
        _ => "ad failed",
    });
}
