using Tessel.Platform.Storage;

namespace Tessel.Platform.Logging;

/// <summary>
/// Where the game's log lives. A log is state, not data a player would back up or sync: $XDG_STATE_HOME/tessel (or
/// ~/.local/state/tessel) on Linux, the local (never roaming) application data on Windows, ~/Library/Logs/Tessel on
/// macOS; a data folder given on the command line holds the log too, so a run kept apart stays apart.
/// </summary>
public static class LogFolder
{
    public const string FileName = "tessel.log";

    /// <summary>The folder (not created here).</summary>
    public static string Resolve(string? dataFolderOverride = null)
    {
        if (!string.IsNullOrWhiteSpace(dataFolderOverride)) return Path.GetFullPath(dataFolderOverride);
        if (OperatingSystem.IsWindows())
        {
            var local = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
            if (local.Length == 0) local = Path.Combine(Home(), "AppData", "Local");
            return Path.Combine(local, DataFolder.ApplicationName);
        }
        if (OperatingSystem.IsMacOS()) return Path.Combine(Home(), "Library", "Logs", DataFolder.ApplicationName);
        return Path.Combine(XdgStateHome(Environment.GetEnvironmentVariable("XDG_STATE_HOME"), Home()), DataFolder.ApplicationName.ToLowerInvariant());
    }

    /// <summary>The file's path as the settings panel shows it: the home folder as ~ on Linux and macOS.</summary>
    public static string ForDisplay(string file)
    {
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (OperatingSystem.IsWindows() || home.Length < 2) return file;
        return file.StartsWith(home + "/", StringComparison.Ordinal) ? "~" + file[home.Length..] : file;
    }

    /// <summary>The XDG state home: the variable when it holds an absolute path (relative ones are ignored, as the standard says).</summary>
    internal static string XdgStateHome(string? variable, string home) =>
        !string.IsNullOrWhiteSpace(variable) && Path.IsPathRooted(variable) ? variable : Path.Combine(home, ".local", "state");

    private static string Home()
    {
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (home.Length == 0) home = Environment.GetEnvironmentVariable("HOME") ?? "";
        return home.Length == 0 ? Path.GetTempPath() : home;
    }
}
