/*
 * Exercises the SQLite wrapper against a real file: binding and reading values, rolling back,
 * reusing statements and reporting errors. The constructor opens one connection per test and
 * creates table t with the single row (1, 'one'), which later checks count and collide with.
 * Statements are prepared with Sql, filled by name with Bind, then run through Execute, Query or a
 * scalar call.
 */
using Pulvana.Platform.Backend;

namespace Pulvana.Tests.Backend;

public sealed class SqliteDbTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "pulvana-sqlite-" + Guid.NewGuid().ToString("N"));
    private readonly SqliteDb _db;

    public SqliteDbTests()
    {
        Directory.CreateDirectory(_dir);
        _db = SqliteDb.Open(Path.Combine(_dir, "t.db"));
        _db.Exec("CREATE TABLE t(k INTEGER PRIMARY KEY, v TEXT NOT NULL); INSERT INTO t VALUES(1, 'one');");
    }

    public void Dispose()
    {
        // The connection goes first, because an open database file can block deleting its
        // directory. One test has closed it already, so a second Dispose must be harmless.
        _db.Dispose();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// Edge cases by storage type: the smallest long, quotes and SQL inside text, a NUL in the
    /// middle of text, which would cut a string read up to its terminator, and an empty blob, which
    /// must not come back as null.
    /// </summary>
    public static TheoryData<string, object?> Values => new()
    {
        { "integer", long.MinValue },
        { "integer", -7 },
        { "real", 0.1 },
        { "text", "Sackhüpfen 🏁 'quoted'; DROP TABLE t; --" },
        { "text", "" },
        { "text", "a\0b" },
        { "blob", new byte[] { 0, 1, 0x80, 0xFF } },
        { "blob", Array.Empty<byte>() },
        { "null", null },
    };

    [Theory]
    [MemberData(nameof(Values))]
    public void A_value_bound_by_name_reads_back_unchanged(string type, object? value)
    {
        // The same name appears twice, so one Bind fills both columns: SQLite's own type name and
        // the value.
        var s = _db.Sql("SELECT typeof($v), $v");
        s = value switch
        {
            long l => s.Bind("$v", l),
            int i => s.Bind("$v", i),
            double d => s.Bind("$v", d),
            string t => s.Bind("$v", t),
            byte[] b => s.Bind("$v", b),
            _ => s.BindNull("$v"),
        };
        using var r = s.Query();
        Assert.True(r.Read());
        Assert.Equal(type, r.Text(0));
        object? back = value switch
        {
            long or int => r.Int64(1),
            double => r.Double(1),
            string => r.Text(1),
            byte[] => r.Blob(1),
            _ => r.IsNull(1) ? null : "not null",
        };
        // An int is read back as a long, and boxed values of different types are not equal, so the
        // expected value is widened first.
        Assert.Equal(value is int i2 ? (long)i2 : value, back);
        Assert.False(r.Read());
    }

    [Fact]
    public void A_failed_transaction_leaves_nothing_and_the_connection_goes_on()
    {
        // Prepared outside the transaction and used again after the failure, to show that a
        // constraint error does not spoil the statement.
        var insert = _db.Sql("INSERT INTO t(k, v) VALUES($k, $v)");
        var e = Assert.Throws<SqliteDbException>(() => _db.Transaction(() =>
        {
            insert.Bind("$k", 2).Bind("$v", "two").Execute();
            using var r = _db.Sql("SELECT v FROM t ORDER BY k").Query();
            r.Read(); // left mid-read by the failure below
            insert.Bind("$k", 1).Bind("$v", "again").Execute(); // primary key taken
            return 0;
        }));
        Assert.Equal(19, e.ResultCode); // SQLITE_CONSTRAINT

        // Row 2 was inserted successfully before the clash on key 1, so a count of 1 shows that it
        // was rolled back.
        Assert.Equal(1, _db.Sql("SELECT count(*) FROM t").ScalarInt64());
        _db.Transaction(() => { insert.Bind("$k", 3).Bind("$v", "three").Execute(); return 0; });
        using var rows = _db.Sql("SELECT v FROM t ORDER BY k").Query();
        var all = new List<string>();
        while (rows.Read()) all.Add(rows.Text(0));
        Assert.Equal(new[] { "one", "three" }, all);
        // A value from an earlier use is never carried over to a statement's next run.
        Assert.Equal(19, Assert.Throws<SqliteDbException>(() => insert.Bind("$k", 4).Execute()).ResultCode);
    }

    [Fact]
    public void Errors_carry_sqlite_s_message_and_a_closed_connection_refuses_work()
    {
        // The bad column is reported when the statement is prepared; nothing has to be run.
        var e = Assert.Throws<SqliteDbException>(() => _db.Sql("SELECT nope FROM t"));
        Assert.Equal(1, e.ResultCode);
        Assert.Contains("no such column: nope", e.Message);
        Assert.Throws<ArgumentException>(() => _db.Sql("SELECT 1; SELECT 2"));
        Assert.Equal(1, _db.Sql("SELECT 1 ").ScalarInt64()); // trailing blanks are no second statement

        // Created while the connection is open, so the last check covers a statement that outlives
        // its connection.
        var kept = _db.Sql("SELECT v FROM t WHERE k = $k");
        _db.Dispose();
        Assert.Throws<ObjectDisposedException>(() => _db.Exec("SELECT 1"));
        Assert.Throws<ObjectDisposedException>(() => kept.Bind("$k", 1));
    }
}
