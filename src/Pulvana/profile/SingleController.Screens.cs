using System.Collections;
using Pulvana.Platform;
using Pulvana.Platform.Ui;

namespace Pulvana.Profile;

// Screen services every scene uses: loading screen, soft loading overlay, message boxes, privacy policy, update.
public sealed partial class SingleController
{
    private Routine? _loadingHide;

    /// <summary>true: shows the loading screen with a random tip. false: a fresh tip, then hidden 2 s later.</summary>
    public void loadingScreen(bool show)
    {
        // A pending hide from an earlier load must not close the screen this call opens.
        if (_loadingHide != null) { StopCoroutine(_loadingHide); _loadingHide = null; }
        if (LoadingScreen != null) SetTouchable(LoadingScreen, show);
        if (show)
        {
            setLoadingTextMessage(RandomTip());
            LoadingScreen?.SetActive(true);
        }
        // The load is done: the last tip stays up a moment, but touches already reach the scene beneath it, so a
        // tap made in that moment is not lost behind a screen that is only on its way out.
        else _loadingHide = StartCoroutine(HideLoadingLater());
    }

    private static void SetTouchable(GameObject o, bool on)
    {
        foreach (var c in o.components) if (c is Graphic g) g.raycastTarget = on;
        foreach (var child in o.transform.Children) SetTouchable(child.gameObject, on);
    }

    private IEnumerator HideLoadingLater()
    {
        setLoadingTextMessage(RandomTip());
        yield return new WaitForSeconds(2f);
        LoadingScreen?.SetActive(false);
        _loadingHide = null;
    }

    private string RandomTip() => loadingText.Count == 0 ? "" : loadingText[game.Random.Range(0, loadingText.Count)];

    /// <summary>The loading screen's text now.</summary>
    public string loadingTextMessage => LoadingTextObject?.GetComponent<Text>()?.text ?? "";

    public void setLoadingTextMessage(string message)
    {
        var t = LoadingTextObject?.GetComponent<Text>();
        if (t != null) t.text = message;
    }

    public void softLoadingScreen(bool show) => SoftLoadingScreen?.SetActive(show);

    /// <summary>The one message box for every success and failure message.</summary>
    public void showErrorMessage(string message)
    {
        if (ErrorText != null) ErrorText.text = message;
        ErrorMessage?.SetActive(true);
    }

    public void closeErrorMessage() => ErrorMessage?.SetActive(false);

    /// <summary>A message box whose only button quits the game.</summary>
    public void showErrorExitMessage(string message)
    {
        if (ErrorExitText != null) ErrorExitText.text = message;
        ErrorExit?.SetActive(true);
    }

    public void exitApp() => game.Platform.Quit();

    public void acceptPP()
    {
        game.Prefs.SetInt(ProfilePrefs.AcceptPP, 1);
        PPUI?.SetActive(false);
    }

    public void readPP() => game.Platform.OpenURL(ProfileSettings.PrivacyPolicyUrl(game));

    public void callUpdate() => UpdateUI?.SetActive(true);

    public void updateGame() => game.Platform.OpenURL(ProfileSettings.StorePageUrl(game));

    /// <summary>In the menu, opens the shop at its currency section.</summary>
    public void showCashShop()
    {
        if (game.Scenes.activeScene != ProfileSceneNames.MenuScene) return;
        Nav()?.showCashShop();
    }

    internal IMenuNavigation? Nav() => game.World.Find(ProfileSceneNames.LevelController)?.GetComponent<IMenuNavigation>();
    internal IItemShopView? ItemShop() => game.World.Find(ProfileSceneNames.MenuController)?.GetComponent<IItemShopView>();
    internal ISkinInventoryView? SkinPanel() => game.World.Find(ProfileSceneNames.MenuController)?.GetComponent<ISkinInventoryView>();
    internal IMainMenuView? MainMenu() => game.World.Find(ProfileSceneNames.MenuController)?.GetComponent<IMainMenuView>();
}
