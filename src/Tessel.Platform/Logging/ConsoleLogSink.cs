/*
 * Formats log entries for the console and supplies the level tags that FileLogSink writes too.
 */
namespace Tessel.Platform.Logging;

/// <summary>Writes entries to standard error, one line each.</summary>
public sealed class ConsoleLogSink : ILogSink
{
    public void Write(LogLevel level, string message) => Console.Error.WriteLine($"[{Tag(level)}] {message}");

    /// <summary>
    /// LogLevel.Info, like any unlisted value, takes the last arm.
    /// </summary>
    internal static string Tag(LogLevel level) => level switch
    {
        LogLevel.Debug => "debug",
        LogLevel.Warning => "warn",
        LogLevel.Error => "error",
        _ => "info",
    };
}
