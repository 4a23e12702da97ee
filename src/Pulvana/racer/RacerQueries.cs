namespace Pulvana.Racer;

/// <summary>The questions items and hits ask of the scene's racers.</summary>
public static class RacerQueries
{
    /// <summary>The active racers as a list of their own, safe to walk while the racers react to what is walked.</summary>
    public static List<CapsulephotonController> Snapshot(this RacerRegistry racers)
    {
        var list = new List<CapsulephotonController>();
        racers.CopyActive(list);
        return list;
    }

    /// <summary>The active racer whose network view identifier is <paramref name="viewId"/>, or null.</summary>
    public static CapsulephotonController? ById(this RacerRegistry racers, int viewId)
    {
        foreach (var r in racers.Active) if (r.viewID == viewId) return r;
        return null;
    }

    /// <summary>The nearest racer ahead along the track (smallest z above <paramref name="z"/>) that is not excluded.</summary>
    public static CapsulephotonController? NearestAhead(this RacerRegistry racers, float z, Func<CapsulephotonController, bool>? exclude = null)
    {
        CapsulephotonController? best = null;
        float bestZ = float.PositiveInfinity;
        foreach (var r in racers.Active)
        {
            float rz = r.transform.position.Z;
            if (rz > z && rz < bestZ && (exclude == null || !exclude(r))) { best = r; bestZ = rz; }
        }
        return best;
    }

    /// <summary>The nearest racer behind (largest z below <paramref name="z"/>).</summary>
    public static CapsulephotonController? NearestBehind(this RacerRegistry racers, float z)
    {
        CapsulephotonController? best = null;
        float bestZ = float.NegativeInfinity;
        foreach (var r in racers.Active)
        {
            float rz = r.transform.position.Z;
            if (rz < z && rz > bestZ) { best = r; bestZ = rz; }
        }
        return best;
    }
}
