using System.Diagnostics;
using System.Text.RegularExpressions;

namespace Tessel.Server.Tests.Support;

/// <summary>The server as its own process, started the way a deployment starts it, so a test can kill it outright.</summary>
internal sealed partial class ServerProcess : IDisposable
{
    private readonly Process process;

    private ServerProcess(Process process, string baseAddress, System.Collections.Concurrent.ConcurrentQueue<string> output)
    {
        this.process = process;
        BaseAddress = baseAddress;
        Output = output;
    }

    public string BaseAddress { get; }

    /// <summary>Every line the process wrote so far, standard output and error together.</summary>
    public System.Collections.Concurrent.ConcurrentQueue<string> Output { get; }

    /// <summary>
    /// How to start the server program with the given arguments: the built Tessel.Server.dll through dotnet, or the
    /// program named by TESSEL_TEST_SERVER (build/server-check.sh runs these tests against the native build so).
    /// Standard output and error are redirected; the working directory is the program's folder unless given.
    /// </summary>
    public static ProcessStartInfo StartInfo(IEnumerable<string> args, string? workingDirectory = null)
    {
        string? native = Environment.GetEnvironmentVariable("TESSEL_TEST_SERVER") is { Length: > 0 } named ? Path.GetFullPath(named) : null;
        // The standalone program beside the server's library in the test's output.
        string dll = Path.Combine(Path.GetDirectoryName(typeof(EmbeddedGameServer).Assembly.Location)!, "Tessel.Server.dll");
        var info = new ProcessStartInfo(native ?? "dotnet")
        {
            WorkingDirectory = workingDirectory ?? Path.GetDirectoryName(native ?? dll)!,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        if (native is null)
        {
            info.ArgumentList.Add(dll);
        }
        foreach (string arg in args)
        {
            info.ArgumentList.Add(arg);
        }
        return info;
    }

    public static async Task<ServerProcess> StartAsync(string protocolPath, string databasePath, IReadOnlyDictionary<string, string>? environment = null, string? workingDirectory = null)
    {
        ProcessStartInfo info = StartInfo(["--urls", "http://127.0.0.1:0", "--protocol", protocolPath, "--db", databasePath], workingDirectory);
        // These tests load the server from one address far beyond a player's pace; the limits have tests of their own.
        info.Environment["TESSEL_Limits__RequestsPerSecond"] = "0";
        info.Environment["TESSEL_Limits__AccountsPerHour"] = "0";
        foreach ((string name, string value) in environment ?? new Dictionary<string, string>())
        {
            info.Environment[name] = value;
        }
        Process process = Process.Start(info) ?? throw new InvalidOperationException(info.FileName + " did not start");
        var address = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        var output = new System.Collections.Concurrent.ConcurrentQueue<string>();
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data is not null)
            {
                output.Enqueue(e.Data);
            }
            Match m = e.Data is null ? Match.Empty : ListeningLine().Match(e.Data);
            if (m.Success)
            {
                address.TrySetResult(m.Groups[1].Value);
            }
        };
        process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is not null)
            {
                output.Enqueue(e.Data);
            }
        };
        process.Exited += (_, _) => address.TrySetException(new InvalidOperationException("the server process ended before it listened"));
        process.EnableRaisingEvents = true;
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        try
        {
            string url = await address.Task.WaitAsync(TimeSpan.FromSeconds(60));
            return new ServerProcess(process, url.TrimEnd('/'), output);
        }
        catch
        {
            Kill(process);
            process.Dispose();
            throw;
        }
    }

    /// <summary>Ends the process at once, as a crash or a power cut would: no shutdown code runs.</summary>
    public void Kill()
    {
        Kill(process);
        process.WaitForExit(10_000);
    }

    public void Dispose()
    {
        Kill(process);
        process.Dispose();
    }

    private static void Kill(Process p)
    {
        // HasExited throws InvalidOperationException on a disposed Process, so catching it lets
        // Dispose be called twice.
        try
        {
            if (!p.HasExited)
            {
                p.Kill(entireProcessTree: true);
            }
        }
        catch (InvalidOperationException)
        {
        }
    }

    [GeneratedRegex(@"Now listening on: (http://127\.0\.0\.1:\d+)")]
    private static partial Regex ListeningLine();
}
