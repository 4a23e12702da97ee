using System.Numerics;

namespace Pulvana.Platform.Rooms;

/// <summary>How a packet travels: reliable and in order, or unreliable where a late packet is dropped for a newer one.</summary>
public enum Delivery : byte { Reliable = 0, Sequenced = 1 }

/// <summary>Requests a client sends; the first byte of every client packet.</summary>
public enum RoomOp : byte
{
    Hello = 1, JoinLobby, CreateRoom, JoinRoom, RejoinRoom, JoinRandom, LeaveRoom, SetNick, SetRoomProperties,
    SetRoomFlags, Kick, Spawn, Destroy, DestroyPlayerObjects, TakeOver, LoadLevel, Rpc, Sync,
    /// <summary>Creates a room named by a number: the asked one if free, otherwise the server picks a free one in the range.</summary>
    CreateNumberedRoom,
}

/// <summary>What the server tells a client; the first byte of every server packet.</summary>
public enum RoomEvent : byte
{
    Welcome = 1, Refused, LobbyJoined, OpFailed, JoinedRoom, LeftRoom, PlayerJoined, PlayerLeft, MasterChanged,
    NickChanged, RoomPropertiesChanged, RoomFlagsChanged, Spawned, Destroyed, OwnerChanged, LevelLoaded, Rpc, Sync,
    Denied,
    /// <summary>Several relayed sync packets for one receiver in one datagram: each with its length, then actor and body.</summary>
    SyncBatch,
    /// <summary>The room asked for is on another room server: the request, that server's address and the room's name.</summary>
    Redirect,
}

/// <summary>Which request a failure answers.</summary>
public enum RoomRequest : byte { Create = 1, Join, Rejoin, JoinRandom }

/// <summary>Failure codes of room requests, with the texts the server sends alongside.</summary>
public static class RoomErrorCode
{
    public const short RoomNotFound = 1;
    public const short RoomFull = 2;
    public const short RoomClosed = 3;
    public const short NoMatchFound = 4;
    public const short NameTaken = 5;
    public const short InvalidRequest = 6;
    public const short AlreadyInRoom = 7;
    public const short RejoinRefused = 8;
    public const short NotConnected = 9;
}

/// <summary>Options of a new room.</summary>
public sealed record RoomOptions
{
    public int maxPlayers { get; init; } = 6;
    public bool isOpen { get; init; } = true;
    public bool isVisible { get; init; } = true;
    /// <summary>Remove a leaving player's networked objects; off when the master takes them over instead.</summary>
    public bool cleanupOnLeave { get; init; } = true;
    public IReadOnlyDictionary<string, object> customProperties { get; init; } = new Dictionary<string, object>();
    /// <summary>Property names the lobby may match on; random joins look at these only.</summary>
    public IReadOnlyList<string> lobbyProperties { get; init; } = Array.Empty<string>();
    /// <summary>
    /// For a room named by a number: the range [from, to) the server may pick a free number from when the asked name
    /// is taken, so creation never fails on a name another room holds. Null: the name as asked, or a failure.
    /// </summary>
    public (int from, int to)? freeNumbers { get; init; }
}

/// <summary>
/// Packets of the room protocol as bytes. Client and server both use these writers, so the in-process
/// transport and UDP carry exactly the same encoding.
/// </summary>
public static class RoomProtocol
{
    /// <summary>Key of the UDP connection request: stray datagrams from other programs are refused before any state exists.</summary>
    public const string ConnectKey = "pulvana-rooms-1";

    public static void Hello(WireWriter w, string version, string region, string userId, string nick)
    {
        w.Reset(); w.Byte((byte)RoomOp.Hello);
        w.String(version, RoomLimits.MaxNameBytes); w.String(region, RoomLimits.MaxNameBytes);
        w.String(userId, RoomLimits.MaxNameBytes); w.String(nick, RoomLimits.MaxNameBytes);
    }

    public static void Simple(WireWriter w, RoomOp op) { w.Reset(); w.Byte((byte)op); }

    public static void CreateRoom(WireWriter w, string name, RoomOptions o)
    {
        w.Reset(); w.Byte((byte)(o.freeNumbers != null ? RoomOp.CreateNumberedRoom : RoomOp.CreateRoom));
        w.String(name, RoomLimits.MaxNameBytes);
        w.Byte((byte)Math.Clamp(o.maxPlayers, 0, 255));
        w.Bool(o.isOpen); w.Bool(o.isVisible); w.Bool(o.cleanupOnLeave);
        RoomValues.WriteProperties(w, o.customProperties);
        RoomValues.WriteNames(w, o.lobbyProperties);
        if (o.freeNumbers is { } range) { w.VarInt(range.from); w.VarInt(range.to); }
    }

    public static void JoinRoom(WireWriter w, string name)
    {
        w.Reset(); w.Byte((byte)RoomOp.JoinRoom); w.String(name, RoomLimits.MaxNameBytes);
    }

    public static void RejoinRoom(WireWriter w, string name, ReadOnlySpan<byte> ticket)
    {
        w.Reset(); w.Byte((byte)RoomOp.RejoinRoom); w.String(name, RoomLimits.MaxNameBytes);
        w.Bytes(ticket);
    }

    public static void JoinRandom(WireWriter w, IReadOnlyDictionary<string, object>? expected, int maxPlayers, bool hereOnly = false)
    {
        w.Reset(); w.Byte((byte)RoomOp.JoinRandom);
        w.Byte((byte)Math.Clamp(maxPlayers, 0, 255));
        RoomValues.WriteProperties(w, expected);
        if (hereOnly) w.Bool(true);
    }

    public static void LeaveRoom(WireWriter w, bool becomeInactive)
    {
        w.Reset(); w.Byte((byte)RoomOp.LeaveRoom); w.Bool(becomeInactive);
    }

    public static void SetNick(WireWriter w, string nick)
    {
        w.Reset(); w.Byte((byte)RoomOp.SetNick); w.String(nick, RoomLimits.MaxNameBytes);
    }

    public static void SetRoomProperties(WireWriter w, IReadOnlyDictionary<string, object> props)
    {
        w.Reset(); w.Byte((byte)RoomOp.SetRoomProperties); RoomValues.WriteProperties(w, props);
    }

    /// <summary>Bit 1: open follows, bit 2: visible follows.</summary>
    public static void SetRoomFlags(WireWriter w, bool? open, bool? visible)
    {
        w.Reset(); w.Byte((byte)RoomOp.SetRoomFlags);
        w.Byte((byte)((open.HasValue ? 1 : 0) | (visible.HasValue ? 2 : 0)));
        if (open.HasValue) w.Bool(open.Value);
        if (visible.HasValue) w.Bool(visible.Value);
    }

    public static void Kick(WireWriter w, int actor) { w.Reset(); w.Byte((byte)RoomOp.Kick); w.VarInt(actor); }

    public static void Spawn(WireWriter w, int generation, int viewId, string template, Vector3 position, Quaternion rotation, IReadOnlyList<object?>? data)
    {
        w.Reset(); w.Byte((byte)RoomOp.Spawn);
        w.VarInt(generation); w.VarInt(viewId); w.String(template, RoomLimits.MaxNameBytes);
        w.Vector3(position); w.Quaternion(rotation);
        RoomValues.WriteList(w, data, RoomLimits.MaxCreationData, allowVector: false);
    }

    /// <summary>Destroy, DestroyPlayerObjects and TakeOver: a level generation and one identifier.</summary>
    public static void ViewOp(WireWriter w, RoomOp op, int generation, int id)
    {
        w.Reset(); w.Byte((byte)op); w.VarInt(generation); w.VarInt(id);
    }

    public static void LoadLevel(WireWriter w, string scene)
    {
        w.Reset(); w.Byte((byte)RoomOp.LoadLevel); w.String(scene, RoomLimits.MaxNameBytes);
    }

    /// <summary>The body of a room message, shared by the request and the relayed event: generation, view, name, arguments.</summary>
    public static void RpcBody(WireWriter w, int generation, int viewId, string name, IReadOnlyList<object?> args)
    {
        w.VarInt(generation); w.VarInt(viewId); w.String(name, RoomLimits.MaxNameBytes);
        RoomValues.WriteList(w, args, RoomLimits.MaxArguments, allowVector: true);
    }

    /// <summary>Reads and checks a message body; the caller decides what a mismatch means.</summary>
    public static (int generation, int viewId, string name, object[] args) ReadRpcBody(ref WireReader r)
    {
        int gen = r.VarInt();
        int view = r.VarInt();
        string name = r.String(RoomLimits.MaxNameBytes);
        var args = RoomValues.ReadList(ref r, RoomLimits.MaxArguments, allowVector: true);
        r.End();
        return (gen, view, name, args);
    }

    /// <summary>Writes the fixed part of a sync packet; entries follow (<see cref="SyncCodec"/>).</summary>
    public static void SyncHeader(WireWriter w, int generation, uint timeMs, int count)
    {
        w.Reset(); w.Byte((byte)RoomOp.Sync); w.VarInt(generation); w.UInt(timeMs); w.Byte((byte)count);
    }

    /// <summary>A room name the server accepts: 1 to 64 bytes, no control characters.</summary>
    public static bool IsValidName(string s)
    {
        if (s.Length == 0 || s.Length > RoomLimits.MaxNameBytes) return false;
        foreach (char c in s) if (char.IsControl(c)) return false;
        return true;
    }
}
