using System.Numerics;
using Pulvana.Platform;

namespace Pulvana.Stages;

/// <summary>A chasing bomb: turns to face the racer (0.7 above its feet) and follows it at 2.5 units per second.</summary>
public sealed class BombChaseController : Component
{
    public const float Speed = 2.5f;
    public const float AimHeight = 0.7f;

    public GameObject? target;
    /// <summary>The run controller ("Game"); the engine stays reachable as <c>base.game</c>.</summary>
    public new GamesoloController? game;

    protected internal override void Update()
    {
        var engine = base.game;
        if (game == null) game = engine.Find(GamesoloController.ObjectName)?.GetComponent<GamesoloController>();
        if (target == null || target.destroyed) target = engine.World.FindWithTag(CapsulesoloController.PlayerTag);
        if (game != null && game.finish) return;
        if (target == null) return;
        var aim = target.transform.position + new Vector3(0, AimHeight, 0);
        if ((aim - transform.position).LengthSquared() > 1e-6f) transform.LookAt(aim);
        transform.position += transform.forward * (Speed * engine.Time.deltaTime);
    }
}
