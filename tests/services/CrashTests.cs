using System.Net.Http.Json;
using System.Text;
using System.Text.Json;

namespace Services.Tests;

/// <summary>Processes killed with SIGKILL in the middle of a sync, once per store.</summary>
public abstract class CrashTests(StoreKind kind)
{
    /// <summary>
    /// Eight devices send coin changes as fast as they are answered while the server is killed under them and
    /// a new one started on the same database. Each device sends a change until it is answered, with the same
    /// id, as the game does; whatever transactions the kill cut off, every change counts exactly once.
    /// </summary>
    [StoreFact]
    public async Task A_server_killed_mid_transaction_loses_no_change_and_applies_none_twice()
    {
        await using var store = await TestServer.StartAsync(kind);
        string token = await store.SignInAsync("crash_test");
        await store.SyncAsync(token, TestServer.Change("opening-0001", earned: 1_000_000, spent: 0, coin: 1_000_000));

        var first = await store.StartProcessAsync();
        ServerProcess? second = null;
        Uri target = first.Address;
        using var client = new HttpClient { Timeout = TimeSpan.FromSeconds(10) };
        long expected = 1_000_000;
        int sent = 0;
        using var stop = new CancellationTokenSource();

        async Task Device(int device)
        {
            var random = new Random(device);
            for (int k = 0; !stop.IsCancellationRequested || k < 5; k++)
            {
                long earned = random.Next(1, 500), spent = random.Next(0, 100);
                string body = JsonSerializer.Serialize(TestServer.Change($"dev{device}-{k:0000}", earned, spent, devices: $"dev{device}:"));
                while (true)
                {
                    try
                    {
                        var request = new HttpRequestMessage(HttpMethod.Post, new Uri(Volatile.Read(ref target), "v1/sync"))
                        {
                            Content = new StringContent(body, Encoding.UTF8, "application/json"),
                        };
                        request.Headers.Authorization = new("Bearer", token);
                        using var answer = await client.SendAsync(request);
                        if (answer.IsSuccessStatusCode) break;
                        Assert.True((int)answer.StatusCode >= 500, $"sync answered {(int)answer.StatusCode}");
                    }
                    catch (HttpRequestException) { /* the server is gone: try again, the same change */ }
                    await Task.Delay(20);
                }
                Interlocked.Add(ref expected, earned - spent);
                Interlocked.Increment(ref sent);
            }
        }

        var devices = Enumerable.Range(0, 8).Select(Device).ToArray();
        try
        {
            while (Volatile.Read(ref sent) < 40) await Task.Delay(5);
            first.Kill();
            second = await store.StartProcessAsync();
            Volatile.Write(ref target, second.Address);
            int afterRestart = Volatile.Read(ref sent);
            while (Volatile.Read(ref sent) < afterRestart + 40) await Task.Delay(5);
            stop.Cancel();
            await Task.WhenAll(devices);
        }
        finally
        {
            stop.Cancel();
            await first.DisposeAsync();
            if (second != null) await second.DisposeAsync();
        }
        Assert.Equal(expected, (await store.Store.GetRecordAsync("crash_test"))!.Coin);
        Assert.Equal(sent + 1, await store.Store.CountAsync("coin_changes"));
    }
}

public sealed class SqliteCrashTests() : CrashTests(StoreKind.Sqlite);

[NeedsPostgres, Collection(TestServer.ServerProcesses)]
public sealed class PostgresCrashTests() : CrashTests(StoreKind.Postgres)
{
    /// <summary>
    /// The server is held inside its sync's transaction, after the change was claimed and the record written,
    /// by a lock the test keeps on the last table it writes; it is killed there. Nothing of that transaction
    /// may stay, and the same change sent to a new server is applied once.
    /// </summary>
    [StoreFact]
    public async Task A_server_killed_inside_the_sync_transaction_leaves_nothing_half_done()
    {
        await using var store = await TestServer.StartAsync(StoreKind.Postgres);
        string token = await store.SignInAsync("held_player");
        await store.SyncAsync(token, TestServer.Change("held-0001", earned: 1_000, spent: 0, devices: "pc-a:"));
        var change = JsonSerializer.Serialize(TestServer.Change("held-0002", earned: 250, spent: 50, cars: "4:", devices: "pc-a:"));

        var settings = new ServicesOptions();
        store.Settings(settings);
        await using var holder = new Npgsql.NpgsqlConnection(settings.Postgres);
        await holder.OpenAsync();
        var hold = await holder.BeginTransactionAsync();
        await using (var take = new Npgsql.NpgsqlCommand("LOCK TABLE device_coins IN EXCLUSIVE MODE", holder, hold)) await take.ExecuteNonQueryAsync();

        await using var doomed = await store.StartProcessAsync();
        using var client = new HttpClient { Timeout = TimeSpan.FromSeconds(30) };
        var cutOff = Post(client, doomed.Address, token, change);
        // Wait until the server's transaction is the one waiting for the lock: its writes before are done.
        await using (var wait = new Npgsql.NpgsqlCommand(
            "SELECT count(*) FROM pg_locks WHERE relation = 'device_coins'::regclass AND NOT granted", holder, hold))
        {
            var clock = System.Diagnostics.Stopwatch.StartNew();
            while (Convert.ToInt64(await wait.ExecuteScalarAsync()) == 0)
            {
                Assert.True(clock.Elapsed < TimeSpan.FromSeconds(20), "the sync never reached its last write");
                await Task.Delay(20);
            }
        }
        doomed.Kill();
        await hold.RollbackAsync();
        await Assert.ThrowsAnyAsync<HttpRequestException>(() => cutOff);

        await using var next = await store.StartProcessAsync();
        using (var answer = await Post(client, next.Address, token, change)) Assert.True(answer.IsSuccessStatusCode);
        using (var again = await Post(client, next.Address, token, change)) Assert.True(again.IsSuccessStatusCode);
        var record = (await store.Store.GetRecordAsync("held_player"))!;
        Assert.Equal(1_200, record.Coin);
        Assert.Equal(["4"], record.Cars);
        Assert.Equal(2, await store.Store.CountAsync("coin_changes"));
    }

    static Task<HttpResponseMessage> Post(HttpClient client, Uri server, string token, string json)
    {
        var request = new HttpRequestMessage(HttpMethod.Post, new Uri(server, "v1/sync")) { Content = new StringContent(json, Encoding.UTF8, "application/json") };
        request.Headers.Authorization = new("Bearer", token);
        return client.SendAsync(request);
    }
}
