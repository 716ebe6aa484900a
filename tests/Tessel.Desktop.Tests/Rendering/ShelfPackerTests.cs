/*
 * Tests ShelfPacker, which places rectangles on a square page in horizontal shelves and reports
 * the shelf each one landed on. That shelf number is what Free takes, once per rectangle, and a
 * shelf can be used afresh when its last rectangle is gone. One test places many random sizes and
 * compares each pair; the others use sizes chosen to fill a page exactly, so the expected
 * positions can be worked out by hand.
 */
using Tessel.Desktop.Rendering;

namespace Tessel.Desktop.Tests.Rendering;

public sealed class ShelfPackerTests
{
    [Fact]
    public void Rectangles_never_overlap_and_stay_inside_the_page()
    {
        var packer = new ShelfPacker(256);
        var placed = new List<(int x, int y, int w, int h)>();
        // The fixed seed gives the same sizes on each run, so a failure can be repeated.
        var random = new Random(7);
        for (int i = 0; i < 400; i++)
        {
            int w = random.Next(1, 70), h = random.Next(1, 70);
            // A refusal is normal once the page fills up; the count after the loop makes sure that
            // enough were placed for the test to mean something.
            if (!packer.TryPlace(w, h, out int x, out int y, out _)) continue;
            Assert.InRange(x, 0, 256 - w);
            Assert.InRange(y, 0, 256 - h);
            foreach (var o in placed)
                Assert.False(x < o.x + o.w && o.x < x + w && y < o.y + o.h && o.y < y + h, $"({x},{y},{w},{h}) overlaps {o}");
            placed.Add((x, y, w, h));
        }
        Assert.True(placed.Count > 20);
        Assert.Equal(placed.Count, packer.count);
    }

    [Fact]
    public void A_full_page_refuses_and_freed_shelves_are_used_again()
    {
        var packer = new ShelfPacker(96);
        var shelves = new List<int>();
        while (packer.TryPlace(48, 48, out _, out _, out int shelf)) shelves.Add(shelf);
        // Two squares of 48 fill the width of 96 and two shelves fill the height, so the list
        // holds the lower shelf twice and then the upper shelf twice.
        Assert.Equal(4, shelves.Count);
        Assert.False(packer.TryPlace(1, 1, out _, out _, out _));
        Assert.False(packer.TryPlace(97, 1, out _, out _, out _));

        // Emptying the lower shelf lets the same height in again, at the shelf's start.
        packer.Free(shelves[0]);
        // The shelf is empty only after both of its squares are freed.
        packer.Free(shelves[1]);
        Assert.True(packer.TryPlace(40, 44, out int x, out int y, out _));
        Assert.Equal((0, 0), (x, y));

        // An emptied page starts over with any height.
        packer.Free(shelves[2]);
        packer.Free(shelves[3]);
        Assert.False(packer.TryPlace(96, 96, out _, out _, out _)); // the 40 × 44 one is still there
        packer.Free(0);
        Assert.Equal(0, packer.count);
        // A rectangle as large as the page fits only if the old 48-high shelves are gone, not
        // merely empty.
        Assert.True(packer.TryPlace(96, 96, out x, out y, out _));
        Assert.Equal((0, 0), (x, y));
    }

    [Fact]
    public void The_top_shelf_gives_its_height_back()
    {
        var packer = new ShelfPacker(100);
        Assert.True(packer.TryPlace(100, 40, out _, out _, out _));
        Assert.True(packer.TryPlace(100, 60, out _, out int y, out int tall));
        Assert.Equal(40, y);
        // The shelves of 40 and 60 filled the page; freeing the upper one must return its height
        // to the page.
        packer.Free(tall);
        // A short rectangle cannot use the 60-high shelf's height unless the shelf itself is gone.
        Assert.True(packer.TryPlace(100, 20, out _, out y, out _));
        Assert.Equal(40, y);
    }
}
