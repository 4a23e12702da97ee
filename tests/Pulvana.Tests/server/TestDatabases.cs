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
    public PostgresTheoryAttribute()
    {
        if (TestDatabases.PostgresServer == null && Environment.GetEnvironmentVariable("CI") != "true")
            Skip = "set PULVANA_TEST_POSTGRES to a PostgreSQL connection string to run these";
    }
}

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
    public static string? PostgresServer => Environment.GetEnvironmentVariable("PULVANA_TEST_POSTGRES") is { Length: > 0 } s ? s : null;

    private readonly string _dir = Path.Combine(Path.GetTempPath(), "pulvana-db-" + Guid.NewGuid().ToString("N"));
    private readonly List<string> _postgres = new();

    public TestDatabases() => Directory.CreateDirectory(_dir);

    public string SqlitePath(string name = "backend.db") => Path.Combine(_dir, name);

    /// <summary>A new, empty PostgreSQL database on the test server; its connection string.</summary>
    public string NewPostgres()
    {
        var server = PostgresServer ?? throw new InvalidOperationException("PULVANA_TEST_POSTGRES is not set: .ci/run starts a test PostgreSQL server and sets it");
        var name = "pulvana_test_" + Guid.NewGuid().ToString("N")[..16];
        using (var c = new NpgsqlConnection(server))
        {
            c.Open();
            using var cmd = new NpgsqlCommand($"CREATE DATABASE {name}", c); // the name is ours, not input
            cmd.ExecuteNonQuery();
        }
        _postgres.Add(name);
        return new NpgsqlConnectionStringBuilder(server) { Database = name }.ConnectionString;
    }

    /// <summary>A store of the kind named ("sqlite" or "postgres") on a fresh database.</summary>
    public Func<BackendStoreOptions, IBackendStore> Opener(string kind)
    {
        if (kind == "sqlite")
        {
            var path = SqlitePath();
            return o => BackendStore.Open(path, o);
        }
        var cs = NewPostgres();
        return o => PostgresBackendStore.Open(cs, o);
    }

    public void Dispose()
    {
        NpgsqlConnection.ClearAllPools();
        if (_postgres.Count > 0 && PostgresServer is { } server)
        {
            try
            {
                using var c = new NpgsqlConnection(server);
                c.Open();
                foreach (var name in _postgres)
                {
                    using var cmd = new NpgsqlCommand($"DROP DATABASE IF EXISTS {name} WITH (FORCE)", c);
                    cmd.ExecuteNonQuery();
                }
            }
            catch (NpgsqlException) { }
        }
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }
}
