using NetCore;
using Tessel.Net;
using Tessel.Platform.Scene;
using Tessel.Scene;
using Tessel.Server.Tests.Support;
using Tessel.Services;

namespace Tessel.Server.Tests.Scene;

/// <summary>The game's own server listening only after the player has opened the shop: the run works as if it had been there.</summary>
public sealed class ServerStartingLateTests : SceneTest
{
    private const string Count = "Canvas/Overlay/CoinBar/Counter/Count";

    [Fact]
    public async Task A_shop_opened_before_the_server_listens_fills_after_the_login_and_the_hint_and_awards_work()
    {
        var starting = new TaskCompletionSource<NetworkConfiguration>(TaskCreationOptions.RunContinuationsAsynchronously);
        using var player = new OnlinePlayer(() => NetworkConfiguration.Starting(starting.Task));
        var tips = new List<string>();
        player.host.Step();
        GameManager.instance!.AddEventListener(EventID.PopuTips, args => tips.Add((string)args![0]));
        player.scene.OpenShop();
        player.host.RunFor(0.5f);
        Assert.False(NetMap.IsConfigured);

        await using RunningServer server = await RunningServer.StartAsync(useAes: false, new Tessel.Server.GameRules { StartingGems = 200 });
        starting.SetResult(new NetworkConfiguration(server.Settings) { embedded = true });
        await player.Until(() => player.Sees("0.99$"), "the goods list after the login");
        Assert.Equal("200", player.TextAt("Canvas/Shop/Panel/Balance/Gems"));
        Assert.DoesNotContain(AwardDelivery.SessionRefusal, tips);
        string uid = HttpManager.Instance!.mUid!;

        // The hint is charged and shown.
        player.scene.shop!.gameObject.SetActive(false);
        StartScreenScript.Open(player.scene, new StartScreen(StartScreenKind.Game, 0, 0));
        player.host.RunFor(0.1f);
        player.TapText("Hint");
        await player.Until(() => player.scene.board.hintNodesContainer!.activeSelf, "the hint after the accepted charge");
        await player.Until(() => player.TextAt(Count) == "150", "the charged balance");
        await player.Until(() => !player.scene.board.hintNodesContainer!.activeSelf, "the hint's end", frame: 0.1f);

        // The first completion's award reaches the server and the counter, once.
        player.SolveFirstLevel();
        await player.Until(() => player.TextAt(Count) == "250", "the award on the counter");
        await player.Until(() => CoinsManagerWaits() == 0, "the outbox emptied");
        (long balance, var entries) = await Ledger.ReadAsync(server.Server, uid);
        Assert.Equal(250, balance);
        Assert.Single(entries, e => e.Delta == 100);
        Assert.Single(entries, e => e.Delta == -50);
    }

    private static int CoinsManagerWaits() => GameTemplate.Scripts.CoinsManager.instance?.outbox.waiting.Count ?? -1;
}
