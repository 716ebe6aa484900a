using GameTemplate.Scripts;
using Tessel.Platform.Graphics;
using Tessel.Platform.Scene;
using Tessel.Platform.UI;

namespace Tessel.Scene;

/// <summary>
/// A cost tag that greys while the balance is below the cost: the price stays readable, the button stays tappable
/// (a tap then offers the shop), and the player sees before tapping that the coins are short.
/// </summary>
public class CostWhenShort : Component
{
    public int cost;
    public Text? amount;
    public Image? coin;
    public Color amountColor = Color.white;
    public Color shortColor = new(0.6f, 0.63f, 0.7f, 1f);

    /// <summary>Whether the tag shows the coins short.</summary>
    public bool isShort { get; private set; }

    protected override void Update()
    {
        var coins = CoinsManager.instance;
        bool now = IsLive(coins) && coins!.coins < cost;
        if (now == isShort && amount is not null && (amount.color == (now ? shortColor : amountColor))) return;
        isShort = now;
        if (amount is not null) amount.color = now ? shortColor : amountColor;
        // A coin without its gold: greyed but still a coin.
        if (coin is not null) coin.color = now ? new Color(0.55f, 0.58f, 0.64f, 0.9f) : Color.white;
    }
}

/// <summary>Hides an object when the panel it sits in closes (a note meant for this opening only).</summary>
public class HideOnClose : Component
{
    public GameObject? target;

    protected override void OnDisable() => target?.SetActive(false);
}

/// <summary>
/// Keeps an object at its full size while its parent is scaled down (an award item shown at half size): a coin and
/// an amount halved to 22 and 8 units no longer read on a desktop screen at 1x.
/// </summary>
public class FullSizeFace : Component
{
    protected override void LateUpdate()
    {
        var parent = transform.parent;
        if (parent is null) return;
        float s = parent.localScale.X;
        float undo = s > 0.01f && s < 1f ? 1f / s : 1f;
        transform.localScale = new System.Numerics.Vector3(undo, undo, 1);
    }
}
