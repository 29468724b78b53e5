using System.Diagnostics;
using System.Net.Http.Json;
using System.Text;
using System.Text.Json;

namespace Services.Tests;

/// <summary>
/// Simulated players against one address: each signs in, then syncs its coin changes about once a second, the
/// way the game does (a change keeps its id until it is answered, so a retry after a cut-off request is safe).
/// A request that fails for want of a server is retried for up to ten seconds; only a sync that still fails
/// then, or any 4xx, is an error. At the end every player's record is read back and compared with what it sent.
/// </summary>
public static class LoadRun
{
    public static async Task<LoadResult> RunAsync(Uri address, int players, TimeSpan duration, Func<Task>? midway = null, string prefix = "load")
    {
        var handler = new SocketsHttpHandler { MaxConnectionsPerServer = 4096, PooledConnectionIdleTimeout = TimeSpan.FromSeconds(10) };
        using var client = new HttpClient(handler) { BaseAddress = address, Timeout = TimeSpan.FromSeconds(10) };

        var signInClock = Stopwatch.StartNew();
        var tokens = new string[players];
        await Parallel.ForEachAsync(Enumerable.Range(0, players), new ParallelOptions { MaxDegreeOfParallelism = 64 }, async (i, _) =>
        {
            for (int attempt = 0; ; attempt++)
            {
                var answer = await client.PostAsJsonAsync("v1/signin", new { name = $"{prefix}-{i:0000}", secret = $"load-secret-{i:0000}-0123456789" });
                if (answer.IsSuccessStatusCode)
                {
                    tokens[i] = (await answer.Content.ReadFromJsonAsync<JsonElement>()).GetProperty("token").GetString()!;
                    return;
                }
                if (attempt == 20) throw new InvalidOperationException($"sign-in answered {(int)answer.StatusCode}");
                await Task.Delay(100);
            }
        });
        double signInSeconds = signInClock.Elapsed.TotalSeconds;

        var expected = new (long Coin, int Cars)[players];
        var times = new List<double>[players];
        int retries = 0, errors = 0, wrong = 0;
        var stop = DateTime.UtcNow + duration;
        var clock = Stopwatch.StartNew();
        var load = Enumerable.Range(0, players).Select(async i =>
        {
            var random = new Random(i);
            var mine = times[i] = new List<double>();
            long coin = 0;
            int cars = 1;
            await Task.Delay(random.Next(1000));
            for (int k = 0; DateTime.UtcNow < stop; k++)
            {
                long earned = random.Next(1, 500), spent = coin > 200 && random.Next(4) == 0 ? random.Next(1, 200) : 0;
                if (random.Next(10) == 0 && cars < 30) cars++;
                string carList = string.Concat(Enumerable.Range(0, cars).Select(c => c + ":"));
                string json = JsonSerializer.Serialize(new Dictionary<string, object>
                {
                    ["VERSION"] = 1, ["COIN"] = coin + earned - spent, ["CHALLENGE_LEVEL"] = cars, ["CAR_DEPOV2"] = carList,
                    ["PAID_SCENE_DEPO"] = "", ["LAST_UPDATE"] = 1_700_000_000 + k, ["MYDEVICES"] = "pc-load:",
                    ["COIN_CHANGE"] = $"{prefix}{i}-{k:00000}", ["COIN_EARNED"] = earned, ["COIN_SPENT"] = spent,
                });
                var started = Stopwatch.GetTimestamp();
                var answer = await SyncWithRetriesAsync(client, tokens[i], json, () => Interlocked.Increment(ref retries));
                mine.Add(Stopwatch.GetElapsedTime(started).TotalMilliseconds);
                if (answer == null) { Interlocked.Increment(ref errors); continue; }
                coin += earned - spent;
                if (answer.Value.GetProperty("COIN").GetInt64() != coin || answer.Value.GetProperty("CAR_DEPOV2").GetString() != carList)
                    Interlocked.Increment(ref wrong);
                expected[i] = (coin, cars);
                await Task.Delay(500 + random.Next(1000));
            }
        }).ToList();
        if (midway != null)
        {
            await Task.Delay(duration / 2);
            await midway();
        }
        await Task.WhenAll(load);
        double seconds = clock.Elapsed.TotalSeconds;

        int lost = 0;
        await Parallel.ForEachAsync(Enumerable.Range(0, players), new ParallelOptions { MaxDegreeOfParallelism = 32 }, async (i, _) =>
        {
            var request = new HttpRequestMessage(HttpMethod.Get, "v1/record");
            request.Headers.Authorization = new("Bearer", tokens[i]);
            using var answer = await client.SendAsync(request);
            var record = await answer.Content.ReadFromJsonAsync<JsonElement>();
            if (record.GetProperty("COIN").GetInt64() != expected[i].Coin || record.GetProperty("CAR_DEPOV2").GetString()!.Split(':', StringSplitOptions.RemoveEmptyEntries).Length != expected[i].Cars)
                Interlocked.Increment(ref lost);
        });
        var all = times.SelectMany(t => t).ToList();
        all.Sort();
        return new LoadResult(players, all.Count, retries, errors, wrong, lost, signInSeconds, seconds, all);
    }


    static async Task<JsonElement?> SyncWithRetriesAsync(HttpClient client, string token, string json, Action retried)
    {
        var giveUp = Stopwatch.StartNew();
        for (int attempt = 0; ; attempt++)
        {
            if (attempt > 0)
            {
                retried();
                if (giveUp.Elapsed > TimeSpan.FromSeconds(10)) return null;
                // The proxy deals the next request to the next server, so a short pause is enough.
                await Task.Delay(Math.Min(10 * attempt, 200));
            }
            try
            {
                using var request = new HttpRequestMessage(HttpMethod.Post, "v1/sync") { Content = new StringContent(json, Encoding.UTF8, "application/json") };
                request.Headers.Authorization = new("Bearer", token);
                using var answer = await client.SendAsync(request);
                if ((int)answer.StatusCode >= 500) continue;        // the proxy found no server, or one failed: try again
                if (!answer.IsSuccessStatusCode) return null;
                return (await answer.Content.ReadFromJsonAsync<JsonElement>()).Clone();
            }
            catch (HttpRequestException) { /* connection cut: try again, the same change */ }
            catch (TaskCanceledException) { /* no answer in time: try again */ }
        }
    }
}
