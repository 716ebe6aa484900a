/*
 * Runs the inherited store contract against a PostgreSQL server and adds one test in which two
 * stores race on the same database. NewDatabaseAsync gives each caller a new database, or skips
 * the test when no server is to be had. The race test logs in, pays, collects and awards through
 * both stores, and ends on a balance that a lost or doubled effect would change.
 */
using Tessel.Server.Storage;
using Tessel.Server.Tests.Support;

namespace Tessel.Server.Tests.Storage;

/// <summary>The store contract on a real PostgreSQL server, and what only several processes on one database can show.</summary>
public sealed class PostgresStoreContractTests : GameStoreContract
{
    protected override async Task<string> NewDatabaseAsync()
    {
        (PostgresServer? server, string why) = await PostgresServer.GetAsync();
        Skip.If(server is null, why);
        return server!.ConnectionString(await server.NewDatabaseAsync(), withPassword: true);
    }

    [SkippableFact]
    public async Task Two_stores_on_one_database_start_migrate_and_share_everything_as_two_processes_would()
    {
        string db = await NewDatabaseAsync();
        // Two pools are two processes as far as the database can tell: separate connections, nothing shared in memory.
        IGameStore[] stores = await Task.WhenAll(Enumerable.Range(0, 2).Select(_ => Task.Run(() => OpenAsync(db))));
        await using IGameStore first = stores[0];
        await using IGameStore second = stores[1];

        Account[] logins = await Task.WhenAll(Enumerable.Range(0, 10).Select(i => Task.Run(() => stores[i % 2].LoginAsync("shared-device", "h" + i, 0, "P"))));
        Assert.Single(logins.Select(a => a.Id).Distinct());
        long id = logins[0].Id;
        Assert.Equal(5, (await first.ListGoodsAsync()).Count);

        for (int i = 0; i < 6; i++)
        {
            Assert.Equal(PayOutcome.Paid, (await stores[i % 2].PayAsync(SqliteGameStore.NewOrderKey(), id, Pack, 100_000)).Outcome);
        }
        // 24 takers race for 6 results, so at least 18 get null, and the loop below collects
        // whatever the race left. A result delivered twice would push the total above 6.
        PaymentResult?[] taken = await Task.WhenAll(Enumerable.Range(0, 24).Select(i => Task.Run(() => stores[i % 2].TakePaymentResultAsync(id))));
        int delivered = taken.Count(t => t is not null);
        while (await second.TakePaymentResultAsync(id) is not null)
        {
            delivered++;
        }
        Assert.Equal(6, delivered);

        BalanceChange[] raced = await Task.WhenAll(Enumerable.Range(0, 10).Select(i => Task.Run(() => stores[i % 2].ChangeBalanceAsync(id, 9, "add", 100_000, "one-award"))));
        Assert.Single(raced, r => r.Outcome == BalanceOutcome.Applied);
        // Six packs of 60 make 360, and the award of 9 counts once although ten calls carried its
        // key: 369.
        Assert.Equal(369, (await second.FindAccountAsync(logins[0].Uid))!.Gem);
    }
}
