using Pulvana.Content;
using Pulvana.Online;
using Pulvana.Platform;
using Pulvana.Platform.Host;
using Pulvana.Platform.Rooms;
using Pulvana.Racer;

namespace Pulvana.Tests.Multipeer;

/// <summary>One player's whole game: the real scenes, the real matchmaker, its own profile and backend.</summary>
public sealed class MatchPeer
{
    public MatchPeer(string name, HeadlessHost host) { Name = name; Host = host; }

    public string Name { get; }
    public HeadlessHost Host { get; }
    public Game Game => Host.Game;
    public RoomClient Client => RoomClient.Of(Game);
    public PhotonMatchmaker Matchmaker => Game.World.FindObjectOfType<PhotonMatchmaker>()!;
    public GameController? Race => Game.World.FindWithTag(GameController.Tag)?.GetComponent<GameController>();
    public string Scene => Game.Scenes.activeScene;
    public bool Quit => Game.Platform.quitRequested;

    public List<CapsulephotonController> Racers() =>
        Game.World.FindGameObjectsWithTag(CapsulephotonController.PlayerTag).Select(o => o.GetComponent<CapsulephotonController>()!).ToList();

    /// <summary>(character, name, bot flag) of every racer, from the creation data every peer receives alike.</summary>
    public List<string> Roster() => Racers()
        .Select(r => string.Join("|", r.photonView.instantiationData.Select(v => Convert.ToString(v, System.Globalization.CultureInfo.InvariantCulture))))
        .OrderBy(s => s, StringComparer.Ordinal).ToList();

    public override string ToString() => Name;
}

/// <summary>
/// Several games on one room server, stepped frame by frame together: in-process by default, or over real UDP
/// sockets on 127.0.0.1. The server's clock is the shared frame clock, so its rate limits count game seconds.
/// </summary>
public sealed class MatchFixture : IDisposable
{
    private readonly List<MatchPeer> _peers = new();
    private readonly UdpRoomHost? _udp;
    private long _frames;

    public MatchFixture(bool udp = false)
    {
        // Over sockets the games run up to UdpMaxSpeedup times faster than the wall clock, so a 100 ms stall of the
        // socket thread on a busy machine hands the server three game seconds of packets at once: the bursts the
        // rate limits allow grow by the same factor (the sustained rates and every sender rule stay as they are).
        double burstScale = udp ? UdpMaxSpeedup : 1;
        var defaults = new RoomServerOptions();
        Server = new RoomServer(new RoomServerOptions
        {
            clock = () => Interlocked.Read(ref _frames) * (double)HeadlessHost.FrameTime,
            rules = RaceRoomRules.Instance,
            syncBurst = defaults.syncBurst * burstScale,
            messageBurst = defaults.messageBurst * burstScale,
        });
        if (udp) _udp = new UdpRoomHost(Server, "127.0.0.1", 0, timeoutMs: 3000).Start();
    }

    public RoomServer Server { get; }
    public IReadOnlyList<MatchPeer> Peers => _peers;

    /// <summary>A player opening a waiting room scene with the menu's instructions already written.</summary>
    public MatchPeer Add(string name, string scene = SceneNames.Lobby, string joinType = "", string roomName = "", bool autoplay = false,
        Action<Game>? register = null, params (string key, string value)[] prefs)
    {
        var all = new List<KeyValuePair<string, string>> { new(PrefKeys.PlayerName, name) };
        if (joinType != "") all.Add(new(PrefKeys.JoinType, joinType));
        if (roomName != "") all.Add(new(PrefKeys.RoomName, roomName));
        all.AddRange(prefs.Select(p => new KeyValuePair<string, string>(p.key, p.value)));
        var options = new GameOptions
        {
            Seed = 11 + _peers.Count * 7,
            Autoplay = autoplay,
            Prefs = all,
            RoomServer = _udp != null ? $"127.0.0.1:{_udp.Port}" : null,
        };
        // Peers play without the menu unless a test brings one, so the end of a visit shows as the end of the run.
        var host = new HeadlessHost(options, g => { GameContent.Register(g); g.Scenes.Unregister(SceneNames.Menu); register?.Invoke(g); });
        if (_udp == null) host.Game.Services.Set(Server);
        host.Boot(scene);
        if (_udp != null) RoomClient.Of(host.Game).udpTimeoutMs = 3000;
        var peer = new MatchPeer(name, host);
        _peers.Add(peer);
        return peer;
    }

    /// <summary>
    /// Over real sockets the game may run at most this many times faster than the wall clock: the sockets and the
    /// server's thread live in wall time, and on a busy machine a game left to run free would use up its own
    /// timeouts (a minute of game time in under a second) before a handshake got through.
    /// </summary>
    private const double UdpMaxSpeedup = 30;
    private readonly System.Diagnostics.Stopwatch _wall = System.Diagnostics.Stopwatch.StartNew();

    public void Frame()
    {
        foreach (var p in _peers) if (!p.Quit) p.Host.RunFrame();
        long frames = Interlocked.Increment(ref _frames);
        if (_udp == null) return;
        Thread.Yield();
        double due = frames * (double)HeadlessHost.FrameTime / UdpMaxSpeedup;
        while (_wall.Elapsed.TotalSeconds < due) Thread.Sleep(1);
    }

    public void Seconds(float s) { for (int i = 0, n = (int)MathF.Ceiling(s / HeadlessHost.FrameTime); i < n; i++) Frame(); }

    /// <summary>Runs frames until the condition holds; fails with <paramref name="what"/> when it does not within the bound.</summary>
    public void Until(Func<bool> condition, string what, float maxSeconds = 60)
    {
        int max = (int)(maxSeconds / HeadlessHost.FrameTime);
        for (int i = 0; i < max; i++)
        {
            if (condition()) return;
            Frame();
        }
        if (!condition()) Assert.Fail($"timed out after {maxSeconds} s of game time waiting until {what}");
    }

    /// <summary>Waits until the peer sits in a room of its own making or joining, with its racer spawned.</summary>
    public void InRoom(MatchPeer p) => Until(() => p.Client.inRoom && p.Matchmaker.myPhotonView != null, p.Name + " is in a room with its racer");

    public void Dispose()
    {
        foreach (var p in _peers) p.Host.Dispose();
        _udp?.Dispose();
    }
}
