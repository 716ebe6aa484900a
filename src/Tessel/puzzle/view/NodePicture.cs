using System.Numerics;
using Tessel.Platform.Graphics;
using Tessel.Platform.Input;
using Tessel.Platform.Scene;
using Tessel.Platform.Tweening;
using Tessel.Platform.UI;

namespace Tessel.Scripts;

/// <summary>
/// The inner picture of a node view: the tile and its four side pictures. It lights each linked side that the board
/// says is matched and dims the rest, and it moves only itself: a turn eases a quarter turn of the sides into place,
/// a drop eases the picture into its cell and a refused drop slides it back. The view's rectangle, the board and the
/// move count change at once and never wait for the picture; a press during a motion finishes it first.
/// </summary>
public class NodePicture : Component, IPointerDownHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    /// <summary>A quarter turn of the sides takes this long.</summary>
    public const float TurnSeconds = 0.12f;

    /// <summary>A drop eases into its cell over this long.</summary>
    public const float DropSeconds = 0.14f;

    /// <summary>A refused drop slides back over this long.</summary>
    public const float BackSeconds = 0.2f;

    // The side pictures' own turns that put the top-side picture on each side (y up: negative is clockwise).
    private static readonly float[] SideTurns = [0f, -90f, 180f, 90f];

    /// <summary>The tile picture; it never turns.</summary>
    public Image? icon;

    /// <summary>The side pictures, top, right, bottom, left.</summary>
    public Image?[] sides = new Image?[4];

    public Color litColor = Color.white;
    public Color dimColor = Color.white;

    /// <summary>The motions' lengths, in seconds; the scene may change them.</summary>
    public float turnSeconds = TurnSeconds;
    public float dropSeconds = DropSeconds;
    public float backSeconds = BackSeconds;

    private NodeScript? _view;
    private RectTransform _rect = null!;

    // What the picture showed last, to tell a turn or a move from a fresh start.
    private bool _shown;
    private int _shownX, _shownY;
    private int _top, _right, _bottom, _left;

    // A drag in progress: where it started and where the view was after its last step.
    private bool _dragging;
    private int _dragX, _dragY;
    private Vector2 _dragAt;

    // Each motion runs as a tween of its progress from 0 to 1, so an idle picture has no per-frame step at all and
    // its pointer handlers stay live.
    private float _turnFrom, _turnDone = 1f;
    private Vector2 _slideFrom;
    private float _slideDone = 1f;
    private Tween? _turn, _slide;
    private Func<float> _getTurn = null!, _getSlide = null!;
    private Action<float> _setTurn = null!, _setSlide = null!;

    /// <summary>Whether a turn or a slide is playing.</summary>
    public bool isMoving => _turn is { isActive: true } || _slide is { isActive: true };

    /// <summary>Whether the side shows lit now (after <see cref="Refresh"/>).</summary>
    public bool IsLit(Side side) => sides[(int)side] is { } image && image.color == litColor;

    protected override void Awake()
    {
        _view = GetComponent<NodeScript>();
        _rect = transform;
        _getTurn = () => _turnDone;
        _setTurn = value => { _turnDone = value; Pose(); };
        _getSlide = () => _slideDone;
        _setSlide = value => { _slideDone = value; Pose(); };
    }

    protected override void Start() => Refresh();

    /// <summary>
    /// Shows the node as it stands: lit and dim sides from the board, and a motion when the node turned or moved
    /// since it was shown last.
    /// </summary>
    public void Refresh()
    {
        if (_view?.node is not { } node)
        {
            return;
        }

        Map? board = !_view.isHint && _view.map is { hasLevel: true } map ? map.level : null;
        for (int i = 0; i < 4; i++)
        {
            if (sides[i] is not { } image) continue;
            Side side = (Side)i;
            // The solution is solved by construction: all its linked sides are matched.
            bool lit = board is null ? Map.Links(node, side) >= 1 : board.IsSideMatched(node.x, node.y, side);
            image.color = lit ? litColor : dimColor;
        }

        if (_shown)
        {
            if (IsQuarterTurn(node, clockwise: true)) StartTurn(90f);
            else if (IsQuarterTurn(node, clockwise: false)) StartTurn(-90f);
        }

        if (_dragging)
        {
            // The drop: the view already sits on its cell; the picture eases there from where the pointer left it,
            // or slides back when the board kept the node where it was.
            _dragging = false;
            bool refused = node.x == _dragX && node.y == _dragY;
            StartSlide(_dragAt - _rect.anchoredPosition, refused ? backSeconds : dropSeconds);
        }
        else if (_shown && (node.x != _shownX || node.y != _shownY))
        {
            StartSlide(MapScript.CellPosition(_shownX, _shownY) - MapScript.CellPosition(node.x, node.y), dropSeconds);
        }

        _shown = true;
        _shownX = node.x;
        _shownY = node.y;
        (_top, _right, _bottom, _left) = (node.linksTop, node.linksRight, node.linksBottom, node.linksLeft);
    }

    private bool IsQuarterTurn(Node node, bool clockwise)
    {
        if ((node.linksTop, node.linksRight, node.linksBottom, node.linksLeft) == (_top, _right, _bottom, _left))
        {
            return false;
        }

        return clockwise
            ? (node.linksTop, node.linksRight, node.linksBottom, node.linksLeft) == (_left, _top, _right, _bottom)
            : (node.linksTop, node.linksRight, node.linksBottom, node.linksLeft) == (_right, _bottom, _left, _top);
    }

    // The sides start turned back to where they were and ease into their new places.
    private void StartTurn(float from)
    {
        _turn?.Kill();
        _turnFrom = from;
        _turnDone = 0f;
        _turn = engine.tweens.To(gameObject, _getTurn, _setTurn, 1f, turnSeconds).SetEase(Ease.OutCubic);
        Pose();
    }

    private void StartSlide(Vector2 from, float seconds)
    {
        _slide?.Kill();
        if (from.LengthSquared() < 0.01f)
        {
            _slideDone = 1f;
            Pose();
            return;
        }

        _slideFrom = from;
        _slideDone = 0f;
        _slide = engine.tweens.To(gameObject, _getSlide, _setSlide, 1f, seconds).SetEase(Ease.OutCubic);
        Pose();
    }

    /// <summary>Ends any motion at once, with the picture where the board says it is.</summary>
    public void Finish()
    {
        _turn?.Kill();
        _slide?.Kill();
        _turn = null;
        _slide = null;
        _turnDone = 1f;
        _slideDone = 1f;
        Pose();
    }

    // Puts the five pictures where the motions' remaining parts say.
    private void Pose()
    {
        float turn = _turnFrom * (1f - _turnDone);
        Vector2 offset = _slideFrom * (1f - _slideDone);
        if (icon is not null) icon.transform.anchoredPosition = offset;
        for (int i = 0; i < 4; i++)
        {
            if (sides[i] is not { } image) continue;
            RectTransform r = image.transform;
            r.anchoredPosition = offset;
            r.localRotationZ = SideTurns[i] + turn;
        }
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        if (isMoving) Finish();
    }

    public void OnBeginDrag(PointerEventData eventData)
    {
        if (isMoving) Finish();
        if (_view?.node is not { } node || (node.nodeType & NodeType.Moveable) == 0
            || GetComponent<Button>() is not { interactable: true })
        {
            return;
        }

        _dragging = true;
        _dragX = node.x;
        _dragY = node.y;
        _dragAt = _rect.anchoredPosition;
    }

    // Runs after the view has followed the pointer, so it knows where the picture is when the drop comes.
    public void OnDrag(PointerEventData eventData)
    {
        if (_dragging) _dragAt = _rect.anchoredPosition;
    }

    // The view's own end of the drag runs first and refreshes the board; a drag that made no move leaves nothing.
    public void OnEndDrag(PointerEventData eventData) => _dragging = false;

    /// <summary>Refreshes every node picture under a container, after a move changed the board.</summary>
    public static void RefreshAll(GameObject? container, List<NodePicture> buffer)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        if (container is null) return;
        buffer.Clear();
        container.GetComponentsInChildren(false, buffer);
        foreach (NodePicture picture in buffer)
        {
            picture.Refresh();
        }

        buffer.Clear();
    }
}
