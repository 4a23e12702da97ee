using System.Buffers.Binary;
using System.Numerics;
using System.Text;

namespace Pulvana.Platform.Rooms;

/// <summary>A packet that does not decode: the peer that sent it is dropped, nobody else.</summary>
public sealed class WireFormatException : Exception
{
    public WireFormatException(string message) : base(message) { }
}

/// <summary>Appends little-endian values to a reusable buffer. One writer per thread; <see cref="Reset"/> between packets.</summary>
public sealed class WireWriter
{
    private static readonly UTF8Encoding Utf8 = new(false, true);
    private byte[] _buffer;

    public WireWriter(int capacity = 256) { _buffer = new byte[capacity]; }

    public int Length { get; private set; }

    public ReadOnlySpan<byte> Span => _buffer.AsSpan(0, Length);

    /// <summary>A copy of what was written, as the wire would carry it.</summary>
    public byte[] ToArray() => Span.ToArray();

    public WireWriter Reset() { Length = 0; return this; }

    private Span<byte> Grow(int n)
    {
        if (Length + n > _buffer.Length) Array.Resize(ref _buffer, Math.Max(_buffer.Length * 2, Length + n));
        var s = _buffer.AsSpan(Length, n);
        Length += n;
        return s;
    }

    public void Byte(byte v) => Grow(1)[0] = v;
    public void Bool(bool v) => Byte(v ? (byte)1 : (byte)0);
    public void UShort(ushort v) => BinaryPrimitives.WriteUInt16LittleEndian(Grow(2), v);
    public void UInt(uint v) => BinaryPrimitives.WriteUInt32LittleEndian(Grow(4), v);
    public void Float(float v) => BinaryPrimitives.WriteSingleLittleEndian(Grow(4), v);

    /// <summary>Unsigned LEB128: small identifiers and counts take one or two bytes.</summary>
    public void VarUInt(uint v)
    {
        while (v >= 0x80) { Byte((byte)(v | 0x80)); v >>= 7; }
        Byte((byte)v);
    }

    /// <summary>Zig-zag varint so small negative numbers stay short too.</summary>
    public void VarInt(int v) => VarUInt((uint)((v << 1) ^ (v >> 31)));

    public void Vector3(Vector3 v) { Float(v.X); Float(v.Y); Float(v.Z); }
    public void Quaternion(Quaternion q) { Float(q.X); Float(q.Y); Float(q.Z); Float(q.W); }

    /// <summary>UTF-8 with a varint byte count; refuses (throws) text longer than <paramref name="maxBytes"/>.</summary>
    public void String(string s, int maxBytes)
    {
        int n;
        try { n = Utf8.GetByteCount(s); }
        catch (ArgumentException) { throw new WireFormatException("text is not valid Unicode"); }
        if (n > maxBytes) throw new WireFormatException($"text of {n} bytes is over the limit of {maxBytes}");
        VarUInt((uint)n);
        Utf8.GetBytes(s, Grow(n));
    }

    public void Bytes(ReadOnlySpan<byte> b) => b.CopyTo(Grow(b.Length));

    /// <summary>Overwrites four bytes already written (a time stamped when the packet finally leaves).</summary>
    public void PatchUInt(int at, uint v) => BinaryPrimitives.WriteUInt32LittleEndian(_buffer.AsSpan(at, 4), v);

    /// <summary>Overwrites one byte already written (counts patched after the fact).</summary>
    public void PatchByte(int at, byte v) => _buffer[at] = v;
}

/// <summary>
/// Reads what <see cref="WireWriter"/> wrote. Every read checks the bytes left and throws
/// <see cref="WireFormatException"/> on anything short, oversized or not UTF-8.
/// </summary>
public ref struct WireReader
{
    private static readonly UTF8Encoding Utf8 = new(false, true);
    private readonly ReadOnlySpan<byte> _data;
    private int _pos;

    public WireReader(ReadOnlySpan<byte> data) { _data = data; _pos = 0; }

    public int Position => _pos;
    public int Remaining => _data.Length - _pos;
    public bool AtEnd => _pos == _data.Length;
    public ReadOnlySpan<byte> Rest => _data[_pos..];

    private ReadOnlySpan<byte> Take(int n)
    {
        if (n < 0 || n > Remaining) throw new WireFormatException($"packet ends early (wanted {n} bytes, {Remaining} left)");
        var s = _data.Slice(_pos, n);
        _pos += n;
        return s;
    }

    public byte Byte() => Take(1)[0];

    /// <summary>The next <paramref name="n"/> bytes, checked like every other read.</summary>
    public ReadOnlySpan<byte> Slice(int n) => Take(n);

    public bool Bool()
    {
        byte b = Byte();
        if (b > 1) throw new WireFormatException("bool out of range");
        return b == 1;
    }

    public ushort UShort() => BinaryPrimitives.ReadUInt16LittleEndian(Take(2));
    public uint UInt() => BinaryPrimitives.ReadUInt32LittleEndian(Take(4));

    /// <summary>A finite float; NaN and infinities never reach game code.</summary>
    public float Float()
    {
        float f = BinaryPrimitives.ReadSingleLittleEndian(Take(4));
        if (!float.IsFinite(f)) throw new WireFormatException("float is not finite");
        return f;
    }

    public uint VarUInt()
    {
        uint v = 0;
        for (int shift = 0; shift < 35; shift += 7)
        {
            byte b = Byte();
            if (shift == 28 && b > 0x0F) throw new WireFormatException("varint too long");
            v |= (uint)(b & 0x7F) << shift;
            if ((b & 0x80) == 0) return v;
        }
        throw new WireFormatException("varint too long");
    }

    public int VarInt()
    {
        uint u = VarUInt();
        return (int)(u >> 1) ^ -(int)(u & 1);
    }

    /// <summary>A count no larger than <paramref name="max"/>.</summary>
    public int Count(int max)
    {
        uint n = VarUInt();
        if (n > max) throw new WireFormatException($"count {n} over the limit of {max}");
        return (int)n;
    }

    public Vector3 Vector3() => new(Float(), Float(), Float());
    public Quaternion Quaternion() => new(Float(), Float(), Float(), Float());

    public string String(int maxBytes)
    {
        int n = Count(maxBytes);
        try { return Utf8.GetString(Take(n)); }
        catch (ArgumentException) { throw new WireFormatException("text is not UTF-8"); }
    }

    /// <summary>Fails unless every byte was read: trailing garbage is as malformed as a short packet.</summary>
    public void End()
    {
        if (!AtEnd) throw new WireFormatException($"{Remaining} unexpected bytes at the end");
    }
}
