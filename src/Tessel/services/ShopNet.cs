using System.Globalization;
using System.Text.Json.Nodes;
using NetCore;
using Tessel.Services;

/// <summary>
/// The client of the server's gem economy: the goods list, gem cost and gem add, and the web payment page. Every
/// accepted gem request answers with the new balance, which goes into the manager's balance.
/// </summary>
public class ShopNet : BaseNet<ShopNet>
{
    /// <summary>The goods of the last list reply, in the server's order; the same list object for the whole run.</summary>
    public List<GoodsInfo> ShopInfoList = [];

    // The list was asked for before the login answered: it is asked for once the login is accepted.
    private bool listWanted;

    /// <summary>Called after every accepted login: a goods list asked for before it goes now.</summary>
    public override void StartUp()
    {
        base.StartUp();
        if (listWanted && !string.IsNullOrEmpty(Uid))
        {
            listWanted = false;
            GetShopInfo();
        }
    }

    public override void OnInitNet()
    {
        RegisterDataCallBack(() => NetMap.GetShopInfo, OnGetShopInfoSuccess, OnGetShopInfoError);
        RegisterDataCallBack(() => NetMap.CostGem, BuySuccess, BuyError);
        RegisterDataCallBack(() => NetMap.ShopBuy, PaySuccess, PayError);
        RegisterDataCallBack(() => NetMap.AddGem, AddCoinSuccess, AddCoinError);
    }

    private static string? Uid => httpManager?.mUid;

    /// <summary>Requests the goods list; before the login has answered, once it has (the server would refuse it).</summary>
    public void GetShopInfo()
    {
        if (string.IsNullOrEmpty(Uid))
        {
            listWanted = true;
            return;
        }
        ShowPost(NetMap.GetShopInfo, new JsonObject { ["uuid"] = Uid });
    }

    /// <summary>Asks the server to take <paramref name="cost"/> gems, under a fresh idempotency key.</summary>
    public void BuyGoods(int cost) => BuyGoods(cost, IdempotencyKey.New());

    /// <summary>Asks the server to take <paramref name="cost"/> gems; the key makes a retried charge count once.</summary>
    public SendMsg? BuyGoods(int cost, string idempotencyKey) =>
        ShowPost(NetMap.CostGem, new JsonObject { ["gem"] = cost, ["uuid"] = Uid }, idempotencyKey);

    /// <summary>Asks the server to add <paramref name="add"/> gems, under a fresh idempotency key.</summary>
    public void AddCoin(int add) => AddCoin(add, IdempotencyKey.New());

    /// <summary>Asks the server to add <paramref name="add"/> gems; the key (kept with the award) makes every try and
    /// every later send of the same award count once.</summary>
    public SendMsg? AddCoin(int add, string idempotencyKey)
    {
        log?.Info(string.Format(CultureInfo.InvariantCulture, "ADD GEM:{0}", add));
        return ShowPost(NetMap.AddGem, new JsonObject { ["gem"] = add, ["uuid"] = Uid }, idempotencyKey);
    }

    /// <summary>The payment page address for the current user; nothing follows "roleid=" before the login.</summary>
    public static string PayPageAddress()
    {
        // The identifier comes from the server; escaped so that it can only ever be the value of roleid.
        string? uid = Uid;
        return NetMap.PayPage + (string.IsNullOrEmpty(uid) ? string.Empty : Uri.EscapeDataString(uid));
    }

    /// <summary>
    /// The payment page with the goods the player tapped named after the identifier, so the page shows it chosen;
    /// before the login, nothing follows "roleid=" still.
    /// </summary>
    public static string PayPageAddress(int goodsId) => string.IsNullOrEmpty(Uid)
        ? PayPageAddress()
        : PayPageAddress() + "&goods=" + goodsId.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Opens the payment page in the system browser, on the goods tapped.</summary>
    public void StartPay(int id)
    {
        string address = PayPageAddress(id);
        Tessel.Platform.Engine? engine = BaseNet<ShopNet>.engine;
        if (engine is null)
        {
            return;
        }
        if (!Uri.TryCreate(address, UriKind.Absolute, out Uri? page))
        {
            engine.log.Error($"The payment page address is not an absolute address: {address}");
            return;
        }
        if (engine.browser.Open(page))
        {
            Tip(OpeningPayPageText);
        }
        else
        {
            engine.log.Warning($"The payment page could not be opened: {address}");
            Tip(BrowserFailedText);
        }
    }

    public const string OpeningPayPageText = "Opening the payment page in your browser";
    public const string BrowserFailedText = "The browser could not start: the page's address is in the log";

    private static void Tip(string text) => gameManager?.BroadcastEvent(EventID.PopuTips, [text]);

    public void OnGetShopInfoSuccess(JsonNode? data)
    {
        ShopInfoList.Clear();
        foreach (JsonNode? element in data.GetArray("list"))
        {
            int id = element.GetInt32("id");
            string appid = element.GetString("appid");
            int type = element.GetInt32("type");
            double price = element.GetDouble("price");
            int gem = element.GetInt32("gem");
            string productid = element.GetString("productid");
            ShopInfoList.Add(new GoodsInfo(id, appid, type, price, gem, productid));
        }
        gameManager?.BroadcastEvent(EventID.RefreshShop, [ShopInfoList]);
    }

    public void OnGetShopInfoError(JsonNode? reply) => PopuTips(reply);

    public void BuySuccess(JsonNode? data)
    {
        int gem = data.GetInt32("gem");
        log?.Info(string.Format(CultureInfo.InvariantCulture, "扣除宝石成功，剩余宝石：{0}", gem));
        GameManager? game = gameManager;
        if (game is null)
        {
            return;
        }
        game.coin_gem = gem;
        game.BroadcastEvent(EventID.CostGem, [gem]);
        game.SaveGameData();
    }

    public void BuyError(JsonNode? reply)
    {
        gameManager?.BroadcastEvent(EventID.CostGem, [-1]);
        PopuTips(reply);
    }

    public void AddCoinSuccess(JsonNode? data)
    {
        int gem = data.GetInt32("gem");
        log?.Info(string.Format(CultureInfo.InvariantCulture, "GEM:{0}", gem));
        GameManager? game = gameManager;
        if (game is null)
        {
            return;
        }
        game.coin_gem = gem;
        game.SaveGameData();
    }

    public void AddCoinError(JsonNode? reply)
    {
        // An expired session is the game's business: it logs in again and sends the award once more.
        if (reply.Member("msg") is JsonValue msg && msg.TryGetValue(out string? text) && text == AwardDelivery.SessionRefusal)
        {
            return;
        }
        PopuTips(reply);
    }

    public void PaySuccess(JsonNode? data)
    {
        int id = data.GetInt32("id");
        HttpManager? manager = httpManager;
        var order = new JsonObject();
        GoodsInfo? goods = ShopInfoList.Find(g => g.id == id);
        if (goods is not null)
        {
            order["money"] = JsonText.Float(goods.price);
            order["productid"] = goods.productid;
            order["extrdata"] = string.Format(CultureInfo.InvariantCulture, "{0}|{1}|{2}", manager?.Appid, manager?.mUid, id);
        }
        order["target"] = "Main Camera";
        order["uid"] = manager?.mUid;
        order["orderid"] = data.Member("orderid")?.DeepClone();
        order["itemname"] = "Gem";
        log?.Info(JsonText.Write(order));
    }

    public void PayError(JsonNode? reply) => PopuTips(reply);

    private static void PopuTips(JsonNode? reply)
    {
        string msg = reply.GetString("msg");
        gameManager?.BroadcastEvent(EventID.PopuTips, [msg]);
    }
}
