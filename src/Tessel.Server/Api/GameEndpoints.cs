using System.Buffers;
using System.IO.Pipelines;
using System.Text;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Microsoft.Net.Http.Headers;
using Tessel.Server.Storage;
using Tessel.Server.Wire;

namespace Tessel.Server.Api;

/// <summary>
/// The game's endpoints over HTTP: the raw form body in, the coded reply out. Every answer to something a caller
/// sent is status 200 with a reply the game can read, except a body over the size limit (413) or one whose HTTP
/// framing is broken (400).
/// </summary>
internal static partial class GameEndpoints
{
    public const int MaxBodyBytes = 1 << 20;

    // How much of a body over the limit is still read (and dropped) so that its refusal reaches the client, and for how long.
    private const int DropBodyBytes = 8 << 20;
    private static readonly TimeSpan DropBodyTime = TimeSpan.FromSeconds(5);

    /// <summary>The header under which the game sends the key that makes a retried gem add or cost apply once.</summary>
    public const string IdempotencyHeader = "Idempotency-Key";

    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    public static void Map(IEndpointRouteBuilder app)
    {
        // Singletons, resolved once rather than on every request.
        IServiceProvider services = app.ServiceProvider;
        ServerProtocol protocol = services.GetRequiredService<ServerProtocol>();
        GameApi api = services.GetRequiredService<GameApi>();
        ILogger log = services.GetRequiredService<ILoggerFactory>().CreateLogger(typeof(GameEndpoints));
        var limit = services.GetService<Hosting.AccountCreationLimit>() is { } cap ? new NewAccountGate(cap, services.GetRequiredService<Storage.IGameStore>(), api) : null;
        foreach (string endpoint in GameApi.Endpoints)
        {
            string path = endpoint;
            NewAccountGate? gate = path == GameApi.Login ? limit : null;
            app.MapPost(path, (HttpContext ctx) => HandleAsync(path, ctx, protocol, api, log, gate));
        }
    }

    private static async Task HandleAsync(string endpoint, HttpContext ctx, ServerProtocol protocol, GameApi api, ILogger log, NewAccountGate? gate)
    {
        CancellationToken ct = ctx.RequestAborted;

        if (!IsFormBody(ctx.Request.ContentType))
        {
            // The game always posts a URL-encoded form; anything else is not one of its requests.
            ctx.Response.StatusCode = StatusCodes.Status415UnsupportedMediaType;
            return;
        }

        string? body = await ReadBodyAsync(ctx, ct);
        if (body is null)
        {
            return;
        }
        // Text no database can keep (a NUL; the body is strict UTF-8, so it carries no broken UTF-16) never gets near one.
        if (!StoredText.IsClean(body) || !ctx.Request.Headers[IdempotencyHeader].All(v => v is not null && StoredText.IsClean(v)))
        {
            LogMalformed(log, endpoint, "text a database cannot keep");
            ctx.Response.StatusCode = StatusCodes.Status400BadRequest;
            return;
        }

        string reply;
        if (!RequestEnvelope.TryRead(body, out RequestEnvelope? envelope, out string? problem))
        {
            LogMalformed(log, endpoint, problem ?? "unknown");
            reply = ApiReply.Refused(Refusals.Malformed);
        }
        else
        {
            JsonObject? payload = null;
            bool readable = true;
            if (envelope!.EncryptData is not null)
            {
                readable = TryDecode(protocol.Codec, envelope.EncryptData, out payload);
            }
            if (!readable)
            {
                LogMalformed(log, endpoint, "payload cannot be decoded");
                reply = ApiReply.Refused(Refusals.Unreadable);
            }
            else if (!StoredText.IsClean(payload))
            {
                LogMalformed(log, endpoint, "payload text a database cannot keep");
                ctx.Response.StatusCode = StatusCodes.Status400BadRequest;
                return;
            }
            else if (gate is not null && await gate.RefuseAsync(ctx, envelope.DeviceId, ct))
            {
                return;
            }
            else
            {
                try
                {
                    reply = await api.HandleAsync(endpoint, envelope, payload, ctx.Request.Headers[IdempotencyHeader], ct);
                }
                catch (StoreUnavailableException e)
                {
                    // Not applied, or applied with the answer lost: the client retries under the same key to learn which.
                    LogUnavailable(log, endpoint, e.Message);
                    await WriteReplyAsync(ctx, protocol, ApiReply.Refused(Refusals.NotAppliedOrUnknown), StatusCodes.Status503ServiceUnavailable, ct);
                    return;
                }
            }
        }

        await WriteReplyAsync(ctx, protocol, reply, StatusCodes.Status200OK, ct);
    }

    private static async Task WriteReplyAsync(HttpContext ctx, ServerProtocol protocol, string reply, int status, CancellationToken ct)
    {
        byte[] bytes = protocol.Codec.EncodeReplyBody(reply);
        ctx.Response.StatusCode = status;
        if (status == StatusCodes.Status503ServiceUnavailable)
        {
            ctx.Response.Headers.RetryAfter = "1";
        }
        // Table-mode replies are a gzip stream the game inflates itself: no Content-Encoding, or a client would inflate it twice.
        ctx.Response.ContentType = protocol.UseAes ? "text/plain; charset=utf-8" : "application/octet-stream";
        ctx.Response.ContentLength = bytes.Length;
        ctx.Response.Headers.CacheControl = "no-store";
        await ctx.Response.Body.WriteAsync(bytes, ct);
    }

    private static async Task<string?> ReadBodyAsync(HttpContext ctx, CancellationToken ct)
    {
        if (ctx.Request.ContentLength > MaxBodyBytes)
        {
            await DropBodyWithinReachAsync(ctx, ct);
            RefuseTooLarge(ctx);
            return null;
        }
        try
        {
            // Straight from the request's own buffers: no copy of the body before it becomes text.
            PipeReader reader = ctx.Request.BodyReader;
            while (true)
            {
                ReadResult read = await reader.ReadAsync(ct);
                ReadOnlySequence<byte> body = read.Buffer;
                if (body.Length > MaxBodyBytes)
                {
                    reader.AdvanceTo(body.End);
                    RefuseTooLarge(ctx);
                    return null;
                }
                if (!read.IsCompleted)
                {
                    // Keep all of it and ask for more.
                    reader.AdvanceTo(body.Start, body.End);
                    continue;
                }
                try
                {
                    return StrictUtf8.GetString(body);
                }
                catch (DecoderFallbackException)
                {
                    return string.Empty;
                }
                finally
                {
                    reader.AdvanceTo(body.End);
                }
            }
        }
        catch (BadHttpRequestException e)
        {
            // Too large, or broken framing (a bad chunk, a body cut short): the caller's fault, never a server error.
            RefuseUnreadable(ctx, e.StatusCode);
            return null;
        }
        catch (IOException) when (!ct.IsCancellationRequested)
        {
            // A chunk size of 0x80000000 or more overflows the framework's chunk parser, which reports it as an
            // I/O failure of the body ("Bad chunk size data"): broken framing all the same.
            RefuseUnreadable(ctx, StatusCodes.Status400BadRequest);
            return null;
        }
    }

    private const string FormType = "application/x-www-form-urlencoded";

    // The game's own header is the bare type: known without parsing it.
    private static bool IsFormBody(string? contentType) =>
        string.Equals(contentType, FormType, StringComparison.OrdinalIgnoreCase)
        || MediaTypeHeaderValue.TryParse(contentType, out MediaTypeHeaderValue? type)
        && type.MediaType.Equals(FormType, StringComparison.OrdinalIgnoreCase);

    /// <summary>
    /// Reads and drops a declared body over the limit before the refusal, when it is small enough to be worth it: a
    /// connection closed on bytes not yet read is reset, and a client still sending the body never reads the 413.
    /// </summary>
    private static async Task DropBodyWithinReachAsync(HttpContext ctx, CancellationToken ct)
    {
        IHttpMaxRequestBodySizeFeature? limit = ctx.Features.Get<IHttpMaxRequestBodySizeFeature>();
        // A client waiting for "100 Continue" has sent no body yet and reads the refusal as it is.
        if (ctx.Request.ContentLength > DropBodyBytes || limit is null || limit.IsReadOnly || ctx.Request.Headers.Expect.Count > 0)
        {
            return;
        }
        limit.MaxRequestBodySize = ctx.Request.ContentLength;
        using var bound = CancellationTokenSource.CreateLinkedTokenSource(ct);
        bound.CancelAfter(DropBodyTime);
        try
        {
            await ctx.Request.Body.CopyToAsync(Stream.Null, bound.Token);
        }
        catch (Exception e) when (e is OperationCanceledException or IOException or BadHttpRequestException)
        {
            // Too slow or gone: refused all the same.
        }
    }

    private static void RefuseTooLarge(HttpContext ctx) => RefuseUnreadable(ctx, StatusCodes.Status413PayloadTooLarge);

    private static void RefuseUnreadable(HttpContext ctx, int status)
    {
        ctx.Response.StatusCode = status;
        // The rest of the body is never read, so the connection cannot carry another request.
        ctx.Response.Headers.Connection = "close";
    }

    private static bool TryDecode(PayloadCodec codec, string encryptData, out JsonObject? payload)
    {
        payload = null;
        string json;
        try
        {
            json = codec.DecodeRequestPayload(encryptData);
        }
        catch (Exception e) when (e is FormatException or ArgumentException or System.Security.Cryptography.CryptographicException or InvalidOperationException or DecoderFallbackException)
        {
            return false;
        }
        return GameApi.TryReadPayload(json, out payload);
    }

    [LoggerMessage(Level = LogLevel.Information, Message = "refused {Endpoint}: {Problem}")]
    private static partial void LogMalformed(ILogger log, string endpoint, string problem);

    [LoggerMessage(Level = LogLevel.Warning, Message = "{Endpoint} answered 503: {Problem}")]
    private static partial void LogUnavailable(ILogger log, string endpoint, string problem);
}
