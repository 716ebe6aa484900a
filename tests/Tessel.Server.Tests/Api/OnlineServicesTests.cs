using GameTemplate.Scripts;
using Tessel.Platform.Services;
using Tessel.Server.Tests.Support;

namespace Tessel.Server.Tests.Api;

/// <summary>The game's start-up, login, coins, shop and payment results against the real server, as the scene runs them.</summary>
public sealed class OnlineServicesTests : SceneTest
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task StartUp_LogsIn_Coins_Shop_AndAPaymentArrivesOnceAsAnAward(bool useAes)
    {
        await using RunningServer server = await RunningServer.StartAsync(useAes, new GameRules { StartingGems = 200 });
        using var scene = new NetScene(server.Settings, startUp: true, addComponents: m => m.AddComponent<CoinsManager>());
        GameManager game = scene.Game;
        var events = new List<(EventID Id, object[]? Args, int BalanceThen)>();
        foreach (EventID id in Enum.GetValues<EventID>())
        {
            if (id != EventID.RefreshNetMask)
            {
                game.AddEventListener(id, args => events.Add((id, args, game.coin_gem)));
            }
        }

        // Login: identity into the request manager, balance into coin_gem, then the broadcasts and the heartbeat.
        await scene.Until(() => events.Exists(e => e.Id == EventID.RefreshData));
        string deviceId = scene.Engine.device.DeviceId;
        Assert.Equal(deviceId, scene.Manager.mDeviceid);
        // The identifier is the account's login: the log says one was found, never which.
        Assert.True(scene.Log.Contains("获取设备号：***"));
        Assert.True(scene.Log.Contains("获取设备号(默认为1)：***"));
        Assert.DoesNotContain(scene.Log.entries, e => e.message.Contains(deviceId, StringComparison.Ordinal));
        string uid = Assert.IsType<string>(scene.Manager.mUid);
        Assert.False(string.IsNullOrEmpty(scene.Manager.mToken));
        Assert.False(string.IsNullOrEmpty(scene.Manager.mNickname));
        Assert.Equal(200, game.coin_gem);
        Assert.Equal([EventID.OnLoginOver, EventID.RefreshData], events.Select(e => e.Id));
        Assert.Equal([200], events[0].Args!);
        HeartRequest heart = Assert.Single(scene.Heart.mHeartList);
        Assert.Equal(NetMap.Heart_GetInfo, heart.URL);
        Assert.Equal(uid, heart.Data!["uuid"]!.GetValue<string>());
        Assert.False(scene.Log.Contains(scene.Manager.mToken!), "the token reached the log");

        // Coins awarded and spent in play become gem add and gem cost on the server.
        CoinsManager coins = CoinsManager.instance!;
        coins.AwardCoins(100);
        await scene.Until(() => game.coin_gem == 300);
        Assert.Equal(300, coins.coins);
        coins.AwardCoins(-120);
        await scene.Until(() => game.coin_gem == 180);
        Assert.Contains(events, e => e.Id == EventID.CostGem && (int)e.Args![0] == 180);
        events.Clear();
        coins.AwardCoins(-1000);
        await scene.Until(() => events.Exists(e => e.Id == EventID.PopuTips));
        Assert.Equal([EventID.CostGem, EventID.PopuTips], events.Select(e => e.Id));
        Assert.Equal([-1], events[0].Args!);
        Assert.Equal(["Not enough gems"], events[1].Args!);
        Assert.Equal(180, game.coin_gem);

        // The goods list fills the service's own list object, which the broadcast hands out.
        ShopNet shop = ShopNet.Instacne;
        List<GoodsInfo> list = shop.ShopInfoList;
        events.Clear();
        shop.GetShopInfo();
        await scene.Until(() => events.Exists(e => e.Id == EventID.RefreshShop));
        Assert.Same(list, shop.ShopInfoList);
        Assert.Same(list, events.Single(e => e.Id == EventID.RefreshShop).Args![0]);
        Assert.NotEmpty(list);
        Assert.All(list, g => Assert.Equal(server.Settings.AppId, g.appid));
        GoodsInfo goods = list[0];

        // The payment page opens in the browser with the user identifier, then the goods tapped.
        shop.StartPay(goods.id);
        var browser = Assert.IsType<RecordingBrowser>(scene.Engine.browser);
        Uri page = Assert.Single(browser.opened);
        Assert.Equal(server.Settings.PaySiteOrMaster + "/pay-wap.html?roleid=" + uid + "&goods=" + goods.id.ToString(System.Globalization.CultureInfo.InvariantCulture), page.OriginalString);

        // Paid on the sandbox page, the result arrives with a beat: one award, then the new balance.
        events.Clear();
        using var payer = new SandboxPayer(server.BaseAddress);
        Assert.Equal(System.Net.HttpStatusCode.OK, (await payer.PayAsync(uid, goods.id)).StatusCode);
        await scene.Until(() => events.Exists(e => e.Id == EventID.GetAward));
        int beats = heart.HeartId;
        await scene.Until(() => heart.HeartId >= beats + 3);

        var award = Assert.Single(events, e => e.Id == EventID.GetAward);
        Assert.Equal(180, award.BalanceThen);
        Assert.Equal("Congratulations on successfully recharging and getting the following items", award.Args![0]);
        ItemInfo item = Assert.Single(Assert.IsType<List<ItemInfo>>(award.Args[1]));
        Assert.Equal(goods.gem, item.Num);
        Assert.True(item.ShowNum);
        Assert.Null(item.IconName);
        Assert.Equal(0.5f, item.size);
        Assert.Equal(180 + goods.gem, game.coin_gem);
        int awardAt = events.IndexOf(award);
        Assert.Equal(EventID.RefreshData, events[awardAt + 1].Id);
        Assert.True(scene.Log.Contains("GEM:" + (180 + goods.gem)));
    }

    [Fact]
    public async Task A_device_without_an_identifier_logs_in_as_device_1()
    {
        await using RunningServer server = await RunningServer.StartAsync(useAes: true);
        // An empty identifier makes the manager fall back to "1". The log shows that default in
        // plain text, while a real identifier is masked as in the test above.
        using var scene = new NetScene(server.Settings, startUp: true, device: new FixedDevice(string.Empty));
        await scene.Until(() => scene.Manager.mUid is not null);
        Assert.Equal("1", scene.Manager.mDeviceid);
        Assert.True(scene.Log.Contains("获取设备号(默认为1)：1"));
        Assert.Equal(200, scene.Game.coin_gem);
    }

    /// <summary>
    /// Reports a chosen identifier as the device's own, so a test can supply the empty one.
    /// </summary>
    private sealed class FixedDevice(string id) : IDeviceIdentity
    {
        public string DeviceId => id;
    }
}
