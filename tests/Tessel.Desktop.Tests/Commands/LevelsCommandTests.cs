/*
 * Checks the levels command at three depths: through Program.Run with captured writers, through
 * LevelsCommand.Run with values already parsed, and as a separate process started by RunProgram.
 * The failure tests expect exit code 2, a single line on the error stream and, where they check
 * it, no output. The success tests expect exit code 0 and compare the printed text with known
 * names, with what LevelRecipes and LevelExport produce, or with a second run.
 */
using System.CommandLine;
using System.Diagnostics;
using Tessel.Desktop.Commands;
using Tessel.Scripts;

namespace Tessel.Desktop.Tests.Commands;

public class LevelsCommandTests
{
    /// <summary>
    /// Daily dates turn into day offsets from 2027-01-01 before the range check, so 2027-01-05 to
    /// 2027-01-02 is reported as 4 and 1. The unknown option in the last row has no "levels:"
    /// prefix, yet it must still end with code 2.
    /// </summary>
    [Theory]
    [InlineData(new[] { "levels", "--collection", "0", "--from", "5", "--to", "3" }, "levels: --from (5) is greater than --to (3)")]
    [InlineData(new[] { "levels", "--collection", "0", "--from", "-1" }, "levels: --from must not be negative (got -1)")]
    [InlineData(new[] { "levels", "-c", "1", "--format", "yaml" }, "levels: unknown format \"yaml\"; use \"json\" or \"text\"")]
    [InlineData(new[] { "levels", "--collection", "one" }, "levels: --collection takes a collection index (got \"one\")")]
    [InlineData(new[] { "levels", "--from", "2" }, "levels: give one of --collection, --daily or --endless")]
    [InlineData(new[] { "levels", "-c", "1", "--daily", "2027-01-02" }, "levels: give one of --collection, --daily or --endless")]
    [InlineData(new[] { "levels", "--daily", "2026-12-31" }, "levels: --daily takes a date from 2027-01-01 as YYYY-MM-DD (got \"2026-12-31\")")]
    [InlineData(new[] { "levels", "--daily", "2027-01-05", "--to", "2027-01-02" }, "levels: --from (4) is greater than --to (1)")]
    [InlineData(new[] { "levels", "--endless", "huge" }, "levels: unknown endless track \"huge\"; use small, medium or large")]
    [InlineData(new[] { "levels", "-c", "0", "--to", "two" }, "levels: --to takes a level index (got \"two\")")]
    [InlineData(new[] { "levels", "-c", "0", "--colour" }, "Unrecognized command or argument '--colour'.")]
    public void Bad_arguments_give_one_line_on_stderr_and_exit_code_two(string[] args, string message)
    {
        StringWriter output = new();
        StringWriter error = new();

        int code = Program.Run(args, new InvocationConfiguration { Output = output, Error = error });

        Assert.Equal(2, code);
        Assert.Equal(message, error.ToString().TrimEnd('\r', '\n'));
        Assert.DoesNotContain('\n', error.ToString().TrimEnd('\r', '\n'));
        Assert.Empty(output.ToString());
    }

    /// <summary>
    /// These rows skip the command-line parsing. A null upper bound leaves the range open, and a
    /// negative --from is still refused then. With from 0 and to -2 the sign is reported, not the
    /// order, so the sign check has to come first. Format names are case-sensitive: "JSON" is
    /// refused.
    /// </summary>
    public static TheoryData<int, int, int?, string?, string> BadArguments => new()
    {
        { 0, 0, 0, "xml", "levels: unknown format \"xml\"; use \"json\" or \"text\"" },
        { 0, 0, 0, "JSON", "levels: unknown format \"JSON\"; use \"json\" or \"text\"" },
        { 0, 5, 3, "json", "levels: --from (5) is greater than --to (3)" },
        { 0, -1, 3, "json", "levels: --from must not be negative (got -1)" },
        { 0, -4, null, null, "levels: --from must not be negative (got -4)" },
        { 1, 0, -2, "text", "levels: --to must not be negative (got -2)" },
        { -1, 0, 0, "json", "levels: --collection must not be negative (got -1)" },
    };

    [Theory]
    [MemberData(nameof(BadArguments))]
    public void Bad_values_give_one_line_and_exit_code_two(int collection, int from, int? to, string? format,
        string message)
    {
        StringWriter output = new();
        StringWriter error = new();

        int code = LevelsCommand.Run(collection, from, to, format, output, error);

        Assert.Equal(2, code);
        // The whole error text is compared, so a second line or a missing line end fails too.
        Assert.Equal(message + Environment.NewLine, error.ToString());
        Assert.Empty(output.ToString());
    }


    /// <summary>
    /// Both ends of a range are included, and endless names count from one while indexes count from
    /// zero: --from 4 --to 5 gives "Endless 5" and "Endless 6".
    /// </summary>
    [Theory]
    [InlineData(new[] { "levels", "--daily", "2027-01-01", "--to", "2027-01-03" }, new[] { "Daily 2027-01-01", "Daily 2027-01-02", "Daily 2027-01-03" })]
    [InlineData(new[] { "levels", "--endless", "large", "--from", "4", "--to", "5" }, new[] { "Endless 5", "Endless 6" })]
    public void Prints_dailies_and_endless_boards_as_json_lines(string[] args, string[] names)
    {
        StringWriter output = new();
        Assert.Equal(0, Program.Run(args, new InvocationConfiguration { Output = output, Error = new StringWriter() }));
        // Only trailing line ends are trimmed, so a blank line between two boards would reach the
        // JSON parser and throw.
        string[] lines = output.ToString().TrimEnd('\n').Split('\n');
        Assert.Equal(names, lines.Select(l => System.Text.Json.JsonDocument.Parse(l).RootElement.GetProperty("name").GetString()));
    }

    [Fact]
    public void Prints_the_levels_the_recipes_make()
    {
        StringWriter output = new();
        int code = Program.Run(["levels", "--collection", "1", "--from", "3", "--to", "4"],
            new InvocationConfiguration { Output = output, Error = TextWriter.Null });

        Assert.Equal(0, code);
        LevelRecipes recipes = new();
        string expected = LevelExport.ToJsonLine(recipes.PrepareLevel(1, 3)) + "\n"
            + LevelExport.ToJsonLine(recipes.PrepareLevel(1, 4)) + "\n";
        Assert.Equal(expected, output.ToString());

        StringWriter text = new();
        // Without --from the range starts at level 0, hence the 0 to 1 in the expected text.
        Assert.Equal(0, Program.Run(["levels", "-c", "0", "--to", "1", "--format", "text"],
            new InvocationConfiguration { Output = text, Error = TextWriter.Null }));
        string expectedText = string.Concat(LevelExport.Print(0, 0, 1, LevelExportFormat.Text));
        Assert.Equal(expectedText, text.ToString());
    }

    // Boards must not depend on anything of one run (hash seeds, memory layout): two processes, no display, same text.
    [Theory]
    [InlineData("0", "59", 60)]
    [InlineData("1", "119", 120)]
    [InlineData("2", "119", 120)]
    public void Two_runs_without_a_display_print_the_same_boards(string collection, string last, int levels)
    {
        string[] args = ["levels", "--collection", collection, "--from", "0", "--to", last];
        (int firstCode, string first, string firstError) = RunProgram(args);
        (int secondCode, string second, _) = RunProgram(args);

        Assert.Equal((0, ""), (firstCode, firstError));
        Assert.Equal(0, secondCode);
        // Each board takes exactly one line, so levels 0 to 59 must give 60 line ends.
        Assert.Equal(levels, first.Count(c => c == '\n'));
        Assert.Equal(first, second);

        // A third run inside the test process ties the child's standard output to what the
        // injected writer receives.
        StringWriter inProcess = new();
        Program.Run(args, new InvocationConfiguration { Output = inProcess, Error = TextWriter.Null });
        Assert.Equal(inProcess.ToString(), first);
    }

    [Fact]
    public void Bad_arguments_end_the_process_with_exit_code_two()
    {
        (int code, string output, string error) = RunProgram("levels", "--collection", "2", "--from", "9", "--to", "1");
        Assert.Equal(2, code);
        Assert.Equal("", output);
        Assert.Equal("levels: --from (9) is greater than --to (1)\n", error);
    }

    private static (int Code, string Output, string Error) RunProgram(params string[] args)
    {
        string program = Path.Combine(AppContext.BaseDirectory, "tessel.dll");
        // The dotnet host running the tests is preferred when its path is set; otherwise the one
        // on the PATH starts the dll, which must lie beside the test assembly.
        ProcessStartInfo start = new(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(program);
        foreach (string arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        // Only the child's copy of the environment changes; the test process keeps its display
        // variables.
        start.Environment.Remove("DISPLAY");
        start.Environment.Remove("WAYLAND_DISPLAY");
        using Process process = Process.Start(start) ?? throw new InvalidOperationException("could not start tessel");
        // The error stream is drained in the background while output is read; reading them one
        // after the other could deadlock once the child fills the unread pipe.
        Task<string> error = process.StandardError.ReadToEndAsync();
        string output = process.StandardOutput.ReadToEnd();
        Assert.True(process.WaitForExit(60_000), "tessel did not finish");
        return (process.ExitCode, output, error.Result);
    }
}
