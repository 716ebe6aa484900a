using System.Net;
using Tessel.Server.Tests.Support;

namespace Tessel.Server.Tests.Payment;

/// <summary>The payment page's safety rules, checked with a plain HTTP client.</summary>
public class PaymentPageTests : ServerSuite
{
    [SkippableFact]
    public async Task The_page_is_self_contained_and_locked_down()
    {
        await using RunningServer server = await StartServerAsync(useAes: true);
        GameClient client = await server.LoggedInClientAsync();
        using var payer = new SandboxPayer(server.BaseAddress);
        HttpResponseMessage page = await payer.OpenAsync(client.Uid!);
        Assert.Equal(HttpStatusCode.OK, page.StatusCode);
        string csp = string.Join(";", page.Headers.GetValues("Content-Security-Policy"));
        Assert.Contains("default-src 'none'", csp, StringComparison.Ordinal);
        Assert.Contains("form-action 'self'", csp, StringComparison.Ordinal);
        string html = await page.Content.ReadAsStringAsync();
        Assert.DoesNotContain("<script", html, StringComparison.OrdinalIgnoreCase);
        Assert.DoesNotContain("http://", html, StringComparison.Ordinal);
        Assert.DoesNotContain("https://", html, StringComparison.Ordinal);
        Assert.Contains("SANDBOX", html, StringComparison.Ordinal);
        Assert.Contains("0.99$", html, StringComparison.Ordinal);
        Assert.Contains("60 coins", html, StringComparison.Ordinal);
    }

    [SkippableFact]
    public async Task An_order_the_shop_opened_is_paid_by_its_first_payment_and_not_shown_as_already_paid()
    {
        await using RunningServer server = await StartServerAsync(useAes: true, new GameRules { StartingGems = 0 });
        GameClient client = await server.LoggedInClientAsync();
        string orderKey = (await client.PostAsync("/shop/buy", new System.Text.Json.Nodes.JsonObject { ["id"] = 1 }))["data"].GetString("orderid");
        using var payer = new SandboxPayer(server.BaseAddress);
        Dictionary<string, string> form = await payer.FormOfAsync(client.Uid!, 1);
        form["order"] = orderKey;

        string first = await (await payer.PostAsync(form)).Content.ReadAsStringAsync();
        Assert.DoesNotContain("already paid", first, StringComparison.Ordinal);
        string again = await (await payer.PostAsync(form)).Content.ReadAsStringAsync();
        Assert.Contains("already paid", again, StringComparison.Ordinal);
        Assert.Equal(60, (await client.PayResultAsync())["data"]!["info"].GetInt64("geming"));
        Assert.Equal(61, GameClient.Gem(await client.GemAsync("/gem/add", 1)));
    }

    [SkippableTheory]
    [InlineData("no anti-forgery token")]
    [InlineData("forged anti-forgery token")]
    [InlineData("unknown goods")]
    [InlineData("bad order key")]
    [InlineData("unknown player")]
    public async Task A_payment_post_that_is_not_right_credits_nothing(string fault)
    {
        await using RunningServer server = await StartServerAsync(useAes: true, new GameRules { StartingGems = 0 });
        GameClient client = await server.LoggedInClientAsync();
        using var payer = new SandboxPayer(server.BaseAddress);
        Dictionary<string, string> form = await payer.FormOfAsync(client.Uid!, 1);
        switch (fault)
        {
            case "no anti-forgery token": form.Remove("__form"); break;
            case "forged anti-forgery token": form["__form"] = "CfDJ8forged"; break;
            case "unknown goods": form["goods"] = "999"; break;
            case "bad order key": form["order"] = "' OR 1=1 --"; break;
            case "unknown player": form["roleid"] = "99999999"; break;
        }
        HttpResponseMessage response = await payer.PostAsync(form);
        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        Assert.Contains("class=\"error\"", await response.Content.ReadAsStringAsync(), StringComparison.Ordinal);

        Assert.Null((await client.PayResultAsync())["data"]);
        Assert.Equal(1, GameClient.Gem(await client.GemAsync("/gem/add", 1)));
    }

    [SkippableFact]
    public async Task A_form_from_another_browser_session_is_refused()
    {
        await using RunningServer server = await StartServerAsync(useAes: true, new GameRules { StartingGems = 0 });
        GameClient client = await server.LoggedInClientAsync();
        using var mine = new SandboxPayer(server.BaseAddress);
        using var stranger = new SandboxPayer(server.BaseAddress);
        Dictionary<string, string> form = await mine.FormOfAsync(client.Uid!, 1);
        await stranger.OpenAsync(client.Uid!);
        Assert.Equal(HttpStatusCode.BadRequest, (await stranger.PostAsync(form)).StatusCode);
        Assert.Null((await client.PayResultAsync())["data"]);
    }

    [SkippableTheory]
    [InlineData("")]
    [InlineData("<script>alert(1)</script>")]
    [InlineData("1' OR '1'='1")]
    public async Task An_unknown_role_id_gets_a_friendly_page(string roleId)
    {
        await using RunningServer server = await StartServerAsync(useAes: true);
        using var payer = new SandboxPayer(server.BaseAddress);
        HttpResponseMessage page = await payer.OpenAsync(roleId);
        Assert.Equal(HttpStatusCode.NotFound, page.StatusCode);
        string html = await page.Content.ReadAsStringAsync();
        Assert.Contains("could not find this player", html, StringComparison.Ordinal);
        Assert.DoesNotContain("<script>", html, StringComparison.Ordinal);
    }

    [SkippableFact]
    public async Task A_payment_over_the_balance_limit_is_refused()
    {
        await using RunningServer server = await StartServerAsync(useAes: true, new GameRules { StartingGems = 0, MaxBalance = 100 });
        GameClient client = await server.LoggedInClientAsync();
        using var payer = new SandboxPayer(server.BaseAddress);
        Assert.Equal(HttpStatusCode.OK, (await payer.PayAsync(client.Uid!, 1)).StatusCode);
        Assert.Equal(HttpStatusCode.Conflict, (await payer.PayAsync(client.Uid!, 1)).StatusCode);
        Assert.Equal(60, (await client.PayResultAsync())["data"].GetObject("info").GetInt64("gem"));
        Assert.Null((await client.PayResultAsync())["data"]);
    }
}
