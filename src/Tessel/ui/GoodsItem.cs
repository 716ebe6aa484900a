using System.Globalization;
using Tessel.Platform.Scene;
using Tessel.Platform.UI;

/// <summary>One goods row of the shop: its gems in an item cell, its price, and the buy button.</summary>
public class GoodsItem : Component
{
    public Text money = null!;
    public Button buy = null!;
    public GoodsInfo? goodsInfo;
    public Item Item = null!;

    /// <summary>Shows the goods, or hides the row when there are none.</summary>
    public void Refresh(GoodsInfo? info)
    {
        if (info is null)
        {
            gameObject.SetActive(false);
            return;
        }
        goodsInfo = info;
        Item.Refresh(new ItemInfo(null, info.gem, true, 1.0f));
        // The shortest form that reads back the same: 0.99 as 0.99$, 6.0 as 6$.
        money.text = string.Format(CultureInfo.InvariantCulture, "{0}$", info.price);
        buy.onClick.RemoveAllListeners();
        buy.onClick.AddListener(Buy);
        gameObject.SetActive(true);
    }

    public void Buy()
    {
        if (goodsInfo is null)
        {
            return;
        }
        ShopNet.Instacne.StartPay(goodsInfo.id);
    }
}
