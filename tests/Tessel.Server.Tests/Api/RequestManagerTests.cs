/*
 * Drives the game's request manager and heartbeat directly, without the managers that normally
 * register the callbacks. The test registers its own callbacks, which copy each reply into local
 * variables, and scene.Until waits on those variables after each ShowPost. It logs in twice,
 * changes gems, reads the shop and then pays while a heartbeat is polling. The balance carries
 * through from step to step, so each expected number depends on the ones before it.
 */
using System.Text.Json.Nodes;
using Tessel.Server.Tests.Support;

namespace Tessel.Server.Tests.Api;

/// <summary>The game's own request manager and heartbeat against the real server, in both payload modes.</summary>
public sealed class RequestManagerTests : SceneTest
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task The_game_logs_in_changes_gems_reads_the_shop_and_gets_a_payment_once(bool useAes)
    {
        await using RunningServer server = await RunningServer.StartAsync(useAes, new GameRules { StartingGems = 200 });
        using var scene = new NetScene(server.Settings);
        var manager = scene.Manager;
        manager.Deviceid = "request-manager-device";

        // Null means that no reply has arrived yet, and the waits below rely on it. The login, add
        // and cost callbacks share gem, so it holds the balance from the latest accepted reply.
        long? gem = null;
        string? refusal = null;
        JsonArray? goods = null;
        // Storing uid and token in the manager is this callback's job. Without it the requests
        // that follow would have no logged-in identity to send.
        manager.RegisterDataCallBack(NetMap.Login, data =>
        {
            manager.mUid = data.GetString("uid");
            manager.mToken = data.GetString("token");
            manager.mNickname = data.GetString("nickname");
            gem = data.GetInt64("gem");
        }, reply => refusal = reply.GetString("msg"));
        manager.RegisterDataCallBack(NetMap.AddGem, data => gem = data.GetInt64("gem"), reply => refusal = reply.GetString("msg"));
        manager.RegisterDataCallBack(NetMap.CostGem, data => gem = data.GetInt64("gem"), reply => refusal = reply.GetString("msg"));
        manager.RegisterDataCallBack(NetMap.GetShopInfo, data => goods = data.GetArray("list"), reply => refusal = reply.GetString("msg"));

        // Builds a new body on each call, so the two logins don't share one mutable JsonObject.
        JsonObject Login() => new() { ["appid"] = manager.Appid, ["openid"] = 1, ["openkey"] = 1, ["os"] = "pc", ["plat"] = 1, ["uuid"] = 1 };
        manager.ShowPost(NetMap.Login, Login());
        await scene.Until(() => gem is not null);
        Assert.Equal(200, gem);
        string uid = manager.mUid!;

        // A second login (the game's answer to a refused heartbeat) keeps the account and hands out a new token,
        // which every later request below then carries.
        string firstToken = manager.mToken!;
        // Without this reset the next wait would end at once on the 200 left by the first login,
        // before the new token had arrived.
        gem = null;
        manager.ShowPost(NetMap.Login, Login());
        await scene.Until(() => gem is not null);
        Assert.Equal(uid, manager.mUid);
        Assert.NotEqual(firstToken, manager.mToken);
        Assert.Equal(200, gem);

        manager.ShowPost(NetMap.AddGem, new JsonObject { ["gem"] = 100, ["uuid"] = uid });
        await scene.Until(() => gem == 300);
        manager.ShowPost(NetMap.CostGem, new JsonObject { ["gem"] = 120, ["uuid"] = uid });
        await scene.Until(() => gem == 180);
        // 181 is one more than the balance of 300 - 120 = 180, the smallest cost that must be
        // refused.
        manager.ShowPost(NetMap.CostGem, new JsonObject { ["gem"] = 181, ["uuid"] = uid });
        await scene.Until(() => refusal is not null);
        Assert.Equal("Not enough gems", refusal);

        manager.ShowPost(NetMap.GetShopInfo, new JsonObject { ["uuid"] = uid });
        await scene.Until(() => goods is not null);
        // Checks how the number is written in the reply, not just its value: a price sent as an
        // integer would fail.
        Assert.All(goods!, g => Assert.Equal(JsonKind.Float, JsonText.KindOf(g!["price"])));

        var beats = new List<(string Code, JsonNode? Reply)>();
        scene.Heart.AddHeart(new HeartRequest(NetMap.Heart_GetInfo, new JsonObject { ["uuid"] = uid }, 0, 2, (code, reply) => beats.Add((code, reply))));
        await scene.Until(() => beats.Count >= 1);
        Assert.Equal("1", beats[0].Code);
        // A beat with nothing to deliver still succeeds with code "1" but has no data. That is how
        // the beats are told apart further down.
        Assert.Null(beats[0].Reply!["data"]);

        using var payer = new SandboxPayer(server.BaseAddress);
        Assert.Equal(System.Net.HttpStatusCode.OK, (await payer.PayAsync(uid, 1)).StatusCode);
        // The count is taken after the payment, so the three further beats give a second delivery
        // the chance to appear.
        int before = beats.Count;
        await scene.Until(() => beats.Count >= before + 3);

        var credits = beats.Where(b => b.Reply!["data"] is not null).ToList();
        JsonNode info = Assert.Single(credits).Reply!["data"].GetObject("info");
        // The refused cost changed nothing, so 180 + 60 = 240. gem is the balance after the
        // payment and geming is the amount it added.
        Assert.Equal(240, info.GetInt64("gem"));
        Assert.Equal(60, info.GetInt64("geming"));
        Assert.All(beats, b => Assert.Equal("1", b.Code));
    }
}
