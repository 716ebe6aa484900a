namespace Tessel.Platform.Graphics;

/// <summary>
/// The part of the window a drawn frame must paint again: nothing (the picture only needs showing again), the whole
/// window, or a few rectangles. Found by matching the draws of the last frame drawn with those of the new one in
/// order (the longest run of equal draws that keeps their order): every pixel outside the draws left unmatched is
/// covered by the same draws in the same order in both frames, so it already holds the right colour. The draws left
/// over, old and new, give the rectangles.
/// </summary>
public sealed class RedrawRegion
{
    /// <summary>More rectangles than this are drawn as the one around them all (each costs a walk of the frame).</summary>
    public const int MaxRects = 4;

    /// <summary>Beyond this many unmatched draws the frame changed too much to be worth matching.</summary>
    public const int MaxEdits = 96;

    /// <summary>Rectangles closer than this are drawn as one.</summary>
    private const int MergeGap = 16;

    private readonly List<PixelRect> _rects = [];
    private readonly int[] _v = new int[(2 * MaxEdits) + 3];
    private readonly int[][] _trace = new int[MaxEdits + 1][];

    public RedrawRegion()
    {
        for (int i = 0; i < _trace.Length; i++) _trace[i] = new int[_v.Length];
    }

    /// <summary>The whole window is painted again.</summary>
    public bool whole { get; private set; } = true;

    /// <summary>The rectangles to paint again when not <see cref="whole"/>; none when only the picture is shown again.</summary>
    public IReadOnlyList<PixelRect> rects => _rects;

    /// <summary>Pixels painted again (the window's when whole).</summary>
    public long area { get; private set; }

    /// <summary>
    /// Leading draws the new frame shares with the last one drawn, in order (none when whole): everything that lies
    /// beneath the first change. A host may keep a picture of them and paint only what comes after over it.
    /// </summary>
    public int unchangedHead { get; private set; }

    /// <summary>The draws of the frame this region is for, in order.</summary>
    internal FrameItems? frame { get; set; }

    /// <summary>Draws in the frame this region is for.</summary>
    public int drawCount => frame?.count ?? 0;

    /// <summary>A digest of the frame's first <paramref name="count"/> draws (each with its clip): equal digests, equal pictures of them.</summary>
    public ulong HeadKey(int count)
    {
        var keys = frame is null ? default : frame.keys;
        count = Math.Clamp(count, 0, keys.Length);
        ulong h = 0xCBF29CE484222325UL ^ (ulong)count;
        for (int i = 0; i < count; i++) h = (h ^ keys[i]) * 0x100000001B3UL;
        return h;
    }

    internal void SetWhole(long windowArea)
    {
        unchangedHead = 0;
        whole = true;
        _rects.Clear();
        area = windowArea;
    }

    internal void SetNothing()
    {
        unchangedHead = 0;
        whole = false;
        _rects.Clear();
        area = 0;
    }

    /// <summary>What changed from the frame drawn last to the frame walked now, in a window of the given size.</summary>
    internal void Compare(FrameItems drawn, FrameItems now, int windowWidth, int windowHeight)
    {
        long windowArea = (long)windowWidth * windowHeight;
        SetNothing();
        var a = drawn.keys;
        var b = now.keys;
        // Equal heads and tails match at once; what lies between is matched with the fewest edits.
        int start = 0;
        while (start < a.Length && start < b.Length && a[start] == b[start]) start++;
        int endA = a.Length, endB = b.Length;
        while (endA > start && endB > start && a[endA - 1] == b[endB - 1]) { endA--; endB--; }
        int head = start;
        if (!Match(a[start..endA], b[start..endB], drawn.bounds[start..endA], now.bounds[start..endB]))
        {
            SetWhole(windowArea);
            return;
        }
        if (_rects.Count > MaxRects)
        {
            var all = default(PixelRect);
            foreach (var r in _rects) all = all.Union(r);
            _rects.Clear();
            _rects.Add(all);
        }
        long sum = 0;
        foreach (var r in _rects) sum += r.area;
        // Past half the window a region saves little and costs a walk per rectangle.
        if (sum * 2 > windowArea)
        {
            SetWhole(windowArea);
            return;
        }
        area = sum;
        unchangedHead = head;
    }

    /// <summary>Myers' difference of two runs of draws; adds the bounds of the unmatched ones. False past <see cref="MaxEdits"/>.</summary>
    private bool Match(ReadOnlySpan<ulong> a, ReadOnlySpan<ulong> b, ReadOnlySpan<PixelRect> boundsA, ReadOnlySpan<PixelRect> boundsB)
    {
        int n = a.Length, m = b.Length;
        if (n == 0 && m == 0) return true;
        if (Math.Abs(n - m) > MaxEdits) return false;
        const int O = MaxEdits + 1;
        var v = _v;
        v[O + 1] = 0;
        int found = -1;
        for (int d = 0; d <= MaxEdits && found < 0; d++)
        {
            for (int k = -d; k <= d; k += 2)
            {
                int x = k == -d || (k != d && v[O + k - 1] < v[O + k + 1]) ? v[O + k + 1] : v[O + k - 1] + 1;
                int y = x - k;
                while (x < n && y < m && a[x] == b[y]) { x++; y++; }
                v[O + k] = x;
                if (x >= n && y >= m) { found = d; break; }
            }
            v.CopyTo(_trace[d], 0);
        }
        if (found < 0) return false;

        // Back from the end: each step down the edit count is one draw added (new) or gone (old).
        int cx = n, cy = m;
        for (int d = found; d > 0; d--)
        {
            var prev = _trace[d - 1];
            int k = cx - cy;
            bool added = k == -d || (k != d && prev[O + k - 1] < prev[O + k + 1]);
            int pk = added ? k + 1 : k - 1;
            int px = prev[O + pk], py = px - pk;
            if (added) AddRect(boundsB[py]);
            else AddRect(boundsA[px]);
            cx = px;
            cy = py;
        }
        return true;
    }

    private void AddRect(PixelRect r)
    {
        if (r.isEmpty) return;
        // Merge into any rectangle it meets, and those the union then meets.
        for (int i = 0; i < _rects.Count; i++)
        {
            if (!_rects[i].Near(r, MergeGap)) continue;
            r = r.Union(_rects[i]);
            _rects.RemoveAt(i);
            i = -1;
        }
        _rects.Add(r);
    }
}
