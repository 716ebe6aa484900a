using NetCore;
using Tessel.Tests.Net;
using Tessel.Tests.Support;

namespace Tessel.Tests.Services;

/// <summary>The login against a real HTTP server on 127.0.0.1: one at a time, and an account change settled in one.</summary>
public sealed class LoginOnceTests : SceneTest, IAsyncLifetime
{
    private LoopbackServer server = null!;
    private ProtocolSettings settings = null!;
    private int logins;

    // The account the server gives the device now; a beat for any other is refused as an ended session.
    private volatile string account = "u1";
    private readonly System.Collections.Concurrent.ConcurrentQueue<string> beatsFor = new();

    public async Task InitializeAsync()
    {
        server = await LoopbackServer.StartAsync();
        settings = TestSettings.Fixed(useAes: false, masterUrl: server.BaseUrl);
    }

    public async Task DisposeAsync() => await server.DisposeAsync();

    private void MapAccounts(Task? loginHeld = null)
    {
        server.Map("/login", async context =>
        {
            Interlocked.Increment(ref logins);
            if (loginHeld is not null) await loginHeld;
            byte[] body = NetTool.Codec.EncodeReplyBody($$$"""{"code":1,"data":{"uid":"{{{account}}}","token":"t-{{{account}}}","nickname":"n","gem":200}}""", false);
            await context.Response.Body.WriteAsync(body);
        });
        server.Map("/sync/payresult", async context =>
        {
            // The server has read the body already; one beat is in flight at a time, so the last one is this one.
            // The beat's own payload names the account it asks about (the envelope always carries the latest login's).
            string payload = Form.Pairs(server.Requests.Last(r => r.Path == "/sync/payresult").Body).First(p => p.Key == "encryptdata").Value;
            string uid = (string)System.Text.Json.Nodes.JsonNode.Parse(NetTool.Codec.DecodeRequestPayload(payload, false))!["uuid"]!;
            beatsFor.Enqueue(uid);
            string reply = uid == account ? """{"code":1,"data":null}""" : """{"code":0,"msg":"Please log in again"}""";
            await context.Response.Body.WriteAsync(NetTool.Codec.EncodeReplyBody(reply, false));
        });
    }

    [Fact]
    public async Task Taps_while_a_login_is_in_flight_start_no_second_one()
    {
        var held = new TaskCompletionSource();
        MapAccounts(held.Task);
        using var scene = new NetScene(settings, startUp: true);
        await scene.Until(() => Volatile.Read(ref logins) == 1);

        // "Connecting…" tapped three times, and the retry's own try, while the first login waits for its answer.
        for (int i = 0; i < 3; i++) LoginNet.Instacne.AutoLogin();
        scene.Step(10);
        Assert.True(LoginNet.Instacne.loggingIn);
        held.SetResult();
        await scene.Until(() => scene.Manager.mUid == "u1" && !LoginNet.Instacne.loggingIn);
        Assert.Equal(1, Volatile.Read(ref logins));
        Assert.Single(server.Requests, r => r.Path == "/login");

        // Once it is answered a tap logs in again.
        LoginNet.Instacne.AutoLogin();
        await scene.Until(() => Volatile.Read(ref logins) == 2 && !LoginNet.Instacne.loggingIn);
    }

    [Fact]
    public async Task An_account_changed_under_the_running_game_is_settled_in_one_login_and_the_heartbeat_follows_it()
    {
        MapAccounts();
        using var scene = new NetScene(settings, startUp: true);
        await scene.Until(() => beatsFor.Contains("u1"));
        Assert.Equal(1, Volatile.Read(ref logins));

        // The server now knows the device as another account: the old session's beat is refused once.
        account = "u2";
        await scene.Until(() => beatsFor.Count(b => b == "u2") >= 3);

        Assert.Equal(2, Volatile.Read(ref logins));
        Assert.Equal("u2", scene.Manager.mUid);
        Assert.Equal("u2", (string?)Assert.Single(scene.Heart.mHeartList).Data!["uuid"]);
        // After the new login no beat goes for the old account.
        Assert.Equal(["u2", "u2", "u2"], beatsFor.SkipWhile(b => b == "u1"));
    }
}
