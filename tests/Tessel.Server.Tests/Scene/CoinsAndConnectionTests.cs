using Tessel.Platform.Logging;
using Tessel.Platform.Scene;
using Tessel.Platform.UI;
using Tessel.Scene;
using Tessel.Server.Storage;
using Tessel.Server.Tests.Support;

namespace Tessel.Server.Tests.Scene;

/// <summary>
/// The whole game against the reference server, as the player meets it: a hint that costs coins, the connection
/// shown on the counter and in the shop, the shop's tips, and the settings' unlock-all.
/// </summary>
public sealed class CoinsAndConnectionTests : SceneTest
{
    private const string Count = "Canvas/Overlay/CoinBar/Counter/Count";

    private static GameObject HintLayer(OnlinePlayer player) => player.scene.board.hintNodesContainer!;

    private static async Task<string> LoggedIn(OnlinePlayer player, string balance)
    {
        await player.Until(() => Component.IsLive(NetCore.HttpManager.Instance) && !string.IsNullOrEmpty(NetCore.HttpManager.Instance!.mUid)
            && player.TextAt(Count) == balance, "the login and the starting balance");
        return NetCore.HttpManager.Instance!.mUid!;
    }

    private static void PlayLevel(OnlinePlayer player, int collection, int level)
    {
        StartScreenScript.Open(player.scene, new StartScreen(StartScreenKind.Game, collection, level));
        player.host.RunFor(0.1f);
    }

    [Fact]
    public async Task A_hint_tapped_twice_charges_50_once_on_the_server_and_shows_when_the_charge_is_accepted()
    {
        await using RunningServer server = await RunningServer.StartAsync(useAes: true, new GameRules { StartingGems = 200 });
        using var player = new OnlinePlayer(server);
        string uid = await LoggedIn(player, "200");
        PlayLevel(player, 0, 0);
        Assert.True(player.Sees("Hint"));
        Assert.True(player.Sees("50"), "the hint's cost on its button");

        player.TapText("Hint");
        // The charge goes first: nothing shows until the server has accepted it, and a second tap meanwhile adds nothing.
        Assert.False(HintLayer(player).activeSelf);
        player.TapText("Hint");
        await player.Until(() => HintLayer(player).activeSelf, "the hint after the accepted charge");
        await player.Until(() => player.TextAt(Count) == "150", "the charged balance on the counter");

        player.host.RunFor(0.5f);
        (long balance, var entries) = await Ledger.ReadAsync(server.Server, uid);
        Assert.Equal(150, balance);
        LedgerEntry charge = Assert.Single(entries, e => e.Delta == -50);
        // The charge carries its idempotency key, so a retried try of it would be applied once.
        Assert.False(string.IsNullOrEmpty(charge.IdempotencyKey));
        Assert.DoesNotContain(player.host.logSink.entries, e => e.level == LogLevel.Error);
    }

    [Fact]
    public async Task With_40_coins_the_hint_offers_the_shop_and_charges_nothing()
    {
        await using RunningServer server = await RunningServer.StartAsync(useAes: false, new GameRules { StartingGems = 40 });
        using var player = new OnlinePlayer(server);
        string uid = await LoggedIn(player, "40");
        PlayLevel(player, 0, 0);

        // Short of coins, the price on the button shows greyed before the tap.
        Assert.True(player.host.Find<Tessel.Scene.CostWhenShort>("Canvas/Game/Hint/Cost").isShort);

        player.TapText("Hint");

        Assert.True(player.host.Find<Button>("Canvas/Game/Hint").interactable);
        Assert.True(player.host.Find("Canvas/Shop").activeSelf);
        Assert.True(player.Sees(Tessel.Scene.GameScene.ShortOfCoinsText));
        await player.Until(() => player.Sees("0.99$"), "the goods list");
        // The note sits in the shop above its rows, covering none of them.
        var frame = player.host.Render();
        var note = frame.items.Single(i => i.text == Tessel.Scene.GameScene.ShortOfCoinsText && i.isVisible).bounds;
        foreach (var price in frame.items.Where(i => i.isVisible && i.text is { } t && t.EndsWith('$')))
            Assert.True(note.yMin > price.bounds.yMax, $"the note at {note} covers the row of {price.text}");
        Assert.False(HintLayer(player).activeSelf);
        (long balance, _) = await Ledger.ReadAsync(server.Server, uid);
        Assert.Equal(40, balance);
    }

    [Fact]
    public async Task The_shops_balance_label_shows_the_login_balance_before_the_shop_was_ever_opened()
    {
        await using RunningServer server = await RunningServer.StartAsync(useAes: false, new GameRules { StartingGems = 320 });
        using var player = new OnlinePlayer(server);
        await LoggedIn(player, "320");

        Assert.False(player.host.Find("Canvas/Shop").activeSelf);
        Assert.Equal("320", player.TextAt("Canvas/Shop/Panel/Balance/Gems"));
    }

    [Fact]
    public async Task A_shop_opened_before_the_login_answers_lists_the_goods_once_it_does()
    {
        await using RunningServer server = await RunningServer.StartAsync(useAes: false);
        using var player = new OnlinePlayer(server);
        player.host.Step();
        player.scene.OpenShop();
        player.host.Step();
        Assert.Equal(NetCore.ConnectionState.Connecting, NetCore.GameConnection.Current);
        Assert.False(player.Sees("0"), "no balance before the server gives one");

        await player.Until(() => player.Sees("0.99$"), "the goods list after the login");
        Assert.Equal("200", player.TextAt("Canvas/Shop/Panel/Balance/Gems"));
        Assert.True(player.Sees("200"));
    }

    [Fact]
    public async Task With_the_server_out_of_reach_the_counter_is_marked_offline_the_shop_says_so_and_the_hint_is_free()
    {
        ProtocolSettings settings;
        await using (RunningServer gone = await RunningServer.StartAsync(useAes: false))
        {
            settings = gone.Settings;
        }
        using var player = new OnlinePlayer(settings);

        await player.Until(() => player.Sees("Offline"), "the offline mark on the counter");
        Assert.False(player.Sees("0"), "no made-up balance");
        // The login is tried again with backoff meanwhile, and the label says so.
        await player.Until(() => player.TextAt("Canvas/Overlay/ID") == CommonUI.ConnectingText, "the login waiting to retry");
        Assert.False(player.host.Find("Canvas/Overlay/CoinBar/Activity").activeSelf);

        player.TapText("Shop");
        await player.Until(() => player.Sees(ShopConnectionNotice.NoConnectionText), "the shop's message");
        Assert.False(player.Sees("0"), "no made-up balance in the shop either");
        Assert.Empty(player.scene.shop!.gooditems);
        player.scene.flow.Back();

        PlayLevel(player, 0, 0);
        Assert.False(player.Sees("50"), "no cost on a free hint");
        player.TapText("Hint");
        Assert.True(HintLayer(player).activeSelf);

        // Coins earned meanwhile wait for the server: the counter shows them, and a struck ring beside it says offline.
        player.scene.flow.ShowMenu();
        player.host.RunFor(0.1f);
        player.TapText(GameTemplate.Scripts.DailyAwardScript.CollectText);
        await player.Until(() => player.PendingMark == "50 pending", "the gift waiting for the server");
        Assert.True(player.host.Find("Canvas/Overlay/CoinBar/OfflineBadge").activeSelf);
        Assert.False(player.Sees("Offline"));
        Assert.DoesNotContain(player.host.logSink.entries, e => e.message.Contains(OnlinePlayer.DeviceId, StringComparison.Ordinal));
    }

    [Fact]
    public async Task While_requests_are_pending_a_ring_turns_beside_the_counter()
    {
        await using RunningServer server = await RunningServer.StartAsync(useAes: false);
        using var player = new OnlinePlayer(server);
        GameObject ring = player.host.Find("Canvas/Overlay/CoinBar/Activity");
        // The login is pending from the first frame.
        player.host.Step();
        Assert.True(ring.activeSelf);
        await LoggedIn(player, "200");
        await player.Until(() => !ring.activeSelf, "the ring stopping once nothing is pending");

        // A request given up after its last try stays listed, but nothing of it is on its way: once the server
        // answers again (the heartbeat) the ring stays still, and the counter is back.
        NetCore.HttpManager.Instance!.ShowPost("http://127.0.0.1:1/gone", null);
        await player.Until(() => player.Sees("Offline"), "the server marked out of reach");
        await player.Until(() => player.TextAt(Count) == "200" && player.Sees("200"), "the heartbeat bringing the server back");
        Assert.Contains(NetCore.HttpManager.Instance.mSendList, m => m.gaveUp);
        player.host.RunFor(0.2f);
        Assert.False(ring.activeSelf);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task A_price_tap_says_the_payment_page_is_opening_or_that_the_browser_could_not_start(bool browserStarts)
    {
        await using RunningServer server = await RunningServer.StartAsync(useAes: false);
        using var player = new OnlinePlayer(server);
        string uid = await LoggedIn(player, "200");
        player.browser.result = browserStarts;
        player.TapText("Shop");
        await player.Until(() => player.Sees("4000"), "the goods list");

        // The whole row buys, not only its price.
        player.TapText("4000");

        string page = Assert.Single(player.browser.opened).ToString();
        // The page is told which goods was tapped, so it shows that one chosen.
        Assert.EndsWith("/pay-wap.html?roleid=" + Uri.EscapeDataString(uid) + "&goods=5", page, StringComparison.Ordinal);
        if (browserStarts)
        {
            Assert.True(player.Sees("Opening the payment page in your browser"));
        }
        else
        {
            Assert.True(player.Sees("The browser could not start: the page's address is in the log"));
            Assert.Contains(player.host.logSink.entries, e => e.level == LogLevel.Warning && e.message.Contains(page, StringComparison.Ordinal));
        }
    }

    [Fact]
    public async Task Unlock_all_asks_first_opens_every_level_and_the_list_behind_shows_them_open_at_once()
    {
        await using RunningServer server = await RunningServer.StartAsync(useAes: false);
        using var player = new OnlinePlayer(server);
        await LoggedIn(player, "200");
        player.scene.hub.CollectionLoaded(0);
        player.host.RunFor(0.1f);
        Button level2 = LevelButton(player, "Level2");
        Assert.False(level2.interactable);

        player.scene.flow.OpenSettings();
        player.host.RunFor(0.4f);
        player.TapText("Unlock all levels");
        player.host.RunFor(0.4f);
        Assert.True(player.Sees("Open every level? Your progress stays."));
        Assert.False(level2.interactable);
        player.TapText("Open all");
        player.host.RunFor(0.1f);

        Assert.True(player.Sees("All levels open"));
        Assert.True(level2.interactable, "the list behind the settings, without leaving it");
        Assert.Equal(1, player.host.prefs.GetInt("collection.2.level.119.state", 0));
        Assert.DoesNotContain(player.host.logSink.entries, e => e.level == LogLevel.Error);

        // The last level of Easy, solved with the others still open, says how many are solved.
        StartScreenScript.Open(player.scene, new StartScreen(StartScreenKind.LevelComplete, 0, 59));
        player.host.RunFor(0.8f);
        Assert.True(player.Sees("Easy complete!"));
        Assert.True(player.Sees("1 of 60 solved.\nNormal is open now."), string.Join(" | ", player.host.Render().visibleTexts));
    }

    private static Button LevelButton(OnlinePlayer player, string name) =>
        player.host.engine.FindObjectsOfType<Button>().Single(b => b.gameObject.name == name);
}
