/*
 * Checks how --start-level turns into the start screen that WindowOptions reads, and how the
 * program refuses a malformed value. Good values go through a bare RootCommand holding only the
 * window options; bad ones go through Program.Run, to see the message and exit code a user gets.
 */
using System.CommandLine;
using Tessel.Desktop.Commands;

namespace Tessel.Desktop.Tests.Commands;

public class StartLevelOptionTests
{
    /// <summary>
    /// The second row gives both options: the level wins over --start. With neither, the start
    /// screen stays null.
    /// </summary>
    [Theory]
    [InlineData("3:81", null, "game:3:81")]
    [InlineData("1:1", "levels:2", "game:1:1")]
    [InlineData(null, "settings", "settings")]
    [InlineData(null, null, null)]
    public void A_level_becomes_the_scenes_game_screen(string? level, string? start, string? expected)
    {
        var options = new WindowOptions();
        var root = new RootCommand();
        options.AddTo(root);
        var args = new List<string>();
        if (level is not null) args.AddRange(["--start-level", level]);
        if (start is not null) args.AddRange(["--start", start]);

        var parsed = root.Parse(args);

        Assert.Empty(parsed.Errors);
        Assert.Equal(expected, options.Read(parsed).start);
    }

    /// <summary>
    /// The rows cover a missing part, a zero on either side, letters and a third part.
    /// </summary>
    [Theory]
    [InlineData("3")]
    [InlineData("0:5")]
    [InlineData("2:0")]
    [InlineData("a:b")]
    [InlineData("1:2:3")]
    public void A_malformed_level_is_one_line_on_stderr_and_exit_code_two(string level)
    {
        var error = new StringWriter();
        int code = Program.Run(["--start-level", level], new InvocationConfiguration { Output = TextWriter.Null, Error = error });

        Assert.Equal(2, code);
        Assert.Equal($"--start-level takes COLLECTION:LEVEL, both from 1, for example 3:81 (got \"{level}\")", error.ToString().TrimEnd());
    }
}
