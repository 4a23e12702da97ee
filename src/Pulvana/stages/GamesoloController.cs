using System.Globalization;
using System.Numerics;
using Pulvana.Platform;
using Pulvana.Platform.Ads;
using Pulvana.Platform.Backend;
using Pulvana.Platform.Audio;
using Pulvana.Platform.Ui;
using Pulvana.Profile;

namespace Pulvana.Stages;

/// <summary>
/// Runs one attempt at an adventure stage (on the scene object "Game"): spawns the stage racer, owns the start
/// sequence, shows lives, shields and koin, and ends the run on the finish (rewards, next stage) or on a loss by time
/// or lives (respawn by ad). The stage is known only by the scene's name. This file holds the data, set-up, start
/// sequence and the operations the racer calls; the endings, ads, share and navigation sit beside it.
/// </summary>
public sealed partial class GamesoloController : Component
{
    public const string ObjectName = "Game";
    public const string LifeTag = "life", ShieldTag = "shield";
    /// <summary>The preference holding the language: 0 Indonesian (the default), 1 English.</summary>
    public const string LangKey = "Lang";

    public float[] timeLimit = new float[StageTable.Count];
    /// <summary>Stage hints: row 0 Indonesian, row 1 English; index = stage number − 1.</summary>
    public string[][] message = { new string[StageTable.Count], new string[StageTable.Count] };
    /// <summary>Racer template per character, index = the profile's <c>counterChar</c>.</summary>
    public string[] racerTemplates = { "Boy Solo", "Girl Solo", "Fat Solo", "Grandma Solo", "Bald Solo" };
    public AudioSource?[] bgAudio = new AudioSource?[5];
    public AudioSource? finishAudio, goAudio;
    public int stage;
    public int koin;
    public int bonusKoinFromAd;
    public float readyTime = 3.5f;
    public bool afterDelay = true;
    public int gameLap = 1;
    public int allPlayerConnected;
    public int playerConnected;
    public float timeAfterConnected;
    public bool gameStarted;
    public bool finish, lose;
    public bool extraLife;
    public float finishTime;
    public bool isPaused;
    public GameObject? player;
    public SingleController? singleGlobal;
    /// <summary>Music and effects volumes ("Audio Controller").</summary>
    public Frontend.AudioController? audioController;
    public TimersoloController? timerController;
    public GameObject? spawn1;

    // Scene references (the stage scaffold sets them).
    public string lifeIcon = "Life Icon", shieldIcon = "Shield Icon";
    public GameObject? lifePanel, shieldPanel;
    public Text? tempKoin;
    public GameObject? LoseUI;
    public Text? loseText, respawnText;
    public GameObject? respawnAd, ressButton;
    public GameObject? scoreBoard;
    public Text? selamat, sisaWaktu, dapatKoin;
    public GameObject? lanjutButton, adButton;
    public Text? adText;
    public GameObject? bonusPanel;
    public Text? bonusKoin, bonusInfo;
    public GameObject? fbShareButton;
    public Text? fbShareText;
    public GameObject? bonusPanel2;
    public Text? bonusKoin2;
    public GameObject? pausePanel;

    private float _sceneStart;
    private bool _begun;
    private int _stageNumber;

    /// <summary>The stage number parsed from the scene name (0 when the name is not a number).</summary>
    public int stageNumber => _stageNumber;
    /// <summary>The racer of this run, once spawned.</summary>
    public CapsulesoloController? racer { get; private set; }
    /// <summary>Why the run was lost ("TIME", "LIFE"), or null.</summary>
    public string? loseCause { get; private set; }
    /// <summary>Koin paid to the wallet at the finish (the capped count), or null before.</summary>
    public int? koinPaid { get; private set; }
    /// <summary>Koin collected in the run before the cap, kept for the report.</summary>
    public int koinCollected { get; private set; }
    /// <summary>The run time shown at the finish, in seconds.</summary>
    public float? finishRunTime { get; private set; }

    private int Lang => game.Prefs.GetInt(LangKey, 0) == 1 ? 1 : 0;
    /// <summary>Scaled seconds since the scene was loaded: stands still while the game is frozen.</summary>
    private float SinceSceneLoad => game.Time.time - _sceneStart;

    protected internal override void Awake()
    {
        _sceneStart = game.Time.time;
        for (int i = 0; i < StageTable.Count; i++)
        {
            var row = StageTable.Rows[i];
            timeLimit[i] = row.timeLimit;
            message[0][i] = row.hintIndonesian;
            message[1][i] = row.hintEnglish;
        }
        bonusKoinFromAd = game.Random.Range(40, 75);
        _profileReady = SingleController.Find(game)?.userDataLoaded == true;
    }

    /// <summary>
    /// The first frame's work. It waits for the profile's stored values, so the racer takes the player's real stock
    /// of lives and shields (a stage opened straight from the command line signs in first).
    /// </summary>
    private void Begin()
    {
        _begun = true;
        _stageNumber = ParseStage(game.Scenes.activeScene);
        stage = Math.Max(0, (_stageNumber - 1) / 10);
        if (StageTable.Of(_stageNumber) == null)
            game.Log.Info($"scene \"{game.Scenes.activeScene}\" is not a stage number from 1 to {StageTable.Count}: no clock and no hint");
        singleGlobal ??= SingleController.Find(game);
        spawn1 ??= game.Find("spawn1");
        if (singleGlobal != null) StageProfileCheck.Repair(singleGlobal, game.Log);
        int ch = singleGlobal?.counterChar ?? 0;
        if (ch < 0 || ch >= racerTemplates.Length)
        {
            game.Log.Info($"selected character {ch} is not one of 0 to {racerTemplates.Length - 1}; racing with 0");
            ch = 0;
        }
        player = game.Instantiate(racerTemplates[ch], Vector3.Zero, Quaternion.Identity);
        racer = player?.GetComponent<CapsulesoloController>();
        // --autoplay: the stage's test autopilot drives the racer along "AIPath".
        if (racer != null && game.Options.Autoplay) racer.botTest = true;
        if (singleGlobal != null)
        {
            StageReward.PayLeftOver(game, singleGlobal);
            // The stage menu records the stage it starts; a stage opened any other way records itself.
            if (StageTable.Of(_stageNumber) != null && singleGlobal.userLastStage != _stageNumber) singleGlobal.setLastStage(_stageNumber);
        }
        gameStarted = false;
        allPlayerConnected = 0;
        playerConnected = 0;
        koin = 0;
        if (tempKoin != null) tempKoin.text = "0";
        timerController = game.Find("timeText")?.GetComponent<TimersoloController>();
        if (_stageNumber >= (singleGlobal?.maxStage ?? 45))
        {
            lanjutButton?.SetActive(false);
            game.Log.Info("maxStage");
        }
        // The music takes the player's music volume; it starts with the countdown.
        audioController ??= game.Find(Frontend.AudioController.ObjectName)?.GetComponent<Frontend.AudioController>();
        if (Music != null) audioController?.setBgm(Music);
        var ads = RewardedAds.Of(game);
        if (ads.isSupported && !ads.isInitialized) ads.Initialize(RewardedAds.GameId(game), true);
    }

    /// <summary>Longest the run waits for the backend's answers after the profile loaded (a membership check, ...).</summary>
    public const float SettleLimit = 5f;
    private float _loadedAt = -1;
    private bool _profileReady;

    /// <summary>
    /// Whether the profile holds the player's stored values and the answers that follow the load (the membership
    /// check against the server clock) have arrived, so the racer and the clock read the same membership.
    /// </summary>
    private bool ProfileSettled()
    {
        // Opened from the menu: the profile was loaded long before.
        if (_profileReady) return true;
        singleGlobal ??= SingleController.Find(game);
        if (singleGlobal == null) return true;
        if (!singleGlobal.userDataLoaded) return false;
        if (_loadedAt < 0) _loadedAt = game.Time.unscaledTime;
        if (GameBackend.Of(game) is not EmbeddedBackend backend || backend.inFlight == 0) return true;
        return game.Time.unscaledTime - _loadedAt > SettleLimit;
    }

    /// <summary>The stage number a scene name stands for; 0 for a name that is not one.</summary>
    public static int ParseStage(string sceneName) =>
        int.TryParse(sceneName, NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? n : 0;

    protected internal override void Update()
    {
        if (!_begun)
        {
            if (!ProfileSettled()) return;
            Begin();
        }
        if (allPlayerConnected == 1)
        {
            Music?.Play();
            timeAfterConnected = SinceSceneLoad;
            allPlayerConnected = 2;
        }
        if (allPlayerConnected is 1 or 2 && !gameStarted && SinceSceneLoad - timeAfterConnected > readyTime)
        {
            gameStarted = true;
            goAudio?.Play();
        }
        // The back key (Escape) is bound to the screen's "PauseButton", whose click toggles pause.
        if (finish && game.Time.time > finishTime && scoreBoard != null && !scoreBoard.activeSelf) scoreBoard.SetActive(true);
    }

    private AudioSource? Music => bgAudio.Length > 0 ? bgAudio[stage % 3] : null;

    // ---- Operations the racer calls ----

    public void StartGame() => allPlayerConnected = 1;

    public int PlayerConnected() => ++playerConnected;

    public Vector3 getStartPosition(int index) => spawn1?.transform.position ?? Vector3.Zero;

    /// <summary>Redraws the life icons: one per life.</summary>
    public void setLife(int n) => DrawIcons(LifeTag, lifeIcon, lifePanel, n);

    /// <summary>Redraws the shield icons: one per shield.</summary>
    public void setShield(int n) => DrawIcons(ShieldTag, shieldIcon, shieldPanel, n);

    private void DrawIcons(string tag, string template, GameObject? panel, int n)
    {
        foreach (var o in game.World.FindGameObjectsWithTag(tag)) game.Destroy(o);
        for (int i = 0; i < n; i++)
        {
            var icon = game.Instantiate(template, Vector3.Zero, Quaternion.Identity);
            if (icon == null) break;
            icon.tag = tag;
            if (panel != null) icon.transform.SetParent(panel.transform, false);
            icon.transform.localScale = Vector3.One;
        }
    }

    public void setGetKoin(int a)
    {
        koin += a;
        if (tempKoin != null) tempKoin.text = koin.ToString("N0", CultureInfo.InvariantCulture);
    }

    public void addTotalTime(float s) => timerController?.addTotalTime(s);

    public float getTimeLimit() => StageTable.Of(_stageNumber) is { } ? timeLimit[_stageNumber - 1] : 0;

    public string getMessage() => StageTable.Of(_stageNumber) is { } ? message[Lang][_stageNumber - 1] : "";

    public string getStage() => game.Scenes.activeScene;

    public bool isStarted() => gameStarted;

    public float getPlayerTime() => SinceSceneLoad - timeAfterConnected;

    private string Pick(string indonesian, string english) => Lang == 1 ? english : indonesian;
}
