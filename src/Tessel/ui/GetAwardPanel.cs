using Tessel.Platform.Scene;
using Tessel.Platform.UI;

/// <summary>The award popup: lists the items of one award; awards that arrive while it is open wait their turn.</summary>
public class GetAwardPanel : Component
{
    public Button AnyClose = null!;
    public Button Sure = null!;
    public Text msg = null!;
    public GameObject ItemRoot = null!;
    public ObjectTemplate ItemTemplate = null!;

    /// <summary>The cells made so far, in display order; reused, never destroyed.</summary>
    public List<GameObject> items = [];

    /// <summary>Awards that arrived while the popup was open, oldest first.</summary>
    public Queue<object[]?> queue = new();

    public void StartUp()
    {
        AnyClose.onClick.AddListener(Close);
        Sure.onClick.AddListener(Close);
    }

    /// <summary>The handler of <see cref="EventID.GetAward"/>: [message text, list of ItemInfo].</summary>
    public void OnGetAward(object[]? args)
    {
        if (gameObject.activeSelf)
        {
            queue.Enqueue(args);
        }
        else
        {
            Show(args);
        }
    }

    public void Show(object[]? args)
    {
        string text = args is { Length: > 0 } ? args[0] as string ?? string.Empty : string.Empty;
        var infos = args is { Length: > 1 } ? args[1] as List<ItemInfo> : null;
        RefreshView(text, infos);
        gameObject.SetActive(true);
    }

    public void RefreshView(string msg, List<ItemInfo>? infos)
    {
        this.msg.text = msg;
        if (infos is null)
        {
            return;
        }
        for (int i = 0; i < infos.Count; i++)
        {
            GameObject cell;
            if (i < items.Count)
            {
                cell = items[i];
            }
            else
            {
                cell = engine.Instantiate(ItemTemplate, ItemRoot);
                items.Add(cell);
            }
            cell.GetComponent<Item>()?.Refresh(infos[i]);
        }
        for (int i = infos.Count; i < items.Count; i++)
        {
            items[i].GetComponent<Item>()?.Refresh(null);
        }
    }

    public void Close()
    {
        if (queue.Count == 0)
        {
            gameObject.SetActive(false);
        }
        else
        {
            Show(queue.Dequeue());
        }
    }
}
