/*
 * Checks that a sync sends what changed in the coins, so that earnings from two machines add up
 * instead of one total replacing the other. The test sets the local balance and trucks through
 * Keys, runs SyncAsync, then compares the local values with the record in the server's store. The
 * abstract class holds the test, and the two sealed classes at the end run it on Sqlite and on
 * Postgres.
 */
using System.Text.Json;
using TestKit;
using TruckGame.Online;
using TruckGame.State;

namespace Services.Tests;

/// <summary>The game's own sync (its store, its coin changes) against the real server, once per store.</summary>
[Collection("game engine")]
public abstract class GameCoinTests(StoreKind kind)
{
    /// <summary>
    /// Starts the game's sync routine on a fresh host object and turns frames until the result is
    /// done, for at most 15 seconds. A sync that ends with an error fails the test here, so callers
    /// can go straight to the balances.
    /// </summary>
    static async Task SyncAsync(TestEngine t)
    {
        var result = new OnlineResult();
        var host = new Platform.GameObject("Sync Host").AddComponent<CloudPopup>();
        host.StartRoutine(CloudAPI.SyncData(result));
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!result.Done)
        {
            if (clock.Elapsed > TimeSpan.FromSeconds(15)) throw new Xunit.Sdk.XunitException("the sync still runs after 15 s");
            t.Frames(1);
            await Task.Delay(2);
        }
        Assert.True(result.Ok, result.Error);
    }

    [StoreFact]
    public async Task A_bought_truck_stays_paid_for_and_another_machines_earnings_arrive()
    {
        await using var server = await TestServer.StartAsync(kind);
        using var t = new TestEngine();
        CloudSession.Forget();
        try
        {
            Keys.ServicesAddress.Set(server.Client.BaseAddress!.ToString());
            Keys.TotalCoinsGame.Set(20_000);
            Keys.Car.SetInt(0, 1);
            await SyncAsync(t);
            var player = Keys.CloudName.Get();
            Assert.Equal(20_000, (await server.Store.GetRecordAsync(player))!.Coin);

            // The garage's purchase: 16,500 coins for Car2.
            Keys.TotalCoinsGame.Set(3_500);
            Keys.Car.SetInt(2, 1);
            await SyncAsync(t);
            Assert.Equal(3_500, Keys.TotalCoinsGame.Get());
            var stored = (await server.Store.GetRecordAsync(player))!;
            Assert.Equal(3_500, stored.Coin);
            Assert.Equal(["0", "2"], stored.Cars);

            // Another machine of the player earns 1,000 while this one earns 500.
            string other = await server.SignInAsync(player, Keys.CloudSecret.Get());
            // The other machine starts from the 3,500 both sides agreed on and reports 4,500 after
            // earning 1,000.
            await server.SyncAsync(other, TestServer.Change("laptop-0001", earned: 1_000, spent: 0, coin: 4_500, devices: "laptop:"));
            Keys.TotalCoinsGame.Set(4_000);
            // This machine has gone from 3,500 to 4,000, a change of +500. Added to the server's
            // 4,500 that gives 5,000; sending the plain total would have lost the other machine's
            // 1,000.
            await SyncAsync(t);
            Assert.Equal(5_000, Keys.TotalCoinsGame.Get());
            Assert.Equal(5_000, (await server.Store.GetRecordAsync(player))!.Coin);
            Assert.Equal(5_000, Keys.CloudCoinAgreed.Get());
        }
        finally { CloudSession.Forget(); }
    }
}

[Collection("game engine")]
public sealed class SqliteGameCoinTests() : GameCoinTests(StoreKind.Sqlite);

[NeedsPostgres, Collection("game engine")]
public sealed class PostgresGameCoinTests() : GameCoinTests(StoreKind.Postgres);
