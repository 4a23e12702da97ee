using System.Numerics;
using Pulvana.Platform;

namespace Pulvana.Stages;

/// <summary>
/// A finish line that keeps <see cref="spread"/> ahead of the racer; each bomb hit and reverse sign brings it 0.2
/// closer, and the stage can be finished once the racer can reach it.
/// </summary>
public sealed class FinishDodgeController : Component
{
    public const float StartSpread = 7f;

    public GameObject? player;
    public Vector3 defPosition;
    public float spread;

    protected internal override void Start()
    {
        defPosition = transform.position;
        spread = StartSpread;
    }

    protected internal override void LateUpdate()
    {
        if (player == null || player.destroyed) player = game.World.FindWithTag(CapsulesoloController.PlayerTag);
        if (player == null) return;
        var r = player.transform.position;
        transform.position = new Vector3(r.X, defPosition.Y, r.Z + spread);
    }
}
