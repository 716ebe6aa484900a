using System.Globalization;
using Tessel.Platform.Animation;
using Tessel.Platform.Scene;
using Tessel.Platform.UI;

namespace GameTemplate.Scripts;

/// <summary>
/// The coin counter: shows the balance and plays "NewCoin" whenever it changes. It compares every frame, because
/// the balance changes when a server reply arrives, which sends no notification.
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

    /// <summary>The balance of the scene's coins component; 0 in a scene without one.</summary>
    public int coins => IsLive(m_coinsManager) ? m_coinsManager!.coins : 0;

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
        if (lastCoins != coins)
        {
            Refresh();
        }
    }

    private void Refresh()
    {
        int current = coins;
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
}
