using System.Numerics;
using GameTemplate.Scripts;
using Tessel.Assets;
using Tessel.Platform.Animation;
using Tessel.Platform.Scene;
using Tessel.Platform.UI;

namespace Tessel.Scene;

public sealed partial class GameScene
{
    /// <summary>Coins the daily gift grants when tapped.</summary>
    public const int GiftCoins = 50;

    private void BuildMenu()
    {
        var menu = Screen("Menu");
        flow.menu = menu;
        IconButton("SettingsButton", menu, assets.ui.gear, SceneKit.TopLeft, new Vector2(38, -38)).onClick.AddListener(flow.OpenSettings);

        Label("Title", menu, "TESSEL", 54, Palette.text, SceneKit.Top, new Vector2(0, -128), new Vector2(340, 70), bold: true);
        Label("Tagline", menu, "CONNECT EVERY LINK", SmallSize, Palette.textMuted, SceneKit.Top, new Vector2(0, -172), new Vector2(340, 20));
        BuildLogo(menu);

        TextButton("Play", menu, "Play", assets.ui.buttonPrimary, assets.ui.play, SceneKit.Top, new Vector2(0, -366), new Vector2(240, 56))
            .onClick.AddListener(flow.ShowCollections);
        DefaultFocusOn(menu, "Play");
        if (online)
        {
            // Settings and the shop share the row under Play, so the gift card keeps its place.
            TextButton("Settings", menu, "Settings", assets.ui.buttonSecondary, null, SceneKit.Top, new Vector2(-62, -434), new Vector2(116, 56))
                .onClick.AddListener(flow.OpenSettings);
            TextButton("ShopButton", menu, "Shop", assets.ui.buttonSecondary, assets.badges.coin, SceneKit.Top, new Vector2(62, -434), new Vector2(116, 56))
                .onClick.AddListener(OpenShop);
        }
        else
        {
            TextButton("Settings", menu, "Settings", assets.ui.buttonSecondary, null, SceneKit.Top, new Vector2(0, -434), new Vector2(240, 56))
                .onClick.AddListener(flow.OpenSettings);
        }

        BuildGift(menu);
        if (!online)
        {
            // Said plainly, once, where the player starts: no server, and the coins are not lost.
            var notice = Label("OfflineNotice", menu, OfflineNoticeText, 12, Palette.textMuted, SceneKit.Bottom, new Vector2(0, 25), new Vector2(320, 34));
            notice.wrap = true;
        }
    }

    /// <summary>The menu's line when the game plays without a server.</summary>
    public const string OfflineNoticeText = "Playing offline. Coins you earn are kept and added to your balance the next time you play online.";

    // Two tiles whose facing sides carry two links each: the game in one picture.
    private void BuildLogo(GameObject menu)
    {
        var logo = SceneKit.Rect(engine, "Logo", menu, SceneKit.Top, new Vector2(0, -224), new Vector2(120, 58));
        var tile = new Vector2(NodeSprites.TileSize + (2 * NodeSprites.TileMargin));
        var side = new Vector2(NodeSprites.LinkPictureSize);
        SceneKit.Picture(engine, "Left", logo, assets.nodes.rotatableTile, SceneKit.Centre, new Vector2(-30, 0), tile);
        SceneKit.Picture(engine, "Right", logo, assets.nodes.moveHorizontalTile, SceneKit.Centre, new Vector2(30, 0), tile);
        // Matched, so lit as on a board.
        var leftLinks = SceneKit.Picture(engine, "LeftLinks", logo, assets.nodes.links[2], SceneKit.Centre, new Vector2(-30, 0), side);
        leftLinks.transform.localRotationZ = -90;
        leftLinks.color = Palette.linkLit;
        var rightLinks = SceneKit.Picture(engine, "RightLinks", logo, assets.nodes.links[2], SceneKit.Centre, new Vector2(30, 0), side);
        rightLinks.transform.localRotationZ = 90;
        rightLinks.color = Palette.linkLit;
    }

    private void BuildGift(GameObject menu)
    {
        var card = SceneKit.Button(engine, "Gift", menu, assets.ui.panel, SceneKit.Bottom, new Vector2(0, 86), new Vector2(300, 76));
        // Waiting is shown by the countdown; the card itself stays readable.
        card.colors = DefaultTheme.buttonColors with { disabledColor = new Tessel.Platform.Graphics.Color(0.8f, 0.82f, 0.88f, 1f) };
        var picture = SceneKit.Picture(engine, "Picture", card.gameObject, assets.badges.gift, SceneKit.Left, new Vector2(44, 0), new Vector2(44, 44));
        Label("Title", card.gameObject, "Daily gift", 17, Palette.text, SceneKit.Left, new Vector2(168, 12), new Vector2(200, 22), Tessel.Platform.Graphics.TextAnchor.MiddleLeft, bold: true);
        var time = Label("Time", card.gameObject, "", SmallSize, Palette.textMuted, SceneKit.Left, new Vector2(168, -12), new Vector2(200, 20), Tessel.Platform.Graphics.TextAnchor.MiddleLeft);

        // While the gift waits to be collected it rocks gently every two seconds.
        var wobble = card.gameObject.AddComponent<SimpleAnimation>();
        wobble.ambient = true;
        var pictureTransform = picture.transform;
        wobble.clip = new AnimationClip("Wobble", 2f, (_, t) =>
        {
            float swing = t < 0.3f ? MathF.Sin(t / 0.3f * MathF.PI * 3f) * (1f - (t / 0.3f)) * 10f : 0f;
            pictureTransform.localRotationZ = swing;
        }, loop: true);

        var gift = card.gameObject.AddComponent<DailyAwardScript>();
        gift.remainintTimeText = time;
        gift.giftImage = picture;
        gift.disabled = assets.badges.gift;
        gift.coinsToGrant = GiftCoins;
        // The gift's coins fly from the gift to the counter; the gift's own tap handler, added after this one,
        // awards them in the same write that uses the gift up.
        card.onClick.AddListener(() => coins.spawnPositionCenter = picture.gameObject);
    }
}
