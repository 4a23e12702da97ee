using System.Security.Cryptography;

namespace Pulvana.Platform;

/// <summary>
/// Unpredictable bytes for ids and tickets, from the operating system's random source. On Linux it reads
/// /dev/urandom directly: the library generator goes through OpenSSL there, and loading OpenSSL costs a
/// headless race more time than the whole sign-in.
/// </summary>
public static class SecureRandom
{
    public static byte[] GetBytes(int count)
    {
        var bytes = new byte[count];
        Fill(bytes);
        return bytes;
    }

    public static void Fill(Span<byte> buffer)
    {
        if (OperatingSystem.IsLinux())
        {
            try
            {
                using var source = new FileStream("/dev/urandom", FileMode.Open, FileAccess.Read, FileShare.ReadWrite, bufferSize: 0);
                source.ReadExactly(buffer);
                return;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
        RandomNumberGenerator.Fill(buffer);
    }
}
