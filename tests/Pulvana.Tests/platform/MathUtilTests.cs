/*
 * Checks MathUtil's rotation helpers against System.Numerics, using small tolerances because the
 * two may round differently. Euler is compared by the vectors it turns, AxisAngle by its
 * quaternion parts, and Rotate by its result for the same quaternion.
 */
using System.Numerics;
using Pulvana.Platform;
using Xunit;

namespace Pulvana.Tests.Platform;

public class MathUtilTests
{
    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(90f, 0f, 0f)]
    [InlineData(0f, -45f, 0f)]
    [InlineData(0f, 0f, 180f)]
    [InlineData(30f, 40f, 20f)]
    [InlineData(-170f, 89.9f, 359f)]
    [InlineData(725f, -400f, 10f)]
    public void Euler_turns_vectors_as_the_library_rotation(float x, float y, float z)
    {
        var ours = MathUtil.Euler(x, y, z);
        // The library takes yaw, pitch, roll in radians, so the arguments go y, x, z after
        // conversion from degrees.
        var library = Quaternion.CreateFromYawPitchRoll(y * MathUtil.Deg2Rad, x * MathUtil.Deg2Rad, z * MathUtil.Deg2Rad);
        foreach (var v in new[] { Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ, new Vector3(1, 2, 3) })
        {
            // Comparing turned vectors accepts q and -q alike, since both are the same rotation;
            // angles such as 725 can give either sign.
            var d = Vector3.Transform(v, ours) - Vector3.Transform(v, library);
            Assert.True(d.Length() < 1e-5f, $"{v} turned to {Vector3.Transform(v, ours)}, expected {Vector3.Transform(v, library)}");
        }
    }

    [Theory]
    [InlineData(1f, 0f, 0f, 0.7f)]
    [InlineData(0f, 1f, 0f, -2.5f)]
    [InlineData(0.6f, 0f, 0.8f, 3.1f)]
    [InlineData(0f, 0f, 1f, 0f)]
    public void Rotate_and_AxisAngle_match_the_library(float ax, float ay, float az, float radians)
    {
        var axis = new Vector3(ax, ay, az);
        var q = MathUtil.AxisAngle(axis, radians);
        // Here the parts themselves are compared, so the sign must match too.
        Assert.True((q - Quaternion.CreateFromAxisAngle(axis, radians)).Length() < 1e-6f);
        // A rotation with all four parts in play as well as the single-axis one.
        foreach (var r in new[] { q, Quaternion.Normalize(new Quaternion(0.3f, -0.5f, 0.2f, 0.8f)) })
            foreach (var v in new[] { Vector3.UnitX, new Vector3(-2, 0.5f, 7) })
                Assert.True((MathUtil.Rotate(v, r) - Vector3.Transform(v, r)).Length() < 1e-5f);
    }
}
