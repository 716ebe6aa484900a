using GameTemplate.Scripts;
using Tessel.Platform.Scene;
using Tessel.Platform.UI;

namespace Tessel.Scripts;

/// <summary>Switches off the button on its object when its action needs more coins than the player has.</summary>
public class RequiresCoinsButtonScript : Component
{
    /// <summary>The balance the button's action needs.</summary>
    public int requiredCoins = 50;

    protected override void OnEnable()
    {
        CoinsManager? coinsManager = CoinsManager.instance;
        // Without a coin balance in the scene nothing is known about the player's coins: the button stays as it is.
        if (!IsLive(coinsManager) || coinsManager!.coins >= requiredCoins)
        {
            return;
        }
        Button? button = GetComponent<Button>();
        if (button is not null)
        {
            button.interactable = false;
        }
    }
}
