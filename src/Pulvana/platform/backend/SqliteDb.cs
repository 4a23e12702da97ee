using SQLitePCL;

namespace Pulvana.Platform.Backend;

/// <summary>A failed SQLite call, with SQLite's primary result code (11 a damaged file, 26 not a database, ...).</summary>
public sealed class SqliteDbException : Exception
{
    public SqliteDbException(int resultCode, string message) : base($"SQLite Error {resultCode}: '{message}'.") { ResultCode = resultCode; }
    public int ResultCode { get; }
}

/// <summary>
/// One SQLite connection straight over the native library, its prepared statements kept per SQL text.
/// Deliberately this thin: opening through ADO.NET cost tens of milliseconds of start-up CPU in reflection and
/// connection-string plumbing, for a few milliseconds of actual SQLite work. Not thread-safe; the owner serialises calls.
/// </summary>
internal sealed class SqliteDb : IDisposable
{
    // The type initialiser runs once and is thread-safe: the native library is bound before the first open.
    static SqliteDb() => Batteries_V2.Init();

    private readonly sqlite3 _db;
    private readonly Dictionary<string, SqliteStatement> _statements = new(StringComparer.Ordinal);

    private SqliteDb(sqlite3 db) => _db = db;

    /// <summary>Opens a file read-write, creating it when missing; ":memory:" keeps the database in memory.</summary>
    public static SqliteDb Open(string path)
    {
        int rc = raw.sqlite3_open_v2(path, out var db, raw.SQLITE_OPEN_READWRITE | raw.SQLITE_OPEN_CREATE, null);
        if (rc != raw.SQLITE_OK)
        {
            // A failed open still hands back a handle (carrying the message) that must be closed.
            var message = db == null || db.IsInvalid ? "out of memory" : raw.sqlite3_errmsg(db).utf8_to_string();
            raw.sqlite3_close_v2(db);
            throw new SqliteDbException(rc, message);
        }
        return new SqliteDb(db);
    }

    /// <summary>Runs SQL text of one or more statements, discarding any rows.</summary>
    public void Exec(string sql) => Check(raw.sqlite3_exec(_db, sql));

    /// <summary>The prepared statement for one SQL statement, prepared on first use and reused after.</summary>
    public SqliteStatement Sql(string sql)
    {
        if (_statements.TryGetValue(sql, out var statement)) return statement;
        Check(raw.sqlite3_prepare_v2(_db, sql, out sqlite3_stmt stmt, out string tail));
        if (!string.IsNullOrWhiteSpace(tail))
        {
            raw.sqlite3_finalize(stmt);
            throw new ArgumentException("One statement at a time; use Exec for several.", nameof(sql));
        }
        return _statements[sql] = new SqliteStatement(this, stmt);
    }

    /// <summary>
    /// Runs work in one transaction, committed when it returns and rolled back when it throws. IMMEDIATE takes the
    /// write lock up front, so a reader never has to upgrade mid-transaction (where waiting cannot help).
    /// </summary>
    public T Transaction<T>(Func<T> work)
    {
        Exec("BEGIN IMMEDIATE;");
        try
        {
            var result = work();
            Exec("COMMIT;");
            return result;
        }
        catch
        {
            // Some errors end the transaction by themselves; a failed COMMIT leaves it open.
            if (raw.sqlite3_get_autocommit(_db) == 0)
            {
                try { Exec("ROLLBACK;"); }
                catch (SqliteDbException) { } // the first failure is the one worth reporting
            }
            throw;
        }
    }

    /// <summary>Finalises every statement, then closes; close_v2 would otherwise keep the file open for a leftover statement.</summary>
    public void Dispose()
    {
        if (_db.IsInvalid) return;
        foreach (var s in _statements.Values) raw.sqlite3_finalize(s.Handle);
        _statements.Clear();
        raw.sqlite3_close_v2(_db);
    }

    internal void Check(int rc)
    {
        if (rc != raw.SQLITE_OK) throw Error(rc);
    }

    internal SqliteDbException Error(int rc) => new(rc, raw.sqlite3_errmsg(_db).utf8_to_string());
}

/// <summary>
/// A prepared statement: bind values by name, then run it once with <see cref="Execute"/>, a scalar getter or
/// <see cref="Query"/>. Each of those resets the statement and clears its values afterwards, so a cached statement
/// never holds a read lock between uses and never carries a value over to the next one.
/// </summary>
internal sealed class SqliteStatement
{
    private readonly SqliteDb _db;

    internal SqliteStatement(SqliteDb db, sqlite3_stmt handle) { _db = db; Handle = handle; }

    internal sqlite3_stmt Handle { get; }

    public SqliteStatement Bind(string name, long value) => Checked(raw.sqlite3_bind_int64(Handle, Index(name), value));
    public SqliteStatement Bind(string name, double value) => Checked(raw.sqlite3_bind_double(Handle, Index(name), value));
    public SqliteStatement Bind(string name, string? value) =>
        value == null ? BindNull(name) : Checked(raw.sqlite3_bind_text(Handle, Index(name), value));
    public SqliteStatement Bind(string name, byte[]? value) =>
        value == null ? BindNull(name) : Checked(raw.sqlite3_bind_blob(Handle, Index(name), value));
    public SqliteStatement BindNull(string name) => Checked(raw.sqlite3_bind_null(Handle, Index(name)));

    /// <summary>Runs the statement to its end.</summary>
    public void Execute()
    {
        try { while (Step()) { } }
        finally { Reset(); }
    }

    /// <summary>The first column of the first row; null when there is no row or the value is NULL.</summary>
    public long? ScalarInt64()
    {
        try { return Step() && !IsNull(0) ? raw.sqlite3_column_int64(Handle, 0) : null; }
        finally { Reset(); }
    }

    /// <inheritdoc cref="ScalarInt64"/>
    public string? ScalarText()
    {
        try { return Step() && !IsNull(0) ? raw.sqlite3_column_text(Handle, 0).utf8_to_string() : null; }
        finally { Reset(); }
    }

    /// <summary>The rows, read one at a time; dispose the result to ready the statement for its next use.</summary>
    public SqliteRows Query() => new(this);

    internal bool Step()
    {
        int rc = raw.sqlite3_step(Handle);
        if (rc == raw.SQLITE_ROW) return true;
        if (rc == raw.SQLITE_DONE) return false;
        throw _db.Error(rc);
    }

    internal bool IsNull(int column) => raw.sqlite3_column_type(Handle, column) == raw.SQLITE_NULL;

    internal void Reset()
    {
        raw.sqlite3_reset(Handle); // repeats the last step's error, already reported
        raw.sqlite3_clear_bindings(Handle);
    }

    private int Index(string name)
    {
        int i = raw.sqlite3_bind_parameter_index(Handle, name);
        return i > 0 ? i : throw new ArgumentException($"The statement has no parameter {name}.", nameof(name));
    }

    private SqliteStatement Checked(int rc)
    {
        _db.Check(rc);
        return this;
    }
}

/// <summary>The rows of one run of a statement; the getters read the current row.</summary>
internal readonly struct SqliteRows : IDisposable
{
    private readonly SqliteStatement _statement;

    internal SqliteRows(SqliteStatement statement) => _statement = statement;

    /// <summary>Moves to the next row; false after the last.</summary>
    public bool Read() => _statement.Step();
    public long Int64(int column) => raw.sqlite3_column_int64(_statement.Handle, column);
    public double Double(int column) => raw.sqlite3_column_double(_statement.Handle, column);
    /// <summary>The text of a column; NULL reads as "" (check <see cref="IsNull"/> where that matters).</summary>
    public string Text(int column) => raw.sqlite3_column_text(_statement.Handle, column).utf8_to_string() ?? "";
    public byte[] Blob(int column) => raw.sqlite3_column_blob(_statement.Handle, column).ToArray();
    public bool IsNull(int column) => _statement.IsNull(column);

    public void Dispose() => _statement.Reset();
}
