namespace Tessel.Desktop.Rendering;

/// <summary>
/// Places rectangles in a square page in rows ("shelves"). A shelf whose rectangles are all freed is reused from
/// its start, the top shelf gives its height back, and an emptied page starts over, so the sizes an animation
/// passes through do not fill the page for good.
/// </summary>
internal sealed class ShelfPacker(int size)
{
    private readonly List<Shelf> _shelves = [];
    private int _top;

    public int size { get; } = size;

    public int count { get; private set; }

    /// <summary>A free place for a w × h rectangle; false when the page has no room for it.</summary>
    public bool TryPlace(int w, int h, out int x, out int y, out int shelf)
    {
        x = y = shelf = -1;
        if (w > size || h > size) return false;
        int best = -1;
        for (int i = 0; i < _shelves.Count; i++)
        {
            var s = _shelves[i];
            // A shelf much taller than the rectangle would waste its height; leave it to taller ones.
            if (s.height < h || s.height > h + Math.Max(8, h / 2) || s.x + w > size) continue;
            if (best < 0 || s.height < _shelves[best].height) best = i;
        }
        if (best < 0)
        {
            // Heights rounded up a little let the next sizes of an animation share the shelf.
            int height = Math.Min((h + 3) & ~3, size - _top);
            if (height < h) return false;
            _shelves.Add(new Shelf { y = _top, height = height });
            _top += height;
            best = _shelves.Count - 1;
        }
        var chosen = _shelves[best];
        x = chosen.x;
        y = chosen.y;
        chosen.x += w;
        chosen.live++;
        shelf = best;
        count++;
        return true;
    }

    /// <summary>Gives back one rectangle placed on the shelf.</summary>
    public void Free(int shelf)
    {
        var s = _shelves[shelf];
        s.live--;
        count--;
        if (count == 0)
        {
            _shelves.Clear();
            _top = 0;
            return;
        }
        if (s.live > 0) return;
        s.x = 0;
        // Only the top shelf can give back its height: the others keep their index for the rectangles above.
        while (_shelves.Count > 0 && _shelves[^1].live == 0)
        {
            _top = _shelves[^1].y;
            _shelves.RemoveAt(_shelves.Count - 1);
        }
    }

    private sealed class Shelf
    {
        public int y;
        public int height;
        public int x;
        public int live;
    }
}
