using Tessel.Desktop.Tests.Support;

namespace Tessel.Desktop.Tests.Window;

/// <summary>What the program does where no window can open: it says so, or does its work without one.</summary>
public sealed class HeadlessCommandTests
{
    [Theory]
    [InlineData(null, new string[0])]
    [InlineData(null, new[] { "showcase", "--screenshot", "x.png" })]
    [InlineData(":197", new[] { "showcase" })] // DISPLAY names a server that is not running
    public void Without_a_display_the_program_says_so_in_one_line_and_exits_1(string? display, string[] args)
    {
        var (exit, stdout, stderr) = TesselRun.Run(display, args);

        Assert.Equal(1, exit);
        Assert.Equal("no display: run under a desktop session or xvfb-run", stderr.Trim());
        Assert.Equal("", stdout);
    }

    [Fact]
    public void Levels_works_without_a_display()
    {
        var (exit, stdout, stderr) = TesselRun.Run(null, "levels", "--collection", "0", "--from", "0", "--to", "1");

        Assert.True(exit == 0, stderr);
        var lines = stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(2, lines.Length);
        Assert.All(lines, l => Assert.StartsWith("{", l, StringComparison.Ordinal));
    }

    [LinuxFact]
    public void Levels_never_loads_the_window_library()
    {
        // The dynamic loader names every library it starts when LD_DEBUG asks it to.
        var (exit, _, stderr) = TesselRun.Run(null, new Dictionary<string, string?> { ["LD_DEBUG"] = "libs" },
            "levels", "--collection", "2", "--from", "3", "--format", "text");

        Assert.Equal(0, exit);
        if (!stderr.Contains("calling init", StringComparison.Ordinal)) return; // a loader without that switch
        Assert.DoesNotContain("raylib", stderr, StringComparison.OrdinalIgnoreCase);
    }

    [Theory]
    [InlineData("--window", "450")]
    [InlineData("--window", "10x10")]
    [InlineData("--frames", "0")]
    [InlineData("--bench-frames", "-3")]
    public void Bad_options_are_refused_with_exit_code_2_before_any_window(string option, string value)
    {
        var (exit, _, stderr) = TesselRun.Run(null, "showcase", option, value);

        Assert.Equal(2, exit);
        Assert.DoesNotContain("no display", stderr, StringComparison.Ordinal);
        Assert.Single(stderr.Trim().Split('\n'));
    }
}
