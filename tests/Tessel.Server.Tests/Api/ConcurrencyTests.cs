/*
 * Lets eight clients spend and add gems on one account at the same time, then checks that no
 * change was lost. Each task tallies the changes the server accepted; the sum must match the
 * balance the server reports and, once it has stopped, the stored balance and ledger.
 */
using System.Text.Json.Nodes;
using Tessel.Server.Tests.Support;

namespace Tessel.Server.Tests.Api;

public class ConcurrencyTests : ServerSuite
{
    [SkippableTheory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task Eight_clients_of_one_account_end_at_the_exact_balance_which_equals_the_ledger(bool useAes)
    {
        const int Clients = 8;
        const int Requests = 500;
        const long Start = 300;
        await using RunningServer server = await StartServerAsync(useAes, new GameRules { StartingGems = Start });
        GameClient owner = await server.LoggedInClientAsync("shared-device");

        // Each task writes only to its own slot, so the tallies need no lock; they are summed
        // after all tasks have ended.
        long[] net = new long[Clients];
        int[] applied = new int[Clients];
        int refusedBelowZero = 0;
        await Task.WhenAll(Enumerable.Range(0, Clients).Select(i => Task.Run(async () =>
        {
            // The clients borrow the owner's token instead of logging in, because a new login
            // would make the token of the others invalid.
            var client = new GameClient(server.Http, server.BaseAddress, server.Settings, owner.DeviceId) { Uid = owner.Uid, Token = owner.Token };
            var random = new Random(1000 + i);
            for (int n = 0; n < Requests; n++)
            {
                bool spend = random.Next(2) == 0;
                int amount = random.Next(1, 40);
                JsonObject reply = await client.GemAsync(spend ? "/gem/cost" : "/gem/add", amount);
                if (GameClient.IsAccepted(reply))
                {
                    Assert.True(reply["data"].GetInt64("gem") >= 0);
                    net[i] += spend ? -amount : amount;
                    applied[i]++;
                }
                else
                {
                    Assert.Equal("Not enough gems", reply.GetString("msg"));
                    Interlocked.Increment(ref refusedBelowZero);
                }
            }
        })));

        long expected = Start + net.Sum();
        Assert.Equal(expected + 1, GameClient.Gem(await owner.GemAsync("/gem/add", 1)));
        await server.Server.StopAsync();

        (long balance, IReadOnlyList<Tessel.Server.Storage.LedgerEntry> entries) = await Ledger.ReadAsync(server.Server.DatabasePath, owner.Uid!);
        Assert.Equal(expected + 1, balance);
        Assert.Equal(balance, entries.Sum(e => e.Delta));
        // Two rows come on top of the counted changes: the opening 300 gems, which the deltas must
        // include to sum to the balance, and the owner's closing add of 1.
        Assert.Equal(applied.Sum() + 2, entries.Count);
        Assert.All(entries, e => Assert.True(e.BalanceAfter >= 0));
        // Each ledger row's balance follows from the one before it: no change was lost between two writers.
        for (int k = 1; k < entries.Count; k++)
        {
            Assert.Equal(entries[k - 1].BalanceAfter + entries[k].Delta, entries[k].BalanceAfter);
        }
    }
}
