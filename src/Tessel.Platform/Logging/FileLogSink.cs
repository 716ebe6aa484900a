using System.Text;

namespace Tessel.Platform.Logging;

/// <summary>
/// Appends entries to a text file (created with its folder when missing, both the owner's only), flushed after each
/// line. The file is kept small: past <see cref="DefaultMaxBytes"/> it is moved aside (tessel.log.1, then .2, the oldest
/// dropped), and a line repeated word for word is written once, then counted, so a fault that repeats every few
/// seconds for hours costs a line, not the disk.
/// </summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    /// <summary>The most one file holds, in bytes.</summary>
    public const long DefaultMaxBytes = 1 << 20;

    /// <summary>Moved-aside files kept beside the current one.</summary>
    public const int KeptFiles = 2;

    private readonly string _path;
    private readonly long _maxBytes;
    private readonly Func<DateTime> _now;
    private readonly Lock _gate = new();
    private StreamWriter _writer;
    private long _size;
    private bool _canMoveAside;
    private LogLevel _lastLevel;
    private string? _lastMessage;
    private int _repeats;

    public FileLogSink(string path, Func<DateTime> now, long maxBytes = DefaultMaxBytes)
    {
        _path = Path.GetFullPath(path);
        _maxBytes = maxBytes;
        _now = now;
        Storage.PrivateFiles.CreateFolder(Path.GetDirectoryName(_path)!);
        _writer = OpenWriter();
    }

    /// <summary>The file being written.</summary>
    public string path => _path;

    private StreamWriter OpenWriter()
    {
        var stream = Storage.PrivateFiles.Open(_path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
        // Only a regular file is moved aside (a device such as /dev/null is written as it is).
        _canMoveAside = stream.CanSeek;
        _size = stream.CanSeek ? stream.Length : 0;
        return new StreamWriter(stream, new UTF8Encoding(false)) { AutoFlush = true };
    }

    public void Write(LogLevel level, string message)
    {
        lock (_gate)
        {
            if (_repeats < int.MaxValue && level == _lastLevel && string.Equals(message, _lastMessage, StringComparison.Ordinal))
            {
                _repeats++;
                return;
            }
            WriteRepeats();
            _lastLevel = level;
            _lastMessage = message;
            WriteLine(level, message);
        }
    }

    /// <summary>Writes the count of a line still repeating, so nothing of it is left unsaid (at exit, or before a crash ends the process).</summary>
    public void Flush()
    {
        lock (_gate) WriteRepeats();
    }

    private void WriteRepeats()
    {
        if (_repeats == 0) return;
        int n = _repeats;
        _repeats = 0;
        WriteLine(_lastLevel, n == 1 ? "(the line above once more)" : $"(the line above {n} more times)");
    }

    private void WriteLine(LogLevel level, string message)
    {
        var line = $"{_now():yyyy-MM-dd HH:mm:ss.fff} [{ConsoleLogSink.Tag(level)}] {message}";
        // A single line never outgrows a file.
        if (line.Length > _maxBytes / 4) line = string.Concat(line.AsSpan(0, (int)(_maxBytes / 4)), " …");
        long bytes = Encoding.UTF8.GetByteCount(line) + Environment.NewLine.Length;
        if (_canMoveAside && _size > 0 && _size + bytes > _maxBytes) MoveAside();
        _writer.WriteLine(line);
        _size += bytes;
    }

    private void MoveAside()
    {
        try { _writer.Dispose(); }
        catch (IOException) { }
        try
        {
            File.Delete($"{_path}.{KeptFiles}");
            for (int n = KeptFiles - 1; n >= 1; n--)
                if (File.Exists($"{_path}.{n}")) File.Move($"{_path}.{n}", $"{_path}.{n + 1}");
            File.Move(_path, $"{_path}.1");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Another process holding the file (Windows) keeps it in place: it is appended to, a little past the
            // limit, and moved at the next line instead.
        }
        _writer = OpenWriter();
    }

    public void Dispose()
    {
        // The last buffered lines cannot reach a full disk; the program must still end cleanly.
        try
        {
            lock (_gate)
            {
                WriteRepeats();
                _writer.Dispose();
            }
        }
        catch (IOException) { }
    }
}
