using System.Diagnostics;
using System.Text;

namespace Tessel.Testing;

/// <summary>The built <c>tessel</c> program run as a player would: its own process, its exit code and its output.</summary>
public sealed class TesselRun : IDisposable
{
    private readonly Process _process;
    private readonly StringBuilder _stdout = new(), _stderr = new();
    private readonly Lock _gate = new();

    private TesselRun(Process process)
    {
        _process = process;
        process.OutputDataReceived += (_, e) => { if (e.Data is not null) lock (_gate) _stdout.AppendLine(e.Data); };
        process.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (_gate) _stderr.AppendLine(e.Data); };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    public static string ProgramPath => Path.Combine(AppContext.BaseDirectory, OperatingSystem.IsWindows() ? "tessel.exe" : "tessel");

    /// <summary>
    /// The environment that adds the program's debug lines: "key: Tab Down" for each key event handled, "focus: Play"
    /// for each focus move, "pointer: Press at 55,672" for each press and release. Tests that type at the window wait
    /// on them instead of sleeping between keys.
    /// </summary>
    public static IReadOnlyDictionary<string, string?> DebugLog { get; } = new Dictionary<string, string?> { ["TESSEL_LOG_DEBUG"] = "1" };

    /// <summary>Starts the program; <paramref name="display"/> null runs it with no DISPLAY at all.</summary>
    public static TesselRun Start(string? display, IReadOnlyDictionary<string, string?>? environment, params string[] args) =>
        StartThrough([], display, environment, args);

    /// <summary>Starts the program through a launcher that ends by running it (e.g. "nsenter -t PID -m"), as the same process.</summary>
    public static TesselRun StartThrough(IReadOnlyList<string> launcher, string? display, IReadOnlyDictionary<string, string?>? environment, params string[] args)
    {
        ArgumentNullException.ThrowIfNull(launcher);
        var start = new ProcessStartInfo(launcher.Count > 0 ? launcher[0] : ProgramPath)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        if (launcher.Count > 0)
        {
            foreach (var a in launcher.Skip(1)) start.ArgumentList.Add(a);
            start.ArgumentList.Add(ProgramPath);
        }
        foreach (var a in args) start.ArgumentList.Add(a);
        start.Environment.Remove("DISPLAY");
        start.Environment.Remove("WAYLAND_DISPLAY");
        if (display is not null) start.Environment["DISPLAY"] = display;
        // No sound server from the developer's session: the tests want the machine's own answer (here: none).
        start.Environment.Remove("PULSE_SERVER");
        if (environment is not null)
            foreach (var (key, value) in environment)
            {
                if (value is null) start.Environment.Remove(key);
                else start.Environment[key] = value;
            }
        return new TesselRun(Process.Start(start)!);
    }

    /// <summary>Runs to the end (killed after the time-out) and returns the exit code.</summary>
    public static (int exit, string stdout, string stderr) Run(string? display, params string[] args) => Run(display, null, args);

    public static (int exit, string stdout, string stderr) Run(string? display, IReadOnlyDictionary<string, string?>? environment, params string[] args)
    {
        using var run = Start(display, environment, args);
        int exit = run.WaitForExit(TimeSpan.FromSeconds(90));
        return (exit, run.stdout, run.stderr);
    }

    /// <summary>The program's log lines of one topic, as it writes them: "[level] topic: ...".</summary>
    public static List<string> LogLines(string log, string topic) =>
        [.. log.Split('\n').Where(l => l.Contains($"] {topic}:", StringComparison.Ordinal))];

    public string stdout { get { lock (_gate) return _stdout.ToString(); } }

    public string stderr { get { lock (_gate) return _stderr.ToString(); } }

    public bool hasExited => _process.HasExited;

    /// <summary>The program's process id, for sending it signals.</summary>
    public int processId => _process.Id;

    /// <summary>Ends the program at once, with no chance to save anything (SIGKILL on Unix).</summary>
    public void Kill() => _process.Kill(entireProcessTree: false);

    public int WaitForExit(TimeSpan timeout)
    {
        if (!_process.WaitForExit(timeout))
        {
            _process.Kill(entireProcessTree: true);
            _process.WaitForExit();
            throw new TimeoutException($"tessel did not end within {timeout}; stderr:\n{stderr}");
        }
        _process.WaitForExit(); // drains the output readers
        return _process.ExitCode;
    }

    /// <summary>Waits until the program has written a line containing the text to stderr (its log).</summary>
    public string WaitForLog(string fragment, TimeSpan timeout)
    {
        var deadline = DateTime.UtcNow + timeout;
        while (DateTime.UtcNow < deadline)
        {
            foreach (var line in stderr.Split('\n'))
                if (line.Contains(fragment, StringComparison.Ordinal)) return line.TrimEnd('\r');
            if (_process.HasExited) break;
            Thread.Sleep(20);
        }
        throw new TimeoutException($"no log line with \"{fragment}\"; stderr:\n{stderr}");
    }

    /// <summary>How many lines of the program's log so far contain the text.</summary>
    public int CountLog(string fragment)
    {
        int n = 0;
        foreach (var line in stderr.Split('\n'))
            if (line.Contains(fragment, StringComparison.Ordinal)) n++;
        return n;
    }

    /// <summary>Waits until the program's log has at least <paramref name="count"/> lines containing the text.</summary>
    public void WaitForLogCount(string fragment, int count, TimeSpan timeout)
    {
        var deadline = DateTime.UtcNow + timeout;
        while (CountLog(fragment) < count)
        {
            bool ended = _process.HasExited;
            if (ended) _process.WaitForExit(); // drains the output readers before the last look
            if ((ended && CountLog(fragment) < count) || DateTime.UtcNow >= deadline)
                throw new TimeoutException($"\"{fragment}\" logged {CountLog(fragment)} times, not {count}; stderr:\n{stderr}");
            Thread.Sleep(20);
        }
    }

    public void Dispose()
    {
        try
        {
            if (!_process.HasExited) _process.Kill(entireProcessTree: true);
        }
        catch (InvalidOperationException) { }
        _process.Dispose();
    }
}
