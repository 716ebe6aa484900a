namespace Tessel.Platform.Storage;

/// <summary>Where the game keeps its files for this user: preferences, the device identifier, the log.</summary>
public static class DataFolder
{
    /// <summary>The application's folder name under the platform's per-user data folder.</summary>
    public const string ApplicationName = "Tessel";

    /// <summary>
    /// The data folder: <paramref name="overridePath"/> when given (made absolute), otherwise %APPDATA%\Tessel on
    /// Windows, ~/Library/Application Support/Tessel on macOS and $XDG_DATA_HOME/tessel (or ~/.local/share/tessel)
    /// elsewhere. The folder is not created here.
    /// </summary>
    public static string Resolve(string? overridePath = null)
    {
        if (!string.IsNullOrWhiteSpace(overridePath)) return Path.GetFullPath(overridePath);
        if (OperatingSystem.IsWindows())
        {
            var appData = Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData);
            if (appData.Length == 0) appData = Path.Combine(Home(), "AppData", "Roaming");
            return Path.Combine(appData, ApplicationName);
        }
        if (OperatingSystem.IsMacOS())
            return Path.Combine(Home(), "Library", "Application Support", ApplicationName);
        return Path.Combine(XdgDataHome(Environment.GetEnvironmentVariable("XDG_DATA_HOME"), Home()), ApplicationName.ToLowerInvariant());
    }

    /// <summary>The XDG data home: the variable when it holds an absolute path (relative ones are ignored, as the standard says).</summary>
    internal static string XdgDataHome(string? variable, string home) =>
        !string.IsNullOrWhiteSpace(variable) && Path.IsPathRooted(variable) ? variable : Path.Combine(home, ".local", "share");

    private static string Home()
    {
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (home.Length == 0) home = Environment.GetEnvironmentVariable("HOME") ?? "";
        return home.Length == 0 ? Path.GetTempPath() : home;
    }
}
