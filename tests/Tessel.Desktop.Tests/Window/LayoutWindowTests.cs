/*
 * Runs the program as a process of its own on a virtual X display and judges it from outside, by
 * its pictures, log lines, exit code and the files in its data folder. Still frames go through
 * Shot, which runs a set number of frames and loads the picture saved. The tests of resizing,
 * restarts and switches start a run, wait for its first drawn frame and only then drive it with
 * XTest or xdotool. What must survive a restart is checked by handing one data folder to two runs,
 * the first ended by Stop so that it saves; Fresh gives an empty folder where nothing may carry
 * over.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using System.Text.RegularExpressions;
using Tessel.Desktop.Tests.Support;

namespace Tessel.Desktop.Tests.Window;

/// <summary>
/// The real window at the sizes a desktop gives it: the screens use a wide window's room, a resize lays them out
/// again at once, and the window and the display settings come back after a restart.
/// </summary>
public sealed partial class LayoutWindowTests(XvfbServer xvfb) : IClassFixture<XvfbServer>, IDisposable
{
    /// <summary>
    /// The test framework makes a new instance for each test, so each has its own folder; pictures
    /// and data folders lie beneath it and go with it in Dispose.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("tessel-layout-").FullName;

    private string Display => xvfb.display ?? throw new InvalidOperationException(xvfb.missingReason);

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); }
        catch (IOException) { }
    }

    /// <summary>
    /// Blocks until the run has ended by itself, and shows its error output if the exit code is not
    /// 0. Without a dataDir the run starts from an empty folder, so no saved state shapes the
    /// picture. Use a different name for each picture in a test, since they share one folder.
    /// </summary>
    private PngImage Shot(string start, string window, string name, string? dataDir = null, int frames = 40)
    {
        var file = Path.Combine(_dir, name);
        var (exit, _, stderr) = TesselRun.Run(Display, "--offline", "--silent", "--start", start, "--window", window,
            "--screenshot", file, "--frames", frames.ToString(CultureInfo.InvariantCulture), "--data-dir", dataDir ?? Fresh());
        Assert.True(exit == 0, stderr);
        return PngImage.Load(file);
    }

    private string Fresh() => Directory.CreateDirectory(Path.Combine(_dir, "data-" + Guid.NewGuid().ToString("N")[..8])).FullName;

    // The coral tile (a node that moves anywhere) on Easy level 6: its box of clearly coral pixels.
    private static (int left, int top, int right, int bottom) CoralTile(PngImage image)
    {
        // The bounds start inside out, so the first matching pixel sets all four; right stays -1
        // if none matches, which the assertion below relies on.
        int left = int.MaxValue, top = int.MaxValue, right = -1, bottom = -1;
        for (int y = 0; y < image.height; y++)
        {
            for (int x = 0; x < image.width; x++)
            {
                var (r, g, b, _) = image[x, y];
                // Red must be strong and lead both other channels by more than 80: (230, 120, 100)
                // leads by 110 and 130 and counts, while white (255, 255, 255) leads by 0 and does
                // not.
                if (r > 180 && r - g > 80 && r - b > 80)
                {
                    left = Math.Min(left, x); right = Math.Max(right, x);
                    top = Math.Min(top, y); bottom = Math.Max(bottom, y);
                }
            }
        }
        Assert.True(right >= 0, "no coral tile on the board");
        return (left, top, right, bottom);
    }

    // Columns, below the corner buttons, where some pixel differs from the row's background at the left edge.
    private static (int left, int right) ContentColumns(PngImage image, int fromY)
    {
        int left = int.MaxValue, right = -1;
        for (int y = fromY; y < image.height - 4; y++)
        {
            // The background is sampled anew in each row, so a backdrop that changes from top to
            // bottom is not taken for content. The differences of the three channels are summed:
            // 10 in each makes 30 and is still background, 31 is content.
            var bg = image[1, y];
            for (int x = 0; x < image.width; x++)
            {
                var p = image[x, y];
                if (Math.Abs(p.r - bg.r) + Math.Abs(p.g - bg.g) + Math.Abs(p.b - bg.b) > 30)
                {
                    left = Math.Min(left, x);
                    right = Math.Max(right, x);
                }
            }
        }
        // With no content this returns int.MaxValue and -1, which makes the caller's span negative
        // and fails its assertion.
        return (left, right);
    }

    [WindowFact]
    public void A_wide_window_gives_the_board_its_height_and_the_screen_its_width()
    {
        var tall = CoralTile(Shot("game:1:6", "450x800", "tall.png"));
        var wideImage = Shot("game:1:6", "1280x720", "wide.png");
        var wide = CoralTile(wideImage);

        // Both edge columns belong to the tile, hence the + 1: columns 100 to 149 are 50 wide. A
        // portrait layout merely scaled to the window's height would give 720 / 800 = 0.9, so 1.6
        // needs a layout that uses the room differently.
        double ratio = (wide.right - wide.left + 1) / (double)(tall.right - tall.left + 1);
        Assert.True(ratio >= 1.6, $"the tile is {ratio:0.00} times its size in the portrait window");
        var (left, right) = ContentColumns(wideImage, fromY: 80);
        double span = (right - left + 1) / (double)wideImage.width;
        Assert.True(span >= 0.8, $"the content spans {span:P0} of the window's width");
    }

    [WindowFact]
    public void After_a_resize_the_frame_equals_a_fresh_start_at_that_size()
    {
        string data = Fresh();
        var resizedFile = Path.Combine(_dir, "resized.png");
        using (var run = TesselRun.Start(Display, TesselRun.DebugLog, "--offline", "--silent", "--data-dir", data, "--start", "game:1:6",
            "--window", "450x800", "--frames", "420", "--screenshot", resizedFile))
        {
            run.WaitForLog("frame: first drawn", TimeSpan.FromSeconds(60));
            using var input = new XTest(Display);
            // The resize is sent after the first frame, so the screens have already been laid out
            // for 450 x 800; the 420 frames leave time for it to take effect before the run ends
            // by itself.
            Assert.True(input.Resize("Tessel", 1280, 720), "no window titled Tessel");
            Assert.Equal(0, run.WaitForExit(TimeSpan.FromSeconds(60)));
        }
        var resized = PngImage.Load(resizedFile);
        // The size is checked first: it proves that the resize arrived, and the comparison below
        // needs two pictures of equal size.
        Assert.Equal((1280, 720), (resized.width, resized.height));

        // The same data folder and the same number of frames leave the way the window got its size
        // as the intended difference between the two pictures.
        var fresh = Shot("game:1:6", "1280x720", "fresh.png", data, frames: 420);
        double difference = resized.MeanDifference(fresh);
        Assert.True(difference < 0.5, $"the resized frame differs from a fresh one by {difference:0.00} per channel");
    }

    [WindowFact]
    public void The_window_comes_back_where_the_player_left_it_after_a_restart()
    {
        // Declared first, so it is disposed last and both runs have a window manager for their
        // whole life.
        using var manager = WindowManager.Start(Display);
        string data = Fresh();
        // Neither run is given --window, as a size on the command line would leave the saved one
        // untested. The large frame count keeps the run alive until the test ends it.
        using (var run = TesselRun.Start(Display, null, "--offline", "--silent", "--data-dir", data, "--start", "menu", "--frames", "100000"))
        {
            run.WaitForLog("frame: first drawn", TimeSpan.FromSeconds(60));
            // With --sync xdotool waits until a matching window exists; the anchored pattern
            // leaves out longer titles, and the first line is the first match.
            string id = Xdo("search", "--sync", "--name", "^Tessel$").Split('\n')[0];
            Xdo("windowsize", id, "700", "520");
            Xdo("windowmove", id, "210", "150");
            // Written once the window has been still for a moment.
            Assert.True(WaitFor(() => File.Exists(Path.Combine(data, "window.json")) && File.ReadAllText(Path.Combine(data, "window.json")).Contains("\"width\":700", StringComparison.Ordinal)),
                File.Exists(Path.Combine(data, "window.json")) ? File.ReadAllText(Path.Combine(data, "window.json")) : "no window.json");
            // The position is read back rather than taken as 210, 150, because the window
            // manager's frame can shift it; the two runs are compared with each other, within 2
            // pixels.
            var before = Geometry(id);
            Stop(run);

            using var again = TesselRun.Start(Display, null, "--offline", "--silent", "--data-dir", data, "--start", "menu", "--frames", "100000");
            again.WaitForLog("frame: first drawn", TimeSpan.FromSeconds(60));
            string id2 = Xdo("search", "--sync", "--name", "^Tessel$").Split('\n')[0];
            var after = Geometry(id2);
            Assert.Equal((700, 520), (after.width, after.height));
            Assert.InRange(after.x - before.x, -2, 2);
            Assert.InRange(after.y - before.y, -2, 2);
            again.Kill();
        }
    }

    [WindowFact]
    public void The_new_switches_in_settings_persist_across_a_restart()
    {
        string data = Fresh();
        using (var run = TesselRun.Start(Display, TesselRun.DebugLog, "--offline", "--silent", "--data-dir", data, "--start", "settings",
            "--window", "450x800", "--frames", "100000"))
        {
            var (x, y) = WindowLog.Position(run.WaitForLog("window: ", TimeSpan.FromSeconds(60)));
            run.WaitForLog("frame: first drawn", TimeSpan.FromSeconds(60));
            using var input = new XTest(Display);
            // Let the panel finish growing in; then Reduce motion, then 150 %, then full screen.
            Thread.Sleep(600);
            // Full screen has to be the last click: the offsets belong to the 450 x 800 window at
            // (x, y) and no longer fit once the window changes size.
            Click(run, input, x + 345, y + 527);
            Click(run, input, x + 351, y + 589);
            Click(run, input, x + 345, y + 465);
            Assert.True(WaitFor(() => File.Exists(Path.Combine(data, "window.json")) && File.ReadAllText(Path.Combine(data, "window.json")).Contains("\"fullscreen\":true", StringComparison.Ordinal)),
                "the full-screen state was not written");
            Stop(run);
        }
        // Read only after Stop, when the first run has exited and its preferences are on disk.
        using (var prefs = JsonDocument.Parse(File.ReadAllText(Path.Combine(data, "prefs.json"))))
        {
            var ints = prefs.RootElement.GetProperty("ints");
            Assert.Equal(150, ints.GetProperty("settings.textSize").GetInt32());
            Assert.Equal(1, ints.GetProperty("settings.reduceMotion").GetInt32());
        }
        var window = File.ReadAllText(Path.Combine(data, "window.json"));
        Assert.Contains("\"fullscreen\":true", window, StringComparison.Ordinal);

        // The next run opens full screen, with the panel's texts at the larger size.
        using var again = TesselRun.Start(Display, null, "--offline", "--silent", "--data-dir", data, "--start", "settings", "--frames", "100000");
        // This run gets no --window, so its full-screen state has to come from the window.json the
        // first run left.
        var restored = again.WaitForLog("window: restored", TimeSpan.FromSeconds(60));
        Assert.Contains("full screen", restored, StringComparison.Ordinal);
        again.Kill();
    }

    [WindowFact]
    public void With_reduce_motion_a_popup_and_its_coins_are_at_their_end_state_in_the_first_frames()
    {
        string data = Fresh();
        // Written before the first start, so the setting already holds when the popup opens.
        File.WriteAllText(Path.Combine(data, "prefs.json"), """{"version":1,"ints":{"settings.reduceMotion":1},"floats":{},"strings":{}}""");
        var soon = Shot("complete:1:15", "450x800", "soon.png", data, frames: 40);
        string other = Fresh();
        // Copied after the first run, so the second has prefs.json too but works in a folder of
        // its own.
        Copy(data, other);
        var settled = Shot("complete:1:15", "450x800", "settled.png", other, frames: 200);
        double reduced = soon.MeanDifference(settled);

        // The same two moments with motion: the panel is still growing and the coins are in the air.
        var moving = Shot("complete:1:15", "450x800", "moving.png", frames: 40);
        var movingSettled = Shot("complete:1:15", "450x800", "moving-settled.png", frames: 200);
        double full = moving.MeanDifference(movingSettled);

        Assert.True(reduced < 0.5, $"with less motion frame 40 differs from the settled frame by {reduced:0.00} per channel");
        // This is the control: a screen without motion would pass the check above for nothing. The
        // floor of 0.25 keeps the bound from vanishing: if reduced is 0, full must exceed 0.5; if
        // it is 0.4, full must exceed 0.8.
        Assert.True(full > 2 * Math.Max(reduced, 0.25), $"the motion the setting removes was not there to see ({full:0.00})");
    }

    private static void Copy(string from, string to)
    {
        // Takes the files at the top level only; subfolders are not copied.
        foreach (var file in Directory.GetFiles(from)) File.Copy(file, Path.Combine(to, Path.GetFileName(file)), overwrite: true);
    }

    // A terminate signal ends the run as the close button does: everything is saved on the way out.
    private static void Stop(TesselRun run)
    {
        // The 5 seconds are for the kill command itself; the program's own exit is awaited on the
        // next line, where code 0 tells an orderly end from a death by the signal.
        using (var kill = Process.Start("kill", ["-TERM", run.processId.ToString(CultureInfo.InvariantCulture)])) kill.WaitForExit(5000);
        Assert.Equal(0, run.WaitForExit(TimeSpan.FromSeconds(30)));
    }


    private static void Click(TesselRun run, XTest input, int x, int y)
    {
        // Counted before the click, so that releases from earlier clicks cannot satisfy the wait:
        // with 1 already logged, it waits for 2. When Click returns, the program has logged this
        // release, and the next click cannot run into it.
        int presses = run.CountLog("pointer: Release");
        input.MoveTo(x, y);
        input.QuickClick();
        run.WaitForLogCount("pointer: Release", presses + 1, TimeSpan.FromSeconds(10));
    }

    private static bool WaitFor(Func<bool> condition, double seconds = 20)
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed.TotalSeconds < seconds)
        {
            if (condition()) return true;
            Thread.Sleep(100);
        }
        // One last look after the deadline, so a condition met during the final sleep still
        // counts, and a limit of 0 seconds still checks once.
        return condition();
    }

    private string Xdo(params string[] args)
    {
        var info = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true };
        // Each argument is passed on as it is, with no shell between, so the ^ and $ of a title
        // pattern need no quoting.
        foreach (var a in args) info.ArgumentList.Add(a);
        info.Environment["DISPLAY"] = Display;
        using var p = Process.Start(info)!;
        // Read to the end before waiting for the exit, since a process blocked on a full output
        // pipe would never get there.
        string output = p.StandardOutput.ReadToEnd();
        p.WaitForExit(20_000);
        return output.Trim();
    }

    private (int x, int y, int width, int height) Geometry(string id)
    {
        var text = Xdo("getwindowgeometry", "--shell", id);
        // The --shell form prints lines such as X=210. The optional minus sign admits windows that
        // start left of or above the screen; a missing key leaves an empty text, and int.Parse
        // throws.
        int Value(string key) => int.Parse(Regex.Match(text, key + "=(-?\\d+)").Groups[1].Value, CultureInfo.InvariantCulture);
        return (Value("X"), Value("Y"), Value("WIDTH"), Value("HEIGHT"));
    }

    /// <summary>A small window manager on the test's display, so windows get real frames and placements.</summary>
    private sealed class WindowManager : IDisposable
    {
        private readonly Process _process;

        private WindowManager(Process process) => _process = process;

        public static WindowManager Start(string display)
        {
            var info = new ProcessStartInfo("openbox") { RedirectStandardOutput = true, RedirectStandardError = true };
            info.Environment["DISPLAY"] = display;
            var process = Process.Start(info) ?? throw new InvalidOperationException("openbox did not start");
            // Gives openbox half a second to take charge of the display before a window opens on
            // it.
            Thread.Sleep(500);
            return new WindowManager(process);
        }

        public void Dispose()
        {
            // Kill is skipped if openbox has already ended; the wait lets it leave the display
            // before the process handle is released.
            if (!_process.HasExited) _process.Kill();
            _process.WaitForExit(5000);
            _process.Dispose();
        }
    }
}
