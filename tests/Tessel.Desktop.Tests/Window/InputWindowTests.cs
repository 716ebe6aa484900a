using System.Globalization;
using System.Text.RegularExpressions;
using Tessel.Desktop.Showcase;
using Tessel.Desktop.Tests.Support;

namespace Tessel.Desktop.Tests.Window;

/// <summary>Real X mouse and keyboard events reaching the showcase through the window.</summary>
public sealed partial class InputWindowTests(XvfbServer xvfb) : IClassFixture<XvfbServer>, IDisposable
{
    private const string PressLine = "[debug] pointer: Press";

    private static readonly TimeSpan wait = TimeSpan.FromSeconds(20);
    private readonly string _dir = Directory.CreateTempSubdirectory("tessel-input-").FullName;

    private string Display => xvfb.display ?? throw new InvalidOperationException(xvfb.missingReason);

    /// <summary>The showcase in a 450 × 800 window, ready for input; (x, y) is the window's position on the screen.</summary>
    private TesselRun StartShowcase(out int x, out int y, params string[] more)
    {
        Assert.True(XTest.IsAvailable, "libXtst.so.6 is missing (build/test.sh installs libxtst6)");
        var run = TesselRun.Start(Display, TesselRun.DebugLog, ["showcase", "--window", "450x800", "--frames", "3600", "--data-dir", _dir, .. more]);
        (x, y) = WindowLog.Position(run.WaitForLog("window: ", wait));
        run.WaitForLog("frame: first drawn", wait);
        return run;
    }

    [WindowFact]
    public void Clicks_toggle_and_escape_reach_the_scene_through_the_window()
    {
        using var run = StartShowcase(out int x, out int y);
        using var input = new XTest(Display);

        // Press and release in one burst land in one frame; the click must not be lost. Canvas (55, 128 from the top).
        // The move is a round trip, and the program takes a move and the buttons after it in order, even in one frame.
        input.MoveTo(x + 69, y + 160);
        input.QuickClick();
        run.WaitForLog("button \"Normal\" clicked (1)", wait);

        // A held press on the check box (canvas (31, 221) from the top) turns the toggle off.
        input.MoveTo(x + 39, y + 276);
        int presses = run.CountLog(PressLine);
        input.Press();
        // Held until the program has handled the press, as a finger would: the press and the release reach it in
        // frames apart.
        run.WaitForLogCount(PressLine, presses + 1, wait);
        input.Release();
        run.WaitForLog("showcase: toggle off", wait);

        input.Escape();
        Assert.Equal(0, run.WaitForExit(wait));
        Assert.Contains("showcase: back pressed, leaving", run.stderr, StringComparison.Ordinal);
    }

    // A tap is a press and a release sent together, so both reach the program within one frame. With the hook every
    // one is a click; with it forced off the once-a-frame button state sees most of them as nothing at all.
    [WindowTheory]
    [InlineData("on", "input: every press and release heard through the window library's callbacks")]
    [InlineData("off", "input: taps shorter than a frame may be lost, and keys pressed together may lose their modifiers (--input-hook off)")]
    public void Fifty_taps_sent_back_to_back_are_fifty_clicks_only_with_the_input_hook(string hook, string hookLine)
    {
        const int Taps = 50;
        using var run = StartShowcase(out int x, out int y, "--input-hook", hook);
        using var input = new XTest(Display);
        input.MoveTo(x + 69, y + 160);
        for (int i = 0; i < Taps; i++)
        {
            input.QuickClick();
            // A few frames between taps (they are a player's, not one burst), never a wait on the program.
            Thread.Sleep(40);
        }
        input.Escape();
        Assert.Equal(0, run.WaitForExit(wait));

        Assert.Equal(1, run.CountLog(hookLine));
        Assert.Equal(1, run.CountLog("] input: "));
        int clicks = run.CountLog("button \"Normal\" clicked (");
        if (hook == "on") Assert.Equal(Taps, clicks);
        else Assert.InRange(clicks, 0, Taps - 1);
    }

    [WindowFact]
    public void Closing_the_window_ends_the_program_with_code_0_and_the_preferences_saved()
    {
        using var run = StartShowcase(out int x, out int y);
        using var input = new XTest(Display);
        input.MoveTo(x + 39, y + 276);
        input.QuickClick();
        run.WaitForLog("showcase: toggle off", wait);

        Assert.True(input.Close("Tessel"), "no window titled Tessel");
        Assert.Equal(0, run.WaitForExit(wait));
        var prefs = File.ReadAllText(Path.Combine(_dir, "showcase-prefs.json"));
        Assert.False(File.Exists(Path.Combine(_dir, "prefs.json")), "the showcase wrote into the game's preferences");
        Assert.Contains(ShowcaseScene.VibrationKey, prefs, StringComparison.Ordinal);
    }



    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); }
        catch (IOException) { }
    }
}
