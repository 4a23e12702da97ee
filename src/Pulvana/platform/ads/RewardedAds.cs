using Pulvana.Platform.Backend;

namespace Pulvana.Platform.Ads;

/// <summary>How a rewarded video ended.</summary>
public enum ShowResult
{
    /// <summary>The ad could not be shown (no connection, no fill).</summary>
    Failed,
    /// <summary>The player closed it before the end: no reward.</summary>
    Skipped,
    /// <summary>Watched to the end: the reward is due.</summary>
    Finished,
}

/// <summary>
/// The rewarded-video ad service the game talks to. Results arrive on the main thread, once per <see cref="Show"/>.
/// </summary>
public interface IAdService
{
    /// <summary>Whether this platform has the ad service at all.</summary>
    bool isSupported { get; }
    bool isInitialized { get; }
    void Initialize(string gameId, bool testMode);
    /// <summary>Whether an ad of the placement can be shown now.</summary>
    bool IsReady(string placement);
    /// <summary>Shows the placement; <paramref name="resultCallback"/> hears how it ended.</summary>
    void Show(string placement, Action<ShowResult> resultCallback);
}

/// <summary>What the "AD_MODE" setting chooses for the desktop stand-in.</summary>
public enum AdMode
{
    /// <summary>Ads are always ready and show the stand-in card (the default).</summary>
    On,
    /// <summary>No ad is ever ready (for players who want none, and for tests).</summary>
    None,
    /// <summary>Ads look ready but every show fails, as without a connection.</summary>
    Fail,
}

/// <summary>The game's ad service: the one set on the game, or the desktop stand-in in the mode the settings name.</summary>
public static class RewardedAds
{
    public const string RewardedVideo = "rewardedVideo";
    public const string ModeKey = "AD_MODE";
    public const string GameIdKey = "AD_GAME_ID";
    public const string TestModeKey = "AD_TEST_MODE";

    public static IAdService Of(Game game) => game.Services.GetOrAdd<IAdService>(() => new DesktopAdService(game, ModeFrom(game)));

    /// <summary>The setting's mode; an unknown word is logged and the default kept.</summary>
    public static AdMode ModeFrom(Game game)
    {
        var text = SettingsFile.Of(game).GetString(ModeKey, "on").Trim().ToLowerInvariant();
        switch (text)
        {
            case "on": return AdMode.On;
            case "none": return AdMode.None;
            case "fail": return AdMode.Fail;
            default:
                game.Log.Info($"{ModeKey} \"{text}\" is not one of on, none, fail; ads stay on");
                return AdMode.On;
        }
    }

    public static string GameId(Game game) => SettingsFile.Of(game).GetString(GameIdKey, "pulvana-desktop");
    public static bool TestMode(Game game) => SettingsFile.Of(game).GetString(TestModeKey, "true") != "false";
}
