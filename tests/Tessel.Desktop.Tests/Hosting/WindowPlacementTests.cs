using Tessel.Desktop.Hosting;
using Tessel.Platform.Logging;
using Saved = Tessel.Desktop.Hosting.WindowPlacement.Saved;

namespace Tessel.Desktop.Tests.Hosting;

public sealed class WindowPlacementTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("tessel-placement-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private static readonly (int x, int y, int width, int height)[] TwoDisplays = [(0, 0, 1920, 1080), (1920, 0, 1280, 1024)];

    [Theory]
    // On the second display, wholly on it: unchanged.
    [InlineData(2000, 100, 700, 500, 2000, 100, 700, 500)]
    // Left on a display that is gone (far right): brought onto the first one, same size.
    [InlineData(5000, 300, 700, 500, 1220, 300, 700, 500)]
    // Larger than the display its centre is on: shrunk to it and put in its corner.
    [InlineData(1900, -50, 1600, 1200, 1920, 0, 1280, 1024)]
    // Half off the top-left of the first display: pulled in.
    [InlineData(-300, -200, 800, 600, 0, 0, 800, 600)]
    public void A_stored_place_is_clamped_to_a_display_that_exists(int x, int y, int w, int h, int ex, int ey, int ew, int eh) =>
        Assert.Equal(new Saved(ex, ey, ew, eh, true), WindowPlacement.Clamp(new Saved(x, y, w, h, true), TwoDisplays));

    [Theory]
    [InlineData("{ not json")]
    [InlineData("""{"x":1,"y":2,"width":0,"height":600,"fullscreen":false}""")]
    [InlineData("""{"x":1,"y":2}""")]
    public void A_damaged_file_opens_the_window_at_its_default_place_and_says_so(string content)
    {
        File.WriteAllText(Path.Combine(_dir, WindowPlacement.FileName), content);
        var sink = new TestLogSink();

        var placement = WindowPlacement.Load(_dir, new Log().AddSink(sink));

        Assert.Null(placement.stored);
        Assert.True(sink.Contains("could not be read", LogLevel.Warning));
    }
}
