/*
 * Sends malformed text, unwanted characters, repeated sign-in guesses and a silent connection to a
 * running server, and checks both the answer and what was stored. Most tests walk a table of cases
 * and count rows or read the record afterwards, because a refusal that still wrote something would
 * be a failure too. Each test lowers only the option it needs through StartAsync. The abstract
 * class is run on Sqlite and on Postgres by the two classes at the end.
 */
using System.Net.Sockets;
using System.Text;
using System.Text.Json;

namespace Services.Tests;

/// <summary>Requests made to hurt the server, against the real server once per store.</summary>
public abstract class HostileInputTests(StoreKind kind)
{
    Task<TestServer> StartAsync(Action<ServicesOptions>? configure = null) => TestServer.StartAsync(kind, configure);

    /// <summary>
    /// Joins strings, encoded as UTF-8, and raw byte arrays into one body. This is how a broken
    /// byte gets into the middle of JSON, since encoding a C# string would never produce it. A
    /// piece of another type fails at the cast.
    /// </summary>
    static byte[] Bytes(params object[] pieces) =>
        pieces.SelectMany(p => p is byte[] raw ? raw : Encoding.UTF8.GetBytes((string)p)).ToArray();

    /// <summary>
    /// The byte 0xff occurs nowhere in valid UTF-8, so one of them spoils any text it is put in.
    /// </summary>
    static readonly byte[] Xff = [0xff];

    [StoreFact]
    public async Task Text_that_is_not_valid_UTF8_gets_a_400_with_a_reason_on_every_route()
    {
        await using var server = await StartAsync();
        string token = await server.SignInAsync("target");
        await server.SyncAsync(token, TestServer.Record(coin: 50, cars: "1:"));
        const string Json = "application/json", Form = "application/x-www-form-urlencoded";
        // Claims 9,999 coins against the 50 stored above, so a sync that was accepted in spite of
        // its bad text would show in the balance.
        string record = JsonSerializer.Serialize(TestServer.Record(coin: 9_999));
        // Three ways to send broken text. A lone surrogate written as a JSON escape is plain ASCII
        // on the wire and goes wrong only when unescaped; a raw 0xff is wrong as it arrives; in
        // forms, %FF and %ED%A0%80 (an encoded surrogate) go wrong after percent-decoding. Some
        // cases hide it in a property name or an extra field, which must be refused as well.
        var cases = new (string Path, bool Signed, byte[] Body, string Type)[]
        {
            ("v1/signin", false, Bytes("""{"name":"ab\ud800","secret":"0123456789abcdef"}"""), Json),
            ("v1/signin", false, Bytes("""{"name":"target","secret":"0123456789abcdef\udc00"}"""), Json),
            ("v1/signin", false, Bytes("{\"name\":\"ab", Xff, "\",\"secret\":\"0123456789abcdef\"}"), Json),
            ("v1/signin", false, Bytes("{\"name\":\"target\",\"secret\":\"0123456789abcdef", Xff, "\"}"), Json),
            ("v1/sync", true, Bytes(record.Replace("\"CAR_DEPOV2\":\"\"", "\"CAR_DEPOV2\":\"1:\\ud800:\"")), Json),
            ("v1/sync", true, Bytes(record.Replace("\"CAR_DEPOV2\":\"\"", "\"CAR_DEPOV2\":\"1:"), Xff, Bytes(":\"")), Json),
            ("v1/sync", true, Bytes(record.Replace("\"PAID_SCENE_DEPO\"", "\"PAID_SCENE_DEPO\\udfff\"")), Json),
            ("v1/sync", true, Bytes("{\"", Xff, "\":1,", record[1..]), Json),
            ("v1/boards/LD_Forest_Map_01", true, Bytes("""{"time_ms":60000,"note":"\ud83d"}"""), Json),
            ("insert_count.aspx", false, Bytes("COUNTRY=%FF&C_CODE=NO&MPLATFORM=DESKTOP"), Form),
            ("insert_count.aspx", false, Bytes("COUNTRY=", Xff, "&C_CODE=NO&MPLATFORM=DESKTOP"), Form),
            ("insert_sales.aspx", false, Bytes("COUNTRY=Norway&MPLATFORM=DESKTOP&PRICE=%ED%A0%80&PRODUCT_CODE=coins_1"), Form),
        };
        foreach (var c in cases)
        {
            var answer = await server.SendBytesAsync(HttpMethod.Post, c.Path, c.Body, c.Type, c.Signed ? token : null);
            string text = await answer.Content.ReadAsStringAsync();
            Assert.True((int)answer.StatusCode == 400, $"{c.Path} {Encoding.UTF8.GetString(c.Body)}: {(int)answer.StatusCode} {text}");
            // The refusal itself must be readable JSON with a non-empty error, not just a bare
            // status.
            Assert.False(string.IsNullOrEmpty(JsonDocument.Parse(text).RootElement.GetProperty("error").GetString()));
        }
        var kept = await server.Store.GetRecordAsync("target");
        Assert.Equal(50, kept!.Coin);
        // Counts cannot be negative, so a sum of zero means that each of the three tables is
        // empty.
        Assert.Equal(0, await server.Store.CountAsync("install_reports") + await server.Store.CountAsync("sale_reports") + await server.Store.CountAsync("board_times"));
    }

    [StoreFact]
    public async Task Stored_text_refuses_control_and_direction_characters()
    {
        await using var server = await StartAsync();
        // The first three must pass: plain letters, an accent with an apostrophe, and characters
        // outside the basic plane. They keep the filter from being tightened to ASCII, and they
        // are the three rows counted at the end.
        var cases = new (string Country, int Status)[]
        {
            ("Norway", 200),
            ("Côte d'Ivoire", 200),
            ("日本 🚚", 200),
            ("Nor\u202Eway", 400),      // right-to-left override
            ("\u2067Norway", 400),      // right-to-left isolate
            ("Nor\u200Fway", 400),      // right-to-left mark
            ("Nor\u0007way", 400),      // bell
            ("Nor\u0085way", 400),      // next line (C1 control)
            ("Nor\uFFFDway", 400),      // what a broken encoding leaves
        };
        foreach (var (country, status) in cases)
        {
            var answer = await server.Client.PostAsync("insert_sales.aspx", new FormUrlEncodedContent(
                [new("COUNTRY", country), new("MPLATFORM", "DESKTOP"), new("PRICE", "1.99"), new("PRODUCT_CODE", "coins_1")]));
            Assert.True((int)answer.StatusCode == status, $"{country}: {(int)answer.StatusCode}");
        }
        Assert.Equal(3, await server.Store.CountAsync("sale_reports"));
    }

    /// <summary>Guesses at one name spread over two servers of one store share one limit.</summary>
    [StoreFact]
    public async Task Sign_ins_to_one_name_are_limited_across_servers()
    {
        await using var first = await StartAsync(o => o.SignInsPerAccountPerMinute = 5);
        // Takes over the first server's settings, including the limit of five, and its store. Only
        // the store can carry the count from one server to the other.
        await using var second = await TestServer.StartAsync(kind, first.Settings, sameStoreAs: first);
        await first.SignInAsync("guarded", "the-real-secret-0123456789");
        var statuses = new List<int>();
        for (int i = 0; i < 10; i++)
        {
            // Even guesses go to the second server, odd ones to the first. With a count kept per
            // server, each would see only about five attempts and many more guesses would be
            // judged.
            var server = i % 2 == 0 ? second : first;
            var answer = await server.SendAsync(HttpMethod.Post, "v1/signin", json: JsonSerializer.Serialize(new { name = "guarded", secret = $"guess-{i:00}-0123456789abcdef" }));
            statuses.Add((int)answer.StatusCode);
        }
        Assert.Equal(4, statuses.Count(s => s == 401));     // the real sign-in took one of the five
        Assert.Equal(6, statuses.Count(s => s == 429));
        // Now even the right secret waits for the minute to pass; another name is not held up.
        var right = await first.SendAsync(HttpMethod.Post, "v1/signin", json: JsonSerializer.Serialize(new { name = "guarded", secret = "the-real-secret-0123456789" }));
        // The limit comes before the secret is judged, so a correct secret gets the same 429, and
        // Retry-After tells the client to wait.
        Assert.Equal(429, (int)right.StatusCode);
        Assert.NotNull(right.Headers.RetryAfter);
        await second.SignInAsync("bystander");
    }

    [StoreFact]
    public async Task A_connection_that_sends_nothing_is_closed()
    {
        // One idle second instead of the default keeps the test short. The raw TcpClient connects
        // without sending a byte of a request.
        await using var server = await StartAsync(o => o.IdleSeconds = 1);
        using var silent = new TcpClient();
        await silent.ConnectAsync(server.Client.BaseAddress!.Host, server.Client.BaseAddress.Port);
        var stream = silent.GetStream();
        // If the server never closes, the read is cancelled after 20 seconds. That exception is
        // not an IOException, so it is not taken for a close and fails the test.
        using var patience = new CancellationTokenSource(TimeSpan.FromSeconds(20));
        int read;
        try { read = await stream.ReadAsync(new byte[64], patience.Token); }
        catch (IOException) { read = 0; }   // a reset is a close too
        // A read of zero bytes means the other end has closed; any answer sent first would give a
        // larger number.
        Assert.Equal(0, read);
    }
}

public sealed class SqliteHostileInputTests() : HostileInputTests(StoreKind.Sqlite);

[NeedsPostgres]
public sealed class PostgresHostileInputTests() : HostileInputTests(StoreKind.Postgres);
