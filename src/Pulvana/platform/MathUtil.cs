using System.Numerics;

namespace Pulvana.Platform;

/// <summary>Angle and vector helpers in the game's conventions: degrees, y up, the track along +z.</summary>
public static class MathUtil
{
    public const float Deg2Rad = MathF.PI / 180f;
    public const float Rad2Deg = 180f / MathF.PI;

    /// <summary>A rotation from Euler angles in degrees, applied z, then x, then y.</summary>
    public static Quaternion Euler(float x, float y, float z) => YawPitchRoll(y * Deg2Rad, x * Deg2Rad, z * Deg2Rad);

    /// <summary>
    /// The same rotation as <see cref="Quaternion.CreateFromYawPitchRoll"/>, in plain scalar code: the library's
    /// vectorised sine and cosine take longer to compile at start-up than a whole headless race spends rotating.
    /// </summary>
    public static Quaternion YawPitchRoll(float yaw, float pitch, float roll)
    {
        var (sr, cr) = MathF.SinCos(roll * 0.5f);
        var (sp, cp) = MathF.SinCos(pitch * 0.5f);
        var (sy, cy) = MathF.SinCos(yaw * 0.5f);
        return new Quaternion(
            cy * sp * cr + sy * cp * sr,
            sy * cp * cr - cy * sp * sr,
            cy * cp * sr - sy * sp * cr,
            cy * cp * cr + sy * sp * sr);
    }

    public static Quaternion Euler(Vector3 e) => Euler(e.X, e.Y, e.Z);

    /// <summary>The rotation by <paramref name="radians"/> about a unit axis (the library's, in scalar code as above).</summary>
    public static Quaternion AxisAngle(Vector3 axis, float radians)
    {
        var (s, c) = MathF.SinCos(radians * 0.5f);
        return new Quaternion(axis.X * s, axis.Y * s, axis.Z * s, c);
    }

    /// <summary>
    /// A vector turned by a rotation, as <see cref="Vector3.Transform(Vector3, Quaternion)"/> turns it. The library
    /// version picks its code by the processor's vector support, which keeps it, and every method it would be
    /// inlined into, out of the precompiled image: those would all be compiled at start-up.
    /// </summary>
    public static Vector3 Rotate(Vector3 v, Quaternion q)
    {
        float x2 = q.X + q.X, y2 = q.Y + q.Y, z2 = q.Z + q.Z;
        float wx2 = q.W * x2, wy2 = q.W * y2, wz2 = q.W * z2;
        float xx2 = q.X * x2, xy2 = q.X * y2, xz2 = q.X * z2;
        float yy2 = q.Y * y2, yz2 = q.Y * z2, zz2 = q.Z * z2;
        return new Vector3(
            v.X * (1f - yy2 - zz2) + v.Y * (xy2 - wz2) + v.Z * (xz2 + wy2),
            v.X * (xy2 + wz2) + v.Y * (1f - xx2 - zz2) + v.Z * (yz2 - wx2),
            v.X * (xz2 - wy2) + v.Y * (yz2 + wx2) + v.Z * (1f - xx2 - yy2));
    }

    /// <summary>Euler angles in degrees (each in [0, 360)) of a rotation, the inverse of <see cref="Euler(float,float,float)"/>.</summary>
    public static Vector3 ToEuler(Quaternion q)
    {
        // Rotation matrix columns give the angles of the y-x-z (yaw-pitch-roll) decomposition.
        float sinPitch = 2f * (q.W * q.X - q.Y * q.Z);
        float pitch = MathF.Abs(sinPitch) >= 1f ? MathF.CopySign(MathF.PI / 2f, sinPitch) : MathF.Asin(sinPitch);
        float yaw = MathF.Atan2(2f * (q.W * q.Y + q.X * q.Z), 1f - 2f * (q.X * q.X + q.Y * q.Y));
        float roll = MathF.Atan2(2f * (q.W * q.Z + q.X * q.Y), 1f - 2f * (q.X * q.X + q.Z * q.Z));
        return new Vector3(Wrap360(pitch * Rad2Deg), Wrap360(yaw * Rad2Deg), Wrap360(roll * Rad2Deg));
    }

    public static float Wrap360(float a)
    {
        a %= 360f;
        if (a < 0) a += 360f;
        return a;
    }

    public static float Clamp01(float v) => v < 0 ? 0 : v > 1 ? 1 : v;

    public static float Lerp(float a, float b, float t) => a + (b - a) * Clamp01(t);

    public static Vector3 MoveTowards(Vector3 current, Vector3 target, float maxDelta)
    {
        var d = target - current;
        float len = d.Length();
        if (len <= maxDelta || len < 1e-6f) return target;
        return current + d / len * maxDelta;
    }

    /// <summary>A rotation that looks along <paramref name="forward"/> with y up.</summary>
    public static Quaternion LookRotation(Vector3 forward)
    {
        if (forward.LengthSquared() < 1e-10f) return Quaternion.Identity;
        forward = Vector3.Normalize(forward);
        float yaw = MathF.Atan2(forward.X, forward.Z);
        float pitch = -MathF.Asin(Math.Clamp(forward.Y, -1f, 1f));
        return YawPitchRoll(yaw, pitch, 0);
    }

    public static Vector3 Normalized(Vector3 v)
    {
        float l = v.Length();
        return l > 1e-6f ? v / l : Vector3.Zero;
    }
}

/// <summary>A colour with channels in [0, 1].</summary>
public readonly record struct Color(float R, float G, float B, float A = 1f)
{
    public static readonly Color White = new(1, 1, 1, 1);
    public static readonly Color Black = new(0, 0, 0, 1);
    public static readonly Color Clear = new(0, 0, 0, 0);

    /// <summary>Colour from 0–255 channels.</summary>
    public static Color FromBytes(int r, int g, int b, int a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    public Color WithAlpha(float a) => this with { A = a };
}
