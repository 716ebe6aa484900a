namespace Tessel.Platform.Services;

/// <summary>Whether the device can reach a network at all; asked before every request.</summary>
public interface INetworkReachability
{
    bool IsReachable(string? serverAddress = null);
}
