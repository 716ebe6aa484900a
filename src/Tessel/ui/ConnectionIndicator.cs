using NetCore;
using Tessel.Platform.Scene;
using Tessel.Platform.UI;

namespace Tessel.Scene;

/// <summary>
/// The coin counter's view of the connection: the balance shows only once the server has given one (never a
/// made-up 0), an offline mark takes its place while the server cannot be reached, and a small turning ring
/// follows the request manager's <see cref="EventID.RefreshNetMask"/> while requests are pending. The marks are
/// children of their own, beside the counter, so the counter's own drawing is left alone.
/// </summary>
public class ConnectionIndicator : Component
{
    /// <summary>The coin and its count.</summary>
    public CanvasGroup? counter;

    /// <summary>Shown while the server cannot be reached.</summary>
    public GameObject? offlineMark;

    /// <summary>Shown beside the counter while the server cannot be reached but the counter shows coins waiting for it.</summary>
    public GameObject? offlineBadge;

    /// <summary>Shown while requests are pending (and the server is not known to be out of reach).</summary>
    public GameObject? activity;

    private Action<object[]?>? _onMask;
    private GameManager? _registeredWith;
    private bool _pending;
    private bool _applied;
    private ConnectionState _state;

    // Awards wait for the server: the counter shows them (marked as pending) even while the server is away.
    private bool _awardsWaiting;

    public ConnectionState state => _state;

    protected override void Start()
    {
        var manager = GameManager.instance;
        if (IsLive(manager))
        {
            _onMask = OnNetMask;
            manager!.AddEventListener(EventID.RefreshNetMask, _onMask);
            _registeredWith = manager;
        }
        _pending = AnyOnItsWay();
        Apply(GameConnection.Current);
    }

    // The manager's mark counts every listed request, a heartbeat's and those kept after their last failed try
    // too; the ring turns only for a request that is still on its way.
    private static bool AnyOnItsWay()
    {
        var manager = HttpManager.Instance;
        if (!IsLive(manager)) return false;
        var list = manager!.mSendList;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i].SendTag >= 0 && !list[i].gaveUp) return true;
        }
        return false;
    }

    protected override void Update()
    {
        var now = GameConnection.Current;
        if (now != _state || AwardsWaiting() != _awardsWaiting) Apply(now);
    }

    private void OnNetMask(object[]? args)
    {
        _pending = args is { Length: > 0 } && args[0] is true && AnyOnItsWay();
        Apply(GameConnection.Current);
    }

    private void Apply(ConnectionState now)
    {
        bool busy = _pending && now != ConnectionState.Offline;
        bool waiting = AwardsWaiting();
        if (_applied && now == _state && waiting == _awardsWaiting && activity is not null && activity.activeSelf == busy) return;
        _applied = true;
        _state = now;
        _awardsWaiting = waiting;
        if (counter is not null) counter.alpha = now == ConnectionState.Online || waiting ? 1f : 0f;
        offlineMark?.SetActive(now == ConnectionState.Offline && !waiting);
        offlineBadge?.SetActive(now == ConnectionState.Offline && waiting);
        activity?.SetActive(busy);
    }

    private static bool AwardsWaiting()
    {
        var coins = GameTemplate.Scripts.CoinsManager.instance;
        return IsLive(coins) && coins!.pendingCoins > 0;
    }

    protected override void OnDestroy()
    {
        if (_onMask is not null && IsLive(_registeredWith)) _registeredWith!.ReMoveEventListener(EventID.RefreshNetMask, _onMask);
    }
}
