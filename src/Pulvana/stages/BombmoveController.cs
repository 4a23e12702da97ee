using System.Numerics;
using Pulvana.Platform;

namespace Pulvana.Stages;

/// <summary>
/// A rolling bomb: moves along its own z axis at −6 units per second, towards an oncoming racer. One that has
/// rolled far behind the racer can never reach it again and goes, so a launcher's bombs do not pile up for the
/// rest of the stage.
/// </summary>
public sealed class BombmoveController : Component
{
    public const float Speed = -6f;
    /// <summary>How far behind the racer a bomb goes away (well out of the camera's view, 3 behind the racer).</summary>
    public const float GoneBehind = 60f;

    private GameObject? _racer;

    protected internal override void Update()
    {
        transform.position += transform.TransformDirection(new Vector3(0, 0, Speed * game.Time.deltaTime));
        if (_racer == null || _racer.destroyed) _racer = game.World.FindWithTag(CapsulesoloController.PlayerTag);
        if (_racer != null && transform.position.Z < _racer.transform.position.Z - GoneBehind) game.Destroy(gameObject);
    }
}
