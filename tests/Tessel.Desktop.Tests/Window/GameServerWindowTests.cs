/*
 * Runs the game in a real window with different server set-ups and learns from its log which one
 * it took: the embedded server, or offline play. Tests of the embedded server cut its address out
 * of the log line and, once the program has ended, expect a request to that address to fail, which
 * shows the server went with it. The address must therefore be read from the log of the same run.
 * Each test has its own data folder, so the server files found or missing there belong to that
 * test alone.
 */
using System.Net.Http;
using Tessel.Desktop.Tests.Support;

namespace Tessel.Desktop.Tests.Window;

/// <summary>The game window and its game server: embedded by default, another by settings file, or none.</summary>
public sealed class GameServerWindowTests(XvfbServer xvfb) : IClassFixture<XvfbServer>, IDisposable
{
    private const int EscapeKey = 0xff1b;

    private readonly string _dir = Directory.CreateTempSubdirectory("tessel-server-window-").FullName;

    private string Display => xvfb.display ?? throw new InvalidOperationException(xvfb.missingReason);

    [WindowFact]
    public void The_game_starts_the_embedded_server_in_the_data_folder_and_stops_it_on_exit()
    {
        var (exit, _, stderr) = TesselRun.Run(Display, "--frames", "10", "--data-dir", _dir);

        Assert.True(exit == 0, stderr);
        var line = Assert.Single(TesselRun.LogLines(stderr, "game server"));
        Assert.Contains("embedded at http://127.0.0.1:", line, StringComparison.Ordinal);
        Assert.True(File.Exists(Path.Combine(_dir, "server", "protocol.json")));
        Assert.True(File.Exists(Path.Combine(_dir, "server", "tessel-server.db")));

        // Stopped with the program: its port answers no more.
        var address = line[(line.IndexOf("http://", StringComparison.Ordinal))..].Trim();
        using var client = new HttpClient { Timeout = TimeSpan.FromSeconds(2) };
        // A refused connection and the 2 second timeout raise different exception types, and
        // ThrowsAny accepts both. GetResult rethrows the exception itself, not wrapped in an
        // AggregateException.
        Assert.ThrowsAny<Exception>(() => client.GetAsync(new Uri(address + "/ping")).GetAwaiter().GetResult());
    }

    [WindowTheory]
    [InlineData("--offline", null, "offline: playing without a game server")]
    [InlineData("--protocol", "{not json", "playing offline")]
    [InlineData("--protocol", null, "playing offline")]
    public void Without_a_usable_server_the_game_plays_offline_with_one_log_line(string option, string? fileText, string expected)
    {
        var args = new List<string> { option };
        if (option == "--protocol")
        {
            var file = Path.Combine(_dir, "protocol.json");
            // With null text the path is still passed but nothing exists there, which is the
            // missing-file case; the other row writes text that is not valid JSON.
            if (fileText is not null) File.WriteAllText(file, fileText);
            args.Add(file);
        }
        args.AddRange(["--frames", "5", "--data-dir", _dir]);

        var (exit, _, stderr) = TesselRun.Run(Display, [.. args]);

        Assert.True(exit == 0, stderr);
        // One line can match both searches, so Distinct keeps it from being counted twice before
        // the check for a single line.
        var lines = TesselRun.LogLines(stderr, "offline").Concat(TesselRun.LogLines(stderr, "game server")).Distinct().ToList();
        Assert.Single(lines);
        Assert.Contains(expected, lines[0], StringComparison.Ordinal);
        // No server folder means the embedded server did not step in for the unusable one.
        Assert.False(Directory.Exists(Path.Combine(_dir, "server")));
    }

    [WindowFact]
    public void A_damaged_server_database_means_playing_offline_and_the_file_is_left_as_it_was()
    {
        var folder = Directory.CreateDirectory(Path.Combine(_dir, "server")).FullName;
        var database = Path.Combine(folder, "tessel-server.db");
        // A repeatable pattern (0, 37, 74, 111, 148, 185, 222, 8, ...) that lacks the header text
        // of an SQLite file, so it cannot be opened as a database and can be compared byte for
        // byte afterwards.
        byte[] damaged = [.. Enumerable.Range(0, 8192).Select(i => (byte)(i * 37 % 251))];
        File.WriteAllBytes(database, damaged);

        var (exit, _, stderr) = TesselRun.Run(Display, "--frames", "10", "--data-dir", _dir);

        Assert.True(exit == 0, stderr);
        var line = Assert.Single(TesselRun.LogLines(stderr, "game server"));
        Assert.Contains($"cannot open its database in {folder}", line, StringComparison.Ordinal);
        Assert.EndsWith("; playing offline", line.TrimEnd(), StringComparison.Ordinal);
        Assert.Equal(damaged, File.ReadAllBytes(database));
    }

    [WindowFact]
    public void Escape_on_the_menu_asks_first_and_closing_the_window_stops_the_server_and_saves()
    {
        Assert.True(XTest.IsAvailable, "libXtst.so.6 is missing (build/test.sh installs libxtst6)");
        using var run = TesselRun.Start(Display, TesselRun.DebugLog, "--frames", "3600", "--data-dir", _dir);
        var line = run.WaitForLog("] game server: embedded at", TimeSpan.FromSeconds(30));
        var address = line[line.IndexOf("http://", StringComparison.Ordinal)..].Trim();
        // Keys are sent only after the first frame, when there is a menu to receive them.
        run.WaitForLog("frame: first drawn", TimeSpan.FromSeconds(20));
        using var input = new XTest(Display);

        // The menu's back action is a question, not the end of the program: the focus goes to its Stay, and the
        // frame loop goes on (it logs its "ticks drawn" line when it ends).
        var keys = new WindowKeys(input, run, TimeSpan.FromSeconds(20));
        keys.Type(EscapeKey);
        keys.WaitForFocus("Stay");
        Assert.False(run.hasExited, run.stderr);
        Assert.DoesNotContain("ticks drawn", run.stderr, StringComparison.Ordinal);

        Assert.True(input.Close("Tessel"), "no window titled Tessel");
        Assert.Equal(0, run.WaitForExit(TimeSpan.FromSeconds(20)));
        var prefs = File.ReadAllText(Path.Combine(_dir, "prefs.json"));
        // Read after the exit, so the preferences written on closing are in the file.
        Assert.Contains("collection.0.state", prefs, StringComparison.Ordinal);
        using var client = new HttpClient { Timeout = TimeSpan.FromSeconds(2) };
        Assert.ThrowsAny<Exception>(() => client.GetAsync(new Uri(address + "/ping")).GetAwaiter().GetResult());
    }

    [WindowTheory]
    [InlineData("INT", 2)]
    [InlineData("TERM", 15)]
    public void A_stop_signal_ends_the_game_like_the_close_button(string name, int signal)
    {
        // Without --frames nothing in the test but the signal ends this run.
        using var run = TesselRun.Start(Display, null, "--data-dir", _dir);
        var line = run.WaitForLog("game server: embedded at", TimeSpan.FromSeconds(60));
        var address = line[line.IndexOf("http://", StringComparison.Ordinal)..].Trim();

        Assert.Equal(0, kill(run.processId, signal));
        int exit = run.WaitForExit(TimeSpan.FromSeconds(30));

        // A process that dies of the signal itself is reported as 128 plus its number, 130 for INT
        // and 143 for TERM; 0 shows the game caught it and closed in order.
        Assert.True(exit == 0, $"SIG{name}: exit {exit}\n{run.stderr}");
        using var client = new HttpClient { Timeout = TimeSpan.FromSeconds(2) };
        Assert.ThrowsAny<Exception>(() => client.GetAsync(new Uri(address + "/ping")).GetAwaiter().GetResult());
    }

    /// <summary>
    /// Process.Kill would send SIGKILL, which no program can handle, so libc is called for the
    /// gentler signals. It returns 0 when the signal was sent and -1 on failure.
    /// </summary>
    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int sig);

    public void Dispose()
    {
        // A folder that cannot be removed because of an IOException is left behind and does not
        // fail the test.
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }
}
