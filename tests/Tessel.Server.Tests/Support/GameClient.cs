/*
 * Builds form-style requests to a game server and turns the replies back into JSON for tests to
 * check. A call's JSON becomes the parameter text, is posted as bytes, and the reply body passes
 * through the codec. The client holds the identity: a successful login stores uid and token, and
 * later requests carry them, so log in before calls that need an account. The HttpClient comes
 * from the caller and is not disposed here.
 */
using System.Text;
using System.Text.Json.Nodes;

namespace Tessel.Server.Tests.Support;

/// <summary>
/// Talks to the server the way the game's request manager does: the clear identity pairs in their order, none of
/// them escaped, the payload URL-escaped and coded by the game's codec, and the reply decoded by that codec.
/// </summary>
internal sealed class GameClient(HttpClient http, string baseAddress, ProtocolSettings settings, string deviceId)
{
    private readonly PayloadCodec codec = new(settings);

    public string DeviceId { get; } = deviceId;

    public string? Token { get; set; }

    public string? Uid { get; set; }

    /// <summary>
    /// Settable, so a test can send another id; this changes the clear pair and the login payload,
    /// while the codec stays as built from the settings.
    /// </summary>
    public string Appid { get; set; } = settings.AppId;

    public PayloadCodec Codec => codec;

    /// <summary>The parameter text of an ordinary request, as the request manager builds it.</summary>
    public string BuildParams(JsonObject? param)
    {
        var p = new StringBuilder();
        Add(p, "appid", Appid);
        Add(p, "os", "2");
        Add(p, "plat", "1");
        Add(p, "deviceid", DeviceId);
        // Before the first login both are unset and their pairs are left out:
        // "appid=A&os=2&plat=1&deviceid=D".
        if (!string.IsNullOrEmpty(Token))
        {
            Add(p, "token", Token);
        }
        if (!string.IsNullOrEmpty(Uid))
        {
            Add(p, "uuid", Uid);
        }
        // With a null param the text ends after the identity pairs, with no encryptdata key.
        string json = param is null ? string.Empty : JsonText.Write(param);
        if (json.Length > 0)
        {
            // The literal "&" is right without a check, because four pairs are already in the
            // text.
            p.Append("&encryptdata=").Append(codec.EncodeRequestPayload(json));
        }
        return p.ToString();
    }

    public Task<JsonObject> PostAsync(string path, JsonObject? param, params string[] idempotencyKeys) =>
        PostRawAsync(path, BuildParams(param), idempotencyKeys);

    /// <summary>Posts a body; each idempotency key given becomes one Idempotency-Key header value.</summary>
    public async Task<JsonObject> PostRawAsync(string path, string body, params string[] idempotencyKeys)
    {
        HttpResponseMessage response = await PostBytesAsync(path, Encoding.UTF8.GetBytes(body), idempotencyKeys);
        // Asserts only the HTTP status; a refusal by the game's own code still comes back as a
        // reply, to be read with IsAccepted or Message.
        Assert.Equal(System.Net.HttpStatusCode.OK, response.StatusCode);
        byte[] bytes = await response.Content.ReadAsByteArrayAsync();
        return JsonText.ParseObject(codec.DecodeReplyBody(bytes));
    }

    /// <summary>
    /// Returns the bare response, status unchecked and body undecoded, for tests that look at the
    /// HTTP answer itself.
    /// </summary>
    public Task<HttpResponseMessage> PostBodyAsync(string path, string body) => PostBytesAsync(path, Encoding.UTF8.GetBytes(body));

    public async Task<HttpResponseMessage> PostBytesAsync(string path, byte[] body, params string[] idempotencyKeys)
    {
        using var content = new ByteArrayContent(body);
        content.Headers.ContentType = new System.Net.Http.Headers.MediaTypeHeaderValue("application/x-www-form-urlencoded");
        using var request = new HttpRequestMessage(HttpMethod.Post, baseAddress + path) { Content = content };
        foreach (string key in idempotencyKeys)
        {
            // Added without validation so that a key of unusual form is still sent; repeated calls
            // add values to the same header, not replace it.
            request.Headers.TryAddWithoutValidation("Idempotency-Key", key);
        }
        // SendAsync buffers the whole reply by default, so the caller can read it after the
        // request is disposed.
        return await http.SendAsync(request);
    }

    /// <summary>The automatic login of the game; on success the identity goes into the client as the login service stores it.</summary>
    public async Task<JsonObject> LoginAsync()
    {
        var param = new JsonObject
        {
            ["appid"] = Appid,
            ["openid"] = 1,
            ["openkey"] = 1,
            ["os"] = "pc",
            ["plat"] = 1,
            ["uuid"] = 1,
        };
        JsonObject reply = await PostAsync("/login", param);
        // A refused login leaves the earlier Uid and Token as they were.
        if (IsAccepted(reply))
        {
            JsonNode data = reply["data"]!;
            Uid = data.GetString("uid");
            Token = data.GetString("token");
        }
        return reply;
    }

    public Task<JsonObject> GemAsync(string path, long gem, params string[] idempotencyKeys) =>
        PostAsync(path, new JsonObject { ["gem"] = gem, ["uuid"] = Uid }, idempotencyKeys);

    public Task<JsonObject> PayResultAsync() => PostAsync("/sync/payresult", new JsonObject { ["uuid"] = Uid });

    public Task<JsonObject> ShopListAsync() => PostAsync("/shop/list", new JsonObject { ["uuid"] = Uid });

    /// <summary>
    /// The code is compared as text, after conversion, and only "1" counts as acceptance.
    /// </summary>
    public static bool IsAccepted(JsonObject reply) => JsonValueConvert.ToString(reply["code"]) == "1";

    public static string Message(JsonObject reply)
    {
        Assert.False(IsAccepted(reply), "expected a refusal, got " + reply.ToJsonString());
        return reply.GetString("msg");
    }

    /// <summary>
    /// The counterpart of Message: each fails the test on the wrong outcome, showing the whole
    /// reply, before it reads a field.
    /// </summary>
    public static long Gem(JsonObject reply)
    {
        Assert.True(IsAccepted(reply), "expected acceptance, got " + reply.ToJsonString());
        return reply["data"].GetInt64("gem");
    }

    private static void Add(StringBuilder p, string key, string? value)
    {
        if (p.Length > 0)
        {
            p.Append('&');
        }
        p.Append(key).Append('=').Append(value);
    }
}
