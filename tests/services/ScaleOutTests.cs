/*
 * Checks that killing one of two server processes under load costs the players nothing. Both use
 * the database of one TestServer, and LoadRun reaches them through the proxy and calls back midway
 * to kill the second.
 */
namespace Services.Tests;

/// <summary>Two servers on one PostgreSQL database behind a round-robin proxy.</summary>
[NeedsPostgres, Collection(TestServer.ServerProcesses)]
public sealed class ScaleOutTests
{
    [StoreFact]
    public async Task Players_keep_syncing_through_the_other_server_when_one_is_killed()
    {
        await using var store = await TestServer.StartAsync(StoreKind.Postgres);
        await using var a = await store.StartProcessAsync();
        await using var b = await store.StartProcessAsync();
        await using var proxy = await RoundRobinProxy.StartAsync([a.Address, b.Address]);

        var result = await LoadRun.RunAsync(proxy.Address, players: 100, TimeSpan.FromSeconds(4), midway: () =>
        {
            b.Kill();
            return Task.CompletedTask;
        });

        // Without this floor, a run that hardly synced would pass the zero counts below.
        Assert.True(result.Syncs > 100, $"only {result.Syncs} syncs");
        Assert.Equal(0, result.Errors);
        Assert.Equal(0, result.WrongAnswers);
        Assert.Equal(0, result.Lost);
        Assert.True(b.HasExited);
    }
}
