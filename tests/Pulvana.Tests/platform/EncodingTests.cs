/*
 * Checks hand-written helpers against the .NET library on generated input: the text encoders for
 * bytes, and the blend of two vectors. The library's result is the expected value, and it must be
 * met exactly. Fixed seeds make a failure repeatable.
 */
using Pulvana.Platform.Backend;
using Pulvana.Profile;

namespace Pulvana.Tests.Platform;

/// <summary>Session tickets, public ids and device ids are written exactly as the library's encoders write them.</summary>
public class EncodingTests
{
    /// <summary>
    /// The lengths cover the empty array and all three remainders on division by 3, which decide
    /// how much Base64 padding has to be left out.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(8)]
    [InlineData(16)]
    [InlineData(31)]
    [InlineData(32)]
    public void Ids_and_tickets_match_the_library(int length)
    {
        var rnd = new Random(length);
        for (int round = 0; round < 50; round++)
        {
            var data = new byte[length];
            rnd.NextBytes(data);
            // All bits set gives '/' in Base64, which must become '_': one byte is "/w==" in the
            // library's form and "_w" here. In hex it gives only letters, so upper and lower case
            // differ.
            if (round == 0) Array.Fill(data, (byte)0xFF);
            Assert.Equal(Convert.ToBase64String(data).TrimEnd('=').Replace('+', '-').Replace('/', '_'), BackendRules.Base64Url(data));
            Assert.Equal(Convert.ToHexString(data), BackendRules.UpperHex(data));
            Assert.Equal(Convert.ToHexString(data).ToLowerInvariant(), DeviceIdentity.LowerHex(data));
        }
    }
}

/// <summary>The racer model's blend of two points is the library's, to the bit.</summary>
public class ModelLerpTests
{
    [Fact]
    public void Blends_match_the_library_to_the_bit()
    {
        var rnd = new Random(5);
        // The upper limit of Next is excluded, so the exponent runs from −3 to 3 and values reach
        // from thousandths to about ±500. Mixing such sizes brings out differences in rounding.
        float R() => (rnd.NextSingle() - 0.5f) * MathF.Pow(10, rnd.Next(-3, 4));
        for (int i = 0; i < 2000; i++)
        {
            var a = new System.Numerics.Vector3(R(), R(), R());
            var b = new System.Numerics.Vector3(R(), R(), R());
            // Every fifth round uses the fixed 0.55; the others take a random blend from 0 up to,
            // but not including, 1.
            float t = i % 5 == 0 ? 0.55f : rnd.NextSingle();
            Assert.Equal(System.Numerics.Vector3.Lerp(a, b, t), Pulvana.Content.Racers.RacerModel.Lerp(a, b, t));
        }
    }
}
