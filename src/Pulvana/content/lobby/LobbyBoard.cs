using Pulvana.Platform;
using Pulvana.Platform.Looks;
using Pulvana.Racer;

namespace Pulvana.Content.Lobby;

/// <summary>
/// The waiting room's notice board: how many racers are in the room, as a lit number and a row of lamps, one for each
/// place in the race, counted from the racers hopping in the square.
/// </summary>
public sealed class LobbyBoard : Component
{
    /// <summary>Seconds between counts: joins and bots arrive seconds apart.</summary>
    public const float Interval = 0.25f;

    public Visual[] countCell = Array.Empty<Visual>();
    public Visual[] lamps = Array.Empty<Visual>();
    public Color lampOn = new(1f, 0.85f, 0.25f);
    public Color lampOff = new(0.18f, 0.2f, 0.18f);

    /// <summary>The number the board shows.</summary>
    public int shown { get; private set; } = -1;

    private float _next;

    protected internal override void Update()
    {
        if (game.Time.time < _next) return;
        _next = game.Time.time + Interval;
        int racers = game.World.FindGameObjectsWithTag(CapsulephotonController.PlayerTag).Count;
        if (racers == shown) return;
        shown = racers;
        DotLetters.Show(countCell, (char)('0' + Math.Min(racers, 9)));
        for (int i = 0; i < lamps.Length; i++) lamps[i].color = i < racers ? lampOn : lampOff;
    }
}
