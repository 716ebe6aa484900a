/*
 * Checks how the heartbeat registers requests, paces them, allows one in flight and handles
 * answers, failures and timeouts. A test registers a HeartRequest on a NetScene and advances it
 * with Step or Until; beats go through the scene's network manager to a loopback server, or fail
 * at once when the network is reported as unreachable. CanSend tells whether a new beat may go
 * out, WaitTime counts down to it, and HeartId counts the successful answers.
 */
using System.Text.Json.Nodes;
using NetCore;
using Tessel.Platform.Logging;
using Tessel.Tests.Net;
using Tessel.Tests.Support;

namespace Tessel.Tests.Services;

public sealed class HeartbeatTests : SceneTest, IAsyncLifetime
{
    private LoopbackServer server = null!;
    private ProtocolSettings settings = null!;

    /// <summary>
    /// Runs before each test, so server and settings are set by the time a test uses them.
    /// </summary>
    public async Task InitializeAsync()
    {
        server = await LoopbackServer.StartAsync();
        settings = TestSettings.Fixed(masterUrl: server.BaseUrl);
    }

    public async Task DisposeAsync() => await server.DisposeAsync();

    /// <summary>
    /// Counts reported failures, not requests, so it equals the number of beats only where every
    /// beat fails.
    /// </summary>
    private static int Beats(NetScene scene) => scene.Log.entries.Count(e => e.message.StartsWith("Heart Error", StringComparison.Ordinal));

    [Fact]
    public void AddHeart_IgnoresASecondRegistrationOfTheSameUrl_Silently()
    {
        using var scene = new NetScene(settings, useAes: true);
        scene.Heart.AddHeart(new HeartRequest(NetMap.Heart_GetInfo, new JsonObject(), 0, 2, null));
        // The first registration logs a warning, which would otherwise break the check for an
        // empty log below.
        scene.Log.Clear();

        scene.Heart.AddHeart(new HeartRequest(NetMap.Heart_GetInfo, new JsonObject(), 5, 9, null));

        HeartRequest kept = Assert.Single(scene.Heart.mHeartList);
        // The second request asked for 9, so 2 shows that the first one was kept unchanged.
        Assert.Equal(2, kept.CheckTime);
        Assert.Empty(scene.Log.entries);
    }

    [Fact]
    public void Registration_IsLoggedAsAWarning()
    {
        using var scene = new NetScene(settings, useAes: true);
        scene.Heart.AddHeart(new HeartRequest(NetMap.Heart_GetInfo, null, 0, 2, null));
        Assert.True(scene.Log.Contains("--------------心跳添加成功:" + NetMap.Heart_GetInfo + "--------------", LogLevel.Warning));
    }

    [Fact]
    public void Beats_FollowTheFixedSteps_AndAreReArmedAfterEachFailure()
    {
        // Without network every beat fails at once and is reported in the same frame, so only the countdown paces them.
        using var scene = new NetScene(settings, useAes: true, new FixedReachability(false));
        var heart = new HeartRequest(NetMap.Heart_GetInfo, new JsonObject { ["uuid"] = "u" }, 0, 2, (_, _) => throw new InvalidOperationException("never"));
        scene.Heart.AddHeart(heart);

        scene.Step();
        Assert.Equal(1, Beats(scene));
        Assert.True(heart.CanSend);
        // A failed beat re-arms the request but does not raise the count, which stands for
        // successful answers.
        Assert.Equal(0, heart.HeartId);
        scene.Step(98);
        Assert.Equal(1, Beats(scene));
        scene.Step(4);
        Assert.Equal(2, Beats(scene));
        // 1 + 98 + 4 steps are done, so this makes 400 in all. A check time of 2 comes to about
        // 100 steps, which puts the beats near steps 1, 101, 201 and 301.
        scene.Step(400 - 103);

        Assert.Equal(4, Beats(scene));
        Assert.True(scene.Log.Contains("Heart Error 1002\nURL:" + NetMap.Heart_GetInfo, LogLevel.Error));
        Assert.Empty(scene.Manager.mSendList);
        Assert.DoesNotContain(true, scene.NetMask);
    }

    [Fact]
    public async Task OneBeatInFlight_UntilItIsAnswered_ThenTheNextGoesAtOnce()
    {
        using var scene = new NetScene(settings, useAes: true);
        // Holds back the reply until the test releases it. Once set it stays completed, so the
        // second beat is answered without waiting.
        var release = new TaskCompletionSource();
        byte[] reply = NetTool.Codec.EncodeReplyBody("{\"code\":1,\"data\":null}", true);
        server.Map("/sync/payresult", async context =>
        {
            await release.Task;
            await context.Response.Body.WriteAsync(reply);
        });
        var codes = new List<string>();
        var heart = new HeartRequest(NetMap.Heart_GetInfo, new JsonObject { ["uuid"] = "u" }, 0, 2, (code, _) => codes.Add(code));
        scene.Heart.AddHeart(heart);

        scene.Step();
        await scene.Until(() => server.Requests.Count == 1);
        // Time for about three more beats. The countdown drops below zero, but nothing is sent
        // while CanSend is false.
        scene.Step(300);
        Assert.Single(server.Requests);
        Assert.False(heart.CanSend);
        Assert.True(heart.WaitTime < 0);

        release.SetResult();
        await scene.Until(() => heart.HeartId == 1);
        Assert.Equal(["1"], codes);
        // The countdown ran out during the wait, so a single step after the answer is enough to
        // send the next beat.
        scene.Step();
        await scene.Until(() => server.Requests.Count == 2);
        await scene.Until(() => heart.HeartId == 2);
        Assert.Empty(scene.Manager.mSendList);
    }

    [Fact]
    public async Task ThrowingCallback_IsLogged_AndTheHeartbeatGoesOn()
    {
        using var scene = new NetScene(settings, useAes: false);
        server.MapBody("/sync/payresult", () => NetTool.Codec.EncodeReplyBody("{\"code\":1,\"data\":{\"info\":{\"gem\":3,\"geming\":1}}}", false));
        int calls = 0;
        var heart = new HeartRequest(NetMap.Heart_GetInfo, new JsonObject { ["uuid"] = "u" }, 0, 0.1f, (_, msg) =>
        {
            calls++;
            Assert.Equal(3, msg.GetObject("data").GetObject("info").GetInt32("gem"));
            // Thrown after the gem check, so finding this message in the log also proves that the
            // check passed.
            throw new InvalidOperationException("callback broke");
        });
        scene.Heart.AddHeart(heart);

        await scene.Until(() => calls == 3);

        // All three answers count although each callback threw, and the exception is not reported
        // as a failed beat.
        Assert.Equal(3, heart.HeartId);
        Assert.True(scene.Log.Contains("callback broke", LogLevel.Error));
        Assert.False(scene.Log.Contains("Heart Error", LogLevel.Error));
    }

    [Fact]
    public async Task TimedOutBeat_ReachesTheHeartbeatOnce_WithoutCallingBack()
    {
        using var scene = new NetScene(settings, useAes: true);
        // Answers far too late, or stops when the request is aborted, so the beat can only end by
        // timing out.
        server.Map("/sync/payresult", async context => await Task.Delay(5000, context.RequestAborted));
        bool called = false;
        // The long wait keeps the heartbeat from sending a beat of its own. CanSend starts as
        // false, as with a beat in flight, so its change to true shows that the timeout arrived.
        var heart = new HeartRequest(NetMap.Heart_GetInfo, null, 1000, 2, (_, _) => called = true) { CanSend = false };
        scene.Heart.AddHeart(heart);

        // Sent by hand under the heartbeat's tag, which leads the failure back to the registered
        // request.
        scene.Manager.DoPost(false, NetMap.Heart_GetInfo, HttpManager.HeartTag, 200, 1, new JsonObject());
        await scene.Until(() => heart.CanSend);
        // Gives a repeated request time to show up before the server's requests are counted.
        scene.Step(10);

        Assert.False(called);
        Assert.Equal(0, heart.HeartId);
        Assert.True(scene.Log.Contains("Heart Error 1114\nURL:", LogLevel.Error));
        Assert.Empty(scene.Manager.mSendList);
        Assert.Single(server.Requests);
    }

    [Fact]
    public void Answer_CallsBackOncePerMatchingRegistration_AndOnlyFor200()
    {
        using var scene = new NetScene(settings, useAes: true);
        int a = 0;
        int b = 0;
        var first = new HeartRequest("u/a", null, 5, 2, (_, _) => a++) { CanSend = false };
        var second = new HeartRequest("u/b", null, 5, 2, (_, _) => b++) { CanSend = false };
        scene.Heart.AddHeart(first);
        scene.Heart.AddHeart(second);

        // Answers are matched by URL. Status 200 calls back and raises HeartId; 500 does neither,
        // but both make the request ready to send again.
        scene.Heart.OnReceiveHeartCallBack(200, "u/a", "1", new JsonObject());
        scene.Heart.OnReceiveHeartCallBack(500, "u/b", "", null);

        Assert.Equal((1, 0), (a, b));
        Assert.Equal((1, 0), (first.HeartId, second.HeartId));
        Assert.True(first.CanSend && second.CanSend);
    }
}
