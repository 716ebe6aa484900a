using System.IO.Pipes;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;
using Tessel.Platform.Logging;

namespace Tessel.Desktop.Hosting;

/// <summary>
/// A second start on the same data folder (a desktop menu clicked again) asks the running game to bring its
/// window to the front, then ends: through a local socket in the data folder (a named pipe on Windows) that the
/// game holding the folder's lock listens on. The request is one line, "raise", answered "ok"; nothing else is
/// read, and only the user's own processes can reach the socket (the folder is the owner's only).
/// </summary>
internal sealed class WindowSummons : IDisposable
{
    public const string SocketName = "tessel.sock";
    private const string Request = "raise", Answer = "ok";

    // sun_path holds 108 bytes, its closing NUL included.
    private const int MaxSocketPath = 107;

    private static readonly TimeSpan answerWait = TimeSpan.FromSeconds(3);

    private readonly Socket? _listener;
    private readonly NamedPipeServerStream? _pipe;
    private readonly string _endpoint;
    private readonly Log _log;
    private readonly CancellationTokenSource _stop = new();
    private int _requested;

    private WindowSummons(string endpoint, Socket? listener, NamedPipeServerStream? pipe, Log log)
    {
        _endpoint = endpoint;
        _listener = listener;
        _pipe = pipe;
        _log = log;
        var thread = new Thread(listener is not null ? AcceptSockets : AcceptPipes) { IsBackground = true, Name = "window summons" };
        thread.Start();
    }

    /// <summary>The socket's path for a data folder: in the folder when the path fits, else a short one keyed by the folder.</summary>
    public static string SocketPath(string folder)
    {
        var inFolder = Path.Combine(folder, SocketName);
        if (Encoding.UTF8.GetByteCount(inFolder) <= MaxSocketPath) return inFolder;
        var key = Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(Path.GetFullPath(folder))))[..16];
        var runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        var under = !string.IsNullOrEmpty(runtime) && Path.IsPathRooted(runtime) && Directory.Exists(runtime) ? runtime : "/tmp";
        return Path.Combine(under, $"tessel-{key}.sock");
    }

    private static string PipeName(string folder) =>
        "tessel-" + Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(Path.GetFullPath(folder).ToUpperInvariant())))[..16];

    /// <summary>Whether a second start asked for the window since the last call.</summary>
    public bool TakeRequest() => Interlocked.Exchange(ref _requested, 0) != 0;

    /// <summary>Starts listening for the folder whose lock this process holds; null (with a log line) when it cannot.</summary>
    public static WindowSummons? Listen(string folder, Log log)
    {
        try
        {
            if (OperatingSystem.IsWindows())
            {
                var name = PipeName(folder);
                var pipe = new NamedPipeServerStream(name, PipeDirection.InOut, 1, PipeTransmissionMode.Byte,
                    PipeOptions.Asynchronous | PipeOptions.CurrentUserOnly);
                return new WindowSummons(name, null, pipe, log);
            }
            var path = SocketPath(folder);
            // This process holds the folder's lock, so a socket file left there is a dead game's.
            File.Delete(path);
            var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            try
            {
                socket.Bind(new UnixDomainSocketEndPoint(path));
                File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite);
                socket.Listen(4);
            }
            catch
            {
                socket.Dispose();
                throw;
            }
            return new WindowSummons(path, socket, null, log);
        }
        catch (Exception e) when (e is IOException or SocketException or UnauthorizedAccessException)
        {
            log.Warning($"window: a second start cannot reach this one ({LogText.Clause(e.Message)})");
            return null;
        }
    }

    /// <summary>Asks the game running on the folder to come to the front; true once it answered.</summary>
    public static bool AskRunning(string folder)
    {
        try
        {
            using var timeout = new CancellationTokenSource(answerWait);
            if (OperatingSystem.IsWindows())
            {
                using var pipe = new NamedPipeClientStream(".", PipeName(folder), PipeDirection.InOut, PipeOptions.CurrentUserOnly);
                pipe.ConnectAsync(timeout.Token).GetAwaiter().GetResult();
                return Exchange(pipe, timeout.Token);
            }
            using var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            socket.ConnectAsync(new UnixDomainSocketEndPoint(SocketPath(folder)), timeout.Token).AsTask().GetAwaiter().GetResult();
            using var stream = new NetworkStream(socket, ownsSocket: false);
            return Exchange(stream, timeout.Token);
        }
        catch (Exception e) when (e is IOException or SocketException or UnauthorizedAccessException or OperationCanceledException or TimeoutException)
        {
            return false;
        }
    }

    private static bool Exchange(Stream stream, CancellationToken token)
    {
        stream.WriteAsync(Encoding.ASCII.GetBytes(Request + "\n"), token).AsTask().GetAwaiter().GetResult();
        stream.Flush();
        return ReadLine(stream, token) == Answer;
    }

    // One short line, read byte by byte: nothing past it, nothing longer than the longest word expected.
    private static string? ReadLine(Stream stream, CancellationToken token)
    {
        var line = new StringBuilder();
        var one = new byte[1];
        while (line.Length <= 16)
        {
            if (stream.ReadAsync(one, token).AsTask().GetAwaiter().GetResult() == 0) return null;
            if (one[0] == '\n') return line.ToString();
            line.Append((char)one[0]);
        }
        return null;
    }

    private void Serve(Stream stream)
    {
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(_stop.Token);
        timeout.CancelAfter(answerWait);
        if (ReadLine(stream, timeout.Token) != Request) return;
        Interlocked.Exchange(ref _requested, 1);
        stream.WriteAsync(Encoding.ASCII.GetBytes(Answer + "\n"), timeout.Token).AsTask().GetAwaiter().GetResult();
        stream.Flush();
    }

    private void AcceptSockets()
    {
        while (!_stop.IsCancellationRequested)
        {
            try
            {
                using var client = _listener!.AcceptAsync(_stop.Token).AsTask().GetAwaiter().GetResult();
                using var stream = new NetworkStream(client, ownsSocket: false);
                Serve(stream);
            }
            catch (OperationCanceledException) { return; }
            catch (ObjectDisposedException) { return; }
            catch (Exception e) when (e is IOException or SocketException)
            {
                if (!_stop.IsCancellationRequested) _log.Debug($"window: a summons failed: {LogText.Clause(e.Message)}");
            }
        }
    }

    private void AcceptPipes()
    {
        var pipe = _pipe!;
        while (!_stop.IsCancellationRequested)
        {
            try
            {
                pipe.WaitForConnectionAsync(_stop.Token).GetAwaiter().GetResult();
                Serve(pipe);
            }
            catch (OperationCanceledException) { return; }
            catch (ObjectDisposedException) { return; }
            catch (IOException e)
            {
                if (!_stop.IsCancellationRequested) _log.Debug($"window: a summons failed: {LogText.Clause(e.Message)}");
            }
            try { if (pipe.IsConnected) pipe.Disconnect(); }
            catch (Exception e) when (e is IOException or InvalidOperationException or ObjectDisposedException) { return; }
        }
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener?.Dispose();
        _pipe?.Dispose();
        if (_listener is not null)
        {
            try { File.Delete(_endpoint); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
        _stop.Dispose();
    }
}
