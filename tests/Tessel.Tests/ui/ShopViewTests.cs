/*
 * Drives the shop screen by broadcasting RefreshShop with goods lists and by invoking its buttons,
 * then checks the rows, the balance label, the payment link and the requests for the list. Showing
 * the shop object queues such a request in mSendList, and the list itself reaches the screen as
 * the argument of the event. The rows are kept between refreshes, so several checks look for state
 * left over from an earlier list.
 */
using Tessel.Tests.Support;

namespace Tessel.Tests.Ui;

public sealed class ShopViewTests : SceneTest
{
    [Fact]
    public void Rows_are_reused_surplus_ones_hidden_and_shown_again_for_a_longer_list()
    {
        using var stage = new OverlayStage();
        stage.shop.gameObject.SetActive(true);
        stage.game.BroadcastEvent(EventID.RefreshShop, [OverlayStage.Goods(5)]);
        // ToList takes a copy, so the later comparison is against the first five rows and not
        // against the shop's own list.
        var rows = stage.shop.gooditems.ToList();
        Assert.Equal(5, rows.Count);

        stage.game.BroadcastEvent(EventID.RefreshShop, [OverlayStage.Goods(3)]);
        Assert.Equal(rows, stage.shop.gooditems);
        Assert.Equal([true, true, true, false, false], rows.Select(r => r.activeSelf));

        // The array holds one null, so the listener gets a null list rather than no arguments. The
        // rows stay as they were, whereas an empty list hides them all.
        stage.game.BroadcastEvent(EventID.RefreshShop, new object?[] { null }!);
        Assert.Equal([true, true, true, false, false], rows.Select(r => r.activeSelf));

        stage.game.BroadcastEvent(EventID.RefreshShop, [OverlayStage.Goods(0)]);
        Assert.All(rows, r => Assert.False(r.activeSelf));

        stage.game.BroadcastEvent(EventID.RefreshShop, [OverlayStage.Goods(5)]);
        Assert.All(rows, r => Assert.True(r.activeSelf));
    }

    [Fact]
    public void A_row_shows_its_gems_and_price_and_one_tap_opens_the_payment_page_once()
    {
        using var stage = new OverlayStage(ProtocolSettings.CreateRandom("http://127.0.0.1:5000"));
        stage.requests.mUid = "10000003";
        stage.shop.gameObject.SetActive(true);
        // Three refreshes reuse the same rows. If each one added another click listener, the
        // single tap below would open three pages and Assert.Single would fail.
        for (int i = 0; i < 3; i++) stage.game.BroadcastEvent(EventID.RefreshShop, [OverlayStage.Goods(2)]);
        var first = stage.shop.gooditems[0].GetComponent<GoodsItem>()!;
        var second = stage.shop.gooditems[1].GetComponent<GoodsItem>()!;

        Assert.Equal("0.99$", first.money.text);
        Assert.Equal("12$", second.money.text);
        Assert.Equal("60", first.Item.num.text);
        Assert.True(first.Item.numBg.activeSelf);

        var browser = (Tessel.Platform.Services.RecordingBrowser)stage.engine.browser;
        first.buy.onClick.Invoke();
        Assert.Equal("http://127.0.0.1:5000/pay-wap.html?roleid=10000003&goods=1", Assert.Single(browser.opened).ToString());
    }

    [Fact]
    public void The_balance_label_follows_every_refresh_and_the_screen_works_without_its_optional_parts()
    {
        using var stage = new OverlayStage();
        stage.shop.gameObject.SetActive(true);
        Assert.Same(stage.shop.gameObject, stage.shop.ShopPanel);
        stage.game.coin_gem = 250;
        stage.game.SaveGameData();
        Assert.Equal("250", stage.shop.gen!.text);
        // Setting coin_gem alone is not what the label is tested on: here RefreshShop brings it to
        // 310, as SaveGameData brought it to 250 above.
        stage.game.coin_gem = 310;
        stage.game.BroadcastEvent(EventID.RefreshShop, [OverlayStage.Goods(1)]);
        Assert.Equal("310", stage.shop.gen.text);

        // With the label gone, the next refresh must pass without throwing.
        stage.shop.gen = null;
        stage.game.SaveGameData();
        stage.engine.DestroyImmediate(stage.shop.gameObject);
        // Destroying the shop must take its listeners off both events, or later broadcasts would
        // reach a destroyed screen.
        Assert.Equal(0, stage.game.ListenerCount(EventID.RefreshData));
        Assert.Equal(0, stage.game.ListenerCount(EventID.RefreshShop));
    }

    [Fact]
    public void Every_showing_asks_for_the_list_again_and_back_hides_a_separate_panel()
    {
        using var stage = new OverlayStage(ProtocolSettings.CreateRandom("http://127.0.0.1:5000"));
        stage.requests.mUid = "10000004";
        var panel = stage.engine.CreateObject("Panel");
        panel.SetActive(false);
        // A panel apart from the shop object shows which of the two is switched: back hides the
        // panel and leaves the shop active.
        stage.shop.ShopPanel = panel;
        stage.shop.back = stage.engine.CreateObject("Back", stage.shop.gameObject).AddComponent<Tessel.Platform.UI.Button>();
        int Asked() => stage.requests.mSendList.Count(m => m.URL == NetMap.GetShopInfo);

        stage.shop.gameObject.SetActive(true);
        Assert.Equal(1, Asked());
        Assert.True(panel.activeSelf);

        stage.shop.back.onClick.Invoke();
        Assert.False(panel.activeSelf);
        Assert.True(stage.shop.gameObject.activeSelf);

        // The shop object is still active after back, so it is turned off first to make the next
        // activation a new showing. That raises the count from 1 to 2 and brings the panel back.
        stage.shop.gameObject.SetActive(false);
        stage.shop.gameObject.SetActive(true);
        Assert.Equal(2, Asked());
        Assert.True(panel.activeSelf);
    }
}
