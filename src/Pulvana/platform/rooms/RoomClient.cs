namespace Pulvana.Platform.Rooms;

/// <summary>
/// One game's connection to the room service, registered in <c>game.Services</c>. Pumped at the start of every frame:
/// callbacks, spawns, removals, room messages and sync of remote copies all run there, on the main thread.
/// Without <c>game.Options.RoomServer</c> the game hosts its own <see cref="RoomServer"/> in-process; with it, UDP.
/// </summary>
public sealed partial class RoomClient : IDisposable, IRoomFacts
{
    /// <summary>Copies of remote objects are shown this far behind the owner, so a late packet still has a successor.</summary>
    public const double InterpolationDelay = 0.1;
    /// <summary>Sync packets per second sent for the views this peer owns.</summary>
    public const int SyncRate = 20;
    /// <summary>settings.json key naming a room server ("host:port") to use instead of the game's own.</summary>
    public const string RoomServerSetting = "ROOM_SERVER";

    private readonly Game _game;
    private readonly WireWriter _w = new(512);
    private readonly List<TransportEvent> _events = new(16); // sized: an empty one's set-up is compiled at start-up
    private readonly List<byte[]?> _inbox = new();
    private readonly List<(NetworkView view, string name, object[] args, int sender, int frame)> _held = new();
    private readonly Queue<Action<IRoomCallbacks>> _pendingCallbacks = new();
    private readonly List<IRoomCallbacks> _listeners = new();
    private readonly Dictionary<int, NetworkView> _views = new();
    private readonly List<NetworkView> _viewOrder = new();
    private readonly SortedDictionary<int, RoomPlayer> _players = new();
    private readonly Dictionary<string, byte[]> _tickets = new(StringComparer.Ordinal);
    private readonly HashSet<int> _kicked = new();
    private IRoomTransport? _transport;
    private string? _refusal;
    private bool _welcomed;
    private int _nextViewSlot = 1;
    private int _generation;
    private int _waitLoadCount = -1;
    private bool _joinedCallbackAfterLoad;
    private string _region = "", _version = "";
    private string? _pendingLeave;
    private (int viewId, int owner, int creator, string template, object[] data)? _spawning;

    private RoomClient(Game game)
    {
        _game = game;
        game.AddFrameHook(Pump);
    }

    /// <summary>The game's room client, made on first use.</summary>
    public static RoomClient Of(Game game) => game.Services.GetOrAdd(() => new RoomClient(game));

    /// <summary>The game's room client if one was made.</summary>
    public static RoomClient? Find(Game game) => game.Services.Get<RoomClient>();

    /// <summary>The room server an in-process connection uses: the one in game.Services, or a new one hosted by this game.</summary>
    public static RoomServer HostedServer(Game game) =>
        game.Services.GetOrAdd(() => new RoomServer(new RoomServerOptions { clock = () => game.Time.unscaledTime, log = game.Log.Info, rules = game.Services.Get<RoomRules>() }));

    // ---- settings ----

    /// <summary>Join the lobby by itself after connecting and after leaving a room.</summary>
    public bool autoJoinLobby { get; set; } = true;
    /// <summary>Identity sent at connect (the game uses its player name). The server does not trust it for anything.</summary>
    public string userId { get; set; } = "";
    /// <summary>Simulated network of the in-process connection (tests).</summary>
    public InProcessNetwork? inProcessNetwork { get; set; }
    /// <summary>
    /// Where the game goes when the connection ends (the game sets "Menu"): that scene is loaded at normal speed, or,
    /// when the game has no such scene, the game quits with the reason in its log. Null leaves it to the callbacks.
    /// </summary>
    public string? sceneOnDisconnect { get; set; }
    /// <summary>How long the UDP connection waits for an answer before giving up.</summary>
    public int udpTimeoutMs { get; set; } = 5000;

    // ---- state ----

    public RoomClientState state { get; private set; } = RoomClientState.Disconnected;
    /// <summary>The room server on the network ("host:port") the last connection went to; null for the game's own rooms.</summary>
    public string? serverAddress { get; private set; }
    /// <summary>The last connection ended before the server ever answered (nothing there, or not a room server).</summary>
    public bool lastConnectionFailed { get; private set; }
    public bool isConnected => state >= RoomClientState.Connected;
    public bool inLobby => state == RoomClientState.InLobby;
    public bool inRoom => state == RoomClientState.InRoom;
    public RoomInfo? currentRoom { get; private set; }
    public int localActorNr { get; private set; }
    public RoomPlayer? localPlayer => _players.GetValueOrDefault(localActorNr);
    public int masterActorNr { get; private set; }
    public bool isMasterClient => inRoom && masterActorNr == localActorNr;
    public RoomPlayer? masterClient => _players.GetValueOrDefault(masterActorNr);
    /// <summary>Players now in the room, by actor number.</summary>
    public IReadOnlyList<RoomPlayer> playerList => _players.Values.ToList();
    /// <summary>Actor number of the sender of the room message now running (this peer's own for a local send).</summary>
    public int rpcSender { get; private set; }
    /// <summary>The level generation: bumped by each room-wide level load.</summary>
    public int levelGeneration => _generation;
    /// <summary>Room messages dropped because they did not decode or had nobody to run them.</summary>
    public int droppedMessages { get; private set; }
    /// <summary>Networked objects this peer knows, in spawn order.</summary>
    public IReadOnlyList<NetworkView> views => _viewOrder;
    /// <summary>
    /// Whether this peer keeps to itself the messages the game's rules would refuse from it (they still run here).
    /// Off only for a test's or a benchmark's hostile client.
    /// </summary>
    public bool judgeOwnMessages { get; set; } = true;
    /// <summary>Messages this peer ran but did not send, because the rules would refuse them from it.</summary>
    public int withheldMessages { get; private set; }
    /// <summary>Room messages from other peers that the game's rules refused here (a sender that may not send them).</summary>
    public int refusedMessages { get; private set; }

    // What the game's rules ask about the room, answered from this peer's copy of it.
    int IRoomFacts.master => masterActorNr;
    int IRoomFacts.playerCount => _players.Count;
    int IRoomFacts.maxPlayers => currentRoom?.maxPlayers ?? 0;

    bool IRoomFacts.TryView(int viewId, out ViewFacts view)
    {
        if (_views.TryGetValue(viewId, out var v) && !v.sceneView) { view = Facts(v); return true; }
        view = default;
        return false;
    }

    IEnumerable<ViewFacts> IRoomFacts.Views
    {
        get { foreach (var v in _viewOrder) yield return Facts(v); }
    }

    private ViewFacts Facts(NetworkView v) =>
        new(v.viewId, v.sceneView, v.templateName, v.sceneView ? masterActorNr : v.ownerActorNr, v.creatorActorNr, v.instantiationData);

    private string _nick = "";
    /// <summary>The local player's name; sent to the room when in one.</summary>
    public string nickName
    {
        get => _nick;
        set
        {
            _nick = value ?? "";
            if (localPlayer != null) localPlayer.nickName = _nick;
            if (isConnected) Send(Writer(w => RoomProtocol.SetNick(w, RoomRules.SafeName(_nick))));
        }
    }

    public RoomPlayer? GetPlayer(int actorNr) => _players.GetValueOrDefault(actorNr);

    /// <summary>The networked object with that identifier, or null.</summary>
    public NetworkView? GetView(int viewId) => _views.GetValueOrDefault(viewId);

    /// <summary>Adds a receiver of callbacks that is not a component (tools, tests).</summary>
    public void AddListener(IRoomCallbacks listener) { if (!_listeners.Contains(listener)) _listeners.Add(listener); }
    public void RemoveListener(IRoomCallbacks listener) => _listeners.Remove(listener);

    // ---- connection ----

    /// <summary>
    /// Connects to the room service for a region with the game's version. The outcome comes as
    /// <see cref="IRoomCallbacks.OnConnectedToServer"/>, or <see cref="IRoomCallbacks.OnConnectionFailed"/> then
    /// <see cref="IRoomCallbacks.OnDisconnected"/>. False when already connected or connecting.
    /// </summary>
    public bool Connect(string region, string gameVersion)
    {
        if (state != RoomClientState.Disconnected) return false;
        _region = region;
        _version = gameVersion;
        _refusal = null;
        _welcomed = false;
        _redirecting = null;
        state = RoomClientState.Connecting;
        // The command line wins; otherwise "ROOM_SERVER" in settings.json; otherwise the game hosts its own rooms.
        string? address = _game.Options.RoomServer;
        if (string.IsNullOrWhiteSpace(address)) address = Backend.SettingsFile.Of(_game).GetString(RoomServerSetting, "");
        if (string.IsNullOrWhiteSpace(address)) address = null;
        serverAddress = address;
        lastConnectionFailed = false;
        if (address != null)
        {
            var parsed = UdpRoomTransport.ParseAddress(address);
            if (parsed == null)
            {
                state = RoomClientState.Disconnected;
                lastConnectionFailed = true;
                string reason = $"room server address \"{address}\" is not host:port";
                _game.Log.Info("room connection failed: " + reason);
                Later(c => c.OnConnectionFailed(reason));
                Later(c => c.OnDisconnected(reason));
                _pendingLeave = reason;
                return true;
            }
            _transport = new UdpRoomTransport(parsed.Value.host, parsed.Value.port, udpTimeoutMs);
        }
        else _transport = new InProcessRoomTransport(HostedServer(_game), inProcessNetwork);
        _transport.Connect();
        return true;
    }

    /// <summary>Leaves the room (the seat stays open for a rejoin) and closes the connection.</summary>
    public void Disconnect()
    {
        if (_transport == null) return;
        if (inRoom) Send(Writer(w => RoomProtocol.LeaveRoom(w, true)));
        _transport.Disconnect();
    }

    public void JoinLobby()
    {
        if (state != RoomClientState.Connected) return;
        state = RoomClientState.JoiningLobby;
        Send(Writer(w => RoomProtocol.Simple(w, RoomOp.JoinLobby)));
    }

    private bool ReadyForRoom(Action<IRoomCallbacks, short, string> fail)
    {
        if (state is RoomClientState.Connected or RoomClientState.InLobby or RoomClientState.JoiningLobby) return true;
        var (code, why) = state switch
        {
            RoomClientState.InRoom or RoomClientState.Leaving => (RoomErrorCode.AlreadyInRoom, "Already in a room"),
            RoomClientState.Joining => (RoomErrorCode.InvalidRequest, "Already joining a room"),
            _ => (RoomErrorCode.NotConnected, "Not connected to the room server"),
        };
        Later(c => fail(c, code, why));
        return false;
    }

    /// <summary>Creates a room and joins it; failure comes as <see cref="IRoomCallbacks.OnCreateRoomFailed"/>.</summary>
    public bool CreateRoom(string name, RoomOptions options)
    {
        if (!ReadyForRoom((c, code, m) => c.OnCreateRoomFailed(code, m))) return false;
        if (!TrySend(w => RoomProtocol.CreateRoom(w, name, options), "create room")) return false;
        state = RoomClientState.Joining;
        return true;
    }

    /// <summary>Joins a room by its name; failure comes as <see cref="IRoomCallbacks.OnJoinRoomFailed"/>.</summary>
    public bool JoinRoom(string name)
    {
        if (!ReadyForRoom((c, code, m) => c.OnJoinRoomFailed(code, m))) return false;
        _redirects = 0;
        if (!TrySend(w => RoomProtocol.JoinRoom(w, name), "join room")) return false;
        state = RoomClientState.Joining;
        return true;
    }

    /// <summary>Takes back this client's seat in a room it left; the seat is proven by the ticket the server gave at the join.</summary>
    public bool RejoinRoom(string name)
    {
        if (!ReadyForRoom((c, code, m) => c.OnJoinRoomFailed(code, m))) return false;
        if (!_tickets.TryGetValue(name, out var ticket))
        {
            Later(c => c.OnJoinRoomFailed(RoomErrorCode.RejoinRefused, "No seat to rejoin in that room"));
            return false;
        }
        _redirects = 0;
        if (!TrySend(w => RoomProtocol.RejoinRoom(w, name, ticket), "rejoin room")) return false;
        state = RoomClientState.Joining;
        return true;
    }

    /// <summary>Joins the oldest open, visible room whose lobby properties have exactly these values (any size when 0).</summary>
    public bool JoinRandomRoom(IReadOnlyDictionary<string, object>? expectedProperties, int expectedMaxPlayers = 0)
    {
        if (!ReadyForRoom((c, code, m) => c.OnJoinRandomFailed(code, m))) return false;
        _redirects = 0;
        _lastRandom = (expectedProperties, expectedMaxPlayers);
        if (!TrySend(w => RoomProtocol.JoinRandom(w, expectedProperties, expectedMaxPlayers), "join a random room")) return false;
        state = RoomClientState.Joining;
        return true;
    }

    /// <summary>Leaves the room; <see cref="IRoomCallbacks.OnLeftRoom"/> follows, then the lobby again.</summary>
    public void LeaveRoom(bool becomeInactive = true)
    {
        if (!inRoom) return;
        state = RoomClientState.Leaving;
        Send(Writer(w => RoomProtocol.LeaveRoom(w, becomeInactive)));
    }

    // ---- room, master only ----

    private bool MasterOnly(string what)
    {
        if (isMasterClient) return true;
        _game.Log.Info($"cannot {what}: only the room's master may");
        return false;
    }

    public void SetRoomOpen(bool open)
    {
        if (!MasterOnly("open or close the room")) return;
        currentRoom!.isOpen = open;
        Send(Writer(w => RoomProtocol.SetRoomFlags(w, open, null)));
    }

    public void SetRoomVisible(bool visible)
    {
        if (!MasterOnly("show or hide the room")) return;
        currentRoom!.isVisible = visible;
        Send(Writer(w => RoomProtocol.SetRoomFlags(w, null, visible)));
    }

    public void SetRoomProperties(IReadOnlyDictionary<string, object> props)
    {
        if (!MasterOnly("change room properties")) return;
        if (!TrySend(w => RoomProtocol.SetRoomProperties(w, props), "change room properties")) return;
        foreach (var (k, v) in props) currentRoom!.props[k] = v;
    }

    /// <summary>Closes another player's connection (kick). Master only.</summary>
    public bool CloseConnection(RoomPlayer player)
    {
        if (!MasterOnly("kick a player")) return false;
        if (player.isLocal) return false;
        Send(Writer(w => RoomProtocol.Kick(w, player.actorNumber)));
        // The server handles the kick before anything sent after it, so the kicked player's objects are the
        // master's to remove from now on, although its departure has not come back yet.
        _kicked.Add(player.actorNumber);
        return true;
    }

    /// <summary>
    /// Loads a scene on every peer of the room (master only). This peer loads it after this frame; the others when the
    /// message arrives. Every networked object of the old scene goes away; the players stay.
    /// </summary>
    public void LoadLevel(string scene)
    {
        if (!MasterOnly("load a level for the room")) return;
        if (!_game.Scenes.Has(scene)) { _game.Log.Info($"cannot load \"{scene}\" for the room: no such scene"); return; }
        if (!TrySend(w => RoomProtocol.LoadLevel(w, scene), "load a level")) return;
        // Only the master bumps the generation, and its request is ordered before anything it sends next.
        BeginLevel(scene, _generation + 1);
    }

    // ---- plumbing ----

    private static string Clip(string s) => s.Length > 32 ? s[..32] : s;

    private WireWriter Writer(Action<WireWriter> write) { write(_w); return _w; }

    private void Send(WireWriter w) => _transport?.Send(w.Span, Delivery.Reliable);

    private bool TrySend(Action<WireWriter> write, string what)
    {
        try { write(_w); }
        catch (WireFormatException e) { _game.Log.Info($"cannot {what}: {e.Message}"); return false; }
        if (_w.Length > RoomLimits.MaxPacketBytes) { _game.Log.Info($"cannot {what}: request too large"); return false; }
        Send(_w);
        return true;
    }

    /// <summary>Callbacks decided outside the pump still arrive at the start of a frame, like all the others.</summary>
    private void Later(Action<IRoomCallbacks> callback) => _pendingCallbacks.Enqueue(callback);

    private void Raise(Action<IRoomCallbacks> callback)
    {
        var targets = new List<IRoomCallbacks>(_listeners);
        foreach (var c in _game.World.FindObjectsOfType<IRoomCallbacks>()) if (!targets.Contains(c)) targets.Add(c);
        foreach (var t in targets)
        {
            try { callback(t); }
            catch (Exception e) { _game.Log.Info($"room callback of {t.GetType().Name} failed: {e.Message}"); }
        }
    }

    public void Dispose()
    {
        _game.RemoveFrameHook(Pump);
        _transport?.Dispose();
        _transport = null;
    }
}
