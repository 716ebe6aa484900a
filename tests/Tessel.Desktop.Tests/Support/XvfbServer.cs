using System.Diagnostics;

namespace Tessel.Desktop.Tests.Support;

/// <summary>
/// A virtual X display for the tests that open the real window, started on a free display number and stopped at
/// the end. When Xvfb is not installed, <see cref="missingReason"/> says so and those tests skip with it.
/// </summary>
public sealed class XvfbServer : IDisposable
{
    public const int ScreenWidth = 2000, ScreenHeight = 2000;

    private readonly Process? _process;

    public XvfbServer()
    {
        var xvfb = FindOnPath("Xvfb");
        if (!OperatingSystem.IsLinux())
        {
            missingReason = "the window tests run on Linux under Xvfb";
            return;
        }
        if (xvfb is null)
        {
            missingReason = "Xvfb is not installed (build/test.sh installs it: apt-get install xvfb xauth)";
            return;
        }
        for (int n = 70; n < 170; n++)
        {
            if (IsTaken(n)) continue;
            var start = new ProcessStartInfo(xvfb) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
            foreach (var arg in new[] { $":{n}", "-screen", "0", $"{ScreenWidth}x{ScreenHeight}x24", "-nolisten", "tcp" })
                start.ArgumentList.Add(arg);
            var process = Process.Start(start)!;
            process.ErrorDataReceived += (_, _) => { };
            process.OutputDataReceived += (_, _) => { };
            process.BeginErrorReadLine();
            process.BeginOutputReadLine();
            var deadline = DateTime.UtcNow.AddSeconds(10);
            while (DateTime.UtcNow < deadline && !process.HasExited && !File.Exists($"/tmp/.X11-unix/X{n}")) Thread.Sleep(50);
            if (!process.HasExited && File.Exists($"/tmp/.X11-unix/X{n}"))
            {
                _process = process;
                display = $":{n}";
                return;
            }
            if (!process.HasExited) process.Kill();
            process.Dispose();
        }
        missingReason = "Xvfb would not start on any display from :70 to :169";
    }

    // A display is taken while its lock file names a running process. A server killed with its test run leaves its
    // lock and socket behind; those are cleared, or a busy machine runs out of displays.
    private static bool IsTaken(int n)
    {
        string lockFile = $"/tmp/.X{n}-lock", socket = $"/tmp/.X11-unix/X{n}";
        if (!File.Exists(lockFile)) return File.Exists(socket);
        try
        {
            if (int.TryParse(File.ReadAllText(lockFile).Trim(), out int pid) && Directory.Exists($"/proc/{pid}")) return true;
            File.Delete(lockFile);
            File.Delete(socket);
            return false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return true;
        }
    }

    /// <summary>The DISPLAY value, when the server runs.</summary>
    public string? display { get; }

    public string? missingReason { get; }

    internal static string? FindOnPath(string name)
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
