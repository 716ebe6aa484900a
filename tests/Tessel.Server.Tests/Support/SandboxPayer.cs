using System.Net;
using System.Text.RegularExpressions;

namespace Tessel.Server.Tests.Support;

/// <summary>Uses the sandbox payment page as a plain form client would: opens it, then posts one goods' form.</summary>
internal sealed partial class SandboxPayer : IDisposable
{
    private readonly HttpClient http;
    private readonly string baseAddress;

    public SandboxPayer(string baseAddress)
    {
        this.baseAddress = baseAddress;
        http = new HttpClient(new HttpClientHandler { CookieContainer = new CookieContainer(), AllowAutoRedirect = false });
    }

    public Task<HttpResponseMessage> OpenAsync(string roleId) =>
        http.GetAsync(baseAddress + "/pay-wap.html?roleid=" + Uri.EscapeDataString(roleId));

    /// <summary>The fields of the form of one goods on the page, by name.</summary>
    public async Task<Dictionary<string, string>> FormOfAsync(string roleId, int goodsId)
    {
        HttpResponseMessage page = await OpenAsync(roleId);
        Assert.Equal(HttpStatusCode.OK, page.StatusCode);
        string html = await page.Content.ReadAsStringAsync();
        foreach (Match form in FormPattern().Matches(html))
        {
            var fields = new Dictionary<string, string>();
            foreach (Match input in InputPattern().Matches(form.Value))
            {
                fields[WebUtility.HtmlDecode(input.Groups[1].Value)] = WebUtility.HtmlDecode(input.Groups[2].Value);
            }
            if (fields.GetValueOrDefault("goods") == goodsId.ToString(System.Globalization.CultureInfo.InvariantCulture))
            {
                return fields;
            }
        }
        throw new Xunit.Sdk.XunitException($"no form for goods {goodsId} on the page");
    }

    /// <summary>Posts a form, to this payer's server or to another one (the same browser: cookies go by host, not port).</summary>
    public async Task<HttpResponseMessage> PostAsync(Dictionary<string, string> fields, string? otherServer = null)
    {
        using var content = new FormUrlEncodedContent(fields);
        return await http.PostAsync((otherServer ?? baseAddress) + "/pay-wap/pay", content);
    }

    public async Task<HttpResponseMessage> PayAsync(string roleId, int goodsId) => await PostAsync(await FormOfAsync(roleId, goodsId));

    public void Dispose() => http.Dispose();

    [GeneratedRegex("<form[^>]*>.*?</form>", RegexOptions.Singleline)]
    private static partial Regex FormPattern();

    [GeneratedRegex("<input type=\"hidden\" name=\"([^\"]*)\" value=\"([^\"]*)\">")]
    private static partial Regex InputPattern();
}
