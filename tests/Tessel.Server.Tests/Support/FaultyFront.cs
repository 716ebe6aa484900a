using System.Collections.Concurrent;
using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Tessel.Server.Tests.Support;

/// <summary>One request as the front saw it: its path, its idempotency key, the status the game got and the form body.</summary>
internal sealed record FrontCall(string Path, string? IdempotencyKey, int Status, bool Forwarded, string Form = "")
{
    /// <summary>A clear pair of the form ("uuid", "deviceid"), or null.</summary>
    public string? Pair(string name) =>
        Form.Split('&').Select(p => p.Split('=', 2)).FirstOrDefault(p => p.Length == 2 && p[0] == name)?[1];
}

/// <summary>
/// A real HTTP server on 127.0.0.1 in front of a real game server, passing requests on unchanged (form body and
/// "Idempotency-Key" header) unless told to fail: down (every connection cut), a run of error statuses for a
/// path, or a hook that runs after the server has answered and before the game gets the reply (to hold the reply
/// back past the game's time-out, or to kill the game at that moment).
/// </summary>
internal sealed class FaultyFront : IAsyncDisposable
{
    private readonly WebApplication app;
    private readonly HttpClient forward = new() { Timeout = TimeSpan.FromSeconds(60) };
    private readonly ConcurrentDictionary<string, ConcurrentQueue<int>> failures = new(StringComparer.Ordinal);
    private readonly ConcurrentQueue<FrontCall> calls = new();
    private volatile bool down;

    private FaultyFront(WebApplication app, string target)
    {
        this.app = app;
        Target = target;
    }

    /// <summary>The server behind the front.</summary>
    public string Target { get; }

    public string BaseAddress { get; private set; } = string.Empty;

    /// <summary>While true, every connection is cut before a reply: to the game the server is gone.</summary>
    public bool Down
    {
        get => down;
        set => down = value;
    }

    /// <summary>Runs once the server answered a request for this path (so it has applied it), before the game
    /// gets the reply; the game gets nothing if the connection is gone by then.</summary>
    public Func<string, HttpContext, Task>? AfterServer { get; set; }

    /// <summary>Runs as each request arrives, before anything else, with its path.</summary>
    public Action<string>? OnArrival { get; set; }

    public IReadOnlyList<FrontCall> Calls => calls.ToArray();

    public IEnumerable<FrontCall> CallsTo(string path) => calls.Where(c => c.Path == path);

    /// <summary>The next <paramref name="count"/> requests for the path get this status and never reach the server.</summary>
    public void Fail(string path, int count, int status)
    {
        var queue = failures.GetOrAdd(path, _ => new ConcurrentQueue<int>());
        for (int i = 0; i < count; i++)
        {
            queue.Enqueue(status);
        }
    }

    public static async Task<FaultyFront> StartAsync(string target)
    {
        WebApplicationBuilder builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseKestrel(options => options.Listen(IPAddress.Loopback, 0));
        WebApplication app = builder.Build();
        var front = new FaultyFront(app, target.TrimEnd('/'));
        app.Run(front.HandleAsync);
        await app.StartAsync();
        front.BaseAddress = app.Urls.First().TrimEnd('/');
        return front;
    }

    private async Task HandleAsync(HttpContext context)
    {
        string path = context.Request.Path.Value ?? string.Empty;
        string? key = context.Request.Headers.TryGetValue("Idempotency-Key", out var value) ? value.ToString() : null;
        OnArrival?.Invoke(path);
        if (down)
        {
            calls.Enqueue(new FrontCall(path, key, 0, false));
            context.Abort();
            return;
        }
        if (failures.TryGetValue(path, out var queue) && queue.TryDequeue(out int status))
        {
            calls.Enqueue(new FrontCall(path, key, status, false));
            context.Response.StatusCode = status;
            return;
        }

        using var body = new MemoryStream();
        await context.Request.Body.CopyToAsync(body, context.RequestAborted);
        using var request = new HttpRequestMessage(new HttpMethod(context.Request.Method), Target + path + context.Request.QueryString.Value)
        {
            Content = new ByteArrayContent(body.ToArray()),
        };
        if (context.Request.ContentType is { } type)
        {
            request.Content.Headers.TryAddWithoutValidation("Content-Type", type);
        }
        if (key is not null)
        {
            request.Headers.TryAddWithoutValidation("Idempotency-Key", key);
        }
        using HttpResponseMessage answer = await forward.SendAsync(request);
        byte[] reply = await answer.Content.ReadAsByteArrayAsync();
        calls.Enqueue(new FrontCall(path, key, (int)answer.StatusCode, true, System.Text.Encoding.UTF8.GetString(body.ToArray())));
        if (AfterServer is { } hook)
        {
            await hook(path, context);
        }
        if (context.RequestAborted.IsCancellationRequested)
        {
            return;
        }
        context.Response.StatusCode = (int)answer.StatusCode;
        if (answer.Content.Headers.ContentType is { } replyType)
        {
            context.Response.ContentType = replyType.ToString();
        }
        context.Response.ContentLength = reply.Length;
        try
        {
            await context.Response.Body.WriteAsync(reply, context.RequestAborted);
        }
        catch (OperationCanceledException)
        {
            // The game gave up on this reply (its time-out): nothing to deliver.
        }
    }

    public async ValueTask DisposeAsync()
    {
        forward.Dispose();
        await app.StopAsync();
        await app.DisposeAsync();
    }
}
