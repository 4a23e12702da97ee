using System.Numerics;
using EngineColor = Pulvana.Platform.Color;

namespace Pulvana.Desktop.Rendering;

/// <summary>
/// Conversions between the engine's conventions and raylib's. The engine is left-handed (x right, y up, z forward)
/// like the component engine the game was written for; OpenGL is right-handed. Everything is drawn mirrored in x,
/// so +x still appears on the right when the camera looks along +z.
/// </summary>
internal static class Convert
{
    /// <summary>Engine world to drawing world.</summary>
    public static readonly Matrix4x4 Mirror = Matrix4x4.CreateScale(-1f, 1f, 1f);

    public static Vector3 Mirrored(Vector3 v) => new(-v.X, v.Y, v.Z);

    /// <summary>An engine (row-vector) matrix as the column-major matrix raylib expects, mirrored into drawing space.</summary>
    public static Matrix4x4 ToRaylib(Matrix4x4 engineWorld) => Matrix4x4.Transpose(engineWorld * Mirror);

    public static Raylib_cs.Color ToRaylib(EngineColor c) => new(
        (byte)Math.Clamp((int)MathF.Round(c.R * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.G * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.B * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.A * 255f), 0, 255));

    public static Vector4 ToVector(EngineColor c) => new(c.R, c.G, c.B, c.A);

    public static EngineColor Scale(EngineColor c, float k) => new(c.R * k, c.G * k, c.B * k, c.A);
}
