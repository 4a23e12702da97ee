using Pulvana.Platform;
using Pulvana.Platform.Backend;

namespace Pulvana.Profile;

/// <summary>Addresses the profile opens, read from settings.json; empty (nothing opened) when not set.</summary>
public static class ProfileSettings
{
    public const string PrivacyPolicyKey = "PRIVACY_POLICY_URL";
    public const string StorePageKey = "STORE_URL";

    public static string PrivacyPolicyUrl(Game game) => SettingsFile.Of(game).GetString(PrivacyPolicyKey, "");
    public static string StorePageUrl(Game game) => SettingsFile.Of(game).GetString(StorePageKey, "");
}
