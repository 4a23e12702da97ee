using System.Globalization;
using System.Numerics;
using Pulvana.Platform;
using Pulvana.Platform.Audio;
using Pulvana.Platform.Input;
using Pulvana.Platform.Ui;
using Pulvana.Profile;
using Pulvana.Racer;

namespace Pulvana.Trial;

/// <summary>
/// Runs a trial on the scene object "Game": spawns the racer of the selected character, counts the start down,
/// pauses, shows the koin collected and the best score, and at the loss pays the koin, hands the score to the
/// profile and shows the loss panel (share, replay, menu). The kind of trial is the active scene's name.
/// </summary>
public sealed partial class GametrialController : Component
{
    public const string ObjectName = "Game";
    /// <summary>Most koin a trial run can collect and pay.</summary>
    public const int MaxTempKoin = 100;
    public const string TopPrefix = "Top : ";
    public const string MaxSuffix = " (MAX)";

    // Scene data.
    /// <summary>Racer templates, one per character, indexed by the profile's <c>counterChar</c>.</summary>
    public string[] player_temp = new string[5];
    public GameObject? player;
    public AudioSource? bgAudio;
    public Frontend.AudioController? audioController;
    public SingleController? singleGlobal;
    public ScoretrialController? scoreController;
    public GameObject? spawn1;

    // Tuning and state.
    public float readyTime = 3.5f;
    public bool afterDelay = true;
    public int gameLap = 1;
    public int playerJoinedGame = 1;
    public int allPlayerConnected;
    public int playerConnected;
    public float timeAfterConnected;
    public bool gameStarted;
    public bool lose;
    public bool isPaused;

    // Screen references.
    public Text? tempKoinText;
    public Text? topScoreText;
    public Text? scoreText;
    public GameObject? LoseUI;
    public GameObject? fbShareButton;
    public GameObject? pausePanel;

    /// <summary>Game time when the scene was built: the trial's clock starts there.</summary>
    private float _sceneStart;

    /// <summary>What the loss paid and stored, for the run report.</summary>
    public int paidKoin { get; private set; }
    public int finalScore { get; private set; }
    public string finalScoreText { get; private set; } = "";

    protected internal override void Awake()
    {
        // A trial never starts frozen, whatever the scene before it left behind.
        game.Time.timeScale = 1;
        _sceneStart = game.Time.time;
    }

    protected internal override void Start()
    {
        singleGlobal = game.World.Find(SingleController.ObjectName)?.GetComponent<SingleController>();
        if (singleGlobal != null) Stages.StageReward.PayLeftOver(game, singleGlobal);
        audioController ??= game.World.Find(Frontend.AudioController.ObjectName)?.GetComponent<Frontend.AudioController>();
        int character = Math.Clamp(singleGlobal?.counterChar ?? 0, 0, player_temp.Length - 1);
        player = game.Instantiate(player_temp[character], Vector3.Zero, Quaternion.Identity);
        setTempKoin(0);
        gameStarted = false;
        allPlayerConnected = 0;
        playerConnected = 0;
        ShowTop();
        if (game.Options.Autoplay) new GameObject(game, TrialStickDriver.ObjectName).AddComponent<TrialStickDriver>();
    }

    /// <summary>"Trial" (normal), "Trial Reverse", or neither: then no best is shown and no score is kept.</summary>
    private bool? Normal => getSceneName() switch
    {
        SceneNames.Trial => true,
        SceneNames.TrialReverse => false,
        _ => null,
    };

    private bool _topShownFromLoadedProfile;

    /// <summary>The best of this kind as the run starts; shown again once if the profile was still loading.</summary>
    private void ShowTop()
    {
        if (Normal is not { } normal || topScoreText == null) return;
        int best = singleGlobal == null ? 0 : normal ? singleGlobal.userNormalTrialScore : singleGlobal.userReverseTrialScore;
        topScoreText.text = TopPrefix + best.ToString(CultureInfo.InvariantCulture);
        _topShownFromLoadedProfile = singleGlobal?.userDataLoaded ?? true;
    }

    protected internal override void Update()
    {
        // A trial opened straight from the command line signs in as it starts: the best arrives a few frames later.
        if (!_topShownFromLoadedProfile && !lose && singleGlobal != null && singleGlobal.userDataLoaded) ShowTop();

        if (allPlayerConnected == 1)
        {
            if (bgAudio != null)
            {
                audioController?.setBgm(bgAudio);
                bgAudio.Play();
            }
            timeAfterConnected = SinceSceneStart;
            allPlayerConnected = 2;
        }
        if (allPlayerConnected is 1 or 2 && !gameStarted && SinceSceneStart - timeAfterConnected > readyTime) gameStarted = true;

        if (game.Input.GetActionDown(InputActions.Back)) pauseGame();
    }

    private float SinceSceneStart => game.Time.time - _sceneStart;

    // Called by the trial racer.

    public void StartGame() => allPlayerConnected = 1;

    public int PlayerConnected() => ++playerConnected;

    public Vector3 getStartPosition(int index) => spawn1?.transform.position ?? Vector3.Zero;

    public string getSceneName() => game.Scenes.activeScene;

    public void setTempKoin(int n)
    {
        if (tempKoinText == null) return;
        tempKoinText.text = n.ToString(CultureInfo.InvariantCulture) + (n >= MaxTempKoin ? MaxSuffix : "");
    }

    public bool isStarted() => gameStarted;

    public float getPlayerTime() => SinceSceneStart - timeAfterConnected;

    /// <summary>A trial has no clock to add to.</summary>
    public void addTotalTime(float seconds) { }

    /// <summary>A trial has no finish.</summary>
    public void finishGame() { }

    /// <summary>The run is over: freeze, pay the koin, show and keep the score, show the loss panel. Only the first call counts.</summary>
    public void setLose(string cause, int tempKoin)
    {
        if (lose) return;
        lose = true;
        game.Time.timeScale = 0;
        paidKoin = Math.Clamp(tempKoin, 0, MaxTempKoin);
        scoreController?.Refresh();
        finalScoreText = scoreController?.getScore() ?? "0";
        if (scoreText != null) scoreText.text = finalScoreText;
        finalScore = scoreController?.getIntScore() ?? 0;
        if (singleGlobal != null)
        {
            // The koin and a new best go in one backend write, written down before it is sent like a stage's: a
            // stopped game never keeps one without the other, and a failed write is paid by the next run, once.
            // Only a score beating the best the profile holds is kept (a tie writes nothing).
            TrialRecord? best = Normal is { } normal && finalScore > (normal ? singleGlobal.userNormalTrialScore : singleGlobal.userReverseTrialScore)
                ? new TrialRecord(normal, finalScore) : null;
            Stages.StageReward.Pay(game, singleGlobal, paidKoin, trial: best);
        }
        LoseUI?.SetActive(true);
    }

    // Buttons and keys.

    public void pauseGame()
    {
        // A lost run stays frozen under its panel: pausing and resuming must not set time going again.
        if (lose && !isPaused) return;
        if (!isPaused)
        {
            game.Time.timeScale = 0;
            pausePanel?.SetActive(true);
            isPaused = true;
        }
        else
        {
            game.Time.timeScale = 1;
            pausePanel?.SetActive(false);
            isPaused = false;
        }
    }

    public void replayStage()
    {
        game.Time.timeScale = 1;
        game.Scenes.LoadScene(game.Scenes.activeScene);
    }

    public void backToMenu()
    {
        game.Time.timeScale = 1;
        game.Scenes.LoadScene(Stages.StageExits.MenuScene(game));
    }
}
