/*
 * Starts a headless Game on a folder holding only a settings.json, then checks which ad and social
 * modes it picked up from there.
 */
using Pulvana.Platform;
using Pulvana.Platform.Ads;
using Pulvana.Platform.Social;

namespace Pulvana.Tests.Platform;

public class StandInSettingsTests
{
    /// <summary>
    /// A missing or unknown value such as "sometimes" means On.
    /// </summary>
    [Theory]
    // settings.json text -> ads ready, ad mode, social mode
    [InlineData("{}", true, AdMode.On, SocialMode.On)]
    [InlineData("{\"AD_MODE\": \"none\"}", false, AdMode.None, SocialMode.On)]
    [InlineData("{\"AD_MODE\": \"fail\", \"SOCIAL_MODE\": \"off\"}", true, AdMode.Fail, SocialMode.Off)]
    [InlineData("{\"AD_MODE\": \"sometimes\", \"SOCIAL_MODE\": \"fail\"}", true, AdMode.On, SocialMode.Fail)]
    public void The_settings_file_chooses_how_the_ad_and_social_stand_ins_behave(string settings, bool ready, AdMode ads, SocialMode social)
    {
        var dir = Directory.CreateTempSubdirectory("pulvana-standin").FullName;
        try
        {
            File.WriteAllText(Path.Combine(dir, "settings.json"), settings);
            var game = new Game(new GameOptions { DataDir = dir, Headless = true });
            // Fail still reports a rewarded video as ready; only None does not. Another placement
            // name is not ready in any mode.
            Assert.Equal(ready, RewardedAds.Of(game).IsReady(RewardedAds.RewardedVideo));
            Assert.False(RewardedAds.Of(game).IsReady("interstitial"));
            Assert.Equal(ads, ((DesktopAdService)RewardedAds.Of(game)).mode);
            Assert.Equal(social, SocialNetwork.ModeFrom(game));
            game.Shutdown();
        }
        finally { Directory.Delete(dir, true); }
    }
}
