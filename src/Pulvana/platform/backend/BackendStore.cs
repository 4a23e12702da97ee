using System.Globalization;
using System.Text;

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
    /// <summary>Refuse grants past the settings' currency caps (a server facing many players does; the embedded one need not).</summary>
    public bool EnforceCaps { get; init; }
    /// <summary>
    /// Checks a social-network access token with the social service: the account id it belongs to, or null for a
    /// forged or expired one. When set, a social sign-in is keyed by that account, not by the token (which changes
    /// at every log-in), and a token the service does not vouch for is refused.
    /// </summary>
    public Func<string, string?>? SocialTokenOwner { get; init; }
}

/// <summary>
/// The backend's records in one SQLite file: accounts and their sign-in keys, sessions, user data, currencies,
/// items, statistics. Every operation after sign-in takes the session ticket and acts for that ticket's player
/// only. Sign-in keys and tickets are stored as SHA-256 hashes. Thread-safe; each operation is one transaction.
/// </summary>
public sealed partial class BackendStore : IBackendStore
{
    public const string DefaultFileName = "backend.db";
    public const int MaxKeyLength = BackendRules.MaxKeyLength;
    public const int MaxValueLength = BackendRules.MaxValueLength;
    public const int MaxKeysPerWrite = BackendRules.MaxKeysPerWrite;
    public const int MaxDisplayNameLength = BackendRules.MaxDisplayNameLength;
    public const int MaxLeaderboardResults = BackendRules.MaxLeaderboardResults;

    private readonly SqliteDb _db;
    private readonly object _lock = new();
    private readonly Dictionary<string, (long player, long expires)> _sessions = new(StringComparer.Ordinal);
    private readonly BackendStoreOptions _options;
    private bool _disposed;

    private BackendStore(SqliteDb db, string? path, BackendStoreOptions options)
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
        if (path != null) Directory.CreateDirectory(System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path))!);
        // An empty file would open as a new, empty store: the player's progress gone without a word. Set it aside and say so.
        if (path != null && new FileInfo(path) is { Exists: true, Length: 0 })
            throw new BackendStoreDamagedException(path, SetAside(path), "the file is empty");
        var db = SqliteDb.Open(path ?? ":memory:");
        try
        {
            db.Exec("PRAGMA busy_timeout = 5000;");
            var problems = IntegrityProblems(db);
            if (problems != null) throw new DamagedFile(problems);
            if (path != null)
            {
                var mode = options.Journal == JournalMode.Wal ? "WAL" : "DELETE";
                db.Exec($"PRAGMA journal_mode = {mode};");
                db.Exec(options.Journal == JournalMode.Wal ? "PRAGMA synchronous = NORMAL;" : "PRAGMA synchronous = FULL;");
            }
            db.Exec("PRAGMA foreign_keys = ON;");
            db.Exec(Schema);
        }
        // 11 SQLITE_CORRUPT, 26 SQLITE_NOTADB: the file itself is bad, not the way it was opened.
        catch (Exception e) when (path != null && (e is DamagedFile || e is SqliteDbException { ResultCode: 11 or 26 }))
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

    private static string? IntegrityProblems(SqliteDb db)
    {
        var lines = new List<string>();
        using (var r = db.Sql("PRAGMA integrity_check;").Query())
            while (r.Read()) lines.Add(r.Text(0));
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
        CREATE TABLE IF NOT EXISTS grants(
            player INTEGER NOT NULL REFERENCES players(id),
            code TEXT NOT NULL,
            hour INTEGER NOT NULL,
            total INTEGER NOT NULL,
            PRIMARY KEY(player, code, hour)) WITHOUT ROWID;
        PRAGMA user_version = 1;
        """;

    public void Dispose()
    {
        lock (_lock)
        {
            if (_disposed) return;
            _disposed = true;
            _db.Dispose();
        }
    }

    // ---- Plumbing ----

    /// <summary>A prepared statement for fixed SQL, reused across calls; values always go in as parameters.</summary>
    private SqliteStatement Sql(string sql) => _db.Sql(sql);

    /// <summary>Runs one operation under the lock and in one transaction; storage failures become a backend error.</summary>
    private T Run<T>(Func<T> work)
    {
        lock (_lock)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            try { return _db.Transaction(work); }
            catch (SqliteDbException e) { throw StorageFailure(e); }
        }
    }

    private void Run(Action work) => Run<int>(() => { work(); return 0; });

    /// <summary>
    /// Runs work made of one writing statement without an explicit transaction: SQLite commits that statement
    /// atomically by itself, and the write path saves a BEGIN and a COMMIT round.
    /// </summary>
    private void RunOneStatement(Action work)
    {
        lock (_lock)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            try { work(); }
            catch (SqliteDbException e) { throw StorageFailure(e); }
        }
    }

    private static BackendStoreException StorageFailure(SqliteDbException e) =>
        new(BackendErrorCode.StorageUnavailable, "The game data could not be stored: " + e.Message);

    private long NowMs => _options.Clock.GetUtcNow().ToUnixTimeMilliseconds();

    private static byte[] Hash(string prefix, string secret) => BackendRules.Hash(prefix, secret);

    private static BackendStoreException Refuse(BackendErrorCode code, string message) => new(code, message);

    /// <summary>The player a session ticket belongs to; refused when unknown or expired.</summary>
    private long PlayerOf(string ticket)
    {
        if (string.IsNullOrEmpty(ticket)) throw Refuse(BackendErrorCode.NotAuthenticated, "Must be logged in to call this method");
        long now = NowMs;
        if (_sessions.TryGetValue(ticket, out var s))
        {
            if (s.expires > now) return s.player;
            _sessions.Remove(ticket);
        }
        using var r = Sql("SELECT player, expires FROM sessions WHERE ticket_hash = $h").Bind("$h", Hash("ticket", ticket)).Query();
        if (!r.Read() || r.Int64(1) <= now) throw Refuse(BackendErrorCode.NotAuthenticated, "Must be logged in to call this method");
        var entry = (r.Int64(0), r.Int64(1));
        _sessions[ticket] = entry;
        return entry.Item1;
    }

    private void DropExpiredSessions() =>
        Run(() => Sql("DELETE FROM sessions WHERE expires <= $now").Bind("$now", NowMs).Execute());

    private static DateTime FromMs(long ms) => DateTimeOffset.FromUnixTimeMilliseconds(ms).UtcDateTime;
}
