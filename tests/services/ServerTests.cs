/*
 * Drives the server over HTTP and checks its answers and, in several tests, what the store holds
 * afterwards. Each test starts a server of its own through StartAsync, which adds the store kind
 * given to the constructor, so limits and data set up by one test are not relied on by another.
 * MalformedRecords and Json supply the broken sync bodies. The sealed classes at the end choose
 * the store and inherit the tests.
 */
using System.Net.Http.Json;
using System.Text.Json;

namespace Services.Tests;

/// <summary>The server's behaviour, run once per store by the classes at the end of this file.</summary>
public abstract class ServerTests(StoreKind kind)
{
    /// <summary>
    /// The caller owns the server and must dispose it; configure adjusts the options for that one
    /// server, for example to lower a limit.
    /// </summary>
    protected Task<TestServer> StartAsync(Action<ServicesOptions>? configure = null) => TestServer.StartAsync(kind, configure);

    [StoreFact]
    public async Task A_name_is_registered_on_first_sign_in_and_then_needs_its_secret()
    {
        await using var server = await StartAsync();
        const string secret = "first-secret-0123456789";
        var first = await server.Client.PostAsJsonAsync("v1/signin", new { name = "driver_1", secret });
        var firstBody = await first.Content.ReadFromJsonAsync<JsonElement>();
        Assert.True(firstBody.GetProperty("registered").GetBoolean());
        string token = firstBody.GetProperty("token").GetString()!;

        // The same name and secret again is a plain sign-in: it is accepted, but registered is now
        // false.
        var again = await server.Client.PostAsJsonAsync("v1/signin", new { name = "driver_1", secret });
        Assert.False((await again.Content.ReadFromJsonAsync<JsonElement>()).GetProperty("registered").GetBoolean());
        // A wrong secret for a taken name is refused with 401 and must not register the name anew.
        var wrong = await server.Client.PostAsJsonAsync("v1/signin", new { name = "driver_1", secret = "other-secret-0123456789" });
        Assert.Equal(401, (int)wrong.StatusCode);

        // Neither the secret nor a live token may be readable from the database.
        await using var connection = await server.Database.OpenAsync();
        // Reads each column of each row as text and looks for both values, so a column added to
        // these tables later is covered too. A database null turns into empty text and passes.
        foreach (var table in new[] { "players", "sessions" })
        {
            await using var read = Database.Command(connection, null, "SELECT * FROM " + table);
            await using var reader = await read.ExecuteReaderAsync();
            while (await reader.ReadAsync())
                for (int i = 0; i < reader.FieldCount; i++)
                {
                    string value = Convert.ToString(reader.GetValue(i))!;
                    Assert.DoesNotContain(secret, value);
                    Assert.DoesNotContain(token, value);
                }
        }
    }

    [StoreFact]
    public async Task A_sync_merges_field_by_field_and_records_stay_with_their_player()
    {
        await using var server = await StartAsync();
        // Two sign-ins to one account give two sessions, which stand for two devices of the same
        // player.
        string desk = await server.SignInAsync("merger"), laptop = await server.SignInAsync("merger");
        string other = await server.SignInAsync("someone_else", "another-secret-0123456789");

        await server.SyncAsync(desk, TestServer.Record(coin: 900, level: 3, cars: "0:2:", scenes: "s1:", lastUpdate: 1_700_000_500, devices: "desk:"));
        // The laptop syncs second but carries the older timestamp and fewer coins, so a rule of
        // "last writer wins" would fail the checks below. Cars 0 and 2 joined with 2 and 5 must
        // give 0, 2 and 5, with the shared one kept once.
        var merged = await server.SyncAsync(laptop, TestServer.Record(coin: 400, level: 7, cars: "2:5:", scenes: "", lastUpdate: 1_700_000_100, devices: "laptop:"));

        Assert.Equal(1, merged.GetProperty("VERSION").GetInt64());
        Assert.Equal(900, merged.GetProperty("COIN").GetInt64());              // a plain COIN from a device never answered: the higher
        Assert.Equal(7, merged.GetProperty("CHALLENGE_LEVEL").GetInt64());     // the higher
        Assert.Equal("0:2:5:", merged.GetProperty("CAR_DEPOV2").GetString());   // the union
        // The laptop sent an empty list, which must not clear what the desk had stored.
        Assert.Equal("s1:", merged.GetProperty("PAID_SCENE_DEPO").GetString());
        Assert.Equal(1_700_000_500, merged.GetProperty("LAST_UPDATE").GetInt64()); // the newer
        Assert.Equal("desk:laptop:", merged.GetProperty("MYDEVICES").GetString());

        var stored = await (await server.SendAsync(HttpMethod.Get, "v1/record", desk)).Content.ReadFromJsonAsync<JsonElement>();
        // Compares the raw JSON text, so the stored record must match the sync's answer in field
        // order and formatting as well as in values.
        Assert.Equal(merged.GetRawText(), stored.GetRawText());
        // This player has never synced, and gets a record with zero coins and empty lists instead
        // of an error.
        var others = await (await server.SendAsync(HttpMethod.Get, "v1/record", other)).Content.ReadFromJsonAsync<JsonElement>();
        Assert.Equal(0, others.GetProperty("COIN").GetInt64());
        Assert.Equal("", others.GetProperty("CAR_DEPOV2").GetString());
    }

    [StoreFact]
    public async Task Concurrent_syncs_of_one_player_lose_nothing()
    {
        await using var server = await StartAsync();
        // Four sessions of one new name, signed in at the same time, so the first registration is
        // raced as well.
        var tokens = await Task.WhenAll(Enumerable.Range(0, 4).Select(_ => server.SignInAsync("busy_player")));
        // The 24 syncs are spread over the four sessions by remainder: sync 5 uses token 1. Each
        // brings a car number of its own, so a single overwritten merge shows up as a missing car.
        await Task.WhenAll(Enumerable.Range(1, 24).Select(i =>
            server.SyncAsync(tokens[i % tokens.Length], TestServer.Record(coin: i * 10, level: i, cars: $"{i}:"))));
        var record = await server.Store.GetRecordAsync("busy_player");
        // The highest values win whatever the order of arrival: 24 * 10 coins and level 24.
        Assert.Equal(240, record!.Coin);
        Assert.Equal(24, record.ChallengeLevel);
        // Both sides are sorted as text, since the order in which the cars were merged differs
        // from run to run.
        Assert.Equal(Enumerable.Range(1, 24).Select(i => i.ToString()).Order(), record.Cars.Order());
    }

    /// <summary>
    /// Bodies that v1/sync must refuse. Those built with Json start from a default record and
    /// differ in one field, so the refusal can only come from that field: a repeated car in "1:1:",
    /// 300 cars, or nine devices. The last three are an array, an object cut short and plain text.
    /// </summary>
    static string[] MalformedRecords() =>
    [
        """{"VERSION":1}""",                                                                    // fields missing
        Json(TestServer.Record(), ("EXTRA", 1)),                                                // a field we do not know
        Json(TestServer.Record(), ("COIN", "500")),                                             // a number as text
        Json(TestServer.Record(), ("COIN", -5)),
        Json(TestServer.Record(), ("COIN", 1.5)),
        Json(TestServer.Record(), ("COIN", 99999999999999999999.0)),
        Json(TestServer.Record(), ("VERSION", 2)),
        Json(TestServer.Record(), ("CAR_DEPOV2", 12)),
        Json(TestServer.Record(), ("CAR_DEPOV2", "a b:")),
        Json(TestServer.Record(), ("CAR_DEPOV2", "1:1:")),
        Json(TestServer.Record(), ("CAR_DEPOV2", string.Concat(Enumerable.Range(0, 300).Select(i => i + ":")))),
        Json(TestServer.Record(), ("MYDEVICES", "a:b:c:d:e:f:g:h:i:")),
        Json(TestServer.Record(), ("LAST_UPDATE", 99_999_999_999L)),
        "[1,2,3]",
        "{\"VERSION\":1,",
        "not json at all",
    ];

    /// <summary>
    /// Replaces the named field, or adds it when the record has none, and returns the JSON. It
    /// changes the dictionary passed in, so each caller hands over a new one. Values are written by
    /// their run-time type: the text "500" keeps its quotes, while a number has none.
    /// </summary>
    static string Json(Dictionary<string, object> record, (string Name, object Value) change)
    {
        record[change.Name] = change.Value;
        return JsonSerializer.Serialize(record);
    }

    [StoreFact]
    public async Task Malformed_records_get_a_400_with_a_reason_and_change_nothing()
    {
        await using var server = await StartAsync();
        string token = await server.SignInAsync("careful");
        // A known good state, compared at the end to show that no refused body was stored even in
        // part.
        await server.SyncAsync(token, TestServer.Record(coin: 77, cars: "3:"));
        foreach (var body in MalformedRecords())
        {
            var answer = await server.SendAsync(HttpMethod.Post, "v1/sync", token, body);
            // The message names the body, because the loop would otherwise not tell which one was
            // accepted.
            Assert.True((int)answer.StatusCode == 400, $"{body} answered {(int)answer.StatusCode}");
            Assert.False(string.IsNullOrEmpty((await answer.Content.ReadFromJsonAsync<JsonElement>()).GetProperty("error").GetString()));
        }
        // Read from the store itself and not through the HTTP interface.
        var record = await server.Store.GetRecordAsync("careful");
        Assert.Equal(77, record!.Coin);
        Assert.Equal(["3"], record.Cars);
    }

    [StoreFact]
    public async Task Bad_requests_get_clear_4xx_answers_and_the_server_keeps_serving()
    {
        // The small limit lets a body of 5000 spaces and a valid record go over it. Leading spaces
        // are legal JSON, so only the size can cause the 413.
        await using var server = await StartAsync(o => o.MaxBodyBytes = 4096);
        string token = await server.SignInAsync("prober");
        string valid = JsonSerializer.Serialize(TestServer.Record(coin: 1));
        // The status tells the kinds of fault apart. A time sent as text is a 400, while 1000 and
        // 100000000000 are proper numbers outside the accepted range and get 422; a map that does
        // not exist gets 404. For the reports, a missing, empty or repeated field is a 400 and a
        // wrong content type a 415.
        var cases = new (HttpMethod Method, string Path, string? Token, string? Body, string Type, int Status)[]
        {
            (HttpMethod.Post, "v1/sync", null, valid, "application/json", 401),
            (HttpMethod.Post, "v1/sync", "made-up-token", valid, "application/json", 401),
            (HttpMethod.Get, "v1/record", null, null, "", 401),
            (HttpMethod.Post, "v1/sync", token, valid, "text/plain", 415),
            (HttpMethod.Post, "v1/sync", token, new string(' ', 5000) + valid, "application/json", 413),
            (HttpMethod.Post, "v1/signin", null, """{"name":"x","secret":"0123456789abcdef"}""", "application/json", 400),
            (HttpMethod.Post, "v1/signin", null, """{"name":"good_name","secret":"short"}""", "application/json", 400),
            (HttpMethod.Post, "v1/signin", null, """{"name":"bad/name","secret":"0123456789abcdef"}""", "application/json", 400),
            (HttpMethod.Post, "v1/signin", null, """{"name":5,"secret":"0123456789abcdef"}""", "application/json", 400),
            (HttpMethod.Post, "v1/boards/LD_Forest_Map_01", token, """{"time_ms":"fast"}""", "application/json", 400),
            (HttpMethod.Post, "v1/boards/LD_Forest_Map_01", token, """{"time_ms":1000}""", "application/json", 422),
            (HttpMethod.Post, "v1/boards/LD_Forest_Map_01", token, """{"time_ms":100000000000}""", "application/json", 422),
            (HttpMethod.Post, "v1/boards/No_Such_Map", token, """{"time_ms":60000}""", "application/json", 404),
            (HttpMethod.Get, "v1/boards/LD_Forest_Map_01?top=abc", null, null, "", 400),
            (HttpMethod.Get, "v1/boards/LD_Forest_Map_01?top=0", null, null, "", 400),
            (HttpMethod.Post, "insert_count.aspx", null, "COUNTRY=X&MPLATFORM=DESKTOP", "application/x-www-form-urlencoded", 400),
            (HttpMethod.Post, "insert_count.aspx", null, "COUNTRY=X&C_CODE=&MPLATFORM=DESKTOP", "application/x-www-form-urlencoded", 400),
            (HttpMethod.Post, "insert_count.aspx", null, "COUNTRY=X&COUNTRY=Y&C_CODE=Z&MPLATFORM=DESKTOP", "application/x-www-form-urlencoded", 400),
            (HttpMethod.Post, "insert_count.aspx", null, """{"COUNTRY":"X"}""", "application/json", 415),
            (HttpMethod.Post, "insert_sales.aspx", null, "COUNTRY=X&MPLATFORM=DESKTOP&PRICE=1", "application/x-www-form-urlencoded", 400),
            (HttpMethod.Get, "updates/..%2Fservices.db", null, null, "", 404),
            (HttpMethod.Get, "updates/services.db", null, null, "", 404),
            (HttpMethod.Get, "updates/missing_update.txt", null, null, "", 404),
        };
        // One server answers all the cases in turn, so a request that brought it down would make
        // the next ones fail.
        foreach (var c in cases)
        {
            HttpResponseMessage answer;
            // A dropped connection gives no status to compare, so the exception is wrapped to name
            // the case that caused it.
            try { answer = await server.SendAsync(c.Method, c.Path, c.Token, c.Body, c.Type); }
            catch (HttpRequestException e) { throw new Exception($"{c.Method} {c.Path} {c.Status}", e); }
            // Only the first 40 characters of the body go into the message, as one body is over
            // 5000 long.
            Assert.True((int)answer.StatusCode == c.Status, $"{c.Method} {c.Path} {c.Body?[..Math.Min(40, c.Body.Length)]}: {(int)answer.StatusCode}, wanted {c.Status}");
            // Each refusal must carry a JSON body with a reason, the 404 for an update file
            // included.
            var error = (await answer.Content.ReadFromJsonAsync<JsonElement>()).GetProperty("error").GetString();
            Assert.False(string.IsNullOrEmpty(error));
        }
        // The token used in the refused requests still works for an ordinary sync.
        Assert.Equal(1, (await server.SyncAsync(token, TestServer.Record(coin: 1))).GetProperty("COIN").GetInt64());
    }

    [StoreFact]
    public async Task A_board_keeps_each_players_best_time_in_order()
    {
        await using var server = await StartAsync();
        string ann = await server.SignInAsync("ann"), bob = await server.SignInAsync("bob"), cyd = await server.SignInAsync("cyd");
        const string Board = "v1/boards/LD_Forest_Map_02";
        // Posts a time and returns the answer without checking the status. In this raw string
        // single braces are plain text, and the doubled ones insert the number.
        async Task<JsonElement> Post(string token, long ms) =>
            await (await server.SendAsync(HttpMethod.Post, Board, token, $$"""{"time_ms":{{ms}}}""")).Content.ReadFromJsonAsync<JsonElement>();

        Assert.Equal(1, (await Post(ann, 95_000)).GetProperty("rank").GetInt32());
        Assert.Equal(1, (await Post(bob, 61_000)).GetProperty("rank").GetInt32());
        var slower = await Post(bob, 70_000);                       // a worse run keeps the best
        Assert.Equal(61_000, slower.GetProperty("best_ms").GetInt64());
        // 80,000 falls between bob's 61,000 and ann's 95,000, so cyd comes in second and ann drops
        // to third.
        Assert.Equal(2, (await Post(cyd, 80_000)).GetProperty("rank").GetInt32());
        // Ann's 60,500 replaces her 95,000 and beats bob's 61,000, which moves her from third to
        // first.
        Assert.Equal(1, (await Post(ann, 60_500)).GetProperty("rank").GetInt32());

        var board = await server.Client.GetFromJsonAsync<JsonElement>(Board);
        var entries = board.GetProperty("entries").EnumerateArray().Select(e => (e.GetProperty("rank").GetInt32(), e.GetProperty("name").GetString(), e.GetProperty("time_ms").GetInt64())).ToList();
        // Each player appears once, with the best time, and ranks count from 1 with the fastest
        // first.
        Assert.Equal([(1, "ann", 60_500L), (2, "bob", 61_000L), (3, "cyd", 80_000L)], entries);
        var top1 = await server.Client.GetFromJsonAsync<JsonElement>(Board + "?top=1");
        Assert.Single(top1.GetProperty("entries").EnumerateArray());
        // Times belong to one map. A known map without any gives an empty list, not a 404.
        var otherMap = await server.Client.GetFromJsonAsync<JsonElement>("v1/boards/LD_Forest_Map_01");
        Assert.Empty(otherMap.GetProperty("entries").EnumerateArray());
    }

    [StoreFact]
    public async Task Reports_are_stored_and_update_files_are_served_from_the_folder()
    {
        await using var server = await StartAsync();
        // Reports are sent as forms and need no sign-in; the answer to this one must be exactly
        // OK.
        var install = await server.Client.PostAsync("insert_count.aspx", new FormUrlEncodedContent(
            [new("COUNTRY", "Norway"), new("C_CODE", "NO"), new("MPLATFORM", "DESKTOP")]));
        Assert.Equal("OK", await install.Content.ReadAsStringAsync());
        var sale = await server.Client.PostAsync("insert_sales.aspx", new FormUrlEncodedContent(
            [new("COUNTRY", "Norway"), new("MPLATFORM", "DESKTOP"), new("PRICE", "1.99"), new("PRODUCT_CODE", "coins_1")]));
        Assert.Equal(200, (int)sale.StatusCode);
        // One row in each table shows that each report was stored once and in its own table.
        Assert.Equal(1, await server.Store.CountAsync("install_reports"));
        Assert.Equal(1, await server.Store.CountAsync("sale_reports"));

        // Written while the server is already running, so the folder has to be looked up at
        // request time and not just at start.
        File.WriteAllText(Path.Combine(server.UpdatesFolder, "trucks_update.txt"), "13\n");
        File.WriteAllBytes(Path.Combine(server.UpdatesFolder, "trucks_update.png"), [0x89, 0x50, 0x4E, 0x47]);
        Assert.Equal("13\n", await server.Client.GetStringAsync("updates/trucks_update.txt"));
        var picture = await server.Client.GetAsync("updates/trucks_update.png");
        Assert.Equal("image/png", picture.Content.Headers.ContentType!.MediaType);
    }

    [StoreFact]
    public async Task Sign_ins_and_sessions_are_rate_limited()
    {
        // The two limits are separate: the three sign-ins below use up the first without taking
        // anything from the session's 12 requests.
        await using var server = await StartAsync(o => { o.SignInsPerMinute = 3; o.SessionRequestsPerMinute = 12; });
        string token = await server.SignInAsync("limited");
        await server.SignInAsync("limited");
        await server.SignInAsync("limited");
        // The fourth sign-in within the minute. The secret is not the point here: the answer is
        // 429 with a Retry-After header, not 401.
        var refused = await server.Client.PostAsJsonAsync("v1/signin", new { name = "limited", secret = "secret-0123456789abcdef" });
        Assert.Equal(429, (int)refused.StatusCode);
        Assert.True(refused.Headers.RetryAfter != null);

        // The bucket holds a quarter of a minute's requests (at least 10); beyond that one session is turned away.
        var statuses = new List<int>();
        // A quarter of 12 is 3, which is raised to 10, so 14 quick requests give 10 answers and 4
        // refusals. The exact counts hold only while the loop ends before the bucket regains a
        // request.
        for (int i = 0; i < 14; i++) statuses.Add((int)(await server.SendAsync(HttpMethod.Get, "v1/record", token)).StatusCode);
        Assert.Equal(10, statuses.Count(s => s == 200));
        Assert.Equal(4, statuses.Count(s => s == 429));
    }

    [StoreFact]
    public async Task Migrations_run_once_and_a_restarted_server_finds_its_data()
    {
        // The second server is declared inside the block below, so it is disposed before the
        // first, whose store it uses.
        var first = await StartAsync();
        await using (first)
        {
            string token = await first.SignInAsync("keeper");
            await first.SyncAsync(token, TestServer.Record(coin: 321));
            // The database is already in use here, so migrating again must simply report the
            // latest version and leave the data alone.
            Assert.Equal(Database.LatestVersion, await first.Database.MigrateAsync());
            // Stops the first server before the second opens the same store, as in a real restart.
            await first.StopAsync();

            // Passing first.Settings as the configuration gives the second server the same
            // options.
            await using var second = await TestServer.StartAsync(kind, first.Settings, sameStoreAs: first);
            // The old session and the record are both still there.
            var record = await (await second.SendAsync(HttpMethod.Get, "v1/record", token)).Content.ReadFromJsonAsync<JsonElement>();
            Assert.Equal(321, record.GetProperty("COIN").GetInt64());
        }
    }
}

public sealed class SqliteServerTests() : ServerTests(StoreKind.Sqlite);

[NeedsPostgres]
public sealed class PostgresServerTests() : ServerTests(StoreKind.Postgres);
