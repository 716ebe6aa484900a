using System.Numerics;
using GameTemplate.Scripts;
using Tessel.Platform.Graphics;
using Tessel.Platform.Scene;
using Tessel.Platform.UI;
using Tessel.Scripts;

namespace Tessel.Scene;

/// <summary>
/// A guide for each kind of node the player has not met yet: the first board that holds such a kind (however it
/// was reached) points at that node with a caption ("Tap to turn it", "Drag it along its row"...). The guide goes
/// at the first move on that board and that kind is remembered as guided. The first board of all also names the
/// goal under the board ("Match every link"). The arrow sits just off the node (above it where there is room); the
/// caption and the goal cover no cell and stay wholly inside the window: under the board, below the node's column, in
/// a tall window, and under the buttons in the column beside a wide board.
/// </summary>
public class LevelGuide : Component
{
    /// <summary>The room kept between the caption and the window's edges.</summary>
    public const float EdgeRoom = 6;

    public MapScript? board;

    /// <summary>The board screen's buttons: the caption stays above them in a tall window.</summary>
    public RectTransform[] buttons = [];

    /// <summary>The keys line, whose place the caption takes; beside a wide board it sits in the column under the buttons.</summary>
    public RectTransform? keysLine;

    /// <summary>The guide: an "Arrow" picture and the caption as children.</summary>
    public GameObject? marker;

    public Text? caption;

    /// <summary>The chip behind the caption (its parent), sized to the text: one line or two.</summary>
    public RectTransform? captionBox;

    /// <summary>The widest the caption's chip grows before the text takes a second line.</summary>
    public const float CaptionWidth = 208;

    /// <summary>The line under the board ("Match every link"), shown with the first guide.</summary>
    public GameObject? goal;

    private NodeScript? _target;
    private NodeType _kind;
    private Map? _dismissedOn;
    private RectTransform? _arrow, _panel;

    /// <summary>The caption for a kind, or null for a kind without a guide (a static node).</summary>
    public static string? CaptionFor(NodeType kind) => kind switch
    {
        NodeType.Rotatable => "Tap to turn it",
        NodeType.MoveHorizontal => "Drag it along its row",
        NodeType.MoveVertical => "Drag it along its column",
        NodeType.Moveable => "Drag it to any empty cell",
        NodeType.MoveableRotatable => "Tap to turn, drag to move",
        _ => null,
    };

    /// <summary>The preference that is 1 once a kind was guided (the turn guide keeps its first key).</summary>
    public static string DoneKey(NodeType kind) => kind switch
    {
        NodeType.Rotatable => RecordKeys.TurnGuideDone,
        NodeType.MoveHorizontal => "guide.row.done",
        NodeType.MoveVertical => "guide.column.done",
        NodeType.Moveable => "guide.anywhere.done",
        NodeType.MoveableRotatable => "guide.anywhereturn.done",
        _ => "guide.static.done",
    };

    protected override void OnEnable() => Hide();

    protected override void Update()
    {
        var level = board?.level;
        if (board is null || level is null || ReferenceEquals(level, _dismissedOn))
        {
            if (_target is not null) Hide();
            return;
        }

        if (_target is not null && board.playerMoves > 0)
        {
            engine.prefs.SetInt(DoneKey(_kind), 1);
            _dismissedOn = level;
            Hide();
            return;
        }

        // The views are made again on every load and restart; find the node again when they were.
        if (_target is null || !IsLive(_target) || !ReferenceEquals(_target.map.level, level))
        {
            if (_target is not null) Hide();
            if (board.playerMoves > 0) return;
            _target = Find(board, out _kind);
            if (_target is null) return;
            // The goal is named on the very first board, where the game begins.
            Show(CaptionFor(_kind)!, withGoal: level.collectionIndex == 0 && level.index == 0);
        }
        Place(_target);
    }

    private void Show(string text, bool withGoal)
    {
        if (caption is not null) caption.text = text;
        marker?.SetActive(true);
        goal?.SetActive(withGoal);
    }

    private void Hide()
    {
        _target = null;
        marker?.SetActive(false);
        goal?.SetActive(false);
    }

    // The arrow just off the node's edge (at the board's scale); the caption, and the goal line under it, where they
    // cover no cell: in the band under the board (the keys line's place), or under the buttons beside a wide board.
    private void Place(NodeScript target)
    {
        if (marker is null || caption is null) return;
        _arrow ??= marker.Find("Arrow")?.transform;
        var arrow = _arrow;
        var window = Root(marker).transform.worldBounds;
        var corners = target.transform.worldBounds;
        var node = corners.center;
        float half = corners.height / 2;
        float arrowHeight = arrow?.rect.height ?? 0;

        // Above the node, pointing down at it, unless it sits in the top row.
        bool up = node.Y + half + 4 + arrowHeight <= board!.transform.worldBounds.yMax;
        float arrowY = node.Y + ((up ? 1 : -1) * (half + 4 + (arrowHeight / 2)));
        marker.transform.position = new Vector2(node.X, arrowY);
        if (arrow is not null)
        {
            arrow.position = new Vector2(node.X, arrowY);
            // Drawn pointing down at the node from above; turned over when it sits below.
            arrow.localRotationZ = up ? 0 : 180;
        }

        var area = Area(window);
        var box = captionBox ?? caption.transform;
        float text = engine.textScale;
        var goalText = goal is { activeSelf: true } ? goal.GetComponent<Text>() : null;
        float lineHeight = caption.fontSize * text * 1.2f;
        // One line where the area is wide enough, two otherwise; the chip's inset text wraps at its width.
        float oneLine = caption.preferredWidth + 16 + 2;
        bool single = oneLine <= area.width;
        var chip = new Vector2(single ? oneLine : area.width, (single ? lineHeight : 2 * lineHeight) + 8);
        float goalHeight = goalText is null ? 0 : goalText.fontSize * text * 1.2f;
        float gap = goalText is null ? 0 : 2;
        // A short area squeezes both: the texts then draw as large as their boxes allow.
        float need = chip.Y + gap + goalHeight;
        if (need > area.height && need > 0)
        {
            float share = MathF.Max(0, area.height - gap) / (chip.Y + goalHeight);
            chip.Y *= share;
            goalHeight *= share;
        }
        if (captionBox is not null) captionBox.sizeDelta = chip;

        // Under the node's column where the area runs under the board; in the middle of the column beside it.
        float captionX = Beside(out _)
            ? area.center.X
            : Math.Clamp(node.X, area.xMin + (chip.X / 2), MathF.Max(area.xMin + (chip.X / 2), area.xMax - (chip.X / 2)));
        box.position = new Vector2(captionX, area.yMax - (chip.Y / 2));
        if (goalText is not null)
        {
            goalText.transform.sizeDelta = new Vector2(area.width, goalHeight);
            goalText.transform.position = new Vector2(area.center.X, area.yMax - chip.Y - gap - (goalHeight / 2));
        }
    }

    // Whether the keys line (and so the caption's place) is in a column beside the board's panel.
    private bool Beside(out RectF panel)
    {
        _panel ??= board?.gameObject.Find("Panel")?.transform;
        panel = _panel?.worldBounds ?? board?.transform.worldBounds ?? default;
        return keysLine is not null && keysLine.worldBounds.xMin >= panel.xMax;
    }

    /// <summary>
    /// Where the caption may go, in canvas units: clear of every cell, the title, the moves and the buttons. Tall:
    /// the band between the board's panel and the buttons, the window's width. Wide: the column under the buttons
    /// (the keys line's place), down to the window's bottom.
    /// </summary>
    public RectF Area(RectF window)
    {
        var cells = Cells();
        if (Beside(out var panel) && keysLine is not null)
        {
            var column = keysLine.worldBounds;
            return RectF.FromMinMax(new Vector2(column.xMin, window.yMin + EdgeRoom), new Vector2(column.xMax, column.yMax));
        }
        float floor = window.yMin + EdgeRoom;
        foreach (var button in buttons) floor = MathF.Max(floor, button.worldBounds.yMax + 3);
        float top = MathF.Max(floor, MathF.Min(cells.yMin, panel.yMin) - 3);
        return RectF.FromMinMax(new Vector2(window.xMin + EdgeRoom, floor), new Vector2(window.xMax - EdgeRoom, top));
    }

    // The board's cells as drawn: the union of the cell frames (made once with the board; a node in flight is not one).
    private RectF Cells()
    {
        var container = board?.nodesContainer;
        RectF? cells = null;
        for (int i = 0; container is not null && i < container.childCount; i++)
        {
            var child = container.GetChild(i);
            if (child.GetComponent<NodeScript>() is not null) continue;
            var b = child.transform.worldBounds;
            cells = cells is { } c ? RectF.FromMinMax(Vector2.Min(c.min, b.min), Vector2.Max(c.max, b.max)) : b;
        }
        return cells ?? board?.transform.worldBounds ?? default;
    }

    private static GameObject Root(GameObject obj)
    {
        var top = obj;
        while (top.parent is { } p) top = p;
        return top;
    }

    /// <summary>The first node on the board, in board order, of a kind not guided yet.</summary>
    private NodeScript? Find(MapScript map, out NodeType kind)
    {
        kind = NodeType.Static;
        var container = map.nodesContainer;
        if (container is null) return null;
        for (int i = 0; i < container.childCount; i++)
        {
            var view = container.GetChild(i).GetComponent<NodeScript>();
            if (view is null || view.isHint) continue;
            var type = view.node.nodeType;
            if (CaptionFor(type) is null || engine.prefs.GetInt(DoneKey(type), 0) == 1) continue;
            kind = type;
            return view;
        }
        return null;
    }
}
