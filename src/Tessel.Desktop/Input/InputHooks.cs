namespace Tessel.Desktop.Input;

/// <summary>
/// Puts in the hook that hears every button and key change on this system, or none: the window library's
/// callbacks on Linux, the window procedure on Windows, the application's event monitor on macOS. Each returns
/// one line for the log that says which was used, or why none could be (then Raylib's once-a-frame states are
/// read, and a press and release inside one frame are lost).
/// </summary>
internal static class InputHooks
{
    public const string LostTapsLine = "input: taps shorter than a frame may be lost";

    /// <summary>Installs the hooks on the open window (none when <paramref name="enabled"/> is false); returns the log lines.</summary>
    public static List<string> Install(bool enabled)
    {
        if (!enabled) return [$"{LostTapsLine}, and keys pressed together may lose their modifiers (--input-hook off)"];
        if (OperatingSystem.IsWindows()) return [Other(WindowProcedureHook.TryInstall(out var p), "the window procedure", p)];
        if (OperatingSystem.IsMacOS()) return [Other(ApplicationEventMonitor.TryInstall(out var p), "the application's event monitor", p)];

        var lines = new List<string>(2);
        bool mouse = MouseButtonHook.TryInstall(out var problem);
        bool keys = KeyHook.TryInstall(out var keyProblem);
        if (mouse && keys) lines.Add("input: every press and release heard through the window library's callbacks");
        else
        {
            if (!mouse) lines.Add($"{LostTapsLine} ({problem})");
            if (!keys) lines.Add($"input: keys pressed together within a frame may lose their modifiers ({keyProblem})");
        }
        return lines;
    }

    private static string Other(bool installed, string through, string? problem) =>
        installed ? $"input: every press and release heard through {through}" : $"{LostTapsLine} ({problem})";

    /// <summary>Takes every hook away again, before the window closes.</summary>
    public static void Uninstall()
    {
        MouseButtonHook.Uninstall();
        KeyHook.Uninstall();
        WindowProcedureHook.Uninstall();
        ApplicationEventMonitor.Uninstall();
    }
}
