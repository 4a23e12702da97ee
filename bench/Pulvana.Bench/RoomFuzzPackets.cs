using System.Numerics;
using Pulvana.Platform.Rooms;

namespace Pulvana.Bench;

/// <summary>What a fuzzing peer knows of its place on the server, so its well-formed packets reach the deeper handlers.</summary>
internal sealed class FuzzContext
{
    public int actor;
    public int generation;
    public bool inRoom;
    public string room = "";
    public byte[] ticket = new byte[RoomLimits.TicketBytes];
    public readonly List<int> views = new();
}

/// <summary>
/// Packets for the room fuzz: real requests from the protocol's own writers, aimed at the room under test and at the
/// fuzzing peer's own objects, and mutations of them (bits flipped, bytes set, cut short, lengthened, slices
/// repeated, the request byte changed, a long varint planted), plus pure noise and oversized packets.
/// </summary>
internal sealed class RoomFuzzPackets
{
    private static readonly string[] Templates = { "Racer", "Boy Photon", "Rocket", "", "x", new string('t', 64) };
    private static readonly string[] Messages = { "addRealLap", "chat", "execTenggor", "RpcHitByRocket", "", "noSuchMessage" };
    private static readonly string[] Keys = { "L", "D", "C", "k" };

    private readonly Random _rng;
    private readonly WireWriter _w = new(2048);
    private readonly string _targetRoom;
    private readonly int[] _targetViews;

    public RoomFuzzPackets(int seed, string targetRoom, int[] targetViews)
    {
        _rng = new Random(seed);
        _targetRoom = targetRoom;
        _targetViews = targetViews;
    }

    public Random Rng => _rng;

    /// <summary>The greeting the server expects first.</summary>
    public byte[] Hello(string who)
    {
        RoomProtocol.Hello(_w, "0.1", "asia", who, who);
        return _w.ToArray();
    }

    /// <summary>A request that puts the peer somewhere useful: the room under test, its own room, a random one, or the lobby.</summary>
    public byte[] Entry(string who)
    {
        switch (_rng.Next(4))
        {
            case 0: RoomProtocol.JoinRoom(_w, _targetRoom); break;
            case 1: RoomProtocol.CreateRoom(_w, "fz-" + who, new RoomOptions { maxPlayers = _rng.Next(0, 20), cleanupOnLeave = _rng.Next(2) == 0, customProperties = Props() }); break;
            case 2: RoomProtocol.JoinRandom(_w, _rng.Next(2) == 0 ? BenchRoom.GameProps : Props(), _rng.Next(2) == 0 ? 6 : 0); break;
            default: RoomProtocol.Simple(_w, RoomOp.JoinLobby); break;
        }
        return _w.ToArray();
    }

    /// <summary>A valid spawn of an object in the peer's own identifier block (its sync is then relayed).</summary>
    public byte[] OwnSpawn(FuzzContext c)
    {
        int viewId = c.actor * RoomLimits.ViewIdBlock + c.views.Count + 1;
        c.views.Add(viewId);
        RoomProtocol.Spawn(_w, c.generation, viewId, "Racer", RandomVector(), Quaternion.Identity, new object[] { _rng.Next(5), "fuzz", 1 });
        return _w.ToArray();
    }

    /// <summary>One packet to send: well-formed, mutated or noise.</summary>
    public (byte[] data, string kind) Next(FuzzContext c)
    {
        // In the players' room a peer mostly plays along, so it lives long enough to reach what the players receive.
        bool inside = c.inRoom && c.room == _targetRoom;
        int roll = _rng.Next(100);
        if (roll < (inside ? 2 : 8)) return (Noise(_rng.Next(0, 1300)), "noise");
        if (roll < (inside ? 3 : 10)) return (Noise(_rng.Next(RoomLimits.MaxPacketBytes + 1, 1400)), "oversized");
        if (roll < (inside ? 6 : 16)) return (LongSync(c), "long sync");
        var valid = Valid(c);
        if (roll < (inside ? 88 : 55)) return (valid, "valid");
        return (Mutate(valid), "mutated");
    }

    /// <summary>A real request of any kind, aimed where it can do harm.</summary>
    public byte[] Valid(FuzzContext c)
    {
        int gen = _rng.Next(10) == 0 ? _rng.Next(-2, 5) : c.generation;
        switch (_rng.Next(20))
        {
            case 0: RoomProtocol.Hello(_w, "0.1", "asia", Text(), Text()); break;
            case 1: RoomProtocol.Simple(_w, RoomOp.JoinLobby); break;
            case 2: RoomProtocol.CreateRoom(_w, Text(1, 64), new RoomOptions { maxPlayers = _rng.Next(0, 256), isOpen = _rng.Next(2) == 0, customProperties = Props(), lobbyProperties = Keys[.._rng.Next(Keys.Length)] }); break;
            case 3: RoomProtocol.JoinRoom(_w, _rng.Next(2) == 0 ? _targetRoom : Text(1, 64)); break;
            case 4: RoomProtocol.RejoinRoom(_w, _targetRoom, _rng.Next(2) == 0 ? c.ticket : Noise(RoomLimits.TicketBytes)); break;
            case 5: RoomProtocol.JoinRandom(_w, Props(), _rng.Next(0, 8)); break;
            case 6: RoomProtocol.LeaveRoom(_w, _rng.Next(2) == 0); break;
            case 7: RoomProtocol.SetNick(_w, Text(0, 64)); break;
            case 8: RoomProtocol.SetRoomProperties(_w, Props()); break;
            case 9: RoomProtocol.SetRoomFlags(_w, _rng.Next(2) == 0 ? _rng.Next(2) == 0 : null, _rng.Next(2) == 0 ? _rng.Next(2) == 0 : null); break;
            case 10: RoomProtocol.Kick(_w, _rng.Next(3) == 0 ? _rng.Next(-5, 10) : _rng.Next(1, 3)); break;
            case 11: RoomProtocol.Spawn(_w, gen, ViewId(c), Templates[_rng.Next(Templates.Length)], RandomVector(), RandomRotation(), Data()); break;
            case 12: RoomProtocol.ViewOp(_w, RoomOp.Destroy, gen, ViewId(c)); break;
            case 13: RoomProtocol.ViewOp(_w, RoomOp.DestroyPlayerObjects, gen, _rng.Next(2) == 0 ? _rng.Next(1, 3) : c.actor); break;
            case 14: RoomProtocol.ViewOp(_w, RoomOp.TakeOver, gen, ViewId(c)); break;
            case 15: RoomProtocol.LoadLevel(_w, _rng.Next(2) == 0 ? "Track" : Text(1, 64)); break;
            case 16:
            case 17:
                _w.Reset(); _w.Byte((byte)RoomOp.Rpc);
                RoomProtocol.RpcBody(_w, gen, ViewId(c), Messages[_rng.Next(Messages.Length)], Arguments());
                break;
            default: Sync(c, gen, _rng.Next(1, 6), sameView: false); break;
        }
        return _w.ToArray();
    }

    /// <summary>A sync of many entries, most of them the peer's own object repeated: as long as the server lets it be.</summary>
    public byte[] LongSync(FuzzContext c)
    {
        Sync(c, c.generation, _rng.Next(40, RoomLimits.MaxSyncEntries + 1), sameView: true);
        return _w.ToArray();
    }

    private void Sync(FuzzContext c, int gen, int count, bool sameView)
    {
        RoomProtocol.SyncHeader(_w, gen, (uint)_rng.Next(), count);
        int own = c.views.Count > 0 ? c.views[0] : c.actor * RoomLimits.ViewIdBlock + 1;
        for (int i = 0; i < count; i++)
        {
            var s = new SyncState { position = RandomVector(), rotation = RandomRotation(), scale = new Vector3((float)_rng.NextDouble() * 3), bools = (byte)_rng.Next(256) };
            SyncCodec.WriteEntry(_w, sameView ? own : ViewId(c), s, _rng.Next(4) != 0, _rng.Next(2) == 0, _rng.Next(2) == 0);
        }
    }

    /// <summary>A copy of the packet, damaged in one of several ways.</summary>
    public byte[] Mutate(byte[] p)
    {
        var b = new List<byte>(p);
        switch (_rng.Next(8))
        {
            case 0:
                for (int i = _rng.Next(1, 9); i > 0 && b.Count > 0; i--) { int at = _rng.Next(b.Count); b[at] ^= (byte)(1 << _rng.Next(8)); }
                break;
            case 1:
                for (int i = _rng.Next(1, 5); i > 0 && b.Count > 0; i--) b[_rng.Next(b.Count)] = (byte)_rng.Next(256);
                break;
            case 2:
                // Cut short: every field of the packet is, at some length, the one left half-written.
                b = b.Take(_rng.Next(b.Count)).ToList();
                break;
            case 3:
                b.AddRange(Noise(_rng.Next(1, 65)));
                break;
            case 4:
                if (b.Count > 1)
                {
                    int from = _rng.Next(b.Count), len = _rng.Next(1, Math.Min(64, b.Count - from) + 1);
                    var slice = b.GetRange(from, len);
                    for (int r = _rng.Next(1, 8); r > 0; r--) b.InsertRange(_rng.Next(1, b.Count + 1), slice);
                }
                break;
            case 5:
                if (b.Count > 0) b[0] = (byte)_rng.Next(256);
                break;
            case 6:
                if (b.Count > 1) b.InsertRange(_rng.Next(1, b.Count), new byte[] { 0xFF, 0xFF, 0xFF, 0xFF, (byte)_rng.Next(256) });
                break;
            default:
                // A slice taken out of the middle: later fields slide into the places of earlier ones.
                if (b.Count > 2)
                {
                    int from = _rng.Next(1, b.Count - 1);
                    b.RemoveRange(from, _rng.Next(1, b.Count - from));
                }
                break;
        }
        return b.ToArray();
    }

    public byte[] Noise(int n)
    {
        var b = new byte[n];
        _rng.NextBytes(b);
        return b;
    }

    private int ViewId(FuzzContext c) => _rng.Next(6) switch
    {
        0 or 1 => _targetViews[_rng.Next(_targetViews.Length)],
        2 when c.views.Count > 0 => c.views[_rng.Next(c.views.Count)],
        2 or 3 => c.actor * RoomLimits.ViewIdBlock + _rng.Next(0, RoomLimits.ViewIdBlock + 1),
        4 => _rng.Next(0, RoomLimits.ViewIdBlock),
        _ => _rng.Next(int.MinValue, int.MaxValue),
    };

    private string Text(int min = 0, int max = 32)
    {
        int n = _rng.Next(min, max + 1);
        var chars = new char[n];
        for (int i = 0; i < n; i++) chars[i] = (char)(_rng.Next(4) == 0 ? _rng.Next(0x20, 0x7F) : _rng.Next(0x61, 0x7B));
        return new string(chars);
    }

    private object Value(bool vectors) => _rng.Next(vectors ? 5 : 4) switch
    {
        0 => _rng.Next(int.MinValue, int.MaxValue),
        1 => (float)(_rng.NextDouble() * 1e6 - 5e5),
        2 => Text(0, 40),
        3 => _rng.Next(2) == 0,
        _ => RandomVector(),
    };

    private Dictionary<string, object> Props()
    {
        var d = new Dictionary<string, object>();
        for (int i = _rng.Next(0, 5); i > 0; i--) d[Keys[_rng.Next(Keys.Length)]] = Value(vectors: false);
        return d;
    }

    private object[] Data()
    {
        if (_rng.Next(2) == 0) return new object[] { _rng.Next(-1, 6), Text(0, 20), _rng.Next(0, 3) };
        return Enumerable.Range(0, _rng.Next(0, RoomLimits.MaxCreationData + 1)).Select(_ => Value(vectors: false)).ToArray();
    }

    private object?[] Arguments() =>
        Enumerable.Range(0, _rng.Next(0, 6)).Select(_ => (object?)Value(vectors: true)).ToArray();

    private Vector3 RandomVector() => new((float)(_rng.NextDouble() * 200 - 100), (float)(_rng.NextDouble() * 20), (float)(_rng.NextDouble() * 4000 - 1000));

    private Quaternion RandomRotation() =>
        Quaternion.Normalize(new Quaternion((float)_rng.NextDouble() - 0.5f, (float)_rng.NextDouble() - 0.5f, (float)_rng.NextDouble() - 0.5f, (float)_rng.NextDouble() + 0.01f));
}
