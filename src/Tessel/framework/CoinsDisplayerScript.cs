using System.Globalization;
using Tessel.Platform.Animation;
using Tessel.Platform.Scene;
using Tessel.Platform.UI;

namespace GameTemplate.Scripts;

/// <summary>
/// The coin counter: shows the balance and plays "NewCoin" whenever it changes. It compares every frame, because
/// the balance changes when a server reply arrives, which sends no notification. Awarded coins the server has not
/// confirmed yet are counted in, and <see cref="pendingText"/> marks them until they are confirmed.
/// </summary>
public class CoinsDisplayerScript : Component
{
    public const string NewCoinState = "NewCoin";

    /// <summary>The first text element among the children; shows the balance.</summary>
    public Text? text;

    /// <summary>The first picture element among the children; shows the coin picture.</summary>
    public Image? image;

    /// <summary>Plays "NewCoin" when the balance changes; optional.</summary>
    public Animator? coinsAnimator;

    /// <summary>The balance shown last; −1 so that the first frame always shows one, even 0.</summary>
    public int lastCoins = -1;

    /// <summary>False until the first display, so the balance at start shows without the animation.</summary>
    public bool anim;

    public CoinsManager? m_coinsManager;

    /// <summary>The mark on the pending part ("+50 pending"); hidden while nothing waits. Optional, set by the scene.</summary>
    public Text? pendingText;

    /// <summary>The pending coins shown last.</summary>
    public int lastPending = -1;

    /// <summary>The confirmed balance of the scene's coins component; 0 in a scene without one.</summary>
    public int coins => IsLive(m_coinsManager) ? m_coinsManager!.coins : 0;

    /// <summary>Awarded coins not yet confirmed by the server; shown, never spendable.</summary>
    public int pending => IsLive(m_coinsManager) ? m_coinsManager!.pendingCoins : 0;

    /// <summary>What the counter shows: the confirmed balance plus the pending coins.</summary>
    public int targetCoins => coins + pending;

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
        Refresh();
        anim = true;
    }

    protected override void Update()
    {
        if (lastCoins != coins || lastPending != pending)
        {
            Refresh();
        }
    }

    private void Refresh()
    {
        int confirmed = coins;
        int waiting = pending;
        bool changed = confirmed + waiting != lastCoins + Math.Max(0, lastPending);
        if (text is not null)
        {
            text.text = (confirmed + waiting).ToString(CultureInfo.InvariantCulture);
        }
        if (pendingText is not null && waiting != lastPending)
        {
            pendingText.text = waiting > 0 ? "+" + waiting.ToString(CultureInfo.InvariantCulture) + " pending" : string.Empty;
            pendingText.gameObject.SetActive(waiting > 0);
        }
        lastCoins = confirmed;
        lastPending = waiting;
        // A confirmation moves coins from pending to the balance: the total is the same and nothing new arrived.
        if (anim && changed && coinsAnimator is not null)
        {
            coinsAnimator.Play(NewCoinState);
        }
    }
}
