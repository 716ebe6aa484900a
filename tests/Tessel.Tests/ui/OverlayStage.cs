/*
 * Builds a small UI scene in a headless host so that overlay and shop tests can drive real
 * components without the game's own scene. The constructor launches the host and, inside the Load
 * callback, creates the canvas, the game and request managers, the award popup, the tips pool, the
 * overlay that links these two, and the shop. Tests then broadcast through game, advance time with
 * host.RunFor and read the components through the properties. Disposing the stage disposes the
 * host and ends its use.
 */
using Tessel.Platform;
using Tessel.Platform.Hosting;
using Tessel.Platform.Scene;
using Tessel.Platform.UI;

namespace Tessel.Tests.Ui;

/// <summary>The overlay and the shop screen on their own, with plain templates, in a fresh headless engine.</summary>
internal sealed class OverlayStage : IDisposable
{
    /// <param name="settings">The protocol settings launched for the run; offline unless given.</param>
    public OverlayStage(ProtocolSettings? settings = null)
    {
        host.Launch(settings);
        host.Load(engine =>
        {
            var root = Canvas.Create(engine).gameObject;
            game = engine.CreateObject("Game").AddComponent<GameManager>();
            requests = engine.CreateObject("Requests").AddComponent<NetCore.HttpManager>();

            var popup = engine.CreateObject("Award", root);
            award = popup.AddComponent<GetAwardPanel>();
            award.AnyClose = engine.CreateObject("Any", popup).AddComponent<Button>();
            award.Sure = engine.CreateObject("Sure", popup).AddComponent<Button>();
            award.msg = engine.CreateObject("Msg", popup).AddComponent<Text>();
            award.ItemRoot = engine.CreateObject("Items", popup);
            award.ItemTemplate = new ObjectTemplate("Cell", ItemCell);
            // Hidden only once its parts are wired, so the popup starts closed and an award has to
            // open it.
            popup.SetActive(false);

            tips = engine.CreateObject("Tips", root).AddComponent<TipsPool>();
            // Runs when the pool needs a new tip, not here. Each tip gets a reference to its pool,
            // which it needs to be returned for reuse.
            tips.TipsItemTemplate = new ObjectTemplate("Tip", (e, parent) =>
            {
                var tip = e.CreateObject("Tip", parent);
                var item = tip.AddComponent<TipsItem>();
                item.group = tip.AddComponent<CanvasGroup>();
                item.text = e.CreateObject("Text", tip).AddComponent<Text>();
                item.pool = tips;
                return tip;
            });

            var ui = engine.CreateObject("Overlay", root).AddComponent<CommonUI>();
            ui.awardPanel = award;
            ui.tipsPool = tips;
            ui.ID = engine.CreateObject("ID", root).AddComponent<Text>();
            overlay = ui;

            var shopObject = engine.CreateObject("Shop", root);
            // Deactivated before ShopView is added, so the shop is not shown while its fields are
            // still unset. A test activates it when ready, and that showing is what requests the
            // goods list.
            shopObject.SetActive(false);
            shop = shopObject.AddComponent<ShopView>();
            shop.GoodsRoot = engine.CreateObject("Rows", shopObject);
            shop.gen = engine.CreateObject("Gen", shopObject).AddComponent<Text>();
            shop.GoodsTemplate = new ObjectTemplate("Row", (e, parent) =>
            {
                var row = e.CreateObject("Row", parent);
                var goods = row.AddComponent<GoodsItem>();
                goods.money = e.CreateObject("Money", row).AddComponent<Text>();
                goods.buy = e.CreateObject("Buy", row).AddComponent<Button>();
                // Rows nest the same cell as the award popup, so both screens use one Item layout.
                goods.Item = ItemCell(e, row).GetComponent<Item>()!;
                return row;
            });
        });
        // Lets a short stretch of engine time pass before the test takes over.
        host.RunFor(0.05f);
    }

    /// <summary>
    /// The initializer runs before the constructor body, so the host already exists when Launch is
    /// called.
    /// </summary>
    public HeadlessHost host { get; } = new(browser: new Tessel.Platform.Services.RecordingBrowser());

    public Engine engine => host.engine;

    /// <summary>
    /// This and the following properties are filled by the Load callback; null! only quiets the
    /// compiler until then.
    /// </summary>
    public GameManager game { get; private set; } = null!;

    public NetCore.HttpManager requests { get; private set; } = null!;

    public GetAwardPanel award { get; private set; } = null!;

    public TipsPool tips { get; private set; } = null!;

    public CommonUI overlay { get; private set; } = null!;

    public ShopView shop { get; private set; } = null!;

    /// <summary>
    /// One item per number, in order, with the count shown and scale 1. No arguments give an empty
    /// list, which differs from passing null to the popup.
    /// </summary>
    public static List<ItemInfo> Items(params int[] nums) => [.. nums.Select(n => new ItemInfo(null, n, true, 1f))];

    /// <summary>
    /// Ids run from 1 to count. Goods 1 costs 0.99 for 60 gems and goods 2 costs 12 for 120, giving
    /// one fractional and one whole price; a count of 0 gives an empty list.
    /// </summary>
    public static List<GoodsInfo> Goods(int count) =>
        [.. Enumerable.Range(1, count).Select(i => new GoodsInfo(i, "530000", 1, i == 1 ? 0.99 : 6.0 * i, 60 * i, "p" + i))];

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Num is a child of NumBg, so switching the background off hides the number with it.
    /// </summary>
    private static GameObject ItemCell(Engine e, GameObject? parent)
    {
        var cell = e.CreateObject("Cell", parent);
        var item = cell.AddComponent<Item>();
        item.numBg = e.CreateObject("NumBg", cell);
        item.num = e.CreateObject("Num", item.numBg).AddComponent<Text>();
        item.icon = e.CreateObject("Icon", cell).AddComponent<Image>();
        return cell;
    }
}
