namespace Tessel.Platform.Logging;

/// <summary>Appends entries to a text file (created with its folder when missing, both the owner's only), flushed after each line.</summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    private readonly StreamWriter _writer;
    private readonly Func<DateTime> _now;

    public FileLogSink(string path, Func<DateTime> now)
    {
        Storage.PrivateFiles.CreateFolder(Path.GetDirectoryName(Path.GetFullPath(path))!);
        _writer = new StreamWriter(Storage.PrivateFiles.Open(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
        _now = now;
    }

    public void Write(LogLevel level, string message) =>
        _writer.WriteLine($"{_now():yyyy-MM-dd HH:mm:ss.fff} [{ConsoleLogSink.Tag(level)}] {message}");

    public void Dispose()
    {
        // The last buffered lines cannot reach a full disk; the program must still end cleanly.
        try { _writer.Dispose(); }
        catch (IOException) { }
    }
}
