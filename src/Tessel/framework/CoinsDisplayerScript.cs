using System.Globalization;
using Tessel.Platform.Animation;
using Tessel.Platform.Scene;
using Tessel.Platform.UI;

namespace GameTemplate.Scripts;

/// <summary>
/// The coin counter: shows the balance and plays "NewCoin" whenever the number changes. It compares every frame,
/// because the balance changes when a server reply arrives, which sends no notification. While awarded coins fly,
/// the number holds back what is still in the air and counts up as each coin lands, towards
/// <see cref="targetBalance"/>. Awarded coins the server has not confirmed yet count towards it, and
/// <see cref="pendingText"/> marks them until they are confirmed.
/// </summary>
public class CoinsDisplayerScript : Component
{
    public const string NewCoinState = "NewCoin";

    /// <summary>How long the "+N" of an award stays after its last coin landed.</summary>
    public const float GainLinger = 0.8f;

    /// <summary>The first text element among the children; shows the balance.</summary>
    public Text? text;

    /// <summary>The first picture element among the children; shows the coin picture.</summary>
    public Image? image;

    /// <summary>Plays "NewCoin" when the balance changes; optional.</summary>
    public Animator? coinsAnimator;

    /// <summary>Shows "+N" beside the counter while an award's coins fly in; optional, set by the scene.</summary>
    public Text? gainText;

    /// <summary>The mark on the pending part ("+50 pending"); hidden while nothing waits. Optional, set by the scene.</summary>
    public Text? pendingText;

    /// <summary>The pending coins marked last; −1 so that the first frame always sets the mark.</summary>
    public int lastPending = -1;

    /// <summary>The balance shown last; −1 so that the first frame always shows one, even 0.</summary>
    public int lastCoins = -1;

    /// <summary>False until the first display, so the balance at start shows without the animation.</summary>
    public bool anim;

    public CoinsManager? m_coinsManager;

    // The number shown when the coins in the air took off: the counter never drops below it while they fly.
    private int _floor;
    private bool _holding;
    private int _flightsSeen;
    private float _gainLeft;

    /// <summary>The confirmed balance of the scene's coins component; 0 in a scene without one.</summary>
    public int coins => IsLive(m_coinsManager) ? m_coinsManager!.coins : 0;

    /// <summary>Awarded coins the server has not confirmed yet: shown, never spendable.</summary>
    public int pending => IsLive(m_coinsManager) ? m_coinsManager!.pendingCoins : 0;

    /// <summary>
    /// The balance the player will have, which the counter heads for: the one place that says what counts towards
    /// the number shown. The confirmed balance plus the awards on their way to the server.
    /// </summary>
    public virtual int targetBalance => coins + pending;

    /// <summary>What the counter shows now: the target, less the coins still in the air.</summary>
    public int shownBalance
    {
        get
        {
            int target = targetBalance;
            int flying = IsLive(m_coinsManager) ? m_coinsManager!.amountFlying : 0;
            if (flying <= 0)
            {
                _holding = false;
                return target;
            }

            if (!_holding)
            {
                _holding = true;
                _floor = lastCoins < 0 ? target - flying : lastCoins;
            }

            return Math.Max(_floor, target - flying);
        }
    }

    protected override void Start()
    {
        m_coinsManager = engine.FindObjectOfType<CoinsManager>();
        text = gameObject.GetComponentInChildren<Text>(false);
        image = gameObject.GetComponentInChildren<Image>(false);
        coinsAnimator = GetComponent<Animator>();
        ThemeManager? theme = ThemeManager.instance;
        if (image is not null && IsLive(theme))
        {
            image.sprite = theme!.coinSprite;
        }
        _flightsSeen = IsLive(m_coinsManager) ? m_coinsManager!.flights : 0;
        gainText?.gameObject.SetActive(false);
        Refresh();
        MarkPending();
        anim = true;
    }

    protected override void Update()
    {
        if (lastCoins != shownBalance)
        {
            Refresh();
        }

        MarkPending();
        ShowGain();
    }

    private void Refresh()
    {
        int current = shownBalance;
        if (text is not null)
        {
            text.text = current.ToString(CultureInfo.InvariantCulture);
        }
        lastCoins = current;
        if (anim && coinsAnimator is not null)
        {
            coinsAnimator.Play(NewCoinState);
        }
    }

    // A confirmation moves coins from the pending part to the balance: the number stays, the mark goes.
    private void MarkPending()
    {
        int waiting = pending;
        if (waiting == lastPending)
        {
            return;
        }
        lastPending = waiting;
        if (pendingText is null)
        {
            return;
        }
        pendingText.text = waiting > 0 ? waiting.ToString(CultureInfo.InvariantCulture) + " pending" : string.Empty;
        pendingText.gameObject.SetActive(waiting > 0);
    }

    // "+100" from the moment an award's coins take off until a little after the last one lands.
    private void ShowGain()
    {
        if (gainText is null || !IsLive(m_coinsManager))
        {
            return;
        }

        CoinsManager manager = m_coinsManager!;
        if (manager.flights != _flightsSeen)
        {
            _flightsSeen = manager.flights;
            gainText.text = "+" + manager.lastFlightAmount.ToString(CultureInfo.InvariantCulture);
            gainText.gameObject.SetActive(true);
            _gainLeft = GainLinger;
            return;
        }

        if (!gainText.gameObject.activeSelf || manager.amountFlying > 0)
        {
            return;
        }

        _gainLeft -= time.deltaTime;
        if (_gainLeft <= 0f)
        {
            gainText.gameObject.SetActive(false);
        }
    }
}
