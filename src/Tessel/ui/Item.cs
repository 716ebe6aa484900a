using System.Globalization;
using System.Numerics;
using Tessel.Platform.Scene;
using Tessel.Platform.UI;

/// <summary>One item cell: a count on its background over the template's icon.</summary>
public class Item : Component
{
    public Text num = null!;
    public GameObject numBg = null!;

    /// <summary>Left as the template draws it; items carry no icon of their own.</summary>
    public Image icon = null!;

    public ItemInfo? itemInfo;

    /// <summary>Shows the item, or hides the cell when there is none.</summary>
    public void Refresh(ItemInfo? info)
    {
        if (info is null)
        {
            gameObject.SetActive(false);
            return;
        }
        itemInfo = info;
        transform.localScale = new Vector3(info.size, info.size, info.size);
        numBg.SetActive(info.ShowNum);
        num.text = info.Num.ToString(CultureInfo.InvariantCulture);
        gameObject.SetActive(true);
    }
}
