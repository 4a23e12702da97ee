namespace Pulvana.Platform.Rooms;

public enum TransportEventKind { Connected, Data, Disconnected }

/// <summary>Something the client's transport has to report: the connection is up, a packet, or the end with its reason.</summary>
public readonly record struct TransportEvent(TransportEventKind kind, byte[]? data, Delivery delivery, string? reason, bool neverConnected);

/// <summary>The client's end of a connection to a room server. Polled on the main thread once per frame.</summary>
public interface IRoomTransport : IDisposable
{
    /// <summary>Starts connecting; the outcome comes through <see cref="Poll"/>.</summary>
    void Connect();
    /// <summary>Sends a packet; the bytes are copied before this returns.</summary>
    void Send(ReadOnlySpan<byte> data, Delivery delivery);
    /// <summary>Appends what arrived since the last poll, in arrival order.</summary>
    void Poll(List<TransportEvent> into);
    /// <summary>Pushes out what was sent this frame.</summary>
    void Flush();
    /// <summary>Closes the connection; a <see cref="TransportEventKind.Disconnected"/> follows.</summary>
    void Disconnect();
    /// <summary>Where it connects to, for log lines.</summary>
    string Description { get; }
}

/// <summary>Simulated network of an in-process connection, for tests.</summary>
public sealed record InProcessNetwork
{
    /// <summary>One-way delay in seconds of the server's clock, and up to this much more at random.</summary>
    public double latency { get; init; }
    public double jitter { get; init; }
    /// <summary>Chance that an unreliable packet is lost; reliable ones are only delayed.</summary>
    public double loss { get; init; }
    public int seed { get; init; } = 7;
}

/// <summary>
/// A connection to a <see cref="RoomServer"/> in the same process. Every packet is copied as the wire would copy it
/// and goes through the server's real decoder; latency, jitter and loss can be simulated.
/// </summary>
public sealed class InProcessRoomTransport : IRoomTransport
{
    private readonly RoomServer _server;
    private readonly InProcessNetwork _net;
    private readonly Random _chance;
    private readonly object _lock = new();
    private readonly Queue<Packet> _toServer = new();
    private readonly List<Packet> _toClient = new();
    private double _lastReliableToServer, _lastReliableToClient;
    private long _sequenceToClient, _deliveredSequence = -1;
    private int _session;
    private bool _closedByServer, _connecting, _gone;
    private readonly ServerEnd _end;

    private enum PacketKind { Data, Connect, Close, Closed }

    private sealed class Packet
    {
        public PacketKind kind;
        public double at;
        public byte[]? data;
        public Delivery delivery;
        public long sequence;
        public string? reason;
    }

    public InProcessRoomTransport(RoomServer server, InProcessNetwork? network = null)
    {
        _server = server;
        _net = network ?? new InProcessNetwork();
        // The network's own chance, so simulated loss never shifts the game's random draws.
        _chance = new Random(_net.seed);
        _end = new ServerEnd(this);
    }

    public string Description => "the in-process room server";

    private double Delay()
    {
        double d = _net.latency;
        if (_net.jitter > 0) d += _chance.NextDouble() * _net.jitter;
        return d;
    }

    public void Connect()
    {
        lock (_lock)
        {
            if (_connecting || _gone) return;
            _connecting = true;
            _toServer.Enqueue(new Packet { kind = PacketKind.Connect, at = _server.Now + Delay() });
        }
        _server.AttachInProcess(this);
    }

    public void Send(ReadOnlySpan<byte> data, Delivery delivery)
    {
        lock (_lock)
        {
            if (!_connecting || _gone || _closedByServer) return;
            if (delivery == Delivery.Sequenced && _net.loss > 0 && _chance.NextDouble() < _net.loss) return;
            double at = _server.Now + Delay();
            if (delivery == Delivery.Reliable) { at = Math.Max(at, _lastReliableToServer); _lastReliableToServer = at; }
            _toServer.Enqueue(new Packet { kind = PacketKind.Data, at = at, data = data.ToArray(), delivery = delivery });
        }
    }

    public void Disconnect()
    {
        lock (_lock)
        {
            if (!_connecting || _gone) return;
            _gone = true;
            _toServer.Enqueue(new Packet { kind = PacketKind.Close, at = Math.Max(_server.Now, _lastReliableToServer) });
            if (!_closedByServer)
                _toClient.Add(new Packet { kind = PacketKind.Closed, at = double.MinValue, reason = "disconnected by the client", sequence = long.MaxValue });
        }
    }

    public void Flush() { }

    public void Poll(List<TransportEvent> into)
    {
        _server.PumpInProcess();
        lock (_lock)
        {
            double now = _server.Now;
            // Packets come out in the order of their arrival time; ties keep the order they were sent in.
            _toClient.Sort((a, b) => a.at != b.at ? a.at.CompareTo(b.at) : a.sequence.CompareTo(b.sequence));
            int n = 0;
            while (n < _toClient.Count && _toClient[n].at <= now) n++;
            for (int i = 0; i < n; i++)
            {
                var p = _toClient[i];
                switch (p.kind)
                {
                    case PacketKind.Connect: into.Add(new TransportEvent(TransportEventKind.Connected, null, Delivery.Reliable, null, false)); break;
                    case PacketKind.Closed: into.Add(new TransportEvent(TransportEventKind.Disconnected, null, Delivery.Reliable, p.reason, false)); break;
                    case PacketKind.Data:
                        if (p.delivery == Delivery.Sequenced)
                        {
                            // A late unreliable packet is dropped once a newer one got through.
                            if (p.sequence < _deliveredSequence) continue;
                            _deliveredSequence = p.sequence;
                        }
                        into.Add(new TransportEvent(TransportEventKind.Data, p.data, p.delivery, null, false));
                        break;
                }
            }
            _toClient.RemoveRange(0, n);
        }
    }

    /// <summary>Server side: delivers what is due to the server. Called with the server's in-process lock held.</summary>
    internal bool DeliverToServer()
    {
        while (true)
        {
            Packet p;
            lock (_lock)
            {
                if (_toServer.Count == 0 || _toServer.Peek().at > _server.Now) return !_gone || _toServer.Count > 0;
                p = _toServer.Dequeue();
            }
            switch (p.kind)
            {
                case PacketKind.Connect:
                    _session = _server.OpenSession(_end);
                    lock (_lock)
                        if (!_closedByServer) _toClient.Add(new Packet { kind = PacketKind.Connect, at = _server.Now + Delay(), sequence = _sequenceToClient++ });
                    break;
                case PacketKind.Data: if (_session != 0) _server.Receive(_session, p.data, p.delivery); break;
                case PacketKind.Close: if (_session != 0) _server.SessionClosed(_session); _session = 0; break;
            }
        }
    }

    public void Dispose() => Disconnect();

    private sealed class ServerEnd : IRoomLink
    {
        private readonly InProcessRoomTransport _t;
        public ServerEnd(InProcessRoomTransport t) { _t = t; }
        public string Address => "in-process peer";

        public void Send(ReadOnlySpan<byte> data, Delivery delivery)
        {
            var t = _t;
            lock (t._lock)
            {
                if (t._closedByServer || t._gone) return;
                if (delivery == Delivery.Sequenced && t._net.loss > 0 && t._chance.NextDouble() < t._net.loss) return;
                double at = t._server.Now + t.Delay();
                if (delivery == Delivery.Reliable) { at = Math.Max(at, t._lastReliableToClient); t._lastReliableToClient = at; }
                t._toClient.Add(new Packet { kind = PacketKind.Data, at = at, data = data.ToArray(), delivery = delivery, sequence = t._sequenceToClient++ });
            }
        }

        public void Close(string reason)
        {
            var t = _t;
            lock (t._lock)
            {
                if (t._closedByServer) return;
                t._closedByServer = true;
                double at = Math.Max(t._server.Now + t._net.latency, t._lastReliableToClient);
                t._toClient.Add(new Packet { kind = PacketKind.Closed, at = at, reason = reason, sequence = t._sequenceToClient++ });
                t._session = 0;
            }
        }
    }
}

// The in-process side of the server: its connections are pumped by their clients' frames.
public sealed partial class RoomServer
{
    private readonly List<InProcessRoomTransport> _inProcess = new();
    /// <summary>Taken before any room's lock: in-process clients are pumped one at a time, in the order they connected.</summary>
    private readonly object _inProcessGate = new();

    internal void AttachInProcess(InProcessRoomTransport t)
    {
        lock (_inProcessGate) if (!_inProcess.Contains(t)) _inProcess.Add(t);
    }

    /// <summary>Delivers what in-process clients sent, as far as the simulated network lets it through by now.</summary>
    public void PumpInProcess()
    {
        lock (_inProcessGate)
        {
            for (int i = 0; i < _inProcess.Count; i++)
            {
                if (!_inProcess[i].DeliverToServer()) { _inProcess.RemoveAt(i); i--; }
            }
            // In-process clients step in frames: whatever a frame brought goes out together.
            FlushSync(all: true);
        }
    }
}
