/*
 * Tests the ghost side of the boards over HTTP: a run posted with its recording is checked, listed
 * with its time and served back, and one that does not fit its claims is refused.
 * GhostFixtures.Drive makes a valid run, Body wraps its encoded bytes for the request, and Refuses
 * alters such a run in one way for each entry of the Refused table. StartAsync starts a server on
 * the store of the concrete class, with options changed where a test needs it.
 */
using System.Net.Http.Json;
using System.Numerics;
using System.Text.Json;
using GameTests.Modes;
using TruckGame.Online;

namespace Services.Tests;

/// <summary>Board entries with ghosts, once per store by the classes at the end of this file.</summary>
public abstract class GhostServerTests(StoreKind kind)
{
    /// <summary>
    /// Relative to the client's base address. The map must match the one in the fixture's runs,
    /// since a run of another map is refused.
    /// </summary>
    const string Board = "v1/boards/LD_Forest_Map_01";

    Task<TestServer> StartAsync(Action<ServicesOptions>? configure = null) => TestServer.StartAsync(kind, configure);

    /// <summary>
    /// The request holds only the Base64 ghost. No time is sent beside it, so the server has to
    /// take the time from the run.
    /// </summary>
    static string Body(GhostRun run) => JsonSerializer.Serialize(new { ghost = Convert.ToBase64String(run.Encode()) });

    [StoreFact]
    public async Task A_checked_ghost_puts_its_time_on_the_board_and_is_served_back_whole()
    {
        await using var server = await StartAsync();
        string token = await server.SignInAsync("ghost_driver");
        var fast = GhostFixtures.Drive(speed: 16f);
        var post = await server.SendAsync(HttpMethod.Post, Board + "/ghost", token, Body(fast));
        var answer = await post.Content.ReadFromJsonAsync<JsonElement>();
        Assert.True(post.IsSuccessStatusCode, answer.ToString());
        Assert.Equal(fast.TimeMs, answer.GetProperty("best_ms").GetInt64());
        Assert.Equal(1, answer.GetProperty("rank").GetInt32());

        // A slower run of the same player keeps the best and its ghost.
        var slow = GhostFixtures.Drive(speed: 12f);
        // A slower run is accepted as a request but must not replace anything; the fetch further
        // down still returns the fast one.
        Assert.True((await server.SendAsync(HttpMethod.Post, Board + "/ghost", token, Body(slow))).IsSuccessStatusCode);
        // Another player's plain time, faster, has no ghost.
        string other = await server.SignInAsync("plain_driver");
        // Half a second faster than the best ghost run, so it takes rank 1 and pushes the ghost's
        // owner to rank 2.
        Assert.True((await server.SendAsync(HttpMethod.Post, Board, other, $$"""{"time_ms":{{fast.TimeMs - 500}}}""")).IsSuccessStatusCode);

        var board = await server.Client.GetFromJsonAsync<JsonElement>(Board);
        var entries = board.GetProperty("entries").EnumerateArray().ToList();
        // Entries come in rank order: the plain time first without a ghost, then the ghost driver.
        Assert.Equal(new[] { false, true }, entries.Select(e => e.GetProperty("ghost").GetBoolean()));
        Assert.Equal(404, (int)(await server.Client.GetAsync(Board + "/ghost")).StatusCode);   // the top time has none
        var mine = await server.Client.GetFromJsonAsync<JsonElement>(Board + "/ghost?name=ghost_driver");
        Assert.Equal(2, mine.GetProperty("rank").GetInt32());
        var back = GhostRun.Decode(Convert.FromBase64String(mine.GetProperty("ghost").GetString()!), out _);
        Assert.NotNull(back);
        Assert.Equal(fast.TimeMs, back.TimeMs);
        // A sample is seven values. Only the first SampleCount * 7 of each array are compared,
        // because the arrays may be longer than what is in use.
        Assert.Equal(fast.Poses.Take(fast.SampleCount * 7), back.Poses.Take(back.SampleCount * 7));
        var second = await server.Client.GetFromJsonAsync<JsonElement>(Board + "/ghost?rank=2");
        Assert.Equal("ghost_driver", second.GetProperty("name").GetString());
    }

    /// <summary>
    /// The first text selects the case in Refuses, the last must occur in the server's error. The
    /// statuses separate a ghost that was examined and turned down (422) from a body that is not
    /// Base64 (400) and one over the size limit (413).
    /// </summary>
    static readonly (string Forgery, int Status, string Says)[] Refused =
    [
        ("edited time", 422, "not at the finish line"),
        ("skipped gate", 422, "does not pass gate 2"),
        ("teleport", 422, "jumps"),
        ("other map", 422, "not of this board"),
        ("not a ghost", 422, "does not read"),
        ("not base64", 400, "not base64"),
        ("too large", 413, "too large"),
    ];

    [StoreFact]
    public async Task A_ghost_that_does_not_replay_to_its_claimed_time_is_refused_and_nothing_is_kept()
    {
        // The limit is lowered to 16 KiB so that the 20 KiB body of the "too large" case exceeds
        // it. The other cases must stay below it to reach their own check.
        await using var server = await StartAsync(o => o.MaxGhostBytes = 16 * 1024);
        string token = await server.SignInAsync("forger_1");
        foreach (var (forgery, status, says) in Refused)
            await Refuses(server, token, forgery, status, says);
        // Counted after all the cases, so a single forgery that left a row in either table would
        // show here.
        Assert.Equal(0, await server.Store.CountAsync("board_times"));
        Assert.Equal(0, await server.Store.CountAsync("board_ghosts"));
    }

    /// <summary>
    /// Starts from a fresh valid run each time, so one case's change cannot leak into the next and
    /// the refusal has a single cause.
    /// </summary>
    static async Task Refuses(TestServer server, string token, string forgery, int status, string says)
    {
        var run = GhostFixtures.Drive();
        string body;
        switch (forgery)
        {
            case "edited time": run.FinishStep -= 200; body = Body(run); break;
            case "skipped gate":
                // Index 1 is the second gate, the one the error calls gate 2.
                int gate = run.GateSteps[1];
                // Pushes the path aside in a smooth bump around the gate: 25 units at the gate's
                // own step, 12.5 at 75 steps away, 0 at 150. A sudden shift would be refused as a
                // jump before it proved anything about gates.
                run = GhostFixtures.Drive(shift: s => MathF.Abs(s - gate) < 150 ? new Vector2(25f * (1f + MathF.Cos((s - gate) / 150f * MathF.PI)) * 0.5f, 0f) : Vector2.Zero);
                body = Body(run);
                break;
            // From step 401 on, the whole path lies 40 units away from where it was, which makes
            // one large jump between two neighbouring steps.
            case "teleport": run = GhostFixtures.Drive(shift: s => s > 400 ? new Vector2(0f, -40f) : Vector2.Zero); body = Body(run); break;
            case "other map": run.Map = "LD_Forest_Map_02"; body = Body(run); break;
            // Good Base64 around bytes that are no ghost, so the refusal comes from reading the
            // ghost and not from the decoding.
            case "not a ghost": body = JsonSerializer.Serialize(new { ghost = Convert.ToBase64String("MLGH\u0001 broken"u8.ToArray()) }); break;
            case "not base64": body = """{"ghost":"%%%"}"""; break;
            default: body = JsonSerializer.Serialize(new { ghost = Convert.ToBase64String(new byte[20 * 1024]) }); break;
        }
        var post = await server.SendAsync(HttpMethod.Post, Board + "/ghost", token, body);
        string error = (await post.Content.ReadFromJsonAsync<JsonElement>()).GetProperty("error").GetString()!;
        Assert.True(status == (int)post.StatusCode && error.Contains(says), $"{forgery}: {(int)post.StatusCode} {error}");
    }

    [StoreFact]
    public async Task A_board_that_requires_ghosts_takes_no_plain_time()
    {
        await using var server = await StartAsync(o => o.BoardGhostRequired = true);
        string token = await server.SignInAsync("plain_driver");
        var post = await server.SendAsync(HttpMethod.Post, Board, token, """{"time_ms":20000}""");
        Assert.Equal(422, (int)post.StatusCode);
        // The same player and board then succeed with a ghost, which shows that the missing ghost
        // was the reason for the 422.
        Assert.True((await server.SendAsync(HttpMethod.Post, Board + "/ghost", token, Body(GhostFixtures.Drive()))).IsSuccessStatusCode);
    }
}

public sealed class SqliteGhostServerTests() : GhostServerTests(StoreKind.Sqlite);

[NeedsPostgres]
public sealed class PostgresGhostServerTests() : GhostServerTests(StoreKind.Postgres);
