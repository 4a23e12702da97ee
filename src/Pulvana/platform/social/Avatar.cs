using System.Buffers.Binary;
using System.IO.Compression;

namespace Pulvana.Platform.Social;

/// <summary>
/// The picture of a social account: a 64 × 64 face on a coloured tile, drawn from the account id alone, so the same
/// player has the same picture on every screen and no picture is ever uploaded or stored. Encoded as PNG.
/// </summary>
public static class Avatar
{
    public const int Size = 64;

    public static byte[] Png(string accountId)
    {
        var h = Sha256.HashData(System.Text.Encoding.UTF8.GetBytes("avatar\n" + accountId));
        var (br, bg, bb) = Hsv(h[0] / 255f * 360f, 0.45f + h[1] / 255f * 0.3f, 0.85f);
        var (fr, fg, fb) = Hsv((h[2] / 255f * 360f + 180) % 360, 0.25f, 0.98f);
        var rgb = new byte[Size * Size * 3];
        for (int y = 0; y < Size; y++)
        for (int x = 0; x < Size; x++)
        {
            float dx = x - 31.5f, dy = y - 33f;
            bool face = dx * dx + dy * dy < 22 * 22;
            bool eye = (Sq(x - 23 - h[3] % 3) + Sq(y - 28) < 9) || (Sq(x - 40 + h[3] % 3) + Sq(y - 28) < 9);
            float mouthY = 41 + h[4] % 4;
            bool mouth = Math.Abs(y - mouthY - Sq(dx) / 60f) < 1.6f && Math.Abs(dx) < 10;
            // A band of the hashed pattern across the top: the sack's tied rim.
            bool rim = y < 10 && ((x / 8 + (h[5 + x / 8 % 8] & 1)) & 1) == 0;
            (byte r, byte g, byte b) c = eye || mouth ? ((byte)40, (byte)30, (byte)30)
                : face ? (fr, fg, fb)
                : rim ? ((byte)(br * 0.7f), (byte)(bg * 0.7f), (byte)(bb * 0.7f))
                : (br, bg, bb);
            int i = (y * Size + x) * 3;
            rgb[i] = c.r; rgb[i + 1] = c.g; rgb[i + 2] = c.b;
        }
        return Encode(rgb, Size, Size);
    }

    private static float Sq(float v) => v * v;

    private static (byte, byte, byte) Hsv(float h, float s, float v)
    {
        float c = v * s, x = c * (1 - Math.Abs(h / 60f % 2 - 1)), m = v - c;
        var (r, g, b) = h switch { < 60 => (c, x, 0f), < 120 => (x, c, 0f), < 180 => (0f, c, x), < 240 => (0f, x, c), < 300 => (x, 0f, c), _ => (c, 0f, x) };
        return ((byte)((r + m) * 255), (byte)((g + m) * 255), (byte)((b + m) * 255));
    }

    /// <summary>An 8-bit RGB PNG of the pixels given, rows top to bottom.</summary>
    public static byte[] Encode(byte[] rgb, int width, int height)
    {
        using var raw = new MemoryStream();
        using (var z = new ZLibStream(raw, CompressionLevel.Optimal, leaveOpen: true))
            for (int y = 0; y < height; y++)
            {
                z.WriteByte(0); // no filter
                z.Write(rgb, y * width * 3, width * 3);
            }
        using var png = new MemoryStream();
        png.Write(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A });
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, width);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), height);
        ihdr[8] = 8; ihdr[9] = 2; // 8 bits, RGB
        Chunk(png, "IHDR", ihdr);
        Chunk(png, "IDAT", raw.ToArray());
        Chunk(png, "IEND", Array.Empty<byte>());
        return png.ToArray();
    }

    private static void Chunk(Stream s, string type, byte[] data)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        s.Write(word);
        var typeBytes = System.Text.Encoding.ASCII.GetBytes(type);
        s.Write(typeBytes);
        s.Write(data);
        uint crc = Crc32(typeBytes, 0xFFFFFFFFu);
        crc = Crc32(data, crc) ^ 0xFFFFFFFFu;
        BinaryPrimitives.WriteUInt32BigEndian(word, crc);
        s.Write(word);
    }

    private static readonly uint[] CrcTable = Enumerable.Range(0, 256).Select(n =>
    {
        uint c = (uint)n;
        for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
        return c;
    }).ToArray();

    private static uint Crc32(byte[] data, uint crc)
    {
        foreach (var b in data) crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }

    /// <summary>True when the bytes begin as a PNG does: pictures from outside are checked before they are used.</summary>
    public static bool LooksLikePng(byte[]? bytes) =>
        bytes is { Length: > 8 } && bytes[0] == 0x89 && bytes[1] == 0x50 && bytes[2] == 0x4E && bytes[3] == 0x47;
}
