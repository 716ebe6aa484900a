/*
 * Runs the real program as a child process and judges it from outside: by exit code, output, log
 * lines, files it leaves, and its window's properties and focus on the X display. A test that
 * needs a living game starts it with a large frame budget and waits for a log line before it acts;
 * the others let a run end by itself and read what it left. Every test has a temporary folder of
 * its own, which serves as data folder or holds the run's folders, and Dispose deletes it. The
 * icon test polls through ReadIconProperty, which calls Capture for the X tools and the generated
 * patterns to read their text.
 */
using System.Diagnostics;
using System.Text.RegularExpressions;
using Tessel.Desktop.Tests.Support;

namespace Tessel.Desktop.Tests.Window;

/// <summary>How the game shows itself to the desktop: its version, its window's icon, one game per data folder.</summary>
public sealed partial class DesktopPresenceWindowTests(XvfbServer xvfb) : IClassFixture<XvfbServer>, IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("tessel-presence-").FullName;

    /// <summary>
    /// Evaluated at each use, so a missing X server fails only a test that asks for the display;
    /// the version test passes null instead and never comes here.
    /// </summary>
    private string Display => xvfb.display ?? throw new InvalidOperationException(xvfb.missingReason);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void The_version_is_the_first_line_and_the_one_the_build_stamps()
    {
        var (exit, stdout, _) = TesselRun.Run(null, "--version");

        Assert.Equal(0, exit);
        string first = stdout.Split('\n')[0].Trim();
        Assert.Matches(VersionPattern(), first);
        Assert.Equal(typeof(Tessel.Scene.GameVersion).Assembly.GetName().Version!.ToString(3), first);
    }

    [WindowFact(Needs = "xprop")]
    public void The_window_carries_the_game_icon_at_the_sizes_title_bars_pick_from()
    {
        string xprop = XvfbServer.FindOnPath("xprop")!;
        using var run = TesselRun.Start(Display, null, "--offline", "--silent", "--data-dir", _dir, "--frames", "100000");
        run.WaitForLog("window:", TimeSpan.FromSeconds(60));

        string icon = ReadIconProperty(xprop, run.processId);

        // Compares the whole sequence, so a missing size, an extra one or another order fails.
        Assert.Equal(["16 x 16", "32 x 32", "48 x 48", "64 x 64", "128 x 128"], IconSizes().Matches(icon).Select(m => m.Groups[1].Value));
    }

    // Bare Xvfb has no window manager, so the X server's own input focus is what "in front" means here.
    [WindowTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_second_start_on_the_same_data_folder_brings_the_first_window_forward_and_exits_0(bool longFolder)
    {
        // A folder path too long for a socket's address (108 bytes) still works: the socket then sits elsewhere.
        string dir = longFolder ? Path.Combine(_dir, new string('f', 60), new string('g', 60)) : _dir;
        // In the long case the two added names alone come to 122 characters with their separators,
        // past the limit wherever the temporary folder lies.
        using var first = TesselRun.Start(Display, null, "--offline", "--silent", "--data-dir", dir, "--frames", "100000");
        first.WaitForLog("frame: first drawn", TimeSpan.FromSeconds(60));
        using var x = new XTest(Display);
        nint window = x.TopLevel("Tessel");
        Assert.NotEqual(0, window);
        // Takes the focus away from the first window, so that finding it there at the end can only
        // be the second start's doing.
        x.FocusRoot();
        Assert.NotEqual(window, x.FocusedWindow());

        // A second game that wrongly played its 5 frames would also exit with 0; the message on
        // stdout is what tells the two apart.
        var (exit, stdout, stderr) = TesselRun.Run(Display, "--offline", "--silent", "--data-dir", dir, "--frames", "5");

        Assert.True(exit == 0, stderr);
        Assert.Equal($"Tessel is already running with the data folder {dir}; its window is now in front.", stdout.Trim());
        // The first game logs this on its own time, perhaps after the second has exited, so the
        // focus is read only once the line is there.
        first.WaitForLog("window: brought to the front for a second start", TimeSpan.FromSeconds(30));
        Assert.Equal(window, x.FocusedWindow());
        Assert.False(first.hasExited);
        Assert.Equal(longFolder, !File.Exists(Path.Combine(dir, "tessel.sock")));
    }

    [WindowFact]
    public void A_second_start_that_cannot_reach_the_first_says_so_and_exits_1_and_a_killed_game_leaves_the_folder_free()
    {
        using var first = TesselRun.Start(Display, null, "--offline", "--silent", "--data-dir", _dir, "--frames", "100000");
        first.WaitForLog("frame: first drawn", TimeSpan.FromSeconds(60));
        // The socket gone (a cleaner swept the folder): the lock still says the game runs.
        File.Delete(Path.Combine(_dir, "tessel.sock"));

        var (exit, stdout, stderr) = TesselRun.Run(Display, "--offline", "--silent", "--data-dir", _dir, "--frames", "5");

        Assert.Equal(1, exit);
        Assert.Equal($"Tessel is already running with the data folder {_dir}; switch to its window, or close it first.", stderr.Trim());
        Assert.Equal("", stdout);
        Assert.False(first.hasExited);

        // Once the first is gone (killed, so nothing of it is tidied up) the folder is free again.
        Process.GetProcessById(first.processId).Kill();
        // Kill only sends the signal; starting again before the process has ended could still meet
        // its lock.
        first.WaitForExit(TimeSpan.FromSeconds(30));
        var (again, _, againErr) = TesselRun.Run(Display, "--offline", "--silent", "--data-dir", _dir, "--frames", "5");
        // Exit 0 means the game really played here: with the socket gone, a refused start ends
        // with 1, as above.
        Assert.True(again == 0, againErr);
    }

    [WindowFact]
    public void The_log_is_in_the_state_folder_and_a_crash_leaves_its_stack_there()
    {
        string home = Path.Combine(_dir, "home"), state = Path.Combine(_dir, "state"), data = Path.Combine(_dir, "data");
        // No --data-dir is passed below, so the folders come from these variables, and the run
        // fails at frame 30, long before its frame budget ends.
        var environment = new Dictionary<string, string?>
        {
            ["HOME"] = home, ["XDG_STATE_HOME"] = state, ["XDG_DATA_HOME"] = data, ["TESSEL_FAIL_AT_FRAME"] = "30",
        };

        var (exit, _, stderr) = TesselRun.Run(Display, environment, "--offline", "--silent", "--frames", "100000");

        Assert.NotEqual(0, exit);
        string log = File.ReadAllText(Path.Combine(state, "tessel", "tessel.log"));
        Assert.Contains("[error] crash: the program ends on an unhandled exception: System.InvalidOperationException: asked to fail at frame 30", log, StringComparison.Ordinal);
        // A method name from the stack trace shows that the stack was logged and not just the
        // exception's message.
        Assert.Contains("DesktopHost.Loop", log, StringComparison.Ordinal);
        Assert.Contains("] window: ", log, StringComparison.Ordinal);
        Assert.False(File.Exists(Path.Combine(data, "tessel", "tessel.log")), "the log is still written in the data folder");
        Assert.True(File.Exists(Path.Combine(data, "tessel", "prefs.json")) || Directory.Exists(Path.Combine(data, "tessel")), stderr);
    }

    [WindowFact]
    public void A_board_at_rest_is_drawn_only_when_it_changes_while_the_loop_keeps_its_frame_count()
    {
        var (exit, _, stderr) = TesselRun.Run(Display, "--offline", "--silent", "--data-dir", _dir, "--start", "game:3:81", "--frames", "240");

        Assert.True(exit == 0, stderr);
        var line = Assert.Single(TesselRun.LogLines(stderr, "frame"), l => l.Contains("ticks drawn", StringComparison.Ordinal));
        var counts = DrawnLine().Match(line);
        Assert.True(counts.Success, line);
        // The second number counts loop ticks and must equal the --frames value even though few of
        // them were drawn.
        Assert.Equal(240, int.Parse(counts.Groups[2].Value, System.Globalization.CultureInfo.InvariantCulture));
        // The first frames, one a second as a safety net, and the screenshot-free last frame: far fewer than 240.
        Assert.InRange(int.Parse(counts.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture), 1, 30);
    }

    [GeneratedRegex(@"frame: (\d+) of (\d+) ticks drawn")]
    private static partial Regex DrawnLine();

    /// <summary>_NET_WM_ICON of the window the program opened, as xprop prints it.</summary>
    private string ReadIconProperty(string xprop, int processId)
    {
        // The window can be listed before its process id or icon is set, so the whole tree is read
        // again every 50 ms. The deadline is checked after a pass, so at least one full pass is
        // made.
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(30);
        while (true)
        {
            string tree = Capture("xwininfo", "-root", "-tree");
            foreach (Match m in WindowLine().Matches(tree))
            {
                string id = m.Groups[1].Value;
                // A window without the property prints no such text and is skipped like another
                // process's window.
                if (!Capture(xprop, "-id", id, "_NET_WM_PID").Contains($"= {processId}", StringComparison.Ordinal)) continue;
                string icon = Capture(xprop, "-id", id, "_NET_WM_ICON");
                if (icon.Contains("Icon (", StringComparison.Ordinal)) return icon;
            }
            if (DateTime.UtcNow > deadline) throw new TimeoutException("no window of the program with an icon");
            Thread.Sleep(50);
        }
    }

    private string Capture(string program, params string[] args)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) start.ArgumentList.Add(a);
        start.Environment["DISPLAY"] = Display;
        using var process = Process.Start(start)!;
        // Read to the end before waiting: a child whose output fills the pipe would block, and
        // WaitForExit would then never return.
        string output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        return output;
    }

    [GeneratedRegex(@"^\d+\.\d+\.\d+$")]
    private static partial Regex VersionPattern();

    [GeneratedRegex(@"Icon \((\d+ x \d+)\)")]
    private static partial Regex IconSizes();

    /// <summary>
    /// Multiline lets the anchor match at each line of the tree. The closing quote makes the title
    /// exact, so a longer title that begins with Tessel does not match.
    /// </summary>
    [GeneratedRegex(@"^\s+(0x[0-9a-f]+) ""Tessel""", RegexOptions.Multiline)]
    private static partial Regex WindowLine();
}
