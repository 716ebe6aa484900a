/*
 * Builds the payment pages as strings and sends nothing itself. The caller makes one nonce per
 * response with NewNonce and passes it both to ContentSecurityPolicy, for the header, and to Shop,
 * Receipt or Error; if the two differ, the browser drops the style block. Those three compose a
 * body fragment and hand it to Layout, which wraps it in the shared document. No state is kept
 * between calls. Layout inserts the body as it stands, so each fragment must encode its own text
 * first.
 */
using System.Globalization;
using System.Net;
using System.Security.Cryptography;
using System.Text;
using Tessel.Server.Storage;

namespace Tessel.Server.Payment;

/// <summary>
/// The HTML of the sandbox payment page, its receipt and its error page. Self-contained (no external resources,
/// no script); every value from outside is HTML-encoded, and the style block is allowed by a per-response nonce.
/// </summary>
internal static class PaymentPage
{
    /// <summary>
    /// Target of every shop form. It is root-relative, so the post stays on the page's own origin,
    /// as form-action 'self' demands.
    /// </summary>
    public const string PayPath = "/pay-wap/pay";

    /// <summary>
    /// 16 random bytes give 24 Base64 characters, none of which needs escaping in the header or in
    /// the nonce attribute.
    /// </summary>
    public static string NewNonce() => Convert.ToBase64String(RandomNumberGenerator.GetBytes(16));

    /// <summary>
    /// Everything not listed falls back to 'none', so a script, image or font added to the page
    /// would be blocked until it is allowed here. The nonce covers style elements only, not style
    /// attributes.
    /// </summary>
    public static string ContentSecurityPolicy(string nonce) =>
        $"default-src 'none'; style-src 'nonce-{nonce}'; form-action 'self'; base-uri 'none'; frame-ancestors 'none'";

    /// <summary>A price as the game's shop shows it: the shortest decimal form, then the dollar sign (0.99$, 6$).</summary>
    public static string GamePrice(long cents) => (cents / 100m).ToString("0.##", CultureInfo.InvariantCulture) + "$";

    /// <param name="chosen">The goods the player tapped in the game's shop, shown chosen; null when none was named.</param>
    public static string Shop(string nonce, Account account, IReadOnlyList<Goods> goods, string antiforgeryField, string antiforgeryToken, int? chosen = null)
    {
        var rows = new StringBuilder();
        foreach (Goods g in goods)
        {
            // Each form gets its own key on each rendering. Submitting the same form twice repeats
            // the key, which PayAsync answers without a second credit, while a reloaded page
            // carries new keys and can buy again.
            string key = SqliteGameStore.NewOrderKey();
            // A null chosen equals no id, and an id missing from the list marks no row.
            bool isChosen = chosen == g.Id;
            // The invariant culture fixes the grouping: 1500 gems read "1,500 coins" on any host.
            // The blank last line ends each row with a newline.
            rows.Append(CultureInfo.InvariantCulture, $"""
                <li class="goods{(isChosen ? " chosen" : "")}" id="goods-{g.Id}"{(isChosen ? " aria-current=\"true\"" : "")}>
                  <span class="coins">{g.Gem:N0} coins</span>
                  <span class="price">{GamePrice(g.PriceCents)}</span>
                  <form method="post" action="{PayPath}">
                    <input type="hidden" name="roleid" value="{E(account.Uid)}">
                    <input type="hidden" name="goods" value="{g.Id}">
                    <input type="hidden" name="order" value="{key}">
                    <input type="hidden" name="{E(antiforgeryField)}" value="{E(antiforgeryToken)}">
                    <button type="submit" id="pay-{g.Id}"{(isChosen ? " autofocus" : "")}>Pay (sandbox)</button>
                  </form>
                </li>

                """);
        }
        // The rows are finished markup and go in unencoded; an empty goods list leaves an empty
        // ul.
        return Layout(nonce, "Buy coins", $"""
            <p class="who">Player <b>{E(account.Nickname)}</b> · id {E(account.Uid)} · balance {account.Gem:N0} coins</p>
            <ul class="shop">
            {rows}</ul>
            """);
    }

    /// <summary>
    /// The balance is a separate argument because account is an immutable snapshot, whose Gem may
    /// predate the credit.
    /// </summary>
    public static string Receipt(string nonce, Account account, Goods goods, long balance, bool alreadyPaid)
    {
        // The note contains tags, so the nickname and uid are encoded here, before it is inserted
        // raw below.
        string note = alreadyPaid
            ? "<p>This order was already paid; nothing was charged or credited twice.</p>"
            : $"<p><b>{goods.Gem:N0} coins</b> were credited to player {E(account.Nickname)} (id {E(account.Uid)}).</p>";
        return Layout(nonce, "Payment received", $"""
            <div class="receipt" id="receipt">
              {note}
              <p>Balance now: {balance:N0} coins.</p>
              <p class="back">You can return to the game now; it shows your coins within a few seconds.</p>
            </div>
            """);
    }

    /// <summary>
    /// Pass plain text: the message is encoded here and the title in Layout, so text already
    /// encoded would show its entities.
    /// </summary>
    public static string Error(string nonce, string title, string message) =>
        Layout(nonce, title, $"""<p class="error" id="error">{E(message)}</p>""");

    /// <summary>
    /// Escapes quotes as well as angle brackets and ampersands, so the result fits both element
    /// text and quoted attribute values.
    /// </summary>
    private static string E(string text) => WebUtility.HtmlEncode(text);

    /// <summary>
    /// With two dollar signs only double braces interpolate, which leaves the single braces of the
    /// CSS literal.
    /// </summary>
    private static string Layout(string nonce, string title, string body) => $$"""
        <!doctype html>
        <html lang="en">
        <head>
        <meta charset="utf-8">
        <meta name="viewport" content="width=device-width, initial-scale=1">
        <title>{{E(title)}} · Tessel sandbox</title>
        <style nonce="{{nonce}}">
          :root { color-scheme: light; --ink:#1f2a44; --accent:#3b6fe0; --warn:#b45309; }
          * { box-sizing: border-box; }
          body { margin:0; font-family: system-ui, "DejaVu Sans", sans-serif; color:var(--ink);
                 background: linear-gradient(160deg, #eef3ff, #fdf6ec); min-height:100vh; }
          .banner { background: repeating-linear-gradient(45deg, #fde68a, #fde68a 12px, #fcd34d 12px, #fcd34d 24px);
                    color:#713f12; text-align:center; padding:.6rem; font-weight:700; letter-spacing:.04em; }
          main { max-width: 28rem; margin: 1.5rem auto; padding: 0 1rem; }
          h1 { font-size:1.5rem; margin:.5rem 0 1rem; }
          .card { background:#fff; border-radius:14px; box-shadow:0 6px 24px rgba(31,42,68,.12); padding:1.2rem; }
          .shop { list-style:none; margin:0; padding:0; display:grid; gap:.7rem; }
          .goods { display:grid; grid-template-columns: 1fr auto; align-items:center; gap:.3rem .8rem;
                   border:1px solid #e3e8f4; border-radius:10px; padding:.7rem .9rem; }
          .coins { font-weight:700; font-size:1.1rem; }
          .chosen { border:2px solid var(--accent); background:#f2f6ff; }
          .chosen .coins::after { content:" · chosen in the game"; font-weight:400; font-size:.85rem; color:var(--accent); }
          .price { color:#475569; text-align:right; }
          .goods form { grid-column: 1 / -1; margin:0; }
          button { width:100%; border:0; border-radius:8px; padding:.6rem; font-size:1rem; font-weight:600;
                   background:var(--accent); color:#fff; cursor:pointer; }
          button:hover { filter:brightness(1.08); }
          .who { margin-top:0; color:#475569; }
          .error { color:#991b1b; }
          .back { color:var(--warn); font-weight:600; }
          footer { text-align:center; font-size:.8rem; color:#64748b; margin:1rem 0 2rem; }
        </style>
        </head>
        <body>
        <div class="banner" id="sandbox-banner">SANDBOX · test payments only · no real money is charged</div>
        <main>
        <h1>{{E(title)}}</h1>
        <div class="card">
        {{body}}
        </div>
        <footer>Tessel reference server · sandbox payment page</footer>
        </main>
        </body>
        </html>
        """;
}
