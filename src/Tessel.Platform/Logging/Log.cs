namespace Tessel.Platform.Logging;

/// <summary>
/// The engine's log: information, warning and error entries fanned out to sinks. <see cref="enabled"/> is the one
/// switch; when off, nothing is written (warnings and errors included), as the game's own switch asks.
/// </summary>
public sealed class Log
{
    private readonly List<ILogSink> _sinks = [];
    private readonly Lock _gate = new();

    public bool enabled { get; set; } = true;

    /// <summary>
    /// Whether <see cref="Debug"/> entries are written; off unless the host turns it on (the window tests wait on
    /// them). Callers check it before making the message, so nothing is built when it is off.
    /// </summary>
    public bool debugEnabled { get; set; }

    public IReadOnlyList<ILogSink> sinks => _sinks;

    public Log AddSink(ILogSink sink)
    {
        lock (_gate) _sinks.Add(sink);
        return this;
    }

    public void RemoveSink(ILogSink sink)
    {
        lock (_gate) _sinks.Remove(sink);
    }

    public void Debug(string message)
    {
        if (debugEnabled) Write(LogLevel.Debug, message);
    }

    public void Info(string message) => Write(LogLevel.Info, message);

    public void Warning(string message) => Write(LogLevel.Warning, message);

    public void Error(string message) => Write(LogLevel.Error, message);

    /// <summary>Writes one entry to every sink; safe to call from worker threads.</summary>
    public void Write(LogLevel level, string message)
    {
        if (!enabled) return;
        lock (_gate)
        {
            foreach (var sink in _sinks)
            {
                try { sink.Write(level, message); }
                // A full disk, or a file sink already closed at exit while a worker thread still reports, must not
                // take the game down with its log.
                catch (Exception e) when (e is IOException or ObjectDisposedException) { }
            }
        }
    }
}
