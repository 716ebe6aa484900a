using GameTemplate.Scripts;
using Tessel.Platform.Scene;

namespace Tessel.Scene;

/// <summary>Offline, the coin counter shows only while awards wait for the next online start.</summary>
public class ShowWhenCoinsWait : Component
{
    public GameObject? bar;

    public CoinsManager? coins;

    private int shown = -1;

    protected override void Update()
    {
        int waiting = IsLive(coins) ? coins!.pendingCoins : 0;
        if (waiting == shown || bar is null)
        {
            return;
        }
        shown = waiting;
        bar.SetActive(waiting > 0);
    }
}
