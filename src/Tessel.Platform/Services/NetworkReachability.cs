using System.Net;
using System.Net.NetworkInformation;
using System.Net.Sockets;

namespace Tessel.Platform.Services;

/// <summary>
/// Reachable when any network interface other than loopback is up, or when the server asked about is this
/// machine itself (a loopback or own address, "localhost" or this machine's name), which needs no network.
/// </summary>
/// <remarks>Host names are not looked up in DNS here: the query runs on the game thread before every request.</remarks>
public sealed class NetworkReachability : INetworkReachability
{
    /// <summary>Replaces the interface scan, for tests; null uses the machine's interfaces.</summary>
    private readonly Func<bool>? _interfaceUp;

    public NetworkReachability() { }

    internal NetworkReachability(Func<bool> interfaceUp) => _interfaceUp = interfaceUp;

    public bool IsReachable(string? serverAddress = null)
    {
        if (serverAddress is not null && IsThisMachine(serverAddress)) return true;
        return _interfaceUp?.Invoke() ?? AnyInterfaceUp();
    }

    /// <summary>Whether an address (a URL, "host:port" or a bare host) names this machine.</summary>
    public static bool IsThisMachine(string serverAddress)
    {
        var host = HostOf(serverAddress);
        if (string.IsNullOrEmpty(host)) return false;
        if (host.Equals("localhost", StringComparison.OrdinalIgnoreCase) || host.EndsWith(".localhost", StringComparison.OrdinalIgnoreCase))
            return true;
        if (IPAddress.TryParse(host, out var ip))
            return IPAddress.IsLoopback(ip) || IsOwnAddress(ip);
        try { return host.Equals(Dns.GetHostName(), StringComparison.OrdinalIgnoreCase); }
        catch (SocketException) { return false; }
    }

    internal static string? HostOf(string address)
    {
        var text = address.Trim();
        if (text.Length == 0) return null;
        if (IPAddress.TryParse(text.Trim('[', ']'), out _)) return text.Trim('[', ']');
        if (Uri.TryCreate(text, UriKind.Absolute, out var uri) && !string.IsNullOrEmpty(uri.Host) && text.Contains("://", StringComparison.Ordinal))
            return uri.IdnHost.Trim('[', ']');
        if (Uri.TryCreate("http://" + text, UriKind.Absolute, out uri) && !string.IsNullOrEmpty(uri.Host))
            return uri.IdnHost.Trim('[', ']');
        return null;
    }

    private static bool IsOwnAddress(IPAddress ip)
    {
        try
        {
            foreach (var nic in NetworkInterface.GetAllNetworkInterfaces())
                foreach (var a in nic.GetIPProperties().UnicastAddresses)
                    if (a.Address.Equals(ip)) return true;
        }
        catch (NetworkInformationException) { }
        return false;
    }

    private static bool AnyInterfaceUp()
    {
        try
        {
            foreach (var nic in NetworkInterface.GetAllNetworkInterfaces())
            {
                if (nic.OperationalStatus != OperationalStatus.Up) continue;
                if (nic.NetworkInterfaceType is NetworkInterfaceType.Loopback) continue;
                return true;
            }
        }
        catch (NetworkInformationException) { }
        return false;
    }
}
