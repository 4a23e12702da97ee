using System.Text;
using static Pulvana.Platform.Backend.SqliteNative;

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
internal sealed unsafe class SqliteDb : IDisposable
{
    private IntPtr _db;
    private readonly Dictionary<string, SqliteStatement> _statements = new(StringComparer.Ordinal);

    private SqliteDb(IntPtr db) => _db = db;

    /// <summary>Opens a file read-write, creating it when missing; ":memory:" keeps the database in memory.</summary>
    public static SqliteDb Open(string path)
    {
        IntPtr db;
        int rc;
        using (var name = new Utf8Z(path))
            fixed (byte* p = name.Bytes) rc = sqlite3_open_v2(p, &db, OPEN_READWRITE | OPEN_CREATE, null);
        if (rc != OK)
        {
            // A failed open still hands back a handle (carrying the message) that must be closed.
            var message = db == IntPtr.Zero ? "out of memory" : Text(sqlite3_errmsg(db)) ?? "";
            if (db != IntPtr.Zero) sqlite3_close_v2(db);
            throw new SqliteDbException(rc, message);
        }
        return new SqliteDb(db);
    }

    internal IntPtr Handle => _db != IntPtr.Zero ? _db : throw new ObjectDisposedException(nameof(SqliteDb));

    /// <summary>Runs SQL text of one or more statements, discarding any rows.</summary>
    public void Exec(string sql)
    {
        var db = Handle;
        int rc;
        using (var text = new Utf8Z(sql))
            fixed (byte* p = text.Bytes) rc = sqlite3_exec(db, p, IntPtr.Zero, IntPtr.Zero, null);
        Check(rc);
    }

    /// <summary>The prepared statement for one SQL statement, prepared on first use and reused after.</summary>
    public SqliteStatement Sql(string sql)
    {
        if (_statements.TryGetValue(sql, out var statement)) return statement;
        var db = Handle;
        IntPtr stmt;
        using (var text = new Utf8Z(sql))
            fixed (byte* p = text.Bytes)
            {
                byte* tail;
                Check(sqlite3_prepare_v2(db, p, text.Length, &stmt, &tail));
                if (!string.IsNullOrWhiteSpace(Encoding.UTF8.GetString(tail, text.Length - (int)(tail - p))))
                {
                    sqlite3_finalize(stmt);
                    throw new ArgumentException("One statement at a time; use Exec for several.", nameof(sql));
                }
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
            if (_db != IntPtr.Zero && sqlite3_get_autocommit(_db) == 0)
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
        if (_db == IntPtr.Zero) return;
        foreach (var s in _statements.Values) s.Finalise();
        _statements.Clear();
        sqlite3_close_v2(_db);
        _db = IntPtr.Zero;
    }

    internal void Check(int rc)
    {
        if (rc != OK) throw Error(rc);
    }

    internal SqliteDbException Error(int rc) => new(rc, Text(sqlite3_errmsg(Handle)) ?? "");

    /// <summary>A NUL-terminated UTF-8 string from SQLite as text; null for a null pointer.</summary>
    internal static string? Text(byte* z) => z == null ? null : Encoding.UTF8.GetString(System.Runtime.InteropServices.MemoryMarshal.CreateReadOnlySpanFromNullTerminated(z));
}

/// <summary>
/// A string as NUL-terminated UTF-8 for one native call. Never a null pointer, even for "": SQLite reads a null
/// text pointer as NULL.
/// </summary>
internal readonly struct Utf8Z : IDisposable
{
    private readonly byte[] _rented;
    /// <summary>The text's bytes, not counting the terminating NUL.</summary>
    public readonly int Length;

    public Utf8Z(string text)
    {
        _rented = System.Buffers.ArrayPool<byte>.Shared.Rent(Encoding.UTF8.GetMaxByteCount(text.Length) + 1);
        Length = Encoding.UTF8.GetBytes(text.AsSpan(), _rented.AsSpan());
        _rented[Length] = 0;
    }

    /// <summary>The bytes and the terminating NUL.</summary>
    public ReadOnlySpan<byte> Bytes => _rented.AsSpan(0, Length + 1);

    public void Dispose() => System.Buffers.ArrayPool<byte>.Shared.Return(_rented);
}

/// <summary>
/// A prepared statement: bind values by name, then run it once with <see cref="Execute"/>, a scalar getter or
/// <see cref="Query"/>. Each of those resets the statement and clears its values afterwards, so a cached statement
/// never holds a read lock between uses and never carries a value over to the next one.
/// </summary>
internal sealed unsafe class SqliteStatement
{
    private readonly SqliteDb _db;
    private IntPtr _handle;

    internal SqliteStatement(SqliteDb db, IntPtr handle) { _db = db; _handle = handle; }

    internal IntPtr Handle => _handle != IntPtr.Zero ? _handle : throw new ObjectDisposedException(nameof(SqliteStatement));

    public SqliteStatement Bind(string name, long value) => Checked(sqlite3_bind_int64(Handle, Index(name), value));
    public SqliteStatement Bind(string name, double value) => Checked(sqlite3_bind_double(Handle, Index(name), value));

    public SqliteStatement Bind(string name, string? value)
    {
        if (value == null) return BindNull(name);
        int index = Index(name);
        int rc;
        using (var text = new Utf8Z(value))
            fixed (byte* p = text.Bytes) rc = sqlite3_bind_text(Handle, index, p, text.Length, Transient);
        return Checked(rc);
    }

    public SqliteStatement Bind(string name, byte[]? value)
    {
        if (value == null) return BindNull(name);
        int index = Index(name);
        // A zero-length array pins to a null pointer, which would bind NULL instead of an empty blob.
        if (value.Length == 0) return Checked(sqlite3_bind_zeroblob(Handle, index, 0));
        int rc;
        fixed (byte* p = value) rc = sqlite3_bind_blob(Handle, index, p, value.Length, Transient);
        return Checked(rc);
    }

    public SqliteStatement BindNull(string name) => Checked(sqlite3_bind_null(Handle, Index(name)));

    /// <summary>Runs the statement to its end.</summary>
    public void Execute()
    {
        try { while (Step()) { } }
        finally { Reset(); }
    }

    /// <summary>The first column of the first row; null when there is no row or the value is NULL.</summary>
    public long? ScalarInt64()
    {
        try { return Step() && !IsNull(0) ? sqlite3_column_int64(Handle, 0) : null; }
        finally { Reset(); }
    }

    /// <inheritdoc cref="ScalarInt64"/>
    public string? ScalarText()
    {
        try { return Step() && !IsNull(0) ? ColumnText(0) : null; }
        finally { Reset(); }
    }

    /// <summary>The rows, read one at a time; dispose the result to ready the statement for its next use.</summary>
    public SqliteRows Query() => new(this);

    internal bool Step()
    {
        int rc = sqlite3_step(Handle);
        if (rc == ROW) return true;
        if (rc == DONE) return false;
        throw _db.Error(rc);
    }

    internal bool IsNull(int column) => sqlite3_column_type(Handle, column) == NULL;

    /// <summary>A column's text (its bytes counted by SQLite, so a NUL inside is kept); null for NULL.</summary>
    internal string? ColumnText(int column)
    {
        var h = Handle;
        byte* p = sqlite3_column_text(h, column); // first: it may convert the value, which sets the byte count
        return p == null ? null : Encoding.UTF8.GetString(p, sqlite3_column_bytes(h, column));
    }

    internal byte[] ColumnBlob(int column)
    {
        var h = Handle;
        byte* p = sqlite3_column_blob(h, column);
        return p == null ? [] : new ReadOnlySpan<byte>(p, sqlite3_column_bytes(h, column)).ToArray();
    }

    internal void Reset()
    {
        if (_handle == IntPtr.Zero) return;
        sqlite3_reset(_handle); // repeats the last step's error, already reported
        sqlite3_clear_bindings(_handle);
    }

    internal void Finalise()
    {
        if (_handle == IntPtr.Zero) return;
        sqlite3_finalize(_handle);
        _handle = IntPtr.Zero;
    }

    private int Index(string name)
    {
        int i;
        using (var z = new Utf8Z(name))
            fixed (byte* p = z.Bytes) i = sqlite3_bind_parameter_index(Handle, p);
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
    public long Int64(int column) => sqlite3_column_int64(_statement.Handle, column);
    public double Double(int column) => sqlite3_column_double(_statement.Handle, column);
    /// <summary>The text of a column; NULL reads as "" (check <see cref="IsNull"/> where that matters).</summary>
    public string Text(int column) => _statement.ColumnText(column) ?? "";
    public byte[] Blob(int column) => _statement.ColumnBlob(column);
    public bool IsNull(int column) => _statement.IsNull(column);

    public void Dispose() => _statement.Reset();
}
