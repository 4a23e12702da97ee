using System.Numerics;
using Pulvana.Platform;
using Pulvana.Platform.Looks;
using Pulvana.Racer;

namespace Pulvana.Online.Items;

/// <summary>An item a racer or a rocket sets off by touching it (a dropped bomb, a poison flask).</summary>
public interface IDestroyableItem
{
    void DestroyThis();
}

/// <summary>Small moves and looks the item components share.</summary>
internal static class ItemMotion
{
    /// <summary>Moves along the object's own forward by <paramref name="distance"/> (negative: backwards).</summary>
    public static void Forward(Transform t, float distance) => t.position += t.forward * distance;

    /// <summary>Turns to face the racer's middle, the point items aim at.</summary>
    public static void Aim(Transform t, CapsulephotonController racer)
    {
        var p = racer.transform.position;
        t.LookAt(new Vector3(p.X, p.Y + 0.7f, p.Z));
    }

    /// <summary>Sets the look of every visual on an object (not its children).</summary>
    public static void SetLook(GameObject o, string look)
    {
        foreach (var v in o.GetComponents<Visual>()) v.look = look;
    }

    /// <summary>The racer an entering collider belongs to, if it is a racer.</summary>
    public static CapsulephotonController? RacerOf(GameObject o) =>
        o.tag == CapsulephotonController.PlayerTag ? o.GetComponent<CapsulephotonController>() : null;

    /// <summary>Spawns a local explosion that clears itself after 3 s.</summary>
    public static void Explode(Game game, string template, Transform at)
    {
        var fx = game.Instantiate(template, at.position, at.rotation);
        if (fx != null) game.Destroy(fx, 3f);
    }

    /// <summary>The nearest item component of type T on the object or an ancestor.</summary>
    public static T? InSelfOrParents<T>(GameObject o) where T : class
    {
        for (var t = o.transform; t != null; t = t.parent)
            if (t.gameObject.GetComponent<T>() is { } c) return c;
        return null;
    }
}
