/*
 * Tests several room servers that share one directory in PostgreSQL. Some tests run whole servers
 * with headless players, who may be sent on to the server that holds a room. Others call the
 * directory objects directly, to make claims collide. Serve and Player record what they start,
 * since Until must run a frame for every player and Dispose must close everything. A server counts
 * as alive only while it keeps beating, so the short heartbeat and death times decide how long the
 * tests wait.
 */
using System.Diagnostics;
using Npgsql;
using Pulvana.Platform;
using Pulvana.Platform.Host;
using Pulvana.Platform.Rooms;
using Pulvana.Server.Rooms;
using Pulvana.Tests.Rooms;

namespace Pulvana.Tests.Server;

/// <summary>Room servers sharing one directory in PostgreSQL, over real UDP sockets on 127.0.0.1.</summary>
public sealed class RoomDirectoryTests : IDisposable
{
    private readonly TestDatabases _dbs = new();
    private readonly List<(RoomServer server, UdpRoomHost host, PostgresRoomDirectory directory)> _servers = new();
    /// <summary>
    /// Until runs the frames of everyone in this list. A player missing from it would stand still,
    /// and its connection with it.
    /// </summary>
    private readonly List<(HeadlessHost host, RoomClient client, CallbackLog log)> _players = new();

    /// <summary>
    /// Starts one server on a free port and enters it in the directory. A heartbeat of 0.2 against
    /// a deadAfter of 1 leaves room for about five beats before the others take the server for
    /// dead.
    /// </summary>
    private (RoomServer server, UdpRoomHost host, PostgresRoomDirectory directory) Serve(string cs)
    {
        var directory = PostgresRoomDirectory.Open(cs, deadAfter: 1);
        var sw = Stopwatch.StartNew();
        // Every player of these tests comes from 127.0.0.1, so the per-address limits are raised to let them all in.
        var server = new RoomServer(new RoomServerOptions
        {
            clock = () => sw.Elapsed.TotalSeconds, directory = directory, heartbeat = 0.2, workers = 2,
            maxConnectionsPerAddress = 32, maxRoomsPerAddress = 8,
        });
        // The order matters: creating the host settles the port, the directory is then given the
        // address with that port, and only then does the host start to handle players.
        var host = new UdpRoomHost(server, "127.0.0.1", 0, timeoutMs: 3000);
        directory.Enter($"127.0.0.1:{host.Port}");
        host.Start();
        var s = (server, host, directory);
        _servers.Add(s);
        return s;
    }

    /// <summary>
    /// Boots a game that connects to the given server and returns without waiting, so callers wait
    /// for the lobby themselves. The nick is also the user id, so it must be unique among the
    /// players, and it stays the same over a reconnect.
    /// </summary>
    private (HeadlessHost host, RoomClient client, CallbackLog log) Player(string nick, UdpRoomHost at)
    {
        var host = new HeadlessHost(new GameOptions { Seed = _players.Count + 1, RoomServer = $"127.0.0.1:{at.Port}" }, RoomFixture.Register);
        host.Boot("Lobby");
        var log = new CallbackLog();
        var client = RoomClient.Of(host.Game);
        client.AddListener(log);
        client.nickName = nick;
        client.userId = nick;
        client.udpTimeoutMs = 3000;
        client.Connect("asia", "0.1");
        var p = (host, client, log);
        _players.Add(p);
        return p;
    }

    /// <summary>
    /// Checks the condition before running any frame, then gives every player one frame per turn,
    /// so that idle players stay connected as well. The servers run on their own threads and need
    /// no frames. Running out of time fails the test with the given text.
    /// </summary>
    private void Until(Func<bool> condition, string what, double seconds = 20)
    {
        var wall = Stopwatch.StartNew();
        while (wall.Elapsed.TotalSeconds < seconds)
        {
            if (condition()) return;
            foreach (var p in _players) p.host.RunFrame();
            Thread.Sleep(1);
        }
        Assert.Fail("timed out waiting until " + what);
    }

    /// <summary>Quick play as the game plays it: a random room with a free seat, else a new numbered one.</summary>
    private void QuickPlay((HeadlessHost host, RoomClient client, CallbackLog log) p)
    {
        Until(() => p.client.inLobby, p.client.nickName + " is in the lobby");
        p.client.JoinRandomRoom(RoomFixture.GameProps, 6);
        // The log keeps old lines, so an earlier "random failed" would end this wait at once. The
        // method therefore suits one call per player.
        Until(() => p.client.inRoom || p.log.Has("random failed"), p.client.nickName + " looks for a room");
        if (p.client.inRoom) return;
        // Each new room asks for "1000", and the range lets the server pick another number when
        // that one is taken. This is how two rooms can come from the same request.
        p.client.CreateRoom("1000", RoomFixture.SixPlayers with { freeNumbers = (1000, 1100) });
        Until(() => p.client.inRoom, p.client.nickName + " makes a room");
    }

    /// <summary>
    /// Reads the table directly and not through the directory class, so the tests see the stored
    /// rows themselves. A server without rooms gives an empty list.
    /// </summary>
    private static List<string> RoomsOf(string cs, string serverId)
    {
        using var c = new NpgsqlConnection(cs);
        c.Open();
        using var cmd = new NpgsqlCommand("SELECT name FROM room_directory WHERE server_id = @id ORDER BY name", c);
        cmd.Parameters.AddWithValue("id", serverId);
        using var r = cmd.ExecuteReader();
        var names = new List<string>();
        while (r.Read()) names.Add(r.GetString(0));
        return names;
    }

    [PostgresFact]
    public void Twelve_players_started_on_two_servers_land_in_two_full_rooms_and_rejoin_and_join_by_number_follow_the_room_to_its_server()
    {
        string cs = _dbs.NewPostgres();
        var a = Serve(cs);
        var b = Serve(cs);
        // Players arrive one after another, every other one at the other server.
        for (int i = 0; i < 12; i++) QuickPlay(Player("p" + i, i % 2 == 0 ? a.host : b.host));

        // Every player is in a room by now, as QuickPlay returns only then. Twelve players in
        // rooms of six must make two groups.
        var rooms = _players.GroupBy(p => p.client.currentRoom!.name).ToList();
        Assert.Equal(2, rooms.Count);
        Assert.All(rooms, r => Assert.Equal(6, r.Count()));
        Until(() => _players.All(p => p.client.playerList.Count == 6), "every player sees the five others of its room");
        Assert.Equal(2, a.server.RoomCount + b.server.RoomCount);
        // Half the players asked the server that did not hold their room: they were sent on.
        Assert.True(a.server.Stats.redirected + b.server.Stats.redirected >= 5);
        // Joining the rows of both servers must give each room name exactly once. A room listed
        // under both servers, or under neither, would break the equality.
        Assert.Equal(rooms.Select(r => r.Key).OrderBy(n => n), RoomsOf(cs, a.directory.ServerId).Concat(RoomsOf(cs, b.directory.ServerId)).OrderBy(n => n));

        // A player whose room is on the other server comes back through its own server and gets its seat again.
        var holderOfFirst = a.server.RoomNames.Contains(rooms[0].Key) ? a : b;
        // The RoomServer option still names the server the player first asked, even after it was
        // sent on. A player whose option differs from the holder's address was therefore
        // redirected. Players alternate between the servers, so the room has some of both.
        var away = rooms[0].First(p => p.host.Game.Options.RoomServer != $"127.0.0.1:{holderOfFirst.host.Port}");
        int actor = away.client.localActorNr;
        string room = away.client.currentRoom!.name;
        away.client.Disconnect();
        Until(() => !away.client.isConnected, "the player's connection ends");
        away.client.Connect("asia", "0.1");
        Until(() => away.client.inLobby, "the player is back in the lobby of its own server");
        away.client.RejoinRoom(room);
        Until(() => away.client.inRoom, "the player rejoins its room");
        // The same actor number shows that the player got its old seat back and not a new one.
        Assert.Equal(actor, away.client.localActorNr);

        // A seat freed for good is taken by a player asking for the room by its number at the other server.
        away.client.LeaveRoom(becomeInactive: false);
        // Waits for the server's count as well as the client's state. The room must be down to 5
        // active players before the late one asks, or it could still be full.
        Until(() => !away.client.inRoom && holderOfFirst.server.FindRoom(room)!.activeNow == 5, "the player leaves for good");
        // Picks the server that does not hold the room, so the late player has to be sent on.
        var other = holderOfFirst == a ? b : a;
        var late = Player("late", other.host);
        Until(() => late.client.inLobby, "the late player is in the lobby");
        late.client.JoinRoom(room);
        Until(() => late.client.inRoom, "the late player joins the room by its number");
        Assert.Equal(room, late.client.currentRoom!.name);
        Assert.Equal(6, late.client.playerList.Count);
    }

    [PostgresFact]
    public void A_server_that_stops_beating_leaves_the_directory_with_its_rooms_and_nobody_is_sent_to_it()
    {
        string cs = _dbs.NewPostgres();
        var a = Serve(cs);
        var b = Serve(cs);
        QuickPlay(Player("ana", a.host));
        string room = _players[0].client.currentRoom!.name;
        Assert.Equal(new[] { room }, RoomsOf(cs, a.directory.ServerId));

        // Its heartbeat ends as with a killed process: no goodbye.
        a.server.StopWorkers();
        // The query only reads, so the loop waits for the servers to clear the rows by themselves.
        var wall = Stopwatch.StartNew();
        while (RoomsOf(cs, a.directory.ServerId).Count > 0 && wall.Elapsed < TimeSpan.FromSeconds(10)) Thread.Sleep(50);
        Assert.Empty(RoomsOf(cs, a.directory.ServerId));
        // The loop allows 10 seconds but this asks for under 5, so a slow removal is reported with
        // its time.
        Assert.True(wall.Elapsed < TimeSpan.FromSeconds(5), $"gone after {wall.Elapsed.TotalSeconds:0.0} s");

        // Quick play at the other server is not sent to the dead one: it makes a room there, under the freed number.
        var budi = Player("budi", b.host);
        QuickPlay(budi);
        Assert.Equal(0, b.server.Stats.redirected);
        // Ana's and budi's rooms are both requested from 1000 upwards. Getting ana's number again
        // shows that the dead server's claim on it is gone.
        Assert.Equal(new[] { room }, b.server.RoomNames);
        Assert.Equal(room, budi.client.currentRoom!.name);
    }

    [PostgresFact]
    public void Servers_that_take_each_other_for_dead_while_they_claim_at_once_never_fail_a_claim()
    {
        // A store slower than the heartbeat: every server looks dead to the others while it claims, so each claim's
        // sweep reaches for rows the other claims hold.
        string cs = _dbs.NewPostgres();
        // With a deadAfter of 0.001, nearly any pause makes a server look dead to the other seven.
        var directories = Enumerable.Range(0, 8).Select(i => PostgresRoomDirectory.Open(cs, deadAfter: 0.001)).ToList();
        try
        {
            for (int i = 0; i < directories.Count; i++) directories[i].Enter($"127.0.0.1:{7100 + i}");
            // The names "0", "1" and "2" take turns, so each comes back ten times and is often
            // still held from an earlier round.
            for (int round = 0; round < 30; round++)
            {
                var claimed = new bool[directories.Count];
                // An exception in any claim comes out of Parallel.For and fails the test. Either
                // result is accepted, since the servers compete for one name.
                Parallel.For(0, directories.Count, new ParallelOptions { MaxDegreeOfParallelism = directories.Count },
                    i => claimed[i] = directories[i].Claim(new RoomListing($"{round % 3}", 1, 6, true, true, RoomFixture.GameProps)));
            }
        }
        finally { foreach (var d in directories) d.Dispose(); }
    }

    [PostgresFact]
    public void A_room_name_is_held_by_one_server_however_many_claim_it_at_once_and_is_free_again_once_its_server_is_dead()
    {
        string cs = _dbs.NewPostgres();
        var directories = Enumerable.Range(0, 6).Select(i => PostgresRoomDirectory.Open(cs, deadAfter: 1)).ToList();
        try
        {
            for (int i = 0; i < directories.Count; i++) directories[i].Enter($"127.0.0.1:{7000 + i}");
            var listing = new RoomListing("1234", 1, 6, true, true, RoomFixture.GameProps);
            var claimed = new bool[directories.Count];
            // Each call writes only its own element of the array, so the results need no lock.
            Parallel.For(0, directories.Count, i => claimed[i] = directories[i].Claim(listing));
            // Fails unless exactly one claim succeeded, and returns the index of that server.
            int winner = Assert.Single(Enumerable.Range(0, claimed.Length), i => claimed[i]);
            // Locate reports only rooms held elsewhere, so the holder itself gets null.
            Assert.Null(directories[winner].Locate("1234"));
            // The modulo wraps round: if server 5 wins, server 0 is the loser.
            var loser = directories[(winner + 1) % directories.Count];
            Assert.Equal(new RemoteRoom("1234", $"127.0.0.1:{7000 + winner}"), loser.Locate("1234"));
            Assert.Equal(new RemoteRoom("1234", $"127.0.0.1:{7000 + winner}"), loser.FindRandom(6, RoomFixture.GameProps));
            // A random search must match both properties and size. Here the properties differ, and
            // in the next line a size of 4 is asked for where the room has 6.
            Assert.Null(loser.FindRandom(6, new Dictionary<string, object> { ["L"] = 1 }));
            Assert.Null(loser.FindRandom(4, RoomFixture.GameProps));

            // The others go on beating; the winner does not.
            var wall = Stopwatch.StartNew();
            while (loser.Locate("1234") != null && wall.Elapsed < TimeSpan.FromSeconds(10))
            {
                // Publishing an empty list is how a server without rooms stays alive. The 100 ms
                // pause is well under the deadAfter of 1, so only the silent winner runs out.
                foreach (var d in directories.Where((_, i) => i != winner)) d.Publish(Array.Empty<RoomListing>());
                Thread.Sleep(100);
            }
            Assert.Null(loser.Locate("1234"));
            // Being free means more than not being found: another server can now claim the same
            // name.
            Assert.True(loser.Claim(listing));
        }
        finally { foreach (var d in directories) d.Dispose(); }
    }

    /// <summary>
    /// Players go first, then each server's host before the directory it uses, and the databases
    /// last, so that nothing is closed while something above it still needs it.
    /// </summary>
    public void Dispose()
    {
        foreach (var p in _players) p.host.Dispose();
        foreach (var s in _servers) { s.host.Dispose(); s.directory.Dispose(); }
        _dbs.Dispose();
    }
}
