using Tessel.Platform.Scene;
using Tessel.Server.Tests.Support;

namespace Tessel.Server.Tests.Scene;

/// <summary>The whole game against the real reference server: login, shop, payment page and the award it brings.</summary>
[Collection(GameStaticCollection.Name)]
public sealed class OnlineSceneTests
{
    [Fact]
    public async Task A_first_completion_adds_its_coins_on_the_server_and_on_the_counter_with_a_flight()
    {
        await using RunningServer server = await RunningServer.StartAsync(useAes: false, new GameRules { StartingGems = 200 });
        using var player = new OnlinePlayer(server);
        await player.Until(() => player.TextAt("Canvas/Overlay/CoinBar/Counter/Count") == "200", "the login and the starting balance");
        string uid = NetCore.HttpManager.Instance!.mUid!;

        Tessel.Scene.StartScreenScript.Open(player.scene, new Tessel.Scene.StartScreen(Tessel.Scene.StartScreenKind.LevelComplete, 0, 4));
        await player.Until(() => player.host.engine.FindObjectsOfType<Tessel.Platform.UI.Image>().Any(i => i.gameObject.name == "FlyingCoin"), "the coin flight");
        await player.Until(() => player.TextAt("Canvas/Overlay/CoinBar/Counter/Count") == "300", "the award on the counter");
        (long balance, _) = await Ledger.ReadAsync(server.Server, uid);
        Assert.Equal(300, balance);

        // The flight lands within its second and a half, and the coins are gone.
        player.host.RunFor(1.6f);
        Assert.DoesNotContain(player.host.engine.FindObjectsOfType<Tessel.Platform.UI.Image>(), i => i.gameObject.name == "FlyingCoin");
    }

    [Fact]
    public async Task The_game_logs_in_lists_the_shop_opens_the_payment_page_and_shows_a_payment_as_an_award()
    {
        await using RunningServer server = await RunningServer.StartAsync(useAes: true, new GameRules { StartingGems = 200 });
        using var player = new OnlinePlayer(server);

        await player.Until(() => player.TextAt("Canvas/Overlay/ID").StartsWith("ID:", StringComparison.Ordinal)
            && player.TextAt("Canvas/Overlay/ID").Length > 3, "the login");
        string uid = player.TextAt("Canvas/Overlay/ID")["ID:".Length..];
        Assert.Equal(uid, NetCore.HttpManager.Instance!.mUid);
        await player.Until(() => player.TextAt("Canvas/Overlay/CoinBar/Counter/Count") == "200", "the starting balance on the counter");

        player.TapText("Shop");
        await player.Until(() => player.Sees("0.99$"), "the goods list");
        foreach (string price in new[] { "0.99$", "4.99$", "9.99$", "19.99$", "49.99$" })
        {
            Assert.True(player.Sees(price), price);
        }
        Assert.True(player.Sees("60") && player.Sees("4000"));
        Assert.Equal("200", player.TextAt("Canvas/Shop/Panel/Balance/Gems"));

        // Redrawing the rows again must not stack a second handler on a buy button.
        player.TapText("Shop");
        player.host.RunFor(0.5f);
        player.TapText("0.99$");
        Uri page = Assert.Single(player.browser.opened);
        Assert.Equal(server.Settings.PaySiteOrMaster.TrimEnd('/') + "/pay-wap.html?roleid=" + Uri.EscapeDataString(uid), page.ToString());

        using var payer = new SandboxPayer(server.BaseAddress);
        Assert.Equal(System.Net.HttpStatusCode.OK, (await payer.PayAsync(uid, 1)).StatusCode);
        GameObject award = player.host.Find("Canvas/Award");
        await player.Until(() => award.activeSelf, "the award popup", withinMs: 30000);
        player.host.RunFor(0.4f);
        Assert.True(player.Sees("Congratulations on successfully recharging and getting the following items"));
        Assert.Equal("60", player.TextAt("Canvas/Award/Panel/Items/AwardItem/NumBg/Num"));
        Assert.Equal("260", player.TextAt("Canvas/Shop/Panel/Balance/Gems"));

        player.TapText("OK");
        Assert.False(award.activeSelf);

        // Back (Escape) closes the shop before it would ask about leaving the game.
        GameObject shop = player.host.Find("Canvas/Shop");
        player.scene.flow.Back();
        Assert.False(shop.activeSelf);
        Assert.False(player.host.Find("Canvas/QuitConfirm").activeSelf);
    }
}
