/*
 * Checks the basic placement that positions in a canvas rest on: a child's world bounds follow
 * from its anchor, pivot and size, and the canvas spans 360 by 640 from the origin.
 */
using System.Numerics;
using Tessel.Platform.Hosting;
using Tessel.Platform.Tests.Hosting;
using Tessel.Platform.Tests.Support;
using Tessel.Platform.UI;

namespace Tessel.Platform.Tests.UI;

public sealed class RectPlacementTests : SceneTest
{
    [Theory]
    // The board's cells: 50 × 50, centre pivot, anchored top-left, at (35 + 60c, −(35 + 60r)).
    [InlineData(35, -35, 10, 60, -10, -60)]
    [InlineData(275, -275, 250, 300, -250, -300)]
    [InlineData(95, -155, 70, 120, -130, -180)]
    public void Child_anchored_top_left_with_centre_pivot_covers_the_expected_span(
        float x, float y, float left, float right, float top, float bottom)
    {
        using var host = new HeadlessHost();
        var canvas = Canvas.Create(host.engine);
        var board = Ui.Rect(host.engine, canvas.gameObject, "Board", 180, -200, 310, 310);
        var cell = Ui.Rect(host.engine, board, "Cell", x, y, 50, 50);

        // For the first case the centre (35, -35) with half a size of 25 gives 10 to 60 across and
        // -10 to -60 down. Measuring from the board's corner keeps the board's own place on the
        // canvas out of the numbers.
        var parent = board.transform.worldBounds;
        var b = cell.transform.worldBounds;
        // Relative to the parent's top-left corner, y up.
        Assert.Equal(left, b.xMin - parent.xMin, 3);
        Assert.Equal(right, b.xMax - parent.xMin, 3);
        Assert.Equal(top, b.yMax - parent.yMax, 3);
        Assert.Equal(bottom, b.yMin - parent.yMax, 3);
    }

    [Fact]
    public void Canvas_covers_the_reference_size_from_the_origin()
    {
        using var host = new HeadlessHost();
        var canvas = Canvas.Create(host.engine);
        Assert.Equal(new Vector2(360, 640), canvas.size);
        Assert.Equal(new Graphics.RectF(0, 0, 360, 640), canvas.transform.worldBounds);
        Assert.Same(canvas.gameObject, host.Find("Canvas"));
    }
}
