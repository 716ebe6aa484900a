/*
 * Runs the showcase on the fixture's display and judges it from outside: by exit code, output
 * streams and the PNG named by --screenshot. xunit builds a new instance for each test case, so
 * each has its own temporary folder, used as data folder and for pictures, while the class shares
 * one display. The layout tests take pictures through Shot and probe pixels with Near. Their
 * coordinates rest on a canvas of 360 by 640 units, which a 450x800 window shows at scale 1.25.
 */
using Tessel.Desktop.Showcase;
using Tessel.Desktop.Tests.Support;

namespace Tessel.Desktop.Tests.Window;

/// <summary>The real program in a real window under Xvfb: screenshots, scaling, and the font and sound fallbacks.</summary>
public sealed class ShowcaseWindowTests(XvfbServer xvfb) : IClassFixture<XvfbServer>, IDisposable
{
    private static readonly (byte r, byte g, byte b) amber = (0xe9, 0xa2, 0x3b);
    private readonly string _dir = Directory.CreateTempSubdirectory("tessel-window-").FullName;

    /// <summary>
    /// Read on each use, not in the constructor, so an instance can be built without a display; the
    /// first run then fails with the fixture's own reason.
    /// </summary>
    private string Display => xvfb.display ?? throw new InvalidOperationException(xvfb.missingReason);

    /// <summary>
    /// A null window leaves out --window, so the first case pins the program's default size, 450 by
    /// 800.
    /// </summary>
    [WindowTheory]
    [InlineData(null, 450, 800)]
    [InlineData("900x1600", 900, 1600)]
    [InlineData("600x800", 600, 800)]
    public void Screenshot_has_the_window_size_and_a_real_picture(string? window, int width, int height)
    {
        var file = Path.Combine(_dir, "shot.png");
        var args = new List<string> { "showcase", "--screenshot", file, "--frames", "30", "--data-dir", _dir };
        if (window is not null) args.AddRange(["--window", window]);

        var (exit, _, stderr) = TesselRun.Run(Display, [.. args]);

        // Checked before the picture is loaded, so a failed run reports the program's own error
        // output instead of a missing file.
        Assert.True(exit == 0, stderr);
        var png = PngImage.Load(file);
        Assert.Equal((width, height), (png.width, png.height));
        // The size alone would also pass for a blank window; more than 100 colours rules out an
        // empty or flat picture.
        Assert.True(png.CountColours() > 100, $"only {png.CountColours()} colours");
    }

    [WindowFact]
    public void A_window_twice_as_large_shows_the_same_layout_scaled_not_cropped()
    {
        var small = Shot("450x800");
        var large = Shot("900x1600");

        // The Shake button's left part (canvas x 256, 221 from the top, clear of its caption) lands at the same
        // place relative to the window.
        Assert.True(Near(small[320, 276], amber), $"small: {small[320, 276]}");
        // Canvas (256, 221) times 2.5 is (640, 552.5), probed at row 553; at the small window's
        // 1.25 it is (320, 276.25).
        Assert.True(Near(large[640, 553], amber), $"large: {large[640, 553]}");
        Assert.False(Near(large[320, 276], amber), "the large window shows the small one's layout unscaled");

        // Beyond single elements: averaged down to the small size, the large picture matches the small one.
        double difference = large.Downscale(2).MeanDifference(small);
        // Halving 900x1600 gives 450x800, so the pictures compare pixel by pixel. The margin of 6
        // leaves room for edges and text that are rasterised differently at each size.
        Assert.True(difference < 6, $"mean difference {difference:F2} per channel");
    }

    [WindowFact]
    public void A_wide_window_keeps_the_page_s_shape_in_its_middle_with_the_backdrop_all_across()
    {
        var shot = Shot("1000x800");
        var tall = Shot("450x800");
        // At scale 1.25 the 450-pixel page sits 275 pixels in: the Shake button lands there, unstretched.
        Assert.True(Near(tall[320, 276], amber), $"tall: {tall[320, 276]}");
        // Height sets the scale: 800 / 640 = 1.25, so the page is 450 wide and (1000 - 450) / 2 =
        // 275 pixels remain on each side.
        Assert.True(Near(shot[275 + 320, 276], amber), $"wide: {shot[275 + 320, 276]}");
        Assert.False(Near(shot[320, 276], amber), "the page is not centred");
        // No bars: the backdrop's gradient runs across the whole window, the same at both sides.
        Assert.Equal(shot[20, 400], shot[980, 400]);
        // Both pictures are 800 high, so row 400 is the same height in the backdrop, and neither
        // column reaches the page's elements. The comparison is exact, without Near's tolerance.
        Assert.Equal(tall[5, 400], shot[20, 400]);
    }

    [WindowTheory]
    [InlineData(false, "font file not found: /no/such/font.ttf")]
    [InlineData(true, "cannot use /no/such/font.ttf (truncated or damaged font file)")]
    public void A_missing_or_damaged_font_file_falls_back_to_the_built_in_font_with_one_log_line(bool damaged, string expected)
    {
        var file = Path.Combine(_dir, "shot.png");
        var font = "/no/such/font.ttf";
        if (damaged)
        {
            // The start of a real font, cut off: the header promises tables the file does not have.
            font = Path.Combine(_dir, "font.ttf");
            File.WriteAllBytes(font, [0, 1, 0, 0, 0, 9, 0, 0, 0, 0, 0, 0]);
            // Attribute arguments must be constants, so the expected text carries a fixed path
            // that is exchanged here for the real one.
            expected = expected.Replace("/no/such/font.ttf", font, StringComparison.Ordinal);
        }
        var (exit, _, stderr) = TesselRun.Run(Display, "showcase", "--font", font, "--screenshot", file, "--frames", "5", "--data-dir", _dir);

        Assert.True(exit == 0, stderr);
        var fontLines = TesselRun.LogLines(stderr, "font");
        // The reason and the fallback must share a single line; a second font line fails the test
        // even if both texts appear.
        Assert.Single(fontLines);
        Assert.Contains(expected, fontLines[0], StringComparison.Ordinal);
        Assert.Contains("built-in font", fontLines[0], StringComparison.Ordinal);
        Assert.True(PngImage.Load(file).CountColours() > 100);
    }

    [WindowFact(WithoutSoundCard = true)]
    public void Without_a_sound_device_the_game_runs_on_silently_with_one_log_line()
    {
        // Sound servers keep their sockets under XDG_RUNTIME_DIR. Pointing it at the test's folder
        // hides one that runs in the developer's session.
        var (exit, _, stderr) = TesselRun.Run(Display, new Dictionary<string, string?> { ["XDG_RUNTIME_DIR"] = _dir },
            "showcase", "--frames", "5", "--data-dir", _dir);

        Assert.True(exit == 0, stderr);
        var audioLines = TesselRun.LogLines(stderr, "audio");
        Assert.Single(audioLines);
        Assert.Contains("no sound device found; the game runs silently", audioLines[0], StringComparison.Ordinal);
        // The sound library never ran, so none of its device errors reached the output.
        Assert.DoesNotContain("ALSA", stderr, StringComparison.Ordinal);
    }

    [WindowFact]
    public void A_screenshot_that_cannot_be_written_ends_with_code_1_and_one_error_line()
    {
        // The name is taken by a folder.
        var taken = Directory.CreateDirectory(Path.Combine(_dir, "shot.png")).FullName;
        var (exit, _, stderr) = TesselRun.Run(Display, "showcase", "--screenshot", taken, "--frames", "3", "--data-dir", _dir);

        Assert.Equal(1, exit);
        var line = Assert.Single(TesselRun.LogLines(stderr, "screenshot"));
        Assert.Contains($"[error] screenshot: could not write {taken}", line, StringComparison.Ordinal);
        Assert.DoesNotContain("Unhandled exception", stderr, StringComparison.Ordinal);
        // A failed write must leave no temporary picture behind. GetFiles skips folders, so the
        // one that blocks the name is not counted.
        Assert.Empty(Directory.GetFiles(_dir, "*.tmp.png"));
    }

    [WindowFact]
    public void Measured_run_prints_the_frames_shown_and_what_each_cost_the_process()
    {
        var (exit, stdout, stderr) = TesselRun.Run(Display, "showcase", "--bench-frames", "30", "--data-dir", _dir);

        Assert.True(exit == 0, stderr);
        // The tick count is fixed by the argument, but the drawn count is left open, because a
        // tick whose picture has not changed need not draw.
        Assert.Matches(@"bench: 30 ticks at \d+x\d+ in \d+\.\d+ s: \d+ frames drawn", stdout);
        Assert.Matches(@"cpu per drawn frame: process \d+\.\d+ ms .*main thread \d+\.\d+ ms", stdout);
        Assert.Matches(@"render: median \d+\.\d+ ms", stdout);
        // Timings vary by machine and are matched by shape only; allocation per tick is held to an
        // exact figure.
        Assert.Contains("allocated: 0.0 bytes per tick", stdout, StringComparison.Ordinal);
    }

    /// <summary>
    /// The window size is part of the file name, so two shots in one test do not overwrite each
    /// other.
    /// </summary>
    private PngImage Shot(string window)
    {
        var file = Path.Combine(_dir, $"shot-{window}.png");
        var (exit, _, stderr) = TesselRun.Run(Display, "showcase", "--window", window, "--screenshot", file, "--frames", "30", "--data-dir", _dir);
        Assert.True(exit == 0, stderr);
        return PngImage.Load(file);
    }

    /// <summary>
    /// Allows 12 levels either way per channel, so amber's red of 233 accepts 221 to 245. Alpha is
    /// ignored. Bytes widen to int before the subtraction, so a negative difference does not wrap.
    /// </summary>
    private static bool Near((byte r, byte g, byte b, byte a) pixel, (byte r, byte g, byte b) want) =>
        Math.Abs(pixel.r - want.r) <= 12 && Math.Abs(pixel.g - want.g) <= 12 && Math.Abs(pixel.b - want.b) <= 12;

    /// <summary>
    /// A folder that cannot be removed because of an IOException does not turn a passed test into a
    /// failure; other exceptions still surface.
    /// </summary>
    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); }
        catch (IOException) { }
    }
}
