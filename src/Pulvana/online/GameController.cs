using System.Globalization;
using System.Numerics;
using Pulvana.Platform;
using Pulvana.Platform.Audio;
using Pulvana.Platform.Looks;
using Pulvana.Platform.Physics;
using Pulvana.Platform.Rooms;
using Pulvana.Platform.Ui;
using Pulvana.Profile;
using Pulvana.Racer;

namespace Pulvana.Online;

/// <summary>
/// Runs one online race on this peer: spawns the local racer, counts down, opens the finish line at the start
/// signal, records the finish order, shows the place, experience and koin, and the score board 6 s later.
/// In the waiting room and the tutorial it stays in waiting-room mode.
/// </summary>
public sealed partial class GameController : Component
{
    public const string Tag = "Game Multiplayer";

    public bool lobby, tutorial;
    public int gameLap = 3;
    public float readyTime = 3f;
    public float delayLimit = 3f;
    public float delayTime;
    public bool afterDelay;
    public int allPlayerConnected;
    public float timeAfterConnected;
    public bool gameStarted;
    public bool finish;
    public bool lose;
    public float finishTime;
    public int winner;
    public int stage;
    public int bonusKoinFromAd = 100;
    public string[] charString = { "Boy Photon", "Girl Photon", "Fat Photon", "Grandma Photon", "Bald Photon" };
    public string[] chatImageSprite = { "portrait_bro", "portrait_sis", "portrait_ndut", "portrait_mak", "portrait_ndul" };
    public Image[] PPImage = Array.Empty<Image>();
    public Text[] PPName = Array.Empty<Text>();
    public GameObject[] WinnerBox = Array.Empty<GameObject>();
    public Color defPPColor = new(0, 0, 0, 0.45f);

    // Scene references.
    public List<AudioSource> bgAudio = new();
    public AudioSource? readyAudio, finishAudio, goAudio;
    public Text? selamat, descText;
    public GameObject? scoreBoard, dapatKoin, adButton, bonusPanel, bonusKoin, bonusInfo, roomName;
    public Text? roomNameText;
    public GameObject? sliderMap, timeText, lapText, positionText, sliderText;
    public GameObject[] spawn = Array.Empty<GameObject>();
    public string[] playerIconImage = { "Icon Bro", "Icon Sis", "Icon Ndut", "Icon Mak", "Icon Ndul" };
    public GameObject? chatPanel, chatBox;
    public string chatButton = "Chat Button", chatMessage = "Chat Message";
    public string? ShiningEffect = "Shining Effect";
    public string? DebuffText = "Debuff Text";
    public string[] obj = { "Rocket", "Bomb Photon" };
    public Button? backToMenuButton, shareButton;
    /// <summary>Music and effects volumes ("Audio Controller").</summary>
    public Frontend.AudioController? audioController;
    /// <summary>Volume the race music starts at, for a player whose music volume is full.</summary>
    public const float MusicLevel = 0.7f;
    /// <summary>The five skies a race can have, by the index the master draws; the renderer paints the camera's sky look.</summary>
    public int[] sky = { 0, 1, 2, 3, 4 };
    /// <summary>Sky drawn by the room's master for this race (an index into <see cref="sky"/>).</summary>
    public int skyIndex;

    public float startRacePoint, endRacePoint;

    private SingleController? _profile;
    private string _message = "GO";
    private float _sceneStart;
    private bool _scoreBoardWired;
    private bool _enterTrack;
    private bool _roomFailureShown;
    private const float RoomJoinTimeout = 10f;
    private readonly List<string> _finishOrder = new();

    /// <summary>The local player's racer on this peer, once spawned.</summary>
    public CapsulephotonController? localRacer { get; private set; }
    /// <summary>Names of the racers in the order this peer saw them finish.</summary>
    public IReadOnlyList<string> finishOrder => _finishOrder;
    public int? lastExpChange { get; private set; }
    /// <summary>True while this race's reward is on its way to the backend; then what it stored.</summary>
    public bool rewardPending { get; private set; }
    public Pulvana.Profile.RaceRewardResult? rewardResult { get; private set; }
    public int? lastKoinGained { get; private set; }

    private IMatchmaker? Matchmaker => game.Find("Networking")?.components.OfType<IMatchmaker>().FirstOrDefault();
    private float SinceSceneLoad => game.Time.time - _sceneStart;

    protected internal override void Awake()
    {
        bonusKoinFromAd = 100;
        _message = "GO";
        var scene = game.Scenes.activeScene;
        lobby = scene is SceneNames.Lobby or SceneNames.Tutorial;
        tutorial = scene == SceneNames.Tutorial;
        _sceneStart = game.Time.time;
    }

    protected internal override void Start()
    {
        stage = 0;
        readyTime = 3;
        _profile = game.Find(SingleController.ObjectName)?.GetComponent<SingleController>();
        BuildChatButtons();
        gameLap = 3;
        gameStarted = false;
        allPlayerConnected = 0;
        readyAudio ??= game.Find("ReadySound")?.GetComponent<AudioSource>();
        audioController ??= game.Find(Frontend.AudioController.ObjectName)?.GetComponent<Frontend.AudioController>();
        if (stage < bgAudio.Count) audioController?.setBgm(bgAudio[stage]);
        SetAnchored(game.Find("Currency Panel"), new Vector2(0, 100));
        if (lobby)
        {
            SetAnchoredX(game.Find("PPBoxPanel"), 5000);
            // No race, no leader to punish: the lead penalty's skull has no place in the waiting room or the tutorial.
            game.Find("SkullImage")?.SetActive(false);
        }
        else
        {
            gameObject.AddComponent<SpeedGuard>();
            if (Matchmaker != null) skyIndex = Matchmaker.skyIndex;
            var cam = Camera.Main(game);
            if (cam != null && sky.Length > 0) cam.skyIndex = sky[Math.Clamp(skyIndex, 0, sky.Length - 1)];
            _enterTrack = true;
            SetAnchored(positionText, new Vector2(0, 10));
            SetAnchored(sliderText, new Vector2(35, -20));
            SetAnchored(timeText, new Vector2(35, -10));
            SetAnchored(lapText, new Vector2(-30, -10));
        }
        if (PPImage.Length > 0 && PPImage[0].transform.parent?.gameObject.GetComponent<Image>() is { } row) defPPColor = row.color;
        if (tutorial) StartTutorial();
    }

    /// <summary>Spawns the local racer once this peer is in a room, then starts the wait before the countdown.</summary>
    private void EnterTrackWhenInRoom()
    {
        if (!_enterTrack) return;
        // With a real matchmaker the room came with the waiting room; only a track opened directly makes its own.
        bool inRoom = Matchmaker is PhotonMatchmaker ? RoomClient.Of(game).inRoom : PracticeRoom.Ready(game);
        if (!inRoom)
        {
            if (game.Time.time - _sceneStart > RoomJoinTimeout && !_roomFailureShown
                // A connection still being tried ends in its own answer (connected, or the room server panel).
                && RoomClient.Of(game).state != RoomClientState.Connecting
                && game.World.FindObjectOfType<RoomServerProblem>() is not { showing: true })
            {
                _roomFailureShown = true;
                game.Log.Info("could not join a room for the race");
                _profile?.showErrorMessage("No Internet");
            }
            return;
        }
        _enterTrack = false;
        SpawnLocalRacer();
        delayTime = game.Time.time + delayLimit;
        Matchmaker?.requestBot();
    }

    private void SpawnLocalRacer()
    {
        int ch = _profile?.counterChar ?? 0;
        if (ch < 0 || ch >= charString.Length) ch = 0;
        var pos = new Vector3(game.Random.Range(-3, 4), 0.61f, -2);
        var data = new object[] { ch, PrefKeys.LocalPlayerName(game), 0 };
        var racerObject = RoomClient.Of(game).Instantiate(charString[ch], pos, Quaternion.Identity, data);
        localRacer = racerObject?.GetComponent<CapsulephotonController>();
        if (localRacer != null && game.Options.Autoplay)
        {
            localRacer.autoplay = true;
            localRacer.setBot(1);
        }
    }

    protected internal override void Update()
    {
        TutorialAdvance();
        if (lobby) { gameStarted = true; finish = false; return; }
        EnterTrackWhenInRoom();
        if (_enterTrack) return;
        float now = game.Time.time;
        if (now >= delayTime) afterDelay = true;
        if (allPlayerConnected == 1)
        {
            // The race's mix level, under the music volume the player chose.
            if (stage < bgAudio.Count) { bgAudio[stage].volume = MusicLevel * Frontend.AudioController.MusicVolume(game); bgAudio[stage].Play(); }
            readyAudio?.Play();
            timeAfterConnected = SinceSceneLoad;
            allPlayerConnected = 2;
        }
        if (allPlayerConnected is 1 or 2 && SinceSceneLoad - timeAfterConnected > readyTime && !gameStarted)
        {
            getPlayerIcon();
            gameStarted = true;
            goAudio?.Play();
            var flag = game.Find("Finish Flag")?.GetComponent<BoxCollider>();
            if (flag != null) flag.isTrigger = true;
        }
        if (finish && now > finishTime && !_scoreBoardWired)
        {
            _scoreBoardWired = true;
            scoreBoard?.SetActive(true);
            backToMenuButton?.AddListener(() => { if (Matchmaker != null) Matchmaker.deletegateBackToMenu(); else backToMenu(); });
            Profile.SingleController.Find(game)?.delegateShareInstagram();
        }
    }

    protected internal override void LateUpdate() => updatePlayerIcon();

    public bool isStarted() => gameStarted;
    public void StartGame() => allPlayerConnected = 1;
    public string getMessage() => _message;
    public float getPlayerTime() => SinceSceneLoad - timeAfterConnected;
    public string? getObj(int i) => i >= 0 && i < obj.Length ? obj[i] : null;

    private readonly List<int> _finishViews = new();

    /// <summary>The finishers' view identifiers in finish order: names may repeat, identities do not.</summary>
    public IReadOnlyList<int> finishViews => _finishViews;

    /// <summary>Called with the finisher's identity just before <see cref="setWinner"/>.</summary>
    public void noteFinisher(int viewId) { if (!_finishViews.Contains(viewId)) _finishViews.Add(viewId); }

    /// <summary>Handler of the finish message: appends the finisher to this peer's finish order.</summary>
    public void setWinner(int characterIndex, string name)
    {
        _finishOrder.Add(name);
        if (winner < WinnerBox.Length)
        {
            WinnerBox[winner].SetActive(true);
            var box = WinnerBox[winner].transform;
            if (box.childCount > 0 && box.GetChild(0).gameObject.GetComponent<Image>() is { } img)
                img.sprite = chatImageSprite[Math.Clamp(characterIndex, 0, chatImageSprite.Length - 1)];
            if (box.childCount > 1 && box.GetChild(1).gameObject.GetComponent<Text>() is { } label) label.text = name;
        }
        winner++;
    }

    /// <summary>"Winner", "2nd", "3rd", then the place and "th".</summary>
    public static string PlaceText(int place) => place switch
    {
        1 => "Winner",
        2 => "2nd",
        3 => "3rd",
        _ => place.ToString(CultureInfo.InvariantCulture) + "th",
    };

    public void SetWinnerText() { if (selamat != null) selamat.text = PlaceText(winner); }

    /// <summary>Experience by place: (exp, label); places outside 1–6 give none.</summary>
    private static readonly Dictionary<int, int> ExpByPlace = new() { [1] = 100, [2] = 70, [3] = 40, [4] = -40, [5] = -70, [6] = -100 };

    public void finishGame()
    {
        if (stage < bgAudio.Count) bgAudio[stage].Stop();
        finishAudio?.Play();
        finish = true;
        finishTime = game.Time.time + 6;
        int place = winner;
        if (ExpByPlace.TryGetValue(place, out var exp))
        {
            if (descText != null) descText.text = "Exp " + (exp > 0 ? "+" : "") + exp.ToString(CultureInfo.InvariantCulture) + " Points";
            game.Prefs.SetInt(PrefKeys.WinStreak, place == 1 ? game.Prefs.GetInt(PrefKeys.WinStreak) + 1 : 0);
            lastExpChange = exp;
        }
        int koin = _profile?.onlineRaceKoinAmount(place, Matchmaker?.getBotCount() ?? 0) ?? 0;
        lastKoinGained = koin;
        // Experience and koin go to the backend as one write: a kill or a full disk leaves both or neither.
        if (_profile != null)
        {
            rewardPending = true;
            _profile.addRaceRewards(ExpByPlace.GetValueOrDefault(place), koin, r => { rewardPending = false; rewardResult = r; });
        }
        if (dapatKoin?.GetComponent<Text>() is { } k) k.text = koin.ToString(CultureInfo.InvariantCulture);
    }

    public void setBgm(bool on)
    {
        if (stage >= bgAudio.Count) return;
        // Pause, not stop: the music goes on from where the freeze caught it.
        if (on) bgAudio[stage].UnPause(); else bgAudio[stage].Pause();
    }

    public void setRoomName(string name)
    {
        if (tutorial) { roomName?.SetActive(false); return; }
        if (roomNameText != null) roomNameText.text = "Room : " + name;
    }

    public void preparingAddBot() => Matchmaker?.requestBot();

    /// <summary>Normal speed and back to the menu (<see cref="MenuExit"/>).</summary>
    public void backToMenu() => MenuExit.Go(game);

    /// <summary>The score board's ad button: a rewarded video pays a koin bonus; nothing happens when no ad is ready.</summary>
    public void ShowAd() => Social.RewardedAd.Show(game, result =>
    {
        adButton?.SetActive(false);
        switch (result)
        {
            case Platform.Ads.ShowResult.Finished:
                bonusPanel?.SetActive(true);
                Profile.SingleController.Find(game)?.addKoin(bonusKoinFromAd);
                SetText(bonusKoin, "+ " + bonusKoinFromAd.ToString("N0", System.Globalization.CultureInfo.InvariantCulture));
                break;
            case Platform.Ads.ShowResult.Skipped:
                bonusInfo?.SetActive(true);
                SetText(bonusInfo, "Ad Skipped");
                break;
            default:
                bonusInfo?.SetActive(true);
                SetText(bonusInfo, "No Internet");
                break;
        }
    });

    private static void SetText(GameObject? o, string text)
    {
        if (o?.GetComponent<Platform.Ui.Text>() is { } t) t.text = text;
        else if (o?.GetComponentInChildren<Platform.Ui.Text>() is { } c) c.text = text;
    }

    private static void SetAnchored(GameObject? o, Vector2 p) { if (o?.GetComponent<RectTransform>() is { } rt) rt.anchoredPosition = p; }
    private static void SetAnchoredX(GameObject? o, float x) { if (o?.GetComponent<RectTransform>() is { } rt) rt.anchoredPosition = new Vector2(x, rt.anchoredPosition.Y); }
}
