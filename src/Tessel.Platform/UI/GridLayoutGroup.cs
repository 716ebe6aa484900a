/*
 * Works out a column and row count from the constraint and the number of active children, then
 * gives each child its cell through Place. Setters only mark the layout dirty; the base class's
 * Refresh later refills rectChildren and calls Arrange, so columnCount, rowCount and preferredSize
 * describe the last arrangement. Cells fill across each row, except under a fixed row count, where
 * they fill down each column.
 */
using System.Numerics;

namespace Tessel.Platform.UI;

/// <summary>Places the active children in cells of one size, row by row from the top left.</summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    private Vector2 _cellSize = new(100, 100), _spacing;
    private GridConstraint _constraint = GridConstraint.Flexible;
    private int _constraintCount = 2;

    public Vector2 cellSize
    {
        get => _cellSize;
        set { _cellSize = value; SetDirty(); }
    }

    /// <summary>Room between neighbouring cells, across and down.</summary>
    public Vector2 spacing
    {
        get => _spacing;
        set { _spacing = value; SetDirty(); }
    }

    public GridConstraint constraint
    {
        get => _constraint;
        set { _constraint = value; SetDirty(); }
    }

    /// <summary>The number of columns or rows a fixed constraint asks for (at least 1).</summary>
    public int constraintCount
    {
        get => _constraintCount;
        // The floor of 1 matters because Arrange divides by this count.
        set { _constraintCount = Math.Max(1, value); SetDirty(); }
    }

    /// <summary>The columns the grid uses for its current children and width.</summary>
    public int columnCount { get; private set; }

    public int rowCount { get; private set; }

    protected override void Arrange()
    {
        var size = transform.rect.size;
        var pad = padding;
        int n = rectChildren.Count;
        int cols, rows;
        switch (_constraint)
        {
            case GridConstraint.FixedColumnCount:
                cols = _constraintCount;
                // Integer division rounded up: 7 children in 3 columns give (7 + 2) / 3 = 3 rows,
                // and no children give 0.
                rows = (n + cols - 1) / cols;
                break;
            case GridConstraint.FixedRowCount:
                rows = _constraintCount;
                cols = Math.Max(1, (n + rows - 1) / rows);
                break;
            default:
                float step = _cellSize.X + _spacing.X;
                // The last column has no spacing after it, so one spacing is added before
                // dividing: width 320, cells 100 and spacing 10 give 330 / 110 = 3 columns. The
                // 0.001 keeps float rounding from dropping a column that just fits.
                cols = step > 0 ? Math.Max(1, (int)MathF.Floor((size.X - pad.horizontal + _spacing.X + 0.001f) / step)) : 1;
                rows = (n + cols - 1) / cols;
                break;
        }
        columnCount = cols;
        rowCount = rows;
        // Alignment uses only the occupied columns, so 2 children in a 5-column grid are centred
        // as a pair, while preferredSize counts all 5.
        int usedCols = Math.Min(cols, Math.Max(n, 1));
        float blockW = usedCols * _cellSize.X + Math.Max(0, usedCols - 1) * _spacing.X;
        float blockH = rows * _cellSize.Y + Math.Max(0, rows - 1) * _spacing.Y;
        preferredSize = new Vector2(cols * _cellSize.X + Math.Max(0, cols - 1) * _spacing.X + pad.horizontal, blockH + pad.vertical);

        var share = AlignmentShare(childAlignment);
        float x0 = pad.left + (size.X - pad.horizontal - blockW) * share.X;
        float y0 = pad.top + (size.Y - pad.vertical - blockH) * share.Y;
        for (int i = 0; i < n; i++)
        {
            int col = _constraint == GridConstraint.FixedRowCount ? i / rows : i % cols;
            int row = _constraint == GridConstraint.FixedRowCount ? i % rows : i / cols;
            Place(rectChildren[i], x0 + col * (_cellSize.X + _spacing.X), y0 + row * (_cellSize.Y + _spacing.Y), _cellSize.X, _cellSize.Y);
        }
    }
}
