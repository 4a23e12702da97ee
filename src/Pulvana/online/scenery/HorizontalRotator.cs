using System.Numerics;
using Pulvana.Platform;

namespace Pulvana.Online.Scenery;

/// <summary>Spins an object at 100 degrees per second about its own up axis.</summary>
public sealed class HorizontalRotator : Component
{
    protected internal override void Update() => Spin.AboutOwnAxis(transform, Vector3.UnitY, Spin.DefaultSpeed * game.Time.deltaTime);
}
