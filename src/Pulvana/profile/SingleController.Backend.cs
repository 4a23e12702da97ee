using System.Collections;
using System.Globalization;
using Pulvana.Platform;
using Pulvana.Platform.Backend;
using Pulvana.Platform.Ui;

namespace Pulvana.Profile;

// The data load after every sign-in, and the user-data writes.
public sealed partial class SingleController
{
    /// <summary>This build's version text, compared with the title data's "ANDROID_VERSION".</summary>
    public const string AppVersionText = "1.0.0";

    /// <summary>The app's version text used by the version check.</summary>
    public string appVersion = AppVersionText;

    /// <summary>True once the user data of the last sign-in has been read and merged.</summary>
    public bool userDataLoaded { get; private set; }

    private IGameBackend backend => GameBackend.Of(game);

    /// <summary>Loads version check, news, wallet, inventory, display name and user data after a sign-in.</summary>
    public void GetUserData()
    {
        userDataLoaded = false;
        setLoadingTextMessage("Memorizing User Data");
        checkGameVersion();
        getUserVC();
        getUserPP();
        backend.GetUserData(OnUserData, OnUserDataFailed);
    }

    public void checkGameVersion()
    {
        backend.GetTitleData(data =>
        {
            string[] keys = { "ANDROID_VERSION", "IOS_VERSION", "NEWS_URL", "NEWS_BUTTON_URL" };
            if (!keys.All(data.ContainsKey)) return;
            game.Log.Info("App Version = " + appVersion);
            var android = data["ANDROID_VERSION"];
            if (VersionText.IsOlder(appVersion, android))
            {
                game.Log.Info("ANDROID VER =  " + android);
                callUpdate();
            }
            newsUrl = data["NEWS_URL"];
            newsButtonUrl = data["NEWS_BUTTON_URL"];
            StartCoroutine(renderNewsImage());
        }, e => game.Log.Info("Got error getting titleData:" + e.errorReport));
    }

    /// <summary>Downloads the news picture; when it arrives and "Show News" is 0, the menu opens its news panel.</summary>
    public IEnumerator renderNewsImage()
    {
        // No address configured means no news; nothing is fetched.
        if (string.IsNullOrEmpty(newsUrl)) yield break;
        bool done = false;
        byte[]? picture = null;
        game.Platform.DownloadImage(newsUrl, bytes => { picture = bytes; done = true; });
        yield return new WaitUntil(() => done);
        if (picture == null || picture.Length == 0) yield break;
        newsUrlSprite = picture;
        if (game.Prefs.GetInt(ProfilePrefs.ShowNews) == 0) Nav()?.showNews();
    }

    public void getUserVC()
    {
        setLoadingTextMessage("Memorizing user bag");
        backend.GetInventory(inv =>
        {
            setKoin(inv.VirtualCurrency.TryGetValue(BackendSettings.Koin, out var ko) ? ko : koin);
            setCash(inv.VirtualCurrency.TryGetValue(BackendSettings.Cash, out var ca) ? ca : cash);
            foreach (var item in inv.Inventory)
                if (item.ItemClass == BackendSettings.ItemSkinClass && !itemSkin.Contains(item.ItemId)) itemSkin.Add(item.ItemId);
            SkinPanel()?.setInventory();
        }, e =>
        {
            setLoadingTextMessage("User lost his bag");
            game.Log.Info(e.errorMessage);
        });
    }

    public void getUserPP()
    {
        setLoadingTextMessage("Memorizing user profile");
        backend.GetPlayerProfile(profile =>
        {
            if (string.IsNullOrEmpty(profile.DisplayName)) Nav()?.showName();
            else
            {
                game.Prefs.SetString(ProfilePrefs.PlayerName, profile.DisplayName);
                setDisplayProfile();
            }
        }, _ =>
        {
            setLoadingTextMessage("Forgot user profile");
            game.Log.Info("Failed to get name");
        });
    }

    private void OnUserData(IReadOnlyDictionary<string, UserDataRecord> data)
    {
        UserDataMerge.Run(this, data);
        ItemShop()?.initiateProduct(userTime, userLife, userShield);
        SkinPanel()?.setInventory();
        userDataLoaded = true;
        loadingScreen(false);
        checkReconnect();
    }

    private void OnUserDataFailed(BackendError e)
    {
        setLoadingTextMessage("Error retrieving user data");
        game.Log.Info("Got error retrieving user data:" + e.errorReport);
        SetProfileButtonText("No Internet");
        game.Platform.Quit(1);
    }

    /// <summary>Writes one key; the result is only logged.</summary>
    public void SetUserData(string param, string value) =>
        SetBulkUserData(new Dictionary<string, string>(StringComparer.Ordinal) { [param] = value });

    /// <summary>Writes several keys in one request; an empty map sends nothing. The result is only logged.</summary>
    public void SetBulkUserData(IReadOnlyDictionary<string, string> data)
    {
        if (data.Count == 0) return;
        backend.UpdateUserData(data,
            () => game.Log.Info("Successfully updated user data"),
            e => game.Log.Info(e.errorReport));
    }

    /// <summary>Writes the eight skin slots in one request.</summary>
    public void updateSkinData()
    {
        var slots = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var key in new[] { "bombSkin", "poisonSkin", "rocketSkin", "tornadoSkin", "freezeSkin", "turboSkin", "oilSkin", "shieldSkin" })
            slots[key] = SkinSlots.Get(this, key);
        SetBulkUserData(slots);
    }

    private void SetProfileButtonText(string text)
    {
        var label = MainMenu()?.profileButton?.GetComponentInChildren<Text>();
        if (label != null) label.text = text;
    }

    // ---- Read-change-write in order ----

    private readonly Queue<Action<Action>> _serialSteps = new();
    private bool _serialBusy;

    /// <summary>True while a read-change-write (or a write queued behind one) has not finished.</summary>
    public bool profileWritesPending => _serialBusy;

    /// <summary>
    /// Runs profile changes one after another: each starts after the previous one's write was answered, so two
    /// changes made close together both build on the stored value instead of one overwriting the other.
    /// The step calls the action it is given when it has finished, on every path.
    /// </summary>
    internal void Serial(Action<Action> step)
    {
        if (_serialBusy) { _serialSteps.Enqueue(step); return; }
        RunSerial(step);
    }

    private void RunSerial(Action<Action> step)
    {
        _serialBusy = true;
        bool finished = false;
        void Done()
        {
            if (finished) return;
            finished = true;
            if (_serialSteps.Count > 0) RunSerial(_serialSteps.Dequeue());
            else _serialBusy = false;
        }
        try { step(Done); }
        catch (Exception e)
        {
            game.Log.Info("profile change failed: " + e.Message);
            Done();
        }
    }

    /// <summary>Reads the stored user data, then hands it to <paramref name="change"/>; a failed read logs "Failed to update" + key.</summary>
    private void ReadThen(string key, Action done, Action<IReadOnlyDictionary<string, UserDataRecord>> change) =>
        backend.GetUserData(data =>
        {
            try { change(data); }
            catch { done(); throw; }
        }, _ =>
        {
            game.Log.Info("Failed to update" + key);
            done();
        });

    /// <summary>A callback that always ends its step, even when the work in it fails.</summary>
    private static Action Finally(Action done, Action work) => () =>
    {
        try { work(); }
        finally { done(); }
    };

    private static Action<T> Finally<T>(Action done, Action<T> work) => x =>
    {
        try { work(x); }
        finally { done(); }
    };

    private static bool TryStoredInt(IReadOnlyDictionary<string, UserDataRecord> data, string key, out int value)
    {
        value = 0;
        return data.TryGetValue(key, out var r) && int.TryParse(r.Value, NumberStyles.Integer, CultureInfo.InvariantCulture, out value);
    }

    private static string Text(int v) => v.ToString(CultureInfo.InvariantCulture);
    private static string Text(float v) => v.ToString(CultureInfo.InvariantCulture);
}
