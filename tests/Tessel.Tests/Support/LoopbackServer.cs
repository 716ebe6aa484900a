/*
 * Gives tests a real HTTP or HTTPS endpoint in their own process. StartAsync installs one
 * catch-all delegate that reads the whole body, queues a SeenRequest, then looks the path up in
 * the routes. Tests add routes through the Map methods, even while the server runs, and read
 * Requests afterwards; request threads and the test share both collections, hence the concurrent
 * types.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Security.Cryptography.X509Certificates;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Tessel.Tests.Support;

/// <summary>One request as the server saw it.</summary>
public sealed record SeenRequest(string Method, string Path, string Query, string Protocol, string? ContentType, string Body, string? IdempotencyKey = null);

/// <summary>
/// A Kestrel server on 127.0.0.1 with a free port. Tests map a handler per path; every request is recorded
/// before its handler runs. Requests to unmapped paths get 404.
/// </summary>
public sealed class LoopbackServer : IAsyncDisposable
{
    private readonly WebApplication app;
    private readonly ConcurrentDictionary<string, RequestDelegate> routes = new(StringComparer.Ordinal);
    private readonly ConcurrentQueue<SeenRequest> seen = new();

    private LoopbackServer(WebApplication app, string baseUrl)
    {
        this.app = app;
        BaseUrl = baseUrl;
    }

    public string BaseUrl { get; }

    /// <summary>
    /// Each read copies the queue, so a list already taken does not grow with later requests.
    /// </summary>
    public IReadOnlyList<SeenRequest> Requests => seen.ToArray();

    /// <summary>
    /// The path needs its leading slash, because BaseUrl has had its trailing one trimmed.
    /// </summary>
    public string Url(string path) => BaseUrl + path;

    public static async Task<LoopbackServer> StartAsync(X509Certificate2? certificate = null)
    {
        WebApplicationBuilder builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseKestrel(options => options.Listen(IPAddress.Loopback, 0, listen =>
        {
            if (certificate is not null)
            {
                listen.UseHttps(certificate);
            }
        }));
        WebApplication app = builder.Build();
        // The delegate captures this variable before it is set; the port is known to callers only
        // once StartAsync returns, by when it is assigned.
        LoopbackServer? server = null;
        app.Run(async context =>
        {
            // This uses up the request body, so a mapped handler cannot read it again; look in
            // SeenRequest.Body.
            using var reader = new StreamReader(context.Request.Body);
            string body = await reader.ReadToEndAsync(context.RequestAborted);
            server!.seen.Enqueue(new SeenRequest(context.Request.Method, context.Request.Path.Value ?? string.Empty,
                context.Request.QueryString.Value ?? string.Empty, context.Request.Protocol, context.Request.ContentType, body,
                context.Request.Headers.TryGetValue("Idempotency-Key", out var key) ? key.ToString() : null));
            if (server.routes.TryGetValue(context.Request.Path.Value ?? string.Empty, out RequestDelegate? handler))
            {
                await handler(context);
            }
            else
            {
                context.Response.StatusCode = 404;
            }
        });
        await app.StartAsync();
        // Port 0 lets the system choose, so the real address can be read only after the start.
        string url = app.Urls.First();
        server = new LoopbackServer(app, url.TrimEnd('/'));
        return server;
    }

    /// <summary>
    /// Matching is case-sensitive and ignores the query string; mapping a path again replaces its
    /// handler.
    /// </summary>
    public void Map(string path, RequestDelegate handler) => routes[path] = handler;

    /// <summary>Answers with status 200 and these bytes.</summary>
    public void MapBody(string path, Func<byte[]> body) => Map(path, async context =>
    {
        // Called per request, so the answer can change between calls.
        byte[] bytes = body();
        context.Response.ContentLength = bytes.Length;
        await context.Response.Body.WriteAsync(bytes, context.RequestAborted);
    });

    public void MapStatus(string path, int status) => Map(path, context =>
    {
        context.Response.StatusCode = status;
        return Task.CompletedTask;
    });

    public async ValueTask DisposeAsync()
    {
        // Limits the graceful stop to two seconds, so a handler still running cannot hold up the
        // test's end for long.
        using var stop = new CancellationTokenSource(TimeSpan.FromSeconds(2));
        await app.StopAsync(stop.Token);
        await app.DisposeAsync();
    }
}
