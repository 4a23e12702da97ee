/*
 * Implements the backend store on PostgreSQL through an Npgsql data source. Most operations check
 * their input with BackendRules first, then call Run, which opens a connection and a transaction,
 * runs the work and commits; inside, PlayerOf turns the session ticket into a player id before any
 * row is touched. An exception leaves the transaction uncommitted, so the refusals thrown halfway
 * undo the earlier statements. Balance changes go through ChangeBalance, apart from the opening
 * balances SignIn inserts. The one mutable state held in the process is a cache of sessions, which
 * the sessions table backs.
 */
using System.Collections.Concurrent;
using Npgsql;
using NpgsqlTypes;
using Pulvana.Platform.Backend;

namespace Pulvana.Server.Backend;

/// <summary>
/// The backend's records in PostgreSQL, for more players than one server holds: several backend processes may
/// share one database. The same checks as the SQLite store (<see cref="BackendRules"/>); every statement takes
/// its values as parameters; each operation is one transaction; a counter changes by an UPDATE of its own row
/// (balance = balance + d), so two servers never lose each other's update.
/// </summary>
public sealed class PostgresBackendStore : IBackendStore
{
    private readonly NpgsqlDataSource _db;
    private readonly BackendStoreOptions _options;
    /// <summary>
    /// Maps the plain ticket to its player and its expiry in Unix milliseconds. The table stores
    /// just the ticket's hash, and each process fills its own cache as tickets are used.
    /// </summary>
    private readonly ConcurrentDictionary<string, (long player, long expires)> _sessions = new(StringComparer.Ordinal);

    private PostgresBackendStore(NpgsqlDataSource db, BackendStoreOptions options)
    {
        _db = db;
        _options = options;
    }

    private BackendSettings Settings => _options.Settings;

    /// <summary>
    /// Connects, creates any missing tables and returns a store the caller must dispose. If the
    /// schema step fails the data source is disposed here and the exception passes through
    /// unchanged, since this step does not go through Run.
    /// </summary>
    public static PostgresBackendStore Open(string connectionString, BackendStoreOptions? options = null)
    {
        var builder = new NpgsqlDataSourceBuilder(connectionString);
        var db = builder.Build();
        var store = new PostgresBackendStore(db, options ?? new BackendStoreOptions());
        try { store.CreateSchema(); }
        catch
        {
            db.Dispose();
            throw;
        }
        return store;
    }

    /// <summary>
    /// Runs at each start, so every statement must be harmless when repeated. IF NOT EXISTS leaves
    /// an existing table as it is: changing a column here does not alter databases already created.
    /// The primary keys do more than index: the ON CONFLICT clauses name them, and sign-in, linking
    /// and receipts rely on them to reject duplicates.
    /// </summary>
    private const string Schema = """
        CREATE TABLE IF NOT EXISTS players(
            id BIGSERIAL PRIMARY KEY,
            public_id TEXT NOT NULL UNIQUE,
            display_name TEXT NOT NULL DEFAULT '',
            created BIGINT NOT NULL);
        CREATE TABLE IF NOT EXISTS logins(
            kind INTEGER NOT NULL,
            key_hash BYTEA NOT NULL,
            player BIGINT NOT NULL REFERENCES players(id),
            PRIMARY KEY(kind, key_hash));
        CREATE TABLE IF NOT EXISTS sessions(
            ticket_hash BYTEA PRIMARY KEY,
            player BIGINT NOT NULL REFERENCES players(id),
            expires BIGINT NOT NULL);
        CREATE TABLE IF NOT EXISTS user_data(
            player BIGINT NOT NULL REFERENCES players(id),
            key TEXT NOT NULL,
            value TEXT NOT NULL,
            updated BIGINT NOT NULL,
            PRIMARY KEY(player, key));
        CREATE TABLE IF NOT EXISTS currencies(
            player BIGINT NOT NULL REFERENCES players(id),
            code TEXT NOT NULL,
            balance BIGINT NOT NULL CHECK(balance >= 0 AND balance <= 2147483647),
            PRIMARY KEY(player, code));
        CREATE TABLE IF NOT EXISTS items(
            instance BIGSERIAL PRIMARY KEY,
            player BIGINT NOT NULL REFERENCES players(id),
            item_id TEXT NOT NULL,
            item_class TEXT NOT NULL,
            catalog TEXT NOT NULL,
            purchased BIGINT NOT NULL);
        CREATE INDEX IF NOT EXISTS items_by_player ON items(player);
        CREATE TABLE IF NOT EXISTS statistics(
            player BIGINT NOT NULL REFERENCES players(id),
            name TEXT NOT NULL,
            value INTEGER NOT NULL,
            PRIMARY KEY(player, name));
        CREATE INDEX IF NOT EXISTS statistics_board ON statistics(name, value DESC, player);
        CREATE TABLE IF NOT EXISTS grants(
            player BIGINT NOT NULL REFERENCES players(id),
            code TEXT NOT NULL,
            hour BIGINT NOT NULL,
            total BIGINT NOT NULL,
            PRIMARY KEY(player, code, hour));
        CREATE TABLE IF NOT EXISTS receipts(
            store TEXT NOT NULL,
            transaction_id TEXT NOT NULL,
            player BIGINT NOT NULL REFERENCES players(id),
            product TEXT NOT NULL,
            cash INTEGER NOT NULL,
            redeemed BIGINT NOT NULL,
            PRIMARY KEY(store, transaction_id));
        """;

    private void CreateSchema()
    {
        using var c = _db.OpenConnection();
        // The advisory lock below lasts until this transaction ends, so the schema must be created
        // in the same one.
        using var tx = c.BeginTransaction();
        // Two servers starting at once would race on the catalog; one lock makes creation take turns.
        Exec(c, tx, "SELECT pg_advisory_xact_lock(7242031)");
        Exec(c, tx, Schema);
        // Expired sessions are cleared at start-up. Correctness does not depend on it, since
        // PlayerOf compares the expiry itself.
        Exec(c, tx, "DELETE FROM sessions WHERE expires <= @now", ("now", NowMs));
        tx.Commit();
    }

    // ---- Plumbing ----

    private long NowMs => _options.Clock.GetUtcNow().ToUnixTimeMilliseconds();

    /// <summary>
    /// Names are passed without the @ that the SQL uses. Npgsql infers the column type from the
    /// .NET type of the value, which is why callers cast amounts to long for BIGINT columns.
    /// </summary>
    private static NpgsqlCommand Cmd(NpgsqlConnection c, NpgsqlTransaction tx, string sql, params (string name, object value)[] args)
    {
        var cmd = new NpgsqlCommand(sql, c, tx);
        foreach (var (name, value) in args) cmd.Parameters.AddWithValue(name, value);
        return cmd;
    }

    private static int Exec(NpgsqlConnection c, NpgsqlTransaction tx, string sql, params (string, object)[] args)
    {
        using var cmd = Cmd(c, tx, sql, args);
        return cmd.ExecuteNonQuery();
    }

    /// <summary>
    /// Gives null both when no row came back and when the value is SQL NULL, so a caller can test
    /// for a row with "is long".
    /// </summary>
    private static object? Scalar(NpgsqlConnection c, NpgsqlTransaction tx, string sql, params (string, object)[] args)
    {
        using var cmd = Cmd(c, tx, sql, args);
        var v = cmd.ExecuteScalar();
        return v is DBNull ? null : v;
    }

    /// <summary>
    /// Runs one operation in one transaction. A unique-key clash (two first sign-ins of one device on two servers)
    /// or a serialisation failure is tried once more; storage failures become a backend error.
    /// </summary>
    private T Run<T>(Func<NpgsqlConnection, NpgsqlTransaction, T> work)
    {
        // The work may run twice, so it must change nothing outside its transaction. Codes 23505,
        // 40001 and 40P01 are unique violation, serialisation failure and deadlock; on the first
        // attempt they are swallowed and the loop starts again on a fresh connection and
        // transaction. On the second attempt they fall to the next handler and become
        // StorageUnavailable.
        for (int attempt = 0; ; attempt++)
        {
            try
            {
                using var c = _db.OpenConnection();
                using var tx = c.BeginTransaction();
                var result = work(c, tx);
                // Reached only if the work returned normally. When it throws, disposing the
                // transaction rolls everything back.
                tx.Commit();
                return result;
            }
            catch (PostgresException e) when (attempt == 0 && e.SqlState is "23505" or "40001" or "40P01") { }
            catch (Exception e) when (e is NpgsqlException or InvalidOperationException and not ObjectDisposedException)
            {
                throw new BackendStoreException(BackendErrorCode.StorageUnavailable, "The game data could not be stored: " + e.Message);
            }
        }
    }

    /// <summary>
    /// Adapts work without a result to the generic version, so both share one retry and error path.
    /// </summary>
    private void Run(Action<NpgsqlConnection, NpgsqlTransaction> work) => Run<int>((c, tx) => { work(c, tx); return 0; });

    /// <summary>
    /// Finds the player behind a ticket, from the cache or else the table, and refuses with
    /// NotAuthenticated when it is empty, too long, unknown or expired. The command and reader are
    /// disposed on return, which frees the connection for the caller's next statement.
    /// </summary>
    private long PlayerOf(NpgsqlConnection c, NpgsqlTransaction tx, string ticket)
    {
        if (string.IsNullOrEmpty(ticket) || ticket.Length > BackendRules.MaxSecretLength)
            throw BackendRules.Refuse(BackendErrorCode.NotAuthenticated, "Must be logged in to call this method");
        long now = NowMs;
        if (_sessions.TryGetValue(ticket, out var s))
        {
            // A session whose expiry equals the current time already counts as expired. The stale
            // entry is dropped and the table is asked.
            if (s.expires > now) return s.player;
            _sessions.TryRemove(ticket, out _);
        }
        using var cmd = Cmd(c, tx, "SELECT player, expires FROM sessions WHERE ticket_hash = @h", ("h", BackendRules.Hash("ticket", ticket)));
        using var r = cmd.ExecuteReader();
        // Column 1 is the expiry; it is tested only if a row was read.
        if (!r.Read() || r.GetInt64(1) <= now) throw BackendRules.Refuse(BackendErrorCode.NotAuthenticated, "Must be logged in to call this method");
        var entry = (r.GetInt64(0), r.GetInt64(1));
        if (_sessions.Count > 100_000) _sessions.Clear(); // a cache, not a record: the table is the truth
        _sessions[ticket] = entry;
        return entry.Item1;
    }

    private static DateTime FromMs(long ms) => DateTimeOffset.FromUnixTimeMilliseconds(ms).UtcDateTime;

    // ---- Operations ----

    public SignInResult SignIn(LoginKind kind, string key, bool createAccount, string titleId)
    {
        BackendRules.CheckSecret(key);
        BackendRules.CheckTitle(Settings, titleId);
        // Computed once outside the transaction, so a retry looks for the same login.
        var keyHash = BackendRules.Hash(BackendRules.LoginPrefix(kind), BackendRules.LoginKey(_options, kind, key));
        // Finds the login or creates player, login and opening balances together, then opens a
        // session. If two servers sign in the same new device at once, the slower one's logins
        // insert breaks the primary key; its new player row is rolled back, and Run's second
        // attempt finds the winner's login and returns created as false.
        var (result, player, expires) = Run((c, tx) =>
        {
            bool created = false;
            long player;
            if (Scalar(c, tx, "SELECT player FROM logins WHERE kind = @k AND key_hash = @h", ("k", (int)kind), ("h", keyHash)) is long id) player = id;
            else
            {
                if (!createAccount) throw BackendRules.Refuse(BackendErrorCode.AccountNotFound, "User not found");
                player = (long)Scalar(c, tx, "INSERT INTO players(public_id, created) VALUES(@pid, @now) RETURNING id",
                    ("pid", BackendRules.NewPublicId()), ("now", NowMs))!;
                Exec(c, tx, "INSERT INTO logins(kind, key_hash, player) VALUES(@k, @h, @p)", ("k", (int)kind), ("h", keyHash), ("p", player));
                // One currency row is made for each currency in the settings of that moment. A
                // currency added to the settings later has no row for older players, a case
                // ChangeBalance handles by inserting one.
                foreach (var (code, start) in Settings.Currencies)
                    Exec(c, tx, "INSERT INTO currencies(player, code, balance) VALUES(@p, @c, @b)", ("p", player), ("c", code), ("b", (long)start));
                created = true;
            }
            // Each sign-in adds a session and leaves the player's earlier ones valid until they
            // expire.
            var ticket = BackendRules.NewTicket();
            long expires = NowMs + (long)_options.SessionLifetime.TotalMilliseconds;
            Exec(c, tx, "INSERT INTO sessions(ticket_hash, player, expires) VALUES(@h, @p, @e)", ("h", BackendRules.Hash("ticket", ticket)), ("p", player), ("e", expires));
            var publicId = (string)Scalar(c, tx, "SELECT public_id FROM players WHERE id = @p", ("p", player))!;
            return (new SignInResult(publicId, ticket, created), player, expires);
        });
        // Cached only after Run has committed; caching inside the work could keep a ticket whose
        // session row was rolled back.
        _sessions[result.sessionTicket] = (player, expires);
        return result;
    }

    public bool IsValidSession(string ticket)
    {
        // Runs PlayerOf just for its refusal. Run reports storage failures with the same exception
        // type, so those give false as well.
        try { Run((c, tx) => PlayerOf(c, tx, ticket)); return true; }
        catch (BackendStoreException) { return false; }
    }

    public void LinkSocial(string ticket, string accessToken)
    {
        BackendRules.CheckSecret(accessToken);
        // Checks the session before the social token is turned into a login key. The transaction
        // below resolves the ticket again, because it needs the player id and the session may have
        // expired in between.
        if (!IsValidSession(ticket)) throw BackendRules.Refuse(BackendErrorCode.NotAuthenticated, "Must be logged in to call this method");
        var keyHash = BackendRules.Hash(BackendRules.LoginPrefix(LoginKind.SocialToken), BackendRules.LoginKey(_options, LoginKind.SocialToken, accessToken));
        Run((c, tx) =>
        {
            long me = PlayerOf(c, tx, ticket);
            if (Scalar(c, tx, "SELECT player FROM logins WHERE kind = @k AND key_hash = @h", ("k", (int)LoginKind.SocialToken), ("h", keyHash)) is long owner)
            {
                // Linking the same account again is a harmless no-op; a login owned by another
                // player is refused.
                if (owner == me) return;
                throw BackendRules.Refuse(BackendErrorCode.LinkedAccountAlreadyClaimed, "This Facebook account is already linked to another game account");
            }
            // If another request claims this login between the SELECT and here, the primary key
            // rejects the insert, and Run's retry then finds that owner above.
            Exec(c, tx, "INSERT INTO logins(kind, key_hash, player) VALUES(@k, @h, @p)", ("k", (int)LoginKind.SocialToken), ("h", keyHash), ("p", me));
        });
    }

    public IReadOnlyDictionary<string, string> GetTitleData() => Settings.TitleData;

    public IReadOnlyDictionary<string, UserDataRecord> GetUserData(string ticket) => Run((c, tx) =>
    {
        long me = PlayerOf(c, tx, ticket);
        var data = new Dictionary<string, UserDataRecord>(StringComparer.Ordinal);
        using var cmd = Cmd(c, tx, "SELECT key, value, updated FROM user_data WHERE player = @p", ("p", me));
        using var r = cmd.ExecuteReader();
        while (r.Read()) data[r.GetString(0)] = new UserDataRecord(r.GetString(1), FromMs(r.GetInt64(2)));
        return (IReadOnlyDictionary<string, UserDataRecord>)data;
    });

    public void UpdateUserData(string ticket, IReadOnlyDictionary<string, string> data)
    {
        BackendRules.CheckUserData(data);
        // Nothing to write, but the ticket is still checked, so a bad session is refused as it
        // would be with data.
        if (data.Count == 0) { Run((c, tx) => PlayerOf(c, tx, ticket)); return; }
        Run((c, tx) =>
        {
            long me = PlayerOf(c, tx, ticket);
            // Writes all the pairs in one statement: unnest joins the two arrays by position, so
            // keys [a, b] and values [1, 2] give rows (a, 1) and (b, 2). Existing keys are
            // overwritten and keys not sent keep their values.
            using var cmd = Cmd(c, tx, """
                INSERT INTO user_data(player, key, value, updated)
                SELECT @p, k, v, @t FROM unnest(@keys, @values) AS u(k, v)
                ON CONFLICT(player, key) DO UPDATE SET value = excluded.value, updated = excluded.updated
                """, ("p", me), ("t", NowMs));
            // Both arrays are taken from the same dictionary and must list the pairs in the same
            // order, or values would land under the wrong keys.
            cmd.Parameters.Add(new NpgsqlParameter("keys", NpgsqlDbType.Array | NpgsqlDbType.Text) { Value = data.Keys.ToArray() });
            cmd.Parameters.Add(new NpgsqlParameter("values", NpgsqlDbType.Array | NpgsqlDbType.Text) { Value = data.Values.ToArray() });
            cmd.ExecuteNonQuery();
        });
    }

    public InventoryResult GetInventory(string ticket) => Run((c, tx) =>
    {
        long me = PlayerOf(c, tx, ticket);
        var balances = new Dictionary<string, int>(StringComparer.Ordinal);
        // The nested using blocks close this reader before the items query, because a connection
        // can serve one open reader at a time. The cast to int cannot overflow: the table's CHECK
        // keeps a balance between 0 and 2147483647.
        using (var cmd = Cmd(c, tx, "SELECT code, balance FROM currencies WHERE player = @p", ("p", me)))
        using (var r = cmd.ExecuteReader())
            while (r.Read()) balances[r.GetString(0)] = (int)r.GetInt64(1);
        var items = new List<ItemInstance>();
        using (var cmd = Cmd(c, tx, "SELECT item_id, item_class, catalog, instance, purchased FROM items WHERE player = @p ORDER BY instance", ("p", me)))
        using (var r = cmd.ExecuteReader())
            while (r.Read())
                items.Add(new ItemInstance(r.GetString(0), r.GetString(1), r.GetString(2), r.GetInt64(3).ToString(System.Globalization.CultureInfo.InvariantCulture), FromMs(r.GetInt64(4))));
        return new InventoryResult(balances, items);
    });

    public PlayerProfile GetPlayerProfile(string ticket) => Run((c, tx) =>
    {
        long me = PlayerOf(c, tx, ticket);
        using var cmd = Cmd(c, tx, "SELECT public_id, display_name FROM players WHERE id = @p", ("p", me));
        using var r = cmd.ExecuteReader();
        // The result is not tested because the session's foreign key ensures the player row
        // exists.
        r.Read();
        return new PlayerProfile(r.GetString(0), r.GetString(1));
    });

    public string UpdateDisplayName(string ticket, string displayName)
    {
        // The name returned by the check is what gets stored and handed back, not the raw
        // argument.
        var name = BackendRules.CheckDisplayName(displayName);
        return Run((c, tx) =>
        {
            long me = PlayerOf(c, tx, ticket);
            Exec(c, tx, "UPDATE players SET display_name = @n WHERE id = @p", ("n", name), ("p", me));
            return name;
        });
    }

    public CurrencyResult AddVirtualCurrency(string ticket, string currency, int amount)
    {
        BackendRules.CheckCurrency(Settings, currency);
        // Checks this single grant against the settings; the hourly total is checked inside the
        // transaction, where the earlier grants are known.
        if (_options.EnforceCaps) BackendRules.CheckGrant(Settings, currency, amount);
        return Run((c, tx) =>
        {
            long me = PlayerOf(c, tx, ticket);
            if (_options.EnforceCaps && amount > 0)
            {
                // Adds the amount to the player's row for this clock hour and reads back the new
                // total. The hour is whole hours since the Unix epoch: 7,199,999 ms is hour 1 and
                // 7,200,000 ms is hour 2, so the count starts afresh on the hour rather than
                // sliding. The row stays locked until commit, which makes simultaneous grants
                // queue up.
                var total = (long)Scalar(c, tx, """
                    INSERT INTO grants(player, code, hour, total) VALUES(@p, @c, @h, @a)
                    ON CONFLICT(player, code, hour) DO UPDATE SET total = grants.total + excluded.total
                    RETURNING total
                    """, ("p", me), ("c", currency), ("h", NowMs / 3_600_000), ("a", (long)amount))!;
                // Runs after the total was raised, and that is fine: if 900 plus 200 is refused,
                // the exception rolls the row back to 900, so a refused grant uses up no
                // allowance.
                BackendRules.CheckHourlyTotal(Settings, currency, total);
            }
            return ChangeBalance(c, tx, me, currency, amount);
        });
    }

    public CurrencyResult SubtractVirtualCurrency(string ticket, string currency, int amount)
    {
        BackendRules.CheckSubtraction(amount);
        BackendRules.CheckCurrency(Settings, currency);
        // Widened to long before the sign changes, since negating the lowest int would overflow.
        // PlayerOf is evaluated as an argument, so the ticket is checked before any balance moves.
        return Run((c, tx) => ChangeBalance(c, tx, PlayerOf(c, tx, ticket), currency, -(long)amount));
    }

    /// <summary>
    /// Applies a signed change and returns the new balance. The UPDATE itself holds the range test,
    /// so check and change are one atomic step. With a balance of 50 and a change of -80 it matches
    /// no row; the code below then reads 50, finds -30 and refuses with InsufficientFunds.
    /// </summary>
    private static CurrencyResult ChangeBalance(NpgsqlConnection c, NpgsqlTransaction tx, long player, string currency, long change)
    {
        var next = Scalar(c, tx, """
            UPDATE currencies SET balance = balance + @d
            WHERE player = @p AND code = @c AND balance + @d >= 0 AND balance + @d <= 2147483647
            RETURNING balance
            """, ("p", player), ("c", currency), ("d", change));
        if (next is long balance) return new CurrencyResult(currency, (int)balance, (int)change);
        // The UPDATE matched nothing: either the result is out of range or the player has no row
        // for this currency, which counts as 0.
        long current = Scalar(c, tx, "SELECT balance FROM currencies WHERE player = @p AND code = @c", ("p", player), ("c", currency)) as long? ?? 0;
        if (current + change < 0) throw BackendRules.Refuse(BackendErrorCode.InsufficientFunds, "Insufficient funds");
        if (current + change > int.MaxValue) throw BackendRules.Refuse(BackendErrorCode.InvalidParams, "Balance would overflow");
        // With no row and an allowed change, the change is the first balance: 0 plus 30 inserts
        // 30. If a row does exist by now because another transaction altered it, the key clash
        // makes Run repeat the whole operation.
        Exec(c, tx, "INSERT INTO currencies(player, code, balance) VALUES(@p, @c, @b)", ("p", player), ("c", currency), ("b", change));
        return new CurrencyResult(currency, (int)change, (int)change);
    }

    public CurrencyResult WriteReward(string ticket, RewardWrite reward)
    {
        // The whole reward is checked before a connection is opened, including its limits when
        // caps are enforced.
        reward.Check(Settings, _options.EnforceCaps);
        // Data, statistics, hourly total and currency are committed together. If the hourly check
        // or the balance change refuses, the data and statistics written before it are undone too.
        return Run((c, tx) =>
        {
            long me = PlayerOf(c, tx, ticket);
            foreach (var (key, value) in reward.data)
                Exec(c, tx, """
                    INSERT INTO user_data(player, key, value, updated) VALUES(@p, @k, @v, @t)
                    ON CONFLICT(player, key) DO UPDATE SET value = excluded.value, updated = excluded.updated
                    """, ("p", me), ("k", key), ("v", value), ("t", NowMs));
            foreach (var s in reward.statistics)
                Exec(c, tx, """
                    INSERT INTO statistics(player, name, value) VALUES(@p, @n, @v)
                    ON CONFLICT(player, name) DO UPDATE SET value = excluded.value
                    """, ("p", me), ("n", s.StatisticName), ("v", s.Value));
            // Uses the same grants rows as AddVirtualCurrency, so both kinds of grant draw on one
            // hourly allowance per currency. Zero and negative amounts add nothing to it.
            if (_options.EnforceCaps && reward.amount > 0)
            {
                var total = (long)Scalar(c, tx, """
                    INSERT INTO grants(player, code, hour, total) VALUES(@p, @c, @h, @a)
                    ON CONFLICT(player, code, hour) DO UPDATE SET total = grants.total + excluded.total
                    RETURNING total
                    """, ("p", me), ("c", reward.currency), ("h", NowMs / 3_600_000), ("a", (long)reward.amount))!;
                BackendRules.CheckHourlyTotal(Settings, reward.currency, total);
            }
            return ChangeBalance(c, tx, me, reward.currency, reward.amount);
        });
    }

    public void UpdatePlayerStatistics(string ticket, IReadOnlyList<StatisticUpdate> statistics)
    {
        BackendRules.CheckStatistics(statistics);
        Run((c, tx) =>
        {
            long me = PlayerOf(c, tx, ticket);
            // The new value replaces the old one even when it is lower. If a name occurs twice in
            // the list, the later entry wins.
            foreach (var s in statistics)
                Exec(c, tx, """
                    INSERT INTO statistics(player, name, value) VALUES(@p, @n, @v)
                    ON CONFLICT(player, name) DO UPDATE SET value = excluded.value
                    """, ("p", me), ("n", s.StatisticName), ("v", s.Value));
        });
    }

    public IReadOnlyList<LeaderboardEntry> GetLeaderboard(string ticket, string statistic, int startPosition, int maxResults)
    {
        BackendRules.CheckLeaderboard(statistic, startPosition, maxResults);
        return Run((c, tx) =>
        {
            // Called for its check alone; the board is the same for every signed-in player.
            PlayerOf(c, tx, ticket);
            var list = new List<LeaderboardEntry>();
            // Equal values are ordered by player id. Without that tie-break PostgreSQL could
            // return ties in a different order per query, and a player could appear on two pages
            // or on none.
            using var cmd = Cmd(c, tx, """
                SELECT p.public_id, p.display_name, s.value FROM statistics s JOIN players p ON p.id = s.player
                WHERE s.name = @n ORDER BY s.value DESC, s.player ASC LIMIT @max OFFSET @start
                """, ("n", statistic), ("max", maxResults), ("start", startPosition));
            // The position is worked out before the row is added to the list, so with a start of
            // 10 the rows get 10, 11, 12. Positions are therefore zero-based, and tied players get
            // different ones.
            using var r = cmd.ExecuteReader();
            while (r.Read()) list.Add(new LeaderboardEntry(startPosition + list.Count, r.GetString(0), r.GetString(1), r.GetInt32(2)));
            return (IReadOnlyList<LeaderboardEntry>)list;
        });
    }

    public DateTime GetServerTime() => _options.Clock.GetUtcNow().UtcDateTime;

    public IReadOnlyList<ItemInstance> PurchaseItem(string ticket, string itemId, string currency, int price, string catalogVersion)
    {
        // The returned catalogue item supplies the id and class that are stored; the price was
        // checked against the settings before it is charged below.
        var item = BackendRules.CheckPurchase(Settings, itemId, currency, price, catalogVersion);
        return Run((c, tx) =>
        {
            long me = PlayerOf(c, tx, ticket);
            // Charged before the item is inserted: too little money throws here and no item is
            // made, while a failure of the insert rolls the charge back.
            ChangeBalance(c, tx, me, currency, -(long)price);
            // Read once, so the stored purchase time and the one returned to the player are the
            // same.
            long now = NowMs;
            long instance = (long)Scalar(c, tx, "INSERT INTO items(player, item_id, item_class, catalog, purchased) VALUES(@p, @i, @c, @v, @t) RETURNING instance",
                ("p", me), ("i", item.ItemId), ("c", item.ItemClass), ("v", catalogVersion), ("t", now))!;
            return (IReadOnlyList<ItemInstance>)new[]
            {
                new ItemInstance(item.ItemId, item.ItemClass, catalogVersion, instance.ToString(System.Globalization.CultureInfo.InvariantCulture), FromMs(now)),
            };
        });
    }

    public CurrencyResult RedeemReceipt(string ticket, string store, string productId, string transactionId)
    {
        // The cash to credit comes from this check of the product against the settings, not from
        // the caller.
        int cash = BackendRules.CheckReceipt(Settings, store, productId, transactionId);
        return Run((c, tx) =>
        {
            long me = PlayerOf(c, tx, ticket);
            // The key makes a second redemption of one transaction fail here, on whichever server it is tried.
            int added = Exec(c, tx, """
                INSERT INTO receipts(store, transaction_id, player, product, cash, redeemed) VALUES(@s, @t, @p, @i, @c, @now)
                ON CONFLICT DO NOTHING
                """, ("s", store), ("t", transactionId), ("p", me), ("i", productId), ("c", cash), ("now", NowMs));
            // DO NOTHING reports 0 rows when the store and transaction id are already recorded,
            // whichever player redeemed them.
            if (added == 0) throw BackendRules.Refuse(BackendErrorCode.InvalidParams, "This store purchase was already credited");
            // Credited in the same transaction as the receipt: if the balance would overflow, the
            // receipt row is undone and the purchase can be redeemed later. The grants table is
            // not touched, so bought cash does not count towards the hourly limit.
            return ChangeBalance(c, tx, me, BackendSettings.Cash, cash);
        });
    }

    /// <summary>
    /// The store owns its data source, and disposing it closes the pooled connections; operations
    /// must have finished by then.
    /// </summary>
    public void Dispose() => _db.Dispose();
}
