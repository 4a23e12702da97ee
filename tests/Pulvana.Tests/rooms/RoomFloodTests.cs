/*
 * Floods the room server with connections, fragments, rooms, objects and odd names, and checks
 * both what it refuses and that an ordinary player still gets through. Raw UDP peers bind to
 * loopback addresses of their choice, so one machine can look like several to limits that count by
 * address, and they write protocol messages without the game client. Waits on raw peers go through
 * RawUdpPeer.Until, which polls only those peers; tests with game peers use the fixture's Until
 * and Frames, which step the games instead.
 */
using System.Diagnostics;
using System.Net;
using System.Numerics;
using LiteNetLib;
using Pulvana.Platform.Rooms;

namespace Pulvana.Tests.Rooms;

/// <summary>A LiteNetLib connection from a chosen loopback address that sends what a test builds, as a hostile client would.</summary>
public sealed class RawUdpPeer : IDisposable
{
    private readonly EventBasedNetListener _listener = new();
    private readonly NetManager _net;
    private readonly NetPeer? _peer;
    public readonly List<byte[]> got = new();
    public readonly WireWriter w = new();
    /// <summary>
    /// Set from listener events, which run inside Poll, so they change only when the test polls.
    /// connected stays true after a close, so a connection that is still open is one with connected
    /// set and closed not set.
    /// </summary>
    public bool connected, closed;
    public string reason = "";

    public RawUdpPeer(int port, string from = "127.0.0.1")
    {
        _net = new NetManager(_listener) { IPv6Enabled = false, DisconnectTimeout = 3000 };
        _listener.PeerConnectedEvent += _ => connected = true;
        _listener.PeerDisconnectedEvent += (_, info) =>
        {
            closed = true;
            // The server's own text when the disconnect carried one, such as "too many connections
            // from your address"; otherwise the name of LiteNetLib's reason.
            reason = info.AdditionalData is { AvailableBytes: > 0 } d ? System.Text.Encoding.UTF8.GetString(d.GetRemainingBytes()) : info.Reason.ToString();
        };
        _listener.NetworkReceiveEvent += (_, r, _, _) => got.Add(r.GetRemainingBytes());
        // Binding to the chosen address makes the server see it as the sender's address. Port 0
        // takes any free port, so several peers can share one address.
        _net.Start(IPAddress.Parse(from), IPAddress.IPv6None, 0);
        // This only starts the handshake; connected turns true in a later Poll.
        _peer = _net.Connect(new IPEndPoint(IPAddress.Loopback, port), RoomProtocol.ConnectKey);
    }

    public void Poll() => _net.PollEvents();
    /// <summary>
    /// Sends whatever w holds and does not clear it. Code that writes raw bytes must call w.Reset
    /// first, or the previous message goes out again in front.
    /// </summary>
    public void Send() => _peer?.Send(w.Span, 0, DeliveryMethod.ReliableOrdered);
    /// <summary>
    /// The first byte of a message is its event code; empty messages are passed over.
    /// </summary>
    public bool Received(RoomEvent e) => got.Any(b => b.Length > 0 && b[0] == (byte)e);

    /// <summary>
    /// Call it once the peer is connected. The nick doubles as the user id.
    /// </summary>
    public void Greet(string nick)
    {
        RoomProtocol.Hello(w, "0.1", "asia", nick, nick);
        Send();
    }

    public void Dispose() => _net.Stop();

    /// <summary>Polls every peer until the condition holds, for at most <paramref name="seconds"/> of wall time.</summary>
    public static void Until(IEnumerable<RawUdpPeer> peers, Func<bool> condition, string what, double seconds = 5)
    {
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed.TotalSeconds < seconds)
        {
            // All peers are polled before the condition is checked, because it reads flags and
            // messages that only polling brings in.
            foreach (var p in peers) p.Poll();
            if (condition()) return;
            Thread.Sleep(5);
        }
        Assert.Fail("timed out waiting until " + what + ": " + string.Join("; ", peers.Select(p => $"{(p.connected ? "connected" : "not connected")}{(p.closed ? ", closed: " + p.reason : "")}")));
    }
}

public class RoomFloodTests
{
    [Fact]
    public void At_most_a_few_connections_from_one_address_are_kept()
    {
        // The 30 second greeting timeout outlasts the test's waits, so silence closes nobody here
        // and only the address limit can: five connections less three kept leaves two.
        using var f = new RoomFixture(udp: true, options: new RoomServerOptions { greetingTimeout = 30, maxConnectionsPerAddress = 3 });
        // ToList makes the five peers once; a lazy sequence would open new connections each time
        // it was counted.
        var silent = Enumerable.Range(0, 5).Select(_ => new RawUdpPeer(f.UdpPort, "127.0.0.2")).ToList();
        // Turned away at the connection request, or closed as soon as the connection opens when the requests came together.
        const string tooMany = "too many connections from your address";
        RawUdpPeer.Until(silent, () => silent.Count(p => p.closed && p.reason == tooMany) == 2 && silent.Count(p => p.connected && !p.closed) == 3, "three kept, two turned away");
        var other = new RawUdpPeer(f.UdpPort, "127.0.0.3");
        RawUdpPeer.Until(new[] { other }, () => other.connected, "another address still gets in");
        foreach (var p in silent.Append(other)) p.Dispose();
    }

    [Fact]
    public void Silent_connections_are_closed_and_never_crowd_out_a_greeting_player()
    {
        var options = new RoomServerOptions { greetingTimeout = 0.5, maxUngreeted = 4 };
        using var f = new RoomFixture(udp: true, options: options);
        var silent = Enumerable.Range(2, 6).Select(i => new RawUdpPeer(f.UdpPort, $"127.0.0.{i}")).ToList();
        RawUdpPeer.Until(silent, () => silent.All(p => p.connected || p.closed), "the silent connections are answered");
        Assert.True(f.Server.UngreetedCount <= options.maxUngreeted);

        // Creating connects, greets and makes a room, and fails the test if the silent connections
        // keep ana out.
        var player = f.Creating("ana", "1234");
        Assert.True(player.Client.inRoom);
        RawUdpPeer.Until(silent, () => silent.All(p => p.closed) && f.Server.UngreetedCount == 0, "every silent connection is closed");
        // One such reason is enough, since a silent connection may also have been closed or
        // refused because of the ungreeted limit.
        Assert.Contains(silent, p => p.reason.StartsWith("no greeting", StringComparison.Ordinal));
        f.Frames(5);
        Assert.True(player.Client.inRoom);
        foreach (var p in silent) p.Dispose();
    }

    [Fact]
    public void A_peer_announcing_huge_fragmented_messages_gets_nothing_held_and_what_it_had_in_flight_goes_with_it()
    {
        using var f = new RoomFixture(udp: true);
        var raw = new RawUdpPeer(f.UdpPort, "127.0.0.8");
        RawUdpPeer.Until(new[] { raw }, () => raw.connected, "connected");
        raw.Greet("frag");
        // 64 messages of 60 KB: about 60 fragments each, where no request of the game needs more than two.
        var big = new byte[60_000];
        // Sent without polling in between, 3,840,000 bytes in all. Reset matters: without it each
        // message would carry the ones before it.
        for (int i = 0; i < 64; i++) { raw.w.Reset(); raw.w.Bytes(big); raw.Send(); }
        // At least one refusal per message, and some answer from the server, which shows that the
        // greeting got through.
        RawUdpPeer.Until(new[] { raw }, () => raw.got.Count > 0 && f.FragmentsRefused >= 64, "the fragments are refused as they come");
        Assert.Equal(0, f.FragmentsInFlight);
        // The connection may have closed, but not with a reason starting "packet of": that would
        // mean a message was put together whole and handed to the server.
        Assert.False(raw.closed && raw.reason.StartsWith("packet of", StringComparison.Ordinal), "nothing of it reached the server");
        raw.Dispose();
    }

    [Fact]
    public void One_address_cannot_sit_on_the_room_numbers_and_quick_play_finds_a_free_one()
    {
        var options = new RoomServerOptions { maxRoomsPerAddress = 2 };
        using var f = new RoomFixture(udp: true, options: options);
        var squatters = Enumerable.Range(0, 3).Select(_ => new RawUdpPeer(f.UdpPort, "127.0.0.7")).ToList();
        RawUdpPeer.Until(squatters, () => squatters.All(p => p.connected), "the squatters connect");
        // Each asks for its own number, 1000 to 1002, so a refusal cannot come from a name clash,
        // only from the limit of two rooms. Greeting and request go out back to back, as ordered
        // delivery keeps their order.
        for (int i = 0; i < squatters.Count; i++)
        {
            squatters[i].Greet("sq" + i);
            RoomProtocol.CreateRoom(squatters[i].w, (1000 + i).ToString(), RoomFixture.SixPlayers);
            squatters[i].Send();
        }
        RawUdpPeer.Until(squatters, () => squatters.Count(p => p.Received(RoomEvent.JoinedRoom)) == 2 && squatters.Any(p => p.Received(RoomEvent.OpFailed)), "two rooms made, one refused");
        Assert.Equal(2, f.Server.RoomCount);

        // A player asking for a number that is taken is given the next free one.
        var taken = f.Server.RoomNames.ToList();
        // Ana connects from a different address than the squatters, so their limit does not count
        // against her.
        var player = f.InLobby("ana");
        player.Client.CreateRoom(taken[0], RoomFixture.SixPlayers with { freeNumbers = (1000, 1003) });
        f.Until(() => player.Client.inRoom, "ana gets a room");
        // With 1000 and 1002 taken, for example, 1001 is left and ana must end up there. Single
        // also checks that exactly one number is left.
        var free = new[] { "1000", "1001", "1002" }.Except(taken).Single();
        Assert.Equal(free, player.Client.currentRoom!.name);
        foreach (var p in squatters) p.Dispose();
    }

    [Fact]
    public void The_master_takes_over_hundreds_of_a_leavers_objects_in_one_frame_without_being_closed()
    {
        using var f = new RoomFixture();
        // With cleanup off the objects outlive their owner, which is what leaves ana something to
        // take over.
        var a = f.Creating("ana", "1234", RoomFixture.SixPlayers with { cleanupOnLeave = false });
        var b = f.Joining("budi", "1234");
        // Spawned at a pace the rate limit allows; the take-over below is the burst.
        for (int batch = 0; batch < 3; batch++)
        {
            for (int i = 0; i < 100; i++) b.Client.Instantiate("Racer", new Vector3(i, 0, 0), Quaternion.Identity, new object[] { 0, "budi", 0 });
            f.Frames(60);
        }
        f.Until(() => a.Client.views.Count == 300, "ana has budi's objects", maxFrames: 2000);
        b.Client.Disconnect();
        f.Until(() => a.Client.views.All(v => v.ownerLeft), "budi is gone");
        // No frame runs inside this loop, so 300 requests leave together.
        foreach (var v in a.Client.views) Assert.True(a.Client.TakeOver(v));
        f.Frames(10);
        Assert.True(a.Client.inRoom, "a take-over is not a flood");
        Assert.Equal(0, f.Server.Stats.dropped);
    }

    /// <summary>
    /// The rows in turn: a direction override is removed; a line break is removed and the ends
    /// trimmed; two joiners leave nothing; 32 letters and an emoji of two UTF-16 units make 34
    /// characters, cut back to 32.
    /// </summary>
    [Theory]
    [InlineData("Budi\u202E Santoso", "Budi Santoso")]
    [InlineData("  an\na  ", "ana")]
    [InlineData("\u200D\u200D", "")]
    [InlineData("abcdefghijabcdefghijabcdefghijab\U0001F600", "abcdefghijabcdefghijabcdefghijab")]
    public void The_game_sends_its_player_name_as_the_server_takes_it(string name, string sent)
    {
        Assert.Equal(sent, RoomRules.SafeName(name));
        Assert.True(sent.Length == 0 || RoomRules.PlainName(sent, RoomRules.MaxNickChars));
    }

    [Theory]
    [InlineData("Budi Santoso", true)]
    [InlineData("b\nudi", false)]
    [InlineData("\u202Eidub", false)]       // a right-to-left override turns every name after it round
    [InlineData("          ", false)]
    [InlineData("abcdefghijabcdefghijabcdefghijabc", false)] // 33 characters
    public void The_server_takes_only_plain_names_of_a_sensible_length(string nick, bool accepted)
    {
        using var f = new RoomFixture();
        var raw = new RawPeer(f.Server);
        // There is no game peer in this test, so these frames only advance the fixture's own clock
        // for the server.
        f.Until(() => { raw.Poll(); return raw.got.Any(e => e.kind == TransportEventKind.Connected); }, "connected");
        RoomProtocol.Hello(raw.w, "0.1", "asia", "id", nick); raw.Send();
        f.Frames(5); raw.Poll();
        Assert.Equal(accepted, raw.Received(RoomEvent.Welcome));
        Assert.Equal(!accepted, raw.closed);

        // The same name now comes in as a rename after a good greeting, where a bad one is
        // answered with Denied.
        var ok = new RawPeer(f.Server);
        RoomProtocol.Hello(ok.w, "0.1", "asia", "id", "ok"); ok.Send();
        RoomProtocol.SetNick(ok.w, nick); ok.Send();
        f.Frames(5); ok.Poll();
        Assert.Equal(!accepted, ok.Received(RoomEvent.Denied));
    }
}
