using System.Numerics;
using GameTemplate.Scripts;
using Tessel.Platform.Scene;
using Tessel.Platform.UI;
using Tessel.Scripts;

namespace Tessel.Scene;

/// <summary>
/// A guide for each kind of node the player has not met yet: the first board that holds such a kind (however it
/// was reached) points at that node with a caption ("Tap to turn it", "Drag it along its row"...). The guide goes
/// at the first move on that board and that kind is remembered as guided. The first board of all also names the
/// goal under the board ("Match every link"). Arrow and caption stay over the board and wholly inside the window: above the
/// node where there is room, below it otherwise, the caption slid sideways away from the window's edges.
/// </summary>
public class LevelGuide : Component
{
    /// <summary>The room kept between the caption and the window's edges.</summary>
    public const float EdgeRoom = 6;

    public MapScript? board;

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
    private RectTransform? _arrow;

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

    // The arrow just off the node's edge (at the board's scale), the caption beyond it, both inside the canvas.
    private void Place(NodeScript target)
    {
        if (marker is null || caption is null) return;
        _arrow ??= marker.Find("Arrow")?.transform;
        var arrow = _arrow;
        var window = Root(marker).transform.worldBounds;
        var corners = target.transform.worldBounds;
        var node = corners.center;
        float half = corners.height / 2;
        var box = captionBox ?? caption.transform;
        if (captionBox is not null)
        {
            // The inset text wraps at the widest chip; a short caption gets a chip just around its one line.
            float oneLine = caption.preferredWidth + 16 + 2;
            float lineHeight = caption.drawnFontSize * 1.2f;
            captionBox.sizeDelta = oneLine <= CaptionWidth
                ? new Vector2(oneLine, lineHeight + 8)
                : new Vector2(CaptionWidth, (2 * lineHeight) + 8);
        }
        var captionSize = box.rect.size;
        float arrowHeight = arrow?.rect.height ?? 0;

        float above = node.Y + half + 4 + arrowHeight + 4 + captionSize.Y;
        // Over the board, clear of the title and moves above it: below the node when it sits in the top rows.
        float ceiling = MathF.Min(window.yMax - EdgeRoom, board!.transform.worldBounds.yMax);
        bool up = above <= ceiling;
        float direction = up ? 1 : -1;
        float arrowY = node.Y + (direction * (half + 4 + (arrowHeight / 2)));
        float captionY = node.Y + (direction * (half + 4 + arrowHeight + 4 + (captionSize.Y / 2)));
        float captionX = Math.Clamp(node.X, window.xMin + EdgeRoom + (captionSize.X / 2), window.xMax - EdgeRoom - (captionSize.X / 2));

        marker.transform.position = new Vector2(node.X, arrowY);
        if (arrow is not null)
        {
            arrow.position = new Vector2(node.X, arrowY);
            // Drawn pointing down at the node from above; turned over when it sits below.
            arrow.localRotationZ = up ? 0 : 180;
        }
        box.position = new Vector2(captionX, captionY);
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
