/*
 * Answers the social operations from a SQLite database shared by all callers of one store. Names,
 * passwords and permissions are checked first; the database work then goes as a delegate to Run,
 * which supplies the lock, the disposed check and the transaction. Issue, Holder and Need touch
 * the database without locking, so they belong inside such a delegate. CreateAccount and LogIn end
 * in Issue, which hands out a token; later calls present it, and Holder finds its account by hash.
 * Graph passes to SocialGraph.Answer, which calls back into Me, PostScore, AppScores and Friends,
 * each a transaction of its own.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Pulvana.Platform.Backend;

namespace Pulvana.Platform.Social;

/// <summary>
/// Settings fixed when a store is opened. PasswordIterations is not saved beside the hashes, so a
/// file must be reopened with the value its accounts were created with, or their passwords no
/// longer match.
/// </summary>
public sealed record SocialStoreOptions
{
    /// <summary>
    /// The source of time for account creation and token expiry; a substitute clock can make tokens
    /// expire without waiting.
    /// </summary>
    public TimeProvider Clock { get; init; } = TimeProvider.System;
    /// <summary>How long an access token is honoured (the network's long-lived tokens last about two months).</summary>
    public TimeSpan TokenLifetime { get; init; } = TimeSpan.FromDays(60);
    /// <summary>PBKDF2 rounds for a password; tests may take fewer.</summary>
    public int PasswordIterations { get; init; } = 100_000;
}

/// <summary>
/// The social network's records in one SQLite file: accounts (names unique regardless of case, passwords as salted
/// PBKDF2 hashes), access tokens (SHA-256 hashes only), friendships and app scores (64-bit). Thread-safe; each
/// operation one transaction. Graph requests are answered by <see cref="SocialGraph"/> over these records.
/// </summary>
public sealed class SocialStore : ISocialService
{
    public const string DefaultFileName = "social.db";
    public const int MaxNameLength = 24, MinPasswordLength = 4, MaxPasswordLength = 128, MaxFriends = 500;

    private readonly SqliteDb _db;
    private readonly SocialStoreOptions _options;
    private readonly object _lock = new();
    private bool _disposed;

    private SocialStore(SqliteDb db, SocialStoreOptions options) { _db = db; _options = options; }

    /// <summary>Opens (or makes) the file; null keeps the records in memory.</summary>
    public static SocialStore Open(string? path, SocialStoreOptions? options = null)
    {
        // GetFullPath comes first so that a bare file name also has a parent directory to create.
        if (path != null) Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        var db = SqliteDb.Open(path ?? ":memory:");
        try
        {
            // Waits up to 5000 ms for a lock held by another connection to the file before SQLite
            // reports it busy.
            db.Exec("PRAGMA busy_timeout = 5000;");
            if (path != null) db.Exec("PRAGMA journal_mode = WAL; PRAGMA synchronous = NORMAL;");
            // IF NOT EXISTS leaves tables of an existing file as they are, so a column changed
            // here does not reach files already made. NOCASE on the name column also governs "name
            // = $n" lookups: "Ann" and "ANN" are the same account, though SQLite folds only ASCII
            // letters this way.
            db.Exec("""
                CREATE TABLE IF NOT EXISTS accounts(
                    id INTEGER PRIMARY KEY,
                    public_id TEXT NOT NULL UNIQUE,
                    name TEXT NOT NULL UNIQUE COLLATE NOCASE,
                    salt BLOB NOT NULL,
                    hash BLOB NOT NULL,
                    created INTEGER NOT NULL);
                CREATE TABLE IF NOT EXISTS tokens(
                    hash BLOB PRIMARY KEY,
                    account INTEGER NOT NULL REFERENCES accounts(id),
                    permissions TEXT NOT NULL,
                    expires INTEGER NOT NULL) WITHOUT ROWID;
                CREATE TABLE IF NOT EXISTS friends(
                    a INTEGER NOT NULL REFERENCES accounts(id),
                    b INTEGER NOT NULL REFERENCES accounts(id),
                    PRIMARY KEY(a, b)) WITHOUT ROWID;
                CREATE TABLE IF NOT EXISTS scores(
                    account INTEGER PRIMARY KEY REFERENCES accounts(id),
                    score INTEGER NOT NULL);
                """);
        }
        catch
        {
            // No store owns the connection yet, so a failed setup has to close it here.
            db.Dispose();
            throw;
        }
        return new SocialStore(db, options ?? new SocialStoreOptions());
    }

    private long NowMs => _options.Clock.GetUtcNow().ToUnixTimeMilliseconds();

    /// <summary>
    /// Runs work as one transaction, one caller at a time. Database errors are translated to
    /// SocialException, while a SocialException thrown by work itself, such as a taken name,
    /// reaches the caller with its own message.
    /// </summary>
    private T Run<T>(Func<T> work)
    {
        lock (_lock)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            try { return _db.Transaction(work); }
            catch (SqliteDbException e) { throw new SocialException("the social network could not store this: " + e.Message); }
        }
    }

    private static string CleanName(string? name)
    {
        // Null counts as empty, and the length is measured after trimming, so outer spaces neither
        // count nor get stored.
        var n = (name ?? "").Trim();
        if (n.Length == 0 || n.Length > MaxNameLength || !BackendRules.IsCleanText(n))
            throw new SocialException($"A name is 1 to {MaxNameLength} letters, digits or signs");
        return n;
    }

    private static void CheckPassword(string? password)
    {
        if (password == null || password.Length < MinPasswordLength || password.Length > MaxPasswordLength)
            throw new SocialException($"A password is {MinPasswordLength} to {MaxPasswordLength} characters");
    }

    /// <summary>
    /// Builds the text stored with a token: "public_profile" is included even when not asked for,
    /// duplicates collapse and the order is ordinal. Asking for "user_friends" and
    /// "publish_actions" gives "public_profile,publish_actions,user_friends". Known names contain
    /// no comma, which lets Issue and Holder split the text again; a new name must keep to that.
    /// </summary>
    private static string Permissions(IReadOnlyList<string>? asked)
    {
        var granted = new SortedSet<string>(StringComparer.Ordinal) { "public_profile" };
        foreach (var p in asked ?? Array.Empty<string>())
        {
            if (!SocialPermissions.Known.Contains(p)) throw new SocialException($"Unknown permission \"{(p.Length > 40 ? p[..40] : p)}\"");
            granted.Add(p);
        }
        return string.Join(",", granted);
    }

    /// <summary>
    /// Derives 32 bytes from the UTF-8 password. Account creation and log-in share it, because a
    /// stored hash can only be matched with the same salt, rounds and algorithm.
    /// </summary>
    private byte[] PasswordHash(string password, byte[] salt) =>
        Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(password), salt, _options.PasswordIterations, HashAlgorithmName.SHA256, 32);

    public SocialSession CreateAccount(string name, string password, IReadOnlyList<string> permissions)
    {
        var n = CleanName(name);
        CheckPassword(password);
        var perms = Permissions(permissions);
        var salt = SecureRandom.GetBytes(16);
        var hash = PasswordHash(password, salt); // outside the lock: it is the slow part
        return Run(() =>
        {
            // The lookup and the insert share one transaction under the lock; the lookup exists to
            // give a readable refusal, and the UNIQUE constraint enforces the rule.
            if (_db.Sql("SELECT id FROM accounts WHERE name = $n").Bind("$n", n).ScalarInt64() != null)
                throw new SocialException("That name is taken");
            long id = _db.Sql("INSERT INTO accounts(public_id, name, salt, hash, created) VALUES($p, $n, $s, $h, $t) RETURNING id")
                .Bind("$p", NewUserId()).Bind("$n", n).Bind("$s", salt).Bind("$h", hash).Bind("$t", NowMs).ScalarInt64()!.Value;
            return Issue(id, perms);
        });
    }

    /// <summary>
    /// Works in three steps: read the salt and hash under the lock, derive the given password's
    /// hash outside it so that other callers are not held up, then take the lock again to issue the
    /// token.
    /// </summary>
    public SocialSession LogIn(string name, string password, IReadOnlyList<string> permissions)
    {
        var n = CleanName(name);
        CheckPassword(password);
        var perms = Permissions(permissions);
        (long id, byte[] salt, byte[] hash)? found = Run<(long, byte[], byte[])?>(() =>
        {
            using var r = _db.Sql("SELECT id, salt, hash FROM accounts WHERE name = $n").Bind("$n", n).Query();
            return r.Read() ? (r.Int64(0), r.Blob(1), r.Blob(2)) : null;
        });
        // The same work and the same answer for an unknown name as for a wrong password.
        var salt = found?.salt ?? new byte[16];
        var given = PasswordHash(password, salt);
        if (found == null || !CryptographicOperations.FixedTimeEquals(given, found.Value.hash))
            throw new SocialException("The name or the password is not right");
        return Run(() => Issue(found.Value.id, perms));
    }

    private static string NewUserId()
    {
        // Digits, as the network's user ids are: 16 of them from the system's random source.
        var bytes = SecureRandom.GetBytes(8);
        // The remainder is 0 to 8,999,999,999,999,999, so adding 10^15 gives 1,000,000,000,000,000
        // to 9,999,999,999,999,999: 16 digits with no leading zero. SocialGraph.PictureUserId
        // accepts only digits, up to 32 of them.
        return (BitConverter.ToUInt64(bytes) % 9_000_000_000_000_000UL + 1_000_000_000_000_000UL).ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Creates a token for an account row and returns the session. The plain token exists only in
    /// this return value, since the table gets its hash; it cannot be read back later.
    /// </summary>
    private SocialSession Issue(long account, string perms)
    {
        var token = "EAA" + BackendRules.NewTicket();
        // Milliseconds need 64 bits: 60 days are 5,184,000,000 ms, beyond the range of an int.
        long expires = NowMs + (long)_options.TokenLifetime.TotalMilliseconds;
        _db.Sql("INSERT INTO tokens(hash, account, permissions, expires) VALUES($h, $a, $p, $e)")
            .Bind("$h", BackendRules.Hash("social-token", token)).Bind("$a", account).Bind("$p", perms).Bind("$e", expires).Execute();
        // Each new token also clears out expired ones, of every account, so the table needs no
        // separate cleanup.
        _db.Sql("DELETE FROM tokens WHERE expires <= $now").Bind("$now", NowMs).Execute();
        using var r = _db.Sql("SELECT public_id, name FROM accounts WHERE id = $a").Bind("$a", account).Query();
        r.Read();
        return new SocialSession(token, r.Text(0), r.Text(1), perms.Split(','), DateTimeOffset.FromUnixTimeMilliseconds(expires).UtcDateTime);
    }

    /// <summary>The token's account row id and user, or null.</summary>
    private (long id, SocialUser user)? Holder(string? token)
    {
        // Empty or overlong text is turned away before any hashing or query.
        if (string.IsNullOrEmpty(token) || token.Length > 512) return null;
        using var r = _db.Sql("""
            SELECT a.id, a.public_id, a.name, t.permissions, t.expires FROM tokens t JOIN accounts a ON a.id = t.account
            WHERE t.hash = $h
            """).Bind("$h", BackendRules.Hash("social-token", token)).Query();
        // A token is already expired at the exact millisecond in "expires", the same boundary the
        // DELETE in Issue uses.
        if (!r.Read() || r.Int64(4) <= NowMs) return null;
        return (r.Int64(0), new SocialUser(r.Text(1), r.Text(2), r.Text(3).Split(',')));
    }

    public SocialUser? CheckToken(string accessToken) => Run(() => Holder(accessToken)?.user);

    /// <summary>
    /// For operations that cannot go on without an account: it throws where Holder returns null.
    /// </summary>
    private (long id, SocialUser user) Need(string token) =>
        Holder(token) ?? throw new SocialException("Error validating access token: the session is invalid or has expired");

    public string Graph(string accessToken, string path, string method, IReadOnlyDictionary<string, string> form) =>
        SocialGraph.Answer(this, accessToken, path, method, form);

    // ---- Records the graph reads and writes ----

    internal SocialUser Me(string token) => Run(() => Need(token).user);

    internal void PostScore(string token, long score)
    {
        Run(() =>
        {
            var (id, user) = Need(token);
            if (!user.permissions.Contains(SocialPermissions.PublishActions))
                throw new SocialException("(#200) Requires extended permission: publish_actions");
            // Each account has one score row, and a new score replaces it even when it is lower.
            _db.Sql("INSERT INTO scores(account, score) VALUES($a, $s) ON CONFLICT(account) DO UPDATE SET score = excluded.score")
                .Bind("$a", id).Bind("$s", score).Execute();
            return 0;
        });
    }

    /// <summary>The app scores of the token's account and, with "user_friends", of its friends: highest first.</summary>
    internal IReadOnlyList<(string id, string name, long score)> AppScores(string token, int limit) => Run(() =>
    {
        var (id, user) = Need(token);
        bool friends = user.permissions.Contains(SocialPermissions.UserFriends);
        var list = new List<(string, string, long)>();
        // The join starts from scores, so accounts that never posted one are absent. Equal scores
        // are ordered by row id, which keeps the order stable between calls.
        using var r = _db.Sql("""
            SELECT a.public_id, a.name, s.score FROM scores s JOIN accounts a ON a.id = s.account
            WHERE s.account = $me OR ($friends = 1 AND s.account IN (SELECT b FROM friends WHERE a = $me))
            ORDER BY s.score DESC, a.id ASC LIMIT $limit
            """).Bind("$me", id).Bind("$friends", friends ? 1 : 0).Bind("$limit", limit).Query();
        while (r.Read()) list.Add((r.Text(0), r.Text(1), r.Int64(2)));
        return (IReadOnlyList<(string, string, long)>)list;
    });

    internal IReadOnlyList<(string id, string name)> Friends(string token, int limit) => Run(() =>
    {
        var (id, user) = Need(token);
        // Without the permission the answer is an empty list, not a refusal.
        if (!user.permissions.Contains(SocialPermissions.UserFriends)) return (IReadOnlyList<(string, string)>)Array.Empty<(string, string)>();
        var list = new List<(string, string)>();
        using var r = _db.Sql("SELECT a.public_id, a.name FROM friends f JOIN accounts a ON a.id = f.b WHERE f.a = $me ORDER BY a.name LIMIT $limit")
            .Bind("$me", id).Bind("$limit", limit).Query();
        while (r.Read()) list.Add((r.Text(0), r.Text(1)));
        return (IReadOnlyList<(string, string)>)list;
    });

    public void AddFriend(string accessToken, string friendName)
    {
        var n = CleanName(friendName);
        Run(() =>
        {
            var (me, _) = Need(accessToken);
            var other = _db.Sql("SELECT id FROM accounts WHERE name = $n").Bind("$n", n).ScalarInt64()
                ?? throw new SocialException($"No player is called \"{n}\"");
            if (other == me) throw new SocialException("That is you");
            // Counted before inserting: with 499 friends the call goes on, with 500 it is refused.
            if (_db.Sql("SELECT COUNT(*) FROM friends WHERE a = $me").Bind("$me", me).ScalarInt64() >= MaxFriends)
                throw new SocialException($"At most {MaxFriends} friends");
            // A friendship is two rows, one each way, so queries need to look only at column a.
            // Both are written in this transaction, and repeating an invite changes nothing.
            foreach (var (a, b) in new[] { (me, other), (other, me) })
                _db.Sql("INSERT INTO friends(a, b) VALUES($a, $b) ON CONFLICT DO NOTHING").Bind("$a", a).Bind("$b", b).Execute();
            return 0;
        });
    }

    public byte[] Picture(string userId) => Avatar.Png(userId);

    public void Dispose()
    {
        // Taking the lock lets a running operation finish before the database closes. Later calls
        // to Run throw ObjectDisposedException, and a second Dispose does nothing.
        lock (_lock)
        {
            if (_disposed) return;
            _disposed = true;
            _db.Dispose();
        }
    }

    /// <summary>
    /// Gives the properties written by body as JSON text; SocialGraph builds its answers with it.
    /// </summary>
    internal static string Json(Action<Utf8JsonWriter> body) => Encoding.UTF8.GetString(BackendWire.Object(body));
}
