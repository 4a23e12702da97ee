using System.Collections;
using System.Globalization;
using System.Numerics;
using Pulvana.Platform;
using Pulvana.Platform.Audio;
using Pulvana.Platform.Backend;
using Pulvana.Platform.Looks;
using Pulvana.Platform.Ui;
using Pulvana.Profile;
using Pulvana.Racer;

namespace Pulvana.Frontend;

/// <summary>
/// The main menu on "Menu Controller": on its first frame it tidies up after an online race, shows the selected
/// character on its stage, starts the menu music, signs the player in, shows a message left by another scene
/// and fills the character information. It owns character browsing, the sign-in actions and the bus.
/// </summary>
public sealed partial class MenuController : Component, IMainMenuView
{
    public const string LoginFailedMessage = ProfileBoot.LoginFailedMessage;
    public const float BusEvery = 35f;
    public static readonly Vector3 BusStart = new(97.1f, 0.92f, 4.72f);
    public static readonly Vector3 BusRotation = new(0, -90, 0);
    public const int PassiveCut = 40;

    public int totalChar = 5;
    public GameObject?[] player = new GameObject?[5];
    public int counterChar;
    /// <summary>The two sky looks, one picked at random on every visit.</summary>
    public int[] skybox = { 0, 2 };
    public Camera? cameraSkybox;
    public AudioSource? menuSong;
    public AudioController? audioController;
    public SingleController? singleController;
    public LevelController? levelController;
    public GameObject? loginButton;
    public GameObject? profileButton { get; set; }
    public GameObject? switchToFbUI;
    /// <summary>Template name of the bus.</summary>
    public string busMenu = MenuNames.BusTemplate;
    public GameObject? adBonusButton;
    public Text? playerNameUI, playerStoryUI, playerPassiveUI, playerSpeedUI, playerDefenseUI, playerJumpUI;
    public Image? playerSkill1Image, playerSkill2Image;
    public Text? playerSkill1Desc, playerSkill2Desc, playerSkill1ManaCost, playerSkill2ManaCost, playerPassiveText;

    // The rest of the currency panel (koin and cash labels belong to the profile) and the experience bar.
    public Text? lifeText, shieldText, timeText;
    public RectTransform? expBarFill;
    public float expBarWidth = 300f;
    /// <summary>The maker's social-media page, opened by the tips button.</summary>
    public string tipsURL = "";

    /// <summary>How many buses this menu has sent.</summary>
    public int busesSent { get; private set; }

    protected internal override void Awake()
    {
        var social = Pulvana.Platform.Social.SocialNetwork.Of(game);
        if (social.IsInitialized) social.ActivateApp();
        else social.Init();
    }

    protected internal override void Start()
    {
        // 1. The matchmaker of an online race does not outlive it.
        var networking = game.World.FindIncludingInactive(MenuNames.Networking);
        if (networking != null) game.Destroy(networking);

        // 2. The selected character on its stage.
        singleController = SingleController.Ensure(game);
        counterChar = Math.Clamp(singleController.counterChar, 0, Math.Max(0, totalChar - 1));
        for (int i = 0; i < player.Length; i++) player[i]?.SetActive(i == counterChar);

        // 3. The cloud copy, when the player keeps one.
        singleController.periodCloudSave();

        // 4. One of the skies.
        if (cameraSkybox != null && skybox.Length > 0) cameraSkybox.skyIndex = skybox[game.Random.Range(0, skybox.Length)];

        // 5. Music.
        if (menuSong != null)
        {
            audioController?.setBgm(menuSong);
            menuSong.Play();
        }

        // 6. The currency panel at home.
        if (game.World.Find(MenuNames.CurrencyPanel)?.GetComponent<RectTransform>() is { } currency) currency.anchoredPosition = Vector2.Zero;

        // 7. Sign in, once per run of the app.
        var backend = GameBackend.Of(game);
        var credentials = Pulvana.Platform.Credentials.CredentialStore.Of(game);
        // Back from a mode, already signed in: the link button stays for a player not yet on the social network.
        if (backend.IsSignedIn) loginButton?.SetActive(!credentials.Has(FacebookIdCredential));
        if (!backend.IsSignedIn && !SigningIn)
        {
            if (credentials.Has(FacebookIdCredential))
            {
                singleController.loadingScreen(true);
                singleController.setLoadingTextMessage("Game starting request save load");
                loginWithFB();
            }
            else if (game.Prefs.HasKey(ProfilePrefs.DeviceID))
            {
                singleController.loadingScreen(true);
                singleController.setLoadingTextMessage("Game starting request guest load");
                guestLogin();
                loginButton?.SetActive(true);
            }
            else
            {
                Level()?.showLoginUI();
                loginButton?.SetActive(true);
            }
        }

        // 8. The profile button.
        singleController.checkRank();

        // 9. The bus.
        StartCoroutine(BusRoutine());

        // 10. A message another scene left.
        if (!game.Prefs.HasKey(PrefKeys.ErrorMessage)) game.Prefs.SetString(PrefKeys.ErrorMessage, "");
        var message = game.Prefs.GetString(PrefKeys.ErrorMessage);
        if (message != "")
        {
            singleController.showErrorMessage(message);
            game.Prefs.SetString(PrefKeys.ErrorMessage, "");
        }

        // 11. The character information.
        setPlayerInfo(counterChar);

        // 12. Membership, when the server clock is known.
        refreshMembership();
        if (singleController.serverTime != "0") singleController.checkMember();
    }

    protected internal override void Update()
    {
        var p = singleController;
        if (p == null) return;
        var ci = CultureInfo.InvariantCulture;
        // Bought holdings change in the shop and at sign-in; the labels follow.
        SetIfChanged(lifeText, p.userLife.ToString("N0", ci));
        SetIfChanged(shieldText, p.userShield.ToString("N0", ci));
        SetIfChanged(timeText, "+" + p.userTime.ToString("0.#", ci) + " s");
        if (expBarFill != null)
        {
            float share = p.nextLevelExp > 0 ? Math.Clamp(p.currentLevelExp / (float)p.nextLevelExp, 0f, 1f) : 0f;
            expBarFill.sizeDelta = new Vector2(expBarWidth * share, expBarFill.sizeDelta.Y);
        }
    }

    private static void SetIfChanged(Text? t, string s) { if (t != null && t.text != s) t.text = s; }

    /// <summary>The membership badge on the profile button: shown with its end date while the player is a member.</summary>
    public Text? memberText;

    public void refreshMembership()
    {
        var p = singleController;
        if (memberText == null || p == null) return;
        bool member = p.isMember == 1;
        memberText.gameObject.SetActive(member);
        if (member) memberText.text = "VIP " + (p.memberExpire.Length >= 10 ? p.memberExpire[..10] : p.memberExpire);
    }

    private LevelController? Level() =>
        levelController ??= game.World.Find(MenuNames.LevelController)?.GetComponent<LevelController>();

    // ---- Characters ----

    public void prefChar() => Browse(-1);

    public void nextChar() => Browse(+1);

    /// <summary>Steps to the next owned character in a direction, at most one full cycle; with none owned nothing moves.</summary>
    private void Browse(int step)
    {
        var p = singleController;
        if (p == null || totalChar <= 0) return;
        var owned = p.getDataChar();
        int start = counterChar, at = start;
        bool found = false;
        for (int i = 0; i < totalChar && !found; i++)
        {
            at = ((at + step) % totalChar + totalChar) % totalChar;
            if (step > 0) p.changeCounter(at);
            found = at < owned.Length && owned[at] == 1;
        }
        if (!found) { p.changeCounter(start); return; }
        if (start < player.Length) player[start]?.SetActive(false);
        counterChar = at;
        p.changeCounter(counterChar);
        setPlayerInfo(counterChar);
        if (counterChar < player.Length) player[counterChar]?.SetActive(true);
        game.Prefs.SetInt(ProfilePrefs.LastCharacterSelected, counterChar);
    }

    /// <summary>Fills the character information widgets for a character index.</summary>
    public void setPlayerInfo(int a)
    {
        var p = singleController;
        if (p == null || a < 0 || a >= p.playerName.Count) return;
        var ci = CultureInfo.InvariantCulture;
        Set(playerNameUI, p.playerName[a]);
        Set(playerStoryUI, p.playerStory[a]);
        Set(playerPassiveUI, p.playerPassive[a]);
        Set(playerSpeedUI, p.playerSpeed[a]);
        Set(playerDefenseUI, p.playerDefense[a]);
        Set(playerJumpUI, p.playerJump[a]);
        if (playerSkill1Image != null) playerSkill1Image.sprite = p.skill1Sprite[a];
        if (playerSkill2Image != null) playerSkill2Image.sprite = p.skill2Sprite[a];
        Set(playerSkill1Desc, p.skill1Desc[a]);
        Set(playerSkill2Desc, p.skill2Desc[a]);
        Set(playerSkill1ManaCost, p.skill1ManaCost[a].ToString(ci));
        Set(playerSkill2ManaCost, p.skill2ManaCost[a].ToString(ci));
        Set(playerPassiveText, ShortPassive(p.playerPassive[a]));
    }

    /// <summary>A passive text of more than 40 characters is cut to its first 40 and " ......more".</summary>
    public static string ShortPassive(string passive) => passive.Length > PassiveCut ? passive[..PassiveCut] + " ......more" : passive;

    private static void Set(Text? t, string s) { if (t != null) t.text = s; }

    // ---- Links, ads ----

    public void openTips() => game.Platform.OpenURL(tipsURL);

    /// <summary>The platform's leaderboard screen, after signing in to the platform's game services when needed.</summary>
    public void showLeaderboard()
    {
        var p = singleController ??= SingleController.Ensure(game);
        if (!Pulvana.Platform.SavedGames.GameSavedGames.Of(game).isSignedIn) p.login();
        p.showLeaderboardScreen();
    }

    /// <summary>The platform's achievements screen, after signing in to the platform's game services when needed.</summary>
    public void showAchievements()
    {
        var p = singleController ??= SingleController.Ensure(game);
        if (!Pulvana.Platform.SavedGames.GameSavedGames.Of(game).isSignedIn) p.login();
        p.showAchievements();
    }

    /// <summary>The ad button: a rewarded video when one is ready; its result brings nothing.</summary>
    public void ShowAd()
    {
        var ads = Pulvana.Platform.Ads.RewardedAds.Of(game);
        if (ads.IsReady(Pulvana.Platform.Ads.RewardedAds.RewardedVideo)) ads.Show(Pulvana.Platform.Ads.RewardedAds.RewardedVideo, _ => { });
    }

    // ---- The bus ----

    private IEnumerator BusRoutine()
    {
        while (true)
        {
            yield return new WaitForSeconds(BusEvery);
            if (game.Instantiate(busMenu, BusStart, Pulvana.Platform.MathUtil.Euler(BusRotation)) != null) busesSent++;
        }
    }
}
