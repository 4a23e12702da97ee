/*
 * Runs several headless games against one room server and lets a test wait for what happens
 * between them. Tests get peers from Add, or from InLobby, Creating and Joining, which build on it
 * and wait for the state they name. Frame steps the peers in the order they were added, and Until
 * repeats it until a condition holds. Probe components on the spawned objects and a callback log
 * per peer record what arrived, so tests can assert on plain lists and counters. In process the
 * server's clock follows the first peer's game; over UDP it follows the wall clock.
 */
using System.Diagnostics;
using System.Numerics;
using Pulvana.Platform;
using Pulvana.Platform.Host;
using Pulvana.Platform.Looks;
using Pulvana.Platform.Rooms;

namespace Pulvana.Tests.Rooms;

/// <summary>A racer stand-in: registers its room messages in Awake, as the racer does, and counts what ran.</summary>
public sealed class RacerProbe : Component
{
    public int laps;
    public readonly List<string> calls = new();
    public NetworkView view = null!;

    protected internal override void Awake()
    {
        view = GetComponent<NetworkView>()!;
        view.RegisterRpc("addRealLap", () => { laps++; calls.Add("addRealLap"); });
        view.RegisterRpc<int, float, float, float>("execTenggor", (victim, strength, x, gear) => calls.Add($"execTenggor {victim} {strength} {x} {gear}"));
        // The sender is read while the handler runs, so the line records who the client reports
        // for this very call.
        view.RegisterRpc<string, string, int>("execChatSound", (text, sender, ch) => calls.Add($"chat {text} {sender} {ch} from {RoomClient.Find(game)!.rpcSender}"));
    }
}

/// <summary>An item stand-in whose handler only exists from its first frame on.</summary>
public sealed class LateProbe : Component
{
    public readonly List<int> hits = new();
    /// <summary>
    /// A hit that arrives before Start has no handler yet, so it lands in the list only if the
    /// client keeps it until then.
    /// </summary>
    protected internal override void Start() => GetComponent<NetworkView>()!.RegisterRpc<int>("RpcHitByRocket", v => hits.Add(v));
}

/// <summary>Collects callbacks as text lines.</summary>
public sealed class CallbackLog : IRoomCallbacks
{
    public readonly List<string> lines = new();
    /// <summary>
    /// Matches the start of the line only, so "player in 2" would also match a line for actor 20.
    /// </summary>
    public bool Has(string prefix) => lines.Any(l => l.StartsWith(prefix, StringComparison.Ordinal));
    public int Count(string prefix) => lines.Count(l => l.StartsWith(prefix, StringComparison.Ordinal));
    public void OnConnectedToServer() => lines.Add("connected");
    public void OnJoinedLobby() => lines.Add("lobby");
    public void OnJoinedRoom() => lines.Add("joined");
    public void OnCreateRoomFailed(short code, string message) => lines.Add($"create failed {code} {message}");
    public void OnJoinRoomFailed(short code, string message) => lines.Add($"join failed {code} {message}");
    public void OnJoinRandomFailed(short code, string message) => lines.Add($"random failed {code} {message}");
    public void OnLeftRoom() => lines.Add("left");
    public void OnPlayerConnected(RoomPlayer p) => lines.Add($"player in {p.actorNumber}");
    public void OnPlayerDisconnected(RoomPlayer p) => lines.Add($"player out {p.actorNumber}");
    public void OnMasterSwitched(RoomPlayer m) => lines.Add($"master {m.actorNumber}");
    public void OnConnectionFailed(string reason) => lines.Add("connection failed " + reason);
    public void OnDisconnected(string reason) => lines.Add("disconnected " + reason);
}

/// <summary>One peer: a headless game with its room client and a callback log.</summary>
public sealed class Peer
{
    public Peer(HeadlessHost host, CallbackLog log) { Host = host; Log = log; }
    public HeadlessHost Host { get; }
    public Game Game => Host.Game;
    public RoomClient Client => RoomClient.Of(Host.Game);
    public CallbackLog Log { get; }

    /// <summary>
    /// Null both when the client has no such view and when the view's object carries no probe.
    /// </summary>
    public RacerProbe? RacerOf(int viewId) => Client.GetView(viewId)?.GetComponent<RacerProbe>();
}

/// <summary>Several games on one room server (in-process by default, UDP on loopback when asked), stepped in lockstep.</summary>
public sealed class RoomFixture : IDisposable
{
    /// <summary>
    /// One dictionary shared by every test that uses it, so a test that needs other values must
    /// build its own rather than change this one.
    /// </summary>
    public static readonly Dictionary<string, object> GameProps = new() { ["L"] = 0, ["D"] = false };
    /// <summary>
    /// Tests vary these options with a "with" expression, which makes new options but keeps
    /// pointing at the same property dictionary.
    /// </summary>
    public static readonly RoomOptions SixPlayers = new() { maxPlayers = 6, customProperties = GameProps, lobbyProperties = new[] { "L", "D" } };

    private readonly List<Peer> _peers = new();
    private readonly UdpRoomHost? _udp;
    /// <summary>
    /// The first peer added; its game time drives the in-process server clock. Null while a test
    /// uses hand-driven peers only.
    /// </summary>
    private Game? _clockGame;
    /// <summary>
    /// Server time as long as there is no game peer: Frame adds one frame time to it, so timeouts
    /// still advance for hand-driven peers.
    /// </summary>
    private double _clock;

    public RoomFixture(bool udp = false, RoomServerOptions? options = null)
    {
        options ??= new RoomServerOptions();
        if (!udp)
        {
            // The clock is looked up on each call, so a peer added after the server was built
            // still takes it over. It replaces any clock set in the test's options.
            Server = new RoomServer(options with { clock = () => _clockGame?.Time.unscaledTime ?? _clock });
            return;
        }
        // Real sockets run on the wall clock.
        var sw = Stopwatch.StartNew();
        Server = new RoomServer(options with { clock = () => sw.Elapsed.TotalSeconds });
        // Port 0 lets the system pick a free one, so fixtures do not collide; UdpPort tells which
        // it was.
        _udp = new UdpRoomHost(Server, "127.0.0.1", 0, timeoutMs: 3000).Start();
    }

    public RoomServer Server { get; }
    /// <summary>
    /// Only for a fixture made with udp: true, as are the two fragment counters; in process there
    /// is no UDP host to ask.
    /// </summary>
    public int UdpPort => _udp!.Port;
    public int FragmentsInFlight => _udp!.FragmentsInFlight;
    public long FragmentsRefused => _udp!.FragmentsRefused;
    public IReadOnlyList<Peer> Peers => _peers;

    public static void Register(Game g)
    {
        g.Scenes.Register("Lobby", game => new GameObject(game, "Networking"));
        g.Scenes.Register("Track", game => new GameObject(game, "Game"));
        g.Templates.Register("Racer", game =>
        {
            var o = new GameObject(game, "Racer") { tag = "Player" };
            // The view goes on before the probe, because the probe's Awake looks it up and
            // registers on it without a null check.
            o.AddComponent<NetworkView>().syncedBools = new[] { "jump" };
            o.AddComponent<Animator>();
            o.AddComponent<RacerProbe>();
            return o;
        });
        g.Templates.Register("Rocket", game =>
        {
            // No view is added here although LateProbe.Start needs one, so whatever spawns the
            // rocket must have attached it by the first frame.
            var o = new GameObject(game, "Rocket");
            o.AddComponent<LateProbe>();
            return o;
        });
    }

    /// <summary>A new peer in the "Lobby" scene, connecting unless told not to.</summary>
    public Peer Add(string nick, bool connect = true, InProcessNetwork? network = null, string version = "0.1", string region = "asia")
    {
        // The first peer gets seed 1, the second seed 2 and so on, which keeps their random
        // numbers apart yet repeatable.
        var options = new GameOptions { Seed = _peers.Count + 1, RoomServer = _udp != null ? $"127.0.0.1:{_udp.Port}" : null };
        var host = new HeadlessHost(options, Register);
        if (_udp == null) host.Game.Services.Set(Server);
        _clockGame ??= host.Game;
        host.Boot("Lobby");
        var log = new CallbackLog();
        var peer = new Peer(host, log);
        // The listener goes on before Connect, so the log holds the callbacks from the very first
        // one.
        peer.Client.AddListener(log);
        peer.Client.nickName = nick;
        peer.Client.userId = nick;
        peer.Client.inProcessNetwork = network;
        peer.Client.udpTimeoutMs = 3000;
        if (connect) peer.Client.Connect(region, version);
        _peers.Add(peer);
        return peer;
    }

    public void Frame()
    {
        // Peers run one after another, so a message may need a few frames for its round trip;
        // tests therefore wait or run several frames before asserting.
        foreach (var p in _peers) p.Host.RunFrame();
        if (_clockGame == null) _clock += HeadlessHost.FrameTime;
        if (_udp != null) Thread.Sleep(1);
    }

    public void Frames(int n) { for (int i = 0; i < n; i++) Frame(); }

    /// <summary>Runs frames on every peer until the condition holds; fails the test with <paramref name="what"/> when it never does.</summary>
    public void Until(Func<bool> condition, string what, int maxFrames = 600)
    {
        var wall = Stopwatch.StartNew();
        // In process the limit is maxFrames alone. Over UDP the loop also goes on until ten
        // seconds have passed, since fast frames could use up 600 turns before the sockets answer.
        // A condition that already holds costs no frame.
        for (int i = 0; i < maxFrames || (_udp != null && wall.Elapsed < TimeSpan.FromSeconds(10)); i++)
        {
            if (condition()) return;
            Frame();
        }
        Assert.Fail("timed out waiting until " + what);
    }

    /// <summary>Connects a peer and puts it into the lobby.</summary>
    public Peer InLobby(string nick, InProcessNetwork? network = null)
    {
        var p = Add(nick, network: network);
        Until(() => p.Client.inLobby, nick + " is in the lobby");
        return p;
    }

    /// <summary>
    /// Leaving out the options gives a room for six with the game's properties. The peer passes
    /// through the lobby first and is returned only once it is in the room.
    /// </summary>
    public Peer Creating(string nick, string room, RoomOptions? options = null, InProcessNetwork? network = null)
    {
        var p = InLobby(nick, network);
        p.Client.CreateRoom(room, options ?? SixPlayers);
        Until(() => p.Client.inRoom, nick + " created " + room);
        return p;
    }

    /// <summary>
    /// The room must exist already, otherwise the wait runs out and fails the test.
    /// </summary>
    public Peer Joining(string nick, string room, InProcessNetwork? network = null)
    {
        var p = InLobby(nick, network);
        p.Client.JoinRoom(room);
        Until(() => p.Client.inRoom, nick + " joined " + room);
        return p;
    }

    public void Dispose()
    {
        // The games are disposed first, while the UDP host they talk to is still there.
        foreach (var p in _peers) p.Host.Dispose();
        _udp?.Dispose();
    }
}
