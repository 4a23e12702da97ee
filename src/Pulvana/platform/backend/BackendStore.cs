using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Microsoft.Data.Sqlite;

namespace Pulvana.Platform.Backend;

/// <summary>A refused or failed store operation, with the code the backend answers with.</summary>
public sealed class BackendStoreException : Exception
{
    public BackendStoreException(BackendErrorCode code, string message) : base(message) { Code = code; }
    public BackendErrorCode Code { get; }
}

/// <summary>The database file failed its integrity check or is not a database; it was moved to <see cref="KeptAt"/>.</summary>
public sealed class BackendStoreDamagedException : Exception
{
    public BackendStoreDamagedException(string path, string keptAt, string reason)
        : base($"The game data file {path} is damaged ({reason}). It was kept at {keptAt}; the next start begins a new one.")
    {
        Path = path; KeptAt = keptAt;
    }
    public string Path { get; }
    public string KeptAt { get; }
}

public enum JournalMode
{
    /// <summary>Write-ahead log with synchronous=NORMAL: a commit survives the process being killed.</summary>
    Wal,
    /// <summary>Rollback journal with synchronous=FULL (SQLite's classic mode); kept for comparison.</summary>
    Rollback,
}

public sealed record BackendStoreOptions
{
    public JournalMode Journal { get; init; } = JournalMode.Wal;
    public TimeProvider Clock { get; init; } = TimeProvider.System;
    public BackendSettings Settings { get; init; } = BackendSettings.Default;
    /// <summary>How long a sign-in's session ticket is honoured.</summary>
    public TimeSpan SessionLifetime { get; init; } = TimeSpan.FromHours(24);
}

/// <summary>
/// The backend's records in one SQLite file: accounts and their sign-in keys, sessions, user data, currencies,
/// items, statistics. Every operation after sign-in takes the session ticket and acts for that ticket's player
/// only. Sign-in keys and tickets are stored as SHA-256 hashes. Thread-safe; each operation is one transaction.
/// </summary>
public sealed partial class BackendStore : IDisposable
{
    public const string DefaultFileName = "backend.db";
    public const int MaxKeyLength = 64;
    public const int MaxValueLength = 10_000;
    public const int MaxKeysPerWrite = 64;
    public const int MaxDisplayNameLength = 25;
    public const int MaxLeaderboardResults = 100;

    private readonly SqliteConnection _db;
    private readonly object _lock = new();
    private readonly Dictionary<string, SqliteCommand> _commands = new(StringComparer.Ordinal);
    private readonly Dictionary<string, (long player, long expires)> _sessions = new(StringComparer.Ordinal);
    private readonly BackendStoreOptions _options;
    private bool _disposed;

    private BackendStore(SqliteConnection db, string? path, BackendStoreOptions options)
    {
        _db = db; Path = path; _options = options;
    }

    /// <summary>The database file, or null for a store kept in memory.</summary>
    public string? Path { get; }
    public BackendSettings Settings => _options.Settings;
    public JournalMode Journal => _options.Journal;

    /// <summary>
    /// Opens (or creates) the store. The file is checked first; a damaged file is moved aside with its journal
    /// and <see cref="BackendStoreDamagedException"/> says where it is. A null path keeps the store in memory.
    /// </summary>
    public static BackendStore Open(string? path, BackendStoreOptions? options = null)
    {
        options ??= new BackendStoreOptions();
        var cs = new SqliteConnectionStringBuilder
        {
            DataSource = path ?? ":memory:",
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = false,
        }.ToString();
        if (path != null) Directory.CreateDirectory(System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path))!);
        var db = new SqliteConnection(cs);
        try
        {
            db.Open();
            Exec(db, "PRAGMA busy_timeout = 5000;");
            var problems = IntegrityProblems(db);
            if (problems != null) throw new DamagedFile(problems);
            if (path != null)
            {
                var mode = options.Journal == JournalMode.Wal ? "WAL" : "DELETE";
                Exec(db, $"PRAGMA journal_mode = {mode};");
                Exec(db, options.Journal == JournalMode.Wal ? "PRAGMA synchronous = NORMAL;" : "PRAGMA synchronous = FULL;");
            }
            Exec(db, "PRAGMA foreign_keys = ON;");
            Exec(db, Schema);
        }
        catch (Exception e) when (path != null && (e is DamagedFile || e is SqliteException { SqliteErrorCode: 11 or 26 }))
        {
            db.Dispose();
            var keptAt = SetAside(path);
            throw new BackendStoreDamagedException(path, keptAt, e is DamagedFile d ? d.Message : e.Message);
        }
        catch
        {
            db.Dispose();
            throw;
        }
        var store = new BackendStore(db, path, options);
        store.DropExpiredSessions();
        return store;
    }

    private sealed class DamagedFile : Exception { public DamagedFile(string m) : base(m) { } }

    private static string? IntegrityProblems(SqliteConnection db)
    {
        using var cmd = db.CreateCommand();
        cmd.CommandText = "PRAGMA integrity_check;";
        using var r = cmd.ExecuteReader();
        var lines = new List<string>();
        while (r.Read()) lines.Add(r.GetString(0));
        if (lines.Count == 1 && lines[0] == "ok") return null;
        return "integrity check: " + string.Join("; ", lines.Take(5));
    }

    /// <summary>Moves the file and its journal files to a new name beside it; returns the new name. Never deletes.</summary>
    private static string SetAside(string path)
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var aside = $"{path}.damaged-{stamp}";
        for (int n = 2; File.Exists(aside); n++) aside = $"{path}.damaged-{stamp}-{n}";
        File.Move(path, aside);
        foreach (var suffix in new[] { "-wal", "-shm", "-journal" })
            if (File.Exists(path + suffix)) File.Move(path + suffix, aside + suffix);
        return aside;
    }

    private const string Schema = """
        CREATE TABLE IF NOT EXISTS players(
            id INTEGER PRIMARY KEY,
            public_id TEXT NOT NULL UNIQUE,
            display_name TEXT NOT NULL DEFAULT '',
            created INTEGER NOT NULL);
        CREATE TABLE IF NOT EXISTS logins(
            kind INTEGER NOT NULL,
            key_hash BLOB NOT NULL,
            player INTEGER NOT NULL REFERENCES players(id),
            PRIMARY KEY(kind, key_hash)) WITHOUT ROWID;
        CREATE TABLE IF NOT EXISTS sessions(
            ticket_hash BLOB PRIMARY KEY,
            player INTEGER NOT NULL REFERENCES players(id),
            expires INTEGER NOT NULL) WITHOUT ROWID;
        CREATE TABLE IF NOT EXISTS user_data(
            player INTEGER NOT NULL REFERENCES players(id),
            key TEXT NOT NULL,
            value TEXT NOT NULL,
            updated INTEGER NOT NULL,
            PRIMARY KEY(player, key)) WITHOUT ROWID;
        CREATE TABLE IF NOT EXISTS currencies(
            player INTEGER NOT NULL REFERENCES players(id),
            code TEXT NOT NULL,
            balance INTEGER NOT NULL CHECK(balance >= 0),
            PRIMARY KEY(player, code)) WITHOUT ROWID;
        CREATE TABLE IF NOT EXISTS items(
            instance INTEGER PRIMARY KEY,
            player INTEGER NOT NULL REFERENCES players(id),
            item_id TEXT NOT NULL,
            item_class TEXT NOT NULL,
            catalog TEXT NOT NULL,
            purchased INTEGER NOT NULL);
        CREATE INDEX IF NOT EXISTS items_by_player ON items(player);
        CREATE TABLE IF NOT EXISTS statistics(
            player INTEGER NOT NULL REFERENCES players(id),
            name TEXT NOT NULL,
            value INTEGER NOT NULL,
            PRIMARY KEY(player, name)) WITHOUT ROWID;
        CREATE INDEX IF NOT EXISTS statistics_board ON statistics(name, value DESC, player);
        PRAGMA user_version = 1;
        """;

    public void Dispose()
    {
        lock (_lock)
        {
            if (_disposed) return;
            _disposed = true;
            foreach (var c in _commands.Values) c.Dispose();
            _commands.Clear();
            _db.Dispose();
        }
    }

    // ---- Plumbing ----

    private static void Exec(SqliteConnection db, string sql)
    {
        using var cmd = db.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    /// <summary>A prepared command for a fixed statement, reused across calls; values always go in as parameters.</summary>
    private SqliteCommand Cmd(string sql, SqliteTransaction? tx, params (string name, object? value)[] args)
    {
        if (!_commands.TryGetValue(sql, out var cmd))
        {
            cmd = _db.CreateCommand();
            cmd.CommandText = sql;
            _commands[sql] = cmd;
        }
        cmd.Transaction = tx;
        cmd.Parameters.Clear();
        foreach (var (name, value) in args) cmd.Parameters.AddWithValue(name, value ?? DBNull.Value);
        return cmd;
    }

    /// <summary>Runs one operation under the lock and in one transaction; storage failures become a backend error.</summary>
    private T Run<T>(Func<SqliteTransaction, T> work)
    {
        lock (_lock)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            try
            {
                using var tx = _db.BeginTransaction();
                var result = work(tx);
                tx.Commit();
                return result;
            }
            catch (SqliteException e)
            {
                throw new BackendStoreException(BackendErrorCode.StorageUnavailable, "The game data could not be stored: " + e.Message);
            }
        }
    }

    private void Run(Action<SqliteTransaction> work) => Run<int>(tx => { work(tx); return 0; });

    /// <summary>
    /// Runs work made of one writing statement without an explicit transaction: SQLite commits that statement
    /// atomically by itself, and the write path saves a BEGIN and a COMMIT round.
    /// </summary>
    private void RunOneStatement(Action<SqliteTransaction?> work)
    {
        lock (_lock)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            try { work(null); }
            catch (SqliteException e)
            {
                throw new BackendStoreException(BackendErrorCode.StorageUnavailable, "The game data could not be stored: " + e.Message);
            }
        }
    }

    private long NowMs => _options.Clock.GetUtcNow().ToUnixTimeMilliseconds();

    private static byte[] Hash(string prefix, string secret) => SHA256.HashData(Encoding.UTF8.GetBytes(prefix + "\n" + secret));

    private static BackendStoreException Refuse(BackendErrorCode code, string message) => new(code, message);

    /// <summary>The player a session ticket belongs to; refused when unknown or expired.</summary>
    private long PlayerOf(string ticket, SqliteTransaction? tx)
    {
        if (string.IsNullOrEmpty(ticket)) throw Refuse(BackendErrorCode.NotAuthenticated, "Must be logged in to call this method");
        long now = NowMs;
        if (_sessions.TryGetValue(ticket, out var s))
        {
            if (s.expires > now) return s.player;
            _sessions.Remove(ticket);
        }
        using var r = Cmd("SELECT player, expires FROM sessions WHERE ticket_hash = $h", tx, ("$h", Hash("ticket", ticket))).ExecuteReader();
        if (!r.Read() || r.GetInt64(1) <= now) throw Refuse(BackendErrorCode.NotAuthenticated, "Must be logged in to call this method");
        var entry = (r.GetInt64(0), r.GetInt64(1));
        _sessions[ticket] = entry;
        return entry.Item1;
    }

    private void DropExpiredSessions() =>
        Run(tx => Cmd("DELETE FROM sessions WHERE expires <= $now", tx, ("$now", NowMs)).ExecuteNonQuery());

    private static DateTime FromMs(long ms) => DateTimeOffset.FromUnixTimeMilliseconds(ms).UtcDateTime;

    private static bool IsCleanText(string s) => s.All(c => !char.IsControl(c));
}
