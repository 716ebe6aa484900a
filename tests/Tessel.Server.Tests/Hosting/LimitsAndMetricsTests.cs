/*
 * Starts the real server with chosen limits and proxy settings, then checks over HTTP what a
 * client sees. StartAsync prepares a folder, a settings file and a running server, and each test
 * disposes them. GameClient makes the game's own calls, while raw requests are used where a test
 * must add forwarding headers. All connections come from loopback, so X-Forwarded-For plays the
 * part of another client address, and whether it counts depends on the proxies the server is told
 * about. Sum and Sample read numbers out of the metrics text.
 */
using System.Net;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Tessel.Server.Tests.Support;

namespace Tessel.Server.Tests.Hosting;

/// <summary>The standalone server's limits per client address, its forwarded headers, and its metrics, over HTTP against the program.</summary>
public sealed partial class LimitsAndMetricsTests
{
    /// <summary>
    /// The caller owns the server and the folder. Tests nest the server's using inside the
    /// folder's, so the process is disposed before the folder that holds its database.
    /// </summary>
    private static async Task<(ServerProcess Server, ProtocolSettings Settings, TempFolder Folder)> StartAsync(Dictionary<string, string> env)
    {
        var folder = new TempFolder();
        string protocol = folder.File("protocol.json");
        // The file is saved before the start so that the server finds it, and loaded again for the
        // caller, so client and server work from the same settings.
        ProtocolSettings.CreateRandom("http://127.0.0.1:5080").Save(protocol);
        ServerProcess server = await ServerProcess.StartAsync(protocol, folder.File("game.db"), env);
        return (server, ProtocolSettings.Load(protocol), folder);
    }

    [Theory]
    [InlineData("GET", "/ping", false)]
    [InlineData("GET", "/health", false)]
    [InlineData("POST", "/login", true)]
    public async Task Requests_beyond_the_rate_of_one_address_get_429_with_a_message_and_retry_after(string method, string path, bool coded)
    {
        (ServerProcess server, ProtocolSettings settings, TempFolder folder) = await StartAsync(new()
        {
            ["TESSEL_Limits__RequestsPerSecond"] = "1",
            ["TESSEL_Limits__RequestBurst"] = "3",
        });
        using (folder)
        using (server)
        {
            using var http = new HttpClient();
            var client = new GameClient(http, server.BaseAddress, settings, "rate-device");
            var statuses = new List<HttpStatusCode>();
            HttpResponseMessage? refused = null;
            // With a burst of 3 and 1 request a second, ten requests could all pass only if the
            // loop lasted about seven seconds. Run back to back, some must be refused.
            for (int i = 0; i < 10; i++)
            {
                HttpResponseMessage response = method == "GET"
                    ? await http.GetAsync(server.BaseAddress + path)
                    : await client.PostBodyAsync(path, client.BuildParams(new JsonObject { ["appid"] = settings.AppId, ["os"] = "pc" }));
                statuses.Add(response.StatusCode);
                if (response.StatusCode == HttpStatusCode.TooManyRequests)
                {
                    refused ??= response;
                }
            }
            // The burst passes, the rest within the same second does not.
            Assert.Equal([HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.OK], statuses.Take(3));
            // One refusal is enough here, since a slow run may earn another request partway
            // through and let it pass.
            Assert.Contains(HttpStatusCode.TooManyRequests, statuses.Skip(3));
            Assert.NotNull(refused);
            // Retry-After must be a single whole number of seconds. Zero would tell the client to
            // retry at once.
            Assert.True(int.Parse(refused!.Headers.GetValues("Retry-After").Single(), System.Globalization.CultureInfo.InvariantCulture) >= 1);
            byte[] body = await refused.Content.ReadAsByteArrayAsync();
            // A refused game call is encoded like any other game reply, so the client can read the
            // message. The plain GET routes answer in bare UTF-8 JSON.
            string text = coded ? client.Codec.DecodeReplyBody(body) : System.Text.Encoding.UTF8.GetString(body);
            JsonObject reply = JsonText.ParseObject(text);
            Assert.Equal("Too many requests, please wait a moment", GameClient.Message(reply));
        }
    }

    [Fact]
    public async Task Account_creation_is_capped_per_address_but_known_devices_still_log_in()
    {
        (ServerProcess server, ProtocolSettings settings, TempFolder folder) = await StartAsync(new() { ["TESSEL_Limits__AccountsPerHour"] = "3" });
        using (folder)
        using (server)
        {
            using var http = new HttpClient();
            // Each call makes a new client, so using a device name again below is a fresh login by
            // a known device and not a reused session.
            GameClient New(string device) => new(http, server.BaseAddress, settings, device);
            for (int i = 0; i < 3; i++)
            {
                Assert.True(GameClient.IsAccepted(await New("capped-" + i).LoginAsync()));
            }
            GameClient fourth = New("capped-3");
            // Posted raw, because the status code and the Retry-After header are checked along
            // with the message.
            HttpResponseMessage refused = await fourth.PostBodyAsync("/login", fourth.BuildParams(new JsonObject { ["appid"] = settings.AppId, ["os"] = "pc" }));
            Assert.Equal(HttpStatusCode.TooManyRequests, refused.StatusCode);
            Assert.True(refused.Headers.Contains("Retry-After"));
            Assert.Equal("Too many new accounts from this network, please try again later",
                GameClient.Message(JsonText.ParseObject(fourth.Codec.DecodeReplyBody(await refused.Content.ReadAsByteArrayAsync()))));
            // A known device logs in again as often as it likes: only new accounts count.
            for (int i = 0; i < 3; i++)
            {
                Assert.True(GameClient.IsAccepted(await New("capped-0").LoginAsync()));
            }
            // Another client address (through the proxy on loopback the server trusts) has an allowance of its own.
            using var request = new HttpRequestMessage(HttpMethod.Post, server.BaseAddress + "/login")
            {
                Content = new StringContent(fourth.BuildParams(new JsonObject { ["appid"] = settings.AppId, ["os"] = "pc" }), System.Text.Encoding.UTF8, "application/x-www-form-urlencoded"),
            };
            // StringContent adds a charset to its content type. This replaces it with the bare
            // form type.
            request.Content.Headers.ContentType = new System.Net.Http.Headers.MediaTypeHeaderValue("application/x-www-form-urlencoded");
            // No proxy is configured in this test, so the default applies and a header arriving
            // from loopback is believed. The device just refused is accepted under the new
            // address, which shows that the cap follows the address and not the device.
            request.Headers.Add("X-Forwarded-For", "203.0.113.7");
            HttpResponseMessage other = await http.SendAsync(request);
            Assert.Equal(HttpStatusCode.OK, other.StatusCode);
        }
    }

    [Fact]
    public async Task A_forwarded_address_from_a_proxy_not_named_does_not_escape_the_account_cap()
    {
        (ServerProcess server, ProtocolSettings settings, TempFolder folder) = await StartAsync(new()
        {
            ["TESSEL_Limits__AccountsPerHour"] = "1",
            ["TESSEL_ForwardedHeaders__KnownProxies"] = "10.9.9.9",
        });
        using (folder)
        using (server)
        {
            using var http = new HttpClient();
            Assert.True(GameClient.IsAccepted(await new GameClient(http, server.BaseAddress, settings, "spoof-0").LoginAsync()));
            var second = new GameClient(http, server.BaseAddress, settings, "spoof-1");
            using var request = new HttpRequestMessage(HttpMethod.Post, server.BaseAddress + "/login")
            {
                Content = new StringContent(second.BuildParams(new JsonObject { ["appid"] = settings.AppId, ["os"] = "pc" }), System.Text.Encoding.UTF8),
            };
            request.Content.Headers.ContentType = new System.Net.Http.Headers.MediaTypeHeaderValue("application/x-www-form-urlencoded");
            request.Headers.Add("X-Forwarded-For", "203.0.113.50");
            Assert.Equal(HttpStatusCode.TooManyRequests, (await http.SendAsync(request)).StatusCode);
        }
    }

    /// <summary>
    /// The cookie follows the scheme the browser used, which the server learns only from a proxy it
    /// believes. With no proxy named, "https" from loopback gives a secure cookie, while "http" or
    /// no header leaves the plain HTTP of the connection itself.
    /// </summary>
    [Theory]
    [InlineData("https", null, true)]
    [InlineData(null, null, false)]
    [InlineData("http", null, false)]
    // Loopback is not among the named proxies: its header is not believed.
    [InlineData("https", "10.9.9.9", false)]
    public async Task The_payment_cookie_is_secure_when_the_page_came_over_https(string? forwardedProto, string? knownProxy, bool secure)
    {
        var env = new Dictionary<string, string>();
        // The variable is left out entirely when no proxy is given, so those rows test the
        // server's default.
        if (knownProxy is not null)
        {
            env["TESSEL_ForwardedHeaders__KnownProxies"] = knownProxy;
        }
        (ServerProcess server, ProtocolSettings settings, TempFolder folder) = await StartAsync(env);
        using (folder)
        using (server)
        {
            using var http = new HttpClient();
            var player = new GameClient(http, server.BaseAddress, settings, "cookie-device");
            Assert.True(GameClient.IsAccepted(await player.LoginAsync()));
            // Uid is known only after the login above, so the order matters.
            using var request = new HttpRequestMessage(HttpMethod.Get, server.BaseAddress + "/pay-wap.html?roleid=" + player.Uid);
            if (forwardedProto is not null)
            {
                request.Headers.Add("X-Forwarded-Proto", forwardedProto);
                request.Headers.Add("X-Forwarded-For", "198.51.100.20");
            }
            HttpResponseMessage page = await http.SendAsync(request);
            Assert.Equal(HttpStatusCode.OK, page.StatusCode);
            // Single demands exactly one such cookie and returns it for the next check.
            string cookie = Assert.Single(page.Headers.GetValues("Set-Cookie"), c => c.StartsWith("tessel-pay=", StringComparison.Ordinal));
            // Whole attributes are compared after splitting at the semicolons, so the letters
            // "secure" inside the cookie's value would not count.
            Assert.Equal(secure, cookie.Split(';').Any(p => p.Trim().Equals("secure", StringComparison.OrdinalIgnoreCase)));
        }
    }

    [Fact]
    public async Task Metrics_count_the_requests_adds_and_refusals_of_a_load_and_are_for_loopback_only()
    {
        (ServerProcess server, ProtocolSettings settings, TempFolder folder) = await StartAsync([]);
        using (folder)
        using (server)
        {
            using var http = new HttpClient();
            const int Clients = 8;
            const int AddsEach = 25;
            // The clients run at the same time, so the exact totals below also show that no count
            // is lost under concurrent requests. 8 clients with 25 adds each make 200.
            await Task.WhenAll(Enumerable.Range(0, Clients).Select(async c =>
            {
                var client = new GameClient(http, server.BaseAddress, settings, "metrics-" + c);
                Assert.True(GameClient.IsAccepted(await client.LoginAsync()));
                for (int i = 0; i < AddsEach; i++)
                {
                    // A new key for each add keeps it from being taken for a repeat of an earlier
                    // one.
                    Assert.True(GameClient.IsAccepted(await client.GemAsync("/gem/add", 1, Guid.NewGuid().ToString("N"))));
                }
                // The price is far above what a client holds after 25 adds of one gem, so each
                // client causes exactly one refusal.
                Assert.Equal("Not enough gems", GameClient.Message(await client.GemAsync("/gem/cost", 100_000, Guid.NewGuid().ToString("N"))));
            }));

            string metrics = await http.GetStringAsync(server.BaseAddress + "/metrics");
            Assert.Equal(Clients * AddsEach, Sum(metrics, "tessel_gem_adds_total", ""));
            Assert.Equal(Clients, Sum(metrics, "tessel_refusals_total", "reason=\"Not enough gems\""));
            // The refused costs must not count as costs. Sum also gives 0 when the metric has no
            // samples yet.
            Assert.Equal(0, Sum(metrics, "tessel_gem_costs_total", ""));
            // ASP.NET Core's request histogram: one count per request, by route.
            Assert.Equal(Clients * AddsEach, Sum(metrics, "http_server_request_duration_seconds_count", "http_route=\"/gem/add\""));
            Assert.Equal(Clients, Sum(metrics, "http_server_request_duration_seconds_count", "http_route=\"/login\""));
            // Timings and requests in flight vary from run to run, so only their presence is
            // checked.
            Assert.Contains("tessel_store_duration_seconds_bucket", metrics, StringComparison.Ordinal);
            Assert.Contains("tessel_store_in_flight", metrics, StringComparison.Ordinal);

            // A client elsewhere, as the trusted proxy on loopback forwards it, finds nothing there.
            using var remote = new HttpRequestMessage(HttpMethod.Get, server.BaseAddress + "/metrics");
            remote.Headers.Add("X-Forwarded-For", "203.0.113.9");
            // The answer is 404, so a remote caller is not even told that the page exists.
            Assert.Equal(HttpStatusCode.NotFound, (await http.SendAsync(remote)).StatusCode);
        }
    }

    /// <summary>The sum of a metric's samples whose labels contain the given text (all of them when it is empty).</summary>
    private static double Sum(string exposition, string name, string labels)
    {
        double sum = 0;
        foreach (Match m in Sample().Matches(exposition))
        {
            // The name must match in full, but the labels only need to contain the text, so a
            // caller can pick one label and ignore the others. A sample without labels has an
            // empty group, which an empty filter still matches.
            if (m.Groups["name"].Value == name && m.Groups["labels"].Value.Contains(labels, StringComparison.Ordinal))
            {
                sum += double.Parse(m.Groups["value"].Value, System.Globalization.CultureInfo.InvariantCulture);
            }
        }
        return sum;
    }

    /// <summary>
    /// Matches one sample a line: tessel_refusals_total{reason="Not enough gems"} 8 gives the name,
    /// the text between the braces and "8". Lines that start with # are skipped, because a name
    /// cannot begin with that character.
    /// </summary>
    [GeneratedRegex(@"^(?<name>[a-zA-Z_:][a-zA-Z0-9_:]*)(\{(?<labels>[^}]*)\})? (?<value>\S+)", RegexOptions.Multiline)]
    private static partial Regex Sample();
}
