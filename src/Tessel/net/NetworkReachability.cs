using System.Net;
using System.Net.NetworkInformation;
using Tessel.Platform.Services;

/// <summary>
/// The desktop's reachability: a local network is up when any interface other than loopback is up, and also when
/// the game server's address is on this machine, so an embedded server keeps working with every cable out.
/// </summary>
public sealed class NetworkReachability : INetworkReachability
{
    public bool IsReachable(string? serverAddress = null) => AnyInterfaceUp() || IsOnThisMachine(serverAddress);

    /// <summary>True when the address names this machine: a loopback host, or an address of one of its interfaces.
    /// Host names other than "localhost" are not resolved, so the query never waits on a name server.</summary>
    public static bool IsOnThisMachine(string? address)
    {
        if (!Uri.TryCreate(address, UriKind.Absolute, out Uri? uri))
        {
            return false;
        }
        if (uri.IsLoopback)
        {
            return true;
        }
        if (!IPAddress.TryParse(uri.DnsSafeHost, out IPAddress? ip))
        {
            return string.Equals(uri.DnsSafeHost, Dns.GetHostName(), StringComparison.OrdinalIgnoreCase);
        }
        try
        {
            foreach (NetworkInterface nic in NetworkInterface.GetAllNetworkInterfaces())
            {
                foreach (UnicastIPAddressInformation unicast in nic.GetIPProperties().UnicastAddresses)
                {
                    if (unicast.Address.Equals(ip))
                    {
                        return true;
                    }
                }
            }
        }
        catch (NetworkInformationException)
        {
        }
        return false;
    }

    private static bool AnyInterfaceUp()
    {
        try
        {
            foreach (NetworkInterface nic in NetworkInterface.GetAllNetworkInterfaces())
            {
                if (nic.OperationalStatus == OperationalStatus.Up && nic.NetworkInterfaceType != NetworkInterfaceType.Loopback)
                {
                    return true;
                }
            }
        }
        catch (NetworkInformationException)
        {
        }
        return false;
    }
}
