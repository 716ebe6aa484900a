using Tessel.Platform.Scene;
using Tessel.Platform.UI;

/// <summary>
/// The shop screen: the goods the server offers, one row each, and the gem balance. It asks for the list every
/// time it is shown and redraws when the list or the balance is announced on the bus, shown or hidden.
/// </summary>
public class ShopView : Component
{
    public bool initShop;
    public ObjectTemplate GoodsTemplate = null!;

    /// <summary>The panel shown and hidden; the screen's own object when left unset.</summary>
    public GameObject? ShopPanel;

    public Button? back;
    public GameObject GoodsRoot = null!;

    /// <summary>The balance label; optional.</summary>
    public Text? gen;

    /// <summary>The goods shown; after the first reply, the shop service's own list.</summary>
    public List<GoodsInfo>? goodinfos = [];

    /// <summary>The rows made so far, in display order; reused, never destroyed.</summary>
    public List<GameObject> gooditems = [];

    private Action<object[]?>? onData;
    private Action<object[]?>? onShop;
    private GameManager? registeredWith;

    protected override void Awake() => Register(null);

    /// <summary>
    /// The creation step: registers with the bus and wires the back button, once. The scene calls it as soon as
    /// the screen is built, while the panel is still hidden, so the balance label follows the login from the start;
    /// <paramref name="sceneManager"/> is the scene's application manager, used while none is registered yet.
    /// </summary>
    public void Register(GameManager? sceneManager)
    {
        if (initShop)
        {
            return;
        }
        initShop = true;
        var manager = IsLive(GameManager.instance) ? GameManager.instance : sceneManager;
        if (manager is not null && !manager.gameObject.isDestroying)
        {
            onData = RefreshGen;
            onShop = RefreshShop;
            manager!.AddEventListener(EventID.RefreshData, onData);
            manager.AddEventListener(EventID.RefreshShop, onShop);
            registeredWith = manager;
        }
        else
        {
            engine.log.Warning("shop: no application manager; the list and the balance will not refresh");
        }
        if (ShopPanel is null)
        {
            ShopPanel = gameObject;
        }
        if (back is not null)
        {
            back.onClick.AddListener(() => ShopPanel.SetActive(false));
        }
    }

    protected override void OnEnable() => ShowShop();

    public void ShowShop()
    {
        ShopNet.Instacne.GetShopInfo();
        ShopPanel?.SetActive(true);
    }

    /// <summary>The handler of <see cref="EventID.RefreshShop"/>: [list of GoodsInfo].</summary>
    public void RefreshShop(object[]? agr)
    {
        if (LeftWithTheScene())
        {
            return;
        }
        goodinfos = agr is { Length: > 0 } ? agr[0] as List<GoodsInfo> : null;
        RefreshGen([]);
        RefreshView();
    }

    /// <summary>The handler of <see cref="EventID.RefreshData"/>; the argument list is not read.</summary>
    public void RefreshGen(object[]? agr)
    {
        if (LeftWithTheScene())
        {
            return;
        }
        if (gen is not null && GameManager.instance is { } manager)
        {
            gen.text = manager.coin_gem.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
    }

    public void RefreshView()
    {
        if (goodinfos is null)
        {
            return;
        }
        for (int i = 0; i < goodinfos.Count; i++)
        {
            GameObject row;
            if (i < gooditems.Count)
            {
                row = gooditems[i];
            }
            else
            {
                row = engine.Instantiate(GoodsTemplate, GoodsRoot);
                gooditems.Add(row);
            }
            row.GetComponent<GoodsItem>()?.Refresh(goodinfos[i]);
        }
        for (int i = goodinfos.Count; i < gooditems.Count; i++)
        {
            gooditems[i].GetComponent<GoodsItem>()?.Refresh(null);
        }
    }

    protected override void OnDestroy() => Unregister();

    // A screen removed before it was ever shown never woke, so its removal ran no OnDestroy: it lets go here.
    private bool LeftWithTheScene()
    {
        if (isAlive)
        {
            return false;
        }
        Unregister();
        return true;
    }

    private void Unregister()
    {
        if (!initShop || registeredWith is null || onData is null)
        {
            return;
        }
        registeredWith.ReMoveEventListener(EventID.RefreshData, onData);
        registeredWith.ReMoveEventListener(EventID.RefreshShop, onShop!);
        registeredWith = null;
    }
}
