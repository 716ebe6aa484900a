using Tessel.Platform.Logging;

namespace Tessel.Desktop.Hosting;

/// <summary>
/// Puts an exception that ends the program into the log, with its stack, before the process goes: the main
/// thread's through an exception filter (while the window and the log are still open), any other thread's
/// through the runtime's last-chance event.
/// </summary>
internal static class CrashLog
{
    /// <summary>Set to a frame number, the frame loop throws there: how the tests make a real crash.</summary>
    public const string TestVariable = "TESSEL_FAIL_AT_FRAME";

    private static Log? log;
    private static FileLogSink? file;
    private static object? written;

    public static void Watch(Log target, FileLogSink? sink)
    {
        log = target;
        file = sink;
        AppDomain.CurrentDomain.UnhandledException += (_, e) => Write(e.ExceptionObject);
    }

    /// <summary>Writes the exception once; always false, so as a filter it leaves the exception unhandled.</summary>
    public static bool Write(object exception)
    {
        if (log is null || ReferenceEquals(Interlocked.Exchange(ref written, exception), exception)) return false;
        log.Error($"crash: the program ends on an unhandled exception: {exception}");
        file?.Flush();
        return false;
    }

    public static int TestFrame() =>
        int.TryParse(Environment.GetEnvironmentVariable(TestVariable), out int frame) && frame > 0 ? frame : -1;
}
