using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.HttpOverrides;
using Microsoft.AspNetCore.RateLimiting;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Tessel.Server.Api;
using Tessel.Server.Wire;

namespace Tessel.Server.Hosting;

/// <summary>
/// The standalone server's limits per client address: a token bucket over every request, and a cap on the accounts
/// one address creates per hour (every new account starts with gems). An embedded server has neither: it serves
/// one player on loopback.
/// </summary>
internal static class RequestLimits
{
    public const string RequestsPerSecondKey = "Limits:RequestsPerSecond";
    public const string BurstKey = "Limits:RequestBurst";
    public const string AccountsPerHourKey = "Limits:AccountsPerHour";
    public const string KnownProxiesKey = "ForwardedHeaders:KnownProxies";
    public const string KnownNetworksKey = "ForwardedHeaders:KnownNetworks";

    public const string TooManyRequests = "Too many requests, please wait a moment";
    public const string TooManyAccounts = "Too many new accounts from this network, please try again later";

    private static readonly string[] KnownPaths = ["/health", "/ping", ServerVersion.MetricsPath, "/pay-wap.html", Payment.PaymentPage.PayPath];

    public static void Add(WebApplicationBuilder builder)
    {
        ConfigurationManager config = builder.Configuration;
        int perSecond = ReadCount(config, RequestsPerSecondKey, 20);
        int burst = ReadCount(config, BurstKey, (int)Math.Min(perSecond * 3L, int.MaxValue));
        int accounts = ReadCount(config, AccountsPerHourKey, 20);
        if (perSecond > 0)
        {
            // Refilled in tenths of a second (the limiter's own timer ticks at that pace), so a steady client is not
            // held back for a whole second once its burst is spent; a rate under 10 per second refills token by token.
            TimeSpan period = TimeSpan.FromSeconds(Math.Max(0.1, 1.0 / perSecond));
            int tokensPerPeriod = (int)Math.Max(1, Math.Round(perSecond * period.TotalSeconds));
            builder.Services.AddRateLimiter(o =>
            {
                o.GlobalLimiter = PartitionedRateLimiter.Create<HttpContext, IPAddress>(ctx =>
                    RateLimitPartition.GetTokenBucketLimiter(ClientKey(ctx.Connection.RemoteIpAddress), _ => new TokenBucketRateLimiterOptions
                    {
                        TokenLimit = Math.Max(burst, 1),
                        TokensPerPeriod = tokensPerPeriod,
                        ReplenishmentPeriod = period,
                        QueueLimit = 0,
                        AutoReplenishment = true,
                    }));
                o.OnRejected = (rejected, ct) => RejectAsync(rejected.HttpContext, rejected.Lease, TooManyRequests, ct);
            });
        }
        if (accounts > 0)
        {
            builder.Services.AddSingleton(new AccountCreationLimit(accounts));
        }

        IPAddress[] proxies = ReadList(config, KnownProxiesKey).Select(p => IPAddress.TryParse(p, out IPAddress? a) ? a
            : throw new InvalidOperationException($"{KnownProxiesKey}: \"{p}\" is not an IP address")).ToArray();
        System.Net.IPNetwork[] networks = ReadList(config, KnownNetworksKey).Select(n => System.Net.IPNetwork.TryParse(n, out System.Net.IPNetwork net) ? net
            : throw new InvalidOperationException($"{KnownNetworksKey}: \"{n}\" is not a network such as 10.0.0.0/8")).ToArray();
        builder.Services.Configure<ForwardedHeadersOptions>(o =>
        {
            o.ForwardedHeaders = ForwardedHeaders.XForwardedFor | ForwardedHeaders.XForwardedProto;
            // Only the proxies named here are believed; with none named, only a proxy on loopback (the framework's default).
            if (proxies.Length > 0 || networks.Length > 0)
            {
                o.KnownProxies.Clear();
                o.KnownIPNetworks.Clear();
                foreach (IPAddress p in proxies)
                {
                    o.KnownProxies.Add(p);
                }
                foreach (System.Net.IPNetwork n in networks)
                {
                    o.KnownIPNetworks.Add(n);
                }
            }
        });
    }

    /// <summary>The pipeline's first steps: the forwarded client address and scheme, then the rate limit on it.</summary>
    public static void Use(WebApplication app)
    {
        app.UseForwardedHeaders();
        if (app.Services.GetService<Microsoft.Extensions.Options.IOptions<RateLimiterOptions>>()?.Value.GlobalLimiter is not null)
        {
            app.UseRateLimiter();
        }
    }

    /// <summary>One partition per IPv4 address, and per /64 for IPv6 (one client's usual allocation).</summary>
    internal static IPAddress ClientKey(IPAddress? address)
    {
        if (address is null)
        {
            return IPAddress.None;
        }
        if (address.IsIPv4MappedToIPv6)
        {
            return address.MapToIPv4();
        }
        if (address.AddressFamily == AddressFamily.InterNetworkV6)
        {
            byte[] bytes = address.GetAddressBytes();
            Array.Clear(bytes, 8, 8);
            return new IPAddress(bytes);
        }
        return address;
    }

    /// <summary>
    /// 429 with Retry-After and a refusal carrying "msg": coded as every game reply is for the game's endpoints,
    /// plain JSON for the others.
    /// </summary>
    public static async ValueTask RejectAsync(HttpContext ctx, RateLimitLease lease, string message, CancellationToken ct)
    {
        // Known paths only: a path a caller makes up must not become a metric series of its own.
        string path = ctx.Request.Path.Value ?? "";
        ServerMetrics.Refused(GameApi.Endpoints.Contains(path) || KnownPaths.Contains(path) ? path : "other", message);
        TimeSpan wait = lease.TryGetMetadata(MetadataName.RetryAfter, out TimeSpan after) ? after : TimeSpan.FromSeconds(1);
        ctx.Response.StatusCode = StatusCodes.Status429TooManyRequests;
        ctx.Response.Headers.RetryAfter = Math.Max(1, (long)Math.Ceiling(wait.TotalSeconds)).ToString(CultureInfo.InvariantCulture);
        ctx.Response.Headers.CacheControl = "no-store";
        byte[] body;
        if (HttpMethods.IsPost(ctx.Request.Method) && GameApi.Endpoints.Contains(ctx.Request.Path.Value) && ctx.RequestServices.GetService<ServerProtocol>() is { } protocol)
        {
            body = protocol.Codec.EncodeReplyBody(ApiReply.Refused(message));
            ctx.Response.ContentType = protocol.UseAes ? "text/plain; charset=utf-8" : "application/octet-stream";
        }
        else
        {
            body = System.Text.Encoding.UTF8.GetBytes(ApiReply.Refused(message));
            ctx.Response.ContentType = "application/json";
        }
        ctx.Response.ContentLength = body.Length;
        await ctx.Response.Body.WriteAsync(body, ct);
    }

    private static int ReadCount(ConfigurationManager config, string key, int fallback)
    {
        string? value = config[key];
        if (string.IsNullOrWhiteSpace(value))
        {
            return fallback;
        }
        return int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n <= 1_000_000_000 ? n
            : throw new InvalidOperationException($"{key} is \"{value}\", not a whole number from 0 (no limit) to 1000000000");
    }

    /// <summary>A list as configuration holds one: "a;b" in one value, or the children Key:0, Key:1 of a JSON array.</summary>
    private static List<string> ReadList(ConfigurationManager config, string key)
    {
        var items = new List<string>();
        if (config[key] is { } one)
        {
            items.AddRange(one.Split([';', ','], StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
        }
        items.AddRange(config.GetSection(key).GetChildren().Select(c => c.Value).OfType<string>().Where(v => v.Length > 0).Select(v => v.Trim()));
        return items;
    }
}

/// <summary>At most so many new accounts per client address in any hour (a sliding window of six 10-minute segments).</summary>
internal sealed class AccountCreationLimit(int perHour) : IDisposable
{
    private readonly PartitionedRateLimiter<IPAddress> limiter = PartitionedRateLimiter.Create<IPAddress, IPAddress>(address =>
        RateLimitPartition.GetSlidingWindowLimiter(address, _ => new SlidingWindowRateLimiterOptions
        {
            PermitLimit = perHour,
            Window = TimeSpan.FromHours(1),
            SegmentsPerWindow = 6,
            QueueLimit = 0,
            AutoReplenishment = true,
        }));

    /// <summary>Takes one new account's permit for the address; a lease that was not acquired says when to come back.</summary>
    public RateLimitLease TryCreate(IPAddress? client) => limiter.AttemptAcquire(RequestLimits.ClientKey(client));

    public void Dispose() => limiter.Dispose();
}
