using System.Numerics;

namespace Pulvana.Platform.Rooms;

/// <summary>One synchronised state of a view: where it is, how it is turned and sized, and its animation bools.</summary>
public struct SyncState
{
    public Vector3 position;
    public Quaternion rotation;
    public Vector3 scale;
    /// <summary>Bit i is the view's i-th observed animation bool.</summary>
    public byte bools;
}

/// <summary>
/// The compact form of object synchronisation. Per view: identifier, a flag byte, position in 1/256 units in 24 bits
/// per axis (±32,767 units), rotation as the smallest three components in 32 bits, scale as halves, bools as bits.
/// </summary>
public static class SyncCodec
{
    public const byte HasPosition = 1, HasRotation = 2, UniformScale = 4, FullScale = 8, HasBools = 16;
    private const byte KnownFlags = HasPosition | HasRotation | UniformScale | FullScale | HasBools;
    public const float PositionStep = 1f / 256f;
    private const int MaxQ = (1 << 23) - 1;
    private const float InvSqrt2 = 0.70710678f;

    public static void WriteEntry(WireWriter w, int viewId, in SyncState s, bool rotation, bool scale, bool bools)
    {
        w.VarInt(viewId);
        byte flags = HasPosition;
        if (rotation) flags |= HasRotation;
        bool uniform = s.scale.X == s.scale.Y && s.scale.Y == s.scale.Z;
        if (scale) flags |= uniform ? UniformScale : FullScale;
        if (bools) flags |= HasBools;
        w.Byte(flags);
        WriteInt24(w, Quantise(s.position.X)); WriteInt24(w, Quantise(s.position.Y)); WriteInt24(w, Quantise(s.position.Z));
        if (rotation) w.UInt(PackRotation(s.rotation));
        if (scale)
        {
            w.UShort(BitConverter.HalfToUInt16Bits((Half)s.scale.X));
            if (!uniform) { w.UShort(BitConverter.HalfToUInt16Bits((Half)s.scale.Y)); w.UShort(BitConverter.HalfToUInt16Bits((Half)s.scale.Z)); }
        }
        if (bools) w.Byte(s.bools);
    }

    /// <summary>Reads one entry; fields the sender left out keep the values of <paramref name="s"/>.</summary>
    public static int ReadEntry(ref WireReader r, ref SyncState s)
    {
        int viewId = r.VarInt();
        byte flags = r.Byte();
        if ((flags & ~KnownFlags) != 0 || (flags & (UniformScale | FullScale)) == (UniformScale | FullScale))
            throw new WireFormatException("bad sync flags");
        if ((flags & HasPosition) != 0)
            s.position = new Vector3(ReadInt24(ref r) * PositionStep, ReadInt24(ref r) * PositionStep, ReadInt24(ref r) * PositionStep);
        if ((flags & HasRotation) != 0) s.rotation = UnpackRotation(r.UInt());
        if ((flags & UniformScale) != 0) { float k = ReadHalf(ref r); s.scale = new Vector3(k); }
        else if ((flags & FullScale) != 0) s.scale = new Vector3(ReadHalf(ref r), ReadHalf(ref r), ReadHalf(ref r));
        if ((flags & HasBools) != 0) s.bools = r.Byte();
        return viewId;
    }

    /// <summary>The server's check: the entry's view and its length, without building a state.</summary>
    public static int SkipEntry(ref WireReader r)
    {
        var s = default(SyncState);
        return ReadEntry(ref r, ref s);
    }

    private static int Quantise(float v)
    {
        float q = MathF.Round(v / PositionStep);
        return q >= MaxQ ? MaxQ : q <= -MaxQ ? -MaxQ : (int)q;
    }

    private static void WriteInt24(WireWriter w, int v)
    {
        uint u = (uint)v & 0xFFFFFF;
        w.Byte((byte)u); w.Byte((byte)(u >> 8)); w.Byte((byte)(u >> 16));
    }

    private static int ReadInt24(ref WireReader r)
    {
        int v = r.Byte() | (r.Byte() << 8) | (r.Byte() << 16);
        return (v << 8) >> 8;
    }

    private static float ReadHalf(ref WireReader r)
    {
        float f = (float)BitConverter.UInt16BitsToHalf(r.UShort());
        if (!float.IsFinite(f)) throw new WireFormatException("scale is not finite");
        return f;
    }

    /// <summary>Smallest three: the largest component is implied; the other three take 10 bits each.</summary>
    public static uint PackRotation(Quaternion q)
    {
        q = Quaternion.Normalize(q);
        if (!float.IsFinite(q.X)) q = Quaternion.Identity;
        Span<float> c = stackalloc float[] { q.X, q.Y, q.Z, q.W };
        int largest = 0;
        for (int i = 1; i < 4; i++) if (MathF.Abs(c[i]) > MathF.Abs(c[largest])) largest = i;
        float sign = c[largest] < 0 ? -1 : 1;
        uint packed = (uint)largest << 30;
        int shift = 20;
        for (int i = 0; i < 4; i++)
        {
            if (i == largest) continue;
            float v = Math.Clamp(c[i] * sign / InvSqrt2, -1f, 1f);
            uint bits = (uint)MathF.Round((v * 0.5f + 0.5f) * 1023f);
            packed |= bits << shift;
            shift -= 10;
        }
        return packed;
    }

    public static Quaternion UnpackRotation(uint packed)
    {
        int largest = (int)(packed >> 30);
        Span<float> c = stackalloc float[4];
        int shift = 20;
        float sum = 0;
        for (int i = 0; i < 4; i++)
        {
            if (i == largest) continue;
            float v = (((packed >> shift) & 1023) / 1023f * 2f - 1f) * InvSqrt2;
            c[i] = v;
            sum += v * v;
            shift -= 10;
        }
        c[largest] = MathF.Sqrt(MathF.Max(0, 1 - sum));
        return Quaternion.Normalize(new Quaternion(c[0], c[1], c[2], c[3]));
    }
}
