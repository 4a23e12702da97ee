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
        var library = Quaternion.CreateFromYawPitchRoll(y * MathUtil.Deg2Rad, x * MathUtil.Deg2Rad, z * MathUtil.Deg2Rad);
        foreach (var v in new[] { Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ, new Vector3(1, 2, 3) })
        {
            var d = Vector3.Transform(v, ours) - Vector3.Transform(v, library);
            Assert.True(d.Length() < 1e-5f, $"{v} turned to {Vector3.Transform(v, ours)}, expected {Vector3.Transform(v, library)}");
        }
    }
}
