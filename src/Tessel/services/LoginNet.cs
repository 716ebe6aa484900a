using System.Globalization;
using System.Text.Json.Nodes;
using NetCore;
using Tessel.Services;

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
        RegisterDataCallBack(() => NetMap.Login, OnLoginSuccess, OnLoginError);
    }

    // The login on its way, if any: one at a time, so a tap while one is in flight starts none.
    private SendMsg? inFlight;

    /// <summary>Whether a login is on its way now.</summary>
    public bool loggingIn => inFlight is not null;

    /// <summary>Sends the login request, unless one is already on its way.</summary>
    public void AutoLogin()
    {
        if (inFlight is not null)
        {
            log?.Info("A login is on its way already; no second one");
            return;
        }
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
            inFlight = sent;
            sent.onDone = reply =>
            {
                if (ReferenceEquals(inFlight, sent))
                {
                    inFlight = null;
                }
                OnLoginDone(reply);
            };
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
        NetMap.serverId = ServerId(data);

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
        // A new account (the old one's session ended under the running game) beats with its own identifier.
        var payResult = new HeartRequest(NetMap.Heart_GetInfo, new JsonObject { ["uuid"] = manager?.mUid }, 0f, 2f, SyncHeart);
        heart!.SetHeart(payResult);
    }

    /// <summary>The server's identity from a login reply: 32 hex digits, or null when absent or of another form.</summary>
    public static string? ServerId(JsonNode? data)
    {
        if (data is not JsonObject members || !members.TryGetPropertyValue("serverid", out JsonNode? member)
            || member is not JsonValue value || !value.TryGetValue(out string? text) || text.Length != 32)
        {
            return null;
        }
        foreach (char c in text)
        {
            if (!char.IsAsciiHexDigit(c))
            {
                return null;
            }
        }
        return text.ToLowerInvariant();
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
