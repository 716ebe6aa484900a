using System.Numerics;
using GameTemplate.Scripts;
using Tessel.Platform.Animation;
using Tessel.Platform.Audio;
using Tessel.Platform.Graphics;
using Tessel.Platform.Input;
using Tessel.Platform.Scene;
using Tessel.Platform.Tweening;
using Tessel.Platform.UI;

namespace Tessel.Scripts;

/// <summary>
/// One node view: a 50 × 50 tile that shows its node's type as an icon and its four link counts as side pictures.
/// A tap turns a turning node; a drag moves a moving node along the axes its type allows and drops it into a cell.
/// The board's play session decides and counts each: a drop it refuses changes nothing and counts nothing, and the
/// view shakes on its cell with the refusal sound.
/// </summary>
public class NodeScript : Component, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    private const string DisappearTrigger = "Disappear";

    // The area a view's anchored position may take during a drag: the outer cells' centres plus 10 units.
    private const float AreaLeft = 25;
    private const float AreaTop = -25;
    private const float AreaRight = 335;
    private const float AreaBottom = -235;

    private const float CellPitch = 60;

    // A dragged view lifts a little, so it reads as picked up while it draws over the others.
    private static readonly Vector3 LiftedScale = new(1.08f, 1.08f, 1f);

    /// <summary>The refusal: a few quick, fading tilts on the node's own cell.</summary>
    public const float RefusalSeconds = 0.3f;

    private const float RefusalDegrees = 7f;
    private const int RefusalSwings = 3;

    private Tween? _refusal;
    private float _refusalDone = 1f;

    private Action? _handleClick;
    private bool _clickRemoved;

    // A dragged view stands where it stood at the press plus the pointer's whole movement since, clamped to the
    // board along the ways its kind moves; so it stays under the pointer after leaving the board and coming back.
    private Vector2 _dragStart;
    private Vector2 _dragMoved;
    private bool _dragging;

    public bool isHint;

    public Node node = null!;

    public MapScript map = null!;

    public Sprite? links0;
    public Sprite? links1;
    public Sprite? links2;
    public Sprite? links3;
    public Sprite? links4;

    private Sprite?[] links = [];

    public Sprite? staticImage;
    public Sprite? rotatableImage;
    public Sprite? moveHorizontalImage;
    public Sprite? moveVerticalImage;
    public Sprite? moveableImage;
    public Sprite? moveableRotatableImage;

    public AudioClip? nodeChangedSound;

    public AudioClip? nodeRotatedSound;

    /// <summary>Played when the board refuses a drop.</summary>
    public AudioClip? nodeRefusedSound;

    /// <summary>Refused drops answered so far.</summary>
    public int refusals { get; private set; }

    private Image? iconImage;
    private Image? linksTopImage;
    private Image? linksRightImage;
    private Image? linksBottomImage;
    private Image? linksLeftImage;

    private Button? button;

    private RectTransform rect = null!;

    private Animator? animator;

    protected override void Start()
    {
        links = [links0, links1, links2, links3, links4];

        iconImage = ChildImage("Icon");
        linksTopImage = ChildImage("Top");
        linksRightImage = ChildImage("Right");
        linksBottomImage = ChildImage("Bottom");
        linksLeftImage = ChildImage("Left");

        if (iconImage is not null)
        {
            iconImage.sprite = GetIconImage();
            if (isHint)
            {
                iconImage.color = iconImage.color.WithAlpha(0.5f);
            }
        }

        ShowLinks();

        button = GetComponent<Button>();
        rect = transform;
        animator = GetComponent<Animator>();
        _handleClick ??= HandleClick;
        button?.onClick.AddListener(_handleClick);
        animator?.ResetTrigger(DisappearTrigger);
    }

    private Image? ChildImage(string childName) => gameObject.Find(childName)?.GetComponent<Image>();

    private Sprite? GetIconImage() => node.nodeType switch
    {
        NodeType.Rotatable => rotatableImage,
        NodeType.MoveHorizontal => moveHorizontalImage,
        NodeType.MoveVertical => moveVerticalImage,
        NodeType.Moveable => moveableImage,
        NodeType.MoveableRotatable => moveableRotatableImage,
        _ => staticImage,
    };

    // -1 and 0 both mean no links; anything past the five pictures has none to show either.
    private Sprite? SidePicture(int count) => count >= 1 && count < links.Length ? links[count] : links0;

    private void ShowLinks()
    {
        if (linksTopImage is not null) linksTopImage.sprite = SidePicture(node.linksTop);
        if (linksRightImage is not null) linksRightImage.sprite = SidePicture(node.linksRight);
        if (linksBottomImage is not null) linksBottomImage.sprite = SidePicture(node.linksBottom);
        if (linksLeftImage is not null) linksLeftImage.sprite = SidePicture(node.linksLeft);
    }

    /// <summary>Shows the node's sides again after the board changed it (an undo or a redo).</summary>
    public void Refresh() => ShowLinks();

    /// <summary>The tap: a turning node turns a quarter clockwise, which is one move; any other does nothing.</summary>
    public void HandleClick()
    {
        if (!isHint)
        {
            map.Tap(node.x, node.y);
        }
    }

    /// <summary>Shows the board's answer to a tap or a drop of this view's node: its sound, or the refusal.</summary>
    public void Answer(PlayResult result)
    {
        if (result.accepted)
        {
            PlaySound(result.action == PlayAction.Tap ? nodeRotatedSound : nodeChangedSound);
            ShowLinks();
        }
        else if (result.action == PlayAction.Drop && IsLive(this))
        {
            Refuse();
        }
    }

    public void OnBeginDrag(PointerEventData eventData)
    {
        if (!IsInteractable())
        {
            return;
        }

        // The release that ends the drag must not count as a tap as well.
        if (_handleClick is not null && button is not null)
        {
            button.onClick.RemoveListener(_handleClick);
            _clickRemoved = true;
        }

        gameObject.SetAsLastSibling();
        _dragStart = rect.anchoredPosition;
        _dragMoved = Vector2.Zero;
        _dragging = true;
        if (Moves()) rect.localScale = LiftedScale;
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (!IsInteractable())
        {
            return;
        }

        Follow(eventData.delta);
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        if (IsInteractable() && Moves() && _dragging)
        {
            Follow(eventData.delta);
            rect.localScale = Vector3.One;

            // Let go off the board, the drop is refused there; on it, the drop goes to the cell under the clamped
            // place, along the ways the node moves.
            var (offColumn, offRow) = CellAt(_dragStart + _dragMoved);
            bool offBoard = offColumn < 0 || offColumn >= MapScript.Size || offRow < 0 || offRow >= MapScript.Size;
            var (column, row) = offBoard ? (offColumn, offRow) : CellAt(rect.anchoredPosition);
            DropAt(column, row);
        }
        else if (IsLive(this))
        {
            rect.localScale = Vector3.One;
            // The board stopped mid-drag (solved from the keyboard): the view goes back onto its node's cell.
            if (_dragging && !isHint) rect.anchoredPosition = MapScript.CellPosition(node.x, node.y);
        }

        _dragging = false;

        // Whatever happened to the drag, the tap works again afterwards.
        if (_clickRemoved && _handleClick is not null && button is not null)
        {
            button.onClick.AddListener(_handleClick);
        }

        _clickRemoved = false;
    }

    /// <summary>
    /// The drop of a moving node into a cell, as the end of a drag makes it: the board moves the node when it
    /// allows the move, which is one move; otherwise nothing changes or counts. Either way the view ends on its
    /// node's cell.
    /// </summary>
    public bool DropAt(int column, int row) => map.SwitchNodes(node.x, node.y, column, row, this);

    // Back on its cell at once (the board relies on every finished drag leaving the view on a cell), with a short
    // shake and the refusal sound.
    private void Refuse()
    {
        refusals++;
        transform.anchoredPosition = MapScript.CellPosition(node.x, node.y);
        // The picture slides back from where the pointer let it go.
        GetComponent<NodePicture>()?.Refresh();
        PlaySound(nodeRefusedSound);
        _refusal?.Kill();
        _refusalDone = 0f;
        _refusal = engine.tweens.To(gameObject, () => _refusalDone, value =>
        {
            _refusalDone = value;
            transform.localRotationZ = RefusalDegrees * (1f - value) * MathF.Sin(value * RefusalSwings * MathF.Tau);
        }, 1f, RefusalSeconds).SetEase(Ease.Linear).OnComplete(() => transform.localRotationZ = 0f);
    }

    private bool IsInteractable() => button is not null && button.interactable;

    private bool Moves() => NodeKinds.Moves(node.nodeType);

    // Places the view at its place at the press plus the pointer's movement so far, along the axes the node's kind
    // moves, clamped to the area.
    private void Follow(Vector2 delta)
    {
        if (!_dragging)
        {
            return;
        }

        _dragMoved += delta;
        Vector2 p = _dragStart;
        Vector2 size = rect.sizeDelta;
        if (NodeKinds.MovesAlongRow(node.nodeType))
        {
            p.X = Math.Clamp(_dragStart.X + _dragMoved.X, AreaLeft, AreaRight - size.X);
        }

        if (NodeKinds.MovesAlongColumn(node.nodeType))
        {
            p.Y = Math.Clamp(_dragStart.Y + _dragMoved.Y, AreaBottom - size.Y, AreaTop);
        }

        rect.anchoredPosition = p;
    }

    // The cell under a place of the view, counted from the board container's pivot (the middle cell's centre); halves
    // go to the even neighbour, so a drop exactly between two cells always picks the same one.
    private (int column, int row) CellAt(Vector2 place)
    {
        RectTransform? container = rect.parent;
        Vector2 fromPivot = place;
        if (container is not null)
        {
            RectF area = container.rect;
            // The views are anchored at the container's top-left corner, which lies at (xMin, yMax) from its pivot.
            fromPivot += new Vector2(area.xMin, area.yMax);
        }

        int column = (int)Math.Round(fromPivot.X / (double)CellPitch, MidpointRounding.ToEven) + 2;
        int row = 2 - (int)Math.Round(fromPivot.Y / (double)CellPitch, MidpointRounding.ToEven);
        return (column, row);
    }

    private static void PlaySound(AudioClip? clip)
    {
        SoundsManagerScript? player = SoundsManagerScript.instance;
        if (IsLive(player))
        {
            player!.PlaySound(clip);
        }
    }

    /// <summary>Starts the view's disappear animation.</summary>
    public void Disappear() => animator?.SetTrigger(DisappearTrigger);

    /// <summary>Removes the view's own object (for the end of the disappear animation).</summary>
    public void Destroy() => Destroy(gameObject);
}
