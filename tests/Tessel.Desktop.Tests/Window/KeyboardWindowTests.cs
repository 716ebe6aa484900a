using System.Globalization;
using System.Text.RegularExpressions;
using Tessel.Desktop.Tests.Support;

namespace Tessel.Desktop.Tests.Window;

/// <summary>Real X key events reaching the game through the window: the focus ring walks the menus.</summary>
public sealed partial class KeyboardWindowTests(XvfbServer xvfb) : IClassFixture<XvfbServer>, IDisposable
{
    private static readonly TimeSpan wait = TimeSpan.FromSeconds(20);
    private readonly string _dir = Directory.CreateTempSubdirectory("tessel-keys-").FullName;

    private string Display => xvfb.display ?? throw new InvalidOperationException(xvfb.missingReason);

    [WindowFact]
    public void Tab_arrows_and_enter_open_a_collection_and_a_level_and_a_shift_chord_keeps_its_shift()
    {
        Assert.True(XTest.IsAvailable, "libXtst.so.6 is missing (build/test.sh installs libxtst6)");
        using var run = TesselRun.Start(Display, TesselRun.DebugLog, "--offline", "--silent", "--window", "450x800", "--frames", "3600", "--data-dir", _dir);
        var (x, y) = WindowLog.Position(run.WaitForLog("window: ", wait));
        run.WaitForLog("frame: first drawn", wait);
        using var input = new XTest(Display);
        // The pointer rests over the title, away from every control, so the keys go to the window.
        input.MoveTo(x + 225, y + 120);
        // Each key waits until the program has handled it, and the focus is checked where it should be.
        var keys = new WindowKeys(input, run, wait);

        // The first key shows the ring on Play; Enter opens the collections, where the ring starts on Back.
        keys.Type(XTest.Tab);
        keys.WaitForFocus("Play");
        keys.Type(XTest.Return);
        keys.WaitForFocus("Back");
        // Down reaches Easy; Tab goes on to Normal and Shift+Tab, sent as one burst, comes back to Easy.
        keys.Type(XTest.Down);
        keys.WaitForFocus("Collection1");
        keys.Type(XTest.Tab);
        keys.WaitForFocus("Collection2");
        keys.Type(XTest.Tab, XTest.ShiftLeft);
        keys.WaitForFocus("Collection1");
        keys.Type(XTest.Space);
        run.WaitForLog("Loading collection 0", wait);
        Assert.DoesNotContain("Loading collection 1", run.stderr, StringComparison.Ordinal);
        Assert.DoesNotContain("keys pressed together within a frame may lose their modifiers", run.stderr, StringComparison.Ordinal);

        // On the level list the ring starts on the next level to play: level 1.
        keys.WaitForFocus("Level1");
        keys.Type(XTest.Return);
        run.WaitForLog("Loading level 0 from collection 0", wait);

        Assert.True(input.Close("Tessel"), "no window titled Tessel");
        Assert.Equal(0, run.WaitForExit(wait));
    }

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); }
        catch (IOException) { /* a slow exit may still hold a file; the temp folder is cleaned later */ }
    }


}
