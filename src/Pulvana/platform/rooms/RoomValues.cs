using System.Numerics;

namespace Pulvana.Platform.Rooms;

/// <summary>
/// The typed values that cross the room service: message arguments (int, float, string, bool, Vector3),
/// creation data and room properties (int, float, string, bool). One tag byte, then the value.
/// </summary>
public static class RoomValues
{
    public const byte TagInt = 1, TagFloat = 2, TagString = 3, TagBool = 4, TagVector3 = 5;

    /// <summary>Whether a value of that type may be sent as a message argument.</summary>
    public static bool IsArgumentType(Type t) =>
        t == typeof(int) || t == typeof(float) || t == typeof(string) || t == typeof(bool) || t == typeof(Vector3);

    /// <summary>Whether a value of that type may be creation data or a room property.</summary>
    public static bool IsDataType(Type t) =>
        t == typeof(int) || t == typeof(float) || t == typeof(string) || t == typeof(bool);

    /// <summary>The short type name used in log lines ("int", "float" ...).</summary>
    public static string TypeName(Type? t) =>
        t == typeof(int) ? "int" : t == typeof(float) ? "float" : t == typeof(string) ? "string" :
        t == typeof(bool) ? "bool" : t == typeof(Vector3) ? "Vector3" : t?.Name ?? "null";

    /// <summary>Writes one value; throws <see cref="WireFormatException"/> for a type the wire does not carry.</summary>
    public static void Write(WireWriter w, object? value, bool allowVector = true)
    {
        switch (value)
        {
            case int i: w.Byte(TagInt); w.VarInt(i); break;
            case float f: w.Byte(TagFloat); w.Float(f); break;
            case string s: w.Byte(TagString); w.String(s, RoomLimits.MaxTextBytes); break;
            case bool b: w.Byte(TagBool); w.Bool(b); break;
            case Vector3 v when allowVector: w.Byte(TagVector3); w.Vector3(v); break;
            default: throw new WireFormatException($"a value of type {TypeName(value?.GetType())} cannot be sent");
        }
    }

    public static object Read(ref WireReader r, bool allowVector = true)
    {
        byte tag = r.Byte();
        switch (tag)
        {
            case TagInt: return r.VarInt();
            case TagFloat: return r.Float();
            case TagString: return r.String(RoomLimits.MaxTextBytes);
            case TagBool: return r.Bool();
            case TagVector3 when allowVector: return r.Vector3();
            default: throw new WireFormatException($"unknown value tag {tag}");
        }
    }

    /// <summary>A list of values (creation data, message arguments) with its count.</summary>
    public static void WriteList(WireWriter w, IReadOnlyList<object?>? values, int max, bool allowVector)
    {
        int n = values?.Count ?? 0;
        if (n > max) throw new WireFormatException($"{n} values are over the limit of {max}");
        w.VarUInt((uint)n);
        for (int i = 0; i < n; i++) Write(w, values![i], allowVector);
    }

    public static object[] ReadList(ref WireReader r, int max, bool allowVector)
    {
        int n = r.Count(max);
        if (n == 0) return Array.Empty<object>();
        var list = new object[n];
        for (int i = 0; i < n; i++) list[i] = Read(ref r, allowVector);
        return list;
    }

    /// <summary>Room properties: names and values, no vectors.</summary>
    public static void WriteProperties(WireWriter w, IReadOnlyDictionary<string, object>? props)
    {
        int n = props?.Count ?? 0;
        if (n > RoomLimits.MaxProperties) throw new WireFormatException($"{n} properties are over the limit of {RoomLimits.MaxProperties}");
        w.VarUInt((uint)n);
        if (props == null) return;
        foreach (var (k, v) in props)
        {
            w.String(k, RoomLimits.MaxKeyBytes);
            Write(w, v, allowVector: false);
        }
    }

    public static Dictionary<string, object> ReadProperties(ref WireReader r)
    {
        int n = r.Count(RoomLimits.MaxProperties);
        var props = new Dictionary<string, object>(n, StringComparer.Ordinal);
        for (int i = 0; i < n; i++)
        {
            string k = r.String(RoomLimits.MaxKeyBytes);
            props[k] = Read(ref r, allowVector: false);
        }
        return props;
    }

    public static void WriteNames(WireWriter w, IReadOnlyList<string>? names)
    {
        int n = names?.Count ?? 0;
        if (n > RoomLimits.MaxProperties) throw new WireFormatException("too many names");
        w.VarUInt((uint)n);
        for (int i = 0; i < n; i++) w.String(names![i], RoomLimits.MaxKeyBytes);
    }

    public static string[] ReadNames(ref WireReader r)
    {
        int n = r.Count(RoomLimits.MaxProperties);
        var names = new string[n];
        for (int i = 0; i < n; i++) names[i] = r.String(RoomLimits.MaxKeyBytes);
        return names;
    }

    /// <summary>Equality as the lobby matches it: same type and same value.</summary>
    public static bool SameValue(object? a, object? b) => a != null && b != null && a.GetType() == b.GetType() && a.Equals(b);

    /// <summary>Values as the game writes them in logs.</summary>
    public static string Describe(IReadOnlyList<object?> values) =>
        "(" + string.Join(", ", values.Select(v => TypeName(v?.GetType()))) + ")";
}

/// <summary>Sizes the server enforces on every packet; a peer that goes past them is dropped.</summary>
public static class RoomLimits
{
    /// <summary>Largest packet accepted from a peer (and sent by the client).</summary>
    public const int MaxPacketBytes = 1200;
    public const int MaxTextBytes = 512;
    public const int MaxNameBytes = 64;
    public const int MaxKeyBytes = 32;
    public const int MaxProperties = 16;
    public const int MaxArguments = 16;
    public const int MaxCreationData = 16;
    public const int MaxPlayersPerRoom = 16;
    public const int MaxSyncEntries = 64;
    /// <summary>
    /// Largest sync packet a client sends and the server accepts. Sync travels unreliably, which UDP transports do not
    /// split: relayed with its sender and a batch header it must still fit one datagram of <see cref="MaxSyncBatchBytes"/>.
    /// </summary>
    public const int MaxSyncBytes = 1000;
    /// <summary>Largest sync batch the server sends: LiteNetLib carries 1,020 bytes unreliably at the MTU it starts with.</summary>
    public const int MaxSyncBatchBytes = 1016;
    /// <summary>View identifiers are handed out in blocks: actor × block + n, n from 1 to block − 1.</summary>
    public const int ViewIdBlock = 1000;
    public const int MaxActorNumber = 2_000_000;
    public const int TicketBytes = 16;
    /// <summary>Widest range of room numbers the server searches for a free one.</summary>
    public const int MaxNumberRange = 100_000;
}
