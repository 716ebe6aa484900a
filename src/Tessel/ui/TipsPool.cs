using Tessel.Platform.Scene;

/// <summary>The floating tips: made only when none is idle, and reused in the order they went idle.</summary>
public class TipsPool : Component
{
    public ObjectTemplate TipsItemTemplate = null!;

    /// <summary>The idle tips, longest idle first.</summary>
    public List<TipsItem> pool = [];

    /// <summary>The handler of <see cref="EventID.PopuTips"/>: [message text].</summary>
    public void ShowTips(object[]? param)
    {
        ShowTips(param is { Length: > 0 } ? param[0] as string ?? string.Empty : string.Empty);
    }

    public void ShowTips(string tips)
    {
        TipsItem? item;
        if (pool.Count == 0)
        {
            item = engine.Instantiate(TipsItemTemplate, gameObject).GetComponent<TipsItem>();
            if (item is null)
            {
                engine.log.Error("tips: the tip template carries no TipsItem");
                return;
            }
        }
        else
        {
            item = pool[0];
            pool.RemoveAt(0);
        }
        item.Show(tips);
    }

    public void Recovery(TipsItem item) => pool.Add(item);
}
