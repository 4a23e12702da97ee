using System.Numerics;
using Pulvana.Platform;
using Pulvana.Platform.Physics;

namespace Pulvana.Online.Scenery;

/// <summary>
/// A clean-up volume that trails 70 units behind a racer at ground level and removes, on this peer, the loose
/// debris that drifts into it. It never removes racers or the track itself: only objects carrying a rigid body
/// (flying crate pieces and the like) are loose enough to be swept.
/// </summary>
public sealed class DestroyerController : Component
{
    public const float Behind = 70f;

    /// <summary>The followed racer: the first object tagged "Player".</summary>
    public GameObject? player;

    protected internal override void Start() => player = FindPlayer();

    protected internal override void Update()
    {
        // Racers are spawned on the scene's first frame, after this volume starts; keep looking until one exists,
        // and pick another when the followed racer leaves.
        if (player == null || player.destroyed) player = FindPlayer();
        if (player == null) return;
        var p = player.transform.position;
        transform.position = new Vector3(p.X, 0, p.Z - Behind);
    }

    protected internal override void OnTriggerEnter(Collider other)
    {
        var o = other.gameObject;
        if (IsLooseDebris(o)) game.Destroy(o);
    }

    /// <summary>Only free bodies are swept; racers, scenery and the track's own volumes stay.</summary>
    public static bool IsLooseDebris(GameObject o)
    {
        if (o.tag == "Player") return false;
        var body = o.GetComponent<Rigidbody>();
        return body != null && !body.isKinematic;
    }

    private GameObject? FindPlayer() => game.World.FindWithTag("Player");
}
