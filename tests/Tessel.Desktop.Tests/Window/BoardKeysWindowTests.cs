using System.Text.Json;
using Tessel.Desktop.Tests.Support;
using Tessel.Scripts;

namespace Tessel.Desktop.Tests.Window;

/// <summary>Real X key events reaching the board through the window: the first level solved from the keyboard.</summary>
public sealed class BoardKeysWindowTests(XvfbServer xvfb) : IClassFixture<XvfbServer>, IDisposable
{
    private const int Right = 0xff53, Down = 0xff54, Space = 0x20, Return = 0xff0d;
    private const int ShiftL = 0xffe1, ControlL = 0xffe3, LetterZ = 0x7a;

    private const string Turned = "Playing sound RotateClick", Completed = "Playing sound LevelCompleted";

    private static readonly TimeSpan wait = TimeSpan.FromSeconds(20);
    private readonly string _dir = Directory.CreateTempSubdirectory("tessel-board-keys-").FullName;

    private string Display => xvfb.display ?? throw new InvalidOperationException(xvfb.missingReason);

    [WindowFact]
    public void Arrows_Space_undo_and_Enter_typed_at_the_window_turn_undo_solve_and_go_on()
    {
        Assert.True(XTest.IsAvailable, "libXtst.so.6 is missing (build/test.sh installs libxtst6)");
        var level = new LevelRecipes().PrepareLevel(0, 0);
        var turner = level.nodesList.Single(n => n.nodeType == NodeType.Rotatable);
        var twin = level.solution.Single(n => n.nodeType == NodeType.Rotatable);
        int taps = TapsToMatch(turner, twin);

        using var run = TesselRun.Start(Display, TesselRun.DebugLog, "--offline", "--start", "game:1:1", "--window", "450x800",
            "--frames", "3600", "--data-dir", _dir);
        run.WaitForLog("window: ", wait);
        run.WaitForLog("frame: first drawn", wait);
        using var input = new XTest(Display);
        // One key at a time, as fingers type: each waits until the program has handled it.
        var keys = new WindowKeys(input, run, wait);

        // The first key only shows the ring on the top-left cell; then the arrows walk it to the turner.
        keys.Type(Down);
        for (int i = 0; i < turner.x; i++) keys.Type(Right);
        for (int i = 0; i < turner.y; i++) keys.Type(Down);

        // A turn, taken back with Ctrl+Z and made again with Ctrl+Shift+Z: three moves, one turn on the board.
        Assert.True(taps >= 2, "the first level needs two turns or more");
        keys.Type(Space);
        keys.Type(LetterZ, ControlL);
        keys.Type(LetterZ, ControlL, ShiftL);
        for (int i = 1; i < taps - 1; i++) keys.Type(Space);
        Assert.Equal(taps - 1, run.CountLog(Turned));
        // One turn short the board is not solved: a solved board takes no more turns, so the last turn is taken
        // and the level completes only after it.
        keys.Type(Space);
        run.WaitForLog(Completed, wait);
        Assert.Equal(taps, run.CountLog(Turned));
        Assert.True(run.stderr.IndexOf(Completed, StringComparison.Ordinal) > run.stderr.LastIndexOf(Turned, StringComparison.Ordinal), run.stderr);

        // Enter is Next on the level-complete popup, where the focus goes when it opens.
        keys.WaitForFocus("Next");
        keys.Type(Return);
        run.WaitForLog("Loading level 1 from collection 0", wait);

        Assert.True(input.Close("Tessel"), "no window titled Tessel");
        Assert.Equal(0, run.WaitForExit(wait));
        using var prefs = JsonDocument.Parse(File.ReadAllText(Path.Combine(_dir, "prefs.json")));
        var text = prefs.RootElement.GetRawText();
        // The undo and the redo counted a move each: taps + 2 moves is past the three-star limit of taps + 1.
        Assert.True(Stored(prefs.RootElement, "collection.0.level.0.state") == 2, text);
        Assert.True(Stored(prefs.RootElement, "collection.0.level.0.stars") == 2, text);
    }

    // The stored value of a key, wherever the store nests it.
    private static int? Stored(JsonElement element, string key)
    {
        if (element.ValueKind == JsonValueKind.Object)
        {
            foreach (var property in element.EnumerateObject())
            {
                if (property.Name == key && property.Value.ValueKind == JsonValueKind.Number) return property.Value.GetInt32();
                if (Stored(property.Value, key) is { } found) return found;
            }
        }

        return null;
    }

    private static int TapsToMatch(Node node, Node target)
    {
        var probe = node.Clone();
        for (int taps = 0; taps < 4; taps++)
        {
            if ((probe.linksTop, probe.linksRight, probe.linksBottom, probe.linksLeft) ==
                (target.linksTop, target.linksRight, target.linksBottom, target.linksLeft)) return taps;
            probe.Rotate();
        }

        throw new InvalidOperationException("No number of turns matches the solution");
    }

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); }
        catch (IOException) { }
    }
}
