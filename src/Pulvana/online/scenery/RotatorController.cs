using System.Numerics;
using Pulvana.Platform;

namespace Pulvana.Online.Scenery;

/// <summary>
/// Spins an object at <see cref="speed"/> degrees per second: about its own right axis when <see cref="rotate"/>
/// is "VERTICAL" (a wheel rolling towards the camera), otherwise about its own up axis (a turntable).
/// </summary>
public sealed class RotatorController : Component
{
    public const string Vertical = "VERTICAL";

    public float speed = 100f;
    public string rotate = Vertical;

    protected internal override void Update()
    {
        var axis = rotate == Vertical ? Vector3.UnitX : Vector3.UnitY;
        Spin.AboutOwnAxis(transform, axis, speed * game.Time.deltaTime);
    }
}

/// <summary>Turns a transform about one of its own axes.</summary>
internal static class Spin
{
    public const float DefaultSpeed = 100f;

    public static void AboutOwnAxis(Transform t, Vector3 localAxis, float degrees) =>
        t.localRotation = t.localRotation * MathUtil.AxisAngle(localAxis, degrees * MathUtil.Deg2Rad);
}
