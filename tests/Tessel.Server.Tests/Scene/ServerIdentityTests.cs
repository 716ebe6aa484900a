using GameTemplate.Scripts;
using NetCore;
using Tessel.Server.Tests.Support;
using Tessel.Services;

namespace Tessel.Server.Tests.Scene;

/// <summary>An award claimed for a server goes to that server by the identity it returns at login, whatever its address.</summary>
public sealed class ServerIdentityTests : SceneTest
{
    [Fact]
    public async Task An_award_claimed_through_one_address_is_delivered_once_through_another_to_the_same_server()
    {
        await using RunningServer server = await RunningServer.StartAsync(useAes: false);
        await using var before = await FaultyFront.StartAsync(server.BaseAddress);
        await using var after = await FaultyFront.StartAsync(server.BaseAddress);
        string folder = Directory.CreateTempSubdirectory("tessel-server-id-").FullName;
        try
        {
            string uid, key, id;
            using (var player = new OnlinePlayer(server.Settings with { MasterUrl = before.BaseAddress }, folder))
            {
                await player.Until(() => player.CoinCount == "200", "the login");
                uid = HttpManager.Instance!.mUid!;
                id = NetMap.serverId ?? throw new InvalidOperationException("the login named no server");
                Assert.Matches("^[0-9a-f]{32}$", id);
                before.Down = true;
                player.OpenFirstLevel();
                player.SolveFirstLevel();
                await player.Until(() => AwardDelivery.Instacne.waiting, "the add failing in transport");
                AwardEntry entry = Assert.Single(CoinsManager.instance!.outbox.waiting);
                Assert.Equal(("server:" + id, uid), (entry.server, entry.account));
                key = entry.key;
            }

            // The same server at another address (a new port, a proxy): the award is still its.
            using (var player = new OnlinePlayer(server.Settings with { MasterUrl = after.BaseAddress }, folder))
            {
                await player.Until(() => CoinsManager.instance!.outbox.waiting.Count == 0 && player.CoinCount == "300", "the award delivered");
            }
            FrontCall add = Assert.Single(after.CallsTo("/gem/add"));
            Assert.Equal(key, add.IdempotencyKey);
            (long balance, var entries) = await Ledger.ReadAsync(server.Server, uid);
            Assert.Equal(300, balance);
            Assert.Single(entries, e => e.Delta == 100);
        }
        finally
        {
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        }
    }
}
