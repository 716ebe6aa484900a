using System.Numerics;
using Tessel.Platform;
using Tessel.Platform.Graphics;
using Tessel.Platform.Scene;
using Tessel.Platform.UI;
using Tessel.Scripts;

namespace Tessel.Scene;

/// <summary>
/// The keyboard's marks on the board: the cursor ring on a cell, and, while a node is picked up, the ring on that
/// node in the held colour and the drop mark on the cell it would go to (dimmed where the drop would be refused).
/// Both lie in a layer laid out like the board container, over the nodes. Nothing is written unless it changes.
/// </summary>
public class BoardCursor : Component
{
    public Image? ring;
    public Image? mark;

    public Color ringColor = Color.white;
    public Color heldColor = Color.white;
    public Color markColor = Color.white;
    public Color refusedColor = Color.white;

    // What shows now: -1 columns when hidden.
    private int _ringColumn = -1, _ringRow = -1, _markColumn = -1, _markRow = -1;
    private bool _held, _markLegal;

    /// <summary>Whether the ring shows now, and on which cell.</summary>
    public bool ringShown => _ringColumn >= 0;

    public (int column, int row) ringCell => (_ringColumn, _ringRow);

    /// <summary>Whether the drop mark shows now, on which cell, and whether a drop there would be made.</summary>
    public bool markShown => _markColumn >= 0;

    public (int column, int row) markCell => (_markColumn, _markRow);

    public bool markLegal => _markLegal;

    protected override void Awake() => Apply(force: true);

    public void Hide() => Set(-1, -1, false, -1, -1, false);

    /// <summary>The ring on a cell; no node held.</summary>
    public void ShowRing(int column, int row) => Set(column, row, false, -1, -1, false);

    /// <summary>A node held at one cell, its drop mark on another.</summary>
    public void ShowHeld(int column, int row, int markColumn, int markRow, bool legal) =>
        Set(column, row, true, markColumn, markRow, legal);

    private void Set(int column, int row, bool held, int markColumn, int markRow, bool legal)
    {
        if (column == _ringColumn && row == _ringRow && held == _held && markColumn == _markColumn && markRow == _markRow && legal == _markLegal)
        {
            return;
        }

        (_ringColumn, _ringRow, _held, _markColumn, _markRow, _markLegal) = (column, row, held, markColumn, markRow, legal);
        Apply(force: false);
    }

    private void Apply(bool force)
    {
        if (ring is not null)
        {
            ring.gameObject.SetActive(_ringColumn >= 0);
            if (_ringColumn >= 0 || force)
            {
                ring.transform.anchoredPosition = MapScript.CellPosition(Math.Max(0, _ringColumn), Math.Max(0, _ringRow));
                ring.color = _held ? heldColor : ringColor;
            }
        }

        if (mark is not null)
        {
            mark.gameObject.SetActive(_markColumn >= 0);
            if (_markColumn >= 0 || force)
            {
                mark.transform.anchoredPosition = MapScript.CellPosition(Math.Max(0, _markColumn), Math.Max(0, _markRow));
                mark.color = _markLegal ? markColor : refusedColor;
            }
        }
    }

    /// <summary>Builds the layer over a board's containers: the mark first, the ring over it.</summary>
    public static BoardCursor Build(Engine engine, MapScript board, Sprite ringSprite, Sprite markSprite)
    {
        var layer = SceneKit.Rect(engine, "Keys", board.gameObject, SceneKit.Centre, Vector2.Zero, new Vector2(BoardBuilder.BoardSide));
        var size = new Vector2(ringSprite.size.X);
        var mark = SceneKit.Picture(engine, "DropMark", layer, markSprite, SceneKit.TopLeft, Vector2.Zero, size);
        var ring = SceneKit.Picture(engine, "Cursor", layer, ringSprite, SceneKit.TopLeft, Vector2.Zero, size);
        var cursor = layer.AddComponent<BoardCursor>();
        cursor.ring = ring;
        cursor.mark = mark;
        return cursor;
    }
}
