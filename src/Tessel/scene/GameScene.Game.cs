using System.Numerics;
using Tessel.Assets;
using Tessel.Platform.Graphics;
using Tessel.Platform.Scene;
using Tessel.Platform.UI;
using Tessel.Scripts;

namespace Tessel.Scene;

public sealed partial class GameScene
{
    /// <summary>The line of keys under the board, shown until the first move made from the keyboard.</summary>
    public const string KeysLineText = "Arrows move · Space turns · Shift+Arrow slides · Ctrl+Z undo";

    private void BuildGame()
    {
        var screen = Screen("Game");
        flow.game = screen;
        BackButton(screen);
        SettingsButton(screen);
        // "Hard · Level 81": the collection, quieter, before the level's name; a daily's name alone.
        var titleRow = SceneKit.Rect(engine, "TitleRow", screen, SceneKit.Top, new Vector2(0, -96), new Vector2(340, 40));
        var collection = Label("Collection", titleRow, "", 20, Palette.textMuted, SceneKit.Centre, new Vector2(0, -2), new Vector2(120, 30));
        var dot = Label("Dot", titleRow, "·", 20, Palette.textFaint, SceneKit.Centre, new Vector2(0, -2), new Vector2(12, 30));
        var title = Label("Title", titleRow, "", TitleSize + 2, Palette.text, SceneKit.Centre, Vector2.Zero, new Vector2(200, 40), bold: true);
        var naming = titleRow.AddComponent<GameTitle>();
        naming.store = store;
        naming.collection = collection;
        var titleLine = titleRow.AddComponent<CentredLine>();
        titleLine.pieces = [collection.transform, dot.transform, title.transform];
        titleLine.gapsBefore = naming.gaps;
        naming.dot = dot;
        naming.line = titleLine;

        board = BoardBuilder.Build(engine, screen, assets, SceneKit.Top, new Vector2(0, -320), title);
        naming.board = board;
        flow.board = board;
        // The board is one stop for the keyboard's focus, and the first on this screen; its own key handler (on the
        // same object) has the arrows, Space and Enter while it has the focus.
        board.gameObject.AddComponent<KeyRegion>();
        board.gameObject.AddComponent<DefaultFocus>();
        levelList.levelScript = board;
        var moves = BuildMoves(screen);
        var caption = Label("HintCaption", screen, "Showing the solution", 16, Palette.gold, SceneKit.Top, new Vector2(0, -134), new Vector2(300, 22));
        caption.gameObject.SetActive(false);
        var hint = screen.AddComponent<HintCaption>();
        hint.board = board;
        hint.caption = caption.gameObject;
        hint.replaces = moves;

        // Hint, Undo and Restart side by side, 8 units apart, each as wide as its icon and label at the normal text
        // size plus 10 units of room at each side (Restart's longer label gets the widest).
        var hintButton = TextButton("Hint", screen, "Hint", assets.ui.buttonPrimary, assets.ui.hint, SceneKit.Bottom, new Vector2(-122, 84), new Vector2(96, 54));
        var hintCost = hintButton.gameObject.AddComponent<RequiresCoinsButtonScript>();
        hintCost.requiredCoins = HintCost;
        hintButton.onClick.AddListener(hintCost.Tap);
        // A charge answered after the player left the board pays for nothing on screen: nothing shows then.
        hintCost.onPaid.AddListener(() =>
        {
            if (board.isActiveAndEnabled) board.ShowHint(HintSeconds);
        });
        if (online)
        {
            hintCost.cost = CostTag(hintButton.gameObject, HintCost);
            hintCost.onShortOfCoins.AddListener(OfferShop);
        }
        var undo = TextButton("Undo", screen, "Undo", assets.ui.buttonSecondary, assets.aids.undo, SceneKit.Bottom, new Vector2(-14, 84), new Vector2(104, 54));
        undo.onClick.AddListener(() => board.Undo());
        var undoState = undo.gameObject.AddComponent<UndoButton>();
        undoState.board = board;
        undoState.button = undo;
        var restart = TextButton("Restart", screen, "Restart", assets.ui.buttonSecondary, assets.ui.restart, SceneKit.Bottom, new Vector2(108, 84), new Vector2(124, 54));
        restart.onClick.AddListener(flow.ReplayLevel);

        // The keys, once, in the space between the board and the buttons.
        var keysLine = Label("KeysLine", screen, KeysLineText, 11, Palette.textMuted, SceneKit.Top, new Vector2(0, -503), new Vector2(344, 30));
        // One line where it fits, two in a narrow window or at a large text size.
        keysLine.wrap = true;
        var keys = screen.AddComponent<BoardKeys>();
        keys.board = board;
        keys.flow = flow;
        keys.hintButton = hintButton;
        keys.restartButton = restart;
        keys.keysLine = keysLine.gameObject;
        var cursor = BoardCursor.Build(engine, board, assets.aids.ring, assets.aids.mark);
        cursor.ringColor = Palette.text;
        cursor.heldColor = Palette.gold;
        cursor.markColor = Palette.gold;
        cursor.refusedColor = Palette.textFaint;
        keys.cursor = cursor;
        NextMoveMark.Build(engine, board, assets.aids.ring, assets.aids.mark, assets.ui.sliderFill, assets.ui.restart, Palette.gold);

        var layout = screen.AddComponent<GameScreenLayout>();
        layout.board = board.transform;
        layout.titleRow = titleRow.transform;
        layout.moves = moves.transform;
        layout.hintCaption = caption.transform;
        layout.keysLine = keysLine.transform;
        layout.buttons = [hintButton.transform, undo.transform, restart.transform];
    }

    /// <summary>A small tag on a button's top-right corner: a coin and the action's cost.</summary>
    private GameObject CostTag(GameObject button, int cost)
    {
        var tag = SceneKit.Rect(engine, "Cost", button, SceneKit.TopRight, new Vector2(-22, -2), new Vector2(52, 22));
        SceneKit.AddImage(tag, assets.ui.chip, new Color(0.09f, 0.12f, 0.22f, 1f), sliced: assets.ui.chip.hasBorder);
        var coin = SceneKit.Picture(engine, "Coin", tag, assets.badges.coin, SceneKit.Centre, Vector2.Zero, new Vector2(14, 14));
        var amount = Label("Amount", tag, cost.ToString(System.Globalization.CultureInfo.InvariantCulture), 13, Palette.gold, SceneKit.Centre, Vector2.Zero, new Vector2(30, 20), bold: true);
        var line = tag.AddComponent<CentredLine>();
        line.pieces = [coin.transform, amount.transform];
        line.gapsBefore = [0, 3];
        var greyed = tag.AddComponent<CostWhenShort>();
        greyed.cost = cost;
        greyed.amount = amount;
        greyed.coin = coin;
        greyed.amountColor = Palette.gold;
        return tag;
    }

    /// <summary>What the shop says when a hint opened it for want of coins.</summary>
    public static readonly string ShortOfCoinsText = "A hint costs " + HintCost.ToString(System.Globalization.CultureInfo.InvariantCulture) + " coins: buy more here";

    /// <summary>Too few coins for a hint: open the shop, saying in it what the hint costs (a tip over the rows would hide them).</summary>
    private void OfferShop()
    {
        shortOfCoinsLine?.SetActive(true);
        OpenShop();
    }

    // "Moves 4 · ★★★ ≤ 5 · ★★ ≤ 10": the count, then the two thresholds as three and two small gold stars with
    // their move counts. The counter spaces the pieces from their measured widths and centres the line.
    private GameObject BuildMoves(GameObject screen)
    {
        const float PartGap = 9, StarGap = 4;
        var row = SceneKit.Rect(engine, "Moves", screen, SceneKit.Top, new Vector2(0, -134), new Vector2(320, 22));
        var pieces = new List<RectTransform>();
        var gaps = new List<float>();
        void Add(Component piece, float gapBefore)
        {
            pieces.Add(piece.transform);
            gaps.Add(gapBefore);
        }

        var moves = Label("Count", row, "", 16, Palette.text, SceneKit.Centre, Vector2.Zero, new Vector2(80, 22));
        Add(moves, 0);
        Add(Label("Dot", row, "·", 16, Palette.textFaint, SceneKit.Centre, Vector2.Zero, new Vector2(12, 22)), PartGap);
        for (int i = 0; i < 3; i++)
        {
            Add(SceneKit.Picture(engine, "Three" + (i + 1), row, assets.badges.goldStar, SceneKit.Centre, Vector2.Zero, new Vector2(13, 13)), i == 0 ? PartGap : 0);
        }

        var threeGroup = new List<Graphic>();
        var twoGroup = new List<Graphic>();
        foreach (var piece in pieces)
        {
            if (piece.gameObject.name.StartsWith("Three", StringComparison.Ordinal)) threeGroup.Add(piece.gameObject.GetComponent<Graphic>()!);
        }

        var three = Label("ThreeLimit", row, "", 15, Palette.textMuted, SceneKit.Centre, Vector2.Zero, new Vector2(40, 22));
        Add(three, StarGap);
        Add(Label("Dot2", row, "·", 16, Palette.textFaint, SceneKit.Centre, Vector2.Zero, new Vector2(12, 22)), PartGap);
        for (int i = 0; i < 2; i++)
        {
            Add(SceneKit.Picture(engine, "Two" + (i + 1), row, assets.badges.goldStar, SceneKit.Centre, Vector2.Zero, new Vector2(13, 13)), i == 0 ? PartGap : 0);
        }

        var two = Label("TwoLimit", row, "", 15, Palette.textMuted, SceneKit.Centre, Vector2.Zero, new Vector2(40, 22));
        Add(two, StarGap);
        foreach (var piece in pieces)
        {
            if (piece.gameObject.name.StartsWith("Two", StringComparison.Ordinal)) twoGroup.Add(piece.gameObject.GetComponent<Graphic>()!);
        }

        threeGroup.Add(three);
        twoGroup.Add(two);
        var counter = row.AddComponent<MovesCounter>();
        counter.board = board;
        counter.moves = moves;
        counter.threeStars = three;
        counter.twoStars = two;
        counter.pieces = [.. pieces];
        counter.threeStarsPieces = [.. threeGroup];
        counter.twoStarsPieces = [.. twoGroup];
        counter.gapsBefore = [.. gaps];
        return row;
    }
}
