using Pulvana.Platform;
using Pulvana.Platform.Rooms;
using Pulvana.Profile;
using Pulvana.Racer;

namespace Pulvana.Online;

/// <summary>
/// Guards a race against a sped-up game clock (a speed hack): every <see cref="Window"/> seconds of wall time it
/// compares how far the game's own clock went with the monotonic wall clock, and when the game ran faster than
/// the wall by more than <see cref="Margin"/> in <see cref="WindowsToFire"/> windows in a row, the player leaves
/// the room and is disconnected, with a message. Only games their host steps in wall time are guarded (the window,
/// a headless run against a network room server: <see cref="PlatformServices.paced"/>); a headless run without a
/// room server, or a test, simulates as fast as it can by design.
/// </summary>
public sealed class SpeedGuard : Component
{
    /// <summary>Wall seconds per comparison.</summary>
    public const double Window = 3.0;
    /// <summary>How much faster than the wall the game clock may run (frame-time jitter, a late first frame).</summary>
    public const double Margin = 0.2;
    public const int WindowsToFire = 2;
    public const string Message = "The game clock ran faster than real time, so you have left the online room";

    /// <summary>Whether this run is guarded (set at creation; tests may switch it on for a headless game).</summary>
    public bool guarded { get; set; }
    public bool fired { get; private set; }
    /// <summary>Game seconds per wall second in the last whole window.</summary>
    public double lastRate { get; private set; } = 1;

    private double _wallStart = double.NaN;
    private float _gameStart;
    private int _fastWindows;

    protected internal override void Awake()
    {
        guarded = game.Platform.paced;
    }

    protected internal override void Update()
    {
        if (!guarded || fired) return;
        double wall = game.Platform.MonotonicSeconds();
        // The unscaled clock: a paused race (time scale 0) is not a fast one.
        float clock = game.Time.unscaledTime;
        if (double.IsNaN(_wallStart)) { _wallStart = wall; _gameStart = clock; return; }
        double wallSpan = wall - _wallStart;
        if (wallSpan < Window) return;
        lastRate = (clock - _gameStart) / wallSpan;
        _fastWindows = lastRate > 1 + Margin ? _fastWindows + 1 : 0;
        _wallStart = wall;
        _gameStart = clock;
        if (_fastWindows >= WindowsToFire) Fire();
    }

    private void Fire()
    {
        fired = true;
        game.Log.Info($"speed guard: the game clock ran {lastRate:0.00} times as fast as the wall clock; leaving the room");
        game.Prefs.SetString(PrefKeys.ErrorMessage, Message);
        var mm = game.Find("Networking")?.components.OfType<IMatchmaker>().FirstOrDefault();
        if (mm is PhotonMatchmaker photon) { photon.PDisconnect(); return; }
        // A race in a room of its own: leave it, say why, and go back.
        RoomClient.Find(game)?.Disconnect();
        game.Prefs.SetString(PrefKeys.ErrorMessage, "");
        SingleController.Find(game)?.showErrorMessage(Message);
        MenuExit.Go(game);
    }
}
