namespace GameTemplate.Scripts;

/// <summary>
/// The game server's side of the coins: the account the awards belong to, the awards' delivery and the charges.
/// It lives in the online services, a layer above the coins, which plug it in (<see cref="CoinsManager.UseServer"/>)
/// when they join the scene; without them the game is offline: no account, nothing delivered, no charge sent.
/// </summary>
public interface ICoinsServer
{
    /// <summary>The account logged in now, or null.</summary>
    string? account { get; }

    /// <summary>The name of the server logged in to, or null before a login.</summary>
    string? currentServer { get; }

    /// <summary>A new award was stored: the delivery sends it unless it waits for a login or for the server.</summary>
    void DeliverAwards();

    /// <summary>Asks the server to take <paramref name="cost"/> gems.</summary>
    void Charge(int cost);
}
