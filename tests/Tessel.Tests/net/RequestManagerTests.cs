/*
 * Drives the HTTP manager in a test scene against a loopback server and checks what is sent, which
 * handler runs, how failed tries are repeated and what stays pending. A request posted with
 * ShowPost or DoPost is recorded in mSendList and its running try is an exchange in listClient;
 * the result is delivered when a frame steps the manager. Tests therefore set up server replies
 * and handlers first, post, and then step frames until the two lists show the end. The codec and
 * the AES mode are static in NetTool, so a scene is created before a reply is encoded.
 */
using System.Text.Json.Nodes;
using NetCore;
using NetWork.Http;
using Tessel.Platform.Logging;
using Tessel.Platform.Services;
using Tessel.Tests.Support;
using HttpClient = NetWork.Http.HttpClient;

namespace Tessel.Tests.Net;

public sealed class RequestManagerTests : SceneTest, IAsyncLifetime
{
    private const string Token = "SECRET-TOKEN-42";
    private LoopbackServer server = null!;
    private ProtocolSettings settings = null!;

    /// <summary>
    /// xUnit awaits this before each test, which is why the fields may start as null!. The server
    /// comes first because its base address, known once it has started, goes into the settings and
    /// so leads the manager's requests to it.
    /// </summary>
    public async Task InitializeAsync()
    {
        server = await LoopbackServer.StartAsync();
        settings = TestSettings.Fixed(masterUrl: server.BaseUrl);
    }

    /// <summary>
    /// Each test has a server of its own, so the counts taken from server.Requests start at zero.
    /// </summary>
    public async Task DisposeAsync() => await server.DisposeAsync();

    /// <summary>
    /// The body is passed as a function, so NetTool.Codec is read when that function runs. The mode
    /// given here has to match the scene's, or the manager cannot read the reply.
    /// </summary>
    private void Reply(string path, string json, bool useAes) =>
        server.MapBody(path, () => NetTool.Codec.EncodeReplyBody(json, useAes));

    /// <summary>
    /// Builds a new object on each call, so a posted payload is never shared with the one a test
    /// compares against. The name has a space and non-ASCII letters to put the escaping to work;
    /// "os" here is separate from the form field of the same name.
    /// </summary>
    private static JsonObject Payload() => new() { ["gem"] = 5, ["os"] = "pc", ["name"] = "中 文" };

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task Envelope_BeforeAndAfterLogin_InBothModes(bool useAes)
    {
        using var scene = new NetScene(settings, useAes);
        Reply("/gem/add", "{\"code\":1,\"data\":{\"gem\":7}}", useAes);
        scene.Manager.Deviceid = "dev-1";

        scene.Manager.ShowPost(NetMap.AddGem, Payload());
        // Waiting for the first request to finish before logging in fixes the order at the server:
        // seen[0] is the form without a login, seen[1] the one with it.
        await scene.Until(() => scene.Manager.mSendList.Count == 0);
        scene.Manager.Token = Token;
        scene.Manager.Uid = "u42";
        scene.Manager.ShowPost(NetMap.AddGem, Payload());
        await scene.Until(() => scene.Manager.mSendList.Count == 0);

        SeenRequest[] seen = [.. server.Requests];
        Assert.Equal(2, seen.Length);
        List<KeyValuePair<string, string>> before = Form.Pairs(seen[0].Body);
        List<KeyValuePair<string, string>> after = Form.Pairs(seen[1].Body);
        // Before login the token and uuid fields are absent, not empty; after it they stand
        // between deviceid and encryptdata.
        Assert.Equal(["appid", "os", "plat", "deviceid", "encryptdata"], before.Select(p => p.Key));
        Assert.Equal(["appid", "os", "plat", "deviceid", "token", "uuid", "encryptdata"], after.Select(p => p.Key));
        Assert.Equal(["530000", "2", "1", "dev-1"], before.Take(4).Select(p => p.Value));
        Assert.Equal([Token, "u42"], after.Skip(4).Take(2).Select(p => p.Value));
        Assert.StartsWith("appid=530000&os=2&plat=1&deviceid=dev-1&token=" + Token + "&uuid=u42&encryptdata=", seen[1].Body, StringComparison.Ordinal);
        foreach (var form in new[] { before, after })
        {
            // The encrypted field is last in both forms. Comparing JSON text also pins the order
            // of the members and that 5 stays a number.
            JsonObject payload = JsonText.ParseObject(NetTool.Codec.DecodeRequestPayload(form[^1].Value, useAes));
            Assert.Equal(Payload().ToJsonString(), payload.ToJsonString());
        }
    }

    [Fact]
    public async Task Log_ShowsTheDisplayCopy_AndNeverTheTokenNorTheDeviceIdentifier()
    {
        using var scene = new NetScene(settings, useAes: true);
        scene.Manager.mDeviceid = "0f3c9a7e5b2d4c1e8a6f9b0d7c3e5a21";
        // The reply's token is the request's with a "2" added, so the one search for Token further
        // down catches a leak of either.
        Reply("/login", "{\"code\":1,\"data\":{\"uid\":\"u42\",\"token\":\"" + Token + "2\",\"gem\":3}}", true);
        scene.Manager.Token = Token;
        scene.Manager.Uid = "u42";

        scene.Manager.ShowPost(NetMap.Login, new JsonObject { ["appid"] = "530000" });
        await scene.Until(() => scene.Manager.mSendList.Count == 0);

        string log = scene.LogText;
        // The logged copy masks the device identifier, leaves the token field out entirely and
        // shows the payload as plain JSON in place of the encrypted text.
        Assert.Contains($"200 1 发送http->{NetMap.Login}?appid=530000&os=2&plat=1&deviceid=***&uuid=u42&sencryptdata={{\"appid\":\"530000\"}}", log, StringComparison.Ordinal);
        // The times differ from run to run, so they are matched by pattern, while the address is
        // escaped to be taken literally.
        Assert.Matches(@"\[\d+-\d+ms\]接收http->200\n" + System.Text.RegularExpressions.Regex.Escape(NetMap.Login) + @"\?appid=", log);
        Assert.Contains("\"token\":\"***\"", log, StringComparison.Ordinal);
        Assert.DoesNotContain(Token, log, StringComparison.Ordinal);
        Assert.DoesNotContain("0f3c9a7e5b2d4c1e8a6f9b0d7c3e5a21", log, StringComparison.Ordinal);
    }

    /// <summary>
    /// The number 1 and the string "1" count as success. The boolean true does not, nor do 0 or
    /// other text: these go to the error handler.
    /// </summary>
    [Theory]
    [InlineData("1", true)]
    [InlineData("\"1\"", true)]
    [InlineData("true", false)]
    [InlineData("0", false)]
    [InlineData("\"ok\"", false)]
    public async Task Code_DecidesBetweenTheSuccessAndTheErrorHandler(string code, bool accepted)
    {
        using var scene = new NetScene(settings, useAes: true);
        Reply("/gem/cost", "{\"code\":" + code + ",\"data\":{\"gem\":9},\"msg\":\"no\"}", true);
        JsonNode? success = null;
        JsonNode? error = null;
        scene.Manager.RegisterDataCallBack(NetMap.CostGem, d => success = d, r => error = r);

        scene.Manager.ShowPost(NetMap.CostGem, Payload());
        await scene.Until(() => scene.Manager.mSendList.Count == 0);

        if (accepted)
        {
            // The success handler gets the "data" member alone, while the error handler gets the
            // whole reply, from which "msg" can be read.
            Assert.Equal("{\"gem\":9}", success!.ToJsonString());
            Assert.Null(error);
        }
        else
        {
            Assert.Null(success);
            Assert.Equal("no", error!.GetString("msg"));
        }
        // The mask goes up once for the request and down once after the answer, whichever handler
        // ran.
        Assert.Equal([true, false], scene.NetMask);
    }

    /// <summary>
    /// A reply that decodes but breaks the form is final: "data" missing, "code" null or missing,
    /// an array at the top, or text after the object. A "data" that is present but null is another
    /// case and is accepted.
    /// </summary>
    [Theory]
    [InlineData("{\"code\":1}", "has no \"data\"")]
    [InlineData("{\"code\":null,\"data\":1}", "Unreadable reply")]
    [InlineData("{\"data\":1}", "Unreadable reply")]
    [InlineData("[1]", "Unreadable reply")]
    [InlineData("{\"code\":1,\"data\":1} trailing", "Unreadable reply")]
    public async Task BrokenReplies_AreDroppedAndLogged_WithoutRetry(string reply, string logged)
    {
        using var scene = new NetScene(settings, useAes: true);
        Reply("/shop/list", reply, true);
        bool called = false;
        scene.Manager.RegisterDataCallBack(NetMap.GetShopInfo, _ => called = true, _ => called = true);

        scene.Manager.ShowPost(NetMap.GetShopInfo, Payload());
        await scene.Until(() => scene.Manager.mSendList.Count == 0);
        // ShowPost allows a second try, so a few more frames are run to let a wrong retry show up
        // in the server's count.
        scene.Step(5);

        Assert.False(called);
        Assert.True(scene.Log.Contains(logged, LogLevel.Error));
        Assert.Single(server.Requests);
    }

    [Fact]
    public async Task NullData_ArrivesAbsent_AndUnregisteredAddressesAreOnlyLogged()
    {
        using var scene = new NetScene(settings, useAes: false);
        Reply("/sync/payresult", "{\"code\":1,\"data\":null}", false);
        Reply("/shop/buy", "{\"code\":1,\"data\":{}}", false);
        Reply("/gem/add", "{\"code\":2,\"msg\":\"x\"}", false);
        bool called = false;
        // Starts as a value other than null, so that Assert.Null below proves the handler was
        // given null and not merely that nothing was assigned.
        JsonNode? data = JsonValue.Create(1);
        scene.Manager.RegisterDataCallBack(NetMap.Heart_GetInfo, d => { called = true; data = d; }, null);

        scene.Manager.ShowPost(NetMap.Heart_GetInfo, Payload());
        scene.Manager.ShowPost(NetMap.ShopBuy, Payload());
        scene.Manager.ShowPost(NetMap.AddGem, Payload());
        await scene.Until(() => scene.Manager.mSendList.Count == 0);

        Assert.True(called);
        Assert.Null(data);
        Assert.True(scene.Log.Contains("未注册消息正确处理:" + NetMap.ShopBuy, LogLevel.Warning));
        Assert.True(scene.Log.Contains("未注册消息错误处理:" + NetMap.AddGem, LogLevel.Warning));
    }

    [Fact]
    public async Task Handlers_RunInOrder_AndAThrowingOneStopsNeitherTheNextNorTheWalk()
    {
        using var scene = new NetScene(settings, useAes: true);
        Reply("/gem/add", "{\"code\":1,\"data\":{\"gem\":1}}", true);
        Reply("/gem/cost", "{\"code\":1,\"data\":{\"gem\":2}}", true);
        var calls = new List<string>();
        scene.Manager.RegisterDataCallBack(NetMap.AddGem, _ => { calls.Add("add-1"); throw new InvalidOperationException("boom"); }, null);
        scene.Manager.RegisterDataCallBack(NetMap.AddGem, _ => calls.Add("add-2"), null);
        scene.Manager.RegisterDataCallBack(NetMap.CostGem, _ => calls.Add("cost"), null);

        scene.Manager.ShowPost(NetMap.AddGem, Payload());
        scene.Manager.ShowPost(NetMap.CostGem, Payload());
        // Let both exchanges finish before a frame sees them, so one walk delivers both.
        await HttpExchangeTests.Finished(scene.Manager.listClient[1]);
        // New exchanges go in at the front of the list, so index 1 is the older AddGem and index 0
        // is CostGem. The walk goes from the end to the front, which gives "add" before "cost" in
        // the calls.
        await HttpExchangeTests.Finished(scene.Manager.listClient[0]);
        scene.Step();

        Assert.Equal(["add-1", "add-2", "cost"], calls);
        Assert.True(scene.Log.Contains("boom", LogLevel.Error));
        Assert.Empty(scene.Manager.mSendList);
    }

    [Fact]
    public async Task RemovedHandler_NoLongerRuns_AndTheAddressStays()
    {
        using var scene = new NetScene(settings, useAes: true);
        Reply("/gem/add", "{\"code\":1,\"data\":{}}", true);
        int calls = 0;
        // A named local function is used because removal needs an equal delegate: both conversions
        // of Handler have the same target and method, whereas two separate lambdas would not
        // match.
        void Handler(JsonNode? _) => calls++;
        scene.Manager.RegisterDataCallBack(NetMap.AddGem, Handler, null);
        scene.Manager.ReMoveDataCallback(NetMap.AddGem, Handler, null);

        scene.Manager.ShowPost(NetMap.AddGem, Payload());
        await scene.Until(() => scene.Manager.mSendList.Count == 0);

        Assert.Equal(0, calls);
        Assert.True(scene.Manager.RPC.ContainsKey(NetMap.AddGem));
        // Removing the last handler leaves the key with a null value. The address thus still
        // counts as registered, and the reply is dropped without the warning for unregistered
        // messages.
        Assert.Null(scene.Manager.RPC[NetMap.AddGem]);
        Assert.False(scene.Log.Contains("未注册消息正确处理", LogLevel.Warning));
    }

    [Fact]
    public async Task A_change_carries_its_idempotency_key_on_every_try_and_the_form_body_stays_the_same()
    {
        using var scene = new NetScene(settings, useAes: false);
        byte[] good = NetTool.Codec.EncodeReplyBody("{\"code\":1,\"data\":{\"gem\":4}}", false);
        int hits = 0;
        server.Map("/gem/add", async context =>
        {
            // The first hit is answered with 500 and later ones with a good reply. The counter is
            // raised with Interlocked because the handler runs on the server's threads.
            if (Interlocked.Increment(ref hits) == 1)
            {
                context.Response.StatusCode = 500;
                return;
            }
            await context.Response.Body.WriteAsync(good);
        });

        scene.Manager.ShowPost(NetMap.AddGem, Payload(), "key-1");
        await scene.Until(() => scene.Manager.mSendList.Count == 0);
        scene.Manager.ShowPost(NetMap.AddGem, Payload());
        await scene.Until(() => scene.Manager.mSendList.Count == 0);

        SeenRequest[] seen = [.. server.Requests];
        // The post with a key fails once and is repeated, giving two requests with "key-1"; the
        // second post has no key and gives null. As all three bodies are equal, the key travels
        // outside the form.
        Assert.Equal(["key-1", "key-1", null], seen.Select(r => r.IdempotencyKey));
        Assert.Equal(seen[0].Body, seen[1].Body);
        Assert.Equal(seen[0].Body, seen[2].Body);
    }

    [Fact]
    public async Task FailedTry_IsRetriedAtOnce_WithAtLeast15000ms()
    {
        using var scene = new NetScene(settings, useAes: true);
        byte[] good = NetTool.Codec.EncodeReplyBody("{\"code\":1,\"data\":{\"gem\":4}}", true);
        int hits = 0;
        server.Map("/gem/add", async context =>
        {
            if (Interlocked.Increment(ref hits) == 1)
            {
                // Holds the first answer far beyond the 300 ms limit, so the client gives up
                // first; its disconnect then ends the delay early.
                await Task.Delay(5000, context.RequestAborted);
                return;
            }
            await context.Response.Body.WriteAsync(good);
        });
        JsonNode? data = null;
        scene.Manager.RegisterDataCallBack(NetMap.AddGem, d => data = d, null);

        // Tag 3, a limit of 300 ms and 2 tries. The message object is kept below because the
        // manager changes its timeOut for the repeat, which is what the test waits for.
        scene.Manager.DoPost(false, NetMap.AddGem, 3, 300, 2, Payload());
        SendMsg msg = scene.Manager.mSendList[0];
        Assert.Equal(300, msg.timeOut);
        await scene.Until(() => msg.timeOut == 15000);
        // The new exchange is already in the list when the raised limit is seen, so the repeat
        // starts without a pause. 300 ms has become 15000 ms, for the message and for the exchange
        // alike.
        Assert.Equal(15000, Assert.Single(scene.Manager.listClient).mtotaltime);

        Assert.True(scene.Log.Contains("消息接收失败,重新发送(True)：" + NetMap.AddGem, LogLevel.Warning));
        Assert.True(scene.Log.Contains("接收http->1114", LogLevel.Info));
        await scene.Until(() => data is not null);
        Assert.Equal(4, data.GetInt32("gem"));
        Assert.Empty(scene.Manager.mSendList);
        Assert.Equal(2, server.Requests.Count);
    }

    /// <summary>
    /// When no try is left, tags 0 and 2 drop the request from the list, without the "Net Error"
    /// warning and with the mask down. Tags 3 and 5 keep it pending, log the warning and leave the
    /// mask up.
    /// </summary>
    [Theory]
    [InlineData(0, false)]
    [InlineData(2, false)]
    [InlineData(3, true)]
    [InlineData(5, true)]
    public async Task AfterTheLastFailedTry_OnlySomeTagsStayPending(int tag, bool staysPending)
    {
        using var scene = new NetScene(settings, useAes: true);
        server.MapStatus("/gem/add", 500);

        scene.Manager.DoPost(false, NetMap.AddGem, tag, 2000, 2, Payload());
        // Two requests are already counted while the second exchange is still running; an empty
        // listClient shows that its failure has been delivered as well.
        await scene.Until(() => server.Requests.Count == 2 && scene.Manager.listClient.Count == 0);

        Assert.Equal(staysPending, scene.Manager.mSendList.Count == 1);
        Assert.Equal(staysPending, scene.Log.Contains("Net Error:1107：" + NetMap.AddGem, LogLevel.Warning));
        Assert.Equal(staysPending, scene.NetMask[^1]);
    }

    /// <summary>
    /// Even 204, a success in HTTP, is a failure here and keeps its number, while 404 and 403 are
    /// reported as NetStatus codes.
    /// </summary>
    [Theory]
    [InlineData(204, 204)]
    [InlineData(404, NetStatus.SNotFind)]
    [InlineData(403, NetStatus.WProtocolError)]
    public async Task StatusOtherThan200_IsAFailure_TriedAgain_AndNoHandlerRuns(int status, int code)
    {
        using var scene = new NetScene(settings, useAes: true);
        server.MapStatus("/gem/cost", status);
        bool called = false;
        scene.Manager.RegisterDataCallBack(NetMap.CostGem, _ => called = true, _ => called = true);

        scene.Manager.ShowPost(NetMap.CostGem, Payload());
        await scene.Until(() => server.Requests.Count == 2 && scene.Manager.listClient.Count == 0);

        Assert.False(called);
        Assert.True(scene.Log.Contains($"Net Error:{code}：" + NetMap.CostGem, LogLevel.Warning));
    }

    /// <summary>
    /// With 404 and 429 a server did answer and turned the request down, so it counts as reached;
    /// 500 and 503 count as not reached.
    /// </summary>
    [Theory]
    [InlineData(404, true)]
    [InlineData(429, true)]
    [InlineData(500, false)]
    [InlineData(503, false)]
    public async Task AFailedRequest_LeavesTheServerReached_OnlyWhenItRefusedTheRequestItself(int status, bool reached)
    {
        using var scene = new NetScene(settings, useAes: true);
        server.MapStatus("/gem/cost", status);

        scene.Manager.ShowPost(NetMap.CostGem, Payload());
        // serverReachable is null until a result has set it. The other two conditions wait for the
        // retry to end too, so that the value read is the final one and not that of the first try.
        await scene.Until(() => scene.Manager.serverReachable is not null && scene.Manager.listClient.Count == 0 && scene.Manager.mSendList.All(m => m.gaveUp));

        Assert.Equal(reached, scene.Manager.serverReachable);
    }

    [Fact]
    public void ShowPost_WithoutNetwork_FailsBothTriesAtOnce_AndStaysPending()
    {
        using var scene = new NetScene(settings, useAes: true, new FixedReachability(false));

        scene.Manager.ShowPost(NetMap.GetShopInfo, Payload());
        SendMsg msg = Assert.Single(scene.Manager.mSendList);
        // ShowPost sends with tag 3 and a limit of 10000 ms, and one try is left once the first
        // has started. Without a network the exchange is over at creation, but the failure is
        // handled in the next frame.
        Assert.Equal((3, 10000, 1), (msg.SendTag, msg.timeOut, msg.ReTrycnt));
        scene.Step();
        // The first frame delivers failure 1002 and starts the second try, which raises the limit
        // to 15000 and leaves no tries. The second frame delivers that failure and gives up.
        Assert.Equal((15000, 0), (msg.timeOut, msg.ReTrycnt));
        scene.Step();

        Assert.Empty(scene.Manager.listClient);
        Assert.Same(msg, Assert.Single(scene.Manager.mSendList));
        Assert.True(scene.Log.Contains("[0-", LogLevel.Info));
        Assert.True(scene.Log.Contains("接收http->1002", LogLevel.Info));
        Assert.True(scene.Log.Contains("Net Error:1002：" + NetMap.GetShopInfo, LogLevel.Warning));
        Assert.True(scene.NetMask[^1]);
        Assert.Empty(server.Requests);
    }

    [Fact]
    public void ZeroTries_RecordsTheRequest_AndSendsNothing()
    {
        using var scene = new NetScene(settings, useAes: true);

        // With 0 tries the request is still recorded and stays in mSendList, but no exchange is
        // made and the mask is never touched.
        scene.Manager.DoPost(false, NetMap.AddGem, 3, 1000, 0, Payload());
        scene.Step(3);

        Assert.Single(scene.Manager.mSendList);
        Assert.Empty(scene.Manager.listClient);
        Assert.Empty(scene.NetMask);
    }

    [Fact]
    public void ExchangeStartedByAHandler_IsVisitedInTheSameWalk_WhenTheWalkHasNotReachedTheFront()
    {
        using var scene = new NetScene(settings, useAes: true, new FixedReachability(false));
        var order = new List<string>();
        // Exchanges that end at creation: the walk meets each as soon as it reaches its position.
        scene.Manager.SendData("POST", 1000, server.Url("/a"), "x", (_, _, _) =>
        {
            order.Add("a");
            scene.Manager.SendData("POST", 1000, server.Url("/c"), "x", (_, _, _) => order.Add("c"));
        });
        scene.Manager.SendData("POST", 1000, server.Url("/b"), "x", (_, _, _) => order.Add("b"));

        // The list is now [b, a]. The walk takes a at index 1, whose callback puts c in front; the
        // next index is 0, and there it finds c.
        scene.Step();

        // a (oldest) is visited first and starts c at the front: the walk reaches c at position 0 in this frame,
        // while b, shifted one place back, is now behind the walk and waits for the next frame.
        Assert.Equal(["a", "c"], order);
        scene.Step();
        Assert.Equal(["a", "c", "b"], order);
        Assert.Empty(scene.Manager.listClient);
    }

    [Fact]
    public void ExchangePushedPastTheWalk_WaitsForTheNextFrame()
    {
        using var scene = new NetScene(settings, useAes: true, new FixedReachability(false));
        var order = new List<string>();
        scene.Manager.SendData("POST", 1000, server.Url("/a"), "x", (_, _, _) => order.Add("a"));
        scene.Manager.SendData("POST", 1000, server.Url("/b"), "x", (_, _, _) =>
        {
            order.Add("b");
            scene.Manager.SendData("POST", 1000, server.Url("/c"), "x", (_, _, _) => order.Add("c"));
        });

        scene.Step();
        // b was at the front: c went in ahead of it, where the walk had already been.
        Assert.Equal(["a", "b"], order);
        scene.Step();
        Assert.Equal(["a", "b", "c"], order);
    }

    [Fact]
    public async Task TimeOut_IsEndedByTheFrameCheck_AndTheLateReplyIgnored()
    {
        using var scene = new NetScene(settings, useAes: true);
        var release = new TaskCompletionSource();
        byte[] good = NetTool.Codec.EncodeReplyBody("{\"code\":1,\"data\":{}}", true);
        server.Map("/slow", async context =>
        {
            // The answer is held back until the test releases it, which happens after the time-out
            // has been delivered.
            await release.Task;
            await context.Response.Body.WriteAsync(good);
        });
        int status = 0;
        string text = string.Empty;
        scene.Manager.SendData("POST", 200, server.Url("/slow"), "x", (s, t, _) => { status = s; text = t; });
        // Keeps hold of the exchange, because its response fields are read after it has left
        // listClient.
        HttpClient exchange = scene.Manager.listClient[0];

        await scene.Until(() => status != 0);
        release.SetResult();
        // Gives the late reply real time to arrive. If it were delivered in the next frame, the
        // callback would overwrite status and text.
        await Task.Delay(100);
        scene.Step();

        Assert.Equal((NetStatus.WTimeout, "Time Out"), (status, text));
        Assert.Equal(NetStatus.WTimeout, exchange.mRespCode);
        Assert.Empty(scene.Manager.listClient);
    }

    [Fact]
    public async Task ShowPost_NeverAnswered_EndsItsTriesAt10000And15000msByTheFrameCheck_AndStaysPending()
    {
        // The exchanges' stopwatches run on the engine's clock, moved here by hand; the client's own time-out
        // (real time, as long) cannot strike within the test.
        var clock = new ManualClock();
        using var scene = new NetScene(settings, useAes: true, clock: clock);
        server.Map("/gem/add", async context =>
        {
            try
            {
                // Never answers by itself: the wait ends when the client drops the connection.
                await Task.Delay(Timeout.Infinite, context.RequestAborted);
            }
            catch (OperationCanceledException)
            {
                // The client gave the try up.
            }
        });

        scene.Manager.ShowPost(NetMap.AddGem, Payload());
        SendMsg msg = Assert.Single(scene.Manager.mSendList);
        await scene.Until(() => server.Requests.Count == 1);

        // The limit is inclusive. At 9999 ms the exchange is still running after a frame, and at
        // exactly 10000 ms the next frame ends it. Frames do not move this clock, so the numbers
        // are exact.
        clock.Advance(TimeSpan.FromMilliseconds(9999));
        scene.Step();
        Assert.Equal(10000, Assert.Single(scene.Manager.listClient).mtotaltime);
        clock.Advance(TimeSpan.FromMilliseconds(1));
        scene.Step();
        Assert.True(scene.Log.Contains("[10000-10000ms]接收http->1114\n" + NetMap.AddGem + "?appid=", LogLevel.Info));
        Assert.True(scene.Log.Contains("消息接收失败,重新发送(True)：" + NetMap.AddGem, LogLevel.Warning));
        // The frame that ends the first try also starts the second, now with 15000 ms and no tries
        // left after it.
        Assert.Equal((15000, 0), (msg.timeOut, msg.ReTrycnt));
        Assert.Equal(15000, Assert.Single(scene.Manager.listClient).mtotaltime);

        // The second try must have reached the server before the clock moves on, or it could time
        // out unsent and the final count of 2 would fail.
        await scene.Until(() => server.Requests.Count == 2);
        clock.Advance(TimeSpan.FromMilliseconds(14999));
        scene.Step();
        Assert.Single(scene.Manager.listClient);
        Assert.False(scene.Log.Contains("Net Error", LogLevel.Warning));
        clock.Advance(TimeSpan.FromMilliseconds(1));
        scene.Step();

        Assert.True(scene.Log.Contains("[15000-15000ms]接收http->1114", LogLevel.Info));
        Assert.True(scene.Log.Contains("Net Error:1114：" + NetMap.AddGem, LogLevel.Warning));
        Assert.Empty(scene.Manager.listClient);
        // The request that ran out of tries is still the same message object, pending under the
        // tag that ShowPost gives it, with the mask up.
        Assert.Same(msg, Assert.Single(scene.Manager.mSendList));
        Assert.True(scene.NetMask[^1]);
        Assert.Equal(2, server.Requests.Count);
    }

    [Fact]
    public async Task FrameCheckTimeOut_WhileTheWorkerReads_EndsTheTry_AndTheLateReplyChangesNothing()
    {
        var clock = new ManualClock();
        using var scene = new NetScene(settings, useAes: true, clock: clock);
        byte[] body = NetTool.Codec.EncodeReplyBody("{\"code\":1,\"data\":{\"gem\":8}}", true);
        var release = new TaskCompletionSource();
        var finished = new TaskCompletionSource();
        server.Map("/gem/add", async context =>
        {
            try
            {
                // The full length is announced but just 10 bytes are sent and flushed, so the
                // client has its headers and must wait for the rest of the body.
                context.Response.ContentLength = body.Length;
                await context.Response.Body.WriteAsync(body.AsMemory(0, 10));
                await context.Response.Body.FlushAsync();
                await release.Task;
                await context.Response.Body.WriteAsync(body.AsMemory(10));
            }
            catch (Exception)
            {
                // The client gave up; nothing more to send.
            }
            finally
            {
                // Set in finally so that the test can wait for the end of this handler whether the
                // late write succeeds or throws.
                finished.TrySetResult();
            }
        });
        bool handled = false;
        scene.Manager.RegisterDataCallBack(NetMap.AddGem, _ => handled = true, _ => handled = true);

        // Tag 0 with a single try: after the time-out nothing is repeated and nothing stays
        // pending, so both lists end up empty.
        scene.Manager.DoPost(false, NetMap.AddGem, 0, 5000, 1, Payload());
        HttpClient exchange = Assert.Single(scene.Manager.listClient);
        // The time-out must strike in the middle of the read. Moving the clock before this state
        // is reached would test a time-out while still waiting for the reply.
        await scene.Until(() => exchange.reqState == RequestState.Reading);
        clock.Advance(TimeSpan.FromMilliseconds(5000));
        scene.Step();

        Assert.Equal((NetStatus.WTimeout, "Time Out", 5000), (exchange.mRespCode, exchange.mRespData, exchange.mRespTime));
        Assert.True(scene.Log.Contains("接收http->1114", LogLevel.Info));
        Assert.Empty(scene.Manager.listClient);
        Assert.Empty(scene.Manager.mSendList);

        release.SetResult();
        // Waits for the server to finish its late write, for at most 10 seconds so that a hang
        // fails the test. The delay and the frames that follow give a wrong second delivery its
        // chance.
        await finished.Task.WaitAsync(TimeSpan.FromSeconds(10));
        await Task.Delay(100);
        scene.Step(5);

        Assert.False(handled);
        Assert.Equal((NetStatus.WTimeout, "Time Out", 5000), (exchange.mRespCode, exchange.mRespData, exchange.mRespTime));
        // One received line in the log means that the exchange was delivered once, by the
        // time-out, and not again for the late bytes.
        Assert.Single(scene.Log.entries, e => e.message.Contains("接收http->", StringComparison.Ordinal));
    }

    [Fact]
    public void SecondManager_CopiesItsModeAndRemovesItself()
    {
        using var scene = new NetScene(settings, useAes: true);
        Assert.True(NetTool.useAes);

        HttpManager second = null!;
        scene.Engine.Build(() =>
        {
            // The second manager brings another mode than the first. After the frame its false has
            // replaced the static NetTool.useAes, though the first manager is still the Instance
            // and the second is no longer alive.
            second = scene.Engine.CreateObject("Again").AddComponent<HttpManager>();
            second.UseAes = false;
        });
        scene.Step();

        Assert.False(NetTool.useAes);
        Assert.Same(scene.Manager, HttpManager.Instance);
        Assert.False(second.isAlive);
    }

    [Fact]
    public void Hook_IsCalledWithTheFrameDuration_AndAnIdleWalkAllocatesNothing()
    {
        using var scene = new NetScene(settings, useAes: true);
        int last = -1;
        scene.Manager.updateEvent = ms => last = ms;
        scene.Step();
        // The hook gets milliseconds, and one Step of the scene is a frame of 20 ms.
        Assert.Equal(20, last);
        scene.Manager.updateEvent = null;

        var probe = new PollProbe(scene);
        // The first polls take the one-time costs, such as compiling the method, out of the
        // measurement. The counter covers the current thread alone, so the work of other threads
        // does not disturb it.
        probe.Poll(10);
        long before = GC.GetAllocatedBytesForCurrentThread();
        probe.Poll(100);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    /// <summary>Calls the manager's per-frame step without the rest of the engine's frame.</summary>
    private sealed class PollProbe
    {
        private readonly Action poll;

        public PollProbe(NetScene scene)
        {
            // Update is private and is found by its name, so renaming it breaks this probe when
            // the test runs and not when it is built.
            var update = typeof(HttpManager).GetMethod("Update", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!;
            // A typed delegate calls the method directly. MethodInfo.Invoke could allocate by
            // itself and spoil the count of zero bytes.
            poll = update.CreateDelegate<Action>(scene.Manager);
        }

        public void Poll(int times)
        {
            for (int i = 0; i < times; i++)
            {
                poll();
            }
        }
    }
}
