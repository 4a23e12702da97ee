/*
 * Reads one account and prints it as indented JSON. Run settles which backend to use, signs in
 * without creating an account, then fetches user data, inventory, player and server time over the
 * same session ticket. Describe turns those four results into the JSON object without any access
 * to the store, and ProfileCloudInfo adds the local parts. A failure that Run recognises goes to
 * the same output as one error object, with exit code 1.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Pulvana.Platform.Backend;

namespace Pulvana.Profile;

/// <summary><c>pulvana profile --data-dir DIR</c>: prints the local account's profile as JSON.</summary>
public static class ProfileCommand
{
    /// <summary>
    /// Signs in to the data folder's backend (or the backend server at <paramref name="backendUrl"/>) with this
    /// folder's device id, never creating an account, and writes one JSON object. Returns 0, or 1 with
    /// {"error": ...} when there is no account or the data cannot be read.
    /// </summary>
    public static int Run(string dataDir, TextWriter output, string? backendUrl = null)
    {
        var dbPath = Path.Combine(dataDir, BackendStore.DefaultFileName);
        // Tested before the id is read, so a damaged identity gets its own message and is not
        // reported as a missing account.
        if (DeviceIdentity.IsDamaged(dataDir)) return Fail(output, $"the player identity file {Path.Combine(Path.GetFullPath(dataDir), DeviceIdentity.FileName)} is damaged: the account it named cannot be found");
        var deviceId = DeviceIdentity.Read(dataDir);
        var settingsFile = SettingsFile.Read(dataDir, null);
        // An address given by the caller wins over the BACKEND setting, and a blank setting counts
        // as none, which selects the database in the data folder.
        backendUrl ??= NullIfBlank(settingsFile.GetString("BACKEND", ""));
        // The database file is only required when no backend address is set. Checking it here
        // means a folder without one is reported and never handed to BackendStore.Open.
        if (deviceId == null || (backendUrl == null && !File.Exists(dbPath))) return Fail(output, $"no local account in {Path.GetFullPath(dataDir)}");
        try
        {
            var settings = BackendSettings.From(settingsFile);
            using IBackendStore store = backendUrl != null
                ? new HttpBackendStore(backendUrl)
                : BackendStore.Open(dbPath, new BackendStoreOptions { Settings = settings });
            // With createAccount false an unknown device id ends in AccountNotFound, which the
            // first catch turns into the same message as a folder without an account.
            var session = store.SignIn(LoginKind.AndroidDevice, deviceId, createAccount: false, settings.TitleId);
            var data = store.GetUserData(session.sessionTicket);
            var inventory = store.GetInventory(session.sessionTicket);
            var player = store.GetPlayerProfile(session.sessionTicket);
            var now = store.GetServerTime();
            output.WriteLine(ProfileCloudInfo.AddTo(Describe(player, data, inventory, now), dataDir).ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
            return 0;
        }
        catch (BackendStoreException e) when (e.Code == BackendErrorCode.AccountNotFound)
        {
            // This narrower catch has to stay above the general one, whose filter also accepts
            // BackendStoreException and would print the raw message.
            return Fail(output, $"no local account in {Path.GetFullPath(dataDir)}");
        }
        catch (Exception e) when (e is BackendStoreException or BackendStoreDamagedException or SqliteDbException or IOException or UnauthorizedAccessException)
        {
            return Fail(output, e.Message);
        }
    }

    private static string? NullIfBlank(string s) => string.IsNullOrWhiteSpace(s) ? null : s.Trim();

    private static int Fail(TextWriter output, string message)
    {
        output.WriteLine(new JsonObject { ["error"] = message }.ToJsonString());
        return 1;
    }

    /// <summary>The profile as the game would load it: stored values, or the code defaults for keys not stored yet.</summary>
    public static JsonObject Describe(PlayerProfile player, IReadOnlyDictionary<string, UserDataRecord> data, InventoryResult inventory, DateTime now)
    {
        var ci = CultureInfo.InvariantCulture;
        // A key that was never stored gives the fallback; a stored value is returned as it stands,
        // even when it is empty.
        string S(string key, string fallback) => data.TryGetValue(key, out var r) ? r.Value : fallback;
        // A missing key becomes empty text, which fails to parse, so missing and malformed numbers
        // both end at the fallback: "12" gives 12, "12x" gives the fallback.
        int I(string key, int fallback) => int.TryParse(S(key, ""), NumberStyles.Integer, ci, out var v) ? v : fallback;
        // A damaged best (not a number, or negative) counts as none, as the game reads it.
        int Best(string key) => Math.Max(0, I(key, 0));
        // NaN and infinity are turned into 0 because the JSON writer throws on numbers that are
        // not finite.
        float F(string key) => float.TryParse(S(key, ""), NumberStyles.Float, ci, out var v) && float.IsFinite(v) ? v : 0;

        int exp = I("userExp", 0), stage = I("userStage", 1);
        var rank = RankTable.Lookup(exp, stage);
        var flags = new int[SingleController.CharacterSlots];
        // Only entries that end up as exactly 1 count as owned below. The array has CharacterSlots
        // entries and is indexed by roster row, so the roster must not grow longer than that.
        OwnershipList.ParseInto(S("userCharString", SingleController.DefaultCharString), flags);
        var owned = new JsonArray();
        for (int i = 0; i < RosterTable.Rows.Count; i++)
            if (flags[i] == 1) owned.Add((JsonNode)new JsonObject { ["index"] = i, ["name"] = RosterTable.Rows[i].name });
        var equipped = new JsonObject();
        foreach (var key in SkinSlots.Keys) equipped[key] = S(key, SkinSlots.Defaults[key]);
        var skins = new JsonArray();
        // An inventory can list the same item id more than once; Distinct keeps one entry for each
        // skin.
        foreach (var item in inventory.Inventory.Where(i => i.ItemClass == BackendSettings.ItemSkinClass).Select(i => i.ItemId).Distinct())
            skins.Add((JsonNode?)JsonValue.Create(item));
        var expires = S("memberExpire", SingleController.DefaultMemberExpire);
        // The date must match DateFormat exactly and lie after the server's time. An unreadable
        // date means no membership, and so does one equal to now, while the stored text is still
        // printed as it is.
        bool member = DateTime.TryParseExact(expires, SingleController.DateFormat, ci, DateTimeStyles.None, out var until) && now < until;

        // ProfileCloudInfo.AddTo looks up "skins", "equipped" and "owned" by these names and skips
        // the race looks when one is absent, so rename them in both places.
        return new JsonObject
        {
            ["playerId"] = player.PlayerId,
            ["displayName"] = player.DisplayName,
            ["koin"] = inventory.VirtualCurrency.GetValueOrDefault(BackendSettings.Koin),
            ["cash"] = inventory.VirtualCurrency.GetValueOrDefault(BackendSettings.Cash),
            ["experience"] = exp,
            ["rank"] = new JsonObject { ["title"] = rank.title, ["inside"] = rank.inside, ["span"] = rank.span, ["badge"] = rank.badge },
            ["stages"] = new JsonObject { ["highestOpen"] = stage, ["lastPlayed"] = I("userLastStage", 1) },
            ["trial"] = new JsonObject { ["normal"] = Best("userNormalTrialScore"), ["reverse"] = Best("userReverseTrialScore") },
            ["lives"] = I("userLife", 0),
            ["shields"] = I("userShield", 0),
            ["bonusTime"] = F("userTime"),
            ["characters"] = owned,
            ["skins"] = new JsonObject { ["owned"] = skins, ["equipped"] = equipped },
            ["membership"] = new JsonObject { ["member"] = member, ["expires"] = expires },
        };
    }
}
