using System.Numerics;
using Tessel.Platform.Hosting;
using Tessel.Platform.Scene;
using Tessel.Platform.Tweening;
using Tessel.Platform.UI;

namespace GameTemplate.Scripts;

/// <summary>
/// The player's coins, which are the gem balance the game server keeps: awards and charges become gem add and gem
/// cost requests, and an award sends a flight of coin pictures towards the counter. Nothing is stored on the device.
/// </summary>
public class CoinsManager : Component
{
    /// <summary>At most this many coins fly per award, whatever the amount.</summary>
    public const int MaxFlyingCoins = 20;

    /// <summary>Seconds a coin takes to reach the counter.</summary>
    public const float FlightDuration = 1.5f;

    static CoinsManager() => SingleInstances.Register(static () => instance = null);

    /// <summary>Raised after every award, at once, without waiting for the flight or the server.</summary>
    public EventList OnCoinsAwarded = new();

    public static CoinsManager? instance;

    /// <summary>Coins for the first completion of a level.</summary>
    public int coinsToAwardForLevelCompletion = 100;

    /// <summary>One flying coin; without it no coins fly.</summary>
    public ObjectTemplate? coinTemplate;

    /// <summary>Centre of the disc where flying coins appear; they are created as its children.</summary>
    public GameObject? spawnPositionCenter;

    /// <summary>Radius of that disc, in world units.</summary>
    public int spawnRadius;

    /// <summary>Where the coins fly to (the coin counter).</summary>
    public GameObject? destinationPosition;

    private Random m_random = new();

    /// <summary>The balance the server last reported; 0 without a live application manager. Writing does nothing.</summary>
    public int coins
    {
        get
        {
            GameManager? manager = GameManager.instance;
            return IsLive(manager) ? manager!.coin_gem : 0;
        }
        set
        {
        }
    }

    protected override void Awake()
    {
        if (IsLive(instance))
        {
            SingleInstance.RemoveDuplicate(this);
            return;
        }

        instance = this;
        m_random = new Random(unchecked((int)engine.clock.UtcNow.Ticks));
    }

    /// <summary>Grants (positive) or charges (negative) coins.</summary>
    public virtual void AwardCoins(int coinsToAward)
    {
        if (coinsToAward > 0)
        {
            ShopNet.Instacne.AddCoin(coinsToAward);
        }
        else if (coinsToAward < 0)
        {
            ShopNet.Instacne.BuyGoods(-coinsToAward);
        }

        if (coinTemplate is not null)
        {
            FlyCoins(Math.Min(coinsToAward, MaxFlyingCoins));
        }

        OnCoinsAwarded.Invoke();
    }

    /// <summary>The same award the progress store makes on a first completion.</summary>
    public void AwardCoinsForLevelCompleted() => AwardCoins(coinsToAwardForLevelCompletion);

    private void FlyCoins(int count)
    {
        if (count <= 0 || spawnPositionCenter is null || destinationPosition is null
            || !spawnPositionCenter.isAlive || !destinationPosition.isAlive)
        {
            return;
        }

        Vector2 centre = spawnPositionCenter.transform.position;
        Vector2 destination = destinationPosition.transform.position;
        for (int i = 0; i < count; i++)
        {
            GameObject coin = engine.Instantiate(coinTemplate!, spawnPositionCenter);
            coin.transform.position = centre + spawnRadius * RandomInsideUnitCircle();
            Sequence flight = engine.tweens.Sequence(coin);
            flight.Append(new MoveTween(coin.transform, destination, FlightDuration).SetEase(Ease.OutCubic));
            flight.OnComplete(() => engine.DestroyImmediate(coin));
        }
    }

    /// <summary>A point drawn evenly from the unit disc.</summary>
    private Vector2 RandomInsideUnitCircle()
    {
        double angle = m_random.NextDouble() * Math.Tau;
        double radius = Math.Sqrt(m_random.NextDouble());
        return new Vector2((float)(radius * Math.Cos(angle)), (float)(radius * Math.Sin(angle)));
    }
}
