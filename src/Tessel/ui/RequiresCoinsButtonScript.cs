using GameTemplate.Scripts;
using NetCore;
using Tessel.Platform.Scene;
using Tessel.Platform.UI;

namespace Tessel.Scripts;

/// <summary>
/// A button whose action costs coins. Tapped while the game server answers, it charges the cost first and runs the
/// action when the server accepts the charge; with too few coins it stays tappable and offers the shop instead.
/// While the server cannot be reached (or the game plays offline) the action is free, and the cost is hidden.
/// </summary>
public class RequiresCoinsButtonScript : Component
{
    /// <summary>The balance the button's action needs, and what it costs.</summary>
    public int requiredCoins = 50;

    /// <summary>The action the coins pay for: after the accepted charge, or at once when it is free.</summary>
    public EventList onPaid = new();

    /// <summary>Tapped with fewer coins than the cost: the scene offers the shop.</summary>
    public EventList onShortOfCoins = new();

    /// <summary>The cost shown on the button; hidden while the action is free.</summary>
    public GameObject? cost;

    private Action<object[]?>? _onCost;
    private GameManager? _registeredWith;
    private bool _costShown = true;

    /// <summary>True from the tap that sent a charge until the server's answer (or the loss of the server).</summary>
    public bool charging { get; private set; }

    /// <summary>Whether a tap now would cost coins: only while logged in to a server that answers.</summary>
    public static bool charges => GameConnection.Current == ConnectionState.Online;

    protected override void OnEnable()
    {
        // Too few coins no longer switches the button off: a tap offers the shop instead.
        ShowCost(charges);
    }

    /// <summary>The button's click handler.</summary>
    public void Tap()
    {
        if (charging)
        {
            return;
        }
        if (!charges)
        {
            onPaid.Invoke();
            return;
        }
        CoinsManager? coins = CoinsManager.instance;
        GameManager? manager = GameManager.instance;
        if (!IsLive(coins) || !IsLive(manager))
        {
            onPaid.Invoke();
            return;
        }
        if (coins!.coins < requiredCoins)
        {
            onShortOfCoins.Invoke();
            return;
        }
        if (!ReferenceEquals(_registeredWith, manager))
        {
            Unregister();
            _onCost = OnCostGem;
            manager!.AddEventListener(EventID.CostGem, _onCost);
            _registeredWith = manager;
        }
        charging = true;
        coins.AwardCoins(-requiredCoins);
    }

    protected override void Update()
    {
        bool now = charges;
        if (now != _costShown) ShowCost(now);
        // The server went out of reach with the charge unanswered: the action is free, as it is offline.
        if (charging && GameConnection.Current == ConnectionState.Offline)
        {
            charging = false;
            onPaid.Invoke();
        }
    }

    // The answer to a charge: [the new balance] when accepted, [-1] when refused (the server's message shows as a tip).
    private void OnCostGem(object[]? args)
    {
        if (!charging)
        {
            return;
        }
        charging = false;
        if (args is { Length: > 0 } && args[0] is int balance && balance >= 0)
        {
            onPaid.Invoke();
        }
    }

    private void ShowCost(bool shown)
    {
        _costShown = shown;
        cost?.SetActive(shown);
    }

    private void Unregister()
    {
        if (_onCost is not null && IsLive(_registeredWith))
        {
            _registeredWith!.ReMoveEventListener(EventID.CostGem, _onCost);
        }
        _registeredWith = null;
    }

    protected override void OnDestroy() => Unregister();
}
