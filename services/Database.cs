using System.Data.Common;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Services;

/// <summary>
/// The one database the server keeps: an SQLite file, or PostgreSQL by connection string. Both get the same
/// tables from the same migrations; the few places where the two differ are properties here.
/// </summary>
public sealed class Database : IAsyncDisposable
{
    readonly NpgsqlDataSource? postgres;
    readonly string? sqlite;
    // SQLite takes one writer at a time; queueing writers here is cheaper than letting them spin on a busy file.
    readonly SemaphoreSlim? writeGate;

    Database(NpgsqlDataSource? postgres, string? sqlite)
    {
        this.postgres = postgres;
        this.sqlite = sqlite;
        if (sqlite != null) writeGate = new SemaphoreSlim(1, 1);
    }

    public static Database ForPostgres(string connectionString) => new(NpgsqlDataSource.Create(connectionString), null);

    public static Database ForSqlite(string path)
    {
        var builder = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            ForeignKeys = true,
            Pooling = true,
            DefaultTimeout = 30,
        };
        return new Database(null, builder.ToString());
    }

    public bool IsPostgres => postgres != null;
    public string Kind => IsPostgres ? "PostgreSQL" : "SQLite";

    /// <summary>Locks the selected rows until the transaction ends; SQLite's single writer needs no lock.</summary>
    public string ForUpdate => IsPostgres ? " FOR UPDATE" : "";

    public async Task<DbConnection> OpenAsync(CancellationToken token = default)
    {
        if (postgres != null) return await postgres.OpenConnectionAsync(token);
        var connection = new SqliteConnection(sqlite);
        await connection.OpenAsync(token);
        return connection;
    }

    /// <summary>One round trip to the database; throws when it cannot be reached.</summary>
    public async Task PingAsync(CancellationToken token = default)
    {
        await using var connection = await OpenAsync(token);
        await using var ping = Command(connection, null, "SELECT 1");
        await ping.ExecuteScalarAsync(token);
    }

    /// <summary>Runs a writing unit of work in one transaction; on SQLite one writer at a time.</summary>
    public async Task<T> WriteAsync<T>(Func<DbConnection, DbTransaction, Task<T>> work, CancellationToken token = default)
    {
        if (writeGate != null) await writeGate.WaitAsync(token);
        try
        {
            await using var connection = await OpenAsync(token);
            await using var transaction = await connection.BeginTransactionAsync(token);
            var result = await work(connection, transaction);
            await transaction.CommitAsync(token);
            return result;
        }
        finally
        {
            writeGate?.Release();
        }
    }

    public static DbCommand Command(DbConnection connection, DbTransaction? transaction, string sql, params (string Name, object? Value)[] parameters)
    {
        var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = sql;
        foreach (var (name, value) in parameters)
        {
            var parameter = command.CreateParameter();
            parameter.ParameterName = name;
            parameter.Value = value ?? DBNull.Value;
            command.Parameters.Add(parameter);
        }
        return command;
    }

    /// <summary>
    /// Migrations, oldest first; each runs once, in order, in the transaction that records it in schema_version.
    /// They only go forward: a released one is never edited, a change is a new one at the end. Types are the ones
    /// both databases read alike: TEXT and BIGINT only.
    /// </summary>
    static readonly string[][] Migrations =
    [
        [
            "CREATE TABLE players (name TEXT PRIMARY KEY, salt TEXT NOT NULL, hash TEXT NOT NULL, iterations BIGINT NOT NULL, created BIGINT NOT NULL)",
            "CREATE TABLE sessions (token_hash TEXT PRIMARY KEY, player TEXT NOT NULL REFERENCES players (name), expires BIGINT NOT NULL)",
            "CREATE INDEX sessions_player ON sessions (player)",
            "CREATE INDEX sessions_expires ON sessions (expires)",
            "CREATE TABLE records (player TEXT PRIMARY KEY REFERENCES players (name), version BIGINT NOT NULL, coin BIGINT NOT NULL, "
                + "challenge_level BIGINT NOT NULL, cars TEXT NOT NULL, paid_scenes TEXT NOT NULL, last_update BIGINT NOT NULL, "
                + "devices TEXT NOT NULL, synced BIGINT NOT NULL)",
            "CREATE TABLE board_times (map TEXT NOT NULL, player TEXT NOT NULL REFERENCES players (name), time_ms BIGINT NOT NULL, "
                + "posted BIGINT NOT NULL, PRIMARY KEY (map, player))",
            "CREATE INDEX board_times_rank ON board_times (map, time_ms, posted)",
            "CREATE TABLE install_reports (country TEXT NOT NULL, c_code TEXT NOT NULL, platform TEXT NOT NULL, received BIGINT NOT NULL)",
            "CREATE TABLE sale_reports (country TEXT NOT NULL, platform TEXT NOT NULL, price TEXT NOT NULL, product_code TEXT NOT NULL, received BIGINT NOT NULL)",
        ],
        [
            // Coins became a balance: the changes already applied, and what each device was last answered.
            "CREATE TABLE coin_changes (player TEXT NOT NULL REFERENCES players (name), id TEXT NOT NULL, earned BIGINT NOT NULL, "
                + "spent BIGINT NOT NULL, applied BIGINT NOT NULL, PRIMARY KEY (player, id))",
            "CREATE INDEX coin_changes_applied ON coin_changes (player, applied)",
            "CREATE TABLE device_coins (player TEXT NOT NULL REFERENCES players (name), device TEXT NOT NULL, coin BIGINT NOT NULL, "
                + "PRIMARY KEY (player, device))",
            // Sign-in attempts per name and minute, shared by every server on the database.
            "CREATE TABLE signin_attempts (name TEXT NOT NULL, minute BIGINT NOT NULL, attempts BIGINT NOT NULL, PRIMARY KEY (name, minute))",
            "CREATE INDEX signin_attempts_minute ON signin_attempts (minute)",
        ],
        [
            // The ghost of a player's best time on a map: the game's deflated file, in base64 (TEXT reads alike in both).
            "CREATE TABLE board_ghosts (map TEXT NOT NULL, player TEXT NOT NULL REFERENCES players (name), time_ms BIGINT NOT NULL, "
                + "ghost TEXT NOT NULL, PRIMARY KEY (map, player))",
        ],
    ];

    public static int LatestVersion => Migrations.Length;

    /// <summary>Brings the schema up to date; returns the version it was at before.</summary>
    public async Task<int> MigrateAsync(CancellationToken token = default)
    {
        if (!IsPostgres)
        {
            // Readers then never wait for the writer. The setting stays with the file.
            await using var connection = await OpenAsync(token);
            await using var wal = Command(connection, null, "PRAGMA journal_mode=WAL");
            await wal.ExecuteNonQueryAsync(token);
        }
        return await WriteAsync(async (connection, transaction) =>
        {
            // Two servers starting on one PostgreSQL database take turns here.
            if (IsPostgres) await Exec(connection, transaction, "SELECT pg_advisory_xact_lock(7103)");
            await Exec(connection, transaction, "CREATE TABLE IF NOT EXISTS schema_version (version BIGINT NOT NULL)");
            await using var read = Command(connection, transaction, "SELECT MAX(version) FROM schema_version");
            var found = await read.ExecuteScalarAsync(token);
            int before = found is null or DBNull ? 0 : Convert.ToInt32(found);
            if (before > Migrations.Length)
                throw new InvalidOperationException($"the database is at schema version {before}, newer than this server's {Migrations.Length}");
            for (int version = before + 1; version <= Migrations.Length; version++)
            {
                foreach (var sql in Migrations[version - 1]) await Exec(connection, transaction, sql);
                await Exec(connection, transaction, "INSERT INTO schema_version (version) VALUES (@v)", ("v", (long)version));
            }
            return before;
        }, token);

        async Task Exec(DbConnection connection, DbTransaction transaction, string sql, params (string, object?)[] parameters)
        {
            await using var command = Command(connection, transaction, sql, parameters);
            await command.ExecuteNonQueryAsync(token);
        }
    }

    public async ValueTask DisposeAsync()
    {
        if (postgres != null) await postgres.DisposeAsync();
        writeGate?.Dispose();
    }
}
