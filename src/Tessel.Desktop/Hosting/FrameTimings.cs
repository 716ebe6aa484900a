namespace Tessel.Desktop.Hosting;

/// <summary>
/// Per-frame times of a measured run, summarised as medians and 95th percentiles: the main thread's CPU time (what
/// the work costs) with the wall time beside it (what also counts waiting and a busy machine).
/// </summary>
internal sealed class FrameTimings(int capacity)
{
    private readonly double[] _update = new double[capacity];
    private readonly double[] _render = new double[capacity];
    private readonly double[] _frame = new double[capacity];
    private readonly double[] _renderWall = new double[capacity];
    private readonly double[] _frameWall = new double[capacity];
    private readonly long[] _allocated = new long[capacity];

    public int count { get; private set; }

    public bool isFull => count == _frame.Length;

    /// <summary>Adds one frame: CPU times of the update, the render and the whole frame, then the wall times.</summary>
    public void Add(double updateMs, double renderMs, double frameMs, double renderWallMs, double frameWallMs, long allocatedBytes)
    {
        if (isFull) return;
        _update[count] = updateMs;
        _render[count] = renderMs;
        _frame[count] = frameMs;
        _renderWall[count] = renderWallMs;
        _frameWall[count] = frameWallMs;
        _allocated[count] = allocatedBytes;
        count++;
    }

    public static double Percentile(ReadOnlySpan<double> values, double p)
    {
        if (values.Length == 0) return 0;
        var sorted = values.ToArray();
        Array.Sort(sorted);
        double rank = p * (sorted.Length - 1);
        int lo = (int)Math.Floor(rank), hi = (int)Math.Ceiling(rank);
        return sorted[lo] + (sorted[hi] - sorted[lo]) * (rank - lo);
    }

    public string Report(int width, int height)
    {
        var u = _update.AsSpan(0, count);
        var r = _render.AsSpan(0, count);
        var f = _frame.AsSpan(0, count);
        var rw = _renderWall.AsSpan(0, count);
        var fw = _frameWall.AsSpan(0, count);
        long allocated = 0;
        foreach (var a in _allocated.AsSpan(0, count)) allocated += a;
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        return string.Create(inv,
            $"bench: {count} frames at {width}x{height}; times are the main thread's CPU time, wall time in brackets\n" +
            $"render: median {Percentile(r, 0.5):F3} ms, p95 {Percentile(r, 0.95):F3} ms per frame (wall {Percentile(rw, 0.5):F3} ms, p95 {Percentile(rw, 0.95):F3} ms; scene walk and draw calls)\n" +
            $"update: median {Percentile(u, 0.5):F3} ms, p95 {Percentile(u, 0.95):F3} ms per frame\n" +
            $"frame: median {Percentile(f, 0.5):F3} ms, p95 {Percentile(f, 0.95):F3} ms per frame (wall {Percentile(fw, 0.5):F3} ms, p95 {Percentile(fw, 0.95):F3} ms; including the buffer swap)\n" +
            $"allocated: {(double)allocated / Math.Max(1, count):F1} bytes per frame on the main thread");
    }
}
