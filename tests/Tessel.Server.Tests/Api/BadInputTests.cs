/*
 * Runs a server per test case and sends it requests that are malformed, forged, oversized or
 * wrongly framed, then checks the refusal. Depending on the fault, that is a coded reply with code
 * 0 under HTTP 200, or a plain HTTP error status. Most tests log in a GameClient first, spoil one
 * part of an otherwise good request, and finish with a valid one-gem add. The balance returned by
 * that add shows whether the refused request had any effect, and that the server still works.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json.Nodes;
using Tessel.Server.Tests.Support;

namespace Tessel.Server.Tests.Api;

/// <summary>Whatever arrives, the server answers with a refusal the game can read, and the balance stays as it was.</summary>
public class BadInputTests : ServerSuite
{
    /// <summary>
    /// Crosses the 22 cases with both codec modes, giving 44 rows. Each name must have an arm in
    /// the switch of the test that uses it, since an unknown name throws there.
    /// </summary>
    public static TheoryData<bool, string, string> Cases()
    {
        var data = new TheoryData<bool, string, string>();
        (string, string)[] cases =
        [
            ("empty body", "Malformed request"),
            ("no pairs", "Malformed request"),
            ("pair without key", "Malformed request"),
            ("missing deviceid", "Malformed request"),
            ("repeated token", "Malformed request"),
            ("invalid utf-8", "Malformed request"),
            ("unknown appid", "Unknown application"),
            ("missing encryptdata", "Missing request data"),
            ("bad base64", "Unreadable request data"),
            ("short ciphertext", "Unreadable request data"),
            ("random ciphertext", "Unreadable request data"),
            ("too short table text", "Unreadable request data"),
            ("payload not an object", "Unreadable request data"),
            ("payload with trailing text", "Unreadable request data"),
            ("payload with repeated member", "Unreadable request data"),
            ("missing token", "Please log in again"),
            ("wrong token", "Please log in again"),
            ("missing uuid", "Please log in again"),
            ("uuid of another user", "Please log in again"),
            ("payload uuid of another user", "Wrong user"),
            ("payload uuid missing", "Wrong user"),
            ("payload uuid as number", "Wrong user"),
        ];
        foreach (bool mode in new[] { true, false })
        {
            foreach ((string name, string message) in cases)
            {
                data.Add(mode, name, message);
            }
        }
        return data;
    }

    /// <summary>
    /// The name picks the body to send and the message is the exact refusal expected for it, so the
    /// test also pins which check answers first.
    /// </summary>
    [SkippableTheory]
    [MemberData(nameof(Cases))]
    public async Task Bad_requests_get_a_clear_refusal_and_change_nothing(bool useAes, string name, string message)
    {
        await using RunningServer server = await StartServerAsync(useAes, new GameRules { StartingGems = 40 });
        GameClient me = await server.LoggedInClientAsync();
        // A second real account, so that the cases using its uuid fail for belonging to someone
        // else and not for being unknown.
        GameClient other = await server.LoggedInClientAsync();
        // A valid payload that would lift the balance from 40 to 50 if a spoiled request carrying
        // it were accepted.
        string addTen = me.Codec.EncodeRequestPayload(JsonText.Write(new JsonObject { ["gem"] = 10, ["uuid"] = me.Uid }));
        // Cases that add or replace a field build on this string; those that drop a field spell
        // out the rest instead.
        string identity = $"appid={me.Appid}&os=2&plat=1&deviceid={me.DeviceId}&token={me.Token}&uuid={me.Uid}";
        // Encodes the JSON properly, so the fault under test sits in the decoded payload and not
        // in its encoding.
        string Coded(string json) => me.Codec.EncodeRequestPayload(json);

        // Each arm breaks one thing. For example, four Base64 characters carry only three bytes,
        // less than one 16-byte AES block, and the numeric uuid has the right digits but lacks the
        // quotes that make it a string.
        string body = name switch
        {
            "empty body" => "",
            "no pairs" => "garbage",
            "pair without key" => identity + "&=5&encryptdata=" + addTen,
            "missing deviceid" => $"appid={me.Appid}&os=2&plat=1&token={me.Token}&uuid={me.Uid}&encryptdata={addTen}",
            "repeated token" => identity + "&token=abc&encryptdata=" + addTen,
            "invalid utf-8" => identity + "&encryptdata=" + addTen + "&note=",
            "unknown appid" => identity.Replace("appid=" + me.Appid, "appid=999999", StringComparison.Ordinal) + "&encryptdata=" + addTen,
            "missing encryptdata" => identity,
            "bad base64" => identity + "&encryptdata=%%%not*base64%%%",
            "short ciphertext" => identity + "&encryptdata=" + (useAes ? "AAAA" : "QUFB"),
            "random ciphertext" => identity + "&encryptdata=" + (useAes ? Convert.ToBase64String(new byte[32]) : new string('Q', 32)),
            "too short table text" => identity + "&encryptdata=ab",
            "payload not an object" => identity + "&encryptdata=" + Coded("[1,2]"),
            "payload with trailing text" => identity + "&encryptdata=" + Coded("{\"gem\":10,\"uuid\":\"" + me.Uid + "\"}x"),
            "payload with repeated member" => identity + "&encryptdata=" + Coded("{\"gem\":1,\"gem\":10,\"uuid\":\"" + me.Uid + "\"}"),
            "missing token" => $"appid={me.Appid}&os=2&plat=1&deviceid={me.DeviceId}&uuid={me.Uid}&encryptdata={addTen}",
            "wrong token" => identity.Replace(me.Token!, new string('0', 64), StringComparison.Ordinal) + "&encryptdata=" + addTen,
            "missing uuid" => $"appid={me.Appid}&os=2&plat=1&deviceid={me.DeviceId}&token={me.Token}&encryptdata={addTen}",
            "uuid of another user" => identity.Replace("uuid=" + me.Uid, "uuid=" + other.Uid, StringComparison.Ordinal) + "&encryptdata=" + addTen,
            "payload uuid of another user" => identity + "&encryptdata=" + Coded(JsonText.Write(new JsonObject { ["gem"] = 10, ["uuid"] = other.Uid })),
            "payload uuid missing" => identity + "&encryptdata=" + Coded("{\"gem\":10}"),
            "payload uuid as number" => identity + "&encryptdata=" + Coded("{\"gem\":10,\"uuid\":" + me.Uid + "}"),
            _ => throw new ArgumentOutOfRangeException(nameof(name), name),
        };

        byte[] bytes = Encoding.UTF8.GetBytes(body);
        if (name == "invalid utf-8")
        {
            // A byte that is never UTF-8 after an otherwise good request: read leniently, the add would go through.
            bytes = [.. bytes, 0xFF, 0xFE];
        }

        // Sent as raw bytes because the invalid UTF-8 case cannot be expressed as a string.
        HttpResponseMessage response = await me.PostBytesAsync("/gem/add", bytes);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        // The refusal itself comes back through the client's codec, even where the request could
        // not be decoded.
        JsonObject reply = JsonText.ParseObject(me.Codec.DecodeReplyBody(await response.Content.ReadAsByteArrayAsync()));
        Assert.Equal(0, reply.GetInt32("code"));
        Assert.Equal(message, reply.GetString("msg"));

        // 40 + 1 = 41; had the refused add of ten gone through, this would read 51.
        Assert.Equal(41, GameClient.Gem(await me.GemAsync("/gem/add", 1)));
        // The other account is checked too, because some cases name its uuid.
        Assert.Equal(41, GameClient.Gem(await other.GemAsync("/gem/add", 1)));
    }

    /// <summary>
    /// Sends 300 garbled payloads under a valid login; each must get a readable refusal, whichever
    /// decoding step it fails at.
    /// </summary>
    [SkippableTheory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task Random_payloads_never_break_the_server(bool useAes)
    {
        await using RunningServer server = await StartServerAsync(useAes, new GameRules { StartingGems = 40 });
        GameClient me = await server.LoggedInClientAsync();
        string identity = $"appid={me.Appid}&os=2&plat=1&deviceid={me.DeviceId}&token={me.Token}&uuid={me.Uid}";
        // The fixed seed keeps the same payloads on each run, so a failure can be repeated.
        var random = new Random(7);
        const string Symbols = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789+/=-_%!~ \"";
        for (int n = 0; n < 300; n++)
        {
            // Lengths run from 0 to 119, so an empty value can occur too.
            int length = random.Next(0, 120);
            var chars = new char[length];
            for (int i = 0; i < length; i++)
            {
                // About one character in ten comes from U+0001 to U+07FF. That range leaves out
                // NUL, which is refused with 400 elsewhere in this class, and surrogates, so the
                // text always encodes as valid UTF-8. The rest come from Symbols, which keeps many
                // payloads close to Base64.
                chars[i] = random.Next(10) == 0 ? (char)random.Next(1, 0x800) : Symbols[random.Next(Symbols.Length)];
            }
            // A random ampersand would end the value and start another pair, so it is removed to
            // keep the whole text inside encryptdata.
            HttpResponseMessage response = await me.PostBodyAsync("/gem/add", identity + "&encryptdata=" + new string(chars).Replace("&", "", StringComparison.Ordinal));
            Assert.Equal(HttpStatusCode.OK, response.StatusCode);
            JsonObject reply = JsonText.ParseObject(me.Codec.DecodeReplyBody(await response.Content.ReadAsByteArrayAsync()));
            Assert.Equal(0, reply.GetInt32("code"));
        }
        // One add after the whole series is enough: any accepted payload that changed the balance
        // would move it away from 41.
        Assert.Equal(41, GameClient.Gem(await me.GemAsync("/gem/add", 1)));
    }

    /// <summary>
    /// Identifiers full of quotes, SQL and non-ASCII text must work as ordinary ones: they log in,
    /// keep a balance and find the same account again.
    /// </summary>
    [SkippableTheory]
    [InlineData("x' OR '1'='1")]
    [InlineData("\"; DROP TABLE accounts; --")]
    [InlineData("Robert'); DELETE FROM ledger; --")]
    [InlineData("a=b=c \"quoted\" \\ back")]
    [InlineData("设备-标识")]
    public async Task Device_identifiers_with_quotes_and_sql_are_only_data(string deviceId)
    {
        await using RunningServer server = await StartServerAsync(useAes: true, new GameRules { StartingGems = 5 });
        GameClient first = await server.LoggedInClientAsync(deviceId);
        // 5 + 10 = 15, a balance that differs from a new account's, so the second login can be
        // told from a fresh start.
        Assert.Equal(15, GameClient.Gem(await first.GemAsync("/gem/add", 10)));

        // The same identifier must lead back to the same uid and to its stored 15 gems, hence 16
        // after one more.
        GameClient again = await server.LoggedInClientAsync(deviceId);
        Assert.Equal(first.Uid, again.Uid);
        Assert.Equal(16, GameClient.Gem(await again.GemAsync("/gem/add", 1)));

        // An unrelated device gets its own account with the untouched starting 5, so the odd
        // identifier has not matched or altered another's row.
        GameClient bystander = await server.LoggedInClientAsync("plain-device");
        Assert.NotEqual(first.Uid, bystander.Uid);
        Assert.Equal(5, GameClient.Gem(await bystander.LoginAsync()));
    }

    // A NUL, or UTF-16 that is no text (a surrogate without its pair, only reachable through a JSON escape, since
    // the body itself must be UTF-8), in anything that could reach the store: refused outright, nothing changed.
    [SkippableTheory]
    [InlineData("/gem/add", "NUL in uuid")]
    [InlineData("/gem/add", "NUL in token")]
    [InlineData("/gem/add", "NUL in deviceid")]
    [InlineData("/gem/add", "NUL in appid")]
    [InlineData("/gem/add", "NUL in os")]
    [InlineData("/gem/add", "NUL in plat")]
    [InlineData("/gem/add", "NUL in encryptdata")]
    [InlineData("/gem/add", "NUL in another pair")]
    [InlineData("/gem/add", "escaped NUL in payload uuid")]
    [InlineData("/gem/add", "lone surrogate in payload uuid")]
    [InlineData("/gem/add", "escaped NUL in a nested payload string")]
    [InlineData("/gem/add", "escaped NUL in a payload member name")]
    [InlineData("/gem/add", "NUL in Idempotency-Key")]
    [InlineData("/sync/payresult", "NUL in uuid")]
    [InlineData("/shop/list", "NUL in uuid")]
    [InlineData("/login", "NUL in deviceid")]
    [InlineData("/login", "lone surrogate in login payload appid")]
    [InlineData("/login", "escaped NUL in login payload openid")]
    public async Task Text_no_database_can_keep_is_refused_with_400(string path, string name)
    {
        await using RunningServer server = await StartServerAsync(useAes: true, new GameRules { StartingGems = 40 });
        GameClient me = await server.LoggedInClientAsync();
        string Coded(string json) => me.Codec.EncodeRequestPayload(json);
        // Login requests carry no token or uuid, so those two arguments are ignored for that path.
        string Envelope(string appid, string os, string plat, string device, string token, string uuid) =>
            path == "/login" ? $"appid={appid}&os={os}&plat={plat}&deviceid={device}" : $"appid={appid}&os={os}&plat={plat}&deviceid={device}&token={token}&uuid={uuid}";
        string identity = Envelope(me.Appid, "2", "1", me.DeviceId, me.Token!, me.Uid!);
        // The sound payload for the path. Cases that spoil the envelope or the header send it
        // unchanged, so the NUL is the only thing wrong.
        string good = path == "/login"
            ? Coded(JsonText.Write(new JsonObject { ["appid"] = me.Appid, ["openid"] = "1" }))
            : Coded(JsonText.Write(new JsonObject { ["gem"] = 10, ["uuid"] = me.Uid }));
        // Left without its closing brace so that an arm can append another member and close the
        // object itself.
        string gem = "{\"gem\":10,\"uuid\":\"" + me.Uid + "\"";
        // Stays empty except in the Idempotency-Key case, whose body is entirely good, so only the
        // key can cause the refusal.
        string[] keys = [];

        string body = name switch
        {
            "NUL in uuid" => Envelope(me.Appid, "2", "1", me.DeviceId, me.Token!, me.Uid + "\0") + "&encryptdata=" + good,
            "NUL in token" => Envelope(me.Appid, "2", "1", me.DeviceId, me.Token + "\0", me.Uid!) + "&encryptdata=" + good,
            "NUL in deviceid" => Envelope(me.Appid, "2", "1", me.DeviceId + "\0", me.Token!, me.Uid!) + "&encryptdata=" + good,
            "NUL in appid" => Envelope(me.Appid + "\0", "2", "1", me.DeviceId, me.Token!, me.Uid!) + "&encryptdata=" + good,
            "NUL in os" => Envelope(me.Appid, "2\0", "1", me.DeviceId, me.Token!, me.Uid!) + "&encryptdata=" + good,
            "NUL in plat" => Envelope(me.Appid, "2", "\01", me.DeviceId, me.Token!, me.Uid!) + "&encryptdata=" + good,
            "NUL in encryptdata" => identity + "&encryptdata=" + good + "\0",
            "NUL in another pair" => identity + "&encryptdata=" + good + "&note=a\0b",
            "escaped NUL in payload uuid" => identity + "&encryptdata=" + Coded("{\"gem\":10,\"uuid\":\"" + me.Uid + "\\u0000\"}"),
            "lone surrogate in payload uuid" => identity + "&encryptdata=" + Coded("{\"gem\":10,\"uuid\":\"\\ud800\"}"),
            "escaped NUL in a nested payload string" => identity + "&encryptdata=" + Coded(gem + ",\"x\":[{\"y\":\"\\u0000\"}]}"),
            "escaped NUL in a payload member name" => identity + "&encryptdata=" + Coded(gem + ",\"a\\u0000\":1}"),
            "NUL in Idempotency-Key" => identity + "&encryptdata=" + good,
            "lone surrogate in login payload appid" => identity + "&encryptdata=" + Coded("{\"appid\":\"\\udc00\",\"openid\":\"1\"}"),
            "escaped NUL in login payload openid" => identity + "&encryptdata=" + Coded("{\"appid\":\"" + me.Appid + "\",\"openid\":\"\\u0000\"}"),
            _ => throw new ArgumentOutOfRangeException(nameof(name), name),
        };
        if (name == "NUL in Idempotency-Key")
        {
            keys = ["key\0one"];
        }

        HttpResponseMessage response = await me.PostBytesAsync(path, Encoding.UTF8.GetBytes(body), keys);
        // Here the refusal is the HTTP status itself, not a coded reply under 200.
        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        // The add uses the login made before the bad request, so this also shows that the session
        // outlived the refusal, even on the login path.
        Assert.Equal(41, GameClient.Gem(await me.GemAsync("/gem/add", 1)));
    }

    /// <summary>
    /// An empty identifier and one with a control character are turned down with a readable message
    /// in the login reply, not with an HTTP error.
    /// </summary>
    [SkippableTheory]
    [InlineData("")]
    [InlineData("tab\there")]
    public async Task Unusable_device_identifiers_are_refused_at_login(string deviceId)
    {
        await using RunningServer server = await StartServerAsync(useAes: true);
        // NewClient is used because the login is the call under test and is expected to fail.
        GameClient client = server.NewClient(deviceId);
        Assert.Equal("Bad device identifier", GameClient.Message(await client.LoginAsync()));
    }

    // Sent at once, or in pieces as a slow link delivers it: the refusal must reach a client still sending, not a
    // connection reset under its last pieces.
    [SkippableTheory]
    [InlineData(1)]
    [InlineData(8)]
    public async Task A_body_over_one_mebibyte_is_refused_with_413(int pieces)
    {
        await using RunningServer server = await StartServerAsync(useAes: true);
        GameClient client = await server.LoggedInClientAsync();
        // The padding alone is 1 << 20 = 1,048,576 bytes, so the request in front of it pushes the
        // body over the limit. That request is valid, so size is the only ground for refusal.
        string body = client.BuildParams(new JsonObject { ["gem"] = 1, ["uuid"] = client.Uid }) + "&pad=" + new string('x', 1 << 20);
        // A single piece goes through the ordinary client call; more pieces need the pipe, which
        // spreads the upload over time.
        HttpResponseMessage response = pieces == 1 ? await client.PostBodyAsync("/gem/add", body) : await PostInPiecesAsync(server, "/gem/add", Encoding.UTF8.GetBytes(body), pieces);
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, response.StatusCode);
        // No rules are passed, so the default start applies, 200 gems as the expected 201 implies.
        // An accepted oversized request would make it 202.
        Assert.Equal(201, GameClient.Gem(await client.GemAsync("/gem/add", 1)));
    }

    /// <summary>
    /// ZZ is not hexadecimal. 80000000 is 2^31, one more than an int holds, FFFFFFFF is the largest
    /// 32-bit value, and 7FFFFFFFFFFFFFFF is the largest long, which overflows as soon as anything
    /// is added to it.
    /// </summary>
    [SkippableTheory]
    [InlineData("ZZ")]
    [InlineData("80000000")]
    [InlineData("FFFFFFFF")]
    [InlineData("7FFFFFFFFFFFFFFFF")]
    public async Task A_body_with_broken_chunked_framing_gets_400_and_changes_nothing(string secondChunkSize)
    {
        await using RunningServer server = await StartServerAsync(useAes: true, new GameRules { StartingGems = 40 });
        GameClient me = await server.LoggedInClientAsync();
        var address = new Uri(server.BaseAddress);
        // A complete add of ten, sent as the first chunk: a server that acted before reading the
        // framing to its end would already have paid it out.
        string body = me.BuildParams(new JsonObject { ["gem"] = 10, ["uuid"] = me.Uid });

        // A raw socket is needed because HttpClient writes the chunk framing itself and would not
        // send a broken size.
        using var tcp = new TcpClient();
        await tcp.ConnectAsync(address.Host, address.Port);
        NetworkStream stream = tcp.GetStream();
        // A whole first chunk holding a good request, then a chunk size that is no number or overflows.
        string request = "POST /gem/add HTTP/1.1\r\nHost: " + address.Authority + "\r\nContent-Type: application/x-www-form-urlencoded\r\n"
            + "Transfer-Encoding: chunked\r\n\r\n" + body.Length.ToString("x", System.Globalization.CultureInfo.InvariantCulture) + "\r\n" + body + "\r\n" + secondChunkSize + "\r\n\r\n";
        // ASCII writes one byte per character, so the hexadecimal body.Length in the request is
        // the true size of the first chunk.
        await stream.WriteAsync(Encoding.ASCII.GetBytes(request));
        using var reader = new StreamReader(stream, Encoding.ASCII);
        // The time limit turns a server that waits for more data into a failure instead of a hang.
        // A connection closed without an answer gives null, which fails the assertion below.
        string? status = await reader.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(10));

        Assert.StartsWith("HTTP/1.1 400", status, StringComparison.Ordinal);
        Assert.Equal(41, GameClient.Gem(await me.GemAsync("/gem/add", 1)));
    }

    /// <summary>
    /// Null sends no Content-Type at all. The last value only begins like the form type, so a check
    /// by prefix would wrongly let it in.
    /// </summary>
    [SkippableTheory]
    [InlineData(null)]
    [InlineData("text/plain")]
    [InlineData("application/json")]
    [InlineData("multipart/form-data; boundary=x")]
    [InlineData("application/x-www-form-urlencoded-not")]
    public async Task A_body_that_is_not_a_url_encoded_form_gets_415_and_changes_nothing(string? contentType)
    {
        await using RunningServer server = await StartServerAsync(useAes: true, new GameRules { StartingGems = 40 });
        GameClient me = await server.LoggedInClientAsync();
        // The body is a good add of ten, which leaves the content type as the only reason to
        // refuse it.
        using var content = new ByteArrayContent(Encoding.UTF8.GetBytes(me.BuildParams(new JsonObject { ["gem"] = 10, ["uuid"] = me.Uid })));
        if (contentType is not null)
        {
            // Added without validation so that the header goes out as written instead of being
            // parsed by the client first.
            content.Headers.TryAddWithoutValidation("Content-Type", contentType);
        }
        // Posted through the plain HTTP client, which leaves the choice of header to the test.
        HttpResponseMessage response = await server.Http.PostAsync(server.BaseAddress + "/gem/add", content);
        Assert.Equal(HttpStatusCode.UnsupportedMediaType, response.StatusCode);

        // The form type with a charset parameter, in another letter case, is still a form.
        using var form = new ByteArrayContent(Encoding.UTF8.GetBytes(me.BuildParams(new JsonObject { ["gem"] = 1, ["uuid"] = me.Uid })));
        form.Headers.TryAddWithoutValidation("Content-Type", "Application/X-WWW-Form-URLEncoded; charset=utf-8");
        HttpResponseMessage accepted = await server.Http.PostAsync(server.BaseAddress + "/gem/add", form);
        // 40 + 1 = 41 settles both points at once: the form was accepted and the earlier add of
        // ten was not.
        Assert.Equal(41, GameClient.Gem(JsonText.ParseObject(me.Codec.DecodeReplyBody(await accepted.Content.ReadAsByteArrayAsync()))));
    }

    /// <summary>
    /// An unknown path gives 404, while a known path called with the wrong method gives 405. No
    /// login is needed for either.
    /// </summary>
    [SkippableFact]
    public async Task Unknown_paths_and_other_methods_are_not_served()
    {
        await using RunningServer server = await StartServerAsync(useAes: true);
        Assert.Equal(HttpStatusCode.NotFound, (await server.Http.PostAsync(server.BaseAddress + "/gem/steal", null)).StatusCode);
        Assert.Equal(HttpStatusCode.MethodNotAllowed, (await server.Http.GetAsync(server.BaseAddress + "/gem/add")).StatusCode);
    }

    // The body through a pipe, one piece per pause, with its length declared up front as a form post declares it.
    private static async Task<HttpResponseMessage> PostInPiecesAsync(RunningServer server, string path, byte[] body, int pieces)
    {
        // No back-pressure: a refusal that ends the upload early must not leave the writer here waiting.
        var pipe = new System.IO.Pipelines.Pipe(new System.IO.Pipelines.PipeOptions(pauseWriterThreshold: 0));
        using var content = new StreamContent(pipe.Reader.AsStream());
        content.Headers.ContentType = new System.Net.Http.Headers.MediaTypeHeaderValue("application/x-www-form-urlencoded");
        // With the length declared, the server can know the body is too large before the pieces
        // have arrived.
        content.Headers.ContentLength = body.Length;
        // Started but not awaited: the request reads from the pipe while the loop below fills it,
        // so awaiting here would wait for data nobody writes.
        Task<HttpResponseMessage> sending = server.Http.PostAsync(new Uri(server.BaseAddress + path), content);
        // Rounds up so that no more than the given number of pieces is needed: 10 bytes in 8
        // pieces gives a size of 2 and five writes.
        int size = (body.Length + pieces - 1) / pieces;
        // Stops as soon as the request has ended, since an early refusal leaves no one to read the
        // rest.
        for (int at = 0; at < body.Length && !sending.IsCompleted; at += size)
        {
            // The last piece may be shorter than the others, so it is cut to what remains.
            await pipe.Writer.WriteAsync(body.AsMemory(at, Math.Min(size, body.Length - at)));
            await Task.Delay(30);
        }
        // Marks the end of the data; without it a request still reading the pipe would wait
        // forever.
        await pipe.Writer.CompleteAsync();
        // Returns the server's answer, or throws here if the connection broke, which is how a
        // reset would fail the test.
        return await sending;
    }
}
