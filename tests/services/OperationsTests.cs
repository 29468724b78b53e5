/*
 * Checks what a running server shows to its operator: probes, metrics, rate limits, log lines and
 * a clean stop. The abstract class holds the tests common to both stores, and two sealed
 * subclasses hand it the store kind; the SQLite one adds tests on forwarded addresses and on
 * readiness. The shutdown test runs a separate server process on the store of a TestServer, and
 * HoldWritesAsync keeps one request unfinished there by locking the database from a second
 * connection.
 */
using System.Data.Common;
using System.Net.Http.Json;
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Services.Tests;

/// <summary>What whoever runs the server relies on: probes, metrics, logs, a clean stop. Once per store.</summary>
public abstract class OperationsTests(StoreKind kind)
{
    [StoreFact]
    public async Task Probes_answer_and_metrics_count_requests_latency_rejections_and_limits()
    {
        // One sign-in per account and minute: the sign-in through SignInAsync uses it up, so the
        // next one for the same name must get 429.
        await using var server = await TestServer.StartAsync(kind, o => o.SignInsPerAccountPerMinute = 1);
        Assert.Equal(200, (int)(await server.Client.GetAsync("healthz")).StatusCode);
        var ready = await server.Client.GetAsync("readyz");
        Assert.Equal(200, (int)ready.StatusCode);
        Assert.Equal(server.Database.Kind, (await ready.Content.ReadFromJsonAsync<JsonElement>()).GetProperty("database").GetString());

        await server.SignInAsync("metered");
        Assert.Equal(429, (int)(await server.Client.PostAsJsonAsync("v1/signin", new { name = "metered", secret = "secret-0123456789abcdef" })).StatusCode);
        // Another name, so the account limit used up above does not apply, and the missing secret
        // is answered with 400.
        Assert.Equal(400, (int)(await server.Client.PostAsJsonAsync("v1/signin", new { name = "x" })).StatusCode);

        // Read last, because the counters checked below only show up through the requests made
        // above.
        string metrics = await server.Client.GetStringAsync("metrics");
        Assert.Contains("services_requests_total{", metrics);
        Assert.Contains("route=\"/v1/signin\"", metrics);
        Assert.Contains("services_request_duration_milliseconds_bucket{", metrics);
        Assert.Contains("services_rejected_total{", metrics);
        // The pattern asks for a count that starts with 1 to 9, so a counter that exists but still
        // stands at 0 fails.
        Assert.Matches("services_limited_total\\{[^}]*limit=\"account\"\\} [1-9]", metrics);
        Assert.Contains("http_server_request_duration_seconds_bucket{", metrics);
    }

    /// <summary>Holds the database's write lock, so that a sync stays in flight until it is let go.</summary>
    async Task<(DbConnection Connection, DbTransaction Transaction)> HoldWritesAsync(TestServer server)
    {
        // The server writes its own settings into these blank options, which gives the connection
        // below the same database.
        var settings = new ServicesOptions();
        server.Settings(settings);
        DbConnection connection = kind == StoreKind.Postgres ? new NpgsqlConnection(settings.Postgres) : new SqliteConnection($"Data Source={settings.SqlitePath}");
        await connection.OpenAsync();
        var transaction = await connection.BeginTransactionAsync();
        await using var take = connection.CreateCommand();
        take.Transaction = transaction;
        // In PostgreSQL this mode blocks writers but still allows plain reads. The SQLite update
        // sets a column to itself, so it changes no value yet makes this transaction the writer.
        take.CommandText = kind == StoreKind.Postgres ? "LOCK TABLE records IN EXCLUSIVE MODE" : "UPDATE records SET synced = synced";
        await take.ExecuteNonQueryAsync();
        // The caller owns both objects; the lock lasts until the transaction is rolled back or the
        // connection is disposed.
        return (connection, transaction);
    }

    [StoreFact]
    public async Task A_stopped_server_answers_the_sync_in_flight_then_exits_and_logs_JSON_lines()
    {
        // Declared before the process, so it is disposed after it and the database outlives its
        // user.
        await using var store = await TestServer.StartAsync(kind);
        string token = await store.SignInAsync("drained");
        await store.SyncAsync(token, TestServer.Record(coin: 10, devices: "pc-a:"));
        await using var process = await store.StartProcessAsync();
        using var client = new HttpClient { BaseAddress = process.Address, Timeout = TimeSpan.FromSeconds(30) };

        // Taken only after the first sync, which needs to write and would otherwise wait on this
        // lock.
        var (connection, transaction) = await HoldWritesAsync(store);
        Task<HttpResponseMessage> inFlight;
        // Disposing the connection also lets the lock go when an assertion inside the block fails.
        await using (connection)
        {
            var request = new HttpRequestMessage(HttpMethod.Post, "v1/sync")
            {
                Content = new StringContent(JsonSerializer.Serialize(TestServer.Change("drain-0001", earned: 5, spent: 0, devices: "pc-a:")), Encoding.UTF8, "application/json"),
            };
            request.Headers.Authorization = new("Bearer", token);
            inFlight = client.SendAsync(request);
            // Gives the request time to reach the locked table; had it completed by then, the lock
            // would not be holding it and the test would prove nothing.
            await Task.Delay(300);
            Assert.False(inFlight.IsCompleted);
            Assert.False(process.Terminate(TimeSpan.FromMilliseconds(500)));   // still draining
            // Frees the lock, so the waiting sync can finish although the stop signal has already
            // been sent.
            await transaction.RollbackAsync();
        }
        Assert.Equal(200, (int)(await inFlight).StatusCode);
        // Sends the signal again and allows up to 20 seconds for the exit.
        Assert.True(process.Terminate(TimeSpan.FromSeconds(20)), "the server did not stop after its last request");
        // The 10 coins of the first sync plus the 5 earned in the drained one, read through the
        // server that was not stopped.
        Assert.Equal(15, (await store.Store.GetRecordAsync("drained"))!.Coin);

        var lines = process.Output.Where(l => l.Length > 0).ToList();
        Assert.Contains(lines, l => l.Contains("game services on"));
        foreach (var line in lines)
        {
            // Output joins standard output and standard error, so a plain-text line on either
            // makes Parse throw and fails the test.
            using var entry = JsonDocument.Parse(line);
            Assert.True(entry.RootElement.TryGetProperty("Timestamp", out _) && entry.RootElement.TryGetProperty("LogLevel", out _), line);
        }
    }
}

public sealed class SqliteOperationsTests() : OperationsTests(StoreKind.Sqlite)
{
    /// <summary>Behind a trusted proxy each player's own address has its own limit; anyone else's header is not believed.</summary>
    [Fact]
    public async Task Behind_a_trusted_proxy_each_forwarded_address_has_its_own_limit()
    {
        // The test client connects from loopback. When that address is trusted, each forwarded
        // address makes two requests within its own limit of 2. Otherwise all four count against
        // loopback, and the third and fourth get 429; trusting some other proxy changes nothing.
        foreach (var (trusted, statuses) in new[] { ("127.0.0.1", "200 200 200 200"), ("", "200 200 429 429"), ("10.9.9.9", "200 200 429 429") })
        {
            // A new server for each case, so that no count carries over from the case before.
            await using var server = await TestServer.StartAsync(StoreKind.Sqlite, o => { o.AddressRequestsPerMinute = 2; o.TrustedProxies = trusted; });
            var seen = new List<int>();
            foreach (var player in new[] { "203.0.113.5", "203.0.113.5", "198.51.100.7", "198.51.100.7" })
            {
                var request = new HttpRequestMessage(HttpMethod.Get, "v1/boards/LD_Forest_Map_01");
                request.Headers.Add("X-Forwarded-For", player);
                seen.Add((int)(await server.Client.SendAsync(request)).StatusCode);
            }
            Assert.True(string.Join(" ", seen) == statuses, $"trusted '{trusted}': {string.Join(" ", seen)}");
        }
    }

    [Fact]
    public async Task Readiness_fails_while_the_database_cannot_be_reached()
    {
        // The database address points to a port where no database is expected, and the one-second
        // timeout keeps the failed attempt short. The server must start all the same.
        var app = ServicesApp.Build(["--urls", "http://127.0.0.1:0", "--Logging:LogLevel:Default=None"],
            o => o.Postgres = "Host=127.0.0.1;Port=1;Timeout=1;Username=nobody;Password=none");
        await app.StartAsync();
        try
        {
            using var client = new HttpClient { BaseAddress = new Uri(app.Urls.First()) };
            // The process is alive without its database but not ready, so the two probes must
            // differ.
            Assert.Equal(200, (int)(await client.GetAsync("/healthz")).StatusCode);
            Assert.Equal(503, (int)(await client.GetAsync("/readyz")).StatusCode);
        }
        finally
        {
            await app.StopAsync();
            await app.DisposeAsync();
        }
    }
}

/// <summary>
/// Classes in one xUnit collection do not run in parallel with each other, so these tests and
/// ScaleOutTests take turns.
/// </summary>
[NeedsPostgres, Collection(TestServer.ServerProcesses)]
public sealed class PostgresOperationsTests() : OperationsTests(StoreKind.Postgres);
