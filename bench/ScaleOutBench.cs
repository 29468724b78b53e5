/*
 * Measures sync throughput, latency and correctness for two server processes sharing one database
 * schema, first with both up and then with one killed partway. RunAsync makes the schema and a
 * temporary folder, starts the servers and the proxy, sends both loads through the proxy and hands
 * each result to Print. The steady load has to come first, because the second leaves one server
 * dead. Cleanup runs after the servers are disposed, even when a load throws.
 */
using Services;
using Services.Tests;

namespace Bench;

/// <summary>
/// Two server processes on one PostgreSQL database behind a round-robin proxy, 2,000 simulated players for a
/// minute (SERVICES_LOAD_SECONDS to change it); then the same again with one server killed halfway. Needs
/// SERVICES_BENCH_PG (a connection string; a fresh schema is made in it and dropped afterwards).
/// </summary>
public static class ScaleOutBench
{
    /// <summary>
    /// Blocks until the run is over, since the benchmark table takes a synchronous call; a failure
    /// surfaces as its own exception, not wrapped in an AggregateException.
    /// </summary>
    public static void Run(Report report) => RunAsync(report).GetAwaiter().GetResult();

    static async Task RunAsync(Report report)
    {
        string? admin = Environment.GetEnvironmentVariable("SERVICES_BENCH_PG");
        // Without a database the benchmark reports no figures and returns normally, so other
        // picked benchmarks still run.
        if (string.IsNullOrEmpty(admin))
        {
            Console.Error.WriteLine("services_load_2x2000: set SERVICES_BENCH_PG to a PostgreSQL connection string");
            return;
        }
        const int Players = 2000;
        // The length applies to each of the two loads, so 30 means two loads of 30 s; a missing or
        // unreadable value gives 60.
        var duration = TimeSpan.FromSeconds(double.TryParse(Environment.GetEnvironmentVariable("SERVICES_LOAD_SECONDS"), out var s) ? s : 60);
        // The "N" format is 32 lowercase hex digits without hyphens, so the name is a valid
        // unquoted identifier that can go straight into the SQL text.
        string schema = "bench_" + Guid.NewGuid().ToString("N");
        string folder = Directory.CreateTempSubdirectory("services-scale-").FullName;
        // Stands before the try, so a failed create never leads to dropping a schema that was not
        // made.
        await Exec(admin, $"CREATE SCHEMA {schema}");
        try
        {
            // SearchPath sends unqualified table names to the fresh schema. The pool limit counts
            // per process, so two servers can hold up to 40 connections through this string.
            var settings = new ServicesOptions
            {
                Postgres = new Npgsql.NpgsqlConnectionStringBuilder(admin) { SearchPath = schema, MaxPoolSize = 20 }.ConnectionString,
                SqlitePath = Path.Combine(folder, "unused.db"),
                UpdatesFolder = folder,
                // Every player comes through the proxy's one address.
                SignInsPerMinute = 1_000_000,
                AddressRequestsPerMinute = 10_000_000,
            };
            // A double underscore in an environment variable name stands for the colon in .NET
            // configuration keys, as in Logging:LogLevel:Default.
            var quiet = new Dictionary<string, string> { ["Logging__LogLevel__Default"] = "Warning", ["Logging__LogLevel__Services"] = "Information" };
            // Disposal goes in reverse: the proxy first, then both servers, all before the finally
            // block drops the schema they use.
            await using (var a = await ServerProcess.StartAsync(settings, folder, quiet))
            await using (var b = await ServerProcess.StartAsync(settings, folder, quiet))
            await using (var proxy = await RoundRobinProxy.StartAsync([a.Address, b.Address]))
            {
                var steady = await LoadRun.RunAsync(proxy.Address, Players, duration, prefix: "steady");
                Print(report, "services_load_2x2000", steady);
                report("services_load_2x2000_signin_s", steady.SignInSeconds, $"s for {Players} sign-ins");

                // Its own prefix sets this load apart from the steady one, whose data is still in
                // the same schema.
                var killed = await LoadRun.RunAsync(proxy.Address, Players, duration, midway: () =>
                {
                    b.Kill();
                    return Task.CompletedTask;
                }, prefix: "killed");
                Print(report, "services_load_2x2000_kill", killed);
                report("services_load_2x2000_kill_retries", killed.Retries, "requests sent again");
            }
        }
        finally
        {
            // Closes this process's idle pooled connections before the drop.
            Npgsql.NpgsqlConnection.ClearAllPools();
            // CASCADE is needed because the schema is no longer empty once the servers have put
            // tables in it.
            await Exec(admin, $"DROP SCHEMA {schema} CASCADE");
            try { Directory.Delete(folder, true); } catch (IOException) { /* left for the system's temp cleaning */ }
        }
    }

    /// <summary>
    /// Suffixes are added to the given name, so both loads yield the same set of figures under
    /// different prefixes.
    /// </summary>
    static void Print(Report report, string name, LoadResult r)
    {
        report(name + "_syncs", r.Syncs, "syncs");
        // Divides by the measured seconds of the load: 120,000 syncs in 60 s give 2,000.
        report(name + "_syncs_per_s", r.Syncs / r.Seconds, "syncs/s");
        report(name + "_ms_p50", r.Percentile(0.5), "ms");
        report(name + "_ms_p99", r.Percentile(0.99), "ms");
        // Takes the last element as the largest, which relies on Milliseconds being in ascending
        // order; an empty list reports 0.
        report(name + "_ms_max", r.Milliseconds.Count > 0 ? r.Milliseconds[^1] : 0, "ms");
        report(name + "_errors", r.Errors, "syncs failed after retries");
        report(name + "_wrong_answers", r.WrongAnswers, "answers not the expected balance and trucks");
        report(name + "_records_lost", r.Lost, "records not what their player sent");
    }

    /// <summary>
    /// Opens a connection for one statement and runs the text as given, without parameters, because
    /// schema names cannot be passed as such.
    /// </summary>
    static async Task Exec(string connection, string sql)
    {
        await using var c = new Npgsql.NpgsqlConnection(connection);
        await c.OpenAsync();
        await using var command = new Npgsql.NpgsqlCommand(sql, c);
        await command.ExecuteNonQueryAsync();
    }
}
