using System.Runtime.InteropServices;

namespace Tessel.Desktop.Hosting;

/// <summary>
/// Whether a window can be opened. Raylib's native side crashes the process when it finds no display, beyond the
/// reach of any exception handler, so the host asks before it touches Raylib at all.
/// </summary>
internal static partial class DisplayCheck
{
    public const string NoDisplayMessage = "no display: run under a desktop session or xvfb-run";

    /// <summary>True when a window can be opened here.</summary>
    public static bool HasDisplay()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return true;
        // This Raylib build speaks X11 only (a Wayland session offers it through XWayland and DISPLAY).
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrWhiteSpace(display)) return false;
        return CanConnect(display);
    }

    /// <summary>Opens and closes a connection to the X server; a DISPLAY naming a server that is gone fails here.</summary>
    private static bool CanConnect(string display)
    {
        // Kept loaded: the window library loads the same one moments later.
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11)) return false;
        if (!NativeLibrary.TryGetExport(x11, "XOpenDisplay", out var open) ||
            !NativeLibrary.TryGetExport(x11, "XCloseDisplay", out var close)) return false;
        return Connect(open, close, display);
    }

    private static unsafe bool Connect(nint open, nint close, string display)
    {
        var name = Marshal.StringToCoTaskMemUTF8(display);
        try
        {
            var connection = ((delegate* unmanaged<nint, nint>)open)(name);
            if (connection == 0) return false;
            ((delegate* unmanaged<nint, int>)close)(connection);
            return true;
        }
        finally
        {
            Marshal.FreeCoTaskMem(name);
        }
    }
}
