using Tessel.Platform.Input;
using Tessel.Platform.Scene;
using Tessel.Platform.UI;
using Tessel.Scripts;

namespace Tessel.Scene;

/// <summary>
/// Playing the board from the keyboard. A cursor ring shows from the first key press (that press only shows it)
/// and hides while the mouse is used; it starts on the top-left cell of each board. The arrows move it a cell,
/// without wrapping; Space or Enter taps the node under it; Shift and an arrow slides the node to the nearest empty
/// cell that way. M or Shift+Space picks the node up: the arrows then move a drop mark over the cells its kind may
/// reach, Space or Enter drops it there, Escape puts it back. Ctrl+Z undoes, Ctrl+Y or Ctrl+Shift+Z redoes, Ctrl+R
/// restarts, H shows the hint. Every tap and drop goes to the board's play session as the mouse's do, so it counts
/// as those do, and a refused drop shows the same refusal.
/// Keys this does not take (Escape when nothing is held, Tab) go on to the back action and focus navigation.
/// </summary>
public class BoardKeys : Component, IKeyHandler
{
    public MapScript? board;
    public SceneFlow? flow;
    public Button? hintButton;
    public Button? restartButton;

    /// <summary>The line of keys under the board; it hides after the first move made from the keyboard.</summary>
    public GameObject? keysLine;

    public BoardCursor? cursor;

    /// <summary>What shows in the keys line's place and has it give way while it shows (the first-time guide's caption and goal).</summary>
    public GameObject[] keysLineGivesWayTo = [];

    private Map? _map;
    private int _column, _row;
    private bool _showing;
    private bool _held;
    private int _markColumn, _markRow;
    private bool _movedByKeys;

    /// <summary>Whether a node is picked up now.</summary>
    public bool isHolding => _held;

    /// <summary>The cell under the cursor ring.</summary>
    public (int column, int row) cursorCell => (_column, _row);

    public bool OnKey(KeyEvent e)
    {
        if (!e.isPress || board is null || !board.hasLevel || PanelOpen())
        {
            return false;
        }

        // Tab moves the focus ring onto the screen's buttons; while it is there, its arrows, Space and Enter are its
        // own. The first key after the mouse is the board's, and brings the focus back to it.
        bool boardKey = e.key is Key.Left or Key.Right or Key.Up or Key.Down or Key.Space or Key.Enter or Key.M && !e.control;
        if (boardKey && FocusOnAButton() && !engine.keyboard.isFirstPress)
        {
            return false;
        }

        Follow();
        int before = board.playerMoves;
        bool taken = Handle(e);
        if (taken && boardKey && board.GetComponent<KeyRegion>() is { } region)
        {
            engine.focus.Focus(region);
        }

        if (board.playerMoves != before && !_movedByKeys)
        {
            _movedByKeys = true;
            keysLine?.SetActive(false);
        }

        Show();
        return taken;
    }

    private bool Handle(KeyEvent e)
    {
        bool repeat = e.action == KeyAction.Repeat;
        if (e.control)
        {
            if (e.alt) return false;
            switch (e.key)
            {
                case Key.Z when !e.shift: PutBack(); board!.Undo(); return true;
                case Key.Z:
                case Key.Y: PutBack(); board!.Redo(); return true;
                case Key.R when !e.shift && !repeat: PutBack(); restartButton?.Press(); return true;
                default: return false;
            }
        }

        if (e.alt) return false;
        switch (e.key)
        {
            case Key.H when !e.shift:
                if (!repeat) { PutBack(); hintButton?.Press(); }
                return true;
            case Key.Escape when _held:
                PutBack();
                return true;
            case Key.Left: return Arrow(-1, 0, e.shift);
            case Key.Right: return Arrow(1, 0, e.shift);
            case Key.Up: return Arrow(0, -1, e.shift);
            case Key.Down: return Arrow(0, 1, e.shift);
            case Key.Space when e.shift:
            case Key.M when !e.shift:
                if (!repeat && ShowFirst()) PickUpOrDrop();
                return true;
            case Key.Space:
            case Key.Enter when !e.shift:
                if (!repeat && ShowFirst()) TapOrDrop();
                return true;
            default:
                return false;
        }
    }

    // The first key press after the mouse only brings the ring back; true when the ring was already showing.
    private bool ShowFirst()
    {
        if (_showing) return true;
        _showing = true;
        return false;
    }

    private bool Arrow(int dx, int dy, bool shift)
    {
        if (!ShowFirst()) return true;
        if (_held)
        {
            MoveMark(dx, dy);
            return true;
        }

        if (shift)
        {
            Slide(dx, dy);
            return true;
        }

        _column = Math.Clamp(_column + dx, 0, Map.Size - 1);
        _row = Math.Clamp(_row + dy, 0, Map.Size - 1);
        return true;
    }

    private void Slide(int dx, int dy)
    {
        if (!board!.isPlayable || !Move.TrySlide(board.level, _column, _row, dx, dy, out var move)) return;
        if (board.Drop(move.x, move.y, move.toX, move.toY).accepted) (_column, _row) = (move.toX, move.toY);
    }

    private void TapOrDrop()
    {
        if (_held)
        {
            Drop();
            return;
        }

        if (board!.isPlayable) board.Tap(_column, _row);
    }

    private void PickUpOrDrop()
    {
        if (_held)
        {
            Drop();
            return;
        }

        var node = board!.isPlayable ? board.level.nodes[_column, _row] : null;
        if (node is null || !NodeKinds.Moves(node.nodeType)) return;
        _held = true;
        (_markColumn, _markRow) = (_column, _row);
    }

    private void MoveMark(int dx, int dy)
    {
        var node = board!.level.nodes[_column, _row];
        int x = _markColumn + dx, y = _markRow + dy;
        if (node is null || x < 0 || x >= Map.Size || y < 0 || y >= Map.Size) return;
        if (!NodeKinds.MayHeadFor(node.nodeType, _column, _row, x, y)) return;
        (_markColumn, _markRow) = (x, y);
    }

    // As the drag that ends on the mark's cell: one move when the board allows it, a refusal otherwise.
    private void Drop()
    {
        _held = false;
        if (!board!.isPlayable) return;
        if (board.Drop(_column, _row, _markColumn, _markRow).accepted) (_column, _row) = (_markColumn, _markRow);
    }

    private void PutBack() => _held = false;

    // A new board starts the cursor at the top-left cell; a board that stopped taking moves lets go of a held node.
    private void Follow()
    {
        if (board is null || !board.hasLevel) return;
        if (!ReferenceEquals(board.level, _map))
        {
            _map = board.level;
            (_column, _row) = (0, 0);
            _held = false;
        }

        if (_held && (!board.isPlayable || board.level.nodes[_column, _row] is null)) _held = false;
    }

    protected override void LateUpdate()
    {
        if (!engine.keyboard.inUse && _showing)
        {
            // The mouse took over: the ring hides and a held node goes back.
            _showing = false;
            _held = false;
        }

        Follow();
        Show();
        bool line = !_movedByKeys && !Array.Exists(keysLineGivesWayTo, static o => o.activeSelf);
        if (keysLine is not null && keysLine.activeSelf != line) keysLine.SetActive(line);
    }

    private void Show()
    {
        if (cursor is null) return;
        if (!_showing || board is null || !board.hasLevel || !board.isPlayable || FocusOnAButton())
        {
            cursor.Hide();
        }
        else if (_held)
        {
            var check = board.Check(Move.Drop(_column, _row, _markColumn, _markRow));
            cursor.ShowHeld(_column, _row, _markColumn, _markRow, check == MoveCheck.Legal);
        }
        else
        {
            cursor.ShowRing(_column, _row);
        }
    }

    private bool FocusOnAButton() => engine.focus.ringVisible && engine.focus.focused is not KeyRegion;

    private bool PanelOpen()
    {
        if (flow is null) return false;
        return IsOpen(flow.levelComplete) || IsOpen(flow.collectionComplete) || IsOpen(flow.gameComplete)
            || IsOpen(flow.settings) || IsOpen(flow.quitConfirm) || IsOpen(flow.shop)
            || (flow.award is not null && IsOpen(flow.award.gameObject));
    }

    private static bool IsOpen(GameObject? panel) => panel is { activeSelf: true };
}
