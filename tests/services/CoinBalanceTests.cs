using System.Text.Json;

namespace Services.Tests;

/// <summary>Coins as a balance that every device of a player changes, run once per store.</summary>
public abstract class CoinBalanceTests(StoreKind kind)
{
    Task<TestServer> StartAsync() => TestServer.StartAsync(kind);

    static long Coin(JsonElement record) => record.GetProperty("COIN").GetInt64();

    [StoreFact]
    public async Task Spending_holds_across_a_sync_and_earnings_of_two_devices_add_up()
    {
        await using var server = await StartAsync();
        string desk = await server.SignInAsync("spender"), laptop = await server.SignInAsync("spender");

        var first = await server.SyncAsync(desk, TestServer.Change("desk-0001", earned: 20_000, spent: 0, coin: 20_000, cars: "0:", devices: "desk:"));
        Assert.Equal(20_000, Coin(first));
        Assert.Equal("desk-0001", first.GetProperty("COIN_CHANGE").GetString());
        // A truck bought in the garage: 16,500 spent, Car2 owned.
        var bought = await server.SyncAsync(desk, TestServer.Change("desk-0002", earned: 0, spent: 16_500, coin: 3_500, cars: "0:2:", devices: "desk:"));
        Assert.Equal(3_500, Coin(bought));
        Assert.Equal("0:2:", bought.GetProperty("CAR_DEPOV2").GetString());

        // Both machines agreed 3,500; each earns on its own, then both sync.
        await server.SyncAsync(laptop, TestServer.Change("lap-0001", earned: 0, spent: 0, coin: 3_500, devices: "laptop:"));
        await server.SyncAsync(desk, TestServer.Change("desk-0003", earned: 2_500, spent: 0, coin: 6_000, devices: "desk:"));
        var both = await server.SyncAsync(laptop, TestServer.Change("lap-0002", earned: 1_200, spent: 0, coin: 4_700, devices: "laptop:"));
        Assert.Equal(3_500 + 2_500 + 1_200, Coin(both));

        // Spending more than is left (two machines bought offline) floors the balance at 0.
        var broke = await server.SyncAsync(desk, TestServer.Change("desk-0004", earned: 0, spent: 50_000, coin: 0, devices: "desk:"));
        Assert.Equal(0, Coin(broke));
        Assert.Equal(0, (await server.Store.GetRecordAsync("spender"))!.Coin);
    }

    [StoreFact]
    public async Task The_same_change_sent_twice_or_at_once_is_applied_once()
    {
        await using var server = await StartAsync();
        string token = await server.SignInAsync("retrier");
        await server.SyncAsync(token, TestServer.Change("start-001", earned: 1_000, spent: 0, coin: 1_000));

        var change = TestServer.Change("again-001", earned: 400, spent: 100, coin: 1_300, cars: "0:");
        var answers = await Task.WhenAll(Enumerable.Range(0, 6).Select(_ => server.SyncAsync(token, change)));
        Assert.All(answers, a => Assert.Equal(1_300, Coin(a)));
        Assert.Equal(1_300, Coin(await server.SyncAsync(token, change)));
        Assert.Equal(2, await server.Store.CountAsync("coin_changes"));
    }

    /// <summary>
    /// An older game sends its plain balance and writes the answer straight into its store: the move from
    /// what this server last answered that device is what it earned or spent.
    /// </summary>
    [StoreFact]
    public async Task An_older_games_plain_coin_counts_by_how_far_it_moved_from_the_last_answer()
    {
        await using var server = await StartAsync();
        string oldGame = await server.SignInAsync("veteran"), newGame = await server.SignInAsync("veteran");
        Assert.Equal(20_000, Coin(await server.SyncAsync(oldGame, TestServer.Record(coin: 20_000, cars: "0:", devices: "pc-old:"))));
        var bought = await server.SyncAsync(oldGame, TestServer.Record(coin: 3_500, cars: "0:2:", devices: "pc-old:"));
        Assert.Equal(3_500, Coin(bought));                                        // the truck is not free any more
        Assert.Equal(3_500, Coin(await server.SyncAsync(oldGame, TestServer.Record(coin: 3_500, devices: "pc-old:"))));

        await server.SyncAsync(newGame, TestServer.Change("new-00001", earned: 1_000, spent: 0, coin: 4_500, devices: "pc-new:"));
        // The old game earned 200 on top of its 3,500; the new one's 1,000 stays.
        Assert.Equal(4_700, Coin(await server.SyncAsync(oldGame, TestServer.Record(coin: 3_700, devices: "pc-old:"))));
        // A build that synced before balances were agreed sends its first change plainly, once.
        var plain = TestServer.Change("plain-0001", earned: null, spent: null, coin: 5_000, devices: "pc-old:");
        Assert.Equal(5_000, Coin(await server.SyncAsync(oldGame, plain)));
        Assert.Equal(5_000, Coin(await server.SyncAsync(oldGame, plain)));
    }

    [StoreFact]
    public async Task Malformed_coin_changes_get_a_400()
    {
        await using var server = await StartAsync();
        string token = await server.SignInAsync("sloppy");
        var cases = new Dictionary<string, object>[]
        {
            TestServer.Change("short", earned: 1, spent: 0),                         // id too short
            TestServer.Change("bad id with spaces", earned: 1, spent: 0),
            TestServer.Change("good-id-01", earned: -1, spent: 0),
            TestServer.Change("good-id-02", earned: 1, spent: null),                 // one amount without the other
            TestServer.Change("good-id-03", earned: 2_000_000_000, spent: 0),
        };
        var noId = TestServer.Record();
        noId["COIN_EARNED"] = 5;
        noId["COIN_SPENT"] = 0;
        foreach (var body in cases.Append(noId))
        {
            var answer = await server.SendAsync(HttpMethod.Post, "v1/sync", token, JsonSerializer.Serialize(body));
            Assert.True((int)answer.StatusCode == 400, $"{JsonSerializer.Serialize(body)}: {(int)answer.StatusCode}");
        }
        Assert.Equal(0, await server.Store.CountAsync("coin_changes"));

        // A sync refused because its lists would outgrow the limit leaves its change unapplied: sent again with
        // fewer items, the change counts.
        await server.SyncAsync(token, TestServer.Record(scenes: string.Concat(Enumerable.Range(0, 200).Select(i => $"a{i}:"))));
        var tooMany = TestServer.Change("lists-0001", earned: 10, spent: 0);
        tooMany["PAID_SCENE_DEPO"] = string.Concat(Enumerable.Range(0, 100).Select(i => $"b{i}:"));
        Assert.Equal(422, (int)(await server.SendAsync(HttpMethod.Post, "v1/sync", token, JsonSerializer.Serialize(tooMany))).StatusCode);
        tooMany["PAID_SCENE_DEPO"] = "";
        Assert.Equal(10, Coin(await server.SyncAsync(token, tooMany)));
    }
}

public sealed class SqliteCoinBalanceTests() : CoinBalanceTests(StoreKind.Sqlite);

[NeedsPostgres]
public sealed class PostgresCoinBalanceTests() : CoinBalanceTests(StoreKind.Postgres);
