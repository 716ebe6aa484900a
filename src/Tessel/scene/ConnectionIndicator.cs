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

    /// <summary>Shown while requests are pending (and the server is not known to be out of reach).</summary>
    public GameObject? activity;

    private Action<object[]?>? _onMask;
    private GameManager? _registeredWith;
    private bool _pending;
    private bool _applied;
    private ConnectionState _state;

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
        _pending = HttpManager.Instance is { mSendList.Count: > 0 };
        Apply(GameConnection.Current);
    }

    protected override void Update()
    {
        var now = GameConnection.Current;
        if (now != _state) Apply(now);
    }

    private void OnNetMask(object[]? args)
    {
        _pending = args is { Length: > 0 } && args[0] is true;
        Apply(GameConnection.Current);
    }

    private void Apply(ConnectionState now)
    {
        bool busy = _pending && now != ConnectionState.Offline;
        if (_applied && now == _state && activity is not null && activity.activeSelf == busy) return;
        _applied = true;
        _state = now;
        if (counter is not null) counter.alpha = now == ConnectionState.Online ? 1f : 0f;
        offlineMark?.SetActive(now == ConnectionState.Offline);
        activity?.SetActive(busy);
    }

    protected override void OnDestroy()
    {
        if (_onMask is not null && IsLive(_registeredWith)) _registeredWith!.ReMoveEventListener(EventID.RefreshNetMask, _onMask);
    }
}
