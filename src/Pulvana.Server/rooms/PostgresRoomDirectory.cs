using Npgsql;
using NpgsqlTypes;
using Pulvana.Platform.Rooms;

namespace Pulvana.Server.Rooms;

/// <summary>
/// The room directory of several <c>pulvana-server rooms</c> processes, in PostgreSQL: one row per live server
/// (its address and when it last said it lives, by the database's clock, so servers' clocks need not agree) and one
/// per room, whose name is the primary key, so a name is held by one server at a time however many claim it at once.
/// A server silent for <see cref="DeadAfter"/> seconds is gone: its rooms are neither found nor kept (the next
/// heartbeat of any server deletes them).
/// </summary>
public sealed class PostgresRoomDirectory : IRoomDirectory, IDisposable
{
    /// <summary>Seconds of silence after which a server and its rooms leave the directory, unless told otherwise.</summary>
    public const double DefaultDeadAfter = 3;

    /// <summary>Seconds of silence after which a server and its rooms leave the directory.</summary>
    public double DeadAfter { get; private init; } = DefaultDeadAfter;

    /// <summary>Rooms unlisted by their server are kept this long after their claim: the claim comes before the room's first listing.</summary>
    private const double ClaimGrace = 2;

    private readonly NpgsqlDataSource _db;
    public string ServerId { get; }
    /// <summary>Where clients reach this server (host:port), as the directory tells other servers' clients.</summary>
    public string Address { get; private set; } = "";

    private PostgresRoomDirectory(NpgsqlDataSource db)
    {
        _db = db;
        ServerId = Guid.NewGuid().ToString("N");
    }

    /// <summary>Opens the directory, making its tables when missing; <see cref="Enter"/> then lists this server.</summary>
    public static PostgresRoomDirectory Open(string connectionString, double deadAfter = DefaultDeadAfter)
    {
        // A player waits on every look-up: a store that hangs must fail fast (the server then serves its own rooms),
        // unless the connection string says otherwise.
        var cs = new NpgsqlConnectionStringBuilder(connectionString);
        if (!cs.ContainsKey("Timeout")) cs.Timeout = 3;
        if (!cs.ContainsKey("Command Timeout")) cs.CommandTimeout = 3;
        var db = NpgsqlDataSource.Create(cs.ConnectionString);
        var d = new PostgresRoomDirectory(db) { DeadAfter = deadAfter };
        try
        {
            using var c = db.OpenConnection();
            using (var lockTables = new NpgsqlCommand("SELECT pg_advisory_lock(7406220)", c)) lockTables.ExecuteNonQuery();
            try
            {
                using var create = new NpgsqlCommand(@"
CREATE TABLE IF NOT EXISTS room_servers (
    id text PRIMARY KEY,
    address text NOT NULL,
    seen_at timestamptz NOT NULL);
CREATE TABLE IF NOT EXISTS room_directory (
    name text PRIMARY KEY,
    server_id text NOT NULL REFERENCES room_servers(id) ON DELETE CASCADE,
    players int NOT NULL,
    max_players int NOT NULL,
    open boolean NOT NULL,
    visible boolean NOT NULL,
    lobby bytea NOT NULL,
    claimed_at timestamptz NOT NULL);
CREATE INDEX IF NOT EXISTS room_directory_server ON room_directory(server_id);", c);
                create.ExecuteNonQuery();
            }
            finally
            {
                using var unlock = new NpgsqlCommand("SELECT pg_advisory_unlock(7406220)", c);
                unlock.ExecuteNonQuery();
            }
            return d;
        }
        catch
        {
            db.Dispose();
            throw;
        }
    }

    /// <summary>Lists this server, reachable at <paramref name="address"/> (host:port); once its port is known.</summary>
    public void Enter(string address)
    {
        Address = address;
        using var c = _db.OpenConnection();
        Beat(c);
    }

    private string Alive(string servers) => $"{servers}.seen_at > now() - make_interval(secs => {DeadAfter.ToString(System.Globalization.CultureInfo.InvariantCulture)})";

    /// <summary>
    /// This server lives (entered again if it was taken for dead); dead servers and their rooms go. A server row that
    /// another transaction holds belongs to a server beating right now, so the sweep skips it: sweeping servers that
    /// each hold their own row and wait for the others' deadlocked under a slow store.
    /// </summary>
    private void Beat(NpgsqlConnection c, NpgsqlTransaction? t = null)
    {
        using var cmd = new NpgsqlCommand($@"
INSERT INTO room_servers (id, address, seen_at) VALUES (@id, @address, now())
    ON CONFLICT (id) DO UPDATE SET seen_at = now(), address = excluded.address;
DELETE FROM room_servers WHERE id IN (SELECT s.id FROM room_servers s WHERE NOT ({Alive("s")}) FOR UPDATE SKIP LOCKED);", c, t);
        cmd.Parameters.AddWithValue("id", ServerId);
        cmd.Parameters.AddWithValue("address", Address);
        cmd.ExecuteNonQuery();
    }

    private static byte[] Lobby(IReadOnlyDictionary<string, object> props)
    {
        var w = new WireWriter(256);
        RoomValues.WriteProperties(w, props);
        return w.ToArray();
    }

    private static Dictionary<string, object> Lobby(byte[] data)
    {
        try
        {
            var r = new WireReader(data);
            var props = RoomValues.ReadProperties(ref r);
            r.End();
            return props;
        }
        // A row this code did not write matches nothing.
        catch (WireFormatException) { return new Dictionary<string, object>(); }
    }

    public bool Claim(RoomListing room) => Retrying(() => ClaimOnce(room));

    private bool ClaimOnce(RoomListing room)
    {
        using var c = _db.OpenConnection();
        using var t = c.BeginTransaction();
        Beat(c, t);
        using var cmd = new NpgsqlCommand(@"
INSERT INTO room_directory (name, server_id, players, max_players, open, visible, lobby, claimed_at)
    VALUES (@name, @server, @players, @max, @open, @visible, @lobby, now())
    ON CONFLICT (name) DO NOTHING", c, t);
        Listing(cmd, room);
        bool claimed = cmd.ExecuteNonQuery() == 1;
        t.Commit();
        return claimed;
    }

    private void Listing(NpgsqlCommand cmd, RoomListing room)
    {
        cmd.Parameters.AddWithValue("name", room.name);
        cmd.Parameters.AddWithValue("server", ServerId);
        cmd.Parameters.AddWithValue("players", room.players);
        cmd.Parameters.AddWithValue("max", room.maxPlayers);
        cmd.Parameters.AddWithValue("open", room.open);
        cmd.Parameters.AddWithValue("visible", room.visible);
        cmd.Parameters.Add(new NpgsqlParameter("lobby", NpgsqlDbType.Bytea) { Value = Lobby(room.lobbyProperties) });
    }

    public RemoteRoom? Locate(string name)
    {
        using var c = _db.OpenConnection();
        using var cmd = new NpgsqlCommand($@"
SELECT r.name, s.address FROM room_directory r JOIN room_servers s ON s.id = r.server_id
    WHERE r.name = @name AND s.id <> @me AND {Alive("s")}", c);
        cmd.Parameters.AddWithValue("name", name);
        cmd.Parameters.AddWithValue("me", ServerId);
        using var rd = cmd.ExecuteReader();
        return rd.Read() ? new RemoteRoom(rd.GetString(0), rd.GetString(1)) : null;
    }

    public RemoteRoom? FindRandom(int maxPlayers, IReadOnlyDictionary<string, object> expected)
    {
        using var c = _db.OpenConnection();
        using var cmd = new NpgsqlCommand($@"
SELECT r.name, s.address, r.lobby FROM room_directory r JOIN room_servers s ON s.id = r.server_id
    WHERE r.open AND r.visible AND r.players < r.max_players AND (@max = 0 OR r.max_players = @max)
      AND s.id <> @me AND {Alive("s")}
    ORDER BY r.claimed_at, r.name LIMIT 200", c);
        cmd.Parameters.AddWithValue("max", maxPlayers);
        cmd.Parameters.AddWithValue("me", ServerId);
        using var rd = cmd.ExecuteReader();
        while (rd.Read())
        {
            var lobby = Lobby((byte[])rd.GetValue(2));
            // Only what the room lists for the lobby can match, as on one server.
            if (expected.All(e => lobby.TryGetValue(e.Key, out var have) && RoomValues.SameValue(have, e.Value)))
                return new RemoteRoom(rd.GetString(0), rd.GetString(1));
        }
        return null;
    }

    public void Publish(IReadOnlyList<RoomListing> rooms) => Retrying(() => { PublishOnce(rooms); return true; });

    /// <summary>
    /// Runs a transaction again when the store chose it as a deadlock's or a serialisation conflict's victim (it was
    /// rolled back whole, so running it again is safe); other failures go to the caller.
    /// </summary>
    private static T Retrying<T>(Func<T> transaction)
    {
        for (int attempt = 1; ; attempt++)
        {
            try { return transaction(); }
            catch (PostgresException e) when (e.SqlState is PostgresErrorCodes.DeadlockDetected or PostgresErrorCodes.SerializationFailure && attempt < 4)
            {
                Thread.Sleep(Random.Shared.Next(5, 25) * attempt);
            }
        }
    }

    private void PublishOnce(IReadOnlyList<RoomListing> rooms)
    {
        using var c = _db.OpenConnection();
        using var t = c.BeginTransaction();
        Beat(c, t);
        using (var gone = new NpgsqlCommand($@"
DELETE FROM room_directory WHERE server_id = @me AND NOT (name = ANY(@names))
    AND claimed_at < now() - make_interval(secs => {ClaimGrace.ToString(System.Globalization.CultureInfo.InvariantCulture)})", c, t))
        {
            gone.Parameters.AddWithValue("me", ServerId);
            gone.Parameters.AddWithValue("names", rooms.Select(r => r.name).ToArray());
            gone.ExecuteNonQuery();
        }
        if (rooms.Count > 0)
        {
            var batch = new NpgsqlBatch(c, t);
            foreach (var room in rooms)
            {
                // A room another server took while this one was counted dead stays that server's.
                var cmd = new NpgsqlBatchCommand(@"
INSERT INTO room_directory (name, server_id, players, max_players, open, visible, lobby, claimed_at)
    VALUES (@name, @server, @players, @max, @open, @visible, @lobby, now())
    ON CONFLICT (name) DO UPDATE SET players = excluded.players, max_players = excluded.max_players,
        open = excluded.open, visible = excluded.visible, lobby = excluded.lobby
    WHERE room_directory.server_id = excluded.server_id");
                cmd.Parameters.AddWithValue("name", room.name);
                cmd.Parameters.AddWithValue("server", ServerId);
                cmd.Parameters.AddWithValue("players", room.players);
                cmd.Parameters.AddWithValue("max", room.maxPlayers);
                cmd.Parameters.AddWithValue("open", room.open);
                cmd.Parameters.AddWithValue("visible", room.visible);
                cmd.Parameters.Add(new NpgsqlParameter("lobby", NpgsqlDbType.Bytea) { Value = Lobby(room.lobbyProperties) });
                batch.BatchCommands.Add(cmd);
            }
            batch.ExecuteNonQuery();
            batch.Dispose();
        }
        t.Commit();
    }

    /// <summary>Takes this server and its rooms out of the directory (a clean stop).</summary>
    public void Leave()
    {
        using var c = _db.OpenConnection();
        using var cmd = new NpgsqlCommand("DELETE FROM room_servers WHERE id = @me", c);
        cmd.Parameters.AddWithValue("me", ServerId);
        cmd.ExecuteNonQuery();
    }

    public void Dispose() => _db.Dispose();
}
