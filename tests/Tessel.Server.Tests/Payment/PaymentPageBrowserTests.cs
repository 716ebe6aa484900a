using Microsoft.Playwright;
using Tessel.Server.Tests.Support;

namespace Tessel.Server.Tests.Payment;

/// <summary>The sandbox payment page in a real headless Chromium, as a player meets it.</summary>
public class PaymentPageBrowserTests : ServerSuite
{
    /// <summary>The system's Chromium on PATH; never a downloaded browser.</summary>
    private static string? FindChromium()
    {
        foreach (string dir in (Environment.GetEnvironmentVariable("PATH") ?? string.Empty).Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            foreach (string name in new[] { "chromium", "chromium-browser" })
            {
                string candidate = Path.Combine(dir, name);
                if (File.Exists(candidate))
                {
                    return candidate;
                }
            }
        }
        return null;
    }

    [SkippableFact]
    public async Task Paying_on_the_page_credits_the_gems_and_the_next_poll_delivers_them_once()
    {
        string? chromium = FindChromium();
        Skip.If(chromium is null, "chromium is not on PATH: install Debian's chromium (build/test.sh does) to run the payment page test");

        await using RunningServer server = await StartServerAsync(useAes: true, new GameRules { StartingGems = 25 });
        GameClient client = await server.LoggedInClientAsync();

        using IPlaywright playwright = await Playwright.CreateAsync();
        await using IBrowser browser = await playwright.Chromium.LaunchAsync(new BrowserTypeLaunchOptions
        {
            ExecutablePath = chromium,
            Headless = true,
            Args = ["--no-sandbox"],
        });
        IPage page = await browser.NewPageAsync();
        var cspViolations = new List<string>();
        page.Console += (_, message) =>
        {
            if (message.Text.Contains("Content Security Policy", StringComparison.Ordinal))
            {
                cspViolations.Add(message.Text);
            }
        };

        // Opened as the game opens it after a tap on its second goods row.
        IResponse? opened = await page.GotoAsync(server.BaseAddress + "/pay-wap.html?roleid=" + client.Uid + "&goods=2");
        Assert.Equal(200, opened!.Status);
        Assert.Contains("SANDBOX", await page.InnerTextAsync("#sandbox-banner"), StringComparison.Ordinal);
        Assert.Equal("Pay (sandbox)", (await page.InnerTextAsync("#pay-2")).Trim());
        // That row is the chosen one, its button has the focus, and the page speaks of coins with the shop's prices.
        Assert.Equal("true", await page.GetAttributeAsync("#goods-2", "aria-current"));
        Assert.Null(await page.GetAttributeAsync("#goods-1", "aria-current"));
        Assert.Equal("pay-2", await page.EvaluateAsync<string>("document.activeElement.id"));
        string row = await page.InnerTextAsync("#goods-2");
        Assert.Contains("330 coins", row, StringComparison.Ordinal);
        Assert.Contains("4.99$", row, StringComparison.Ordinal);

        await page.ClickAsync("#pay-2");
        await page.WaitForSelectorAsync("#receipt");
        string receipt = await page.InnerTextAsync("#receipt");
        Assert.Contains("330 coins", receipt, StringComparison.Ordinal);
        Assert.Contains("return to the game", receipt, StringComparison.Ordinal);
        Assert.Empty(cspViolations);

        var info = (await client.PayResultAsync())["data"].GetObject("info");
        Assert.Equal(355, info.GetInt64("gem"));
        Assert.Equal(330, info.GetInt64("geming"));
        Assert.Null((await client.PayResultAsync())["data"]);

        // An unknown player gets a friendly page, not a stack trace.
        IResponse? unknown = await page.GotoAsync(server.BaseAddress + "/pay-wap.html?roleid=nobody");
        Assert.Equal(404, unknown!.Status);
        Assert.Contains("could not find this player", await page.InnerTextAsync("#error"), StringComparison.Ordinal);
    }
}
