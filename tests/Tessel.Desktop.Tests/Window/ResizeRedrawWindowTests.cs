using System.Globalization;
using System.Text.RegularExpressions;
using Tessel.Desktop.Tests.Support;

namespace Tessel.Desktop.Tests.Window;

/// <summary>
/// A frame past its painting budget draws some sprites and texts from textures of another size. The loop draws
/// only when the picture changes, so such a frame must be followed by another at once: otherwise a resized window
/// shows squarer corners and mis-sized text until the once-a-second safety draw, one budget a second.
/// </summary>
public sealed partial class ResizeRedrawWindowTests(XvfbServer xvfb) : IClassFixture<XvfbServer>, IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("tessel-resize-").FullName;

    private string Display => xvfb.display ?? throw new InvalidOperationException(xvfb.missingReason);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [WindowFact]
    public void After_a_resize_borrowed_textures_are_replaced_within_a_few_ticks_not_at_the_safety_draw()
    {
        using var run = TesselRun.Start(Display, TesselRun.DebugLog, "--offline", "--silent", "--data-dir", _dir, "--start", "collections", "--frames", "100000");
        run.WaitForLog("frame: first drawn", TimeSpan.FromSeconds(60));
        using var input = new XTest(Display);
        int settled = run.CountLog("every texture at its size");

        Assert.True(input.Resize("Tessel", 900, 1600), "no window titled Tessel");
        run.WaitForLogCount("every texture at its size", settled + 1, TimeSpan.FromSeconds(30));

        var borrowed = Frames(run.stderr, BorrowedLine());
        var done = Frames(run.stderr, SettledLine());
        Assert.NotEmpty(borrowed);
        // Each run of borrowing frames ends with its own settled frame, well inside the 60 ticks of the safety draw.
        foreach (int start in borrowed)
        {
            int end = done.First(f => f > start);
            Assert.InRange(end - start, 1, 20);
        }
    }

    private static List<int> Frames(string log, Regex line) =>
        [.. line.Matches(log).Select(m => int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture))];

    [GeneratedRegex(@"frame (\d+): \d+ textures borrowed from other sizes")]
    private static partial Regex BorrowedLine();

    [GeneratedRegex(@"frame (\d+): every texture at its size")]
    private static partial Regex SettledLine();
}
