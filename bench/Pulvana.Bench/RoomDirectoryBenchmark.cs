/*
 * Measures how rooms are shared out between two servers that use one directory, and how that
 * directory recovers when one of them is killed. Run creates a throwaway database, starts the
 * servers on it and seats the players one by one: Player boots a game and begins connecting, then
 * QuickPlay takes it through lobby, random join and, failing that, room creation. Every wait goes
 * through Until, which steps the games of all players in one shared list, so a player must be in
 * that list before anything waits for it. A failure or timeout after the database exists is
 * printed, and the finally block still cleans up.
 */
using System.Diagnostics;
using Npgsql;
using Pulvana.Platform;
using Pulvana.Platform.Host;
using Pulvana.Platform.Rooms;

namespace Pulvana.Bench;

/// <summary>
/// Two <c>pulvana-server rooms</c> processes sharing one room directory in PostgreSQL (a fresh database on the server
/// named by PULVANA_TEST_POSTGRES), and 12 players (the game's room client, in this process) started one after
/// another against the two servers in turn, each playing quick play. Prints where they landed (rooms, players per
/// room, which server), then kills one server with SIGKILL and prints how long its rooms took to leave the directory
/// and where a new player lands.
/// </summary>
public sealed class RoomDirectoryBenchmark : IBenchmark
{
    public string Name => "rooms-directory";

    /// <summary>
    /// QuickPlay searches with these same values and Six gives them to new rooms, so a room made by
    /// one player fits the next player's search.
    /// </summary>
    private static readonly Dictionary<string, object> Props = new() { ["L"] = 0, ["D"] = false };
    private static readonly RoomOptions Six = new() { maxPlayers = 6, customProperties = Props, lobbyProperties = new[] { "L", "D" }, freeNumbers = (1000, 9999) };

    public void Run(TextWriter output)
    {
        string? server = Environment.GetEnvironmentVariable("PULVANA_TEST_POSTGRES");
        if (string.IsNullOrEmpty(server)) { output.WriteLine("rooms-directory: set PULVANA_TEST_POSTGRES to a PostgreSQL connection string"); return; }
        string dll = Environment.GetEnvironmentVariable("PULVANA_ROOM_SERVER") is { Length: > 0 } given ? given : BackendServerProcess.ServerDll();
        // Twelve hex digits of a new GUID keep runs apart, and a name of lowercase letters, digits
        // and underscores needs no quoting. It has to be put into the SQL text because a database
        // name cannot be a query parameter.
        string db = "pulvana_bench_" + Guid.NewGuid().ToString("N")[..12];
        using (var c = new NpgsqlConnection(server)) { c.Open(); using var cmd = new NpgsqlCommand($"CREATE DATABASE {db}", c); cmd.ExecuteNonQuery(); }
        // Only the database is swapped. The servers and RoomsAt use this string, while creating
        // and dropping go through the given one, since PostgreSQL will not drop the database a
        // session is connected to.
        string cs = new NpgsqlConnectionStringBuilder(server) { Database = db }.ConnectionString;
        var players = new List<(HeadlessHost host, RoomClient client, Log log, int server)>();
        var servers = new List<RoomServerProcess>();
        try
        {
            // Twelve players from one address: the servers let them all in.
            for (int i = 0; i < 2; i++) servers.Add(RoomServerProcess.Start(dll, null, new[] { "--directory", "postgres:" + cs, "--per-address", "32" }));
            // Started after the servers are up, so the printed time covers booting and seating the
            // players only.
            var wall = Stopwatch.StartNew();
            for (int i = 0; i < 12; i++)
            {
                // Even players start at the first server and odd ones at the second. QuickPlay
                // returns only once this player is in a room, so each later player searches among
                // rooms that already exist; twelve players fill exactly two rooms of six if none
                // is split off.
                var p = Player(servers[i % 2].Port, "p" + i, i % 2, players);
                QuickPlay(p, players);
            }
            output.WriteLine($"12 players started against 2 servers in turn, in {wall.Elapsed.TotalSeconds:0.0} s:");
            // p.server is where a player began and serverAddress where it ended. A player that
            // began at the second server and sits in a room on the first counts as sent over.
            foreach (var g in players.GroupBy(p => p.client.currentRoom!.name))
                output.WriteLine($"  room {g.Key} on the server at {g.First().client.serverAddress}: {g.Count()} players " +
                                 $"({g.Count(p => $"127.0.0.1:{servers[p.server].Port}" != p.client.serverAddress)} of them sent there from the other server)");
            output.WriteLine($"rooms: {players.Select(p => p.client.currentRoom!.name).Distinct().Count()}, full: {players.GroupBy(p => p.client.currentRoom!.name).Count(g => g.Count() == 6)}");

            // The server holding the first room dies without a word.
            string firstRoom = players[0].client.currentRoom!.name;
            var holder = servers.First(s => players[0].client.serverAddress == $"127.0.0.1:{s.Port}");
            var survivor = servers.First(s => s != holder);
            int before = RoomsAt(cs, holder.Port);
            // Polling every 50 ms bounds the precision of the printed time. After 20 s the loop
            // gives up, and the count printed as "now" shows whether rooms were still listed.
            var killed = Stopwatch.StartNew();
            holder.Kill();
            while (RoomsAt(cs, holder.Port) > 0 && killed.Elapsed < TimeSpan.FromSeconds(20)) Thread.Sleep(50);
            output.WriteLine($"SIGKILL of the server at port {holder.Port} ({before} rooms in the directory): its rooms left the directory after {killed.Elapsed.TotalSeconds:0.0} s (now {RoomsAt(cs, holder.Port)})");
            // The new player joins the same list, so the waits in QuickPlay also keep stepping the
            // players whose server has just died.
            var late = Player(survivor.Port, "late", servers.IndexOf(survivor), players);
            QuickPlay(late, players);
            output.WriteLine($"a new player at the other server: in room {late.client.currentRoom?.name} on {late.client.serverAddress} " +
                             $"({(late.client.serverAddress == $"127.0.0.1:{survivor.Port}" ? "not sent to the dead server" : "SENT TO THE DEAD SERVER")}; the dead server's room was {firstRoom})");
        }
        catch (Exception e) { output.WriteLine("rooms-directory failed: " + e.Message); }
        finally
        {
            // The games go before the servers they talk to, and the database goes last. Clearing
            // the pools closes the idle connections RoomsAt left behind, and FORCE ends sessions
            // still open. If the drop fails, the error is swallowed and the database stays on the
            // server.
            foreach (var p in players) p.host.Dispose();
            foreach (var s in servers) s.Dispose();
            NpgsqlConnection.ClearAllPools();
            try
            {
                using var c = new NpgsqlConnection(server);
                c.Open();
                using var cmd = new NpgsqlCommand($"DROP DATABASE IF EXISTS {db} WITH (FORCE)", c);
                cmd.ExecuteNonQuery();
            }
            catch (Exception) { }
        }
    }

    private static int RoomsAt(string cs, int port)
    {
        using var c = new NpgsqlConnection(cs);
        c.Open();
        // Counts rooms through the address their server registered, so a server with no row gives
        // 0 just like one without rooms. PostgreSQL returns count(*) as a 64-bit value, hence the
        // conversion.
        using var cmd = new NpgsqlCommand("SELECT count(*) FROM room_directory r JOIN room_servers s ON s.id = r.server_id WHERE s.address = @a", c);
        cmd.Parameters.AddWithValue("a", $"127.0.0.1:{port}");
        return Convert.ToInt32(cmd.ExecuteScalar());
    }

    private sealed class Log : IRoomCallbacks
    {
        /// <summary>
        /// Set once and never cleared, which is enough because QuickPlay makes one random join per
        /// player.
        /// </summary>
        public bool randomFailed;
        public void OnJoinRandomFailed(short code, string message) => randomFailed = true;
    }

    private static (HeadlessHost host, RoomClient client, Log log, int server) Player(int port, string nick, int server, List<(HeadlessHost, RoomClient, Log, int)> all)
    {
        // The seed is the list length plus one, giving 1 for the first player and 13 for the late
        // one, so no two games share a seed.
        var host = new HeadlessHost(new GameOptions { Seed = all.Count + 1, RoomServer = $"127.0.0.1:{port}" }, g => g.Scenes.Register("Lobby", game => new GameObject(game, "Networking")));
        host.Boot("Lobby");
        var log = new Log();
        var client = RoomClient.Of(host.Game);
        client.AddListener(log);
        client.nickName = nick;
        client.userId = nick;
        // The listener is already attached when this is called. QuickPlay waits for the lobby
        // afterwards.
        client.Connect("asia", "0.1");
        var p = (host, client, log, server);
        all.Add(p);
        return p;
    }

    private static void QuickPlay((HeadlessHost host, RoomClient client, Log log, int server) p, List<(HeadlessHost host, RoomClient client, Log log, int server)> all)
    {
        Until(() => p.client.inLobby, all, p.client.nickName + " in the lobby");
        p.client.JoinRandomRoom(Props, 6);
        // Either outcome ends the wait: being in a room finishes quick play, and a refusal leads
        // to creating one.
        Until(() => p.client.inRoom || p.log.randomFailed, all, p.client.nickName + " looks for a room");
        if (p.client.inRoom) return;
        p.client.CreateRoom("1000", Six);
        Until(() => p.client.inRoom, all, p.client.nickName + " makes a room");
    }

    private static void Until(Func<bool> condition, List<(HeadlessHost host, RoomClient client, Log log, int server)> all, string what)
    {
        // The condition is tested before each round of frames, so one that already holds costs no
        // frame. The timeout exception reaches the catch in Run and ends the benchmark.
        var wall = Stopwatch.StartNew();
        while (wall.Elapsed < TimeSpan.FromSeconds(20))
        {
            if (condition()) return;
            foreach (var p in all) p.host.RunFrame();
            Thread.Sleep(1);
        }
        throw new TimeoutException("timed out waiting for " + what);
    }
}
