using System.Globalization;
using Pulvana.Platform;
using Pulvana.Platform.Ui;

namespace Pulvana.Profile;

/// <summary>
/// The player profile: every persisted player value, the fixed tuning values, the character roster texts, the
/// eight item-skin slots and the screen services every scene uses. One object named "Single Controller" lives
/// from the first scene to the end of the run; a later copy destroys itself. The backend is the authority for
/// every persisted value: sign-in overwrites the fields from it and every change is written back at once.
/// </summary>
public sealed partial class SingleController : Component
{
    /// <summary>The scene object that carries the profile.</summary>
    public const string ObjectName = "Single Controller";
    /// <summary>Character ownership list of a new profile: characters 0, 1, 2 and 4 owned.</summary>
    public const string DefaultCharString =
        "1,1,1,0,1,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0";
    public const string DefaultMemberExpire = "2001-01-01 00:00:00";
    /// <summary>Format of <see cref="memberExpire"/> and of server times written to user data.</summary>
    public const string DateFormat = "yyyy-MM-dd HH:mm:ss";
    public const int CharacterSlots = 50;

    // Progression and wallet of the signed-in player (code defaults until sign-in completes).
    public int counterChar;
    public int koin;
    public int cash;
    public float userTime;
    public int userLife;
    public int userSpeed;
    public int userShield;
    public int userStage = 1;
    public int userLastStage = 1;
    public string userCharString = DefaultCharString;
    public int[] playerUnlock = new int[CharacterSlots];
    public int userExp;
    public string expRank = RankTable.FirstTitle;
    public int currentLevelExp;
    public int nextLevelExp = 300;
    public int userNormalTrialScore;
    public int userReverseTrialScore;
    public int isDeveloper;
    public int isMember;
    public string memberExpire = DefaultMemberExpire;
    public string serverTime = "0";
    public string gameMode = "";
    public List<string> itemSkin = new();

    // Item-skin slots: the template each power-up spawns.
    public string bombSkin = SkinSlots.Defaults["bombSkin"];
    public string tornadoSkin = SkinSlots.Defaults["tornadoSkin"];
    public string rocketSkin = SkinSlots.Defaults["rocketSkin"];
    public string oilSkin = SkinSlots.Defaults["oilSkin"];
    public string freezeSkin = SkinSlots.Defaults["freezeSkin"];
    public string poisonSkin = SkinSlots.Defaults["poisonSkin"];
    public string turboSkin = SkinSlots.Defaults["turboSkin"];
    public string shieldSkin = SkinSlots.Defaults["shieldSkin"];

    // News from the title data.
    public string? newsUrl;
    public string? newsButtonUrl;
    /// <summary>The downloaded news picture (encoded image bytes), shown by the news panel.</summary>
    public byte[]? newsUrlSprite;

    public float LastSave;
    public float PlayTimeSinceSave;

    // Fixed tuning values.
    public float userTimeIncrement = 0.5f;
    public int userLifeIncrement = 1;
    public int userSpeedIncrement = 1;
    public int userShieldIncrement = 1;
    public int userTimePriceIncrement = 25;
    public int userLifePriceIncrement = 50;
    public int userSpeedPriceIncrement = 175;
    public int userShieldPriceIncrement = 100;
    public int maxStage = 45;

    // Character roster, index = character index.
    public List<string> playerName = new();
    public List<string> playerStory = new();
    public List<string> playerPassive = new();
    public List<string> playerSpeed = new();
    public List<string> playerDefense = new();
    public List<string> playerJump = new();
    public List<string> skill1Desc = new();
    public List<string> skill2Desc = new();
    public float[] skill1ManaCost = new float[5];
    public float[] skill2ManaCost = new float[5];
    public float[] skill1Cooldown = new float[5];
    public float[] skill2Cooldown = new float[5];
    /// <summary>Skill icons (sprite names); scenes may replace them.</summary>
    public string[] skill1Sprite = new string[5];
    public string[] skill2Sprite = new string[5];

    public List<string> loadingText = new();

    // Scene-provided references. The screens are built with the profile; the labels come with each menu scene.
    /// <summary>The six rank badge pictures (sprite names), by badge index.</summary>
    public string[] rankImage = { "Rank Badge 0", "Rank Badge 1", "Rank Badge 2", "Rank Badge 3", "Rank Badge 4", "Rank Badge 5" };
    public Text? koinText;
    public Text? cashText;
    public GameObject? LoadingScreen;
    public GameObject? LoadingTextObject;
    public GameObject? SoftLoadingScreen;
    public GameObject? ErrorMessage;
    public Text? ErrorText;
    public GameObject? ErrorExit;
    public Text? ErrorExitText;
    public GameObject? PPUI;
    public GameObject? UpdateUI;
    public GameObject? devButton;

    /// <summary>True for a later copy that removes itself; it takes no part in the game.</summary>
    public bool isDuplicate { get; private set; }

    /// <summary>The profile of this game, created on the scene object "Single Controller" if it does not exist yet.</summary>
    public static SingleController Ensure(Game game)
    {
        var found = Find(game);
        if (found != null) return found;
        return new GameObject(game, ObjectName).AddComponent<SingleController>();
    }

    /// <summary>The live profile, or null before the first scene made one.</summary>
    public static SingleController? Find(Game game)
    {
        foreach (var p in game.World.FindObjectsOfType<SingleController>())
            if (!p.isDuplicate && p.gameObject.name == ObjectName) return p;
        return null;
    }

    protected internal override void Awake()
    {
        ProfilePrefs.Apply(game.Prefs);
        counterChar = game.Prefs.GetInt(ProfilePrefs.LastCharacterSelected);
        SkinSlots.Reset(this);
        game.World.DontDestroyOnLoad(gameObject);
        foreach (var other in game.World.FindObjectsOfType<SingleController>())
        {
            if (other == this || other.isDuplicate) continue;
            isDuplicate = true;
            game.Destroy(gameObject);
            break;
        }
        FillRoster();
        if (!isDuplicate) ProfileScreens.Build(this);
    }

    protected internal override void Start()
    {
        if (isDuplicate) return;
        ifInstagramAvailable();
        counterChar = game.Prefs.GetInt(ProfilePrefs.LastCharacterSelected);
        if (game.Prefs.GetInt(ProfilePrefs.AcceptPP) == 0) PPUI?.SetActive(true);
    }

    private void FillRoster()
    {
        var rows = RosterTable.Rows;
        playerName = rows.Select(r => r.name).ToList();
        playerStory = rows.Select(r => r.story).ToList();
        playerPassive = rows.Select(r => r.passive).ToList();
        playerSpeed = rows.Select(r => r.speed).ToList();
        playerDefense = rows.Select(r => r.defense).ToList();
        playerJump = rows.Select(r => r.jump).ToList();
        skill1Desc = rows.Select(r => r.skill1Desc).ToList();
        skill2Desc = rows.Select(r => r.skill2Desc).ToList();
        // The numbers by plain loops: queries yielding floats would be compiled at every start-up.
        skill1ManaCost = new float[rows.Count];
        skill2ManaCost = new float[rows.Count];
        skill1Cooldown = new float[rows.Count];
        skill2Cooldown = new float[rows.Count];
        for (int i = 0; i < rows.Count; i++)
        {
            skill1ManaCost[i] = rows[i].skill1ManaCost;
            skill2ManaCost[i] = rows[i].skill2ManaCost;
            skill1Cooldown[i] = rows[i].skill1Cooldown;
            skill2Cooldown[i] = rows[i].skill2Cooldown;
        }
        skill1Sprite = rows.Select(r => r.name + " Skill 1").ToArray();
        skill2Sprite = rows.Select(r => r.name + " Skill 2").ToArray();
        loadingText = RosterTable.LoadingTips.ToList();
    }

    // ---- Reads and small setters ----

    public int getKoin() => koin;

    /// <summary>30 strings: 1 koin, 2 bonus time, 3 lives, 4 speed, 5 opened stage, 6 last stage, 7 shields, 8/9 trial records.</summary>
    public string[] getData()
    {
        var ci = CultureInfo.InvariantCulture;
        var data = new string[30];
        Array.Fill(data, "");
        data[1] = koin.ToString(ci);
        data[2] = userTime.ToString(ci);
        data[3] = userLife.ToString(ci);
        data[4] = userSpeed.ToString(ci);
        data[5] = userStage.ToString(ci);
        data[6] = userLastStage.ToString(ci);
        data[7] = userShield.ToString(ci);
        data[8] = userNormalTrialScore.ToString(ci);
        data[9] = userReverseTrialScore.ToString(ci);
        return data;
    }

    /// <summary>Parses <see cref="userCharString"/> into <see cref="playerUnlock"/> and returns it.</summary>
    public int[] getDataChar()
    {
        OwnershipList.ParseInto(userCharString, playerUnlock);
        return playerUnlock;
    }

    public void changeCounter(int index) => counterChar = index;

    public void setGameMode(string mode) => gameMode = mode ?? "";

    /// <summary>Sets the koin balance and its label; no backend call.</summary>
    public void setKoin(int value)
    {
        koin = value;
        if (koinText != null) koinText.text = value.ToString("N0", CultureInfo.InvariantCulture);
    }

    /// <summary>Sets the cash balance and its label; no backend call.</summary>
    public void setCash(int value)
    {
        cash = value;
        if (cashText != null) cashText.text = value.ToString("N0", CultureInfo.InvariantCulture);
    }

    /// <summary>Seconds since app start.</summary>
    private float SinceStart => game.Time.unscaledTime;

    public float TotalPlayTime() => SinceStart - LastSave + PlayTimeSinceSave;

    // ---- Local snapshot ----

    public void saveGame()
    {
        game.Prefs.SetFloat(ProfilePrefs.TotalPlayTime, TotalPlayTime());
        LastSave = SinceStart;
        saveLocal();
        setKoin(koin);
    }

    public void loadGame()
    {
        PlayTimeSinceSave = game.Prefs.GetFloat(ProfilePrefs.TotalPlayTime);
        loadLocal();
        setKoin(koin);
    }

    public void saveLocal() => game.Prefs.SetString(ProfilePrefs.SaveString, getSaveData());

    public void loadLocal() => loadFromString(game.Prefs.GetString(ProfilePrefs.SaveString));

    public string getSaveData() =>
        new ProfileSnapshot(SinceStart, koin, userTime, userLife, userSpeed, userStage, userLastStage, userShield,
            userNormalTrialScore, userReverseTrialScore, playerUnlock).Format();

    /// <summary>
    /// An empty text creates the first snapshot. A stored snapshot never changes the profile: the profile
    /// always comes from the backend.
    /// </summary>
    public void loadFromString(string? text)
    {
        if (string.IsNullOrEmpty(text)) saveGame();
    }
}
