/*
 * Checks Sha256.HashData against known digests and against the library's SHA256, and SecureRandom
 * for length and for differing output.
 */
using System.Text;
using Pulvana.Platform;
using Xunit;

namespace Pulvana.Tests.Platform;

public class Sha256Tests
{
    /// <summary>
    /// The third message is 56 bytes long, so its padding spills into a second 64-byte block.
    /// </summary>
    [Theory]
    [InlineData("", "e3b0c44298fc1c149afbf4c8996fb92427ae41e4649b934ca495991b7852b855")]
    [InlineData("abc", "ba7816bf8f01cfea414140de5dae2223b00361a396177a9cb410ff61f20015ad")]
    [InlineData("abcdbcdecdefdefgefghfghighijhijkijkljklmklmnlmnomnopnopq", "248d6a61d20638b8e5c026930c3e6039a33ce45964ff2167f6ecedd419db06c1")]
    public void Known_digests(string message, string hex) =>
        Assert.Equal(hex, Convert.ToHexString(Sha256.HashData(Encoding.ASCII.GetBytes(message))).ToLowerInvariant());

    [Fact]
    public void Matches_the_library_at_every_padding_boundary()
    {
        // Lengths around one and two blocks are where the padding is easiest to get wrong.
        var rnd = new System.Random(7);
        // Padding adds at least nine bytes, so 55 is the longest length that fits one block and 56
        // needs two. The fixed seed repeats the same data on each run.
        for (int length = 0; length <= 300; length++)
        {
            var data = new byte[length];
            rnd.NextBytes(data);
            Assert.Equal(System.Security.Cryptography.SHA256.HashData(data), Sha256.HashData(data));
        }
    }

    [Fact]
    public void Random_bytes_differ_between_calls()
    {
        var a = SecureRandom.GetBytes(32);
        var b = SecureRandom.GetBytes(32);
        Assert.Equal(32, a.Length);
        // Two equal 32-byte draws have a chance of 1 in 2^256.
        Assert.NotEqual(a, b);
    }
}
