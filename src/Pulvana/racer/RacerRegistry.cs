using Pulvana.Platform;

namespace Pulvana.Racer;

/// <summary>
/// Every racer of this game in creation order. The standings and the items ask for all racers several times a
/// frame; walking this short list replaces a scene-wide search each time.
/// </summary>
public sealed class RacerRegistry
{
    private readonly List<CapsulephotonController> _racers = new();

    public static RacerRegistry Of(Game game) => game.Services.GetOrAdd(() => new RacerRegistry());

    internal void Add(CapsulephotonController r) => _racers.Add(r);
    internal void Remove(CapsulephotonController r) => _racers.Remove(r);

    /// <summary>Racers whose objects are live, active and tagged "Player", oldest first (the scene's order).</summary>
    public IEnumerable<CapsulephotonController> Active
    {
        get
        {
            for (int i = 0; i < _racers.Count; i++)
            {
                var r = _racers[i];
                var o = r.gameObject;
                if (!o.destroyed && o.tag == CapsulephotonController.PlayerTag && o.activeInHierarchy) yield return r;
            }
        }
    }

    /// <summary>Copies the active racers into <paramref name="into"/> (cleared first) without allocating.</summary>
    public void CopyActive(List<CapsulephotonController> into)
    {
        into.Clear();
        for (int i = 0; i < _racers.Count; i++)
        {
            var r = _racers[i];
            var o = r.gameObject;
            if (!o.destroyed && o.tag == CapsulephotonController.PlayerTag && o.activeInHierarchy) into.Add(r);
        }
    }
}
