/*
 * Collects entries in a list that also serves as its lock, so threads can write while a test
 * reads.
 */
namespace Tessel.Platform.Logging;

/// <summary>Keeps entries in memory so tests can ask what was logged.</summary>
public sealed class TestLogSink : ILogSink
{
    private readonly List<(LogLevel level, string message)> _entries = [];

    public IReadOnlyList<(LogLevel level, string message)> entries
    {
        // A copy, so callers can loop over it without holding the lock.
        get { lock (_entries) return _entries.ToArray(); }
    }

    public void Write(LogLevel level, string message)
    {
        lock (_entries) _entries.Add((level, message));
    }

    public bool Contains(string fragment, LogLevel? level = null)
    {
        // Case-sensitive; a null level matches any.
        foreach (var (l, m) in entries)
            if ((level is null || l == level) && m.Contains(fragment, StringComparison.Ordinal)) return true;
        return false;
    }

    public void Clear()
    {
        lock (_entries) _entries.Clear();
    }
}
