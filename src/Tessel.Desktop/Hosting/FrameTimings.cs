using System.Diagnostics;

namespace Tessel.Desktop.Hosting;

/// <summary>
/// The ticks of a measured run, which goes through the redraw gate like any other: how many frames were shown and
/// how evenly (the wall time between shown frames), what each cost the whole process (the software rasteriser's
/// threads included) beside the main thread's share, and the main thread's update and render times.
/// </summary>
internal sealed class FrameTimings(int capacity)
{
    /// <summary>One tick: main-thread CPU of the update, the render and the whole tick, the render's wall time, bytes allocated,
    /// whether it drew (and only in part, over how many pixels), when it ended and the process's CPU clock then.</summary>
    public readonly record struct Tick(double updateMs, double renderMs, double tickMs, double renderWallMs, long allocatedBytes,
        bool drew, bool partial, long paintedPixels, long endTimestamp, double processCpuMs);

    /// <summary>A longer wait between shown frames is a pause in the motion rather than a slow frame.</summary>
    private const double MovingGapMs = 50;

    private readonly Tick[] _ticks = new Tick[capacity];
    private long _startTimestamp;
    private double _startProcessCpu;
    private long _startProcessTicks;

    public int count { get; private set; }

    public bool isFull => count == _ticks.Length;

    /// <summary>Where the measured ticks start from (the end of the last warm-up tick).</summary>
    public void Start(long timestamp, double processCpuMs)
    {
        _startTimestamp = timestamp;
        _startProcessCpu = processCpuMs;
        _startProcessTicks = ProcStatTicks();
    }

    public void Add(in Tick tick)
    {
        if (isFull) return;
        _ticks[count++] = tick;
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
        var ticks = _ticks.AsSpan(0, count);
        var intervals = new List<double>();
        var processPerDraw = new List<double>();
        var mainPerDraw = new List<double>();
        var render = new List<double>();
        var renderWall = new List<double>();
        var update = new List<double>();
        long lastShown = _startTimestamp, allocated = 0, painted = 0;
        double lastProcess = _startProcessCpu, mainSince = 0;
        int drawn = 0, partial = 0;
        foreach (ref readonly var t in ticks)
        {
            allocated += t.allocatedBytes;
            update.Add(t.updateMs);
            mainSince += t.tickMs;
            if (!t.drew) continue;
            drawn++;
            if (t.partial) partial++;
            painted += t.paintedPixels;
            intervals.Add(Stopwatch.GetElapsedTime(lastShown, t.endTimestamp).TotalMilliseconds);
            processPerDraw.Add(t.processCpuMs - lastProcess);
            mainPerDraw.Add(mainSince);
            render.Add(t.renderMs);
            renderWall.Add(t.renderWallMs);
            lastShown = t.endTimestamp;
            lastProcess = t.processCpuMs;
            mainSince = 0;
        }
        double seconds = count == 0 ? 0 : Stopwatch.GetElapsedTime(_startTimestamp, ticks[^1].endTimestamp).TotalSeconds;
        double processMs = count == 0 ? 0 : ticks[^1].processCpuMs - _startProcessCpu;
        long statTicks = ProcStatTicks() - _startProcessTicks;
        double statMs = _startProcessTicks < 0 ? double.NaN : statTicks * 1000.0 / 100.0;
        double mainMs = 0;
        foreach (ref readonly var t in ticks) mainMs += t.tickMs;
        int perDraw = Math.Max(1, drawn);
        int moving = 0;
        double movingMs = 0;
        foreach (double i in intervals)
        {
            if (i >= MovingGapMs) continue;
            moving++;
            movingMs += i;
        }
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        return string.Create(inv,
            $"bench: {count} ticks at {width}x{height} in {seconds:F2} s: {drawn} frames drawn ({partial} in part, {painted / (double)perDraw / (width * (double)height) * 100:F1} % of the window painted per frame), {drawn / Math.Max(1e-9, seconds):F1} frames a second\n" +
            $"frame interval: median {P(intervals, 0.5):F2} ms, p95 {P(intervals, 0.95):F2} ms (wall time between shown frames)\n" +
            $"while moving: {moving} frames {movingMs / 1000:F2} s, {moving / Math.Max(1e-9, movingMs / 1000):F1} frames a second (intervals under {MovingGapMs} ms: pauses between scripted moves left out)\n" +
            $"cpu per drawn frame: process {processMs / perDraw:F2} ms (median {P(processPerDraw, 0.5):F2}, p95 {P(processPerDraw, 0.95):F2}; /proc/self/stat {statMs / perDraw:F1}), main thread {mainMs / perDraw:F2} ms (median {P(mainPerDraw, 0.5):F2})\n" +
            $"cpu: process {processMs / Math.Max(1e-9, seconds) / 10:F1} % of a core, main thread {mainMs / Math.Max(1e-9, seconds) / 10:F1} %\n" +
            $"render: median {P(render, 0.5):F3} ms, p95 {P(render, 0.95):F3} ms per drawn frame, main thread (wall {P(renderWall, 0.5):F3} ms, p95 {P(renderWall, 0.95):F3} ms; painting and showing)\n" +
            $"update: median {P(update, 0.5):F3} ms, p95 {P(update, 0.95):F3} ms per tick\n" +
            $"allocated: {(double)allocated / Math.Max(1, count):F1} bytes per tick on the main thread");
    }

    private static double P(List<double> values, double p) => Percentile(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(values), p);

    /// <summary>utime + stime of the whole process in clock ticks (100 a second on Linux), or -1 elsewhere.</summary>
    private static long ProcStatTicks()
    {
        try
        {
            if (!OperatingSystem.IsLinux()) return -1;
            string stat = File.ReadAllText("/proc/self/stat");
            // Fields after the command name, which is in brackets and may hold spaces.
            var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
            return long.Parse(fields[11], System.Globalization.CultureInfo.InvariantCulture) + long.Parse(fields[12], System.Globalization.CultureInfo.InvariantCulture);
        }
        catch (Exception e) when (e is IOException or FormatException or IndexOutOfRangeException)
        {
            return -1;
        }
    }
}
