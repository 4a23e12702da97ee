/*
 * Provides databases for store tests and removes them afterwards. A test owns one TestDatabases,
 * asks it for an opener of the wanted kind and calls that with its options to get a store.
 * ServedStore wraps such a store in a local HTTP server and forwards calls through the client, so
 * a test can use it like a direct one. Stores should be disposed before the TestDatabases that
 * made them, since its Dispose drops the PostgreSQL databases and deletes the folder with the
 * SQLite files.
 */
using Npgsql;
using Pulvana.Platform.Backend;
using Pulvana.Server.Backend;

namespace Pulvana.Tests.Server;

/// <summary>
/// A theory whose rows run against PostgreSQL: skipped where no test server is given (PULVANA_TEST_POSTGRES,
/// a connection string), but never on CI, where a missing server must fail loudly instead of passing quietly.
/// </summary>
public sealed class PostgresTheoryAttribute : TheoryAttribute
{
    /// <summary>
    /// Runs when xUnit reads the attribute, and a Skip text set here keeps the rows from running.
    /// When CI is "true" nothing is set, so the rows run and NewPostgres throws if the server is
    /// missing.
    /// </summary>
    public PostgresTheoryAttribute()
    {
        if (TestDatabases.PostgresServer == null && Environment.GetEnvironmentVariable("CI") != "true")
            Skip = "set PULVANA_TEST_POSTGRES to a PostgreSQL connection string to run these";
    }
}

/// <summary>
/// Applies the same skip rule to single tests that have no data rows.
/// </summary>
public sealed class PostgresFactAttribute : FactAttribute
{
    public PostgresFactAttribute()
    {
        if (TestDatabases.PostgresServer == null && Environment.GetEnvironmentVariable("CI") != "true")
            Skip = "set PULVANA_TEST_POSTGRES to a PostgreSQL connection string to run these";
    }
}

/// <summary>Fresh, throwaway databases for store tests: a SQLite file in a temporary folder, or a new PostgreSQL database.</summary>
public sealed class TestDatabases : IDisposable
{
    /// <summary>
    /// An empty variable counts as not set, so callers only need to check for null.
    /// </summary>
    public static string? PostgresServer => Environment.GetEnvironmentVariable("PULVANA_TEST_POSTGRES") is { Length: > 0 } s ? s : null;

    /// <summary>
    /// The random part keeps test instances that run at the same time out of each other's folder.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "pulvana-db-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Names of the databases this instance has created; Dispose drops exactly these.
    /// </summary>
    private readonly List<string> _postgres = new();

    /// <summary>
    /// SQLite can create a missing file but not a missing folder, so the folder must exist before a
    /// store is opened.
    /// </summary>
    public TestDatabases() => Directory.CreateDirectory(_dir);

    /// <summary>
    /// Only builds the path and creates nothing. The same name gives the same file within one
    /// instance, so a second database needs another name.
    /// </summary>
    public string SqlitePath(string name = "backend.db") => Path.Combine(_dir, name);

    /// <summary>A new, empty PostgreSQL database on the test server; its connection string.</summary>
    public string NewPostgres()
    {
        var server = PostgresServer ?? throw new InvalidOperationException("PULVANA_TEST_POSTGRES is not set: .ci/run starts a test PostgreSQL server and sets it");
        // 13 characters plus 16 hex digits make 29, well within PostgreSQL's 63-byte limit for
        // names. The letters are lower case, so the name means the same without quotes.
        var name = "pulvana_test_" + Guid.NewGuid().ToString("N")[..16];
        using (var c = new NpgsqlConnection(server))
        {
            c.Open();
            // PostgreSQL takes no parameter for a database name, so it has to be part of the
            // command text.
            using var cmd = new NpgsqlCommand($"CREATE DATABASE {name}", c); // the name is ours, not input
            cmd.ExecuteNonQuery();
        }
        // Added only after the database was created, so a failed creation leaves nothing to drop.
        _postgres.Add(name);
        // Keeps the host, user and other settings of the test server and changes only the
        // database.
        return new NpgsqlConnectionStringBuilder(server) { Database = name }.ConnectionString;
    }

    /// <summary>
    /// A store of the kind named on a fresh database: "sqlite", "postgres", or "http" (the game's client of a real
    /// backend server on 127.0.0.1 over a SQLite file).
    /// </summary>
    public Func<BackendStoreOptions, IBackendStore> Opener(string kind)
    {
        if (kind == "http")
        {
            // The path is fixed before the function is returned, so calling that function twice
            // opens the same file again. This lets a test close a store and reopen it with its
            // data.
            var path = SqlitePath();
            return o => ServedStore.Start(BackendStore.Open(path, o));
        }
        if (kind == "sqlite")
        {
            var path = SqlitePath();
            return o => BackendStore.Open(path, o);
        }
        // The database is created at this point, even if the returned function is never called,
        // and repeated calls connect to the same one.
        var cs = NewPostgres();
        return o => PostgresBackendStore.Open(cs, o);
    }

    public void Dispose()
    {
        // Pooled connections stay open on the server after their stores are closed and would hold
        // the databases in use, so they are released before the drop.
        NpgsqlConnection.ClearAllPools();
        if (_postgres.Count > 0 && PostgresServer is { } server)
        {
            // A database error ends the clean-up quietly and leaves the remaining databases on the
            // server, so that it can't hide the result of the test itself.
            try
            {
                using var c = new NpgsqlConnection(server);
                c.Open();
                foreach (var name in _postgres)
                {
                    // FORCE ends sessions that are still connected, which would otherwise make the
                    // drop fail.
                    using var cmd = new NpgsqlCommand($"DROP DATABASE IF EXISTS {name} WITH (FORCE)", c);
                    cmd.ExecuteNonQuery();
                }
            }
            catch (NpgsqlException) { }
        }
        // A file that is still in use leaves the folder behind in the temporary directory instead
        // of failing the test.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }
}

/// <summary>A backend server on 127.0.0.1 and the game's client of it, closed together.</summary>
public sealed class ServedStore : IBackendStore
{
    /// <summary>
    /// Store calls go through this client and never straight to the store behind the server, so
    /// results and errors have crossed HTTP.
    /// </summary>
    private readonly HttpBackendStore _client;
    private ServedStore(BackendServer server, HttpBackendStore client) { Server = server; _client = client; }

    public BackendServer Server { get; }
    public string Url => $"http://127.0.0.1:{Server.Port}";

    /// <summary>
    /// Starts the server first, because port 0 lets the system pick a free port and the client's
    /// address is known only once the server listens. It blocks on the asynchronous start, since
    /// openers return a ready store.
    /// </summary>
    public static ServedStore Start(IBackendStore store, BackendServerOptions? options = null)
    {
        var server = BackendServer.StartAsync(store, "127.0.0.1", 0, _ => { }, null, options).GetAwaiter().GetResult();
        return new ServedStore(server, new HttpBackendStore($"http://127.0.0.1:{server.Port}"));
    }

    public SignInResult SignIn(LoginKind kind, string key, bool createAccount, string titleId) => _client.SignIn(kind, key, createAccount, titleId);
    public bool IsValidSession(string ticket) => _client.IsValidSession(ticket);
    public void LinkSocial(string ticket, string accessToken) => _client.LinkSocial(ticket, accessToken);
    public IReadOnlyDictionary<string, string> GetTitleData() => _client.GetTitleData();
    public IReadOnlyDictionary<string, UserDataRecord> GetUserData(string ticket) => _client.GetUserData(ticket);
    public void UpdateUserData(string ticket, IReadOnlyDictionary<string, string> data) => _client.UpdateUserData(ticket, data);
    public InventoryResult GetInventory(string ticket) => _client.GetInventory(ticket);
    public PlayerProfile GetPlayerProfile(string ticket) => _client.GetPlayerProfile(ticket);
    public string UpdateDisplayName(string ticket, string displayName) => _client.UpdateDisplayName(ticket, displayName);
    public CurrencyResult AddVirtualCurrency(string ticket, string currency, int amount) => _client.AddVirtualCurrency(ticket, currency, amount);
    public CurrencyResult SubtractVirtualCurrency(string ticket, string currency, int amount) => _client.SubtractVirtualCurrency(ticket, currency, amount);
    public void UpdatePlayerStatistics(string ticket, IReadOnlyList<StatisticUpdate> statistics) => _client.UpdatePlayerStatistics(ticket, statistics);
    public IReadOnlyList<LeaderboardEntry> GetLeaderboard(string ticket, string statistic, int startPosition, int maxResults) => _client.GetLeaderboard(ticket, statistic, startPosition, maxResults);
    public DateTime GetServerTime() => _client.GetServerTime();
    public IReadOnlyList<ItemInstance> PurchaseItem(string ticket, string itemId, string currency, int price, string catalogVersion) => _client.PurchaseItem(ticket, itemId, currency, price, catalogVersion);

    public CurrencyResult RedeemReceipt(string ticket, string store, string productId, string transactionId) => _client.RedeemReceipt(ticket, store, productId, transactionId);
    public CurrencyResult WriteReward(string ticket, RewardWrite reward) => _client.WriteReward(ticket, reward);

    /// <summary>
    /// Closes the client before the server it talks to. The wait matters: the database folder is
    /// deleted soon afterwards, so the shutdown must have finished by then.
    /// </summary>
    public void Dispose()
    {
        _client.Dispose();
        Server.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }
}
