namespace Tessel.Platform.Logging;

/// <summary>Where log entries go: the console, a file, a test's list.</summary>
public interface ILogSink
{
    void Write(LogLevel level, string message);
}
