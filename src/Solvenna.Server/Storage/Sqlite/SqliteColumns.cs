using System.Runtime.InteropServices;
using SQLitePCL;

namespace Solvenna.Server.Storage.Sqlite;

/// <summary>
/// A row's values straight from SQLite's own library (the one Microsoft.Data.Sqlite loads), for the reads
/// that take hundreds of values per call. Each value is one short call that neither blocks nor calls back, so
/// the runtime's switch into and out of native code is skipped; the statement stays open for as long as its
/// session does, so its handle is passed as it is.
/// </summary>
internal static class SqliteColumns
{
    private const string Library = "e_sqlite3";

    public static long Int64(sqlite3_stmt statement, int column) => NativeMethods.sqlite3_column_int64(statement.DangerousGetHandle(), column);

    /// <summary>The value's UTF-8 bytes as SQLite holds them (no terminating zero, nothing copied inside SQLite).</summary>
    public static (IntPtr Bytes, int Length) Utf8(sqlite3_stmt statement, int column)
    {
        var handle = statement.DangerousGetHandle();
        // The bytes first: asking for them may convert the value, and the length then counts what was made.
        var bytes = NativeMethods.sqlite3_column_blob(handle, column);
        return (bytes, NativeMethods.sqlite3_column_bytes(handle, column));
    }

    private static class NativeMethods
    {
        [DllImport(Library, ExactSpelling = true)]
        [SuppressGCTransition]
        internal static extern IntPtr sqlite3_column_blob(IntPtr statement, int column);

        [DllImport(Library, ExactSpelling = true)]
        [SuppressGCTransition]
        internal static extern int sqlite3_column_bytes(IntPtr statement, int column);

        [DllImport(Library, ExactSpelling = true)]
        [SuppressGCTransition]
        internal static extern long sqlite3_column_int64(IntPtr statement, int column);
    }
}
