/*
 * Runs the file log sink against a temporary folder that is deleted after each test, and checks
 * how it rotates files and folds repeated lines. Each test disposes the sink before reading, which
 * closes the file and writes out any pending repeat count. The clock is fixed, so the time at the
 * start of each line does not vary. The last tests cover how the folder for the log is chosen.
 */
using Tessel.Platform.Logging;

namespace Tessel.Platform.Tests.Storage;

/// <summary>The log file on a real disk: bounded in size and in repeats, and where the system keeps state.</summary>
public sealed class FileLogRotationTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("tessel-logfile-").FullName;
    private readonly DateTime _at = new(2026, 1, 2, 3, 4, 5);

    private string LogPath => Path.Combine(_dir, "tessel.log");

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void The_log_is_moved_aside_at_its_limit_keeping_two_older_files_each_within_it()
    {
        // A line takes about 55 bytes, so some 74 fit in a file and 1000 lines rotate it many
        // times; the oldest lines are dropped.
        const long Limit = 4096;
        using (var sink = new FileLogSink(LogPath, () => _at, Limit))
            for (int i = 0; i < 1000; i++) sink.Write(LogLevel.Info, $"line {i:D4} of a long run");

        string[] files = [.. Directory.GetFiles(_dir).Select(f => Path.GetFileName(f)).Order()];
        Assert.Equal(["tessel.log", "tessel.log.1", "tessel.log.2"], files);
        foreach (var f in files) Assert.InRange(new FileInfo(Path.Combine(_dir, f)).Length, 1, Limit);
        // The newest lines are in the current file, the ones before them in .1, and nothing is out of order.
        var current = File.ReadAllLines(LogPath);
        Assert.EndsWith("line 0999 of a long run", current[^1], StringComparison.Ordinal);
        var older = File.ReadAllLines(LogPath + ".1");
        // Consecutive numbers across the boundary show that no line is lost or written twice when
        // the file moves.
        Assert.Equal(Number(older[^1]) + 1, Number(current[0]));
        Assert.Equal(Number(File.ReadAllLines(LogPath + ".2")[^1]) + 1, Number(older[0]));
    }

    [Fact]
    public void A_log_reopened_near_its_limit_moves_aside_on_the_next_line()
    {
        // 4001 bytes are already there, and the new line of over 200 would pass 4096. The old file
        // must move before the write, so .1 keeps exactly 4001 bytes.
        File.WriteAllText(LogPath, new string('x', 4000) + "\n");
        using (var sink = new FileLogSink(LogPath, () => _at, 4096))
            sink.Write(LogLevel.Info, new string('y', 200));

        Assert.Equal(4001, new FileInfo(LogPath + ".1").Length);
        Assert.Contains(new string('y', 200), File.ReadAllText(LogPath), StringComparison.Ordinal);
    }

    [Fact]
    public void A_repeated_line_is_written_once_and_then_counted()
    {
        using (var sink = new FileLogSink(LogPath, () => _at))
        {
            sink.Write(LogLevel.Warning, "heartbeat: no answer");
            // Repeats are held back and only counted. The count is written, at the level of the
            // repeated line, when a different line arrives or, as for "at the end", when the sink
            // is disposed.
            for (int i = 0; i < 500; i++) sink.Write(LogLevel.Warning, "heartbeat: no answer");
            sink.Write(LogLevel.Info, "heartbeat: answered");
            sink.Write(LogLevel.Info, "heartbeat: answered");
            // The same words at another level are another line.
            sink.Write(LogLevel.Error, "heartbeat: answered");
            sink.Write(LogLevel.Info, "at the end");
            sink.Write(LogLevel.Info, "at the end");
            sink.Write(LogLevel.Info, "at the end");
        }

        // Cuts the 24 characters of time before the level tag.
        var lines = File.ReadAllLines(LogPath).Select(l => l[24..]).ToArray();
        Assert.Equal([
            "[warn] heartbeat: no answer",
            "[warn] (the line above 500 more times)",
            "[info] heartbeat: answered",
            "[info] (the line above once more)",
            "[error] heartbeat: answered",
            "[info] at the end",
            "[info] (the line above 2 more times)",
        ], lines);
    }

    /// <summary>
    /// Null, empty and relative values all fall back to .local/state under the home folder; only an
    /// absolute path is used as given.
    /// </summary>
    [Theory]
    [InlineData("/state", "/home/p", "/state")]
    [InlineData(null, "/home/p", "/home/p/.local/state")]
    [InlineData("", "/home/p", "/home/p/.local/state")]
    [InlineData("relative/state", "/home/p", "/home/p/.local/state")]
    public void The_state_home_is_an_absolute_XDG_STATE_HOME_or_the_default(string? variable, string home, string expected) =>
        Assert.Equal(expected, LogFolder.XdgStateHome(variable, home));

    [Fact]
    public void A_data_folder_given_holds_the_log_too() =>
        Assert.Equal(_dir, LogFolder.Resolve(_dir));

    private static int Number(string line)
    {
        int at = line.IndexOf("line ", StringComparison.Ordinal) + 5;
        return int.Parse(line.AsSpan(at, 4), System.Globalization.CultureInfo.InvariantCulture);
    }
}
