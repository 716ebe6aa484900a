/*
 * Feeds JSON replies straight into the handlers of LoginNet and ShopNet, then checks what they
 * leave behind: the user's identity, the gem balance, the heartbeat list, the log and the
 * broadcast events. The constructor builds the scene and records broadcasts in one list, so a test
 * can compare both their order and their arguments. Requests made on the way stay in mSendList,
 * where a test can look them up by URL. Many cases end in a JsonReadException, and what was
 * changed or broadcast before the throw is then the point of the check.
 */
using System.Text.Json.Nodes;
using NetCore;
using Tessel.Platform.Logging;
using Tessel.Platform.Services;
using Tessel.Tests.Net;
using Tessel.Tests.Support;

namespace Tessel.Tests.Services;

/// <summary>The login and shop services' reply handling, fed replies directly; requests go nowhere (no network).</summary>
public sealed class OnlineServiceTests : SceneTest, IDisposable
{
    private readonly NetScene scene;
    /// <summary>
    /// Broadcasts in the order they were sent, with null Args where none were given. xUnit creates
    /// the class anew for each test case, so the list starts empty.
    /// </summary>
    private readonly List<(EventID Id, object[]? Args)> events = [];

    public OnlineServiceTests()
    {
        ProtocolSettings settings = TestSettings.Fixed(masterUrl: "http://127.0.0.1:9");
        scene = new NetScene(settings, useAes: true, new FixedReachability(false));
        foreach (EventID id in Enum.GetValues<EventID>())
        {
            // RefreshNetMask is left out because the tests compare the whole list, and its
            // broadcasts would break those exact matches.
            if (id != EventID.RefreshNetMask)
            {
                // The foreach variable is fresh in each pass, so each listener records its own id.
                scene.Game.AddEventListener(id, args => events.Add((id, args)));
            }
        }
    }

    public void Dispose() => scene.Dispose();

    private static JsonNode? Json(string text) => JsonNode.Parse(text);

    private bool Pending(string url) => scene.Manager.mSendList.Exists(m => m.URL == url);

    /// <summary>
    /// The same user twice and a change of user must both leave a single heartbeat. In the second
    /// row u1 is followed by u2, and the one entry left carries uuid u2.
    /// </summary>
    [Theory]
    [InlineData("u1", "u1")]
    [InlineData("u2", "u2")]
    public void Two_logins_keep_one_heartbeat_that_beats_for_the_latest_user_and_broadcast_in_order(string second, string beatsFor)
    {
        LoginNet login = LoginNet.Instacne;
        login.OnLoginSuccess(Json("""{"uid":"u1","token":"t1","nickname":"n1","gem":120}"""));
        login.OnLoginSuccess(Json($$"""{"uid":"{{second}}","token":"t2","nickname":"n2","gem":130}"""));

        Assert.Equal((second, "t2", "n2", 130), (scene.Manager.mUid, scene.Manager.mToken, scene.Manager.mNickname, scene.Game.coin_gem));
        Assert.Equal([EventID.OnLoginOver, EventID.RefreshData, EventID.OnLoginOver, EventID.RefreshData], events.Select(e => e.Id));
        HeartRequest heart = Assert.Single(scene.Heart.mHeartList);
        // The heartbeat starts with no time waited and a check time of 2.
        Assert.Equal((NetMap.Heart_GetInfo, 0f, 2f), (heart.URL, heart.WaitTime, heart.CheckTime));
        Assert.Equal(beatsFor, (string?)heart.Data!["uuid"]);
    }

    [Fact]
    public void An_accepted_login_broadcasts_200_and_refreshes_before_the_heartbeat_is_registered()
    {
        // The count is taken inside the listeners, at the moment of each broadcast. Two zeros
        // followed by a single entry at the end show that the heartbeat is added only after both
        // events.
        var heartsWhenBroadcast = new List<int>();
        scene.Game.AddEventListener(EventID.OnLoginOver, _ => heartsWhenBroadcast.Add(scene.Heart.mHeartList.Count));
        scene.Game.AddEventListener(EventID.RefreshData, _ => heartsWhenBroadcast.Add(scene.Heart.mHeartList.Count));

        LoginNet.Instacne.OnLoginSuccess(Json("""{"uid":"u1","token":"t1","nickname":"n1","gem":120}"""));

        Assert.Equal([EventID.OnLoginOver, EventID.RefreshData], events.Select(e => e.Id));
        Assert.Equal([200], events[0].Args!);
        Assert.Equal([0, 0], heartsWhenBroadcast);
        Assert.Single(scene.Heart.mHeartList);
    }

    /// <summary>
    /// The identity is stored before gem is read. A missing gem therefore throws with mUid already
    /// set to u1, but before the broadcasts and the heartbeat.
    /// </summary>
    [Fact]
    public void A_login_reply_without_gem_sets_the_identity_and_nothing_else()
    {
        Assert.Throws<JsonReadException>(() => LoginNet.Instacne.OnLoginSuccess(Json("""{"uid":"u1","token":"t1","nickname":"n1"}""")));
        Assert.Equal("u1", scene.Manager.mUid);
        Assert.Empty(events);
        Assert.Empty(scene.Heart.mHeartList);
    }

    /// <summary>
    /// OnLoginOver carries -200 here, against 200 for an accepted login, and goes out before the
    /// tip with the server's message.
    /// </summary>
    [Fact]
    public void A_refused_login_reports_failure_and_shows_the_message()
    {
        LoginNet.Instacne.OnLoginError(Json("""{"code":0,"msg":"No such app"}"""));
        Assert.Equal([EventID.OnLoginOver, EventID.PopuTips], events.Select(e => e.Id));
        Assert.Equal([-200], events[0].Args!);
        Assert.Equal(["No such app"], events[1].Args!);
        Assert.True(scene.Log.Contains("No such app", LogLevel.Error));
        Assert.Empty(scene.Heart.mHeartList);
    }

    /// <summary>
    /// The refused reply carries gem 1, so a balance still at 77 shows that its data was not taken.
    /// The new login is seen as a request waiting in mSendList.
    /// </summary>
    [Fact]
    public void A_refused_heartbeat_logs_in_again_and_leaves_the_balance()
    {
        scene.Game.coin_gem = 77;
        LoginNet.Instacne.SyncHeart("0", Json("""{"code":0,"data":{"info":{"gem":1,"geming":1}}}"""));
        Assert.True(scene.Log.Contains("--------------->0", LogLevel.Error));
        Assert.True(Pending(NetMap.Login));
        Assert.Equal(77, scene.Game.coin_gem);
        Assert.Empty(events);
    }

    /// <summary>
    /// Null, an empty object and an empty array all count as no payment, and none of them throws.
    /// </summary>
    [Theory]
    [InlineData("""{"code":1,"data":null}""")]
    [InlineData("""{"code":1,"data":{}}""")]
    [InlineData("""{"code":1,"data":[]}""")]
    public void A_heartbeat_without_a_payment_changes_nothing(string reply)
    {
        scene.Game.coin_gem = 77;
        LoginNet.Instacne.SyncHeart("1", Json(reply));
        Assert.Equal(77, scene.Game.coin_gem);
        Assert.Empty(events);
    }

    /// <summary>
    /// In turn, data is missing, data is a number, and gem is text instead of a number. All three
    /// throw before the balance is written, so 77 stays and nothing is broadcast.
    /// </summary>
    [Theory]
    [InlineData("""{"code":1}""")]
    [InlineData("""{"code":1,"data":5}""")]
    [InlineData("""{"code":1,"data":{"info":{"gem":"9","geming":1}}}""")]
    public void A_malformed_heartbeat_ends_with_an_error_before_any_change(string reply)
    {
        scene.Game.coin_gem = 77;
        Assert.Throws<JsonReadException>(() => LoginNet.Instacne.SyncHeart("1", Json(reply)));
        Assert.Equal(77, scene.Game.coin_gem);
        Assert.Empty(events);
    }

    /// <summary>
    /// A price must be written as a fraction or with an exponent: 0.99, 6.0 and 1e1 are read, while
    /// a plain 6 throws.
    /// </summary>
    [Fact]
    public void The_goods_list_refills_the_same_list_and_stops_at_a_whole_number_price()
    {
        ShopNet shop = ShopNet.Instacne;
        List<GoodsInfo> list = shop.ShopInfoList;
        shop.OnGetShopInfoSuccess(Json("""{"list":[{"id":1,"appid":"a","type":0,"price":0.99,"gem":60,"productid":"p1"}]}"""));
        shop.OnGetShopInfoSuccess(Json("""{"list":[{"id":3,"appid":"a","type":2,"price":6.0,"gem":500,"productid":"p3"},{"id":2,"appid":"a","type":1,"price":1e1,"gem":90,"productid":"p2"}]}"""));
        // The list is refilled in place, so whoever holds a reference to it sees the new goods.
        // They keep the order of the reply, 3 before 2, and are not sorted by id.
        Assert.Same(list, shop.ShopInfoList);
        Assert.Equal([(3, 6.0, "p3"), (2, 10.0, "p2")], list.Select(g => (g.id, g.price, g.productid)));
        Assert.Equal(2, events.Count(e => e.Id == EventID.RefreshShop));
        Assert.Same(list, events[^1].Args![0]);

        events.Clear();
        Assert.Throws<JsonReadException>(() => shop.OnGetShopInfoSuccess(Json(
            """{"list":[{"id":4,"appid":"a","type":0,"price":1.5,"gem":5,"productid":"p4"},{"id":5,"appid":"a","type":0,"price":6,"gem":5,"productid":"p5"}]}""")));
        // The old goods are gone and item 4 was added before item 5 failed, so a throw leaves a
        // partly filled list and no RefreshShop.
        Assert.Equal([4], list.Select(g => g.id));
        Assert.Empty(events);

        // An empty list is a valid reply: it clears the goods and is still broadcast.
        shop.OnGetShopInfoSuccess(Json("""{"list":[]}"""));
        Assert.Empty(list);
        Assert.Same(list, Assert.Single(events).Args![0]);
    }

    [Fact]
    public void Gem_replies_set_the_balance_and_refusals_show_the_message()
    {
        ShopNet shop = ShopNet.Instacne;
        shop.AddCoinSuccess(Json("""{"gem":300}"""));
        Assert.Equal(300, scene.Game.coin_gem);
        shop.BuySuccess(Json("""{"gem":250}"""));
        Assert.Equal(250, scene.Game.coin_gem);
        shop.BuyError(Json("""{"code":0,"msg":"Not enough gems"}"""));
        shop.AddCoinError(Json("""{"code":0,"msg":"Too many"}"""));
        Assert.Equal(250, scene.Game.coin_gem);
        // An add sends only RefreshData. A cost sends CostGem with the new balance, then
        // RefreshData. A refused cost sends CostGem with -1 before its tip, and a refused add
        // sends just the tip.
        Assert.Equal(
            [(EventID.RefreshData, "-"), (EventID.CostGem, "250"), (EventID.RefreshData, "-"), (EventID.CostGem, "-1"),
             (EventID.PopuTips, "Not enough gems"), (EventID.PopuTips, "Too many")],
            events.Select(e => (e.Id, e.Args is null ? "-" : Convert.ToString(e.Args[0], System.Globalization.CultureInfo.InvariantCulture))));
        Assert.True(scene.Log.Contains("GEM:300"));
    }

    /// <summary>
    /// Unlike a refused cost, these refusals send no CostGem, so the tip is the single event.
    /// </summary>
    [Theory]
    [InlineData("list")]
    [InlineData("add")]
    [InlineData("order")]
    public void A_refused_list_add_or_order_only_shows_the_message(string request)
    {
        scene.Game.coin_gem = 40;
        ShopNet shop = ShopNet.Instacne;
        Action<JsonNode?> refused = request switch
        {
            "list" => shop.OnGetShopInfoError,
            "add" => shop.AddCoinError,
            _ => shop.PayError,
        };

        refused(Json("""{"code":0,"msg":"Refused"}"""));

        var tip = Assert.Single(events);
        Assert.Equal(EventID.PopuTips, tip.Id);
        Assert.Equal(["Refused"], tip.Args!);
        Assert.Equal(40, scene.Game.coin_gem);
    }

    /// <summary>
    /// CostGem with -1 goes out before msg is read, so listeners learn of the failed cost even
    /// though the missing message then throws.
    /// </summary>
    [Fact]
    public void A_refused_cost_without_a_message_still_reports_the_failed_cost_first()
    {
        Assert.Throws<JsonReadException>(() => ShopNet.Instacne.BuyError(Json("""{"code":0}""")));
        var cost = Assert.Single(events);
        Assert.Equal(EventID.CostGem, cost.Id);
        Assert.Equal([-1], cost.Args!);
    }

    [Fact]
    public void Gem_requests_carry_the_amount_and_the_user_and_an_add_is_logged()
    {
        ShopNet shop = ShopNet.Instacne;
        shop.AddCoin(5);
        Assert.True(scene.Log.Contains("ADD GEM:5"));
        scene.Manager.mUid = "u7";
        shop.BuyGoods(3);
        shop.GetShopInfo();
        Assert.True(Pending(NetMap.AddGem));
        Assert.True(Pending(NetMap.CostGem));
        Assert.True(Pending(NetMap.GetShopInfo));
        string cost = scene.Manager.mSendList.Single(m => m.URL == NetMap.CostGem).ShowParam;
        // Only the tail is compared: the amount first, then the user set just before BuyGoods was
        // called.
        Assert.EndsWith("""sencryptdata={"gem":3,"uuid":"u7"}""", cost, StringComparison.Ordinal);
    }

    /// <summary>
    /// Goods 1 is in the list, so its price and product id are logged, along with extrdata. Goods 9
    /// is not, so those three members are left out and the rest is still logged.
    /// </summary>
    [Theory]
    [InlineData(1, """{"money":0.99,"productid":"p1","extrdata":"530000|u7|1","target":"Main Camera","uid":"u7","orderid":"o-1","itemname":"Gem"}""")]
    [InlineData(9, """{"target":"Main Camera","uid":"u7","orderid":"o-1","itemname":"Gem"}""")]
    public void An_order_reply_only_logs_the_payment_request(int id, string logged)
    {
        scene.Manager.mUid = "u7";
        ShopNet shop = ShopNet.Instacne;
        shop.OnGetShopInfoSuccess(Json("""{"list":[{"id":1,"appid":"a","type":0,"price":0.99,"gem":60,"productid":"p1"}]}"""));
        // Filling the list broadcasts RefreshShop, which must not count against the order reply.
        events.Clear();
        shop.PaySuccess(Json($$"""{"id":{{id}},"orderid":"o-1"}"""));
        Assert.True(scene.Log.Contains(logged), scene.LogText);
        Assert.Empty(events);
    }

    [Theory]
    [InlineData("""{"orderid":"o-1"}""")]
    [InlineData("""{"id":"1","orderid":"o-1"}""")]
    [InlineData("""{"id":1}""")]
    public void An_order_reply_missing_a_member_logs_no_payment_request(string data)
    {
        // Cleared first, so the check below speaks only of this call.
        scene.Log.Clear();
        Assert.Throws<JsonReadException>(() => ShopNet.Instacne.PaySuccess(Json(data)));
        Assert.False(scene.Log.Contains("Main Camera"), scene.LogText);
    }

    /// <summary>
    /// Without a user the link has an empty roleid and drops the goods, even though 3 was passed.
    /// With one, the id is escaped, so its &amp; and = can't add parameters of their own.
    /// </summary>
    [Fact]
    public void The_payment_page_carries_the_user_and_the_goods_tapped_and_nothing_before_the_login()
    {
        var browser = Assert.IsType<RecordingBrowser>(scene.Engine.browser);
        ShopNet.Instacne.StartPay(3);
        scene.Manager.mUid = "u 7&x=1";
        ShopNet.Instacne.StartPay(3);
        Assert.Equal(
            ["http://127.0.0.1:9/pay-wap.html?roleid=", "http://127.0.0.1:9/pay-wap.html?roleid=u%207%26x%3D1&goods=3"],
            browser.opened.Select(u => u.OriginalString));
    }
}
