using System.Numerics;
using GameTemplate.Scripts;
using Tessel.Assets;
using Tessel.Platform.Animation;
using Tessel.Platform.Graphics;
using Tessel.Platform.Scene;
using Tessel.Platform.UI;
using Tessel.Scripts;

namespace Tessel.Scene;

public sealed partial class GameScene
{
    /// <summary>The overlay's wiring to the bus; present only when the game plays against a server.</summary>
    public CommonUI? overlay { get; private set; }

    /// <summary>The identifier label, the floating tips and the award popup, drawn over every screen.</summary>
    private void BuildOverlay()
    {
        var award = BuildAwardPanel();

        var root = SceneKit.Fill(engine, "Overlay", canvas);
        BuildCoinCounter(root);
        // Empty until the login answers: an "ID:" with nothing after it would tell the player nothing.
        var id = Label("ID", root, "", 11, Palette.textFaint, SceneKit.Bottom, new Vector2(0, 12), new Vector2(340, 16));
        // The label is also the way to try a failed login again.
        var retry = id.gameObject.AddComponent<Button>();
        retry.transition = Transition.None;
        id.raycastTarget = true;

        var tipsRoot = SceneKit.Rect(engine, "Tips", root, SceneKit.Top, new Vector2(0, -250), new Vector2(300, 44));
        var stack = tipsRoot.AddComponent<VerticalLayoutGroup>();
        stack.spacing = 6;
        stack.childAlignment = TextAnchor.UpperCenter;
        var tips = tipsRoot.AddComponent<TipsPool>();
        tips.TipsItemTemplate = TipTemplate(tips);

        // Last in the overlay, so flying coins cross every screen, panel and the counter itself.
        var flights = SceneKit.Fill(engine, "Flights", root);
        coins.flightLayer = flights;

        overlay = root.AddComponent<CommonUI>();
        overlay.awardPanel = award;
        overlay.tipsPool = tips;
        overlay.ID = id;
        overlay.retryButton = retry;
    }

    /// <summary>Offline: the coin counter shows the coins that wait for the next online start, only while some do.</summary>
    private void BuildOfflineCoinCounter()
    {
        var root = SceneKit.Fill(engine, "Overlay", canvas);
        var bar = BuildCoinCounter(root);
        var shower = root.AddComponent<ShowWhenCoinsWait>();
        shower.bar = bar;
        shower.coins = coins;
    }

    /// <summary>
    /// The coin counter at the top of every screen, between the corner buttons; awarded coins fly to its coin.
    /// The backing chip is its own object so that the counter's first picture is the coin itself.
    /// </summary>
    private GameObject BuildCoinCounter(GameObject root)
    {
        const float CoinGap = 6;
        var bar = SceneKit.Rect(engine, "CoinBar", root, SceneKit.Top, new Vector2(0, -38), new Vector2(116, 36));
        SceneKit.AddImage(bar, assets.ui.chip, Color.white, sliced: assets.ui.chip.hasBorder);
        // A wide window puts the board under the top's middle: the counter goes to the right, left of the corner
        // button, with room for the activity ring before it and an award's amount after it.
        var wide = bar.AddComponent<WideWindowPlacement>();
        wide.widePosition = new Vector2(-204, -38);
        var counter = SceneKit.Fill(engine, "Counter", bar);
        var coin = SceneKit.Picture(engine, "Coin", counter, assets.badges.coin, SceneKit.Centre, Vector2.Zero, new Vector2(24, 24));
        var count = Label("Count", counter, "0", 17, Palette.text, SceneKit.Centre, Vector2.Zero, new Vector2(76, 30), bold: true);
        var display = counter.AddComponent<CoinsDisplayerScript>();
        // A short pulse each time the number changes, as every landing coin does.
        var pulse = counter.AddComponent<Animator>();
        var idle = pulse.AddState("Idle");
        pulse.defaultState = idle;
        var newCoin = pulse.AddState(CoinsDisplayerScript.NewCoinState, new AnimationClip(CoinsDisplayerScript.NewCoinState, 0.22f, static (obj, t) =>
        {
            float s = 1f + (0.16f * MathF.Sin(t * MathF.PI));
            obj.transform.localScale = new Vector3(s, s, 1f);
        }));
        newCoin.next = idle;
        // The award's amount beside the chip while its coins fly in.
        display.gainText = Label("Gain", bar, "", 16, Palette.gold, SceneKit.Right, new Vector2(34, 0), new Vector2(64, 24), bold: true);
        // The coins that wait for the server's confirmation: counted in above, marked here under the chip.
        display.pendingText = Label("Pending", bar, "", 11, Palette.gold, SceneKit.Bottom, new Vector2(0, -9), new Vector2(140, 14), bold: true);
        display.pendingText.gameObject.SetActive(false);
        // The coin and its count sit centred in the chip as one group, whatever the number's width.
        var line = counter.AddComponent<CentredLine>();
        line.pieces = [coin.transform, count.transform];
        line.gapsBefore = [0, CoinGap];
        BuildConnectionMarks(bar, counter.AddComponent<CanvasGroup>());

        coins.coinTemplate = new ObjectTemplate("FlyingCoin", (e, parent) =>
        {
            var flying = SceneKit.Rect(e, "FlyingCoin", parent, SceneKit.Centre, Vector2.Zero, new Vector2(24, 24));
            SceneKit.AddImage(flying, assets.badges.coin);
            return flying;
        });
        coins.destinationPosition = coin.gameObject;
        coins.spawnRadius = 36;
        return bar;
    }

    /// <summary>The offline mark in the chip in place of the count, and the ring beside the chip while requests are pending.</summary>
    private void BuildConnectionMarks(GameObject bar, CanvasGroup counter)
    {
        var mark = SceneKit.Fill(engine, "Offline", bar);
        var icon = SceneKit.Picture(engine, "Icon", mark, assets.ui.offline, SceneKit.Centre, Vector2.Zero, new Vector2(18, 18));
        icon.color = Palette.textMuted;
        var text = Label("Text", mark, "Offline", 15, Palette.textMuted, SceneKit.Centre, Vector2.Zero, new Vector2(80, 28), bold: true);
        var line = mark.AddComponent<CentredLine>();
        line.pieces = [icon.transform, text.transform];
        line.gapsBefore = [0, 5];
        mark.SetActive(false);

        // On the left of the chip: the right side holds the amount of an award in flight.
        var ring = SceneKit.Picture(engine, "Activity", bar, assets.ui.spinner, SceneKit.Left, new Vector2(-16, 0), new Vector2(18, 18));
        ring.color = Palette.textMuted;
        var spin = ring.gameObject.AddComponent<RotateThis>();
        spin.speed = -360f;
        // Work in progress keeps turning at the full frame rate: a ring that stops reads as a stall.
        spin.ambient = false;
        ring.gameObject.SetActive(false);

        // Offline with coins waiting the counter shows them; the struck ring beside it still says the server is away.
        var badge = SceneKit.Picture(engine, "OfflineBadge", bar, assets.ui.offline, SceneKit.Left, new Vector2(-16, 0), new Vector2(18, 18));
        badge.color = Palette.textMuted;
        badge.gameObject.SetActive(false);

        var indicator = bar.AddComponent<ConnectionIndicator>();
        indicator.counter = counter;
        indicator.offlineMark = mark;
        indicator.offlineBadge = badge.gameObject;
        indicator.activity = ring.gameObject;
    }

    private GetAwardPanel BuildAwardPanel()
    {
        var popup = Popup("Award", new Vector2(300, 300), out var panel);
        // A tap on the dim layer around the panel closes the popup as well.
        var dim = popup.Find("Dim")!;
        var anyClose = dim.AddComponent<Button>();
        anyClose.transition = Transition.None;

        Label("Title", panel, "Reward", 24, Palette.text, SceneKit.Top, new Vector2(0, -42), new Vector2(260, 34), bold: true);
        var message = Label("Message", panel, "", SmallSize, Palette.textMuted, SceneKit.Top, new Vector2(0, -80), new Vector2(260, 40));
        message.wrap = true;

        var itemRoot = SceneKit.Rect(engine, "Items", panel, SceneKit.Top, new Vector2(0, -150), new Vector2(260, 84));
        var grid = itemRoot.AddComponent<GridLayoutGroup>();
        grid.cellSize = new Vector2(76, 84);
        grid.spacing = new Vector2(8, 8);
        grid.constraint = GridConstraint.FixedRowCount;
        grid.constraintCount = 1;
        grid.childAlignment = TextAnchor.MiddleCenter;

        var sure = TextButton("Sure", panel, "OK", assets.ui.buttonPrimary, null, SceneKit.Bottom, new Vector2(0, 46), new Vector2(200, 52));

        var award = popup.AddComponent<GetAwardPanel>();
        flow.award = award;
        award.AnyClose = anyClose;
        award.Sure = sure;
        award.msg = message;
        award.ItemRoot = itemRoot;
        award.ItemTemplate = ItemTemplate("AwardItem");
        return award;
    }

    /// <summary>An item cell: the coin on a raised tile with its count on a chip below.</summary>
    private ObjectTemplate ItemTemplate(string name) => new(name, (e, parent) =>
    {
        var cell = SceneKit.Rect(e, name, parent, SceneKit.Centre, Vector2.Zero, new Vector2(76, 84));
        // An item may ask to be shown at half size; its face stays full size so the coin and the amount read at 1x.
        var face = SceneKit.Fill(e, "Face", cell);
        face.AddComponent<FullSizeFace>();
        SceneKit.AddImage(SceneKit.Fill(e, "Tile", face, 4, 14, 4, 0), assets.ui.chip, Color.white, sliced: assets.ui.chip.hasBorder);
        var icon = SceneKit.Picture(e, "Icon", face, assets.badges.coin, SceneKit.Top, new Vector2(0, -32), new Vector2(44, 44));
        // The amount in gold on a dark chip: light text on a light chip did not read at 1x.
        var numBg = SceneKit.Rect(e, "NumBg", face, SceneKit.Bottom, new Vector2(0, 14), new Vector2(68, 26));
        SceneKit.AddImage(numBg, assets.ui.chip, new Color(0.09f, 0.12f, 0.22f, 1f), sliced: assets.ui.chip.hasBorder);
        var num = SceneKit.Label(e, "Num", numBg, "0", 16, Palette.gold, SceneKit.Centre, Vector2.Zero, new Vector2(66, 26), bold: true);
        num.font = assets.font;
        var item = cell.AddComponent<Item>();
        item.num = num;
        item.numBg = numBg;
        item.icon = icon;
        return cell;
    });

    private ObjectTemplate TipTemplate(TipsPool pool) => new("Tip", (e, parent) =>
    {
        var tip = SceneKit.Rect(e, "Tip", parent, SceneKit.Centre, Vector2.Zero, new Vector2(300, 44));
        var group = tip.AddComponent<CanvasGroup>();
        group.blocksRaycasts = false;
        SceneKit.AddImage(SceneKit.Fill(e, "Face", tip), assets.ui.chip, new Color(0.1f, 0.13f, 0.23f, 0.94f), sliced: assets.ui.chip.hasBorder);
        var text = SceneKit.Label(e, "Text", tip, "", SmallSize, Palette.text, SceneKit.Centre, Vector2.Zero, new Vector2(284, 40));
        text.font = assets.font;
        text.wrap = true;
        var item = tip.AddComponent<TipsItem>();
        item.group = group;
        item.text = text;
        item.pool = pool;
        return tip;
    });
}
