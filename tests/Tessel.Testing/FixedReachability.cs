using Tessel.Platform.Services;

namespace Tessel.Testing;

/// <summary>A reachability query with a chosen answer.</summary>
public sealed class FixedReachability(bool reachable) : INetworkReachability
{
    public bool reachable { get; set; } = reachable;

    public bool IsReachable(string? serverAddress = null) => reachable;
}
