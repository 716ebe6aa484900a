using System.Globalization;
using System.Text.Json.Nodes;
using NetCore;

/// <summary>
/// The automatic login with the device's fixed account parameters, and the payment results that the heartbeat it
/// starts brings back.
/// </summary>
public class LoginNet : BaseNet<LoginNet>
{
    /// <summary>Only the base's: the service exists once this returns.</summary>
    public override void StartUp() => base.StartUp();

    public override void OnInitNet()
    {
        RegisterDataCallBack(NetMap.Login, OnLoginSuccess, OnLoginError);
    }

    /// <summary>Sends the login request.</summary>
    public void AutoLogin()
    {
        HttpManager? manager = httpManager;
        var request = new JsonObject
        {
            ["appid"] = manager?.Appid ?? ProtocolSettings.DefaultAppId,
            ["openid"] = 1,
            ["openkey"] = 1,
            ["os"] = "pc",
            ["plat"] = 1,
            ["uuid"] = 1,
        };
        SendMsg? sent = ShowPost(NetMap.Login, request);
        if (sent is not null)
        {
            sent.onDone = OnLoginDone;
        }
    }

    // A login with no reply after its tries is tried again later; any reply, accepted or refused, ends the waits.
    private static void OnLoginDone(JsonObject? reply)
    {
        LoginRetryScript? retry = LoginRetryScript.instance;
        if (!Tessel.Platform.Scene.Component.IsLive(retry))
        {
            return;
        }
        if (reply is null)
        {
            retry!.Failed();
        }
        else
        {
            retry!.Answered();
        }
    }

    public void OnLoginSuccess(JsonNode? data)
    {
        HttpManager? manager = httpManager;
        if (manager is not null)
        {
            manager.mUid = data.GetString("uid");
            manager.mToken = data.GetString("token");
            manager.mNickname = data.GetString("nickname");
        }

        int gem = data.GetInt32("gem");
        GameManager? game = gameManager;
        if (game is not null)
        {
            game.coin_gem = gem;
            game.BroadcastEvent(EventID.OnLoginOver, [200]);
            game.SaveGameData();
        }

        ShopNet.Instacne.StartUp();
        // Awards earned before this login, offline or in an earlier run, go now.
        AwardDelivery.Instacne.OnLogin();
        // Dailies solved meanwhile go too, and the day's leaderboard is asked for.
        DailyNet.Instacne.OnLogin();

        HttpHeart? heart = HttpHeart.Instance;
        if (!Tessel.Platform.Scene.Component.IsLive(heart))
        {
            log?.Warning("No heartbeat: payment results will not arrive");
            return;
        }
        var payResult = new HeartRequest(NetMap.Heart_GetInfo, new JsonObject { ["uuid"] = manager?.mUid }, 0f, 2f, SyncHeart);
        heart!.AddHeart(payResult);
    }

    public void OnLoginError(JsonNode? reply)
    {
        GameManager? game = gameManager;
        game?.BroadcastEvent(EventID.OnLoginOver, [-200]);
        string msg = reply.GetString("msg");
        log?.Error("登录失败\n" + msg);
        game?.BroadcastEvent(EventID.PopuTips, [msg]);
    }

    /// <summary>The heartbeat's callback: a refused beat logs in again, an accepted one may carry a payment.</summary>
    public void SyncHeart(string code, JsonNode? reply)
    {
        if (code != "1")
        {
            log?.Error("--------------->" + code);
            AutoLogin();
            return;
        }

        JsonNode? data = reply.Member("data");
        switch (data)
        {
            case null:
                return;
            case JsonObject { Count: 0 }:
                return;
            case JsonArray { Count: 0 }:
                return;
            case JsonObject or JsonArray:
                break;
            default:
                throw new JsonReadException("Member \"data\" of the heartbeat reply is neither an object, an array nor null.");
        }

        JsonObject info = data.GetObject("info");
        int gem = info.GetInt32("gem");
        int geming = info.GetInt32("geming");
        log?.Info("充值到账信息：" + JsonText.Write(info));

        var items = new List<ItemInfo> { new(null, geming, true, 0.5f) };
        GameManager? game = gameManager;
        if (game is null)
        {
            return;
        }
        game.BroadcastEvent(EventID.GetAward, ["Congratulations on successfully recharging and getting the following items", items]);
        game.coin_gem = gem;
        log?.Info(string.Format(CultureInfo.InvariantCulture, "GEM:{0}", gem));
        game.SaveGameData();
    }
}
