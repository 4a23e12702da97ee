/*
 * Adds what the machine itself knows to a profile that ProfileCommand has already read from the
 * backend. The work runs in three independent steps: the looks a race would show, two cloud-save
 * preferences, and the header of the saved game file. The given JSON object is changed in place
 * and returned. A missing or unreadable save file becomes part of the output instead of ending the
 * command.
 */
using System.Text.Json.Nodes;
using Pulvana.Platform;
using Pulvana.Platform.SavedGames;
using Pulvana.Shop;

namespace Pulvana.Profile;

/// <summary>
/// What <c>pulvana profile</c> adds from the machine itself: the cloud-save state in the preferences
/// ("SaveCloud", "LastLoginID"), the saved game "PulvanaSave" as its file stands, and the looks a race would use
/// (a stored slot naming a paid skin the account does not own gives the free look).
/// </summary>
public static class ProfileCloudInfo
{
    public static JsonObject AddTo(JsonObject profile, string dataDir)
    {
        if (profile["skins"] is JsonObject skins && skins["equipped"] is JsonObject equipped && skins["owned"] is JsonArray owned)
        {
            // Equipped slots hold template names while owned skins are item ids, so PaidByTemplate
            // has to link the two before ownership can be tested.
            var held = owned.Select(o => o?.GetValue<string>()).ToHashSet();
            var race = new JsonObject();
            foreach (var (slot, value) in equipped)
            {
                var template = value?.GetValue<string>() ?? "";
                var paid = SkinTable.PaidByTemplate(slot, template);
                // A template with no paid item passes through unchanged, and so does a paid one
                // whose itemId is held; a paid one that is not held falls back to the slot's
                // default.
                race[slot] = paid == null || held.Contains(paid.itemId) ? template : SkinSlots.Defaults[slot];
            }
            skins["inRace"] = race;
        }
        var log = new Log();
        var prefsPath = Path.Combine(dataDir, "prefs.json");
        var prefs = File.Exists(prefsPath) ? new PreferenceStore(prefsPath, log) : new PreferenceStore(log);
        // A null means the key was never stored, which keeps it apart from a stored 0 or empty
        // text.
        var cloud = new JsonObject
        {
            [CloudTexts.SaveCloudPref] = prefs.HasKey(CloudTexts.SaveCloudPref) ? prefs.GetInt(CloudTexts.SaveCloudPref) : null,
            [CloudTexts.LastLoginIdPref] = prefs.HasKey(CloudTexts.LastLoginIdPref) ? prefs.GetString(CloudTexts.LastLoginIdPref) : null,
        };
        var savePath = Path.Combine(dataDir, CloudTexts.SaveName);
        if (File.Exists(savePath))
        {
            try
            {
                // Decode reports a bad file through its status and problem text, so the catch
                // below only has to cover failures of reading the file.
                var decoded = SavedGameFile.Decode(File.ReadAllBytes(savePath), CloudTexts.SaveName, null);
                cloud["saveFile"] = decoded.status == SavedGameStatus.Success && decoded.game != null
                    ? new JsonObject
                    {
                        ["owner"] = decoded.game.ownerId,
                        ["playTime"] = decoded.game.totalPlayTime,
                        ["written"] = decoded.game.lastModifiedUtc.ToString("yyyy-MM-ddTHH:mm:ssZ", System.Globalization.CultureInfo.InvariantCulture),
                        ["snapshotValid"] = ProfileSnapshot.TryParse(System.Text.Encoding.ASCII.GetString(decoded.data!)) != null,
                    }
                    : new JsonObject { ["refused"] = decoded.problem };
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                cloud["saveFile"] = new JsonObject { ["refused"] = e.Message };
            }
        }
        else cloud["saveFile"] = null;
        profile["cloudSave"] = cloud;
        return profile;
    }
}
