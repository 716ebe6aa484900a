using System.ComponentModel;
using System.Diagnostics;
using Tessel.Platform.Logging;

namespace Tessel.Platform.Services;

/// <summary>
/// Opens http and https addresses in the system browser: xdg-open on Linux, open on macOS, explorer on Windows.
/// The address is passed as one argument of an argument list, never through a shell, so nothing in it can run
/// as a command.
/// </summary>
public sealed class SystemBrowser : IBrowser
{
    private readonly Log _log;
    private readonly string? _opener;

    /// <param name="log">Where failures are written.</param>
    /// <param name="opener">The program that opens an address, instead of the platform's own.</param>
    public SystemBrowser(Log log, string? opener = null)
    {
        _log = log;
        _opener = opener;
    }

    public bool Open(Uri address)
    {
        var start = CreateStartInfo(address, _opener);
        if (start is null)
        {
            _log.Warning($"Not opening \"{address}\": only absolute http and https addresses are opened");
            return false;
        }
        try
        {
            using var process = Process.Start(start);
            if (process is null)
            {
                _log.Error($"Could not open \"{address}\": {start.FileName} did not start");
                return false;
            }
            return true;
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or PlatformNotSupportedException or IOException)
        {
            _log.Error($"Could not open \"{address}\" with {start.FileName}: {e.Message}");
            return false;
        }
    }

    /// <summary>The process to start for an address, or null when the address is not one to open.</summary>
    internal static ProcessStartInfo? CreateStartInfo(Uri? address, string? opener = null)
    {
        if (address is null || !address.IsAbsoluteUri) return null;
        if (address.Scheme != Uri.UriSchemeHttp && address.Scheme != Uri.UriSchemeHttps) return null;
        if (string.IsNullOrEmpty(address.Host)) return null;
        var program = opener ?? (OperatingSystem.IsWindows() ? "explorer.exe" : OperatingSystem.IsMacOS() ? "open" : "xdg-open");
        var start = new ProcessStartInfo(program)
        {
            UseShellExecute = false,
            RedirectStandardInput = false,
            RedirectStandardOutput = false,
            RedirectStandardError = false,
            CreateNoWindow = true,
        };
        // AbsoluteUri is escaped: spaces, quotes and the like cannot split or break out of the argument.
        start.ArgumentList.Add(address.AbsoluteUri);
        return start;
    }
}
