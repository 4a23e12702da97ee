using System.Globalization;
using Pulvana.Platform;
using Pulvana.Platform.Rooms;
using Pulvana.Platform.Ui;
using Pulvana.Profile;
using Pulvana.Racer;

namespace Pulvana.Online;

/// <summary>
/// Takes the player into an online room and through it: connects, quick play or a room by way of "Join Type",
/// spawns the player's racer in the waiting room, keeps the player list and the room's bots, runs the master's
/// start and carries the whole room to a track; handles kicks, departures, failed joins and the end of the
/// connection. Lives on "Networking" and survives the change to the track; the menu removes it.
/// This file: set-up, choosing the room and the room service's callbacks. Beside it: the list, the start, the bots.
/// </summary>
public sealed partial class PhotonMatchmaker : Component, IMatchmaker, IRoomCallbacks
{
    public const string Region = "asia";
    public const string GameVersion = "0.1";
    /// <summary>Numbered rooms take a name from [1000, 9999); tutorial rooms from [11000, 19999).</summary>
    public const int RoomNumberMin = 1000, RoomNumberMax = 9999, TutorialNumberMin = 11000, TutorialNumberMax = 19999;
    /// <summary>A numbered room whose name is taken is tried again under a fresh number this many times.</summary>
    public const int CreateAttempts = 5;
    /// <summary>Exit code of a run that ends without a menu to return to, when the room was lost rather than left.</summary>
    public const int LostRoomExitCode = 1;

    // A plain loop: the query form is compiled on the spot at every start (library generics over the game's lambdas).
    private static string[] TrackNames()
    {
        var names = new string[10];
        for (int i = 0; i < names.Length; i++) names[i] = SceneNames.Track(i + 1);
        return names;
    }

    /// <summary>The room properties every room of this game carries, listed in the lobby; quick play matches them exactly.</summary>
    public static readonly IReadOnlyDictionary<string, object> RoomProperties = new Dictionary<string, object> { ["L"] = 0, ["D"] = false };
    public static readonly string[] LobbyPropertyNames = { "L", "D" };

    public byte maxPlayer = BotRoster.maxPlayer;
    public string[] charString = (string[])BotRoster.Templates.Clone();
    public string[] arenaString = TrackNames();
    /// <summary>The waiting room's four spawn points (scene data).</summary>
    public GameObject[] spawnPoint = Array.Empty<GameObject>();
    /// <summary>The local player's racer in the waiting room; the matchmaker's race messages go out on it.</summary>
    public NetworkView? myPhotonView;
    public Text? readyText;
    public GameObject? backToMenuButton, startRaceButton, playerList;
    /// <summary>Template of a player list row (scene data).</summary>
    public string playerListObject = WaitingRoomNames.PlayerListItem;
    public bool nextExit;
    /// <summary>This peer has begun the start sequence (the engine's own first-frame flag is a different thing).</summary>
    public new bool started;
    public bool enteringArena;
    public SingleController? singleController;

    private BotRoster? _roster;
    private int _skyIndex;
    private int _createTries;
    private bool _leaving;
    private bool _returned;
    private bool _leftByButton;

    /// <summary>The bot roster: spawn identifier → "index|name|flag".</summary>
    public Dictionary<int, string> botList => Roster.botList;

    private BotRoster Roster => _roster ??= new BotRoster(game);

    /// <summary>Sky chosen by the master for the track; set by the <c>setSky</c> race message.</summary>
    public int skyIndex
    {
        get => _skyIndex;
        set { _skyIndex = value; skyMessages++; }
    }

    // What reached this peer, for the score of a run and for tests.
    public int beginTheGameMessages { get; private set; }
    public int startSequences { get; private set; }
    public int skyMessages { get; private set; }
    public int trackLoads { get; private set; }

    private RoomClient Client => RoomClient.Of(game);
    private string Scene => game.Scenes.activeScene;
    private bool InWaitingRoom => Scene is SceneNames.Lobby or SceneNames.Tutorial;
    private string PlayerName => game.Prefs.GetString(PrefKeys.PlayerName);
    private GameController? RaceController => game.World.FindWithTag(GameController.Tag)?.GetComponent<GameController>();
    private Button? StartRace => startRaceButton?.GetComponent<Button>();

    protected internal override void Awake()
    {
        // A matchmaker left over from an earlier visit belongs to a session that is over.
        foreach (var older in game.World.FindObjectsOfType<PhotonMatchmaker>())
            if (older != this && older.gameObject.persistent) game.Destroy(older.gameObject);
        game.World.DontDestroyOnLoad(gameObject);
    }

    protected internal override void Start()
    {
        var client = Client;
        client.autoJoinLobby = true;
        client.userId = PlayerName;
        singleController = SingleController.Find(game);
        readyText = game.Find("readyText")?.GetComponent<Text>();
        if (startRaceButton != null && startRaceButton.GetComponent<StartRaceState>() == null) startRaceButton.AddComponent<StartRaceState>().roomSize = maxPlayer;
        nextExit = false;
        enteringArena = false;
        if (!client.isConnected) client.Connect(Region, GameVersion);
        // Already in the service's lobby: no arrival callback will come, so choose now.
        else if (client.inLobby) OnJoinedLobby();
        singleController?.loadingScreen(true);
        requestAddBot(BotDelay());
    }

    protected internal override void Update()
    {
        // An autoplayed master starts the race the moment the room is full.
        if (game.Options.Autoplay && !started && Scene == SceneNames.Lobby && Client.isMasterClient
            && StartRace is { interactable: true } b && b.gameObject.activeInHierarchy)
            b.Click();
    }

    // ---- choosing the room ----

    public void OnJoinedLobby()
    {
        if (nextExit) { PDisconnect(); return; }
        nextExit = true;
        var prefs = game.Prefs;
        string joinType = prefs.GetString(PrefKeys.JoinType);
        // The tutorial scene only ever plays in a private room of its own, however it was reached.
        if (Scene == SceneNames.Tutorial)
        {
            if (joinType == JoinTypes.Tutorial) prefs.SetString(PrefKeys.JoinType, "");
            CreateTutorialRoom();
            return;
        }
        switch (joinType)
        {
            case JoinTypes.Create:
                prefs.SetString(PrefKeys.JoinType, "");
                CreateRoom();
                break;
            case JoinTypes.Join:
                prefs.SetString(PrefKeys.JoinType, "");
                string name = prefs.GetString(PrefKeys.RoomName);
                prefs.SetString(PrefKeys.RoomName, "");
                // A typed name the service cannot even carry is a room that does not exist.
                if (!Client.JoinRoom(name)) JoinFailed();
                break;
            case JoinTypes.Reconnect:
                prefs.SetString(PrefKeys.JoinType, "");
                Client.RejoinRoom(prefs.GetString(PrefKeys.LastRoom));
                break;
            default:
                Client.JoinRandomRoom(RoomProperties, 0);
                break;
        }
    }

    private RoomOptions Options(int players, bool open, bool visible) => new()
    {
        maxPlayers = players,
        isOpen = open,
        isVisible = visible,
        // A leaver's racer stays behind for the master to drive.
        cleanupOnLeave = false,
        customProperties = new Dictionary<string, object>(RoomProperties),
        lobbyProperties = LobbyPropertyNames,
    };

    private void CreateRoom()
    {
        bool memberName = singleController?.isMember == 1 && _createTries == 0 && RoomProtocol.IsValidName(PlayerName);
        string name = memberName ? PlayerName : game.Random.Range(RoomNumberMin, RoomNumberMax).ToString(CultureInfo.InvariantCulture);
        bool numbered = !memberName;
        // A number taken by another room is swapped by the server for a free one, so quick play never runs out of tries.
        Client.CreateRoom(name, Options(maxPlayer, open: true, visible: true) with { freeNumbers = numbered ? (RoomNumberMin, RoomNumberMax) : null });
    }

    private void CreateTutorialRoom()
    {
        string name = game.Random.Range(TutorialNumberMin, TutorialNumberMax).ToString(CultureInfo.InvariantCulture);
        Client.CreateRoom(name, Options(1, open: false, visible: false) with { freeNumbers = (TutorialNumberMin, TutorialNumberMax) });
    }

    public void OnJoinRandomFailed(short code, string message) => CreateRoom();

    /// <summary>A name already in use gets a fresh number; anything else ends the visit with the service's reason.</summary>
    public void OnCreateRoomFailed(short code, string message)
    {
        game.Log.Info($"creating a room failed: {message}");
        if (code == RoomErrorCode.NameTaken && ++_createTries < CreateAttempts)
        {
            if (Scene == SceneNames.Tutorial) CreateTutorialRoom(); else CreateRoom();
            return;
        }
        game.Prefs.SetString(PrefKeys.ErrorMessage, message);
        PDisconnect();
        singleController?.loadingScreen(false);
    }

    public void OnJoinRoomFailed(short code, string message)
    {
        game.Log.Info($"joining a room failed: {message}");
        JoinFailed();
    }

    private void JoinFailed()
    {
        game.Prefs.SetString(PrefKeys.ErrorMessage, WaitingRoomNames.RoomGone);
        if (game.Prefs.GetString(PrefKeys.LastRoom) != "") game.Prefs.SetString(PrefKeys.LastRoom, "");
        PDisconnect();
        singleController?.loadingScreen(false);
    }

    public void OnJoinedRoom()
    {
        _createTries = 0;
        // A rejoin into a race in progress lands on the track, where the race controller spawns the racer.
        if (InWaitingRoom) spawnPlayer();
        singleController?.loadingScreen(false);
    }

    public void OnConnectionFailed(string reason) => game.Log.Info("room connection failed: " + reason);

    public void OnDisconnected(string reason)
    {
        // A room server that never answered: the player chooses between trying again and going back.
        if (!_leaving && RoomServerProblem.ShowIfUnreachable(game)) { singleController?.loadingScreen(false); return; }
        ReturnToMenu(reason);
    }

    // ---- in the room ----

    /// <summary>Spawns the local racer at a random spawn point of the waiting room and shows the room.</summary>
    public void spawnPlayer()
    {
        var client = Client;
        int ch = singleController?.counterChar ?? 0;
        if (ch < 0 || ch >= charString.Length) ch = 0;
        var at = spawnPoint.Length > 0 ? spawnPoint[game.Random.Range(0, spawnPoint.Length)].transform.position : new System.Numerics.Vector3(0, 0.61f, 0);
        var racerObject = client.Instantiate(charString[ch], at, System.Numerics.Quaternion.Identity, new object[] { ch, PrefKeys.LocalPlayerName(game), 0 });
        myPhotonView = racerObject?.GetComponent<NetworkView>();
        if (racerObject?.GetComponent<CapsulephotonController>() is { } racer && game.Options.Autoplay && Scene == SceneNames.Lobby)
        {
            racer.autoplay = true;
            racer.setBot(1);
        }
        client.nickName = PlayerName;
        RaceController?.setRoomName(client.currentRoom?.name ?? "");
        refreshPlayerList();
        if (Scene == SceneNames.Tutorial)
        {
            startRaceButton?.SetActive(false);
            backToMenuButton?.SetActive(false);
            playerList?.SetActive(false);
        }
    }

    public string getRoomName() => Client.currentRoom?.name ?? "";

    public void OnPlayerConnected(RoomPlayer player)
    {
        if (Client.isMasterClient) kickRandomBot();
        refreshPlayerList();
    }

    public void OnPlayerDisconnected(RoomPlayer player)
    {
        requestAddBot(BotDelay());
        if (InWaitingRoom && !enteringArena)
        {
            if (Client.isMasterClient) Client.DestroyPlayerObjects(player.actorNumber);
            refreshPlayerList();
        }
        else if (Client.isMasterClient) DriveRacersOf(player.actorNumber);
    }

    /// <summary>
    /// The server names the new master only after the old one has left, so the peer that takes over does for the
    /// old master's objects what a master does for any leaver's, and finishes a start the old master began.
    /// </summary>
    public void OnMasterSwitched(RoomPlayer newMaster)
    {
        var client = Client;
        if (!client.isMasterClient) { refreshPlayerList(); return; }
        var gone = client.views.Where(v => v.ownerLeft).Select(v => v.ownerActorNr).Distinct().ToList();
        foreach (int actor in gone)
        {
            if (InWaitingRoom && !enteringArena) client.DestroyPlayerObjects(actor);
            else DriveRacersOf(actor);
        }
        if (started && Scene == SceneNames.Lobby && trackLoads == 0) StartCoroutine(LoadTrackLater());
        refreshPlayerList();
    }

    /// <summary>The master takes over every object of a player who left; its racer keeps racing as a bot.</summary>
    private void DriveRacersOf(int actor)
    {
        var client = Client;
        foreach (var view in client.views.Where(v => v.ownerActorNr == actor).ToList())
        {
            var racer = view.GetComponent<CapsulephotonController>();
            // Items the leaver had in flight are the master's now too, so their owner-side rules (expiry, removal) go on.
            if (!client.TakeOver(view) || racer == null) continue;
            racer.setBot(1);
            racer.searchNextTarget();
            // A human's copy still aims at the path point it had on its first frame, back at the start: head for
            // the first point ahead instead, so the racer carries on forwards.
            int ahead = racer.pathTransforms.FindIndex(t => t.position.Z > racer.transform.position.Z);
            if (ahead < 0) ahead = racer.pathTransforms.Count - 1;
            if (ahead >= 0)
            {
                racer.targetCounter = ahead;
                racer.nextTarget = racer.pathTransforms[ahead].position;
            }
        }
    }

    // ---- leaving ----

    /// <summary>Leaves the room (the seat stays open for a rejoin) and disconnects; the disconnection returns to the menu.</summary>
    public void PDisconnect()
    {
        _leaving = true;
        var client = Client;
        if (client.state == RoomClientState.Disconnected) { ReturnToMenu("not connected"); return; }
        client.Disconnect();
    }

    /// <summary>The back-to-menu buttons (score board, waiting room) leave the room.</summary>
    public void deletegateBackToMenu()
    {
        _leftByButton = true;
        PDisconnect();
    }

    /// <summary>
    /// Back to "Menu", which shows any "Error Message". Without the menu a player who chose to leave gets the
    /// practice race (<see cref="MenuExit"/>), and so does a windowed player who lost the room, after seeing why;
    /// a headless run that lost or left its room by itself (the tutorial's end) ends instead, the message logged
    /// and the exit code saying so.
    /// </summary>
    private void ReturnToMenu(string reason)
    {
        if (_returned) return;
        _returned = true;
        if (MenuExit.HasMenu(game))
        {
            var gc = RaceController;
            if (gc != null) gc.backToMenu();
            else MenuExit.Go(game);
            return;
        }
        string error = game.Prefs.GetString(PrefKeys.ErrorMessage);
        bool left = _leaving && error == "";
        string text = error != "" ? error : left ? "Left the online room" : "Lost the connection to the room server: " + reason;
        game.Log.Info("online room: " + text);
        if (!left) singleController?.showErrorMessage(text);
        // Shown here, so the next menu does not show it again.
        game.Prefs.SetString(PrefKeys.ErrorMessage, "");
        if (!game.Options.Headless || (left && _leftByButton))
        {
            // The stand-in race makes a room of its own; this matchmaker's session is over.
            game.Destroy(gameObject);
            MenuExit.Go(game);
            return;
        }
        game.Platform.Quit(left ? 0 : LostRoomExitCode);
    }
}
