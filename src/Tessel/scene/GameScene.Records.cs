using System.Numerics;
using GameTemplate.Scripts;
using Tessel.Assets;
using Tessel.Platform.Graphics;
using Tessel.Platform.Scene;
using Tessel.Platform.UI;

namespace Tessel.Scene;

public sealed partial class GameScene
{
    /// <summary>
    /// Null until BuildRecords has run, despite the non-null type, so nothing may read it earlier
    /// in the scene's construction.
    /// </summary>
    public PlayRecords records { get; private set; } = null!;

    /// <summary>The records beside the progress store, the statistics panel, Continue and the first levels' guides.</summary>
    private void BuildRecords()
    {
        records = engine.CreateObject("Records").AddComponent<PlayRecords>();
        records.board = board;
        records.gameScreen = flow.game;
        records.collections = store.collections;
        // The array takes the references as they are now. A popup assigned to flow afterwards does
        // not enter it, so a new one that belongs here must be built before this line.
        records.popups = [flow.levelComplete, flow.collectionComplete, flow.gameComplete, flow.settings, flow.quitConfirm, flow.shop];
        flow.records = records;
        // First, so the level-complete panel reads the record this completion made.
        hub.OnLevelCompleted.AddListener((c, l, _) => records.OnLevelCompleted(c, l, board.reportedMoves));

        BuildContinue();
        BuildStatistics();
        BuildGuide();
    }

    private void BuildContinue()
    {
        var button = SceneKit.Button(engine, "Continue", flow.menu!, assets.ui.buttonPrimary, SceneKit.Top, new Vector2(0, -300), new Vector2(300, 54));
        // 10 units short of the button's sides: the longest line ("Continue · Normal · Level 120") just fits at 17.
        var label = Label("Label", button.gameObject, "Continue", 17, Palette.text, SceneKit.Centre, new Vector2(0, 1), new Vector2(280, 54), bold: true);
        label.wrap = false;
        var go = button.gameObject.AddComponent<ContinueButton>();
        go.records = records;
        go.flow = flow;
        go.label = label;
        flow.menu!.AddComponent<MenuRefresh>().continueButton = go;
        IconButton("StatisticsButton", flow.menu!, assets.records.chart, SceneKit.TopRight, new Vector2(-38, -38)).onClick.AddListener(flow.OpenStatistics);
    }

    private void BuildStatistics()
    {
        var overlay = Popup("Statistics", new Vector2(312, 470), out var panel);
        flow.statistics = overlay;
        Label("Title", panel, "Statistics", 24, Palette.text, SceneKit.Top, new Vector2(0, -42), new Vector2(200, 34), bold: true);
        var close = SceneKit.Button(engine, "Close", panel, assets.ui.buttonSquare, SceneKit.TopRight, new Vector2(-36, -36), new Vector2(44, 44));
        SceneKit.Picture(engine, "Image", close.gameObject, assets.ui.close, SceneKit.Centre, new Vector2(0, 1), new Vector2(24, 24));
        close.onClick.AddListener(flow.CloseStatistics);

        var table = store.collections;
        var lines = new Text[table.Length];
        for (int c = 0; c < table.Length; c++)
        {
            // Positions are the boxes' centres: the name starts clear of its emblem, the figures under both.
            float y = -100 - (c * 104);
            if (c < assets.badges.emblems.Count)
                SceneKit.Picture(engine, "Emblem" + c, panel, assets.badges.emblems[c], SceneKit.TopLeft, new Vector2(44, y), new Vector2(30, 30));
            Label("Name" + c, panel, table[c].name, 18, Palette.text, SceneKit.TopLeft, new Vector2(70 + 110, y), new Vector2(220, 24),
                Tessel.Platform.Graphics.TextAnchor.MiddleLeft, bold: true);
            lines[c] = Label("Line" + c, panel, "", SmallSize, Palette.textMuted, SceneKit.TopLeft, new Vector2(30 + 126, y - 46), new Vector2(252, 58),
                Tessel.Platform.Graphics.TextAnchor.UpperLeft);
        }
        var view = panel.AddComponent<StatisticsPanel>();
        view.records = records;
        view.lines = lines;
        // Under the collections, the endless tracks on one wrapped line.
        var endless = Label("Endless", panel, "", 11, Palette.textMuted, SceneKit.Top, new Vector2(0, -424), new Vector2(272, 48));
        endless.wrap = true;
        view.endlessLine = endless;
    }

    private void BuildGuide()
    {
        var screen = flow.game!;
        var pointer = SceneKit.Rect(engine, "GuidePointer", screen, SceneKit.Centre, Vector2.Zero, new Vector2(22, 27));
        var arrow = SceneKit.Picture(engine, "Arrow", pointer, assets.records.guideArrow, SceneKit.Centre, Vector2.Zero, new Vector2(22, 27));
        arrow.raycastTarget = false;
        // At most two lines on a dark chip, so it reads over the tiles; the guide sizes it and keeps it inside the window.
        var box = SceneKit.Rect(engine, "CaptionBox", pointer, SceneKit.Centre, Vector2.Zero, new Vector2(LevelGuide.CaptionWidth, 48));
        SceneKit.AddImage(box, assets.ui.chip, new Color(0.05f, 0.07f, 0.14f, 0.92f), sliced: assets.ui.chip.hasBorder);
        var caption = Label("Caption", box, "", 16, Palette.gold, SceneKit.Centre, Vector2.Zero, Vector2.Zero, bold: true);
        caption.transform.Stretch(8, 3, 8, 3);
        caption.wrap = true;
        // Under the caption, in the keys line's place; the guide places both.
        var goal = Label("GuideGoal", screen, "Match every link", 14, Palette.text, SceneKit.Top, new Vector2(0, -519), new Vector2(300, 16), bold: true);
        pointer.SetActive(false);
        goal.gameObject.SetActive(false);
        var guide = screen.AddComponent<LevelGuide>();
        guide.board = board;
        if (screen.GetComponent<GameScreenLayout>() is { } layout)
        {
            guide.buttons = layout.buttons;
            guide.keysLine = layout.keysLine;
        }
        guide.marker = pointer;
        guide.caption = caption;
        guide.captionBox = box.transform;
        guide.goal = goal.gameObject;
        // The keys line waits while the caption and the goal line take its place.
        if (screen.GetComponent<BoardKeys>() is { } keys) keys.keysLineGivesWayTo = [pointer, goal.gameObject];
    }
}
