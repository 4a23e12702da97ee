/*
 * Declares the native calls through which SqliteDb, SqliteStatement and SqliteRows reach SQLite. A
 * connection from open is used to prepare a statement, which is bound, stepped, read by column,
 * then reset for reuse. Statements are finalised before their connection closes. Nothing here
 * checks a result or pins memory: callers compare the codes and keep buffers fixed during each
 * call.
 */
using System.Runtime.InteropServices;

namespace Pulvana.Platform.Backend;

/// <summary>
/// The few SQLite entry points the stores use, bound straight to the bundled native library. Every signature is
/// plain numbers and pointers, so the calls are compiled ahead of time with the rest of the library: no call stubs
/// generated while the game starts, and no provider set-up before the first open.
/// </summary>
internal static unsafe class SqliteNative
{
    private const string Lib = "e_sqlite3";

    /// <summary>
    /// The first three are result codes, while NULL is a column type, compared only with
    /// sqlite3_column_type. A step succeeds with ROW or DONE, so passing its result to
    /// SqliteDb.Check would throw.
    /// </summary>
    public const int OK = 0, ROW = 100, DONE = 101, NULL = 5;
    public const int OPEN_READWRITE = 0x2, OPEN_CREATE = 0x4;
    /// <summary>SQLite copies the value before the bind returns.</summary>
    public static readonly IntPtr Transient = new(-1);

    [DllImport(Lib, ExactSpelling = true)] public static extern int sqlite3_open_v2(byte* filename, IntPtr* db, int flags, byte* vfs);
    [DllImport(Lib, ExactSpelling = true)] public static extern int sqlite3_close_v2(IntPtr db);
    /// <summary>
    /// SQLite owns the returned text and may overwrite it on a later call, so SqliteDb.Text copies
    /// it at once.
    /// </summary>
    [DllImport(Lib, ExactSpelling = true)] public static extern byte* sqlite3_errmsg(IntPtr db);
    [DllImport(Lib, ExactSpelling = true)] public static extern int sqlite3_exec(IntPtr db, byte* sql, IntPtr callback, IntPtr arg, byte** errmsg);
    /// <summary>
    /// Gives 0 while a transaction is open, which is how Transaction knows a rollback is still
    /// needed.
    /// </summary>
    [DllImport(Lib, ExactSpelling = true)] public static extern int sqlite3_get_autocommit(IntPtr db);
    /// <summary>
    /// The tail points into the caller's own buffer, so it must be read while that is pinned. For
    /// "SELECT 1; " (10 bytes) it stands at offset 9, leaving one blank, which Sql accepts.
    /// </summary>
    [DllImport(Lib, ExactSpelling = true)] public static extern int sqlite3_prepare_v2(IntPtr db, byte* sql, int bytes, IntPtr* stmt, byte** tail);
    [DllImport(Lib, ExactSpelling = true)] public static extern int sqlite3_finalize(IntPtr stmt);
    [DllImport(Lib, ExactSpelling = true)] public static extern int sqlite3_step(IntPtr stmt);
    /// <summary>
    /// Keeps the bound values, hence the separate clear_bindings call after it.
    /// </summary>
    [DllImport(Lib, ExactSpelling = true)] public static extern int sqlite3_reset(IntPtr stmt);
    [DllImport(Lib, ExactSpelling = true)] public static extern int sqlite3_clear_bindings(IntPtr stmt);
    /// <summary>
    /// Parameters count from 1 and 0 means no such name, whereas columns count from 0.
    /// </summary>
    [DllImport(Lib, ExactSpelling = true)] public static extern int sqlite3_bind_parameter_index(IntPtr stmt, byte* name);
    [DllImport(Lib, ExactSpelling = true)] public static extern int sqlite3_bind_int64(IntPtr stmt, int index, long value);
    [DllImport(Lib, ExactSpelling = true)] public static extern int sqlite3_bind_double(IntPtr stmt, int index, double value);
    [DllImport(Lib, ExactSpelling = true)] public static extern int sqlite3_bind_text(IntPtr stmt, int index, byte* text, int bytes, IntPtr destructor);
    [DllImport(Lib, ExactSpelling = true)] public static extern int sqlite3_bind_blob(IntPtr stmt, int index, byte* blob, int bytes, IntPtr destructor);
    [DllImport(Lib, ExactSpelling = true)] public static extern int sqlite3_bind_zeroblob(IntPtr stmt, int index, int bytes);
    [DllImport(Lib, ExactSpelling = true)] public static extern int sqlite3_bind_null(IntPtr stmt, int index);
    [DllImport(Lib, ExactSpelling = true)] public static extern int sqlite3_column_type(IntPtr stmt, int column);
    [DllImport(Lib, ExactSpelling = true)] public static extern long sqlite3_column_int64(IntPtr stmt, int column);
    [DllImport(Lib, ExactSpelling = true)] public static extern double sqlite3_column_double(IntPtr stmt, int column);
    /// <summary>
    /// The pointer lasts only until the next step, reset or conversion, so the text is copied
    /// immediately.
    /// </summary>
    [DllImport(Lib, ExactSpelling = true)] public static extern byte* sqlite3_column_text(IntPtr stmt, int column);
    [DllImport(Lib, ExactSpelling = true)] public static extern byte* sqlite3_column_blob(IntPtr stmt, int column);
    [DllImport(Lib, ExactSpelling = true)] public static extern int sqlite3_column_bytes(IntPtr stmt, int column);
}
