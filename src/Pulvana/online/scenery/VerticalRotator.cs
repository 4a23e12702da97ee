using System.Numerics;
using Pulvana.Platform;

namespace Pulvana.Online.Scenery;

/// <summary>Spins an object at 100 degrees per second about its own forward axis (a wheel facing the track).</summary>
public sealed class VerticalRotator : Component
{
    protected internal override void Update() => Spin.AboutOwnAxis(transform, Vector3.UnitZ, Spin.DefaultSpeed * game.Time.deltaTime);
}
