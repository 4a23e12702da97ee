using Pulvana.Platform.Backend;
using Pulvana.Profile;

namespace Pulvana.Tests.Platform;

/// <summary>Session tickets, public ids and device ids are written exactly as the library's encoders write them.</summary>
public class EncodingTests
{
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
            if (round == 0) Array.Fill(data, (byte)0xFF);
            Assert.Equal(Convert.ToBase64String(data).TrimEnd('=').Replace('+', '-').Replace('/', '_'), BackendRules.Base64Url(data));
            Assert.Equal(Convert.ToHexString(data), BackendRules.UpperHex(data));
            Assert.Equal(Convert.ToHexString(data).ToLowerInvariant(), DeviceIdentity.LowerHex(data));
        }
    }
}
