using System.Text;
using Pulvana.Platform;
using Pulvana.Platform.SavedGames;
using Pulvana.Platform.Ui;

namespace Pulvana.Profile;

// The cloud copy of the profile snapshot: the saved game "PulvanaSave" of the platform game services, and its
// dialog. The copy is secondary: the backend stays the authority, and a snapshot read back changes no profile field.
public sealed partial class SingleController
{
    /// <summary>Direction of the pending cloud-save step: true write, false read.</summary>
    public bool isSaving;
    /// <summary>Set when the player chose to load the cloud copy.</summary>
    public bool acceptToLoad;

    // Scene-provided dialog parts.
    public GameObject? cloudPanel;
    public Text? saveTitleText;
    public Text? saveDescText;
    public GameObject? endButton;
    public Text? endButtonText;
    public GameObject? save2Button;

    private ISavedGames SavedGames => GameSavedGames.Of(game);

    public void setSaving(bool saving) => isSaving = saving;

    public void showCloudDialog()
    {
        if (!SavedGames.isSignedIn) { login(); return; }
        cloudPanel?.SetActive(true);
        loadGameCloud();
    }

    /// <summary>
    /// Signs the local user in to the platform game services. Another user than the last one to save or load
    /// turns "SaveCloud" off. On success the dialog opens, for a returning user as well as a new one.
    /// </summary>
    public void login()
    {
        SavedGames.Authenticate(ok =>
        {
            if (!ok || !SavedGames.isSignedIn) return;
            if (game.Prefs.GetString(CloudTexts.LastLoginIdPref, "") != SavedGames.userId) game.Prefs.SetInt(CloudTexts.SaveCloudPref, 0);
            showCloudDialog();
        });
    }

    /// <summary>Starts reading the cloud copy (the dialog shows how it goes).</summary>
    public void loadGameCloud()
    {
        if (!CloudReady()) return;
        isSaving = false;
        loadCloud();
    }

    /// <summary>Starts writing the cloud copy.</summary>
    public void saveGameCloud()
    {
        if (!CloudReady()) return;
        isSaving = true;
        saveCloud();
    }

    private bool CloudReady()
    {
        SetCloudTexts("", "");
        if (SavedGames.isSignedIn) return true;
        SetCloudTexts(CloudTexts.FailTitle, CloudTexts.FailDesc);
        endButton?.SetActive(true);
        return false;
    }

    public void loadServerData()
    {
        acceptToLoad = true;
        loadGameCloud();
    }

    public void overwriteServerData()
    {
        save2Button?.SetActive(false);
        saveGameCloud();
    }

    public void closeCloudDialog() => cloudPanel?.SetActive(false);

    /// <summary>Once the player uses the cloud copy, the menu and each finished stage run keep it up to date.</summary>
    public void periodCloudSave()
    {
        if (!SavedGames.isSignedIn || game.Prefs.GetInt(CloudTexts.SaveCloudPref) != 1) return;
        isSaving = true;
        saveCloud();
    }

    public void loadCloud()
    {
        isSaving = false;
        OpenSavedGame(CloudTexts.SaveName);
    }

    public void saveCloud()
    {
        isSaving = true;
        OpenSavedGame(CloudTexts.SaveName);
    }

    // ---- Platform entry points and handlers ----

    public void OpenSavedGame(string name) => SavedGames.Open(name, createIfMissing: isSaving, OnSavedGameOpened);

    public void ShowSelectUI() => SavedGames.ShowSelectUI(CloudTexts.SelectTitle, OnSavedGameSelected);

    public void SaveGameCloud(SavedGame saved, byte[] bytes, float playTime) => SavedGames.Write(saved, bytes, playTime, OnSavedGameWritten);

    public void LoadGameData(SavedGame saved) => SavedGames.Read(saved, OnSavedGameDataRead);

    /// <summary>Exists for the platform's wiring; deleting the cloud copy is not offered.</summary>
    public void DeleteGameData(string name) { }

    public void DeleteSavedGame(SavedGameStatus status, SavedGame saved) { }

    public void logout() { }

    private byte[] SnapshotBytes() => Encoding.ASCII.GetBytes(getSaveData());

    public void OnSavedGameOpened(SavedGameStatus status, SavedGame? saved)
    {
        if (status == SavedGameStatus.Success && saved != null)
        {
            endButton?.SetActive(false);
            if (isSaving)
            {
                SetDesc(CloudTexts.Saving);
                SaveGameCloud(saved, SnapshotBytes(), TotalPlayTime());
            }
            else
            {
                SetDesc(CloudTexts.Loading);
                LoadGameData(saved);
            }
            return;
        }
        SetCloudTexts(CloudTexts.NoSaveTitle, CloudTexts.NoSaveDesc);
        save2Button?.SetActive(true);
    }

    public void OnSavedGameWritten(SavedGameStatus status, SavedGame? saved)
    {
        if (status == SavedGameStatus.Success)
        {
            game.Prefs.SetInt(CloudTexts.SaveCloudPref, 1);
            SetCloudTexts(CloudTexts.SavedTitle, CloudTexts.SavedDesc);
            EndButton(CloudTexts.Close);
            game.Prefs.SetString(CloudTexts.LastLoginIdPref, SavedGames.userId ?? "");
            // The choice is what must outlive a crash, so it is stored now rather than at exit.
            game.Prefs.Save();
            return;
        }
        SetDesc(CloudTexts.SaveFailedDesc);
        EndButton(CloudTexts.SignOut);
    }

    /// <summary>
    /// The saved game's content. A damaged, foreign or non-snapshot content is refused before anything changes:
    /// no flag, no id, no local snapshot is touched by it.
    /// </summary>
    public void OnSavedGameDataRead(SavedGameStatus status, byte[]? bytes)
    {
        SetDesc(CloudTexts.Reading);
        if (status == SavedGameStatus.Success)
        {
            SetDesc(CloudTexts.ReadingOk);
            if (bytes == null || bytes.Length == 0) { saveGameCloud(); return; }
            var text = Encoding.ASCII.GetString(bytes);
            if (ProfileSnapshot.TryParse(text) == null)
            {
                Refused("the content is not a Pulvana profile");
                return;
            }
            acceptToLoad = true;
            loadFromString(text);
            saveGame();
            game.Prefs.SetInt(CloudTexts.SaveCloudPref, 1);
            SetCloudTexts(CloudTexts.LoadedTitle, CloudTexts.LoadedDesc);
            EndButton(CloudTexts.Close);
            game.Prefs.SetString(CloudTexts.LastLoginIdPref, SavedGames.userId ?? "");
            game.Prefs.Save();
            return;
        }
        if (status is SavedGameStatus.Damaged or SavedGameStatus.Foreign)
        {
            Refused(SavedGames.lastProblem ?? status.ToString());
            return;
        }
        SetDesc(CloudTexts.ReadFailedDesc);
        EndButton(CloudTexts.SignOut);
    }

    private void Refused(string why)
    {
        game.Log.Info($"cloud save {CloudTexts.SaveName} refused: {why}");
        SetCloudTexts(CloudTexts.RefusedTitle, CloudTexts.RefusedDesc + why);
        EndButton(CloudTexts.Close);
        // The player may replace the refused copy with this profile.
        save2Button?.SetActive(true);
    }

    public void OnSavedGameSelected(SelectUIStatus status, SavedGame? saved)
    {
        if (status != SelectUIStatus.SavedGameSelected || saved == null) return;
        if (isSaving) SaveGameCloud(saved, SnapshotBytes(), TotalPlayTime());
        else LoadGameData(saved);
    }

    public void SavedGameLoaded(SavedGameStatus status, byte[]? bytes)
    {
        if (status != SavedGameStatus.Success || bytes == null) return;
        var text = Encoding.ASCII.GetString(bytes);
        if (ProfileSnapshot.TryParse(text) != null) loadFromString(text);
    }

    public void SavedGameWritten(SavedGameStatus status, SavedGame? saved) => game.Log.Info("Saved game written: " + status);

    private void SetCloudTexts(string title, string desc)
    {
        if (saveTitleText != null) saveTitleText.text = title;
        SetDesc(desc);
    }

    private void SetDesc(string desc)
    {
        if (saveDescText != null) saveDescText.text = desc;
    }

    private void EndButton(string caption)
    {
        if (endButtonText != null) endButtonText.text = caption;
        endButton?.SetActive(true);
    }
}
