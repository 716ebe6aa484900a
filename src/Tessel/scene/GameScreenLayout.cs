using System.Numerics;
using Tessel.Platform.Scene;
using Tessel.Platform.UI;

namespace Tessel.Scene;

/// <summary>
/// Lays the game screen out for the window's shape. Tall or nearly square: the screen as built (title, moves, the
/// board, the keys line and the three buttons in a row, top to bottom). Wide: the board as large as the height
/// allows, left of centre, and beside it a column with the title, the moves, the three buttons stacked and the keys
/// line. It lays out again whenever the canvas's size or the text size changes, before the frame is drawn.
/// </summary>
public class GameScreenLayout : Component
{
    /// <summary>Room kept at the left and right edges for the corner buttons (back, settings).</summary>
    public const float CornerRoom = 72;

    /// <summary>The column beside the board, and the gap between them.</summary>
    public const float ColumnWidth = 300, ColumnGap = 40;

    /// <summary>The wide layout is used only when it makes the board at least this much larger.</summary>
    public const float MinimumGain = 1.1f;

    public RectTransform? board;
    public RectTransform? titleRow;
    public RectTransform? moves;
    public RectTransform? hintCaption;
    public RectTransform? keysLine;
    public RectTransform[] buttons = [];

    private Placement[] _portrait = [];
    private int _laidOutStamp = -1;

    /// <summary>Whether the screen is in its wide layout.</summary>
    public bool wide { get; private set; }

    /// <summary>The board's scale in the current layout (1 as built).</summary>
    public float boardScale { get; private set; } = 1f;

    private RectTransform?[] Pieces => [board, titleRow, moves, hintCaption, keysLine, .. buttons];

    protected override void Awake() => _portrait = [.. Pieces.Select(p => p is null ? default : Placement.Of(p))];

    protected override void OnEnable() => LayOut();

    protected override void Update()
    {
        if (_laidOutStamp != engine.layoutStamp) LayOut();
    }

    /// <summary>Places every piece for the current canvas size.</summary>
    public void LayOut()
    {
        _laidOutStamp = engine.layoutStamp;
        var pieces = Pieces;
        for (int i = 0; i < pieces.Length && i < _portrait.Length; i++)
            if (pieces[i] is { } p) _portrait[i].Apply(p);
        wide = false;
        boardScale = 1f;
        if (board is null) return;

        var size = engine.canvasSize;
        float panel = BoardBuilder.BoardSide + (2 * BoardBuilder.PanelPadding);
        float side = MathF.Min(size.Y - 40, size.X - (2 * CornerRoom) - ColumnWidth - ColumnGap);
        if (side < panel * MinimumGain) return;

        wide = true;
        boardScale = side / panel;
        float total = side + ColumnGap + ColumnWidth;
        float left = (size.X - total) / 2;
        float middle = size.Y / 2;
        Put(board, new Vector2(left + (side / 2), middle), board.sizeDelta);
        board.localScale = new Vector3(boardScale, boardScale, 1);

        // The column, top to bottom, centred on the board's middle; heights grow with the text size.
        float text = engine.textScale;
        float x = left + side + ColumnGap + (ColumnWidth / 2);
        float titleHeight = 40 * text, movesHeight = 22 * text, keysHeight = 30 * text;
        float buttonHeight = buttons.Length > 0 ? buttons[0].sizeDelta.Y : 54;
        const float ButtonGap = 12, ButtonWidth = 220;
        float buttonsHeight = (buttons.Length * buttonHeight) + (Math.Max(0, buttons.Length - 1) * ButtonGap);
        float height = titleHeight + 14 + movesHeight + 28 + buttonsHeight + 22 + keysHeight;
        float y = middle + (height / 2);

        if (titleRow is not null) Put(titleRow, new Vector2(x, y - (titleHeight / 2)), new Vector2(ColumnWidth + 40, titleHeight));
        y -= titleHeight + 14;
        if (moves is not null) Put(moves, new Vector2(x, y - (movesHeight / 2)), new Vector2(ColumnWidth, movesHeight));
        if (hintCaption is not null) Put(hintCaption, new Vector2(x, y - (movesHeight / 2)), new Vector2(ColumnWidth, movesHeight));
        y -= movesHeight + 28;
        foreach (var button in buttons)
        {
            Put(button, new Vector2(x, y - (buttonHeight / 2)), new Vector2(ButtonWidth, buttonHeight));
            y -= buttonHeight + ButtonGap;
        }
        y += ButtonGap - 22;
        if (keysLine is not null)
        {
            Put(keysLine, new Vector2(x, y - (keysHeight / 2)), new Vector2(ColumnWidth, keysHeight));
            if (keysLine.gameObject.GetComponent<Text>() is { } keys) keys.wrap = true;
        }
    }

    // Anchored at the screen's lower-left corner, so positions are plain canvas coordinates.
    private static void Put(RectTransform piece, Vector2 centre, Vector2 size)
    {
        piece.SetAnchors(Vector2.Zero, Vector2.Zero);
        piece.pivot = new Vector2(0.5f, 0.5f);
        piece.anchoredPosition = centre;
        piece.sizeDelta = size;
    }

    /// <summary>Where a piece was built, to go back to when the window is tall again.</summary>
    private readonly record struct Placement(Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 position, Vector2 size, Vector3 scale, bool wrap)
    {
        public static Placement Of(RectTransform t) =>
            new(t.anchorMin, t.anchorMax, t.pivot, t.anchoredPosition, t.sizeDelta, t.localScale, t.gameObject.GetComponent<Text>()?.wrap ?? false);

        public void Apply(RectTransform t)
        {
            if (size == default && scale == default) return;
            t.SetAnchors(anchorMin, anchorMax);
            t.pivot = pivot;
            t.anchoredPosition = position;
            t.sizeDelta = size;
            t.localScale = scale;
            if (t.gameObject.GetComponent<Text>() is { } label) label.wrap = wrap;
        }
    }
}
