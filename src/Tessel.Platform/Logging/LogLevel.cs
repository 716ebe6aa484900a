/*
 * Grades a log entry; the console and file sinks print it as a tag.
 */
namespace Tessel.Platform.Logging;

public enum LogLevel
{
    Info,
    Warning,
    Error,
}
