/*
 * Measures the game-services server over real HTTP on the loopback address, with server and client
 * in this one process. StartAsync builds a server with its own database and returns it as a Host,
 * whose disposal takes everything down again. Latency sends requests one after another for a
 * single player; Load runs 500 players at once and then checks the stored records against what
 * they sent. Both sign in first, since the token goes with every later request, and both report
 * percentiles from sorted samples.
 */
using System.Diagnostics;
using System.Net.Http.Json;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Services;

namespace Bench;

/// <summary>
/// The game-services server on the loopback address with a fresh SQLite file: the latency of one sync and one
/// board post, and (named only, it takes a minute) 500 players syncing at once.
/// </summary>
public static class ServicesBench
{
    /// <summary>
    /// Owns one running server, its client and its storage. Schema stays null when the run uses
    /// SQLite, and disposal then skips the PostgreSQL part.
    /// </summary>
    sealed class Host : IAsyncDisposable
    {
        public required WebApplication App;
        public required HttpClient Client;
        public required string Folder;
        public string? Schema, Admin;
        public ServiceStore Store => App.Services.GetRequiredService<ServiceStore>();

        /// <summary>
        /// The order matters: client and server stop first, then pooled connections are closed so
        /// that the SQLite file is released, and the schema and folder go last.
        /// </summary>
        public async ValueTask DisposeAsync()
        {
            Client.Dispose();
            await App.StopAsync();
            await App.DisposeAsync();
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            if (Schema != null)
            {
                Npgsql.NpgsqlConnection.ClearAllPools();
                await using var connection = new Npgsql.NpgsqlConnection(Admin);
                await connection.OpenAsync();
                await using var drop = new Npgsql.NpgsqlCommand($"DROP SCHEMA {Schema} CASCADE", connection);
                await drop.ExecuteNonQueryAsync();
            }
            try { Directory.Delete(Folder, true); } catch (IOException) { /* left for the system's temp cleaning */ }
        }
    }

    /// <summary>
    /// Starts a migrated server on empty storage. The configure callback runs after the defaults
    /// below and can override them.
    /// </summary>
    static async Task<Host> StartAsync(Action<ServicesOptions>? configure = null)
    {
        string folder = Directory.CreateTempSubdirectory("services-bench-").FullName;
        // SERVICES_BENCH_PG runs the same figures on a fresh schema of that PostgreSQL database.
        string? admin = Environment.GetEnvironmentVariable("SERVICES_BENCH_PG"), schema = null, postgres = "";
        if (!string.IsNullOrEmpty(admin))
        {
            // A GUID in plain hex gives each run its own schema, under a name that needs no
            // quoting in SQL.
            schema = "bench_" + Guid.NewGuid().ToString("N");
            await using var connection = new Npgsql.NpgsqlConnection(admin);
            await connection.OpenAsync();
            await using var create = new Npgsql.NpgsqlCommand($"CREATE SCHEMA {schema}", connection);
            await create.ExecuteNonQueryAsync();
            // With the search path set to the new schema, unqualified table names resolve there
            // and not among the database's existing tables.
            postgres = new Npgsql.NpgsqlConnectionStringBuilder(admin) { SearchPath = schema, MaxPoolSize = 200 }.ConnectionString;
        }
        // Port 0 lets the system choose a free port, which is read back after the start.
        var app = ServicesApp.Build(["--urls", "http://127.0.0.1:0", "--Logging:LogLevel:Default=Warning"], o =>
        {
            o.Postgres = postgres;
            o.SqlitePath = Path.Combine(folder, "services.db");
            o.UpdatesFolder = folder;
            // The request limits are set far above the load, or throttling would be measured
            // instead of work. 500 players at about one sync a second make some 30,000 requests a
            // minute from one address.
            o.SignInsPerMinute = 1_000_000;
            o.AddressRequestsPerMinute = 10_000_000;
            o.SessionRequestsPerMinute = 100_000;
            configure?.Invoke(o);
        }, folder);
        // The tables have to exist before the server takes its first request.
        await ServicesApp.MigrateAsync(app);
        await app.StartAsync();
        string address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        // More connections than the 500 players, so no request waits in the client for a free one
        // and adds that wait to its latency.
        var handler = new SocketsHttpHandler { MaxConnectionsPerServer = 1024, PooledConnectionIdleTimeout = TimeSpan.FromMinutes(5) };
        return new Host { App = app, Folder = folder, Schema = schema, Admin = admin, Client = new HttpClient(handler) { BaseAddress = new Uri(address + "/"), Timeout = TimeSpan.FromSeconds(30) } };
    }

    /// <summary>
    /// Returns the session token for the name. A refused sign-in throws, which ends the benchmark.
    /// </summary>
    static async Task<string> SignInAsync(HttpClient client, string name)
    {
        var answer = await client.PostAsJsonAsync("v1/signin", new { name, secret = "bench-secret-" + name + "-0123456789" });
        answer.EnsureSuccessStatusCode();
        return (await answer.Content.ReadFromJsonAsync<JsonElement>()).GetProperty("token").GetString()!;
    }

    /// <summary>
    /// Builds a new message per call, because HttpClient refuses to send the same one twice.
    /// </summary>
    static HttpRequestMessage Post(string path, string token, string json)
    {
        var request = new HttpRequestMessage(HttpMethod.Post, path) { Content = new StringContent(json, System.Text.Encoding.UTF8, "application/json") };
        request.Headers.Authorization = new("Bearer", token);
        return request;
    }

    /// <summary>
    /// Builds the JSON of a player's record. Coin, level, cars and update time vary; the rest is
    /// constant.
    /// </summary>
    static string Record(long coin, long level, string cars, long last) => JsonSerializer.Serialize(new Dictionary<string, object>
    {
        ["VERSION"] = 1, ["COIN"] = coin, ["CHALLENGE_LEVEL"] = level, ["CAR_DEPOV2"] = cars,
        ["PAID_SCENE_DEPO"] = "", ["LAST_UPDATE"] = last, ["MYDEVICES"] = "pc-bench:",
    });

    /// <summary>
    /// Expects an ascending list with at least one entry. For 1000 samples, 0.5 picks index 500 and
    /// 0.99 index 990; the bound keeps a p of 1 on the last entry.
    /// </summary>
    static double Percentile(List<double> sorted, double p) => sorted[Math.Min(sorted.Count - 1, (int)(p * sorted.Count))];

    /// <summary>One player syncing and posting times back to back: the time of a request, loopback included.</summary>
    public static void Latency(Report report) => LatencyAsync(report).GetAwaiter().GetResult();

    static async Task LatencyAsync(Report report)
    {
        await using var host = await StartAsync();
        string token = await SignInAsync(host.Client, "latency");
        var sync = new List<double>();
        var post = new List<double>();
        // The first 100 passes warm up server and connection and are not counted, which leaves
        // 1000 samples of each kind.
        for (int i = 0; i < 1100; i++)
        {
            var clock = Stopwatch.StartNew();
            // Coins and update time rise with i, so each sync brings a newer record than the one
            // before.
            using (var answer = await host.Client.SendAsync(Post("v1/sync", token, Record(i, i % 50, "0:1:", 1_700_000_000 + i))))
            {
                answer.EnsureSuccessStatusCode();
                // Reading the body inside the timed part counts the whole answer, not just its
                // headers.
                await answer.Content.ReadAsByteArrayAsync();
            }
            if (i >= 100) sync.Add(clock.Elapsed.TotalMilliseconds);
            clock.Restart();
            // The posted time falls by one millisecond per pass, from 200,000 to 198,901, so each
            // post beats the player's previous one.
            using (var answer = await host.Client.SendAsync(Post("v1/boards/LD_Forest_Map_01", token, $$"""{"time_ms":{{200_000 - i}}}""")))
            {
                answer.EnsureSuccessStatusCode();
                await answer.Content.ReadAsByteArrayAsync();
            }
            if (i >= 100) post.Add(clock.Elapsed.TotalMilliseconds);
        }
        sync.Sort();
        post.Sort();
        report("services_sync_ms_p50", Percentile(sync, 0.5), "ms");
        report("services_sync_ms_p99", Percentile(sync, 0.99), "ms");
        report("services_board_post_ms_p50", Percentile(post, 0.5), "ms");
        report("services_board_post_ms_p99", Percentile(post, 0.99), "ms");
    }

    /// <summary>
    /// 500 players, each syncing about once a second for 60 seconds with coins and trucks that only grow, then
    /// every stored record compared with what its player last sent.
    /// </summary>
    public static void Load(Report report) => LoadAsync(report).GetAwaiter().GetResult();

    static async Task LoadAsync(Report report)
    {
        const int Players = 500;
        // SERVICES_LOAD_SECONDS changes the length of the run; if it is unset or not a number, 60
        // seconds apply.
        var duration = TimeSpan.FromSeconds(double.TryParse(Environment.GetEnvironmentVariable("SERVICES_LOAD_SECONDS"), out var s) ? s : 60);
        await using var host = await StartAsync();

        var signInClock = Stopwatch.StartNew();
        var tokens = new string[Players];
        // Sign-ins run in parallel with a bound tied to the processor count, and finish before the
        // load clock starts.
        await Parallel.ForEachAsync(Enumerable.Range(0, Players), new ParallelOptions { MaxDegreeOfParallelism = Environment.ProcessorCount * 2 },
            async (i, _) => tokens[i] = await SignInAsync(host.Client, $"load-{i:000}"));
        report("services_load_signin_s", signInClock.Elapsed.TotalSeconds, "s for 500 sign-ins");

        // Each player's task writes its own slot, so these arrays need no lock. The two counters
        // below are shared between tasks and go through Interlocked.
        var lastSent = new (long Coin, int Cars)[Players];
        var latencies = new List<double>[Players];
        int errors = 0, wrongAnswers = 0;
        var stop = DateTime.UtcNow + duration;
        var clock = Stopwatch.StartNew();
        await Task.WhenAll(Enumerable.Range(0, Players).Select(async i =>
        {
            // Seeding with the player's number gives the player the same sequence of random values
            // in each run.
            var random = new Random(i);
            var times = latencies[i] = new List<double>();
            long coin = 0;
            int cars = 1;
            // Spreads the first requests over a second, so the players do not all start in one
            // burst.
            await Task.Delay(random.Next(1000));
            while (DateTime.UtcNow < stop)
            {
                coin += random.Next(1, 500);
                // About one sync in ten adds a truck, up to 30. Three trucks give the list
                // "0:1:2:".
                if (random.Next(10) == 0 && cars < 30) cars++;
                string carList = string.Concat(Enumerable.Range(0, cars).Select(c => c + ":"));
                var started = Stopwatch.GetTimestamp();
                try
                {
                    using var answer = await host.Client.SendAsync(Post("v1/sync", tokens[i], Record(coin, cars, carList, 1_700_000_000 + coin)));
                    string body = await answer.Content.ReadAsStringAsync();
                    // Answers with an error status are timed as well; requests that end in an
                    // exception leave no sample.
                    times.Add(Stopwatch.GetElapsedTime(started).TotalMilliseconds);
                    if (!answer.IsSuccessStatusCode) { Interlocked.Increment(ref errors); continue; }
                    var merged = JsonDocument.Parse(body).RootElement;
                    // What the player sends only grows, so the merged record in the answer should
                    // equal it. A difference is counted, and the run goes on.
                    if (merged.GetProperty("COIN").GetInt64() != coin || merged.GetProperty("CAR_DEPOV2").GetString() != carList)
                        Interlocked.Increment(ref wrongAnswers);
                    // Set after a successful answer, so the final check compares with the last
                    // sync the server confirmed.
                    lastSent[i] = (coin, cars);
                }
                catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
                {
                    Interlocked.Increment(ref errors);
                }
                // Waits 500 to 1499 ms, which averages to about one sync a second.
                await Task.Delay(500 + random.Next(1000));
            }
        }));
        // Taken when the last player has finished, so requests still open at the stop time count
        // in the rate's duration as well.
        double seconds = clock.Elapsed.TotalSeconds;

        int lost = 0;
        for (int i = 0; i < Players; i++)
        {
            // Reads from the server's store directly, not over HTTP, to see what was really kept.
            // Coins must match exactly, trucks by their number.
            var record = await host.Store.GetRecordAsync($"load-{i:000}");
            if (record == null || record.Coin != lastSent[i].Coin || record.Cars.Count != lastSent[i].Cars) lost++;
        }
        var all = latencies.SelectMany(l => l).ToList();
        all.Sort();
        report("services_load_syncs", all.Count, "syncs");
        report("services_load_syncs_per_s", all.Count / seconds, "syncs/s");
        report("services_load_errors", errors, "failed requests");
        report("services_load_wrong_answers", wrongAnswers, "answers not equal to the sent record");
        report("services_load_records_lost", lost, "records not equal to the last sent");
        report("services_load_ms_p50", Percentile(all, 0.5), "ms");
        report("services_load_ms_p99", Percentile(all, 0.99), "ms");
        // The list is sorted ascending, so the last entry is the slowest request.
        report("services_load_ms_max", all[^1], "ms");
    }
}
