using System.Text;
using Microsoft.Data.Sqlite;
using SQLitePCL;

namespace Platform.Prefs;

/// <summary>Raised while opening when the file is ours by name but its content cannot be trusted.</summary>
internal sealed class BrokenFileException(string message) : Exception(message);

/// <summary>
/// One open preference database. Loading and the per-frame writes go through the native statement API:
/// it binds without boxing, reports failures as codes instead of exceptions and reads text bytes exactly.
/// </summary>
internal sealed class PrefsDatabase : IDisposable
{
    const string UpsertSql =
        "INSERT INTO prefs (key, kind, value) VALUES (?1, ?2, ?3) " +
        "ON CONFLICT (key) DO UPDATE SET kind = excluded.kind, value = excluded.value";

    readonly SqliteConnection connection;
    readonly sqlite3 db;
    sqlite3_stmt? begin, upsert, commit, rollback;
    byte[] textBuffer = new byte[256];

    PrefsDatabase(SqliteConnection connection)
    {
        this.connection = connection;
        db = connection.Handle!;
    }

    /// <summary>
    /// Opens an existing store file and loads its values into <paramref name="into"/>. Throws
    /// <see cref="BrokenFileException"/> or a <see cref="SqliteException"/> when the file is unusable.
    /// </summary>
    internal static PrefsDatabase Open(string path, Dictionary<string, Slot> into)
    {
        var connection = PrefsFile.Connect(path, SqliteOpenMode.ReadWrite);
        var database = new PrefsDatabase(connection);
        try
        {
            database.Validate();
            database.Load(into);
            database.Configure();
            database.Prepare();
            return database;
        }
        catch
        {
            database.Dispose();
            throw;
        }
    }

    /// <summary>Loads the values of a store that cannot be written, and closes it again.</summary>
    internal static void ReadOnce(string path, Dictionary<string, Slot> into)
    {
        // Without a log of recent writes beside it the file is opened as unchanging, so reading it makes no
        // companion files; with one, SQLite needs it (and its index) to see the latest values.
        bool hasLog = File.Exists(path + "-wal");
        var connection = PrefsFile.Connect(hasLog ? path : new Uri(path).AbsoluteUri + "?immutable=1", SqliteOpenMode.ReadOnly);
        using var database = new PrefsDatabase(connection);
        database.Validate(writable: false);
        database.Load(into);
    }

    // Reads only: a file that fails here is moved aside, and it should go as it came.
    void Validate(bool writable = true)
    {
        if (writable && raw.sqlite3_db_readonly(db, "main") == 1)
            throw new SqliteException("the file is read-only", raw.SQLITE_READONLY);
        long appId = ScalarInt("PRAGMA application_id");
        if (appId != PrefsFile.ApplicationId)
            throw new BrokenFileException($"application id {appId} is not ours");
        long version = ScalarInt("PRAGMA user_version");
        if (version != PrefsFile.SchemaVersion)
            throw new BrokenFileException($"unknown schema version {version}");
        string check = Scalar("PRAGMA integrity_check")?.ToString() ?? "no answer";
        if (check != "ok")
            throw new BrokenFileException("integrity check failed: " + check);
    }

    void Load(Dictionary<string, Slot> into)
    {
        Check(raw.sqlite3_prepare_v2(db, "SELECT key, kind, value FROM prefs", out var select));
        using (select)
        {
            int rc;
            while ((rc = raw.sqlite3_step(select)) == raw.SQLITE_ROW)
            {
                var slot = ReadSlot(select);
                if (!into.TryAdd(slot.Key, slot))
                    throw new BrokenFileException($"key '{Log.Cut(slot.Key)}' stored twice");
            }
            if (rc != raw.SQLITE_DONE)
                Check(rc);
        }
    }

    static Slot ReadSlot(sqlite3_stmt select)
    {
        var slot = new Slot(ReadText(select, 0));
        long kind = raw.sqlite3_column_int64(select, 1);
        int type = raw.sqlite3_column_type(select, 2);
        if (kind == (long)PrefKind.String && type == raw.SQLITE_TEXT)
        {
            slot.Kind = PrefKind.String;
            slot.Text = ReadText(select, 2);
            return slot;
        }
        long value = raw.sqlite3_column_int64(select, 2);
        if ((kind == (long)PrefKind.Int || kind == (long)PrefKind.Float) && type == raw.SQLITE_INTEGER
            && value >= int.MinValue && value <= int.MaxValue)
        {
            slot.Kind = (PrefKind)kind;
            slot.Bits = (int)value;
            return slot;
        }
        // The table's constraints forbid this, so the bytes were damaged or edited by hand.
        throw new BrokenFileException($"bad row for key '{Log.Cut(slot.Key)}'");
    }

    // Through the raw bytes: a string with an embedded NUL must come back whole.
    static string ReadText(sqlite3_stmt select, int column) => Encoding.UTF8.GetString(raw.sqlite3_column_blob(select, column));

    void Configure()
    {
        // Another writer holding the file makes a flush fail at once and retry next frame, never stall the frame.
        raw.sqlite3_busy_timeout(db, 0);
        string mode = Scalar("PRAGMA journal_mode = WAL")?.ToString() ?? "";
        if (mode.Equals("wal", StringComparison.OrdinalIgnoreCase))
        {
            // In WAL mode a commit is safe against the process dying without waiting for the disk.
            Execute("PRAGMA synchronous = NORMAL");
        }
        else
        {
            Log.Warn($"Preference file {connection.DataSource} cannot use WAL (journal mode '{mode}'); saving with full sync.");
            Execute("PRAGMA synchronous = FULL");
        }
    }

    void Prepare()
    {
        Check(raw.sqlite3_prepare_v3(db, "BEGIN IMMEDIATE", raw.SQLITE_PREPARE_PERSISTENT, out begin));
        Check(raw.sqlite3_prepare_v3(db, UpsertSql, raw.SQLITE_PREPARE_PERSISTENT, out upsert));
        Check(raw.sqlite3_prepare_v3(db, "COMMIT", raw.SQLITE_PREPARE_PERSISTENT, out commit));
        Check(raw.sqlite3_prepare_v3(db, "ROLLBACK", raw.SQLITE_PREPARE_PERSISTENT, out rollback));
    }

    /// <summary>Upserts the slots in one transaction. Returns SQLITE_OK or the failing code; never throws.</summary>
    internal int Write(List<Slot> slots)
    {
        int rc = Run(begin!);
        if (rc != raw.SQLITE_DONE)
            return rc;
        foreach (var slot in slots)
        {
            rc = WriteSlot(slot);
            if (rc != raw.SQLITE_DONE)
                return Abandon(rc);
        }
        rc = Run(commit!);
        return rc == raw.SQLITE_DONE ? raw.SQLITE_OK : Abandon(rc);
    }

    int WriteSlot(Slot slot)
    {
        var statement = upsert!;
        raw.sqlite3_bind_text(statement, 1, slot.KeyUtf8.AsSpan());
        raw.sqlite3_bind_int(statement, 2, (int)slot.Kind);
        if (slot.Kind == PrefKind.String)
            raw.sqlite3_bind_text(statement, 3, Utf8(slot.Text!));
        else
            raw.sqlite3_bind_int(statement, 3, slot.Bits);
        return Run(statement);
    }

    ReadOnlySpan<byte> Utf8(string text)
    {
        int length = Encoding.UTF8.GetByteCount(text);
        if (length > textBuffer.Length)
            textBuffer = new byte[Math.Max(length, textBuffer.Length * 2)];
        return textBuffer.AsSpan(0, Encoding.UTF8.GetBytes(text, textBuffer));
    }

    int Abandon(int rc)
    {
        // SQLite may already have rolled back on its own after an I/O error.
        if (raw.sqlite3_get_autocommit(db) == 0)
            Run(rollback!);
        return rc;
    }

    static int Run(sqlite3_stmt statement)
    {
        int rc = raw.sqlite3_step(statement);
        raw.sqlite3_reset(statement);
        return rc;
    }

    internal string ErrorMessage(int rc) => $"{raw.sqlite3_errstr(rc).utf8_to_string()} ({raw.sqlite3_errmsg(db).utf8_to_string()})";

    void Check(int rc)
    {
        if (rc != raw.SQLITE_OK)
            SqliteException.ThrowExceptionForRC(rc, db);
    }

    object? Scalar(string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        return command.ExecuteScalar();
    }

    long ScalarInt(string sql) => Scalar(sql) is long value ? value : -1;

    void Execute(string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    public void Dispose()
    {
        // Statements first: the connection closes for real only once none is left.
        begin?.Dispose();
        upsert?.Dispose();
        commit?.Dispose();
        rollback?.Dispose();
        begin = upsert = commit = rollback = null;
        connection.Dispose();
    }
}
