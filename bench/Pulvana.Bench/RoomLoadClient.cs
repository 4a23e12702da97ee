using System.Diagnostics;
using System.Net;
using System.Numerics;
using LiteNetLib;
using Pulvana.Platform.Rooms;

namespace Pulvana.Bench;

/// <summary>A minimal client speaking the room protocol: greet, create or join its room, spawn one racer, sync at 20 Hz.</summary>
internal sealed class LoadClient
{
    public readonly int index;
    private readonly IPEndPoint _target;
    private readonly Stopwatch _clock;
    private readonly EventBasedNetListener _listener = new();
    private readonly NetManager _net;
    private readonly WireWriter _w = new();
    private NetPeer? _peer;
    private int _actor;
    private double _nextSync, _retryJoinAt, _helloAt, _serverOffset, _phase, _beat;
    private int _stamps;
    private float _z;
    public volatile bool spawned;
    public bool measuring = true, roomComplete;
    /// <summary>Relay latencies in tenths of a millisecond, counted per bucket so measuring allocates nothing.</summary>
    /// <remarks>A driver of many clients gives them one array (per thread) instead: thousands of these would not fit in cache.</remarks>
    public int[] latencies = new int[RoomServerBenchmark.Buckets];
    public long bytesDown, packetsDown, packetsUp;

    public LoadClient(int index, IPEndPoint target, Stopwatch clock, int roomSize)
    {
        _roomSize = roomSize;
        this.index = index;
        _target = target;
        _clock = clock;
        _net = new NetManager(_listener) { AutoRecycle = true, IPv6Enabled = false, DisconnectTimeout = 15000, EnableStatistics = true };
        _listener.PeerConnectedEvent += _ =>
        {
            RoomProtocol.Hello(_w, "0.1", "asia", "load" + index, "load" + index);
            Send();
            _helloAt = _clock.Elapsed.TotalSeconds;
            Enter();
        };
        _listener.NetworkReceiveEvent += (_, reader, _, _) => Receive(reader.GetRemainingBytesSpan());
    }

    private readonly int _roomSize;
    private string RoomName => "bench" + index / _roomSize;
    private bool Leader => index % _roomSize == 0;

    /// <summary>
    /// Each room's players come from an address of their own (127.1.x.y, all loopback), as players on the internet
    /// would: the server's per-address limits hold for the load as they do for anyone.
    /// </summary>
    public IPAddress Source => new(new byte[] { 127, 1, (byte)(index / _roomSize / 250), (byte)(index / _roomSize % 250 + 1) });

    public void Start()
    {
        _net.StartInManualMode(Source, IPAddress.IPv6None, 0);
        _peer = _net.Connect(_target, RoomProtocol.ConnectKey);
    }

    public void Stop() => _net.Stop();

    private long _bytesAtStart, _packetsAtStart, _sentAtStart;

    /// <summary>Everything that arrived on the socket (messages, acknowledgements, pings), from here on.</summary>
    public void ResetCounters()
    {
        Array.Clear(latencies);
        _bytesAtStart = _net.Statistics.BytesReceived;
        _packetsAtStart = _net.Statistics.PacketsReceived;
        _sentAtStart = _net.Statistics.PacketsSent;
    }

    public void EndCounters()
    {
        measuring = false;
        bytesDown = _net.Statistics.BytesReceived - _bytesAtStart;
        packetsDown = _net.Statistics.PacketsReceived - _packetsAtStart;
        packetsUp = _net.Statistics.PacketsSent - _sentAtStart;
    }

    private void Send(Delivery d = Delivery.Reliable) =>
        _peer?.Send(_w.Span, 0, d == Delivery.Sequenced ? DeliveryMethod.Sequenced : DeliveryMethod.ReliableOrdered);

    private void Enter()
    {
        if (Leader) RoomProtocol.CreateRoom(_w, RoomName, new RoomOptions { maxPlayers = _roomSize });
        else RoomProtocol.JoinRoom(_w, RoomName);
        Send();
    }

    public void Tick(float dt)
    {
        _net.PollEvents();
        SendDue(_clock.Elapsed.TotalSeconds);
        _net.ManualUpdate(dt);
    }

    /// <summary>The client's socket (file descriptor), for a driver that waits on many sockets at once.</summary>
    public nint SocketHandle =>
        (typeof(LiteNetManager).GetField("_udpSocketv4", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)
            ?.GetValue(_net) as System.Net.Sockets.Socket)?.Handle ?? -1;

    private double _updatedAt = double.NaN;

    /// <summary>
    /// Takes in what arrived on the socket, which had arrived by <paramref name="seenAt"/> (seconds of the client's
    /// clock): a driver that found many sockets ready at once reads them one after the other, and the time a datagram
    /// waited for its turn there is the driver's, not the server's.
    /// </summary>
    public void Readable(double seenAt)
    {
        _seenAt = seenAt;
        _net.PollEvents();
        _seenAt = double.NaN;
    }

    private double _seenAt = double.NaN;

    /// <summary>When what is being read arrived, in tenths of a millisecond of the client's clock.</summary>
    private uint ArrivedTenths() => (uint)((double.IsNaN(_seenAt) ? _clock.Elapsed.TotalMilliseconds : _seenAt * 1000) * 10);

    /// <summary>When the next sync is due (seconds of the client's clock); infinity before the racer is spawned.</summary>
    public double NextDue => spawned ? _nextSync : _retryJoinAt > 0 ? _retryJoinAt : double.PositiveInfinity;

    /// <summary>Sends what is due and lets the transport out (acknowledgements, pings, queued messages).</summary>
    public void Update(double now)
    {
        SendDue(now);
        float dt = double.IsNaN(_updatedAt) ? 0 : (float)((now - _updatedAt) * 1000);
        _updatedAt = now;
        _net.ManualUpdate(dt);
    }

    private void SendDue(double now)
    {
        if (_retryJoinAt > 0 && now >= _retryJoinAt) { _retryJoinAt = 0; Enter(); }
        if (spawned && now >= _nextSync)
        {
            // On the server's 20 Hz beat, as the game's client does.
            double shift = _serverOffset - _phase;
            // One packet per beat, even while the clock estimate moves the beat by a hair.
            _beat = Math.Max(_beat + 1, Math.Floor((now + shift) * RoomClient.SyncRate + 1e-6) + 1);
            _nextSync = _beat / RoomClient.SyncRate - shift;
            _z += 0.4f;
            // The time field carries tenths of a millisecond of the shared clock, for a finer latency figure.
            RoomProtocol.SyncHeader(_w, 0, (uint)(_clock.Elapsed.TotalMilliseconds * 10), 1);
            var s = new SyncState { position = new Vector3(index % 7, 0.61f, _z), rotation = Quaternion.Identity, scale = new Vector3(1.2f) };
            SyncCodec.WriteEntry(_w, _actor * RoomLimits.ViewIdBlock + 1, s, true, true, true);
            Send(Delivery.Sequenced);
        }
    }

    private void Receive(ReadOnlySpan<byte> data)
    {
        if (data.Length == 0) return;
        var r = new WireReader(data[1..]);
        switch ((RoomEvent)data[0])
        {
            case RoomEvent.Welcome:
                {
                    r.String(RoomLimits.MaxNameBytes); r.String(RoomLimits.MaxNameBytes);
                    double server = r.UInt() / 1000.0, now = _clock.Elapsed.TotalSeconds;
                    _serverOffset = server + (now - _helloAt) / 2 - now;
                    break;
                }
            case RoomEvent.SyncBatch:
                {
                    // Keep the beat on the server's clock, as the game's client does.
                    double sample = r.UInt() / 1000.0 - _clock.Elapsed.TotalSeconds;
                    if (_stamps++ == 0 || sample > _serverOffset) _serverOffset = sample;
                    else _serverOffset += (sample - _serverOffset) * 0.02;
                }
                while (!r.AtEnd)
                {
                    var one = new WireReader(r.Slice(r.Count(RoomLimits.MaxPacketBytes)));
                    one.VarInt(); one.VarInt();
                    uint sent = one.UInt();
                    int tenths = (int)(ArrivedTenths() - sent);
                    if (measuring) latencies[Math.Clamp(tenths, 0, RoomServerBenchmark.Buckets - 1)]++;
                }
                break;
            case RoomEvent.OpFailed:
                _retryJoinAt = _clock.Elapsed.TotalSeconds + 0.05;
                break;
            case RoomEvent.JoinedRoom:
                {
                    r.String(RoomLimits.MaxNameBytes); r.Byte(); r.Bool(); r.Bool(); r.Bool();
                    RoomValues.ReadProperties(ref r); RoomValues.ReadNames(ref r);
                    _actor = r.VarInt(); r.VarInt();
                    int players = r.Count(64);
                    for (int i = 0; i < players; i++) { r.VarInt(); r.String(RoomLimits.MaxNameBytes); r.Bool(); }
                    r.String(RoomLimits.MaxNameBytes); r.VarInt();
                    _phase = r.UShort() / 1000.0;
                    RoomProtocol.Spawn(_w, 0, _actor * RoomLimits.ViewIdBlock + 1, "Boy Photon", Vector3.Zero, Quaternion.Identity, new object[] { index % 5, "load" + index, 0 });
                    Send();
                    spawned = true;
                    if (_actor == _roomSize) roomComplete = true;
                    break;
                }
            case RoomEvent.PlayerJoined:
                if (r.VarInt() == _roomSize) roomComplete = true;
                break;
            case RoomEvent.Sync:
                {
                    r.VarInt(); r.VarInt();
                    uint sent = r.UInt();
                    int tenths = (int)(ArrivedTenths() - sent);
                    if (measuring) latencies[Math.Clamp(tenths, 0, RoomServerBenchmark.Buckets - 1)]++;
                    break;
                }
        }
    }
}
