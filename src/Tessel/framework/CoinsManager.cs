using System.Numerics;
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

    /// <summary>Coins leave one after another this far apart, so they land one by one and the counter counts up.</summary>
    public const float Stagger = 0.03f;

    /// <summary>From the award until the last of <see cref="MaxFlyingCoins"/> coins has landed.</summary>
    public const float LongestFlight = FlightDuration + ((MaxFlyingCoins - 1) * Stagger);

    /// <summary>Raised after every award, at once, without waiting for the flight or the server.</summary>
    public EventList OnCoinsAwarded = new();

    private static readonly SingleInstance<CoinsManager> single = new();

    public static CoinsManager? instance => single.current;

    // The online services' side of the coins; the one reset clears it with the single instances.
    private static ICoinsServer? server;

    static CoinsManager() => Tessel.Platform.Hosting.SingleInstances.Register(static () => server = null);

    /// <summary>Makes <paramref name="coinsServer"/> the coins' way to the game server from now on.</summary>
    public static void UseServer(ICoinsServer coinsServer) => server = coinsServer;

    /// <summary>Coins for the first completion of a level.</summary>
    public int coinsToAwardForLevelCompletion = 100;

    /// <summary>One flying coin; without it no coins fly.</summary>
    public ObjectTemplate? coinTemplate;

    /// <summary>Centre of the disc where flying coins appear.</summary>
    public GameObject? spawnPositionCenter;

    /// <summary>
    /// The layer the coins fly in, drawn over every screen and panel; without one they are created as children of
    /// <see cref="spawnPositionCenter"/>.
    /// </summary>
    public GameObject? flightLayer;

    /// <summary>Radius of that disc, in world units.</summary>
    public int spawnRadius;

    /// <summary>Where the coins fly to (the coin counter).</summary>
    public GameObject? destinationPosition;

    private Random m_random = new();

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
            string? account = server?.account;
            if (account is null)
            {
                return outbox.PendingCoins(null, null);
            }
            return outbox.PendingCoins(server!.currentServer, account);
        }
    }

    private int _coinsFlying;
    private int _amountFlying;
    private int _flights;
    private int _lastFlightAmount;
    private double _flightEnds;

    /// <summary>Coin pictures on their way to the counter now.</summary>
    public int coinsFlying => _coinsFlying;

    /// <summary>
    /// The part of the awards in flight that has not landed yet; each landing coin brings its share. A flight cut
    /// short (its coins removed with their screen) holds nothing back once its time is up.
    /// </summary>
    public int amountFlying => (_coinsFlying > 0 && time.time <= _flightEnds ? _amountFlying : 0) + _notShownYet;

    // Awards stored at a solving move whose flight starts with the report a moment later: the counter holds them
    // back until then, so it still counts up as the coins land.
    private int _notShownYet;

    /// <summary>An award stored now and shown later (<see cref="ShowAward(int, bool)"/> with held set).</summary>
    public void HoldUntilShown(int amount) => _notShownYet += Math.Max(0, amount);

    /// <summary>Flights started so far; the counter tells a new award by it.</summary>
    public int flights => _flights;

    /// <summary>The amount the latest flight carries.</summary>
    public int lastFlightAmount => _lastFlightAmount;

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
        if (!single.Claim(this))
        {
            return;
        }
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
            if (!StoreAward(coinsToAward, reason, sameWrite, undo) && undo is not null)
            {
                return false;
            }
        }
        else if (coinsToAward < 0)
        {
            sameWrite?.Invoke();
            server?.Charge(-coinsToAward);
        }
        else
        {
            sameWrite?.Invoke();
        }

        ShowAward(coinsToAward);
        return true;
    }

    /// <summary>
    /// Puts a grant into the outbox in one durable write with <paramref name="sameWrite"/>'s changes, and starts its
    /// delivery; nothing is shown. False when the write failed: with <paramref name="undo"/> both were taken back,
    /// without it the award is kept in memory and written with the next write that succeeds.
    /// </summary>
    public bool StoreAward(int coinsToAward, string reason, Action? sameWrite = null, Action? undo = null)
    {
        var entry = new AwardEntry(NetCore.IdempotencyKey.New(), coinsToAward, reason, null, null);
        bool stored = outbox.Add(entry, sameWrite, undo);
        if (!stored && undo is not null)
        {
            return false;
        }
        // Unstored, it is sent only once a later write succeeds: delivery writes before it sends.
        server?.DeliverAwards();
        return stored;
    }

    /// <summary>What the player sees of an award: the coins' flight (for a grant) and <see cref="OnCoinsAwarded"/>.</summary>
    public void ShowAward(int coinsToAward) => ShowAward(coinsToAward, held: false);

    /// <summary>As <see cref="ShowAward(int)"/>; <paramref name="held"/> for an award <see cref="HoldUntilShown"/> held back.</summary>
    public void ShowAward(int coinsToAward, bool held)
    {
        if (held)
        {
            _notShownYet = Math.Max(0, _notShownYet - coinsToAward);
        }

        if (coinTemplate is not null)
        {
            FlyCoins(Math.Min(coinsToAward, MaxFlyingCoins), coinsToAward);
        }

        OnCoinsAwarded.Invoke();
    }

    /// <summary>The same award the progress store makes on a first completion.</summary>
    public void AwardCoinsForLevelCompleted() => AwardCoins(coinsToAwardForLevelCompletion);

    // The coins carry the award between them, so the counter can count up as they land. They start spread over the
    // disc around where the spawn centre sits once its panel has grown in: an award comes while the panel is still
    // hidden or growing from nothing.
    private void FlyCoins(int count, int amount)
    {
        if (count <= 0 || spawnPositionCenter is null || destinationPosition is null
            || !spawnPositionCenter.isAlive || !destinationPosition.isAlive)
        {
            return;
        }

        Vector2 centre = SettledPosition(spawnPositionCenter.transform);
        Vector2 destination = destinationPosition.transform.position;
        GameObject parent = flightLayer is { isAlive: true } layer ? layer : spawnPositionCenter;
        if (time.time > _flightEnds)
        {
            // Whatever an earlier flight left behind was cut short; it holds nothing back any more.
            _coinsFlying = 0;
            _amountFlying = 0;
        }

        _flights++;
        _lastFlightAmount = amount;
        _amountFlying += amount;
        _coinsFlying += count;
        _flightEnds = time.time + FlightDuration + ((count - 1) * Stagger) + 0.25;
        for (int i = 0; i < count; i++)
        {
            // An even share each; the first coins carry what does not divide.
            int share = (amount / count) + (i < amount % count ? 1 : 0);
            GameObject coin = engine.Instantiate(coinTemplate!, parent);
            coin.transform.position = centre + spawnRadius * RandomInsideUnitCircle();
            Sequence flight = engine.tweens.Sequence(coin);
            if (i > 0)
            {
                flight.AppendInterval(i * Stagger);
            }

            flight.Append(new MoveTween(coin.transform, destination, FlightDuration).SetEase(Ease.OutCubic));
            flight.OnComplete(() =>
            {
                Landed(share);
                engine.DestroyImmediate(coin);
            });
        }
    }

    private void Landed(int share)
    {
        _coinsFlying = Math.Max(0, _coinsFlying - 1);
        _amountFlying = _coinsFlying == 0 ? 0 : Math.Max(0, _amountFlying - share);
    }

    /// <summary>
    /// Where an object sits with every ancestor shrunk to nothing (a panel about to grow in) at its full size.
    /// </summary>
    public static Vector2 SettledPosition(RectTransform target)
    {
        ArgumentNullException.ThrowIfNull(target);
        Span<Vector3> saved = stackalloc Vector3[16];
        Span<int> depth = stackalloc int[16];
        int count = 0;
        int level = 0;
        for (RectTransform? r = target; r is not null && count < saved.Length; r = r.parent, level++)
        {
            Vector3 scale = r.localScale;
            if (scale.X == 0f || scale.Y == 0f)
            {
                saved[count] = scale;
                depth[count] = level;
                count++;
                r.localScale = Vector3.One;
            }
        }

        Vector2 position = target.position;
        int restored = 0;
        level = 0;
        for (RectTransform? r = target; r is not null && restored < count; r = r.parent, level++)
        {
            if (depth[restored] == level)
            {
                r.localScale = saved[restored];
                restored++;
            }
        }

        return position;
    }

    /// <summary>A point drawn evenly from the unit disc.</summary>
    private Vector2 RandomInsideUnitCircle()
    {
        double angle = m_random.NextDouble() * Math.Tau;
        double radius = Math.Sqrt(m_random.NextDouble());
        return new Vector2((float)(radius * Math.Cos(angle)), (float)(radius * Math.Sin(angle)));
    }
}
