/*
 * Covers small parts of the desktop host that can be tested without opening a window: the window
 * options, the command tree and its help pages, the search for a Linux sound output, and the
 * frame-time percentiles. The option tests attach WindowOptions to an empty RootCommand, parse,
 * and then read the values back from the parse result. The help tests go through Program instead,
 * so they see the real commands.
 */
using System.CommandLine;
using Tessel.Desktop.Audio;
using Tessel.Desktop.Commands;
using Tessel.Desktop.Hosting;

namespace Tessel.Desktop.Tests.Hosting;

public sealed class HostPiecesTests
{
    /// <summary>
    /// Three separators are accepted between the numbers: a small x, a capital X and the
    /// multiplication sign.
    /// </summary>
    [Theory]
    [InlineData("450x800", 450, 800)]
    [InlineData("900X1600", 900, 1600)]
    [InlineData("1280×720", 1280, 720)]
    public void Window_sizes_parse(string text, int width, int height)
    {
        var options = new WindowOptions();
        var command = new RootCommand();
        options.AddTo(command);
        var result = command.Parse(["--window", text]);
        Assert.Empty(result.Errors);
        Assert.Equal((width, height), options.Read(result).window);
    }

    /// <summary>
    /// Text that is not two plain numbers gets the message about the form, and numbers out of range
    /// get the one about the limits: 99 is just below 100, and 99999 is above 16384. Each is a
    /// parse error, so it shows before any value is read.
    /// </summary>
    [Theory]
    [InlineData("450", "WIDTHxHEIGHT")]
    [InlineData("axb", "WIDTHxHEIGHT")]
    [InlineData("-450x800", "WIDTHxHEIGHT")]
    [InlineData("99x800", "from 100 to 16384")]
    [InlineData("450x99999", "from 100 to 16384")]
    public void Bad_window_sizes_are_refused_with_a_message(string text, string message)
    {
        var options = new WindowOptions();
        var command = new RootCommand();
        options.AddTo(command);
        var result = command.Parse(["--window", text]);
        Assert.Contains(message, Assert.Single(result.Errors).Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// A screenshot without --frames ends at the default frame, and --frames alone sets the last
    /// frame too. --bench-frames turns on the fixed step but leaves lastFrame null, so code that
    /// reads lastFrame cannot take null to mean an ordinary run.
    /// </summary>
    [Theory]
    [InlineData(new string[0], null, false)]
    [InlineData(new[] { "--screenshot", "a.png" }, DesktopOptions.DefaultScreenshotFrames, true)]
    [InlineData(new[] { "--screenshot", "a.png", "--frames", "7" }, 7, true)]
    [InlineData(new[] { "--frames", "7" }, 7, true)]
    [InlineData(new[] { "--bench-frames", "5" }, null, true)]
    public void Runs_that_end_by_themselves_know_their_last_frame_and_step_evenly(string[] args, int? lastFrame, bool fixedStep)
    {
        var options = new WindowOptions();
        var command = new RootCommand();
        options.AddTo(command);
        var read = options.Read(command.Parse(args));
        Assert.Equal(lastFrame, read.lastFrame);
        Assert.Equal(fixedStep, read.fixedTimeStep);
    }

    [Fact]
    public void The_program_offers_showcase_and_levels_commands()
    {
        var root = Program.CreateRootCommand();
        Assert.Contains(root.Subcommands, c => c.Name == "showcase");
        Assert.Contains(root.Subcommands, c => c.Name == "levels");
        // The showcase command must parse --offline without an error, although its help page,
        // checked in the next test, does not list it.
        Assert.Empty(root.Parse(["showcase", "--offline", "--start", "levels", "--window", "600x900"]).Errors);
    }

    /// <summary>
    /// Columns are the arguments, texts the help must contain and texts it must not. The absent
    /// lists keep one command's options from leaking into another's page.
    /// </summary>
    [Theory]
    [InlineData(new string[] { "--help" }, new[] { "--offline", "--protocol <FILE>", "--start-level <C:L>", "showcase", "levels" }, new string[0])]
    [InlineData(new[] { "showcase", "--help" }, new[] { "--window <WxH>", "--screenshot <FILE>", "--frames <N>" }, new[] { "--offline", "--protocol", "--start-level", "server" })]
    [InlineData(new[] { "levels", "--help" }, new[] { "--collection <INDEX>", "--format <json|text>" }, new[] { "--window", "--screenshot" })]
    public void Each_help_page_lists_the_options_its_command_uses(string[] args, string[] listed, string[] absent)
    {
        var output = new StringWriter();
        Assert.Equal(0, Program.Run(args, new InvocationConfiguration { Output = output, Error = new StringWriter() }));
        var help = output.ToString();
        foreach (var text in listed) Assert.Contains(text, help, StringComparison.Ordinal);
        foreach (var text in absent) Assert.DoesNotContain(text, help, StringComparison.Ordinal);
    }

    [Fact]
    public void A_sound_server_socket_or_card_counts_as_a_sound_output()
    {
        // A temporary folder stands in for the system's own, so the result does not depend on the
        // sound hardware of the machine running the tests.
        var dir = Directory.CreateTempSubdirectory("tessel-audio-").FullName;
        try
        {
            var snd = Path.Combine(dir, "snd");
            Assert.False(AudioOutputProbe.HasLinuxOutput(dir, null, snd));
            // A server address is enough by itself, with no runtime folder and no device folder.
            Assert.True(AudioOutputProbe.HasLinuxOutput(null, "unix:/run/pulse", snd));

            Directory.CreateDirectory(snd);
            File.WriteAllText(Path.Combine(snd, "controlC0"), "");
            Assert.False(AudioOutputProbe.HasLinuxOutput(dir, null, snd)); // a mixer alone plays nothing
            File.WriteAllText(Path.Combine(snd, "pcmC0D0p"), "");
            Assert.True(AudioOutputProbe.HasLinuxOutput(dir, null, snd));

            Directory.CreateDirectory(Path.Combine(dir, "pulse"));
            File.WriteAllText(Path.Combine(dir, "pulse", "native"), "");
            // The device folder passed here does not exist, so only the pulse/native entry can
            // make this true.
            Assert.True(AudioOutputProbe.HasLinuxOutput(dir, null, Path.Combine(dir, "none")));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void Percentiles_interpolate_between_the_sorted_values()
    {
        double[] values = [5, 1, 3, 2, 4];
        Assert.Equal(3, FrameTimings.Percentile(values, 0.5));
        // The rank is 0.95 × (5 − 1) = 3.8 in the sorted values 1 to 5, so the result lies 0.8 of
        // the way from 4 to 5. The input is unsorted on purpose: the method has to order it.
        Assert.Equal(4.8, FrameTimings.Percentile(values, 0.95), 6);
        // No samples give 0 rather than an exception or NaN.
        Assert.Equal(0, FrameTimings.Percentile([], 0.5));
    }
}
