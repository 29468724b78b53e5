/*
 * Proves that a coin change whose answer was lost is sent again and counted once. The test syncs a
 * starting balance in this process, then starts the real game as a child process whose requests go
 * through CuttingProxy. When the server has accepted the sync, the proxy kills the game instead of
 * answering. The progress file, shared by the in-process syncs and the child, carries the
 * unanswered change over to the last sync. Each user of that file must have closed it before the
 * next one opens it.
 */
using System.Diagnostics;
using GameTests.Kit;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using Platform.Prefs;
using TestKit;
using TruckGame.Online;
using TruckGame.State;

namespace Services.Tests;

/// <summary>The game killed with SIGKILL after its sync reached the server and before it wrote the answer, once per store.</summary>
[Collection("game engine")]
public abstract class GameCrashTests(StoreKind kind)
{
    static readonly string[] OpenCloudAndSync =
    [
        "10 key ESCAPE down", "12 key ESCAPE up",      // the garage opens first on a fresh store; back to the start screen
        "40 key C down", "42 key C up",
        "60 key Y down", "62 key Y up",
        "30000 quit",
    ];

    /// <summary>One sync of the game's own routine on the progress file, in this process.</summary>
    static async Task SyncInProcessAsync(string prefs, string server)
    {
        // Declared before the engine, so it is disposed after it: the engine stops using the store
        // first, and the file is closed when this method returns.
        using var store = PreferenceStore.Open(prefs);
        using var t = new TestEngine(store);
        // The session is static and outlives the engine. Forgetting it makes each call sign in
        // from the name and secret in the progress file, as a restarted game would.
        CloudSession.Forget();
        Keys.ServicesAddress.Set(server);
        var result = new OnlineResult();
        new Platform.GameObject("Sync Host").AddComponent<CloudPopup>().StartRoutine(CloudAPI.SyncData(result));
        var clock = Stopwatch.StartNew();
        while (!result.Done)
        {
            if (clock.Elapsed > TimeSpan.FromSeconds(15)) throw new Xunit.Sdk.XunitException("the sync still runs after 15 s");
            t.Frames(1);
            await Task.Delay(2);
        }
        t.Frames(2);
        CloudSession.Forget();
        // Asserted after the session is forgotten, so a sync that ends in an error leaves none
        // behind for the next test.
        Assert.True(result.Ok, result.Error);
    }

    [StoreFact]
    public async Task A_game_killed_before_writing_the_answer_resends_its_change_and_it_counts_once()
    {
        await using var server = await TestServer.StartAsync(kind);
        using var run = new ScriptedRun();
        string address = server.Client.BaseAddress!.ToString();
        run.Progress(p =>
        {
            p.SetString(Keys.CloudName.Name, "crashing_player");
            p.SetString(Keys.CloudSecret.Name, "crashing-secret-0123456789");
            p.SetInt(Keys.TotalCoinsGame.Name, 5_000);
            p.SetInt(Keys.Car.Name(0), 1);
        });
        // This sync gives both sides an agreed balance of 5,000, from which the purchase below
        // counts as a change of -4,000.
        await SyncInProcessAsync(run.PrefsPath, address);
        Assert.Equal(5_000, (await server.Store.GetRecordAsync("crashing_player"))!.Coin);

        // A truck bought for 4,000, then a sync that reaches the server while the game dies waiting for the answer.
        run.Progress(p => { p.SetInt(Keys.TotalCoinsGame.Name, 1_000); p.SetInt(Keys.Car.Name(2), 1); });
        // Breaks a circle: the game needs the proxy's address in its arguments, while the proxy's
        // callback needs the game's process. The proxy starts first, and its callback waits on
        // this until the process exists.
        var game = new TaskCompletionSource<Process>();
        int applied = 0;
        // The block ends the proxy's life before the second half, where the syncs go straight to
        // the server and get their answers.
        await using (var cutter = await CuttingProxy.StartAsync(server.Client, async () =>
        {
            // Counted before the kill, so the count is already up when the test sees the process
            // exit.
            Interlocked.Increment(ref applied);
            var process = await game.Task;
            process.Kill();
        }))
        {
            string script = Path.Combine(run.Folder, "killed.txt");
            File.WriteAllLines(script, OpenCloudAndSync);
            // Runs the assembly that holds CloudAPI under dotnet, as a separate process, because a
            // real kill would take the test run with it if the game ran in here.
            var start = new ProcessStartInfo("dotnet")
            {
                ArgumentList = { typeof(CloudAPI).Assembly.Location, "--headless", "--scene", "Main", "--prefs", run.PrefsPath, "--input", script, "--services", cutter.Address },
                RedirectStandardOutput = true,
                UseShellExecute = false,
            };
            // Keeps what the game writes to its state folder inside this run's own folder.
            start.Environment["XDG_STATE_HOME"] = run.Folder;
            using var process = Process.Start(start)!;
            game.SetResult(process);
            // Reading starts before the wait, since a child that fills the output pipe would
            // otherwise block and never exit.
            var output = process.StandardOutput.ReadToEndAsync();
            Assert.True(process.WaitForExit(TimeSpan.FromSeconds(90)), "the game neither synced nor quit");
            Assert.True(applied == 1, "the game quit without its sync reaching the server:\n" + await output);
            // A game that reached the script's quit would exit with 0, so any other code shows
            // that it was cut off.
            Assert.NotEqual(0, process.ExitCode);
        }
        // The server has already booked the purchase, although the game never learned of it. The
        // progress file checked next is at the same balance but still holds the change as unsent.
        Assert.Equal(1_000, (await server.Store.GetRecordAsync("crashing_player"))!.Coin);
        run.Progress(p =>
        {
            Assert.Equal(1_000, p.GetInt(Keys.TotalCoinsGame.Name));
            Assert.NotEqual("", p.GetString(Keys.CloudCoinChange.Name));   // the change still waits for its answer
        });

        // Another machine earns 700 meanwhile; the restarted game sends its change again and it is not counted twice.
        string other = await server.SignInAsync("crashing_player", "crashing-secret-0123456789");
        await server.SyncAsync(other, TestServer.Change("laptop-0001", earned: 700, spent: 0, coin: 1_700, devices: "laptop:"));
        // The server stands at 1,000 + 700 = 1,700. The resent change must be recognised as
        // booked: counting it again would take off another 4,000, and ignoring the answer would
        // leave this machine at 1,000.
        await SyncInProcessAsync(run.PrefsPath, address);
        var record = (await server.Store.GetRecordAsync("crashing_player"))!;
        Assert.Equal(1_700, record.Coin);
        Assert.Equal(["0", "2"], record.Cars);
        run.Progress(p => Assert.Equal(1_700, p.GetInt(Keys.TotalCoinsGame.Name)));
        // One row each for the starting balance, the purchase and the laptop's earnings. The
        // resend adds no fourth.
        Assert.Equal(3, await server.Store.CountAsync("coin_changes"));
    }

    /// <summary>Passes requests to the real server; after a sync's answer arrives it runs the cut instead of answering.</summary>
    sealed class CuttingProxy : IAsyncDisposable
    {
        readonly WebApplication app;
        CuttingProxy(WebApplication app, string address) { this.app = app; Address = address; }
        public string Address { get; }

        /// <summary>
        /// Port 0 lets the system pick a free port, so the address is known only after StartAsync
        /// and is read from app.Urls then.
        /// </summary>
        public static async Task<CuttingProxy> StartAsync(HttpClient real, Func<Task> cut)
        {
                var builder = WebApplication.CreateSlimBuilder();
            builder.WebHost.UseUrls("http://127.0.0.1:0");
            builder.Logging.ClearProviders();
            var app = builder.Build();
            app.Run(async c =>
            {
                // The leading slash is dropped so that the path resolves against the real client's
                // base address.
                var forward = new HttpRequestMessage(new HttpMethod(c.Request.Method), c.Request.Path.Value!.TrimStart('/') + c.Request.QueryString);
                if (c.Request.Headers.Authorization.Count > 0) forward.Headers.TryAddWithoutValidation("Authorization", c.Request.Headers.Authorization.ToString());
                if (c.Request.ContentType != null)
                {
                    var body = new MemoryStream();
                    await c.Request.Body.CopyToAsync(body);
                    forward.Content = new ByteArrayContent(body.ToArray());
                    forward.Content.Headers.TryAddWithoutValidation("Content-Type", c.Request.ContentType);
                }
                // The answer is read to its end before anything is decided, so the server has
                // finished with the sync by the time the cut runs.
                using var answer = await real.SendAsync(forward);
                byte[] bytes = await answer.Content.ReadAsByteArrayAsync();
                // Only an accepted sync is cut. Sign-ins and refused syncs pass through with their
                // status, so the game can get as far as the sync that matters.
                if (c.Request.Path == "/v1/sync" && answer.IsSuccessStatusCode)
                {
                    // Awaited, so the kill has been sent before the handler returns, and the
                    // server's answer is never written to the game.
                    await cut();
                    return;
                }
                c.Response.StatusCode = (int)answer.StatusCode;
                if (answer.Content.Headers.ContentType is { } type) c.Response.ContentType = type.ToString();
                await c.Response.Body.WriteAsync(bytes);
            });
            await app.StartAsync();
            return new CuttingProxy(app, app.Urls.First());
        }

        public async ValueTask DisposeAsync()
        {
            await app.StopAsync();
            await app.DisposeAsync();
        }
    }
}

[Collection("game engine")]
public sealed class SqliteGameCrashTests() : GameCrashTests(StoreKind.Sqlite);

[NeedsPostgres, Collection("game engine")]
public sealed class PostgresGameCrashTests() : GameCrashTests(StoreKind.Postgres);
