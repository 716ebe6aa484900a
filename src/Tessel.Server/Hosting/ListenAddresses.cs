using Microsoft.Extensions.Configuration;

namespace Tessel.Server.Hosting;

/// <summary>
/// Where the standalone server was told to listen, read the way ASP.NET Core reads it: Kestrel's endpoints, else
/// "urls" (--urls, ASPNETCORE_URLS), else the ports (ASPNETCORE_HTTP_PORTS, ASPNETCORE_HTTPS_PORTS). Empty when none
/// is given, and then the server keeps to loopback.
/// </summary>
internal static class ListenAddresses
{
    public const string PublicUrlKey = "Game:PublicUrl";

    private static readonly char[] PortSeparators = [';', ','];

    public static IReadOnlyList<string> Configured(IConfiguration config)
    {
        var list = new List<string>();
        foreach (IConfigurationSection endpoint in config.GetSection("Kestrel:Endpoints").GetChildren())
        {
            if (endpoint["Url"] is { Length: > 0 } url)
            {
                list.Add(url.Trim());
            }
        }
        if (list.Count > 0)
        {
            return list;
        }
        if (config["urls"] is { } urls && !string.IsNullOrWhiteSpace(urls))
        {
            list.AddRange(urls.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
            return list;
        }
        // As ASP.NET Core binds them: every address of the machine.
        Ports(list, "http", config["http_ports"]);
        Ports(list, "https", config["https_ports"]);
        return list;
    }

    private static void Ports(List<string> list, string scheme, string? ports)
    {
        foreach (string port in (ports ?? "").Split(PortSeparators, StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            list.Add(scheme + "://*:" + port);
        }
    }

    /// <summary>Whether the address listens on every interface ("*", "+", 0.0.0.0, [::]), so it names no host a player could use.</summary>
    public static bool IsWildcard(string url)
    {
        int start = url.IndexOf("://", StringComparison.Ordinal);
        string rest = start < 0 ? url : url[(start + 3)..];
        int slash = rest.IndexOf('/', StringComparison.Ordinal);
        if (slash >= 0)
        {
            rest = rest[..slash];
        }
        string host = rest.StartsWith('[') ? rest[..(rest.IndexOf(']', StringComparison.Ordinal) + 1)] : rest.Split(':')[0];
        return host is "*" or "+" or "" or "0.0.0.0" or "[::]";
    }

    /// <summary>
    /// The address written into a protocol settings file the server has to create: Game:PublicUrl when given,
    /// else the first address it listens on; on a wildcard binding Game:PublicUrl is required.
    /// </summary>
    public static string ForNewSettings(IConfiguration config, IReadOnlyList<string> configured, string fallback)
    {
        if (config[PublicUrlKey] is { } given && !string.IsNullOrWhiteSpace(given))
        {
            string url = given.Trim().TrimEnd('/');
            if (!Uri.TryCreate(url, UriKind.Absolute, out Uri? parsed) || parsed.Scheme is not ("http" or "https"))
            {
                throw new InvalidOperationException($"{PublicUrlKey} is \"{given}\", not an http:// or https:// address");
            }
            return url;
        }
        if (configured.Count == 0)
        {
            return fallback;
        }
        string first = configured[0].TrimEnd('/');
        if (IsWildcard(first))
        {
            throw new InvalidOperationException($"the server listens on every address ({first}) and has no protocol settings file yet: set {PublicUrlKey} to the address players reach it at");
        }
        return first;
    }
}
