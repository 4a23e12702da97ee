using Pulvana.Platform;
using Pulvana.Platform.Backend;

namespace Pulvana.Profile;

/// <summary>
/// Addresses the profile opens, read from settings.json. The store page is empty (nothing opened) when not set; the
/// privacy policy defaults to the page that ships beside the game.
/// </summary>
public static class ProfileSettings
{
    public const string PrivacyPolicyKey = "PRIVACY_POLICY_URL";
    public const string StorePageKey = "STORE_URL";

    /// <summary>File name of the privacy policy shipped beside the game's files.</summary>
    public const string ShippedPrivacyPolicy = "privacy-policy.html";

    public static string PrivacyPolicyUrl(Game game)
    {
        var set = SettingsFile.Of(game).GetString(PrivacyPolicyKey, "");
        return string.IsNullOrWhiteSpace(set) ? DefaultPrivacyPolicyUrl : set;
    }

    /// <summary>The shipped page as a file address (file:///...).</summary>
    public static string DefaultPrivacyPolicyUrl => new Uri(Path.Combine(AppContext.BaseDirectory, ShippedPrivacyPolicy)).AbsoluteUri;
    public static string StorePageUrl(Game game) => SettingsFile.Of(game).GetString(StorePageKey, "");
}
