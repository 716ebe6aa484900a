using System.Globalization;
using System.Text.RegularExpressions;
using Tessel.Desktop.Tests.Support;

namespace Tessel.Desktop.Tests.Window;

/// <summary>Drags that leave the board as it was, made with the real mouse in the real window: they count nothing.</summary>
public sealed partial class FairMovesWindowTests(XvfbServer xvfb) : IClassFixture<XvfbServer>, IDisposable
{
    private static readonly TimeSpan wait = TimeSpan.FromSeconds(20);
    private readonly string _dir = Directory.CreateTempSubdirectory("tessel-fair-").FullName;

    private string Display => xvfb.display ?? throw new InvalidOperationException(xvfb.missingReason);

    // Hard 81's top-left node moves along its row. In a 450 × 800 window the canvas is 1.25 × the 360 × 640 portrait
    // one: the board's 310-unit square stands 25 units from the left and 165 from the top, its cells 60 apart.
    private const int CellX = 75, CellY = 250, OffBoardX = 8;

    [WindowFact]
    public void A_drag_past_the_boards_edge_and_back_and_one_let_go_off_the_board_count_no_move()
    {
        Assert.True(XTest.IsAvailable, "libXtst.so.6 is missing (build/test.sh installs libxtst6)");
        using var run = TesselRun.Start(Display, TesselRun.DebugLog, "--offline", "--start", "game:3:81", "--window", "450x800",
            "--frames", "3600", "--data-dir", _dir);
        (int x, int y) = WindowLog.Position(run.WaitForLog("window: ", wait));
        run.WaitForLog("frame: first drawn", wait);
        using var input = new XTest(Display);

        // Out past the left edge and back onto its own cell, then let go.
        Drag(input, run, x, y, [(CellX, CellY), (CellX - 30, CellY), (OffBoardX, CellY), (CellX - 30, CellY), (CellX, CellY)]);
        Assert.Contains("board: Drop refused OwnCell, moves 0, undo no", run.WaitForLog("board: ", wait), StringComparison.Ordinal);

        // Out past the edge and let go there.
        Drag(input, run, x, y, [(CellX, CellY), (CellX - 30, CellY), (OffBoardX, CellY)]);
        run.WaitForLogCount("board: ", 2, wait);
        Assert.Contains("board: Drop refused OffBoard, moves 0, undo no", run.stderr, StringComparison.Ordinal);
        Assert.DoesNotContain(" made, moves", run.stderr, StringComparison.Ordinal);
    }

    // A press, held moves through the points (each handled before the next, as a hand moves), and a release.
    private static void Drag(XTest input, TesselRun run, int x, int y, (int px, int py)[] points)
    {
        input.MoveTo(x + points[0].px, y + points[0].py);
        Thread.Sleep(100);
        input.Press();
        Thread.Sleep(100);
        foreach ((int px, int py) in points.Skip(1))
        {
            for (int step = 1; step <= 4; step++)
            {
                input.MoveTo(x + px, y + py);
                Thread.Sleep(25);
            }
        }

        input.Release();
        Thread.Sleep(150);
    }



    public void Dispose()
    {
        try
        {
            Directory.Delete(_dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
