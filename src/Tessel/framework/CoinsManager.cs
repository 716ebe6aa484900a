using System.Numerics;
using Tessel.Platform.Hosting;
using Tessel.Platform.Scene;
using Tessel.Platform.Tweening;
using Tessel.Platform.UI;

namespace GameTemplate.Scripts;

/// <summary>
/// The player's coins, which are the gem balance the game server keeps: awards and charges become gem add and gem
/// cost requests, and an award sends a flight of coin pictures towards the counter. The device keeps only the
/// awards the server has not confirmed yet (<see cref="outbox"/>); those show on the counter but cannot be spent.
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

    private string? serverName;

    /// <summary>The awards waiting for the server's confirmation, kept in the preferences.</summary>
    public AwardOutbox outbox { get; private set; } = null!;

    /// <summary>Coins awarded and not yet confirmed: for the logged-in account when there is one, else all of them.</summary>
    public int pendingCoins
    {
        get
        {
            if (outbox is null)
            {
                return 0;
            }
            string? account = AwardDelivery.Account();
            if (account is null)
            {
                return outbox.PendingCoins(null, null);
            }
            // Built once: the counter asks every frame.
            serverName ??= AwardDelivery.ServerName();
            return outbox.PendingCoins(serverName, account);
        }
    }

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
        outbox = new AwardOutbox(engine.prefs, engine.log);
    }

    /// <summary>Grants (positive) or charges (negative) coins.</summary>
    public virtual void AwardCoins(int coinsToAward) => AwardCoins(coinsToAward, AwardEntry.FirstCompletion);

    /// <summary>
    /// Grants or charges coins. A grant becomes an award in the outbox, stored with everything else unsaved in one
    /// durable write before anything is sent; it is sent when a logged-in game can. A charge is sent at once.
    /// </summary>
    public void AwardCoins(int coinsToAward, string reason) => TryAwardCoins(coinsToAward, reason, null, null);

    /// <summary>
    /// As <see cref="AwardCoins(int, string)"/>, with a change of the preferences stored in the same write as the
    /// award. With <paramref name="undo"/> given, a failed write takes both back and nothing is awarded (false);
    /// without it the award stays in memory and is written, then sent, with the next write that succeeds.
    /// </summary>
    public bool TryAwardCoins(int coinsToAward, string reason, Action? sameWrite, Action? undo)
    {
        if (coinsToAward > 0)
        {
            var entry = new AwardEntry(NetCore.IdempotencyKey.New(), coinsToAward, reason, null, null);
            bool stored = outbox.Add(entry, sameWrite, undo);
            if (!stored && undo is not null)
            {
                return false;
            }
            // Unstored, it is sent only once a later write succeeds: delivery writes before it sends.
            AwardDelivery.Instacne.Kick();
        }
        else if (coinsToAward < 0)
        {
            sameWrite?.Invoke();
            ShopNet.Instacne.BuyGoods(-coinsToAward);
        }
        else
        {
            sameWrite?.Invoke();
        }

        if (coinTemplate is not null)
        {
            FlyCoins(Math.Min(coinsToAward, MaxFlyingCoins));
        }

        OnCoinsAwarded.Invoke();
        return true;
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
