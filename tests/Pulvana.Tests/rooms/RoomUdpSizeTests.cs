/*
 * Checks over real UDP on the loopback address that the longest permitted sync is relayed, that
 * one entry more gets its sender dropped, and that all 120 objects of one client are followed.
 * UdpRawPeer is a plain LiteNetLib connection whose packets are built by hand; EntriesUpTo finds
 * how many entries fit a size, using WriteSync to build each trial. Its callbacks run inside Poll,
 * so a wait on this peer has to call Poll in its condition.
 */
using System.Net;
using System.Numerics;
using LiteNetLib;
using Pulvana.Platform.Rooms;

namespace Pulvana.Tests.Rooms;

/// <summary>
/// Sync travels unreliably, and UDP does not split unreliable datagrams: the longest sync anybody may send must
/// still leave the server in one datagram, and a client with many objects must split its own.
/// </summary>
public class RoomUdpSizeTests
{
    /// <summary>A bare UDP connection speaking the protocol by hand, as a hostile client would.</summary>
    private sealed class UdpRawPeer : IDisposable
    {
        private readonly EventBasedNetListener _listener = new();
        private readonly NetManager _net;
        private readonly NetPeer _peer;
        public readonly WireWriter w = new(2048);
        public readonly List<byte[]> got = new();
        /// <summary>
        /// Null until a disconnect has been polled. Then it holds the server's text, or
        /// LiteNetLib's own reason if the disconnect carried no data, as with a timeout.
        /// </summary>
        public string? closedWith;

        /// <summary>
        /// Handlers are attached before Start and Connect so that no event is missed. The
        /// connection is not yet up when the constructor returns; Join waits for it.
        /// </summary>
        public UdpRawPeer(int port)
        {
            _net = new NetManager(_listener) { AutoRecycle = true, IPv6Enabled = false, DisconnectTimeout = 3000 };
            // AutoRecycle takes the reader back after the handler, so the bytes are pulled out
            // into an array here.
            _listener.NetworkReceiveEvent += (_, r, _, _) => got.Add(r.GetRemainingBytes());
            // The server's reason rides on the disconnect itself.
            _listener.PeerDisconnectedEvent += (_, info) =>
                closedWith = info.AdditionalData is { AvailableBytes: > 0 } d ? System.Text.Encoding.UTF8.GetString(d.GetRemainingBytes()) : info.Reason.ToString();
            // Port 0 lets the system pick a free local port, so peers of several tests do not
            // collide.
            _net.Start(IPAddress.Loopback, IPAddress.IPv6None, 0);
            _peer = _net.Connect(new IPEndPoint(IPAddress.Loopback, port), RoomProtocol.ConnectKey)!;
        }

        public bool connected => _peer.ConnectionState == ConnectionState.Connected;
        public bool Received(RoomEvent e) => got.Any(p => p.Length > 0 && p[0] == (byte)e);
        public void Poll() => _net.PollEvents();
        public void Send(DeliveryMethod how = DeliveryMethod.ReliableOrdered) => _peer.Send(w.Span, 0, how);

        /// <summary>
        /// Both packets use the reliable ordered channel, so the server handles the greeting before
        /// the join without a wait between them.
        /// </summary>
        public UdpRawPeer Join(RoomFixture f, string room)
        {
            f.Until(() => { Poll(); return connected; }, "the raw peer connects");
            RoomProtocol.Hello(w, "0.1", "asia", "raw", "raw"); Send();
            RoomProtocol.JoinRoom(w, room); Send();
            f.Until(() => { Poll(); return Received(RoomEvent.JoinedRoom); }, "the raw peer joins");
            return this;
        }

        public void Dispose() => _net.Stop();
    }

    /// <summary>A sync of <paramref name="entries"/> entries, all for one view, moving it to <paramref name="x"/>.</summary>
    private static void WriteSync(WireWriter w, int viewId, int entries, float x)
    {
        // The header states the entry count ahead of the entries, so it has to match the loop
        // below.
        RoomProtocol.SyncHeader(w, 0, 1000, entries);
        var s = new SyncState { position = new Vector3(x, 0.61f, 0), rotation = Quaternion.Identity, scale = Vector3.One };
        for (int i = 0; i < entries; i++) SyncCodec.WriteEntry(w, viewId, s, true, true, true);
    }

    /// <summary>
    /// Tries one entry more each pass and returns the last count that passed both the byte limit
    /// and MaxSyncEntries. If 10 entries fit and 11 do not, the pass with n = 10 writes 11 and
    /// returns 10. A single entry is assumed to fit and is not measured.
    /// </summary>
    private static int EntriesUpTo(int bytes)
    {
        var w = new WireWriter(4096);
        int n = 1;
        while (true) { WriteSync(w, 3001, n + 1, 1); if (w.Length > bytes || n + 1 > RoomLimits.MaxSyncEntries) return n; n++; }
    }

    /// <summary>
    /// The raw peer is actor 3 and spawns 3001 itself, so ownership is in order and only the
    /// packet's length decides between relay and drop.
    /// </summary>
    [Theory]
    [InlineData(false, DeliveryMethod.Sequenced)]
    [InlineData(true, DeliveryMethod.ReliableOrdered)]
    [InlineData(true, DeliveryMethod.Sequenced)]
    public void The_longest_sync_is_relayed_and_a_longer_one_drops_only_its_sender(bool overLimit, DeliveryMethod how)
    {
        using var f = new RoomFixture(udp: true);
        var a = f.Creating("ana", "1234");
        var b = f.Joining("budi", "1234");
        var ana = a.Client.Instantiate("Racer", Vector3.Zero, Quaternion.Identity, new object[] { 0, "ana", 0 })!;
        using var raw = new UdpRawPeer(f.UdpPort).Join(f, "1234");
        RoomProtocol.Spawn(raw.w, 0, 3001, "Racer", Vector3.Zero, Quaternion.Identity, null); raw.Send();
        f.Until(() => a.Client.GetView(3001) != null && b.Client.GetView(1001) != null, "everybody has both racers");

        int entries = overLimit ? EntriesUpTo(RoomLimits.MaxSyncBytes) + 1 : EntriesUpTo(RoomLimits.MaxSyncBytes);
        WriteSync(raw.w, 3001, entries, 40);
        // Guards the setup: the extra entry must cross the byte limit, and not merely the limit on
        // entries.
        Assert.Equal(overLimit, raw.w.Length > RoomLimits.MaxSyncBytes);
        // LiteNetLib throws on a sequenced packet that is too long for one datagram, so above 1020
        // bytes the reliable channel, which can split it, is used.
        if (how == DeliveryMethod.Sequenced && raw.w.Length > 1020) how = DeliveryMethod.ReliableOrdered;
        raw.Send(how);

        if (overLimit)
        {
            f.Until(() => { raw.Poll(); return raw.closedWith != null; }, "the sender of the long sync is dropped");
            Assert.Equal(1, f.Server.Stats.peersDropped);
            // Nothing has been written to raw.w since the send, so its Length is still the size
            // that the server names.
            Assert.StartsWith($"malformed message: sync packet of {raw.w.Length} bytes is over the limit", raw.closedWith);
        }
        else f.Until(() => MathF.Abs(a.Client.GetView(3001)!.transform.position.X - 40) < 0.01f, "the longest sync reaches ana");

        // The room plays on: ana's racer still moves on budi's screen, and the server still serves.
        ana.transform.position = new Vector3(0, 0.61f, 25);
        f.Until(() => MathF.Abs(b.Client.GetView(1001)!.transform.position.Z - 25) < 0.01f, "ana's sync still reaches budi");
        Assert.True(a.Client.inRoom && b.Client.inRoom && a.Client.isMasterClient);
        var c = f.Joining("cici", "1234");
        // ana, budi and cici make 3; the raw peer is the fourth when it was not dropped.
        Assert.Equal(overLimit ? 3 : 4, c.Client.playerList.Count);
    }

    [Fact]
    public void A_player_with_many_objects_syncs_every_one_of_them()
    {
        using var f = new RoomFixture(udp: true);
        var a = f.Creating("ana", "1234");
        var b = f.Joining("budi", "1234");
        var mine = Enumerable.Range(0, 120)
            .Select(i => a.Client.Instantiate("Racer", new Vector3(i, 0.61f, 0), Quaternion.Identity, new object[] { 0, "bot" + i, 1 })!)
            .ToList();
        f.Until(() => mine.All(o => b.Client.GetView(o.GetComponent<NetworkView>()!.viewId) != null), "budi has every copy");
        // No frame runs between these moves, so all 120 objects need syncing at once. Each gets
        // its own Z, 50 + i, so a copy that received another's state would fail too.
        for (int i = 0; i < mine.Count; i++) mine[i].transform.position = new Vector3(i, 0.61f, 50 + i);
        f.Until(() => mine.Select((o, i) => (o, i)).All(x => MathF.Abs(b.Client.GetView(x.o.GetComponent<NetworkView>()!.viewId)!.transform.position.Z - (50 + x.i)) < 0.01f),
            "every copy follows its owner");
        Assert.DoesNotContain(a.Game.Log.Recent, l => l.Contains("failed", StringComparison.Ordinal));
    }
}
