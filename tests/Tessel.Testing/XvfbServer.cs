using System.Diagnostics;
using System.Globalization;

namespace Tessel.Testing;

/// <summary>
/// A virtual X display for tests that open the real window. A window test class takes one as its class fixture,
/// so each class has a display of its own and window classes run side by side without their windows or input
/// meeting. Display numbers come from <see cref="DisplaysVariable"/> ("first-last", 70-169 unless set), so two
/// runs on one machine can be given ranges apart; a number another server holds is skipped. When Xvfb cannot run,
/// <see cref="missingReason"/> says why and the window tests skip with it.
/// </summary>
public sealed class XvfbServer : IDisposable
{
    public const int ScreenWidth = 2000, ScreenHeight = 2000;

    /// <summary>The environment variable with the range of display numbers this run may use.</summary>
    public const string DisplaysVariable = "TESSEL_XVFB_DISPLAYS";

    // Fixtures of one run start one after the other, so two of them never try the same free number.
    private static readonly Lock choosing = new();

    private readonly Process? _process;

    public XvfbServer()
    {
        missingReason = WhyNoWindowCanOpen();
        if (missingReason is not null) return;
        if (!TryReadRange(Environment.GetEnvironmentVariable(DisplaysVariable), out int first, out int last))
        {
            missingReason = $"{DisplaysVariable} should be a display number or a range such as 200-299";
            return;
        }
        lock (choosing)
        {
            for (int n = first; n <= last; n++)
            {
                if (IsTaken(n)) continue;
                if (TryStart(n) is { } process)
                {
                    _process = process;
                    display = $":{n}";
                    return;
                }
            }
        }
        missingReason = $"Xvfb would not start on any display from :{first} to :{last} ({DisplaysVariable})";
    }

    // A display is taken while its lock file names a running process. A server killed with its test run leaves its
    // lock and socket behind; such a number is free again, and the X server started on it replaces both itself. They
    // are never deleted here: another run may be starting a server on that number at this moment, and its fresh lock
    // and socket would go with them.
    private static bool IsTaken(int n)
    {
        string lockFile = $"/tmp/.X{n}-lock", socket = $"/tmp/.X11-unix/X{n}";
        if (!File.Exists(lockFile)) return File.Exists(socket);
        try
        {
            return !int.TryParse(File.ReadAllText(lockFile).Trim(), out int pid) || Directory.Exists($"/proc/{pid}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return true;
        }
    }

    /// <summary>The DISPLAY value, when the server runs.</summary>
    public string? display { get; }

    public string? missingReason { get; }

    /// <summary>Why window tests cannot run here, or null when they can.</summary>
    public static string? WhyNoWindowCanOpen()
    {
        if (!OperatingSystem.IsLinux()) return "the window tests run on Linux under Xvfb";
        if (FindOnPath("Xvfb") is null)
            return "Xvfb is not installed, so no window can open (build/test.sh installs xvfb and xauth)";
        return null;
    }

    /// <summary>"200-299", "205", or nothing for the default range.</summary>
    public static bool TryReadRange(string? text, out int first, out int last)
    {
        (first, last) = (70, 169);
        if (string.IsNullOrWhiteSpace(text)) return true;
        var parts = text.Split('-', StringSplitOptions.TrimEntries);
        bool ok = parts.Length is 1 or 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out first)
            && int.TryParse(parts[^1], NumberStyles.None, CultureInfo.InvariantCulture, out last)
            && first <= last;
        if (!ok) (first, last) = (70, 169);
        return ok;
    }

    private static Process? TryStart(int n)
    {
        var start = new ProcessStartInfo(FindOnPath("Xvfb")!) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        // -noreset: by default the server resets when its last client leaves, and a program connecting meanwhile
        // (the next test's, while the last one's exits) is refused, which on a busy machine happens now and then.
        foreach (var arg in new[] { $":{n}", "-screen", "0", $"{ScreenWidth}x{ScreenHeight}x24", "-nolisten", "tcp", "-noreset" })
            start.ArgumentList.Add(arg);
        var process = Process.Start(start)!;
        process.ErrorDataReceived += (_, _) => { };
        process.OutputDataReceived += (_, _) => { };
        process.BeginErrorReadLine();
        process.BeginOutputReadLine();
        // Ready when its socket appears and the lock file names it. Another run on the machine may have started a
        // server on the same number a moment earlier: this one then exits, but only after retrying the lock for a
        // while, and meanwhile the socket there is the other server's. Taking it would put two runs' windows and
        // input on one display, and end one run's windows when the other run stops its server.
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (DateTime.UtcNow < deadline && !process.HasExited && !IsServing(n, process))
            process.WaitForExit(50);
        if (!process.HasExited && IsServing(n, process)) return process;
        if (!process.HasExited) process.Kill();
        process.Dispose();
        return null;
    }

    private static bool IsServing(int n, Process process)
    {
        if (!File.Exists($"/tmp/.X11-unix/X{n}")) return false;
        try
        {
            return int.TryParse(File.ReadAllText($"/tmp/.X{n}-lock").Trim(), out int pid) && pid == process.Id;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    public static string? FindOnPath(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            if (dir.Length == 0) continue;
            var candidate = Path.Combine(dir, name);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }

    public void Dispose()
    {
        if (_process is null) return;
        try
        {
            if (!_process.HasExited)
            {
                _process.Kill();
                _process.WaitForExit(5000);
            }
        }
        catch (InvalidOperationException) { }
        _process.Dispose();
    }
}
