using System.Net;
using System.Text;
using LiteNetLib;

namespace Pulvana.Platform.Rooms;

/// <summary>The client's UDP connection to <c>pulvana-server rooms</c>. Events are taken on the main thread in <see cref="Poll"/>.</summary>
public sealed class UdpRoomTransport : IRoomTransport
{
    private readonly string _host;
    private readonly int _port;
    private readonly int _timeoutMs;
    private readonly EventBasedNetListener _listener = new();
    private readonly NetManager _net;
    private readonly List<TransportEvent> _events = new(16); // sized: an empty one's set-up is compiled at start-up
    private NetPeer? _peer;
    private bool _connected, _ended;

    /// <param name="timeoutMs">Silence after which the server counts as unreachable or lost.</param>
    public UdpRoomTransport(string host, int port, int timeoutMs = 5000)
    {
        LiteNetLogger.Install(null);
        _host = host;
        _port = port;
        _timeoutMs = timeoutMs;
        _net = new NetManager(_listener)
        {
            DisconnectTimeout = timeoutMs, AutoRecycle = true, UpdateTime = 5, IPv6Enabled = false,
            // Connection attempts spread over the same time, so "unreachable" is said as soon as "lost" would be.
            ReconnectDelay = 250, MaxConnectAttempts = Math.Max(2, timeoutMs / 250),
        };
        _listener.PeerConnectedEvent += _ => { _connected = true; _events.Add(new TransportEvent(TransportEventKind.Connected, null, Delivery.Reliable, null, false)); };
        _listener.NetworkReceiveEvent += (_, reader, _, method) =>
        {
            var bytes = reader.GetRemainingBytes();
            _events.Add(new TransportEvent(TransportEventKind.Data, bytes, method == DeliveryMethod.Sequenced ? Delivery.Sequenced : Delivery.Reliable, null, false));
        };
        _listener.PeerDisconnectedEvent += (_, info) => End(Reason(info));
    }

    public string Description => $"the room server at {_host}:{_port}";

    /// <summary>Parses "host:port"; null when it is not that.</summary>
    public static (string host, int port)? ParseAddress(string address)
    {
        int colon = address.LastIndexOf(':');
        if (colon <= 0 || !int.TryParse(address[(colon + 1)..], out int port) || port <= 0 || port > 65535) return null;
        string host = address[..colon].Trim('[', ']');
        return host.Length == 0 ? null : (host, port);
    }

    private string Reason(DisconnectInfo info)
    {
        string said = info.AdditionalData != null && info.AdditionalData.AvailableBytes > 0
            ? SafeText(info.AdditionalData.GetRemainingBytes()) : "";
        return info.Reason switch
        {
            DisconnectReason.ConnectionFailed => $"cannot reach {Description} (no answer in {_timeoutMs / 1000.0:0.#} s)",
            DisconnectReason.Timeout => $"lost the connection to {Description} (no answer for {_timeoutMs / 1000.0:0.#} s)",
            DisconnectReason.ConnectionRejected => $"{Description} refused the connection" + (said.Length > 0 ? ": " + said : ""),
            DisconnectReason.RemoteConnectionClose => said.Length > 0 ? said : $"{Description} closed the connection",
            DisconnectReason.DisconnectPeerCalled => "disconnected by the client",
            _ => $"connection to {Description} ended ({info.Reason}{(info.SocketErrorCode != 0 ? ", " + info.SocketErrorCode : "")})",
        };
    }

    private static string SafeText(byte[] b)
    {
        string s = Encoding.UTF8.GetString(b, 0, Math.Min(b.Length, RoomLimits.MaxTextBytes));
        return new string(s.Where(c => !char.IsControl(c)).ToArray());
    }

    private void End(string reason)
    {
        if (_ended) return;
        _ended = true;
        _events.Add(new TransportEvent(TransportEventKind.Disconnected, null, Delivery.Reliable, reason, !_connected));
    }

    public void Connect()
    {
        try
        {
            if (!_net.Start()) { End("cannot open a UDP socket for the room connection"); return; }
            IPAddress[] addresses;
            try { addresses = IPAddress.TryParse(_host, out var ip) ? new[] { ip } : Dns.GetHostAddresses(_host); }
            catch (Exception e) { End($"cannot resolve the room server address \"{_host}\": {e.Message}"); return; }
            var v4 = addresses.FirstOrDefault(a => a.AddressFamily == System.Net.Sockets.AddressFamily.InterNetwork);
            if (v4 == null) { End($"the room server address \"{_host}\" has no IPv4 address"); return; }
            _peer = _net.Connect(new IPEndPoint(v4, _port), RoomProtocol.ConnectKey);
            if (_peer == null) End($"cannot connect to {Description}");
        }
        catch (Exception e) { End($"cannot connect to {Description}: {e.Message}"); }
    }

    public void Send(ReadOnlySpan<byte> data, Delivery delivery)
    {
        if (_peer == null || !_connected || _ended) return;
        _peer.Send(data, 0, delivery == Delivery.Sequenced ? DeliveryMethod.Sequenced : DeliveryMethod.ReliableOrdered);
    }

    public void Poll(List<TransportEvent> into)
    {
        if (_net.IsRunning) _net.PollEvents();
        into.AddRange(_events);
        _events.Clear();
    }

    public void Flush() { if (_net.IsRunning) _net.TriggerUpdate(); }

    public void Disconnect()
    {
        if (_peer != null && !_ended) _net.DisconnectPeer(_peer);
        if (_net.IsRunning) _net.PollEvents();
        End("disconnected by the client");
        _net.Stop();
    }

    public void Dispose() => Disconnect();
}

/// <summary>
/// Serves a <see cref="RoomServer"/> over UDP. Datagrams are taken off the socket on its receive thread and handed to
/// the server's worker threads (each room on one of them); sends go out on the transport's update.
/// Binds 127.0.0.1 unless told otherwise; port 0 picks a free port (<see cref="Port"/>).
/// </summary>
public sealed class UdpRoomHost : IDisposable
{
    private readonly RoomServer _server;
    private readonly List<Listener> _sockets = new();

    /// <param name="sockets">
    /// Sockets bound to the one port (SO_REUSEPORT, Linux): the system spreads the clients over them by address, each
    /// socket with its own receive and send threads, so a busy server is not held to one core by its sockets. 1 elsewhere.
    /// </param>
    public UdpRoomHost(RoomServer server, string bind = "127.0.0.1", int port = 0, int timeoutMs = 5000, int sockets = 1)
    {
        _server = server;
        LiteNetLogger.Install(server.Options.log);
        if (!IPAddress.TryParse(bind, out var address)) throw new ArgumentException($"\"{bind}\" is not an IP address");
        int n = OperatingSystem.IsLinux() ? Math.Clamp(sockets, 1, 64) : 1;
        try
        {
            for (int i = 0; i < n; i++)
            {
                var l = new Listener(this, timeoutMs, shared: n > 1);
                _sockets.Add(l);
                if (!l.net.Start(address, IPAddress.IPv6None, i == 0 ? port : Port)) throw new InvalidOperationException($"cannot bind UDP {bind}:{(i == 0 ? port : Port)}");
                if (i == 0) Port = l.net.LocalPort;
            }
        }
        catch
        {
            foreach (var l in _sockets) l.net.Stop();
            throw;
        }
    }

    /// <summary>Sockets serving the port.</summary>
    public int SocketCount => _sockets.Count;

    /// <summary>One socket of the port, with the connections the system sends to it.</summary>
    private sealed class Listener
    {
        public readonly NetManager net;
        private readonly EventBasedNetListener _events = new();
        private readonly System.Collections.Concurrent.ConcurrentDictionary<int, int> _sessionOfPeer = new();
        /// <summary>Bounds what this socket's peers may have half-received.</summary>
        public readonly FragmentGuard fragments = new();

        /// <summary>
        /// The transport's update lets queued messages out, so with players it runs every 2 ms; a socket nobody is
        /// connected to has nothing to send and ticks slowly (an idle server with a socket per core would otherwise
        /// wake hundreds of times a second per socket for nothing).
        /// </summary>
        private const int BusyUpdateMs = 2, IdleUpdateMs = 50;

        private void Busy()
        {
            if (net.UpdateTime == BusyUpdateMs) return;
            net.UpdateTime = BusyUpdateMs;
            net.TriggerUpdate();
        }

        public Listener(UdpRoomHost host, int timeoutMs, bool shared)
        {
            var server = host._server;
            net = new NetManager(_events, fragments)
            {
                // No request of the protocol is larger than a couple of datagrams: a message announced in thousands of
                // fragments is refused before the transport holds any of them.
                MaxFragmentsCount = FragmentGuard.MaxFragmentsPerMessage,
                DisconnectTimeout = timeoutMs, AutoRecycle = true, IPv6Enabled = false, UpdateTime = IdleUpdateMs,
                // Events run where they arise (the receive thread), so nothing waits for a poll; the server hands them on to its workers.
                UnsyncedEvents = true,
                // The runtime's sockets, not the transport's direct calls: those allocate an address object for every
                // datagram received (8 cores, 8,000-10,000 players: 7-10 MB/s, a collection every 2 s pausing every
                // room for ~25 ms, the worst of the p99). The runtime's receive allocates nothing; it costs ~6 % more CPU.
                UseNativeSockets = false,
                // Several sockets on one port; a client's datagrams always reach the same one (the system hashes its address).
                ReuseAddress = shared,
            };
            var netRef = net;
            _events.ConnectionRequestEvent += request =>
            {
                Busy();
                if (server.AdmitConnection(request.RemoteEndPoint.Address.ToString()) is { } refused) { request.Reject(Encoding.UTF8.GetBytes(refused)); return; }
                request.AcceptIfKey(RoomProtocol.ConnectKey);
            };
            _events.PeerConnectedEvent += peer =>
            {
                _sessionOfPeer[peer.Id] = server.OpenSession(new Link(netRef, peer));
                Busy();
            };
            _events.PeerDisconnectedEvent += (peer, _) =>
            {
                fragments.Forget(peer.Address, peer.Port);
                if (_sessionOfPeer.TryRemove(peer.Id, out int s)) server.SessionClosed(s);
                if (_sessionOfPeer.IsEmpty)
                {
                    net.UpdateTime = IdleUpdateMs;
                    // A player may have connected meanwhile: its socket must not be left ticking slowly.
                    if (!_sessionOfPeer.IsEmpty) Busy();
                }
            };
            _events.NetworkReceiveEvent += (peer, reader, _, method) =>
            {
                if (!_sessionOfPeer.TryGetValue(peer.Id, out int s)) return;
                server.Receive(s, reader.GetRemainingBytesSpan(), method == DeliveryMethod.Sequenced || method == DeliveryMethod.Unreliable ? Delivery.Sequenced : Delivery.Reliable);
            };
        }
    }

    public int Port { get; private set; }
    public RoomServer Server => _server;

    /// <summary>Fragmented messages half-received from all peers now, and datagrams the fragment bound refused.</summary>
    public int FragmentsInFlight => _sockets.Sum(l => l.fragments.InFlightCount);
    public long FragmentsRefused => _sockets.Sum(l => Interlocked.Read(ref l.fragments.Refused));

    /// <summary>Hands rooms to the server's worker threads, which also let sync batches out on time.</summary>
    public UdpRoomHost Start()
    {
        _server.StartWorkers();
        return this;
    }

    /// <summary>
    /// The other way to serve: every packet handled on the socket's receive thread as it arrives, and a small timer
    /// thread letting sync batches out when their window ends (one core's worth of rooms, for comparison).
    /// </summary>
    public UdpRoomHost StartOnReceiveThread()
    {
        _server.StartDirectory();
        _running = true;
        _flusher = new Thread(() =>
        {
            while (_running)
            {
                Thread.Sleep(1);
                // An exception here would end the whole server process, every room with it.
                try { _server.FlushSync(); }
                catch (Exception e) { _server.Options.log?.Invoke("sending sync batches failed: " + e.Message); }
            }
        }) { IsBackground = true, Name = "room sync flush" };
        _flusher.Start();
        return this;
    }

    private Thread? _flusher;
    private volatile bool _running;

    public void Dispose()
    {
        _running = false;
        _flusher?.Join(2000);
        foreach (var l in _sockets) l.net.Stop();
        _server.StopWorkers();
    }

    private sealed class Link : IRoomLink
    {
        private readonly NetManager _net;
        private readonly NetPeer _peer;
        public Link(NetManager net, NetPeer peer) { _net = net; _peer = peer; Address = peer.ToString() ?? "peer"; Host = peer.Address.ToString(); }
        public string Address { get; }
        public string? Host { get; }
        public void Send(ReadOnlySpan<byte> data, Delivery delivery) =>
            _peer.Send(data, 0, delivery == Delivery.Sequenced ? DeliveryMethod.Sequenced : DeliveryMethod.ReliableOrdered);
        public void Close(string reason) => _net.DisconnectPeer(_peer, Encoding.UTF8.GetBytes(reason.Length > 200 ? reason[..200] : reason));
    }
}
