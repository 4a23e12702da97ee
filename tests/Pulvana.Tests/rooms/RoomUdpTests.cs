/*
 * Runs the room client over real UDP sockets on the loopback address, both against a live server
 * and with none that answers. The first test plays two clients through a fixture: each action by
 * one client is followed by a wait on the other, because its effect shows only after packets have
 * crossed and frames have run. The other two tests boot a bare host and read the callback log,
 * where a failed connect leaves a "connection failed" line and then a "disconnected" line.
 */
using System.Net;
using System.Net.Sockets;
using System.Numerics;
using Pulvana.Platform.Host;
using Pulvana.Platform;
using Pulvana.Platform.Rooms;

namespace Pulvana.Tests.Rooms;

public class RoomUdpTests
{
    [Fact]
    public void Two_clients_share_a_room_over_real_udp_sockets()
    {
        using var f = new RoomFixture(udp: true);
        Assert.NotEqual(0, f.UdpPort);
        var a = f.Creating("ana", "4321");
        var b = f.InLobby("budi");
        b.Client.JoinRandomRoom(RoomFixture.GameProps);
        f.Until(() => b.Client.inRoom, "budi joins at random over UDP");
        Assert.Equal(new[] { "ana", "budi" }, b.Client.playerList.Select(p => p.nickName));

        var racer = a.Client.Instantiate("Racer", new Vector3(0, 0.61f, 0), Quaternion.Identity, new object[] { 4, "ana", 0 })!;
        // The test relies on ana's racer getting view id 1001 on both sides. The 2001 in the later
        // RPC is only its first argument.
        f.Until(() => b.Client.GetView(1001) != null, "budi builds ana's racer");
        Assert.Equal(new object[] { 4, "ana", 0 }, b.Client.GetView(1001)!.instantiationData);

        racer.GetComponent<NetworkView>()!.RPC("execTenggor", 2001, 1.5f, 0f, 10f);
        f.Until(() => b.RacerOf(1001)!.calls.Count == 1, "the message crosses the socket");
        Assert.Equal("execTenggor 2001 1.5 0 10", b.RacerOf(1001)!.calls[0]);

        racer.transform.position = new Vector3(0, 0.61f, 25);
        // Any Z within 0.01 of 25 ends the wait, so the synced copy need not match to the last
        // bit.
        f.Until(() => MathF.Abs(b.Client.GetView(1001)!.transform.position.Z - 25) < 0.01f, "sync moves budi's copy");

        a.Client.LoadLevel("Track");
        // Only ana loads the level. The wait also needs budi's views to be gone, so the racer must
        // not outlive the scene change.
        f.Until(() => b.Game.Scenes.activeScene == "Track" && b.Client.views.Count == 0, "budi follows to the track");

        a.Client.Disconnect();
        f.Until(() => b.Client.isMasterClient, "budi becomes the master when ana's connection ends");
        // The first word of a log line is the callback and the rest is its reason, hence the
        // doubled "disconnected".
        Assert.Contains("disconnected disconnected by the client", a.Log.lines);
    }

    [Fact]
    public void An_unreachable_server_ends_in_connection_failed_then_disconnected_with_the_address()
    {
        // A socket that holds the port and never answers: nothing else can take the port while the test runs.
        using var silent = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        // Binding to port 0 lets the system pick a free port, which has to be read back here.
        int port = ((IPEndPoint)silent.Client.LocalEndPoint!).Port;
        using var host = new HeadlessHost(new GameOptions { RoomServer = $"127.0.0.1:{port}" }, RoomFixture.Register);
        host.Boot("Lobby");
        var log = new CallbackLog();
        var client = RoomClient.Of(host.Game);
        client.AddListener(log);
        client.udpTimeoutMs = 1000;
        client.Connect("asia", "0.1");
        var wall = System.Diagnostics.Stopwatch.StartNew();
        // The client only gets on while frames run. If the 15 seconds pass first, the loop just
        // ends and the line count below fails.
        while (!log.Has("disconnected") && wall.Elapsed < TimeSpan.FromSeconds(15)) { host.RunFrame(); Thread.Sleep(2); }
        Assert.Equal(2, log.lines.Count);
        Assert.StartsWith("connection failed cannot reach the room server at 127.0.0.1:" + port, log.lines[0]);
        Assert.StartsWith("disconnected cannot reach the room server at 127.0.0.1:" + port, log.lines[1]);
        Assert.Equal(RoomClientState.Disconnected, client.state);
    }

    /// <summary>
    /// "nohost" has no port and 99999 is above 65535, the highest port. The scenes cover the three
    /// outcomes: null stays in the lobby, "Track" is loaded, and "Menu" does not exist, so the game
    /// quits.
    /// </summary>
    [Theory]
    [InlineData("nohost", null)]
    [InlineData("127.0.0.1:99999", "Track")]
    [InlineData("127.0.0.1:99999", "Menu")]
    public void A_room_server_address_that_is_not_host_and_port_fails_clearly(string address, string? sceneOnDisconnect)
    {
        using var host = new HeadlessHost(new GameOptions { RoomServer = address }, RoomFixture.Register);
        host.Boot("Lobby");
        var log = new CallbackLog();
        var client = RoomClient.Of(host.Game);
        client.AddListener(log);
        client.sceneOnDisconnect = sceneOnDisconnect;
        client.Connect("asia", "0.1");
        host.RunFrames(2);
        Assert.Equal(new[] { $"connection failed room server address \"{address}\" is not host:port", $"disconnected room server address \"{address}\" is not host:port" }, log.lines);
        // The game goes where it was told to; with no such scene it quits and says why.
        bool quits = sceneOnDisconnect == "Menu";
        Assert.Equal(quits, host.Game.Platform.quitRequested);
        Assert.Equal(sceneOnDisconnect == "Track" ? "Track" : "Lobby", host.Game.Scenes.activeScene);
        if (quits) Assert.Contains(host.Game.Log.Recent, l => l.Contains("no \"Menu\" scene to return to") && l.Contains(address));
    }
}
