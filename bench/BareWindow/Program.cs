using System.Diagnostics;
using System.Globalization;
using Raylib_cs;

// A window at 60 frames a second that clears itself and shows it, nothing else: what any Raylib-cs program costs,
// to measure the game against. 450 x 800 unless a size is given; runs until closed or for the seconds given, and
// then prints what it showed: frames a second, the time between frames and the process's CPU per frame.
//   bare-window [seconds] [WIDTHxHEIGHT]
var inv = CultureInfo.InvariantCulture;
double seconds = args.Length > 0 && double.TryParse(args[0], inv, out var s) ? s : double.PositiveInfinity;
int width = 450, height = 800;
if (args.Length > 1)
{
    var parts = args[1].Split('x');
    if (parts.Length != 2 || !int.TryParse(parts[0], inv, out width) || !int.TryParse(parts[1], inv, out height) || width <= 0 || height <= 0)
    {
        Console.Error.WriteLine($"bare-window: the size should be WIDTHxHEIGHT, such as 1125x2000 (got \"{args[1]}\")");
        return 2;
    }
}
Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.InitWindow(width, height, "bare window");
Raylib.SetTargetFPS(60);
// The first second is left out of the figures: the window maps and the rasteriser warms up.
const double Warmup = 1.0;
var intervals = new List<double>();
long last = 0;
TimeSpan cpuStart = default;
double measuredFrom = 0;
while (!Raylib.WindowShouldClose() && Raylib.GetTime() < seconds)
{
    Raylib.BeginDrawing();
    Raylib.ClearBackground(new Color(14, 19, 34, 255));
    Raylib.EndDrawing();
    long now = Stopwatch.GetTimestamp();
    if (Raylib.GetTime() < Warmup || double.IsInfinity(seconds)) { last = now; continue; }
    if (intervals.Count == 0 && measuredFrom == 0)
    {
        measuredFrom = Raylib.GetTime();
        cpuStart = Process.GetCurrentProcess().TotalProcessorTime;
        last = now;
        intervals.Add(double.NaN);
        continue;
    }
    intervals.Add(Stopwatch.GetElapsedTime(last, now).TotalMilliseconds);
    last = now;
}
if (!double.IsInfinity(seconds) && intervals.Count > 1)
{
    double cpu = (Process.GetCurrentProcess().TotalProcessorTime - cpuStart).TotalMilliseconds;
    double span = Raylib.GetTime() - measuredFrom;
    var shown = intervals.Skip(1).Order().ToArray();
    double P(double p) => shown[(int)Math.Round(p * (shown.Length - 1))];
    Console.WriteLine(string.Create(inv,
        $"bare: {shown.Length} frames at {Raylib.GetRenderWidth()}x{Raylib.GetRenderHeight()} in {span:F2} s, {shown.Length / span:F1} frames a second\n" +
        $"frame interval: median {P(0.5):F2} ms, p95 {P(0.95):F2} ms\n" +
        $"cpu per drawn frame: process {cpu / shown.Length:F2} ms ({cpu / span / 10:F1} % of a core)"));
}
Raylib.CloseWindow();
return 0;
