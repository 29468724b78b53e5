using System.Runtime.InteropServices;
using Platform;

namespace PlatformTests.Prefs;

/// <summary>
/// A second, independent SQLite connection straight on the native library that ships with the store,
/// for making foreign files and holding locks the way another program would.
/// </summary>
sealed class NativeSqlite : IDisposable
{
    const string Library = "e_sqlite3";
    const int OpenReadWrite = 0x2, OpenCreate = 0x4;

    [DllImport(Library)]
    static extern int sqlite3_open_v2([MarshalAs(UnmanagedType.LPUTF8Str)] string filename, out IntPtr db, int flags, IntPtr vfs);

    [DllImport(Library)]
    static extern int sqlite3_exec(IntPtr db, [MarshalAs(UnmanagedType.LPUTF8Str)] string sql, IntPtr callback, IntPtr argument, IntPtr error);

    [DllImport(Library)]
    static extern int sqlite3_close_v2(IntPtr db);

    IntPtr db;

    public NativeSqlite(string path)
    {
        int rc = sqlite3_open_v2(path, out db, OpenReadWrite | OpenCreate, IntPtr.Zero);
        Assert.Equal(0, rc);
    }

    public void Exec(string sql) => Assert.Equal(0, sqlite3_exec(db, sql, IntPtr.Zero, IntPtr.Zero, IntPtr.Zero));

    public static void Run(string path, string sql)
    {
        using var connection = new NativeSqlite(path);
        connection.Exec(sql);
    }

    public void Dispose()
    {
        if (db != IntPtr.Zero)
            sqlite3_close_v2(db);
        db = IntPtr.Zero;
    }
}
