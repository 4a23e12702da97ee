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
    private readonly List<TransportEvent> _events = new();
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
/// Serves a <see cref="RoomServer"/> over UDP. Datagrams are handled on the socket's receive thread as they arrive;
/// sends go out on the transport's 1 ms update; a small timer thread lets sync batches out when their window ends.
/// Binds 127.0.0.1 unless told otherwise; port 0 picks a free port (<see cref="Port"/>).
/// </summary>
public sealed class UdpRoomHost : IDisposable
{
    private readonly RoomServer _server;
    private readonly EventBasedNetListener _listener = new();
    private readonly NetManager _net;
    private readonly System.Collections.Concurrent.ConcurrentDictionary<int, int> _sessionOfPeer = new();
    private Thread? _flusher;
    private volatile bool _running;

    private readonly FragmentGuard _fragments;

    public UdpRoomHost(RoomServer server, string bind = "127.0.0.1", int port = 0, int timeoutMs = 5000)
    {
        _server = server;
        LiteNetLogger.Install(server.Options.log);
        _fragments = new FragmentGuard();
        _net = new NetManager(_listener, _fragments)
        {
            // No request of the protocol is larger than a couple of datagrams: a message announced in thousands of
            // fragments is refused before the transport holds any of them.
            MaxFragmentsCount = FragmentGuard.MaxFragmentsPerMessage,
            DisconnectTimeout = timeoutMs, AutoRecycle = true, IPv6Enabled = false, UpdateTime = 2,
            // Events run where they arise (the receive thread), so nothing waits for a poll; the server locks itself.
            UnsyncedEvents = true,
            // Direct socket calls where the transport supports them (fewer copies per datagram on a busy server).
            UseNativeSockets = OperatingSystem.IsLinux() || OperatingSystem.IsWindows(),
        };
        _listener.ConnectionRequestEvent += request =>
        {
            if (_server.AdmitConnection(request.RemoteEndPoint.Address.ToString()) is { } refused) { request.Reject(Encoding.UTF8.GetBytes(refused)); return; }
            request.AcceptIfKey(RoomProtocol.ConnectKey);
        };
        _listener.PeerConnectedEvent += peer => _sessionOfPeer[peer.Id] = _server.OpenSession(new Link(_net, peer));
        _listener.PeerDisconnectedEvent += (peer, _) =>
        {
            _fragments.Forget(peer.Address, peer.Port);
            if (_sessionOfPeer.TryRemove(peer.Id, out int s)) _server.SessionClosed(s);
        };
        _listener.NetworkReceiveEvent += (peer, reader, _, method) =>
        {
            if (!_sessionOfPeer.TryGetValue(peer.Id, out int s)) return;
            _server.Receive(s, reader.GetRemainingBytesSpan(), method == DeliveryMethod.Sequenced || method == DeliveryMethod.Unreliable ? Delivery.Sequenced : Delivery.Reliable);
        };
        if (!IPAddress.TryParse(bind, out var address)) throw new ArgumentException($"\"{bind}\" is not an IP address");
        if (!_net.Start(address, IPAddress.IPv6None, port)) throw new InvalidOperationException($"cannot bind UDP {bind}:{port}");
        Port = _net.LocalPort;
    }

    public int Port { get; }
    public RoomServer Server => _server;

    /// <summary>Fragmented messages half-received from all peers now, and datagrams the fragment bound refused.</summary>
    public int FragmentsInFlight => _fragments.InFlightCount;
    public long FragmentsRefused => Interlocked.Read(ref _fragments.Refused);

    /// <summary>Starts letting sync batches out on time.</summary>
    public UdpRoomHost Start()
    {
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

    public void Dispose()
    {
        _running = false;
        _flusher?.Join(2000);
        _net.Stop();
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
