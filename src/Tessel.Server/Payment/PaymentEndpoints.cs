/*
 * Serves a two-step purchase: a GET draws the shop form for one player, and a POST of that form
 * credits the goods through the store. The form carries an anti-forgery token and an order key;
 * PayAsync checks the token first, then the fields, and the store uses the order key to tell a
 * repeated post from a new order. Both handlers wait for the key ring before they touch
 * anti-forgery tokens. Every answer goes out through WriteAsync, with one fresh nonce shared by
 * the HTML and its content security policy.
 */
using Microsoft.AspNetCore.Antiforgery;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Primitives;
using Tessel.Server.Hosting;
using Tessel.Server.Storage;

namespace Tessel.Server.Payment;

/// <summary>The sandbox payment page: lists the goods for a player and records a paid order on a form post.</summary>
internal static partial class PaymentEndpoints
{
    public static void Map(IEndpointRouteBuilder app)
    {
        app.MapGet("/pay-wap.html", ShowAsync);
        // The automatic check is switched off because PayAsync validates the token itself: it has
        // to wait for the key ring first, and it answers a failure with a page the player can
        // read.
        app.MapPost(PaymentPage.PayPath, PayAsync).DisableAntiforgery();
    }

    private static async Task ShowAsync(HttpContext ctx, IGameStore store, IAntiforgery antiforgery)
    {
        // Made once per response and passed to both the page and WriteAsync; with two different
        // values the browser would block the page's own nonce-marked content.
        string nonce = PaymentPage.NewNonce();
        string roleId = ctx.Request.Query["roleid"].ToString();
        // A repeated roleid is joined with a comma by ToString ("1,2"), which IsUid refuses, so it
        // ends in the same 404 as an unknown player.
        Account? account = IsUid(roleId) ? await store.FindAccountAsync(roleId, ctx.RequestAborted) : null;
        if (account is null)
        {
            await WriteAsync(ctx, nonce, StatusCodes.Status404NotFound, PaymentPage.Error(nonce, "Player not found",
                "We could not find this player. Open the shop from inside the game to reach this page with your player id."));
            return;
        }
        IReadOnlyList<Goods> goods = await store.ListGoodsAsync(ctx.RequestAborted);
        await ctx.RequestServices.GetRequiredService<KeyRing>().EnsureAsync();
        // Also sets the anti-forgery cookie, so it must run before the response body starts.
        AntiforgeryTokenSet tokens = antiforgery.GetAndStoreTokens(ctx);
        // The goods the player tapped in the game, when the address names one the list has.
        int? chosen = int.TryParse(ctx.Request.Query["goods"].ToString(), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int id)
            && goods.Any(g => g.Id == id) ? id : null;
        await WriteAsync(ctx, nonce, StatusCodes.Status200OK, PaymentPage.Shop(nonce, account, goods, tokens.FormFieldName, tokens.RequestToken!, chosen));
    }

    private static async Task PayAsync(HttpContext ctx, IGameStore store, IAntiforgery antiforgery, GameRules rules, ILoggerFactory logs)
    {
        string nonce = PaymentPage.NewNonce();
        // A static class cannot be a type argument, so ILogger<PaymentEndpoints> is not possible
        // and the logger comes from the factory.
        ILogger log = logs.CreateLogger(typeof(PaymentEndpoints));
        try
        {
            await ctx.RequestServices.GetRequiredService<KeyRing>().EnsureAsync();
            // Throws when the token or its cookie is missing or does not match; nothing from the
            // form has been used by then.
            await antiforgery.ValidateRequestAsync(ctx);
        }
        catch (AntiforgeryValidationException)
        {
            await WriteAsync(ctx, nonce, StatusCodes.Status400BadRequest, PaymentPage.Error(nonce, "Page expired",
                "This payment form has expired. Open the payment page again from the game."));
            return;
        }

        IFormCollection form = await ctx.Request.ReadFormAsync(ctx.RequestAborted);
        string roleId = One(form["roleid"]);
        string orderKey = One(form["order"]);
        bool goodsOk = int.TryParse(One(form["goods"]), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int goodsId);
        Account? account = IsUid(roleId) ? await store.FindAccountAsync(roleId, ctx.RequestAborted) : null;
        // The form names the goods by id alone. What is credited comes from the store's own list,
        // so an altered form cannot change the amount.
        Goods? goods = goodsOk ? (await store.ListGoodsAsync(ctx.RequestAborted)).FirstOrDefault(g => g.Id == goodsId) : null;
        if (account is null || goods is null || !IsOrderKey(orderKey))
        {
            await WriteAsync(ctx, nonce, StatusCodes.Status400BadRequest, PaymentPage.Error(nonce, "Payment not possible",
                "This payment request is not valid. Open the payment page again from the game."));
            return;
        }

        // The order key makes the post repeatable: a reload or double click sends the same key and
        // is reported as AlreadyPaid.
        PayResult result = await store.PayAsync(orderKey, account.Id, goods, rules.MaxBalance, ctx.RequestAborted);
        switch (result.Outcome)
        {
            // A repeat gets the receipt with status 200 too, since to the player the purchase did
            // succeed; the flag lets the page and the log tell the two apart.
            case PayOutcome.Paid:
            case PayOutcome.AlreadyPaid:
                LogPaid(log, account.Uid, goods.Gem, result.Outcome == PayOutcome.AlreadyPaid);
                await WriteAsync(ctx, nonce, StatusCodes.Status200OK, PaymentPage.Receipt(nonce, account, goods, result.Balance, result.Outcome == PayOutcome.AlreadyPaid));
                break;
            case PayOutcome.OverLimit:
                await WriteAsync(ctx, nonce, StatusCodes.Status409Conflict, PaymentPage.Error(nonce, "Payment not possible",
                    "This purchase would take the balance over its limit. Nothing was charged."));
                break;
            // Covers the outcomes not named above, so a value added to PayOutcome later is shown
            // as a refusal until it gets a case.
            default:
                await WriteAsync(ctx, nonce, StatusCodes.Status409Conflict, PaymentPage.Error(nonce, "Payment not possible",
                    "This order cannot be used. Open the payment page again from the game."));
                break;
        }
    }

    /// <summary>
    /// A missing or repeated field becomes an empty string, which then fails IsUid, IsOrderKey or
    /// the number parse: goods=1&amp;goods=2 is refused rather than one of them being picked.
    /// </summary>
    private static string One(StringValues values) => values.Count == 1 ? values[0] ?? string.Empty : string.Empty;

    // Uids are decimal numbers: nothing else is looked up, so no other text reaches the store.
    private static bool IsUid(string uid) => uid.Length is > 0 and <= 64 && uid.All(char.IsAsciiDigit);

    /// <summary>
    /// Exactly 32 lowercase hexadecimal digits; the same key in capitals is refused.
    /// </summary>
    private static bool IsOrderKey(string key) => key.Length == 32 && key.All(c => char.IsAsciiDigit(c) || c is >= 'a' and <= 'f');

    /// <summary>
    /// Sets status and headers before writing, because they can no longer change once the body has
    /// started. The no-store header keeps a page with a token or a balance out of caches.
    /// </summary>
    private static async Task WriteAsync(HttpContext ctx, string nonce, int status, string html)
    {
        ctx.Response.StatusCode = status;
        ctx.Response.ContentType = "text/html; charset=utf-8";
        ctx.Response.Headers.ContentSecurityPolicy = PaymentPage.ContentSecurityPolicy(nonce);
        ctx.Response.Headers.XContentTypeOptions = "nosniff";
        ctx.Response.Headers["Referrer-Policy"] = "no-referrer";
        ctx.Response.Headers.CacheControl = "no-store";
        await ctx.Response.WriteAsync(html, ctx.RequestAborted);
    }

    [LoggerMessage(Level = LogLevel.Information, Message = "sandbox payment of {Gems} gems for {Uid} (repeat: {Repeat})")]
    private static partial void LogPaid(ILogger log, string uid, int gems, bool repeat);
}
