using System.Buffers.Binary;
using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Platform.Prefs;

/// <summary>
/// File-level handling of the preference database: recognising our own file, moving a bad one aside and
/// creating a new one. Files here are renamed, never deleted, except the leftovers of our own unfinished creation.
/// </summary>
internal static class PrefsFile
{
    /// <summary>Written to PRAGMA application_id so a SQLite file from anything else is told apart ("TRKP").</summary>
    internal const int ApplicationId = 0x54524B50;

    /// <summary>PRAGMA user_version of the current table layout.</summary>
    internal const int SchemaVersion = 1;

    // Files SQLite keeps beside a database; they belong to it and must travel with it.
    static readonly string[] Companions = ["-wal", "-shm", "-journal"];

    static readonly string CreateSql =
        $"PRAGMA application_id = {ApplicationId};" +
        $"PRAGMA user_version = {SchemaVersion};" +
        // Floats are kept as their 32-bit pattern: SQLite turns a NaN REAL into NULL and we want bit-exact values.
        "CREATE TABLE prefs (" +
        "  key TEXT PRIMARY KEY NOT NULL," +
        // BETWEEN, not IN (0, 1, 2): SQLite evaluates an IN list in a CHECK some twenty times slower.
        "  kind INTEGER NOT NULL CHECK (kind BETWEEN 0 AND 2)," +
        "  value ANY NOT NULL," +
        "  CHECK (CASE kind WHEN 2 THEN typeof(value) = 'text'" +
        "    ELSE typeof(value) = 'integer' AND value BETWEEN -2147483648 AND 2147483647 END)" +
        ") STRICT, WITHOUT ROWID;" +
        "PRAGMA journal_mode = WAL;";

    internal static SqliteConnection Connect(string path, SqliteOpenMode mode)
    {
        var text = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = mode,
            // A pooled connection would keep the file open after Dispose, holding its WAL and blocking renames.
            Pooling = false,
            DefaultTimeout = 5,
        }.ToString();
        var connection = new SqliteConnection(text);
        connection.Open();
        return connection;
    }

    /// <summary>
    /// Checks the 100-byte SQLite header without SQLite, so a foreign file is recognised before anything writes to it.
    /// Our application id lands in the main file at creation, so it is there even while newer pages sit in the WAL.
    /// </summary>
    internal static bool HasOurHeader(string path, out string reason)
    {
        Span<byte> header = stackalloc byte[100];
        int read;
        using (var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete))
            read = stream.ReadAtLeast(header, header.Length, throwOnEndOfStream: false);
        if (read < header.Length || !header[..16].SequenceEqual("SQLite format 3\0"u8))
        {
            reason = "not a SQLite database";
            return false;
        }
        int appId = BinaryPrimitives.ReadInt32BigEndian(header[68..]);
        if (appId != ApplicationId)
        {
            reason = $"SQLite database of another program (application id {appId})";
            return false;
        }
        reason = "";
        return true;
    }

    /// <summary>Renames the file and its companions to path.broken-YYYYMMDD-HHMMSS[-n]; returns the new name.</summary>
    internal static string MoveAside(string path)
    {
        string target = FreeBrokenName(path);
        File.Move(path, target);
        MoveCompanions(path, target);
        return target;
    }

    /// <summary>
    /// Creates an empty store at path. It is built under a temporary name and renamed into place, so a crash
    /// during creation never leaves a half-made file that the next start would take for a damaged one.
    /// </summary>
    internal static void CreateFresh(string path)
    {
        string temp = path + ".new";
        // Leftovers of an interrupted creation hold no values.
        DeleteWithCompanions(temp);
        try
        {
            using (var connection = Connect(temp, SqliteOpenMode.ReadWriteCreate))
            using (var command = connection.CreateCommand())
            {
                command.CommandText = CreateSql;
                command.ExecuteNonQuery();
            }
            MoveOrphanCompanions(path);
            File.Move(temp, path);
        }
        catch
        {
            // A creation that failed leaves nothing of its own behind.
            try { DeleteWithCompanions(temp); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warn($"Could not remove {temp}: {e.Message}"); }
            throw;
        }
    }

    static void DeleteWithCompanions(string path)
    {
        foreach (var name in WithCompanions(path))
            File.Delete(name);
    }

    /// <summary>
    /// True when the file is marked read-only (no write permission for anyone, or the read-only attribute).
    /// Honoured even where the system would let us write anyway, as it does for an administrator.
    /// </summary>
    internal static bool IsWriteProtected(string path)
    {
        if (!File.Exists(path)) return false;
        if (OperatingSystem.IsWindows()) return File.GetAttributes(path).HasFlag(FileAttributes.ReadOnly);
        const UnixFileMode anyWrite = UnixFileMode.UserWrite | UnixFileMode.GroupWrite | UnixFileMode.OtherWrite;
        return (File.GetUnixFileMode(path) & anyWrite) == 0;
    }

    /// <summary>
    /// A -wal without its database would be replayed into the new file and corrupt it, so move it out of the way.
    /// </summary>
    static void MoveOrphanCompanions(string path)
    {
        if (!Companions.Any(suffix => File.Exists(path + suffix)))
            return;
        string target = FreeBrokenName(path);
        MoveCompanions(path, target);
        Log.Warn($"Preference file companions without their database were moved to {target}-*");
    }

    static void MoveCompanions(string path, string target)
    {
        foreach (var suffix in Companions)
            if (File.Exists(path + suffix))
                File.Move(path + suffix, target + suffix);
    }

    static string FreeBrokenName(string path)
    {
        string stem = path + ".broken-" + DateTime.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        string name = stem;
        for (int n = 2; WithCompanions(name).Any(File.Exists); n++)
            name = stem + "-" + n.ToString(CultureInfo.InvariantCulture);
        return name;
    }

    static IEnumerable<string> WithCompanions(string path) => Companions.Select(suffix => path + suffix).Prepend(path);
}
