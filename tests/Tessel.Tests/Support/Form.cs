namespace Tessel.Tests.Support;

/// <summary>Reads a form body the way a server does: pairs split at "&amp;", each at its first "=".</summary>
public static class Form
{
    public static List<KeyValuePair<string, string>> Pairs(string body) =>
        body.Split('&').Select(pair =>
        {
            int at = pair.IndexOf('=', StringComparison.Ordinal);
            return new KeyValuePair<string, string>(pair[..at], Uri.UnescapeDataString(pair[(at + 1)..].Replace('+', ' ')));
        }).ToList();
}
