using System.Numerics;
using GameTemplate.Scripts;
using Tessel.Assets;
using Tessel.Platform.Graphics;
using Tessel.Platform.Loop;
using Tessel.Platform.Scene;
using Tessel.Platform.UI;

namespace Tessel.Scene;

public sealed partial class GameScene
{
    public ShopView? shop { get; private set; }

    private GameObject? shortOfCoinsLine;

    /// <summary>The shop panel: the balance, then one row per goods with its gems and its price on the buy button.</summary>
    private void BuildShop()
    {
        var overlay = Popup("Shop", new Vector2(320, 500), out var panel);
        Label("Title", panel, "Shop", 24, Palette.text, SceneKit.Top, new Vector2(0, -40), new Vector2(200, 34), bold: true);

        var close = SceneKit.Button(engine, "Close", panel, assets.ui.buttonSquare, SceneKit.TopRight, new Vector2(-36, -36), new Vector2(44, 44));
        SceneKit.Picture(engine, "Image", close.gameObject, assets.ui.close, SceneKit.Centre, new Vector2(0, 1), new Vector2(24, 24));
        close.gameObject.AddComponent<CloseButtonScript>();

        var balance = SceneKit.Rect(engine, "Balance", panel, SceneKit.Top, new Vector2(0, -82), new Vector2(160, 32));
        SceneKit.AddImage(balance, assets.ui.chip, Color.white, sliced: assets.ui.chip.hasBorder);
        var coin = SceneKit.Picture(engine, "Coin", balance, assets.badges.coin, SceneKit.Centre, Vector2.Zero, new Vector2(22, 22));
        var gen = Label("Gems", balance, "0", 16, Palette.text, SceneKit.Centre, Vector2.Zero, new Vector2(100, 28), bold: true);
        // The coin and the balance sit centred in the chip as one group, whatever the number's width.
        var line = balance.AddComponent<CentredLine>();
        line.pieces = [coin.transform, gen.transform];
        line.gapsBefore = [0, 6];

        // Under the balance, only when a hint sent the player here.
        var need = Label("ShortOfCoins", panel, ShortOfCoinsText, 13, Palette.gold, SceneKit.Top, new Vector2(0, -117), new Vector2(288, 18));
        need.gameObject.SetActive(false);
        shortOfCoinsLine = need.gameObject;
        overlay.AddComponent<HideOnClose>().target = need.gameObject;

        var rows = SceneKit.Rect(engine, "Goods", panel, SceneKit.Top, new Vector2(0, -306), new Vector2(288, 340));
        var stack = rows.AddComponent<VerticalLayoutGroup>();
        stack.spacing = 4;
        stack.childAlignment = TextAnchor.UpperCenter;

        var noConnection = SceneKit.Rect(engine, "NoConnection", panel, SceneKit.Top, new Vector2(0, -230), new Vector2(260, 120));
        SceneKit.Picture(engine, "Icon", noConnection, assets.ui.offline, SceneKit.Top, new Vector2(0, -22), new Vector2(36, 36)).color = Palette.textMuted;
        var notice = Label("Text", noConnection, ShopConnectionNotice.NoConnectionText, 16, Palette.textMuted, SceneKit.Top, new Vector2(0, -78), new Vector2(240, 48));
        notice.wrap = true;
        noConnection.SetActive(false);
        var connection = panel.AddComponent<ShopConnectionNotice>();
        connection.message = noConnection;
        connection.goods = rows;
        connection.balance = balance;

        flow.shop = overlay;
        shop = overlay.AddComponent<ShopView>();
        shop.GoodsTemplate = GoodsTemplate();
        shop.back = close;
        shop.GoodsRoot = rows;
        shop.gen = gen;
        // Registered now, while the panel is hidden, so the balance label shows the login's balance from the start.
        shop.Register(gameManager);
        connection.shop = shop;
    }

    /// <summary>Shows the shop panel; enabling it asks the server for the list.</summary>
    public void OpenShop() => shop?.gameObject.SetActive(true);

    /// <summary>Opens the shop once the automatic login has given the player an identifier, so that the list request is not refused (or once the server is known to be out of reach).</summary>
    public void OpenShopAfterLogin()
    {
        if (shop is null) return;
        flow.StartCoroutine(WaitForLogin());
    }

    private System.Collections.IEnumerator WaitForLogin()
    {
        // Or until the server is found out of reach: the shop then opens to say so.
        yield return new WaitUntil(static () => NetCore.GameConnection.Current != NetCore.ConnectionState.Connecting);
        OpenShop();
    }

    // The whole row is the buy button; the price sits on it as a tag.
    private ObjectTemplate GoodsTemplate() => new("Goods", (e, parent) =>
    {
        var row = SceneKit.Button(e, "Goods", parent!, assets.ui.chip, SceneKit.Centre, Vector2.Zero, new Vector2(288, 64)).gameObject;

        var cell = SceneKit.Rect(e, "Item", row, SceneKit.Left, new Vector2(78, 0), new Vector2(140, 56));
        var icon = SceneKit.Picture(e, "Icon", cell, assets.badges.coin, SceneKit.Left, new Vector2(24, 0), new Vector2(34, 34));
        var numBg = SceneKit.Rect(e, "NumBg", cell, SceneKit.Left, new Vector2(92, 0), new Vector2(80, 28));
        SceneKit.AddImage(numBg, assets.ui.chip, new Color(0.09f, 0.12f, 0.22f, 1f), sliced: assets.ui.chip.hasBorder);
        var num = SceneKit.Label(e, "Num", numBg, "0", 16, Palette.gold, SceneKit.Centre, Vector2.Zero, new Vector2(80, 28), bold: true);
        num.font = assets.font;
        var item = cell.AddComponent<Item>();
        item.num = num;
        item.numBg = numBg;
        item.icon = icon;

        var tag = SceneKit.Rect(e, "Buy", row, SceneKit.Right, new Vector2(-58, 0), new Vector2(100, 44));
        SceneKit.AddImage(tag, assets.ui.buttonPrimary, Color.white, sliced: assets.ui.buttonPrimary.hasBorder);
        var money = SceneKit.Label(e, "Price", tag, "", 17, Palette.text, SceneKit.Centre, new Vector2(0, 1), new Vector2(96, 40), bold: true);
        money.font = assets.font;

        var goods = row.AddComponent<GoodsItem>();
        goods.money = money;
        goods.buy = row.GetComponent<Button>()!;
        goods.Item = item;
        return row;
    });
}
