using Raylib_cs;

// A 450 x 800 window at 60 frames a second that clears itself and shows it, nothing else: what any Raylib-cs
// program costs at rest, to measure the game against. Runs until closed or for the seconds given.
double seconds = args.Length > 0 && double.TryParse(args[0], System.Globalization.CultureInfo.InvariantCulture, out var s) ? s : double.PositiveInfinity;
Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.InitWindow(450, 800, "bare window");
Raylib.SetTargetFPS(60);
while (!Raylib.WindowShouldClose() && Raylib.GetTime() < seconds)
{
    Raylib.BeginDrawing();
    Raylib.ClearBackground(new Color(14, 19, 34, 255));
    Raylib.EndDrawing();
}
Raylib.CloseWindow();
