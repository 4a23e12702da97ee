/*
 * Sends several kinds of hostile UDP traffic to a room server from loopback addresses and counts
 * what was sent and how the server answered. Noise and Frames write raw datagrams from plain
 * sockets; the other loops open real LiteNetLib connections through HostileLink. Most of those
 * work in rounds: open links, wait for them to settle, send, poll, then close them and begin again
 * with new ones. Link state changes only while a link is polled, so a loop must keep polling to
 * notice joins and disconnects. The loops add to an AttackTotals passed in by the caller and
 * return, without throwing, once their token is cancelled.
 */
using System.Net;
using System.Net.Sockets;
using System.Numerics;
using LiteNetLib;
using Pulvana.Platform.Rooms;

namespace Pulvana.Bench;

/// <summary>Counts of what the hostile traffic sent, per kind.</summary>
public sealed class AttackTotals
{
    /// <summary>
    /// Fields rather than properties, because Interlocked needs them by ref and several loops may
    /// share one instance. The two squat counts are added without it, and only after Squatters has
    /// been told to stop, so they read zero until then.
    /// </summary>
    public long noise, frames, oversized, malformed, flood, ungreeted, squatRooms, squatRefused, connections, refusedAtConnect, closedByServer;

    public override string ToString() =>
        $"random datagrams {noise:N0}, LiteNetLib-shaped frames {frames:N0}, oversized messages {oversized:N0}, malformed messages {malformed:N0}, " +
        $"flood requests {flood:N0}, un-greeted connections {ungreeted:N0}, squatter rooms made {squatRooms:N0} / refused {squatRefused:N0}; " +
        $"attacker connections made {connections:N0}, refused at connect {refusedAtConnect:N0}, closed by the server {closedByServer:N0}";
}

/// <summary>One LiteNetLib connection from a chosen loopback address, as a hostile client holds it.</summary>
internal sealed class HostileLink : IDisposable
{
    private readonly EventBasedNetListener _listener = new();
    private readonly NetManager _net;
    private readonly NetPeer? _peer;
    /// <summary>
    /// Neither flag is ever cleared. Both set means the server accepted the link and it ended
    /// later; closed alone means the connection was never made.
    /// </summary>
    public volatile bool connected, closed;
    public int joined, failed;

    public HostileLink(IPEndPoint server, string from)
    {
        // AutoRecycle takes the reader back once the receive handler returns, so the handler must
        // not keep it.
        _net = new NetManager(_listener) { IPv6Enabled = false, DisconnectTimeout = 5000, UpdateTime = 15, AutoRecycle = true };
        _listener.PeerConnectedEvent += _ => connected = true;
        _listener.PeerDisconnectedEvent += (_, _) => closed = true;
        _listener.NetworkReceiveEvent += (_, r, _, _) =>
        {
            // An empty message has no first byte to peek at. Only that byte, the event code, is
            // looked at; the rest of the message is ignored.
            if (r.AvailableBytes > 0)
            {
                byte e = r.PeekByte();
                if (e == (byte)RoomEvent.JoinedRoom) joined++;
                else if (e == (byte)RoomEvent.OpFailed) failed++;
            }
        };
        // Port 0 lets the system pick a free port. If the socket cannot start, the peer stays
        // null, neither flag is ever set, and Send does nothing. Connect only begins the
        // handshake; its result arrives through Poll.
        if (_net.Start(IPAddress.Parse(from), IPAddress.IPv6None, 0)) _peer = _net.Connect(server, RoomProtocol.ConnectKey);
    }

    /// <summary>
    /// The event handlers run inside this call, on the caller's thread.
    /// </summary>
    public void Poll() => _net.PollEvents();

    public void Send(ReadOnlySpan<byte> data, DeliveryMethod how = DeliveryMethod.ReliableOrdered)
    {
        // Drops the data silently unless the link is up, so the totals kept by the callers count
        // attempts. The default delivery is reliable, which lets LiteNetLib split a message too
        // large for one packet.
        if (_peer != null && connected && !closed) _peer.Send(data, 0, how);
    }

    public void Dispose() => _net.Stop();

    /// <summary>Waits (polling) until every link has connected or closed, for at most <paramref name="seconds"/>.</summary>
    public static void Settle(IEnumerable<HostileLink> links, double seconds)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        // Fixes the set of links first; a lazy sequence would be run again, and could open new
        // links, at each pass.
        var list = links.ToList();
        while (DateTime.UtcNow < until && list.Any(l => !l.connected && !l.closed))
        {
            foreach (var l in list) l.Poll();
            Thread.Sleep(10);
        }
    }
}

/// <summary>The kinds of hostile traffic, each a loop that runs until told to stop; each binds its own loopback addresses.</summary>
internal static class HostileAttacks
{
    /// <summary>Random datagrams of every size from a plain socket.</summary>
    public static void Noise(IPEndPoint server, AttackTotals t, CancellationToken stop)
    {
        using var udp = new UdpClient(new IPEndPoint(IPAddress.Parse("127.0.0.3"), 0));
        var rng = new Random(3);
        var buf = new byte[1500];
        while (!stop.IsCancellationRequested)
        {
            int n = rng.Next(1, buf.Length);
            rng.NextBytes(buf.AsSpan(0, n));
            udp.Send(buf.AsSpan(0, n), server);
            Interlocked.Increment(ref t.noise);
            // A 1 ms pause every 200 datagrams keeps the loop from spinning without a break.
            if (t.noise % 200 == 0) Thread.Sleep(1);
        }
    }

    /// <summary>Frames that look like LiteNetLib's: every packet property, fragment headers announcing 65,535 parts, channel numbers out of range.</summary>
    public static void Frames(IPEndPoint server, AttackTotals t, CancellationToken stop)
    {
        // Eight sockets on one address, each with its own port, appear to the server as eight
        // different endpoints.
        var sockets = Enumerable.Range(0, 8).Select(i => new UdpClient(new IPEndPoint(IPAddress.Parse("127.0.0.4"), 0))).ToList();
        var rng = new Random(4);
        var buf = new byte[1200];
        try
        {
            while (!stop.IsCancellationRequested)
            {
                var s = sockets[rng.Next(sockets.Count)];
                // The first draw is 1 to 63, so 3 in 63 frames (1 in 21) are long, 11 to 1,199
                // bytes; the rest are 1 to 63 bytes.
                int n = rng.Next(1, 64) < 4 ? rng.Next(11, buf.Length) : rng.Next(1, 64);
                rng.NextBytes(buf.AsSpan(0, n));
                // The low five bits carry the packet property, 0 to 31, and the top bit marks a
                // fragment in about a quarter of frames: property 5 with the mark gives 0x85.
                buf[0] = (byte)(rng.Next(0, 32) | (rng.Next(4) == 0 ? 0x80 : 0));
                // The count fills bytes 8 and 9, so only a frame of 10 bytes or more can carry it
                // whole.
                if (n >= 10 && (buf[0] & 0x80) != 0) { BitConverter.TryWriteBytes(buf.AsSpan(8), (ushort)65535); }
                s.Send(buf.AsSpan(0, n), server);
                Interlocked.Increment(ref t.frames);
                if (t.frames % 200 == 0) Thread.Sleep(1);
            }
        }
        finally { foreach (var s in sockets) s.Dispose(); }
    }

    /// <summary>
    /// Opens the links, waits up to 5 s, and greets those that connected. A link still pending by
    /// then counts as refused. All links are returned, refused ones too, and the caller must pass
    /// them to Close.
    /// </summary>
    private static List<HostileLink> Greeted(IPEndPoint server, string from, int count, string nick, AttackTotals t)
    {
        var links = Enumerable.Range(0, count).Select(_ => new HostileLink(server, from)).ToList();
        HostileLink.Settle(links, 5);
        var w = new WireWriter();
        foreach (var l in links)
        {
            if (l.connected) Interlocked.Increment(ref t.connections); else Interlocked.Increment(ref t.refusedAtConnect);
            RoomProtocol.Hello(w, "0.1", "asia", nick, nick);
            l.Send(w.Span);
        }
        return links;
    }

    private static void Close(List<HostileLink> links, AttackTotals t)
    {
        // The last poll brings in a disconnect still waiting in the queue before the flags are
        // read. Requiring both flags leaves out links that were refused at connect.
        foreach (var l in links) { l.Poll(); if (l.closed && l.connected) Interlocked.Increment(ref t.closedByServer); l.Dispose(); }
    }

    /// <summary>Greeted connections sending messages far over the size limit, and messages split into dozens of fragments.</summary>
    public static void Oversized(IPEndPoint server, AttackTotals t, CancellationToken stop)
    {
        var big = new byte[60_000];
        new Random(5).NextBytes(big);
        // The random body begins with a real op code, so it reads as an Rpc request with a
        // senseless payload.
        big[0] = (byte)RoomOp.Rpc;
        while (!stop.IsCancellationRequested)
        {
            var links = Greeted(server, "127.0.0.5", 4, "big", t);
            for (int i = 0; i < 20 && !stop.IsCancellationRequested; i++)
            {
                foreach (var l in links)
                {
                    l.Send(big.AsSpan(0, i % 2 == 0 ? big.Length : 1300));
                    Interlocked.Increment(ref t.oversized);
                    l.Poll();
                }
                Thread.Sleep(20);
            }
            Close(links, t);
        }
    }

    /// <summary>Greeted connections sending real requests with bytes flipped, cut short or run on.</summary>
    public static void Malformed(IPEndPoint server, AttackTotals t, CancellationToken stop)
    {
        var rng = new Random(6);
        var w = new WireWriter();
        while (!stop.IsCancellationRequested)
        {
            var links = Greeted(server, "127.0.0.6", 6, "bad", t);
            for (int i = 0; i < 200 && !stop.IsCancellationRequested; i++)
            {
                switch (rng.Next(4))
                {
                    case 0: RoomProtocol.CreateRoom(w, "x" + rng.Next(), new RoomOptions()); break;
                    // RpcBody writes only the body, so the writer is reset and the op byte put in
                    // front by hand.
                    case 1: w.Reset(); w.Byte((byte)RoomOp.Rpc); RoomProtocol.RpcBody(w, rng.Next(3), rng.Next(1000, 9000), "setWinner", new object[] { rng.Next() }); break;
                    case 2: RoomProtocol.Spawn(w, 0, 1001, "Boy Photon", Vector3.Zero, Quaternion.Identity, new object[] { 0, "x", 0 }); break;
                    default: RoomProtocol.JoinRandom(w, new Dictionary<string, object> { ["L"] = 0 }, 6); break;
                }
                var bytes = w.ToArray();
                switch (rng.Next(3))
                {
                    // Flipping one bit by XOR always changes the message.
                    case 0: bytes[rng.Next(bytes.Length)] ^= (byte)(1 << rng.Next(8)); break;
                    // Keeps at least the first byte: a 10-byte message is cut to between 1 and 9
                    // bytes.
                    case 1: bytes = bytes[..Math.Max(1, rng.Next(bytes.Length))]; break;
                    default: bytes = bytes.Concat(new byte[] { (byte)rng.Next(256), (byte)rng.Next(256) }).ToArray(); break;
                }
                var l = links[rng.Next(links.Count)];
                l.Send(bytes);
                Interlocked.Increment(ref t.malformed);
                if (i % 20 == 0) { foreach (var x in links) x.Poll(); Thread.Sleep(5); }
            }
            Close(links, t);
        }
    }

    /// <summary>A greeted connection asking for the lobby as fast as it can.</summary>
    public static void Flood(IPEndPoint server, AttackTotals t, CancellationToken stop)
    {
        var w = new WireWriter();
        while (!stop.IsCancellationRequested)
        {
            var links = Greeted(server, "127.0.0.7", 2, "flood", t);
            // A round is at most 3,000 passes over two links, 6,000 requests, and ends early once
            // both are closed, which shows only after the poll made every 50 passes.
            for (int i = 0; i < 3000 && !stop.IsCancellationRequested && links.Any(l => !l.closed); i++)
            {
                RoomProtocol.Simple(w, RoomOp.JoinLobby);
                foreach (var l in links) l.Send(w.Span);
                Interlocked.Add(ref t.flood, links.Count);
                if (i % 50 == 0) { foreach (var l in links) l.Poll(); Thread.Sleep(1); }
            }
            Close(links, t);
        }
    }

    /// <summary>Connections from many addresses that never greet, opened again as the server closes them.</summary>
    public static void Ungreeted(IPEndPoint server, AttackTotals t, CancellationToken stop, int addresses = 40, int perAddress = 10)
    {
        while (!stop.IsCancellationRequested)
        {
            var links = new List<HostileLink>();
            for (int a = 0; a < addresses && !stop.IsCancellationRequested; a++)
                for (int i = 0; i < perAddress; i++) links.Add(new HostileLink(server, $"127.0.1.{a + 1}"));
            HostileLink.Settle(links, 5);
            foreach (var l in links) { Interlocked.Increment(ref t.ungreeted); if (!l.connected) Interlocked.Increment(ref t.refusedAtConnect); }
            var until = DateTime.UtcNow.AddSeconds(5);
            // Sits silent for up to 5 s, polling so that closings by the server are seen; Close
            // then counts them and drops whatever is still open.
            while (DateTime.UtcNow < until && !stop.IsCancellationRequested) { foreach (var l in links) l.Poll(); Thread.Sleep(50); }
            Close(links, t);
        }
    }

    /// <summary>Greeted connections from a few addresses each creating a numbered room and sitting in it.</summary>
    public static void Squatters(IPEndPoint server, AttackTotals t, CancellationToken stop)
    {
        var links = new List<HostileLink>();
        // Eighty links in ten groups. Each group may take 5 s to settle, and the token is not
        // checked until all the rooms have been asked for.
        for (int a = 0; a < 10; a++) links.AddRange(Greeted(server, $"127.0.2.{a + 1}", 8, "squat", t));
        var w = new WireWriter();
        int n = 1000;
        foreach (var l in links)
        {
            // Names run from 1000 to 1079, one per link; a link that is not connected still uses
            // up its number.
            RoomProtocol.CreateRoom(w, (n++).ToString(), new RoomOptions { customProperties = new Dictionary<string, object> { ["L"] = 0, ["D"] = false }, lobbyProperties = new[] { "L", "D" } });
            l.Send(w.Span);
        }
        while (!stop.IsCancellationRequested) { foreach (var l in links) l.Poll(); Thread.Sleep(50); }
        // Each link asked for one room, so its joined and failed counts tell how that request
        // ended. They are read here, before Close disposes the links.
        foreach (var l in links) { l.Poll(); t.squatRooms += l.joined; t.squatRefused += l.failed; }
        Close(links, t);
    }
}
