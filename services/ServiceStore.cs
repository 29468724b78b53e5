using System.Data.Common;
using TruckGame.Online;

namespace Services;

/// <summary>
/// WrongSecret means that no session was stored, so the token and expiry that come with it must not
/// be used.
/// </summary>
public enum SignInOutcome { SignedIn, Registered, WrongSecret }

public sealed record SignIn(SignInOutcome Outcome, string Token, DateTimeOffset Expires);

public sealed record BoardEntry(int Rank, string Player, long TimeMs, bool HasGhost = false);

/// <summary>A board entry's ghost: the game's file, deflated, in base64.</summary>
public sealed record BoardGhost(int Rank, string Player, long TimeMs, string Ghost);

/// <summary>What the server keeps: players and their sessions, cloud records, board times and reports.</summary>
public sealed class ServiceStore(Database db, ServicesOptions options, TimeProvider clock)
{
    long Now => clock.GetUtcNow().ToUnixTimeMilliseconds();

    /// <summary>
    /// Signs a player in, registering the name on its first use. The secret is checked against the salted hash;
    /// a new session token is handed out and only its hash is kept.
    /// </summary>
    public async Task<SignIn> SignInAsync(string name, string secret, CancellationToken token = default)
    {
        var stored = await ReadPlayerAsync(name, token);
        var outcome = SignInOutcome.SignedIn;
        if (stored == null)
        {
            var (salt, hash) = Secrets.Hash(secret, options.SecretIterations);
            bool created = await db.WriteAsync(async (c, t) =>
            {
                await using var insert = Database.Command(c, t,
                    "INSERT INTO players (name, salt, hash, iterations, created) VALUES (@n, @s, @h, @i, @c) ON CONFLICT (name) DO NOTHING",
                    ("n", name), ("s", salt), ("h", hash), ("i", (long)options.SecretIterations), ("c", Now));
                return await insert.ExecuteNonQueryAsync(token) == 1;
            }, token);
            if (created) outcome = SignInOutcome.Registered;
            else stored = await ReadPlayerAsync(name, token);   // someone took the name a moment ago
        }
        if (stored is { } row && !Secrets.Verify(secret, row.Salt, row.Hash, (int)row.Iterations))
            return new SignIn(SignInOutcome.WrongSecret, "", default);

        string sessionToken = Secrets.NewToken();
        var expires = clock.GetUtcNow().AddHours(options.SessionHours);
        await db.WriteAsync(async (c, t) =>
        {
            // Every sign-in sweeps out the sessions that have run out, whoever they belonged to.
            await using var prune = Database.Command(c, t, "DELETE FROM sessions WHERE expires <= @now", ("now", Now));
            await prune.ExecuteNonQueryAsync(token);
            await using var insert = Database.Command(c, t, "INSERT INTO sessions (token_hash, player, expires) VALUES (@h, @p, @e)",
                ("h", Secrets.TokenHash(sessionToken)), ("p", name), ("e", expires.ToUnixTimeMilliseconds()));
            return await insert.ExecuteNonQueryAsync(token);
        }, token);
        return new SignIn(outcome, sessionToken, expires);
    }

    /// <summary>
    /// Counts one sign-in attempt at the name before any key derivation; false once the name has had its
    /// share this minute. Counted in the database, so guesses spread over many servers add up.
    /// </summary>
    public Task<bool> CountSignInAsync(string name, CancellationToken token = default) =>
        db.WriteAsync(async (c, t) =>
        {
            long minute = Now / 60_000;
            await using var prune = Database.Command(c, t, "DELETE FROM signin_attempts WHERE minute < @m", ("m", minute));
            await prune.ExecuteNonQueryAsync(token);
            await using var count = Database.Command(c, t,
                "INSERT INTO signin_attempts (name, minute, attempts) VALUES (@n, @m, 1) "
                + "ON CONFLICT (name, minute) DO UPDATE SET attempts = signin_attempts.attempts + 1 RETURNING attempts",
                ("n", name), ("m", minute));
            return Convert.ToInt64(await count.ExecuteScalarAsync(token)) <= options.SignInsPerAccountPerMinute;
        }, token);

    async Task<(string Salt, string Hash, long Iterations)?> ReadPlayerAsync(string name, CancellationToken token)
    {
        await using var c = await db.OpenAsync(token);
        await using var read = Database.Command(c, null, "SELECT salt, hash, iterations FROM players WHERE name = @n", ("n", name));
        await using var reader = await read.ExecuteReaderAsync(token);
        if (!await reader.ReadAsync(token)) return null;
        return (reader.GetString(0), reader.GetString(1), reader.GetInt64(2));
    }

    /// <summary>The player a live session token belongs to, or null.</summary>
    public async Task<string?> PlayerForTokenAsync(string sessionToken, CancellationToken token = default)
    {
        await using var c = await db.OpenAsync(token);
        await using var read = Database.Command(c, null, "SELECT player FROM sessions WHERE token_hash = @h AND expires > @now",
            ("h", Secrets.TokenHash(sessionToken)), ("now", Now));
        return await read.ExecuteScalarAsync(token) as string;
    }

    public async Task<CloudRecord?> GetRecordAsync(string player, CancellationToken token = default)
    {
        await using var c = await db.OpenAsync(token);
        return await ReadRecordAsync(c, null, player, "", token);
    }

    /// <summary>Applied coin changes are remembered this long; a device re-sends one only until it hears the answer.</summary>
    static readonly TimeSpan ChangeMemory = TimeSpan.FromDays(90);

    /// <summary>
    /// Merges a sync into the stored record in one transaction and returns what is stored now; null when the
    /// merged lists would outgrow the item limit, in which case nothing changes. The coins are a balance: a
    /// change's earnings and spending are added to it once, however often the change is sent; a plain COIN (an
    /// older game's) counts by how far it moved from what this server last answered that device.
    /// </summary>
    public Task<CloudRecord?> SyncAsync(string player, CloudRecord sent, CoinChange? change = null, CancellationToken token = default) =>
        db.WriteAsync(async (c, t) =>
        {
            var stored = await ReadRecordAsync(c, t, player, db.ForUpdate, token);
            bool isNew = false;
            if (stored == null)
            {
                await using var insert = Database.Command(c, t,
                    "INSERT INTO records (player, version, coin, challenge_level, cars, paid_scenes, last_update, devices, synced) "
                    + "VALUES (@p, @v, @coin, @lvl, @cars, @scenes, @last, @dev, @now) ON CONFLICT (player) DO NOTHING",
                    RecordParameters(player, CloudRecord.Empty));
                isNew = await insert.ExecuteNonQueryAsync(token) == 1;
                // Either way the row is there now; one inserted by another sync a moment ago is merged into.
                stored = await ReadRecordAsync(c, t, player, db.ForUpdate, token) ?? CloudRecord.Empty;
            }
            // Lists that would outgrow the limit refuse the whole sync, the coin change with it, so a retry with
            // fewer items still applies it.
            if (CloudRecord.Merge(stored, sent, stored.Coin) == null) return null;
            // The record's row is locked from here on, so a second sync with the same id waits for this one to
            // end, then finds the id taken and applies nothing.
            bool fresh = change == null || await ClaimChangeAsync(c, t, player, change, token);
            string? device = sent.Devices.Count == 1 ? sent.Devices[0] : null;
            long balance = stored.Coin;
            if (fresh && change is { IsPlain: false })
                balance = stored.Coin + change.Earned!.Value - change.Spent!.Value;
            else if (fresh)
            {
                long? answered = device == null ? null : await AnsweredCoinAsync(c, t, player, device, token);
                balance = answered is { } before ? stored.Coin + (sent.Coin - before)
                    : isNew ? sent.Coin
                    : Math.Max(stored.Coin, sent.Coin);   // a device never answered before: nothing better to go on
            }
            var merged = CloudRecord.Merge(stored, sent, balance)!;
            await using var update = Database.Command(c, t,
                "UPDATE records SET version = @v, coin = @coin, challenge_level = @lvl, cars = @cars, paid_scenes = @scenes, "
                + "last_update = @last, devices = @dev, synced = @now WHERE player = @p",
                RecordParameters(player, merged));
            await update.ExecuteNonQueryAsync(token);
            if (device != null)
            {
                await using var answered = Database.Command(c, t,
                    "INSERT INTO device_coins (player, device, coin) VALUES (@p, @d, @coin) "
                    + "ON CONFLICT (player, device) DO UPDATE SET coin = excluded.coin",
                    ("p", player), ("d", device), ("coin", merged.Coin));
                await answered.ExecuteNonQueryAsync(token);
            }
            return merged;
        }, token);

    async Task<bool> ClaimChangeAsync(DbConnection c, DbTransaction t, string player, CoinChange change, CancellationToken token)
    {
        await using var prune = Database.Command(c, t, "DELETE FROM coin_changes WHERE player = @p AND applied < @old",
            ("p", player), ("old", Now - (long)ChangeMemory.TotalMilliseconds));
        await prune.ExecuteNonQueryAsync(token);
        await using var claim = Database.Command(c, t,
            "INSERT INTO coin_changes (player, id, earned, spent, applied) VALUES (@p, @id, @e, @s, @now) ON CONFLICT (player, id) DO NOTHING",
            ("p", player), ("id", change.Id), ("e", change.Earned ?? -1), ("s", change.Spent ?? -1), ("now", Now));
        return await claim.ExecuteNonQueryAsync(token) == 1;
    }

    static async Task<long?> AnsweredCoinAsync(DbConnection c, DbTransaction t, string player, string device, CancellationToken token)
    {
        await using var read = Database.Command(c, t, "SELECT coin FROM device_coins WHERE player = @p AND device = @d", ("p", player), ("d", device));
        return await read.ExecuteScalarAsync(token) is { } value and not DBNull ? Convert.ToInt64(value) : null;
    }

    (string, object?)[] RecordParameters(string player, CloudRecord r) =>
    [
        ("p", player), ("v", r.Version), ("coin", r.Coin), ("lvl", r.ChallengeLevel), ("cars", CloudWire.Encode(r.Cars)),
        ("scenes", CloudWire.Encode(r.PaidScenes)), ("last", r.LastUpdate), ("dev", CloudWire.Encode(r.Devices)), ("now", Now),
    ];

    static async Task<CloudRecord?> ReadRecordAsync(DbConnection c, DbTransaction? t, string player, string suffix, CancellationToken token)
    {
        await using var read = Database.Command(c, t,
            "SELECT version, coin, challenge_level, cars, paid_scenes, last_update, devices FROM records WHERE player = @p" + suffix, ("p", player));
        await using var reader = await read.ExecuteReaderAsync(token);
        if (!await reader.ReadAsync(token)) return null;
        return new CloudRecord(reader.GetInt64(0), reader.GetInt64(1), reader.GetInt64(2),
            CloudWire.Decode(reader.GetString(3)), CloudWire.Decode(reader.GetString(4)), reader.GetInt64(5),
            CloudWire.Decode(reader.GetString(6)));
    }

    /// <summary>Keeps the player's best time on the map; returns that best and its rank on the board.</summary>
    public Task<(long BestMs, int Rank)> PostTimeAsync(string map, string player, long timeMs, CancellationToken token = default) =>
        db.WriteAsync((c, t) => KeepTimeAsync(c, t, map, player, timeMs, token), token);

    /// <summary>
    /// Keeps a checked run: its time as <see cref="PostTimeAsync"/> does and, when it is the player's best on the
    /// map (or equals it), its ghost in place of the one before, in the same transaction.
    /// </summary>
    public Task<(long BestMs, int Rank)> PostGhostAsync(string map, string player, long timeMs, string ghost, CancellationToken token = default) =>
        db.WriteAsync(async (c, t) =>
        {
            var kept = await KeepTimeAsync(c, t, map, player, timeMs, token);
            if (kept.BestMs == timeMs)
            {
                await using var upsert = Database.Command(c, t,
                    "INSERT INTO board_ghosts (map, player, time_ms, ghost) VALUES (@m, @p, @ms, @g) "
                    + "ON CONFLICT (map, player) DO UPDATE SET time_ms = excluded.time_ms, ghost = excluded.ghost",
                    ("m", map), ("p", player), ("ms", timeMs), ("g", ghost));
                await upsert.ExecuteNonQueryAsync(token);
            }
            return kept;
        }, token);

    async Task<(long BestMs, int Rank)> KeepTimeAsync(System.Data.Common.DbConnection c, System.Data.Common.DbTransaction t, string map, string player, long timeMs, CancellationToken token)
    {
        await using var upsert = Database.Command(c, t,
            "INSERT INTO board_times (map, player, time_ms, posted) VALUES (@m, @p, @ms, @now) "
            + "ON CONFLICT (map, player) DO UPDATE SET time_ms = excluded.time_ms, posted = excluded.posted "
            + "WHERE excluded.time_ms < board_times.time_ms",
            ("m", map), ("p", player), ("ms", timeMs), ("now", Now));
        await upsert.ExecuteNonQueryAsync(token);
        await using var best = Database.Command(c, t, "SELECT time_ms, posted FROM board_times WHERE map = @m AND player = @p", ("m", map), ("p", player));
        long bestMs, posted;
        await using (var reader = await best.ExecuteReaderAsync(token))
        {
            await reader.ReadAsync(token);
            bestMs = reader.GetInt64(0);
            posted = reader.GetInt64(1);
        }
        await using var ahead = Database.Command(c, t,
            "SELECT COUNT(*) FROM board_times WHERE map = @m AND (time_ms < @ms OR (time_ms = @ms AND (posted < @posted OR (posted = @posted AND player < @p))))",
            ("m", map), ("ms", bestMs), ("posted", posted), ("p", player));
        long count = Convert.ToInt64(await ahead.ExecuteScalarAsync(token));
        return (bestMs, (int)count + 1);
    }

    /// <summary>The ghost of the board's entry at <paramref name="rank"/> (from 1), or of the named player's entry; null when it has none.</summary>
    public async Task<BoardGhost?> GhostAsync(string map, int rank, string? player, CancellationToken token = default)
    {
        await using var c = await db.OpenAsync(token);
        // A ghost counts only while it is of the time on the board.
        const string Ranked = "SELECT b.player, b.time_ms, g.ghost FROM board_times b LEFT JOIN board_ghosts g "
            + "ON g.map = b.map AND g.player = b.player AND g.time_ms = b.time_ms WHERE b.map = @m ORDER BY b.time_ms, b.posted, b.player";
        if (player != null)
        {
            await using var mine = Database.Command(c, null,
                "SELECT COUNT(*) FROM board_times b, board_times p WHERE p.map = @m AND p.player = @p AND b.map = @m "
                + "AND (b.time_ms < p.time_ms OR (b.time_ms = p.time_ms AND (b.posted < p.posted OR (b.posted = p.posted AND b.player <= p.player))))",
                ("m", map), ("p", player));
            rank = (int)Convert.ToInt64(await mine.ExecuteScalarAsync(token));
            if (rank == 0) return null;
        }
        await using var read = Database.Command(c, null, Ranked + " LIMIT 1 OFFSET @o", ("m", map), ("o", (long)(rank - 1)));
        await using var reader = await read.ExecuteReaderAsync(token);
        if (!await reader.ReadAsync(token) || reader.IsDBNull(2)) return null;
        return new BoardGhost(rank, reader.GetString(0), reader.GetInt64(1), reader.GetString(2));
    }

    /// <summary>The fastest times on a map, ties to the earlier post.</summary>
    public async Task<List<BoardEntry>> TopTimesAsync(string map, int count, CancellationToken token = default)
    {
        await using var c = await db.OpenAsync(token);
        await using var read = Database.Command(c, null,
            "SELECT b.player, b.time_ms, g.time_ms FROM board_times b LEFT JOIN board_ghosts g ON g.map = b.map AND g.player = b.player "
            + "AND g.time_ms = b.time_ms WHERE b.map = @m ORDER BY b.time_ms, b.posted, b.player LIMIT @n", ("m", map), ("n", (long)Math.Min(count, int.MaxValue)));
        await using var reader = await read.ExecuteReaderAsync(token);
        var entries = new List<BoardEntry>();
        while (await reader.ReadAsync(token)) entries.Add(new BoardEntry(entries.Count + 1, reader.GetString(0), reader.GetInt64(1), !reader.IsDBNull(2)));
        return entries;
    }

    public Task AddInstallReportAsync(string country, string code, string platform, CancellationToken token = default) =>
        db.WriteAsync(async (c, t) =>
        {
            await using var insert = Database.Command(c, t, "INSERT INTO install_reports (country, c_code, platform, received) VALUES (@a, @b, @c, @now)",
                ("a", country), ("b", code), ("c", platform), ("now", Now));
            return await insert.ExecuteNonQueryAsync(token);
        }, token);

    public Task AddSaleReportAsync(string country, string platform, string price, string product, CancellationToken token = default) =>
        db.WriteAsync(async (c, t) =>
        {
            await using var insert = Database.Command(c, t,
                "INSERT INTO sale_reports (country, platform, price, product_code, received) VALUES (@a, @b, @c, @d, @now)",
                ("a", country), ("b", platform), ("c", price), ("d", product), ("now", Now));
            return await insert.ExecuteNonQueryAsync(token);
        }, token);

    public async Task<long> CountAsync(string table, CancellationToken token = default)
    {
        // Only our own table names get here; never text from a request.
        if (table is not ("install_reports" or "sale_reports" or "players" or "records" or "board_times" or "sessions" or "coin_changes" or "board_ghosts"))
            throw new ArgumentException("unknown table", nameof(table));
        await using var c = await db.OpenAsync(token);
        await using var count = Database.Command(c, null, "SELECT COUNT(*) FROM " + table);
        return Convert.ToInt64(await count.ExecuteScalarAsync(token));
    }
}
