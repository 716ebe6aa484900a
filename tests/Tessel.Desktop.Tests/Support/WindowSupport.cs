namespace Tessel.Desktop.Tests.Support;

internal static class WindowSupport
{
    /// <summary>Why window tests cannot run here, or null when they can.</summary>
    public static string? MissingReason()
    {
        if (!OperatingSystem.IsLinux()) return "the window tests run on Linux under Xvfb";
        if (XvfbServer.FindOnPath("Xvfb") is null)
            return "Xvfb is not installed, so no window can open (build/test.sh installs xvfb and xauth)";
        return null;
    }
}
