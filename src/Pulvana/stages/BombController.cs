using Pulvana.Platform;
using Pulvana.Platform.Physics;

namespace Pulvana.Stages;

/// <summary>A stage bomb: a racer entering its trigger volume is hit; an explosion stands for 3 s where it was.</summary>
public sealed class BombController : Component
{
    public const float ExplosionLife = 3f;

    /// <summary>The explosion template spawned at the bomb.</summary>
    public string explosion = "Explosion";

    private bool _gone;

    protected internal override void OnTriggerEnter(Collider other)
    {
        if (_gone || other.gameObject.tag != CapsulesoloController.PlayerTag) return;
        _gone = true;
        other.gameObject.GetComponent<CapsulesoloController>()?.hitByRocket();
        var boom = game.Instantiate(explosion, transform.position, transform.rotation);
        if (boom != null) game.Destroy(boom, ExplosionLife);
        game.Destroy(gameObject);
    }
}
