/// <summary>Whether the device can reach a network; asked before every request.</summary>
public interface INetworkReachability
{
    /// <summary>A carrier data connection is up.</summary>
    bool HasCarrierData { get; }

    /// <summary>A local area network is up, or the game server runs on this machine.</summary>
    bool HasLocalNetwork { get; }
}
