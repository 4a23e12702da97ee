using System.Numerics;
using Pulvana.Platform;

namespace Pulvana.Stages;

/// <summary>A rolling bomb: moves along its own z axis at −6 units per second, towards an oncoming racer.</summary>
public sealed class BombmoveController : Component
{
    public const float Speed = -6f;

    protected internal override void Update() =>
        transform.position += transform.TransformDirection(new Vector3(0, 0, Speed * game.Time.deltaTime));
}
