/*
 * Checks where grid and vertical layout groups put the children of a 320 by 400 panel, and when
 * they arrange them again. The constructor builds the panel, Children fills it and Offset measures
 * a child from the panel's top-left corner. A group arranges during a frame, so tests call Step
 * after a change and before they measure.
 */
using System.Numerics;
using Tessel.Platform.Graphics;
using Tessel.Platform.Hosting;
using Tessel.Platform.Scene;
using Tessel.Platform.Tests.Hosting;
using Tessel.Platform.Tests.Support;
using Tessel.Platform.UI;

namespace Tessel.Platform.Tests.UI;

public sealed class LayoutGroupTests : SceneTest, IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly GameObject _panel;

    public LayoutGroupTests()
    {
        var canvas = Canvas.Create(_host.engine);
        // 320 wide, 400 tall, its top-left corner at (20, 600) on the canvas.
        _panel = Ui.Rect(_host.engine, canvas.gameObject, "Panel", 180, -240, 320, 400);
    }

    public void Dispose() => _host.Dispose();

    private List<GameObject> Children(int n)
    {
        var list = new List<GameObject>();
        // Heights differ by one (30, 31, 32 and so on), so a stacking test can tell whose height
        // was used.
        for (int i = 0; i < n; i++) list.Add(Ui.Rect(_host.engine, _panel, $"Item{i}", 0, 0, 40, 30 + i));
        return list;
    }

    /// <summary>A child's top-left corner measured from the panel's top-left corner, y down.</summary>
    private Vector2 Offset(GameObject child)
    {
        var p = _panel.transform.worldBounds;
        var c = child.transform.worldBounds;
        return new Vector2(c.xMin - p.xMin, p.yMax - c.yMax);
    }

    /// <summary>
    /// Index 7 in 5 columns is column 2, row 1: x = 10 + 2 × 70 = 150, y = 20 + 55 = 75. Index 9 in
    /// 4 columns is column 1, row 2: x = 80, y = 130. The fixed 5 columns need 360 with padding,
    /// more than the panel's 320, and are kept all the same.
    /// </summary>
    [Theory]
    [InlineData(GridConstraint.FixedColumnCount, 5, 7, 1)]
    [InlineData(GridConstraint.Flexible, 0, 9, 2)] // (320 − 20 + 10) / 70 → 4 columns
    public void Grid_places_cells_row_by_row_with_padding_and_spacing(GridConstraint constraint, int count, int index, int expectedRow)
    {
        var grid = _panel.AddComponent<GridLayoutGroup>();
        grid.cellSize = new Vector2(60, 50);
        grid.spacing = new Vector2(10, 5);
        grid.padding = new RectOffset(10, 10, 20, 0);
        grid.constraint = constraint;
        if (count > 0) grid.constraintCount = count;
        var items = Children(12);
        _host.Step();

        int cols = grid.columnCount;
        Assert.Equal(constraint == GridConstraint.Flexible ? 4 : 5, cols);
        var at = Offset(items[index]);
        Assert.Equal(10 + (index % cols) * 70, at.X, 3);
        Assert.Equal(20 + expectedRow * 55, at.Y, 3);
        Assert.Equal(new Vector2(60, 50), items[index].transform.rect.size);
    }

    [Fact]
    public void Vertical_layout_stacks_active_children_with_their_own_heights_and_redoes_it_when_one_changes()
    {
        var v = _panel.AddComponent<VerticalLayoutGroup>();
        v.spacing = 4;
        v.padding = new RectOffset(5, 5, 8, 0);
        var items = Children(3);
        _host.Step();
        Assert.Equal(new Vector2(5, 8), Offset(items[0]));
        Assert.Equal(new Vector2(5, 8 + 30 + 4), Offset(items[1]));
        Assert.Equal(310, items[1].transform.rect.width, 3);

        // An inactive child takes neither height nor spacing, so the next one moves up into its
        // place.
        items[0].SetActive(false);
        _host.Step();
        Assert.Equal(new Vector2(5, 8), Offset(items[1]));

        // A changed height and a new child are both picked up by the same Step. The third item is
        // 32 tall, which puts the late one at 112 + 32 + 4 = 148.
        items[1].transform.sizeDelta = new Vector2(0, 100);
        var added = Ui.Rect(_host.engine, _panel, "Late", 0, 0, 10, 10);
        _host.Step();
        Assert.Equal(8 + 100 + 4, Offset(items[2]).Y, 3);
        Assert.Equal(8 + 100 + 4 + 32 + 4, Offset(added).Y, 3);
    }

    [Fact]
    public void Layout_is_left_alone_while_nothing_it_depends_on_changes()
    {
        _panel.AddComponent<VerticalLayoutGroup>();
        var items = Children(2);
        _host.Step();
        // A position set by hand survives idle frames: the group only arranges again after a change.
        items[1].transform.anchoredPosition += new Vector2(7, 0);
        var moved = items[1].transform.anchoredPosition;
        _host.RunFor(0.1f);
        Assert.Equal(moved, items[1].transform.anchoredPosition);

        // A change of sibling order does trigger a new arrangement: item 1 is now first and moves
        // from y 30 to 0.
        items[0].SetAsLastSibling();
        _host.Step();
        Assert.Equal(0, Offset(items[1]).Y, 3);
    }

    [Fact]
    public void Vertical_layout_centres_children_that_keep_their_width()
    {
        var v = _panel.AddComponent<VerticalLayoutGroup>();
        // The children keep their width of 40, so centring puts them at (320 - 40) / 2 = 140.
        v.childControlWidth = false;
        v.childAlignment = TextAnchor.MiddleCenter;
        var items = Children(2); // 30 and 31 tall: 61 of 400
        _host.Step();
        Assert.Equal(new Vector2(140, (400 - 61) / 2f), Offset(items[0]));
    }
}
