/*
 * Runs the HTTP exchange class against a real loopback server and checks the code, text and time
 * it ends with. Constructing an exchange starts it, so the tests map a route, create the exchange
 * through `Post`, wait in `Finished` until it reaches `Done`, and then read its result fields.
 * `Launch` picks the payload mode and whether a network is reported, and must come before the
 * exchange it should affect. The cases cover success, status errors, connection failures,
 * undecodable or oversized bodies, timeouts and competing endings.
 */
using System.IO.Compression;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using System.Text;
using Microsoft.AspNetCore.Http;
using NetWork.Http;
using Tessel.Platform;
using Tessel.Platform.Services;
using Tessel.Tests.Support;
using Exchange = NetWork.Http.HttpClient;

namespace Tessel.Tests.Net;

public sealed class HttpExchangeTests : SceneTest, IAsyncLifetime
{
    private const string ReplyJson = "{\"code\":1,\"data\":{\"uid\":\"u 1\",\"name\":\"中文\"}}";
    private LoopbackServer server = null!;
    private ProtocolSettings settings = null!;
    private Engine? run;

    /// <summary>
    /// xUnit calls this before each test on a new instance, so every test has its own server and an
    /// empty request list. The server starts first because the settings need its address.
    /// </summary>
    public async Task InitializeAsync()
    {
        server = await LoopbackServer.StartAsync();
        settings = TestSettings.Fixed(masterUrl: server.BaseUrl);
        Launch(useAes: true);
    }

    public async Task DisposeAsync()
    {
        // The run is ended before the server it talks to goes away.
        run?.Dispose();
        await server.DisposeAsync();
    }

    /// <summary>A fresh run against the loopback server, in one payload mode, with or without a network.</summary>
    private void Launch(bool useAes, bool reachable = true)
    {
        // A test may launch again after `InitializeAsync`; the earlier run is disposed first so
        // that two are not active together.
        run?.Dispose();
        run = TestGame.Start(new EngineServices { network = new FixedReachability(reachable) }, TestSettings.Fixed(useAes, server.BaseUrl));
    }

    /// <summary>
    /// Gives the exchange ten seconds by default, well above the time these local requests need, so
    /// reaching the limit points to an exchange that never ended.
    /// </summary>
    internal static async Task<Exchange> Finished(Exchange exchange, int withinMs = 10000)
    {
        await Stepping.WaitUntil(() => exchange.reqState == RequestState.Done, withinMs, () => "the exchange did not finish in time");
        return exchange;
    }

    private static Exchange Post(string url, string? body = "a=1", int timeOut = 10000) => new("POST", url, body, timeOut, null);

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task Success_DecodesTheReplyByTheModeInForce(bool useAes)
    {
        Launch(useAes);
        server.MapBody("/ok", () => NetTool.Codec.EncodeReplyBody(ReplyJson, useAes));

        Exchange done = await Finished(Post(server.Url("/ok"), "appid=530000&os=2"));

        Assert.Equal(200, done.mRespCode);
        // Trailing spaces are left out of the comparison; only the JSON itself has to match.
        Assert.Equal(ReplyJson, done.mRespData.TrimEnd(' '));
        Assert.InRange(done.mRespTime, 0, 10000);
        // Exactly one request may arrive, so a hidden retry would fail here.
        SeenRequest seen = Assert.Single(server.Requests);
        Assert.Equal("POST", seen.Method);
        Assert.Equal("HTTP/1.1", seen.Protocol);
        Assert.Equal("application/x-www-form-urlencoded", seen.ContentType);
        Assert.Equal("appid=530000&os=2", seen.Body);
    }

    [Fact]
    public async Task AesReply_ThatDoesNotFillWholeBlocks_Reads()
    {
        Launch(useAes: true);
        // The escaped JSON is 20 bytes long, so encryption pads it with 12 zeros to 32. The
        // untrimmed comparison below shows that none of them reaches the result.
        server.MapBody("/short", () => Encoding.ASCII.GetBytes(NetTool.EncodeAES(NetTool.doescapeurl("{\"code\":1}")!, settings.AesKey, settings.AesIV)));

        Exchange done = await Finished(Post(server.Url("/short")));

        Assert.Equal(200, done.mRespCode);
        Assert.Equal("{\"code\":1}", done.mRespData);
    }

    /// <summary>
    /// 404 has a code of its own, 403 and 500 share the protocol error, and 204 is passed on
    /// unchanged. In all four cases the text is the reason phrase, not a body.
    /// </summary>
    [Theory]
    [InlineData(404, NetStatus.SNotFind, "Not Found")]
    [InlineData(500, NetStatus.WProtocolError, "Internal Server Error")]
    [InlineData(403, NetStatus.WProtocolError, "Forbidden")]
    [InlineData(204, 204, "No Content")]
    public async Task HttpStatusOtherThan200_EndsWithItsCode(int status, int expected, string reason)
    {
        server.MapStatus("/status", status);

        Exchange done = await Finished(Post(server.Url("/status")));

        Assert.Equal(expected, done.mRespCode);
        Assert.Equal(reason, done.mRespData);
    }

    [Fact]
    public async Task RefusedConnection_Is1102()
    {
        // Port 0 makes the system choose a free port; once the listener stops, nothing answers
        // there and the connection is refused.
        var probe = new TcpListener(System.Net.IPAddress.Loopback, 0);
        probe.Start();
        int port = ((System.Net.IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();

        Exchange done = await Finished(Post($"http://127.0.0.1:{port}/x"));

        Assert.Equal(NetStatus.WConnectFailure, done.mRespCode);
    }

    [Fact]
    public async Task UnresolvableName_Is1101()
    {
        // A label longer than 63 characters cannot go into a DNS query: the resolver fails without asking anybody.
        Exchange done = await Finished(Post($"http://{new string('x', 64)}.invalid/x"));

        Assert.Equal(NetStatus.WNameResolutionFailure, done.mRespCode);
    }

    [Fact]
    public async Task NoNetwork_EndsAtOnceWith1002_AndSendsNothing()
    {
        Launch(useAes: true, reachable: false);
        server.MapStatus("/x", 200);

        Exchange done = Post(server.Url("/x"));

        // There is no waiting before this check: the exchange must already be done when its
        // constructor returns.
        Assert.Equal(RequestState.Done, done.reqState);
        Assert.Equal(NetStatus.SNetError, done.mRespCode);
        Assert.Equal("No network connection", done.mRespData);
        Assert.Equal(0, done.mRespTime);
        // Leaves a wrongly sent request a moment to arrive before the server's list is checked.
        await Task.Delay(50);
        Assert.Empty(server.Requests);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task BodyThatCannotBeDecoded_Is1208(bool useAes)
    {
        Launch(useAes);
        // One body serves both modes because it fails the first decoding step of each, Base64 for
        // AES and gzip for the table mode.
        server.MapBody("/broken", () => "this is neither Base64 nor gzip!"u8.ToArray());

        Exchange done = await Finished(Post(server.Url("/broken")));

        Assert.Equal(NetStatus.CSystemException, done.mRespCode);
        // The wording of the failure is not fixed here, only that there is some.
        Assert.False(string.IsNullOrEmpty(done.mRespData));
    }

    [Fact]
    public async Task TableReply_WithTooFewSymbols_Is1208()
    {
        Launch(useAes: false);
        // The gzip layer is valid and holds two bytes, so unpacking succeeds and the failure has
        // to come from the table decoding after it.
        server.MapBody("/few", () => Gzip("ab"u8.ToArray()));

        Exchange done = await Finished(Post(server.Url("/few")));

        Assert.Equal(NetStatus.CSystemException, done.mRespCode);
    }

    /// <summary>
    /// The limit has to hold both when the header announces the size and when the size only shows
    /// while reading.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task BodyAboveOneMebibyte_Is1117(bool declareLength)
    {
        server.Map("/huge", async context =>
        {
            var block = new byte[64 * 1024];
            if (declareLength)
            {
                context.Response.ContentLength = PayloadCodec.MaxReplyBytes + 1;
            }
            for (int sent = 0; sent <= PayloadCodec.MaxReplyBytes; sent += block.Length)
            {
                // With a declared length the last write is cut to fit, since the server rejects
                // more bytes than announced: after sixteen full blocks of a one-mebibyte limit,
                // one byte is left. Without it, whole blocks are sent until the limit is passed.
                int n = declareLength ? Math.Min(block.Length, PayloadCodec.MaxReplyBytes + 1 - sent) : block.Length;
                await context.Response.Body.WriteAsync(block.AsMemory(0, n), context.RequestAborted);
            }
        });

        Exchange done = await Finished(Post(server.Url("/huge")));

        Assert.Equal(NetStatus.WMessageLengthLimitExceeded, done.mRespCode);
    }

    [Fact]
    public async Task TableReply_ThatInflatesPastOneMebibyte_Is1117()
    {
        Launch(useAes: false);
        // A few kilobytes on the wire that would fill more than a mebibyte of memory.
        server.MapBody("/bomb", () => Gzip(new byte[PayloadCodec.MaxReplyBytes + 1]));

        Exchange done = await Finished(Post(server.Url("/bomb")));

        Assert.Equal(NetStatus.WMessageLengthLimitExceeded, done.mRespCode);
    }

    [Fact]
    public async Task ServerTooSlow_EndsWithTheExchangesOwnTimeOut()
    {
        server.Map("/slow", async context => await Task.Delay(3000, context.RequestAborted));

        Exchange done = await Finished(Post(server.Url("/slow"), timeOut: 300));

        Assert.Equal(NetStatus.WTimeout, done.mRespCode);
        Assert.Equal("Time Out", done.mRespData);
        // The lower bound allows for timer inaccuracy around 300 ms, and the upper one stays below
        // the server's 3000 ms, so a result that waited for the server would fail.
        Assert.InRange(done.mRespTime, 250, 2900);
    }

    [Fact]
    public async Task OwnersTimeOut_WhileTheWorkerReads_Wins_AndTheLateResultIsIgnored()
    {
        Launch(useAes: true);
        byte[] body = NetTool.Codec.EncodeReplyBody(ReplyJson, true);
        // `release` holds back the rest of the body until the test has ended the exchange, and
        // `finished` reports that the handler is over, whether its last write worked or not.
        var release = new TaskCompletionSource();
        var finished = new TaskCompletionSource();
        server.Map("/trickle", async context =>
        {
            try
            {
                // Announcing the full length but flushing only ten bytes keeps the client in the
                // middle of its read.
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
                finished.TrySetResult();
            }
        });

        Exchange exchange = Post(server.Url("/trickle"));
        // Ending the exchange before it is reading would test a different race, so the state is
        // awaited first.
        await Stepping.WaitUntil(() => exchange.reqState == RequestState.Reading, 10000);
        exchange.DoResponse(NetStatus.WTimeout, "Time Out");
        int time = exchange.mRespTime;
        release.SetResult();
        await finished.Task.WaitAsync(TimeSpan.FromSeconds(10));
        // Gives the worker time to deliver its late result, which must then change neither code,
        // text nor time.
        await Task.Delay(100);

        Assert.Equal(RequestState.Done, exchange.reqState);
        Assert.Equal(NetStatus.WTimeout, exchange.mRespCode);
        Assert.Equal("Time Out", exchange.mRespData);
        Assert.Equal(time, exchange.mRespTime);
        // A direct second call is ignored as well: the first ending is final.
        exchange.DoResponse(200, "again");
        Assert.Equal("Time Out", exchange.mRespData);
    }

    [Fact]
    public async Task RacingEnds_AlwaysLeaveOneWholeOutcome()
    {
        server.MapBody("/fast", () => NetTool.Codec.EncodeReplyBody(ReplyJson, true));
        Launch(useAes: true);
        var exchanges = new List<Exchange>();
        for (int i = 0; i < 100; i++)
        {
            var exchange = Post(server.Url("/fast"));
            exchanges.Add(exchange);
            // Every third exchange gets a head start of 0 to 6 ms, for example 3 ms at index 3 and
            // 2 ms at index 9, while the others are ended at once. This spreads the forced timeout
            // over different stages of the request.
            if (i % 3 == 0)
            {
                await Task.Delay(i % 7);
            }
            exchange.DoResponse(NetStatus.WTimeout, "Time Out");
        }
        foreach (Exchange exchange in exchanges)
        {
            await Finished(exchange);
            // Either side may win, but code and text must come from the same one; a timeout code
            // with the reply's text would be a mixed outcome.
            bool timedOut = exchange.mRespCode == NetStatus.WTimeout && exchange.mRespData == "Time Out";
            bool answered = exchange.mRespCode == 200 && exchange.mRespData.TrimEnd(' ') == ReplyJson;
            Assert.True(timedOut || answered, $"mixed outcome {exchange.mRespCode} {exchange.mRespData}");
        }
    }

    [Fact]
    public async Task Report_IsPostedWithoutBody_AndReadAsPlainText()
    {
        Launch(useAes: true);
        server.Map("/report", async context =>
        {
            // The reply is UTF-16 with a byte order mark and is not encrypted although AES is on.
            // The expected text shows that the mark selects the encoding and is then dropped.
            byte[] text = [.. Encoding.Unicode.GetPreamble(), .. Encoding.Unicode.GetBytes("{\"code\":1}")];
            await context.Response.Body.WriteAsync(text);
        });

        Exchange done = await Finished(new Exchange("Report", server.Url("/report") + "?a=1&b=2", null, 10000, null));

        Assert.Equal(200, done.mRespCode);
        Assert.Equal("{\"code\":1}", done.mRespData);
        // "Report" is a mode of the exchange and not an HTTP verb, so both the exchange and the
        // server must show POST, with the data left in the query.
        Assert.Equal("POST", done.mmethod);
        SeenRequest seen = Assert.Single(server.Requests);
        Assert.Equal("POST", seen.Method);
        Assert.Equal("?a=1&b=2", seen.Query);
        Assert.Equal(string.Empty, seen.Body);
    }

    [Fact]
    public async Task UntrustedCertificate_Is1109()
    {
        using RSA rsa = RSA.Create(2048);
        // The certificate is self-signed and valid from yesterday until tomorrow, so its dates
        // give no reason for refusal; the missing trusted issuer does.
        var request = new CertificateRequest("CN=127.0.0.1", rsa, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        using X509Certificate2 created = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(1));
        using X509Certificate2 certificate = X509CertificateLoader.LoadPkcs12(created.Export(X509ContentType.Pkcs12), null);
        await using LoopbackServer secure = await LoopbackServer.StartAsync(certificate);
        string url = secure.Url("/x").Replace("http://", "https://", StringComparison.Ordinal);

        Exchange done = await Finished(Post(url));

        Assert.Equal(NetStatus.WTrustFailure, done.mRespCode);
        // The handshake fails before any HTTP is sent, so the server must not have seen a request.
        Assert.Empty(secure.Requests);
    }

    [Fact]
    public void HttpsPost_AsksForHttp10_AndPlainHttpKeepsTheDefault()
    {
        // The upper-case scheme shows that HTTPS is recognised regardless of case. These requests
        // are only built and inspected, never sent.
        using var https = Exchange.CreateRequest("POST", "HTTPS://example.test/login", "a=1");
        using var http = Exchange.CreateRequest("POST", "http://example.test/login", "a=1");
        using var empty = Exchange.CreateRequest("POST", "http://example.test/login", "");

        Assert.Equal(new Version(1, 0), https.Version);
        Assert.Equal(System.Net.Http.HttpVersionPolicy.RequestVersionExact, https.VersionPolicy);
        Assert.Equal(new System.Net.Http.HttpRequestMessage().Version, http.Version);
        Assert.Equal("application/x-www-form-urlencoded", http.Content!.Headers.ContentType!.ToString());
        Assert.Null(empty.Content);
    }

    private static byte[] Gzip(byte[] data)
    {
        using var buffer = new MemoryStream();
        using (var gzip = new GZipStream(buffer, CompressionLevel.Fastest, leaveOpen: true))
        {
            // The gzip stream must be disposed before the buffer is read, because it writes its
            // last data and trailer on closing.
            gzip.Write(data);
        }
        return buffer.ToArray();
    }
}
