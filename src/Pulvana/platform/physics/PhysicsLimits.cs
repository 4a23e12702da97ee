using System.Numerics;

namespace Pulvana.Platform.Physics;

/// <summary>
/// What the engine agrees to simulate. Tracks span a few thousand units and nothing in the game travels more than a
/// few dozen in a frame, so a move or a place far beyond these is a fault upstream (a damaged number, a hostile
/// message): it is refused, not followed, because past them float coordinates lose their centimetres and the grid's
/// cell numbers stop being numbers.
/// </summary>
internal static class PhysicsLimits
{
    /// <summary>Largest coordinate, on any axis, of a place where bodies move and queries are answered from the grid.</summary>
    public const float MaxCoordinate = 1e6f;
    /// <summary>Longest distance one move of a character body, or one step of a rigid body, may carry it.</summary>
    public const float MaxMove = 1e4f;

    /// <summary>Whether every coordinate is a number within <see cref="MaxCoordinate"/> (false for NaN and infinities).</summary>
    public static bool Within(Vector3 v) =>
        MathF.Abs(v.X) <= MaxCoordinate && MathF.Abs(v.Y) <= MaxCoordinate && MathF.Abs(v.Z) <= MaxCoordinate;

    /// <summary>Whether a displacement is finite and no longer than <see cref="MaxMove"/>.</summary>
    public static bool SaneMove(Vector3 motion) =>
        MathF.Abs(motion.X) <= MaxMove && MathF.Abs(motion.Y) <= MaxMove && MathF.Abs(motion.Z) <= MaxMove
        && motion.LengthSquared() <= MaxMove * MaxMove;
}
