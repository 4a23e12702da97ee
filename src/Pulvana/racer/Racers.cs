using Pulvana.Platform;

namespace Pulvana.Racer;

/// <summary>
/// The racers of the scene in creation order, kept as they are created, so items that pick targets every frame
/// need not search the whole world. Removed racers drop out as they are met.
/// </summary>
public sealed class Racers
{
    private readonly List<CapsulephotonController> _all = new();

    public static Racers Of(Game game) => game.Services.GetOrAdd(() => new Racers());

    internal void Add(CapsulephotonController r) => _all.Add(r);

    private static bool Live(CapsulephotonController r) =>
        !r.gameObject.destroyed && r.gameObject.tag == CapsulephotonController.PlayerTag && r.gameObject.activeInHierarchy;

    /// <summary>Every live racer tagged "Player", oldest first, as a copy that handlers may keep iterating while racers react.</summary>
    public List<CapsulephotonController> All()
    {
        _all.RemoveAll(r => r.gameObject.destroyed);
        var list = new List<CapsulephotonController>(_all.Count);
        foreach (var r in _all) if (Live(r)) list.Add(r);
        return list;
    }

    /// <summary>The racer whose network view identifier is <paramref name="viewId"/>, or null.</summary>
    public CapsulephotonController? ById(int viewId)
    {
        foreach (var r in _all) if (r.viewID == viewId && Live(r)) return r;
        return null;
    }

    /// <summary>The nearest racer ahead along the track (smallest z above <paramref name="z"/>) that is not excluded.</summary>
    public CapsulephotonController? NearestAhead(float z, Func<CapsulephotonController, bool>? exclude = null)
    {
        CapsulephotonController? best = null;
        float bestZ = float.PositiveInfinity;
        foreach (var r in _all)
        {
            if (!Live(r)) continue;
            float rz = r.transform.position.Z;
            if (rz > z && rz < bestZ && (exclude == null || !exclude(r))) { best = r; bestZ = rz; }
        }
        return best;
    }

    /// <summary>The nearest racer behind (largest z below <paramref name="z"/>).</summary>
    public CapsulephotonController? NearestBehind(float z)
    {
        CapsulephotonController? best = null;
        float bestZ = float.NegativeInfinity;
        foreach (var r in _all)
        {
            if (!Live(r)) continue;
            float rz = r.transform.position.Z;
            if (rz < z && rz > bestZ) { best = r; bestZ = rz; }
        }
        return best;
    }
}
