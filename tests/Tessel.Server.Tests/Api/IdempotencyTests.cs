/*
 * Sends gem adds and costs with request keys to a running server and checks three things: a
 * repeated key, a key reused wrongly, and many simultaneous requests with one key. Each test
 * starts its own server with a known StartingGems, logs clients in, and works out the balance each
 * reply must show. A final small add without a key reads the balance back, because its reply
 * includes whatever was applied before it. The first test also stops the server and compares the
 * stored ledger with the replies.
 */
using System.Text.Json.Nodes;
using Tessel.Server.Storage;
using Tessel.Server.Tests.Support;

namespace Tessel.Server.Tests.Api;

/// <summary>Gem adds and costs sent with an Idempotency-Key header apply once however often they are retried.</summary>
public class IdempotencyTests : ServerSuite
{
    [SkippableTheory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task A_repeated_key_gets_the_first_reply_and_changes_nothing(bool useAes)
    {
        await using RunningServer server = await StartServerAsync(useAes, new GameRules { StartingGems = 200 });
        GameClient client = await server.LoggedInClientAsync();

        // The balance runs 200 + 100 = 300, then 300 - 50 = 250, then 250 + 10 = 260. The last add
        // has no key, so the balance has moved on before the retries start and a replayed reply
        // differs from the current balance.
        Assert.Equal(300, GameClient.Gem(await client.GemAsync("/gem/add", 100, "award-1")));
        Assert.Equal(250, GameClient.Gem(await client.GemAsync("/gem/cost", 50, "hint-1")));
        Assert.Equal(260, GameClient.Gem(await client.GemAsync("/gem/add", 10)));

        // Retries of both, after another change: the first replies again, and the balance stays.
        Assert.Equal(300, GameClient.Gem(await client.GemAsync("/gem/add", 100, "award-1")));
        Assert.Equal(250, GameClient.Gem(await client.GemAsync("/gem/cost", 50, "hint-1")));
        // 260 + 1 = 261 proves that neither retry was applied; a second award alone would have
        // given 361.
        Assert.Equal(261, GameClient.Gem(await client.GemAsync("/gem/add", 1)));

        await server.Server.StopAsync();
        (long balance, IReadOnlyList<LedgerEntry> entries) = await Ledger.ReadAsync(server.Server.DatabasePath, client.Uid!);
        // Reading the stored rows shows what was kept, independently of what the replies claimed.
        Assert.Equal(261, balance);
        Assert.Equal(balance, entries.Sum(e => e.Delta));
        // Five rows stand for the starting 200, the two keyed changes and the two adds without a
        // key. The retries left no rows of their own.
        Assert.Equal([null, "award-1", "hint-1", null, null], entries.Select(e => e.IdempotencyKey));
    }

    [SkippableFact]
    public async Task A_key_reused_for_another_change_or_malformed_is_refused_and_applies_nothing()
    {
        await using RunningServer server = await StartServerAsync(useAes: true, new GameRules { StartingGems = 200 });
        GameClient client = await server.LoggedInClientAsync();
        GameClient other = await server.LoggedInClientAsync();
        // This accepted add ties k1 to one account, path and amount. The first three cases below
        // each change just one of these, and the other four send malformed keys.
        Assert.Equal(300, GameClient.Gem(await client.GemAsync("/gem/add", 100, "k1")));

        (GameClient Who, string Path, long Gem, string[] Keys, string Message)[] cases =
        [
            (client, "/gem/add", 99, ["k1"], "This request key was already used for another change"),
            (client, "/gem/cost", 100, ["k1"], "This request key was already used for another change"),
            (other, "/gem/add", 100, ["k1"], "This request key was already used for another change"),
            (client, "/gem/add", 5, [""], "Invalid request key"),
            (client, "/gem/add", 5, [new string('k', 129)], "Invalid request key"),
            (client, "/gem/add", 5, ["has space"], "Invalid request key"),
            (client, "/gem/add", 5, ["k2", "k3"], "Invalid request key"),
        ];
        foreach ((GameClient who, string path, long gem, string[] keys, string message) in cases)
        {
            // The keys go out as given, so the last case sends two of them with one request.
            Assert.Equal(message, GameClient.Message(await who.GemAsync(path, gem, keys)));
        }

        // A key of the longest allowed length works, and nothing above was applied.
        Assert.Equal(301, GameClient.Gem(await client.GemAsync("/gem/add", 1, new string('k', 128))));
        // The second account still held its starting 200, so the refused use of k1 credited
        // nothing there either.
        Assert.Equal(201, GameClient.Gem(await other.GemAsync("/gem/add", 1)));
    }

    [SkippableFact]
    public async Task Concurrent_retries_of_one_key_apply_once()
    {
        await using RunningServer server = await StartServerAsync(useAes: true, new GameRules { StartingGems = 0 });
        GameClient client = await server.LoggedInClientAsync();
        // Task.Run lets the 16 requests overlap instead of starting one after another on the
        // test's thread.
        JsonObject[] replies = await Task.WhenAll(Enumerable.Range(0, 16).Select(_ => Task.Run(() => client.GemAsync("/gem/add", 40, "same-award"))));
        Assert.All(replies, r => Assert.Equal(40, GameClient.Gem(r)));
        // 40 + 1 = 41, where 16 separate awards would have left 640 before this add.
        Assert.Equal(41, GameClient.Gem(await client.GemAsync("/gem/add", 1)));
    }
}
