using Tessel.Platform.Hosting;
using Tessel.Platform.Scene;
using Tessel.Platform.UI;

namespace GameTemplate.Scripts;

/// <summary>
/// The coin side of the progress store: the first completion of a level awards coins through the registered instance.
/// The balance itself is the game server's; the request to it and the coin flight belong to the online part of the game,
/// which fills in <see cref="AwardCoins"/>. Without a registered instance no award is made at all.
/// </summary>
public class CoinsManager : Component
{
    static CoinsManager() => SingleInstances.Register(static () => instance = null);

    /// <summary>Raised after every award.</summary>
    public EventList OnCoinsAwarded = new();

    public static CoinsManager? instance;

    /// <summary>Coins for the first completion of a level.</summary>
    public int coinsToAwardForLevelCompletion = 100;

    protected override void Awake()
    {
        if (IsLive(instance))
        {
            SingleInstance.RemoveDuplicate(this);
            return;
        }

        instance = this;
    }

    /// <summary>Grants (positive) or charges (negative) coins.</summary>
    public virtual void AwardCoins(int coinsToAward) => OnCoinsAwarded.Invoke();

    /// <summary>The same award the progress store makes on a first completion.</summary>
    public void AwardCoinsForLevelCompleted() => AwardCoins(coinsToAwardForLevelCompletion);
}
