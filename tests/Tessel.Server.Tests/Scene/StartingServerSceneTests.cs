using NetCore;
using Tessel.Net;
using Tessel.Platform.Logging;
using Tessel.Server.Tests.Support;

namespace Tessel.Server.Tests.Scene;

/// <summary>
/// The game built while its embedded server is still starting on another thread, as the desktop program does: the
/// online pieces are there from the first frame, the login waits for the server's address, and a server that fails
/// to start leaves the game offline without a request or a log line of its own.
/// </summary>
public sealed class StartingServerSceneTests : SceneTest
{
    private const string Count = "Canvas/Overlay/CoinBar/Counter/Count";

    [Fact]
    public async Task The_login_waits_for_the_address_of_a_server_still_starting_then_goes_at_once()
    {
        var starting = new TaskCompletionSource<NetworkConfiguration>(TaskCreationOptions.RunContinuationsAsynchronously);
        using var player = new OnlinePlayer(() => NetworkConfiguration.Starting(starting.Task));
        Assert.True(player.scene.online, "the online pieces joined the scene");

        player.host.RunFor(2f);
        HttpManager requests = HttpManager.Instance!;
        Assert.Empty(requests.mSendList);
        Assert.Empty(requests.listClient);
        Assert.False(NetMap.IsConfigured);
        Assert.Equal(ConnectionState.Connecting, GameConnection.Current);
        Assert.DoesNotContain(player.host.logSink.entries, e => e.message.Contains("offline", StringComparison.Ordinal));

        await using RunningServer server = await RunningServer.StartAsync(useAes: true, new GameRules { StartingGems = 70 });
        starting.SetResult(new NetworkConfiguration(server.Settings));
        await player.Until(() => player.TextAt(Count) == "70", "the login once the server listens");
        Assert.Equal(server.BaseAddress, NetMap.masterurl);
        Assert.True(NetTool.useAes);
        Assert.Equal(server.Settings.AppId, requests.Appid);
        Assert.Null(NetTool.Starting);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_server_that_fails_to_start_leaves_the_game_offline_and_it_still_plays(bool faulted)
    {
        var starting = new TaskCompletionSource<NetworkConfiguration>(TaskCreationOptions.RunContinuationsAsynchronously);
        using var player = new OnlinePlayer(() => NetworkConfiguration.Starting(starting.Task));
        player.host.RunFor(0.5f);
        int linesBefore = player.host.logSink.entries.Count;

        if (faulted) starting.SetException(new IOException("disk gone"));
        else starting.SetResult(NetworkConfiguration.Offline);
        player.host.RunFor(3f);

        HttpManager requests = HttpManager.Instance!;
        Assert.Empty(requests.mSendList);
        Assert.Empty(requests.listClient);
        Assert.False(NetMap.IsConfigured);
        Assert.Null(NetTool.Starting);
        Assert.Equal(ConnectionState.Offline, GameConnection.Current);
        // The host's own line says why; the game adds none (no "request not sent" for a login that never goes).
        Assert.DoesNotContain(player.host.logSink.entries.Skip(linesBefore), e => e.level >= LogLevel.Warning || e.message.Contains("offline", StringComparison.Ordinal));

        player.OpenFirstLevel();
        player.SolveFirstLevel();
    }
}
